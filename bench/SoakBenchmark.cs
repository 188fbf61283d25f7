using System.Numerics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Bench;

/// <summary>
/// Long computer battles, many seeds side by side in processes of their own (the balance command's runner):
/// every frame every body is watched for numbers that are not numbers, places beyond the world and speeds no
/// tank part can reach; what the log said, and the memory after a full collection at the start and the end.
/// A mission that ends starts again, so each seed battles for all its minutes.
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    public string Name => "soak";

    public string Description =>
        "K seeds × M minutes of computer battles per level, in parallel processes: exceptions, warnings, NaN, bodies beyond bounds, " +
        "launches, memory after GC at start and end (soak [LEVEL…] [--seeds K] [--minutes M] [--parallel P])";

    /// <summary>Fastest a body without continuous collision may move before it counts as launched, m/s (a tank tops 9, a fall from the highest hill 20).</summary>
    public const float LaunchSpeed = 30f;

    /// <summary>How far below the ground a body may be before it counts as beyond the world's bounds, metres.</summary>
    public const float SinkDepth = 5f;

    private const float Frame = 1f / 60f; // as a headless run steps

    /// <summary>What one seed's battles came to, as its process reports it. Warnings and errors are kept by kind with their count and first text.</summary>
    public sealed record Soak_Result(double Seconds, int Missions, int Exceptions, int Warnings, Log_Kind[] Kinds, int NaN,
        int BelowGround, int GuardCaught, int LiftedFromGround, Dictionary<string, int> Lifted, int Launches, double[] LaunchAges, float FastestSpeed, string? FastestBody, string? FirstLaunch, string? FirstBelow,
        double MemoryStartMb, double MemoryEndMb, double WallSeconds);

    /// <summary>One kind of log line (its text with names and numbers taken out): how often, and the first one in full.</summary>
    public sealed record Log_Kind(string Level, string Kind, int Count, double FirstAt, string First);

    public void Run(string[] args)
    {
        int seed = BenchArgs.Int(args, "--seed", 1);
        float minutes = BenchArgs.Float(args, "--minutes", 30f);
        if (BenchArgs.Arg(args, "--one") is { } one)
        {
            Console.WriteLine(SeedRunner.ResultMark + JsonSerializer.Serialize(Soak(one, seed, minutes)));
            return;
        }
        int seeds = BenchArgs.Int(args, "--seeds", 20);
        int from = BenchArgs.Int(args, "--from", 1);
        int parallel = BenchArgs.Int(args, "--parallel", SeedRunner.DefaultParallel);
        var levels = args.Where(a => !a.StartsWith("--") && Campaign.Find(a) is not null).ToList();
        if (levels.Count == 0) levels = Campaign.Scenes.ToList();
        Console.WriteLine($"seeds {from}–{from + seeds - 1} × {minutes} min a level, {parallel} at a time on {Environment.ProcessorCount} cores (load {BenchArgs.Load()})");

        var table = new Table("level", "battles", "sim hours", "missions", "launches", "guard caught", "below ground", "lifted from ground",
            "NaN", "exceptions", "warnings", "fastest m/s", "memory start MB", "memory end MB", "x real time", "wall min");
        foreach (var level in levels)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var job = new List<string> { Name, "--one", level, "--minutes", minutes.ToString(CultureInfo.InvariantCulture) };
            var outcomes = SeedRunner.Run(job, Enumerable.Range(from, seeds), parallel);
            var results = new List<Soak_Result>();
            var kinds = new Dictionary<string, (int Count, int Seeds, string First)>();
            foreach (var o in outcomes)
            {
                if (o.Result is null)
                {
                    Console.WriteLine($"  {level} seed {o.Seed} failed: {o.Failure}"); // a crash counts as an exception
                    continue;
                }
                var r = JsonSerializer.Deserialize<Soak_Result>(o.Result)!;
                results.Add(r);
                if (r.Launches > 0 || r.NaN > 0 || r.BelowGround > 0 || r.GuardCaught > 0 || r.Exceptions > 0)
                    Console.WriteLine($"  {level} seed {o.Seed}: {r.Launches} launches (first {r.FirstLaunch ?? "-"}), {r.NaN} NaN, " +
                                      $"{r.BelowGround} below ground (first {r.FirstBelow ?? "-"}), {r.GuardCaught} caught by the world's guard, {r.Exceptions} exceptions");
                foreach (var k in r.Kinds)
                {
                    Console.WriteLine($"  {level} seed {o.Seed} {k.Level} ×{k.Count}, first at {k.FirstAt:0.0} s: {k.First}");
                    var key = $"{k.Level}: {k.Kind}";
                    kinds[key] = kinds.TryGetValue(key, out var had) ? (had.Count + k.Count, had.Seeds + 1, had.First) : (k.Count, 1, $"seed {o.Seed} at {k.FirstAt:0.0} s");
                }
            }
            if (results.Sum(r => r.Launches) > 0)
                Console.WriteLine($"  {level}: launched this long after they appeared: {string.Join(", ", results.SelectMany(r => r.LaunchAges).Order().Select(a => a.ToString("0.00", CultureInfo.InvariantCulture)))} s");
            if (results.Count > 0)
            {
                int fastest = 0;
                for (int i = 1; i < results.Count; i++) if (results[i].FastestSpeed > results[fastest].FastestSpeed) fastest = i;
                Console.WriteLine($"  {level}: fastest {results[fastest].FastestSpeed:0.0} m/s, {results[fastest].FastestBody} (seed {outcomes.Where(o => o.Result is not null).ElementAt(fastest).Seed})");
            }
            foreach (var (name, count) in results.SelectMany(r => r.Lifted).GroupBy(p => p.Key).Select(g => (g.Key, g.Sum(p => p.Value))).OrderByDescending(p => p.Item2))
                Console.WriteLine($"  {level}: lifted from the ground {count} × {name}");
            foreach (var (kind, (count, inSeeds, first)) in kinds) Console.WriteLine($"  {level}: {count} × {kind} (in {inSeeds} seeds; first {first})");
            int crashed = outcomes.Count(o => o.Result is null);
            double simSeconds = results.Sum(r => r.Seconds), wall = results.Sum(r => r.WallSeconds);
            table.Add(level, results.Count, simSeconds / 3600.0, results.Sum(r => r.Missions), results.Sum(r => r.Launches),
                results.Sum(r => r.GuardCaught), results.Sum(r => r.BelowGround), results.Sum(r => r.LiftedFromGround),
                results.Sum(r => r.NaN), results.Sum(r => r.Exceptions) + crashed, results.Sum(r => r.Warnings),
                results.Count == 0 ? 0f : results.Max(r => r.FastestSpeed),
                Median(results.Select(r => r.MemoryStartMb)), $"{Median(results.Select(r => r.MemoryEndMb)):0.0} (max {(results.Count == 0 ? 0 : results.Max(r => r.MemoryEndMb)):0.0})",
                wall > 0 ? simSeconds / wall : 0.0, clock.Elapsed.TotalMinutes);
            Console.Out.Flush();
        }
        Console.WriteLine($"load at the end {BenchArgs.Load()}");
        table.Print();
    }

    /// <summary>Battles <paramref name="level"/> for <paramref name="minutes"/> of game time, its missions one after another.</summary>
    public static Soak_Result Soak(string level, int seed, float minutes, Action<World>? afterFrame = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var world = new World(new WorldOptions { Seed = seed, EchoLog = false, PhysicsThreads = 1 }); // the other cores run the other seeds
        // Counted as they come: the log keeps only its latest entries for reading back.
        int errors = 0, warned = 0;
        var kinds = new Dictionary<string, Log_Kind>();
        world.Log.Written += e =>
        {
            if (e.Level == LogLevel.Error) errors++;
            else if (e.Level == LogLevel.Warning) warned++;
            else return;
            var key = $"{e.Level}: {Kind(e.Message)}";
            kinds[key] = kinds.TryGetValue(key, out var had)
                ? had with { Count = had.Count + 1 }
                : new Log_Kind(e.Level.ToString(), Kind(e.Message), 1, world.Time.TimeAsDouble, e.Message.Length > 300 ? e.Message[..300] + "…" : e.Message);
        };
        GameContent.Install(world);
        world.AddModule(new Player_Stand_In(world));
        if (!world.LoadSceneNow(level)) throw new ArgumentException($"No scene named {level}.");
        for (int f = 0; f < 60; f++) world.Step(Frame);
        double memoryStart = Memory();

        var watch = new Watch();
        int missions = 1;
        int frames = (int)(minutes * 60f / Frame);
        for (int f = 0; f < frames; f++)
        {
            world.Step(Frame);
            watch.Look(world);
            afterFrame?.Invoke(world);
            if (world.FindFirst<Score_Manager_CS>() is { isFinished: true } && watch.Finished(world))
            {
                missions++;
                world.LoadSceneNow(level); // Play Again
            }
        }
        double memoryEnd = Memory();
        return new Soak_Result(world.Time.TimeAsDouble, missions, errors, warned, kinds.Values.ToArray(), watch.NaN, watch.BelowGround,
            world.Physics.BodiesOutOfBounds, world.Physics.BodiesLiftedFromGround, watch.Lifted, watch.Launches, watch.Ages.ToArray(), watch.Fastest, watch.FastestBody, watch.FirstLaunch, watch.FirstBelow,
            memoryStart, memoryEnd, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Everything that is wrong with the bodies, counted once per body and kind.</summary>
    private sealed class Watch
    {
        private readonly List<Rigidbody> _bodies = new();
        private readonly HashSet<Rigidbody> _launched = new(), _beyond = new(), _nan = new();
        private readonly Dictionary<Rigidbody, double> _born = new(); // when each body was first seen: a launch at birth is a body made inside another
        private double _finishedAt = -1;

        public int NaN => _nan.Count;
        public int BelowGround => _beyond.Count;
        public int Launches => _launched.Count;
        public float Fastest;
        public string? FirstLaunch, FirstBelow, FastestBody;
        public readonly Dictionary<string, int> Lifted = new();
        public readonly List<double> Ages = new();
        private int _liftedSeen;

        public void Look(World world)
        {
            _bodies.Clear();
            world.FindAll(_bodies);
            if (_born.Count > 4 * _bodies.Count + 1000) _born.Clear(); // the removed ones
            var ground = Terrain.Find(world);
            var field = ground?.Field;
            float baseY = ground?.Transform.Position.Y ?? 0f;
            // The world puts a sunk body's centre back 2 cm above the ground: the bodies found there are the ones it lifted.
            bool lifted = world.Physics.BodiesLiftedFromGround != _liftedSeen;
            _liftedSeen = world.Physics.BodiesLiftedFromGround;
            foreach (var b in _bodies)
            {
                if (lifted && field is not null)
                {
                    if (b.Body is null) continue;
                    Vector3 c = b.Body.Position; // not WorldCenterOfMass: that registers pending bodies, and a watch must not change the battle
                    if (MathF.Abs(c.Y - (baseY + field.HeightAt(c.X, c.Z) + 0.02f)) < 1e-3f)
                    {
                        var name = Kind($"{b.Transform.Root.Object.Name}/{b.Object.Name}");
                        Lifted[name] = Lifted.GetValueOrDefault(name) + 1;
                    }
                }
                var p = b.Position;
                var v = b.Velocity;
                if (!float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z + b.AngularVelocity.LengthSquared()))
                {
                    _nan.Add(b);
                    continue;
                }
                if (field is not null && p.X >= field.Origin.X && p.X <= field.Origin.X + field.SizeX && p.Z >= field.Origin.Y &&
                    p.Z <= field.Origin.Y + field.SizeZ && p.Y < baseY + field.HeightAt(p.X, p.Z) - SinkDepth && _beyond.Add(b) && FirstBelow is null)
                    FirstBelow = $"{b.Transform.Root.Object.Name}/{b.Object.Name} at ({p.X:0.#}, {p.Y:0.#}, {p.Z:0.#}), {world.Time.TimeAsDouble:0.0} s, ground at {baseY + field.HeightAt(p.X, p.Z):0.#} m";
                if (b.ContinuousCollision) continue; // shells fly fast
                float speed = v.Length();
                if (speed > Fastest)
                {
                    Fastest = speed;
                    FastestBody = $"{b.Transform.Root.Object.Name}/{b.Object.Name} at {world.Time.TimeAsDouble:0.0} s";
                }
                if (!_born.TryGetValue(b, out double born)) _born[b] = born = world.Time.TimeAsDouble;
                if (speed > LaunchSpeed && _launched.Add(b))
                {
                    Ages.Add(world.Time.TimeAsDouble - born);
                    FirstLaunch ??= $"{b.Transform.Root.Object.Name}/{b.Object.Name} at {speed:0} m/s, {world.Time.TimeAsDouble:0.0} s, {world.Time.TimeAsDouble - born:0.00} s after it appeared";
                }
            }
        }

        /// <summary>A decided mission plays on for ten seconds (the end screen) before it starts again.</summary>
        public bool Finished(World world)
        {
            if (_finishedAt < 0) _finishedAt = world.Time.TimeAsDouble;
            if (world.Time.TimeAsDouble - _finishedAt < 10.0) return false;
            _finishedAt = -1;
            return true;
        }
    }

    /// <summary>A log line's kind: its text with quoted names and numbers taken out, so that one kind is listed once.</summary>
    private static string Kind(string message)
    {
        var kind = Regex.Replace(message, "'[^']*'", "'…'");
        kind = Regex.Replace(kind, @"-?\d+(\.\d+)?", "#");
        return kind.Length > 160 ? kind[..160] + "…" : kind;
    }

    private static double Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }

    private static double Median(IEnumerable<double> values)
    {
        var list = values.OrderBy(v => v).ToList();
        return list.Count == 0 ? 0 : list[list.Count / 2];
    }
}
