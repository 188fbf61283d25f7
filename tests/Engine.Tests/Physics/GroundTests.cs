/*
 * Checks ground built from a grid of heights. Flat cells should merge into a few boxes while
 * shaped cells stay triangles, and rays should meet the same surface on both. Thin planks are then
 * thrown at flat and at rolling ground, each in a world of its own, to show that none ends up
 * below it. The rolling case also needs the count of bodies lifted back to be above zero, or it
 * would not have tested that rescue. RandomRange draws the throws from fixed seeds, so the order
 * of the draws is part of each case.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

/// <summary>A ground laid out as a grid of heights: its flat stretches collide as boxes, the rest as triangles.</summary>
public class GroundTests
{
    [Fact]
    public void Flat_cells_of_a_grid_ground_become_a_few_boxes_and_shaped_cells_keep_their_triangles()
    {
        var w = PhysicsFixture.Create();
        // 40 × 40 cells of 2 m, flat but for a mound on the 4 × 4 cells round (10, 10).
        var ground = w.Terrain(40, 2f, (x, z) => MathF.Max(0f, 3f - MathF.Max(MathF.Abs(x - 10f), MathF.Abs(z - 10f))));
        w.Steps(1);
        var collider = ground.GetComponent<MeshCollider>()!;
        int boxes = collider.Shapes.Count(s => s is ColliderShape { OriginalShape: BoxShape });
        int triangles = collider.Shapes.Count(s => s is TriangleShape);
        // A flat area with a hole inside needs at least four rectangles; the upper bound shows
        // that the 1584 flat cells really were merged.
        Assert.InRange(boxes, 4, 20);
        Assert.Equal(4 * 4 * 2, triangles);

        // Queries see the same ground: the top of the flat part, the mound's slope.
        Assert.True(w.Physics.Raycast(new Vector3(-15.3f, 5f, 7.1f), Vector3.UnitY * -1f, out var flat, 10f));
        Assert.Equal(0f, flat.Point.Y, 4);
        Assert.Equal(1f, flat.Normal.Y, 4);
        Assert.True(w.Physics.Raycast(new Vector3(9.3f, 5f, 11.1f), Vector3.UnitY * -1f, out var mound, 10f));
        // The ray lands at 1.2 or 1.9 m, depending on which way the cell is split, with a normal
        // whose Y is about 0.58 or 0.71. Both splits pass.
        Assert.InRange(mound.Point.Y, 1f, 3f);
        Assert.True(mound.Normal.Y < 0.9f);
    }

    [Fact]
    public void Thin_planks_thrown_onto_a_flat_grid_ground_come_to_rest_on_it_and_none_sinks_through()
    {
        var rnd = new Random(3);
        for (int i = 0; i < 12; i++)
        {
            // A step of 0.03 s makes bodies travel further between contact checks; 140 of them are
            // 4.2 s.
            var w = PhysicsFixture.Create(0.03f);
            w.Terrain(10, 4f);
            var plank = w.Box("Plank", new Vector3(rnd.Range(-4f, 4f), rnd.Range(1f, 2.2f), rnd.Range(-4f, 4f)), new Vector3(1.5f, 0.12f, 0.35f), 15f);
            plank.Transform.Rotation = Euler.ToQuaternion(rnd.Range(0f, 360f), rnd.Range(0f, 360f), rnd.Range(0f, 360f));
            var body = plank.GetComponent<Rigidbody>()!;
            body.Velocity = new Vector3(rnd.Range(-2.5f, 2.5f), rnd.Range(1f, 3f), rnd.Range(-2.5f, 2.5f));
            body.AngularVelocity = new Vector3(rnd.Range(-4f, 4f), rnd.Range(-4f, 4f), rnd.Range(-4f, 4f));
            w.Steps(140);
            // Tests the plank's centre. Lying flat it would be at 0.06 m, half the thickness, so a
            // centre at or below 0 means it has sunk in.
            Assert.True(plank.Transform.Position.Y > 0f, $"plank {i} sank to {plank.Transform.Position.Y:0.00} m");
        }
    }
}

public class GroundFloorTests
{
    [Fact]
    public void Thin_planks_thrown_onto_rolling_ground_never_sink_through_its_triangles()
    {
        var rnd = new Random(5);
        int lifted = 0;
        for (int i = 0; i < 12; i++)
        {
            var w = PhysicsFixture.Create(0.03f);
            // 21 points make 20 cells of 2 m, from -20 to 20 on both axes.
            var field = new HeightField(21, 21, 2f, new Vector2(-20f, -20f));
            field.Fill((x, z) => 0.6f * MathF.Sin(x * 0.4f) * MathF.Cos(z * 0.3f)); // no flat cell: triangles everywhere
            var ground = new SceneObject("Ground", w);
            // The object stands at the field's corner, not at its middle, while HeightAt below is
            // asked with world coordinates.
            ground.Transform.Position = new Vector3(field.Origin.X, 0f, field.Origin.Y);
            ground.AddComponent<Terrain>().Field = field;
            var (vertices, triangles) = field.Triangles();
            var mesh = ground.AddComponent<MeshCollider>();
            mesh.Vertices = vertices;
            mesh.Triangles = triangles;
            var at = new Vector3(rnd.Range(-4f, 4f), 0f, rnd.Range(-4f, 4f));
            var plank = w.Box("Plank", at + new Vector3(0f, field.HeightAt(at.X, at.Z) + rnd.Range(1f, 2.2f), 0f), new Vector3(1.5f, 0.12f, 0.35f), 15f);
            plank.Transform.Rotation = Euler.ToQuaternion(rnd.Range(0f, 360f), rnd.Range(0f, 360f), rnd.Range(0f, 360f));
            var body = plank.GetComponent<Rigidbody>()!;
            body.Velocity = new Vector3(rnd.Range(-2.5f, 2.5f), rnd.Range(1f, 3f), rnd.Range(-2.5f, 2.5f));
            body.AngularVelocity = new Vector3(rnd.Range(-4f, 4f), rnd.Range(-4f, 4f), rnd.Range(-4f, 4f));
            w.Steps(140);
            var p = plank.Transform.Position;
            // The ground's height varies, so the limit is taken under the plank's final place,
            // with 5 cm of slack.
            Assert.True(p.Y > field.HeightAt(p.X, p.Z) - 0.05f, $"plank {i} sank to {p.Y:0.00} m, the ground there is at {field.HeightAt(p.X, p.Z):0.00} m");
            // Each world keeps its own count, so it is added up before the next one replaces it.
            lifted += w.Physics.BodiesLiftedFromGround;
        }
        Assert.True(lifted > 0, "no plank needed putting back: the ground's triangles held them all, and this test shows nothing");
    }
}

internal static class RandomRange
{
    /// <summary>
    /// Takes one draw per call. Range(-4, 4) with a draw of 0.25 gives -4 + 0.25 × 8 = -2.
    /// </summary>
    public static float Range(this Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);
}
