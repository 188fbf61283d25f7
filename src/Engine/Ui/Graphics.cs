using System.Numerics;

namespace Quillon.Orvane.Engine;

public enum FillMethod { None, Horizontal, Radial360 }

/// <summary>Where a fill starts: the left or right edge for a horizontal fill, the top, right, bottom or left for a radial one.</summary>
public enum FillOrigin { Left, Right, Top, Bottom }

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring }

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A coloured shape (or a generated picture) filling its element's rectangle, fully or in part.</summary>
public sealed class Image : Component
{
    private float _fill = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>How much of the image shows, 0–1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    public FillMethod FillMethod { get; set; }

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Top;

    /// <summary>Radial fills run clockwise from their origin.</summary>
    public bool FillClockwise { get; set; } = true;

    public ImageShape Shape { get; set; }

    /// <summary>A ring's thickness as a part of its radius.</summary>
    public float RingThickness { get; set; } = 0.2f;

    /// <summary>Corner roundness of a rounded rectangle, 0–1 of its shorter side.</summary>
    public float Roundness { get; set; } = 0.3f;

    /// <summary>Drawn stretched over the rectangle, multiplied by the colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Multiplier the HUD puts on the colour: a pressed or disabled button, a held touch control.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour as drawn this frame.</summary>
    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Mathx.Clamp01(Color.A * Tint.A));
}

/// <summary>A line of text in its element's rectangle.</summary>
public sealed class Text : Component
{
    private string _content = "";

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    /// <summary>Height of a line in canvas units.</summary>
    public int FontSize { get; set; } = 24;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>What the window keeps for this text (its encoded bytes and measured size).</summary>
    internal object? BackendData;
}

/// <summary>A copy of the text drawn behind it, offset by <see cref="EffectDistance"/> (canvas units, y up).</summary>
public sealed class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);

    public Vector2 EffectDistance { get; set; } = new(1, -1);
}

/// <summary>Four copies of the text drawn around it, offset by <see cref="EffectDistance"/>.</summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);

    public Vector2 EffectDistance { get; set; } = new(1, -1);
}
