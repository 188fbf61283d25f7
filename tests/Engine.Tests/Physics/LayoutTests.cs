/*
 * Plays the same scripted scene in worlds that differ only in how often their arrays are laid out,
 * and compares the results. Scene builds the world and, through Step, makes its changes at fixed
 * step numbers, so two scenes stepped side by side get identical input. One test compares motion
 * exactly, another uses InSolveOrder to read the library's arrays after a pass, and the last
 * checks the capacity reserved for new bodies and islands.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

/// <summary>
/// The simulation's arrays are laid out again in the order the solver walks them, and that changes nothing but
/// where the data sits; new bodies start with room in the library's bookkeeping.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// Rigs circling on waved ground among crates that fall asleep and are woken, one rig wrecked and another built:
    /// bodies, contacts and constraints are swapped about in the library's arrays.
    /// </summary>
    private sealed class Scene
    {
        public readonly World World = PhysicsFixture.Create();
        private readonly List<SceneObject> _crates = new();
        private TankRig.Drive? _late;

        public Scene(int layoutInterval)
        {
            // An interval of 0 means no passes at all and 1 means at least one per step, as the
            // pass counts checked in the first test show.
            World.Physics.LayoutInterval = layoutInterval;
            // Sleeping matters here: crates that drop out of the awake part of the arrays and
            // return to it help to scatter the order.
            World.Physics.AllowSleeping = true;
            TankRig.ApplyLayers(World.Physics);
            TankRig.Terrain(World, 24, 2f, (x, z) => 0.25f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.15f));
            for (int i = 0; i < 3; i++)
                TankRig.Build(World, new Vector3(-10f + 10f * i, 1.6f, -6f), Quaternion.Identity, $"rig {i}").Command(-1f, i * 0.3f);
            for (int i = 0; i < 8; i++)
                _crates.Add(World.Box($"crate {i}", new Vector3(-14f + 4f * i, 0.8f, 3f + (i % 3)), Vector3.One, 40f));
        }

        public void Step(int step)
        {
            // Changes come before the step and depend on the step number alone, so callers must
            // count up from 0 without gaps or a change is missed.
            if (step == 120) World.Destroy(World.FindByName("rig 1")!);
            if (step == 150) (_late = TankRig.Build(World, new Vector3(0f, 1.6f, 8f), Quaternion.Identity, "late rig")).Command(1f, -0.2f);
            if (step == 200) World.Destroy(_crates[3]);
            World.Steps(1);
        }
    }

    /// <summary>
    /// OrderBy is stable, so bodies that share a name stay in tree order and index i means the same
    /// body in both worlds.
    /// </summary>
    private static IEnumerable<Rigidbody> Bodies(World w) =>
        w.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Rigidbody>()).OrderBy(rb => rb.Name);

    [Fact]
    public void Laying_out_the_arrays_every_step_plays_the_same_scene_to_the_bit()
    {
        var plain = new Scene(layoutInterval: 0);
        var laid = new Scene(layoutInterval: 1);
        for (int step = 0; step < 400; step++)
        {
            plain.Step(step);
            laid.Step(step);
            var a = Bodies(plain.World).ToList();
            var b = Bodies(laid.World).ToList();
            Assert.Equal(a.Count, b.Count);
            for (int i = 0; i < a.Count; i++)
            {
                // Plain equality with no tolerance: a layout that altered the order of the
                // solver's sums could differ in the last bit, and that counts as a failure.
                Assert.True(a[i].Transform.Position == b[i].Transform.Position && a[i].Transform.Rotation == b[i].Transform.Rotation &&
                            a[i].Velocity == b[i].Velocity && a[i].AngularVelocity == b[i].AngularVelocity,
                    $"'{a[i].Name}' differs at step {step}: {a[i].Transform.Position} against {b[i].Transform.Position}");
            }
        }
        // Guards the comparison: had no passes run, two equal scenes would prove nothing.
        Assert.True(laid.World.Physics.LayoutPasses >= 400);
        Assert.Equal(0, plain.World.Physics.LayoutPasses);
    }

    [Fact]
    public void After_a_pass_each_island_sits_in_one_run_of_each_array_in_solve_order()
    {
        var plain = new Scene(layoutInterval: 0);
        var laid = new Scene(layoutInterval: 50);
        for (int step = 0; step < 300; step++)
        {
            plain.Step(step);
            laid.Step(step);
        }
        // Bodies and contacts may have shifted since the last periodic pass, so one is forced
        // right before the arrays are read.
        laid.World.Physics.LayOut();
        Assert.True(InSolveOrder(laid.World.Physics.J), "the laid-out arrays are not in the solver's order");
        // The control: 300 steps take in the wreck, the late rig and the removed crate, which must
        // leave the untouched arrays out of order.
        Assert.False(InSolveOrder(plain.World.Physics.J), "the scene never scattered the arrays, so it shows nothing");
    }

    /// <summary>
    /// The awake part of the body and constraint arrays holds, from its start, island after island: its bodies by
    /// number, its constraints by number.
    /// </summary>
    private static bool InSolveOrder(Jitter2.World j)
    {
        var bodies = PhysicsWorld.Library.BodyData(j);
        var constraints = PhysicsWorld.Library.Constraints(j);
        // Both counters run on across islands, so a gap fails as well as a wrong order: if the
        // first island has 7 awake bodies they must hold 0 to 6, and the next island starts at 7.
        int nextBody = 0, nextConstraint = 0;
        for (int i = 0; i < j.Islands.ActiveCount; i++)
        {
            var island = j.Islands[i];
            foreach (var b in island.Bodies.Where(b => bodies.IsActive(b.Handle)).OrderBy(b => b.RigidBodyId))
            {
                if (bodies.GetIndex(b.Handle) != nextBody++) return false;
            }
            // A constraint is listed by both bodies it joins, so without Distinct it would be
            // counted twice and the expected index would run ahead.
            var own = island.Bodies.SelectMany(b => b.Constraints).Where(c => !c.IsSmallConstraint && constraints.IsActive(c.Handle))
                .Distinct().OrderBy(c => c.Handle.Data.ConstraintId);
            foreach (var c in own)
            {
                if (constraints.GetIndex(c.Handle) != nextConstraint++) return false;
            }
        }
        // A scene with no awake constraints would pass the loops trivially, so it counts as not in
        // order.
        return nextConstraint > 0;
    }

    [Fact]
    public void A_new_body_has_room_for_its_contacts_and_connections_and_a_rigs_island_for_a_few_rigs()
    {
        var w = PhysicsFixture.Create();
        TankRig.ApplyLayers(w.Physics);
        w.Ground();
        var rig = TankRig.Build(w, new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
        var ball = w.Ball("ball", new Vector3(6f, 1f, 0f));
        w.Steps(2);
        Assert.True(PhysicsWorld.Library.Supported, "this version of the physics library hides a body's bookkeeping");
        foreach (var rb in new[] { rig.Hull, ball.GetComponent<Rigidbody>()! })
        {
            var body = rb.Body!;
            // Capacity is compared, not Count: it is the room held before the set must grow, and a
            // plain ball after two steps has little reason to have grown it.
            Assert.True(PhysicsWorld.Library.ContactSet(body).Capacity >= 7, $"'{rb.Name}' has room for {PhysicsWorld.Library.ContactSet(body).Capacity} contacts");
            Assert.True(PhysicsWorld.Library.Connections(body).Capacity >= 8, $"'{rb.Name}' has room for {PhysicsWorld.Library.Connections(body).Capacity} connections");
        }
        Assert.True(PhysicsWorld.Library.IslandBodies(rig.Hull.Body!.Island).Capacity >= 96, "the rig's island has no room for other rigs");
    }
}
