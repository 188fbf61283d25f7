using System.Diagnostics;
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Bench;

/// <summary>
/// N computer tanks fighting on the skirmish level, half a side, the player's tank driven by a stand-in and
/// the spawners bringing the fallen back, for a stretch of game time after a warm-up, on one physics thread
/// and with the engine's own threading. Beside each row the bare rigs of the physics benchmark, the same N
/// on the same threads: the ratio of the two costs is the figure that holds from machine to machine.
/// </summary>
public sealed class BattleBenchmark : IBenchmark
{
    public string Name => "battle";

    public string Description =>
        "N = 8, 20, 40, 80, 100 computer tanks fighting on the skirmish (the fallen come back): ms a frame and a physics step, " +
        "× real time, bytes a frame, GC, on one thread and auto, beside the bare rigs (battle [--tanks N,…] [--seconds S] [--single|--auto|--threads 1,4,auto] [--split S: figures for every S seconds of battle] [--no-bare])";

    private const float Frame = 1f / 60f; // as a headless run steps

    public void Run(string[] args)
    {
        var counts = BenchArgs.Arg(args, "--tanks") is { } list ? list.Split(',').Select(int.Parse).ToArray() : [8, 20, 40, 80, 100];
        float seconds = BenchArgs.Float(args, "--seconds", 300f);
        var modes = new List<int?>();
        if (BenchArgs.Arg(args, "--threads") is { } threadList)
        {
            // Exact thread counts, to find where more stop helping ("auto" for the engine's own choice).
            foreach (var t in threadList.Split(',')) modes.Add(t == "auto" ? null : int.Parse(t));
        }
        else
        {
            if (!args.Contains("--auto")) modes.Add(1);
            if (!args.Contains("--single")) modes.Add(null);
        }
        float split = BenchArgs.Float(args, "--split", 0f);
        Console.WriteLine($"{seconds} s of game time after 10 s of warm-up, on {Environment.ProcessorCount} cores (load {BenchArgs.Load()})");

        Measure(World_With(8, null), 10f); // the JIT's hot paths first

        var table = new Table("tanks", "threads", "ms/frame", "CPU ms/frame", "ms/physics step", "of it physics world", "× real time", "bytes/frame",
            "gen0/1/2", "GC pause ms", "tanks lost", "active/all proxies", "bare rigs ms/step", "game ÷ bare", "CPU game ÷ bare", "ms/step/tank", "checksum");
        foreach (int n in counts)
        {
            foreach (var threads in modes)
            {
                var world = World_With(n, threads);
                int rigs = n;
                var windows = split > 0f ? new Table("tanks", "threads", "from s", "to s", "CPU ms/frame", "CPU ms/frame/tank", "physics world ms/step",
                    "of it narrow", "solve", "broad", "tanks alive", "objects", "bodies", "contacts", "load") : null;
                var f = Measure(world, seconds, args.Contains("--no-bare") ? null : () => Bare_Rigs(rigs, threads), split, windows, threads is null ? "auto" : threads.ToString()!, n);
                windows?.Print();
                table.Add(n, threads is null ? $"auto ({(world.Physics.LastStepMultiThreaded ? PhysicsWorld.WorkerThreads : 1)})" : threads.ToString()!,
                    f.MsPerFrame, f.CpuMsPerFrame, f.MsPerStep, f.PhysicsMsPerStep, f.RealTime, f.BytesPerFrame,
                    $"{f.Gen0}/{f.Gen1}/{f.Gen2}", f.PauseMs, f.Lost,
                    $"{world.Physics.J.DynamicTree.Proxies.ActiveCount}/{world.Physics.J.DynamicTree.Proxies.Count}",
                    f.BareMsPerStep, f.MsPerStep / f.BareMsPerStep, f.CpuMsPerStep / f.BareCpuMsPerStep, f.MsPerStep / n,
                    WorldChecksum.Format(WorldChecksum.Of(world))); // the same battle from build to build, thread count to thread count
            }
        }
        table.Print();
        Console.WriteLine("The bare rigs step in turns with the battle, so both meet the same load; on one thread the CPU ratio is the steadier figure.");
    }

    /// <summary>What a stretch of battle cost (and the bare rigs stepped in turns with it).</summary>
    public readonly record struct Figures(double MsPerFrame, double MsPerStep, double PhysicsMsPerStep, double RealTime, double BytesPerFrame,
        int Gen0, int Gen1, int Gen2, double PauseMs, int Lost, double CpuMsPerFrame, double CpuMsPerStep, double BareMsPerStep, double BareCpuMsPerStep);

    /// <summary>The skirmish with <paramref name="tanks"/> tanks in all, half a side, after 10 s of battle.</summary>
    public static World World_With(int tanks, int? threads)
    {
        var world = new World(new WorldOptions { EchoLog = false, PreferencesFolder = Path.GetTempPath(), PhysicsThreads = threads });
        GameContent.Install(world);
        world.AddModule(new Player_Stand_In(world));
        world.LoadSceneNow(Skirmish.Name);
        world.FindFirst<Score_Manager_CS>()!.requiredKillCount = int.MaxValue; // the battle goes on
        Add_Spawners(world, tanks - 8); // the level brings eight
        for (int i = 0; i < (int)(10f / Frame); i++) world.Step(Frame);
        return world;
    }

    /// <summary>More computer tanks, in rows behind each side's line, alternately friend and foe.</summary>
    private static void Add_Spawners(World world, int extra)
    {
        if (extra <= 0) return;
        var group = new SceneObject("Spawners_Extra", world).Transform;
        var effects = BattleEffects.Create();
        var routes = new[] { world.FindByName("Waypoints_Friendly")!, world.FindByName("Waypoints_Enemy")! };
        int[] placed = [0, 0];
        for (int i = 0; i < extra; i++)
        {
            int side = i % 2, k = placed[side]++;
            // Rows of nine, 14 m apart (clear of each other's spawn area), from 70 m behind the middle outwards.
            float x = (k % 9 - 4) * 14f, z = 70f + k / 9 * 14f;
            var at = new Vector3(x, 0f, side == 0 ? -z : z);
            int relationship = side;
            LevelKit.Spawner(group, $"Extra {side} {k + 1}", new Tank.Options
            {
                Name = $"Extra_{(side == 0 ? "Friend" : "Enemy")}_{k + 1}", Relationship = side, Paint = side == 0 ? Palette.Friendly : Palette.Enemy,
                Effects = effects, Driver = new ComputerDriver(),
            }, at, side == 0 ? 0f : 180f, s =>
            {
                s.isPlayer = false;
                s.relationship = relationship;
                s.waypointPack = routes[relationship];
            });
        }
    }

    // The rigs circle for about this many steps after settling, as the physics benchmark times them; later
    // they wander off their ground and fall asleep, and would look cheaper than they are.
    private const int RigSteps = 500;
    private const int BareSteps = 3000;

    /// <summary>
    /// Runs the battle for <paramref name="seconds"/> of game time; between stretches of it the bare rigs
    /// take as many steps as the battle just took (about 3,000 in all, fresh rigs every 500), timed apart.
    /// </summary>
    public static Figures Measure(World world, float seconds, Func<World>? bareRigs = null, float split = 0f, Table? windows = null, string threads = "", int tanks = 1)
    {
        // Windows of battle time: what grows the longer the battle lasts.
        int windowFrames = split > 0f ? Math.Max(1, (int)MathF.Round(split / Frame)) : int.MaxValue;
        int windowStart = 0;
        double windowCpu = 0;
        long windowSteps = world.Time.PhysicsStepCount;
        var stages = new double[(int)Jitter2.World.Timings.Last];
        // Every set of rigs is built before the count starts, so that their building allocates nothing counted.
        var rigSets = new Queue<World>();
        if (bareRigs is not null) for (int i = 0; i <= BareSteps / RigSteps + 1; i++) rigSets.Enqueue(bareRigs());
        var bare = rigSets.Count > 0 ? rigSets.Dequeue() : null;
        int rigSteps = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var pause = GC.GetTotalPauseDuration();
        long bytes = 0;
        long steps = world.Time.PhysicsStepCount;
        int lostBefore = Lost(world);
        double physicsMs = 0, ms = 0, cpuMs = 0, bareMs = 0, bareCpuMs = 0;
        long bareSteps = 0;
        int frames = (int)(seconds / Frame);
        const int Stretch = 60;
        int everyNth = Math.Max(1, (int)Math.Ceiling(frames * (Frame / PhysicsBenchmark.Step) / BareSteps));
        var clock = new Stopwatch();
        for (int done = 0, stretch = 0; done < frames; stretch++)
        {
            int count = Math.Min(Stretch, frames - done);
            long stepsBefore = world.Time.PhysicsStepCount;
            long allocated = GC.GetTotalAllocatedBytes(precise: true);
            var cpu = Environment.CpuUsage.TotalTime;
            clock.Restart();
            for (int i = 0; i < count; i++)
            {
                long before = world.Time.PhysicsStepCount;
                world.Step(Frame);
                if (world.Time.PhysicsStepCount != before)
                {
                    physicsMs += world.Physics.LastStepMilliseconds;
                    if (windows is not null) Add_Stages(world, stages);
                }
            }
            clock.Stop();
            ms += clock.Elapsed.TotalMilliseconds;
            cpuMs += (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds;
            bytes += GC.GetTotalAllocatedBytes(precise: true) - allocated;
            done += count;
            windowCpu += (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds;
            if (windows is not null && (done - windowStart >= windowFrames || done == frames))
            {
                int n = done - windowStart;
                long s = world.Time.PhysicsStepCount - windowSteps;
                windows.Add(tanks, threads, windowStart * Frame, done * Frame, windowCpu / n, windowCpu / n / tanks,
                    stages.Sum() / s, stages[(int)Jitter2.World.Timings.NarrowPhase] / s, stages[(int)Jitter2.World.Timings.Solve] / s,
                    stages[(int)Jitter2.World.Timings.BroadPhase] / s, world.FindAll<AI_Helper_CS>().Count, Objects(world),
                    world.Physics.BodyCount, world.Physics.J.RawData.Contacts.Length, BenchArgs.Load());
                windowStart = done;
                windowCpu = 0;
                windowSteps = world.Time.PhysicsStepCount;
                Array.Clear(stages);
            }
            if (bare is null || stretch % everyNth != 0) continue;
            int bareCount = (int)(world.Time.PhysicsStepCount - stepsBefore);
            if (rigSteps >= RigSteps && rigSets.Count > 0)
            {
                bare = rigSets.Dequeue();
                rigSteps = 0;
            }
            rigSteps += bareCount;
            cpu = Environment.CpuUsage.TotalTime;
            clock.Restart();
            for (int i = 0; i < bareCount; i++) bare.Step(PhysicsBenchmark.Step);
            clock.Stop();
            bareMs += clock.Elapsed.TotalMilliseconds;
            bareCpuMs += (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds;
            bareSteps += bareCount;
        }
        steps = world.Time.PhysicsStepCount - steps;
        return new Figures(ms / frames, ms / steps, physicsMs / steps, seconds * 1000.0 / ms, (double)bytes / frames,
            GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2,
            (GC.GetTotalPauseDuration() - pause).TotalMilliseconds, Lost(world) - lostBefore, cpuMs / frames, cpuMs / steps,
            bareSteps > 0 ? bareMs / bareSteps : double.NaN, bareSteps > 0 ? bareCpuMs / bareSteps : double.NaN);
    }

    /// <summary>Adds the physics world's own timings of the last step, stage by stage.</summary>
    private static void Add_Stages(World world, double[] stages)
    {
        var t = world.Physics.J.DebugTimings;
        for (int i = 0; i < stages.Length; i++) stages[i] += t[i];
    }

    /// <summary>Every object of the scene, children included.</summary>
    private static int Objects(World world)
    {
        int n = 0;
        foreach (var root in world.ActiveScene.Roots) n += Count(root.Transform);
        return n;

        static int Count(Transform t)
        {
            int c = 1;
            for (int i = 0; i < t.ChildCount; i++) c += Count(t.Children[i]);
            return c;
        }
    }

    private static int Lost(World world) => world.FindAll<Spawner_CS>().Sum(s => s.killedCount);

    /// <summary>The physics benchmark's rigs, the same number on the same threads, settled and moving.</summary>
    private static World Bare_Rigs(int rigs, int? threads)
    {
        var world = PhysicsBenchmark.Scene(rigs);
        if (threads is { } t) world.Physics.UseThreads(t);
        else world.Physics.Threading = PhysicsThreading.Automatic;
        for (int i = 0; i < 300; i++) world.Step(PhysicsBenchmark.Step);
        return world;
    }
}
