using Quillon.Orvane.Engine;
using Quillon.Orvane.Engine.Desktop;

namespace Quillon.Orvane.App;

/// <summary>
/// Runs the world in the native window: input, one world step, drawing and sound, once per frame, until
/// the window is closed or the game quits. With --screenshot (or --frames) frames last a fixed 1/60 s so
/// the same run draws the same picture.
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
            bool fixedStep = frameLimit is not null;
            int frames = 0;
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
                if (last) break;
            }
            return GameRun.ExitOk;
        }
    }
}
