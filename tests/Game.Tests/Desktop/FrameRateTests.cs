using Quillon.Orvane.Engine.Desktop;

namespace Quillon.Orvane.Game.Tests.Desktop;

public sealed class FrameRateTests
{
    [Fact]
    public void The_corner_shows_the_frames_of_the_last_half_second_and_changes_only_then()
    {
        var rate = new FrameRate();
        for (int i = 0; i < 59; i++) rate.Add(1.0 / 120);
        Assert.Equal("0 FPS", rate.Text); // not yet half a second
        rate.Add(1.0 / 120);
        Assert.Equal(120, rate.Value);
        // A slow half second after a fast one: only the new frames count.
        for (int i = 0; i < 16; i++) rate.Add(1.0 / 30);
        Assert.Equal(30, rate.Value);
        Assert.Equal("30 FPS", rate.Text);
        // A frame of no time (the first, or a clock that did not move) is not a frame at infinite speed.
        rate.Add(0);
        rate.Add(double.NaN);
        Assert.Equal(30, rate.Value);
    }
}
