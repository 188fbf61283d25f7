namespace Quillon.Orvane.Engine;

/// <summary>A colour with byte channels, as textures store it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    private static byte ToByte(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f);
}

/// <summary>
/// A picture made in code. Row 0 is the bottom row, so uv (0, 0) is the bottom-left pixel.
/// Call <see cref="Apply"/> after changing pixels so the window uploads them again.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' needs a positive size, not {width}×{height}.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row by row from the bottom: pixel (x, y) is at y × Width + x.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Tiles when uvs leave 0–1 (tracks and terrain scroll and repeat).</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Blends between pixels; off gives crisp pixel art.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Smaller copies for the distance (smooth textures only); off is cheaper to draw but shimmers far away.</summary>
    public bool Mipmaps { get; set; } = true;

    /// <summary>Bumps on <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    public Color32 GetPixel(int x, int y) => Pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 c) => Pixels[Index(x, y)] = c;

    public void Apply() => Version++;

    /// <summary>A texture whose pixel (x, y) is <paramref name="pixel"/>(x, y).</summary>
    public static Texture Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var t = new Texture(name, width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.Pixels[y * width + x] = pixel(x, y);
        return t;
    }

    internal object? BackendData;

    /// <summary>The window's 2D copy for HUD images, kept apart from the 3D one.</summary>
    internal object? HudData;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture '{Name}' of {Width}×{Height}.");
        return y * Width + x;
    }

    public override string ToString() => $"Texture({Name}, {Width}×{Height})";
}
