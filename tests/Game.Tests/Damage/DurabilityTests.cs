/*
 * Checks how tanks take damage, in a small world advanced by hand. Tank builds a scene with a
 * warning image, a spawner and a tank carrying Damage_Control_CS; Vulnerable does the same and
 * then steps past the opening protection so that hits count. The tests call Get_Damage or move the
 * body, then read durability, the spawner's counters, the number's text and the warning's alpha.
 * They expect true from Get_Damage for the hit that destroys the tank and false otherwise. Effects
 * that appear over time are read only after stepping the world.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Damage;

public class DurabilityTests
{
    private sealed class Scene
    {
        public required World W;
        public required ID_Control_CS Id;
        public required Damage_Control_CS Damage;
        public required Spawner_CS Spawner;
        public required Image Warning;
    }

    /// <summary>
    /// Shared by all scenes, but its factory builds a new object in whichever world it is given.
    /// Tests find the number by the name set here.
    /// </summary>
    private static readonly Template Number = new("Number", w =>
    {
        var o = new SceneObject("Durability_Text", w);
        o.AddComponent<Text>();
        o.AddComponent<Damage_Display_CS>();
        return o;
    });

    /// <summary>
    /// The scene comes back one frame old, so its tank is still protected. Durability is set before
    /// that frame and serves as the starting value, the 300 in "87/300".
    /// </summary>
    private static Scene Tank(bool isPlayer = true, bool withAI = false, float durability = 300f)
    {
        var w = Fixtures.NewWorld();
        new SceneObject("Canvas_Texts", w);
        var warning = new SceneObject("Warning", w).AddComponent<Image>();
        warning.Color = new Color(1, 0, 0, 1);
        var spawner = new SceneObject("Spawner", w).AddComponent<Spawner_CS>();
        var id = Fixtures.Tank(w, isPlayer: isPlayer, withAI: withAI);
        var damage = id.Object.AddComponent<Damage_Control_CS>();
        damage.durability = durability;
        damage.spawnerScript = spawner;
        damage.textPrefab = Number;
        w.Frames(1);
        return new Scene { W = w, Id = id, Damage = damage, Spawner = spawner, Warning = warning };
    }

    /// <summary>
    /// 5.1 seconds is just past the five of protection.
    /// </summary>
    private static Scene Vulnerable(bool isPlayer = true, bool withAI = false, float durability = 300f)
    {
        var s = Tank(isPlayer, withAI, durability);
        s.W.StepSeconds(5.1f);
        return s;
    }

    [Fact]
    public void The_first_five_seconds_protect_the_tank_but_still_wake_its_drivers_blind_spot()
    {
        var s = Tank(withAI: true);
        Assert.False(s.Damage.Get_Damage(1000f));
        Assert.Equal(300f, s.Damage.durability);
        Assert.True(s.Id.aiScript!.IsDeadAngleDisabled);
        // The spawner keeps its own copy of the durability, and a refused hit must leave that at
        // 300 too.
        Assert.Equal(300f, s.Spawner.currentDurability);
        s.W.StepSeconds(5.1f);
        Assert.True(s.Damage.Get_Damage(1000f));
    }

    [Fact]
    public void A_hit_beyond_what_is_left_leaves_exactly_zero_destroys_once_and_a_dead_tank_takes_nothing()
    {
        var s = Vulnerable();
        Assert.False(s.Damage.Get_Damage(250f));
        // 300 - 250 leaves 50, so 60 overshoots by 10; the result must be 0, not -10.
        Assert.True(s.Damage.Get_Damage(60f));
        Assert.Equal(0f, s.Damage.durability);
        Assert.Equal(0f, s.Spawner.currentDurability);
        Assert.Equal(1, s.Spawner.killedCount);
        Assert.Equal("Finish", s.Id.Object.Tag);
        // Must come before the next frame, while the component can still be called: the refusal
        // then comes from the tank being dead.
        Assert.False(s.Damage.Get_Damage(60f));
        Assert.Equal(1, s.Spawner.killedCount);
        s.W.Frames(1);
        Assert.False(s.Damage.Exists);
    }

    [Fact]
    public void Hits_refresh_the_number_and_flash_the_warning_even_at_zero_damage_and_negative_damage_heals_to_the_start_at_most()
    {
        var s = Vulnerable();
        var text = s.W.FindByName("Durability_Text")!.GetComponent<Text>()!;
        Assert.False(s.Damage.Get_Damage(0f));
        Assert.Equal("300/300", text.Content);
        Assert.True(s.Warning.Enabled);
        Assert.Equal(0.2f, s.Warning.Color.A, 3);
        // 300 - 213.7 leaves 86.3, which is shown rounded up as 87; rounding to nearest would give
        // 86.
        s.Damage.Get_Damage(213.7f);
        Assert.Equal("87/300", text.Content);
        // 86.3 + 1000 would pass the start value, so healing stops at 300.
        s.Damage.Get_Damage(-1000f);
        Assert.Equal(300f, s.Damage.durability);
    }

    [Fact]
    public void Two_hits_half_a_second_apart_restart_the_warning_which_goes_a_second_after_the_second()
    {
        var s = Vulnerable();
        s.Damage.Get_Damage(1f);
        s.W.StepSeconds(0.5f);
        // The alpha fades while the image is still enabled, so it has to fall below its starting
        // 0.2 before the second hit can be seen to reset it.
        Assert.True(s.Warning.Color.A < 0.15f);
        s.Damage.Get_Damage(1f);
        Assert.Equal(0.2f, s.Warning.Color.A, 3);
        // Now 1.3 seconds after the first hit but 0.8 after the second: a warning still timed from
        // the first would already be gone.
        s.W.StepSeconds(0.8f);
        Assert.True(s.Warning.Enabled);
        // 1.1 seconds after the second hit, just past its one second.
        s.W.StepSeconds(0.3f);
        Assert.False(s.Warning.Enabled);
    }

    [Fact]
    public void The_dying_effect_comes_below_the_threshold_not_at_it()
    {
        var s = Vulnerable();
        int made = 0;
        // The factory counts its own runs, so made tells how often the effect was created.
        s.Damage.dyingPrefab = new Template("Smoke", w => { made++; return new SceneObject("Smoke", w); });
        s.Damage.Get_Damage(210f); // exactly 90 of 300 left
        Assert.Equal(0, made);
        // 89.99 is left, just under 90, and the effect is made; the next hit goes lower still and
        // must not make another.
        s.Damage.Get_Damage(0.01f);
        Assert.Equal(1, made);
        s.Damage.Get_Damage(10f);
        Assert.Equal(1, made);
    }

    [Fact]
    public void An_indestructible_tank_shows_no_number_but_still_dies_falling_or_rolling_over()
    {
        // Infinity minus a finite damage is still infinity, so hits cannot bring this tank to
        // zero.
        var s = Vulnerable(durability: float.PositiveInfinity);
        Assert.Null(s.W.FindByName("Durability_Text"));
        Assert.False(s.Damage.Get_Damage(1e9f));
        var body = s.Id.bodyTransform;
        body.LocalEulerAngles = new Vector3(0, 0, 90f);
        s.W.Frames(1);
        Assert.False(s.Damage.isDead); // exactly 90° survives
        body.LocalEulerAngles = new Vector3(0, 0, 90.5f);
        s.W.Frames(1);
        Assert.True(s.Damage.isDead);
    }

    [Fact]
    public void The_kill_height_boundary_holds_even_while_invincible()
    {
        // Tank rather than Vulnerable, so the five seconds are still running when the tank dies,
        // as the last assertion confirms.
        var s = Tank();
        s.Damage.killHight = -10f;
        // A plain object stands in for the hull so the height is exactly what was set.
        var probe = new SceneObject("Probe", s.Id.Transform).Transform;
        s.Damage.bodyTransform = probe;
        probe.Position = new Vector3(0, -10f, 0);
        s.W.Frames(1);
        Assert.False(s.Damage.isDead);
        probe.Position = new Vector3(0, -10.01f, 0);
        s.W.Frames(1);
        Assert.True(s.Damage.isDead);
        Assert.True(s.Damage.isInvincible);
    }

    [Fact]
    public void The_number_lifts_by_distance_and_field_of_view()
    {
        // The third argument here is a tolerance of 0.01, not a number of decimals as in the alpha
        // checks.
        Assert.Equal(110.85f, Damage_Display_CS.Lift(10f, 60f, 256f), 0.01f);
        Assert.Equal("87/300", Damage_Display_CS.Format(86.3f, 300f));
    }

    [Theory]
    [InlineData("nothing between", null, true)]
    [InlineData("a wall between", "Wall", false)]
    [InlineData("another tank between", "Tank", true)]
    public void A_number_shows_unless_a_wall_stands_between_the_camera_and_its_tank(string @case, string? between, bool shown)
    {
        var s = Vulnerable(isPlayer: false);
        var cam = new SceneObject("Main_Camera", s.W) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 1f, -30f);
        cam.AddComponent<Camera>();
        s.Id.Transform.Find("MainBody")!.Object.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 6f);
        // The camera is at z = -30 and the tank at 0. The wall, 6 high, spans y from -3 to 3 here
        // and so cuts the line between them.
        var halfway = new Vector3(0f, 0f, -15f);
        if (between == "Wall")
        {
            var wall = new SceneObject("Wall", s.W);
            wall.Transform.Position = halfway;
            wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 6f, 0.5f);
        }
        if (between == "Tank")
            Fixtures.Tank(s.W, "Other", isPlayer: false, at: halfway).Transform.Find("MainBody")!.Object.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 6f);
        s.W.Frames(2);

        var text = s.W.FindByName("Durability_Text")!.GetComponent<Text>()!;
        s.Damage.Get_Damage(10f);
        s.W.Frames(1);
        Assert.True(text.Enabled == shown, $"{@case}: the number is {(text.Enabled ? "shown" : "hidden")}");
        // The text is updated even when the wall hides it: only Enabled differs between the cases.
        Assert.Equal("290/300", text.Content);
    }
}
