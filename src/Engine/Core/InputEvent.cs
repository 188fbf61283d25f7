using System.Globalization;
using System.Numerics;

namespace Quillon.Orvane.Engine;

public enum InputEventKind { Button, Key, MouseMove, Pointer, MouseButton, Wheel, Touch, Mode, PadButton, PadAxis }

/// <summary>
/// One device event as it was fed to the input: a virtual button, a key, mouse motion (pixels, y up), the
/// pointer's place, a mouse button, wheel steps (in <see cref="Value"/>.Y), a finger, the starting device,
/// a gamepad button, or a gamepad axis moved to <see cref="Value"/>.X.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind, string? Button = null, KeyCode Key = KeyCode.None, MouseButton Mouse = MouseButton.Left,
    Vector2 Value = default, int Finger = 0, bool Down = false, TouchPhase Phase = TouchPhase.Began,
    PadButton Pad = PadButton.A, PadAxis Axis = PadAxis.LeftX)
{
    /// <summary>The event as a line of an input script at <paramref name="time"/> seconds, which reads back as the same event.</summary>
    public string ToScriptLine(double time)
    {
        var c = CultureInfo.InvariantCulture;
        string t = time.ToString("R", c);
        string x = Value.X.ToString("R", c), y = Value.Y.ToString("R", c);
        string updown = Down ? "down" : "up";
        return Kind switch
        {
            InputEventKind.Button => $"{t} button {Button} {updown}",
            InputEventKind.Key => $"{t} key {Key} {updown}",
            InputEventKind.MouseMove => $"{t} mouse move {x} {y}",
            InputEventKind.Pointer => $"{t} mouse at {x} {y}",
            InputEventKind.MouseButton => $"{t} mouse button {Mouse} {updown}",
            InputEventKind.Wheel => $"{t} wheel {y}",
            InputEventKind.Touch => $"{t} touch {x} {y} {(Phase == TouchPhase.Ended ? "up" : Phase == TouchPhase.Began ? "down" : "move")} {Finger.ToString(c)}",
            InputEventKind.PadButton => $"{t} pad button {Pad} {updown}",
            InputEventKind.PadAxis => $"{t} pad axis {Axis} {x}",
            _ => $"{t} mode {(Down ? "desktop" : "touch")}",
        };
    }
}
