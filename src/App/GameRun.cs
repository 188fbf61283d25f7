using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.App;

/// <summary>One run of the game from the command line: checks the options, builds the world, runs a host.</summary>
public static class GameRun
{
    public const int ExitOk = 0;
    public const int ExitUsage = 2;
    public const int ExitFailure = 1;
    public const int ExitCrash = 3;

    public static int Execute(RunOptions options, TextWriter errors)
    {
        if (options.Seconds is { } s && (!(s >= 0) || double.IsInfinity(s)))
            return Fail(errors, $"--seconds must be zero or a positive number of seconds, not {s}.");
        if (options.Frames is { } f && f <= 0)
            return Fail(errors, $"--frames must be a positive number of frames, not {f}.");
        if (options.ScreenshotFile is not null && options.Headless)
            return Fail(errors, "--screenshot needs the window; it cannot be combined with --headless.");

        GraphicsQuality quality = default;
        if (options.Quality is { } q && (!q.All(char.IsLetter) || !Enum.TryParse(q, ignoreCase: true, out quality)))
            return Fail(errors, $"--quality must be low, medium or high, not '{options.Quality}'.");

        InputScript? script = null;
        if (options.InputFile is { } inputPath)
        {
            try
            {
                script = InputScript.Load(inputPath);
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

        // Found out now, not after the whole run.
        if (options.ReportFile is { } reportPath && SafeFile.CannotWrite(reportPath) is { } why)
            return Fail(errors, $"The report file '{reportPath}' cannot be written: {why}.");
        if (options.ForceCrash is { } crash && crash is not ("main" or "thread"))
            return Fail(errors, $"--force-crash takes main or thread, not {Log.Quote(crash, 40)}.");

        // A replay is the same battle on any machine: it reads none of the player's own preferences or
        // settings (and writes none) unless a folder is named for it.
        var dataFolder = options.PrefsDir ?? (script is null ? PlayerData.DefaultFolder() : null);
        var world = new World(new WorldOptions { Seed = options.Seed, PreferencesFolder = dataFolder });
        CrashLog.Attach(world, dataFolder);
        GameContent.Install(world);
        if (options.Quality is not null) world.Graphics.Quality = quality; // else the player's setting

        var sceneName = options.Scene ?? world.Scenes.First;
        if (!world.Scenes.Contains(sceneName))
            return Fail(errors, $"There is no scene named '{sceneName}'. Scenes: {string.Join(", ", world.Scenes.Names)}.");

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
            world.GetModule<SettingsStore>()?.Flush(); // a change made just before the end is kept
        }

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
        if (options.ForceCrash is null || world.Time.FrameCount != 3) return;
        world.Log.Warning($"Failing on purpose (--force-crash {options.ForceCrash}) to check the crash log.");
        if (options.ForceCrash == "thread")
        {
            new Thread(() => throw new InvalidOperationException("A failure forced on a worker thread (--force-crash thread).")) { Name = "forced failure", IsBackground = true }.Start();
            Thread.Sleep(Timeout.Infinite);
        }
        throw new InvalidOperationException("A failure forced on the game's thread (--force-crash main).");
    }

    private static int Fail(TextWriter errors, string message, int code = ExitUsage)
    {
        errors.WriteLine($"orvane: {message}");
        return code;
    }
}

/// <summary>Runs the world's frames: headless, or in a window.</summary>
public interface IGameHost
{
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
        int framesLeft = options.Frames ?? int.MaxValue;
        while (!world.QuitRequested && framesLeft-- > 0)
        {
            double now = world.Time.UnscaledTimeAsDouble;
            if (options.Seconds is { } limit && now >= limit - 1e-9) break;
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
