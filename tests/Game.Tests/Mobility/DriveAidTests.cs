/*
 * Checks how the drive corrects a hull's velocity while it slides sideways: anti-slip under
 * throttle, and braking without a command. Each test gets a prepared world from Sliding, advances
 * it by a single 0.03 s step and compares the body's velocity before and after. The throttle and
 * the height above the ground decide which correction is due.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Mobility;

public class DriveAidTests
{
    /// <summary>A floating hull over flat ground (or high in the air), sliding sideways at 4 m/s with a fixed command.</summary>
    private static (World W, Rigidbody Body) Sliding(float throttle, float height = 0.6f)
    {
        var w = Fixtures.NewWorld();
        Fixtures.Controller(w);
        var ground = new SceneObject("Ground", w);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var id = Fixtures.Tank(w, isPlayer: false, at: new Vector3(0, height, 0)); // uncontrolled: the command stays as set
        // This frame comes first because the drive script and hull body are reached through the
        // tank's ID component once it has run.
        w.Frames(1);
        var drive = id.wheelControlScript!;
        drive.moveAxis = new Vector2(0f, throttle);
        var body = id.bodyTransform.Object.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(4f, 0f, 0f);
        w.Frames(1);
        // Written after the last setup frame, so the step under test starts from the 4 m/s the
        // body was given and not from what that frame left here.
        drive.currentVelocityMag = 4f;
        return (w, body);
    }

    [Theory]
    [InlineData(0.1f, 0.6f, false)] // below 0.2 throttle: no correction
    [InlineData(0.2f, 0.6f, true)]
    [InlineData(0.2f, 5f, false)]   // airborne: the probe finds no ground
    public void Anti_slip_turns_a_sideways_slide_onto_the_heading_only_on_the_ground_and_from_0_2_throttle(float throttle, float height, bool corrected)
    {
        var (w, body) = Sliding(throttle, height);
        var before = body.Velocity;
        w.Step(0.03f);
        var after = body.Velocity;
        if (corrected)
        {
            Assert.True(after.X < before.X - 0.5f, $"sideways {before.X} → {after.X}");
            Assert.True(after.Z > 0.5f, $"forward {after.Z}");
        }
        else
        {
            // Compared to one decimal place, which leaves room for small physics losses but not
            // for the half metre per second the corrected case must shed.
            Assert.Equal(before.X, after.X, 1);
        }
    }

    [Fact]
    public void With_no_command_horizontal_speed_bleeds_off_by_a_tenth_per_step()
    {
        var (w, body) = Sliding(0f);
        float before = body.Velocity.X;
        w.Step(0.03f);
        // A slide of 4 m/s should be down to about 3.6 after the one step.
        Assert.Equal(before * 0.9f, body.Velocity.X, 1);
    }
}
