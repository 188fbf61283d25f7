/*
 * Follows a shot from the aim button to the reload, and checks the reload ring, the HUD warnings
 * and the impact factor. The tests use a gun from Fixtures.ArmedTank and step time by exact
 * amounts, because spawning the shell, launching it and reloading happen at different moments. The
 * impact test needs no world and calls Bullet_Nav_CS.Impact_Factor directly.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Weapons;

public class FiringTests
{
    /// <summary>
    /// A bare shell with just a body, a small collider and the bullet script, enough for the
    /// spawner to place and launch.
    /// </summary>
    private static readonly Template Shell = new("Shell", w =>
    {
        var o = new SceneObject("Shell", w);
        o.AddComponent<Rigidbody>();
        o.AddComponent<SphereCollider>().Radius = 0.05f;
        o.AddComponent<Bullet_Nav_CS>();
        return o;
    });

    [Fact]
    public void Releasing_aim_fires_one_shell_a_metre_ahead_launched_one_physics_step_later_then_the_gun_reloads()
    {
        var w = Fixtures.NewWorld();
        var g = Fixtures.ArmedTank(w, isPlayer: true);
        g.Spawn.bulletPrefab = Shell;
        // An unusual value, so finding 77 on the shell shows that it was passed on from the
        // spawner.
        g.Spawn.attackForce = 77f;
        w.Frames(1);
        w.Input.PressButton("Aim");
        w.Frames(3);
        w.Input.ReleaseButton("Aim");
        w.Step(0.005f); // the release frame: no physics step fits
        var shell = w.FindByName("Shell")!;
        Assert.Equal(g.Spawn.Transform.Position + g.Spawn.Transform.Forward, shell.Transform.Position);
        Assert.Equal("Finish", shell.Tag);
        Assert.Equal(Layer_Settings_CS.Bullet_Layer, shell.Layer);
        Assert.Equal(77f, shell.GetComponent<Bullet_Nav_CS>()!.attackForce);
        var body = shell.GetComponent<Rigidbody>()!;
        // The shell exists but has not been launched: that waits for a physics step, which the
        // 0.02 s step below brings.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.False(g.Fire.isLoaded);
        w.Step(0.02f);
        Assert.Equal(250f, body.Velocity.Length(), 3);
        Assert.True(g.Barrel.IsRecoiling);

        // A release during the reload is lost; the gun is loaded again after 4 s of game time.
        w.Input.PressButton("Aim");
        w.Frames(2);
        w.Input.ReleaseButton("Aim");
        w.Frames(2);
        Assert.Single(w.FindAll<Bullet_Nav_CS>());
        // With time stopped, ten seconds of stepping must leave the reload counter untouched.
        w.Time.TimeScale = 0f;
        float frozen = g.Fire.loadingCount;
        w.StepSeconds(10f);
        Assert.Equal(frozen, g.Fire.loadingCount);
        Assert.False(g.Fire.isLoaded);
        w.Time.TimeScale = 1f;
        w.StepSeconds(3.7f);
        Assert.False(g.Fire.isLoaded); // about 0.1 s of the reload ran before the pause
        // About 0.09 s before the pause plus 3.7 s falls short of the 4 s reload; another 0.3 s
        // brings it to about 4.09 s.
        w.StepSeconds(0.3f);
        Assert.True(g.Fire.isLoaded);
        Assert.Equal(4f, g.Fire.loadingCount);
    }

    [Fact]
    public void The_reload_ring_shows_only_while_the_players_gun_reloads()
    {
        var w = Fixtures.NewWorld();
        var ringObject = new SceneObject("Reloading", w);
        var own = ringObject.AddComponent<Image>();
        var ring = ringObject.AddComponent<Reloading_Circle_CS>();
        var fill = new SceneObject("Ring", ringObject.Transform).AddComponent<Image>();
        ring.timerCircleImage = fill;
        var g = Fixtures.ArmedTank(w, isPlayer: true);
        w.Frames(2);
        // Nothing here assigns the gun to the ring; the ring must have it after two frames.
        Assert.Same(g.Fire, ring.fireControlScript);
        Assert.False(own.Enabled);
        g.Fire.Fire();
        w.StepSeconds(2f);
        Assert.True(own.Enabled && fill.Enabled);
        // Two of the four seconds have passed, so the ring is half full, compared to one decimal.
        // The next 2.2 s take it past the end of the reload.
        Assert.Equal(0.5f, fill.FillAmount, 1);
        w.StepSeconds(2.2f);
        Assert.False(own.Enabled || fill.Enabled);
    }

    [Fact]
    public void Missing_hud_objects_are_reported_once_each_and_firing_still_works()
    {
        var w = Fixtures.NewWorld();
        // The marker object exists without its script and the Reloading object is missing
        // altogether, which gives two different warnings.
        new SceneObject("Aim_Marker", w);
        var g = Fixtures.ArmedTank(w, isPlayer: true);
        w.Frames(1);
        Assert.Contains("Aim_Markerdoes not have 'AimMarker_Control_CS' script.", w.Log.Warnings);
        Assert.Contains("Reloading (Reloading Image) cannot be found in the scene.", w.Log.Warnings);
        g.Fire.Fire();
        Assert.False(g.Fire.isLoaded);
    }

    [Theory]
    [InlineData(180f, 100f)]
    [InlineData(135f, 70.71f)]
    [InlineData(120f, 57.74f)]
    [InlineData(100f, 33.33f)]
    [InlineData(90f, 0f)]
    [InlineData(45f, 70.71f)] // symmetric about 90°
    public void Impact_damage_follows_the_angle_between_flight_and_surface(float theta, float damage)
    {
        // The expected values follow the square root of |θ − 90| / 90: at 120° that is √(30/90) =
        // 0.5774, or 57.74 damage. A head-on hit at 180° keeps it all and a grazing one at 90°
        // none.
        Assert.Equal(damage, 100f * Bullet_Nav_CS.Impact_Factor(theta), 1);
    }
}
