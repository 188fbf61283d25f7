/*
 * Measures how the time and allocation of a world step grow with the number of tank rigs, on one
 * thread and on many. Run first steps a small scene untimed, then builds a fresh scene for each
 * pairing of rig count and threading mode, lets it settle and passes its stepping to Time. The
 * figures cover the whole World.Step, not the physics alone.
 */
using System.Diagnostics;
using System.Numerics;
using Quillon.Orvane.Engine;
using Quillon.Orvane.Engine.Tests.Physics;

namespace Quillon.Orvane.Bench;

/// <summary>Tank rigs (the template's running gear, 15 bodies each) circling on a 200 × 200 m terrain.</summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";
    public string Description => "N = 1, 10, 40, 100 tank rigs on a 200 × 200 m terrain: ms and bytes per step, single- and multi-threaded";

    internal const float Step = 0.03f;

    public void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 500;
        // Let the JIT finish with the hot paths before anything is timed.
        var warm = Scene(5);
        for (int i = 0; i < 600; i++) warm.Step(Step);
        var table = new Table("rigs", "bodies", "threads", "ms/step", "ms/step/rig", "bytes/step (all threads)", "auto picks");
        foreach (int n in new[] { 1, 5, 10, 40, 100 })
        {
            foreach (var mode in new[] { PhysicsThreading.SingleThreaded, PhysicsThreading.MultiThreaded })
            {
                var world = Scene(n);
                world.Physics.Threading = mode;
                for (int i = 0; i < 300; i++) world.Step(Step); // settle, get moving, let the sets grow
                var (ms, bytes) = Time(runs, () => world.Step(Step));
                // The mode was forced above, so this only reports on which side of the body-count
                // threshold the scene falls.
                bool autoMulti = world.Physics.BodyCount >= world.Physics.MultiThreadedFromBodies;
                table.Add(n, world.Physics.BodyCount, mode == PhysicsThreading.SingleThreaded ? "1" : "many", ms, ms / n, bytes, autoMulti ? "many" : "1");
            }
        }
        table.Print();
    }

    internal static World Scene(int rigs)
    {
        var world = new World(new WorldOptions { EchoLog = false });
        world.Time.FixedDeltaTime = Step;
        TankRig.ApplyLayers(world.Physics);
        TankRig.Terrain(world, 100, 2f, (x, z) => 0.3f * MathF.Sin(x * 0.15f) * MathF.Cos(z * 0.11f));
        int side = (int)MathF.Ceiling(MathF.Sqrt(rigs));
        for (int i = 0; i < rigs; i++)
        {
            // Fills a square grid row by row, 15 m apart: 5 rigs give side 3, so rig 4 lands in
            // column 1, row 1, at x = z = -7.5.
            var at = new Vector3((i % side - side / 2f) * 15f, 1.6f, (i / side - side / 2f) * 15f);
            var drive = TankRig.Build(world, at, Quat.AngleAxis(i * 37f, Vector3.UnitY), $"rig {i}");
            drive.Command(-1f, 0.4f); // a wide circle that stays on the terrain
        }
        return world;
    }

    private static (double Ms, double Bytes) Time(int runs, Action body)
    {
        // Clears garbage left by building and settling the scene, so that its collection is less
        // likely to fall inside the timed loop.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) body();
        sw.Stop();
        // Read after the clock stops, so the precise count adds nothing to the measured time; it
        // includes what worker threads allocated.
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        return (sw.Elapsed.TotalMilliseconds / runs, (double)bytes / runs);
    }
}
