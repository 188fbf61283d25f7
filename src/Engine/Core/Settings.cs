using System.Text.Json;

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
    /// <summary>The game's own bindings, which every fresh record starts from: the game names them once at start.</summary>
    public static Func<BindingTable> DefaultBindings { get; set; } = () => new BindingTable();

    public AudioSettings Audio = new();
    public GraphicsSettings Graphics = new();
    public ControlSettings Controls = new();
    public HudSettings Hud = new();

    /// <summary>What the player bound to each action; the input reads through this same table.</summary>
    public readonly BindingTable Bindings = DefaultBindings();

    /// <summary>Puts every control setting and binding back as the game came (the table stays the same object).</summary>
    public void Reset_Controls()
    {
        Controls = new ControlSettings();
        var defaults = DefaultBindings();
        foreach (var action in defaults.Actions) Bindings.Set(action, defaults[action].ToArray());
    }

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
        .Bool("hud.minimapPlayerUp", s => s.Hud.MinimapPlayerUp, (s, v) => s.Hud.MinimapPlayerUp = v)
        .Custom("bindings", Read_Bindings, Write_Bindings);

    /// <summary>
    /// The bindings as the file has them, action by action: an action this game does not let the player bind,
    /// a name that is no key or button, too many or none keep that action's default (one line each), and
    /// when keys still end up shared between actions every binding goes back to its default.
    /// </summary>
    private static void Read_Bindings(GameSettings s, JsonElement e, RecordProblems problems)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Key("bindings", $"is {RecordSchema<GameSettings>.Shown(e)}, not a group of actions; every binding is its default.");
            return;
        }
        var table = s.Bindings;
        var bindable = new HashSet<string>(Rebinding.Bindable(table), StringComparer.Ordinal);
        var defaults = table.Clone();
        var read = new List<InputBinding>();
        foreach (var p in e.EnumerateObject())
        {
            string key = "bindings." + p.Name;
            if (!bindable.Contains(p.Name))
            {
                problems.Key(key, "is not an action the player binds; it is left out.");
                continue;
            }
            string? bad = null;
            read.Clear();
            if (p.Value.ValueKind != JsonValueKind.Array) bad = $"is {RecordSchema<GameSettings>.Shown(p.Value)}, not a list of keys and buttons";
            else
            {
                foreach (var item in p.Value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String || !InputBinding.TryParse(item.GetString()!, out var b))
                    {
                        bad = $"holds {RecordSchema<GameSettings>.Shown(item)}, which is no key, mouse or pad button";
                        break;
                    }
                    if (!read.Contains(b)) read.Add(b);
                }
                int keys = read.Count(b => b.Device != InputDevice.Pad);
                if (bad is null && read.Count == 0) bad = "binds nothing";
                else if (bad is null && (keys > Rebinding.KeySlots || read.Count - keys > 1))
                    bad = $"binds more than {Rebinding.KeySlots} keys or buttons and one pad button";
            }
            if (bad is not null)
            {
                problems.Key(key, $"{bad}; its default is used.");
                continue;
            }
            table.Set(p.Name, read.ToArray());
        }
        // One key, one action: a later action that shares one takes its default; if that shares too, all do.
        var owner = new Dictionary<InputBinding, string>();
        foreach (var action in table.Actions)
        {
            foreach (var b in table[action])
            {
                if (owner.TryGetValue(b, out var first) && first != action)
                {
                    problems.Key("bindings." + action, $"shares {b} with {first}; its default is used.");
                    table.Set(action, defaults[action].ToArray());
                    break;
                }
                owner[b] = action;
            }
        }
        owner.Clear();
        foreach (var action in table.Actions)
        {
            foreach (var b in table[action])
            {
                if (owner.TryAdd(b, action)) continue;
                problems.Key("bindings", $"still share {b} between {owner[b]} and {action}; every binding is its default.");
                foreach (var a in defaults.Actions) table.Set(a, defaults[a].ToArray());
                return;
            }
        }
    }

    private static void Write_Bindings(GameSettings s, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var action in Rebinding.Bindable(DefaultBindings()))
        {
            w.WriteStartArray(action);
            foreach (var b in s.Bindings[action]) w.WriteStringValue(b.ToString());
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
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
    public const long MaxFileBytes = 256_000;

    /// <summary>Seconds of real time a change waits before it is written, so a dragged slider writes once.</summary>
    public const double SaveDelay = 0.5;

    private readonly PlayerFile<GameSettings> _file;
    private bool _dirty;
    private double _changedAt;

    public SettingsStore(World world, string? folder) : base(world)
    {
        _file = new PlayerFile<GameSettings>(folder is null ? null : Path.Combine(folder, FileName), GameSettings.Schema, world.Log, "Settings", MaxFileBytes);
        Values = _file.Load();
    }

    /// <summary>The file, or null when the settings live in memory only.</summary>
    public string? FilePath => _file.Path;

    public GameSettings Values { get; }

    /// <summary>Takes every value of <paramref name="other"/> as the player's (a replay plays with the settings it was recorded with).</summary>
    public void Use(GameSettings other)
    {
        var v = Values;
        v.Audio = other.Audio;
        v.Graphics = other.Graphics;
        v.Controls = other.Controls;
        v.Hud = other.Hud;
        foreach (var action in other.Bindings.Actions) v.Bindings.Set(action, other.Bindings[action].ToArray());
    }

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
        return _file.Save(Values);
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

    private DisplayMode _lastFullscreen = DisplayMode.Fullscreen;

    /// <summary>F11 or Alt+Enter: fullscreen (the kind last used) and back to a window, wherever the player is.</summary>
    protected internal override void InputPolled()
    {
        var input = World.Input;
        bool alt = input.IsAltHeld();
        if (!input.GetKeyDown(KeyCode.F11) && !(alt && input.GetKeyDown(KeyCode.Return))) return;
        input.Consume(KeyCode.F11);
        input.Consume(KeyCode.Return);
        Toggle_Fullscreen();
    }

    /// <summary>Between a window and fullscreen (of the kind last chosen).</summary>
    public void Toggle_Fullscreen()
    {
        var g = Values.Graphics;
        if (g.Mode == DisplayMode.Windowed) g.Mode = _lastFullscreen;
        else
        {
            _lastFullscreen = g.Mode;
            g.Mode = DisplayMode.Windowed;
        }
        Changed();
    }

    protected internal override void LateFrame()
    {
        if (_dirty && World.Time.UnscaledTimeAsDouble - _changedAt >= SaveDelay - 1e-9) Save();
    }

    protected internal override void SceneUnloaded() => Flush();
}
