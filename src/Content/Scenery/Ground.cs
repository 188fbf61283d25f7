using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>A smooth rise of the ground (or, with a negative height, a hollow), stretched along its yaw.</summary>
public readonly record struct Rise(Vector2 Centre, float Radius, float Height, float Stretch = 1f, float Yaw = 0f);

/// <summary>A driving hill: a straight up-slope of <see cref="Slope"/> degrees towards its +z from its foot, a flat top, a gentle way down.</summary>
public readonly record struct Ramp(Vector3 Foot, float Slope, float Width, float Height = 5f, float Top = 12f, float Down = 16f);

/// <summary>A road along its points (a smooth curve through them), <see cref="Width"/> metres wide.</summary>
public sealed record Road(string Name, Vector3[] Points, float Width = 6f);

/// <summary>
/// What a level's ground is made of: the flat field in the middle, the hills, hollows and driving ramps on
/// it, the roads across it and the low hills round its rim that hide the end of the world. One builder
/// (<see cref="Ground"/>) turns any plan into the height field that is drawn, collided with and walked.
/// </summary>
public sealed record GroundPlan
{
    public IReadOnlyList<Rise> Rises { get; init; } = [];
    public IReadOnlyList<Ramp> Ramps { get; init; } = [];
    public IReadOnlyList<Road> Roads { get; init; } = [];
    /// <summary>Phase of the rim hills, so each level's horizon is its own.</summary>
    public float RimPhase { get; init; } = 1.3f;
}

/// <summary>Builds a level's ground from its plan: the height field, its collider, its drawing in pieces, and its roads.</summary>
public static class Ground
{
    /// <summary>Half the side of the whole ground, metres, and of the flat field in its middle.</summary>
    public const float Half = 240f, FieldHalf = 150f;

    /// <summary>Metres between height samples. The ground starts a metre off the round number so that the ramps' feet fall on a sample row.</summary>
    public const float Cell = 3f;

    private const int Samples = 161;
    private static readonly Vector2 Origin = new(-241f, -241f);

    /// <summary>Cells along a side of each drawn piece of ground: pieces out of view are not drawn.</summary>
    private const int Piece = 32;

    public static HeightField Heights(GroundPlan plan)
    {
        var field = new HeightField(Samples, Samples, Cell, Origin);
        field.Fill((x, z) => Height(plan, x, z));
        return field;
    }

    /// <summary>The plan's height at world (x, z), before it is sampled.</summary>
    public static float Height(GroundPlan plan, float x, float z)
    {
        // The rim: the field rises into low rolling hills past its edge.
        float edge = Mathx.Clamp01((MathF.Max(MathF.Abs(x), MathF.Abs(z)) - FieldHalf) / 70f);
        float h = edge * edge * (14f + 5f * MathF.Sin(x * 0.05f + plan.RimPhase) * MathF.Cos(z * 0.04f) + 3f * MathF.Sin(z * 0.11f + x * 0.03f));
        foreach (var r in plan.Rises)
        {
            var d = new Vector2(x, z) - r.Centre;
            float yaw = r.Yaw * Euler.Deg2Rad;
            float along = d.X * MathF.Sin(yaw) + d.Y * MathF.Cos(yaw), across = d.X * MathF.Cos(yaw) - d.Y * MathF.Sin(yaw);
            float t2 = (across * across + along * along / (r.Stretch * r.Stretch)) / (r.Radius * r.Radius);
            if (t2 >= 1f) continue;
            float k = 1f - t2;
            h += r.Height * k * k * (3f - 2f * k); // smooth to the top, smooth into the field
        }
        foreach (var ramp in plan.Ramps) h = MathF.Max(h, Ramp_Height(ramp, x, z));
        return h;
    }

    /// <summary>Height of a ramp at (x, z): exact along its slope, with sloping shoulders each side.</summary>
    private static float Ramp_Height(Ramp r, float x, float z)
    {
        float run = r.Height / MathF.Tan(r.Slope * Euler.Deg2Rad);
        float u = z - r.Foot.Z;
        float profile = u <= 0f ? 0f
            : u < run ? u / run * r.Height
            : u < run + r.Top ? r.Height
            : u < run + r.Top + r.Down ? r.Height * (1f - (u - run - r.Top) / r.Down)
            : 0f;
        if (profile <= 0f) return 0f;
        float side = MathF.Abs(x - r.Foot.X) - r.Width * 0.5f;
        if (side <= 0f) return profile;
        // The shoulders fall at about 40°, rounded at the top.
        float fall = side * 0.85f;
        return MathF.Max(0f, profile - fall * fall / (fall + 0.8f));
    }

    /// <summary>The ground object: the height field, its collider from the same triangles, its drawn pieces and the roads on it.</summary>
    public static SceneObject Build(World world, GroundPlan plan)
    {
        var field = Heights(plan);
        var ground = new SceneObject("Ground", world);
        ground.Transform.Position = new Vector3(field.Origin.X, 0f, field.Origin.Y);
        ground.AddComponent<Terrain>().Field = field;
        var (vertices, triangles) = field.Triangles();
        var collider = ground.AddComponent<MeshCollider>();
        collider.Vertices = vertices;
        collider.Triangles = triangles;
        collider.Friction = 0.8f;

        var roads = plan.Roads.Select(r => Centre_Line(r)).ToArray();
        var look = Ground_Look();
        for (int pz = 0; pz < Samples - 1; pz += Piece)
        {
            for (int px = 0; px < Samples - 1; px += Piece)
            {
                // Up close every sample; farther off every other one, and far off every fourth, each coarser piece
                // with a skirt hiding the seams with finer neighbours.
                for (int lod = 0; lod < 3; lod++)
                {
                    var piece = ground.AddChild($"Ground_{px / Piece}_{pz / Piece}{(lod == 0 ? "" : lod == 1 ? "_Far" : "_Farthest")}");
                    piece.AddComponent<MeshFilter>().SharedMesh = Piece_Mesh(field, px, pz, plan, roads, 1 << lod);
                    var r = piece.AddComponent<MeshRenderer>();
                    r.SharedMaterial = look;
                    r.CastShadows = false;
                    r.FadesWhenInTheWay = false;
                    if (lod > 0) r.DrawFrom = lod == 1 ? FineReach : CoarseReach;
                    if (lod < 2) r.DrawDistance = lod == 0 ? FineReach : CoarseReach;
                }
            }
        }
        for (int i = 0; i < plan.Roads.Count; i++) Road_Object(ground, field, plan.Roads[i], roads[i]);
        foreach (var ramp in plan.Ramps) Ramp_Stripe(ground, field, ramp);
        return ground;
    }

    /// <summary>A painted stripe up the ramp's slope tells the driver its angle: yellow for a gentle one, red for a steep one.</summary>
    private static void Ramp_Stripe(SceneObject ground, HeightField field, Ramp r)
    {
        float run = r.Height / MathF.Tan(r.Slope * Euler.Deg2Rad);
        var o = ground.AddChild($"Stripe_{r.Slope:0}", new Vector3(r.Foot.X - field.Origin.X, r.Height * 0.5f + 0.04f, r.Foot.Z + run * 0.5f - field.Origin.Y),
            Euler.ToQuaternion(-r.Slope, 0f, 0f));
        o.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.5f, 0.05f, MathF.Sqrt(run * run + r.Height * r.Height)));
        var look = o.AddComponent<MeshRenderer>();
        look.SharedMaterial = new Material("Stripe", r.Slope > 20f ? new Color(0.85f, 0.3f, 0.2f) : new Color(0.95f, 0.85f, 0.3f));
        look.CastShadows = false;
    }

    // ------------------------------------------------------------------ the drawn ground

    private static Material? _look;

    // The colours are in the vertices; only the fine grain near the camera is a texture.
    private static Material Ground_Look() => _look ??= new Material("Ground", Color.White)
    {
        DetailTexture = Grain_Texture(),
        DetailScale = 0.35f,
    };

    /// <summary>Distance from the camera to a piece's middle within which it is drawn with every sample, metres.</summary>
    private const float FineReach = 100f;

    /// <summary>Distance beyond which a piece is drawn with every fourth sample, metres (the haze is thick there).</summary>
    private const float CoarseReach = 190f;

    /// <summary>
    /// One piece of the ground: its cells' triangles coloured by height, slope and the roads near them. With a
    /// <paramref name="step"/> of 2 or 4 it takes every other or every fourth sample and hangs a skirt
    /// a metre and a half down round its edge, so no gap opens where it meets a finer piece.
    /// </summary>
    private static Mesh Piece_Mesh(HeightField field, int px, int pz, GroundPlan plan, List<Vector2>[] roads, int step)
    {
        int x1 = Math.Min(px + Piece, field.CountX - 1), z1 = Math.Min(pz + Piece, field.CountZ - 1);
        int nx = (x1 - px) / step + 1, nz = (z1 - pz) / step + 1;
        var v = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var t = new List<int>();
        void Add(int sx, int sz, float drop)
        {
            var p = field.Point(sx, sz);
            var n = field.SampleNormal(sx, sz);
            v.Add(new Vector3(p.X - field.Origin.X, p.Y - drop, p.Z - field.Origin.Y));
            normals.Add(n);
            colors.Add(Ground_Colour(new Vector2(p.X, p.Z), p.Y, n, roads, plan));
        }
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
                Add(px + i * step, pz + j * step, 0f);
        for (int j = 0; j < nz - 1; j++)
        {
            for (int i = 0; i < nx - 1; i++)
            {
                int p0 = j * nx + i, p1 = p0 + nx, p2 = p1 + 1, p3 = p0 + 1;
                t.AddRange([p0, p1, p2, p0, p2, p3]);
            }
        }
        if (step > 1)
        {
            // The skirt: each edge's samples again, dropped, joined to the edge facing outwards.
            void Skirt(Func<int, int> at, int count, bool flip)
            {
                int start = v.Count;
                for (int k = 0; k < count; k++)
                {
                    int top = at(k);
                    var p = v[top];
                    v.Add(p - new Vector3(0f, 1.5f, 0f));
                    normals.Add(normals[top]);
                    colors.Add(colors[top]);
                }
                for (int k = 0; k + 1 < count; k++)
                {
                    int a = at(k), b = at(k + 1), c = start + k + 1, d = start + k;
                    if (flip) t.AddRange([a, d, c, a, c, b]);
                    else t.AddRange([a, b, c, a, c, d]);
                }
            }
            Skirt(i => i, nx, flip: false);                   // south edge
            Skirt(i => (nz - 1) * nx + i, nx, flip: true);    // north edge
            Skirt(j => j * nx, nz, flip: true);               // west edge
            Skirt(j => j * nx + nx - 1, nz, flip: false);     // east edge
        }
        var mesh = new Mesh($"Ground_{px}_{pz}_{step}") { Vertices = v.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.Uvs = new Vector2[v.Count];
        mesh.Colors = colors.ToArray();
        mesh.Triangles = t.ToArray();
        return mesh;
    }

    private static readonly Color Meadow = Color.FromHex("#6f9148"), LushMeadow = Color.FromHex("#5e8640"), DryGrass = Color.FromHex("#9a9a5a");
    private static readonly Color Earth = Color.FromHex("#8b7250"), Stone = Color.FromHex("#8d8a82"), Verge = Color.FromHex("#7d7a4c");

    /// <summary>Grass on the level, drier in patches and on the rim; earth where it steepens; rock on the steepest; worn verges along the roads.</summary>
    private static Color Ground_Colour(Vector2 p, float height, Vector3 normal, List<Vector2>[] roads, GroundPlan plan)
    {
        float patches = 0.5f + 0.5f * MathF.Sin(p.X * 0.043f + MathF.Sin(p.Y * 0.031f) * 2.1f) * MathF.Cos(p.Y * 0.037f - p.X * 0.012f);
        var c = Color.Lerp(LushMeadow, Meadow, patches);
        float dry = Mathx.Clamp01(MathF.Sin(p.X * 0.021f + 2f) * MathF.Sin(p.Y * 0.017f + 0.5f) * 1.6f - 0.55f) * 0.6f + Mathx.Clamp01((height - 9f) / 8f) * 0.5f;
        c = Color.Lerp(c, DryGrass, Mathx.Clamp01(dry));
        float slope = MathF.Acos(Math.Clamp(normal.Y, -1f, 1f)) * Euler.Rad2Deg;
        c = Color.Lerp(c, Earth, Mathx.InverseLerp(14f, 24f, slope));
        c = Color.Lerp(c, Stone, Mathx.InverseLerp(26f, 36f, slope));
        float road = float.PositiveInfinity;
        for (int i = 0; i < roads.Length; i++)
        {
            float d = Distance_To(roads[i], p) - plan.Roads[i].Width * 0.5f;
            road = MathF.Min(road, d);
        }
        // Worn grass beside the road, earth right up to its edge (the road itself lies over this).
        c = Color.Lerp(c, Verge, Mathx.Clamp01(1f - road / 5f) * 0.7f);
        c = Color.Lerp(c, Earth, Mathx.Clamp01(1f - road / 1.2f));
        return c;
    }

    /// <summary>Fine grain of grass blades and grit, seen near the camera.</summary>
    private static Texture Grain_Texture()
    {
        var rng = new Random(8);
        var cells = new float[64 * 64];
        for (int i = 0; i < cells.Length; i++) cells[i] = (float)rng.NextDouble();
        var grain = Texture.Generate("Ground_Grain", 128, 128, (x, y) =>
        {
            float fine = cells[(y % 64) * 64 + (x % 64)];
            float blade = 0.5f + 0.5f * MathF.Sin(x * 1.9f + cells[((y / 2) % 64) * 64 + (x / 2) % 64] * 6f);
            float v = 0.5f + (fine - 0.5f) * 0.55f + (blade - 0.5f) * 0.25f;
            return new Color(v, v, v);
        });
        grain.Mipmaps = false; // it fades out before it would shimmer, and is cheaper to read
        return grain;
    }

    // ------------------------------------------------------------------ roads

    /// <summary>The road's centre line: a smooth curve through its points, a point every metre or so, on the ground.</summary>
    private static List<Vector2> Centre_Line(Road road)
    {
        var p = road.Points.Select(q => new Vector2(q.X, q.Z)).ToArray();
        var line = new List<Vector2>();
        for (int i = 0; i + 1 < p.Length; i++)
        {
            Vector2 a = p[Math.Max(0, i - 1)], b = p[i], c = p[i + 1], d = p[Math.Min(p.Length - 1, i + 2)];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(b, c) / 1.5f));
            for (int s = 0; s < steps; s++) line.Add(CatmullRom(a, b, c, d, s / (float)steps));
        }
        line.Add(p[^1]);
        return line;
    }

    private static Vector2 CatmullRom(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * b + (c - a) * t + (2f * a - 5f * b + 4f * c - d) * t2 + (3f * b - a - 3f * c + d) * t3);
    }

    private static float Distance_To(List<Vector2> line, Vector2 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.DistanceSquared(p, a + ab * t));
        }
        return MathF.Sqrt(best);
    }

    private static Material? _roadLook;

    /// <summary>The road: a strip of packed earth and gravel laid on the ground, with two worn wheel ruts, following its heights.</summary>
    private static void Road_Object(SceneObject ground, HeightField field, Road road, List<Vector2> line)
    {
        _roadLook ??= new Material("Road", Color.White) { MainTexture = Road_Texture() };
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        float along = 0f;
        float half = road.Width * 0.5f;
        for (int i = 0; i < line.Count; i++)
        {
            var p = line[i];
            var dir = Vector2.Normalize(line[Math.Min(i + 1, line.Count - 1)] - line[Math.Max(i - 1, 0)]);
            var side = new Vector2(dir.Y, -dir.X); // to the right of the way along
            if (i > 0) along += Vector2.Distance(line[i - 1], p);
            // A few points across, so the strip bends with the ground under it.
            for (int k = 0; k <= 4; k++)
            {
                float s = -half + road.Width * k / 4f;
                var q = p + side * s;
                float h = field.HeightAt(q.X, q.Y) + 0.05f;
                v.Add(new Vector3(q.X - field.Origin.X, h, q.Y - field.Origin.Y));
                n.Add(field.NormalAt(q.X, q.Y));
                uv.Add(new Vector2(k / 4f, along / road.Width));
            }
        }
        // In lengths of about 90 m, so the parts out of view are left out.
        const int Segments = 60;
        for (int first = 0, part = 0; first < line.Count - 1; first += Segments, part++)
        {
            int last = Math.Min(first + Segments, line.Count - 1);
            var t = new List<int>();
            for (int i = first + 1; i <= last; i++)
            {
                int b = (i - 1 - first) * 5, c = (i - first) * 5;
                for (int k = 0; k < 4; k++)
                {
                    // Clockwise seen from above: previous row, next row.
                    t.AddRange([b + k, c + k, c + k + 1, b + k, c + k + 1, b + k + 1]);
                }
            }
            var rows = v.GetRange(first * 5, (last - first + 1) * 5);
            var mesh = new Mesh($"{road.Name}_{part}") { Vertices = rows.ToArray() };
            mesh.Normals = n.GetRange(first * 5, rows.Count).ToArray();
            mesh.Uvs = uv.GetRange(first * 5, rows.Count).ToArray();
            mesh.Triangles = Facing_Up(rows, t);
            var o = ground.AddChild($"{road.Name}_{part}");
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = _roadLook;
            r.CastShadows = false;
            r.FadesWhenInTheWay = false;
        }
    }

    /// <summary>The triangles wound so they face up whichever way the road runs.</summary>
    private static int[] Facing_Up(List<Vector3> v, List<int> t)
    {
        var result = t.ToArray();
        for (int i = 0; i < result.Length; i += 3)
        {
            var face = Vector3.Cross(v[result[i + 1]] - v[result[i]], v[result[i + 2]] - v[result[i]]);
            if (face.Y < 0f) (result[i + 1], result[i + 2]) = (result[i + 2], result[i + 1]);
        }
        return result;
    }

    private static Texture Road_Texture()
    {
        var rng = new Random(21);
        var earth = Color.FromHex("#8f7856");
        var gravel = Color.FromHex("#a59479");
        var rut = Color.FromHex("#6e5b41");
        var t = Texture.Generate("Road", 64, 128, (x, y) =>
        {
            float u = (x + 0.5f) / 64f;
            // Two ruts where the wheels run, a gravel crown between them, grass creeping in at the edges.
            float ruts = MathF.Exp(-MathF.Pow((u - 0.27f) / 0.07f, 2f)) + MathF.Exp(-MathF.Pow((u - 0.73f) / 0.07f, 2f));
            float crown = MathF.Exp(-MathF.Pow((u - 0.5f) / 0.12f, 2f));
            float grain = (float)rng.NextDouble();
            var c = Color.Lerp(earth, gravel, crown * 0.6f + grain * 0.25f);
            c = Color.Lerp(c, rut, Mathx.Clamp01(ruts) * 0.7f);
            float edge = MathF.Min(u, 1f - u);
            c = Color.Lerp(c, Verge, Mathx.Clamp01(1f - edge / 0.09f) * (0.5f + 0.5f * MathF.Sin(y * 0.7f + grain * 2f)));
            return c;
        });
        return t;
    }
}
