using Quillon.Orvane.Engine;
using Quillon.Orvane.Engine.Desktop;

namespace Quillon.Orvane.App;

/// <summary>
/// Runs the world in the native window: input, one world step, drawing and sound, once per frame, until
/// the window is closed or the game quits. With --screenshot (or --frames), --record or --input frames last
/// a fixed 1/60 s so the same run draws the same picture and replays the same battle.
/// </summary>
public sealed class DesktopHost(TextWriter errors) : IGameHost
{
    public const int DefaultScreenshotFrames = 30;

    public int Run(World world, string sceneName, RunOptions options, InputScript? script)
    {
        DesktopWindow window;
        try
        {
            var graphics = world.Settings.Values.Graphics;
            // Smoothed edges cost the software renderer dearly: only the high quality asks for them (from the next start on, if changed).
            bool multisample = world.Graphics.Quality == GraphicsQuality.High;
            window = DesktopWindow.Open(world.Log, graphics.Width, graphics.Height, graphics: graphics, multisample: multisample, cannotOpen: why =>
            {
                errors.WriteLine($"orvane: cannot open the game window: {why}");
                errors.Flush();
                Environment.Exit(GameRun.ExitFailure);
            });
        }
        catch (DesktopUnavailableException e)
        {
            throw new HostUnavailableException($"cannot open the game window: {e.Message}");
        }
        using (window)
        {
            world.Screen.Resize(Math.Max(1, window.Width), Math.Max(1, window.Height));
            if (!world.LoadSceneNow(sceneName)) return GameRun.ExitUsage;
            string? shot = options.ScreenshotFile;
            int? frameLimit = options.Frames ?? (shot is not null ? DefaultScreenshotFrames : null);
            // A recorded or replayed run steps fixed frames too, so that it replays the same battle.
            bool fixedStep = frameLimit is not null || options.RecordFile is not null || options.InputFile is not null;
            int frames = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var frameTimes = new FrameTimes();
            while (!window.CloseRequested && !world.QuitRequested)
            {
                double now = world.Time.UnscaledTimeAsDouble;
                if (options.Seconds is { } limit && now >= limit - 1e-9) break;
                window.PollInput(world);
                float dt = fixedStep || frames == 0 ? RunOptions.HeadlessFrameTime : Math.Clamp(window.FrameTime, 0f, 0.25f);
                script?.FeedUntil(now + dt, world.Input);
                world.Step(dt);
                GameRun.AfterFrame(world, options);
                frames++;
                bool last = frames == frameLimit;
                try
                {
                    window.Present(world, last ? shot : null);
                }
                catch (IOException e)
                {
                    errors.WriteLine($"orvane: {e.Message}");
                    return GameRun.ExitFailure;
                }
                if (frames == 1)
                {
                    var started = System.Diagnostics.Process.GetCurrentProcess().StartTime;
                    world.Log.Info($"First frame drawn {(DateTime.Now - started).TotalSeconds:0.00} s after the program started.");
                }
                frameTimes.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                if (last) break;
            }
            if (frameTimes.Summary() is { } summary) world.Log.Info(summary);
            return GameRun.ExitOk;
        }
    }
}

/// <summary>How long the window's frames took on the wall clock, the first second left out (loading, warming up).</summary>
internal sealed class FrameTimes
{
    private const int Skip = 60;
    private readonly List<double> _ms = new();
    private int _seen;

    public void Add(double ms)
    {
        if (++_seen > Skip && _ms.Count < 100_000) _ms.Add(ms);
    }

    public string? Summary()
    {
        if (_ms.Count < 30) return null;
        var sorted = _ms.Order().ToArray();
        return $"Frame time over {sorted.Length} frames: mean {_ms.Average():0.00} ms, median {sorted[sorted.Length / 2]:0.00} ms, " +
               $"95th percentile {sorted[(int)(sorted.Length * 0.95)]:0.00} ms.";
    }
}
