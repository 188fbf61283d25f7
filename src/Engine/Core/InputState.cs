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
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305,
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>A finger on the screen; position in pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// What the player pressed, as the game reads it: named virtual buttons (went down, held, went up this
/// frame), the current touches, physical keys, cursor lock. Devices and on-screen controls feed it between
/// frames; the world applies what was fed at the start of each frame.
/// </summary>
public sealed class InputState
{
    private sealed class ButtonState
    {
        public int Holders;
        public int PendingHolders;
        public bool PressedSinceFrame;
        public int DownFrame = -1;
        public int UpFrame = -1;

        public void Press()
        {
            PendingHolders++;
            PressedSinceFrame = true;
        }
    }

    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<KeyCode, ButtonState> _keys = new();
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _pendingTouches = new();
    private bool _touchesFed;
    private int _frame;

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public bool CursorLocked { get; set; }

    /// <summary>The mouse pointer in screen pixels from the bottom-left, when a pointer exists.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.DownFrame == _frame;

    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.UpFrame == _frame;

    /// <summary>Held in this frame (also in the frame it went down).</summary>
    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Holders > 0;

    public bool GetKeyDown(KeyCode key) => _keys.TryGetValue(key, out var k) && k.DownFrame == _frame;

    public bool GetKeyUp(KeyCode key) => _keys.TryGetValue(key, out var k) && k.UpFrame == _frame;

    public bool GetKey(KeyCode key) => _keys.TryGetValue(key, out var k) && k.Holders > 0;

    // ---- feeding (devices, on-screen controls, scripted input, tests) ----

    /// <summary>One more holder presses the button (a key and an on-screen control may hold the same one).</summary>
    public void PressButton(string name) => Slot(_buttons, name).Press();

    public void ReleaseButton(string name)
    {
        var b = Slot(_buttons, name);
        if (b.PendingHolders > 0) b.PendingHolders--;
    }

    public void PressKey(KeyCode key)
    {
        var k = Slot(_keys, key);
        if (k.PendingHolders == 0) k.Press();
    }

    public void ReleaseKey(KeyCode key) => Slot(_keys, key).PendingHolders = 0;

    /// <summary>Replaces the list of current touches from the next frame on.</summary>
    public void SetTouches(IEnumerable<Touch> touches)
    {
        _pendingTouches.Clear();
        _pendingTouches.AddRange(touches);
        _touchesFed = true;
    }

    /// <summary>Puts a finger down, moves it or lifts it (scripted input and tests).</summary>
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
            if (i >= 0) _pendingTouches.RemoveAt(i);
            return;
        }
        var t = new Touch(fingerId, position, i < 0 ? TouchPhase.Began : TouchPhase.Moved);
        if (i >= 0) _pendingTouches[i] = t;
        else _pendingTouches.Add(t);
    }

    /// <summary>Releases every button, key and touch (focus lost, scene change in tests).</summary>
    public void ReleaseAll()
    {
        foreach (var b in _buttons.Values) b.PendingHolders = 0;
        foreach (var k in _keys.Values) k.PendingHolders = 0;
        SetTouches(Array.Empty<Touch>());
    }

    /// <summary>Applies what was fed since the last frame; called by the world at the start of frame <paramref name="frame"/>.</summary>
    internal void BeginFrame(int frame)
    {
        _frame = frame;
        foreach (var b in _buttons.Values) Apply(b, frame);
        foreach (var k in _keys.Values) Apply(k, frame);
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
