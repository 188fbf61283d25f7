/*
 * Records a short battle with a heavy tank chosen in a player's folder, then replays it with no
 * folder named to show that the choice travels inside the record. The saved progress is embedded
 * as a "record progress" line, and the tank's durability in the replay's report shows which class
 * was built. The record is spoiled at the end to test the refusal.
 */
using Quillon.Orvane.App;

namespace Quillon.Orvane.Game.Tests.App;

/// <summary>A recorded run keeps the campaign it started with: the replay builds the same tank and opens the same levels.</summary>
public sealed class ReplayProgressTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-replay-progress-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Execute runs inside the test process, and the options go through unchanged, so a case that
    /// sets no PrefsDir really names no folder.
    /// </summary>
    private static (int Code, string Errors) Run(RunOptions o)
    {
        var errors = new StringWriter();
        int code = GameRun.Execute(o, errors);
        return (code, errors.ToString());
    }

    [Fact]
    public void A_battle_recorded_in_the_heavy_tank_replays_in_it_from_a_fresh_process_and_a_foreign_record_is_refused()
    {
        var player = Directory.CreateDirectory(Path.Combine(_dir, "player")).FullName;
        // The progress file must exist before the recording starts, as the run takes its garage
        // choice from it.
        File.WriteAllText(Path.Combine(player, Campaign_Progress.FileName), "{ \"version\": 1, \"garage\": { \"class\": \"Heavy\" } }");
        var script = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(script, "0.5 button Forward down\n0.6 button Forward up\n");
        var record = Path.Combine(_dir, "battle.replay");
        var (code, errors) = Run(new RunOptions
        {
            Headless = true, Scene = "Skirmish", Seed = 3, Seconds = 5, InputFile = script, PrefsDir = player, RecordFile = record,
        });
        Assert.True(code == GameRun.ExitOk, errors);
        Assert.Contains(File.ReadAllLines(record), l => l.StartsWith("record progress {") && l.Contains("\"Heavy\""));

        // Replayed with no folder of the player's: the heavy tank comes from the record, and every checksum matches.
        var report = Path.Combine(_dir, "again.json");
        (code, errors) = Run(new RunOptions { Headless = true, InputFile = record, ReportFile = report });
        Assert.True(code == GameRun.ExitOk, errors);
        var tanks = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(report))!["tanks"]!.AsArray();
        // Durability stands in for the class here, so the check holds only while Heavy's value
        // differs from that of the class a player has by default.
        Assert.Contains(tanks, t => (bool)t!["isPlayer"]! && (double?)t["durability"] == Content.TankClass.Heavy.Durability);

        // Appending changes the record for good, so this has to come after the good replay.
        File.AppendAllText(record, "record scores { \"version\": 1 }\n");
        (code, errors) = Run(new RunOptions { Headless = true, InputFile = record });
        Assert.Equal(GameRun.ExitUsage, code);
        Assert.Contains("'record scores' is not a record this game keeps", errors);
    }
}
