/*
 * Times whole battles headless, one physics step at a time. Battle builds a world and its Run
 * averages time and allocation over a number of steps. Each benchmark fills such a world with
 * driving tanks or flying shells, steps it unmeasured first so that start-up work stays out of the
 * figures, then measures and prints a table. With --where, an AllocationProbe also samples the
 * allocated types during the measured steps.
 */
using System.Diagnostics;
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Bench;

/// <summary>Whole-battle figures, headless: each frame is one physics step of the game's 0.03 s.</summary>
internal static class Battle
{
    public const float Step = 0.03f;

    /// <summary>Open flat ground and a game controller (layers, the 0.03 s step): nothing to break or bump into.</summary>
    public static World Arena()
    {
        var world = new World(new WorldOptions { EchoLog = false, PreferencesFolder = Path.GetTempPath() });
        world.Scenes.Add("Arena", w =>
        {
            // The box is 2 thick and centred at y = -1, so its top lies at y = 0, just under the
            // tanks' starting height of 0.2.
            var ground = new SceneObject("Ground", w);
            ground.Transform.Position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 2f, 1000f);
            new SceneObject("Game_Controller", w).AddComponent<Game_Controller_CS>();
        });
        world.LoadSceneNow("Arena");
        world.StepFrames(2, Step);
        return world;
    }

    public static World ProvingGround()
    {
        var world = new World(new WorldOptions { EchoLog = false, PreferencesFolder = Path.GetTempPath() });
        GameContent.Install(world);
        world.LoadSceneNow(Content.ProvingGround.Name);
        world.StepFrames(2, Step);
        return world;
    }

    /// <summary>Milliseconds per step and bytes allocated per step (all threads) over <paramref name="steps"/> steps.</summary>
    public static (double Ms, double Bytes) Run(World world, int steps)
    {
        // Garbage left by set-up goes now, so it is less likely to cause a collection inside the
        // timed loop.
        GC.Collect();
        var sw = new Stopwatch();
        // The counter covers the whole process, as physics may allocate on worker threads. The
        // stopwatch already exists, so its own allocation is not counted.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        sw.Start();
        for (int i = 0; i < steps; i++) world.Step(Step);
        sw.Stop();
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        return (sw.Elapsed.TotalMilliseconds / steps, (double)bytes / steps);
    }
}

/// <summary>40 generated tanks driving circles on the proving ground.</summary>
public sealed class TanksBenchmark : IBenchmark
{
    public string Name => "tanks";
    public string Description => "40 generated medium tanks driving circles on open ground: ms per physics step, bytes per frame";

    public void Run(string[] args)
    {
        var table = new Table("tanks", "threads", "ms/step", "bytes/step (all threads)", "bodies");
        // Each mode gets a fresh world with the same layout, so the second row does not start from
        // where the first row's tanks ended up.
        foreach (var threading in new[] { PhysicsThreading.SingleThreaded, PhysicsThreading.Automatic })
        {
            var world = Battle.Arena();
            world.Physics.Threading = threading;
            var effects = BattleEffects.Create();
            var drives = new List<Wheel_Control_CS>();
            for (int i = 0; i < 40; i++)
            {
                // Eight columns by five rows, 80 apart: tank 0 stands at x -280, z -200 and tank
                // 39 at x 280, z 120, inside the ground's ±500.
                var at = new Vector3(-280f + (i % 8) * 80f, 0.2f, -200f + (i / 8) * 80f);
                var tank = world.Instantiate(Tank.Template(new Tank.Options
                {
                    Name = $"Bench_{i}", Relationship = i % 2, Paint = i % 2 == 0 ? Palette.Friendly : Palette.Enemy, Effects = effects,
                }), at, Euler.ToQuaternion(0f, i * 37f, 0f));
                drives.Add(tank.GetComponentInChildren<Wheel_Control_CS>()!);
            }
            world.StepFrames(3, Battle.Step);
            foreach (var d in drives)
            {
                // Uncontrolled tanks keep the command they are given: full throttle, a little right.
                d.moveAxis = new Vector2(0.3f, 1f);
                d.Speed_Control();
            }
            Battle.Run(world, 100); // settle and warm up
            using var probe = args.Contains("--where") ? new AllocationProbe() : null;
            probe?.Start();
            var (ms, bytes) = Battle.Run(world, 300);
            if (probe is not null) foreach (var (type, b) in probe.Stop()) Console.WriteLine($"  {b,10} bytes sampled as {type}");
            table.Add(40, threading == PhysicsThreading.SingleThreaded ? "1" : "auto", ms, bytes, world.Physics.BodyCount);
        }
        table.Print();
    }
}

/// <summary>200 shells in flight at once, each looking one step ahead every physics step.</summary>
public sealed class ShellsBenchmark : IBenchmark
{
    public string Name => "shells";
    public string Description => "200 shells in flight with their look-ahead rays: ms per physics step, bytes per step";

    public void Run(string[] args)
    {
        var world = Battle.ProvingGround();
        if (args.Contains("--single")) world.Physics.Threading = PhysicsThreading.SingleThreaded;
        var shell = BattleEffects.Create().Shell!;
        var table = new Table("shells", "ms/step", "bytes/step", "ms/step with none", "threads");
        Battle.Run(world, 200); // warm up
        // The baseline, taken before any shell exists: subtracting it from the later ms/step
        // leaves roughly what the shells cost.
        var (empty, _) = Battle.Run(world, 100);
        // A fixed seed gives the shells the same starting points on every run.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            // High and level, spread over the ground, so they fly their whole life without hitting.
            var at = new Vector3(-100f + (float)rng.NextDouble() * 200f, 60f + (float)rng.NextDouble() * 40f, -100f);
            var o = world.Instantiate(shell, at, Quat.LookRotation(new Vector3(0, 0.05f, 1), Vector3.UnitY));
            o.Tag = "Finish";
            o.Layer = 12;
            // This comes to (0, 2, 100), about 3 units forward per 0.03 s step, or some 315 over
            // the 105 steps that follow.
            o.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 5f, 250f) * 0.4f;
        }
        Battle.Run(world, 5);
        using var probe = args.Contains("--where") ? new AllocationProbe() : null;
        probe?.Start();
        var (ms, bytes) = Battle.Run(world, 100);
        if (probe is not null) foreach (var (type, b) in probe.Stop()) Console.WriteLine($"  {b,10} bytes sampled as {type}");
        // Shells are counted after the measured steps, so a figure below 200 means some were gone
        // before the end. The last cell tells how the latest step ran, not which mode was asked
        // for.
        table.Add(world.FindAll<Bullet_Nav_CS>().Count, ms, bytes, empty, world.Physics.LastStepMultiThreaded ? "many" : "1");
        table.Print();
    }
}
