using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quillon.Orvane.Engine;

/// <summary>
/// Navigation of the active scene: a walkable grid baked from its static colliders, paths planned over it
/// as lists of corners, the agents that walk them and the obstacles that close ground while they exist.
/// Distances to the grid are measured across the ground (x, z); heights come from the grid.
/// After the late updates of each frame, obstacles that moved close their new ground, agents whose path
/// an obstacle now crosses plan again, and every agent moves; then the debug view is drawn when on.
/// </summary>
public sealed class NavigationWorld : WorldModule
{
    private readonly List<NavAgent> _agents = new();
    private readonly List<NavObstacle> _obstacles = new();
    private NavGrid? _grid;
    private NavPathfinder? _finder;
    private Run[] _runs = Array.Empty<Run>();
    private bool _bakePending;
    private bool _regionsDirty;
    private bool _warnedUnbaked;

    public NavigationWorld(World world) : base(world) { }

    /// <summary>What the next bake uses.</summary>
    public NavBakeSettings Settings { get; set; } = new();

    /// <summary>How far off the walkable ground a start, a destination or a new agent position is still brought onto it, metres.</summary>
    public float SnapDistance { get; set; } = 20f;

    /// <summary>Draw the walkable ground, obstacles and agents' paths into the debug lines while those are enabled.</summary>
    public bool DrawDebug { get; set; } = true;

    /// <summary>Half the side of the square of ground the debug view outlines around where the camera looks, metres.</summary>
    public float DebugViewRange { get; set; } = 40f;

    /// <summary>A grid is baked for the active scene.</summary>
    public bool IsBaked
    {
        get
        {
            EnsureBaked();
            return _grid is not null;
        }
    }

    /// <summary>Cells of the baked grid, and how many of them are walkable (before obstacles).</summary>
    public int CellCount => _grid?.Count ?? 0;

    public int WalkableCellCount
    {
        get
        {
            if (_grid is null) return 0;
            int n = 0;
            foreach (bool w in _grid.Walkable) { if (w) n++; }
            return n;
        }
    }

    /// <summary>Paths asked for since the world began, found or not: tells the frames that plan from those that do not.</summary>
    public int PathsPlanned { get; private set; }

    /// <summary>Cells the last planned path's search took off its open list (the jump points); 0 when the way was straight.</summary>
    public int LastSearchNodes => _finder?.LastExpanded ?? 0;

    /// <summary>Bumped whenever obstacles or a new bake change what is open; agents re-check their paths on a change.</summary>
    internal int OpenVersion { get; private set; }

    internal NavGrid? Grid => _grid;

    internal ListView<NavAgent> Agents => new(_agents);

    // ------------------------------------------------------------------ baking

    /// <summary>
    /// Bakes the grid from the static colliders of the active scene. Called while a scene or template is still
    /// being built, it bakes once the built objects exist: before the next frame starts anything, or at the
    /// first path asked for.
    /// </summary>
    public void Bake()
    {
        if (World.InCreationBatch)
        {
            _bakePending = true;
            return;
        }
        BakeNow();
    }

    private void EnsureBaked()
    {
        if (_bakePending && !World.InCreationBatch) BakeNow();
    }

    private void BakeNow()
    {
        _bakePending = false;
        var clock = Stopwatch.StartNew();
        var grid = NavBaker.Bake(World, Settings);
        clock.Stop();
        _grid = grid;
        _finder = new NavPathfinder(grid);
        if (_runs.Length < grid.Count) _runs = new Run[grid.Count]; // a run has one cell at least
        foreach (var o in _obstacles) o.Forget();
        OpenVersion++;
        _regionsDirty = true;
        _warnedUnbaked = false;
        if (grid.Count == 0)
        {
            World.Log.Warning($"Navigation of scene '{World.ActiveScene.Name}' found no static colliders to walk on: nothing is walkable.");
            return;
        }
        World.Log.Info($"Navigation of scene '{World.ActiveScene.Name}' baked: {grid.Width} × {grid.Depth} cells of {grid.CellSize} m, {WalkableCellCount} walkable, in {clock.Elapsed.TotalMilliseconds:0} ms.");
    }

    /// <summary>The grid with obstacles and regions up to date, or null (warned once) when none is baked.</summary>
    internal NavGrid? Ready()
    {
        EnsureBaked();
        var g = _grid;
        if (g is null)
        {
            if (!_warnedUnbaked)
            {
                _warnedUnbaked = true;
                World.Log.Warning($"Navigation of scene '{World.ActiveScene.Name}' is not baked: no path can be planned. Call world.Navigation.Bake() once the scene is built.");
            }
            return null;
        }
        RefreshObstacles(g);
        if (_regionsDirty) Label(g);
        return g;
    }

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// Plans a path and fills <paramref name="corners"/> with its corners: corner 0 is <paramref name="from"/> on the
    /// walkable ground, the last is <paramref name="to"/> (off the ground, the nearest walkable point that can be
    /// reached). False, with no corners, when no path can be had.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        PathsPlanned++;
        var g = Ready();
        if (g is null) return false;
        int start = StartCell(g, from, out var startPoint);
        if (start < 0) return false;
        int region = g.Region[start];
        int end = g.CellAt(to.X, to.Z);
        Vector3 endPoint;
        if (end >= 0 && g.IsOpen(end))
        {
            if (g.Region[end] != region) return false; // walkable, but cut off from the start
            endPoint = new Vector3(to.X, g.GroundAt(end, to.X, to.Z), to.Z);
        }
        else
        {
            end = g.NearestOpen(to, SnapDistance, region, out endPoint);
            if (end < 0) return false;
        }
        return _finder!.Plan(start, startPoint, end, endPoint, corners);
    }

    /// <summary>The walkable point nearest to <paramref name="position"/> within <paramref name="maxDistance"/> across the ground.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 onMesh)
    {
        onMesh = default;
        var g = Ready();
        if (g is null) return false;
        int i = g.CellAt(position.X, position.Z);
        if (i >= 0 && g.IsOpen(i))
        {
            onMesh = new Vector3(position.X, g.GroundAt(i, position.X, position.Z), position.Z);
            return true;
        }
        return g.NearestOpen(position, maxDistance, 0, out onMesh) >= 0;
    }

    /// <summary>Whether an agent may stand at <paramref name="position"/> now (walkable and not closed by an obstacle).</summary>
    public bool IsWalkable(Vector3 position)
    {
        var g = Ready();
        if (g is null) return false;
        int i = g.CellAt(position.X, position.Z);
        return i >= 0 && g.IsOpen(i);
    }

    /// <summary>The open cell under <paramref name="p"/>, or the nearest one within the snap distance; −1 when none.</summary>
    internal int StartCell(NavGrid g, Vector3 p, out Vector3 onGround)
    {
        int i = g.CellAt(p.X, p.Z);
        if (i >= 0 && g.IsOpen(i))
        {
            onGround = new Vector3(p.X, g.GroundAt(i, p.X, p.Z), p.Z);
            return i;
        }
        return g.NearestOpen(p, SnapDistance, 0, out onGround);
    }

    /// <summary>Whether an agent at <paramref name="a"/> can go straight to <paramref name="b"/> on open ground.</summary>
    internal bool Clear(Vector3 a, Vector3 b) => _grid is { } g && g.Clear(a, b);

    /// <summary>Ground height under <paramref name="p"/> when it is on the grid; otherwise <paramref name="p"/>'s own.</summary>
    internal float GroundOr(Vector3 p)
    {
        var g = _grid;
        int i = g?.CellAt(p.X, p.Z) ?? -1;
        return i >= 0 && !float.IsNaN(g!.Height[i]) ? g.GroundAt(i, p.X, p.Z) : p.Y;
    }

    // ------------------------------------------------------------------ regions

    /// <summary>
    /// Numbers the connected parts of the open grid, so a path to a cut-off place fails without a search.
    /// A diagonal step needs both cells beside it open, so side steps alone connect what diagonal ones do.
    /// Works on runs of open cells along each row, joined to the runs they touch in the row below.
    /// </summary>
    // Runs seldom but over every cell: compiled fully optimised at once rather than warming up first.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Label(NavGrid g)
    {
        _regionsDirty = false;
        var open = g.Open;
        var links = g.Links;
        var region = g.Region;
        int w = g.Width;
        var runs = _runs;
        int count = 0, below = 0, belowEnd = 0;
        for (int z = 0; z < g.Depth; z++)
        {
            int row = z * w;
            int first = count;
            for (int x = 0; x < w; x++)
            {
                int i = row + x;
                if (!open[i]) continue;
                // A run goes on while the step to the cell behind it may be taken.
                if (x == 0 || !open[i - 1] || (links[i] & (1 << 2)) == 0)
                {
                    runs[count] = new Run(i, i, count);
                    count++;
                }
                else
                {
                    runs[count - 1].Last = i;
                }
            }
            // Join each run to the runs of the row below that it can step down to.
            for (int r = first, b = below; r < count && b < belowEnd;)
            {
                int x0 = runs[r].First - row, x1 = runs[r].Last - row;
                int bx0 = runs[b].First - row + w, bx1 = runs[b].Last - row + w;
                for (int x = Math.Max(x0, bx0); x <= Math.Min(x1, bx1); x++)
                {
                    if ((links[row + x] & (1 << 3)) == 0) continue;
                    Join(runs, r, b);
                    break;
                }
                if (x1 < bx1) r++;
                else b++;
            }
            below = first;
            belowEnd = count;
        }
        Array.Clear(region);
        for (int r = 0; r < count; r++)
        {
            int id = Find(runs, r) + 1;
            for (int i = runs[r].First; i <= runs[r].Last; i++) region[i] = id;
        }
    }

    private struct Run(int first, int last, int root)
    {
        public readonly int First = first;
        public int Last = last;
        public int Root = root;
    }

    private static int Find(Run[] runs, int r)
    {
        while (runs[r].Root != r)
        {
            runs[r].Root = runs[runs[r].Root].Root; // halve the way up as we go
            r = runs[r].Root;
        }
        return r;
    }

    private static void Join(Run[] runs, int a, int b)
    {
        int ra = Find(runs, a), rb = Find(runs, b);
        if (ra == rb) return;
        if (ra < rb) runs[rb].Root = ra;
        else runs[ra].Root = rb;
    }

    // ------------------------------------------------------------------ obstacles and agents

    internal void Add(NavObstacle o)
    {
        if (!_obstacles.Contains(o)) _obstacles.Add(o);
    }

    internal void Remove(NavObstacle o)
    {
        if (!_obstacles.Remove(o)) return;
        if (_grid is { } g && o.Uncarve(g)) Changed();
    }

    internal void Add(NavAgent a)
    {
        if (!_agents.Contains(a)) _agents.Add(a);
    }

    internal void Remove(NavAgent a) => _agents.Remove(a);

    private void RefreshObstacles(NavGrid g)
    {
        for (int i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            if (!o.NeedsCarving()) continue;
            bool changed = o.Uncarve(g);
            changed |= o.CarveInto(g, Settings);
            if (changed) Changed();
        }
    }

    private void Changed()
    {
        OpenVersion++;
        _regionsDirty = true;
    }

    protected internal override void InputPolled() => EnsureBaked();

    // Baked before the frame that built the scene ends, so no frame is shown half-made while it bakes.
    protected internal override void SceneBuiltAtFrameEnd() => EnsureBaked();

    protected internal override void LateFrame()
    {
        if (_grid is { } g) RefreshObstacles(g);
        float dt = World.Time.DeltaTime;
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (a.IsLive) a.Tick(dt);
        }
        if (DrawDebug && World.DebugLinesIfAny is { Enabled: true } lines) NavDebugView.Draw(this, lines);
    }

    protected internal override void SceneUnloaded()
    {
        _grid = null;
        _finder = null;
        _bakePending = false;
        _warnedUnbaked = false;
        _obstacles.Clear();
        _agents.Clear();
        OpenVersion++;
    }
}
