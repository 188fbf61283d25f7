using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>
/// The game's icon, drawn in code at any size: a blue-grey tank on a warm evening sky in a rounded square.
/// Set on the window, and written as a PNG for the desktop menu entry.
/// </summary>
public static class WindowIcon
{
    /// <summary>The sizes handed to the window; the system picks the one it shows.</summary>
    private static readonly int[] WindowSizes = [32, 64, 128];

    /// <summary>RGBA pixels, rows from the top, <paramref name="size"/> × <paramref name="size"/>.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        const int ss = 4; // samples per pixel along each axis
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < ss; sy++)
                {
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var p = new Vector2((px + (sx + 0.5f) / ss) / size, (py + (sy + 0.5f) / ss) / size);
                        var c = Sample(p);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W); // premultiplied, so edges blend right
                    }
                }
                sum /= ss * ss;
                int i = (py * size + px) * 4;
                float a = sum.W;
                rgba[i + 0] = ToByte(a > 0 ? sum.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        }
        return rgba;
    }

    /// <summary>Sets the icon of the open window (macOS windows have none: the application bundle's icon stands).</summary>
    public static unsafe void Set()
    {
        if (OperatingSystem.IsMacOS()) return;
        var pixels = WindowSizes.Select(Pixels).ToArray();
        var handles = pixels.Select(p => GCHandle.Alloc(p, GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Raylib_cs.Image[WindowSizes.Length];
            for (int i = 0; i < WindowSizes.Length; i++) images[i] = AsImage(handles[i], WindowSizes[i]);
            Raylib.SetWindowIcons(images, WindowSizes.Length); // the library copies them
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    /// <summary>Writes the icon as a PNG (no window needed); false when the file cannot be written.</summary>
    public static bool WritePng(string path, int size = 256)
    {
        var handle = GCHandle.Alloc(Pixels(size), GCHandleType.Pinned);
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            return Raylib.ExportImage(AsImage(handle, size), path);
        }
        finally
        {
            handle.Free();
        }
    }

    private static unsafe Raylib_cs.Image AsImage(GCHandle pixels, int size) => new()
    {
        Data = (void*)pixels.AddrOfPinnedObject(),
        Width = size,
        Height = size,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static readonly Vector4 Clear = Vector4.Zero;
    private static readonly Vector4 SkyTop = Rgb(0xf4, 0xc6, 0x7a);
    private static readonly Vector4 SkyLow = Rgb(0xc4, 0x6a, 0x3c);
    private static readonly Vector4 Track = Rgb(0x26, 0x2a, 0x2e);
    private static readonly Vector4 Wheel = Rgb(0x8c, 0x96, 0x9e);
    private static readonly Vector4 Hull = Rgb(0x56, 0x6c, 0x80);
    private static readonly Vector4 Turret = Rgb(0x6c, 0x84, 0x98);
    private static readonly Vector4 Barrel = Rgb(0x46, 0x58, 0x6a);

    /// <summary>The picture at a point of the unit square (y down), front to back.</summary>
    private static Vector4 Sample(Vector2 p)
    {
        if (!RoundRect(p, new(0.02f, 0.02f), new(0.98f, 0.98f), 0.2f)) return Clear;
        if (Box(p, new(0.86f, 0.365f), new(0.94f, 0.445f))) return Barrel; // muzzle brake
        if (Box(p, new(0.56f, 0.385f), new(0.90f, 0.425f))) return Barrel;
        if (RoundRect(p, new(0.33f, 0.31f), new(0.63f, 0.50f), 0.07f)) return Turret;
        foreach (float x in (ReadOnlySpan<float>)[0.23f, 0.365f, 0.5f, 0.635f, 0.77f])
        {
            float d = Vector2.Distance(p, new(x, 0.705f));
            if (d < 0.022f) return Track;
            if (d < 0.058f) return Wheel;
        }
        if (RoundRect(p, new(0.11f, 0.6f), new(0.89f, 0.81f), 0.105f)) return Track;
        if (p.Y >= 0.47f && p.Y <= 0.61f && Math.Abs(p.X - 0.5f) <= 0.36f + (p.Y - 0.47f) * 0.3f) return Hull;
        return Vector4.Lerp(SkyTop, SkyLow, Math.Clamp((p.Y - 0.1f) / 0.85f, 0f, 1f));
    }

    private static bool Box(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    private static bool RoundRect(Vector2 p, Vector2 min, Vector2 max, float r)
    {
        var q = Vector2.Clamp(p, min + new Vector2(r), max - new Vector2(r));
        return Box(p, min, max) && Vector2.DistanceSquared(p, q) <= r * r;
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
