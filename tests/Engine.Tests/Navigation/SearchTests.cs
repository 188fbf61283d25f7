/*
 * Compares two modes of NavPathfinder on one baked grid: jumping, and going cell by cell as the
 * reference. Both get the same 200 pairs of open cells and must agree on whether a way exists and
 * how long it is. The jumping result is then walked step by step to show that it can be taken.
 * Fixed seeding makes the yard and the pairs repeat, so adding or reordering a random draw changes
 * the whole case.
 */
using System.Numerics;

namespace Quillon.Orvane.Engine.Tests.Navigation;

public class SearchTests
{
    [Fact]
    public void Jumping_finds_ways_exactly_as_short_as_a_cell_by_cell_search_and_only_where_one_exists()
    {
        // A cluttered yard: blocks at angles, thin walls, posts, one walled-in pen.
        var w = NavFixture.Flat(80f);
        var rnd = new Random(4);
        for (int i = 0; i < 40; i++)
        {
            var size = i % 3 == 0 ? new Vector3(0.3f + (float)rnd.NextDouble(), 2f, 4f + rnd.Next(0, 10)) : new Vector3(1f + rnd.Next(0, 5), 2f, 1f + rnd.Next(0, 5));
            w.Block(rnd.Next(-35, 35) + 0.3f, rnd.Next(-35, 35) + 0.6f, size, rnd.Next(0, 90));
        }
        // Four overlapping walls close a pen with 12 × 12 m inside, x from 14 to 26 and z from
        // 20.5 to 32.5.
        w.Block(20f, 20f, new Vector3(14f, 2f, 1f));
        w.Block(20f, 33f, new Vector3(14f, 2f, 1f));
        w.Block(13.5f, 26.5f, new Vector3(1f, 2f, 14f));
        w.Block(26.5f, 26.5f, new Vector3(1f, 2f, 14f));
        var nav = w.Baked();
        var grid = nav.Grid!;
        Assert.True(grid.Uniform);
        var byJumps = new NavPathfinder(grid) { Jumps = true };
        var byCells = new NavPathfinder(grid) { Jumps = false };

        int pen = grid.CellAt(20.5f, 26.5f);
        Assert.True(grid.IsOpen(pen));
        int found = 0, none = 0;
        for (int k = 0; k < 200;)
        {
            // Every tenth pair aims at the pen, 20 in all, to get searches that fail. Since k only
            // advances on open pairs, a blocked start is drawn again for the same k. A start
            // inside the pen does find a way, so fewer than 20 failures are demanded.
            int a = rnd.Next(grid.Count), b = k % 10 == 0 ? pen : rnd.Next(grid.Count);
            if (!grid.IsOpen(a) || !grid.IsOpen(b)) continue;
            k++;
            bool viaCells = byCells.Search(a, b);
            Assert.Equal(viaCells, byJumps.Search(a, b));
            if (!viaCells) { none++; continue; }
            found++;
            // Lengths may differ by 0.2 % plus 1 mm: for a way of 50 m, 0.101 m.
            Assert.Equal(byCells.LastCellPathLength, byJumps.LastCellPathLength, byCells.LastCellPathLength * 2e-3f + 1e-3f);
            var cells = byJumps.Cells;
            Assert.Equal(a, cells[0]);
            Assert.Equal(b, cells[^1]);
            for (int i = 1; i < cells.Count; i++)
            {
                // FindIndex gives -1 when two cells in a row are not neighbours, so this also
                // proves that jumps are filled in cell by cell.
                int d = Array.FindIndex(grid.Offset, o => o == cells[i] - cells[i - 1]);
                Assert.True(d >= 0 && grid.CanStep(cells[i - 1], d), $"step {i} of the way from {a} to {b} cannot be taken");
            }
        }
        Assert.True(found > 150 && none >= 15, $"{found} ways found, {none} not: the yard should give both");
    }
}
