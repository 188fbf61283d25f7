using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>Physical keys the game and the desktop backend name. Escape is 27, as the quit key expects.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44, Minus, Period, Slash,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59,
    Equals = 61,
    LeftBracket = 91, Backslash, RightBracket,
    BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    Insert = 277, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305, LeftAlt = 308, RightAlt = 307,
}

public enum MouseButton { Left, Right, Middle }

/// <summary>Which kind of device the player used last: it decides the controls the game listens to and shows.</summary>
public enum InputMode { Desktop, Touch }

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>A finger on the screen; position in pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// What the player pressed, as the game reads it: the named virtual buttons of the on-screen touch controls
/// (went down, held, went up this frame) and the current touches, beside the raw devices: keys, mouse motion,
/// mouse buttons and wheel, read directly or through the binding table. Devices, scripts and tests feed it
/// between frames through one method per device event (each reported to <see cref="OnFed"/>); the world
/// applies what was fed at the start of each frame, so a press and release between two frames still shows
/// as one press. The last device used sets the <see cref="Mode"/>.
/// </summary>
public sealed partial class InputState
{
    private sealed class ButtonState
    {
        public int Holders;
        public int PendingHolders;
        public bool PressedSinceFrame;
        public int DownFrame = -1;
        public int UpFrame = -1;
        public int ConsumedFrame = -1;

        public void Press()
        {
            PendingHolders++;
            PressedSinceFrame = true;
        }
    }

    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<KeyCode, ButtonState> _keys = new();
    private readonly ButtonState[] _mouse = [new(), new(), new()];
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _pendingTouches = new();
    private bool _touchesFed;
    private int _frame;
    private Vector2 _pendingDelta;
    private Vector2 _delta;
    private float _pendingWheel;
    private float _wheel;
    private Vector2 _pointer;

    /// <summary>Told of every event fed, in the order fed (a replay recorder listens here).</summary>
    public Action<InputEvent>? OnFed { get; set; }

    public ListView<Touch> Touches => new(_touches);

    public int TouchCount => _touches.Count;

    /// <summary>The device the player used last; the host sets the one it starts with.</summary>
    public InputMode Mode { get; private set; } = InputMode.Touch;

    /// <summary>Named actions and the keys and mouse buttons bound to them.</summary>
    public BindingTable Bindings { get; set; } = new();

    /// <summary>
    /// The mouse is held by the game (hidden, and its motion is the player's view): set by the game while a
    /// battle has the desktop player's attention; the window hides and holds the cursor while it is set.
    /// </summary>
    public bool CursorLocked { get; set; }

    /// <summary>The mouse pointer in screen pixels from the bottom-left, when a pointer exists.</summary>
    public Vector2 PointerPosition
    {
        get => _pointer;
        set => PlacePointer(value);
    }

    /// <summary>Pixels the mouse moved since the last frame, x right, y up.</summary>
    public Vector2 MouseDelta => _delta;

    /// <summary>Wheel steps since the last frame, positive away from the player (less once a reader took them).</summary>
    public float WheelSteps => _wheel;

    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.DownFrame == _frame;

    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.UpFrame == _frame;

    /// <summary>Held in this frame (also in the frame it went down).</summary>
    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Holders > 0;

    public bool GetKeyDown(KeyCode key) => _keys.TryGetValue(key, out var k) && Down(k);

    public bool GetKeyUp(KeyCode key) => _keys.TryGetValue(key, out var k) && k.UpFrame == _frame;

    public bool GetKey(KeyCode key) => _keys.TryGetValue(key, out var k) && k.Holders > 0;

    public bool GetMouseButtonDown(MouseButton button) => Down(_mouse[Index(button)]);

    public bool GetMouseButtonUp(MouseButton button) => _mouse[Index(button)].UpFrame == _frame;

    public bool GetMouseButton(MouseButton button) => _mouse[Index(button)].Holders > 0;

    // The binding lists are walked by index: no enumerator is made per query, as these run every frame.

    /// <summary>A key or mouse button bound to the action went down this frame.</summary>
    public bool GetActionDown(string action)
    {
        var bindings = Bindings[action];
        for (int i = 0; i < bindings.Count; i++)
        {
            if (State(bindings[i]) is { } s && Down(s)) return true;
        }
        return false;
    }

    /// <summary>A key or mouse button bound to the action is held.</summary>
    public bool GetAction(string action)
    {
        var bindings = Bindings[action];
        for (int i = 0; i < bindings.Count; i++)
        {
            if (State(bindings[i]) is { Holders: > 0 }) return true;
        }
        return false;
    }

    /// <summary>The last key or mouse button holding the action went up this frame.</summary>
    public bool GetActionUp(string action)
    {
        bool up = false;
        var bindings = Bindings[action];
        for (int i = 0; i < bindings.Count; i++)
        {
            if (State(bindings[i]) is not { } s) continue;
            if (s.Holders > 0) return false;
            up |= s.UpFrame == _frame;
        }
        return up;
    }

    /// <summary>A reader acted on this frame's press of <paramref name="key"/>; later readers see no press.</summary>
    public void Consume(KeyCode key)
    {
        if (_keys.TryGetValue(key, out var k)) k.ConsumedFrame = _frame;
    }

    /// <summary>A reader acted on this frame's wheel steps; later readers see none.</summary>
    public void ConsumeWheel() => _wheel = 0f;

    // ---- feeding (devices, on-screen controls, scripted input, tests): one method per device event ----

    /// <summary>One more holder presses the button (a key and an on-screen control may hold the same one). The touch controls are in use.</summary>
    public void PressButton(string name)
    {
        Slot(_buttons, name).Press();
        UseDevice(InputMode.Touch, pad: false);
        Fed(new InputEvent(InputEventKind.Button, name, Down: true));
    }

    public void ReleaseButton(string name)
    {
        var b = Slot(_buttons, name);
        if (b.PendingHolders > 0) b.PendingHolders--;
        Fed(new InputEvent(InputEventKind.Button, name, Down: false));
    }

    public void PressKey(KeyCode key)
    {
        var k = Slot(_keys, key);
        if (k.PendingHolders == 0) k.Press();
        UseDevice(InputMode.Desktop, pad: false);
        Fed(new InputEvent(InputEventKind.Key, Key: key, Down: true));
    }

    public void ReleaseKey(KeyCode key)
    {
        Slot(_keys, key).PendingHolders = 0;
        Fed(new InputEvent(InputEventKind.Key, Key: key, Down: false));
    }

    /// <summary>The mouse moved by <paramref name="delta"/> pixels (x right, y up); a free pointer moves with it.</summary>
    public void MoveMouse(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        _pendingDelta += delta;
        if (!CursorLocked) _pointer += delta;
        UseDevice(InputMode.Desktop, pad: false);
        Fed(new InputEvent(InputEventKind.MouseMove, Value: delta));
    }

    /// <summary>The mouse pointer is now at <paramref name="position"/> (pixels from the bottom-left).</summary>
    public void PlacePointer(Vector2 position)
    {
        if (position == _pointer) return;
        _pointer = position;
        Fed(new InputEvent(InputEventKind.Pointer, Value: position));
    }

    public void PressMouseButton(MouseButton button)
    {
        var m = _mouse[Index(button)];
        if (m.PendingHolders == 0) m.Press();
        UseDevice(InputMode.Desktop, pad: false);
        Fed(new InputEvent(InputEventKind.MouseButton, Mouse: button, Down: true));
    }

    public void ReleaseMouseButton(MouseButton button)
    {
        _mouse[Index(button)].PendingHolders = 0;
        Fed(new InputEvent(InputEventKind.MouseButton, Mouse: button, Down: false));
    }

    /// <summary>The wheel turned by <paramref name="steps"/> notches, positive away from the player.</summary>
    public void ScrollWheel(float steps)
    {
        if (steps == 0f) return;
        _pendingWheel += steps;
        UseDevice(InputMode.Desktop, pad: false);
        Fed(new InputEvent(InputEventKind.Wheel, Value: new Vector2(0f, steps)));
    }

    /// <summary>The device the host starts with (a window has a keyboard and mouse).</summary>
    public void SetMode(InputMode mode)
    {
        Mode = mode;
        Fed(new InputEvent(InputEventKind.Mode, Down: mode == InputMode.Desktop));
    }

    /// <summary>Replaces the list of current touches from the next frame on.</summary>
    public void SetTouches(IEnumerable<Touch> touches)
    {
        var before = new List<Touch>(_touchesFed ? _pendingTouches : _touches);
        var now = new List<Touch>(touches);
        foreach (var t in before)
        {
            if (now.FindIndex(n => n.FingerId == t.FingerId) < 0) FeedTouch(t.FingerId, t.Position, TouchPhase.Ended);
        }
        foreach (var t in now) FeedTouch(t.FingerId, t.Position, TouchPhase.Moved);
        if (!_touchesFed)
        {
            // Nothing changed: the fingers stay as they are.
            _pendingTouches.Clear();
            _pendingTouches.AddRange(_touches);
            _touchesFed = true;
        }
    }

    /// <summary>Puts a finger down, moves it or lifts it.</summary>
    public void FeedTouch(int fingerId, Vector2 position, TouchPhase phase)
    {
        if (!_touchesFed)
        {
            _pendingTouches.Clear();
            _pendingTouches.AddRange(_touches);
            _touchesFed = true;
        }
        int i = _pendingTouches.FindIndex(t => t.FingerId == fingerId);
        if (phase == TouchPhase.Ended)
        {
            if (i < 0) return;
            _pendingTouches.RemoveAt(i);
            Fed(new InputEvent(InputEventKind.Touch, Value: position, Finger: fingerId, Phase: TouchPhase.Ended));
            return;
        }
        if (i >= 0 && _pendingTouches[i].Position == position) return;
        var t = new Touch(fingerId, position, i < 0 ? TouchPhase.Began : TouchPhase.Moved);
        if (i >= 0) _pendingTouches[i] = t;
        else _pendingTouches.Add(t);
        UseDevice(InputMode.Touch, pad: false);
        Fed(new InputEvent(InputEventKind.Touch, Value: position, Finger: fingerId, Phase: t.Phase));
    }

    /// <summary>Feeds one event as the device would (scripts, replays).</summary>
    public void Feed(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Button:
                if (e.Down) PressButton(e.Button!);
                else ReleaseButton(e.Button!);
                break;
            case InputEventKind.Key:
                if (e.Down) PressKey(e.Key);
                else ReleaseKey(e.Key);
                break;
            case InputEventKind.MouseMove:
                MoveMouse(e.Value);
                break;
            case InputEventKind.Pointer:
                PlacePointer(e.Value);
                break;
            case InputEventKind.MouseButton:
                if (e.Down) PressMouseButton(e.Mouse);
                else ReleaseMouseButton(e.Mouse);
                break;
            case InputEventKind.Wheel:
                ScrollWheel(e.Value.Y);
                break;
            case InputEventKind.Touch:
                FeedTouch(e.Finger, e.Value, e.Phase);
                break;
            case InputEventKind.Mode:
                SetMode(e.Down ? InputMode.Desktop : InputMode.Touch);
                break;
            case InputEventKind.PadButton:
                if (e.Down) PressPadButton(e.Pad);
                else ReleasePadButton(e.Pad);
                break;
            case InputEventKind.PadAxis:
                MovePadAxis(e.Axis, e.Value.X);
                break;
        }
    }

    /// <summary>Releases every button, key, mouse button and touch (focus lost, scene change in tests).</summary>
    public void ReleaseAll()
    {
        foreach (var (name, b) in _buttons)
        {
            while (b.PendingHolders > 0) ReleaseButton(name);
        }
        foreach (var (key, k) in _keys)
        {
            if (k.PendingHolders > 0) ReleaseKey(key);
        }
        for (int i = 0; i < _mouse.Length; i++)
        {
            if (_mouse[i].PendingHolders > 0) ReleaseMouseButton((MouseButton)i);
        }
        ReleasePad();
        SetTouches(Array.Empty<Touch>());
    }

    private void Fed(in InputEvent e) => OnFed?.Invoke(e);

    /// <summary>Applies what was fed since the last frame; called by the world at the start of frame <paramref name="frame"/>.</summary>
    internal void BeginFrame(int frame)
    {
        _frame = frame;
        foreach (var b in _buttons.Values) Apply(b, frame);
        foreach (var k in _keys.Values) Apply(k, frame);
        foreach (var m in _mouse) Apply(m, frame);
        ApplyPad(frame);
        _delta = _pendingDelta;
        _pendingDelta = Vector2.Zero;
        _wheel = _pendingWheel;
        _pendingWheel = 0f;
        if (_touchesFed)
        {
            // Fingers that stayed put since the last frame are stationary.
            for (int i = 0; i < _pendingTouches.Count; i++)
            {
                var t = _pendingTouches[i];
                int was = IndexOfFinger(_touches, t.FingerId);
                if (was >= 0 && t.Phase == TouchPhase.Began) t = t with { Phase = TouchPhase.Moved };
                if (was >= 0 && _touches[was].Position == t.Position) t = t with { Phase = TouchPhase.Stationary };
                _pendingTouches[i] = t;
            }
            _touches.Clear();
            _touches.AddRange(_pendingTouches);
            _touchesFed = false;
        }
        else
        {
            for (int i = 0; i < _touches.Count; i++)
            {
                if (_touches[i].Phase != TouchPhase.Stationary) _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary };
            }
        }
    }

    /// <summary>Applies presses and releases fed during this frame's input stage, so they count in this same frame.</summary>
    internal void ApplyButtonsNow()
    {
        foreach (var b in _buttons.Values) Apply(b, _frame);
    }

    private bool Down(ButtonState s) => s.DownFrame == _frame && s.ConsumedFrame != _frame;

    private ButtonState? State(InputBinding b) => b.Device switch
    {
        InputDevice.Key => _keys.GetValueOrDefault((KeyCode)b.Code),
        InputDevice.Mouse when b.Code is >= 0 and < 3 => _mouse[b.Code],
        InputDevice.Pad => PadState(b.Code),
        _ => null,
    };

    private static int Index(MouseButton b) => (int)b is >= 0 and < 3 ? (int)b : throw new ArgumentOutOfRangeException(nameof(b), b, "Not a mouse button.");

    private static int IndexOfFinger(List<Touch> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].FingerId == id) return i;
        }
        return -1;
    }

    private static void Apply(ButtonState b, int frame)
    {
        // A press and release between two frames still shows as down and up in one frame.
        bool wasHeld = b.Holders > 0;
        bool pressed = b.PressedSinceFrame;
        if (!wasHeld && (b.PendingHolders > 0 || pressed)) b.DownFrame = frame;
        if ((wasHeld || pressed) && b.PendingHolders == 0) b.UpFrame = frame;
        b.Holders = b.PendingHolders;
        b.PressedSinceFrame = false;
    }

    private static ButtonState Slot<TKey>(Dictionary<TKey, ButtonState> map, TKey key) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var b))
        {
            b = new ButtonState();
            map[key] = b;
        }
        return b;
    }
}
