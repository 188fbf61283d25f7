using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Input;

/// <summary>The keyboard-and-mouse player on the real proving ground, driven by script lines as a replay is.</summary>
public sealed class DesktopControlsTests
{
    [Fact]
    public void Held_W_drives_at_full_throttle_letting_go_coasts_to_a_stop_and_a_12_ms_tap_is_one_press()
    {
        var g = new ScriptedGame().Run(1f);
        g.Play("0 key W down", 4f);
        Assert.True(g.Body.Velocity.Length() >= 6f, $"{g.Body.Velocity.Length():0.00} m/s after 4 s of W");
        Assert.Equal(1f, g.Player.wheelControlScript!.moveAxis.Y);
        g.Play("0 key W up", 3f);
        Assert.True(g.Body.Velocity.Length() < 1f, $"{g.Body.Velocity.Length():0.00} m/s 3 s after letting go");
        Assert.Equal(0f, g.Player.wheelControlScript.moveAxis.Y);

        // The lever: one quick tap, inside one frame, is one step.
        g.W.Settings.Values.Controls.Throttle = ThrottleMode.Lever;
        g.Play("0.005 key W down\n0.017 key W up", 0.5f);
        Assert.Equal(1f, g.Player.wheelControlScript.moveAxis.Y);
        g.Play("0.005 key S down\n0.017 key S up\n0.3 key S down\n0.312 key S up", 0.5f);
        Assert.Equal(-1f, g.Player.wheelControlScript.moveAxis.Y);
    }
}
