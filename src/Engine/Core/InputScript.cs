using System.Globalization;
using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// Scripted player input, one event per line, times in seconds since the run started:
/// <c>1.5 button Forward down</c>, <c>3.0 touch 640 360 down</c> (optionally a finger id after the phase),
/// <c>4.0 key Escape down</c>. <c>#</c> starts a comment. This is how a game is replayed headless.
/// </summary>
public sealed class InputScript
{
    public enum EventKind { Button, Touch, Key }

    public readonly record struct Event(double Time, EventKind Kind, string Name, KeyCode Key, Vector2 Position, int Finger, bool Down, TouchPhase Phase, int Line);

    private readonly List<Event> _events;
    private int _next;

    private InputScript(List<Event> events) => _events = events;

    public IReadOnlyList<Event> Events => _events;

    public bool Finished => _next >= _events.Count;

    public static InputScript Parse(string text)
    {
        var events = new List<Event>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            events.Add(ParseLine(parts, i + 1));
        }
        // Events at the same time keep the order of their lines.
        return new InputScript(events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList());
    }

    private static Event ParseLine(string[] p, int line)
    {
        if (!double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || time < 0 || double.IsInfinity(time))
            throw new FormatException($"line {line}: '{p[0]}' is not a time in seconds.");
        if (p.Length < 2) throw new FormatException($"line {line}: an event kind (button, touch or key) must follow the time.");
        switch (p[1])
        {
            case "button":
                if (p.Length != 4) throw new FormatException($"line {line}: expected '<time> button <name> down|up'.");
                return new Event(time, EventKind.Button, p[2], KeyCode.None, default, 0, DownUp(p[3], line), default, line);
            case "key":
                if (p.Length != 4) throw new FormatException($"line {line}: expected '<time> key <name> down|up'.");
                if (!Enum.TryParse<KeyCode>(p[2], ignoreCase: true, out var key) || key == KeyCode.None || int.TryParse(p[2], out _))
                    throw new FormatException($"line {line}: '{p[2]}' is not a key name.");
                return new Event(time, EventKind.Key, p[2], key, default, 0, DownUp(p[3], line), default, line);
            case "touch":
                if (p.Length is not (5 or 6)) throw new FormatException($"line {line}: expected '<time> touch <x> <y> down|move|up [finger]'.");
                if (!float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                    !float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(x) || !float.IsFinite(y))
                    throw new FormatException($"line {line}: the touch position '{p[2]} {p[3]}' is not two numbers.");
                var phase = p[4] switch
                {
                    "down" => TouchPhase.Began,
                    "move" => TouchPhase.Moved,
                    "up" => TouchPhase.Ended,
                    _ => throw new FormatException($"line {line}: '{p[4]}' is not down, move or up."),
                };
                int finger = 0;
                if (p.Length == 6 && (!int.TryParse(p[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out finger) || finger < 0))
                    throw new FormatException($"line {line}: '{p[5]}' is not a finger number.");
                return new Event(time, EventKind.Touch, "touch", KeyCode.None, new Vector2(x, y), finger, phase != TouchPhase.Ended, phase, line);
            default:
                throw new FormatException($"line {line}: '{p[1]}' is not an event kind (button, touch or key).");
        }
    }

    private static bool DownUp(string word, int line) => word switch
    {
        "down" => true,
        "up" => false,
        _ => throw new FormatException($"line {line}: '{word}' is not down or up."),
    };

    /// <summary>Feeds every event due by <paramref name="time"/> (seconds since the run started).</summary>
    public void FeedUntil(double time, InputState input)
    {
        while (_next < _events.Count && _events[_next].Time <= time + 1e-9)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case EventKind.Button:
                    if (e.Down) input.PressButton(e.Name);
                    else input.ReleaseButton(e.Name);
                    break;
                case EventKind.Key:
                    if (e.Down) input.PressKey(e.Key);
                    else input.ReleaseKey(e.Key);
                    break;
                default:
                    input.FeedTouch(e.Finger, e.Position, e.Phase);
                    break;
            }
        }
    }
}
