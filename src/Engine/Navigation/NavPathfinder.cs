using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A* over the open cells of a grid (eight neighbours, no corner cutting), then string pulling: from each
/// corner the path runs straight to the farthest point it can still see, so corners are real turns.
/// Every buffer is kept between searches; planning allocates nothing once the buffers have grown.
/// </summary>
internal sealed class NavPathfinder
{
    private const int Closed = -1;
    private static readonly float Diagonal = MathF.Sqrt(2f);

    private readonly NavGrid _grid;
    private readonly float[] _cost = new float[8];
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;      // search number that last touched the cell
    private readonly int[] _heapIndex; // place in the heap, or Closed
    private readonly float[] _f;
    private readonly int[] _heap;
    private readonly List<int> _cells = new(1024);
    private readonly List<int> _turns = new(256);
    private int _heapCount;
    private int _search;

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        int n = grid.Count;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _heapIndex = new int[n];
        _f = new float[n];
        _heap = new int[n];
        for (int d = 0; d < 8; d++) _cost[d] = d < 4 ? grid.CellSize : grid.CellSize * Diagonal;
    }

    /// <summary>Cells the last search took off the open list.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Corners from <paramref name="start"/> (on open cell <paramref name="startCell"/>) to <paramref name="end"/>
    /// (on <paramref name="endCell"/>, in the same region). False when the search finds no way.
    /// </summary>
    public bool Plan(int startCell, Vector3 start, int endCell, Vector3 end, List<Vector3> corners)
    {
        corners.Clear();
        LastExpanded = 0;
        if (startCell == endCell || _grid.Clear(start, end))
        {
            corners.Add(start);
            corners.Add(end);
            return true;
        }
        if (!Search(startCell, endCell)) return false;
        Pull(start, end, corners);
        return true;
    }

    private bool Search(int start, int goal)
    {
        var grid = _grid;
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            _search = 1;
        }
        int w = grid.Width;
        int gx = goal % w, gz = goal / w;
        _heapCount = 0;
        Touch(start, 0f, -1, Heuristic(start % w, start / w, gx, gz));
        int expanded = 0;
        while (_heapCount > 0)
        {
            int cur = Pop();
            expanded++;
            if (cur == goal)
            {
                LastExpanded = expanded;
                _cells.Clear();
                for (int c = goal; c >= 0; c = _parent[c]) _cells.Add(c);
                _cells.Reverse();
                return true;
            }
            float gCur = _g[cur];
            for (int d = 0; d < 8; d++)
            {
                if (!grid.CanStep(cur, d)) continue;
                int n = cur + grid.Offset[d];
                float gNew = gCur + _cost[d];
                if (_seen[n] == _search)
                {
                    // The octile estimate is consistent, so a closed cell is final.
                    if (_heapIndex[n] == Closed || gNew >= _g[n]) continue;
                    _g[n] = gNew;
                    _parent[n] = cur;
                    _f[n] = gNew + Heuristic(n % w, n / w, gx, gz);
                    Up(_heapIndex[n]);
                }
                else
                {
                    Touch(n, gNew, cur, gNew + Heuristic(n % w, n / w, gx, gz));
                }
            }
        }
        LastExpanded = expanded;
        return false;
    }

    private float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // A hair over the true estimate breaks ties towards the goal, so open ground expands few cells.
        return (hi + (Diagonal - 1f) * lo) * _grid.CellSize * 1.001f;
    }

    private void Touch(int cell, float g, int parent, float f)
    {
        _seen[cell] = _search;
        _g[cell] = g;
        _parent[cell] = parent;
        _f[cell] = f;
        int i = _heapCount++;
        _heap[i] = cell;
        _heapIndex[cell] = i;
        Up(i);
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapIndex[top] = Closed;
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapIndex[last] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int cell = _heap[i];
        float f = _f[cell];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pc = _heap[p];
            if (_f[pc] <= f) break;
            _heap[i] = pc;
            _heapIndex[pc] = i;
            i = p;
        }
        _heap[i] = cell;
        _heapIndex[cell] = i;
    }

    private void Down(int i)
    {
        int cell = _heap[i];
        float f = _f[cell];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int c = r < _heapCount && _f[_heap[r]] < _f[_heap[l]] ? r : l;
            int cc = _heap[c];
            if (_f[cc] >= f) break;
            _heap[i] = cc;
            _heapIndex[cc] = i;
            i = c;
        }
        _heap[i] = cell;
        _heapIndex[cell] = i;
    }

    /// <summary>The point of path cell <paramref name="k"/>: its centre, the exact ends at both ends.</summary>
    private Vector3 PointOf(int k, Vector3 start, Vector3 end) =>
        k == 0 ? start : k == _cells.Count - 1 ? end : _grid.Centre(_cells[k]);

    private void Pull(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        var cells = _cells;
        int last = cells.Count - 1;
        // Only where the cell path changes direction can a corner be needed.
        _turns.Clear();
        for (int k = 1; k < last; k++)
        {
            if (cells[k] - cells[k - 1] != cells[k + 1] - cells[k]) _turns.Add(k);
        }
        _turns.Add(last);

        corners.Add(start);
        int anchor = 0;
        var from = start;
        int t = 0;
        while (anchor != last)
        {
            int seen = -1;
            for (int j = t; j < _turns.Count; j++)
            {
                if (!_grid.Clear(from, PointOf(_turns[j], start, end))) break;
                seen = j;
            }
            int next;
            if (seen < 0)
            {
                next = FarthestSeen(from, anchor + 1, _turns[t], start, end);
            }
            else if (seen + 1 < _turns.Count)
            {
                // The straight run after the last turn seen may still be seen part of the way.
                next = FarthestSeen(from, _turns[seen], _turns[seen + 1], start, end);
            }
            else
            {
                next = _turns[seen];
            }
            var p = PointOf(next, start, end);
            corners.Add(p);
            from = p;
            anchor = next;
            while (t < _turns.Count && _turns[t] <= anchor) t++;
        }
    }

    /// <summary>
    /// The farthest path cell in [lo, hi) seen from <paramref name="from"/>, by halving (a straight run is seen
    /// up to one point); <paramref name="lo"/> when none further is seen.
    /// </summary>
    private int FarthestSeen(Vector3 from, int lo, int hi, Vector3 start, Vector3 end)
    {
        int best = lo;
        int a = lo + 1, b = hi - 1;
        while (a <= b)
        {
            int m = (a + b) >> 1;
            if (_grid.Clear(from, PointOf(m, start, end)))
            {
                best = m;
                a = m + 1;
            }
            else
            {
                b = m - 1;
            }
        }
        return best;
    }
}
