/*
 * Runs in two roles chosen by the arguments. As the parent, Run hands SeedRunner one job per table
 * row or class pair, with a range of seeds, then reads back the JSON results and condenses them
 * into a table. As a child, called with --one or --duel, it simulates a single battle or duel in
 * its own World and Report prints the result behind SeedRunner.ResultMark. Play and Duel both step
 * a world in fixed frames until the score manager is finished or the time limit is reached, so a
 * run cannot go on forever.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Bench;

/// <summary>
/// Balance by simulation: plays a level headless for many seeds, side by side on the machine's cores, once
/// with a computer driver standing in for the player and once with a player who does nothing, and prints
/// how the battles went; or fights every pair of tank classes in duels.
/// </summary>
public sealed class BalanceBenchmark : IBenchmark
{
    /// <summary>
    /// Also the first word of each job given to SeedRunner, so it leads the child run back to this
    /// benchmark.
    /// </summary>
    public string Name => "balance";

    public string Description =>
        "levels played by a stand-in for the player and by an idle player, N seeds in parallel: win rate, length, kills, losses " +
        "(balance [LEVEL…] [--seeds N] [--from SEED] [--parallel K] [--idle|--stand-in] [--minutes M] [--class NAME] | balance --duels [--seeds N])";

    /// <summary>What one battle came to, as its process reports it.</summary>
    public sealed record Battle_Result(bool Finished, bool Won, double Seconds, int FriendKills, int EnemyKills, int FriendLost, int EnemyLost,
        int PlayerLosses, int PlayerKills, int Errors);

    /// <summary>What one duel came to: which class won (none when time ran out) and how long it took.</summary>
    public sealed record Duel_Result(string? Winner, double Seconds, float FirstLeft, float SecondLeft);

    /// <summary>The headless host's frame: the battles run as a headless run of the game does.</summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The single-run modes are tested first and return early, because the child's output has to
    /// carry one result and not the batch heading or a table. Without them the method plays a whole
    /// batch, either duels or levels.
    /// </summary>
    public void Run(string[] args)
    {
        int seed = BenchArgs.Int(args, "--seed", 1);
        if (BenchArgs.Arg(args, "--one") is { } one)
        {
            Report(Play(one, seed, idle: args.Contains("--idle"), BenchArgs.Float(args, "--minutes", 15f), BenchArgs.Arg(args, "--class"),
                args.Contains("--watch") ? Console.Out : null));
            return;
        }
        if (BenchArgs.Arg(args, "--duel") is { } duel)
        {
            // The value is two class names joined by a comma, as Duels writes it, so a class name
            // must not contain a comma itself. The order matters: the first class takes side 0.
            var pair = duel.Split(',');
            Report(Duel(TankClass.Find(pair[0])!, TankClass.Find(pair[1])!, seed, BenchArgs.Float(args, "--minutes", 5f)));
            return;
        }

        int seeds = BenchArgs.Int(args, "--seeds", 16), from = BenchArgs.Int(args, "--from", 1);
        int parallel = BenchArgs.Int(args, "--parallel", SeedRunner.DefaultParallel);
        Console.WriteLine($"{seeds} seeds a row from {from}, {parallel} at a time on {Environment.ProcessorCount} cores (load {BenchArgs.Load()})");
        if (args.Contains("--duels"))
        {
            Duels(from, seeds, parallel, BenchArgs.Float(args, "--minutes", 5f));
            return;
        }
        // Bare words count as levels when the campaign knows them; others, such as option values,
        // fall away. If none is left, the balanced levels are played.
        var levels = args.Where(a => !a.StartsWith("--") && Campaign.Find(a) is not null).ToList();
        if (levels.Count == 0) levels = Balanced_Levels().ToList();
        bool idleOnly = args.Contains("--idle"), standInOnly = args.Contains("--stand-in");
        // The invariant culture writes 7.5 with a point on every machine, so the child's command
        // line does not depend on the local number format.
        string minutes = BenchArgs.Float(args, "--minutes", 15f).ToString(CultureInfo.InvariantCulture);
        string? chosen = BenchArgs.Arg(args, "--class");

        var table = new Table("level", "player", "battles", "won", "length median", "min", "max", "friendly kills", "enemy kills", "score", "player kills", "player lost", "earliest loss", "unfinished", "errors");
        foreach (var level in levels)
        {
            foreach (bool idle in new[] { false, true })
            {
                if ((idle && standInOnly) || (!idle && idleOnly)) continue;
                var job = new List<string> { Name, "--one", level, "--minutes", minutes };
                if (idle) job.Add("--idle");
                if (chosen is not null) job.AddRange(["--class", chosen]);
                var outcomes = SeedRunner.Run(job, Enumerable.Range(from, seeds), parallel);
                // A null Result means the run failed. Such seeds are listed with their failure and
                // left out of all the figures below, so the battles column can show fewer than the
                // seeds asked for.
                var played = outcomes.Where(o => o.Result is not null).Select(o => (o.Seed, Result: JsonSerializer.Deserialize<Battle_Result>(o.Result!)!)).ToList();
                var results = played.Select(p => p.Result).ToList();
                foreach (var failed in outcomes.Where(o => o.Result is null)) Console.WriteLine($"  {level} seed {failed.Seed}: {failed.Failure}");
                // A player who does nothing should never win, and every battle should end: name the seeds where not, so they can be watched.
                var idleWins = played.Where(p => p.Result is { Finished: true, Won: true }).Select(p => p.Seed).ToList();
                if (idle && idleWins.Count > 0) Console.WriteLine($"  {level}: the idle player won with seed {string.Join(", ", idleWins)}");
                var unfinished = played.Where(p => !p.Result.Finished).Select(p => p.Seed).ToList();
                if (unfinished.Count > 0)
                    Console.WriteLine($"  {level} ({(idle ? "idle" : "stand-in")}): undecided after {minutes} minutes with seed {string.Join(", ", unfinished)}");
                // Lengths cover decided battles alone, since an unfinished one would just show the
                // time limit. Sorted, they give the minimum first, the maximum last and the median
                // at Count / 2, which for an even count is the upper of the middle two: with 16
                // lengths, index 8, the ninth.
                var lengths = results.Where(r => r.Finished).Select(r => r.Seconds).OrderBy(s => s).ToList();
                var losses = results.Where(r => r.Finished && !r.Won).Select(r => r.Seconds).ToList();
                // The win rate is taken over all battles that returned a result, undecided ones
                // included: 12 wins and 2 undecided in 16 give 75 %. The score column puts enemy
                // losses before friendly ones, so a higher left number favours the player's side.
                table.Add(level, idle ? "idle" : "stand-in" + (chosen is null ? "" : $" ({chosen})"), results.Count,
                    Percent(results.Count(r => r.Finished && r.Won), results.Count),
                    lengths.Count == 0 ? "-" : Clock(lengths[lengths.Count / 2]), lengths.Count == 0 ? "-" : Clock(lengths[0]),
                    lengths.Count == 0 ? "-" : Clock(lengths[^1]),
                    Mean(results.Select(r => (double)r.FriendKills)), Mean(results.Select(r => (double)r.EnemyKills)),
                    $"{Mean(results.Select(r => (double)r.EnemyLost))} : {Mean(results.Select(r => (double)r.FriendLost))}",
                    Mean(results.Select(r => (double)r.PlayerKills)), Mean(results.Select(r => (double)r.PlayerLosses)),
                    losses.Count == 0 ? "-" : Clock(losses.Min()), results.Count(r => !r.Finished), results.Sum(r => r.Errors));
            }
        }
        table.Print();
    }

    /// <summary>The campaign's battles: every level but the training ground, whose targets never fire.</summary>
    public static IEnumerable<string> Balanced_Levels() => Campaign.Levels.Skip(1).Select(l => l.Scene);

    // ------------------------------------------------------------------ one battle

    /// <summary>
    /// Plays <paramref name="level"/> headless until it is decided or <paramref name="minutes"/> pass; with a
    /// <paramref name="watch"/>, writes there every minute where each tank is and what it does.
    /// </summary>
    public static Battle_Result Play(string level, int seed, bool idle, float minutes, string? playerClass = null, TextWriter? watch = null)
    {
        var world = new World(new WorldOptions { Seed = seed, EchoLog = false });
        GameContent.Install(world);
        if (!idle) world.AddModule(new Player_Stand_In(world));
        if (playerClass is not null) Campaign.Choose_Class(world, TankClass.Find(playerClass) ?? throw new ArgumentException($"No class named {playerClass}."));
        world.Physics.Threading = PhysicsThreading.SingleThreaded; // the other cores run the other seeds
        if (!world.LoadSceneNow(level)) throw new ArgumentException($"No scene named {level}.");
        var score = world.FindFirst<Score_Manager_CS>()!;
        // Minutes of game time turned into frames of 1/60 s: 15 minutes come to about 54,000
        // steps, however long they take on the real clock.
        int limit = (int)(minutes * 60f / Frame);
        for (int f = 0; f < limit && !score.isFinished; f++)
        {
            world.Step(Frame);
            // True after each 3,600 steps, which is one minute of game time; the first report
            // comes at f = 3599.
            if (watch is not null && f % 3600 == 3599) Watch(world, score, watch);
        }
        for (int f = 0; f < 3; f++) world.Step(Frame); // the shell that decided it credits its kill
        var record = world.FindFirst<Battle_Record_CS>();
        var spawners = world.FindAll<Spawner_CS>();
        // Adds up the kills of one side's spawners, 0 for friendly and 1 for enemy. The losses in
        // the result come from the score manager instead, so kills and losses are counted by
        // different objects and need not mirror each other.
        int Kills(int side) => spawners.Where(s => s.relationship == side).Sum(s => s.killsCount);
        var player = spawners.Where(s => s.isPlayer).ToList();
        // A finished battle counts as won when the friendly losses stayed below requiredKillCount:
        // with 10 required, 7 lost is a win and 10 a defeat, even if the enemy reached 10 as well.
        // Without a battle record, the length falls back to the world's clock.
        return new Battle_Result(score.isFinished, score.isFinished && score.friendKilledCount < score.requiredKillCount,
            record?.Battle_Time ?? world.Time.TimeAsDouble, Kills(0), Kills(1), score.friendKilledCount, score.enemyKilledCount,
            player.Sum(s => s.killedCount), player.Sum(s => s.killsCount), world.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    /// <summary>One line a tank: where it is, whether it fights, its kills and losses; and the score.</summary>
    private static void Watch(World world, Score_Manager_CS score, TextWriter to)
    {
        to.WriteLine($"{world.Time.TimeAsDouble / 60.0:0.0} min: lost {score.friendKilledCount} : {score.enemyKilledCount}");
        foreach (var s in world.FindAll<Spawner_CS>())
        {
            // A spawner may have no tank at the moment, so the lookups below pass null along and
            // the line still shows its kills and losses.
            var tank = s.CurrentTank;
            var body = tank?.GetComponent<ID_Control_CS>()?.bodyTransform;
            var ai = tank?.GetComponentInChildren<AI_Control_CS>();
            // The null test has to come first: a body implies a tank, which makes the tag test
            // after it valid. A tank tagged Finish is reported as out, although its object still
            // exists.
            string where = body is null || tank!.CompareTag("Finish") ? "out" : $"at ({body.Position.X:0}, {body.Position.Z:0})";
            string doing = ai is null ? "" : (ai.actionType == 1 ? "fighting" : "patrolling") +
                $", path of {ai.Agent?.Corners.Count ?? 0} to {(ai.WayPoints.Count > 0 && ai.NextWayPoint >= 0 ? ai.WayPoints[ai.NextWayPoint].Position : default):0}, speed {ai.speedOrder:0.00} turn {ai.turnOrder:0.00}" +
                (ai.IsEscapingFromStuck ? ", stuck" : "") + (body?.Object.GetComponent<Rigidbody>() is { IsSleeping: true } ? ", asleep" : "") +
                (ai.Object.GetComponentInChildren<AI_Hand_Control_CS>() is { isWorking: true } ? ", bumper pressed" : "");
            to.WriteLine($"  {s.Name,-16} {where,-16} {doing} kills {s.killsCount} lost {s.killedCount}");
        }
    }

    // ------------------------------------------------------------------ duels

    private void Duels(int from, int seeds, int parallel, float minutes)
    {
        // Each pair is fought in one batch and entered twice, so 4 classes need 6 batches and not
        // 12. The class that comes earlier in TankClass.All takes side 0 in all duels of its pair.
        var classes = TankClass.All;
        var table = new Table(["attacker \\ against", .. classes.Select(c => c.Name)]);
        var rates = new Dictionary<(TankClass, TankClass), (int Won, int Lost, int Drawn, double Median)>();
        for (int i = 0; i < classes.Count; i++)
        {
            for (int j = i + 1; j < classes.Count; j++)
            {
                var (a, b) = (classes[i], classes[j]);
                var outcomes = SeedRunner.Run([Name, "--duel", $"{a.Name},{b.Name}", "--minutes", minutes.ToString(CultureInfo.InvariantCulture)],
                    Enumerable.Range(from, seeds), parallel);
                foreach (var failed in outcomes.Where(o => o.Result is null)) Console.WriteLine($"  {a.Name}-{b.Name} seed {failed.Seed}: {failed.Failure}");
                var results = outcomes.Where(o => o.Result is not null).Select(o => JsonSerializer.Deserialize<Duel_Result>(o.Result!)!).ToList();
                // Whatever neither class won is drawn, which means time ran out: 9 and 5 wins in
                // 16 results leave 2. Failed runs are not among the results and so do not count as
                // draws.
                int aWon = results.Count(r => r.Winner == a.Name), bWon = results.Count(r => r.Winner == b.Name), drawn = results.Count - aWon - bWon;
                var lengths = results.Where(r => r.Winner is not null).Select(r => r.Seconds).OrderBy(s => s).ToList();
                // NaN marks a pair without a single decided duel; the cell then leaves the length
                // out.
                double median = lengths.Count == 0 ? double.NaN : lengths[lengths.Count / 2];
                rates[(a, b)] = (aWon, bWon, drawn, median);
                // The same figures seen from the other class: won and lost change places, draws
                // and median stay.
                rates[(b, a)] = (bWon, aWon, drawn, median);
            }
        }
        foreach (var a in classes)
        {
            var row = new List<object> { a.Name };
            foreach (var b in classes)
            {
                // A class is not matched against itself, so rates has no entry for the diagonal
                // and looking one up would throw.
                if (a == b) row.Add("-");
                else
                {
                    var (won, lost, drawn, median) = rates[(a, b)];
                    row.Add($"{won}-{lost}" + (drawn > 0 ? $" ({drawn} drawn)" : "") + (double.IsNaN(median) ? "" : $" {Clock(median)}"));
                }
            }
            table.Add(row.ToArray());
        }
        Console.WriteLine("Each cell: the row's class won-lost against the column's, and the median length of a decided duel.");
        table.Print();
    }

    /// <summary>The arena of a duel: open rolling ground with a few rises, and a route round it both tanks patrol.</summary>
    private static readonly GroundPlan DuelGround = new()
    {
        Rises = [new(new(-40f, 10f), 22f, 3f, Stretch: 1.6f), new(new(45f, -15f), 20f, 2.5f), new(new(5f, 55f), 18f, 2f, Stretch: 2f, Yaw: 70f)],
        RimPhase = 2.1f,
    };

    /// <summary>
    /// Heights are left at 0 here; Duel lifts each point onto the terrain before it builds the
    /// route.
    /// </summary>
    private static readonly Vector3[] DuelRoute =
        [new(-60f, 0f, -60f), new(60f, 0f, -50f), new(0f, 0f, 0f), new(-55f, 0f, 55f), new(60f, 0f, 60f), new(20f, 0f, -20f), new(-20f, 0f, 25f)];

    /// <summary>Two computer tanks of classes <paramref name="a"/> and <paramref name="b"/>, 160 m apart, patrolling until they meet; the first destroyed loses.</summary>
    public static Duel_Result Duel(TankClass a, TankClass b, int seed, float minutes)
    {
        var world = new World(new WorldOptions { Seed = seed, EchoLog = false });
        world.Physics.Threading = PhysicsThreading.SingleThreaded;
        // Describes the scene that LoadSceneNow builds further down. The order inside counts: the
        // ground comes first because On reads its height field, and the navigation is baked last,
        // when the ground is in place.
        world.Scenes.Add("Duel", w =>
        {
            LevelKit.Environment(w);
            var ground = LevelKit.Ground(w, DuelGround);
            var field = ground.GetComponent<Terrain>()!.Field;
            // Keeps X and Z and replaces Y with the terrain's height there, so that route points
            // and starting places lie on the ground.
            Vector3 On(Vector3 p) => p with { Y = field.HeightAt(p.X, p.Z) };
            var effects = BattleEffects.Create();
            var hud = BattleHud.Build(w, levelHint: null);
            // With a required count of 1, the first tank lost decides the duel.
            LevelKit.Controller(w, hud, requiredKillCount: 1);
            var route = LevelKit.Route(w, "Waypoints_Duel", DuelRoute.Select(On).ToArray());
            var spawners = new SceneObject("Spawners", w).Transform;
            // Each starts at a different place along its side as the seed says, so they meet at all angles.
            var rng = new Random(seed);
            for (int side = 0; side < 2; side++)
            {
                var c = side == 0 ? a : b;
                // A for loop has one variable for all its turns, so the callback below captures
                // this copy; run after the loop, it would find side at 2.
                int relationship = side;
                // Side 0 starts at Z -80 and side 1 at Z 80, with X anywhere from -60 up to 60: a
                // draw of 0.25 gives 0.25 * 120 - 60 = -30. Both draws come from one generator in
                // loop order, so a seed gives the same two places each time.
                var at = On(new Vector3((float)rng.NextDouble() * 120f - 60f, 0f, side == 0 ? -80f : 80f));
                LevelKit.Spawner(spawners, c.Name, new Tank.Options
                {
                    Class = c, Name = $"{c.Name}_{side}", Relationship = relationship, Paint = side == 0 ? Palette.Friendly : Palette.Enemy,
                    Effects = effects, Driver = new ComputerDriver(),
                }, at, side == 0 ? 0f : 180f, s =>
                {
                    s.isPlayer = false;
                    s.relationship = relationship;
                    s.waypointPack = route;
                    s.interval = 1e6f;
                });
            }
            w.Navigation.Bake();
        });
        world.LoadSceneNow("Duel");
        var score = world.FindFirst<Score_Manager_CS>()!;
        int limit = (int)(minutes * 60f / Frame);
        for (int f = 0; f < limit && !score.isFinished; f++) world.Step(Frame);
        // Durability of the side's first spawner, or 0 if the side has none.
        float Left(int side) => world.FindAll<Spawner_CS>().Where(s => s.relationship == side).Select(s => s.currentDurability).FirstOrDefault();
        // Null when time ran out. Side 0 is checked first, so if both tanks were destroyed by the
        // end, the win goes to b.
        string? winner = !score.isFinished ? null : score.friendKilledCount > 0 ? b.Name : a.Name;
        return new Duel_Result(winner, world.FindFirst<Battle_Record_CS>()?.Battle_Time ?? world.Time.TimeAsDouble, Left(0), Left(1));
    }

    // ------------------------------------------------------------------ helpers

    private static void Report<T>(T result) => Console.WriteLine(SeedRunner.ResultMark + JsonSerializer.Serialize(result));




    /// <summary>
    /// A dash stands for no battles at all, where the division would give NaN.
    /// </summary>
    private static string Percent(int n, int of) => of == 0 ? "-" : $"{100.0 * n / of:0} %";

    /// <summary>
    /// Average throws on an empty list, so a row whose runs all failed shows a dash instead.
    /// </summary>
    private static string Mean(IEnumerable<double> values)
    {
        var list = values.ToList();
        return list.Count == 0 ? "-" : list.Average().ToString("0.0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Uses the mission result's own format, so lengths in the tables read as they do there.
    /// </summary>
    private static string Clock(double seconds) => Mission_Result_CS.Clock(seconds);

}
