using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Quillon.Orvane.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Steps between two passes that put the simulation's arrays back in the order it solves them (0: never).
    /// </summary>
    public int LayoutInterval { get; set; } = 25;

    /// <summary>Passes that put the arrays back in solve order, since the world was made.</summary>
    public int LayoutPasses { get; private set; }

    private int _stepsSinceLayout;
    private readonly List<JBody> _layoutBodies = new();
    private readonly List<Constraint> _layoutConstraints = new();
    private readonly List<Constraint> _layoutSmall = new();
    private readonly List<Arbiter> _layoutContacts = new();

    /// <summary>
    /// The library keeps bodies, contacts and constraints in arrays and solves them island by island (a tank and
    /// whatever touches it). Bodies falling asleep and waking, contacts coming and going and tanks built and put
    /// away swap elements about, so after a while one tank's data lies all over each array and every solver pass
    /// of a large battle jumps across megabytes. Every so often the awake part of each array is laid out again in
    /// the order the solver walks it: island after island, in each its bodies, its constraints by number, its
    /// contacts by key. Only places in memory change: the solver's order is its own (by island, number and key),
    /// so the battle is the same to the bit.
    /// </summary>
    private void KeepInSolveOrder()
    {
        if (LayoutInterval <= 0 || !Library.Supported) return;
        if (++_stepsSinceLayout < LayoutInterval) return;
        _stepsSinceLayout = 0;
        LayOut();
    }

    /// <summary>One pass: the awake part of each array in solve order.</summary>
    internal void LayOut()
    {
        if (!Library.Supported) return;
        LayoutPasses++;

        var bodyData = Library.BodyData(J);
        var constraints = Library.Constraints(J);
        var small = Library.SmallConstraints(J);
        var contacts = Library.Contacts(J);
        int nextBody = 0, nextConstraint = 0, nextSmall = 0, nextContact = 0;
        var islands = J.Islands;
        for (int i = 0; i < islands.ActiveCount; i++)
        {
            var island = islands[i];
            _layoutBodies.Clear();
            foreach (var b in island.Bodies) _layoutBodies.Add(b);
            _layoutBodies.Sort(ByBodyId);
            foreach (var b in _layoutBodies)
            {
                if (bodyData.IsActive(b.Handle)) Place(bodyData, b.Handle, ref nextBody);
                foreach (var c in b.Constraints)
                {
                    if (FirstInIsland(c.Body1, c.Body2, island) != b) continue; // listed by both its bodies
                    (c.IsSmallConstraint ? _layoutSmall : _layoutConstraints).Add(c);
                }
                foreach (var a in b.Contacts)
                {
                    if (FirstInIsland(a.Body1, a.Body2, island) == b) _layoutContacts.Add(a);
                }
            }
            _layoutConstraints.Sort(ByConstraintId);
            foreach (var c in _layoutConstraints)
            {
                if (constraints.IsActive(c.Handle)) Place(constraints, c.Handle, ref nextConstraint);
            }
            _layoutSmall.Sort(BySmallConstraintId);
            foreach (var c in _layoutSmall)
            {
                if (small.IsActive(c.SmallHandle)) Place(small, c.SmallHandle, ref nextSmall);
            }
            _layoutContacts.Sort(ByContactKey);
            foreach (var a in _layoutContacts)
            {
                if (contacts.IsActive(a.Handle)) Place(contacts, a.Handle, ref nextContact);
            }
            _layoutConstraints.Clear();
            _layoutSmall.Clear();
            _layoutContacts.Clear();
        }
        _layoutBodies.Clear();
    }

    /// <summary>
    /// Moves an awake element to the next place of its array's laid-out front part. An island woken since the last
    /// step still has its elements in the sleeping part (the step moves them): those are left where they are.
    /// </summary>
    private static void Place<T>(PartitionedBuffer<T> buffer, JHandle<T> handle, ref int next) where T : unmanaged
    {
        int at = buffer.GetIndex(handle);
        if (at < next) return; // already placed (cannot happen for an element listed once)
        if (at != next) buffer.Swap(next, at);
        next++;
    }

    /// <summary>The body of a pair that lists the pair for the island: the first that belongs to it.</summary>
    private static JBody FirstInIsland(JBody a, JBody b, Island island) => a.Island == island ? a : b;

    private static readonly Comparison<JBody> ByBodyId = (a, b) => a.RigidBodyId.CompareTo(b.RigidBodyId);

    private static readonly Comparison<Constraint> ByConstraintId =
        (a, b) => a.Handle.Data.ConstraintId.CompareTo(b.Handle.Data.ConstraintId);

    private static readonly Comparison<Constraint> BySmallConstraintId =
        (a, b) => a.SmallHandle.Data.ConstraintId.CompareTo(b.SmallHandle.Data.ConstraintId);

    private static readonly Comparison<Arbiter> ByContactKey = (a, b) =>
    {
        var ka = a.Handle.Data.Key;
        var kb = b.Handle.Data.Key;
        return ka.Key1 != kb.Key1 ? ka.Key1.CompareTo(kb.Key1) : ka.Key2.CompareTo(kb.Key2);
    };

    // What a new body's bookkeeping holds from the start: a tank's part touches a few of the ground's shapes and
    // another tank at once; a shell or a broken crate's plank is joined to what it touches. A tank's island holds
    // the tank and a few others touching it.
    private const int ContactReserve = 7;
    private const int ConnectionReserve = 8;
    private const int IslandReserve = 96;

    /// <summary>
    /// The library's bookkeeping of a body (its contacts, the bodies it is joined to or touches) starts empty and
    /// grows as contacts come and go: in a battle a set that outgrows what it held before is made again, every few
    /// seconds. A new body starts with room for what a tank's part meets. The order these sets are walked in does
    /// not depend on their room, so the battle is the same.
    /// </summary>
    private static void Reserve(JBody body)
    {
        if (!Library.Supported) return;
        Library.ContactSet(body).EnsureCapacity(ContactReserve);
        if (body.MotionType == MotionType.Static) return;
        var connections = Library.Connections(body);
        if (connections.Capacity < ConnectionReserve) connections.Capacity = ConnectionReserve;
    }

    /// <summary>
    /// A hinged group's island (a tank, once its hinges are built) starts with room for a few tanks: tanks that touch
    /// share one island, and an island that outgrows what it held is made again. Islands split off and merged away go
    /// back to the library's pool with their room and serve the next.
    /// </summary>
    private static void ReserveIsland(JBody body)
    {
        if (!Library.Supported || body.MotionType == MotionType.Static || body.Island is not { } island) return;
        Library.IslandBodies(island).EnsureCapacity(IslandReserve);
    }
}
