/*
 * Checks how the player's gun picks, keeps and drops targets. Range sets up a camera at the origin
 * and places enemies by bearing, so the angle between a tank and the view centre is known exactly.
 * Tests place their tanks, run one frame, then call a lock method and read the aiming script's
 * target, mode or target position. A lock on a tank holds its body transform, not its root.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Weapons;

public class LockTests
{
    /// <summary>A camera at the origin looking along +z, the player's gun behind it, tanks placed by bearing.</summary>
    private sealed class Range
    {
        public readonly World W = Fixtures.NewWorld();
        public readonly Fixtures.Gun Player;
        public readonly Camera Camera;

        public Range()
        {
            var cam = new SceneObject("Eye", W) { Tag = "MainCamera" };
            Camera = cam.AddComponent<Camera>();
            Player = Fixtures.ArmedTank(W, "Player", isPlayer: true, at: new Vector3(0, -4, 8)); // 27° below the view centre
        }

        /// <summary>
        /// Bearings are in degrees from +z, positive to the right: 5° at 40 m is about (3.5, 0,
        /// 39.8).
        /// </summary>
        public ID_Control_CS Tank(string name, float bearing, int relationship = 1, float distance = 40f) =>
            Fixtures.Tank(W, name, isPlayer: false, relationship: relationship,
                at: new Vector3(MathF.Sin(bearing * Euler.Deg2Rad), 0, MathF.Cos(bearing * Euler.Deg2Rad)) * distance);

        public Vector3 Centre => new(W.Screen.Width / 2f, W.Screen.Height / 2f, 0f);

        public Transform? Target => Player.Aiming.targetTransform;
    }

    [Fact]
    public void Touch_lock_takes_the_enemy_nearest_the_ray_within_15_degrees_and_ignores_friends()
    {
        var r = new Range();
        var near = r.Tank("Near", 5f);
        r.Tank("Far", 12f);
        // The friend is nearest the ray, so only its relationship can rule it out; Far is inside
        // the cone too and loses on angle alone.
        r.Tank("Friend", 1f, relationship: 0);
        r.W.Frames(1);
        r.Player.Aiming.Touch_Lock(r.Centre, 0);
        Assert.Same(near.bodyTransform, r.Target);
        Assert.Equal(2, r.Player.Aiming.mode);
        Assert.True(r.Player.Turret.isTracking);
    }

    [Theory]
    [InlineData(14.9f, true)]
    [InlineData(15.1f, false)]
    public void The_15_degree_cone_is_strict(float bearing, bool locks)
    {
        var r = new Range();
        var t = r.Tank("Edge", bearing);
        r.W.Frames(1);
        r.Player.Aiming.Touch_Lock(r.Centre, 0);
        // For 15.1° the target stays null, which differs from the tank's transform and gives the
        // expected false.
        Assert.Equal(locks, r.Target == t.bodyTransform);
    }

    [Fact]
    public void Touching_the_own_tank_unlocks_unless_an_enemy_is_nearer_the_touch()
    {
        var r = new Range();
        var enemy = r.Tank("Enemy", 5f);
        r.W.Frames(1);
        // The depth is zeroed so the point has the same form as Centre. The enemy lies well over
        // 15° from a ray through this point, so the touch finds only the own tank.
        var ownOnScreen = r.Camera.WorldToScreenPoint(r.Player.Hull.Position) with { Z = 0 };
        r.Player.Aiming.Touch_Lock(r.Centre, 0);
        Assert.Same(enemy.bodyTransform, r.Target);
        r.Player.Aiming.Touch_Lock(ownOnScreen, 0);
        Assert.Null(r.Target);
        Assert.Equal(0, r.Player.Aiming.mode);
        Assert.False(r.Player.Turret.isTracking);
    }

    [Fact]
    public void Touching_near_the_locked_enemy_again_keeps_the_lock_and_starts_no_new_camera_turn()
    {
        var r = new Range();
        var enemy = r.Tank("Enemy", 5f);
        r.W.Frames(1);
        r.Player.Aiming.Touch_Lock(r.Centre, 0);
        // A camera turn would run as a routine, so an unchanged count shows that none was started.
        int routines = r.W.Routines.Count;
        r.Player.Aiming.Touch_Lock(r.Centre, 0);
        Assert.Same(enemy.bodyTransform, r.Target);
        Assert.Equal(routines, r.W.Routines.Count);
    }

    [Theory]
    [InlineData(0f, 0, "B")]   // aim ahead, step left: the nearest on the left
    [InlineData(0f, 1, "C")]   // step right
    [InlineData(-30f, 0, "C")] // past the leftmost: wrap round to the far right
    [InlineData(0f, 2, "B")]   // nearest the view centre
    public void Step_lock_moves_to_the_next_enemy_and_wraps_round(float aimBearing, int direction, string expected)
    {
        var r = new Range();
        var tanks = new[] { r.Tank("A", -30f), r.Tank("B", -10f), r.Tank("C", 20f) };
        r.W.Frames(1);
        var aim = r.Player.Aiming;
        if (aimBearing != 0f)
        {
            // Holding A gives the step a current target to start from. No physics step runs before
            // Auto_Lock, so the target position has to be updated by hand.
            aim.AI_Lock_On(tanks[0].bodyTransform); // held target at −30°
            aim.Update_Target_Position();
        }
        else
        {
            // No target is held in this case, so the step starts from the direction of this point.
            aim.targetPosition = new Vector3(0, 0, 40);
        }
        aim.Auto_Lock(direction, 0);
        // The target is a body transform, so its root is asked for the tank's name.
        Assert.Equal(expected, r.Target?.Root.Object.Name);
    }

    [Fact]
    public void A_destroyed_target_is_dropped_at_the_next_physics_step_and_the_gun_keeps_its_last_aim()
    {
        var r = new Range();
        var enemy = r.Tank("Enemy", 5f);
        r.W.Frames(1);
        r.Player.Aiming.Touch_Lock(r.Centre, 0);
        r.W.Frames(2);
        var last = r.Player.Aiming.targetPosition;
        // The tag alone stands for destruction here; the object stays in the world, so the lock
        // must be dropped because of the tag.
        enemy.Object.Tag = "Finish";
        r.W.Frames(2);
        Assert.Null(r.Target);
        // The mode stays at 2 without a target, unlike after an unlock by touch, which sets it to
        // 0 and stops tracking.
        Assert.Equal(2, r.Player.Aiming.mode);
        Assert.Equal(last, r.Player.Aiming.targetPosition);
    }

    [Fact]
    public void Random_aim_offsets_never_fall_below_the_targets_pivot()
    {
        var r = new Range();
        var enemy = r.Tank("Enemy", 0f);
        r.W.Frames(1);
        var aim = r.Player.Aiming;
        aim.AI_Lock_On(enemy.bodyTransform);
        // Offsets are random, so 200 draws are checked. Each is applied by Update_Target_Position
        // before reading, and measured in the enemy's own space, where height 0 is the pivot.
        for (int i = 0; i < 200; i++)
        {
            aim.AI_Random_Offset();
            aim.Update_Target_Position();
            var local = enemy.bodyTransform.InverseTransformPoint(aim.targetPosition);
            Assert.InRange(local.Y, 0f, 1f);
            Assert.InRange(local.X, -0.5f, 0.5f);
            Assert.InRange(local.Z, -1f, 1f);
        }
    }
}
