using System.Numerics;
using Quillon.Orvane.Engine;
using Quillon.Orvane.Engine.Desktop;

namespace Quillon.Orvane.Game.Tests.Desktop;

public sealed class TextPictureTests
{
    /// <summary>A font of 48-pixel glyphs: every letter a solid square, 'o' a square with a hole, advancing 50.</summary>
    private sealed class BoxFont : IGlyphSource
    {
        public int BaseSize => 48;

        public GlyphShape Glyph(int codepoint)
        {
            var cover = new float[48 * 48];
            for (int y = 0; y < 48; y++)
            {
                for (int x = 0; x < 48; x++)
                    cover[y * 48 + x] = codepoint == 'o' && x is >= 12 and < 36 && y is >= 12 and < 36 ? 0f : 1f;
            }
            return new GlyphShape(48, 48, cover, codepoint == 'h' ? 1f : 0f, 0f, 50f);
        }
    }

    private static readonly Color32 White = new(255, 255, 255), Black = new(0, 0, 0, 128);

    private static Color32 Pixel(TextPicture p, int x, int y) => p.Pixels[y * p.Width + x];

    [Fact]
    public void A_letter_drawn_at_half_size_covers_its_pixels_exactly_and_blends_a_half_pixel_edge()
    {
        var p = new TextPicture();
        p.Draw(new BoxFont(), "I", 24f, 0f, [new TextLayer(Vector2.Zero, White)]);
        Assert.Equal((24, 24, Vector2.Zero), (p.Width, p.Height, p.Origin));
        Assert.All(p.Pixels.Take(24 * 24), c => Assert.Equal(White, c));

        // Offset by one font pixel at half size: the first and last columns are half covered.
        p.Draw(new BoxFont(), "h", 24f, 0f, [new TextLayer(Vector2.Zero, White)]);
        Assert.Equal((25, 24), (p.Width, p.Height));
        Assert.Equal(128, Pixel(p, 0, 5).A);
        Assert.Equal(255, Pixel(p, 12, 5).A);
        Assert.Equal(128, Pixel(p, 24, 5).A);
        Assert.Equal((255, 255, 255), (Pixel(p, 0, 5).R, Pixel(p, 0, 5).G, Pixel(p, 0, 5).B)); // straight colour, not darkened

        // A hole shrinks with the letter: 'o' at half size is clear from 6 to 18.
        p.Draw(new BoxFont(), "o", 24f, 0f, [new TextLayer(Vector2.Zero, White)]);
        Assert.Equal(0, Pixel(p, 12, 12).A);
        Assert.Equal(255, Pixel(p, 5, 12).A);
    }

    [Fact]
    public void Layers_lie_in_order_under_their_offsets_and_the_picture_grows_to_hold_them()
    {
        var p = new TextPicture();
        // A half-alpha shadow two pixels down and right, the letter over it.
        p.Draw(new BoxFont(), "I", 24f, 0f, [new TextLayer(new Vector2(2, 2), Black), new TextLayer(Vector2.Zero, White)]);
        Assert.Equal((26, 26, Vector2.Zero), (p.Width, p.Height, p.Origin));
        Assert.Equal(White, Pixel(p, 10, 10));             // the letter over its shadow
        Assert.Equal(new Color32(0, 0, 0, 128), Pixel(p, 25, 25)); // the shadow alone
        Assert.Equal(0, Pixel(p, 0, 25).A);                 // neither

        // An outline reaching up and left moves the picture's corner before the text's.
        p.Draw(new BoxFont(), "I", 24f, 0f, [new TextLayer(new Vector2(-1, -1), Black), new TextLayer(Vector2.Zero, White)]);
        Assert.Equal(new Vector2(-1, -1), p.Origin);
        Assert.Equal((25, 25), (p.Width, p.Height));
        Assert.Equal(128, Pixel(p, 0, 0).A);

        // Half a pixel of shift blends the layer's edge.
        p.Draw(new BoxFont(), "I", 24f, 0f, [new TextLayer(new Vector2(0.5f, 0), White)]);
        Assert.Equal(128, Pixel(p, 0, 3).A);
        Assert.Equal(255, Pixel(p, 1, 3).A);
    }

    [Fact]
    public void A_kept_mask_draws_the_same_picture_in_new_colours_and_is_remade_for_new_letters()
    {
        var font = new BoxFont();
        var mask = new TextMask();
        var kept = new TextPicture();
        kept.Draw(font, "oh", 24f, 1f, [new TextLayer(new Vector2(1, 1), Black), new TextLayer(Vector2.Zero, White)], mask);
        TextLayer[] faded = [new TextLayer(new Vector2(1, 1), Black), new TextLayer(Vector2.Zero, new Color32(255, 200, 100, 90))];
        kept.Draw(font, "oh", 24f, 1f, faded, mask);
        var fresh = new TextPicture();
        fresh.Draw(font, "oh", 24f, 1f, faded);
        Assert.Equal((fresh.Width, fresh.Height, fresh.Origin), (kept.Width, kept.Height, kept.Origin));
        Assert.Equal(fresh.Pixels.Take(fresh.Width * fresh.Height), kept.Pixels.Take(kept.Width * kept.Height));

        kept.Draw(font, "I", 24f, 1f, faded, mask);
        Assert.Equal((25, 25), (kept.Width, kept.Height)); // one letter and its shadow, not the two before
    }

    [Fact]
    public void Letters_follow_each_other_by_their_advance_and_spacing_and_lines_by_the_size_and_gap()
    {
        var p = new TextPicture();
        p.Draw(new BoxFont(), "I I\nI", 24f, 1f, [new TextLayer(Vector2.Zero, White)]);
        // Advance 25 (50 at half size) + 1 of spacing a letter, the space included: the second letter starts at 52.
        Assert.Equal(52 + 24, p.Width);
        Assert.Equal(24 + 24 + TextPicture.LineGap, p.Height);
        Assert.Equal(0, Pixel(p, 30, 5).A);                 // the space
        Assert.Equal(255, Pixel(p, 60, 5).A);               // the second letter
        Assert.Equal(255, Pixel(p, 5, 24 + 2 + 5).A);       // the next line
        Assert.Equal(0, Pixel(p, 60, 24 + 2 + 5).A);

        p.Draw(new BoxFont(), " ", 24f, 0f, [new TextLayer(Vector2.Zero, White)]);
        Assert.Equal((0, 0), (p.Width, p.Height));          // nothing to draw
    }
}
