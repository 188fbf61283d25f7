using System.CommandLine;
using Quillon.Orvane.App;

var headless = new Option<bool>("--headless") { Description = "Run without a window, as fast as the machine allows." };
var scene = new Option<string?>("--scene") { Description = "Start in this scene of the catalogue instead of the first one.", HelpName = "NAME" };
var seconds = new Option<double?>("--seconds") { Description = "Run this many seconds of simulated time, then exit.", HelpName = "S" };
var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers.", DefaultValueFactory = _ => 1, HelpName = "N" };
var prefsDir = new Option<DirectoryInfo?>("--prefs-dir") { Description = "Folder of the preference store (default: the user's config folder).", HelpName = "DIR" };
var input = new Option<FileInfo?>("--input") { Description = "Replay scripted input from this file.", HelpName = "FILE" };
var report = new Option<FileInfo?>("--report") { Description = "Write a JSON report of the run to this file at exit.", HelpName = "FILE" };
var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Save the window as a PNG after --frames frames, then exit.", HelpName = "FILE" };
var quality = new Option<string?>("--quality") { Description = "Graphics quality: low, medium (the default) or high.", HelpName = "LEVEL" };
var frames = new Option<int?>("--frames") { Description = "Number of frames to run before the screenshot (default 30).", HelpName = "N" };

var root = new RootCommand("Orvane: a 3D tank battle.")
{
    headless, scene, seconds, seed, prefsDir, input, report, screenshot, frames, quality,
};

root.SetAction(parse =>
{
    var options = new RunOptions
    {
        Headless = parse.GetValue(headless),
        Scene = parse.GetValue(scene),
        Seconds = parse.GetValue(seconds),
        Seed = parse.GetValue(seed),
        PrefsDir = parse.GetValue(prefsDir)?.FullName,
        InputFile = parse.GetValue(input)?.FullName,
        ReportFile = parse.GetValue(report)?.FullName,
        ScreenshotFile = parse.GetValue(screenshot)?.FullName,
        Frames = parse.GetValue(frames),
        Quality = parse.GetValue(quality),
    };
    return GameRun.Execute(options, Console.Error);
});

return root.Parse(args).Invoke();
