/*
 * Loads the crossroads, stops the computer tanks from attacking and steps the world until the
 * defenders' losses reach the depot penalty or time runs out. It then checks that the tanks marked
 * as arrived are undamaged enough to be alive and stand at the depot, and that nothing logged a
 * warning.
 */
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Levels;

public class CrossroadsTests
{
    [Fact]
    public void An_unopposed_column_drives_its_road_into_the_depot_and_each_arrival_costs_the_defenders()
    {
        var w = Fixtures.NewWorld();
        GameContent.Install(w);
        Assert.True(w.LoadSceneNow(Crossroads.Name));
        const float frame = 0.03f;
        w.Step(frame);
        // Nobody fires: only the road and the depot decide the score.
        foreach (var ai in w.FindAll<AI_Control_CS>()) ai.noAttack = true;
        var score = w.FindFirst<Score_Manager_CS>()!;

        int frames = 0;
        // Time is counted in steps of 0.03 s, about 5,000 at most, so a slow machine does not
        // shorten the drive.
        while (frames * frame < 150f && score.friendKilledCount < Crossroads.DepotPenalty)
        {
            w.Step(frame);
            frames++;
        }
        Assert.True(score.friendKilledCount >= Crossroads.DepotPenalty, $"no enemy tank reached the depot in {frames * frame:0} s: " + string.Join("; ",
            w.FindAll<AI_Control_CS>().Select(a => $"{a.Transform.Root.Object.Name} at {a.Transform.Position} next {a.NextWayPoint} action {a.actionType} stuck {a.IsEscapingFromStuck}")));
        Assert.Equal(0, score.enemyKilledCount);
        var arrived = w.FindAll<ID_Control_CS>().Where(t => t.relationship == 1 && t.Object.Tag == "Finish").ToList();
        // Without this, the loop below would pass with no arrivals to check.
        Assert.NotEmpty(arrived);
        foreach (var t in arrived)
        {
            // Out of play because it reached the depot, not because it was knocked out.
            Assert.False(t.GetComponent<Damage_Control_CS>()!.isDead, t.Object.Name);
            var p = t.bodyTransform.Position - Crossroads.Layout.Depot;
            // X and Z are checked apart and height is left out.
            Assert.True(MathF.Abs(p.X) < Crossroads.Layout.DepotSize.X && MathF.Abs(p.Z) < Crossroads.Layout.DepotSize.Z,
                $"{t.Object.Name} was counted at {t.bodyTransform.Position}, away from the depot");
        }
        Assert.DoesNotContain(w.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
