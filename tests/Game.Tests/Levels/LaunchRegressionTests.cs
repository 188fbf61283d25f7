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
}
