/*
 * Steps a world of 1,000 and then 10,000 objects, each with one component whose overrides are
 * empty, so the time left is the engine's own. Similar µs/object in both rows means the cost grows
 * in proportion.
 */
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Bench;

/// <summary>The frame loop's own cost: many objects whose components do nothing each frame.</summary>
public sealed class LoopBenchmark : IBenchmark
{
    public string Name => "loop";
    public string Description => "frame loop overhead for 10,000 objects with an empty update each";

    private sealed class Idle : Component
    {
        protected override void FrameUpdate() { }
        protected override void PhysicsStep() { }
    }

    public void Run(string[] args)
    {
        var table = new Table("objects", "ms/frame", "µs/object", "bytes/frame");
        foreach (int n in new[] { 1_000, 10_000 })
        {
            var world = new World(new WorldOptions { EchoLog = false });
            for (int i = 0; i < n; i++) new SceneObject($"o{i}", world).AddComponent<Idle>();
            // Bytes are counted on the calling thread only, after 120 unmeasured steps.
            var (ms, bytes) = Measure.Run(warmup: 120, runs: 600, () => world.Step(1f / 60f));
            table.Add(n, ms, ms * 1000 / n, bytes);
        }
        table.Print();
    }
}
