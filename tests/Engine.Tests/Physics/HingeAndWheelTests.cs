/*
 * Checks hinge joints, through a door hung on the world and wheels on a frame, and the limits on a
 * body's spin and on fast shells. Door gives a hinge turning without gravity or drag, so springs,
 * motors and limits can be compared with plain arithmetic. WheelDrive pushes a wheel with a steady
 * torque from inside the physics step and records its spin. Hinge angles and speeds are in
 * degrees, while body spin is in radians, so expected values are converted between the two.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

public class HingeAndWheelTests
{
    /// <summary>A 1 m door of <paramref name="mass"/> hinged to the world about y at its left edge.</summary>
    private static (World, HingeJoint, Rigidbody) Door(float mass = 20f, float step = PhysicsFixture.Step)
    {
        var w = PhysicsFixture.Create(step);
        w.Physics.Gravity = Vector3.Zero;
        var door = w.Box("door", new Vector3(0.5f, 0, 0), new Vector3(1f, 2f, 0.1f), mass);
        var hinge = door.AddComponent<HingeJoint>();
        // The anchor is local to the door: its centre is at x = 0.5, so this puts the hinge at the
        // world's origin.
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitY;
        var body = door.GetComponent<Rigidbody>()!;
        body.AngularDrag = 0f;
        return (w, hinge, body);
    }

    [Fact]
    public void The_angle_follows_the_right_hand_of_the_axis_and_the_body_turns_about_the_anchor()
    {
        var (w, hinge, body) = Door();
        w.Steps(1);
        body.AngularVelocity = new Vector3(0, 1, 0);
        // Spin and speed must fit together: 1 rad/s at 0.5 m from the anchor is 0.5 m/s. Without
        // this the joint would have to correct the motion and the angle would come out wrong.
        body.Velocity = new Vector3(0, 0, -0.5f); // turning about the anchor: +x swings towards −z
        w.Steps(25); // 0.5 rad
        // 0.5 rad is 28.6 degrees and 1 rad/s is 57.3 degrees a second; both are compared as whole
        // degrees.
        Assert.Equal(28.6f, hinge.Angle, 0);
        Assert.Equal(57.3f, hinge.Velocity, 0);
        Assert.Equal(28.6f, body.Transform.EulerAngles.Y, 0);
        // The far edge swings about the anchor at the origin, staying 1 m from it.
        Assert.Equal(1f, body.Transform.TransformPoint(new Vector3(0.5f, 0, 0)).Length(), 2);
    }

    [Theory]
    [InlineData(-30f, 0.02f)]
    [InlineData(45f, 0.03f)]
    public void A_spring_settles_at_its_target_angle(float target, float step)
    {
        var (w, hinge, _) = Door(step: step);
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring { Spring = 400f, Damper = 60f, TargetPosition = target };
        // Runs 4 s of simulated time whatever the step. The door's inertia about its edge is about
        // 6.7 kg·m², so swings die away at roughly 60 / (2 × 6.7) = 4.5 per second and are long
        // gone.
        w.Steps((int)(4f / step));
        Assert.Equal(target, hinge.Angle, 0);
        Assert.Equal(0f, hinge.Velocity, 0);
    }

    [Fact]
    public void A_spring_is_as_stiff_as_its_number_against_a_steady_torque()
    {
        var (w, hinge, body) = Door();
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring { Spring = 1000f, Damper = 100f, TargetPosition = 0f };
        // The torque is given anew before each step, since it acts for one step only. The door
        // rests where spring and torque balance, at about 11.5 degrees.
        for (int i = 0; i < 300; i++)
        {
            body.AddTorque(new Vector3(0, 200f, 0)); // 200 N·m against 1000 N·m/rad: 0.2 rad
            w.Steps(1);
        }
        Assert.Equal(0.2f * Euler.Rad2Deg, hinge.Angle, 0);
    }

    [Fact]
    public void Limits_hold_against_a_motor_and_a_shove()
    {
        var (w, hinge, body) = Door();
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits { Min = -20f, Max = 35f };
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor { TargetVelocity = 90f, Force = 500f };
        // At 90 degrees a second this is time for 180 degrees, so the door reaches the limit at 35
        // and the motor keeps pressing against it.
        w.Steps(100);
        Assert.InRange(hinge.Angle, 34f, 36f);
        hinge.Motor = new JointMotor { TargetVelocity = -90f, Force = 500f };
        w.Steps(100);
        Assert.InRange(hinge.Angle, -21f, -19f);
        // Off, so that the motor does not blur the effect of the shove alone.
        hinge.UseMotor = false;
        body.AddTorque(new Vector3(0, -50f, 0), ForceMode.Impulse); // 7 rad/s into the stop
        float lowest = 0f;
        for (int i = 0; i < 20; i++)
        {
            w.Steps(1);
            // Keeps the deepest angle over the steps, because the door may bounce back before the
            // last one. The limit may give by 2 degrees.
            lowest = MathF.Min(lowest, hinge.Angle);
        }
        Assert.InRange(lowest, -22f, -19f);
    }

    [Fact]
    public void Hinged_bodies_do_not_collide_with_each_other()
    {
        var w = PhysicsFixture.Create();
        w.Physics.Gravity = Vector3.Zero;
        var hub = w.Box("hub", Vector3.Zero, Vector3.One, mass: 10f);
        // The ball reaches to x = 0.1 and the hub to 0.5. If they collided, they would be driven
        // apart and the checks for no speed and no shift would fail.
        var wheel = w.Ball("wheel", new Vector3(0.6f, 0, 0), 0.5f, 10f); // overlaps the hub
        var hinge = wheel.AddComponent<HingeJoint>();
        hinge.ConnectedBody = hub.GetComponent<Rigidbody>();
        hinge.Axis = Vector3.UnitX;
        w.Steps(20);
        Assert.Equal(0f, hub.GetComponent<Rigidbody>()!.Velocity.Length(), 3);
        Assert.Equal(0.6f, wheel.Transform.Position.X, 3);
    }

    /// <summary>
    /// Body must be set before the first step. The spin is read before the new torque goes in, so
    /// it is what the last step left after its ceiling. Ceiling is passed on every step, which lets
    /// a test change it halfway through.
    /// </summary>
    private sealed class WheelDrive : Component
    {
        public Rigidbody Body = null!;
        public float Torque = 50f, Ceiling = 3f;
        public float MaxSpin;
        protected override void PhysicsStep()
        {
            MaxSpin = MathF.Max(MaxSpin, Body.AngularVelocity.Length());
            Body.AddRelativeTorque(new Vector3(0, Torque, 0));
            Body.MaxAngularVelocity = Ceiling;
        }
    }

    [Fact]
    public void A_free_sphere_wheel_with_torque_rolls_and_never_spins_past_its_ceiling()
    {
        var w = PhysicsFixture.Create();
        w.Ground();
        var wheel = w.Ball("wheel", new Vector3(0, 0.5f, 0), 0.5f, 20f);
        wheel.Transform.Rotation = Quat.AngleAxis(-90f, Vector3.UnitZ); // axle (local y) along world +x
        var drive = wheel.AddComponent<WheelDrive>();
        drive.Body = wheel.GetComponent<Rigidbody>()!;
        // The torque of 50 on an inertia of 2 reaches 3 rad/s in about 0.12 s. From there the
        // wheel rolls 3 × 0.5 = 1.5 m/s along +z, so 3 s bring it well past 3 m.
        w.Steps(150);
        Assert.True(drive.MaxSpin <= 3f + 1e-3f, $"the wheel spun at {drive.MaxSpin} rad/s");
        Assert.True(wheel.Transform.Position.Z > 3f, $"the wheel rolled to z = {wheel.Transform.Position.Z}"); // about 1.5 m/s
        Assert.Equal(0f, wheel.Transform.Position.X, 1);
    }

    [Fact]
    public void A_hinged_wheel_spins_up_to_its_ceiling_and_a_ceiling_of_zero_holds_it_against_its_torque()
    {
        var w = PhysicsFixture.Create();
        var frame = w.Box("frame", new Vector3(0, 3, 0), Vector3.One, mass: 500f);
        // Kinematic, so the frame neither falls nor gives way to the wheel's torque.
        frame.GetComponent<Rigidbody>()!.IsKinematic = true;
        var wheel = w.Ball("wheel", new Vector3(1.2f, 3, 0), 0.5f, 100f);
        wheel.Transform.Rotation = Quat.AngleAxis(-90f, Vector3.UnitZ);
        var hinge = wheel.AddComponent<HingeJoint>();
        hinge.ConnectedBody = frame.GetComponent<Rigidbody>();
        // The axis is local to the wheel; its turn of -90 degrees lays it along world x, the same
        // axis the drive's torque acts on.
        hinge.Axis = Vector3.UnitY;
        var drive = wheel.AddComponent<WheelDrive>();
        drive.Body = wheel.GetComponent<Rigidbody>()!;
        drive.Torque = 3000f;
        drive.Ceiling = 14f;
        float highest = 0f;
        for (int i = 0; i < 100; i++)
        {
            w.Steps(1);
            highest = MathF.Max(highest, MathF.Abs(hinge.Velocity));
        }
        // 14 rad/s is about 802 degrees a second, so the range is roughly 794 to 806. The sign is
        // dropped because only the speed matters here.
        Assert.InRange(MathF.Abs(hinge.Velocity), 14f * Euler.Rad2Deg * 0.99f, 14f * Euler.Rad2Deg * 1.005f);
        Assert.True(highest <= 14f * Euler.Rad2Deg * 1.01f, $"the wheel spun at {highest}°/s");

        drive.Ceiling = 0f;
        // Lets the new ceiling take hold before the angle is noted; the drive goes on pushing with
        // 3000 N·m all the while.
        w.Steps(2);
        float angle = hinge.Angle;
        w.Steps(100);
        Assert.Equal(0f, hinge.Velocity, 1);
        Assert.Equal(angle, hinge.Angle, 1);
        Assert.Equal(1.2f, wheel.Transform.Position.X, 2); // held on its axle, hanging off the frame
    }

    [Fact]
    public void Infinite_angular_drag_locks_a_hinged_wheel_on_its_axle()
    {
        var w = PhysicsFixture.Create();
        var frame = w.Box("frame", new Vector3(0, 3, 0), Vector3.One, mass: 500f);
        frame.GetComponent<Rigidbody>()!.IsKinematic = true;
        var wheel = w.Ball("wheel", new Vector3(1.2f, 3, 0), 0.5f, 100f);
        var hinge = wheel.AddComponent<HingeJoint>();
        hinge.ConnectedBody = frame.GetComponent<Rigidbody>();
        hinge.Axis = Vector3.UnitX;
        var body = wheel.GetComponent<Rigidbody>()!;
        w.Steps(1);
        body.AngularVelocity = new Vector3(10, 0, 0);
        w.Steps(5);
        // Shows that the wheel really turns on its hinge first, so that the standstill below is
        // the work of the drag.
        Assert.True(hinge.Velocity > 100f);
        body.AngularDrag = float.PositiveInfinity;
        w.Steps(2);
        float angle = hinge.Angle;
        for (int i = 0; i < 50; i++)
        {
            body.AddTorque(new Vector3(3000f, 0, 0));
            w.Steps(1);
        }
        Assert.Equal(angle, hinge.Angle, 1);
    }

    [Fact]
    public void A_shell_at_250_metres_a_second_stops_at_a_10_cm_plate()
    {
        // At 0.03 s a shell covers 7.5 m a step, from z = 15 to 22.5 in its third. Looking only at
        // the end of each step would miss the plate at z = 20.
        var w = PhysicsFixture.Create(0.03f);
        w.Box("plate", new Vector3(0, 1, 20), new Vector3(3, 3, 0.1f));
        // With the 0.3 added, the shells fly at heights 0.3 to 2.0, all within the plate's -0.5 to
        // 2.5.
        foreach (float y in new[] { 0f, 0.5f, 1f, 1.7f })
        {
            var shell = w.Ball($"shell {y}", new Vector3(0, y + 0.3f, 0), 0.05f, 10f);
            shell.Layer = 12;
            var body = shell.GetComponent<Rigidbody>()!;
            body.ContinuousCollision = true;
            body.UseGravity = false;
            body.Velocity = new Vector3(0, 0, 250f);
        }
        for (int i = 0; i < 20; i++)
        {
            w.Steps(1);
            // Looked at after every step, so a shell that passed the plate and later came back
            // would still be caught.
            foreach (var body in w.FindAll<Rigidbody>())
                Assert.True(body.Position.Z < 20f, $"{body.Name} passed the plate: z = {body.Position.Z}");
        }
    }
}
