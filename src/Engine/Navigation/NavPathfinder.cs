using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A* over the open cells of a grid (eight neighbours, no corner cutting), then string pulling: from each
/// corner the path runs straight to the farthest point it can still see, so corners are real turns.
/// On a grid where every step between open cells may be taken (as the bake makes them) the search jumps along straight and diagonal runs to the next cell where the way could bend: the same shortest
/// paths, a small fraction of the cells on the heap. Every buffer is kept between searches; planning
/// allocates nothing once the buffers have grown.
/// </summary>
internal sealed class NavPathfinder
{
    private const int Closed = -1;
    private static readonly float Diagonal = MathF.Sqrt(2f);

    // The two side directions each diagonal passes between.
    private static readonly int[] SideOf = [0, 1, 2, 1, 2, 3, 0, 3];

    // What one search knows of a cell, together so that a look at a cell is one memory read.
    private struct CellState
    {
        public float G;
        public int Parent;
        public int Seen;      // search number that last touched the cell
        public int HeapIndex; // place in the heap, or Closed
    }

    private struct Node(float f, int cell)
    {
        public float F = f;
        public readonly int Cell = cell;
    }

    private readonly NavGrid _grid;
    private readonly float[] _cost = new float[8];
    private readonly CellState[] _state;
    private readonly Node[] _heap;
    private readonly float _scale;
    private readonly List<int> _cells = new(1024);
    private readonly List<int> _jumpPoints = new(256);
    private readonly List<int> _turns = new(256);
    private int _heapCount;
    private int _search;

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        int n = grid.Count;
        _state = new CellState[n];
        _heap = new Node[n];
        for (int d = 0; d < 8; d++) _cost[d] = d < 4 ? grid.CellSize : grid.CellSize * Diagonal;
        _scale = grid.CellSize * 1.001f;
        Jumps = grid.Uniform;
    }

    /// <summary>Search by jumps (only sound on a grid where every step between open cells may be taken).</summary>
    public bool Jumps { get; set; }

    /// <summary>Cells the last search took off the open list.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Length of the last path found over cell centres, before it was pulled straight.</summary>
    public float LastCellPathLength { get; private set; }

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

    /// <summary>Finds the cells of a shortest way from <paramref name="start"/> to <paramref name="goal"/> into the cell list.</summary>
    internal bool Search(int start, int goal)
    {
        LastCellPathLength = 0f;
        bool found = Jumps ? SearchByJumps(start, goal) : SearchByCells(start, goal);
        if (found) LastCellPathLength = _state[goal].G;
        return found;
    }

    internal IReadOnlyList<int> Cells => _cells;

    private void NewSearch()
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_state);
            _search = 1;
        }
        _heapCount = 0;
    }

    private bool SearchByCells(int start, int goal)
    {
        var grid = _grid;
        NewSearch();
        int w = grid.Width;
        int gx = goal % w, gz = goal / w;
        var links = grid.Links;
        var open = grid.Open;
        var offset = grid.Offset;
        var dx = NavGrid.Dx;
        var dz = NavGrid.Dz;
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
                for (int c = goal; c >= 0; c = _state[c].Parent) _cells.Add(c);
                _cells.Reverse();
                return true;
            }
            float gCur = _state[cur].G;
            int cx = cur % w, cz = cur / w;
            int link = links[cur];
            for (int d = 0; d < 8; d++)
            {
                if (((link >> d) & 1) == 0) continue;
                int n = cur + offset[d];
                if (!open[n]) continue;
                // A diagonal step needs both cells beside it open: no cutting corners.
                if (d >= 4 && !(open[cur + offset[SideOf[2 * (d - 4)]]] && open[cur + offset[SideOf[2 * (d - 4) + 1]]])) continue;
                float gNew = gCur + _cost[d];
                ref var st = ref _state[n];
                if (st.Seen == _search)
                {
                    // The octile estimate is consistent, so a closed cell is final.
                    int at = st.HeapIndex;
                    if (at == Closed || gNew >= st.G) continue;
                    st.G = gNew;
                    st.Parent = cur;
                    _heap[at].F = gNew + Heuristic(cx + dx[d], cz + dz[d], gx, gz);
                    Up(at);
                }
                else
                {
                    Touch(n, gNew, cur, gNew + Heuristic(cx + dx[d], cz + dz[d], gx, gz));
                }
            }
        }
        LastExpanded = expanded;
        return false;
    }

    private bool SearchByJumps(int start, int goal)
    {
        var grid = _grid;
        NewSearch();
        int w = grid.Width;
        int gx = goal % w, gz = goal / w;
        Touch(start, 0f, -1, Heuristic(start % w, start / w, gx, gz));
        int expanded = 0;
        while (_heapCount > 0)
        {
            int cur = Pop();
            expanded++;
            if (cur == goal)
            {
                LastExpanded = expanded;
                FillCellsFromJumps(goal);
                return true;
            }
            ref var here = ref _state[cur];
            float gCur = here.G;
            int cx = cur % w, cz = cur / w;
            int ways = Ways(cur, cx, cz, here.Parent);
            for (int d = 0; d < 8; d++)
            {
                if (((ways >> d) & 1) == 0) continue;
                int j = Jump(cx, cz, NavGrid.Dx[d], NavGrid.Dz[d], goal);
                if (j < 0) continue;
                int jx = j % w, jz = j / w;
                int steps = Math.Max(Math.Abs(jx - cx), Math.Abs(jz - cz));
                float gNew = gCur + steps * _cost[d];
                ref var st = ref _state[j];
                float f = gNew + Heuristic(jx, jz, gx, gz);
                if (st.Seen == _search)
                {
                    int at = st.HeapIndex;
                    if (at == Closed || gNew >= st.G) continue;
                    st.G = gNew;
                    st.Parent = cur;
                    _heap[at].F = f;
                    Up(at);
                }
                else
                {
                    Touch(j, gNew, cur, f);
                }
            }
        }
        LastExpanded = expanded;
        return false;
    }

    /// <summary>
    /// The directions worth trying from a jump point reached from <paramref name="parent"/>: onwards, and
    /// round the corners that made it a jump point. From the start, every open way.
    /// </summary>
    private int Ways(int cur, int x, int z, int parent)
    {
        var g = _grid;
        var open = g.Open;
        int w = g.Width;
        if (parent < 0)
        {
            int all = 0;
            for (int d = 0; d < 8; d++) { if (g.CanStep(cur, d)) all |= 1 << d; }
            return all;
        }
        int dx = Math.Sign(x - parent % w), dz = Math.Sign(z - parent / w);
        int ways = 0;
        if (dx != 0 && dz != 0)
        {
            bool alongX = open[cur + dx], alongZ = open[cur + dz * w];
            if (alongX) ways |= 1 << Direction(dx, 0);
            if (alongZ) ways |= 1 << Direction(0, dz);
            if (alongX && alongZ) ways |= 1 << Direction(dx, dz);
        }
        else if (dx != 0)
        {
            bool next = open[cur + dx], up = open[cur + w], down = open[cur - w];
            if (next) ways |= 1 << Direction(dx, 0);
            if (next && up) ways |= 1 << Direction(dx, 1);
            if (next && down) ways |= 1 << Direction(dx, -1);
            if (up) ways |= 1 << 1;
            if (down) ways |= 1 << 3;
        }
        else
        {
            bool next = open[cur + dz * w], right = open[cur + 1], left = open[cur - 1];
            if (next) ways |= 1 << Direction(0, dz);
            if (next && right) ways |= 1 << Direction(1, dz);
            if (next && left) ways |= 1 << Direction(-1, dz);
            if (right) ways |= 1 << 0;
            if (left) ways |= 1 << 2;
        }
        return ways;
    }

    private static int Direction(int dx, int dz) => (dx, dz) switch
    {
        (1, 0) => 0,
        (0, 1) => 1,
        (-1, 0) => 2,
        (0, -1) => 3,
        (1, 1) => 4,
        (-1, 1) => 5,
        (-1, -1) => 6,
        _ => 7,
    };

    /// <summary>
    /// Runs from (x, z) in direction (dx, dz) to the next jump point: the goal, a cell beside a corner the way
    /// could bend round, or (diagonally) a cell from which a straight run finds one. −1 when the run is blocked.
    /// Open cells never lie on the grid's border, so neighbours of open cells are always inside it.
    /// </summary>
    private int Jump(int x, int z, int dx, int dz, int goal)
    {
        var open = _grid.Open;
        int w = _grid.Width;
        int n = z * w + x;
        int step = dz * w + dx;
        if (dx != 0 && dz != 0)
        {
            while (true)
            {
                if (!open[n + step] || !open[n + dx] || !open[n + dz * w]) return -1;
                n += step;
                if (n == goal || Run(n, dx, 0, goal) >= 0 || Run(n, 0, dz, goal) >= 0) return n;
            }
        }
        return Run(n, dx, dz, goal);
    }

    /// <summary>A straight run from cell <paramref name="n"/>: the next jump point, or −1.</summary>
    private int Run(int n, int dx, int dz, int goal)
    {
        var open = _grid.Open;
        int w = _grid.Width;
        if (dx != 0)
        {
            while (true)
            {
                n += dx;
                if (!open[n]) return -1;
                if (n == goal) return n;
                // A wall beside the way just ended: the way may bend round its end.
                if ((open[n - w] && !open[n - w - dx]) || (open[n + w] && !open[n + w - dx])) return n;
            }
        }
        int s = dz * w;
        while (true)
        {
            n += s;
            if (!open[n]) return -1;
            if (n == goal) return n;
            if ((open[n - 1] && !open[n - 1 - s]) || (open[n + 1] && !open[n + 1 - s])) return n;
        }
    }

    /// <summary>The cell list from the start to <paramref name="goal"/>, every cell between the jump points filled in.</summary>
    private void FillCellsFromJumps(int goal)
    {
        int w = _grid.Width;
        _jumpPoints.Clear();
        for (int c = goal; c >= 0; c = _state[c].Parent) _jumpPoints.Add(c);
        _cells.Clear();
        _cells.Add(_jumpPoints[^1]);
        for (int k = _jumpPoints.Count - 1; k > 0; k--)
        {
            int a = _jumpPoints[k], b = _jumpPoints[k - 1];
            int dx = Math.Sign(b % w - a % w), dz = Math.Sign(b / w - a / w);
            int step = dz * w + dx;
            for (int c = a; c != b;)
            {
                c += step;
                _cells.Add(c);
            }
        }
    }

    private float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // A hair over the true estimate breaks ties towards the goal, so open ground expands few cells.
        return (hi + (Diagonal - 1f) * lo) * _scale;
    }

    private void Touch(int cell, float g, int parent, float f)
    {
        ref var st = ref _state[cell];
        st.Seen = _search;
        st.G = g;
        st.Parent = parent;
        int i = _heapCount++;
        _heap[i] = new Node(f, cell);
        st.HeapIndex = i;
        Up(i);
    }

    private int Pop()
    {
        int top = _heap[0].Cell;
        _state[top].HeapIndex = Closed;
        var last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _state[last.Cell].HeapIndex = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        var node = _heap[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            var parent = _heap[p];
            if (parent.F <= node.F) break;
            _heap[i] = parent;
            _state[parent.Cell].HeapIndex = i;
            i = p;
        }
        _heap[i] = node;
        _state[node.Cell].HeapIndex = i;
    }

    private void Down(int i)
    {
        var node = _heap[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int c = r < _heapCount && _heap[r].F < _heap[l].F ? r : l;
            var child = _heap[c];
            if (child.F >= node.F) break;
            _heap[i] = child;
            _state[child.Cell].HeapIndex = i;
            i = c;
        }
        _heap[i] = node;
        _state[node.Cell].HeapIndex = i;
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
