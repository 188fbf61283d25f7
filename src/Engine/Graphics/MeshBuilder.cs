using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>One piece of a merged mesh: a mesh, where it goes, and an optional colour painted on its vertices.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Color = null);

/// <summary>
/// Shapes made in code for the game's low-poly look. Box, cylinder, sphere, cone and quad are centred on
/// the origin; terrain starts at the origin and runs along +x and +z; an extrusion stands on y = 0.
/// Every face is wound clockwise seen from outside.
/// </summary>
public static class MeshBuilder
{
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            V.Add(p);
            N.Add(n);
            Uv.Add(uv);
            return V.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            T.Add(a);
            T.Add(b);
            T.Add(c);
        }

        /// <summary>A flat quad p0 (uv 0,0), p1 (0,1), p2 (1,1), p3 (1,0), clockwise seen from its front.</summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uvSize)
        {
            var n = Mathx.SafeNormalize(Vector3.Cross(p1 - p0, p2 - p0));
            int a = Add(p0, n, Vector2.Zero), b = Add(p1, n, new Vector2(0, uvSize.Y));
            int c = Add(p2, n, uvSize), d = Add(p3, n, new Vector2(uvSize.X, 0));
            Tri(a, b, c);
            Tri(a, c, d);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = V.ToArray() };
            m.Normals = N.ToArray();
            m.Uvs = Uv.ToArray();
            m.Triangles = T.ToArray();
            return m;
        }
    }

    /// <summary>A box of the given size; each face has its own vertices and uvs 0–1.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Builder();
        // (normal, right as seen from outside, up as seen from outside)
        Span<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            b.Quad(c - du - dv, c - du + dv, c + du + dv, c + du - dv, Vector2.One);
        }
        return b.Build("Box");
    }

    /// <summary>An upright cylinder with smooth sides and flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float u = (float)i / segments;
            b.Add(dir * radius + new Vector3(0, y0, 0), dir, new Vector2(u, 0));
            b.Add(dir * radius + new Vector3(0, y1, 0), dir, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            b.Tri(b0, t0, t1);
            b.Tri(b0, t1, b1);
        }
        Cap(b, radius, y1, segments, up: true);
        Cap(b, radius, y0, segments, up: false);
        return b.Build("Cylinder");
    }

    private static void Cap(Builder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.V.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            float cx = MathF.Cos(a), cz = MathF.Sin(a);
            b.Add(new Vector3(cx * radius, y, cz * radius), n, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            if (up) b.Tri(c, first + i + 1, first + i);
            else b.Tri(c, first + i, first + i + 1);
        }
    }

    /// <summary>A smooth sphere of latitude rings and longitude segments.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (int j = 0; j <= rings; j++)
        {
            float phi = -MathF.PI / 2 + j * MathF.PI / rings;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var n = new Vector3(MathF.Cos(phi) * MathF.Cos(a), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(a));
                b.Add(n * radius, n, new Vector2((float)i / segments, (float)j / rings));
            }
        }
        int row = segments + 1;
        for (int j = 0; j < rings; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int l0 = j * row + i, l1 = l0 + 1, u0 = l0 + row, u1 = u0 + 1;
                // The rows at the poles are single points: skip the triangles they would flatten.
                if (j < rings - 1) b.Tri(l0, u0, u1);
                if (j > 0) b.Tri(l0, u1, l1);
            }
        }
        return b.Build("Sphere");
    }

    /// <summary>An upright cone, apex up, with flat-shaded sides and a flat base.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float y0 = -height * 0.5f;
        var apex = new Vector3(0, height * 0.5f, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, y0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, y0, MathF.Sin(a1) * radius);
            var n = Mathx.SafeNormalize(Vector3.Cross(apex - p0, p1 - p0));
            b.Tri(b.Add(p0, n, new Vector2((float)i / segments, 0)), b.Add(apex, n, new Vector2((i + 0.5f) / segments, 1)),
                b.Add(p1, n, new Vector2((float)(i + 1) / segments, 0)));
        }
        Cap(b, radius, y0, segments, up: false);
        return b.Build("Cone");
    }

    /// <summary>A flat rectangle facing −z, so a camera looking along +z sees its front.</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder();
        float x = width * 0.5f, y = height * 0.5f;
        b.Quad(new Vector3(-x, -y, 0), new Vector3(-x, y, 0), new Vector3(x, y, 0), new Vector3(x, -y, 0), Vector2.One);
        return b.Build("Quad");
    }

    /// <summary>
    /// A smooth terrain: <paramref name="heights"/>[ix, iz] is the height at (ix × cellSize, iz × cellSize).
    /// Uvs advance <paramref name="uvPerCell"/> per cell so a texture tiles across it.
    /// </summary>
    public static Mesh Terrain(float[,] heights, float cellSize, float uvPerCell = 1f)
    {
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) throw new ArgumentException($"A terrain needs at least 2×2 heights, not {nx}×{nz}.", nameof(heights));
        var v = new Vector3[nx * nz];
        var uv = new Vector2[nx * nz];
        for (int ix = 0; ix < nx; ix++)
        {
            for (int iz = 0; iz < nz; iz++)
            {
                v[iz * nx + ix] = new Vector3(ix * cellSize, heights[ix, iz], iz * cellSize);
                uv[iz * nx + ix] = new Vector2(ix * uvPerCell, iz * uvPerCell);
            }
        }
        var t = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int iz = 0; iz < nz - 1; iz++)
        {
            for (int ix = 0; ix < nx - 1; ix++)
            {
                int p0 = iz * nx + ix, p1 = p0 + nx, p2 = p1 + 1, p3 = p0 + 1;
                t[k++] = p0; t[k++] = p1; t[k++] = p2;
                t[k++] = p0; t[k++] = p2; t[k++] = p3;
            }
        }
        var m = new Mesh("Terrain") { Vertices = v };
        m.Uvs = uv;
        m.Triangles = t;
        m.RecalculateNormals();
        return m;
    }

    /// <summary>The height of a terrain made by <see cref="Terrain"/> at (x, z), between its samples; clamped at the edges.</summary>
    public static float SampleHeight(float[,] heights, float cellSize, float x, float z)
    {
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        float fx = Math.Clamp(x / cellSize, 0, nx - 1), fz = Math.Clamp(z / cellSize, 0, nz - 1);
        int ix = Math.Min((int)fx, nx - 2), iz = Math.Min((int)fz, nz - 2);
        float tx = fx - ix, tz = fz - iz;
        float a = Mathx.LerpUnclamped(heights[ix, iz], heights[ix + 1, iz], tx);
        float b = Mathx.LerpUnclamped(heights[ix, iz + 1], heights[ix + 1, iz + 1], tx);
        return Mathx.LerpUnclamped(a, b, tz);
    }

    /// <summary>
    /// A prism: the outline (x, z) stood up from y = 0 to <paramref name="height"/>, with flat walls and caps.
    /// The outline may be concave and run either way round, but must not cross itself.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float height)
    {
        if (outline.Count < 3) throw new ArgumentException($"An outline needs at least 3 points, not {outline.Count}.", nameof(outline));
        var pts = new List<Vector2>(outline);
        if (SignedArea(pts) < 0) pts.Reverse(); // counter-clockwise seen from above
        var b = new Builder();
        var up = new Vector3(0, height, 0);
        float run = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var c = pts[(i + 1) % pts.Count];
            var pa = new Vector3(a.X, 0, a.Y);
            var pc = new Vector3(c.X, 0, c.Y);
            float len = Vector2.Distance(a, c);
            int s = b.V.Count;
            b.Quad(pa, pa + up, pc + up, pc, new Vector2(len, height));
            for (int k = s; k < b.Uv.Count; k++) b.Uv[k] += new Vector2(run, 0);
            run += len;
        }
        var ears = Triangulate(pts);
        int top = b.V.Count;
        foreach (var p in pts) b.Add(new Vector3(p.X, height, p.Y), Vector3.UnitY, p);
        int bottom = b.V.Count;
        foreach (var p in pts) b.Add(new Vector3(p.X, 0, p.Y), -Vector3.UnitY, p);
        for (int i = 0; i < ears.Count; i += 3)
        {
            b.Tri(top + ears[i], top + ears[i + 2], top + ears[i + 1]);
            b.Tri(bottom + ears[i], bottom + ears[i + 1], bottom + ears[i + 2]);
        }
        return b.Build("Extrusion");
    }

    private static float SignedArea(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var q = p[i];
            var r = p[(i + 1) % p.Count];
            a += q.X * r.Y - r.X * q.Y;
        }
        return a * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon; indices in counter-clockwise triples.</summary>
    private static List<int> Triangulate(List<Vector2> p)
    {
        var idx = Enumerable.Range(0, p.Count).ToList();
        var result = new List<int>();
        int guard = p.Count * p.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = p[ia], bb = p[ib], c = p[ic];
                if (Cross(bb - a, c - bb) <= 0) continue; // reflex corner
                bool empty = true;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(p[j], a, bb, c)) { empty = false; break; }
                }
                if (!empty) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate outline: fan the rest
        }
        for (int i = 1; i + 1 < idx.Count; i++)
        {
            result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]);
        }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>One mesh from several, each moved by its transform and, when given, painted its colour.</summary>
    public static Mesh Merge(string name, params IReadOnlyList<MeshPart> parts)
    {
        bool anyColour = parts.Any(p => p.Color is not null || p.Mesh.Colors is not null);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        var t = new List<int>();
        foreach (var part in parts)
        {
            var m = part.Mesh;
            int start = v.Count;
            Mathx.InvertAffine(part.Transform, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < m.VertexCount; i++)
            {
                v.Add(Mathx.TransformPoint(m.Vertices[i], part.Transform)); // the same mesh on every machine
                n.Add(i < m.Normals.Length ? Mathx.SafeNormalize(Mathx.TransformVector(m.Normals[i], normalMatrix)) : Vector3.UnitY);
                uv.Add(i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero);
                if (anyColour) col.Add(part.Color ?? (m.Colors is { } c && i < c.Length ? c[i] : Color.White));
            }
            foreach (int i in m.Triangles) t.Add(start + i);
        }
        var mesh = new Mesh(name) { Vertices = v.ToArray() };
        mesh.Normals = n.ToArray();
        mesh.Uvs = uv.ToArray();
        if (anyColour) mesh.Colors = col.ToArray();
        mesh.Triangles = t.ToArray();
        return mesh;
    }
}
