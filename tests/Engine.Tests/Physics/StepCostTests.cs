using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

/// <summary>What a physics step works on: only what moves, with the solver's work the world allows.</summary>
public class StepCostTests
{
    private static int AwakeStaticShapes(World w)
    {
        var proxies = w.Physics.J.DynamicTree.Proxies;
        int n = 0;
        for (int i = 0; i < proxies.ActiveCount; i++)
        {
            if (proxies[i] is RigidBodyShape { RigidBody.MotionType: MotionType.Static }) n++;
        }
        return n;
    }

    [Fact]
    public void The_ground_sleeps_from_its_first_step_and_stays_asleep_while_wheels_and_boxes_touch_and_leave_it()
    {
        var w = PhysicsFixture.Create();
        TankRig.ApplyLayers(w.Physics);
        TankRig.Terrain(w, 30, 2f, (x, z) => 0.3f * MathF.Sin(x * 0.15f) * MathF.Cos(z * 0.11f));
        w.Steps(2);
        Assert.Equal(0, AwakeStaticShapes(w));

        var drive = TankRig.Build(w, new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
        drive.Command(-1f, 0.4f); // circling: wheels touch and leave triangles all the time
        var box = w.Box("Crate", new Vector3(4f, 2f, 4f), Vector3.One, 50f);
        for (int i = 0; i < 300; i++)
        {
            if (i == 150) w.Destroy(box); // a body resting on the ground goes away
            w.Steps(1);
            Assert.True(AwakeStaticShapes(w) == 0, $"{AwakeStaticShapes(w)} ground shapes awake at step {i}");
        }
        Assert.True(w.Physics.J.DynamicTree.Proxies.ActiveCount > 0, "the rig itself is awake");
    }

    [Theory]
    [InlineData(6, 7, null, 4, 7, 4)]   // the largest request
    [InlineData(6, 7, 4, 1, 4, 1)]      // within the world's ceiling
    [InlineData(3, 1, 5, 0, 3, 0)]      // the world's own count when no body asks more
    public void The_solver_runs_the_largest_count_a_body_asks_within_the_worlds_ceiling(int world, int body, int? most, int relaxation, int solved, int relaxed)
    {
        var w = PhysicsFixture.Create();
        w.Physics.SolverIterations = world;
        w.Physics.MaxSolverIterations = most;
        w.Physics.RelaxationIterations = relaxation;
        w.Ground();
        w.Box("Box", new Vector3(0f, 1f, 0f), Vector3.One, 10f).GetComponent<Rigidbody>()!.SolverIterations = body;
        w.Steps(1);
        Assert.Equal((solved, relaxed), w.Physics.J.SolverIterations);
    }
}
