/*
 * Runs a battle for 200 frames with the figures discarded, measures 300 whole frames, then
 * averages the physics world's own time over the next 300; the rest of a frame is the difference
 * between the two rows.
 */
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Bench;

/// <summary>Where a frame of the proving ground goes: physics against everything else.</summary>
public sealed class SceneCostBenchmark : IBenchmark
{
    public string Name => "scene";
    public string Description => "the proving ground's own frame cost, split into the physics world and the rest";

    public void Run(string[] args)
    {
        var world = Battle.ProvingGround();
        Battle.Run(world, 200);
        var table = new Table("part", "ms/step");
        var (all, _) = Battle.Run(world, 300);
        table.Add("whole frame", all);
        double sum = 0;
        // LastStepMilliseconds covers just the latest step, so it is read after each one and
        // summed.
        for (int i = 0; i < 300; i++) { world.Step(Battle.Step); sum += world.Physics.LastStepMilliseconds; }
        table.Add("physics world", sum / 300);
        table.Add("bodies", world.Physics.BodyCount);
        table.Print();
    }
}
