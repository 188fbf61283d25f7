using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quillon.Orvane.Engine;

/// <summary>A collider's shape placed in its body's frame; knows its collider for filters and queries.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) => Collider = collider;

    public readonly Collider Collider;

    public static Collider? Of(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape c => c.Collider,
        TerrainTriangle t => t.Collider,
        _ => null,
    };
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class TerrainTriangle : TriangleShape
{
    // Rays through a shared edge must hit one of the two triangles: accept hits this far outside.
    private const float EdgeTolerance = 1e-5f;

    public TerrainTriangle(Collider collider, TriangleMesh mesh, int index) : base(mesh, index) => Collider = collider;

    public readonly Collider Collider;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var t = ref Mesh.Indices[Index];
        var a = Mesh.Vertices[t.IndexA];
        var e1 = Mesh.Vertices[t.IndexB] - a;
        var e2 = Mesh.Vertices[t.IndexC] - a;
        var n = JVector.Cross(e1, e2);
        normal = JVector.Zero;
        lambda = float.MaxValue;
        float facing = JVector.Dot(direction, n);
        if (facing >= 0f) return false; // parallel, or seen from behind

        // Möller–Trumbore with a small tolerance around the edges.
        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float l = JVector.Dot(e2, q) * inv;
        if (l < 0f) return false;
        lambda = l;
        normal = JVector.Normalize(n);
        return true;
    }
}
