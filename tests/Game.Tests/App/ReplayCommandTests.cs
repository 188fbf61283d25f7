/*
 * Records a nine-second battle from a key script, then replays the record under changed
 * conditions: four physics threads, a fresh process with two, one altered checksum, and a seed
 * that contradicts the record. The first run's report and record are the reference for the later
 * steps, so the steps must stay in this order. Matching replays must exit with ExitOk, a checksum
 * mismatch with ExitReplayDiverged, and a conflicting option with ExitUsage.
 */
using Quillon.Orvane.App;

namespace Quillon.Orvane.Game.Tests.App;

public sealed class ReplayCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Errors) Run(RunOptions o)
    {
        var errors = new StringWriter();
        int code = GameRun.Execute(o, errors);
        return (code, errors.ToString());
    }

    [Fact]
    public void A_recorded_battle_replays_on_four_physics_threads_to_the_same_report_and_a_tampered_one_says_when_it_diverged()
    {
        var script = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(script, "0.5 button Forward down\n0.6 button Forward up\n3.0 button Left down\n4.0 button Left up\n");
        var record = Path.Combine(_dir, "battle.replay");
        var first = Path.Combine(_dir, "first.json");
        var (code, errors) = Run(new RunOptions
        {
            Headless = true, Scene = "Skirmish", Seed = 5, Seconds = 9, InputFile = script, RecordFile = record, ReportFile = first, PhysicsThreads = 1,
        });
        Assert.True(code == GameRun.ExitOk, errors);
        var lines = File.ReadAllLines(record);
        Assert.Contains("seed 5", lines);
        Assert.Contains("scene Skirmish", lines);
        Assert.Equal(4, lines.Count(l => l.Contains(" button "))); // what the script fed, stamped with the frame it was fed for
        Assert.Equal(4, lines.Count(l => l.Contains(" checksum ")));
        // The end mark must be the last line, because the replay below is given no length and
        // takes it from the record.
        Assert.EndsWith(" end", lines[^1]);

        // The replay carries its own seed and scene, and ends where the recording ended.
        var again = Path.Combine(_dir, "again.json");
        (code, errors) = Run(new RunOptions { Headless = true, InputFile = record, ReportFile = again, PhysicsThreads = 4 });
        Assert.True(code == GameRun.ExitOk, errors);
        // Equal reports mean that going from one physics thread to four changed nothing the report
        // holds.
        Assert.Equal(File.ReadAllText(first), File.ReadAllText(again));

        // As a player would run it: a fresh process that reads the replay before the game's content is there.
        var (exit, output) = AppProcess.Run([], new Dictionary<string, string>(), "--headless", "--input", record, "--physics-threads", "2");
        Assert.True(exit == GameRun.ExitOk, output);
        Assert.Contains("The replay matched its recording at all 4 checksums, to its end.", output);

        var tampered = Path.Combine(_dir, "tampered.replay");
        // Alters the last character of the checksum stamped 6.x seconds: a '0' becomes '1' and
        // anything else becomes '0', so the line is sure to differ while keeping its length and
        // form.
        File.WriteAllLines(tampered, lines.Select(l => l.Contains(" checksum ") && l.StartsWith("6.") ? l[..^1] + (l[^1] == '0' ? '1' : '0') : l));
        (code, errors) = Run(new RunOptions { Headless = true, InputFile = tampered });
        Assert.Equal(GameRun.ExitReplayDiverged, code);
        Assert.Contains("diverged from its recording at 6 s", errors);

        (code, errors) = Run(new RunOptions { Headless = true, InputFile = record, Seed = 6 });
        Assert.Equal(GameRun.ExitUsage, code);
        Assert.Contains("recorded with seed 5", errors);
    }
}
