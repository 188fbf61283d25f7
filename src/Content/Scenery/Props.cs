using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>How a building looks: its walls, its roof and how steep the roof is.</summary>
public sealed record BuildingStyle(string Name, Color Walls, Color Roof, float Pitch = 32f, Color? Trim = null)
{
    public static readonly BuildingStyle Cottage = new("Cottage", Color.FromHex("#d2c3a2"), Color.FromHex("#9a4f35"));
    public static readonly BuildingStyle Farmhouse = new("Farmhouse", Color.FromHex("#c9b18a"), Color.FromHex("#6f5d4c"), 28f);
    public static readonly BuildingStyle Barn = new("Barn", Color.FromHex("#8e4a36"), Color.FromHex("#5b5149"), 35f, Color.FromHex("#e2d6bf"));
    public static readonly BuildingStyle Chapel = new("Chapel", Color.FromHex("#dcd6c8"), Color.FromHex("#59606b"), 45f);
    public static readonly BuildingStyle Shed = new("Shed", Color.FromHex("#9aa09a"), Color.FromHex("#6c7377"), 14f);
}

/// <summary>The trees that stand about the levels.</summary>
public enum TreeKind { Pine, Broadleaf, Poplar }

/// <summary>
/// Scenery built from plain shapes: houses with pitched roofs, windows, doors and chimneys; capped concrete
/// walls; three kinds of trees; rocks. Each thing is one mesh coloured in its vertices, so a level draws
/// its trees and rocks in a few instanced calls; the meshes of trees and rocks are made once and shared.
/// </summary>
public static class Props
{
    private static readonly Material Painted = new("Painted", Color.White); // the colours are in the meshes

    // ------------------------------------------------------------------ buildings

    /// <summary>A building of <paramref name="size"/> metres (walls' height in y) standing on the ground, its door on its −z side: solid cover.</summary>
    public static SceneObject Building(World world, string name, Vector3 at, float yaw, Vector3 size, BuildingStyle style)
    {
        var o = new SceneObject(name, world);
        o.Transform.SetPositionAndRotation(at + new Vector3(0f, size.Y * 0.5f, 0f), Euler.ToQuaternion(0f, yaw, 0f));
        o.AddComponent<MeshFilter>().SharedMesh = Building_Mesh(size, style);
        o.AddComponent<MeshRenderer>().SharedMaterial = Painted;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static Mesh Building_Mesh(Vector3 size, BuildingStyle style)
    {
        var parts = new List<MeshPart>();
        var h = size * 0.5f;
        var glass = Color.FromHex("#2d3640");
        var frame = style.Trim ?? Color.FromHex("#efe9dc");
        var door = Color.FromHex("#5a3c26");
        var plinth = Color.Lerp(style.Walls, Color.Black, 0.35f);
        parts.Add(new(MeshBuilder.Box(size), Matrix4x4.Identity, style.Walls));
        parts.Add(new(MeshBuilder.Box(new Vector3(size.X + 0.12f, 0.5f, size.Z + 0.12f)), Matrix4x4.CreateTranslation(0f, -h.Y + 0.25f, 0f), plinth));

        // The roof: its ridge along the longer side, overhanging the walls.
        bool alongX = size.X >= size.Z;
        float span = (alongX ? size.Z : size.X) + 0.8f, length = (alongX ? size.X : size.Z) + 0.7f;
        float rise = MathF.Tan(style.Pitch * Euler.Deg2Rad) * span * 0.5f;
        var roof = Roof_Mesh(span, rise, length);
        var turn = alongX ? Matrix4x4.CreateRotationY(MathF.PI / 2f) : Matrix4x4.Identity;
        parts.Add(new(roof, turn * Matrix4x4.CreateTranslation(0f, h.Y, 0f), style.Roof));
        // Gable ends filled in the wall colour under the roof.
        parts.Add(new(Gable_Mesh(span - 0.8f, rise * (span - 0.8f) / span, (alongX ? size.X : size.Z) - 0.02f), turn * Matrix4x4.CreateTranslation(0f, h.Y, 0f), style.Walls));
        // A chimney through the roof on one side.
        if (style.Pitch > 20f)
        {
            float cx = alongX ? h.X * 0.55f : h.X * 0.3f, cz = alongX ? h.Z * 0.3f : h.Z * 0.55f;
            parts.Add(new(MeshBuilder.Box(new Vector3(0.7f, rise + 1.2f, 0.7f)), Matrix4x4.CreateTranslation(cx, h.Y + (rise + 1.2f) * 0.5f, cz), Color.FromHex("#7b6a5c")));
        }

        // Windows round the walls, two rows on a tall building; the door in the middle of the front.
        int rows = size.Y > 5.6f ? 2 : 1;
        foreach (var (normal, width) in new[] { (-Vector3.UnitZ, size.X), (Vector3.UnitZ, size.X), (Vector3.UnitX, size.Z), (-Vector3.UnitX, size.Z) })
        {
            int count = Math.Max(1, (int)((width - 1.5f) / 3.2f));
            var along = new Vector3(normal.Z, 0f, -normal.X);
            float depth = MathF.Abs(normal.X) > 0f ? h.X : h.Z;
            for (int row = 0; row < rows; row++)
            {
                float y = -h.Y + (rows == 1 ? size.Y * 0.5f + 0.2f : 1.7f + row * 2.8f);
                for (int i = 0; i < count; i++)
                {
                    float s = (i - (count - 1) * 0.5f) * (width - 1.5f) / count;
                    bool front = normal.Z < 0f && row == 0;
                    if (front && MathF.Abs(s) < 1.2f) continue; // the door stands there
                    var at = normal * depth + along * s + new Vector3(0f, y, 0f);
                    var face = Face(normal);
                    parts.Add(new(MeshBuilder.Box(new Vector3(1.25f, 1.4f, 0.08f)), face * Matrix4x4.CreateTranslation(at + normal * 0.03f), frame));
                    parts.Add(new(MeshBuilder.Box(new Vector3(1f, 1.15f, 0.08f)), face * Matrix4x4.CreateTranslation(at + normal * 0.07f), glass));
                    parts.Add(new(MeshBuilder.Box(new Vector3(0.06f, 1.15f, 0.1f)), face * Matrix4x4.CreateTranslation(at + normal * 0.09f), frame));
                }
            }
        }
        var doorAt = new Vector3(0f, -h.Y + 1.15f, -h.Z - 0.04f);
        parts.Add(new(MeshBuilder.Box(new Vector3(1.5f, 2.5f, 0.1f)), Matrix4x4.CreateTranslation(doorAt), frame));
        parts.Add(new(MeshBuilder.Box(new Vector3(1.2f, 2.3f, 0.12f)), Matrix4x4.CreateTranslation(doorAt + new Vector3(0f, -0.08f, -0.03f)), door));
        parts.Add(new(MeshBuilder.Box(new Vector3(1.8f, 0.2f, 0.7f)), Matrix4x4.CreateTranslation(0f, -h.Y + 0.1f, -h.Z - 0.35f), plinth));
        return Shapes.Merged("Building", parts);
    }

    /// <summary>The rotation that turns a box's −z face towards <paramref name="normal"/>.</summary>
    private static Matrix4x4 Face(Vector3 normal) => Matrix4x4.CreateRotationY(MathF.Atan2(-normal.X, -normal.Z));

    /// <summary>Two roof slopes meeting at a ridge along z, <paramref name="span"/> across, standing on y = 0.</summary>
    private static Mesh Roof_Mesh(float span, float rise, float length)
    {
        const float thick = 0.18f;
        float w = span * 0.5f, l = length * 0.5f;
        Vector2[] outline = [new(-w - 0.1f, -thick), new(0f, rise), new(w + 0.1f, -thick), new(w + 0.1f, 0f), new(0f, rise + thick * 1.4f), new(-w - 0.1f, 0f)];
        // Extrude stands an (x, z) outline up along y: stand it in (x, y) and run it along z (x mirrored too, so it stays outside-out).
        var m = new Matrix4x4(-1, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, -l, 1);
        return MeshBuilder.Merge("Roof", new MeshPart(MeshBuilder.Extrude(outline, length), m));
    }

    /// <summary>The triangular wall ends under a roof whose ridge runs along z.</summary>
    private static Mesh Gable_Mesh(float span, float rise, float length)
    {
        Vector2[] outline = [new(-span * 0.5f, 0f), new(0f, rise), new(span * 0.5f, 0f)];
        var m = new Matrix4x4(-1, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, -length * 0.5f, 1);
        return MeshBuilder.Merge("Gable", new MeshPart(MeshBuilder.Extrude(outline, length), m));
    }

    // ------------------------------------------------------------------ walls

    /// <summary>A concrete wall of cast panels between posts, with a cap along its top, standing on the ground.</summary>
    public static SceneObject Wall(World world, string name, Vector3 at, float yaw, Vector3 size)
    {
        var o = new SceneObject(name, world);
        o.Transform.SetPositionAndRotation(at + new Vector3(0f, size.Y * 0.5f, 0f), Euler.ToQuaternion(0f, yaw, 0f));
        o.AddComponent<MeshFilter>().SharedMesh = Wall_Mesh(size);
        o.AddComponent<MeshRenderer>().SharedMaterial = Painted;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static Mesh Wall_Mesh(Vector3 size)
    {
        var concrete = Palette.Concrete;
        var parts = new List<MeshPart> { new(MeshBuilder.Box(size), Matrix4x4.Identity, concrete) };
        bool alongX = size.X >= size.Z;
        float length = alongX ? size.X : size.Z, thick = alongX ? size.Z : size.X;
        var capSize = alongX ? new Vector3(length + 0.1f, 0.16f, thick + 0.16f) : new Vector3(thick + 0.16f, 0.16f, length + 0.1f);
        parts.Add(new(MeshBuilder.Box(capSize), Matrix4x4.CreateTranslation(0f, size.Y * 0.5f + 0.08f, 0f), Color.Lerp(concrete, Color.White, 0.25f)));
        int posts = Math.Max(2, (int)(length / 3f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float s = -length * 0.5f + length * i / (posts - 1);
            var postSize = alongX ? new Vector3(0.3f, size.Y + 0.05f, thick + 0.12f) : new Vector3(thick + 0.12f, size.Y + 0.05f, 0.3f);
            parts.Add(new(MeshBuilder.Box(postSize), Matrix4x4.CreateTranslation(alongX ? s : 0f, 0.02f, alongX ? 0f : s), Color.Lerp(concrete, Color.Black, 0.12f)));
        }
        // A darker band of rain stains along the foot.
        var foot = alongX ? new Vector3(length + 0.02f, 0.35f, thick + 0.02f) : new Vector3(thick + 0.02f, 0.35f, length + 0.02f);
        parts.Add(new(MeshBuilder.Box(foot), Matrix4x4.CreateTranslation(0f, -size.Y * 0.5f + 0.17f, 0f), Color.Lerp(concrete, Color.FromHex("#5b5448"), 0.45f)));
        return Shapes.Merged("Wall", parts);
    }

    // ------------------------------------------------------------------ trees and rocks

    private static readonly Lazy<Mesh[]> TreeMeshes = new(() =>
    [
        Pine_Mesh(Color.FromHex("#2f5a35"), Color.FromHex("#3b6b3f")),
        Broadleaf_Mesh(Color.FromHex("#4e7d36"), Color.FromHex("#5f8f3e")),
        Poplar_Mesh(Color.FromHex("#56803a"), Color.FromHex("#6a9346")),
    ]);

    // Far off, plainer trees of the same outline stand in (a software renderer pays for every triangle).
    private static readonly Lazy<Mesh[]> FarTreeMeshes = new(() =>
    [
        Pine_Mesh(Color.FromHex("#2f5a35"), Color.FromHex("#3b6b3f"), far: true),
        Broadleaf_Mesh(Color.FromHex("#4e7d36"), Color.FromHex("#5f8f3e"), far: true),
        Poplar_Mesh(Color.FromHex("#56803a"), Color.FromHex("#6a9346"), far: true),
    ]);

    /// <summary>Where a tree's plainer stand-in takes over (scaled by the graphics quality).</summary>
    public const float FarTree = 60f;

    private static readonly Lazy<Mesh> RockMesh = new(() => Rock_Mesh(4));

    /// <summary>A tree of the kind, <paramref name="scale"/> times its usual size, standing on the ground at <paramref name="at"/>; its trunk stops tanks.</summary>
    public static SceneObject Tree(World world, TreeKind kind, Vector3 at, float scale, float yaw)
    {
        var o = new SceneObject(kind.ToString(), world);
        o.Transform.SetPositionAndRotation(at, Euler.ToQuaternion(0f, yaw, 0f));
        o.Transform.LocalScale = new Vector3(scale, scale, scale);
        MeshRenderer.Near_And_Far(o, TreeMeshes.Value[(int)kind], FarTreeMeshes.Value[(int)kind], Painted, FarTree, kind + "_Far");
        var trunk = o.AddComponent<CapsuleCollider>();
        trunk.Radius = kind == TreeKind.Broadleaf ? 0.4f : 0.3f;
        trunk.Height = 4f;
        trunk.Center = new Vector3(0f, 2f, 0f);
        return o;
    }

    /// <summary>A weathered boulder half sunk into the ground.</summary>
    public static SceneObject Rock(World world, Vector3 at, Vector3 scale, float yaw)
    {
        var o = new SceneObject("Rock", world);
        o.Transform.SetPositionAndRotation(at, Euler.ToQuaternion(0f, yaw, 0f));
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = RockMesh.Value;
        o.AddComponent<MeshRenderer>().SharedMaterial = Painted;
        return o;
    }

    // The far stand-ins keep each tree's outline with fewer sides: the crown's largest balls, coarser cones, a thin trunk.

    private static Mesh Pine_Mesh(Color dark, Color light, bool far = false)
    {
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Cylinder(0.22f, 2.4f, far ? 4 : 7), Matrix4x4.CreateTranslation(0f, 1.2f, 0f), Color.FromHex("#5d4029")),
        };
        // Three tiers of cones, each smaller and higher, alternating shades.
        for (int i = 0; i < 3; i++)
        {
            float r = 2.1f - i * 0.55f, hgt = 2.6f - i * 0.35f;
            parts.Add(new(MeshBuilder.Cone(r, hgt, far ? 6 : 8), Matrix4x4.CreateRotationY(i * 0.4f) * Matrix4x4.CreateTranslation(0f, 2.4f + i * 1.45f, 0f), i % 2 == 0 ? dark : light));
        }
        return Shapes.Merged(far ? "Pine_Far" : "Pine", parts);
    }

    private static Mesh Broadleaf_Mesh(Color dark, Color light, bool far = false)
    {
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Cylinder(0.3f, 3.2f, far ? 4 : 7), Matrix4x4.CreateTranslation(0f, 1.6f, 0f), Color.FromHex("#6b4a2f")),
        };
        if (!far) parts.Add(new(MeshBuilder.Cylinder(0.12f, 1.6f, 5), Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(0.55f, 3.1f, 0f), Color.FromHex("#6b4a2f")));
        // A crown of overlapping faceted balls.
        (Vector3 At, float R, bool Light)[] blobs =
            [(new(0f, 4.4f, 0f), 2.1f, false), (new(1.3f, 3.9f, 0.5f), 1.5f, true), (new(-1.2f, 4f, -0.4f), 1.6f, true), (new(0.2f, 5.4f, -0.6f), 1.4f, false), (new(-0.3f, 3.8f, 1.3f), 1.3f, false)];
        foreach (var (at, r, isLight) in far ? blobs[..4] : blobs)
            parts.Add(new(Faceted(far ? MeshBuilder.Sphere(r * 1.04f, 5, 4) : MeshBuilder.Sphere(r, 7, 5)), Matrix4x4.CreateTranslation(at), isLight ? light : dark));
        return Shapes.Merged(far ? "Broadleaf_Far" : "Broadleaf", parts);
    }

    private static Mesh Poplar_Mesh(Color dark, Color light, bool far = false)
    {
        var parts = new List<MeshPart>
        {
            new(MeshBuilder.Cylinder(0.18f, 2f, far ? 4 : 6), Matrix4x4.CreateTranslation(0f, 1f, 0f), Color.FromHex("#7a6047")),
            new(Faceted(far ? MeshBuilder.Sphere(1f, 6, 4) : MeshBuilder.Sphere(1f, 8, 6)), Matrix4x4.CreateScale(1.15f, 3.6f, 1.15f) * Matrix4x4.CreateTranslation(0f, 5f, 0f), dark),
        };
        if (!far) parts.Add(new(Faceted(MeshBuilder.Sphere(1f, 7, 5)), Matrix4x4.CreateScale(0.8f, 1.9f, 0.8f) * Matrix4x4.CreateTranslation(0.35f, 6.4f, 0.2f), light));
        return Shapes.Merged(far ? "Poplar_Far" : "Poplar", parts);
    }

    /// <summary>A weathered boulder: a ball with its points pushed in and out, flat-shaded.</summary>
    private static Mesh Rock_Mesh(int seed)
    {
        var rng = new Random(seed);
        var ball = MeshBuilder.Sphere(1f, 8, 5);
        var v = ball.Vertices;
        var moved = new Vector3[v.Length];
        // Points at the same place move together, so the surface stays closed.
        var bump = new Dictionary<(int, int, int), float>();
        for (int i = 0; i < v.Length; i++)
        {
            var key = ((int)MathF.Round(v[i].X * 100), (int)MathF.Round(v[i].Y * 100), (int)MathF.Round(v[i].Z * 100));
            if (!bump.TryGetValue(key, out float k)) bump[key] = k = 0.75f + (float)rng.NextDouble() * 0.5f;
            moved[i] = v[i] * k;
        }
        ball.Vertices = moved;
        var parts = new MeshPart(Faceted(ball), Matrix4x4.CreateTranslation(0f, 0.1f, 0f), Palette.Rock);
        return Shapes.Merged("Rock", parts);
    }

    /// <summary>The same shape with every triangle its own flat face (the low-poly look).</summary>
    private static Mesh Faceted(Mesh smooth)
    {
        var v = smooth.Vertices;
        var t = smooth.Triangles;
        var fv = new Vector3[t.Length];
        var fn = new Vector3[t.Length];
        var ft = new int[t.Length];
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var n = Mathx.SafeNormalize(Vector3.Cross(b - a, c - a));
            fv[i] = a; fv[i + 1] = b; fv[i + 2] = c;
            fn[i] = fn[i + 1] = fn[i + 2] = n;
            ft[i] = i; ft[i + 1] = i + 1; ft[i + 2] = i + 2;
        }
        var m = new Mesh(smooth.Name) { Vertices = fv };
        m.Normals = fn;
        m.Uvs = new Vector2[fv.Length];
        m.Triangles = ft;
        return m;
    }
}
