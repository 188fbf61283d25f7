using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>The scene's sky, ambient light and fog. Each scene starts from the defaults.</summary>
public sealed class RenderEnvironment
{
    public Color SkyTopColor { get; set; } = new(0.38f, 0.58f, 0.86f);

    public Color SkyHorizonColor { get; set; } = new(0.80f, 0.86f, 0.90f);

    /// <summary>Light that reaches every surface, whatever the sun does.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = new(0.78f, 0.84f, 0.89f);

    /// <summary>Distance from the camera where fog begins, metres.</summary>
    public float FogStart { get; set; } = 60f;

    /// <summary>Distance where fog hides everything, metres (never beyond the quality's draw distance).</summary>
    public float FogEnd { get; set; } = 300f;

    /// <summary>The sun casts shadows (at the qualities that draw them).</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>How much of the sky the clouds cover, 0 (clear) to 1.</summary>
    public float Clouds { get; set; } = 0.5f;
}

/// <summary>Lines and points the window draws over the 3D view while <see cref="Enabled"/>; cleared every frame.</summary>
public sealed class DebugDraw
{
    public readonly record struct Line(Vector3 From, Vector3 To, Color Color);

    public readonly record struct Point(Vector3 Position, float Size, Color Color);

    private readonly List<Line> _lines = new();
    private readonly List<Point> _points = new();

    /// <summary>Producers add only while this is on, so a hidden debug view costs nothing.</summary>
    public bool Enabled { get; set; }

    public ListView<Line> Lines => new(_lines);

    public ListView<Point> Points => new(_points);

    public void AddLine(Vector3 from, Vector3 to, Color color)
    {
        if (Enabled) _lines.Add(new Line(from, to, color));
    }

    public void AddPoint(Vector3 position, float size, Color color)
    {
        if (Enabled) _points.Add(new Point(position, size, color));
    }

    internal void Clear()
    {
        _lines.Clear();
        _points.Clear();
    }
}

/// <summary>
/// Cameras, renderers and lights of the world. After each frame's late updates it works out which
/// renderers any enabled camera sees and tells their objects when that changes, with or without a window.
/// </summary>
public sealed class GraphicsModule : WorldModule
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<DirectionalLight> _lights = new();
    private Frustum[] _frusta = new Frustum[4];

    private static readonly Action<IVisibilityHandler> BecameVisible = static h => h.OnBecameVisible();
    private static readonly Action<IVisibilityHandler> BecameInvisible = static h => h.OnBecameInvisible();

    private readonly LightFlash[] _flashes = new LightFlash[16];
    private int _flashCount;
    private readonly GroundMark[] _marks = new GroundMark[MarkCapacity];
    private int _markCount, _markNext;
    private float _shake;

    /// <summary>Ground marks the scene keeps at once; the oldest give way.</summary>
    public const int MarkCapacity = 1536;

    public GraphicsModule(World world) : base(world)
    {
        Particles = new ParticlePool(this, 3000);
    }

    /// <summary>Smoke, fire, dust and debris of the scene.</summary>
    public ParticlePool Particles { get; }

    /// <summary>Bursts of light alive now.</summary>
    public ReadOnlySpan<LightFlash> Flashes => _flashes.AsSpan(0, _flashCount);

    /// <summary>Track prints and scorches on the ground, in no particular order.</summary>
    public ReadOnlySpan<GroundMark> Marks => _marks.AsSpan(0, _markCount);

    /// <summary>How hard the view shakes now: 0 still, 1 a hard shake; it dies away within a second.</summary>
    public float ShakeAmount => _shake;

    /// <summary>A burst of light at a point; only while a window draws the world.</summary>
    public void Flash(Vector3 position, Color color, float range, float life)
    {
        if (!Presenting) return;
        int i = _flashCount < _flashes.Length ? _flashCount++ : Weakest_Flash();
        _flashes[i] = new LightFlash { Position = position, Color = color, Range = range, Life = life };
    }

    private int Weakest_Flash()
    {
        int weakest = 0;
        for (int i = 1; i < _flashCount; i++)
        {
            if (_flashes[i].Strength < _flashes[weakest].Strength) weakest = i;
        }
        return weakest;
    }

    /// <summary>Lays a mark on the ground; only while a window draws the world.</summary>
    public void Mark(in GroundMark mark)
    {
        if (!Presenting) return;
        if (_markCount < _marks.Length) _marks[_markCount++] = mark;
        else
        {
            _marks[_markNext] = mark;
            _markNext = (_markNext + 1) % _marks.Length;
        }
    }

    /// <summary>
    /// Shakes the view of the main camera: by <paramref name="strength"/> at the camera, less the further
    /// <paramref name="source"/> is from it (half at 25 m, nothing past 100 m).
    /// </summary>
    public void Shake(Vector3 source, float strength)
    {
        if (!Presenting) return;
        var cam = MainCamera;
        float d = cam is null ? 0f : Vector3.Distance(cam.Transform.Position, source);
        float k = strength / (1f + d * d / 625f) * Mathx.Clamp01(1f - d / 100f);
        _shake = MathF.Min(1f, _shake + k);
    }

    private void Update_Effects()
    {
        float dt = World.Time.DeltaTime;
        Particles.Update(dt);
        for (int i = 0; i < _flashCount; i++)
        {
            _flashes[i].Age += dt;
            if (_flashes[i].Age >= _flashes[i].Life) _flashes[i--] = _flashes[--_flashCount];
        }
        for (int i = 0; i < _markCount; i++) _marks[i].Age += dt;
        _shake = MathF.Max(0f, _shake - dt * 1.6f);
    }

    /// <summary>The debug view key: F3 shows and hides walkable ground, obstacles and paths (and any other debug lines).</summary>
    public const KeyCode DebugKey = KeyCode.F3;

    public RenderEnvironment Environment { get; private set; } = new();

    private GraphicsQuality? _chosenQuality;

    /// <summary>
    /// How much the window draws: low has no shadows, a shorter draw distance and fewer effects; high has
    /// larger shadow maps, the longest draw distance and more effects. The player's setting, unless this run
    /// chose one (the command line, a benchmark).
    /// </summary>
    public GraphicsQuality Quality
    {
        get => _chosenQuality ?? World.Settings.Values.Graphics.Quality;
        set => _chosenQuality = value;
    }

    /// <summary>
    /// A window draws this world. Purely visual work (track marks, dust, smoke) runs only then, so the
    /// headless game pays nothing for it.
    /// </summary>
    public bool Presenting { get; set; }

    /// <summary>
    /// Random numbers for the look only (puff directions, debris): apart from the game's own, so that
    /// drawing or not drawing, at any quality, never changes how a battle plays.
    /// </summary>
    public Random EffectsRandom { get; } = new(12345);

    /// <summary>A random float in [min, max] for effects.</summary>
    public float EffectsRange(float min, float max) => min + (float)EffectsRandom.NextDouble() * (max - min);

    /// <summary>How many effects to make for every one the content asks for at medium quality.</summary>
    public float EffectsScale => Quality switch { GraphicsQuality.Low => 0.5f, GraphicsQuality.High => 1.5f, _ => 1f };

    /// <summary>Lines and points for the debug view (navigation grids, paths), drawn over the 3D view while enabled.</summary>
    public DebugDraw DebugLines { get; } = new();

    public ListView<Camera> Cameras => new(_cameras);

    public ListView<MeshRenderer> Renderers => new(_renderers);

    /// <summary>The first enabled camera on an active object tagged "MainCamera", in scene order; null when none.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (!c.IsLive || !c.Object.CompareTag(Camera.MainCameraTag)) continue;
                if (best is null || SceneOrder.Compare(c.Transform, best.Transform) < 0) best = c;
            }
            return best;
        }
    }

    /// <summary>The first live directional light, or null (the window then uses a default sun).</summary>
    public DirectionalLight? Sun
    {
        get
        {
            foreach (var l in _lights)
            {
                if (l.IsLive) return l;
            }
            return null;
        }
    }

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(DirectionalLight l) => _lights.Add(l);

    internal void Remove(DirectionalLight l) => _lights.Remove(l);

    internal void Add(MeshRenderer r)
    {
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], r)) return;
        int last = _renderers.Count - 1;
        _renderers[i] = _renderers[last];
        _renderers[i].RegistryIndex = i;
        _renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    /// <summary>Drawn this frame: live, with a mesh, inside the view of a live camera.</summary>
    public static bool IsDrawable(MeshRenderer r) => r.IsLive && r.Filter?.SharedMesh is { VertexCount: > 0 };

    protected internal override void InputPolled()
    {
        DebugLines.Clear();
        if (World.Input.GetKeyDown(DebugKey)) DebugLines.Enabled = !DebugLines.Enabled;
    }

    protected internal override void LateFrame()
    {
        UpdateVisibility();
        if (!Presenting) return;
        Update_Effects();
        Update_See_Through();
    }

    private readonly List<RaycastHit> _inTheWay = new();
    private readonly List<MeshRenderer> _seeThrough = new();
    private readonly Stack<Transform> _walk = new();

    /// <summary>Renderers drawn see-through this frame: they stand between the main camera and what it watches.</summary>
    public ListView<MeshRenderer> SeeThrough => new(_seeThrough);

    /// <summary>
    /// Marks what stands between the main camera and its focus (the objects of the colliders a sphere swept
    /// from the focus to the camera meets, and everything below them), so the window draws it see-through.
    /// </summary>
    private void Update_See_Through()
    {
        foreach (var r in _seeThrough) r.SeeThrough = false;
        _seeThrough.Clear();
        var camera = MainCamera;
        var focus = camera?.Focus;
        if (camera is null || focus is null || !focus.Object.Exists) return;
        var from = focus.Position;
        var to = camera.Transform.Position;
        float length = Vector3.Distance(from, to);
        if (length < 0.5f) return;
        World.Physics.SphereCastAll(new Ray(from, (to - from) / length), 0.35f, length, camera.FocusObstacleMask, _inTheWay, forLooks: true);
        var ownRoot = focus.Root;
        foreach (var hit in _inTheWay)
        {
            var t = hit.Collider.Transform;
            if (hit.Collider.IsTrigger || ReferenceEquals(t.Root, ownRoot)) continue;
            _walk.Push(t);
            while (_walk.Count > 0)
            {
                var n = _walk.Pop();
                var r = n.Object.GetComponent<MeshRenderer>();
                if (r is not null && r.FadesWhenInTheWay && !r.SeeThrough)
                {
                    r.SeeThrough = true;
                    _seeThrough.Add(r);
                }
                foreach (var child in n.Children) _walk.Push(child);
            }
        }
    }

    protected internal override void SceneUnloaded()
    {
        Environment = new RenderEnvironment();
        Particles.Clear();
        _flashCount = 0;
        _markCount = 0;
        _markNext = 0;
        _shake = 0f;
        _seeThrough.Clear();
    }

    private int _frustumCount;

    /// <summary>
    /// Follows what the cameras see, for the objects that hear of it (a tank animates its tracks only while
    /// seen): the others are asked only when someone reads their <see cref="MeshRenderer.IsVisible"/>, so a
    /// battle does not work out the bounds of every wheel and plate each frame for nobody.
    /// </summary>
    private void UpdateVisibility()
    {
        int n = 0;
        foreach (var c in _cameras)
        {
            if (!c.IsLive) continue;
            if (n == _frusta.Length) Array.Resize(ref _frusta, n * 2);
            Frustum.Of(c, out _frusta[n++]);
        }
        _frustumCount = n;
        // Handlers may add or remove renderers: walk by index and re-check the bound each step.
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var o = r.Object;
            if (r.HeardStamp != o.ComponentsStamp)
            {
                r.HeardStamp = o.ComponentsStamp;
                bool heard = o.GetComponent<IVisibilityHandler>() is not null;
                if (heard && !r.Heard) r.Visible = false; // followed from now: it hears its first sighting
                r.Heard = heard;
            }
            if (!r.Heard) continue;
            bool seen = Seen(r);
            if (seen == r.Visible) continue;
            r.Visible = seen;
            if (!o.ActiveInHierarchy) continue;
            try
            {
                o.Send(seen ? BecameVisible : BecameInvisible);
            }
            catch (Exception e)
            {
                World.Log.Error($"Visibility change of {r} failed: {e}");
            }
        }
    }

    /// <summary>Whether a live camera, as the last frame ended, sees the renderer where it is.</summary>
    internal bool Seen(MeshRenderer r)
    {
        // With no camera looking (a headless battle) nothing is seen, and no bounds are worth working out.
        if (_frustumCount == 0 || !IsDrawable(r)) return false;
        var b = r.Bounds;
        for (int k = 0; k < _frustumCount; k++)
        {
            if (_frusta[k].Intersects(b)) return true;
        }
        return false;
    }
}

/// <summary>Orders transforms as a depth-first walk of the scene meets them.</summary>
internal static class SceneOrder
{
    public static int Compare(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a), db = Depth(b);
        // An ancestor comes before its descendants.
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (ReferenceEquals(x, y)) return ReferenceEquals(x, a) ? -1 : 1;
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
