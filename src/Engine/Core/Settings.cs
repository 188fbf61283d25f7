namespace Quillon.Orvane.Engine;

/// <summary>How the window shows the game.</summary>
public enum DisplayMode
{
    Windowed,
    /// <summary>A borderless window covering the monitor at its own resolution.</summary>
    Fullscreen,
    /// <summary>The monitor switched to the chosen resolution.</summary>
    Exclusive,
}

/// <summary>How much the window draws (the renderer decides what each level switches).</summary>
public enum GraphicsQuality { Low, Medium, High }

/// <summary>W/S (or the stick) as held throttle, or as the three-step lever moved a step per press.</summary>
public enum ThrottleMode { Hold, Lever }

/// <summary>When the on-screen touch controls show: after a real touch, always, or never.</summary>
public enum TouchControlsMode { Auto, Always, Never }

/// <summary>The three mixer levels as their sliders show them, in decibels; the bottom of the range is silence.</summary>
public sealed class AudioSettings
{
    public const float Min = -40f;
    public const float Max = 0f;

    public float Master;
    public float Effects;
    public float Music;
}

public sealed class GraphicsSettings
{
    public const int MinWidth = 320, MinHeight = 180, MaxSize = 16384;

    public DisplayMode Mode = DisplayMode.Windowed;

    /// <summary>The window's size when windowed, and the monitor's resolution in exclusive fullscreen.</summary>
    public int Width = 1280;

    public int Height = 720;

    public bool VSync = true;

    public GraphicsQuality Quality = GraphicsQuality.Medium;

    public bool ShowFrameRate;
}

public sealed class ControlSettings
{
    public const float MinSensitivity = 0.02f, MaxSensitivity = 1f;
    public const float MinSightSensitivity = 0.1f, MaxSightSensitivity = 2f;
    public const float MaxDeadZone = 0.9f;

    /// <summary>Degrees the camera turns per pixel of mouse motion.</summary>
    public float MouseSensitivity = 0.15f;

    public bool InvertY;

    /// <summary>The mouse's gain in the gun sight, as a part of <see cref="MouseSensitivity"/> (scaled further with the sight's zoom).</summary>
    public float SightSensitivity = 0.5f;

    public ThrottleMode Throttle = ThrottleMode.Hold;

    public TouchControlsMode TouchControls = TouchControlsMode.Auto;

    /// <summary>How far the left stick moves before it drives (0–0.9 of its travel).</summary>
    public float LeftStickDeadZone = 0.2f;

    /// <summary>How far the right stick moves before it turns the camera.</summary>
    public float RightStickDeadZone = 0.15f;
}

/// <summary>What the minimap shows: a small map in its corner, a larger one, or none (M steps through them).</summary>
public enum MinimapMode { Small, Large, Off }

public sealed class HudSettings
{
    public MinimapMode Minimap = MinimapMode.Small;

    /// <summary>The minimap turns with the view (what is ahead is up) instead of keeping north up.</summary>
    public bool MinimapPlayerUp;
}

/// <summary>
/// Everything the player sets in Options, kept between runs in the settings file. Each group can be put back
/// to its defaults on its own (a fresh group is all defaults).
/// </summary>
public sealed class GameSettings
{
    public AudioSettings Audio = new();
    public GraphicsSettings Graphics = new();
    public ControlSettings Controls = new();
    public HudSettings Hud = new();

    /// <summary>The file's shape: a key per value, by group. Version 1 is the first.</summary>
    public static readonly RecordSchema<GameSettings> Schema = new RecordSchema<GameSettings>(1, () => new GameSettings())
        .Number("audio.master", s => s.Audio.Master, (s, v) => s.Audio.Master = v, AudioSettings.Min, AudioSettings.Max)
        .Number("audio.effects", s => s.Audio.Effects, (s, v) => s.Audio.Effects = v, AudioSettings.Min, AudioSettings.Max)
        .Number("audio.music", s => s.Audio.Music, (s, v) => s.Audio.Music = v, AudioSettings.Min, AudioSettings.Max)
        .Choice("graphics.display", s => s.Graphics.Mode, (s, v) => s.Graphics.Mode = v)
        .Integer("graphics.width", s => s.Graphics.Width, (s, v) => s.Graphics.Width = v, GraphicsSettings.MinWidth, GraphicsSettings.MaxSize)
        .Integer("graphics.height", s => s.Graphics.Height, (s, v) => s.Graphics.Height = v, GraphicsSettings.MinHeight, GraphicsSettings.MaxSize)
        .Bool("graphics.vsync", s => s.Graphics.VSync, (s, v) => s.Graphics.VSync = v)
        .Choice("graphics.quality", s => s.Graphics.Quality, (s, v) => s.Graphics.Quality = v)
        .Bool("graphics.showFrameRate", s => s.Graphics.ShowFrameRate, (s, v) => s.Graphics.ShowFrameRate = v)
        .Number("controls.mouseSensitivity", s => s.Controls.MouseSensitivity, (s, v) => s.Controls.MouseSensitivity = v,
            ControlSettings.MinSensitivity, ControlSettings.MaxSensitivity)
        .Bool("controls.invertY", s => s.Controls.InvertY, (s, v) => s.Controls.InvertY = v)
        .Number("controls.sightSensitivity", s => s.Controls.SightSensitivity, (s, v) => s.Controls.SightSensitivity = v,
            ControlSettings.MinSightSensitivity, ControlSettings.MaxSightSensitivity)
        .Choice("controls.throttle", s => s.Controls.Throttle, (s, v) => s.Controls.Throttle = v)
        .Choice("controls.touchControls", s => s.Controls.TouchControls, (s, v) => s.Controls.TouchControls = v)
        .Number("controls.leftStickDeadZone", s => s.Controls.LeftStickDeadZone, (s, v) => s.Controls.LeftStickDeadZone = v, 0f, ControlSettings.MaxDeadZone)
        .Number("controls.rightStickDeadZone", s => s.Controls.RightStickDeadZone, (s, v) => s.Controls.RightStickDeadZone = v, 0f, ControlSettings.MaxDeadZone)
        .Choice("hud.minimap", s => s.Hud.Minimap, (s, v) => s.Hud.Minimap = v)
        .Bool("hud.minimapPlayerUp", s => s.Hud.MinimapPlayerUp, (s, v) => s.Hud.MinimapPlayerUp = v);
}

/// <summary>
/// The player's settings and their file, "settings.json" in the player's data folder (in memory only for a
/// world without one). Read once when the world first asks; a change is written a moment after it is made
/// (a dragged slider writes once, not every frame), when a scene is left, and by <see cref="Flush"/> at exit.
/// The game puts the kept levels into the mixer at start with <see cref="ApplyAudio"/>.
/// </summary>
public sealed class SettingsStore : WorldModule
{
    public const string FileName = "settings.json";

    /// <summary>A settings file is a few kilobytes; only this much of a larger one is read.</summary>
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>Seconds of real time a change waits before it is written, so a dragged slider writes once.</summary>
    public const double SaveDelay = 0.5;

    private byte[]? _onDisk;
    private bool _dirty;
    private double _changedAt;

    public SettingsStore(World world, string? folder) : base(world)
    {
        FilePath = folder is null ? null : Path.Combine(folder, FileName);
        Values = Load(out bool mended);
        if (mended) Save();
    }

    /// <summary>The file, or null when the settings live in memory only.</summary>
    public string? FilePath { get; }

    public GameSettings Values { get; }

    /// <summary>Something in <see cref="Values"/> changed: it is written soon.</summary>
    public void Changed()
    {
        _dirty = true;
        _changedAt = World.Time.UnscaledTimeAsDouble;
    }

    /// <summary>Writes a pending change now (at exit, before a scene change).</summary>
    public void Flush()
    {
        if (_dirty) Save();
    }

    /// <summary>Writes the settings to their file unless it already holds them; false (and an error logged) when it cannot.</summary>
    public bool Save()
    {
        _dirty = false;
        if (FilePath is not { } path) return true;
        var bytes = GameSettings.Schema.Write(Values);
        if (_onDisk is not null && bytes.AsSpan().SequenceEqual(_onDisk)) return true;
        try
        {
            SafeFile.WriteAtomic(path, bytes);
            _onDisk = bytes;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"Settings could not be saved to {Log.Quote(path, 200)}: {e.Message}");
            return false;
        }
    }

    /// <summary>Sets the mixer's levels from the settings, by the sliders' law: the bottom stop is silence.</summary>
    public void ApplyAudio()
    {
        var mixer = World.Audio.Mixer;
        mixer.SetFloat("Master_Volume", MixerLevel(Values.Audio.Master));
        mixer.SetFloat("SE_Volume", MixerLevel(Values.Audio.Effects));
        mixer.SetFloat("BGM_Volume", MixerLevel(Values.Audio.Music));
    }

    private static float MixerLevel(float slider) => slider <= AudioSettings.Min ? AudioMixer.Silence : slider;

    protected internal override void LateFrame()
    {
        if (_dirty && World.Time.UnscaledTimeAsDouble - _changedAt >= SaveDelay - 1e-9) Save();
    }

    protected internal override void SceneUnloaded() => Flush();

    private GameSettings Load(out bool mended)
    {
        mended = false;
        if (FilePath is not { } path) return GameSettings.Schema.Defaults();
        byte[]? bytes;
        bool cut;
        try
        {
            bytes = SafeFile.ReadHead(path, MaxFileBytes, out cut);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"Settings could not be read from {Log.Quote(path, 200)}: {e.Message}; the defaults are used.");
            return GameSettings.Schema.Defaults();
        }
        var read = GameSettings.Schema.Read(bytes, cut, SafeFile.Bytes(MaxFileBytes));
        _onDisk = bytes;
        if (!read.Problems.Any) return read.Value;

        foreach (var line in read.Problems.Lines) World.Log.Warning($"Settings {Log.Quote(path, 200)}: {line}");
        // The file as it was is kept beside the mended one, so nothing the player wrote is lost.
        try
        {
            var aside = SafeFile.SetAside(path);
            World.Log.Info($"The settings file as it was is kept as {Log.Quote(aside, 200)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"The damaged settings file {Log.Quote(path, 200)} could not be set aside: {e.Message}");
            return read.Value;
        }
        _onDisk = null;
        mended = true;
        return read.Value;
    }
}
