using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>One glyph of a font: its coverage (0–1, rows from the top) and where it sits, in the font's own pixels.</summary>
internal sealed class GlyphShape(int width, int height, float[] coverage, float offsetX, float offsetY, float advance)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public float OffsetX { get; } = offsetX;
    public float OffsetY { get; } = offsetY;

    /// <summary>How far the pen moves after the glyph (the glyph's width where the font gives none).</summary>
    public float Advance { get; } = advance;

    // Coverage summed from the top left corner: the coverage of any box is four reads.
    private readonly float[] _sum = Summed(width, height, coverage);

    private static float[] Summed(int w, int h, float[] a)
    {
        var s = new float[(w + 1) * (h + 1)];
        for (int y = 0; y < h; y++)
        {
            float row = 0f;
            for (int x = 0; x < w; x++)
            {
                row += a[y * w + x];
                s[(y + 1) * (w + 1) + x + 1] = s[y * (w + 1) + x + 1] + row;
            }
        }
        return s;
    }

    /// <summary>The coverage summed over [0, u] × [0, v] (font pixels), exact for a glyph of square pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // drawn seldom: never left to the unoptimised first compilation
    private float SumTo(float u, float v)
    {
        u = Math.Clamp(u, 0f, Width);
        v = Math.Clamp(v, 0f, Height);
        int x = Math.Min((int)u, Width - 1), y = Math.Min((int)v, Height - 1);
        float fx = u - x, fy = v - y;
        int w = Width + 1;
        float s00 = _sum[y * w + x], s10 = _sum[y * w + x + 1], s01 = _sum[(y + 1) * w + x], s11 = _sum[(y + 1) * w + x + 1];
        return s00 + (s10 - s00) * fx + (s01 - s00) * fy + (s11 - s10 - s01 + s00) * fx * fy;
    }

    /// <summary>The mean coverage of the box [u0, u1] × [v0, v1] (font pixels): a glyph drawn smaller, each pixel the average of what it covers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // drawn seldom: never left to the unoptimised first compilation
    public float Box(float u0, float v0, float u1, float v1)
    {
        float area = (u1 - u0) * (v1 - v0);
        if (area <= 0f) return 0f;
        return (SumTo(u1, v1) - SumTo(u0, v1) - SumTo(u1, v0) + SumTo(u0, v0)) / area;
    }

    /// <summary>The coverage at a point (font pixels), blended between the four nearest pixels: a glyph drawn larger.</summary>
    public float At(float u, float v)
    {
        u -= 0.5f;
        v -= 0.5f;
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        float P(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? 0f : _coverage[y * Width + x];
        return (P(x0, y0) * (1 - fx) + P(x0 + 1, y0) * fx) * (1 - fy) + (P(x0, y0 + 1) * (1 - fx) + P(x0 + 1, y0 + 1) * fx) * fy;
    }

    private readonly float[] _coverage = coverage;
}

/// <summary>The glyphs of a font by character, at the size the font was made.</summary>
internal interface IGlyphSource
{
    /// <summary>The size the glyphs were made at (pixels from one line to the next).</summary>
    int BaseSize { get; }

    /// <summary>The glyph for a character (the font's stand-in where it has none).</summary>
    GlyphShape Glyph(int codepoint);
}

/// <summary>A text's letters as coverage at one size and spacing, from the text's own top left (whole pixels).</summary>
internal sealed class TextMask
{
    public string Text = "";
    public float Size = -1f, Spacing;
    public float[] Cover = [];
    public int X, Y, Width, Height;
}

/// <summary>A layer of a text: the same letters in one colour, moved by an offset (its shadow, the four sides of its outline, itself).</summary>
internal readonly record struct TextLayer(Vector2 Offset, Color32 Color);

/// <summary>
/// A line (or lines) of text with its shadow and outline, laid out as the window lays it out and drawn into
/// one picture: straight (not premultiplied) colour, rows from the top, each pixel the exact average of the
/// glyph it covers. <see cref="Origin"/> is where the picture's top left corner lies from the text's own top
/// left, in whole pixels, so the picture falls pixel for pixel on the screen.
/// </summary>
internal sealed class TextPicture
{
    /// <summary>The window library's gap between two lines, in pixels.</summary>
    public const float LineGap = 2f;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public Vector2 Origin { get; private set; }

    /// <summary>RGBA, <see cref="Width"/> × <see cref="Height"/>, grown but never shrunk between drawings.</summary>
    public Color32[] Pixels { get; private set; } = [];

    private float[] _mix = [];
    private readonly TextMask _scratch = new();
    private readonly List<(GlyphShape Glyph, Vector2 At)> _placed = new();

    /// <summary>Lays out and draws <paramref name="text"/> at <paramref name="size"/> pixels with <paramref name="spacing"/> between letters, layer over layer in order.</summary>
    public void Draw(IGlyphSource font, string text, float size, float spacing, ReadOnlySpan<TextLayer> layers) =>
        Draw(font, text, size, spacing, layers, _scratch);

    /// <summary>The same, keeping the letters' coverage in <paramref name="mask"/>: drawn again in other colours, the letters are not laid out again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // drawn seldom: never left to the unoptimised first compilation
    public void Draw(IGlyphSource font, string text, float size, float spacing, ReadOnlySpan<TextLayer> layers, TextMask mask)
    {
        if (mask.Size != size || mask.Spacing != spacing || !ReferenceEquals(mask.Text, text) && mask.Text != text) Cover_Letters(font, text, size, spacing, mask);
        if (mask.Width == 0 || layers.Length == 0)
        {
            Width = Height = 0;
            Origin = Vector2.Zero;
            return;
        }
        int mox = mask.X, moy = mask.Y, mw = mask.Width, mh = mask.Height;
        var cover = mask.Cover;

        // The picture's box: the coverage under every layer's offset, out to whole pixels.
        float ox0 = float.MaxValue, oy0 = float.MaxValue, ox1 = float.MinValue, oy1 = float.MinValue;
        foreach (var layer in layers)
        {
            ox0 = MathF.Min(ox0, layer.Offset.X);
            oy0 = MathF.Min(oy0, layer.Offset.Y);
            ox1 = MathF.Max(ox1, layer.Offset.X);
            oy1 = MathF.Max(oy1, layer.Offset.Y);
        }
        int px0 = mox + (int)MathF.Floor(ox0), py0 = moy + (int)MathF.Floor(oy0);
        Width = mox + mw + (int)MathF.Ceiling(ox1) - px0;
        Height = moy + mh + (int)MathF.Ceiling(oy1) - py0;
        Origin = new Vector2(px0, py0);
        int n = Width * Height;
        if (_mix.Length < n * 4) _mix = new float[n * 4];
        if (Pixels.Length < n) Pixels = new Color32[n];
        Array.Clear(_mix, 0, n * 4);

        // Premultiplied while mixing, so a layer over a clear pixel and over another layer come out alike.
        foreach (var layer in layers)
        {
            float a = layer.Color.A / 255f;
            if (a <= 0f) continue;
            float r = layer.Color.R / 255f, gr = layer.Color.G / 255f, b = layer.Color.B / 255f;
            // The mask's pixel (mx, my) lands at (mx + shift) in the picture; a fractional shift blends two neighbours.
            float sx = mox + layer.Offset.X - px0, sy = moy + layer.Offset.Y - py0;
            int ix = (int)MathF.Floor(sx), iy = (int)MathF.Floor(sy);
            float fx = sx - ix, fy = sy - iy;
            for (int y = 0; y < Height; y++)
            {
                int my = y - iy; // the mask's row over this one (and the row above it, for the fraction)
                if (my < 0 || my - 1 >= mh) continue;
                for (int x = 0; x < Width; x++)
                {
                    int mxx = x - ix;
                    if (mxx < 0 || mxx - 1 >= mw) continue;
                    float c = Mask(cover, mxx, my, mw, mh) * (1 - fx) * (1 - fy) + Mask(cover, mxx - 1, my, mw, mh) * fx * (1 - fy)
                        + Mask(cover, mxx, my - 1, mw, mh) * (1 - fx) * fy + Mask(cover, mxx - 1, my - 1, mw, mh) * fx * fy;
                    if (c <= 0f) continue;
                    float k = a * c;
                    int i = (y * Width + x) * 4;
                    float keep = 1f - k;
                    _mix[i] = r * k + _mix[i] * keep;
                    _mix[i + 1] = gr * k + _mix[i + 1] * keep;
                    _mix[i + 2] = b * k + _mix[i + 2] * keep;
                    _mix[i + 3] = k + _mix[i + 3] * keep;
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            float al = _mix[i * 4 + 3];
            if (al <= 1e-4f)
            {
                Pixels[i] = default;
                continue;
            }
            Pixels[i] = new Color32(Byte(_mix[i * 4] / al), Byte(_mix[i * 4 + 1] / al), Byte(_mix[i * 4 + 2] / al), Byte(al));
        }
    }

    private static float Mask(float[] cover, int x, int y, int w, int h) => (uint)x < (uint)w && (uint)y < (uint)h ? cover[y * w + x] : 0f;

    /// <summary>The letters laid out as the window lays them out, their coverage into the mask.</summary>
    private void Cover_Letters(IGlyphSource font, string text, float size, float spacing, TextMask mask)
    {
        mask.Text = text;
        mask.Size = size;
        mask.Spacing = spacing;
        float scale = size / font.BaseSize;
        _placed.Clear();
        float penX = 0f, penY = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c == '\n')
            {
                penY += size + LineGap;
                penX = 0f;
                continue;
            }
            var g = font.Glyph(c);
            if (c != ' ' && c != '\t' && g.Width > 0 && g.Height > 0) _placed.Add((g, new Vector2(penX + g.OffsetX * scale, penY + g.OffsetY * scale)));
            penX += g.Advance * scale + spacing;
        }
        if (_placed.Count == 0)
        {
            mask.Width = mask.Height = 0;
            return;
        }
        float mx0 = float.MaxValue, my0 = float.MaxValue, mx1 = float.MinValue, my1 = float.MinValue;
        foreach (var (g, at) in _placed)
        {
            mx0 = MathF.Min(mx0, at.X);
            my0 = MathF.Min(my0, at.Y);
            mx1 = MathF.Max(mx1, at.X + g.Width * scale);
            my1 = MathF.Max(my1, at.Y + g.Height * scale);
        }
        mask.X = (int)MathF.Floor(mx0);
        mask.Y = (int)MathF.Floor(my0);
        int mw = mask.Width = (int)MathF.Ceiling(mx1) - mask.X;
        int mh = mask.Height = (int)MathF.Ceiling(my1) - mask.Y;
        if (mask.Cover.Length < mw * mh) mask.Cover = new float[mw * mh];
        Array.Clear(mask.Cover, 0, mw * mh);
        foreach (var (g, at) in _placed) Cover(mask.Cover, g, at - new Vector2(mask.X, mask.Y), scale, mw, mh);
    }

    /// <summary>One glyph's coverage laid over the mask at <paramref name="at"/> (mask pixels).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // drawn seldom: never left to the unoptimised first compilation
    private static void Cover(float[] mask, GlyphShape g, Vector2 at, float scale, int mw, int mh)
    {
        float w = g.Width * scale, h = g.Height * scale;
        int x0 = Math.Max(0, (int)MathF.Floor(at.X)), y0 = Math.Max(0, (int)MathF.Floor(at.Y));
        int x1 = Math.Min(mw, (int)MathF.Ceiling(at.X + w)), y1 = Math.Min(mh, (int)MathF.Ceiling(at.Y + h));
        for (int py = y0; py < y1; py++)
        {
            float v0 = (py - at.Y) / scale, v1 = (py + 1 - at.Y) / scale;
            for (int px = x0; px < x1; px++)
            {
                float u0 = (px - at.X) / scale, u1 = (px + 1 - at.X) / scale;
                float c = scale < 1f ? g.Box(u0, v0, u1, v1) : g.At((u0 + u1) * 0.5f, (v0 + v1) * 0.5f);
                if (c <= 0f) continue;
                ref float m = ref mask[py * mw + px];
                m = c + m * (1f - c);
            }
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
