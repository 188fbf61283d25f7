using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>Shorthands for content that builds HUDs: every element gets its rectangle laid out at once.</summary>
public static class UiBuilder
{
    /// <summary>A top-level canvas scaled from the reference resolution (matching width and height halfway).</summary>
    public static Canvas Canvas(World world, string name, int sortOrder = 0, Vector2? referenceResolution = null, float match = 0.5f)
    {
        var o = new SceneObject(name, world);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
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
