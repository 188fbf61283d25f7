using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>Shorthands for content that builds HUDs: every element gets its rectangle laid out at once.</summary>
public static class UiBuilder
{
    /// <summary>
    /// A top-level canvas scaled from the reference resolution: so that all of it fits whatever the screen's
    /// shape, or blending width and height by <paramref name="match"/> when one is given.
    /// </summary>
    public static Canvas Canvas(World world, string name, int sortOrder = 0, Vector2? referenceResolution = null, float? match = null)
    {
        var o = new SceneObject(name, world);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match ?? 0.5f;
        scaler.Expand = match is null;
        return canvas;
    }

    /// <summary>An element anchored at a point of its parent (0, 0 bottom-left … 1, 1 top-right), its pivot at the same point unless given.</summary>
    public static UiRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.Anchor(anchor, position, size, pivot);
        return r;
    }

    /// <summary>An element stretched over its whole parent.</summary>
    public static UiRect Fill(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.Stretch(Vector2.Zero, Vector2.One);
        return r;
    }

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rectangle, Vector2? pivot = null)
    {
        var r = Rect(parent, name, anchor, position, size, pivot);
        var img = r.Object.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        return img;
    }

    public static Text Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string content, int fontSize = 24,
        Color? color = null, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var r = Rect(parent, name, anchor, position, size);
        return AddText(r.Object, content, fontSize, color, alignment);
    }

    public static Text AddText(SceneObject o, string content, int fontSize = 24, Color? color = null, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Color = color ?? Engine.Color.White;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>
    /// A copy of a HUD text element as the last child of the same parent, at the same pose: its name, tag, layer,
    /// rectangle, text, shadow and outline, each enabled as on the original. Children are not copied.
    /// </summary>
    public static Text Duplicate(Text original)
    {
        var from = original.Object;
        var parent = from.Transform.Parent;
        var o = parent is null ? new SceneObject(from.Name, from.World) : new SceneObject(from.Name, parent);
        o.Tag = from.Tag;
        o.Layer = from.Layer;
        o.Transform.LocalScale = from.Transform.LocalScale;
        o.Transform.SetLocalPositionAndRotation(from.Transform.LocalPosition, from.Transform.LocalRotation);
        if (from.GetComponent<UiRect>() is { } rect)
        {
            var r = o.AddComponent<UiRect>();
            r.AnchorMin = rect.AnchorMin;
            r.AnchorMax = rect.AnchorMax;
            r.Pivot = rect.Pivot;
            r.SizeDelta = rect.SizeDelta;
            r.AnchoredPosition = rect.AnchoredPosition; // where the original stands now, moved by code or not
        }
        var text = o.AddComponent<Text>();
        text.Content = original.Content;
        text.FontSize = original.FontSize;
        text.Color = original.Color;
        text.Alignment = original.Alignment;
        text.Enabled = original.Enabled;
        if (from.GetComponent<Shadow>() is { } shadow)
        {
            var s = o.AddComponent<Shadow>();
            s.EffectColor = shadow.EffectColor;
            s.EffectDistance = shadow.EffectDistance;
            s.Enabled = shadow.Enabled;
        }
        if (from.GetComponent<Outline>() is { } outline)
        {
            var s = o.AddComponent<Outline>();
            s.EffectColor = outline.EffectColor;
            s.EffectDistance = outline.EffectDistance;
            s.Enabled = outline.Enabled;
        }
        o.SetActive(from.ActiveSelf);
        return text;
    }

    /// <summary>A button: a rounded image with a label child ("Text") that fills it.</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, Action? onClick,
        Color? color = null, int fontSize = 24)
    {
        var img = Image(parent, name, anchor, position, size, color ?? new Color(0.22f, 0.27f, 0.34f, 0.9f), ImageShape.RoundedRectangle);
        var b = img.Object.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick = onClick;
        var labelRect = Fill(img.Transform, "Text");
        AddText(labelRect.Object, label, fontSize);
        return b;
    }

    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, float value,
        Action<float>? onValueChanged = null)
    {
        var r = Rect(parent, name, anchor, position, size);
        var s = r.Object.AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        s.OnValueChanged = onValueChanged;
        return s;
    }
}
