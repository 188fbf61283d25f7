using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>One HUD element in drawing order, with the components the window draws and the rectangle it is cut to, if any.</summary>
public readonly record struct UiDrawItem(SceneObject Object, UiRect Rect, Image? Image, Text? Text, Slider? Slider, ScreenRect? Clip = null);

/// <summary>
/// The HUD: canvases and their layout, what touches land on (touch controls, buttons, sliders), the event
/// system's selection, and the list the window draws. Touches are resolved right after input is applied,
/// so a control's virtual button goes down in the same frame as the touch.
/// </summary>
public sealed class UiModule : WorldModule
{
    private struct Binding
    {
        public int Finger;
        public Component? Target; // null: a touch that landed on nothing, ignored until it lifts
        public Vector2 LastPosition;
    }

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<UiDrawItem> _draw = new();
    private readonly List<Component> _targets = new();
    private readonly List<ScreenRect> _keepClear = new();
    private readonly List<Binding> _bindings = new();
    private readonly List<MenuBack> _backs = new();
    private Binding? _pointer;
    private SceneObject? _selection;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private AudioSource? _clickSource;

    /// <summary>Played when a button is clicked, through the effects group; none plays nothing.</summary>
    public AudioClip? ClickSound { get; set; }

    public UiModule(World world) : base(world) { }

    public ListView<Canvas> Canvases => new(_canvases);

    /// <summary>
    /// Where floating marks must not sit, as of the last layout: every control and button on show, and every
    /// element marked <see cref="KeepClear"/>, in screen pixels.
    /// </summary>
    public ListView<ScreenRect> KeepClearRects => new(_keepClear);

    /// <summary>The HUD elements in the order they are drawn (later on top), as of the last layout.</summary>
    public ListView<UiDrawItem> DrawList => new(_draw);

    /// <summary>The event system's selected object; a click on a button or slider selects it, a click on nothing clears it.</summary>
    public SceneObject? CurrentSelection
    {
        get => _selection is not null && _selection.Exists ? _selection : null;
        set => _selection = value;
    }

    internal void Add(Canvas c) => _canvases.Add(c);

    internal void Remove(Canvas c) => _canvases.Remove(c);

    protected internal override void InputPolled()
    {
        Layout();
        if (_listener is not null)
        {
            Hear();
            Tint();
            return;
        }
        if (ResolveTouches()) World.Input.ApplyButtonsNow();
        ResolvePointer();
        if (!Back()) Navigate();
        Tint();
    }

    private Action<InputBinding?>? _listener;
    private int _listenFrom;
    private double _listenUntil;

    /// <summary>A menu waits for the player's next key or button: until it comes the menus neither move, click nor go back.</summary>
    public bool Listening => _listener is not null;

    /// <summary>
    /// Waits for the next key, mouse button or pad button (from the next frame on) and hands it to
    /// <paramref name="heard"/>, which nothing else then sees; Escape, or <paramref name="seconds"/> of real
    /// time without a press, hands over null. F11 stays the display's.
    /// </summary>
    public void Listen(Action<InputBinding?> heard, float seconds = 6f)
    {
        _listener = heard;
        _listenFrom = World.Time.FrameCount;
        _listenUntil = World.Time.UnscaledTimeAsDouble + seconds;
    }

    private void Hear()
    {
        var input = World.Input;
        if (World.Time.FrameCount <= _listenFrom) return;
        InputBinding? heard = null;
        bool done = World.Time.UnscaledTimeAsDouble >= _listenUntil;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            input.Consume(KeyCode.Escape);
            done = true;
        }
        else if (input.TryGetPressed(out var b) && b != InputBinding.Of(KeyCode.F11))
        {
            input.Consume(b);
            heard = b;
            done = true;
        }
        if (!done) return;
        var listener = _listener!;
        _listener = null;
        try
        {
            listener(heard);
        }
        catch (Exception e)
        {
            World.Log.Error($"Taking the key for a menu failed: {e}");
        }
    }

    protected internal override void LateFrame()
    {
        Layout();
        Tint();
    }

    protected internal override void SceneUnloaded()
    {
        // Fingers still down hold nothing in the next scene until they lift.
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.Target is not null) Release(b, clicked: false);
            _bindings[i] = b with { Target = null };
        }
        if (_pointer is { } p) Release(p, clicked: false);
        _pointer = null;
        _selection = null;
        _listener = null;
    }

    /// <summary>Covers the screen with the top-level canvases and lays out what a resize moved; rebuilds the draw list.</summary>
    public void Layout()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsLive || IsNested(c)) continue;
            int i = _sorted.Count;
            while (i > 0 && _sorted[i - 1].SortOrder > c.SortOrder) i--;
            _sorted.Insert(i, c);
        }
        _draw.Clear();
        _targets.Clear();
        _backs.Clear();
        _keepClear.Clear();
        foreach (var c in _sorted)
        {
            c.Cover();
            Walk(c.Transform, null);
        }
    }

    private static bool IsNested(Canvas c)
    {
        for (var p = c.Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.Object.GetComponent<Canvas>() is not null) return true;
        }
        return false;
    }

    private void Walk(Transform t, ScreenRect? clip)
    {
        var o = t.Object;
        if (!o.ActiveInHierarchy) return;
        var rect = o.GetComponent<UiRect>();
        if (rect is not null)
        {
            rect.Relayout();
            var image = o.GetComponent<Image>();
            var text = o.GetComponent<Text>();
            var slider = o.GetComponent<Slider>();
            if (image is not null || text is not null || slider is not null)
                _draw.Add(new UiDrawItem(o, rect, image, text, slider, clip));
            if (o.GetComponent<RectMask>() is { IsLive: true }) clip = Intersect(clip, rect.ScreenRect);
            var components = o.Components;
            bool keepClear = false;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsLive) continue;
                if (c is TouchControl or Button or Slider) _targets.Add(c);
                keepClear |= c is KeepClear or Button || c is TouchControl { IsBackground: false };
            }
            if (keepClear) _keepClear.Add(rect.ScreenRect);
        }
        if (o.GetComponent<MenuBack>() is { IsLive: true } back) _backs.Add(back);
        if (o.GetComponent<CentredRow>() is { IsLive: true } row) row.Arrange(t);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), clip);
    }

    private static ScreenRect Intersect(ScreenRect? outer, ScreenRect r)
    {
        if (outer is not { } o) return r;
        float x0 = MathF.Max(o.X, r.X), y0 = MathF.Max(o.Y, r.Y);
        float x1 = MathF.Min(o.X + o.Width, r.X + r.Width), y1 = MathF.Min(o.Y + o.Height, r.Y + r.Height);
        return new ScreenRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// The keyboard or gamepad in a menu, once something on it is selected: the arrow keys (the D-pad, the
    /// left stick) move the selection to the nearest button or slider that way on the same canvas, left and
    /// right step a selected slider or choice, and Enter (A) clicks a selected button.
    /// </summary>
    private void Navigate()
    {
        var selected = CurrentSelection;
        if (selected is null || !selected.ActiveInHierarchy) return;
        Component? current = null;
        foreach (var c in _targets)
        {
            if (c is (Button or Slider) && c.Object == selected) { current = c; break; }
        }
        if (current is null) return;
        var input = World.Input;
        // Alt+Enter switches the display; it clicks nothing.
        bool alt = input.IsAltHeld();
        if (((input.GetKeyDown(KeyCode.Return) && !alt) || input.GetPadButtonDown(PadButton.A)) && current is Button { Interactable: true } button)
        {
            Click(button);
            return;
        }
        var way = input.GetKeyDown(KeyCode.UpArrow) ? Vector2.UnitY : input.GetKeyDown(KeyCode.DownArrow) ? -Vector2.UnitY
            : input.GetKeyDown(KeyCode.RightArrow) ? Vector2.UnitX : input.GetKeyDown(KeyCode.LeftArrow) ? -Vector2.UnitX
            : input.GetPadMenuWay();
        if (way == Vector2.Zero) return;
        if (way.Y == 0f && current is Button { Interactable: true, OnStep: { } onStep } stepper)
        {
            Step(stepper, onStep, way.X > 0f ? 1 : -1);
            return;
        }
        if (way.Y == 0f && current is Slider { Interactable: true } slider)
        {
            float step = (slider.MaxValue - slider.MinValue) * (slider.WholeNumbers ? 0f : 0.05f);
            slider.Value += way.X * (slider.WholeNumbers ? 1f : step);
            return;
        }
        var from = current.GetComponent<UiRect>()!.ScreenRect.Center;
        var root = current.Transform.Root;
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _targets)
        {
            if (c == current || c.Transform.Root != root) continue;
            if (c is Button { Interactable: false } or Slider { Interactable: false } or TouchControl || InsideButton(c)) continue;
            var d = c.GetComponent<UiRect>()!.ScreenRect.Center - from;
            float along = Vector2.Dot(d, way);
            if (along < 1f) continue;
            // Straight on beats off to the side.
            float score = along + 2f * MathF.Abs(way.X * d.Y - way.Y * d.X);
            if (score < bestScore) (best, bestScore) = (c, score);
        }
        if (best is not null) _selection = best.Object;
    }

    /// <summary>A control on a button (a slider on a row) is reached through its button.</summary>
    private static bool InsideButton(Component c)
    {
        for (var p = c.Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.Object.GetComponent<Button>() is not null) return true;
        }
        return false;
    }

    private void Click(Button btn) => Run(btn, btn.OnClick);

    // Its own method, so the action is made only when a stepper steps, not every frame the menus are read.
    private void Step(Button btn, Action<int> onStep, int by) => Run(btn, () => onStep(by));

    /// <summary>Plays the click and runs a button's action; a failing action is logged, never fatal.</summary>
    private void Run(Button btn, Action? action)
    {
        if (ClickSound is not null)
        {
            // Heard the same wherever the listener is: it belongs to the screen, not the world.
            if (_clickSource is null || !_clickSource.IsLive)
                _clickSource = new SceneObject("UI_Sound", World).AddComponent<AudioSource>();
            _clickSource.PlayOneShot(ClickSound, 0.6f);
        }
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            World.Log.Error($"Click on {btn} failed: {e}");
        }
    }

    /// <summary>The control a touch at this screen point lands on: the topmost one under it, else a background control.</summary>
    public Component? HitTest(Vector2 point)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var c = _targets[i];
            if (c is TouchControl { IsBackground: true }) continue;
            var r = c.GetComponent<UiRect>();
            if (r is not null && r.ScreenRect.Contains(point)) return c;
        }
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            if (_targets[i] is TouchControl { IsBackground: true } bg) return bg;
        }
        return null;
    }

    /// <summary>
    /// The mouse on the menus while the game does not hold it: the left button clicks a button or drags a
    /// slider where the pointer is, as a finger would (a click shorter than a frame still clicks). The touch
    /// controls are for fingers and ignore it.
    /// </summary>
    private void ResolvePointer()
    {
        var input = World.Input;
        var at = input.PointerPosition;
        bool held = input.GetMouseButton(MouseButton.Left) && !input.CursorLocked;
        if (_pointer is { } p)
        {
            p.LastPosition = at;
            bool live = p.Target is not null && p.Target.IsLive;
            if (held && live)
            {
                _pointer = p;
                Drag(p);
                return;
            }
            Release(p, clicked: live && !input.CursorLocked);
            _pointer = null;
            return;
        }
        if (input.CursorLocked || !input.GetMouseButtonDown(MouseButton.Left)) return;
        Component? target = null;
        for (int i = _targets.Count - 1; i >= 0 && target is null; i--)
        {
            var c = _targets[i];
            if (c is (Button or Slider) && c.GetComponent<UiRect>() is { } r && r.ScreenRect.Contains(at)) target = c;
        }
        _selection = target?.Object;
        if (target is null) return;
        var nb = new Binding { Finger = -1, Target = target, LastPosition = at };
        if (target is Button btn) btn.IsPressed = btn.Interactable;
        else Drag(nb);
        if (held) _pointer = nb;
        else Release(nb, clicked: true); // pressed and let go within one frame
    }

    /// <summary>Escape (or a gamepad's B) on an open menu panel: the topmost panel with a back action takes it.</summary>
    private bool Back()
    {
        var input = World.Input;
        if (_backs.Count == 0 || !(input.GetKeyDown(KeyCode.Escape) || input.GetPadButtonDown(PadButton.B))) return false;
        var back = _backs[^1];
        input.Consume(KeyCode.Escape);
        input.Consume(PadButton.B);
        try
        {
            back.OnBack?.Invoke();
        }
        catch (Exception e)
        {
            World.Log.Error($"Going back from {back} failed: {e}");
        }
        return true;
    }

    private bool ResolveTouches()
    {
        bool buttonsChanged = false;
        var touches = World.Input.Touches;

        // Fingers that lifted, and controls that went away under a finger.
        for (int i = _bindings.Count - 1; i >= 0; i--)
        {
            var b = _bindings[i];
            int at = IndexOf(touches, b.Finger);
            if (b.Target is null)
            {
                if (at < 0) _bindings.RemoveAt(i);
                continue;
            }
            bool gone = !b.Target.IsLive;
            if (at >= 0 && !gone) continue;
            buttonsChanged |= Release(b, clicked: at < 0 && !gone);
            if (at < 0) _bindings.RemoveAt(i);
            else _bindings[i] = b with { Target = null };
        }

        for (int ti = 0; ti < touches.Count; ti++)
        {
            var touch = touches[ti];
            int bi = BindingOf(touch.FingerId);
            if (bi >= 0)
            {
                var b = _bindings[bi];
                b.LastPosition = touch.Position;
                _bindings[bi] = b;
                if (b.Target is not null) Drag(b);
                continue;
            }
            var target = HitTest(touch.Position);
            if (target is Button or Slider) _selection = target.Object;
            else _selection = null;
            var nb = new Binding { Finger = touch.FingerId, Target = target, LastPosition = touch.Position };
            _bindings.Add(nb);
            switch (target)
            {
                case TouchControl tc:
                    tc.PressCount++;
                    World.Input.PressButton(tc.ButtonName);
                    buttonsChanged = true;
                    break;
                case Button btn:
                    btn.IsPressed = btn.Interactable;
                    break;
                case Slider:
                    Drag(nb);
                    break;
            }
        }
        return buttonsChanged;
    }

    private bool Release(Binding b, bool clicked)
    {
        switch (b.Target)
        {
            case TouchControl tc:
                if (tc.PressCount > 0) tc.PressCount--;
                World.Input.ReleaseButton(tc.ButtonName);
                return true;
            case Button btn:
                btn.IsPressed = false;
                if (clicked && btn.Interactable && btn.GetComponent<UiRect>() is { } r && r.ScreenRect.Contains(b.LastPosition)) Click(btn);
                return false;
            default:
                return false;
        }
    }

    private void Drag(Binding b)
    {
        switch (b.Target)
        {
            case Slider s when s.Interactable && s.GetComponent<UiRect>() is { } r:
                var rect = r.ScreenRect;
                if (rect.Width <= 0) return;
                try
                {
                    s.NormalizedValue = (b.LastPosition.X - rect.X) / rect.Width;
                }
                catch (Exception e)
                {
                    World.Log.Error($"Change of {s} failed: {e}");
                }
                break;
            case Button btn:
                btn.IsPressed = btn.Interactable && btn.GetComponent<UiRect>() is { } br && br.ScreenRect.Contains(b.LastPosition);
                break;
        }
    }

    /// <summary>
    /// Shows each button's state on its target graphic and lights up held touch controls. One item of a menu
    /// is lit, the selected one: a pointer that moves onto a button selects it, and the arrow keys move on from there.
    /// </summary>
    private void Tint()
    {
        var pointer = World.Input.PointerPosition;
        bool pointing = !World.Input.CursorLocked; // a held cursor is hidden and points at nothing
        bool pointerMoved = pointer != _lastPointer;
        _lastPointer = pointer;
        foreach (var c in _targets)
        {
            if (!pointing || c is not Button { Interactable: true } btn || !btn.IsLive || btn.GetComponent<UiRect>() is not { } r) continue;
            bool over = r.ScreenRect.Contains(pointer);
            if (over && (pointerMoved || !btn.IsHovered)) _selection = btn.Object;
        }
        foreach (var c in _targets)
        {
            switch (c)
            {
                case Button btn:
                    btn.IsHovered = pointing && btn.GetComponent<UiRect>() is { } r && r.ScreenRect.Contains(pointer);
                    if (btn.TargetGraphic is { } g)
                    {
                        g.Tint = !btn.Interactable ? new Color(0.78f, 0.78f, 0.78f, 0.5f)
                            : btn.IsPressed ? new Color(0.78f, 0.78f, 0.78f)
                            : btn.Object == _selection ? new Color(1.25f, 1.25f, 1.3f)
                            : Color.White;
                    }
                    break;
                case Slider slider:
                    slider.IsSelected = slider.Object == _selection;
                    break;
                case TouchControl tc when tc.GetComponent<Image>() is { } img:
                    img.Tint = tc.IsPressed ? new Color(1, 1, 1, 2.2f) : Color.White;
                    break;
            }
        }
    }

    private int BindingOf(int finger)
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (_bindings[i].Finger == finger) return i;
        }
        return -1;
    }

    private static int IndexOf(ListView<Touch> touches, int finger)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == finger) return i;
        }
        return -1;
    }
}
