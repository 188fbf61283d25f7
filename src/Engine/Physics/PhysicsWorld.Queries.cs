using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quillon.Orvane.Engine;

public sealed partial class PhysicsWorld
{
    // Queries with no end still need a finite box to search.
    private const float FarAway = 1e6f;

    // Every query answers the same whatever the shape of the engine's collision tree, which depends on the
    // order bodies moved in (and so on the threads): equal distances are decided by the colliders' order.
    // A comparison, not a comparer: sorting with a comparer makes a new delegate on every call.
    private static readonly Comparison<RaycastHit> HitOrder = static (x, y) =>
        x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance)
        : x.Collider.Id != y.Collider.Id ? x.Collider.Id.CompareTo(y.Collider.Id)
        : x.ShapeOrder.CompareTo(y.ShapeOrder);

    private static readonly Comparison<Collider> ColliderOrder = static (x, y) => x.Id.CompareTo(y.Id);

    private float _tieLambda;
    private IDynamicTreeProxy? _tieProxy;
    private JVector _tieNormal;
    private DynamicTree.RayCastFilterPost _collectTie = null!;

    private int _queryMask;
    private int _queryStamp;
    private Vector3 _queryOrigin;
    private Vector3 _queryDirection;
    private List<RaycastHit>? _queryHits;
    private readonly List<IDynamicTreeProxy> _overlapProxies = new();
    private DynamicTree.RayCastFilterPre _acceptProxy = null!;
    private DynamicTree.RayCastFilterPost _acceptRayHit = null!;
    private DynamicTree.RayCastFilterPost _collectRayHit = null!;
    private DynamicTree.SweepCastFilterPre _acceptSweepProxy = null!;
    private DynamicTree.SweepCastFilterPost _collectSweepHit = null!;

    private void InitQueries()
    {
        _acceptProxy = AcceptProxy;
        _acceptRayHit = static r => r.Normal.LengthSquared() > 0f; // a ray from inside a shape does not hit it
        _collectRayHit = CollectRayHit;
        _collectTie = CollectTie;
        _acceptSweepProxy = AcceptProxy;
        _collectSweepHit = CollectSweepHit;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        var c = ColliderShape.Of(proxy);
        return c is not null && !c.IsTrigger && InMask(c.Object.Layer, _queryMask);
    }

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/> on a layer of the mask (triggers never).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var dir = Mathx.SafeNormalize(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        Flush();
        _queryMask = layerMask;
        float max = float.IsPositiveInfinity(maxDistance) ? FarAway : maxDistance;
        if (!J.DynamicTree.RayCast(origin, dir, max, _acceptProxy, _acceptRayHit, out var proxy, out var normal, out float lambda)) return false;
        // The tree keeps the first of equally near hits it meets: look again at exactly that distance.
        _tieLambda = lambda;
        _tieProxy = proxy;
        _tieNormal = normal;
        J.DynamicTree.RayCast(origin, dir, MathF.BitIncrement(lambda), _acceptProxy, _collectTie, out _, out _, out _);
        hit = MakeHit(_tieProxy!, origin + dir * lambda, _tieNormal, lambda);
        _tieProxy = null;
        return true;
    }

    private bool CollectTie(DynamicTree.RayCastResult r)
    {
        if (r.Lambda != _tieLambda || r.Normal.LengthSquared() <= 0f || r.Entity is null || r.Entity == _tieProxy) return false;
        var c = ColliderShape.Of(r.Entity)!;
        var best = ColliderShape.Of(_tieProxy!)!;
        if (c.Id < best.Id || (c.Id == best.Id && OrderOf(r.Entity) < OrderOf(_tieProxy!)))
        {
            _tieProxy = r.Entity;
            _tieNormal = r.Normal;
        }
        return false; // keep looking: the tree's own answer is not used
    }

    private static ulong OrderOf(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s ? s.ShapeId : 0UL;

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers)
    {
        var d = end - start;
        float length = d.Length();
        hit = default;
        if (length <= 0f) return false;
        return Raycast(start, d, out hit, length, layerMask);
    }

    /// <summary>Every collider along the ray, one hit each, nearest first. Clears <paramref name="results"/>; returns the count.</summary>
    public int RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0f)) return 0;
        Flush();
        _queryMask = layerMask;
        _queryHits = results;
        _queryOrigin = ray.Origin;
        _queryDirection = ray.Direction;
        float max = float.IsPositiveInfinity(maxDistance) ? FarAway : maxDistance;
        try
        {
            J.DynamicTree.RayCast(ray.Origin, ray.Direction, max, _acceptProxy, _collectRayHit, out _, out _, out _);
        }
        finally
        {
            _queryHits = null;
        }
        return SortAndDedupe(results);
    }

    private bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        if (r.Normal.LengthSquared() > 0f)
            _queryHits!.Add(MakeHit(r.Entity!, _queryOrigin + _queryDirection * r.Lambda, r.Normal, r.Lambda));
        return false; // keep looking
    }

    /// <summary>
    /// Every collider a sphere of <paramref name="radius"/> touches moving along the ray, one hit each, nearest first.
    /// Colliders the sphere overlaps at the start report distance 0, the origin as point and the reversed direction as normal.
    /// </summary>
    public int SphereCastAll(Ray ray, float radius, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f) || !(radius > 0f)) return 0;
        Flush();
        _queryMask = layerMask;
        _queryHits = results;
        _queryOrigin = ray.Origin;
        _queryDirection = ray.Direction;
        JVector origin = ray.Origin;
        JVector direction = ray.Direction;
        float max = float.IsPositiveInfinity(maxDistance) ? FarAway : maxDistance;
        try
        {
            J.DynamicTree.SweepCastSphere(radius, in origin, in direction, max, _acceptSweepProxy, _collectSweepHit, out _, out _, out _, out _, out _);
        }
        finally
        {
            _queryHits = null;
        }
        return SortAndDedupe(results);
    }

    private bool CollectSweepHit(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda <= 0f)
            _queryHits!.Add(MakeHit(r.Entity!, _queryOrigin, -_queryDirection, 0f));
        else
            _queryHits!.Add(MakeHit(r.Entity!, r.PointB, -(Vector3)r.Normal, r.Lambda));
        return false;
    }

    /// <summary>Colliders (not triggers) on the mask's layers that touch the sphere. Clears <paramref name="results"/>; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0f)) return 0;
        Flush();
        _queryStamp++;
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _overlapProxies.Clear();
        J.DynamicTree.Query(_overlapProxies, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        JVector c = center;
        foreach (var proxy in _overlapProxies)
        {
            var collider = ColliderShape.Of(proxy);
            if (collider is null || collider.IsTrigger || !InMask(collider.Object.Layer, layerMask)) continue;
            if (collider.QueryStamp == _queryStamp) continue;
            var shape = (RigidBodyShape)proxy;
            // Distance answers false when the shapes overlap.
            if (shape.Distance(in sphere, JQuaternion.Identity, in c, out _, out _, out _, out _)) continue;
            collider.QueryStamp = _queryStamp;
            results.Add(collider);
        }
        _overlapProxies.Clear();
        if (results.Count > 1) results.Sort(ColliderOrder);
        return results.Count;
    }

    private int SortAndDedupe(List<RaycastHit> hits)
    {
        hits.Sort(HitOrder);
        _queryStamp++;
        int kept = 0;
        for (int i = 0; i < hits.Count; i++)
        {
            var h = hits[i];
            if (h.Collider.QueryStamp == _queryStamp) continue; // a mesh hit again on a shared edge
            h.Collider.QueryStamp = _queryStamp;
            hits[kept++] = h;
        }
        hits.RemoveRange(kept, hits.Count - kept);
        return kept;
    }

    private static RaycastHit MakeHit(IDynamicTreeProxy proxy, Vector3 point, Vector3 normal, float distance) =>
        MakeHit(ColliderShape.Of(proxy)!, point, normal, distance, OrderOf(proxy));

    private static RaycastHit MakeHit(Collider c, Vector3 point, Vector3 normal, float distance, ulong shapeOrder) => new()
    {
        ShapeOrder = shapeOrder,
        Point = point,
        Normal = Mathx.SafeNormalize(normal),
        Distance = distance,
        Collider = c,
        Transform = c.Transform,
        Rigidbody = c.AttachedRigidbodyRaw,
    };
}
