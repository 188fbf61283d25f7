using System.Reflection;
using Jitter2.Collision;
using JWorld = Jitter2.World;

namespace Quillon.Orvane.Engine;

public sealed partial class PhysicsWorld
{
    // Most pairs of overlapping shapes can never touch: a tank's wheels under its own hull, its suspension
    // arms (a layer that meets nothing), its armour plates (met by shells only), the hulls and plates of
    // tanks side by side. The collision tree keeps a list of the pairs it found overlapping and goes through
    // all of them every step; pairs on layers that do not meet are now left out of it at once, instead of
    // being found, kept and turned away again step after step. What touches is unchanged: the list only
    // ever held candidates, each still tested as before.
    //
    // The tree asks this only when a pair starts to overlap, so whatever turns a pair of layers on afterwards
    // must hand it the pairs it left out: a collider moved to another layer looks for its overlaps again, a
    // change to the matrix that lets two layers meet rebuilds the list.

    private static readonly MethodInfo? OverlapCheckAdd =
        typeof(DynamicTree).GetMethod("OverlapCheckAdd", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int), typeof(int)]);

    /// <summary>Whether this version of the physics library lets the tree leave out pairs of layers that do not meet.</summary>
    internal static bool LayerPairsSupported => OverlapCheckAdd?.ReturnType == typeof(void);

    private Action<int, int>? _overlapCheckAdd;
    private Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>? _treeFilter;
    private readonly List<Collider> _layerMoved = new();
    private bool _layersTurnedOn;

    private void InstallLayerPairs()
    {
        if (!LayerPairsSupported) return; // every pair stays in the list; the engine's tests say so
        _overlapCheckAdd = OverlapCheckAdd!.CreateDelegate<Action<int, int>>(J.DynamicTree);
        _treeFilter = TreePairFilter;
        J.DynamicTree.Filter = _treeFilter;
    }

    /// <summary>Whether the tree leaves out pairs of layers that do not meet (false where the library does not allow it).</summary>
    internal bool KeepsLayerPairsOut => _treeFilter is not null && J.DynamicTree.Filter == _treeFilter;

    // Run by the tree, on worker threads too: it only reads.
    private bool TreePairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!JWorld.DefaultDynamicTreeFilter(a, b)) return false;
        var ca = ColliderShape.Of(a);
        var cb = ColliderShape.Of(b);
        return ca is null || cb is null || LayersCollide(ca.Object.Layer, cb.Object.Layer);
    }

    /// <summary>A collider went to another layer: before the next step the tree looks for what it overlaps again.</summary>
    private void LayerMoved(Collider c)
    {
        if (_treeFilter is not null && !c.LayerMovedPending)
        {
            c.LayerMovedPending = true;
            _layerMoved.Add(c);
        }
    }

    /// <summary>Hands the tree the pairs a layer change let in, just before the simulation steps.</summary>
    private void RefreshLayerPairs()
    {
        if (_treeFilter is null) return;
        var tree = J.DynamicTree;
        if (_layersTurnedOn)
        {
            _layersTurnedOn = false;
            _layerMoved.ForEach(c => c.LayerMovedPending = false);
            _layerMoved.Clear();
            if (tree.Proxies.Count > 0) tree.Filter = _treeFilter; // the tree builds its list of pairs afresh
            return;
        }
        if (_layerMoved.Count == 0) return;
        var proxies = tree.Proxies;
        foreach (var c in _layerMoved)
        {
            c.LayerMovedPending = false;
            foreach (var shape in c.Shapes)
            {
                // Adds what overlaps it now and is not listed yet; the pairs already listed stay as they are.
                if (proxies.Contains(shape)) _overlapCheckAdd!(tree.Root, ((IDynamicTreeProxy)shape).NodePtr);
            }
        }
        _layerMoved.Clear();
    }
}
