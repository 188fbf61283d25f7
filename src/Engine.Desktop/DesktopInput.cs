using System.Numerics;
using Raylib_cs;
using Quillon.Orvane.Engine;
using EngineMouse = Quillon.Orvane.Engine.MouseButton;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>
/// Keyboard, mouse and touch into the world's input, as device events. Keys come from the window library's
/// queue of presses, so a key pressed and let go within one frame is still one press; mouse buttons and
/// wheel notches from its event callbacks where they can be reached (<see cref="GlfwEvents"/>); motion as
/// pixels moved. Keys are only keys: what they do is the game's binding table, and no key holds a touch
/// control's button. Real touch points are fingers.
/// </summary>
internal sealed class DesktopInput(LogSink log)
{
    private static readonly Dictionary<KeyboardKey, KeyCode> KeyMap = BuildKeys();

    private readonly Dictionary<KeyboardKey, KeyCode> _held = new();
    private readonly List<KeyboardKey> _released = new();
    private readonly bool[] _mouseDown = new bool[3];
    private readonly List<GlfwEvents.ButtonEvent> _buttonEvents = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly List<int> _lifted = new();
    private readonly DesktopPad _pad = new(log);
    private bool _started;

    private static Dictionary<KeyboardKey, KeyCode> BuildKeys()
    {
        var map = new Dictionary<KeyboardKey, KeyCode>();
        for (int i = 0; i < 26; i++) map[KeyboardKey.A + i] = KeyCode.A + i;
        for (int i = 0; i < 10; i++) map[KeyboardKey.Zero + i] = KeyCode.Alpha0 + i;
        for (int i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = KeyCode.F1 + i;
        (KeyboardKey, KeyCode)[] others =
        [
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
        ];
        foreach (var (k, c) in others) map[k] = c;
        return map;
    }

    /// <summary>
    /// Feeds what happened since the last poll. <paramref name="steadyPointer"/> is false in polls where the
    /// cursor was just taken or given back, whose motion is the library re-centring it, not the player.
    /// </summary>
    public void Poll(InputState input, int screenHeight, bool steadyPointer)
    {
        if (!_started)
        {
            _started = true;
            input.SetMode(InputMode.Desktop); // a window comes with a keyboard and a mouse
            steadyPointer = false;            // the first motion is from nowhere to where the pointer is
            GlfwEvents.Install(log);
        }

        // Keys: every queued press, then the releases of keys no longer down.
        int queued;
        while ((queued = Raylib.GetKeyPressed()) != 0)
        {
            var key = (KeyboardKey)queued;
            if (!KeyMap.TryGetValue(key, out var code)) continue;
            input.PressKey(code);
            _held[key] = code;
        }
        _released.Clear();
        foreach (var key in _held.Keys)
        {
            if (!Raylib.IsKeyDown(key)) _released.Add(key);
        }
        foreach (var key in _released)
        {
            input.ReleaseKey(_held[key]);
            _held.Remove(key);
        }

        // Mouse buttons and wheel.
        if (GlfwEvents.Installed)
        {
            _buttonEvents.Clear();
            GlfwEvents.TakeButtons(_buttonEvents);
            foreach (var e in _buttonEvents)
            {
                if (e.Button is < 0 or > 2) continue;
                Feed(input, e.Button, e.Down, onlyChanges: false);
            }
            float wheel = GlfwEvents.TakeScroll();
            if (wheel != 0f) input.ScrollWheel(wheel);
        }
        else
        {
            Feed(input, 0, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left), onlyChanges: true);
            Feed(input, 1, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right), onlyChanges: true);
            Feed(input, 2, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle), onlyChanges: true);
            float wheel = Raylib.GetMouseWheelMoveV().Y;
            if (wheel != 0f) input.ScrollWheel(wheel);
        }

        // Motion, and the pointer where it is free.
        var d = Raylib.GetMouseDelta();
        if (steadyPointer && (d.X != 0f || d.Y != 0f)) input.MoveMouse(new Vector2(d.X, -d.Y));
        if (!input.CursorLocked)
        {
            var m = Raylib.GetMousePosition();
            input.PlacePointer(new Vector2(m.X, screenHeight - m.Y));
        }

        // Real touch points. The library reports a held mouse as a touch point too; only real ones count.
        _lifted.Clear();
        int n = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left) ? 0 : Raylib.GetTouchPointCount();
        foreach (var id in _fingers.Keys) _lifted.Add(id);
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            int id = Raylib.GetTouchPointId(i);
            var at = new Vector2(p.X, screenHeight - p.Y);
            _lifted.Remove(id);
            if (_fingers.TryGetValue(id, out var was) && was == at) continue;
            input.FeedTouch(id, at, _fingers.ContainsKey(id) ? TouchPhase.Moved : TouchPhase.Began);
            _fingers[id] = at;
        }
        foreach (var id in _lifted)
        {
            input.FeedTouch(id, _fingers[id], TouchPhase.Ended);
            _fingers.Remove(id);
        }

        _pad.Poll(input);
    }

    private void Feed(InputState input, int button, bool down, bool onlyChanges)
    {
        if (onlyChanges && _mouseDown[button] == down) return;
        _mouseDown[button] = down;
        if (down) input.PressMouseButton((EngineMouse)button);
        else input.ReleaseMouseButton((EngineMouse)button);
    }
}
