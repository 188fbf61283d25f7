using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A box (in the object's axes, scaled with it) that closes the walkable ground under it, widened by the
/// agent radius, while it exists and is enabled. Paths that cross newly closed ground are planned again;
/// when it goes, its ground opens again. It closes ground again once it has moved more than
/// <see cref="MoveThreshold"/> metres or turned more than a degree.
/// </summary>
public sealed class NavObstacle : Component, IPlainState
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;
    private bool _carve = true;
    private bool _dirty = true;
    private int _seenStamp = -1;
    private Vector3 _carvedPosition;
    private Quaternion _carvedRotation = Quaternion.Identity;
    private Vector3 _carvedScale;
    private readonly List<int> _closed = new();

    /// <summary>Size of the box along the object's axes, metres.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0f && value.Y >= 0f && value.Z >= 0f) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "An obstacle's size is zero or more metres along each axis.");
            if (_size == value) return;
            _size = value;
            _dirty = true;
        }
    }

    /// <summary>Centre of the box in the object's axes.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            _dirty = true;
        }
    }

    /// <summary>Close the ground under the box; off, the obstacle has no effect on paths.</summary>
    public bool Carve
    {
        get => _carve;
        set
        {
            if (_carve == value) return;
            _carve = value;
            _dirty = true;
        }
    }

    /// <summary>How far the obstacle moves before it closes its new ground, metres.</summary>
    public float MoveThreshold { get; set; } = 0.1f;

    /// <summary>Cells this obstacle closes now.</summary>
    public int ClosedCellCount => _closed.Count;

    protected override void OnEnabled()
    {
        _dirty = true;
        World.Navigation.Add(this);
    }

    protected override void OnDisabled() => World.Navigation.Remove(this);

    /// <summary>A new grid was baked: what this obstacle had closed is gone with the old one.</summary>
    internal void Forget()
    {
        _closed.Clear();
        _dirty = true;
    }

    internal bool NeedsCarving()
    {
        if (_dirty) return true;
        var t = Transform;
        if (t.WorldStamp == _seenStamp) return false;
        _seenStamp = t.WorldStamp;
        if (Vector3.Distance(t.Position, _carvedPosition) > MoveThreshold) return true;
        if (MathF.Abs(Quaternion.Dot(t.Rotation, _carvedRotation)) < MathF.Cos(0.5f * Euler.Deg2Rad)) return true;
        return Vector3.DistanceSquared(t.LossyScale, _carvedScale) > 1e-8f;
    }

    /// <summary>Opens what this obstacle closed; true when it had closed anything.</summary>
    internal bool Uncarve(NavGrid g)
    {
        if (_closed.Count == 0) return false;
        foreach (int i in _closed) g.Reopen(i);
        _closed.Clear();
        return true;
    }

    /// <summary>Closes the walkable cells within the agent radius of the box's footprint; true when it closed any.</summary>
    internal bool CarveInto(NavGrid g, NavBakeSettings s)
    {
        var t = Transform;
        _dirty = false;
        _seenStamp = t.WorldStamp;
        _carvedPosition = t.Position;
        _carvedRotation = t.Rotation;
        _carvedScale = t.LossyScale;
        if (!_carve || g.Count == 0) return false;

        var m = t.LocalToWorld;
        var half = _size * 0.5f;
        Span<Vector2> foot = stackalloc Vector2[8];
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var local = _center + new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
            var p = Mathx.TransformPoint(local, m);
            foot[k] = new Vector2(p.X, p.Z);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        int n = Footprint.Hull(foot);
        var hull = foot[..n];

        // Every cell the box touches closes even for a small agent, so no straight line slips through it.
        float reach = MathF.Max(s.AgentRadius, g.CellSize * 0.7072f);
        float cs = g.CellSize;
        int x0 = Math.Max(0, (int)MathF.Floor((minX - reach - g.MinX) / cs));
        int x1 = Math.Min(g.Width - 1, (int)MathF.Floor((maxX + reach - g.MinX) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((minZ - reach - g.MinZ) / cs));
        int z1 = Math.Min(g.Depth - 1, (int)MathF.Floor((maxZ + reach - g.MinZ) / cs));
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int i = z * g.Width + x;
            if (!g.Walkable[i]) continue;
            float h = g.Height[i];
            // Above the agent's head or buried under the ground, it is in nobody's way.
            if (minY > h + s.AgentHeight || maxY < h - s.StepHeight) continue;
            var c = new Vector2(g.MinX + (x + 0.5f) * cs, g.MinZ + (z + 0.5f) * cs);
            if (Footprint.Distance(hull, c) >= reach) continue;
            g.Close(i);
            _closed.Add(i);
        }
        return _closed.Count > 0;
    }
}

/// <summary>Convex outlines on the ground.</summary>
internal static class Footprint
{
    /// <summary>Turns the points into their convex hull in place (counter-clockwise); returns its vertex count.</summary>
    public static int Hull(Span<Vector2> p)
    {
        // Insertion sort: there are at most a handful of points.
        for (int i = 1; i < p.Length; i++)
        {
            var v = p[i];
            int j = i - 1;
            while (j >= 0 && (p[j].X > v.X || (p[j].X == v.X && p[j].Y > v.Y)))
            {
                p[j + 1] = p[j];
                j--;
            }
            p[j + 1] = v;
        }
        int n = p.Length;
        if (n < 3) return n;
        Span<Vector2> h = stackalloc Vector2[2 * n];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], p[i]) <= 0f) k--;
            h[k++] = p[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(h[k - 2], h[k - 1], p[i]) <= 0f) k--;
            h[k++] = p[i];
        }
        k--; // the last point repeats the first
        if (k < 1) k = 1;
        h[..k].CopyTo(p);
        return k;
    }

    /// <summary>Distance from <paramref name="q"/> to the convex outline (0 inside).</summary>
    public static float Distance(ReadOnlySpan<Vector2> hull, Vector2 q)
    {
        int n = hull.Length;
        if (n == 1) return Vector2.Distance(hull[0], q);
        bool inside = n >= 3;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % n];
            if (Cross(a, b, q) < 0f) inside = false;
            best = MathF.Min(best, SegmentDistance(a, b, q));
        }
        return inside ? 0f : best;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 q)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(a + ab * t, q);
    }
}
