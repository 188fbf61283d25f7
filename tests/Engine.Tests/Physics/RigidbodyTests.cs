/*
 * Checks how a Rigidbody answers impulses, forces, torques, drag, constraints, sleep and changes
 * to the object hierarchy. Tests build a world with PhysicsFixture, run a number of 0.02 s steps
 * unless they set another length, and compare the body with values worked out by hand. FloatingBox
 * supplies a lone box without gravity for those that need exact velocities. Pusher applies a force
 * from inside the physics step, where the other tests apply theirs between steps.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Gravity and angular drag are set to zero so that neither disturbs the expected velocities.
    /// The mass must be above 0, because the fixture adds no Rigidbody otherwise and the next line
    /// would fail on null.
    /// </summary>
    private static (World, Rigidbody) FloatingBox(float mass = 8f, Vector3? size = null)
    {
        var w = PhysicsFixture.Create();
        w.Physics.Gravity = Vector3.Zero;
        var rb = w.Box("box", Vector3.Zero, size ?? new Vector3(2f), mass).GetComponent<Rigidbody>()!;
        rb.AngularDrag = 0f;
        return (w, rb);
    }

    [Fact]
    public void An_impulse_at_a_point_gives_the_linear_and_angular_velocity_of_the_box()
    {
        var (w, rb) = FloatingBox();
        w.Steps(1);
        // 2 m cube of 8 kg: I = m (a² + b²) / 12 = 16/3 about every axis.
        rb.AddForceAtPosition(new Vector3(0, 0, 8), new Vector3(1, 0, 0), ForceMode.Impulse);
        // The impulse of 8 N·s on 8 kg gives 1 m/s, and it can be read at once, before another
        // step runs.
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, 1), rb.Velocity), 3);
        // The angular impulse is (1, 0, 0) × (0, 0, 8) = (0, -8, 0), and 8 / (16/3) = 1.5 rad/s.
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, -1.5f, 0), rb.AngularVelocity), 3);
        w.Steps(10);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, 1), rb.Velocity), 3);
        // Ten steps of 0.02 s at 1 m/s.
        Assert.Equal(0.2f, rb.Position.Z, 2);
    }

    [Fact]
    public void Freeze_flags_42_hold_position_x_and_z_and_rotation_y_while_y_falls_and_none_releases()
    {
        var w = PhysicsFixture.Create();
        var rb = w.Box("hull", new Vector3(1, 10, 2), Vector3.One, 100f).GetComponent<Rigidbody>()!;
        w.Steps(1);
        // 42 is 2 + 8 + 32, three separate flags; the next check pins which ones, so numeric
        // values keep their meaning.
        rb.Constraints = (RigidbodyConstraints)42;
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY, rb.Constraints);
        // Velocities are set as well as forces, so the frozen axes must resist both.
        rb.Velocity = new Vector3(3, 0, 3);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        rb.AddForce(new Vector3(500, 0, 500));
        rb.AddTorque(new Vector3(0, 500, 0));
        w.Steps(25);
        Assert.Equal(1f, rb.Position.X, 4);
        Assert.Equal(2f, rb.Position.Z, 4);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, rb.Rotation), 2);
        // Half a second of falling has to cover more than 1 m, which shows that the free y axis is
        // not held too.
        Assert.True(rb.Position.Y < 9f, $"the body should fall; y = {rb.Position.Y}");

        rb.Constraints = RigidbodyConstraints.None;
        rb.Velocity = new Vector3(3, 0, 0);
        w.Steps(5);
        // Five steps at 3 m/s cover 0.3 m, from x = 1 to about 1.3.
        Assert.True(rb.Position.X > 1.2f);
    }

    [Fact]
    public void Infinite_angular_drag_stops_a_spinning_body_and_holds_it_against_torque()
    {
        var (w, rb) = FloatingBox();
        rb.AngularVelocity = new Vector3(0, 5, 0);
        w.Steps(10);
        // The body must still be spinning here, or the stop checked below would prove nothing.
        Assert.True(rb.AngularVelocity.Y > 4f);
        rb.AngularDrag = float.PositiveInfinity;
        var held = rb.Rotation;
        for (int i = 0; i < 50; i++)
        {
            rb.AddTorque(new Vector3(100, 100, 0));
            w.Steps(1);
            // The comparison is exact: no trace of the torque may show after any step, not even a
            // small one.
            Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        }
        Assert.Equal(0f, Quat.Angle(held, rb.Rotation), 3);
        // Going back to a finite drag must let the body turn again.
        rb.AngularDrag = 0.05f;
        rb.AddTorque(new Vector3(0, 100, 0));
        w.Steps(1);
        Assert.True(rb.AngularVelocity.Y > 0f);
    }

    [Fact]
    public void Drag_is_per_second_whatever_the_step()
    {
        foreach (float step in new[] { 0.01f, 0.03f })
        {
            var (w, rb) = FloatingBox();
            // Steps reads this value for each frame, so a frame remains exactly one physics step
            // at either length.
            w.Time.FixedDeltaTime = step;
            rb.Drag = 1f;
            rb.Velocity = new Vector3(10, 0, 0);
            // This runs about one second at either length: 100 steps of 0.01 s or 33 of 0.03 s.
            // The missing 0.01 s is within the tolerance of one decimal.
            w.Steps((int)MathF.Round(1f / step));
            Assert.Equal(10f * MathF.Exp(-1f), rb.Velocity.X, 1);
        }
    }

    /// <summary>
    /// Adds the same force in every physics step. Body has to be assigned before the first step,
    /// since it starts out null.
    /// </summary>
    private sealed class Pusher : Component
    {
        public Rigidbody Body = null!;
        public Vector3 Force;
        public ForceMode Mode = ForceMode.Force;
        protected override void PhysicsStep()
        {
            Body.AddForce(Force, Mode);
        }
    }

    [Fact]
    public void A_continuous_force_added_in_a_physics_step_acts_in_that_step()
    {
        var (w, rb) = FloatingBox(mass: 4f);
        var pusher = rb.Object.AddComponent<Pusher>();
        pusher.Body = rb;
        pusher.Force = new Vector3(8, 0, 0); // 2 m/s²
        w.Steps(1); // the pusher starts before the frame's physics step and pushes in it
        // 8 N on 4 kg is 2 m/s², so one step gives 0.04 m/s; a force that acted one step late
        // would leave 0.
        Assert.Equal(2f * PhysicsFixture.Step, rb.Velocity.X, 4);
        w.Steps(49);
        // With the first step that makes 50 steps, one second at 2 m/s². Each push counts for a
        // single step, or the speed would be higher.
        Assert.Equal(2f, rb.Velocity.X, 3);

        pusher.Mode = ForceMode.Acceleration;
        // Acceleration mode ignores the mass: 1 m/s² for one second gives 1 m/s, where a force of
        // 1 N on 4 kg would give 0.25.
        pusher.Force = new Vector3(0, 0, 1);
        w.Steps(50);
        Assert.Equal(1f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void Relative_forces_and_torques_use_the_body_axes()
    {
        var (w, rb) = FloatingBox(mass: 1f);
        rb.Rotation = Quat.AngleAxis(90f, Vector3.UnitY); // forward now points along world +x
        w.Steps(1);
        rb.AddRelativeForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        Assert.Equal(0f, Vector3.Distance(new Vector3(1, 0, 0), rb.Velocity), 4);
        rb.AddRelativeTorque(new Vector3(1, 0, 0), ForceMode.VelocityChange); // local x is world −z
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0, -1), rb.AngularVelocity), 4);
    }

    [Fact]
    public void A_force_on_a_sleeping_body_wakes_it_and_acts()
    {
        var w = PhysicsFixture.Create();
        w.Ground();
        var rb = w.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, 10f).GetComponent<Rigidbody>()!;
        // Three seconds at rest on the ground give the crate time to fall asleep, which the next
        // line confirms before the force is added.
        w.Steps(150);
        Assert.True(rb.IsSleeping);
        // 400 N on 10 kg is 40 m/s², or 0.8 m/s in one step before gravity takes its share; the
        // limit of 0.3 leaves room for that.
        rb.AddForce(new Vector3(0, 400, 0));
        w.Steps(1);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Velocity.Y > 0.3f, $"the force did not act: vy = {rb.Velocity.Y}");
    }

    [Fact]
    public void Gravity_off_and_kinematic_bodies_do_not_fall()
    {
        var w = PhysicsFixture.Create();
        var floating = w.Ball("floating", new Vector3(0, 5, 0)).GetComponent<Rigidbody>()!;
        floating.UseGravity = false;
        var kinematic = w.Ball("kinematic", new Vector3(3, 5, 0)).GetComponent<Rigidbody>()!;
        kinematic.IsKinematic = true;
        var falling = w.Ball("falling", new Vector3(6, 5, 0)).GetComponent<Rigidbody>()!;
        w.Steps(25);
        Assert.Equal(5f, floating.Position.Y, 4);
        Assert.Equal(5f, kinematic.Position.Y, 4);
        Assert.True(falling.Position.Y < 4f);
        // A kinematic body moves with its transform and shoves dynamic bodies out of its way.
        kinematic.Transform.Position = new Vector3(5.5f, falling.Position.Y, 0);
        // The balls' centres are now 0.5 m apart at equal height while their radii add up to 1 m,
        // so the overlap has to push the falling ball towards +x.
        w.Steps(10);
        Assert.True(falling.Position.X > 6.1f, $"the kinematic ball did not push the falling one: x = {falling.Position.X}");
        // The push goes one way: the kinematic ball stays where its transform was put.
        Assert.Equal(5.5f, kinematic.Position.X, 4);
    }

    [Fact]
    public void A_body_moves_on_its_own_under_a_moving_parent_and_a_hand_move_teleports_it()
    {
        var w = PhysicsFixture.Create();
        w.Physics.Gravity = Vector3.Zero;
        var parent = new SceneObject("parent", w);
        var child = w.Ball("child", new Vector3(2, 0, 0));
        child.Transform.SetParent(parent.Transform);
        var rb = child.GetComponent<Rigidbody>()!;
        w.Steps(1);
        rb.Velocity = new Vector3(0, 0, 1);
        // The parent moves and turns while the child has a velocity of its own. The child must end
        // at (2, 0, 1), its own path for one second, with nothing added from the parent.
        parent.Transform.Position = new Vector3(0, 10, 0);
        parent.Transform.Rotation = Quat.AngleAxis(45f, Vector3.UnitY);
        w.Steps(50);
        Assert.Equal(0f, Vector3.Distance(new Vector3(2, 0, 1), child.Transform.Position), 3);

        child.Transform.Position = new Vector3(-5, 1, 0);
        w.Steps(1);
        // The step after the move starts from the new place and adds 0.02 m along z from the kept
        // velocity.
        Assert.Equal(0f, Vector3.Distance(new Vector3(-5, 1, 0.02f), child.Transform.Position), 3);
        Assert.Equal(1f, rb.Velocity.Z, 4); // a teleport keeps the velocity
    }

    [Fact]
    public void A_body_added_at_run_time_takes_its_child_colliders_off_the_parent_body_and_keeps_its_pose_when_reparented()
    {
        var w = PhysicsFixture.Create();
        w.Ground();
        var hull = w.Box("hull", new Vector3(0, 1, 0), new Vector3(4, 1, 6), 15000f);
        var hullBody = hull.GetComponent<Rigidbody>()!;
        var turret = hull.AddChild("turret", new Vector3(0, 1, 0), Quat.AngleAxis(30f, Vector3.UnitY));
        var plate = turret.AddChild("plate", new Vector3(0, 0, 1.5f));
        var plateCollider = plate.AddComponent<BoxCollider>();
        plateCollider.Size = new Vector3(2, 1, 0.2f);
        w.Steps(50);
        // The turret has no body yet, so the plate's collider belongs to the hull's body, two
        // levels up.
        Assert.Same(hullBody, plateCollider.AttachedRigidbody);
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var onHull));
        Assert.Same(hullBody, onHull.Rigidbody);

        // The pose is taken before the body is added, so it shows whether adding the body or
        // leaving the parent shifts the turret.
        var pose = (turret.Transform.Position, turret.Transform.Rotation);
        var turretBody = turret.AddComponent<Rigidbody>();
        turretBody.Mass = 100f;
        // 2000 N·s on 100 kg gives 20 m/s upwards, and the 1 m offset adds spin. No step runs
        // before the reparenting, so both velocities must survive it.
        turretBody.AddForceAtPosition(new Vector3(0, 2000, 0), turret.Transform.Position + new Vector3(1, 0, 0), ForceMode.Impulse);
        turret.Transform.SetParent(null);
        // The plate must change to the nearer body at once, without waiting for a step.
        Assert.Same(turretBody, plateCollider.AttachedRigidbody);
        Assert.Equal(0f, Vector3.Distance(pose.Item1, turret.Transform.Position), 4);
        Assert.Equal(0f, Quat.Angle(pose.Item2, turret.Transform.Rotation), 2);
        Assert.True(turretBody.Velocity.Y > 15f && turretBody.AngularVelocity.Length() > 0.1f);
        w.Steps(10);
        Assert.True(turret.Transform.Position.Y > pose.Item1.Y + 1f, "the turret was not thrown off");
        Assert.Equal(0f, hullBody.Velocity.Length(), 1); // the hull felt nothing of the throw
    }
}
