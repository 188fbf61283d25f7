/*
 * Checks the mesh builders, the Mesh's own bookkeeping and the copies that filters and renderers
 * make. The geometry tests work from the cross product of two triangle edges, which points out of
 * the face and is twice its area long. Summed over a closed surface these vectors cancel, so a
 * missing or flipped face leaves a remainder.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Graphics;

public class MeshTests
{
    public static TheoryData<string> Convex => new() { "box", "cylinder", "sphere", "cone" };

    /// <summary>
    /// The last arm builds the cone and would also take any unknown name, so a new entry in Convex
    /// needs an arm of its own here.
    /// </summary>
    private static Mesh Build(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 7),
        "sphere" => MeshBuilder.Sphere(1.5f, 9, 6),
        _ => MeshBuilder.Cone(1f, 2f, 5),
    };

    [Theory]
    [MemberData(nameof(Convex))]
    public void Solid_shapes_are_closed_face_outwards_and_carry_matching_normals(string shape)
    {
        var m = Build(shape);
        var v = m.Vertices;
        var t = m.Triangles;
        Assert.Equal(v.Length, m.Normals.Length);
        Assert.Equal(v.Length, m.Uvs.Length);
        var centre = m.Bounds.Center;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var face = Vector3.Cross(v[t[i + 1]] - a, v[t[i + 2]] - a);
            var mid = (a + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The centre lies inside a convex solid, so an outward face points away from it; this
            // would not hold for a concave shape.
            Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{shape}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(face, m.Normals[t[i]]) > 0, $"{shape}: triangle {i / 3} disagrees with its normals");
        }
        // Closed: the faces' area vectors cancel out.
        var sum = Vector3.Zero;
        for (int i = 0; i < t.Length; i += 3) sum += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
        Assert.True(sum.Length() < 1e-3f, $"{shape} is not closed: {sum}");
    }

    [Fact]
    public void A_concave_outline_extrudes_into_a_closed_prism_of_its_area()
    {
        // An L, clockwise seen from above.
        Vector2[] l = [new(0, 0), new(0, 3), new(1, 3), new(1, 1), new(2, 1), new(2, 0)];
        // The area is 1 × 3 for the upright and 1 × 1 for the foot, 4 in all.
        var m = MeshBuilder.Extrude(l, 2f);
        var v = m.Vertices;
        var t = m.Triangles;
        float up = 0, sumLen = 0;
        var sum = Vector3.Zero;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            sum += face;
            // Only triangles with three corners at the top height belong to the cap; half the
            // cross product is the area.
            if (v[t[i]].Y == 2 && v[t[i + 1]].Y == 2 && v[t[i + 2]].Y == 2) up += face.Y * 0.5f;
            sumLen += face.Length();
        }
        Assert.Equal(4f, up, 3); // the top cap covers the L's area, facing up
        // The allowance grows with the total face size, so rounding in a larger shape does not
        // count as a gap.
        Assert.True(sum.Length() < 1e-3f * sumLen, "the prism is not closed");
        Assert.Equal(new Vector3(2, 2, 3), m.Bounds.Size);
    }

    [Fact]
    public void Terrain_follows_its_heights_and_faces_up()
    {
        var h = new float[3, 2];
        h[2, 1] = 4f;
        var m = MeshBuilder.Terrain(h, cellSize: 2f);
        Assert.Equal(6, m.VertexCount);
        // Samples are indexed [x, z] and vertices run along x first, so sample [2, 1] is vertex 1
        // × 3 + 2 = 5, at x = 2 × 2 and z = 1 × 2.
        Assert.Equal(new Vector3(4, 4, 2), m.Vertices[1 * 3 + 2]);
        Assert.All(m.Normals, n => Assert.True(n.Y > 0));
        Assert.Equal(2f, MeshBuilder.SampleHeight(h, 2f, 4f, 1f), 4); // halfway along z at the raised column
        Assert.Equal(0f, MeshBuilder.SampleHeight(h, 2f, -10f, -10f)); // clamped outside
    }

    [Fact]
    public void Assigning_arrays_bumps_the_version_copies_them_and_refreshes_the_bounds()
    {
        var m = new Mesh("m");
        int v0 = m.Version;
        var verts = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        m.Vertices = verts;
        m.Triangles = [0, 2, 1];
        Assert.Equal(v0 + 2, m.Version);
        verts[1] = new Vector3(50, 0, 0); // the caller's array is not the mesh's
        Assert.Equal(Vector3.UnitX, m.Vertices[1]);

        // A dynamic mesh rewrites its own buffer every frame: same array, new version, new bounds.
        m.MarkDynamic();
        var own = m.Vertices;
        own[1] = new Vector3(3, 0, 0);
        m.Vertices = own;
        // One more than before: neither MarkDynamic nor writing into the array counts as a change,
        // only assigning it does.
        Assert.Equal(v0 + 3, m.Version);
        Assert.Equal(3f, m.Bounds.Max.X);

        m.RecalculateNormals();
        // The order 0, 2, 1 runs from the origin by +z to +x, which faces up.
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));

        // With three vertices the highest valid index is 2; the assignment after it fails because
        // its length is no multiple of three.
        var err = Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1, 3]);
        Assert.Contains("index 3", err.Message);
        Assert.Throws<ArgumentException>(() => m.Triangles = [0, 1]);
    }

    [Fact]
    public void Own_meshes_and_materials_are_copies_made_on_first_access()
    {
        var w = TestWorld.Create();
        var shared = MeshBuilder.Box(Vector3.One);
        var mat = new Material("paint", Color.Red);
        // Both objects start from the same mesh and material, so a change leaking through one
        // would show in the other.
        SceneObject Make()
        {
            var o = w.Obj();
            o.AddComponent<MeshFilter>().SharedMesh = shared;
            o.AddComponent<MeshRenderer>().SharedMaterial = mat;
            return o;
        }
        var a = Make();
        var b = Make();

        var own = a.GetComponent<MeshFilter>()!.Mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.GetComponent<MeshFilter>()!.Mesh);
        Assert.Same(own, a.GetComponent<MeshFilter>()!.SharedMesh);
        own.Vertices = new Vector3[own.VertexCount];
        // The copy's vertices are now all zero, while the shared box still has its corner.
        Assert.NotEqual(Vector3.Zero, shared.Vertices[0]);

        var track = a.GetComponent<MeshRenderer>()!.Material;
        track.SetTextureOffset(Material.MainTextureProperty, new Vector2(0.25f, 0));
        track.Color = Color.Blue;
        Assert.Equal(new Vector2(0.25f, 0), track.MainTextureOffset);
        Assert.Equal(Vector2.Zero, mat.GetTextureOffset(Material.MainTextureProperty));
        // Read through SharedMaterial, because Material would make a copy for b as well.
        Assert.Equal(Color.Red, b.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(Vector2.Zero, track.GetTextureOffset("_Unset"));
    }
}
