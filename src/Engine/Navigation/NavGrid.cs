using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// The walkable grid of a scene: one ground height per square cell, which cells an agent may stand on
/// (slope, clearance), which neighbour steps are passable (steps, walls), and which cells obstacles
/// close for now. Cell (x, z) covers [MinX + x·size, MinX + (x+1)·size) and likewise in z; index z·Width + x.
/// </summary>
internal sealed class NavGrid
{
    // Neighbour directions: the four sides, then the diagonals. Bit d of Links says the step is passable.
    public static readonly int[] Dx = [1, 0, -1, 0, 1, -1, -1, 1];
    public static readonly int[] Dz = [0, 1, 0, -1, 1, 1, -1, -1];

    // The two side steps a diagonal passes between; both must be open, so paths never cut a corner.
    private static readonly int[] SideA = [0, 2, 2, 0];
    private static readonly int[] SideB = [1, 1, 3, 3];

    public readonly float MinX, MinZ, CellSize;
    public readonly int Width, Depth;
    public readonly int[] Offset = new int[8];

    /// <summary>Ground height at the cell's centre; NaN where nothing was found.</summary>
    public readonly float[] Height;

    /// <summary>Rise of the ground per metre along x and z at the cell (from its surface normal).</summary>
    public readonly float[] SlopeX, SlopeZ;

    public readonly byte[] Links;

    /// <summary>Ground an agent may stand on, before obstacles.</summary>
    public readonly bool[] Walkable;

    /// <summary>How many obstacles close the cell now; change it through <see cref="Close"/> and <see cref="Reopen"/>.</summary>
    public readonly ushort[] Closed;

    /// <summary>Walkable and closed by no obstacle: the one array the path search reads.</summary>
    public readonly bool[] Open;

    /// <summary>Which connected part of the open grid a cell belongs to (0: none); kept up to date by the owner.</summary>
    public readonly int[] Region;

    public NavGrid(float minX, float minZ, float cellSize, int width, int depth)
    {
        MinX = minX;
        MinZ = minZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        int n = width * depth;
        Height = new float[n];
        SlopeX = new float[n];
        SlopeZ = new float[n];
        Links = new byte[n];
        Walkable = new bool[n];
        Closed = new ushort[n];
        Open = new bool[n];
        Region = new int[n];
        for (int d = 0; d < 8; d++) Offset[d] = Dz[d] * width + Dx[d];
    }

    public int Count => Width * Depth;

    public float MaxX => MinX + Width * CellSize;

    public float MaxZ => MinZ + Depth * CellSize;

    public bool IsOpen(int i) => Open[i];

    /// <summary>
    /// Every step between open cells may be taken (passing between two open cells) and no open cell lies on the
    /// border. The bake makes it so, since it keeps every open cell clear of every edge; obstacles only close
    /// cells, so they keep it so. Searches by jumps rely on it.
    /// </summary>
    public bool Uniform { get; private set; }

    /// <summary>Walkable cells start open; call once the bake has set <see cref="Walkable"/> and <see cref="Links"/>.</summary>
    public void OpenWalkable()
    {
        Array.Copy(Walkable, Open, Walkable.Length);
        Uniform = FindUniform();
    }

    private bool FindUniform()
    {
        for (int z = 0; z < Depth; z++)
        for (int x = 0; x < Width; x++)
        {
            int i = z * Width + x;
            if (!Walkable[i]) continue;
            if (x == 0 || z == 0 || x == Width - 1 || z == Depth - 1) return false;
            for (int d = 0; d < 8; d++)
            {
                bool reachable = Walkable[i + Offset[d]]
                    && (d < 4 || (Walkable[i + Offset[SideA[d - 4]]] && Walkable[i + Offset[SideB[d - 4]]]));
                if (reachable && ((Links[i] >> d) & 1) == 0) return false;
            }
        }
        return true;
    }

    public void Close(int i)
    {
        Closed[i]++;
        Open[i] = false;
    }

    public void Reopen(int i)
    {
        if (--Closed[i] == 0) Open[i] = Walkable[i];
    }

    /// <summary>Whether an agent may step from open cell <paramref name="i"/> to its neighbour in direction <paramref name="d"/> now.</summary>
    public bool CanStep(int i, int d)
    {
        if (((Links[i] >> d) & 1) == 0 || !Open[i + Offset[d]]) return false;
        if (d < 4) return true;
        return Open[i + Offset[SideA[d - 4]]] && Open[i + Offset[SideB[d - 4]]];
    }

    public Vector3 Centre(int i)
    {
        int x = i % Width, z = i / Width;
        float cx = MinX + (x + 0.5f) * CellSize, cz = MinZ + (z + 0.5f) * CellSize;
        return new Vector3(cx, Height[i], cz);
    }

    /// <summary>The cell under (x, z), or −1 outside the grid.</summary>
    public int CellAt(float x, float z)
    {
        float fx = (x - MinX) / CellSize, fz = (z - MinZ) / CellSize;
        if (!(fx >= 0f && fz >= 0f && fx < Width && fz < Depth)) return -1;
        return (int)fz * Width + (int)fx;
    }

    /// <summary>The ground under (x, z) on cell <paramref name="i"/>'s plane.</summary>
    public float GroundAt(int i, float x, float z)
    {
        var c = Centre(i);
        return c.Y + SlopeX[i] * (x - c.X) + SlopeZ[i] * (z - c.Z);
    }

    /// <summary>The point of cell <paramref name="i"/> nearest to <paramref name="p"/> across the ground, on the ground.</summary>
    public Vector3 NearestPointIn(int i, Vector3 p)
    {
        int x = i % Width, z = i / Width;
        // Kept a hair inside so that the point maps back to this same cell.
        float inset = CellSize * 1e-3f;
        float x0 = MinX + x * CellSize, z0 = MinZ + z * CellSize;
        float px = Math.Clamp(p.X, x0 + inset, x0 + CellSize - inset);
        float pz = Math.Clamp(p.Z, z0 + inset, z0 + CellSize - inset);
        return new Vector3(px, GroundAt(i, px, pz), pz);
    }

    /// <summary>
    /// The nearest open cell to <paramref name="p"/> across the ground within <paramref name="maxDistance"/>,
    /// in <paramref name="region"/> when that is not 0; −1 when there is none.
    /// </summary>
    public int NearestOpen(Vector3 p, float maxDistance, int region, out Vector3 onGround)
    {
        onGround = default;
        if (!(maxDistance >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Z)) return -1;
        if (p.X < MinX - maxDistance || p.X > MaxX + maxDistance || p.Z < MinZ - maxDistance || p.Z > MaxZ + maxDistance) return -1;
        maxDistance = MathF.Min(maxDistance, (Width + Depth) * CellSize);
        int best = -1;
        float bestD2 = maxDistance * maxDistance;
        int cx = (int)MathF.Floor((p.X - MinX) / CellSize), cz = (int)MathF.Floor((p.Z - MinZ) / CellSize);
        int rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        for (int r = 0; r <= rings; r++)
        {
            // Every cell of ring r is at least (r − 1) cells away from p.
            float near = (r - 1) * CellSize;
            if (r > 1 && near * near > bestD2) break;
            int z0 = Math.Max(cz - r, 0), z1 = Math.Min(cz + r, Depth - 1);
            for (int z = z0; z <= z1; z++)
            {
                bool edgeRow = z == cz - r || z == cz + r;
                int step = edgeRow || r == 0 ? 1 : 2 * r;
                for (int x = cx - r; x <= cx + r; x += step)
                {
                    if ((uint)x >= (uint)Width) continue;
                    int i = z * Width + x;
                    if (!IsOpen(i) || (region != 0 && Region[i] != region)) continue;
                    var q = NearestPointIn(i, p);
                    float dx = q.X - p.X, dz = q.Z - p.Z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 > bestD2 || (d2 == bestD2 && best >= 0)) continue;
                    bestD2 = d2;
                    best = i;
                    onGround = q;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Whether the straight line from <paramref name="a"/> to <paramref name="b"/> across the ground stays on open
    /// cells and takes only passable steps. <paramref name="a"/> must lie on an open cell.
    /// </summary>
    public bool Clear(Vector3 a, Vector3 b)
    {
        double fx = (a.X - MinX) / CellSize, fz = (a.Z - MinZ) / CellSize;
        double tx = (b.X - MinX) / CellSize, tz = (b.Z - MinZ) / CellSize;
        int x = (int)Math.Floor(fx), z = (int)Math.Floor(fz);
        int ex = (int)Math.Floor(tx), ez = (int)Math.Floor(tz);
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth || (uint)ex >= (uint)Width || (uint)ez >= (uint)Depth) return false;
        int i = z * Width + x;
        if (!IsOpen(i)) return false;
        double dx = tx - fx, dz = tz - fz;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        double tMaxX = dx != 0 ? (sx > 0 ? x + 1 - fx : fx - x) / Math.Abs(dx) : double.PositiveInfinity;
        double tMaxZ = dz != 0 ? (sz > 0 ? z + 1 - fz : fz - z) / Math.Abs(dz) : double.PositiveInfinity;
        double tDeltaX = dx != 0 ? 1.0 / Math.Abs(dx) : double.PositiveInfinity;
        double tDeltaZ = dz != 0 ? 1.0 / Math.Abs(dz) : double.PositiveInfinity;
        int sideX = sx > 0 ? 0 : 2, sideZ = sz > 0 ? 1 : 3;
        int diagonal = sx > 0 ? (sz > 0 ? 4 : 7) : (sz > 0 ? 5 : 6);
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            int d;
            double gap = tMaxX - tMaxZ;
            if (Math.Abs(gap) < 1e-9)
            {
                // Through a cell corner: a diagonal step, which needs both sides open.
                d = diagonal;
                x += sx; z += sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (gap < 0)
            {
                d = sideX;
                x += sx;
                tMaxX += tDeltaX;
            }
            else
            {
                d = sideZ;
                z += sz;
                tMaxZ += tDeltaZ;
            }
            if (!CanStep(i, d)) return false;
            i += Offset[d];
        }
        return x == ex && z == ez;
    }
}
