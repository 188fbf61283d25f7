using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Graphics;

public class HeightFieldTests
{
    /// <summary>A 3×3 field of 2 m cells from (−2, −2) with a single raised sample in the middle.</summary>
    private static HeightField Bump()
    {
        var f = new HeightField(3, 3, 2f, new Vector2(-2f, -2f));
        f[1, 1] = 1f;
        return f;
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]     // on the raised sample
    [InlineData(-2f, -2f, 0f)]   // a corner
    [InlineData(-1f, -1f, 0.5f)] // halfway up the diagonal that runs into the sample
    [InlineData(-0.5f, -1.5f, 0.25f)]
    [InlineData(-1.5f, -0.5f, 0.25f)]
    [InlineData(1f, -1f, 0f)]    // the next cell's diagonal runs from (0, −2) to (2, 0), between two level samples
    [InlineData(-9f, 0f, 0f)]    // outside: the nearest edge
    public void Heights_are_read_on_the_same_triangles_the_ground_is_made_of(float x, float z, float expected)
    {
        var f = Bump();
        Assert.Equal(expected, f.HeightAt(x, z), 4);

        // The triangles' own plane through the point agrees.
        var (v, t) = f.Triangles();
        var p = new Vector2(x - f.Origin.X, z - f.Origin.Y);
        if (p.X < 0 || p.Y < 0 || p.X > f.SizeX || p.Y > f.SizeZ) return;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            if (!Inside(p, a, b, c, out float h)) continue;
            Assert.Equal(expected, h, 4);
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(n.Y > 0f, "the ground's triangles face up");
            return;
        }
        Assert.Fail($"no triangle holds ({x}, {z})");
    }

    private static bool Inside(Vector2 p, Vector3 a, Vector3 b, Vector3 c, out float h)
    {
        // Barycentric in (x, z).
        var v0 = new Vector2(b.X - a.X, b.Z - a.Z);
        var v1 = new Vector2(c.X - a.X, c.Z - a.Z);
        var v2 = p - new Vector2(a.X, a.Z);
        float d = v0.X * v1.Y - v1.X * v0.Y;
        float u = (v2.X * v1.Y - v1.X * v2.Y) / d, w = (v0.X * v2.Y - v2.X * v0.Y) / d;
        h = a.Y + u * (b.Y - a.Y) + w * (c.Y - a.Y);
        return u >= -1e-4f && w >= -1e-4f && u + w <= 1 + 1e-4f;
    }

    [Fact]
    public void A_plane_slope_reads_its_angle_and_its_cells_read_flat_only_where_level()
    {
        var f = new HeightField(5, 5, 1f, Vector2.Zero);
        f.Fill((x, z) => z <= 2f ? 0f : (z - 2f) * MathF.Tan(15f * Euler.Deg2Rad));
        Assert.Equal(15f, f.SlopeAt(1.5f, 3.2f), 2);
        Assert.Equal(0f, f.SlopeAt(1.5f, 0.5f), 2);
        var n = f.NormalAt(1.5f, 3.2f);
        Assert.True(n.Z < 0f && n.Y > 0.9f, $"the slope rises along +z, so its normal leans back: {n}");
        Assert.True(f.IsCellFlat(0, 0));
        Assert.False(f.IsCellFlat(0, 2));
        var box = f.Bounds;
        Assert.Equal(new Vector3(0f, 0f, 0f), box.Min);
        Assert.Equal(4f, box.Max.X, 4);
        Assert.Equal(2f * MathF.Tan(15f * Euler.Deg2Rad), box.Max.Y, 4);
    }
}
