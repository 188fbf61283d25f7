using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Bench;

/// <summary>
/// Twenty computer tanks, ten a side, on the skirmish level: once patrolling with orders to hold fire, once
/// fighting. Per frame (one physics step of 0.03 s): milliseconds, of which the physics world and of which
/// the computer tanks' own work (drivers, bumpers, headquarters), and bytes allocated on the main thread.
/// To weigh the computer tanks' work alone the benchmark runs their frame updates itself, just before each
/// frame instead of just after its physics step. The bytes they allocate are counted apart for the plain
/// frames: those in which no tank plans a path or drops an obstacle where it got stuck.
/// </summary>
public sealed class AiBenchmark : IBenchmark
{
    public string Name => "ai";
    public string Description => "20 computer tanks patrolling and fighting on the skirmish level: ms and bytes per frame, the computer tanks' own apart";

    // Thirteen more beside the seven of the level, behind their own lines.
    private static readonly Vector3[] ExtraFriends = [new(-54f, 0f, -108f), new(-36f, 0f, -108f), new(-18f, 0f, -108f), new(0f, 0f, -108f), new(18f, 0f, -108f), new(36f, 0f, -108f), new(54f, 0f, -108f)];
    private static readonly Vector3[] ExtraEnemies = [new(-45f, 0f, 110f), new(-27f, 0f, 110f), new(-9f, 0f, 110f), new(9f, 0f, 110f), new(27f, 0f, 110f), new(45f, 0f, 110f)];

    public void Run(string[] args)
    {
        int frames = args.Contains("--long") ? 5000 : 1000;
        var table = new Table("scenario", "physics threads", "ms/frame", "physics ms", "computer tanks ms", "bytes/frame",
            "their bytes/plain frame", "frames planning", "paths planned", "frames dropping obstacles", "tanks lost");
        foreach (var (scenario, threading) in new[]
                 {
                     ("patrol, holding fire", PhysicsThreading.SingleThreaded),
                     ("battle", PhysicsThreading.SingleThreaded),
                     ("battle", PhysicsThreading.Automatic),
                 })
        {
            var world = Skirmish_With_Twenty(holdFire: scenario != "battle");
            world.Physics.Threading = threading;
            var ai = new ComputerTanks(world);
            for (int i = 0; i < 200; i++) ai.Frame(); // settle, plan the first paths, warm up
            using var probe = args.Contains("--where") ? new AllocationProbe() : null;
            probe?.Start();
            var r = ai.Measure(frames);
            if (probe is not null)
            {
                Console.WriteLine($"{scenario}, physics threads {threading}:");
                foreach (var (type, b) in probe.Stop()) Console.WriteLine($"  {b,10} bytes sampled as {type}");
            }
            int lost = world.FindAll<ID_Control_CS>().Count(t => t.Object.Tag == "Finish");
            table.Add(scenario, threading == PhysicsThreading.SingleThreaded ? "1" : "auto", r.Ms, r.PhysicsMs, r.AiMs, r.Bytes,
                r.AiPlainBytes, r.Planning, r.Paths, r.Dropping, lost);
        }
        table.Print();
    }

    internal static World Skirmish_With_Twenty(bool holdFire)
    {
        var world = new World(new WorldOptions { EchoLog = false, PreferencesFolder = Path.GetTempPath() });
        GameContent.Install(world);
        world.LoadSceneNow(Skirmish.Name);
        var effects = BattleEffects.Create();
        var friendly = world.FindByName("Waypoints_Friendly");
        var enemy = world.FindByName("Waypoints_Enemy");
        for (int i = 0; i < ExtraFriends.Length; i++)
        {
            world.Instantiate(Tank.Template(new Tank.Options
            {
                Name = $"Extra_Friend_{i + 1}", Relationship = 0, Paint = Palette.Friendly, Effects = effects,
                Driver = new ComputerDriver { Waypoints = friendly },
            }), ExtraFriends[i], Quaternion.Identity);
        }
        for (int i = 0; i < ExtraEnemies.Length; i++)
        {
            world.Instantiate(Tank.Template(new Tank.Options
            {
                Name = $"Extra_Enemy_{i + 1}", Relationship = 1, Paint = Palette.Enemy, Effects = effects,
                Driver = new ComputerDriver { Waypoints = enemy },
            }), ExtraEnemies[i], Euler.ToQuaternion(0f, 180f, 0f));
        }
        world.Step(0.03f); // the level's spawners bring their tanks in on the first frame
        var drivers = world.FindAll<AI_Control_CS>();
        if (drivers.Count != 20) throw new InvalidOperationException($"The skirmish should have 20 computer tanks here, not {drivers.Count}.");
        if (holdFire) foreach (var ai in drivers) ai.noAttack = true;
        return world;
    }

    private readonly record struct Figures(double Ms, double PhysicsMs, double AiMs, double Bytes, double AiPlainBytes, int Planning, int Paths, int Dropping);

    /// <summary>Steps the world with the computer tanks' frame updates taken out of it and run here, one by one.</summary>
    private sealed class ComputerTanks
    {
        private static readonly MethodInfo FrameUpdate = typeof(Component).GetMethod("FrameUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!;

        private readonly World _world;
        private readonly List<(Component Part, Action Update)> _parts = new();
        private readonly List<AI_Control_CS> _drivers = new();
        private bool _wired;

        public ComputerTanks(World world) => _world = world;

        /// <summary>The components that make up the computer tanks, once they have started.</summary>
        private void Wire()
        {
            _wired = true;
            foreach (var c in _world.FindAll<AI_Headquaters_CS>()) Take(c);
            _world.FindAll(_drivers);
            foreach (var c in _drivers) Take(c);
            foreach (var c in _world.FindAll<AI_Hand_Control_CS>()) Take(c);
        }

        private void Take(Component c)
        {
            var update = (Action)Delegate.CreateDelegate(typeof(Action), c, FrameUpdate); // calls the component's own override
            c.Enabled = false; // the world no longer runs it; messages, triggers and routines still reach it
            _parts.Add((c, update));
        }

        private int Escaping()
        {
            int n = 0;
            foreach (var d in _drivers) { if (d.Exists && d.IsEscapingFromStuck) n++; }
            return n;
        }

        /// <summary>One frame; returns the bytes the computer tanks allocated, whether they planned a path and whether one dropped an obstacle.</summary>
        public (long Bytes, bool Planned, bool Dropped, long Ticks) Frame()
        {
            long bytes = 0, ticks = 0;
            bool planned = false, dropped = false;
            if (_wired)
            {
                // Objects made since the last step join the simulation at the first query: let that be this one, not theirs.
                _world.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out _, 1e-3f);
                int escaping = Escaping();
                int paths = _world.Navigation.PathsPlanned;
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long started = Stopwatch.GetTimestamp();
                foreach (var (part, update) in _parts)
                {
                    if (part.Exists && !part.IsDestroyPending && part.Object.ActiveInHierarchy) update();
                }
                ticks = Stopwatch.GetTimestamp() - started;
                bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
                planned = _world.Navigation.PathsPlanned != paths;
                dropped = Escaping() > escaping;
            }
            _world.Step(Battle.Step);
            if (!_wired) Wire(); // after the first frame every tank has started
            return (bytes, planned, dropped, ticks);
        }

        public Figures Measure(int frames)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var nav = _world.Navigation;
            var physics = _world.Physics;
            long ticks = 0, aiTicks = 0, bytes = 0, plainBytes = 0;
            double physicsMs = 0;
            int planning = 0, dropping = 0, plain = 0;
            int pathsBefore = nav.PathsPlanned;
            for (int i = 0; i < frames; i++)
            {
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long started = Stopwatch.GetTimestamp();
                var (aiBytes, planned, dropped, aiFrameTicks) = Frame();
                ticks += Stopwatch.GetTimestamp() - started;
                bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                aiTicks += aiFrameTicks;
                physicsMs += physics.LastStepMilliseconds;
                if (planned) planning++;
                if (dropped) dropping++;
                if (planned || dropped) continue;
                plain++;
                plainBytes += aiBytes;
            }
            double toMs = 1000.0 / Stopwatch.Frequency / frames;
            return new Figures(ticks * toMs, physicsMs / frames, aiTicks * toMs, (double)bytes / frames,
                plain == 0 ? 0 : (double)plainBytes / plain, planning, nav.PathsPlanned - pathsBefore, dropping);
        }
    }
}
