/*
 * Checks physics queries (rays, sphere casts, line casts and sphere overlaps) against small scenes
 * whose distances can be worked out by hand. Each test makes its own world with PhysicsFixture,
 * places boxes or a grid terrain and queries the world's physics, often before a single step has
 * run. Steps are run where motion matters: a moving compound body, a rolling ball, bodies that
 * change place between rounds of rays. NearestHitTests then compares Raycast with a reference,
 * Two_Casts, which asks the collision tree directly. The tests share no state.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void A_ray_reports_point_normal_distance_collider_transform_and_body()
    {
        var w = PhysicsFixture.Create();
        w.Ground();
        // Half of the 1 m crate lies in front of its centre at z = 5, so its near face is at z =
        // 4.5. No step is run, so the queries must find objects as soon as they are placed.
        var crate = w.Box("crate", new Vector3(0, 0.5f, 5), Vector3.One, mass: 10f);
        Assert.True(w.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ * 3f, out var hit)); // the direction need not be unit length
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 0.5f, 4.5f), hit.Point), 3);
        Assert.Equal(0f, Vector3.Distance(-Vector3.UnitZ, hit.Normal), 3);
        // Distance is in metres, not in multiples of the direction: 4.5, although the direction
        // passed in is 3 long.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(crate.Transform, hit.Transform);
        Assert.Same(crate.GetComponent<Rigidbody>(), hit.Rigidbody);

        Assert.False(w.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out _, 4f), "the crate is beyond the ray's length");
        Assert.True(w.Physics.Raycast(new Ray(new Vector3(0, 3, 0), -Vector3.UnitY), out var down));
        // Ground is a box of mass 0, and the fixture adds no Rigidbody to such a box, so the hit
        // has a collider but no body.
        Assert.Null(down.Rigidbody);
        Assert.Equal("ground", down.Collider.Name);
        // This ray starts at the crate's centre and runs level, 0.5 m above the ground, so the
        // crate is the one thing it could report.
        Assert.False(w.Physics.Raycast(new Vector3(0, 0.5f, 5), Vector3.UnitZ, out _, 10f), "a ray from inside a collider passes out of it");
    }

    [Fact]
    public void A_compound_bodys_child_collider_is_hit_and_reports_the_parent_body()
    {
        var w = PhysicsFixture.Create();
        w.Physics.Gravity = Vector3.Zero;
        var hull = w.Box("hull", new Vector3(0, 0, 10), new Vector3(2, 1, 4), mass: 15000f);
        // A quarter turn about y takes local +z to world +x, so the hull's 4 m length now lies
        // along x and its own front face is at x = 2.
        hull.Transform.Rotation = Quat.AngleAxis(90f, Vector3.UnitY);
        var plate = hull.AddChild("front plate", new Vector3(0, 0, 2.5f)); // in front of the hull: towards +x after the turn
        plate.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 0.2f);
        Assert.True(w.Physics.Raycast(new Vector3(10, 0, 10), -Vector3.UnitX, out var hit, 20f));
        Assert.Equal("front plate", hit.Collider.Name);
        Assert.Same(plate.Transform, hit.Transform);
        Assert.Same(hull.GetComponent<Rigidbody>(), hit.Rigidbody);
        // The plate's centre is 2.5 m from the hull's and the plate is 0.2 m thick, so its outer
        // face is at 2.5 + 0.1 = 2.6.
        Assert.Equal(2.6f, hit.Point.X, 2);
        // The plate rides on the hull as it moves.
        hull.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 5);
        // 50 steps of 0.02 s are one second, which at 5 m/s takes the hull from z = 10 to z = 15.
        // The plate spans 1 m to each side, so the next ray misses it unless it has moved along.
        w.Steps(50);
        Assert.True(w.Physics.Raycast(new Vector3(10, 0, 15), -Vector3.UnitX, out hit, 20f));
        Assert.Equal("front plate", hit.Collider.Name);
    }

    [Fact]
    public void All_hits_come_nearest_first_one_per_collider_and_skip_masked_layers_and_triggers()
    {
        var w = PhysicsFixture.Create();
        // The boxes are added out of order, so a list in order of creation would fail the check of
        // the names.
        w.Box("far", new Vector3(0, 0, 9), Vector3.One);
        w.Box("near", new Vector3(0, 0, 3), Vector3.One, mass: 1f);
        w.Box("middle", new Vector3(0, 0, 6), Vector3.One);
        w.Box("masked", new Vector3(0, 0, 4.5f), Vector3.One, layer: 7);
        w.Box("trigger", new Vector3(0, 0, 7.5f), Vector3.One).GetComponent<BoxCollider>()!.IsTrigger = true;
        var hits = new List<RaycastHit>();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // Every bit is set but bit 7, which leaves out the layer of the "masked" box.
        int mask = ~(1 << 7);

        Assert.Equal(3, w.Physics.RaycastAll(ray, 20f, mask, hits));
        Assert.Equal(new[] { "near", "middle", "far" }, hits.Select(h => h.Collider.Name));
        // Each near face is half a metre before its box's centre: 3, 6 and 9 give 2.5, 5.5 and
        // 8.5.
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));

        // The same list is passed again and must then hold these three hits alone, so a call
        // replaces the earlier contents instead of adding to them.
        Assert.Equal(3, w.Physics.SphereCastAll(ray, 0.25f, 20f, mask, hits));
        Assert.Equal(new[] { "near", "middle", "far" }, hits.Select(h => h.Collider.Name));
        Assert.Equal(2.25f, hits[0].Distance, 2); // the sphere's centre stops a radius short
        Assert.Equal(0f, Vector3.Distance(-Vector3.UnitZ, hits[0].Normal), 2);
        // The contact point stays on the box's face at 2.5, while the distance of 2.25 is how far
        // the sphere's centre travels.
        Assert.Equal(2.5f, hits[0].Point.Z, 2);

        // A length of 7 reaches the faces at 2.5 and 5.5 but not the one at 8.5.
        Assert.Equal(2, w.Physics.RaycastAll(ray, 7f, mask, hits));
        // With all layers allowed the masked box joins the other three; the trigger is still left
        // out, since no mask brings it in.
        Assert.Equal(4, w.Physics.RaycastAll(ray, 20f, PhysicsWorld.AllLayers, hits));
    }

    [Fact]
    public void A_line_cast_stops_at_its_end_point()
    {
        var w = PhysicsFixture.Create();
        w.Box("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        // The wall's near face is at z = 4.5, so this line ends 0.1 m short of it and the next one
        // 0.1 m past it.
        Assert.False(w.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 4.4f), out _));
        Assert.True(w.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 4.6f), out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        // The line goes right through the wall, but the mask admits layer 3 alone and the wall is
        // on layer 0.
        Assert.False(w.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 10f), out _, 1 << 3));
    }

    [Fact]
    public void Overlap_sphere_returns_touching_colliders_once_without_triggers()
    {
        var w = PhysicsFixture.Create();
        w.Physics.Gravity = Vector3.Zero;
        // The nearest face is at 3.4 - 1 = 2.4, so a sphere of radius 3 touches the hull and one
        // of radius 2 does not, though the hull's centre is outside both.
        w.Box("hull", new Vector3(0, 0, 3.4f), new Vector3(2, 2, 2), mass: 1f, layer: 11);
        w.Box("crate", new Vector3(2.5f, 0, 0), Vector3.One, layer: 0);
        w.Box("far", new Vector3(0, 0, -8), Vector3.One, layer: 11);
        // The sphere's centre lies inside this zone, so being a trigger is the one thing that
        // keeps it out of the results.
        w.Box("zone", Vector3.Zero, new Vector3(3, 3, 3), layer: 11).GetComponent<BoxCollider>()!.IsTrigger = true;
        var terrain = w.Terrain(4, 2f);
        // At 2.9 m below the centre the terrain is just within the 3 m radius. The sphere may
        // touch several of its triangles, yet they must count as one collider.
        terrain.Transform.Position = new Vector3(0, -2.9f, 0);
        var found = new List<Collider>();

        Assert.Equal(3, w.Physics.OverlapSphere(Vector3.Zero, 3f, PhysicsWorld.AllLayers, found));
        // The names are sorted before the comparison because the order of overlap results is not
        // part of what is checked.
        Assert.Equal(new[] { "crate", "hull", "terrain" }, found.Select(c => c.Name).Order());
        Assert.Equal(1, w.Physics.OverlapSphere(Vector3.Zero, 3f, 1 << 11, found));
        Assert.Equal("hull", found[0].Name);
        Assert.Equal(0, w.Physics.OverlapSphere(Vector3.Zero, 2f, 1 << 11, found));
    }

    [Fact]
    public void Rays_along_shared_terrain_edges_are_not_lost()
    {
        var w = PhysicsFixture.Create();
        w.Terrain(20, 1f, (x, z) => 0.1f * x);
        int missed = 0;
        for (int i = -8; i <= 8; i++)
        for (int j = -8; j <= 8; j++)
        {
            // Grid lines and cell diagonals: every ray runs down a triangle edge or corner.
            var origin = new Vector3(i * 0.5f, 5f, j * 0.5f);
            // Misses are counted instead of failing at once, so the final check shows how many of
            // the 289 rays slipped through.
            if (!w.Physics.Raycast(origin, -Vector3.UnitY, out var hit, 20f)) { missed++; continue; }
            Assert.Equal(0.1f * origin.X, hit.Point.Y, 3);
            // A slope of 0.1 has a normal with y = 1 / sqrt(1.01), about 0.995.
            Assert.True(hit.Normal.Y > 0.99f);
        }
        Assert.Equal(0, missed);
        Assert.False(w.Physics.Raycast(new Vector3(0.3f, -5f, 0.3f), Vector3.UnitY, out _, 20f), "the terrain is seen from above only");
    }

    [Fact]
    public void A_ball_rolls_across_terrain_triangle_edges_without_bumping()
    {
        var w = PhysicsFixture.Create();
        w.Terrain(40, 2f);
        // The radius is 0.5, so the ball starts in contact with the flat terrain. With z offset by
        // 0.3 and equal speeds along x and z, it crosses the two sets of grid lines at different
        // moments.
        var ball = w.Ball("ball", new Vector3(-30, 0.5f, -30.3f));
        var body = ball.GetComponent<Rigidbody>()!;
        w.Steps(10);
        body.Velocity = new Vector3(6, 0, 6);
        float highest = 0f;
        for (int i = 0; i < 150; i++)
        {
            w.Steps(1);
            // The height is sampled after each step because a hop in mid-course would be over by
            // the end.
            highest = MathF.Max(highest, ball.Transform.Position.Y);
        }
        Assert.True(ball.Transform.Position.X > -22f, $"the ball did not roll across the terrain: x = {ball.Transform.Position.X}");
        Assert.True(highest < 0.6f, $"the ball hopped to {highest} m on the triangle edges");
    }
}

/// <summary>
/// Holds Raycast to bit-exact agreement with Two_Casts over 2400 rays, in six rounds with the
/// moving crates displaced between them.
/// </summary>
public class NearestHitTests
{
    /// <summary>
    /// The nearest hit is found in one walk of the collision tree. It must answer exactly what the tree's own
    /// cast answers, followed by a second cast to that distance for the equally near hits (the lowest collider
    /// id, then shape order, wins) — down to the last bit, near misses at triangle edges included. Scene: a
    /// terrain whose triangle edges and corners lie under the rays, copies of one crate in one place (many
    /// exact ties), moving bodies that go back into the tree elsewhere.
    /// </summary>
    [Fact]
    public void One_walk_answers_what_the_trees_cast_and_a_second_cast_for_equals_answer()
    {
        var w = PhysicsFixture.Create();
        w.Physics.Gravity = Vector3.Zero;
        w.Terrain(20, 1f, (x, z) => 0.1f * x + 0.05f * MathF.Sin(z));
        var crates = new List<SceneObject>();
        // Even crates are static and odd ones are dynamic, so ties can arise between both kinds of
        // body.
        for (int i = 0; i < 6; i++) crates.Add(w.Box($"crate {i}", new Vector3(2, 1.5f, 2), new Vector3(2, 1, 2), mass: i % 2 == 0 ? 0f : 5f));
        w.Box("masked", new Vector3(-3, 1f, -3), Vector3.One, layer: 7);
        w.Steps(2);
        for (int i = 1; i < crates.Count; i += 2) crates[i].GetComponent<Rigidbody>()!.Velocity = new Vector3(0.3f * i, 0, 0.5f);
        // The fixed seed repeats the same series of rays in every run.
        var rng = new Random(5);
        int ties = 0, rays = 0;
        for (int round = 0; round < 6; round++)
        {
            for (int k = 0; k < 400; k++)
            {
                // Origins fall on a half-metre grid from -8 to 8, which puts vertical rays on the
                // edges, diagonals and corners of the 1 m cells.
                var origin = new Vector3(rng.Next(-16, 17) * 0.5f, 6f, rng.Next(-16, 17) * 0.5f);
                var direction = (k % 3) switch
                {
                    0 => -Vector3.UnitY,
                    1 => new Vector3(rng.Next(-2, 3), -4f, rng.Next(-2, 3)),
                    _ => new Vector3((float)rng.NextDouble() - 0.5f, -1f, (float)rng.NextDouble() - 0.5f),
                };
                float length = k % 5 == 0 ? 5.5f + (float)rng.NextDouble() : 30f; // some end at the ground
                int mask = k % 7 == 0 ? ~(1 << 7) : PhysicsWorld.AllLayers;
                bool found = w.Physics.Raycast(origin, direction, out var hit, length, mask);
                // The reference gets a unit direction so that its lambda is in metres and can be
                // compared with the hit's distance.
                bool expected = Two_Casts(w.Physics, origin, Mathx.SafeNormalize(direction), length, mask, out var proxy, out var normal, out float lambda, out bool tied);
                rays++;
                Assert.Equal(expected, found);
                if (!found) continue;
                Assert.Same(ColliderShape.Of(proxy!), hit.Collider);
                // No tolerance is given here or for the normal: a difference in the last bit is a
                // failure.
                Assert.Equal(lambda, hit.Distance);
                Assert.Equal(Mathx.SafeNormalize(normal), hit.Normal);
                if (tied) ties++;
            }
            w.Steps(7);
        }
        // Guards the scene itself: with few ties the rule for choosing among equal hits would go
        // untested while everything else passed.
        Assert.True(ties > 100, $"only {ties} of {rays} rays met equally near hits: the scene no longer tests the order");
    }

    /// <summary>The nearest hit as the tree's cast and a second cast to its distance for equals find it.</summary>
    private static bool Two_Casts(PhysicsWorld physics, Vector3 origin, Vector3 dir, float max, int mask,
        out Jitter2.Collision.IDynamicTreeProxy? proxy, out Jitter2.LinearMath.JVector normal, out float lambda, out bool tied)
    {
        var tree = physics.J.DynamicTree;
        bool Accept(Jitter2.Collision.IDynamicTreeProxy p) =>
            ColliderShape.Of(p) is { IsTrigger: false } c && ((mask >> c.Object.Layer) & 1) != 0;
        tied = false;
        // Hits with a zero-length normal are filtered out here and again in the second cast, so
        // both work on the same candidates.
        if (!tree.RayCast(origin, dir, max, Accept, r => r.Normal.LengthSquared() > 0f, out proxy, out normal, out lambda)) return false;
        var best = proxy!;
        var bestNormal = normal;
        // Plain copies are needed because a C# lambda cannot capture out parameters.
        float at = lambda;
        bool anyTie = false;
        // The length is the next float above lambda, so hits at exactly lambda still fall inside
        // it. The filter returns false for each hit, so none ends the search or shortens it, and
        // the results are gathered in the captured variables.
        tree.RayCast(origin, dir, MathF.BitIncrement(lambda), Accept, r =>
        {
            if (r.Lambda != at || r.Normal.LengthSquared() <= 0f || r.Entity is null || r.Entity == best) return false;
            anyTie = true;
            var c = ColliderShape.Of(r.Entity)!;
            var b = ColliderShape.Of(best)!;
            ulong Order(Jitter2.Collision.IDynamicTreeProxy x) => x is Jitter2.Collision.Shapes.RigidBodyShape s ? s.ShapeId : 0UL;
            // The lower collider id wins. Triangles of one terrain share a collider, so between
            // them the lower shape id decides.
            if (c.Id < b.Id || (c.Id == b.Id && Order(r.Entity) < Order(best)))
            {
                best = r.Entity;
                bestNormal = r.Normal;
            }
            return false;
        }, out _, out _, out _);
        // Lambda needs no update, since a replacement is accepted at exactly the same distance.
        proxy = best;
        normal = bestNormal;
        tied = anyTie;
        return true;
    }
}
