using System.Runtime.InteropServices;
using Raylib_cs;
using Quillon.Orvane.Engine;
using RPad = Raylib_cs.GamepadButton;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>
/// The first gamepad the window library recognises, plugged in before the window opened or at any time
/// after, into the world's input: its buttons as presses, its axes as they move (a stick's y turned so that
/// pushed away is positive). A pad that goes away lets go of everything it held.
/// </summary>
internal sealed unsafe class DesktopPad(LogSink log)
{
    private const int MaxPads = 4;

    // Axis motion below this is noise from a stick at rest.
    private const float Quiet = 0.01f;

    private static readonly (RPad Pad, PadButton Button)[] Buttons =
    [
        (RPad.RightFaceDown, PadButton.A), (RPad.RightFaceRight, PadButton.B), (RPad.RightFaceLeft, PadButton.X), (RPad.RightFaceUp, PadButton.Y),
        (RPad.LeftTrigger1, PadButton.LeftBumper), (RPad.RightTrigger1, PadButton.RightBumper),
        (RPad.MiddleLeft, PadButton.Back), (RPad.MiddleRight, PadButton.Start),
        (RPad.LeftThumb, PadButton.LeftStick), (RPad.RightThumb, PadButton.RightStick),
        (RPad.LeftFaceUp, PadButton.DpadUp), (RPad.LeftFaceDown, PadButton.DpadDown),
        (RPad.LeftFaceLeft, PadButton.DpadLeft), (RPad.LeftFaceRight, PadButton.DpadRight),
    ];

    private static readonly (GamepadAxis Axis, PadAxis To, float Sign)[] Axes =
    [
        (GamepadAxis.LeftX, PadAxis.LeftX, 1f), (GamepadAxis.LeftY, PadAxis.LeftY, -1f),
        (GamepadAxis.RightX, PadAxis.RightX, 1f), (GamepadAxis.RightY, PadAxis.RightY, -1f),
        (GamepadAxis.LeftTrigger, PadAxis.LeftTrigger, 1f), (GamepadAxis.RightTrigger, PadAxis.RightTrigger, 1f),
    ];

    private readonly bool[] _down = new bool[Buttons.Length];
    private readonly float[] _axes = RestingAxes();
    private int _pad = -1;

    public void Poll(InputState input)
    {
        if (_pad < 0 || !Raylib.IsGamepadAvailable(_pad))
        {
            if (_pad >= 0) Lost(input);
            _pad = Find();
            if (_pad < 0) return;
            input.PadName = Marshal.PtrToStringUTF8((nint)Raylib.GetGamepadName(_pad)) ?? "gamepad";
            log.Info($"Gamepad {_pad} is here: {Log.Quote(input.PadName)}.");
            // Where its axes are now is where they rest: some pads tell a trigger's rest only once it has moved.
            for (int i = 0; i < Axes.Length; i++) _axes[i] = Math.Clamp(Raylib.GetGamepadAxisMovement(_pad, Axes[i].Axis) * Axes[i].Sign, -1f, 1f);
        }
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = Raylib.IsGamepadButtonDown(_pad, Buttons[i].Pad);
            if (down == _down[i]) continue;
            _down[i] = down;
            if (down) input.PressPadButton(Buttons[i].Button);
            else input.ReleasePadButton(Buttons[i].Button);
        }
        for (int i = 0; i < Axes.Length; i++)
        {
            float v = Math.Clamp(Raylib.GetGamepadAxisMovement(_pad, Axes[i].Axis) * Axes[i].Sign, -1f, 1f);
            if (MathF.Abs(v - _axes[i]) < Quiet && v != Rest(i)) continue;
            if (v == _axes[i]) continue;
            _axes[i] = v;
            input.MovePadAxis(Axes[i].To, v);
        }
    }

    private static int Find()
    {
        for (int i = 0; i < MaxPads; i++)
        {
            if (Raylib.IsGamepadAvailable(i)) return i;
        }
        return -1;
    }

    /// <summary>The pad went away: everything it held is let go, its sticks and triggers at rest.</summary>
    private void Lost(InputState input)
    {
        log.Info($"Gamepad {_pad} ({Log.Quote(input.PadName)}) went away.");
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (!_down[i]) continue;
            _down[i] = false;
            input.ReleasePadButton(Buttons[i].Button);
        }
        for (int i = 0; i < Axes.Length; i++)
        {
            if (_axes[i] == Rest(i)) continue;
            _axes[i] = Rest(i);
            input.MovePadAxis(Axes[i].To, _axes[i]);
        }
        input.PadName = null;
        _pad = -1;
    }

    private static float Rest(int axis) => Axes[axis].To is PadAxis.LeftTrigger or PadAxis.RightTrigger ? -1f : 0f;

    private static float[] RestingAxes()
    {
        var a = new float[Axes.Length];
        for (int i = 0; i < a.Length; i++) a[i] = Rest(i);
        return a;
    }
}
