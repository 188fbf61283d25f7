/*
 * Puts one player tank through damage, throttle, speed, a lock and a shot, and compares what the
 * tank panel on the HUD shows after each. Every change is followed by at least one frame before
 * the panel is read, since the texts are checked as the running world leaves them. The order
 * matters: the spawn protection must run out before the damage, and the loaded gun is checked
 * before the shot.
 */
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Battle;

public class TankPanelTests
{
    [Fact]
    public void The_panel_reads_the_players_durability_speed_throttle_lock_and_reload()
    {
        var w = Fixtures.NewWorld();
        Fixtures.Controller(w);
        var hud = UiBuilder.Canvas(w, "Canvas_HUD").Transform;
        var ring = UiBuilder.Image(hud, "Reloading", new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(60, 60), Color.White, ImageShape.Ring);
        var panel = TankPanelHud.Build(hud);
        var player = Fixtures.ArmedTank(w, "Player", isPlayer: true);
        var damage = player.Id.Object.AddComponent<Damage_Control_CS>();
        var enemy = Fixtures.Tank(w, "Enemy_3", isPlayer: false, relationship: 1, at: new Vector3(0f, 0f, 40f));
        w.Frames(2);
        w.StepSeconds(5.2f); // past the spawn protection

        damage.Get_Damage(87.3f);
        w.Input.PressButton("Forward"); // one step of the lever, which lets the parking brake go at the next physics step
        w.Frames(1);
        w.Input.ReleaseButton("Forward");
        w.Frames(3);
        // Set last and read one frame later, so the drive has little time to alter it: 5 m/s × 3.6
        // = 18 km/h.
        player.Hull.Object.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 5f);
        player.Aiming.targetTransform = enemy.bodyTransform;
        w.Frames(1);

        string Shown(Text? t) => t!.Content;
        // 300 − 87.3 leaves 212.7, which the text rounds up to 213; the bar agrees with that to
        // two decimals.
        Assert.Equal("213 / 300", Shown(panel.durabilityText));
        Assert.Equal(213f / 300f, panel.durabilityBar!.FillAmount, 2);
        Assert.Equal("18 km/h", Shown(panel.speedText));
        Assert.Equal("FWD", Shown(panel.throttleText));
        Assert.Equal(16f, panel.leverKnob!.AnchoredPosition.Y, 1);
        Assert.Equal("\u25CF Enemy_3  40 m", Shown(panel.lockText));
        Assert.False(panel.reloadText!.Enabled); // loaded

        player.Fire.Fire();
        w.Frames(1);
        Assert.True(panel.reloadText.Enabled);
        Assert.Equal("4.0 s", Shown(panel.reloadText));
        // Beside the ring, clear of it.
        var r = ring.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(panel.reloadText.Transform.Position.X > r.X + r.Width, "the seconds sit on the ring");
        Assert.Equal(r.Center.Y, panel.reloadText.Transform.Position.Y, 1);
        // With no touch pads on show it stands in the bottom-left corner.
        Assert.Equal(new Vector2(16f, 16f), panel.panel!.ScreenRect.Min);

        // Outlasts the 4.0 s just shown, so the seconds must have gone.
        w.StepSeconds(4.1f);
        Assert.False(panel.reloadText.Enabled);
        player.Aiming.targetTransform = null;
        w.Frames(1);
        Assert.Equal("no lock", Shown(panel.lockText));
    }
}
