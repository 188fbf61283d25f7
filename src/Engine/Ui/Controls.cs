using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>Runs its click action when a touch (or the mouse) lands on it and lifts off over it.</summary>
public sealed class Button : Component
{
    public Action? OnClick { get; set; }

    /// <summary>A button that shows a choice: the keyboard's left and right step it (−1, +1) instead of moving the selection.</summary>
    public Action<int>? OnStep { get; set; }

    /// <summary>A button that is not interactable shows dimmed and ignores clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The image tinted to show the button's state.</summary>
    public Image? TargetGraphic { get; set; }

    /// <summary>A touch that began on the button is still down over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The pointer is over the button.</summary>
    public bool IsHovered { get; internal set; }
}

/// <summary>A value between a minimum and a maximum, set by dragging along the slider.</summary>
public sealed class Slider : Component
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public float MinValue
    {
        get => _min;
        set { _min = value; Value = _value; }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Value = _value; }
    }

    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Clamped into the range; a change runs <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without running the change action.</summary>
    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    /// <summary>The value's place in the range, 0–1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Mathx.Clamp01((_value - _min) / (_max - _min));
        set => Value = Mathx.LerpUnclamped(_min, _max, Mathx.Clamp01(value));
    }

    public Action<float>? OnValueChanged { get; set; }

    public Color BackgroundColor { get; set; } = new(0.15f, 0.15f, 0.18f, 0.8f);

    public Color FillColor { get; set; } = new(0.35f, 0.65f, 0.95f);

    public Color HandleColor { get; set; } = Color.White;

    /// <summary>The keyboard is on this slider (the event system's selection).</summary>
    public bool IsSelected { get; internal set; }

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }
}

/// <summary>
/// An on-screen control that holds a named virtual button while a touch that landed on it stays down.
/// Hit-tested by the engine against the frame's touches, so scripted touches press it as well.
/// A background control takes the touches that land on nothing else.
/// </summary>
public sealed class TouchControl : Component
{
    public string ButtonName { get; set; } = "";

    /// <summary>Dragged rather than tapped (the camera and zoom areas, the aim button): the finger may wander off it.</summary>
    public bool IsDragArea { get; set; }

    /// <summary>Behind every other control, wherever it is: the lock area.</summary>
    public bool IsBackground { get; set; }

    /// <summary>Touches holding this control now.</summary>
    public int PressCount { get; internal set; }

    public bool IsPressed => PressCount > 0;
}

/// <summary>
/// On a menu panel: what Escape does while the panel is open (back one level, or no to a question). The
/// topmost open panel with one takes the key, and nothing behind the menu sees it.
/// </summary>
public sealed class MenuBack : Component
{
    public Action? OnBack { get; set; }
}

/// <summary>
/// Marks a HUD element that floating marks (the tanks' position markers) keep off, as they keep off the
/// on-screen controls and buttons: a panel, the minimap, a line of the kill feed.
/// </summary>
public sealed class KeepClear : Component;

/// <summary>Everything below this element is drawn only inside its rectangle (the minimap's frame).</summary>
public sealed class RectMask : Component;

/// <summary>
/// Sets its children side by side, centred on the element with <see cref="Spacing"/> between them: only the
/// active ones, so a button taken away leaves no gap (the end screen's row when there is no next level).
/// </summary>
public sealed class CentredRow : Component
{
    public float Spacing { get; set; } = 20f;

    internal void Arrange(Transform t)
    {
        float width = -Spacing;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (child.ActiveSelf && child.GetComponent<UiRect>() is { } r) width += r.Size.X + Spacing;
        }
        float x = -width * 0.5f;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveSelf || child.GetComponent<UiRect>() is not { } r) continue;
            // Each child anchored at the middle: its pivot's place along the row.
            var at = new Vector2(x + r.Size.X * r.Pivot.X, 0f);
            if (r.AnchoredPosition != at) r.AnchoredPosition = at;
            x += r.Size.X + Spacing;
        }
    }
}
