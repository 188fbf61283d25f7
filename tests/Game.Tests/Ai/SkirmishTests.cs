/*
 * Plays out one AI battle in the skirmish scene, stepping the world by hand until both sides have
 * lost a tank or 180 simulated seconds have passed. The spawners' counters decide when the loop
 * ends and whether kills match losses. The headquarters' lists and the tank objects are then
 * checked against each other, with the "Finish" tag telling a wreck from a living tank.
 */
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Ai;

public class SkirmishTests
{
    [Fact]
    public void The_computer_tanks_of_both_sides_find_each_other_and_destroy_tanks_of_the_other_side_within_three_minutes()
    {
        var w = Fixtures.NewWorld();
        GameContent.Install(w);
        Assert.True(w.LoadSceneNow(Skirmish.Name));
        const float frame = 0.03f; // one physics step a frame
        w.Step(frame); // the spawners bring their tanks in on the first frame
        var tanks = w.FindAll<ID_Control_CS>();
        Assert.Equal(8, tanks.Count);
        // Eight tanks with seven AI controls leaves exactly one tank that no computer drives.
        Assert.Equal(7, tanks.Count(t => t.Object.GetComponentInChildren<AI_Control_CS>() is not null));
        var hq = w.FindWithTag("GameController")!.GetComponent<AI_Headquaters_CS>()!;
        var spawners = w.FindAll<Spawner_CS>();

        // A side counts as having lost once one of its spawners has a kill recorded against it, so
        // both calls must be true for the loop to end early.
        bool Lost(int side) => spawners.Any(s => s.relationship == side && s.killedCount > 0);
        int frames = 0;
        bool engaged = false;
        while (frames * frame < 180f && !(Lost(0) && Lost(1)))
        {
            w.Step(frame);
            frames++;
            engaged |= w.FindAll<AI_Control_CS>().Any(ai => ai.actionType == 1);
        }
        Assert.True(engaged, "no computer tank ever went into combat");
        Assert.True(Lost(0) && Lost(1), $"after {frames * frame:0} s: " +
            string.Join(", ", spawners.Select(s => $"{s.Name} lost {s.killedCount}")));
        // Kills and losses balance: every tank lost was destroyed by a shell of the other side.
        Assert.Equal(spawners.Sum(s => s.killedCount), spawners.Sum(s => s.killsCount));

        // One more frame runs before the headquarters' lists are compared, so a tank destroyed in
        // the loop's last step is not judged in that same frame.
        w.Step(frame);
        var standing = w.FindAll<ID_Control_CS>();
        var live = standing.Where(t => t.Object.Tag != "Finish").ToList();
        Assert.Equal(live.Count, hq.FriendlyTanks.Count + hq.HostileTanks.Count);
        foreach (var t in standing.Where(t => t.Object.Tag == "Finish"))
        {
            // Shot to pieces, not overturned or fallen off the world.
            Assert.True(t.bodyTransform.Up.Y > 0.5f, $"{t.Object.Name} lies on its side");
            // A wreck must have shed its AI control, or it would still count as a computer tank.
            Assert.Null(t.Object.GetComponentInChildren<AI_Control_CS>());
        }
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
