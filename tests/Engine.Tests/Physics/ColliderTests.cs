/*
 * Checks that colliders have the size, place and owner they are given, mainly by letting them rest
 * on the ground or casting rays at them. AddShape builds the shape that a row of Shapes names, and
 * the row's number is the height at which its centre must rest. The other tests change scale,
 * parent, activity or body and look again: some changes show to a ray at once, others are given a
 * step first. Where Assert.Equal has a whole number as third argument it is a count of decimals,
 * so 0 compares whole units.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// The names must match the cases in AddShape, and the heights follow from the sizes set there:
    /// the box is 0.5 high, so 0.25, and a lying capsule rests on its radius, 0.3.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        // shape, half its height as it lies: where its centre rests on the ground
        { "sphere", 0.5f },
        { "box", 0.25f },
        { "capsule y", 1f },
        { "capsule x", 0.3f },
        { "capsule z", 0.3f },
        { "cylinder", 0.75f },
        { "hull", 0.4f },
    };

    private static Collider AddShape(SceneObject o, string shape)
    {
        switch (shape)
        {
            case "sphere": { var c = o.AddComponent<SphereCollider>(); c.Radius = 0.5f; return c; }
            case "box": { var c = o.AddComponent<BoxCollider>(); c.Size = new Vector3(1f, 0.5f, 2f); return c; }
            // Height includes the round ends: 2 m upright puts the centre at 1 m. Direction is
            // left alone here, so y is the default axis; 0 is x and 2 is z.
            case "capsule y": { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 2f; return c; }
            case "capsule x": { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 2f; c.Direction = 0; return c; }
            case "capsule z": { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 2f; c.Direction = 2; return c; }
            case "cylinder": { var c = o.AddComponent<CylinderCollider>(); c.Radius = 0.4f; c.Height = 1.5f; return c; }
            default:
            {
                // A wedge: flat bottom 0.4 below the origin, ridge 0.4 above it.
                var c = o.AddComponent<ConvexHullCollider>();
                // Four corners of a 2 × 2 m base and two ends of a ridge along x. The ridge passes
                // over the origin, so a ray straight down the middle meets the highest point.
                c.Points = new[]
                {
                    new Vector3(-1, -0.4f, -1), new Vector3(1, -0.4f, -1), new Vector3(-1, -0.4f, 1), new Vector3(1, -0.4f, 1),
                    new Vector3(-1, 0.4f, 0), new Vector3(1, 0.4f, 0),
                };
                return c;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_rests_on_the_ground_at_its_size_and_is_hit_by_rays_there(string shape, float rest)
    {
        var w = PhysicsFixture.Create();
        w.Ground();
        var o = new SceneObject(shape, w);
        // Starts 0.3 m above its resting height, so it has to fall and settle. A shape that
        // collides at the wrong size comes to rest at another height.
        o.Transform.Position = new Vector3(0, rest + 0.3f, 0);
        var collider = AddShape(o, shape);
        o.AddComponent<Rigidbody>().Mass = 10f;
        w.Steps(150);
        // Allows 3 cm of sinking into the ground but only 1 cm of floating above it.
        Assert.InRange(o.Transform.Position.Y, rest - 0.03f, rest + 0.01f);
        // Lying capsules and balls may roll; the others must sit as they were placed.
        bool rolls = shape is "sphere" or "capsule x" or "capsule z";
        if (!rolls) Assert.Equal(0f, Quat.Angle(Quaternion.Identity, o.Transform.Rotation), 0);
        Assert.True(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(collider, hit.Collider);
        if (rolls) return;
        // The highest point of these shapes is over their centre, so the ray's hit must agree with
        // the top of the bounds.
        var bounds = collider.Bounds;
        Assert.Equal(2f * rest, bounds.Size.Y, 1);
        Assert.Equal(hit.Point.Y, bounds.Max.Y, 1);
    }

    [Fact]
    public void Centre_offsets_and_object_scale_place_and_size_the_shape()
    {
        var w = PhysicsFixture.Create();
        var o = new SceneObject("scaled", w);
        o.Transform.Position = new Vector3(0, 0, 10);
        o.Transform.LocalScale = new Vector3(2f);
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.Center = new Vector3(0, 0, -1f); // 2 m towards the origin at scale 2
        // The centre is at 10 - 1 × 2 = 8 and the radius is 0.5 × 2 = 1, so the ray meets the ball
        // at 7. No step has run yet: a new collider can be hit at once.
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(7f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 8), sphere.Bounds.Center);
        Assert.Equal(new Vector3(2f), sphere.Bounds.Size);

        o.Transform.LocalScale = Vector3.One; // a static collider follows its transform at the next step
        w.Steps(1);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // At scale 1 the centre is at 9 and the radius 0.5, hence 8.5.
        Assert.Equal(8.5f, hit.Distance, 3);
        o.Transform.Position = new Vector3(5, 0, 10);
        w.Steps(1);
        // The ball is now 5 m to the side with a radius of 0.5, so the ray along z must miss.
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_box_stretches_along_each_of_its_axes_while_a_ball_scales_by_the_largest_factor()
    {
        var w = PhysicsFixture.Create();
        var box = w.Box("slab", new Vector3(0, 0, 10), Vector3.One);
        box.Transform.LocalScale = new Vector3(1f, 1f, 4f);
        var ball = w.Ball("ball", new Vector3(10, 0, 10), mass: 0f);
        ball.Transform.LocalScale = new Vector3(1f, 1f, 4f);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // Depth 4 puts the near face at 10 - 2 = 8.
        Assert.Equal(8f, hit.Distance, 3);
        Assert.False(w.Physics.Raycast(new Vector3(0.6f, 0, 0), Vector3.UnitZ, out _), "the slab stays 1 m wide");
        // This ray passes 1.5 m from the ball's centre. It would miss at the x scale of 1, radius
        // 0.5, and hits only because the largest factor, 4, counts.
        Assert.True(w.Physics.Raycast(new Vector3(11.5f, 0, 0), Vector3.UnitZ, out hit), "the ball grows to radius 2 every way");
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.Collider);

        box.Transform.LocalScale = new Vector3(1f, 1f, 0f); // squashed flat, it keeps a sliver
        w.Steps(1);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // With no depth left the face is at the box's centre, z = 10. The hit shows that a zero
        // scale does not remove the collider.
        Assert.Equal(10f, hit.Distance, 2);
    }

    [Fact]
    public void The_centre_of_mass_is_the_solid_colliders_and_the_object_keeps_its_pivot()
    {
        var w = PhysicsFixture.Create();
        w.Physics.Gravity = Vector3.Zero;
        var o = new SceneObject("lopsided", w);
        o.Transform.Position = new Vector3(0, 5, 0);
        var body = o.AddComponent<Rigidbody>();
        // Drag would slow the spin, and the half turn below would fall short.
        body.AngularDrag = 0f;
        var a = o.AddChild("a", new Vector3(2, 0, 0));
        a.AddComponent<BoxCollider>();
        var trigger = o.AddChild("zone", new Vector3(-5, 0, 0)).AddComponent<SphereCollider>();
        // A large trigger on the other side: if it counted, it would pull the centre of mass away
        // from (2, 0, 0).
        trigger.IsTrigger = true;
        trigger.Radius = 3f;
        Assert.Equal(0f, Vector3.Distance(new Vector3(2, 0, 0), body.CenterOfMass), 3);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 5, 0), body.Position), 3);
        // Spinning turns it about the box, not about its pivot.
        body.AngularVelocity = new Vector3(0, MathF.PI, 0);
        w.Steps(50); // half a turn
        // The box stays at x = 2 and the pivot swings from x = 0, 2 m on one side, to x = 4, 2 m
        // on the other.
        Assert.Equal(0f, Vector3.Distance(new Vector3(4, 5, 0), o.Transform.Position), 1);
        Assert.Equal(0f, Vector3.Distance(new Vector3(2, 5, 0), body.WorldCenterOfMass), 2);
    }

    [Fact]
    public void Removed_disabled_and_destroyed_colliders_leave_the_simulation()
    {
        var w = PhysicsFixture.Create();
        var wall = w.Box("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        var collider = wall.GetComponent<BoxCollider>()!;
        // Asked right after each change, with no step between, so the change must reach the
        // physics world at once.
        bool Blocked() => w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f);
        Assert.True(Blocked());
        collider.Enabled = false;
        Assert.False(Blocked());
        collider.Enabled = true;
        wall.SetActive(false);
        Assert.False(Blocked());
        wall.SetActive(true);
        Assert.True(Blocked());
        w.Destroy(wall); // gone for physics at once, though the object lasts to the end of the frame
        Assert.False(Blocked());
        w.Steps(1);
        Assert.False(Blocked());
    }

    [Fact]
    public void A_collider_moves_onto_another_body_when_its_object_changes_parent()
    {
        var w = PhysicsFixture.Create();
        w.Physics.Gravity = Vector3.Zero;
        var first = w.Box("first", new Vector3(-3, 0, 0), Vector3.One, mass: 10f).GetComponent<Rigidbody>()!;
        var second = w.Box("second", new Vector3(3, 0, 0), Vector3.One, mass: 10f).GetComponent<Rigidbody>()!;
        var plate = first.Object.AddChild("plate", new Vector3(0, 2, 0));
        var collider = plate.AddComponent<SphereCollider>();
        w.Steps(1);
        Assert.Same(first, collider.AttachedRigidbody);
        // The plate stays at (-3, 2, 0) in the world, which is (-6, 2, 0) as seen from its new
        // parent.
        plate.Transform.SetParent(second.Transform); // keeps its world place, 6 m to the left of its new body
        w.Steps(1);
        Assert.Same(second, collider.AttachedRigidbody);
        second.Velocity = new Vector3(0, 0, 5);
        // Moves 5 m/s × 0.5 s = 2.5 m along z. The ray is cast there, so it hits only if the plate
        // went along with the second body; the ball's radius of 0.5 puts the hit at x = -3.5.
        w.Steps(25);
        Assert.True(w.Physics.Raycast(new Vector3(-10, 2, 2.5f), Vector3.UnitX, out var hit, 20f));
        Assert.Same(collider, hit.Collider);
        Assert.Same(second, hit.Rigidbody);
        Assert.Equal(-3.5f, hit.Point.X, 1);

        w.Destroy(second); // the body only: its colliders stay, static where they are
        w.Steps(1);
        Assert.Null(collider.AttachedRigidbody);
        // The same ray again: the collider has to stay where the body left it, but no longer
        // report a body.
        Assert.True(w.Physics.Raycast(new Vector3(-10, 2, 2.5f), Vector3.UnitX, out hit, 20f));
        Assert.Same(collider, hit.Collider);
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void A_mesh_collider_under_a_body_is_left_out_with_an_error()
    {
        var w = PhysicsFixture.Create();
        var o = w.Box("cart", Vector3.Zero, Vector3.One, mass: 10f);
        var mesh = o.AddChild("mesh").AddComponent<MeshCollider>();
        mesh.Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0) };
        mesh.Triangles = new[] { 0, 1, 2 };
        // The refusal is looked for after a step, as a log entry; setting up the mesh itself does
        // not throw.
        w.Steps(1);
        Assert.Contains(w.Log.Entries, e => e.Message.Contains("mesh colliders are static only"));
        Assert.Null(mesh.AttachedRigidbody);
    }

    [Fact]
    public void Bad_shape_sizes_are_refused()
    {
        var w = PhysicsFixture.Create();
        var o = new SceneObject("o", w);
        // The setters themselves throw, so a bad value is caught where it is written and not at
        // the next step. Two indices make no whole triangle, and Direction takes only 0, 1 and 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.AddComponent<SphereCollider>().Radius = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.AddComponent<BoxCollider>().Size = new Vector3(1, -1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.AddComponent<CapsuleCollider>().Direction = 3);
        Assert.Throws<ArgumentException>(() => o.AddComponent<MeshCollider>().Triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => o.AddComponent<Rigidbody>().Mass = 0f);
    }
}
