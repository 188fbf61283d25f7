/*
 * Turns the command's arguments into a RunOptions and passes it to GameRun.Execute, whose result
 * becomes the exit code. Run declares the options, parses them, and stops with the usage code if
 * the parse collected errors; only a clean parse is invoked. The number and flag parsers below
 * report bad text through AddError, so their mistakes join that same list. They check only the
 * form of a value: ranges and clashes between options are left to GameRun.Execute.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.App;

/// <summary>
/// The options of the <c>orvane</c> command. Numbers are read the same on every machine (a point for the
/// decimals, no digit grouping: "0,5" and "1,000" are refused, not read as 5 and 1000); every mistake is
/// one plain line and the usage exit code.
/// </summary>
public static class GameCommandLine
{
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        // The custom parser lets the bare option mean true and words a bad value in the game's own
        // way.
        var headless = new Option<bool>("--headless") { Description = "Run without a window, as fast as the machine allows.", CustomParser = Flag };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene of the catalogue instead of the first one.", HelpName = "NAME" };
        var seconds = new Option<double?>("--seconds") { Description = "Run this many seconds of simulated time, then exit.", HelpName = "S", CustomParser = Seconds };
        // The "?? 0" only satisfies the type: Whole returns null together with an error, and Run
        // stops on errors before the seed is read.
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers.", DefaultValueFactory = _ => 1, HelpName = "N", CustomParser = r => Whole(r) ?? 0 };
        var prefsDir = new Option<string?>("--prefs-dir") { Description = "The player's data folder: preferences, settings, crash logs (default: the system's own, see README).", HelpName = "DIR" };
        var input = new Option<string?>("--input") { Description = "Replay scripted input from this file; the run then keeps its preferences in memory unless --prefs-dir is given.", HelpName = "FILE" };
        var record = new Option<string?>("--record") { Description = "Record the run (seed, scene, input, the world's checksum every few seconds) to this file; --input replays it and says where it diverges.", HelpName = "FILE" };
        // Form only: 0 or 500 parses here and is refused by GameRun.Execute, which holds the
        // range.
        var physicsThreads = new Option<int?>("--physics-threads") { Description = "Step the physics on this many threads (1: one); the battle is the same on any number.", HelpName = "N", CustomParser = Whole };
        var report = new Option<string?>("--report") { Description = "Write a JSON report of the run to this file at exit.", HelpName = "FILE" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the window as a PNG after --frames frames, then exit.", HelpName = "FILE" };
        var frames = new Option<int?>("--frames") { Description = "Number of frames to run before the screenshot (default 30).", HelpName = "N", CustomParser = Whole };
        var quality = new Option<string?>("--quality") { Description = "Graphics quality: low, medium (the default) or high.", HelpName = "LEVEL" };
        var forceCrash = new Option<string?>("--force-crash") { Hidden = true, Description = "Fail on purpose, to check the crash log: main or thread." };
        var writeIcon = new Option<string?>("--write-icon") { Hidden = true, Description = "Write the game's icon as a PNG (for the desktop menu entry), then exit." };

        var root = new RootCommand("Orvane: a 3D tank battle.")
        {
            headless, scene, seconds, seed, prefsDir, input, record, physicsThreads, report, screenshot, frames, quality, forceCrash, writeIcon,
        };
        // RootCommand brings its own version option; swapping its action keeps the option but
        // prints the game's line instead of the library's.
        foreach (var o in root.Options)
        {
            if (o is VersionOption v) v.Action = new PrintVersion();
        }

        // No "@file" expansion: the game takes its options from the command line only.
        var parse = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Must come before Invoke, so that a mistyped option never starts a game and the messages
        // keep the "orvane:" form.
        if (parse.Errors.Count > 0)
        {
            // The same message can be collected more than once; Distinct prints it one time.
            foreach (var e in parse.Errors.Select(e => e.Message).Distinct()) errors.WriteLine($"orvane: {e}");
            errors.WriteLine("Try 'orvane --help' for the options.");
            return GameRun.ExitUsage;
        }
        // Invoke below runs this action. A --write-icon path wins over the game: the icon is
        // written and no world is built. Seed is passed on only if it was typed (Implicit is
        // false), otherwise null. Without that test the default 1 would look like a request, and a
        // replay recorded with seed 7 would be refused as a clash.
        root.SetAction(p => p.GetValue(writeIcon) is { } icon ? WriteIcon(icon, errors) : GameRun.Execute(new RunOptions
        {
            Headless = p.GetValue(headless),
            Scene = p.GetValue(scene),
            Seconds = p.GetValue(seconds),
            Seed = p.GetResult(seed) is { Implicit: false } ? p.GetValue(seed) : null,
            PrefsDir = FullPath(p.GetValue(prefsDir)),
            InputFile = FullPath(p.GetValue(input)),
            RecordFile = FullPath(p.GetValue(record)),
            PhysicsThreads = p.GetValue(physicsThreads),
            ReportFile = FullPath(p.GetValue(report)),
            ScreenshotFile = FullPath(p.GetValue(screenshot)),
            Frames = p.GetValue(frames),
            Quality = p.GetValue(quality),
            ForceCrash = p.GetValue(forceCrash),
        }, errors));
        // Failures the game does not handle go to the crash log, not to the parser's own printout.
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
    }

    private static int WriteIcon(string path, TextWriter errors)
    {
        // The writer reports failure by returning false, which becomes one error line and exit
        // code 1.
        if (Engine.Desktop.WindowIcon.WritePng(path)) return GameRun.ExitOk;
        errors.WriteLine($"orvane: the icon could not be written to '{path}'.");
        return GameRun.ExitFailure;
    }

    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the configured output, which is the writer given to Run, so a caller that
            // passes its own writer receives the version too.
            parseResult.InvocationConfiguration.Output.WriteLine($"orvane {BuildInfo.Version}");
            return GameRun.ExitOk;
        }
    }

    /// <summary>
    /// Resolves a relative path against the directory that is current at launch. Null stays null,
    /// since GameRun reads null as "option not given".
    /// </summary>
    private static string? FullPath(string? path)
    {
        if (path is null) return null;
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path; // the file's own check says what is wrong with it
        }
    }

    /// <summary>
    /// Leaves out thousands separators and surrounding spaces; an exponent is allowed, so "1e2"
    /// reads as 100.
    /// </summary>
    private const NumberStyles Decimal = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    private static double? Seconds(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // IsFinite is needed because TryParse accepts "NaN" and turns a huge value such as "1e999"
        // into infinity. A negative number such as -5 passes here and is refused in
        // GameRun.Execute.
        if (double.TryParse(text, Decimal, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) return v;
        r.AddError($"{OptionName(r)} takes a number of seconds such as 90 or 0.5 (a point for decimals, no separators), not {Log.Quote(text, 40)}.");
        return null;
    }

    private static int? Whole(ArgumentResult r)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // Text beyond the int range, such as 3000000000, fails like any other bad text; "-3" and
        // "+7" are read as numbers.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        r.AddError($"{OptionName(r)} takes a whole number such as 7 (no separators), not {Log.Quote(text, 40)}.");
        return null;
    }

    private static bool Flag(ArgumentResult r)
    {
        // No token means the option stood alone, which turns it on; "--headless false" brings one
        // token and turns it off.
        if (r.Tokens.Count == 0) return true;
        var text = r.Tokens[0].Value;
        if (bool.TryParse(text, out var v)) return v;
        r.AddError($"{OptionName(r)} is on when given, or takes true or false; not {Log.Quote(text, 40)}.");
        return false;
    }

    /// <summary>
    /// An argument belonging to an option has that option's result as its parent, which gives the
    /// name the player typed against, such as "--seconds".
    /// </summary>
    private static string OptionName(ArgumentResult r) => r.Parent is OptionResult o ? o.Option.Name : "the option";
}
