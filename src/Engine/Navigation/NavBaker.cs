using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Quillon.Orvane.Engine;

/// <summary>
/// Bakes the walkable grid from the scene's static colliders: a ray down through each cell finds the ground
/// and its slope; short lines between neighbouring cells just above step height find walls, trunks and
/// posts thinner than a cell; the open ground is then shrunk by the agent radius away from every wall,
/// ledge and steep patch.
/// </summary>
internal static class NavBaker
{
    // Rays down a cell centre may run along a terrain triangle's edge; a small offset keeps them off it.
    private const float ProbeOffsetX = 0.0131f, ProbeOffsetZ = 0.0077f;

    public static NavGrid Bake(World world, NavBakeSettings s)
    {
        s.Validate();
        var physics = world.Physics;
        physics.Flush();
        var area = s.Bounds ?? StaticBounds(world, s.LayerMask);
        if (area is null) return new NavGrid(0f, 0f, s.CellSize, 0, 0);
        var box = area.Value;

        float cs = s.CellSize;
        long w = Math.Max(1L, (long)MathF.Ceiling(box.Size.X / cs - 1e-4f));
        long d = Math.Max(1L, (long)MathF.Ceiling(box.Size.Z / cs - 1e-4f));
        if (w * d > NavBakeSettings.MaxCells)
            throw new InvalidOperationException(
                $"The navigation area of {box.Size.X:0.#} × {box.Size.Z:0.#} m at {cs} m cells makes {w * d} cells; at most {NavBakeSettings.MaxCells} are baked. Use larger cells or a smaller area.");
        var grid = new NavGrid(box.Min.X, box.Min.Z, cs, (int)w, (int)d);
        var probe = new StaticProbe(physics, s.LayerMask);

        var standable = new bool[grid.Count];
        FindGround(grid, probe, box.Max.Y + 1f, box.Size.Y + 2f, MathF.Cos(s.MaxSlope * Euler.Deg2Rad), standable);
        var link = FindLinks(grid, probe, standable, s.StepHeight);
        // Edge cells are never walkable, whatever the radius: a wall may cover part of them, and a straight
        // run through them would clip it.
        Shrink(grid, standable, link, MathF.Max(s.AgentRadius / cs, 0.5f));
        SetLinks(grid, link);
        grid.OpenWalkable();
        return grid;
    }

    /// <summary>The box around the live static colliders on the mask's layers, or null when there are none.</summary>
    private static Bounds? StaticBounds(World world, int mask)
    {
        Bounds? all = null;
        foreach (var c in world.FindAll<Collider>())
        {
            if (!c.IsLive || c.IsTrigger || c.AttachedRigidbody is not null || !PhysicsWorld.InMask(c.Object.Layer, mask)) continue;
            var b = c.Bounds;
            if (all is { } a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        return all;
    }

    private static void FindGround(NavGrid g, StaticProbe probe, float top, float length, float minUp, bool[] standable)
    {
        Parallel.For(0, g.Depth, z =>
        {
            float cs = g.CellSize;
            for (int x = 0; x < g.Width; x++)
            {
                int i = z * g.Width + x;
                float cx = g.MinX + (x + 0.5f) * cs, cz = g.MinZ + (z + 0.5f) * cs;
                float ox = ProbeOffsetX * cs, oz = ProbeOffsetZ * cs;
                if (!probe.Down(new Vector3(cx + ox, top, cz + oz), length, out float y, out var n))
                {
                    ox = -ox;
                    if (!probe.Down(new Vector3(cx + ox, top, cz + oz), length, out y, out n))
                    {
                        g.Height[i] = float.NaN;
                        continue;
                    }
                }
                float sx = 0f, sz = 0f;
                if (n.Y > 0.05f)
                {
                    sx = -n.X / n.Y;
                    sz = -n.Z / n.Y;
                }
                g.SlopeX[i] = sx;
                g.SlopeZ[i] = sz;
                g.Height[i] = y - sx * ox - sz * oz;
                standable[i] = n.Y >= minUp;
            }
        });
    }

    /// <summary>
    /// Passable side steps between standable neighbours, and diagonal lines found blocked between standable
    /// cells; one array per direction so each row writes only its own.
    /// </summary>
    private sealed class LinkSet(int n)
    {
        public readonly bool[] PlusX = new bool[n], PlusZ = new bool[n];
        public readonly bool[] UpBlocked = new bool[n];   // to (x+1, z+1)
        public readonly bool[] DownBlocked = new bool[n]; // to (x−1, z+1)
    }

    private static LinkSet FindLinks(NavGrid g, StaticProbe probe, bool[] standable, float stepHeight)
    {
        var link = new LinkSet(g.Count);
        float lift = stepHeight + 0.1f;
        int w = g.Width;
        Parallel.For(0, g.Depth, z =>
        {
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                if (!standable[i]) continue;
                var a = g.Centre(i) + new Vector3(0f, lift, 0f);
                if (x + 1 < w && standable[i + 1] && StepFits(g, i, i + 1, stepHeight, alongX: true))
                    link.PlusX[i] = !probe.Blocked(a, g.Centre(i + 1) + new Vector3(0f, lift, 0f));
                if (z + 1 >= g.Depth) continue;
                if (standable[i + w] && StepFits(g, i, i + w, stepHeight, alongX: false))
                    link.PlusZ[i] = !probe.Blocked(a, g.Centre(i + w) + new Vector3(0f, lift, 0f));
                // Diagonal lines catch round posts standing between four cell centres.
                if (x + 1 < w && standable[i + w + 1])
                    link.UpBlocked[i] = probe.Blocked(a, g.Centre(i + w + 1) + new Vector3(0f, lift, 0f));
                if (x > 0 && standable[i + w - 1])
                    link.DownBlocked[i] = probe.Blocked(a, g.Centre(i + w - 1) + new Vector3(0f, lift, 0f));
            }
        });
        return link;
    }

    /// <summary>
    /// Whether the height change between two side neighbours is what their slopes make plus at most a step:
    /// a 30° hillside rises 0.58 m per metre cell and is no step, a 1 m ledge on flat ground is.
    /// </summary>
    private static bool StepFits(NavGrid g, int i, int j, float stepHeight, bool alongX)
    {
        float rise = g.Height[j] - g.Height[i];
        float slope = alongX ? g.SlopeX[i] + g.SlopeX[j] : g.SlopeZ[i] + g.SlopeZ[j];
        return MathF.Abs(rise - 0.5f * slope * g.CellSize) <= stepHeight;
    }

    /// <summary>
    /// Keeps as walkable the standable cells at least <paramref name="minCells"/> cell widths from the nearest
    /// edge cell: one that is not standable, whose step to a side neighbour is blocked or leaves the grid, or
    /// whose diagonal line met something (a post between four cells). Edge cells lie at the wall, so a kept
    /// centre is at least the agent radius from it.
    /// </summary>
    private static void Shrink(NavGrid g, bool[] standable, LinkSet link, float minCells)
    {
        int w = g.Width, d = g.Depth;
        var dist = new float[g.Count];
        Parallel.For(0, d, z =>
        {
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                bool edge = !standable[i]
                    || x + 1 >= w || !link.PlusX[i]
                    || x == 0 || !link.PlusX[i - 1]
                    || z + 1 >= d || !link.PlusZ[i]
                    || z == 0 || !link.PlusZ[i - w]
                    || link.UpBlocked[i] || link.DownBlocked[i]
                    || (x > 0 && link.UpBlocked[i - w - 1]) || (x + 1 < w && link.DownBlocked[i - w + 1]);
                dist[i] = edge ? 0f : float.PositiveInfinity;
            }
        });
        // Squared distance to the nearest edge cell, exact, one axis at a time.
        Parallel.For(0, d, () => new DistanceScratch(Math.Max(w, d)), (z, _, scratch) =>
        {
            scratch.Run(dist, z * w, 1, w);
            return scratch;
        }, _ => { });
        Parallel.For(0, w, () => new DistanceScratch(Math.Max(w, d)), (x, _, scratch) =>
        {
            scratch.Run(dist, x, w, d);
            return scratch;
        }, _ => { });
        float min2 = minCells * minCells;
        for (int i = 0; i < g.Count; i++) g.Walkable[i] = standable[i] && dist[i] >= min2;
    }

    /// <summary>One line of the exact squared distance transform (lower envelope of parabolas).</summary>
    private sealed class DistanceScratch(int n)
    {
        private readonly double[] _f = new double[n];
        private readonly int[] _v = new int[n];
        private readonly double[] _z = new double[n + 1];

        public void Run(float[] data, int start, int stride, int count)
        {
            int k = -1;
            for (int q = 0; q < count; q++)
            {
                double fq = data[start + q * stride];
                _f[q] = fq;
                if (double.IsPositiveInfinity(fq)) continue;
                double s = double.NegativeInfinity;
                while (k >= 0)
                {
                    int p = _v[k];
                    s = (fq + (double)q * q - (_f[p] + (double)p * p)) / (2.0 * (q - p));
                    if (s > _z[k]) break;
                    k--;
                }
                k++;
                _v[k] = q;
                _z[k] = k == 0 ? double.NegativeInfinity : s;
                _z[k + 1] = double.PositiveInfinity;
            }
            if (k < 0) return; // no edge on this line: everything stays infinitely far
            int j = 0;
            for (int q = 0; q < count; q++)
            {
                while (_z[j + 1] < q) j++;
                int p = _v[j];
                data[start + q * stride] = (float)((double)(q - p) * (q - p) + _f[p]);
            }
        }
    }

    private static void SetLinks(NavGrid g, LinkSet link)
    {
        int w = g.Width;
        for (int z = 0; z < g.Depth; z++)
        for (int x = 0; x < w; x++)
        {
            int i = z * w + x;
            if (link.PlusX[i]) { g.Links[i] |= 1 << 0; g.Links[i + 1] |= 1 << 2; }
            if (link.PlusZ[i]) { g.Links[i] |= 1 << 1; g.Links[i + w] |= 1 << 3; }
            // A diagonal step also needs both ways round it passable.
            if (link.PlusX[i] && link.PlusZ[i] && !link.UpBlocked[i] && link.PlusZ[i + 1] && link.PlusX[i + w])
            {
                g.Links[i] |= 1 << 4;
                g.Links[i + w + 1] |= 1 << 6;
            }
            if (x > 0 && link.PlusX[i - 1] && link.PlusZ[i] && !link.DownBlocked[i] && link.PlusZ[i - 1] && link.PlusX[i + w - 1])
            {
                g.Links[i] |= 1 << 5;
                g.Links[i + w - 1] |= 1 << 7;
            }
        }
    }

    /// <summary>
    /// Rays against static colliders only, safe from many threads at once: it asks the physics world's
    /// collision tree directly, since the physics queries share one set of query state and also see tanks.
    /// </summary>
    private sealed class StaticProbe
    {
        private readonly DynamicTree _tree;
        private readonly int _mask;
        private readonly DynamicTree.RayCastFilterPre _accept;
        private static readonly DynamicTree.RayCastFilterPost FromOutside = static r => r.Normal.LengthSquared() > 0f;

        public StaticProbe(PhysicsWorld physics, int mask)
        {
            _tree = physics.J.DynamicTree;
            _mask = mask;
            _accept = Accept;
        }

        private bool Accept(IDynamicTreeProxy proxy)
        {
            var c = ColliderShape.Of(proxy);
            return c is not null && !c.IsTrigger && c.AttachedRigidbodyRaw is null && PhysicsWorld.InMask(c.Object.Layer, _mask);
        }

        public bool Down(Vector3 origin, float length, out float y, out Vector3 normal)
        {
            JVector o = origin;
            var dir = new JVector(0f, -1f, 0f);
            if (_tree.RayCast(o, dir, length, _accept, FromOutside, out _, out var n, out float lambda))
            {
                y = origin.Y - lambda;
                normal = Mathx.SafeNormalize(n);
                return true;
            }
            y = 0f;
            normal = default;
            return false;
        }

        public bool Blocked(Vector3 a, Vector3 b)
        {
            JVector o = a;
            JVector dir = b - a;
            return _tree.RayCast(o, dir, 1f, _accept, FromOutside, out _, out _, out _);
        }
    }
}
