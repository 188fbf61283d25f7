/*
 * Takes a run from parsed options to an exit code. Execute refuses bad options first, then builds
 * the world, applies a replay if there is one, and hands the world to a host, which steps it until
 * a limit or a quit. Afterwards it closes the recording, judges the replay and writes the report,
 * and these results can replace the host's exit code. Both hosts call AfterFrame after a step, so
 * a forced crash works the same with or without a window.
 */
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.App;

/// <summary>One run of the game from the command line: checks the options, builds the world, runs a host.</summary>
public static class GameRun
{
    public const int ExitOk = 0;
    /// <summary>
    /// The default code of Fail: the options or the input file were refused, or the host could not
    /// load the scene.
    /// </summary>
    public const int ExitUsage = 2;
    /// <summary>
    /// The request was valid but the window, or writing an output, failed.
    /// </summary>
    public const int ExitFailure = 1;
    /// <summary>
    /// Returned by CrashLog.Report, not by Execute.
    /// </summary>
    public const int ExitCrash = 3;

    /// <summary>A replay that went its own way: its world's checksum differed from the recording's.</summary>
    public const int ExitReplayDiverged = 4;

    /// <summary>The most physics threads a run may ask for.</summary>
    public const int MaxPhysicsThreads = 64;

    /// <summary>
    /// The order matters: checks that need no world come first, so a refused option leaves before
    /// anything is built.
    /// </summary>
    public static int Execute(RunOptions options, TextWriter errors)
    {
        // Written as !(s >= 0) so that NaN, for which every comparison is false, is refused along
        // with negatives. Zero is allowed.
        if (options.Seconds is { } s && (!(s >= 0) || double.IsInfinity(s)))
            return Fail(errors, $"--seconds must be zero or a positive number of seconds, not {s}.");
        if (options.Frames is { } f && f <= 0)
            return Fail(errors, $"--frames must be a positive number of frames, not {f}.");
        if (options.ScreenshotFile is not null && options.Headless)
            return Fail(errors, "--screenshot needs the window; it cannot be combined with --headless.");

        if (options.PhysicsThreads is { } threads && threads is < 1 or > MaxPhysicsThreads)
            return Fail(errors, $"--physics-threads takes a number of threads from 1 to {MaxPhysicsThreads}, not {threads}.");

        GraphicsQuality quality = default;
        // Enum.TryParse also accepts numbers and comma lists, so "1" or "low,high" would get
        // through; the letters-only test stops them.
        if (options.Quality is { } q && (!q.All(char.IsLetter) || !Enum.TryParse(q, ignoreCase: true, out quality)))
            return Fail(errors, $"--quality must be low, medium or high, not '{options.Quality}'.");

        ReplayFile? replay = null;
        // Only read and format failures become a plain usage line; any other exception goes on up
        // to the caller.
        if (options.InputFile is { } inputPath)
        {
            try
            {
                replay = ReplayFile.Load(inputPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(errors, $"The input file '{inputPath}' cannot be read: {e.Message}");
            }
            catch (FormatException e)
            {
                return Fail(errors, $"The input file '{inputPath}' is malformed: {e.Message}");
            }
        }

        var script = replay?.Script;
        // A replay starts as its recording did.
        if (options.Seed is { } askedSeed && replay?.Seed is { } recordedSeed && askedSeed != recordedSeed)
            return Fail(errors, $"The replay '{options.InputFile}' was recorded with seed {recordedSeed}; --seed {askedSeed} cannot replay it.");
        // As with the seed, only a real conflict is refused: naming the recorded scene again is
        // fine, and so is a replay that names none.
        if (options.Scene is { } askedScene && replay?.Scene is { } recordedScene && askedScene != recordedScene)
            return Fail(errors, $"The replay '{options.InputFile}' starts in {Log.Quote(recordedScene, 40)}; --scene {Log.Quote(askedScene, 40)} cannot replay it.");
        // The typed seed, then the recorded one, then 1. After the clash check the first two agree
        // whenever both exist.
        int seed = options.Seed ?? replay?.Seed ?? 1;

        // Found out now, not after the whole run.
        if (options.ReportFile is { } reportPath && SafeFile.CannotWrite(reportPath) is { } why)
            return Fail(errors, $"The report file '{reportPath}' cannot be written: {why}.");
        if (options.RecordFile is { } recordPath && SafeFile.CannotWrite(recordPath) is { } whyNot)
            return Fail(errors, $"The record file '{recordPath}' cannot be written: {whyNot}.");
        if (options.ForceCrash is { } crash && crash is not ("main" or "thread"))
            return Fail(errors, $"--force-crash takes main or thread, not {Log.Quote(crash, 40)}.");

        // A replay is the same battle on any machine: it reads none of the player's own preferences or
        // settings (and writes none) unless a folder is named for it.
        var dataFolder = options.PrefsDir ?? (script is null ? PlayerData.DefaultFolder() : null);
        var world = new World(new WorldOptions { Seed = seed, PreferencesFolder = dataFolder, PhysicsThreads = options.PhysicsThreads });
        // Attached before the content is installed, so that a crash from here on is reported with
        // this world and its folder. For a replay without --prefs-dir that is the temporary
        // folder, not the player's.
        CrashLog.Attach(world, dataFolder);
        GameContent.Install(world);
        try
        {
            // Can throw FormatException too: some faults in the input file show only when it is
            // applied to a world.
            replay?.Apply(world); // as the recording started: its settings, quality and screen
            if (replay is not null) GameContent.Use_Replay_Records(world, replay.Records); // and the campaign's progress
        }
        catch (FormatException e)
        {
            return Fail(errors, $"The input file '{options.InputFile}' is malformed: {e.Message}");
        }
        // Has to follow Apply, which sets the recorded quality; the other way round, --quality
        // would be overwritten.
        if (options.Quality is not null) world.Graphics.Quality = quality; // else the player's setting

        var sceneName = options.Scene ?? replay?.Scene ?? world.Scenes.First;
        if (!world.Scenes.Contains(sceneName))
            return Fail(errors, $"There is no scene named {Log.Quote(sceneName, 40)}. Scenes: {string.Join(", ", world.Scenes.Names)}.");

        // A replay with neither checksums nor an end mark has nothing to compare, so it gets no
        // verdict. The check is made before the host runs and read after it.
        var check = replay is { Checks.Count: > 0 } or { End: not null } ? new ReplayCheck(world, replay) : null;
        ReplayRecorder? recorder;
        try
        {
            // Gets the scene and seed as finally chosen, not as typed, so the recording is
            // complete even when both were left to defaults.
            recorder = options.RecordFile is { } recordFile ? new ReplayRecorder(world, recordFile, sceneName, seed, GameContent.Replay_Records(world)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(errors, $"The record file '{options.RecordFile}' cannot be written: {e.Message}", ExitFailure);
        }

        IGameHost host = options.Headless ? new HeadlessHost() : Hosts.CreateWindowed(errors);
        int code;
        try
        {
            code = host.Run(world, sceneName, options, script);
        }
        catch (HostUnavailableException e)
        {
            return Fail(errors, e.Message, ExitFailure);
        }
        finally
        {
            // Runs on a normal return and also when the host is unavailable. The recorder is
            // disposed before the verdict and the report below.
            world.GetModule<SettingsStore>()?.Flush(); // a change made just before the end is kept
            recorder?.Dispose();
        }

        if (check?.Diverged is { } diverged)
        {
            // Only the printed line is wanted here; Fail's return value is dropped and the code is
            // set below.
            Fail(errors, $"the replay '{options.InputFile}' diverged from its recording at {diverged.Check.Time.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} s " +
                $"(line {diverged.Check.Line}): the world's checksum is {WorldChecksum.Format(diverged.Actual)}, the recording's {WorldChecksum.Format(diverged.Check.Checksum)}.");
            // Replaces whatever the host returned, so a run that ended with 0 still exits with 4.
            code = ExitReplayDiverged;
        }
        else if (check is not null)
        {
            world.Log.Info($"The replay matched its recording at all {check.Matched} checksums{(check.Ended ? ", to its end" : "")}.");
        }

        // Reached after a divergence as well, so the report exists for that run too. The early
        // check cannot promise that the write succeeds now, and a failure here turns the exit code
        // into 1.
        if (options.ReportFile is { } path)
        {
            try
            {
                RunReport.Write(world, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(errors, $"The report file '{path}' cannot be written: {e.Message}", ExitFailure);
            }
        }
        return code;
    }

    /// <summary>After each frame of either host: the failure asked for by --force-crash, once the first scene runs.</summary>
    internal static void AfterFrame(World world, RunOptions options)
    {
        // Acts at frame count 3 only, when the scene is up and the log has something to show.
        if (options.ForceCrash is null || world.Time.FrameCount != 3) return;
        world.Log.Warning($"Failing on purpose (--force-crash {options.ForceCrash}) to check the crash log.");
        if (options.ForceCrash == "thread")
        {
            // An exception on another thread cannot be caught by Execute, so it reaches the
            // process-wide handler, which is the path being tested.
            new Thread(() => throw new InvalidOperationException("A failure forced on a worker thread (--force-crash thread).")) { Name = "forced failure", IsBackground = true }.Start();
            // Holds the game's thread so that no further frame runs while the other thread's
            // failure ends the process.
            Thread.Sleep(Timeout.Infinite);
        }
        // Passes through Execute, which catches only HostUnavailableException around the host.
        throw new InvalidOperationException("A failure forced on the game's thread (--force-crash main).");
    }

    /// <summary>
    /// Prints one line and returns the code, so a caller can refuse and leave in a single
    /// statement.
    /// </summary>
    private static int Fail(TextWriter errors, string message, int code = ExitUsage)
    {
        errors.WriteLine($"orvane: {message}");
        return code;
    }
}

/// <summary>Runs the world's frames: headless, or in a window.</summary>
public interface IGameHost
{
    /// <summary>
    /// Loads the scene, steps the world and returns an exit code. The script is null without
    /// --input; a host that cannot start throws HostUnavailableException.
    /// </summary>
    int Run(World world, string sceneName, RunOptions options, InputScript? script);
}

/// <summary>The window could not be opened (no display, no graphics).</summary>
public sealed class HostUnavailableException(string message) : Exception(message);

/// <summary>No window: fixed frame time, never sleeps, runs as fast as the machine allows.</summary>
public sealed class HeadlessHost : IGameHost
{
    public int Run(World world, string sceneName, RunOptions options, InputScript? script)
    {
        if (!world.LoadSceneNow(sceneName)) return GameRun.ExitUsage;
        const float dt = RunOptions.HeadlessFrameTime;
        // Without --frames the limit is int.MaxValue, which at 1/60 s a frame is about 414 days of
        // game time.
        int framesLeft = options.Frames ?? int.MaxValue;
        while (!world.QuitRequested && framesLeft-- > 0)
        {
            double now = world.Time.UnscaledTimeAsDouble;
            // Summed frame times can land a hair under the limit, such as 0.9999999999 for 1; the
            // tolerance keeps that from costing an extra frame.
            if (options.Seconds is { } limit && now >= limit - 1e-9) break;
            // Feeds input up to the end of the coming frame, and before the step, so that the step
            // sees it: at 1.0 s, input up to about 1.0167 s.
            script?.FeedUntil(now + dt, world.Input);
            world.Step(dt);
            GameRun.AfterFrame(world, options);
        }
        return GameRun.ExitOk;
    }
}

internal static partial class Hosts
{
    /// <summary>The native window on Raylib.</summary>
    public static IGameHost CreateWindowed(TextWriter errors) => new DesktopHost(errors);
}
