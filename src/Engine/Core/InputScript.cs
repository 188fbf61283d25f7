using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quillon.Orvane.Engine;

/// <summary>
/// Scripted player input, one event per line, times in seconds since the run started; <c>#</c> starts a
/// comment. The events are those a window feeds: <c>1.5 button Forward down</c> (a touch control's virtual
/// button), <c>3.0 touch 640 360 down</c> (pixels from the bottom-left, optionally a finger number after the
/// phase), <c>4.0 key W down</c>, <c>4.2 mouse move 120 -15</c> (pixels, y up), <c>4.3 mouse at 640 360</c>
/// (the pointer's place), <c>4.5 mouse button Right down</c>, <c>5.0 wheel 1</c> (notches, positive away
/// from the player), <c>6.0 pad axis LeftY 0.8</c> (a gamepad axis, −1 to 1: a stick's y positive pushed away,
/// a trigger −1 at rest), <c>6.5 pad button A down</c> and <c>0 mode desktop</c> (the device the run starts
/// with). Anything else is refused with its line number; so is a file larger than <see cref="MaxFileBytes"/>.
/// This is how a game is replayed.
/// </summary>
public sealed class InputScript
{
    /// <summary>The largest script file read: hours of recorded play fit many times over.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The most the mouse may move between two events, in pixels.</summary>
    public const float MaxMouseMove = 100_000f;

    /// <summary>The most wheel notches one event may turn.</summary>
    public const float MaxWheelSteps = 1000f;

    public readonly record struct Event(double Time, InputEvent Input, int Line);

    private readonly List<Event> _events;
    private int _next;

    private InputScript(List<Event> events) => _events = events;

    public IReadOnlyList<Event> Events => _events;

    public bool Finished => _next >= _events.Count;

    /// <summary>
    /// Reads a script file, at most <see cref="MaxFileBytes"/> of it: a longer file (or an endless one such as
    /// a device) is refused with an <see cref="IOException"/> naming the limit, before more is read, as read
    /// errors are; a malformed line is a <see cref="FormatException"/> naming it.
    /// </summary>
    public static InputScript Load(string path, long maxBytes = MaxFileBytes) => Parse(ReadText(path, maxBytes));

    /// <summary>The text of a script file, read as <see cref="Load"/> reads it (also for a replay, which holds a script).</summary>
    public static string ReadText(string path, long maxBytes = MaxFileBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes)
                throw new IOException($"it is larger than {Size(maxBytes)}, the most an input script may hold.");
        }
        return new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Size(long bytes) => bytes % (1024 * 1024) == 0
        ? $"{bytes / (1024 * 1024)} MiB"
        : $"{bytes.ToString(CultureInfo.InvariantCulture)} bytes";

    public static InputScript Parse(string text)
    {
        var events = new List<Event>();
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            events.Add(ParseLine(parts, lineNumber));
        }
        // Events at the same time keep the order of their lines.
        return new InputScript(events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList());
    }

    private static Event ParseLine(string[] p, int line)
    {
        if (!double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time) || time < 0)
            throw Bad(line, $"'{p[0]}' is not a time in seconds (a number, zero or more).");
        if (p.Length < 2) throw Bad(line, "an event (button, key, touch, mouse, wheel, pad or mode) must follow the time.");
        return new Event(time, p[1] switch
        {
            "button" => Button(p, line),
            "key" => Key(p, line),
            "touch" => Touch(p, line),
            "mouse" => Mouse(p, line),
            "wheel" => Wheel(p, line),
            "mode" => Mode(p, line),
            "pad" => Pad(p, line),
            _ => throw Bad(line, $"'{p[1]}' is not an event (button, key, touch, mouse, wheel, pad or mode)."),
        }, line);
    }

    private static InputEvent Button(string[] p, int line)
    {
        if (p.Length != 4) throw Bad(line, "expected '<time> button <name> down|up'.");
        if (Array.IndexOf(TouchControlsTemplate.ButtonNames, p[2]) < 0)
            throw Bad(line, $"'{p[2]}' is not a button; the buttons are {string.Join(", ", TouchControlsTemplate.ButtonNames)}.");
        return new InputEvent(InputEventKind.Button, p[2], Down: DownUp(p[3], line));
    }

    private static InputEvent Key(string[] p, int line)
    {
        if (p.Length != 4) throw Bad(line, "expected '<time> key <name> down|up'.");
        if (!InputBinding.TryParse(p[2], out var b) || b.Device != InputDevice.Key)
            throw Bad(line, $"'{p[2]}' is not the name of a key (one key a line, named as in the README: W, Escape, LeftShift, F3, …).");
        return new InputEvent(InputEventKind.Key, Key: (KeyCode)b.Code, Down: DownUp(p[3], line));
    }

    private static InputEvent Touch(string[] p, int line)
    {
        if (p.Length is not (5 or 6)) throw Bad(line, "expected '<time> touch <x> <y> down|move|up [finger]'.");
        if (!TryNumber(p[2], out var x) || !TryNumber(p[3], out var y))
            throw Bad(line, $"the touch position '{p[2]} {p[3]}' is not two numbers.");
        var phase = p[4] switch
        {
            "down" => TouchPhase.Began,
            "move" => TouchPhase.Moved,
            "up" => TouchPhase.Ended,
            _ => throw Bad(line, $"'{p[4]}' is not down, move or up."),
        };
        int finger = 0;
        if (p.Length == 6 && (!int.TryParse(p[5], NumberStyles.None, CultureInfo.InvariantCulture, out finger) || finger < 0))
            throw Bad(line, $"'{p[5]}' is not a finger number.");
        return new InputEvent(InputEventKind.Touch, Value: new Vector2(x, y), Finger: finger, Phase: phase);
    }

    private static InputEvent Mouse(string[] p, int line)
    {
        switch (p.Length >= 3 ? p[2] : "")
        {
            case "move":
                if (p.Length != 5) throw Bad(line, "expected '<time> mouse move <dx> <dy>'.");
                if (!TryNumber(p[3], out var dx) || !TryNumber(p[4], out var dy) || MathF.Abs(dx) > MaxMouseMove || MathF.Abs(dy) > MaxMouseMove)
                    throw Bad(line, $"the mouse motion '{p[3]} {p[4]}' is not two numbers of pixels within ±{MaxMouseMove:0}.");
                return new InputEvent(InputEventKind.MouseMove, Value: new Vector2(dx, dy));
            case "at":
                if (p.Length != 5) throw Bad(line, "expected '<time> mouse at <x> <y>'.");
                if (!TryNumber(p[3], out var x) || !TryNumber(p[4], out var y))
                    throw Bad(line, $"the pointer position '{p[3]} {p[4]}' is not two numbers.");
                return new InputEvent(InputEventKind.Pointer, Value: new Vector2(x, y));
            case "button":
                if (p.Length != 5) throw Bad(line, "expected '<time> mouse button Left|Right|Middle down|up'.");
                var button = p[3] switch
                {
                    "Left" => MouseButton.Left,
                    "Right" => MouseButton.Right,
                    "Middle" => MouseButton.Middle,
                    _ => throw Bad(line, $"'{p[3]}' is not a mouse button (Left, Right or Middle)."),
                };
                return new InputEvent(InputEventKind.MouseButton, Mouse: button, Down: DownUp(p[4], line));
            default:
                throw Bad(line, "expected '<time> mouse move <dx> <dy>', '<time> mouse at <x> <y>' or '<time> mouse button <button> down|up'.");
        }
    }

    private static InputEvent Wheel(string[] p, int line)
    {
        if (p.Length != 3) throw Bad(line, "expected '<time> wheel <steps>'.");
        if (!TryNumber(p[2], out var steps) || MathF.Abs(steps) > MaxWheelSteps)
            throw Bad(line, $"'{p[2]}' is not a number of wheel steps within ±{MaxWheelSteps:0}.");
        return new InputEvent(InputEventKind.Wheel, Value: new Vector2(0f, steps));
    }

    private static InputEvent Pad(string[] p, int line)
    {
        switch (p.Length >= 3 ? p[2] : "")
        {
            case "axis":
                if (p.Length != 5) throw Bad(line, "expected '<time> pad axis <axis> <value -1..1>'.");
                if (!Enum.TryParse<PadAxis>(p[3], ignoreCase: false, out var axis) || !Enum.IsDefined(axis) || p[3].Any(char.IsDigit))
                    throw Bad(line, $"'{p[3]}' is not a pad axis; the axes are {string.Join(", ", Enum.GetNames<PadAxis>())}.");
                if (!TryNumber(p[4], out var value) || value < -1f || value > 1f)
                    throw Bad(line, $"'{p[4]}' is not an axis value from -1 to 1.");
                return new InputEvent(InputEventKind.PadAxis, Axis: axis, Value: new Vector2(value, 0f));
            case "button":
                if (p.Length != 5) throw Bad(line, "expected '<time> pad button <button> down|up'.");
                if (!Enum.TryParse<PadButton>(p[3], ignoreCase: false, out var button) || !Enum.IsDefined(button) || p[3].Any(char.IsDigit))
                    throw Bad(line, $"'{p[3]}' is not a pad button; the buttons are {string.Join(", ", Enum.GetNames<PadButton>())}.");
                return new InputEvent(InputEventKind.PadButton, Pad: button, Down: DownUp(p[4], line));
            default:
                throw Bad(line, "expected '<time> pad axis <axis> <value>' or '<time> pad button <button> down|up'.");
        }
    }

    private static InputEvent Mode(string[] p, int line)
    {
        if (p.Length != 3 || p[2] is not ("desktop" or "touch")) throw Bad(line, "expected '<time> mode desktop|touch'.");
        return new InputEvent(InputEventKind.Mode, Down: p[2] == "desktop");
    }

    private static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool DownUp(string word, int line) => word switch
    {
        "down" => true,
        "up" => false,
        _ => throw Bad(line, $"'{word}' is not down or up."),
    };

    private static FormatException Bad(int line, string message) => new($"line {line}: {message}");

    /// <summary>Feeds every event due by <paramref name="time"/> (seconds since the run started).</summary>
    public void FeedUntil(double time, InputState input)
    {
        while (_next < _events.Count && _events[_next].Time <= time + 1e-9)
        {
            var e = _events[_next++];
            input.Feed(e.Input);
        }
    }
}
