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

    private int _queryMask;
    private int _queryStamp;
    private Vector3 _queryOrigin;
    private Vector3 _queryDirection;
    private List<RaycastHit>? _queryHits;
    private readonly List<IDynamicTreeProxy> _overlapProxies = new();
    private DynamicTree.RayCastFilterPre _acceptProxy = null!;
    private DynamicTree.RayCastFilterPost _collectRayHit = null!;
    private DynamicTree.SweepCastFilterPre _acceptSweepProxy = null!;
    private DynamicTree.SweepCastFilterPost _collectSweepHit = null!;

    private void InitQueries()
    {
        _acceptProxy = AcceptProxy;
        _collectRayHit = CollectRayHit;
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
        if (!NearestRayHit(origin, dir, max, out var proxy, out var normal, out float lambda)) return false;
        hit = MakeHit(proxy!, origin + dir * lambda, normal, lambda);
        return true;
    }

    private RayStep[] _rayStack = new RayStep[64];
    private readonly List<RayHitSeen> _raySeen = new();

    // A branch waiting to be walked: whether the tree's own cast would walk it too, and the farthest entry on its way.
    private readonly record struct RayStep(int Node, bool Nearest, float Entry);

    private readonly record struct RayHitSeen(IDynamicTreeProxy Proxy, JVector Normal, float Lambda, float Entry);

    /// <summary>
    /// The tree's nearest hit, and of the hits exactly as near the lowest collider id, then shape order (the tree
    /// alone keeps whichever it met first, and its shape depends on the order bodies moved in) — in one walk down
    /// the tree instead of a cast for the nearest and a second one for its equals. The walk takes every branch the
    /// tree's cast takes, in its order, deciding on the same nearest distance; besides, it looks into the branches
    /// that begin just beyond it, where a second cast to the nearest distance would still find equals.
    /// </summary>
    private bool NearestRayHit(JVector origin, JVector dir, float max, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = JVector.Zero;
        lambda = max; // hits at the end itself do not count, as in the tree's cast
        var tree = J.DynamicTree;
        if (tree.Root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        var seen = _raySeen;
        seen.Clear();
        var stack = _rayStack;
        int top = 0;
        stack[top++] = new RayStep(tree.Root, true, float.NegativeInfinity);
        while (top > 0)
        {
            var step = stack[--top];
            ref readonly var node = ref nodes[step.Node];
            if (node.IsLeaf)
            {
                var p = node.Proxy;
                if (p is not IRayCastable castable || !_acceptProxy(p) || !castable.RayCast(in origin, in dir, out var n, out float l)) continue;
                if (!(l < MathF.BitIncrement(lambda)) || !(n.LengthSquared() > 0f)) continue; // a ray from inside a shape does not hit it
                if (step.Nearest && l < lambda)
                {
                    proxy = p;
                    normal = n;
                    lambda = l;
                }
                seen.Add(new RayHitSeen(p, n, l, step.Entry));
                continue;
            }
            float nearest = lambda, limit = MathF.BitIncrement(lambda);
            ref readonly var left = ref nodes[node.Left];
            ref readonly var right = ref nodes[node.Right];
            bool toLeft = left.ExpandedBox.RayIntersect(in origin, in dir, out float enterLeft) && !(enterLeft > limit);
            bool toRight = right.ExpandedBox.RayIntersect(in origin, in dir, out float enterRight) && !(enterRight > limit);
            if (top + 2 > stack.Length) Array.Resize(ref _rayStack, stack.Length * 2);
            stack = _rayStack;
            var leftStep = new RayStep(node.Left, step.Nearest && !(enterLeft > nearest), MathF.Max(step.Entry, enterLeft));
            var rightStep = new RayStep(node.Right, step.Nearest && !(enterRight > nearest), MathF.Max(step.Entry, enterRight));
            if (toLeft && toRight)
            {
                // Nearer first, as the tree's cast orders them.
                bool leftFirst = enterLeft < enterRight;
                stack[top++] = leftFirst ? rightStep : leftStep;
                stack[top++] = leftFirst ? leftStep : rightStep;
            }
            else if (toLeft) stack[top++] = leftStep;
            else if (toRight) stack[top++] = rightStep;
        }
        if (proxy is null) return false;
        // The equals a cast to the nearest distance meets: hits at exactly that distance on branches entered no farther.
        float reach = MathF.BitIncrement(lambda);
        foreach (var h in seen)
        {
            if (h.Lambda != lambda || h.Entry > reach || h.Proxy == proxy || !Before(h.Proxy, proxy)) continue;
            proxy = h.Proxy;
            normal = h.Normal;
        }
        return true;
    }

    private static bool Before(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        var ca = ColliderShape.Of(a)!;
        var cb = ColliderShape.Of(b)!;
        return ca.Id < cb.Id || (ca.Id == cb.Id && OrderOf(a) < OrderOf(b));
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

    /// <summary>
    /// Every collider along the ray, one hit each, nearest first. Clears <paramref name="results"/>; returns the count.
    /// <paramref name="forLooks"/>: asked for what only a window draws; see <see cref="SphereCastAll"/>.
    /// </summary>
    public int RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> results, bool forLooks = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0f)) return 0;
        if (!forLooks) Flush();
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
    /// <paramref name="forLooks"/>: asked for what only a window draws (a barrel kept out of walls, walls seen through).
    /// Such a query sees the simulation as it stands and brings nothing new into it: a body made this frame joins
    /// when it would with no window, so a battle drawn plays exactly as one run headless.
    /// </summary>
    public int SphereCastAll(Ray ray, float radius, float maxDistance, int layerMask, List<RaycastHit> results, bool forLooks = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f) || !(radius > 0f)) return 0;
        if (!forLooks) Flush();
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
