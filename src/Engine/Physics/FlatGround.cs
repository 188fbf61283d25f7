using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// Finds the flat stretches of a ground mesh laid out as a grid of heights (row by row along z, each cell two
/// triangles, as a height field is drawn) so that they collide as a few boxes instead of thousands of
/// triangles: cheaper to test, and a thin plank lying on a box stays on it, where on triangles it sinks
/// through. Cells with shape keep their triangles.
/// </summary>
internal static class FlatGround
{
    /// <summary>Depth of the boxes below the flat ground, metres: deeper than anything sinks in one step.</summary>
    public const float Depth = 2f;

    /// <summary>Most cells along a box's side, so that no box is so big that its corners cost precision.</summary>
    public const int MaxCells = 16;

    /// <summary>Corners within this many metres of each other make a flat cell.</summary>
    private const float FlatTolerance = 1e-4f;

    public readonly record struct Box(Vector3 Center, Vector3 Size);

    /// <summary>
    /// The boxes under the flat cells and the triangles of the others, or false when the mesh is not such a
    /// grid (or has no flat cell): then every triangle stays.
    /// </summary>
    public static bool TrySplit(Vector3[] v, int[] triangles, List<Box> boxes, out int[] rest)
    {
        rest = triangles;
        if (!TryGrid(v, triangles, out int nx, out int nz)) return false;
        float cellX = v[1].X - v[0].X, cellZ = v[nx].Z - v[0].Z;
        int cx = nx - 1, cz = nz - 1;
        var flat = new bool[cx * cz];
        int flatCount = 0;
        for (int z = 0; z < cz; z++)
        {
            for (int x = 0; x < cx; x++)
            {
                float a = v[z * nx + x].Y, b = v[z * nx + x + 1].Y, c = v[(z + 1) * nx + x].Y, d = v[(z + 1) * nx + x + 1].Y;
                float lo = MathF.Min(MathF.Min(a, b), MathF.Min(c, d)), hi = MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
                if (hi - lo > FlatTolerance) continue;
                flat[z * cx + x] = true;
                flatCount++;
            }
        }
        if (flatCount == 0) return false;

        // Greedy rectangles of flat cells at one height, row by row: the same mesh always gives the same boxes.
        var taken = new bool[cx * cz];
        for (int z = 0; z < cz; z++)
        {
            for (int x = 0; x < cx; x++)
            {
                if (!flat[z * cx + x] || taken[z * cx + x]) continue;
                float h = v[z * nx + x].Y;
                bool Fits(int i, int j) => flat[j * cx + i] && !taken[j * cx + i] && MathF.Abs(v[j * nx + i].Y - h) <= FlatTolerance;
                int w = 1;
                while (x + w < cx && w < MaxCells && Fits(x + w, z)) w++;
                int d = 1;
                while (z + d < cz && d < MaxCells)
                {
                    bool row = true;
                    for (int i = x; i < x + w && row; i++) row = Fits(i, z + d);
                    if (!row) break;
                    d++;
                }
                for (int j = z; j < z + d; j++)
                    for (int i = x; i < x + w; i++)
                        taken[j * cx + i] = true;
                var corner = v[z * nx + x];
                boxes.Add(new Box(
                    new Vector3(corner.X + 0.5f * w * cellX, h - 0.5f * Depth, corner.Z + 0.5f * d * cellZ),
                    new Vector3(w * MathF.Abs(cellX), Depth, d * MathF.Abs(cellZ))));
            }
        }

        var kept = new int[(cx * cz - flatCount) * 6];
        int k = 0;
        for (int cell = 0; cell < cx * cz; cell++)
        {
            if (flat[cell]) continue;
            Array.Copy(triangles, cell * 6, kept, k, 6);
            k += 6;
        }
        rest = kept;
        return true;
    }

    /// <summary>Whether the vertices stand on a regular grid, row by row along z, and the triangles are its cells' two each, in order.</summary>
    private static bool TryGrid(Vector3[] v, int[] t, out int nx, out int nz)
    {
        nx = nz = 0;
        if (v.Length < 4) return false;
        float cellX = v[1].X - v[0].X;
        if (!(MathF.Abs(cellX) > 1e-6f)) return false;
        while (nx < v.Length && MathF.Abs(v[nx].Z - v[0].Z) <= 1e-6f) nx++;
        if (nx < 2 || v.Length % nx != 0) return false;
        nz = v.Length / nx;
        if (nz < 2) return false;
        float cellZ = v[nx].Z - v[0].Z;
        if (!(MathF.Abs(cellZ) > 1e-6f)) return false;
        float tol = 1e-4f * MathF.Max(MathF.Abs(cellX), MathF.Abs(cellZ));
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                var p = v[z * nx + x];
                if (MathF.Abs(p.X - (v[0].X + x * cellX)) > tol || MathF.Abs(p.Z - (v[0].Z + z * cellZ)) > tol) return false;
            }
        }
        if (t.Length != (nx - 1) * (nz - 1) * 6) return false;
        int k = 0;
        for (int z = 0; z < nz - 1; z++)
        {
            for (int x = 0; x < nx - 1; x++)
            {
                // Each cell's two triangles cover its four corners and nothing else.
                int p0 = z * nx + x, p1 = p0 + nx, p2 = p1 + 1, p3 = p0 + 1;
                for (int i = 0; i < 6; i++)
                {
                    int q = t[k + i];
                    if (q != p0 && q != p1 && q != p2 && q != p3) return false;
                }
                k += 6;
            }
        }
        return true;
    }
}
