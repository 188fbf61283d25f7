/*
 * Drives generated tanks through the same button presses a player uses and checks the motion that
 * results. The driving tests build a rig with TankRig, let the tank settle for a second or more,
 * record a start state, apply input and compare after a set time; start states are taken after
 * settling so that the drop onto the suspension is not counted as movement. The last class
 * compares tread texture offsets and idler angles before and after driving forward.
 */
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Tanks;

/// <summary>Every class of tank, generated from its own numbers, driven by the player's buttons on simple ground.</summary>
public class DrivingTests
{
    /// <summary>
    /// Only the name travels as test data, and Class looks the tank class up again. The names come
    /// from TankClass.All, so a class added there is driven by these tests without a change here.
    /// </summary>
    public static TheoryData<string> Classes => new(TankClass.All.Select(c => c.Name));

    private static TankClass Class(string name) => TankClass.Find(name)!;

    [Theory, MemberData(nameof(Classes))]
    public void Full_throttle_drives_straight_on_rates_minus_1_and_plus_1_and_reaches_top_speed_in_5_s(string name)
    {
        var c = Class(name);
        var rig = TankRig.OnFlat(tankClass: c);
        rig.Seconds(2f);
        var start = rig.Hull.Position;
        rig.Throttle(1);
        // Throttle has already run a press frame and a release frame, so the rates are read after
        // the drive has taken up the input.
        Assert.Equal(-1f, rig.Drive.wheelLeftRate);
        Assert.Equal(1f, rig.Drive.wheelRightRate);
        rig.Seconds(5f);
        Assert.InRange(rig.Speed, c.MaxSpeed * 0.9f, c.MaxSpeed * 1.1f);
        var moved = rig.Hull.Position - start;
        // Five seconds at top speed would cover 5 × MaxSpeed, so the bound of 2.2 × leaves room
        // for the run-up.
        Assert.True(moved.Z > c.MaxSpeed * 2.2f, $"moved {moved}"); // forward is +z
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.5f);
        Assert.InRange(rig.Hull.Position.Y, c.HullHeight - 0.15f, c.HullHeight + 0.15f); // rides on its suspension
    }

    [Theory, MemberData(nameof(Classes))]
    public void Steering_alone_turns_the_tank_a_full_circle_on_the_spot_in_under_12_s(string name)
    {
        var rig = TankRig.OnFlat(tankClass: Class(name));
        rig.Seconds(2f);
        var start = rig.Hull.Position;
        // The button is never released, so the turn goes on through the whole loop.
        rig.W.Input.PressButton("Right");
        float turned = 0f, last = rig.Hull.EulerAngles.Y;
        float elapsed = 0f;
        while (turned < 360f && elapsed < 12f)
        {
            rig.W.Frames(1);
            elapsed += Fixtures.Frame;
            float now = rig.Hull.EulerAngles.Y;
            // Yaw wraps at 360°, so signed shortest differences are summed: a step from 359° to 1°
            // adds 2, not −358. Without this the total could not reach 360.
            turned += Mathx.DeltaAngle(last, now);
            last = now;
        }
        Assert.True(turned >= 360f, $"turned {turned}° in {elapsed} s");
        // Height is dropped from both points, so movement on the suspension does not count as
        // drift.
        float drift = Vector3.Distance(start with { Y = 0 }, rig.Hull.Position with { Y = 0 });
        Assert.True(drift < 1.5f, $"drifted {drift} m");
    }

    [Theory, MemberData(nameof(Classes))]
    public void Parked_on_a_15_degree_slope_the_tank_holds_still(string name)
    {
        var rig = TankRig.Build(15f, tankClass: Class(name));
        rig.Seconds(3f);
        var start = rig.Hull.Position;
        rig.Seconds(10f);
        Assert.True(Vector3.Distance(start, rig.Hull.Position) < 0.2f, $"moved {Vector3.Distance(start, rig.Hull.Position)} m");
        Assert.True(rig.Drive.IsParked);
    }

    [Theory, MemberData(nameof(Classes))]
    public void The_tank_climbs_a_20_degree_slope(string name)
    {
        var rig = TankRig.Build(20f, tankClass: Class(name));
        rig.Seconds(2f);
        var start = rig.Hull.Position;
        rig.Throttle(1);
        rig.Seconds(8f);
        // On a 20° slope 5 m of height is about 14.6 m along the ramp (5 / sin 20°).
        Assert.True(rig.Hull.Position.Y - start.Y > 5f, $"climbed {rig.Hull.Position.Y - start.Y} m");
    }

    [Theory, MemberData(nameof(Classes))]
    public void Thirty_seconds_of_full_speed_zig_zag_never_flips_it(string name)
    {
        var rig = TankRig.OnFlat(tankClass: Class(name));
        rig.Seconds(1f);
        rig.Throttle(1);
        rig.Seconds(4f);
        // Ten turns of 1.5 s steering and 1.5 s straight make the 30 s, starting with Left. Only
        // the steering button is released; the throttle lever stays forward.
        for (int i = 0; i < 10; i++)
        {
            string side = i % 2 == 0 ? "Left" : "Right";
            rig.W.Input.PressButton(side);
            rig.Seconds(1.5f);
            rig.W.Input.ReleaseButton(side);
            rig.Seconds(1.5f);
            var up = rig.Hull.Up;
            // Up.Y is the cosine of the tilt, so 0.8 allows about 37°.
            Assert.True(up.Y > 0.8f, $"tilted to {up} after {i} turns");
        }
        // Finish is the tag a destroyed tank carries.
        Assert.False(rig.Id.Object.Tag == "Finish");
    }
}

public class TrackAnimationTests
{
    [Fact]
    public void While_the_tank_drives_forward_both_treads_move_back_under_the_hull_and_the_idlers_turn()
    {
        var rig = TankRig.OnFlat();
        // The tracks animate only for a tank seen from near enough: this rig's player camera is.
        rig.Seconds(1f);
        var tracks = rig.Id.Object.GetComponentsInChildren<Track_Scroll_CS>();
        var idlers = rig.Id.Object.GetComponentsInChildren<Wheel_Sync_CS>();
        Assert.Equal(2, tracks.Count);
        Assert.All(idlers, i => Assert.NotNull(i.scrollTrackScript));
        // Offsets and spins are read before the throttle and matched by index afterwards, so the
        // same two lists must be used for both readings.
        var offsets = tracks.Select(t => t.GetComponent<MeshRenderer>()!.Material!.GetTextureOffset("_MainTex").X).ToArray();
        var spins = idlers.Select(i => i.Transform.LocalEulerAngles.Y).ToArray();
        rig.Throttle(1);
        rig.Seconds(2f);
        var moved = tracks.Select((t, k) => t.GetComponent<MeshRenderer>()!.Material!.GetTextureOffset("_MainTex").X - offsets[k]).ToArray();
        Assert.All(moved, m => Assert.True(MathF.Abs(m) > 0.5f, $"the texture moved only {m}"));
        // A growing offset moves the tread towards the start of the belt, which runs forward along the ground:
        // on both sides the tread goes back under the hull, standing still on the ground.
        Assert.All(moved, m => Assert.True(m > 0f));
        Assert.All(idlers.Select((i, k) => Mathx.DeltaAngle(spins[k], i.Transform.LocalEulerAngles.Y)), d => Assert.NotEqual(0f, d));
    }
}
