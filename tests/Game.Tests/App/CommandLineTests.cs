/*
 * Checks the game's command line at three depths. Run calls GameRun.Execute in the test process
 * with ready-made options, GameCommandLine.Run adds the parsing of arguments, and AppProcess.Run
 * starts a separate process where the environment, a crash or a clean start matters. Each test
 * gets its own temporary folder, which holds its scripts, reports and preferences and is deleted
 * in Dispose. Results are judged by exit code, by the text written and by the JSON report.
 */
using Quillon.Orvane.App;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.App;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// PrefsDir is overwritten here whatever the caller passed, which keeps these runs away from
    /// the preferences of whoever runs the tests.
    /// </summary>
    private (int Code, string Errors) Run(RunOptions o)
    {
        var errors = new StringWriter();
        int code = GameRun.Execute(o with { PrefsDir = _dir }, errors);
        return (code, errors.ToString());
    }

    [Fact]
    public void A_headless_run_of_the_first_scene_exits_0_and_reports_its_clocks()
    {
        var report = Path.Combine(_dir, "report.json");
        var (code, errors) = Run(new RunOptions { Headless = true, Seconds = 5, ReportFile = report });
        Assert.True(code == 0, errors);
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!;
        // Five seconds at 60 frames a second give 300 frames; the clock is compared to three
        // decimals because it is a floating-point value.
        Assert.Equal(300, (int)json["frames"]!);
        Assert.Equal(5.0, (double)json["time"]!, 3);
        Assert.False(string.IsNullOrEmpty((string?)json["scene"]));
    }

    [Theory]
    [InlineData("high", 0)]
    [InlineData("Low", 0)]
    [InlineData("ultra", 2)]
    [InlineData("1", 2)]
    public void The_quality_option_takes_low_medium_or_high(string quality, int expected)
    {
        // "Low" passes, so case does not matter, while "1" is refused even though Enum.TryParse
        // would accept a number. Two frames of the Empty scene are enough, as only the option is
        // being tested.
        var (code, errors) = Run(new RunOptions { Headless = true, Frames = 2, Scene = "Empty", Quality = quality });
        Assert.True(code == expected, errors);
        if (expected != 0) Assert.Contains("--quality must be low, medium or high", errors);
    }

    [Fact]
    public void Two_runs_with_the_same_seed_and_input_write_the_same_report()
    {
        var script = Path.Combine(_dir, "drive.txt");
        // The last key goes up at 3.5 s and the run lasts 6 s, so the script is played to its end
        // in both runs.
        File.WriteAllText(script, "0.5 button Forward down\n0.6 button Forward up\n2.0 button Left down\n3.5 button Left up\n");
        var reports = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var report = Path.Combine(_dir, $"run{i}.json");
            // Each run has a process of its own, so static state left by the first cannot make the
            // second agree or differ.
            var (code, output) = AppProcess.Run([], new Dictionary<string, string>(),
                "--headless", "--seconds", "6", "--seed", "7", "--input", script, "--report", report, "--prefs-dir", _dir);
            Assert.True(code == 0, output);
            reports.Add(File.ReadAllText(report));
        }
        // The whole text is compared, so anything that varies between runs, such as a wall-clock
        // time or a file path, would break this if it were put in the report.
        Assert.Equal(reports[0], reports[1]);
        Assert.Contains("\"isPlayer\": true", reports[0]);
    }

    [Fact]
    public void Bad_input_is_refused_before_the_run_with_a_clear_message_and_the_usage_exit()
    {
        var script = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(script, "0.5 button Forward down\n1.0 button Forward maybe\n");
        var nan = Path.Combine(_dir, "nan.txt");
        // NaN parses as a floating-point number and every ordering comparison with it is false, so
        // a range check written as "less than zero" would let it through.
        File.WriteAllText(nan, "NaN key W down\n");
        // Long runs: a check left until the end would show as the run's own exit code after minutes.
        var cases = new (RunOptions Options, string Says)[]
        {
            (new RunOptions { Headless = true, Scene = "Atlantis" }, "no scene named 'Atlantis'"),
            (new RunOptions { Headless = true, InputFile = Path.Combine(_dir, "missing.txt") }, "cannot be read"),
            (new RunOptions { Headless = true, InputFile = script }, "line 2"),
            (new RunOptions { Headless = true, InputFile = nan }, "line 1: 'NaN' is not a time"),
            (new RunOptions { Headless = true, InputFile = "/dev/zero" }, "larger than 64 MiB"),
            (new RunOptions { Headless = true, Seconds = -1 }, "--seconds"),
            (new RunOptions { Headless = true, Seconds = 100_000, ReportFile = Path.Combine(_dir, "no", "such", "r.json") }, "its folder does not exist"),
            (new RunOptions { Headless = true, Seconds = 100_000, ReportFile = _dir }, "it is a folder"),
        };
        // Each case must give both the usage exit and its own message, since the exit code alone
        // would not show which check refused it. /dev/zero has no end, so that case finishes only
        // if reading stops at the size limit.
        foreach (var (options, says) in cases)
        {
            var (code, errors) = Run(options);
            Assert.True(code == GameRun.ExitUsage, $"exit {code}: {errors}");
            Assert.Contains(says, errors);
        }
    }

    [Theory]
    [InlineData("--seconds 0,5", "--seconds takes a number of seconds such as 90 or 0.5 (a point for decimals, no separators), not '0,5'.")]
    [InlineData("--seconds 1,000", "not '1,000'")]
    [InlineData("--seconds NaN", "not 'NaN'")]
    [InlineData("--seconds -Infinity", "not '-Infinity'")]
    [InlineData("--seed 1,000", "--seed takes a whole number such as 7 (no separators), not '1,000'.")]
    [InlineData("--frames 2.5", "--frames takes a whole number")]
    [InlineData("--headless maybe", "Unrecognized command or argument 'maybe'")]
    [InlineData("--seconds", "Required argument missing for option: '--seconds'")]
    [InlineData("@/dev/zero", "Unrecognized command or argument '@/dev/zero'")]
    public void A_mistake_on_the_command_line_is_one_plain_line_and_the_usage_exit(string args, string says)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The arguments are split at spaces, so a case in the table cannot hold an argument that
        // itself contains one.
        int code = GameCommandLine.Run(args.Split(' '), output, errors);
        Assert.Equal(GameRun.ExitUsage, code);
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly two non-empty lines may appear: the first carries the "orvane: " prefix and the
        // message, and the second is checked only for not naming a System type, as a leaked
        // exception would.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("orvane: ", lines[0]);
        Assert.Contains(says, lines[0]);
        Assert.DoesNotContain("System.", errors.ToString());
        // Standard output stays empty on a mistake, so a script that captures it does not take an
        // error for a result.
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Numbers_read_the_same_everywhere_and_the_version_is_the_one_number()
    {
        var output = new StringWriter();
        Assert.Equal(0, GameCommandLine.Run(["--version"], output, new StringWriter()));
        Assert.Equal($"orvane {BuildInfo.Version}", output.ToString().Trim());
        // The pattern allows three dotted numbers and nothing more; a suffix such as "-beta" would
        // fail.
        Assert.Matches(@"^\d+\.\d+\.\d+$", BuildInfo.Version);

        var report = Path.Combine(_dir, "r.json");
        var errors = new StringWriter();
        int code = GameCommandLine.Run(["--headless", "--seconds", "0.5", "--scene", "Empty", "--report", report, "--prefs-dir", _dir], new StringWriter(), errors);
        Assert.True(code == 0, errors.ToString());
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!;
        // Half a second at 60 frames a second is 30 frames, which also shows that "0.5" was read
        // with a point as its decimal mark.
        Assert.Equal(30, (int)json["frames"]!);
        Assert.Equal(BuildInfo.Version, (string?)json["version"]);
    }

    [Fact]
    public void A_replay_keeps_the_players_own_preferences_out_of_it_unless_a_folder_is_named()
    {
        // The player's folder says "open the showroom next"; a plain run obeys and forgets it.
        var config = Path.Combine(_dir, "config");
        // With no --prefs-dir given, the game looks in the orvane folder under XDG_CONFIG_HOME, so
        // setting that variable stands this file in for the player's own.
        var prefs = Path.Combine(config, "orvane", PreferenceStore.FileName);
        var stored = "{\"sceneToLoad\": \"Showroom\"}";
        var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = config };
        var script = Path.Combine(_dir, "idle.txt");
        File.WriteAllText(script, "# nothing pressed\n");

        // Writes the stored preference afresh before each run, because a plain run changes the
        // file, and returns the scene the report names after five frames from LoadingScreen.
        string SceneAfter(params string[] more)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
            File.WriteAllText(prefs, stored);
            var report = Path.Combine(_dir, "scene.json");
            var (code, output) = AppProcess.Run([], env, ["--headless", "--scene", "LoadingScreen", "--frames", "5", "--report", report, .. more]);
            Assert.True(code == 0, output);
            return (string)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!["scene"]!;
        }

        // With an input script the stored scene is ignored and the loading screen goes on to
        // MainMenu; the file must also be left as it was, byte for byte of its text.
        Assert.Equal("MainMenu", SceneAfter("--input", script));
        Assert.Equal(stored, File.ReadAllText(prefs));
        // Without a script the same file sends the run to Showroom, which proves that the first
        // result came from the replay rule and not from a file the game failed to find.
        Assert.Equal("Showroom", SceneAfter());
        Assert.NotEqual(stored, File.ReadAllText(prefs));
    }

    [Theory]
    [InlineData("main")]
    [InlineData("thread")]
    public void An_unhandled_failure_on_any_thread_leaves_a_crash_log_says_where_and_exits_non_zero(string where)
    {
        // Old crash files from earlier failures: only the newest are kept.
        var crashes = Path.Combine(_dir, "crashes");
        Directory.CreateDirectory(crashes);
        // Five files more than the limit are laid down, so with the new one six have to go. The
        // two-digit index makes the names sort in order.
        var old = Enumerable.Range(0, CrashLog.Kept + 5).Select(i => Path.Combine(crashes, $"crash-20000101-0000{i:00}-1.txt")).ToArray();
        foreach (var f in old) File.WriteAllText(f, "an old crash");

        // A separate process is needed because an unhandled failure ends the process it happens
        // in, which would otherwise be the test runner.
        var (code, output) = AppProcess.Run([], new Dictionary<string, string>(),
            "--headless", "--scene", "ProvingGround", "--seconds", "30", "--prefs-dir", _dir, "--force-crash", where);
        Assert.True(code == GameRun.ExitCrash, $"exit {code}:\n{output}");
        var files = Directory.GetFiles(crashes);
        Assert.Equal(CrashLog.Kept, files.Length);
        // Exactly one file is not among the old ones. The total equals the limit, so the new log
        // survived the clean-up and took one of the places.
        var file = Assert.Single(files.Except(old));
        Assert.Contains($"orvane: the details are in {file}", output);
        var crash = File.ReadAllText(file);
        Assert.StartsWith($"Orvane {BuildInfo.Version} stopped on an error it could not handle.", crash);
        // The text is left open after the 3, so any frame number that begins with 3 matches and
        // the test does not depend on the exact frame.
        Assert.Contains("Scene: ProvingGround (frame 3", crash);
        Assert.Contains($"System.InvalidOperationException: A failure forced on {(where == "main" ? "the game's" : "a worker")} thread", crash);
        Assert.Contains("   at Quillon.Orvane.App.GameRun.", crash); // the stack
        Assert.Contains("[warning] Failing on purpose", crash); // the log's last lines
    }
}
