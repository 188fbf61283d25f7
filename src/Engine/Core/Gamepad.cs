using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A gamepad's buttons, by where they sit on a common pad: A at the bottom of the right-hand four, the
/// bumpers and triggers on the shoulders, Back and Start in the middle. The triggers count as buttons once
/// pulled past half way.
/// </summary>
public enum PadButton
{
    A, B, X, Y,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>A gamepad's axes: the sticks from −1 to 1 (x right, y pushed away from the player), the triggers.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>The gamepad: its buttons through the same press rules as keys, its axes, and which device was used last.</summary>
public sealed partial class InputState
{
    private const int PadButtonCount = (int)PadButton.DpadRight + 1;
    private const int PadAxisCount = (int)PadAxis.RightTrigger + 1;

    /// <summary>A stick this far from rest, or a trigger this far in, means the player is using the pad.</summary>
    public const float PadUseThreshold = 0.3f;

    // A push of the left stick past this much is a step in a menu; it must come back under the lower mark first.
    private const float NudgeOn = 0.55f, NudgeOff = 0.35f;

    private readonly ButtonState[] _pad = NewStates(PadButtonCount);
    private readonly float[] _pendingAxes = new float[PadAxisCount];
    private readonly float[] _axes = new float[PadAxisCount];
    private readonly ButtonState[] _nudges = NewStates(4); // up, down, left, right

    /// <summary>The player's last input came from a gamepad (a kind of desktop input: the touch pads stay hidden).</summary>
    public bool PadUsedLast { get; private set; }

    /// <summary>The name of the gamepad the window sees, or null when none is plugged in.</summary>
    public string? PadName { get; set; }

    public bool GetPadButtonDown(PadButton button) => Down(_pad[PadIndex(button)]);

    public bool GetPadButton(PadButton button) => _pad[PadIndex(button)].Holders > 0;

    public bool GetPadButtonUp(PadButton button) => _pad[PadIndex(button)].UpFrame == _frame;

    /// <summary>A stick's axis from −1 to 1 (y positive pushed away), or how far a trigger is pulled, 0 to 1.</summary>
    public float GetPadAxis(PadAxis axis) => _axes[AxisIndex(axis)];

    /// <summary>
    /// A stick's position with a round dead zone: nothing within <paramref name="deadZone"/> of rest, and from
    /// there out to the rim the full range again, so a small push drives gently rather than jumping.
    /// </summary>
    public Vector2 GetPadStick(bool left, float deadZone)
    {
        var v = left ? new Vector2(_axes[(int)PadAxis.LeftX], _axes[(int)PadAxis.LeftY])
            : new Vector2(_axes[(int)PadAxis.RightX], _axes[(int)PadAxis.RightY]);
        float length = v.Length();
        deadZone = Math.Clamp(deadZone, 0f, 0.95f);
        if (length <= deadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (length - deadZone) / (1f - deadZone));
        return v / length * scaled;
    }

    /// <summary>The way a menu's selection moves this frame by the pad: the D-pad, or a push of the left stick.</summary>
    public Vector2 GetPadMenuWay()
    {
        if (GetPadButtonDown(PadButton.DpadUp) || Down(_nudges[0])) return Vector2.UnitY;
        if (GetPadButtonDown(PadButton.DpadDown) || Down(_nudges[1])) return -Vector2.UnitY;
        if (GetPadButtonDown(PadButton.DpadLeft) || Down(_nudges[2])) return -Vector2.UnitX;
        if (GetPadButtonDown(PadButton.DpadRight) || Down(_nudges[3])) return Vector2.UnitX;
        return Vector2.Zero;
    }

    /// <summary>A key, mouse button or pad button that went down this frame, for a binding the player is choosing.</summary>
    public bool TryGetPressed(out InputBinding pressed)
    {
        foreach (var (key, state) in _keys)
        {
            if (Down(state))
            {
                pressed = InputBinding.Of(key);
                return true;
            }
        }
        for (int i = 0; i < _mouse.Length; i++)
        {
            if (Down(_mouse[i]))
            {
                pressed = InputBinding.Of((MouseButton)i);
                return true;
            }
        }
        for (int i = 0; i < _pad.Length; i++)
        {
            if (Down(_pad[i]))
            {
                pressed = InputBinding.Of((PadButton)i);
                return true;
            }
        }
        pressed = default;
        return false;
    }

    /// <summary>A reader acted on this frame's press of a pad button; later readers see no press.</summary>
    public void Consume(PadButton button) => _pad[PadIndex(button)].ConsumedFrame = _frame;

    /// <summary>A reader acted on this frame's press of this key or button; later readers see no press.</summary>
    public void Consume(InputBinding b)
    {
        if (State(b) is { } s) s.ConsumedFrame = _frame;
    }

    /// <summary>A reader acted on this frame's press of an action; later readers see no press of what is bound to it.</summary>
    public void ConsumeAction(string action)
    {
        foreach (var b in Bindings[action])
        {
            if (State(b) is { } s) s.ConsumedFrame = _frame;
        }
    }

    // ---- feeding ----

    public void PressPadButton(PadButton button)
    {
        var b = _pad[PadIndex(button)];
        if (b.PendingHolders == 0) b.Press();
        UseDevice(InputMode.Desktop, pad: true);
        Fed(new InputEvent(InputEventKind.PadButton, Pad: button, Down: true));
    }

    public void ReleasePadButton(PadButton button)
    {
        _pad[PadIndex(button)].PendingHolders = 0;
        Fed(new InputEvent(InputEventKind.PadButton, Pad: button, Down: false));
    }

    /// <summary>
    /// An axis moved to <paramref name="value"/>, as pads report it: −1 to 1, a stick's y positive pushed away,
    /// a trigger −1 at rest and 1 pulled all the way. A trigger past half way also holds its button.
    /// </summary>
    public void MovePadAxis(PadAxis axis, float value)
    {
        int i = AxisIndex(axis);
        if (float.IsNaN(value)) return;
        value = Math.Clamp(value, -1f, 1f);
        bool trigger = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger;
        float v = trigger ? (value + 1f) * 0.5f : value;
        if (v == _pendingAxes[i]) return;
        _pendingAxes[i] = v;
        if (trigger)
        {
            var b = _pad[(int)(axis == PadAxis.LeftTrigger ? PadButton.LeftTrigger : PadButton.RightTrigger)];
            if (v > 0.5f && b.PendingHolders == 0) b.Press();
            else if (v < 0.4f) b.PendingHolders = 0;
        }
        if (MathF.Abs(v) >= PadUseThreshold) UseDevice(InputMode.Desktop, pad: true);
        Fed(new InputEvent(InputEventKind.PadAxis, Axis: axis, Value: new Vector2(value, 0f)));
    }

    private void UseDevice(InputMode mode, bool pad)
    {
        Mode = mode;
        PadUsedLast = pad;
    }

    private void ReleasePad()
    {
        for (int i = 0; i < _pad.Length; i++)
        {
            if (_pad[i].PendingHolders > 0 && i != (int)PadButton.LeftTrigger && i != (int)PadButton.RightTrigger) ReleasePadButton((PadButton)i);
        }
        for (int i = 0; i < _pendingAxes.Length; i++)
        {
            if (_pendingAxes[i] != 0f) MovePadAxis((PadAxis)i, i >= (int)PadAxis.LeftTrigger ? -1f : 0f);
        }
    }

    private void ApplyPad(int frame)
    {
        foreach (var b in _pad) Apply(b, frame);
        Array.Copy(_pendingAxes, _axes, _axes.Length);
        float x = _axes[(int)PadAxis.LeftX], y = _axes[(int)PadAxis.LeftY];
        Nudge(_nudges[0], y, frame);
        Nudge(_nudges[1], -y, frame);
        Nudge(_nudges[2], -x, frame);
        Nudge(_nudges[3], x, frame);
    }

    private static void Nudge(ButtonState b, float along, int frame)
    {
        if (along > NudgeOn) b.PendingHolders = 1;
        else if (along < NudgeOff) b.PendingHolders = 0;
        Apply(b, frame);
    }

    private ButtonState? PadState(int code) => code >= 0 && code < _pad.Length ? _pad[code] : null;

    private static ButtonState[] NewStates(int n)
    {
        var a = new ButtonState[n];
        for (int i = 0; i < n; i++) a[i] = new ButtonState();
        return a;
    }

    private static int PadIndex(PadButton b) => (int)b is >= 0 and < PadButtonCount ? (int)b : throw new ArgumentOutOfRangeException(nameof(b), b, "Not a pad button.");

    private static int AxisIndex(PadAxis a) => (int)a is >= 0 and < PadAxisCount ? (int)a : throw new ArgumentOutOfRangeException(nameof(a), a, "Not a pad axis.");
}
