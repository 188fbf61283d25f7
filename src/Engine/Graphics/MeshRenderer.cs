namespace Quillon.Orvane.Engine;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _ownsMesh;

    /// <summary>The mesh as assigned; many objects may share it.</summary>
    public Mesh? SharedMesh
    {
        get => _shared;
        set { _shared = value; _ownsMesh = false; }
    }

    /// <summary>This object's own mesh: a copy of the shared one made on first access, so changing it touches no other object.</summary>
    public Mesh Mesh
    {
        get
        {
            if (!_ownsMesh)
            {
                _shared = _shared?.Clone() ?? new Mesh(Name);
                _ownsMesh = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownsMesh = true; }
    }
}

/// <summary>Answers the engine telling an object that its renderer came into or went out of every camera's view.</summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();

    void OnBecameInvisible();
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private bool _ownsMaterial;
    private MeshFilter? _filter;
    private Bounds _worldBounds;
    private int _boundsStamp = -1;
    private int _boundsVersion = -1;
    private Mesh? _boundsMesh;

    internal bool Visible;
    internal int RegistryIndex = -1;

    public Material? SharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsMaterial = false; }
    }

    /// <summary>
    /// Back to its built material (a kept tree handed out again): a material of its own made from that one is
    /// kept and made that one's copy again, so that the next <see cref="Material"/> makes nothing.
    /// </summary>
    internal void RestoreMaterial(Material? built)
    {
        if (_ownsMaterial && _shared is { } own && built is not null && own != built && _madeFrom == built)
        {
            own.CopyFrom(built);
            return;
        }
        SharedMaterial = built;
    }

    private Material? _madeFrom; // the shared material its own was copied from

    /// <summary>This renderer's own material: a copy of the shared one made on first access.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _madeFrom = _shared;
                _shared = _shared is null ? new Material(Name) : new Material(_shared);
                _ownsMaterial = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownsMaterial = true; }
    }

    /// <summary>Seen by at least one enabled camera in the last drawn frame.</summary>
    public bool IsVisible => Heard ? Visible : World.Graphics.Seen(this);

    // Whether a visibility handler on this object hears of changes (then they are followed every frame).
    internal bool Heard;
    internal int HeardStamp = -1;

    /// <summary>Casts a shadow from the sun (the ground, glows and puffs do not).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Not drawn (nor shadowed) farther than this from the camera, metres: small parts vanish where they would be a few pixels.</summary>
    public float DrawDistance { get; set; } = float.PositiveInfinity;

    /// <summary>Not drawn nearer than this to the camera, metres: the far, plainer stand-in of something drawn finely up close.</summary>
    public float DrawFrom { get; set; }

    /// <summary>May be drawn see-through while it stands between a camera and what it watches (not the ground).</summary>
    public bool FadesWhenInTheWay { get; set; } = true;

    /// <summary>The window draws it see-through this frame (it stands in the way of the camera).</summary>
    internal bool SeeThrough;

    /// <summary>The mesh filter on the same object, if any.</summary>
    public MeshFilter? Filter
    {
        get
        {
            if (_filter is null || !_filter.Exists) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// <summary>The mesh's box carried into the world by the object's transform.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Filter?.SharedMesh;
            if (mesh is null) return new Bounds(Transform.Position, default);
            var t = Transform;
            if (t.WorldStamp != _boundsStamp || mesh.Version != _boundsVersion || !ReferenceEquals(mesh, _boundsMesh))
            {
                _worldBounds = mesh.Bounds.Transformed(t.LocalToWorld);
                _boundsStamp = t.WorldStamp;
                _boundsVersion = mesh.Version;
                _boundsMesh = mesh;
            }
            return _worldBounds;
        }
    }

    /// <summary>
    /// Draws <paramref name="near"/> on <paramref name="o"/> up to <paramref name="switchAt"/> metres from the camera
    /// and, farther off, <paramref name="far"/> (a plainer stand-in of the same outline) on a child named
    /// <paramref name="farName"/>. Both distances scale with the graphics quality.
    /// </summary>
    public static (MeshRenderer Near, MeshRenderer Far) Near_And_Far(SceneObject o, Mesh near, Mesh far, Material look, float switchAt, string farName)
    {
        o.AddComponent<MeshFilter>().SharedMesh = near;
        var nearRenderer = o.AddComponent<MeshRenderer>();
        nearRenderer.SharedMaterial = look;
        nearRenderer.DrawDistance = switchAt;
        var standIn = o.AddChild(farName);
        standIn.AddComponent<MeshFilter>().SharedMesh = far;
        var farRenderer = standIn.AddComponent<MeshRenderer>();
        farRenderer.SharedMaterial = look;
        farRenderer.DrawFrom = switchAt;
        return (nearRenderer, farRenderer);
    }

    protected override void OnCreated() => World.Graphics.Add(this);

    protected override void OnDestroyed() => World.Graphics.Remove(this);
}
