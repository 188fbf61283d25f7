using System.Diagnostics;
using System.Numerics;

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
    private int[] _queue = Array.Empty<int>();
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

    /// <summary>Cells the last planned path's search took off its open list (the jump points); 0 when the way was straight.</summary>
    public int LastSearchNodes => _finder?.LastExpanded ?? 0;

    /// <summary>Bumped whenever obstacles or a new bake change what is open; agents re-check their paths on a change.</summary>
    internal int OpenVersion { get; private set; }

    internal NavGrid? Grid => _grid;

    internal IReadOnlyList<NavAgent> Agents => _agents;

    internal IReadOnlyList<NavObstacle> Obstacles => _obstacles;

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
        if (_queue.Length < grid.Count) _queue = new int[grid.Count];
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

    /// <summary>Numbers the connected parts of the open grid, so a path to a cut-off place fails without a search.</summary>
    private void Label(NavGrid g)
    {
        _regionsDirty = false;
        var region = g.Region;
        Array.Clear(region);
        int next = 0;
        var queue = _queue;
        for (int seed = 0; seed < g.Count; seed++)
        {
            if (region[seed] != 0 || !g.IsOpen(seed)) continue;
            next++;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            region[seed] = next;
            while (head < tail)
            {
                int c = queue[head++];
                for (int d = 0; d < 8; d++)
                {
                    if (!g.CanStep(c, d)) continue;
                    int n = c + g.Offset[d];
                    if (region[n] != 0) continue;
                    region[n] = next;
                    queue[tail++] = n;
                }
            }
        }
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
