using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

/// <summary>A reusable template's bodies stay in the simulation while kept, out of play, and come back as new ones.</summary>
public class KeptBodyTests
{
    private static readonly Vector3 RigAt = new(0f, 1.4f, 0f);

    private static Template Rig() => new("Rig", w => TankRig.Build(w, Vector3.Zero, Quaternion.Identity, "Rig").Object) { Reusable = true };

    /// <summary>A shell: a fast ball swept along its path, that hears what it strikes.</summary>
    private static Template Shot() => new("Shot", w =>
    {
        var o = new SceneObject("Shot", w);
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 10f;
        body.ContinuousCollision = true;
        o.AddComponent<Strikes>();
        return o;
    }) { Reusable = true };

    /// <summary>Hears what the shot strikes; bursts on the second strike, as a shell does, in the middle of the step's work.</summary>
    private sealed class Strikes : Component, ICollisionEnterHandler
    {
        public readonly List<string> Heard = new();

        public void OnCollisionEnter(Collision collision)
        {
            Heard.Add($"{World.Time.PhysicsStepCount - Since} {collision.Collider.Object.Name} {Bits(collision.GetContact(0).Point)}");
            if (Heard.Count == 2) World.Destroy(Object);
        }

        public long Since;
    }

    private static World Range()
    {
        var w = PhysicsFixture.Create();
        TankRig.ApplyLayers(w.Physics);
        w.Ground();
        w.Box("wall", new Vector3(0f, 2f, 30f), new Vector3(10f, 4f, 0.5f));
        return w;
    }

    private static SceneObject Crate(World w) => w.Box("crate", new Vector3(3.2f, 1.6f, 12f), new Vector3(1f, 1f, 1f));

    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";

    /// <summary>Every body of the tree, every step until it is put away: pose and speed to the last bit.</summary>
    private static List<string> Trace(World w, SceneObject root, int steps, Action? everyStep = null)
    {
        var bodies = root.GetComponentsInChildren<Rigidbody>();
        var lines = new List<string>();
        for (int i = 0; i < steps && root.ActiveSelf; i++)
        {
            everyStep?.Invoke();
            w.Steps(1);
            foreach (var rb in bodies)
            {
                var q = rb.Rotation;
                lines.Add($"{i} {rb.Name} {Bits(rb.Position)} {Bits(new Vector3(q.X, q.Y, q.Z))} {Bits(rb.Velocity)} {Bits(rb.AngularVelocity)}");
            }
        }
        return lines;
    }

    /// <summary>Fired from the muzzle at the wall: the shot flies, strikes, and is put away after a while.</summary>
    private static List<string> Fire(World w, Template shot, Vector3 from, int steps)
    {
        var o = w.Instantiate(shot, from, Quaternion.Identity);
        var strikes = o.GetComponent<Strikes>()!;
        strikes.Heard.Clear();
        strikes.Since = w.Time.PhysicsStepCount;
        o.GetComponent<Rigidbody>()!.Velocity = new Vector3(1f, 2f, 250f);
        var trace = Trace(w, o, steps);
        trace.AddRange(strikes.Heard);
        return trace;
    }

    private static List<string> Drive(World w, Template rig, Vector3 at, Quaternion rotation, int steps)
    {
        var o = w.Instantiate(rig, at, rotation);
        var drive = o.GetComponent<TankRig.Drive>()!;
        int step = 0;
        return Trace(w, o, steps, () => { step++; drive.Command(step < 60 ? -1f : -0.3f, step < 60 ? 1f : -0.3f); });
    }

    [Fact]
    public void A_tree_handed_out_again_plays_exactly_as_a_new_one_made_in_the_same_place()
    {
        var turned = Quat.AngleAxis(70f, Vector3.UnitY);
        var farAt = new Vector3(20f, 1.4f, -8f);

        // A shot fired, put away and fired again from elsewhere at a crate set up since, against one fired once.
        var used = Range();
        var shot = Shot();
        Assert.Contains(Fire(used, shot, new Vector3(-2f, 1f, 0f), 40), l => l.Contains(" wall "));
        Assert.Equal(1, used.KeptCount(shot)); // put away in the frame it burst, handed out at once
        Crate(used);
        var again = Fire(used, shot, new Vector3(3f, 1.5f, 5f), 40);
        var range = Range();
        Crate(range);
        var fresh = Fire(range, Shot(), new Vector3(3f, 1.5f, 5f), 40);
        Assert.Contains(fresh, l => l.Contains(" crate "));
        Assert.Equal(fresh, again);

        // A tank driven, wrecked into its template's keeping and sent out again somewhere else.
        used = Range();
        var rig = Rig();
        Drive(used, rig, RigAt, Quaternion.Identity, 90);
        used.Destroy(used.FindByName("Rig"));
        used.Steps(3);
        Assert.Equal(1, used.KeptCount(rig));
        var reused = Drive(used, rig, farAt, turned, 150);
        var made = Drive(Range(), Rig(), farAt, turned, 150);
        Assert.Equal(made, reused);
    }

    [Fact]
    public void A_kept_tree_is_out_of_play_and_comes_back_where_placed_at_rest_with_its_hinges_holding_and_nothing_new_made()
    {
        var w = Range();
        var rig = Rig();
        Drive(w, rig, RigAt, Quaternion.Identity, 90);
        var hull = w.FindByName("Rig")!;
        var bodies = hull.GetComponentsInChildren<Rigidbody>();
        var library = bodies.Select(b => b.Body!).ToList();
        var constraints = hull.GetComponentsInChildren<HingeJoint>().Select(j => j.Socket!).ToList();
        int inLibrary = w.Physics.J.RigidBodies.Count;
        var keptAt = hull.Transform.Position;
        w.Destroy(hull);
        w.Steps(1);

        // Kept: in the library still, but nothing finds it, nothing touches it, nothing counts it.
        Assert.Equal(inLibrary, w.Physics.J.RigidBodies.Count);
        Assert.Equal(0, w.Physics.BodyCount);
        Assert.Equal("ground", HitBelow(w, keptAt));
        Assert.Empty(Overlaps(w, keptAt, 4f));
        var ball = w.Ball("ball", keptAt + new Vector3(0f, 3f, 0f), radius: 0.3f, mass: 5f);
        w.Steps(120);
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.35f); // fell through where the hull waits, onto the ground
        w.Destroy(ball);
        w.Steps(1);
        Assert.All(library, b => Assert.Empty(b.Shapes));
        Assert.All(library, b => Assert.Empty(b.Contacts));
        Assert.All(library, b => Assert.False(b.IsActive)); // asleep: it costs the step nothing
        Assert.All(constraints, c => Assert.False(c.IsEnabled));
        Assert.True(PhysicsWorld.Library.Supported, "this version of the physics library cannot wake a kept body at once");

        // Handed out again: the same library bodies and hinges, where it is placed, at rest, holding together.
        var at = new Vector3(-15f, 1.4f, 12f);
        inLibrary = w.Physics.J.RigidBodies.Count; // and the ball's, waiting for the next new body
        var back = w.Instantiate(rig, at, Quaternion.Identity);
        Assert.Same(hull, back);
        back.GetComponent<TankRig.Drive>()!.Command(0f, 0f);
        w.Physics.Flush();
        Assert.Equal(inLibrary, w.Physics.J.RigidBodies.Count);
        Assert.Equal(library, bodies.Select(b => b.Body!));
        Assert.Equal(constraints, back.GetComponentsInChildren<HingeJoint>().Select(j => j.Socket!));
        Assert.All(bodies, b => Assert.Equal(Vector3.Zero, b.Velocity));
        Assert.All(library, b => Assert.True(b.IsActive)); // awake at once, as new ones are
        Assert.Equal(bodies.Count, w.Physics.BodyCount);
        w.Steps(150);
        // Where it was placed (it settles on its springs: its trailing arms swing it a little forward).
        Assert.InRange(Vector3.Distance(at * new Vector3(1, 0, 1), back.Transform.Position * new Vector3(1, 0, 1)), 0f, 0.5f);
        Assert.All(bodies, b => Assert.True(b.Velocity.Length() < 0.2f, $"{b.Name} still moves at {b.Velocity.Length()} m/s"));
        Assert.Equal("Rig", HitBelow(w, back.Transform.Position));
        foreach (var wheel in back.Transform.Children.Select(c => c.Object).Where(o => o.Name.StartsWith("wheel")))
        {
            var arm = wheel.GetComponent<HingeJoint>()!.ConnectedBody!;
            // A road wheel turns about its own centre, 0.6 m from its arm's pivot as built.
            Assert.InRange(Vector3.Distance(wheel.Transform.Position, arm.Transform.Position), 0.58f, 0.62f);
        }
    }

    [Fact]
    public void A_body_removed_for_good_serves_the_next_new_one_which_plays_as_if_made_anew()
    {
        List<string> DropAndRoll(World w)
        {
            var ball = w.Ball("ball", new Vector3(0.3f, 2f, 0f), radius: 0.4f, mass: 20f);
            ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(3f, 0f, 1f);
            return Trace(w, ball, 120);
        }

        var used = Range();
        var first = used.Ball("first", new Vector3(5f, 1f, 5f));
        used.Steps(30);
        var library = first.GetComponent<Rigidbody>()!.Body;
        used.Destroy(first);
        used.Steps(10); // it sleeps meanwhile
        Assert.False(library!.IsActive);
        int bodies = used.Physics.J.RigidBodies.Count;
        var again = DropAndRoll(used);
        Assert.Same(library, used.FindByName("ball")!.GetComponent<Rigidbody>()!.Body);
        Assert.Equal(bodies, used.Physics.J.RigidBodies.Count);
        Assert.Equal(DropAndRoll(Range()), again);
    }

    [Fact]
    public void A_collider_moved_to_another_body_keeps_its_shape_and_one_whose_size_changed_gets_a_new_one()
    {
        var w = Range();
        var hull = w.Box("hull", new Vector3(0f, 1f, 0f), new Vector3(3f, 1f, 5f), mass: 1000f);
        var turret = hull.AddChild("turret", new Vector3(0f, 0.9f, 0f));
        var ring = turret.AddComponent<BoxCollider>();
        ring.Size = new Vector3(2f, 0.8f, 2f);
        w.Steps(5);
        var hullShape = hull.GetComponent<BoxCollider>()!.Shapes.Single();
        var ringShape = ring.Shapes.Single();

        // Thrown off: the ring rides a body of its own, the hull is rebuilt without it; no shape is made.
        turret.AddComponent<Rigidbody>().Mass = 200f;
        w.Steps(1);
        Assert.Same(ringShape, ring.Shapes.Single());
        Assert.Same(hullShape, hull.GetComponent<BoxCollider>()!.Shapes.Single());
        Assert.Same(turret.GetComponent<Rigidbody>()!.Body, ringShape.RigidBody);
        Assert.True(w.Physics.Raycast(turret.Transform.Position + Vector3.UnitY * 5f, -Vector3.UnitY, out var top, 20f));
        Assert.Same(ring, top.Collider);

        // A new size is a new shape, of that size.
        ring.Size = new Vector3(2f, 2f, 2f);
        w.Steps(1);
        Assert.NotSame(ringShape, ring.Shapes.Single());
        Assert.True(w.Physics.Raycast(turret.Transform.Position + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(turret.Transform.Position.Y + 1f, hit.Point.Y, 3);
    }

    /// <summary>The tree first hit straight down from above <paramref name="from"/>.</summary>
    private static string HitBelow(World w, Vector3 from)
    {
        Assert.True(w.Physics.Raycast(from + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 20f));
        return hit.Collider.Transform.Root.Object.Name;
    }

    private static List<Collider> Overlaps(World w, Vector3 at, float radius)
    {
        var found = new List<Collider>();
        w.Physics.OverlapSphere(at, radius, PhysicsWorld.AllLayers, found);
        found.RemoveAll(c => c.Object.Name == "ground");
        return found;
    }
}
