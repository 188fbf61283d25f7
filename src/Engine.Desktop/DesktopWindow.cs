using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>The window could not be opened (no display, no OpenGL).</summary>
public sealed class DesktopUnavailableException(string message) : Exception(message);

/// <summary>
/// The game's native window: reads the keyboard, mouse and touches into the world's input, draws the
/// world (3D view, then HUD), plays its sound, and saves the frame as a picture on request.
/// One per process, used from the thread that opened it.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Orvane";

    private readonly SceneRenderer _scene;
    private readonly HudRenderer _hud;
    private readonly DesktopInput _input;
    private readonly DesktopAudio _audio;
    private readonly DisplayControl _display = new();
    private bool _displayOpened;
    private bool _open;
    private bool _cursorLocked;
    private int _steadyPolls;
    private int _frames;
    private bool _frameToShow;
    private readonly Stopwatch _frameClock = new();
    private float _frameTime;
    private readonly FrameRate _frameRate = new();

    private DesktopWindow(LogSink log)
    {
        _scene = new SceneRenderer();
        _hud = new HudRenderer(log);
        _audio = new DesktopAudio(log);
        _input = new DesktopInput(log);
        _open = true;
    }

    /// <summary>
    /// Opens a resizable window of the given size, with vertical sync and smoothing as the graphics settings say; throws <see cref="DesktopUnavailableException"/> when
    /// none can be had. The window library goes on after a failure of its own and crashes the process, so
    /// a failure it reports while opening calls <paramref name="cannotOpen"/> with what it said, which must
    /// end the process (the default prints it and exits with code 1).
    /// </summary>
    public static unsafe DesktopWindow Open(LogSink log, int width = 1280, int height = 720, Action<string>? cannotOpen = null,
        GraphicsSettings? graphics = null, bool multisample = false)
    {
        using var hold = HoldDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Smoothed edges (four samples a pixel) where the driver gives them: the high quality asks for it, but
        // not of a machine that can only draw in software, where the samples would cost more than the frame.
        multisample &= !Software_Only();
        Raylib.SetConfigFlags(DisplayControl.OpeningFlags(graphics ?? new GraphicsSettings()) | (multisample ? ConfigFlags.Msaa4xHint : 0));
        _cannotOpen = cannotOpen ?? DefaultCannotOpen;
        Raylib.SetTraceLogCallback(&WhileOpening);
        try
        {
            Raylib.InitWindow(width, height, Title);
        }
        finally
        {
            Raylib.SetTraceLogCallback(null); // the library's own printing again
        }
        if (!Raylib.IsWindowReady())
            throw new DesktopUnavailableException("the window could not be opened (no usable display or OpenGL 3.3).");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, back), never the window
        Raylib.SetWindowMinSize(320, 180);
        WindowIcon.Set();
        return new DesktopWindow(log);
    }

    private static Action<string> _cannotOpen = DefaultCannotOpen;

    private static void DefaultCannotOpen(string why)
    {
        Console.Error.WriteLine($"orvane: cannot open the game window: {why}");
        Environment.Exit(1);
    }

    /// <summary>
    /// The window library's errors that mean no window: no display or platform, no OpenGL, not 3.3, no pixel
    /// format, a platform failure. After one of these, the library goes on with no window and crashes.
    /// </summary>
    private static readonly int[] NoWindowErrors = [65542, 65543, 65544, 65545, 65550];

    /// <summary>What the window library says while it opens the window: printed as it would, and a failure to get one stops here.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void WhileOpening(int level, sbyte* format, sbyte* args)
    {
        try
        {
            Report(level, NativeText.Format(format, args));
        }
        catch (Exception e)
        {
            // Nothing may fly back into the library: that would end the process without a word.
            Console.Error.WriteLine($"WARNING: a message of the window library could not be read: {e.Message}");
        }
    }

    private static void Report(int level, string text)
    {
        string? why = null;
        var error = System.Text.RegularExpressions.Regex.Match(text, @"^GLFW: Error: (\d+) Description: (.*)$");
        if (error.Success && NoWindowErrors.Contains(int.Parse(error.Groups[1].ValueSpan, System.Globalization.CultureInfo.InvariantCulture)))
            why = error.Groups[2].Value;
        else if (text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
            why = text["GLFW: ".Length..];
        if (why is not null)
        {
            _cannotOpen(why.TrimEnd('.') + ".");
            Environment.Exit(1);
        }
        Console.Error.WriteLine($"{(level >= (int)TraceLogLevel.Error ? "ERROR" : "WARNING")}: {text}");
    }

    /// <summary>A Linux machine with no graphics device (no DRM node, no NVIDIA device) or told to draw in software: OpenGL will be Mesa's rasteriser.</summary>
    private static bool Software_Only()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (!OperatingSystem.IsLinux()) return false;
        bool dri = Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any();
        return !dri && !File.Exists("/dev/nvidia0");
    }

    /// <summary>
    /// A connection to the X display (null where there is no X: not Linux), held until disposed. The window
    /// library crashes the process when it cannot reach the display, so <see cref="Open"/> asks first and
    /// refuses with a clear message instead, and holds it until the window is open. An X server whose last
    /// client leaves resets, and a window opened during that moment finds no display: a program that
    /// closes one window and opens the next holds the display across both.
    /// </summary>
    public static unsafe IDisposable? HoldDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new DesktopUnavailableException("no display to open a window on (DISPLAY is not set); run under xvfb-run or use --headless.");
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            throw new DesktopUnavailableException("the X11 client library (libX11.so.6) is not installed.");
        var open = (delegate* unmanaged<sbyte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        nint d = open(null);
        if (d == 0)
        {
            NativeLibrary.Free(x11);
            throw new DesktopUnavailableException($"the X display '{display}' cannot be opened.");
        }
        return new DisplayHold(x11, d);
    }

    private sealed unsafe class DisplayHold(nint x11, nint display) : IDisposable
    {
        public void Dispose()
        {
            ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            NativeLibrary.Free(x11);
        }
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>The close button was pressed.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Seconds the last frame took on the wall clock (from one input poll to the next).</summary>
    public float FrameTime => _frameTime;

    public bool HasSound => _audio.Ready;

    /// <summary>Meshes sent to the GPU since the window opened, counting re-uploads of changed ones.</summary>
    public int MeshUploads => _scene.Uploads;

    /// <summary>3D draw calls and triangles of the last frame drawn.</summary>
    public (int DrawCalls, int Triangles) SceneStats => (_scene.DrawCalls, _scene.Triangles);

    /// <summary>
    /// Where the last frame's drawing went, in ms on this thread: handing the 3D view to OpenGL (a software
    /// renderer shades the vertices here), the HUD, and finishing the frame before it (waiting for its pixels, showing them).
    /// </summary>
    public readonly record struct FrameParts(double SceneMs, double HudMs, double FinishMs);

    public FrameParts LastFrame { get; private set; }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Before each world step: the window's size and what the player pressed.</summary>
    public void PollInput(World world)
    {
        _frameTime = _frameClock.IsRunning ? (float)_frameClock.Elapsed.TotalSeconds : 0f;
        _frameClock.Restart();
        _frameRate.Add(_frameTime);
        Raylib.PollInputEvents();
        world.Graphics.Presenting = true; // this world is drawn: its effects are kept
        if (!_displayOpened)
        {
            _displayOpened = true;
            _display.Opened(world);
        }
        else _display.Update(world);
        int w = Math.Max(1, Width), h = Math.Max(1, Height);
        if (world.Screen.Width != w || world.Screen.Height != h) world.Screen.Resize(w, h);
        if (world.Input.CursorLocked != _cursorLocked)
        {
            // The battle takes the mouse (hidden, held in the window, its motion the view) or gives it back.
            _cursorLocked = world.Input.CursorLocked;
            if (_cursorLocked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            _steadyPolls = 0;
        }
        // The library moves the pointer itself as it takes or frees it: that is no motion of the player's.
        _input.Poll(world.Input, h, steadyPointer: _steadyPolls++ >= 2);
    }

    /// <summary>
    /// After each world step: shows the frame drawn before it, draws this one, plays the sound, and saves the
    /// picture when asked (PNG). A drawn frame is handed to OpenGL at once but shown only at the next call:
    /// a software renderer fills its pixels on its own threads while the next world step runs, instead of
    /// the step waiting for them: the frame is on screen one world step later, and the next one starts sooner.
    /// </summary>
    public void Present(World world, string? screenshotPath = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        if (_frameToShow) Raylib.SwapScreenBuffer(); // waits for the pixels of the last frame, shows them
        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        _scene.Draw(world);
        long t2 = Stopwatch.GetTimestamp();
        _hud.Draw(world);
        DisplayControl.Draw_Frame_Rate(world, _hud, _frameRate);
        Rlgl.DrawRenderBatchActive(); // the HUD's batch handed over here, so its cost is counted as the HUD's
        long t3 = Stopwatch.GetTimestamp();
        if (screenshotPath is not null) Save(screenshotPath);
        GlNative.Flush();
        _frameToShow = true;
        LastFrame = new FrameParts(Ms(t2 - t1), Ms(t3 - t2), Ms(t1 - t0));
        _audio.Sync(world);
        if (++_frames % 600 == 0)
        {
            _scene.ReleaseUnused();
            _hud.ReleaseUnused();
        }
    }

    private static void Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path)) throw new IOException($"the frame could not be saved to '{path}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _audio.Dispose();
        _hud.Dispose();
        _scene.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>Conversions at the boundary with the right-handed drawing library.</summary>
internal static class Rl
{
    /// <summary>The engine is left-handed; mirroring z makes it right-handed without mirroring the picture.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Raylib_cs.Color ToRl(Engine.Color c) => new(
        (byte)MathF.Round(Mathx.Clamp01(c.R) * 255f), (byte)MathF.Round(Mathx.Clamp01(c.G) * 255f),
        (byte)MathF.Round(Mathx.Clamp01(c.B) * 255f), (byte)MathF.Round(Mathx.Clamp01(c.A) * 255f));
}
