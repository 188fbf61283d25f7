/*
 * Runs the rig that TankRig builds in a real physics world and measures its hull and wheels. Each
 * test takes a fresh world from Scene, lets the rig settle for one or two seconds, notes a
 * starting pose, may give one Drive.Command, then steps on and compares. The tests share no state,
 * only the 0.03 s step, which Steps uses to turn seconds into step counts.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

public class TankRigTests
{
    private const float GameStep = 0.03f;

    /// <summary>
    /// The ground box is 1 m thick and centred on the origin, so its top lies 0.5 m along the
    /// slope's normal; a build point 1.5 m along it is 1 m above the surface.
    /// </summary>
    private static (World, TankRig.Drive) Scene(float slopeDegrees = 0f)
    {
        var w = PhysicsFixture.Create(GameStep);
        TankRig.ApplyLayers(w.Physics);
        var slope = Quat.AngleAxis(-slopeDegrees, Vector3.UnitX); // rises towards +z
        var ground = w.Box("ground", Vector3.Zero, new Vector3(200f, 1f, 200f));
        ground.Transform.Rotation = slope;
        var up = Vector3.Transform(Vector3.UnitY, slope);
        var drive = TankRig.Build(w, up * 1.5f, slope);
        return (w, drive);
    }

    /// <summary>
    /// Rounds to whole steps: 2 s is 66.7 steps, so 67 are run, which is 2.01 s.
    /// </summary>
    private static int Steps(float seconds) => (int)MathF.Round(seconds / GameStep);

    /// <summary>
    /// Degrees from +z towards +x, so a turn to the right raises it.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * Euler.Rad2Deg;

    [Fact]
    public void The_rig_settles_on_its_suspension_without_sagging_away()
    {
        var (w, drive) = Scene();
        w.Steps(Steps(2f));
        float settled = drive.Transform.Position.Y;
        w.Steps(Steps(8f));
        var hull = drive.Transform;
        Assert.True(settled > 0.7f, $"the hull sank to {settled} m");
        Assert.True(MathF.Abs(hull.Position.Y - settled) < 0.02f, $"the hull moved from {settled} m to {hull.Position.Y} m at rest");
        Assert.True(hull.Up.Y > 0.99f, "the hull tilted at rest");
        // Held wheels still get full torque, opposite on the two sides: none of it may rock the hull.
        Assert.True(MathF.Abs(hull.Right.Y) < 0.01f, $"the parked hull rolled {MathF.Asin(hull.Right.Y) * Euler.Rad2Deg}°");
    }

    [Fact]
    public void Wheel_torque_drives_the_rig_forward_within_its_speed_ceiling()
    {
        var (w, drive) = Scene();
        w.Steps(Steps(1f));
        // The two sides are mirrored: minus on the first and plus on the second both push forward.
        drive.Command(-1f, 1f);
        var start = drive.Transform.Position;
        float maxSpin = 0f;
        for (int i = 0; i < Steps(6f); i++)
        {
            w.Steps(1);
            foreach (var (body, _) in drive.WheelBodies)
            {
                var axle = body.Transform.Up;
                // Taking off the hull's own rotation leaves the wheel's spin about its axle.
                var relative = body.AngularVelocity - drive.Hull.AngularVelocity;
                maxSpin = MathF.Max(maxSpin, MathF.Abs(Vector3.Dot(relative, axle)));
            }
        }
        var moved = drive.Transform.Position - start;
        Assert.True(moved.Z > 20f, $"the rig drove only {moved.Z} m forward in 6 s");
        Assert.True(MathF.Abs(moved.X) < 1.5f, $"the rig drifted {moved.X} m sideways");
        // Speed over radius is the spin of a wheel rolling at the ceiling; 2% is allowed on top.
        Assert.True(maxSpin <= TankRig.MaxSpeed / TankRig.WheelRadius * 1.02f, $"a wheel spun at {maxSpin} rad/s");
        Assert.True(drive.Hull.Velocity.Length() <= TankRig.MaxSpeed * 1.05f, $"the rig went {drive.Hull.Velocity.Length()} m/s");
        Assert.True(drive.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void Opposite_torques_pivot_the_rig_on_the_spot()
    {
        var (w, drive) = Scene();
        w.Steps(Steps(1f));
        var start = drive.Transform.Position;
        float yaw0 = Yaw(drive.Transform);
        drive.Command(-0.8f, -0.8f); // left side forward, right side back: a turn to the right
        w.Steps(Steps(4f));
        float turned = Mathx.DeltaAngle(yaw0, Yaw(drive.Transform));
        var moved = drive.Transform.Position - start;
        Assert.True(turned > 45f, $"the rig turned only {turned}°");
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 1.5f, $"the pivot moved the rig {moved.Length()} m");
        Assert.True(drive.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void Ceilings_of_zero_hold_the_rig_on_a_15_degree_slope()
    {
        var (w, drive) = Scene(15f);
        w.Steps(Steps(2f));
        var start = drive.Transform.Position;
        w.Steps(Steps(10f));
        float crept = Vector3.Distance(start, drive.Transform.Position);
        Assert.True(crept < 0.2f, $"the parked rig crept {crept} m in 10 s");
        // Built at z = 1.5 × sin(-15°), about -0.39, the rig may slide only some 0.11 m while it
        // settles.
        Assert.True(start.Z > -0.5f, $"the rig slid down to z = {start.Z} while settling");
    }
}
