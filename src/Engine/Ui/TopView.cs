using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A map of the scene seen from straight above, drawn from the scene's own meshes: each texel shows the
/// highest surface over it in its material's colour (with its vertex colours and the mean of its texture),
/// lit by the sun for relief, with dark edges where the ground steps up (walls, buildings) and a soft shade
/// at their feet. Every level gets one, and a new level needs nothing drawn by hand.
/// </summary>
public static class TopView
{
    /// <summary>The map: <see cref="Texture"/> with texel (0, 0) over <see cref="Min"/>, one texel per <see cref="MetresPerTexel"/>.</summary>
    public sealed record Picture(Texture Texture, Vector2 Min, float Size, float MetresPerTexel, float[] Heights)
    {
        public int Texels => Texture.Width;

        /// <summary>Where a world point lies on the map, 0–1 across (x east, y north).</summary>
        public Vector2 Uv(Vector3 world) => new((world.X - Min.X) / Size, (world.Z - Min.Y) / Size);

        /// <summary>Height of the highest surface over a texel (negative infinity where nothing is).</summary>
        public float Height(int x, int y) => Heights[y * Texels + x];
    }

    /// <summary>
    /// Draws the square from <paramref name="min"/> (x, z) of side <paramref name="size"/> metres at
    /// <paramref name="texels"/> × <paramref name="texels"/>, from every live renderer that <paramref name="include"/> takes.
    /// </summary>
    public static Picture Render(World world, Vector2 min, float size, int texels, Func<MeshRenderer, bool> include)
    {
        int n = Math.Max(2, texels);
        float mpt = size / n;
        var heights = new float[n * n];
        Array.Fill(heights, float.NegativeInfinity);
        var colours = new Color[n * n];
        var sun = Sun_Direction(world);

        foreach (var renderer in world.FindAll<MeshRenderer>())
        {
            if (!renderer.IsLive || !include(renderer)) continue;
            var mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
            var material = renderer.SharedMaterial;
            if (mesh is null || material is null || material.Transparent) continue;
            var b = renderer.Bounds;
            if (b.Center.X + b.Extents.X < min.X || b.Center.X - b.Extents.X > min.X + size
                || b.Center.Z + b.Extents.Z < min.Y || b.Center.Z - b.Extents.Z > min.Y + size) continue;
            var mean = Mean(material.MainTexture);
            var tint = new Color(material.Color.R * mean.R, material.Color.G * mean.G, material.Color.B * mean.B);
            Rasterise(mesh, renderer.Transform.LocalToWorld, tint, sun, min, mpt, n, heights, colours);
        }

        var texture = new Texture("Top_View", n, n) { Repeat = false, Smooth = true };
        Stylise(heights, colours, n, mpt, texture);
        texture.Apply();
        return new Picture(texture, min, size, mpt, heights);
    }

    private static Vector3 Sun_Direction(World world)
    {
        var light = world.FindFirst<DirectionalLight>();
        var towards = light is null ? new Vector3(0.4f, -0.8f, 0.45f) : light.Transform.Forward;
        return Vector3.Normalize(-towards); // from the ground up to the sun
    }

    private static readonly Dictionary<Texture, (int Version, Color Mean)> Means = new();

    /// <summary>The average colour of a texture (white for none): a tiled texture reads as its mean at map scale.</summary>
    private static Color Mean(Texture? texture)
    {
        if (texture is null) return Color.White;
        lock (Means)
        {
            if (Means.TryGetValue(texture, out var known) && known.Version == texture.Version) return known.Mean;
            double r = 0, g = 0, b = 0;
            foreach (var p in texture.Pixels) (r, g, b) = (r + p.R, g + p.G, b + p.B);
            double k = 1.0 / (255.0 * Math.Max(1, texture.Pixels.Length));
            var mean = new Color((float)(r * k), (float)(g * k), (float)(b * k));
            Means[texture] = (texture.Version, mean);
            return mean;
        }
    }

    private static void Rasterise(Mesh mesh, Matrix4x4 toWorld, Color tint, Vector3 sun, Vector2 min, float mpt, int n,
        float[] heights, Color[] colours)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var vertexColours = mesh.Colors;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
            var a = Vector3.Transform(vertices[i0], toWorld);
            var b = Vector3.Transform(vertices[i1], toWorld);
            var c = Vector3.Transform(vertices[i2], toWorld);
            // Only what faces the sky is seen from above (a sky dome's inside, an overhang's underside are not).
            var normal = Vector3.Cross(b - a, c - a);
            float len = normal.Length();
            if (len < 1e-9f) continue;
            normal /= len;
            if (MathF.Abs(normal.Y) < 0.05f) continue;
            if (normal.Y < 0f) normal = -normal; // winding differs between builders; above is above
            float light = 0.62f + 0.38f * MathF.Max(0f, Vector3.Dot(normal, sun));
            var colour = tint;
            if (vertexColours is not null && i0 < vertexColours.Length && i1 < vertexColours.Length && i2 < vertexColours.Length)
            {
                var vc = vertexColours[i0];
                var v1 = vertexColours[i1];
                var v2 = vertexColours[i2];
                colour = new Color(colour.R * (vc.R + v1.R + v2.R) / 3f, colour.G * (vc.G + v1.G + v2.G) / 3f, colour.B * (vc.B + v1.B + v2.B) / 3f);
            }
            colour = new Color(colour.R * light, colour.G * light, colour.B * light);
            Fill(a, b, c, colour, min, mpt, n, heights, colours);
        }
    }

    /// <summary>Every texel whose centre the triangle's shadow from above covers takes the triangle where it is higher than what is there.</summary>
    private static void Fill(Vector3 a, Vector3 b, Vector3 c, Color colour, Vector2 min, float mpt, int n, float[] heights, Color[] colours)
    {
        float inv = 1f / mpt;
        float ax = (a.X - min.X) * inv, ay = (a.Z - min.Y) * inv;
        float bx = (b.X - min.X) * inv, by = (b.Z - min.Y) * inv;
        float cx = (c.X - min.X) * inv, cy = (c.Z - min.Y) * inv;
        float area = (bx - ax) * (cy - ay) - (cx - ax) * (by - ay);
        if (MathF.Abs(area) < 1e-12f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy))));
        float invArea = 1f / area;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float w0 = ((bx - px) * (cy - py) - (cx - px) * (by - py)) * invArea;
                float w1 = ((cx - px) * (ay - py) - (ax - px) * (cy - py)) * invArea;
                float w2 = 1f - w0 - w1;
                const float e = -1e-4f;
                if (w0 < e || w1 < e || w2 < e) continue;
                float h = w0 * a.Y + w1 * b.Y + w2 * c.Y;
                int i = y * n + x;
                if (h <= heights[i]) continue;
                heights[i] = h;
                colours[i] = colour;
            }
        }
    }

    /// <summary>Dark rims on the high side of a step, a soft shade on its low side, colours kept a little muted for the HUD.</summary>
    private static void Stylise(float[] heights, Color[] colours, int n, float mpt, Texture texture)
    {
        const float step = 1f; // a wall or a house, not a rock or a log
        var grey = new Color(0.45f, 0.47f, 0.45f);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                float h = heights[i];
                if (float.IsNegativeInfinity(h))
                {
                    texture.Pixels[i] = new Color(0.12f, 0.13f, 0.14f, 1f);
                    continue;
                }
                float highest = float.NegativeInfinity, lowest = float.PositiveInfinity;
                for (int k = 0; k < 4; k++)
                {
                    int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), ny = y + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    if ((uint)nx >= (uint)n || (uint)ny >= (uint)n) continue;
                    float nh = heights[ny * n + nx];
                    if (float.IsNegativeInfinity(nh)) continue;
                    highest = MathF.Max(highest, nh);
                    lowest = MathF.Min(lowest, nh);
                }
                var c = Color.Lerp(colours[i], grey, 0.18f);
                float k2 = 1f;
                if (h - lowest > step) k2 = 0.58f;        // the rim of something standing up
                else if (highest - h > step) k2 = 0.82f;  // its foot
                texture.Pixels[i] = new Color(c.R * k2, c.G * k2, c.B * k2, 1f);
            }
        }
    }
}
