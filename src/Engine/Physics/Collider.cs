using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A shape that collides (or, as a trigger, reports overlaps). A collider without a rigid body of its own
/// rides on the nearest rigid body above it in the tree (armour plates on a hull); with none above it, it is
/// static. The object's scale scales the shape: a box along each of its own axes, the other shapes
/// uniformly by the largest of the object's scale factors.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.5f;
    private float _bounciness;

    // Owned by the physics world.
    internal int Id;
    internal bool Registered;
    internal bool Pending;
    internal bool LayerMovedPending;
    internal bool GeometryDirty;
    internal Rigidbody? AttachedRigidbodyRaw;
    internal RigidBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal List<RigidBodyShape>? KeptShapes; // its shapes off any body (its tree kept, moved, rebuilt): placed again, not made anew
    internal bool ShapeStale;                   // its geometry changed since its shapes were made
    internal int SeenWorldStamp = -1;
    internal int QueryStamp;
    internal Vector3 ShapeScale;         // the scale the shapes were built at, along the collider's axes
    internal Vector3 RelativePosition;  // shape origin in the body's frame, before the centre-of-mass shift
    internal Quaternion RelativeRotation = Quaternion.Identity;

    /// <summary>Reports overlaps instead of colliding; queries never see triggers.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Centre of the shape in the object's local axes.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; ShapeChanged(); } }
    }

    /// <summary>Friction coefficient; a contact uses the mean of its two colliders' values.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Friction is a finite number, zero or more.");
            _friction = value;
        }
    }

    /// <summary>0 (no bounce) to 1 (full bounce); a contact uses the mean of its two colliders' values.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Bounciness runs from 0 to 1.");
            _bounciness = value;
        }
    }

    /// <summary>The rigid body this collider moves with: its own, or the nearest one above it; null when static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Registered) World.Physics.Flush();
            return AttachedRigidbodyRaw;
        }
    }

    /// <summary>World-axis box around the collider as it is placed now.</summary>
    public Bounds Bounds
    {
        get
        {
            var local = LocalBounds();
            local.Center += Center;
            return local.Transformed(Transform.LocalToWorld);
        }
    }

    /// <summary>Scale of the shape along the collider's axes: round shapes take the largest of the object's world scale factors on every axis.</summary>
    internal virtual Vector3 WorldScale
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector3(MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))));
        }
    }

    /// <summary>The shape in the collider's own axes, centred on <see cref="Center"/>'s origin, unscaled.</summary>
    private protected abstract Bounds LocalBounds();

    /// <summary>The physics shape at <paramref name="scale"/> (see <see cref="WorldScale"/>), centred at the origin of the collider's frame.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The shape's geometry changed: rebuild it before the next step or query.</summary>
    private protected void ShapeChanged()
    {
        ShapeStale = true; // shapes of the old geometry must not come back
        KeptShapes?.Clear();
        if (Registered) World.Physics.MarkColliderDirty(this, geometry: true);
    }

    private protected static float Positive(float value, string what)
    {
        if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(what, value, $"The {what} of a collider is a positive number of metres.");
        return value;
    }

    protected override void OnEnabled() => World.Physics.AddCollider(this);

    protected override void OnDisabled() => World.Physics.RemoveCollider(this);
}

/// <summary>A ball of <see cref="Radius"/> metres.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { Positive(value, "radius"); if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    private protected override Bounds LocalBounds() => new(Vector3.Zero, new Vector3(2f * _radius));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(_radius * scale.X);
}

/// <summary>A box of <see cref="Size"/> metres along the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            Positive(value.X, "size"); Positive(value.Y, "size"); Positive(value.Z, "size");
            if (_size != value) { _size = value; ShapeChanged(); }
        }
    }

    private protected override Bounds LocalBounds() => new(Vector3.Zero, _size);

    /// <summary>Thinnest a box gets when its object is scaled flat, metres.</summary>
    internal const float MinThickness = 1e-3f;

    // A box stretches along each of its own axes (a bumper that grows with speed).
    internal override Vector3 WorldScale => Vector3.Abs(Transform.LossyScale);

    internal override RigidBodyShape CreateShape(Vector3 scale) => new BoxShape(ScaledSize(scale));

    /// <summary>The box's size at <paramref name="scale"/>; squashed flat it keeps a sliver.</summary>
    internal Vector3 ScaledSize(Vector3 scale) => Vector3.Max(_size * scale, new Vector3(MinThickness));
}

/// <summary>A capsule of total <see cref="Height"/> (end to end) along the axis <see cref="Direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { Positive(value, "radius"); if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    /// <summary>End to end, caps included; a height below twice the radius makes a ball.</summary>
    public float Height
    {
        get => _height;
        set { Positive(value, "height"); if (_height != value) { _height = value; ShapeChanged(); } }
    }

    /// <summary>Axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (x), 1 (y) or 2 (z).");
            if (_direction != value) { _direction = value; ShapeChanged(); }
        }
    }

    private protected override Bounds LocalBounds()
    {
        float half = MathF.Max(_height * 0.5f, _radius);
        var e = new Vector3(_radius);
        if (_direction == 0) e.X = half;
        else if (_direction == 1) e.Y = half;
        else e.Z = half;
        return new Bounds { Center = Vector3.Zero, Extents = e };
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = _radius * scale.X;
        float length = MathF.Max(_height * scale.X - 2f * r, 0f);
        RigidBodyShape shape = length > 0f ? new CapsuleShape(r, length) : new SphereShape(r);
        if (_direction == 1 || length == 0f) return shape;
        // The physics capsule lies along y: turn it onto x or z.
        var turn = _direction == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2f) : JMatrix.CreateRotationX(MathF.PI / 2f);
        return new TransformedShape(shape, JVector.Zero, turn);
    }
}

/// <summary>A cylinder of <see cref="Height"/> along the object's local y axis.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;

    public float Radius
    {
        get => _radius;
        set { Positive(value, "radius"); if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    public float Height
    {
        get => _height;
        set { Positive(value, "height"); if (_height != value) { _height = value; ShapeChanged(); } }
    }

    private protected override Bounds LocalBounds() => new(Vector3.Zero, new Vector3(2f * _radius, _height, 2f * _radius));

    internal override RigidBodyShape CreateShape(Vector3 scale) => new CylinderShape(_height * scale.X, _radius * scale.X);
}

/// <summary>The convex hull of a set of points in the object's local axes.</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] _points = Array.Empty<Vector3>();

    /// <summary>At least four points that are not all in one plane.</summary>
    public Vector3[] Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _points = value;
            ShapeChanged();
        }
    }

    private protected override Bounds LocalBounds() => Bounds.Around(_points);

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        if (_points.Length < 4) throw new InvalidOperationException($"The convex hull collider on '{Name}' needs at least four points; it has {_points.Length}.");
        var points = new JVector[_points.Length];
        for (int i = 0; i < points.Length; i++) points[i] = _points[i] * scale.X;
        // The support of a point cloud is exact: the hull of the points, vertex for vertex.
        return new PointCloudShape(points);
    }
}

/// <summary>
/// A static triangle mesh (terrain, buildings) in the object's local axes. It never moves with a body:
/// placed under a rigid body it is ignored with an error. Triangles face the side from which their
/// corners run clockwise; rays from behind pass through.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _vertices = value;
            ShapeChanged();
        }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException($"A mesh needs three indices per triangle; {value.Length} is not a multiple of 3.", nameof(value));
            _triangles = value;
            ShapeChanged();
        }
    }

    private protected override Bounds LocalBounds() => Bounds.Around(_vertices);

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        throw new InvalidOperationException("A mesh collider is built as a static mesh, not as one shape.");

    /// <summary>
    /// The mesh's shapes in the object's axes at <paramref name="scale"/>: one per triangle, except that the
    /// flat stretches of a ground laid out as a grid of heights become boxes (<see cref="FlatGround"/>).
    /// </summary>
    internal void CreateShapes(float scale, List<RigidBodyShape> into)
    {
        foreach (int i in _triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
                throw new InvalidOperationException($"The mesh collider on '{Name}' names vertex {i}; it has {_vertices.Length}.");
        }
        var boxes = new List<FlatGround.Box>();
        FlatGround.TrySplit(_vertices, _triangles, boxes, out var triangles);
        foreach (var box in boxes)
            into.Add(new ColliderShape(this, new BoxShape(box.Size * scale), (Center + box.Center) * scale, JMatrix.Identity));
        if (triangles.Length == 0) return;
        var vertices = new JVector[_vertices.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = (Center + _vertices[i]) * scale;
        var mesh = TriangleMesh.Create(vertices, triangles, ignoreDegenerated: true);
        for (int t = 0; t < mesh.Indices.Length; t++) into.Add(new TerrainTriangle(this, mesh, t));
    }
}
