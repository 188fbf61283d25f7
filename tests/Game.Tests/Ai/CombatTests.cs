/*
 * Puts one computer tank against driverless enemies and checks how it notices, keeps, approaches,
 * shoots at and gives up a target. Duel builds the field and silences the headquarters' own order
 * cycle, so a test hands out targets with Give_Order or sets the aim directly, then steps time and
 * reads the driver's flags and orders. The fixture tanks turn and aim but stay in place, which
 * keeps distances and bearings fixed while time runs.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Ai;

public class CombatTests
{
    /// <summary>
    /// Turns a bearing from +z towards +x into a point on the ground: 0° is straight ahead, 90° is
    /// +x, and At(170, 60) is about (10.4, 0, -59.1), almost directly behind a tank facing +z.
    /// </summary>
    private static Vector3 At(float bearing, float distance) =>
        new(MathF.Sin(bearing * Euler.Deg2Rad) * distance, 0f, MathF.Cos(bearing * Euler.Deg2Rad) * distance);

    /// <summary>A computer tank facing +z at the origin and an enemy without a driver; orders only by hand.</summary>
    private static (AiScene S, AiScene.Tank Hunter, AiScene.Tank Prey) Duel(Vector3 prey, float wallAt = 0f, float wallHeight = 0f)
    {
        var s = AiScene.Create();
        // No test here runs for 1000 s, so no order arrives by the clock unless a test shortens
        // the interval again.
        s.Hq.orderInterval = 1000f;
        // The wall has to stand before Baked is called, because the bake takes in the scenery
        // present at that moment.
        if (wallHeight > 0f) s.Wall(new Vector3(0f, 0f, wallAt), 8f, wallHeight);
        var hunter = s.Add("Hunter", Vector3.Zero, waypoints: s.Route(new Vector3(0f, 0f, 150f), new Vector3(0f, 0f, -150f)));
        hunter.Driver.patrolType = 0;
        var target = s.Add("Prey", prey, yaw: 180f, relationship: 1, driver: false);
        s.Baked().Frames(1);
        return (s, hunter, target);
    }

    [Fact]
    public void A_patrolling_tank_does_not_see_a_target_behind_it_until_a_hit_wakes_it_for_five_seconds_a_hit_at_a_time()
    {
        var (s, hunter, prey) = Duel(At(170f, 60f));
        var ai = hunter.Driver;
        s.Hq.Give_Order(); // the order line test knows no blind spot
        Assert.Same(prey.Hull, ai.Target);
        s.Seconds(3f);
        Assert.False(ai.detectFlag);
        Assert.Equal(0, ai.actionType);

        // Starting this routine stands in for a hit. The 1.1 s that follow leave room for one
        // check of the target, which come about a second apart.
        ai.StartRoutine(ai.Disable_Dead_Angle_Timer());
        s.Seconds(1.1f);
        Assert.True(ai.detectFlag);
        Assert.Equal(1, ai.actionType);
        Assert.Same(prey.Hull, hunter.Gun.Aiming.targetTransform);

        // Every hit restarts the five seconds.
        s.Seconds(2f);
        // The second hit comes 3.1 s after the first. At the next assertion 7.6 s have passed
        // since the first but only 4.5 s since the second, so only a restarted timer can still be
        // running; 0.6 s later it has run out as well.
        ai.StartRoutine(ai.Disable_Dead_Angle_Timer());
        s.Seconds(4.5f);
        Assert.True(ai.IsDeadAngleDisabled);
        s.Seconds(0.6f);
        Assert.False(ai.IsDeadAngleDisabled);
    }

    [Fact]
    public void A_target_hidden_behind_a_wall_is_given_up_after_ten_failed_checks()
    {
        var (s, hunter, prey) = Duel(new Vector3(0f, 0f, 60f));
        var ai = hunter.Driver;
        s.Hq.Give_Order();
        while (!ai.detectFlag) s.Frames(1);
        Assert.Equal(1, ai.actionType);
        // Raised only after the target has been seen. At 8 m it stands well above the 3 m eye,
        // halfway along the 60 m line.
        s.Wall(new Vector3(0f, 0f, 30f), 12f, 8f);
        // Losing sight clears detectFlag but not the target: after 9.5 s the tank is still in its
        // attack state, and the next second brings the tenth failed check.
        s.Seconds(9.5f);
        Assert.Equal(1, ai.actionType);
        Assert.False(ai.detectFlag);
        Assert.Same(prey.Hull, ai.Target);
        s.Seconds(1f);
        Assert.Equal(0, ai.actionType);
        Assert.Null(ai.Target);
        Assert.Equal(0, hunter.Gun.Aiming.mode);
    }

    [Fact]
    public void A_destroyed_target_is_given_up_at_the_next_check_and_the_headquarters_hands_out_another_at_once()
    {
        var (s, hunter, prey) = Duel(new Vector3(0f, 0f, 50f));
        var other = s.Add("Other", new Vector3(20f, 0f, 80f), yaw: 180f, relationship: 1, driver: false);
        s.Frames(1);
        var ai = hunter.Driver;
        s.Hq.Give_Order();
        Assert.Same(prey.Hull, ai.Target);
        s.Seconds(2f);
        // Changing the tag is all it takes for the driver to treat the target as destroyed; the
        // object itself stays in the scene. With the order interval at 1000 s, the new target
        // can't come from the regular cycle.
        prey.Id.Object.Tag = "Finish";
        s.Seconds(1.05f);
        Assert.Same(other.Hull, ai.Target);
    }

    public static TheoryData<float, float, bool> Approach => new()
    {
        // approach distance, height of a low wall halfway that only the gun's line crosses: whether the tank keeps driving
        { float.PositiveInfinity, 0f, false },
        { 128f, 0f, false },
        { 128f, 2.3f, true },
    };

    [Theory]
    [MemberData(nameof(Approach))]
    public void A_tank_that_sees_its_target_closes_in_until_its_gun_has_a_clear_line_and_never_with_an_endless_approach(float approach, float wall, bool drives)
    {
        var (s, hunter, _) = Duel(new Vector3(0f, 0f, 100f), wallAt: 50f, wallHeight: wall);
        var ai = hunter.Driver;
        ai.approachDistance = approach;
        s.Hq.Give_Order();
        while (!ai.detectFlag) s.Frames(1);
        bool everDrove = false;
        // 240 frames are 4 s at 60 frames a second, time enough to drive off first and then stop
        // once the gun's line has been checked.
        for (int i = 0; i < 240; i++)
        {
            s.Frames(1);
            // With no approach limit, the tank never drives towards the target at all.
            if (float.IsPositiveInfinity(approach)) Assert.Equal(0f, ai.speedOrder);
            everDrove |= ai.speedOrder > 0f;
        }
        Assert.True(ai.detectFlag);
        // canAim and driving are opposites here: with the 2.3 m wall the eye sees over it but the
        // gun is blocked, so the tank keeps driving; with a clear line it stands.
        Assert.Equal(!drives, hunter.Gun.Spawn.canAim);
        Assert.Equal(drives, ai.speedOrder > 0.5f);
        if (!float.IsPositiveInfinity(approach)) Assert.True(everDrove, "until the line was checked the tank should have closed in");
    }

    [Fact]
    public void A_computer_tank_with_an_endless_approach_turns_to_face_its_target_and_fires()
    {
        var (s, hunter, prey) = Duel(At(50f, 80f));
        var ai = hunter.Driver;
        ai.approachDistance = float.PositiveInfinity;
        s.Hq.Give_Order();
        s.Seconds(1.5f);
        Assert.Equal(1, ai.actionType);
        Assert.Equal(1f, ai.turnOrder);   // 50° off: it turns on the spot
        Assert.Equal(0f, ai.speedOrder);
        Assert.Equal(0f, ai.DrivingTargetDistance);
        Assert.Equal(50f, ai.DrivingTargetAngle, 1);
        bool fired = false;
        // Waits up to 8 s and ends early when isLoaded turns false, which is how a shot shows.
        for (int i = 0; i < 60 * 8 && !fired; i++)
        {
            s.Frames(1);
            fired = !hunter.Gun.Fire.isLoaded;
        }
        Assert.True(fired, "the gun never fired");
        Assert.Same(prey.Hull, hunter.Gun.Aiming.targetTransform);
    }

    [Fact]
    public void A_laid_gun_with_a_clear_line_fires_after_half_a_second_and_a_blocked_line_moves_the_aim_every_second_without_firing()
    {
        var (s, hunter, prey) = Duel(new Vector3(0f, 0f, 60f));
        var ai = hunter.Driver;
        var aim = hunter.Gun.Aiming;
        aim.AI_Lock_On(prey.Hull);
        s.Seconds(1f);
        Assert.True(hunter.Gun.Turret.isReady && hunter.Gun.Cannon.isReady);
        ai.detectFlag = true; // the driver has no target of its own: the flags stay as set here

        // The set starts with the present aim point, so the three offsets chosen within 210 frames
        // (3.5 s) bring it to four. Frames that repeat a point add nothing.
        var points = new HashSet<Vector3> { aim.targetPosition };
        for (int i = 0; i < 210; i++)
        {
            s.Frames(1);
            points.Add(aim.targetPosition);
        }
        Assert.True(hunter.Gun.Fire.isLoaded);
        Assert.Equal(4, points.Count); // a new offset after 1, 2 and 3 s

        // Clearing the line by hand starts the half-second wait: 30 frames at 60 a second, with
        // two to spare for the order of updates.
        hunter.Gun.Spawn.canAim = true;
        int frames = 0;
        while (hunter.Gun.Fire.isLoaded)
        {
            s.Frames(1);
            frames++;
            Assert.True(frames < 60);
        }
        Assert.InRange(frames, 30, 32);
    }

    [Fact]
    public void After_cease_fire_a_tank_stops_stays_in_patrol_and_is_never_given_a_target_again()
    {
        var (s, hunter, _) = Duel(new Vector3(0f, 0f, 80f));
        var ai = hunter.Driver;
        // Undoes the long interval from Duel, so that order cycles keep running during the 6 s
        // after the cease-fire and would hand over the visible enemy again if it were allowed.
        s.Hq.orderInterval = 2f;
        s.Seconds(3f);
        Assert.Equal(1, ai.actionType);
        ai.Cease_Fire();
        Assert.True(ai.IsCeaseFire && ai.noAttack);
        Assert.Equal(0, ai.actionType);
        Assert.Null(ai.Target);
        s.Seconds(6f);
        Assert.Null(ai.Target);
        Assert.Equal(0, ai.actionType);
        Assert.Equal(0f, ai.speedOrder);
        Assert.NotEmpty(ai.Agent!.Corners); // the route is still there: only the cease-fire holds the tank
    }
}
