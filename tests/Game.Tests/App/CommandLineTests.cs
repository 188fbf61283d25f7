using Quillon.Orvane.App;

namespace Quillon.Orvane.Game.Tests.App;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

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
        var (code, errors) = Run(new RunOptions { Headless = true, Frames = 2, Scene = "Empty", Quality = quality });
        Assert.True(code == expected, errors);
        if (expected != 0) Assert.Contains("--quality must be low, medium or high", errors);
    }

    [Fact]
    public void Two_runs_with_the_same_seed_and_input_write_the_same_report()
    {
        var script = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(script, "0.5 button Forward down\n0.6 button Forward up\n2.0 button Left down\n3.5 button Left up\n");
        var reports = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var report = Path.Combine(_dir, $"run{i}.json");
            var (code, output) = AppProcess.Run([], new Dictionary<string, string>(),
                "--headless", "--seconds", "6", "--seed", "7", "--input", script, "--report", report, "--prefs-dir", _dir);
            Assert.True(code == 0, output);
            reports.Add(File.ReadAllText(report));
        }
        Assert.Equal(reports[0], reports[1]);
        Assert.Contains("\"isPlayer\": true", reports[0]);
    }

    [Fact]
    public void Bad_input_is_refused_with_a_clear_message_and_a_non_zero_exit()
    {
        var script = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(script, "0.5 button Forward down\n1.0 button Forward maybe\n");
        var cases = new (RunOptions Options, string Says)[]
        {
            (new RunOptions { Headless = true, Scene = "Atlantis" }, "no scene named 'Atlantis'"),
            (new RunOptions { Headless = true, InputFile = Path.Combine(_dir, "missing.txt") }, "cannot be read"),
            (new RunOptions { Headless = true, InputFile = script }, "line 2"),
            (new RunOptions { Headless = true, Seconds = -1 }, "--seconds"),
            (new RunOptions { Headless = true, ReportFile = Path.Combine(_dir, "no", "such", "r.json") }, "folder does not exist"),
        };
        foreach (var (options, says) in cases)
        {
            var (code, errors) = Run(options);
            Assert.NotEqual(0, code);
            Assert.Contains(says, errors);
        }
    }
}
