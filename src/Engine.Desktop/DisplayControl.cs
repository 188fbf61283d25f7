using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>
/// Keeps the window as the player's graphics settings say: windowed at its size, fullscreen at the
/// monitor's resolution, or exclusive fullscreen at the chosen one; vertical sync on or off. A change in the
/// settings is applied in the next frame; a window the player resizes by hand keeps its new size in them.
/// Tells the world which monitor it is on and that monitor's modes.
/// </summary>
internal sealed unsafe class DisplayControl
{
    private DisplayMode _mode = DisplayMode.Windowed;
    private PixelSize _size;
    private PixelSize _requested;
    private bool _vsync;
    private int _monitor = -1;
    private int _frames;

    /// <summary>The window flags to open with: resizable, vertical sync as set (the renderer draws each quality its own way).</summary>
    public static ConfigFlags OpeningFlags(GraphicsSettings g) => g.VSync ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow;

    /// <summary>Right after the window opened (at its first size, with the flags of <see cref="OpeningFlags"/>).</summary>
    public void Opened(World world)
    {
        var g = world.Settings.Values.Graphics;
        _vsync = g.VSync;
        _size = new PixelSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Watch_Monitor(world);
        Apply(world);
    }

    /// <summary>Each frame before the world steps: follows the settings and the player's hand on the window.</summary>
    public void Update(World world)
    {
        if (++_frames % 30 == 0) Watch_Monitor(world);
        var settings = world.Settings;
        var g = settings.Values.Graphics;
        // A windowed window resized by hand keeps that size.
        if (_mode == DisplayMode.Windowed && g.Mode == DisplayMode.Windowed && Raylib.IsWindowResized())
        {
            var now = new PixelSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (now != _size && now.Width >= GraphicsSettings.MinWidth && now.Height >= GraphicsSettings.MinHeight)
            {
                _size = now;
                if ((g.Width, g.Height) != (now.Width, now.Height))
                {
                    (g.Width, g.Height) = (now.Width, now.Height);
                    settings.Changed();
                }
            }
        }
        Apply(world);
    }

    private void Apply(World world)
    {
        var g = world.Settings.Values.Graphics;
        if (g.VSync != _vsync)
        {
            _vsync = g.VSync;
            if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        var monitor = world.Display.Monitor;
        var wanted = new PixelSize(Math.Min(g.Width, monitor.Width), Math.Min(g.Height, monitor.Height));
        if (g.Mode != _mode)
        {
            // Back to a window first, then on to the new mode.
            if (_mode == DisplayMode.Fullscreen) Raylib.ToggleBorderlessWindowed();
            else if (_mode == DisplayMode.Exclusive) Raylib.ToggleFullscreen();
            _mode = DisplayMode.Windowed;
            _size = default;
            _requested = default; // the size is asked for again in the new mode
            switch (g.Mode)
            {
                case DisplayMode.Fullscreen:
                    Raylib.ToggleBorderlessWindowed();
                    _mode = DisplayMode.Fullscreen;
                    break;
                case DisplayMode.Exclusive:
                    Raylib.SetWindowSize(wanted.Width, wanted.Height);
                    Raylib.ToggleFullscreen();
                    _mode = DisplayMode.Exclusive;
                    _size = Match_Monitor(wanted);
                    break;
            }
        }
        if (_mode != DisplayMode.Fullscreen && wanted != _size && _requested != wanted)
        {
            Raylib.SetWindowSize(wanted.Width, wanted.Height);
            if (_mode == DisplayMode.Windowed) Centre(wanted);
            _size = _mode == DisplayMode.Exclusive ? Match_Monitor(wanted) : wanted;
        }
        _requested = wanted;
    }

    /// <summary>
    /// In exclusive fullscreen the monitor takes the nearest mode it has; when that is not the size asked for
    /// (or it cannot switch at all), the picture is drawn at the size it did take, so it fills the screen.
    /// </summary>
    private PixelSize Match_Monitor(PixelSize wanted)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var took = new PixelSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (took.Width <= 0 || took.Height <= 0 || took == wanted) return wanted;
        Raylib.SetWindowSize(took.Width, took.Height);
        return took;
    }

    /// <summary>Puts the window in the middle of its monitor.</summary>
    private void Centre(PixelSize size)
    {
        if (_monitor < 0) return;
        var at = Raylib.GetMonitorPosition(_monitor);
        int w = Raylib.GetMonitorWidth(_monitor), h = Raylib.GetMonitorHeight(_monitor);
        Raylib.SetWindowPosition((int)at.X + Math.Max(0, (w - size.Width) / 2), (int)at.Y + Math.Max(0, (h - size.Height) / 2));
    }

    private void Watch_Monitor(World world)
    {
        int monitor = Raylib.GetCurrentMonitor();
        if (monitor == _monitor && world.Display.HasWindow) return;
        _monitor = monitor;
        int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
        if (w <= 0 || h <= 0) (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        world.Display.SetMonitor(new PixelSize(w, h), MonitorModes.Of(monitor));
        world.Log.Info($"The window is on monitor {monitor} ({Marshal.PtrToStringUTF8((nint)Raylib.GetMonitorName(monitor))}) of {w} × {h}; {world.Display.Modes.Count} mode(s) reach that far.");
    }

    /// <summary>"60 FPS" in the top right corner, when the player asked for it.</summary>
    public static void Draw_Frame_Rate(World world, HudRenderer hud, FrameRate rate)
    {
        if (!world.Settings.Values.Graphics.ShowFrameRate) return;
        float scale = MathF.Max(0.75f, Raylib.GetScreenHeight() / 720f);
        hud.Draw_Corner_Text(rate.Text, new Vector2(Raylib.GetScreenWidth() - 14f * scale, 10f * scale), 20f * scale);
    }
}

/// <summary>
/// The sizes the monitors offer, where the system tells them (X11's RandR on Linux); elsewhere, or when it
/// will not say, null, and the world offers the common sizes that fit the monitor.
/// </summary>
internal static unsafe class MonitorModes
{
    // XRRModeInfo on a 64-bit system: id, width, height, then fields this does not read; 80 bytes in all.
    private const int ModeInfoSize = 80;

    public static IEnumerable<PixelSize>? Of(int monitor)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        nint x11 = 0, randr = 0, display = 0;
        try
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out x11) || !NativeLibrary.TryLoad("libXrandr.so.2", out randr)) return null;
            var open = (delegate* unmanaged<sbyte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var root = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var resources = (delegate* unmanaged<nint, nuint, nint>)NativeLibrary.GetExport(randr, "XRRGetScreenResourcesCurrent");
            var free = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(randr, "XRRFreeScreenResources");
            display = open(null);
            if (display == 0) return null;
            nint res = resources(display, root(display));
            if (res == 0) return null;
            try
            {
                // XRRScreenResources: two times, ncrtc and crtcs, noutput and outputs, then nmode and modes.
                int nmode = *(int*)(res + 48);
                byte* modes = *(byte**)(res + 56);
                if (nmode <= 0 || nmode > 4096 || modes == null) return null;
                var list = new List<PixelSize>(nmode);
                for (int i = 0; i < nmode; i++)
                {
                    byte* m = modes + i * ModeInfoSize;
                    uint w = *(uint*)(m + 8), h = *(uint*)(m + 12);
                    if (w is >= GraphicsSettings.MinWidth and <= GraphicsSettings.MaxSize && h is >= GraphicsSettings.MinHeight and <= GraphicsSettings.MaxSize)
                        list.Add(new PixelSize((int)w, (int)h));
                }
                return list.Count > 0 ? list : null;
            }
            finally
            {
                free(res);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException)
        {
            return null;
        }
        finally
        {
            if (display != 0 && x11 != 0) ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            if (randr != 0) NativeLibrary.Free(randr);
            if (x11 != 0) NativeLibrary.Free(x11);
        }
    }
}

/// <summary>Frames a second over the last half second, as the corner shows it: steady enough to read.</summary>
public sealed class FrameRate
{
    private const double Span = 0.5;
    private double _seconds;
    private int _frames;
    private int _shown = -1;

    public int Value { get; private set; }

    public string Text { get; private set; } = "0 FPS";

    public void Add(double frameSeconds)
    {
        if (!(frameSeconds > 0)) return;
        _seconds += frameSeconds;
        _frames++;
        if (_seconds < Span) return;
        Value = (int)Math.Round(_frames / _seconds);
        _seconds = 0;
        _frames = 0;
        if (Value == _shown) return;
        _shown = Value;
        Text = $"{Value} FPS";
    }
}
