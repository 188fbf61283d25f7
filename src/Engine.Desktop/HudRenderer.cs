using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using RImage = Raylib_cs.Image;
using RMaterial = Raylib_cs.Material;
using Quillon.Orvane.Engine;
using EColor = Quillon.Orvane.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>
/// Draws the HUD over the 3D view: canvases in sort order, elements in tree order, images with their
/// fills, sliders, and texts with shadow and outline, in the system's sans font.
/// </summary>
internal sealed unsafe class HudRenderer : IDisposable
{
    private const int FontBaseSize = 48;

    private sealed class TextData
    {
        public string Source = "";
        public byte[] Utf8 = new byte[32];
        public bool Measured;
        public Vector2 Size;
        public bool Shown; // laid out this frame, to be drawn
        public float Alpha;
        // What its picture in the atlas shows; made again only when one of these changes.
        public string Drawn = "";
        public float DrawnSize, DrawnSpacing;
        public readonly TextLayer[] Layers = new TextLayer[MaxLayers];
        public int LayerCount;
        public TextAtlas.Slot Slot;
        public readonly TextMask Mask = new();
        public int Width, Height;
        public Vector2 Origin;
    }

    // The text's shadow, its outline's four sides, itself.
    private const int MaxLayers = 6;

    private readonly Font _font;
    private readonly HudTextures _textures = new();
    private readonly bool _ownsFont;
    private readonly FontGlyphs _glyphs;
    private readonly TextPicture _picture = new();
    private readonly TextAtlas _atlas;
    private readonly TextData _corner = new();

    public HudRenderer(LogSink log)
    {
        _atlas = new TextAtlas(log);
        var path = FindSansFont();
        if (path is not null)
        {
            var codepoints = Codepoints();
            fixed (int* cp = codepoints)
            {
                var bytes = Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* p = bytes) _font = Raylib.LoadFontEx((sbyte*)p, FontBaseSize, cp, codepoints.Length);
            }
            _ownsFont = _font.Texture.Id != 0 && _font.GlyphCount > 0;
        }
        if (!_ownsFont)
        {
            log.Info(path is null ? "No system sans font found (fc-match sans); the HUD uses the built-in font."
                : $"The font '{path}' could not be loaded; the HUD uses the built-in font.");
            _font = Raylib.GetFontDefault();
        }
        _glyphs = new FontGlyphs(_font);
        // Plain shapes are drawn from the atlas's white corner, so that they and the texts go to the GPU together.
        Raylib.SetShapesTexture(_atlas.Texture, TextAtlas.White);
    }

    /// <summary>Printable ASCII, Latin-1, and the arrows and shapes the touch controls use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2022, 0x2026, 0x2013, 0x2014, 0x00D7, 0x2212, 0x25B8, 0x25C2, 0x25B4, 0x25BE, 0x2605, 0x2606]);
        return list.ToArray();
    }

    /// <summary>The file fontconfig picks for "sans", or null when fontconfig is missing or finds nothing.</summary>
    private static string? FindSansFont()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add("sans");
            using var p = Process.Start(psi);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Draw(World world)
    {
        int height = Raylib.GetScreenHeight();
        var items = world.Ui.DrawList;
        _height = height;
        _clip = null;
        // The texts' pictures first, before anything is drawn from the atlas: the software renderer stops the
        // frame to change a texture it is already drawing from.
        int resets = _atlas.Resets;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Text is { IsLive: true } t && item.Object.Exists && item.Object.ActiveInHierarchy)
                    Prepare_Text(t, MathF.Abs(item.Rect.Transform.LossyScale.Y));
            }
            if (_atlas.Resets == resets) break; // else the atlas was full and cleared: the pictures made before that are gone
            resets = _atlas.Resets;
        }
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.Object.Exists || !item.Object.ActiveInHierarchy) continue;
            if (item.Clip != _clip)
            {
                _clip = item.Clip;
                Scissor(null);
            }
            var r = item.Rect.ScreenRect;
            var rect = new Rectangle(r.X, height - r.Y - r.Height, r.Width, r.Height);
            // Turned about the screen's normal (markers at the screen's edges): counter-clockwise is positive.
            var right = Vector3.Transform(Vector3.UnitX, item.Rect.Transform.Rotation);
            float turn = MathF.Atan2(right.Y, right.X) * Euler.Rad2Deg;
            var pivot = item.Rect.Pivot;
            var origin = new Vector2(pivot.X * rect.Width, (1 - pivot.Y) * rect.Height);
            var spin = new Spin(MathF.Abs(turn) < 0.01f ? 0f : -turn, origin);
            if (item.Image is { IsLive: true } img) DrawImage(img, rect, spin);
            if (item.Slider is { IsLive: true } s) DrawSlider(s, rect);
            if (item.Text is { IsLive: true } t) DrawText(t, rect, spin);
        }
        if (_clip is not null) Raylib.EndScissorMode();
        _clip = null;
    }

    private ScreenRect? _clip;
    private int _height;

    /// <summary>Cuts drawing to <paramref name="screen"/> (a rectangle as drawn, y down) within the current mask, or to the mask alone.</summary>
    private void Scissor(Rectangle? screen)
    {
        float x0 = 0, y0 = 0, x1 = float.MaxValue, y1 = float.MaxValue;
        bool any = false;
        if (_clip is { } c)
        {
            (x0, y0, x1, y1) = (c.X, _height - c.Y - c.Height, c.X + c.Width, _height - c.Y);
            any = true;
        }
        if (screen is { } r)
        {
            (x0, y0, x1, y1) = (MathF.Max(x0, r.X), MathF.Max(y0, r.Y), MathF.Min(x1, r.X + r.Width), MathF.Min(y1, r.Y + r.Height));
            any = true;
        }
        Raylib.EndScissorMode();
        if (!any) return;
        int ix = (int)MathF.Floor(x0), iy = (int)MathF.Floor(y0);
        Raylib.BeginScissorMode(ix, iy, Math.Max(0, (int)MathF.Ceiling(x1) - ix), Math.Max(0, (int)MathF.Ceiling(y1) - iy));
    }

    /// <summary>A rotation on screen (degrees, clockwise as drawn) about a point given from the rectangle's top-left.</summary>
    private readonly record struct Spin(float Degrees, Vector2 Origin)
    {
        public bool Any => Degrees != 0f;

        /// <summary>The rectangle placed by its pivot, as the rotating draw calls want it.</summary>
        public Rectangle Place(Rectangle r) => new(r.X + Origin.X, r.Y + Origin.Y, r.Width, r.Height);
    }

    private void DrawImage(Image img, Rectangle rect, Spin spin)
    {
        var color = img.DrawColor;
        if (color.A <= 0f || rect.Width <= 0 || rect.Height <= 0) return;
        var c = Rl.ToRl(color);
        float fill = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (fill <= 0f) return;

        if (img.FillMethod == FillMethod.Horizontal && fill < 1f)
        {
            float w = rect.Width * fill;
            if (img.FillOrigin == FillOrigin.Right) rect.X += rect.Width - w;
            rect.Width = w;
        }
        bool radial = img.FillMethod == FillMethod.Radial360 && fill < 1f;
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        float start = img.FillOrigin switch { FillOrigin.Top => -90f, FillOrigin.Right => 0f, FillOrigin.Bottom => 90f, _ => 180f };
        float sweep = 360f * fill * (img.FillClockwise ? 1f : -1f); // screen angles grow clockwise
        float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;

        switch (img.Shape)
        {
            case ImageShape.Ring:
                float inner = radius * (1f - Mathx.Clamp01(img.RingThickness));
                Raylib.DrawRing(centre, inner, radius, start, start + (radial ? sweep : 360f), 48, c);
                return;
            case ImageShape.Circle:
                if (radial) Raylib.DrawCircleSector(centre, radius, start, start + sweep, 48, c);
                else Raylib.DrawCircleV(centre, radius, c);
                return;
        }
        if (radial)
        {
            // A pie as large as the rectangle's diagonal, cut to the rectangle.
            Scissor(rect);
            Raylib.DrawCircleSector(centre, new Vector2(rect.Width, rect.Height).Length() * 0.5f + 1f, start, start + sweep, 64, c);
            Scissor(null);
            return;
        }
        if (img.Texture is { } tex)
        {
            var gpu = _textures.Get(tex);
            // Texture rows run from the bottom; the screen's from the top.
            float u = img.FillMethod == FillMethod.Horizontal ? fill : 1f;
            var src = new Rectangle(img.FillOrigin == FillOrigin.Right ? tex.Width * (1 - u) : 0, 0, tex.Width * u, -tex.Height);
            if (spin.Any) Raylib.DrawTexturePro(gpu, src, spin.Place(rect), spin.Origin, spin.Degrees, c);
            else Raylib.DrawTexturePro(gpu, src, rect, Vector2.Zero, 0f, c);
            return;
        }
        if (spin.Any) Raylib.DrawRectanglePro(spin.Place(rect), spin.Origin, spin.Degrees, c);
        else if (img.Shape == ImageShape.RoundedRectangle) Raylib.DrawRectangleRounded(rect, Mathx.Clamp01(img.Roundness), 8, c);
        else Raylib.DrawRectangleRec(rect, c);
    }

    private static void DrawSlider(Slider s, Rectangle rect)
    {
        float h = rect.Height;
        var bar = new Rectangle(rect.X, rect.Y + h * 0.325f, rect.Width, h * 0.35f);
        Raylib.DrawRectangleRounded(bar, 1f, 8, Rl.ToRl(s.BackgroundColor));
        float v = s.NormalizedValue;
        if (v > 0f) Raylib.DrawRectangleRounded(bar with { Width = bar.Width * v }, 1f, 8, Rl.ToRl(s.FillColor));
        var handle = Rl.ToRl(s.Interactable ? s.HandleColor : s.HandleColor * 0.6f);
        var centre = new Vector2(rect.X + rect.Width * v, rect.Y + h * 0.5f);
        if (s.IsSelected) Raylib.DrawCircleV(centre, h * 0.72f, Rl.ToRl(s.FillColor)); // the keyboard's place
        Raylib.DrawCircleV(centre, h * 0.5f, handle);
    }

    /// <summary>Lays a text out at its size and colours and makes its picture again if any of them changed.</summary>
    private void Prepare_Text(Text text, float scale)
    {
        var content = text.Content;
        var data = text.BackendData as TextData;
        if (data is null)
        {
            data = new TextData();
            text.BackendData = data;
        }
        data.Shown = false;
        if (content.Length == 0) return;
        if (!ReferenceEquals(data.Source, content) && data.Source != content)
        {
            int n = Encoding.UTF8.GetMaxByteCount(content.Length) + 1;
            if (data.Utf8.Length < n) data.Utf8 = new byte[Math.Max(n, data.Utf8.Length * 2)];
            int len = Encoding.UTF8.GetBytes(content, data.Utf8);
            data.Utf8[len] = 0;
            data.Source = content;
            data.Measured = false;
        }
        else data.Source = content;

        // A fading text keeps its picture: the layers are drawn at their alphas over the strongest one, and the
        // whole picture is laid down at that alpha.
        var shadow = text.GetComponent<Shadow>() is { IsLive: true } sh ? sh : null;
        var outline = text.GetComponent<Outline>() is { IsLive: true } ol ? ol : null;
        float strongest = MathF.Max(text.Color.A, MathF.Max(shadow?.EffectColor.A ?? 0f, outline?.EffectColor.A ?? 0f));
        if (strongest <= 0f) return;

        float size = MathF.Max(1f, text.FontSize * scale);
        float spacing = size / 24f;
        if (!data.Measured || data.DrawnSize != size)
        {
            fixed (byte* p = data.Utf8) data.Size = Raylib.MeasureTextEx(_font, (sbyte*)p, size, spacing);
            data.Measured = true;
        }
        Span<TextLayer> layers = stackalloc TextLayer[MaxLayers];
        int count = 0;
        if (shadow is not null)
        {
            var d = shadow.EffectDistance * scale;
            layers[count++] = new TextLayer(new Vector2(d.X, -d.Y), Bytes(shadow.EffectColor, strongest));
        }
        if (outline is not null)
        {
            var d = outline.EffectDistance * scale;
            var oc = Bytes(outline.EffectColor, strongest);
            layers[count++] = new TextLayer(new Vector2(d.X, -d.Y), oc);
            layers[count++] = new TextLayer(new Vector2(-d.X, -d.Y), oc);
            layers[count++] = new TextLayer(new Vector2(d.X, d.Y), oc);
            layers[count++] = new TextLayer(new Vector2(-d.X, d.Y), oc);
        }
        layers[count++] = new TextLayer(Vector2.Zero, Bytes(text.Color, strongest));
        Make_Picture(data, content, size, spacing, layers[..count]);
        data.Alpha = Mathx.Clamp01(strongest);
        data.Shown = true;
    }

    /// <summary>A layer's colour, its alpha taken over the text's strongest alpha.</summary>
    private static Color32 Bytes(EColor c, float strongest)
    {
        var r = Rl.ToRl(c with { A = c.A / strongest });
        return new Color32(r.R, r.G, r.B, r.A);
    }

    /// <summary>
    /// A text is drawn from its picture in the atlas (made when its letters, size or colours change): one quad
    /// instead of a quad a letter for each of its layers, falling pixel for pixel on the screen. A software
    /// renderer paid for every letter of every shadow and outline in every frame.
    /// </summary>
    private void Make_Picture(TextData data, string content, float size, float spacing, ReadOnlySpan<TextLayer> layers)
    {
        if (data.Slot.Generation == _atlas.Generation && Same(data, content, size, spacing, layers)) return;
        _picture.Draw(_glyphs, content, size, spacing, layers, data.Mask); // a fade changes the colours only
        data.Drawn = content;
        data.DrawnSize = size;
        data.DrawnSpacing = spacing;
        layers.CopyTo(data.Layers);
        data.LayerCount = layers.Length;
        data.Width = _picture.Width;
        data.Height = _picture.Height;
        data.Origin = _picture.Origin;
        if (data.Width > 0) data.Slot = _atlas.Put(data.Slot, _picture);
    }

    private static bool Same(TextData data, string content, float size, float spacing, ReadOnlySpan<TextLayer> layers)
    {
        if (data.DrawnSize != size || data.DrawnSpacing != spacing || data.LayerCount != layers.Length) return false;
        if (!ReferenceEquals(data.Drawn, content) && data.Drawn != content) return false;
        for (int i = 0; i < layers.Length; i++)
        {
            if (data.Layers[i] != layers[i]) return false;
        }
        return true;
    }

    private void DrawText(Text text, Rectangle rect, Spin spin)
    {
        if (text.BackendData is not TextData { Shown: true } data) return;
        var measured = data.Size;
        var a = text.Alignment;
        int col = (int)a % 3, row = (int)a / 3;
        float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - measured.X) * 0.5f, _ => rect.X + rect.Width - measured.X };
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - measured.Y) * 0.5f, _ => rect.Y + rect.Height - measured.Y };
        // Turned texts spin about the element's pivot like the images.
        Draw_Picture(data, new Vector2(MathF.Round(x), MathF.Round(y)), new Vector2(rect.X, rect.Y) + spin.Origin, spin.Degrees);
    }

    private void Draw_Picture(TextData data, Vector2 at, Vector2 pivot, float degrees)
    {
        if (data.Width == 0 || data.Slot.Generation != _atlas.Generation) return;
        var src = new Rectangle(data.Slot.X, data.Slot.Y, data.Width, data.Height);
        var corner = at + data.Origin;
        var tint = new RColor((byte)255, (byte)255, (byte)255, (byte)MathF.Round(data.Alpha * 255f));
        if (degrees == 0f) Raylib.DrawTexturePro(_atlas.Texture, src, new Rectangle(corner.X, corner.Y, data.Width, data.Height), Vector2.Zero, 0f, tint);
        else Raylib.DrawTexturePro(_atlas.Texture, src, new Rectangle(pivot.X, pivot.Y, data.Width, data.Height), pivot - corner, degrees, tint);
    }

    /// <summary>A line in the HUD's font whose top right corner is at <paramref name="topRight"/> (pixels from the top left), over a soft shadow.</summary>
    public void Draw_Corner_Text(string content, Vector2 topRight, float size)
    {
        float spacing = size / 24f;
        var measured = Raylib.MeasureTextEx(_font, content, size, spacing);
        var at = new Vector2(MathF.Round(topRight.X - measured.X), MathF.Round(topRight.Y));
        ReadOnlySpan<TextLayer> layers = [new(new Vector2(1, 1), new Color32(0, 0, 0, 160)), new(Vector2.Zero, new Color32(255, 250, 230, 235))];
        // Drawn after the HUD: a new picture here makes the software renderer finish what it has first (once a second).
        Make_Picture(_corner, content, size, spacing, layers);
        _corner.Alpha = 1f;
        Draw_Picture(_corner, at, at, 0f);
    }

    public void ReleaseUnused()
    {
        _textures.ReleaseUnused();
    }

    public void Dispose()
    {
        _textures.Clear();
        _atlas.Dispose();
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}

/// <summary>GPU copies of the pictures HUD images show.</summary>
internal sealed unsafe class HudTextures
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public required WeakReference<Texture> Owner;
    }

    private readonly List<Entry> _all = new();

    public Texture2D Get(Texture tex)
    {
        var e = tex.HudData as Entry;
        if (e is not null && e.Version == tex.Version) return e.Texture;
        fixed (Color32* px = tex.Pixels)
        {
            if (e is null)
            {
                var image = new RImage { Data = px, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e = new Entry { Texture = Raylib.LoadTextureFromImage(image), Owner = new WeakReference<Texture>(tex) };
                tex.HudData = e;
                _all.Add(e);
            }
            else Raylib.UpdateTexture(e.Texture, px);
        }
        Raylib.SetTextureFilter(e.Texture, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        e.Version = tex.Version;
        return e.Texture;
    }

    public void ReleaseUnused()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_all[i].Texture);
            _all.RemoveAt(i);
        }
    }

    public void Clear()
    {
        foreach (var e in _all)
        {
            Raylib.UnloadTexture(e.Texture);
            if (e.Owner.TryGetTarget(out var t)) t.HudData = null;
        }
        _all.Clear();
    }
}

/// <summary>The loaded font's glyphs as coverage, read from its glyph images the first time each is drawn.</summary>
internal sealed unsafe class FontGlyphs(Font font) : IGlyphSource
{
    private readonly GlyphShape?[] _byIndex = new GlyphShape?[Math.Max(1, font.GlyphCount)];

    public int BaseSize => font.BaseSize;

    public GlyphShape Glyph(int codepoint)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        if ((uint)i >= (uint)_byIndex.Length) i = 0;
        return _byIndex[i] ??= Read(i);
    }

    private GlyphShape Read(int i)
    {
        var info = font.Glyphs[i];
        var rec = font.Recs[i];
        int w = info.Image.Width, h = info.Image.Height;
        var coverage = new float[Math.Max(0, w * h)];
        if (w > 0 && h > 0 && info.Image.Data != null)
        {
            var colors = Raylib.LoadImageColors(info.Image);
            for (int k = 0; k < w * h; k++) coverage[k] = colors[k].A / 255f;
            Raylib.UnloadImageColors(colors);
        }
        float advance = info.AdvanceX == 0 ? rec.Width : info.AdvanceX;
        return new GlyphShape(w, h, coverage, info.OffsetX, info.OffsetY, advance);
    }
}

/// <summary>
/// One texture holding every text's picture, and a white corner the plain shapes are drawn from, so that the
/// HUD goes to the GPU in few calls. Pictures lie on shelves, each with a clear pixel round it; a picture that outgrows its place takes a new one, and when the texture is full it is
/// cleared and every text makes its picture again.
/// </summary>
internal sealed unsafe class TextAtlas : IDisposable
{
    public const int Size = 2048;

    /// <summary>Where the plain shapes read their white.</summary>
    public static readonly Rectangle White = new(1, 1, 2, 2);

    /// <summary>A picture's place (its inside, the clear border round it not counted), valid while <see cref="Generation"/> holds.</summary>
    public readonly record struct Slot(int X, int Y, int Width, int Height, int Generation);

    private static int _generations;
    private readonly LogSink _log;
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _top = 4; // rows above are the white corner's
    private Color32[] _upload = [];
    private bool _toldTooLarge;

    public Texture2D Texture { get; }

    public int Generation { get; private set; } = Interlocked.Increment(ref _generations);

    /// <summary>Times the texture was full and cleared.</summary>
    public int Resets { get; private set; }

    public TextAtlas(LogSink log)
    {
        _log = log;
        uint id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
        Texture = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Unfiltered: the pictures fall on whole pixels, and the shapes' white is read cheapest so.
        Raylib.SetTextureFilter(Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        var white = new Color32[16];
        Array.Fill(white, new Color32(255, 255, 255));
        fixed (Color32* p = white) Raylib.UpdateTextureRec(Texture, new Rectangle(0, 0, 4, 4), p);
    }

    /// <summary>The picture into its old place if it still fits there, else into a new one; a place of no generation where it cannot fit at all.</summary>
    public Slot Put(Slot old, TextPicture picture)
    {
        int w = picture.Width, h = picture.Height;
        var slot = old;
        if (old.Generation != Generation || old.Width < w || old.Height < h)
        {
            // Room to grow: a number that counts up keeps its place.
            int cw = (w + w / 4 + 7) & ~7, ch = (h + 3) & ~3;
            if (!Place(cw, ch, out slot))
            {
                Clear();
                if (!Place(cw, ch, out slot))
                {
                    if (!_toldTooLarge) _log.Warning($"A text of {w} × {h} pixels is too large for the HUD's text texture and is not shown.");
                    _toldTooLarge = true;
                    return default;
                }
            }
        }
        // The whole place and its border: what was there before is cleared with it.
        int uw = slot.Width + 2, uh = slot.Height + 2;
        if (_upload.Length < uw * uh) _upload = new Color32[uw * uh];
        Array.Clear(_upload, 0, uw * uh);
        var px = picture.Pixels;
        for (int y = 0; y < h; y++) Array.Copy(px, y * w, _upload, (y + 1) * uw + 1, w);
        fixed (Color32* p = _upload) Raylib.UpdateTextureRec(Texture, new Rectangle(slot.X - 1, slot.Y - 1, uw, uh), p);
        return slot;
    }

    private bool Place(int w, int h, out Slot slot)
    {
        slot = default;
        int ow = w + 2, oh = h + 2;
        if (ow > Size || oh > Size - 4) return false;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // A shelf not much taller than the picture, with room left along it.
            if (s.Height >= oh && s.Height <= oh + oh / 2 + 4 && s.X + ow <= Size)
            {
                _shelves[i] = s with { X = s.X + ow };
                slot = new Slot(s.X + 1, s.Y + 1, w, h, Generation);
                return true;
            }
        }
        if (_top + oh > Size) return false;
        _shelves.Add((_top, oh, ow));
        slot = new Slot(1, _top + 1, w, h, Generation);
        _top += oh;
        return true;
    }

    private void Clear()
    {
        _shelves.Clear();
        _top = 4;
        Generation = Interlocked.Increment(ref _generations);
        Resets++;
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
