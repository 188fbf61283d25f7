using System.Numerics;
using Raylib_cs;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>
/// Keyboard, mouse and touch into the world's input. Keys are fed as keys; the driving keys also hold
/// the virtual buttons (W/↑ Forward, S/↓ Backward, A/← Left, D/→ Right, P Pause, Tab List, Space Aim).
/// The mouse is a touch while its left button is held; real touch points are touches.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys = BuildKeys();

    private static readonly (KeyboardKey Key, string Button)[] ButtonKeys =
    [
        (KeyboardKey.W, "Forward"), (KeyboardKey.Up, "Forward"),
        (KeyboardKey.S, "Backward"), (KeyboardKey.Down, "Backward"),
        (KeyboardKey.A, "Left"), (KeyboardKey.Left, "Left"),
        (KeyboardKey.D, "Right"), (KeyboardKey.Right, "Right"),
        (KeyboardKey.P, "Pause"), (KeyboardKey.Tab, "List"), (KeyboardKey.Space, "Aim"),
    ];

    private readonly bool[] _keyDown = new bool[Keys.Length];
    private readonly bool[] _buttonDown = new bool[ButtonKeys.Length];
    private readonly List<Touch> _touches = new();

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.AddRange([
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
        ]);
        return list.ToArray();
    }

    public void Poll(InputState input, int screenHeight)
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(Keys[i].Key);
            if (down == _keyDown[i]) continue;
            _keyDown[i] = down;
            if (down) input.PressKey(Keys[i].Code);
            else input.ReleaseKey(Keys[i].Code);
        }
        for (int i = 0; i < ButtonKeys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(ButtonKeys[i].Key);
            if (down == _buttonDown[i]) continue;
            _buttonDown[i] = down;
            if (down) input.PressButton(ButtonKeys[i].Button);
            else input.ReleaseButton(ButtonKeys[i].Button);
        }

        var mouse = Raylib.GetMousePosition();
        var pointer = new Vector2(mouse.X, screenHeight - mouse.Y);
        input.PointerPosition = pointer;
        _touches.Clear();
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _touches.Add(new Touch(0, pointer, TouchPhase.Began));
        }
        else
        {
            // The window library reports a held mouse as one touch point too; only real ones get here.
            int n = Raylib.GetTouchPointCount();
            for (int i = 0; i < n; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                _touches.Add(new Touch(1 + Raylib.GetTouchPointId(i), new Vector2(p.X, screenHeight - p.Y), TouchPhase.Began));
            }
        }
        input.SetTouches(_touches);
    }
}
