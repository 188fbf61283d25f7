namespace Quillon.Orvane.Engine;

/// <summary>A size in pixels: a window's, or a monitor's mode.</summary>
public readonly record struct PixelSize(int Width, int Height)
{
    public override string ToString() => $"{Width} × {Height}";
}

/// <summary>
/// What the window knows of the monitor it is on: its own resolution and the modes it offers, largest first.
/// The window fills it in; without one it holds a common desktop monitor's, so menus and tests see the same
/// choices.
/// </summary>
public sealed class DisplayInfo
{
    private static readonly PixelSize[] Common =
    [
        new(3840, 2160), new(2560, 1440), new(1920, 1200), new(1920, 1080), new(1680, 1050), new(1600, 900),
        new(1440, 900), new(1366, 768), new(1280, 800), new(1280, 720), new(1024, 768), new(960, 540), new(800, 600),
    ];

    private PixelSize[] _modes = Fitting(Common, new PixelSize(1920, 1080));
    private PixelSize[] _windowSizes = Fitting(Common, new PixelSize(1920, 1080));

    /// <summary>The monitor's own resolution (what borderless fullscreen covers).</summary>
    public PixelSize Monitor { get; private set; } = new(1920, 1080);

    /// <summary>The modes the monitor offers for exclusive fullscreen, largest first, each once.</summary>
    public IReadOnlyList<PixelSize> Modes => _modes;

    /// <summary>The sizes offered for a window: the monitor's modes and the common desktop sizes that fit on it.</summary>
    public IReadOnlyList<PixelSize> WindowSizes => _windowSizes;

    /// <summary>The sizes to choose from in a display mode.</summary>
    public IReadOnlyList<PixelSize> SizesFor(DisplayMode mode) => mode == DisplayMode.Exclusive ? _modes : _windowSizes;

    /// <summary>A window is showing the game.</summary>
    public bool HasWindow { get; private set; }

    /// <summary>
    /// Set by the window: the monitor's resolution and the modes it reported (none: the common desktop sizes
    /// that fit the monitor stand for them).
    /// </summary>
    public void SetMonitor(PixelSize monitor, IEnumerable<PixelSize>? modes)
    {
        HasWindow = true;
        Monitor = monitor;
        var reported = modes?.ToArray() ?? Common;
        _modes = Fitting(reported, monitor);
        _windowSizes = Fitting(reported.Concat(Common), monitor);
    }

    private static PixelSize[] Fitting(IEnumerable<PixelSize> sizes, PixelSize monitor) =>
        sizes.Where(m => m.Width >= GraphicsSettings.MinWidth && m.Height >= GraphicsSettings.MinHeight
                && m.Width <= monitor.Width && m.Height <= monitor.Height)
            .Append(monitor)
            .Distinct()
            .OrderByDescending(m => m.Width * (long)m.Height).ThenByDescending(m => m.Width)
            .ToArray();
}

public sealed partial class World
{
    /// <summary>The monitor the game is shown on, and its modes.</summary>
    public DisplayInfo Display { get; } = new();
}
