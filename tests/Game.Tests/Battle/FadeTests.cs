/*
 * Puts a black cover on a canvas at four window sizes, hands it to a Fade_Control_CS and checks
 * after two frames that the image still spans the window and is nearly opaque.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Battle;

public class FadeTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(640, 480)]
    [InlineData(2560, 1440)]
    public void The_battle_fade_covers_the_whole_window_whatever_its_size(int width, int height)
    {
        var w = Fixtures.NewWorld();
        w.Screen.Resize(width, height);
        var canvas = UiBuilder.Canvas(w, "Canvas_Fade", sortOrder: 30).Transform;
        var cover = UiBuilder.Fill(canvas, "Fade_Image").Object.AddComponent<Image>();
        cover.Color = new Color(0f, 0f, 0f, 1f);
        new SceneObject("Fader", w).AddComponent<Fade_Control_CS>().fadeImage = cover;
        w.Frames(2);
        var r = cover.GetComponent<UiRect>()!.ScreenRect;
        // Containment is enough here: the cover may reach past the window, but a gap at one edge
        // fails.
        Assert.True(r.X <= 0f && r.Y <= 0f && r.X + r.Width >= width && r.Y + r.Height >= height,
            $"at {width}×{height} the fade spans ({r.X}, {r.Y})–({r.X + r.Width}, {r.Y + r.Height})");
        Assert.True(cover.Color.A > 0.9f, "it is still dark: the fade has only begun");
    }
}
