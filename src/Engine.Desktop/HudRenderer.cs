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
    }

    private readonly Font _font;
    private readonly HudTextures _textures = new();
    private readonly bool _ownsFont;

    public HudRenderer(LogSink log)
    {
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
            return;
        }
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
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
            if (item.Text is { IsLive: true } t) DrawText(t, rect, MathF.Abs(item.Rect.Transform.LossyScale.Y), spin);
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

    private void DrawText(Text text, Rectangle rect, float scale, Spin spin)
    {
        var content = text.Content;
        if (content.Length == 0 || text.Color.A <= 0f && text.GetComponent<Shadow>() is null && text.GetComponent<Outline>() is null) return;
        var data = text.BackendData as TextData;
        if (data is null)
        {
            data = new TextData();
            text.BackendData = data;
        }
        if (!ReferenceEquals(data.Source, content) && data.Source != content)
        {
            int n = Encoding.UTF8.GetMaxByteCount(content.Length) + 1;
            if (data.Utf8.Length < n) data.Utf8 = new byte[Math.Max(n, data.Utf8.Length * 2)];
            int len = Encoding.UTF8.GetBytes(content, data.Utf8);
            data.Utf8[len] = 0;
            data.Source = content;
        }
        else data.Source = content;

        float size = MathF.Max(1f, text.FontSize * scale);
        float spacing = size / 24f;
        fixed (byte* p = data.Utf8)
        {
            var s = (sbyte*)p;
            var measured = Raylib.MeasureTextEx(_font, s, size, spacing);
            var a = text.Alignment;
            int col = (int)a % 3, row = (int)a / 3;
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - measured.X) * 0.5f, _ => rect.X + rect.Width - measured.X };
            float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - measured.Y) * 0.5f, _ => rect.Y + rect.Height - measured.Y };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            var font = _font;
            // Turned texts spin about the element's pivot like the images.
            var pivotAt = new Vector2(rect.X, rect.Y) + spin.Origin;
            void Draw(Vector2 p, RColor color)
            {
                if (spin.Any) Raylib.DrawTextPro(font, s, pivotAt, pivotAt - p, spin.Degrees, size, spacing, color);
                else Raylib.DrawTextEx(font, s, p, size, spacing, color);
            }

            if (text.GetComponent<Shadow>() is { IsLive: true } shadow)
            {
                var d = shadow.EffectDistance * scale;
                Draw(at + new Vector2(d.X, -d.Y), Rl.ToRl(shadow.EffectColor));
            }
            if (text.GetComponent<Outline>() is { IsLive: true } outline)
            {
                var d = outline.EffectDistance * scale;
                var oc = Rl.ToRl(outline.EffectColor);
                Draw(at + new Vector2(d.X, -d.Y), oc);
                Draw(at + new Vector2(-d.X, -d.Y), oc);
                Draw(at + new Vector2(d.X, d.Y), oc);
                Draw(at + new Vector2(-d.X, d.Y), oc);
            }
            Draw(at, Rl.ToRl(text.Color));
        }
    }

    /// <summary>A line in the HUD's font whose top right corner is at <paramref name="topRight"/> (pixels from the top left), over a soft shadow.</summary>
    public void Draw_Corner_Text(string content, Vector2 topRight, float size)
    {
        float spacing = size / 24f;
        var measured = Raylib.MeasureTextEx(_font, content, size, spacing);
        var at = new Vector2(MathF.Round(topRight.X - measured.X), MathF.Round(topRight.Y));
        Raylib.DrawTextEx(_font, content, at + new Vector2(1, 1), size, spacing, new RColor(0, 0, 0, 160));
        Raylib.DrawTextEx(_font, content, at, size, spacing, new RColor(255, 250, 230, 235));
    }

    public void ReleaseUnused() => _textures.ReleaseUnused();

    public void Dispose()
    {
        _textures.Clear();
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
