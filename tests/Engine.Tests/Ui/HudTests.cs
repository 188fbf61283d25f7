/*
 * Checks how HUD elements are laid out in pixels, scaled with the window, ordered for drawing and
 * copied. The tests build canvases and elements through UiBuilder, step one frame so that layout
 * and the draw list are up to date, and compare screen rectangles, positions or names. Rectangles
 * are given as left, bottom, width and height, with y going up from the bottom of the screen.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Ui;

public class HudTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Image_fill_is_clamped_between_empty_and_full(float set, float expected)
    {
        var w = TestWorld.Create();
        var img = w.Obj().AddComponent<Image>();
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    [InlineData(1920, 1080, -1f, 1.5f)]  // no blend given: the shorter side against the reference, so all of it fits
    [InlineData(1024, 768, -1f, 0.8f)]
    [InlineData(2560, 1080, -1f, 1.5f)]
    public void The_scaler_follows_width_height_or_a_blend_of_both(int width, int height, float match, float expected)
    {
        var w = new World(new WorldOptions { EchoLog = false, ScreenWidth = width, ScreenHeight = height });
        // A negative match in the data stands for none and is passed on as null.
        var canvas = UiBuilder.Canvas(w, "HUD", match: match < 0f ? null : match);
        Assert.Equal(expected, canvas.GetComponent<CanvasScaler>()!.ScaleFactor, 4);
    }

    [Fact]
    public void Anchored_elements_land_on_screen_pixels_and_keep_their_corner_when_the_window_grows()
    {
        var w = TestWorld.Create();
        var canvas = UiBuilder.Canvas(w, "HUD");
        // 20 units in from the bottom-right corner, pivot at its own bottom-right.
        var corner = UiBuilder.Rect(canvas.Transform, "Corner", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(100, 50));
        var bar = UiBuilder.Fill(canvas.Transform, "Bar");
        // Both anchors sit on the top edge, so the bottom inset of -40 pushes the lower side down
        // to 720 - 40 = 680; left and right insets of 10 leave 1260 of the 1280 width.
        bar.Stretch(new Vector2(0, 1), new Vector2(1, 1), left: 10, right: 10, top: 0, bottom: -40); // a 40-unit strip along the top
        w.Step(TestWorld.Frame);
        Assert.Equal(new ScreenRect(1160, 20, 100, 50), corner.ScreenRect);
        Assert.Equal(new ScreenRect(10, 680, 1260, 40), bar.ScreenRect);

        w.Screen.Resize(2560, 1440); // scale 2
        w.Step(TestWorld.Frame);
        // Offset and size both double: 2560 - 40 - 200 = 2320.
        Assert.Equal(new ScreenRect(2320, 40, 200, 100), corner.ScreenRect);
        Assert.Equal(new ScreenRect(20, 1360, 2520, 80), bar.ScreenRect);
    }

    [Fact]
    public void Code_that_moves_an_element_in_screen_pixels_keeps_the_move_across_a_resize()
    {
        var w = TestWorld.Create();
        var canvas = UiBuilder.Canvas(w, "HUD");
        var text = UiBuilder.Text(canvas.Transform, "Message", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40), "got 1");
        w.Step(TestWorld.Frame);
        Assert.Equal(new Vector3(640, 360, 0), text.Transform.Position);

        text.Transform.Position = new Vector3(100, 400, 128);
        text.Transform.LocalScale = new Vector3(2, 2, 2);
        w.Step(TestWorld.Frame);
        Assert.Equal(new Vector3(100, 400, 128), text.Transform.Position);
        var rect = text.GetComponent<UiRect>()!;
        // Scaled by 2 about its centre, the 200 by 40 text becomes 400 by 80, so its left side is
        // at 100 - 200 and its bottom at 400 - 40.
        Assert.Equal(new ScreenRect(-100, 360, 400, 80), rect.ScreenRect);
        // The pixel position is turned back into an offset from the anchor at (640, 360), which is
        // what lets the move outlast a resize.
        Assert.Equal(new Vector2(-540, 40), rect.AnchoredPosition);

        w.Screen.Resize(2560, 1440);
        w.Step(TestWorld.Frame);
        // The new anchor (1280, 720) plus twice the offset (-540, 40); the depth of 128 doubles
        // too.
        Assert.Equal(new Vector3(1280 - 1080, 720 + 80, 256), text.Transform.Position);
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_elements_in_tree_order()
    {
        var w = TestWorld.Create();
        var top = UiBuilder.Canvas(w, "Top", sortOrder: 5);
        var bottom = UiBuilder.Canvas(w, "Bottom", sortOrder: -1);
        UiBuilder.Image(top.Transform, "T1", Vector2.Zero, Vector2.Zero, Vector2.One, Color.White);
        var b1 = UiBuilder.Image(bottom.Transform, "B1", Vector2.Zero, Vector2.Zero, Vector2.One, Color.White);
        UiBuilder.Text(b1.Transform, "B1 label", Vector2.Zero, Vector2.Zero, Vector2.One, "x");
        var b2 = UiBuilder.Image(bottom.Transform, "B2", Vector2.Zero, Vector2.Zero, Vector2.One, Color.White);
        // Puts B2 ahead of B1 although it was made later, so the draw order has to follow the tree
        // and not the order of creation.
        b2.Transform.SiblingIndex = 0;
        var hidden = UiBuilder.Image(bottom.Transform, "Hidden", Vector2.Zero, Vector2.Zero, Vector2.One, Color.White);
        hidden.Object.SetActive(false);
        w.Step(TestWorld.Frame);
        // The lower sort order comes first, a child follows its parent directly, and the inactive
        // image is left out.
        Assert.Equal(["B2", "B1", "B1 label", "T1"], w.Ui.DrawList.Select(d => d.Object.Name));
    }

    [Fact]
    public void A_duplicated_text_is_a_sibling_with_the_same_layout_look_and_effects_and_its_own_content()
    {
        var w = TestWorld.Create();
        var hud = UiBuilder.Canvas(w, "HUD").Transform;
        var panel = UiBuilder.Rect(hud, "Panel", new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(300f, 100f)).Transform;
        var original = UiBuilder.Text(panel, "Cell", new Vector2(0f, 1f), new Vector2(10f, -5f), new Vector2(80f, 30f), "a", 18,
            new Color(1f, 0.5f, 0f, 1f), TextAlignment.MiddleLeft);
        original.Object.Tag = "Row";
        original.Object.AddComponent<Outline>().EffectColor = new Color(0f, 0f, 1f, 1f);
        original.Transform.Position += new Vector3(5f, 0f, 0f); // moved by code after its layout
        original.Enabled = false;
        w.Step(TestWorld.Frame);

        var copy = UiBuilder.Duplicate(original);
        Assert.Same(panel, copy.Transform.Parent);
        // The original is the panel's only child, at index 0, so the copy comes right after it.
        Assert.Equal(1, copy.Transform.SiblingIndex);
        Assert.Equal(("Cell", "Row"), (copy.Object.Name, copy.Object.Tag));
        // The 5 pixels added by code have to be carried over as well, not just the layout given at
        // creation.
        Assert.Equal(original.Transform.Position, copy.Transform.Position);
        Assert.Equal(new Vector2(80f, 30f), copy.GetComponent<UiRect>()!.Size);
        Assert.Equal((18, TextAlignment.MiddleLeft, original.Color, "a"), (copy.FontSize, copy.Alignment, copy.Color, copy.Content));
        Assert.False(copy.Enabled);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), copy.GetComponent<Outline>()!.EffectColor);
        Assert.Null(copy.GetComponent<Shadow>());
        copy.Content = "b";
        Assert.Equal("a", original.Content);
    }
}
