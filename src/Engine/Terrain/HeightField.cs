using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// The ground as a grid of heights: sample (x, z) stands at <see cref="Origin"/> + (x, z) × <see cref="CellSize"/>.
/// Each cell is two triangles split along its diagonal from (x, z) to (x + 1, z + 1), the same triangles
/// whether the ground is drawn, collided with or walked: <see cref="HeightAt"/> answers on them exactly.
/// </summary>
public sealed class HeightField
{
    public HeightField(int countX, int countZ, float cellSize, Vector2 origin)
    {
        if (countX < 2 || countZ < 2) throw new ArgumentException($"A height field needs at least 2×2 samples, not {countX}×{countZ}.");
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "A height field's cells need a positive size.");
        CountX = countX;
        CountZ = countZ;
        CellSize = cellSize;
        Origin = origin;
        Heights = new float[countX * countZ];
    }

    /// <summary>Samples along x and along z.</summary>
    public int CountX { get; }

    public int CountZ { get; }

    public float CellSize { get; }

    /// <summary>World (x, z) of sample (0, 0).</summary>
    public Vector2 Origin { get; }

    /// <summary>Row by row along z: sample (x, z) is at z × CountX + x.</summary>
    public float[] Heights { get; }

    public float SizeX => (CountX - 1) * CellSize;

    public float SizeZ => (CountZ - 1) * CellSize;

    public float this[int x, int z]
    {
        get => Heights[z * CountX + x];
        set => Heights[z * CountX + x] = value;
    }

    /// <summary>World position of a sample.</summary>
    public Vector3 Point(int x, int z) => new(Origin.X + x * CellSize, this[x, z], Origin.Y + z * CellSize);

    /// <summary>Fills every sample from a function of its world (x, z).</summary>
    public void Fill(Func<float, float, float> height)
    {
        for (int z = 0; z < CountZ; z++)
            for (int x = 0; x < CountX; x++)
                this[x, z] = height(Origin.X + x * CellSize, Origin.Y + z * CellSize);
    }

    /// <summary>The height of the ground's triangles at world (x, z); outside the field, at its nearest edge.</summary>
    public float HeightAt(float worldX, float worldZ)
    {
        Locate(worldX, worldZ, out int ix, out int iz, out float fx, out float fz);
        float h00 = this[ix, iz], h10 = this[ix + 1, iz], h01 = this[ix, iz + 1], h11 = this[ix + 1, iz + 1];
        return fz >= fx
            ? h00 + fz * (h01 - h00) + fx * (h11 - h01)
            : h00 + fx * (h10 - h00) + fz * (h11 - h10);
    }

    /// <summary>The up-facing normal of the triangle under world (x, z).</summary>
    public Vector3 NormalAt(float worldX, float worldZ)
    {
        Locate(worldX, worldZ, out int ix, out int iz, out float fx, out float fz);
        float h00 = this[ix, iz], h10 = this[ix + 1, iz], h01 = this[ix, iz + 1], h11 = this[ix + 1, iz + 1];
        float dx, dz; // height change per metre along x and z
        if (fz >= fx)
        {
            dz = (h01 - h00) / CellSize;
            dx = (h11 - h01) / CellSize;
        }
        else
        {
            dx = (h10 - h00) / CellSize;
            dz = (h11 - h10) / CellSize;
        }
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>The smooth normal at a sample, from its neighbours (for drawing).</summary>
    public Vector3 SampleNormal(int x, int z)
    {
        int x0 = Math.Max(0, x - 1), x1 = Math.Min(CountX - 1, x + 1);
        int z0 = Math.Max(0, z - 1), z1 = Math.Min(CountZ - 1, z + 1);
        float dx = (this[x1, z] - this[x0, z]) / ((x1 - x0) * CellSize);
        float dz = (this[x, z1] - this[x, z0]) / ((z1 - z0) * CellSize);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>Steepness of the ground under world (x, z), degrees from level.</summary>
    public float SlopeAt(float worldX, float worldZ) => MathF.Acos(Math.Clamp(NormalAt(worldX, worldZ).Y, -1f, 1f)) * Euler.Rad2Deg;

    /// <summary>Whether the four corners of cell (x, z) lie within <paramref name="tolerance"/> metres of one height: ground a plane could stand for.</summary>
    public bool IsCellFlat(int x, int z, float tolerance = 0.01f)
    {
        float a = this[x, z], b = this[x + 1, z], c = this[x, z + 1], d = this[x + 1, z + 1];
        float lo = MathF.Min(MathF.Min(a, b), MathF.Min(c, d)), hi = MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
        return hi - lo <= tolerance;
    }

    /// <summary>The box round every sample.</summary>
    public Bounds Bounds
    {
        get
        {
            float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
            foreach (float h in Heights)
            {
                lo = MathF.Min(lo, h);
                hi = MathF.Max(hi, h);
            }
            var min = new Vector3(Origin.X, lo, Origin.Y);
            var max = new Vector3(Origin.X + SizeX, hi, Origin.Y + SizeZ);
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>
    /// The triangles of the cells from (x0, z0) up to, not including, (x1, z1), with vertices relative to
    /// <see cref="Origin"/> at height 0: the ground's collider or one piece of its drawing. Clockwise seen from above.
    /// </summary>
    public (Vector3[] Vertices, int[] Triangles) Triangles(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Clamp(x0, 0, CountX - 1);
        z0 = Math.Clamp(z0, 0, CountZ - 1);
        x1 = Math.Clamp(x1, x0, CountX - 1);
        z1 = Math.Clamp(z1, z0, CountZ - 1);
        int nx = x1 - x0 + 1, nz = z1 - z0 + 1;
        var v = new Vector3[nx * nz];
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
                v[z * nx + x] = new Vector3((x0 + x) * CellSize, this[x0 + x, z0 + z], (z0 + z) * CellSize);
        var t = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int z = 0; z < nz - 1; z++)
        {
            for (int x = 0; x < nx - 1; x++)
            {
                int p0 = z * nx + x, p1 = p0 + nx, p2 = p1 + 1, p3 = p0 + 1;
                t[k++] = p0; t[k++] = p1; t[k++] = p2;
                t[k++] = p0; t[k++] = p2; t[k++] = p3;
            }
        }
        return (v, t);
    }

    /// <summary>All the field's triangles (see <see cref="Triangles(int, int, int, int)"/>).</summary>
    public (Vector3[] Vertices, int[] Triangles) Triangles() => Triangles(0, 0, CountX - 1, CountZ - 1);

    private void Locate(float worldX, float worldZ, out int ix, out int iz, out float fx, out float fz)
    {
        float gx = Math.Clamp((worldX - Origin.X) / CellSize, 0f, CountX - 1);
        float gz = Math.Clamp((worldZ - Origin.Y) / CellSize, 0f, CountZ - 1);
        ix = Math.Min((int)gx, CountX - 2);
        iz = Math.Min((int)gz, CountZ - 2);
        fx = gx - ix;
        fz = gz - iz;
    }
}

/// <summary>
/// Marks the scene's ground and holds its height field. The ground object stands at the field's origin
/// (height 0) and carries the collider built from the same heights; anything that needs the height of
/// the ground (effects, navigation, cheaper colliders for its flat parts) reads it here.
/// </summary>
public sealed class Terrain : Component
{
    public HeightField Field { get; set; } = new(2, 2, 1f, Vector2.Zero);

    /// <summary>The ground of the world's active scene, or null when it has none.</summary>
    public static Terrain? Find(World world) => world.Ground is { } t && t.IsLive ? t : null;

    protected override void OnCreated() => World.Ground ??= this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(World.Ground, this)) World.Ground = null;
    }
}
