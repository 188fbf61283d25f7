using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>A rectangle on the screen in pixels, from its bottom-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The rectangle of a HUD element, laid out against its parent's rectangle (or the canvas): anchors
/// pick the reference point (or, when they differ, the stretch) in the parent, the anchored position
/// places the pivot from there, and the size is in canvas units. The element's Transform.Position is its
/// pivot in screen pixels: code that moves an element later just sets it, and the move is kept when the
/// window is resized.
/// </summary>
public sealed class UiRect : Component, IPlainState
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchored;
    private Vector2 _sizeDelta = new(100, 100);

    // The parent rectangle the transform was last placed against, and the pose stamp it left.
    private bool _placed;
    private int _stamp;
    private Vector2 _placedParentSize, _placedParentPivot;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { Capture(); _anchorMin = value; Place(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { Capture(); _anchorMax = value; Place(); }
    }

    /// <summary>The point of the rectangle its position names: (0, 0) bottom-left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { Capture(); _pivot = value; Place(); }
    }

    /// <summary>The pivot's offset from the anchor reference point, canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Capture(); return _anchored; }
        set { _anchored = value; Place(); }
    }

    /// <summary>The size beyond what stretched anchors give; equals <see cref="Size"/> when both anchors are one point.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            ParentRect(out var ps, out _);
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
        set
        {
            ParentRect(out var ps, out _);
            _sizeDelta = value - ps * (_anchorMax - _anchorMin);
        }
    }

    /// <summary>Sibling order among the parent's children: later siblings draw on top.</summary>
    public int SiblingIndex
    {
        get => Transform.SiblingIndex;
        set => Transform.SiblingIndex = value;
    }

    /// <summary>Anchors both to one point of the parent and places the pivot at an offset from it.</summary>
    public void Anchor(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchored = anchoredPosition;
        Place();
    }

    /// <summary>Stretches over the parent between two anchors, inset by the given margins (canvas units).</summary>
    public void Stretch(Vector2 anchorMin, Vector2 anchorMax, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchored = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Place();
    }

    /// <summary>Where the rectangle is on the screen now, in pixels from the bottom-left.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            var s = t.LossyScale;
            var size = Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            return new ScreenRect(p.X - _pivot.X * size.X, p.Y - _pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Lays the element out again when its parent's rectangle changed (a resized window).</summary>
    internal void Relayout()
    {
        ParentRect(out var ps, out var pp);
        if (_placed && ps == _placedParentSize && pp == _placedParentPivot) return;
        Capture();
        Place();
    }

    /// <summary>If code moved the transform since this rectangle placed it, that move becomes the anchored position.</summary>
    private void Capture()
    {
        if (!_placed) return;
        var t = Transform;
        if (t.PoseStamp == _stamp) return;
        var lp = t.LocalPosition;
        _anchored = new Vector2(lp.X, lp.Y) - AnchorReference(_placedParentSize, _placedParentPivot);
        _stamp = t.PoseStamp;
    }

    private void Place()
    {
        ParentRect(out var ps, out var pp);
        var t = Transform;
        var r = AnchorReference(ps, pp) + _anchored;
        t.LocalPosition = new Vector3(r.X, r.Y, t.LocalPosition.Z);
        _placed = true;
        _stamp = t.PoseStamp;
        _placedParentSize = ps;
        _placedParentPivot = pp;
    }

    private Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot)
    {
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return -parentPivot * parentSize + parentSize * anchor;
    }

    /// <summary>The parent's size and pivot in its own units: its rectangle, or the canvas it is.</summary>
    internal void ParentRect(out Vector2 size, out Vector2 pivot)
    {
        var parent = Transform.Parent;
        if (parent is not null)
        {
            var pr = parent.Object.GetComponent<UiRect>();
            if (pr is not null)
            {
                size = pr.Size;
                pivot = pr._pivot;
                return;
            }
            var canvas = parent.Object.GetComponent<Canvas>();
            if (canvas is not null)
            {
                size = canvas.LocalSize;
                pivot = new Vector2(0.5f, 0.5f);
                return;
            }
        }
        size = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
    }
}
