using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

/// <summary>
/// The running gear the tank template builds, with the builders' default numbers: a 15 t box hull on six
/// sprung 100 kg arms (three a side, 1.05 m apart, 0.4 m long), each carrying a 100 kg sphere road wheel of
/// 0.5 m on a 2.9 m track, plus two sprockets hinged to the hull. Wheels spin about their own local y
/// axis, which points out of the tank's side; the drive puts full torque on every wheel each physics step
/// and sets its spin ceiling from the side's rate (0 holds the wheel). Shared by the tests and the benchmark.
/// </summary>
internal static class TankRig
{
    public const int Wheels = 9, Reinforce = 10, Body = 11;
    public const float WheelTorque = 3000f, MaxSpeed = 7f, WheelRadius = 0.5f, HullMass = 15000f;

    /// <summary>Friction is the same in every direction: grippier wheels cannot slide sideways enough to pivot.</summary>
    public const float WheelFriction = 0.2f;

    /// <summary>Sets the game's rules for the rig's layers: wheels touch neither wheels nor hulls, arms touch nothing.</summary>
    public static void ApplyLayers(PhysicsWorld p)
    {
        p.SetLayerCollision(Wheels, Wheels, false);
        p.SetLayerCollision(Wheels, Body, false);
        for (int n = 0; n <= 14; n++) p.SetLayerCollision(Reinforce, n, false);
    }

    /// <summary>Builds a rig with its hull at <paramref name="position"/>; the wheels hang 0.9 m below the hull's centre.</summary>
    public static Drive Build(World w, Vector3 position, Quaternion rotation, string name = "tank")
    {
        var hull = new SceneObject(name, w) { Layer = Body };
        hull.Transform.SetPositionAndRotation(position, rotation);
        hull.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1f, 5f);
        var hullBody = hull.AddComponent<Rigidbody>();
        hullBody.Mass = HullMass;
        hullBody.SolverIterations = 7;
        var drive = hull.AddComponent<Drive>();
        drive.Hull = hullBody;

        foreach (float side in new[] { -1f, 1f })
        {
            // Wheel frames: local y points out of the tank's side.
            var wheelRotation = Quat.AngleAxis(side < 0 ? 90f : -90f, Vector3.UnitZ);
            foreach (float z in new[] { -1.05f, 0f, 1.05f })
            {
                var arm = hull.AddChild($"arm {side} {z}", new Vector3(1f * side, -0.4f, z + 0.4f));
                arm.Layer = Reinforce;
                var armCollider = arm.AddComponent<BoxCollider>();
                armCollider.Size = new Vector3(0.9f, 0.2f, 0.5f);
                armCollider.Center = new Vector3(0.225f * side, 0f, -0.2f);
                var armBody = arm.AddComponent<Rigidbody>();
                armBody.Mass = 100f;
                var armHinge = arm.AddComponent<HingeJoint>();
                armHinge.ConnectedBody = hullBody;
                armHinge.Axis = Vector3.UnitX;
                armHinge.UseSpring = true;
                armHinge.Spring = new JointSpring { Spring = 15000f, Damper = 500f, TargetPosition = -30f };
                armHinge.UseLimits = true;
                armHinge.Limits = new JointLimits { Min = -40f, Max = 10f };

                var wheel = hull.AddChild($"wheel {side} {z}", new Vector3(1.45f * side, -0.4f, z), wheelRotation);
                drive.AddWheel(wheel, armBody, side < 0);
            }
            var sprocket = hull.AddChild($"sprocket {side}", new Vector3(1.45f * side, -0.1f, 2.2f), wheelRotation);
            drive.AddWheel(sprocket, hullBody, side < 0);
        }
        return drive;
    }

    /// <summary>Both sides' drive rates to torque and spin ceilings, every physics step.</summary>
    public sealed class Drive : Component
    {
        public Rigidbody Hull = null!;
        public float LeftRate, RightRate;
        public readonly List<(Rigidbody Body, bool Left)> WheelBodies = new();

        public void AddWheel(SceneObject wheel, Rigidbody connectedTo, bool left)
        {
            wheel.Layer = Wheels;
            var collider = wheel.AddComponent<SphereCollider>();
            collider.Radius = WheelRadius;
            collider.Friction = WheelFriction;
            var body = wheel.AddComponent<Rigidbody>();
            body.Mass = 100f;
            var hinge = wheel.AddComponent<HingeJoint>();
            hinge.ConnectedBody = connectedTo;
            hinge.Axis = Vector3.UnitY;
            WheelBodies.Add((body, left));
        }

        protected override void PhysicsStep()
        {
            float maxSpin = MaxSpeed / WheelRadius;
            foreach (var (body, left) in WheelBodies)
            {
                float rate = left ? LeftRate : RightRate;
                body.AddRelativeTorque(new Vector3(0f, rate < 0f ? -WheelTorque : WheelTorque, 0f));
                body.MaxAngularVelocity = MathF.Abs(rate * maxSpin);
            }
        }

        /// <summary>Straight ahead is left −1, right +1; the same sign on both sides turns on the spot.</summary>
        public void Command(float left, float right)
        {
            LeftRate = left;
            RightRate = right;
        }
    }

    /// <summary>A grid terrain (a static mesh) of <paramref name="cells"/>² squares of <paramref name="cell"/> metres, centred on the origin.</summary>
    public static SceneObject Terrain(World w, int cells, float cell, Func<float, float, float>? height = null)
    {
        var o = new SceneObject("terrain", w);
        var mesh = o.AddComponent<MeshCollider>();
        int n = cells + 1;
        var v = new Vector3[n * n];
        float half = cells * cell * 0.5f;
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
        {
            float px = x * cell - half, pz = z * cell - half;
            v[z * n + x] = new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz);
        }
        var tris = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
        for (int x = 0; x < cells; x++)
        {
            int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
            // Clockwise seen from above: facing up.
            tris[k++] = a; tris[k++] = c; tris[k++] = b;
            tris[k++] = b; tris[k++] = c; tris[k++] = d;
        }
        mesh.Vertices = v;
        mesh.Triangles = tris;
        return o;
    }
}
