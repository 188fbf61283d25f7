using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Levels;

/// <summary>Whole battles that once threw a parked tank into the sky: every part of every tank stays on the ground.</summary>
public class LaunchRegressionTests
{
    [Theory]
    [InlineData(106, 172.5f)] // Friend_3 parked by the south wall went up at 155 m/s and lost the mission
    [InlineData(15, 93f)]     // Friend_2 parked against a house went down at 4,800 m/s
    public void A_skirmish_that_once_launched_a_parked_tank_keeps_every_tank_on_the_ground(int seed, float seconds)
    {
        var w = Fixtures.NewWorld(seed);
        GameContent.Install(w);
        Assert.True(w.LoadSceneNow(Skirmish.Name));
        var bodies = new List<Rigidbody>();
        float fastest = 0f, lowest = float.MaxValue;
        string where = "", deepest = "";
        int frames = (int)MathF.Round(seconds * 60f);
        for (int frame = 0; frame < frames; frame++)
        {
            w.Step(Fixtures.Frame); // as a headless run steps
            bodies.Clear();
            w.FindAll(bodies);
            foreach (var b in bodies)
            {
                if (b.ContinuousCollision || b.Transform.Root.Object.GetComponent<ID_Control_CS>() is null) continue; // shells fly fast
                float speed = b.Velocity.Length();
                if (speed > fastest) (fastest, where) = (speed, $"{b.Transform.Root.Object.Name}/{b.Object.Name} at {frame * Fixtures.Frame:0.00} s");
                float y = b.Transform.Position.Y;
                if (y < lowest) (lowest, deepest) = (y, $"{b.Transform.Root.Object.Name}/{b.Object.Name} at {frame * Fixtures.Frame:0.00} s");
            }
        }
        Assert.True(fastest < 25f, $"{where} reached {fastest:0} m/s");
        Assert.True(lowest > -1f, $"{deepest} went down to {lowest:0.0} m");
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Computer battles on both sides, played again when decided (as the soak plays them): up to
    /// <paramref name="seconds"/> nothing loose or of a tank moves faster than a tank part can.
    /// </summary>
    [Theory]
    [InlineData(6, 257f)] // a broken fence's rail thrown out of the pile at 60 m/s, in the second battle
    [InlineData(9, 233f)] // a blown-off turret fell between its wreck's wheels and the ground: a wheel went off at 43 m/s
    public void A_skirmish_that_once_threw_loose_parts_out_keeps_every_part_slow(int seed, float seconds)
    {
        var w = Fixtures.NewWorld(seed);
        GameContent.Install(w);
        w.AddModule(new Player_Stand_In(w));
        Assert.True(w.LoadSceneNow(Skirmish.Name));
        var bodies = new List<Rigidbody>();
        float fastest = 0f;
        string where = "";
        double decidedAt = -1;
        int frames = (int)MathF.Round(seconds * 60f) + 60;
        for (int frame = 0; frame < frames; frame++)
        {
            w.Step(Fixtures.Frame);
            bodies.Clear();
            w.FindAll(bodies);
            foreach (var b in bodies)
            {
                if (b.ContinuousCollision) continue; // shells fly fast
                float speed = b.Velocity.Length();
                if (speed > fastest) (fastest, where) = (speed, $"{b.Transform.Root.Object.Name}/{b.Object.Name} at {w.Time.TimeAsDouble:0.00} s");
            }
            if (w.FindFirst<Score_Manager_CS>() is not { isFinished: true }) continue;
            if (decidedAt < 0) decidedAt = w.Time.TimeAsDouble;
            if (w.Time.TimeAsDouble - decidedAt < 10.0) continue;
            decidedAt = -1;
            w.LoadSceneNow(Skirmish.Name); // Play Again
        }
        Assert.True(fastest < 25f, $"{where} reached {fastest:0} m/s");
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
