using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A kept tree (a reusable template's shell, effect or tank, put away until its template is instantiated again)
/// keeps its bodies, shapes and hinges in the simulation instead of having them made anew at every use: while
/// kept a body has no shapes (nothing hits it, no ray or overlap finds it), its hinges are switched off, it is
/// out of the world's body list (steps, checksums and counts never see it), and it sleeps, still and weightless;
/// handed out again it is put where its object is, at rest, with the same shapes and hinges, set up and
/// numbered as new ones would be, so that it plays exactly as a new one.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The reusable template's tree a part belongs to when that tree is being removed, and so kept (its parts are
    /// disabled when it is marked for removal; at the end of the frame it is put away, or removed for good if its
    /// template keeps enough already, and then its kept bodies leave the simulation).
    /// </summary>
    private static SceneObject? KeptTreeOf(Component? c)
    {
        if (c is null) return null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var o = t.Object;
            if (o.Kept is { InStore: false }) return o.IsDestroyPending ? o : null;
        }
        return null;
    }

    private static bool Keeping(Component? c) => KeptTreeOf(c) is not null;

    /// <summary>The number the next collider to join takes (a spare built ahead gives its numbers back).</summary>
    internal int NextColliderId
    {
        get => _nextColliderId;
        set => _nextColliderId = value;
    }

    private readonly List<Rigidbody> _asideBodies = new();
    private readonly List<Collider> _asideColliders = new();
    private readonly List<HingeJoint> _asideJoints = new();

    /// <summary>
    /// The bodies, shapes and hinges of a tree just made are made in the simulation now, and nothing else: whatever
    /// else waits to be built is built when it would have been (a spare tank made while a level loads, kept at once).
    /// </summary>
    internal void BuildNow(SceneObject root)
    {
        if (_stepping) return;
        var tree = root.Transform;
        bool dirty = _dirty;
        SetAside(_pendingBodies, _asideBodies, tree);
        SetAside(_pendingColliders, _asideColliders, tree);
        SetAside(_pendingJoints, _asideJoints, tree);
        _dirty = true;
        Flush();
        // What of the tree is still waiting (a hinge whose bodies could not be built) waits after the others.
        Restore(_pendingBodies, _asideBodies);
        Restore(_pendingColliders, _asideColliders);
        Restore(_pendingJoints, _asideJoints);
        _dirty = dirty || _pendingBodies.Count > 0 || _pendingColliders.Count > 0 || _pendingJoints.Count > 0;
    }

    private static void SetAside<T>(List<T> pending, List<T> aside, Transform tree) where T : Component
    {
        aside.Clear();
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.Transform.IsChildOf(tree)) pending[kept++] = c;
            else aside.Add(c);
        }
        pending.RemoveRange(kept, pending.Count - kept);
    }

    private static void Restore<T>(List<T> pending, List<T> aside)
    {
        aside.AddRange(pending);
        pending.Clear();
        pending.AddRange(aside);
        aside.Clear();
    }

    /// <summary>
    /// The body leaves play but not the simulation: shapes off (with their contacts), still and weightless; once the
    /// rest of its tree is kept too, it is put to sleep (it costs the step nothing then).
    /// </summary>
    private void KeepBody(Rigidbody rb, JBody body)
    {
        foreach (var c in rb.Colliders) SpareShapes(c, body);
        TakeOutOfPlay(body);
        rb.KeptBody = body;
        _toSleep.Add(body);
    }

    private readonly List<JBody> _toSleep = new();

    /// <summary>
    /// Bodies kept since the last step go to sleep with their hinged bodies, once every body of their group is kept:
    /// a group still holding a body in play (it should not) is left awake.
    /// </summary>
    private void SleepKept()
    {
        if (_toSleep.Count == 0) return;
        foreach (var body in _toSleep)
        {
            if (!body.IsValid || !Library.Supported || !OutOfPlay(body)) continue;
            var island = body.Island;
            bool allOut = true;
            foreach (var other in island.Bodies) allOut &= OutOfPlay(other);
            if (allOut) J.ForceSleepIsland(island);
        }
        _toSleep.Clear();
    }

    /// <summary>
    /// A collider's shapes come off its body (if still on it) and wait on the collider to be placed again, on this body
    /// or another, instead of being made anew: when its tree is kept, when it moves to another body (a turret thrown
    /// off), when its body's shapes are rebuilt. Shapes of a geometry that has changed since are dropped.
    /// </summary>
    private void SpareShapes(Collider c, JBody? body)
    {
        if (c.Shapes.Count == 0) return; // none on a body: what waits already stays
        var spare = c.KeptShapes ??= new List<RigidBodyShape>(c.Shapes.Count);
        spare.Clear();
        foreach (var s in c.Shapes)
        {
            _shapeColliders.Remove(s.ShapeId);
            if (body is not null && s.RigidBody == body) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (s.RigidBody is null && !c.ShapeStale) spare.Add(s);
        }
        c.Shapes.Clear();
    }

    /// <summary>The kept body of a body coming back, awake and ready to be set up as a new one; none if it has to be made anew.</summary>
    private JBody? TakeKeptBody(Rigidbody rb)
    {
        var body = rb.KeptBody;
        if (body is null) return null;
        rb.KeptBody = null;
        if (!body.IsValid) return null;
        if (body.Shapes.Count > 0 || !body.IsActive && !WakeNow(body))
        {
            J.Remove(body);
            return null;
        }
        Still(body);
        return body;
    }

    /// <summary>
    /// Wakes a kept body's group at once, as the step would at its start for a body woken now, but before the step
    /// looks for contacts: a body handed out asleep would miss its first step's contacts with sleeping and static
    /// bodies (the library skips pairs that both sleep), which a new body, awake from the start, does not. False if
    /// this version of the library cannot be woken so (the body is then made anew).
    /// </summary>
    private bool WakeNow(JBody body)
    {
        if (!Library.Supported) return false;
        var island = body.Island;
        foreach (var b in island.Bodies)
        {
            // Kept bodies have no contacts and no shapes; one that has is left to the library.
            if (b.Contacts.Count > 0 || b.Shapes.Count > 0) return false;
        }
        foreach (var b in island.Bodies)
        {
            ref var data = ref b.Data;
            if (data.IsActive || data.MotionType == MotionType.Static) continue;
            data.IsActive = true;
            Library.SleepTime(b) = 0f;
            Library.BodyData(J).MoveToActive(b.Handle);
            Library.Bodies(J).MoveToActive(b);
            foreach (var c in b.Constraints)
            {
                if (c.IsSmallConstraint) Library.SmallConstraints(J).MoveToActive(c.SmallHandle);
                else Library.Constraints(J).MoveToActive(c.Handle);
            }
        }
        Library.Islands(J).MoveToActive(island);
        Library.MarkedAsActive(island) = true;
        Library.NeedsUpdate(island) = false;
        return true;
    }

    /// <summary>The library's own bookkeeping of what is awake, reached for <see cref="WakeNow"/>.</summary>
    internal static class Library
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memRigidBodies")]
        public static extern ref PartitionedBuffer<RigidBodyData> BodyData(JWorld world);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bodies")]
        public static extern ref PartitionedSet<JBody> Bodies(JWorld world);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
        public static extern ref PartitionedSet<Island> Islands(JWorld world);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memConstraints")]
        public static extern ref PartitionedBuffer<ConstraintData> Constraints(JWorld world);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memSmallConstraints")]
        public static extern ref PartitionedBuffer<SmallConstraintData> SmallConstraints(JWorld world);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memContacts")]
        public static extern ref PartitionedBuffer<ContactData> Contacts(JWorld world);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
        public static extern ref HashSet<Arbiter> ContactSet(JBody body);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
        public static extern ref List<JBody> Connections(JBody body);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
        public static extern ref HashSet<JBody> IslandBodies(Island island);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
        public static extern ref float SleepTime(JBody body);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
        public static extern ref bool MarkedAsActive(Island island);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "NeedsUpdate")]
        public static extern ref bool NeedsUpdate(Island island);

        /// <summary>Whether this version of the library has them (the engine's tests say so if an upgrade moved them).</summary>
        public static bool Supported { get; } = Probe();

        private static bool Probe()
        {
            try
            {
                using var world = new JWorld();
                var body = world.CreateRigidBody();
                _ = BodyData(world);
                _ = Bodies(world);
                _ = Islands(world);
                _ = Constraints(world);
                _ = SmallConstraints(world);
                _ = Contacts(world);
                _ = ContactSet(body);
                _ = Connections(body);
                _ = IslandBodies(body.Island);
                _ = SleepTime(body);
                _ = MarkedAsActive(body.Island);
                _ = NeedsUpdate(body.Island);
                return true;
            }
            catch (MissingMemberException)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// No motion, and none to come: the step works out a body's next change of speed (gravity, forces) at its end,
    /// so a body kept or handed out between steps would carry the last one into its next step; a new body has none.
    /// </summary>
    /// <summary>A waiting body out of play: no shapes (nothing meets it), no sweeping, no gravity, still.</summary>
    private void TakeOutOfPlay(JBody body)
    {
        // Every shape goes, also those of colliders the body no longer lists: they would still collide.
        while (body.Shapes.Count > 0)
        {
            var s = body.Shapes[^1];
            _shapeColliders.Remove(s.ShapeId);
            body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        body.EnableCcd = false;
        body.AffectedByGravity = false;
        Still(body);
    }

    private static void Still(JBody body)
    {
        ref var data = ref body.Data;
        data.Velocity = JVector.Zero;
        data.AngularVelocity = JVector.Zero;
        data.DeltaVelocity = JVector.Zero;
        data.DeltaAngularVelocity = JVector.Zero;
        body.Force = JVector.Zero;
        body.Torque = JVector.Zero;
    }

    /// <summary>
    /// The collider's spare shape, if it still fits the collider as it is now: the same geometry, and the same scale
    /// (a box takes its new size in place: a bumper that grows with speed was kept at the size of its last speed).
    /// </summary>
    private static ColliderShape? TakeKeptShape(Collider c)
    {
        var kept = c.KeptShapes;
        if (kept is null || kept.Count == 0) return null;
        var shape = kept.Count == 1 && kept[0] is ColliderShape s && s.RigidBody is null ? s : null;
        kept.Clear();
        if (shape is null || !Rescaled(c, out var scale)) return shape;
        if (c is not BoxCollider box || shape.OriginalShape is not BoxShape inner) return null;
        inner.Size = box.ScaledSize(scale);
        c.ShapeScale = scale;
        return shape;
    }

    /// <summary>
    /// A kept shape placed in its body's frame, as a new one made there would be, and numbered as one: contacts
    /// are solved in the order of their shapes' numbers, and which of two shapes is the first of a contact
    /// follows them too, so a shape used again with its old number would play differently from a new one.
    /// </summary>
    private static ColliderShape? Placed(ColliderShape? kept, JVector translation, JMatrix rotation)
    {
        if (kept is null) return null;
        kept.Translation = translation;
        kept.Transformation = rotation;
        Unsafe.AsRef(in kept.ShapeId) = Jitter2.World.RequestId();
        return kept;
    }

    /// <summary>A kept tree is removed for good: its body waits for the next new body.</summary>
    internal void DropKept(Rigidbody rb)
    {
        var body = rb.KeptBody;
        rb.KeptBody = null;
        if (body is not null && body.IsValid) SpareBody(body);
    }

    private bool OutOfPlay(JBody body) => body.Tag == this || body.Tag is Rigidbody rb && rb.KeptBody == body;

    // Bodies waiting for new ones, at most; more leave the simulation.
    private const int MaxSpareBodies = 256;

    private readonly Stack<JBody> _spareBodies = new();

    /// <summary>
    /// A body removed for good waits, asleep and shapeless, to serve the next new body (a turret thrown off at a
    /// tank's death, a broken crate's planks) instead of leaving the simulation: the library makes nothing for it then.
    /// </summary>
    private void SpareBody(JBody body)
    {
        if (_spareBodies.Count >= MaxSpareBodies || body.Constraints.Count > 0 || !Library.Supported)
        {
            ForgetShapes(body);
            J.Remove(body);
            return;
        }
        TakeOutOfPlay(body);
        body.Tag = this;
        _spareBodies.Push(body);
        _toSleep.Add(body);
    }

    /// <summary>A spare body, awake and still, for a new body; none if there is none to be had.</summary>
    private JBody? TakeSpareBody()
    {
        while (_spareBodies.TryPop(out var body))
        {
            if (!body.IsValid) continue;
            if (body.Shapes.Count == 0 && (body.IsActive || WakeNow(body)))
            {
                Still(body);
                return body;
            }
            J.Remove(body);
        }
        return null;
    }

    // ------------------------------------------------------------------ hinges

    /// <summary>A hinge inside a kept tree is switched off, not removed: its bodies are kept with it.</summary>
    private static bool KeepsHinge(HingeJoint j) =>
        KeptTreeOf(j) is { } tree && KeptTreeOf(j.Owner) == tree && (j.BuiltConnected is null || KeptTreeOf(j.BuiltConnected) == tree);

    private static void KeepHinge(HingeJoint j)
    {
        j.KeptSocket = j.Socket;
        j.KeptAngle = j.AngleConstraint;
        j.KeptServo = j.Servo;
        j.KeptMotor = j.MotorConstraint;
        j.KeptLimiter = j.Limiter;
        foreach (var c in KeptConstraints(j)) { if (c.IsValid) c.IsEnabled = false; }
    }

    /// <summary>
    /// The kept hinge's constraints back between <paramref name="b1"/> and <paramref name="b2"/>, cleared to the
    /// state a new constraint starts in; false (and the kept ones removed) if they join other bodies now.
    /// </summary>
    private bool TakeKeptHinge(HingeJoint j, JBody b1, JBody b2)
    {
        bool fits = true;
        foreach (var c in KeptConstraints(j)) fits &= c.IsValid && c.Body1 == b1 && c.Body2 == b2;
        if (!fits)
        {
            DropKept(j);
            return false;
        }
        foreach (var c in KeptConstraints(j))
        {
            ClearData(c);
            // Numbered as a new one, in the order new ones are made: constraints are solved in that order.
            c.Handle.Data.ConstraintId = Jitter2.World.RequestId();
            c.IsEnabled = true;
        }
        j.Socket = j.KeptSocket;
        j.AngleConstraint = j.KeptAngle;
        j.Servo = j.KeptServo;
        j.MotorConstraint = j.KeptMotor;
        j.Limiter = j.KeptLimiter;
        ForgetKept(j);
        return true;
    }

    internal void DropKept(HingeJoint j)
    {
        foreach (var c in KeptConstraints(j)) RemoveConstraint(c);
        ForgetKept(j);
    }

    private static void ForgetKept(HingeJoint j)
    {
        j.KeptSocket = null;
        j.KeptAngle = null;
        j.KeptServo = null;
        j.KeptMotor = null;
        j.KeptLimiter = null;
    }

    private static KeptConstraintList KeptConstraints(HingeJoint j) => new(j);

    /// <summary>The five constraints of a kept hinge, without a list made for them.</summary>
    private readonly struct KeptConstraintList(HingeJoint j)
    {
        public Enumerator GetEnumerator() => new(j);

        public struct Enumerator(HingeJoint j)
        {
            private int _i = -1;

            public Constraint Current { get; private set; } = null!;

            public bool MoveNext()
            {
                while (++_i < 5)
                {
                    Constraint? c = _i switch
                    {
                        0 => j.KeptSocket,
                        1 => j.KeptAngle,
                        2 => j.KeptServo,
                        3 => j.KeptMotor,
                        _ => j.KeptLimiter,
                    };
                    if (c is null) continue;
                    Current = c;
                    return true;
                }
                return false;
            }
        }
    }

    /// <summary>
    /// Everything of a constraint's data after its bodies and solver entry is zeroed, as the engine's memory is for
    /// a new constraint: no impulse to warm-start from, nothing of the last use left.
    /// </summary>
    private static void ClearData(Constraint c)
    {
        ref var data = ref c.Handle.Data;
        ref byte start = ref Unsafe.As<ConstraintData, byte>(ref data);
        ref byte bodies = ref Unsafe.As<JHandle<RigidBodyData>, byte>(ref data.Body2);
        int header = (int)Unsafe.ByteOffset(ref start, ref bodies) + Unsafe.SizeOf<JHandle<RigidBodyData>>();
        int size = c.IsSmallConstraint ? Unsafe.SizeOf<SmallConstraintData>() : Unsafe.SizeOf<ConstraintData>();
        Unsafe.InitBlockUnaligned(ref Unsafe.Add(ref start, header), 0, (uint)(size - header));
    }
}
