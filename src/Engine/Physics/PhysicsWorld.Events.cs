using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Quillon.Orvane.Engine;

public sealed partial class PhysicsWorld
{
    private struct ContactRecord
    {
        public Collider A, B;
        public int Count;
        public Vector3 A0, A1, A2, A3;   // the contact points on A's surface
        public Vector3 B0, B1, B2, B3;   // and on B's
        public Vector3 Normal;           // from A towards B
        public Vector3 RelativeVelocity; // of B relative to A at the first point
        public long Order;               // the pair's key, then its shapes', then when it was found: the order collisions are told in
        public ulong ShapeLow, ShapeHigh; // one collider pair touches with several shapes at once (a ball on two of the ground's triangles)
        public int Sequence;

        /// <summary>Where the receiver struck the other collider: the point on the other's surface.</summary>
        public readonly Vector3 PointOn(bool onB, int i) => onB
            ? i switch { 0 => B0, 1 => B1, 2 => B2, _ => B3 }
            : i switch { 0 => A0, 1 => A1, 2 => A2, _ => A3 };

        public void Add(Vector3 onA, Vector3 onB)
        {
            switch (Count)
            {
                case 0: A0 = onA; B0 = onB; break;
                case 1: A1 = onA; B1 = onB; break;
                case 2: A2 = onA; B2 = onB; break;
                default: A3 = onA; B3 = onB; break;
            }
            Count++;
        }
    }

    private readonly struct TriggerPair(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
    }

    private enum TriggerPhase { Enter, Stay, Exit }

    private readonly record struct TriggerEvent(long Key, TriggerPhase Phase, Collider A, Collider B);

    // A comparison, not a comparer: sorting with a comparer makes a new delegate on every call.
    private static readonly Comparison<TriggerEvent> TriggerEventOrder = static (x, y) => x.Key.CompareTo(y.Key);

    private readonly List<ContactRecord> _contacts = new();
    private int _contactSequence;

    // Collisions are told in the order of their colliders, not in the order the engine's threads found them,
    // so that two shells striking in one step do their damage in the same order on any machine.
    private static readonly Comparison<ContactRecord> ContactOrder = static (x, y) =>
        x.Order != y.Order ? x.Order.CompareTo(y.Order)
        : x.ShapeLow != y.ShapeLow ? x.ShapeLow.CompareTo(y.ShapeLow)
        : x.ShapeHigh != y.ShapeHigh ? x.ShapeHigh.CompareTo(y.ShapeHigh)
        : x.Sequence.CompareTo(y.Sequence);
    private readonly Collision _collision = new();
    private Dictionary<long, TriggerPair> _pairsNow = new();
    private Dictionary<long, TriggerPair> _pairsPrev = new();
    private HashSet<long> _sleptNow = new();   // pairs whose bodies all rest after this step
    private HashSet<long> _sleptPrev = new();  // and after the last one
    private readonly List<TriggerEvent> _triggerEvents = new();
    private readonly Lock _triggerLock = new();

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Narrow phase, possibly on several threads: a trigger overlaps another collider.</summary>
    internal void RecordTriggerPair(Collider a, Collider b)
    {
        long key = PairKey(a, b);
        lock (_triggerLock)
        {
            if (a.Id > b.Id) (a, b) = (b, a);
            _pairsNow.TryAdd(key, new TriggerPair(a, b));
        }
    }

    private void ForgetTriggerPairs(Collider c)
    {
        // A collider that leaves the simulation ends its overlaps without an exit call.
        RemovePairsWith(_pairsNow, c);
        RemovePairsWith(_pairsPrev, c);
    }

    private void RemovePairsWith(Dictionary<long, TriggerPair> pairs, Collider c)
    {
        if (pairs.Count == 0) return;
        _removeKeys.Clear();
        foreach (var kv in pairs) { if (kv.Value.A == c || kv.Value.B == c) _removeKeys.Add(kv.Key); }
        foreach (long k in _removeKeys) pairs.Remove(k);
        _removeKeys.Clear();
    }

    private readonly List<long> _removeKeys = new();

    /// <summary>
    /// Compares this step's overlaps with the last step's. Pairs whose bodies all sleep are not tested and
    /// carry on, and so do they for the step in which one of them wakes, which does not test them yet either.
    /// </summary>
    private void UpdateTriggers()
    {
        _triggerEvents.Clear();
        foreach (var kv in _pairsPrev)
        {
            if (_pairsNow.ContainsKey(kv.Key)) continue;
            var p = kv.Value;
            if (p.A.Registered && p.B.Registered && (p.A.IsTrigger || p.B.IsTrigger) && (_sleptPrev.Contains(kv.Key) || Resting(p.A) && Resting(p.B)))
                _pairsNow.Add(kv.Key, p);
            else
                _triggerEvents.Add(new TriggerEvent(kv.Key, TriggerPhase.Exit, p.A, p.B));
        }
        _sleptNow.Clear();
        foreach (var kv in _pairsNow)
        {
            var phase = _pairsPrev.ContainsKey(kv.Key) ? TriggerPhase.Stay : TriggerPhase.Enter;
            _triggerEvents.Add(new TriggerEvent(kv.Key, phase, kv.Value.A, kv.Value.B));
            if (Resting(kv.Value.A) && Resting(kv.Value.B)) _sleptNow.Add(kv.Key);
        }
        _triggerEvents.Sort(TriggerEventOrder);
        (_pairsPrev, _pairsNow) = (_pairsNow, _pairsPrev);
        _pairsNow.Clear();
        (_sleptPrev, _sleptNow) = (_sleptNow, _sleptPrev);
    }

    private static bool Resting(Collider c)
    {
        JBody? body = c.AttachedRigidbodyRaw?.Body ?? c.StaticBody;
        return body is not null && !body.IsActive;
    }

    private void DeliverTriggers()
    {
        for (int i = 0; i < _triggerEvents.Count; i++)
        {
            var e = _triggerEvents[i];
            DeliverTrigger(e.Phase, e.A, e.B);
            DeliverTrigger(e.Phase, e.B, e.A);
        }
        _triggerEvents.Clear();
    }

    private void DeliverTrigger(TriggerPhase phase, Collider self, Collider other)
    {
        if (!self.Exists) return;
        DeliverTriggerTo(self.Object, phase, other);
        var rb = self.AttachedRigidbodyRaw;
        if (rb is not null && rb.Object != self.Object) DeliverTriggerTo(rb.Object, phase, other);
    }

    private void DeliverTriggerTo(SceneObject o, TriggerPhase phase, Collider other)
    {
        if (!o.Exists || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed || c.IsDestroyPending) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter when c is ITriggerEnterHandler h: h.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay when c is ITriggerStayHandler h: h.OnTriggerStay(other); break;
                    case TriggerPhase.Exit when c is ITriggerExitHandler h: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                World.Log.Error($"Trigger {phase.ToString().ToLowerInvariant()} of {c} failed: {ex}");
            }
        }
    }

    /// <summary>
    /// Contacts closer than this count as touching. The engine makes contacts ahead of time for fast bodies
    /// (a shell a couple of metres short of a plate); those only become a collision once they touch.
    /// </summary>
    private const float TouchTolerance = 0.05f;

    // Kept by key: the engine pools its arbiters, so an old reference may already serve another pair.
    private readonly record struct Approach(ulong Key1, ulong Key2, Collider A, Collider B);

    private readonly List<Approach> _approaching = new();

    /// <summary>A new contact between two colliders (main thread, inside the step): set its material, and record it once it touches.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if (!_shapeColliders.TryGetValue(cd.Key.Key1, out var a) || !_shapeColliders.TryGetValue(cd.Key.Key2, out var b)) return;
        cd.Friction = 0.5f * (a.Friction + b.Friction);
        cd.Restitution = 0.5f * (a.Bounciness + b.Bounciness);
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref var contact = ref ContactAt(ref cd, k);
            if ((contact.Flag & ContactData.Contact.Flags.NewContact) == 0) continue;
            // The contact was made with the bodies' bounce; redo it with the colliders'.
            ref var d1 = ref cd.Body1.Data;
            ref var d2 = ref cd.Body2.Data;
            var relative = d2.Velocity + JVector.Cross(d2.AngularVelocity, contact.RelativePosition2)
                           - (d1.Velocity + JVector.Cross(d1.AngularVelocity, contact.RelativePosition1));
            float approach = JVector.Dot(relative, contact.Normal);
            contact.Bias = approach < -1f ? -cd.Restitution * approach : 0f;
        }
        if (!Record_If_Touching(arbiter, a, b)) _approaching.Add(new Approach(cd.Key.Key1, cd.Key.Key2, a, b));
    }

    /// <summary>After each sub-step: contacts made ahead of time that now touch become collisions; those that parted are forgotten.</summary>
    private void Settle_Approaching()
    {
        for (int i = _approaching.Count - 1; i >= 0; i--)
        {
            var ap = _approaching[i];
            if (!ap.A.Exists || !ap.B.Exists || !J.GetArbiter(ap.Key1, ap.Key2, out var arbiter) || arbiter.Handle.IsZero ||
                Record_If_Touching(arbiter, ap.A, ap.B))
                _approaching.RemoveAt(i);
        }
    }

    private bool Record_If_Touching(Arbiter arbiter, Collider a, Collider b)
    {
        ref var cd = ref arbiter.Handle.Data;
        ref var d1 = ref cd.Body1.Data;
        ref var d2 = ref cd.Body2.Data;
        ulong k1 = cd.Key.Key1, k2 = cd.Key.Key2;
        var record = new ContactRecord
        {
            A = a, B = b, Order = PairKey(a, b), ShapeLow = Math.Min(k1, k2), ShapeHigh = Math.Max(k1, k2), Sequence = _contactSequence++,
        };
        bool touching = false;
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref var contact = ref ContactAt(ref cd, k);
            var p1 = d1.Position + contact.RelativePosition1;
            var p2 = d2.Position + contact.RelativePosition2;
            var n = contact.Normal;
            // Touching: close enough, or the solver has already pushed the two apart.
            if (JVector.Dot(p2 - p1, n) > TouchTolerance && !(contact.Impulse > 0f)) continue;
            touching = true;
            if (record.Count == 0)
            {
                record.Normal = n;
                record.RelativeVelocity = d2.Velocity + JVector.Cross(d2.AngularVelocity, contact.RelativePosition2)
                                          - (d1.Velocity + JVector.Cross(d1.AngularVelocity, contact.RelativePosition1));
            }
            record.Add(p1, p2);
        }
        if (touching) _contacts.Add(record);
        return touching;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        if (k == 0) return ref cd.Contact0;
        if (k == 1) return ref cd.Contact1;
        if (k == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    private void DeliverContacts()
    {
        if (_contacts.Count > 1) _contacts.Sort(ContactOrder);
        _contactSequence = 0;
        for (int i = 0; i < _contacts.Count; i++)
        {
            var r = _contacts[i];
            // Each side hears of the other, with normals pointing towards itself.
            DeliverCollision(r.A, r.B, in r, onB: true, -r.Normal, r.RelativeVelocity);
            DeliverCollision(r.B, r.A, in r, onB: false, r.Normal, -r.RelativeVelocity);
        }
        _contacts.Clear();
    }

    private void DeliverCollision(Collider self, Collider other, in ContactRecord r, bool onB, Vector3 normal, Vector3 relativeVelocity)
    {
        if (!self.Exists || !other.Exists) return;
        DeliverCollisionTo(self.Object, other, in r, onB, normal, relativeVelocity);
        var rb = self.AttachedRigidbodyRaw;
        if (rb is not null && rb.Object != self.Object) DeliverCollisionTo(rb.Object, other, in r, onB, normal, relativeVelocity);
    }

    private void DeliverCollisionTo(SceneObject o, Collider other, in ContactRecord r, bool onB, Vector3 normal, Vector3 relativeVelocity)
    {
        if (!o.Exists || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ICollisionEnterHandler h || c.Destroyed || c.IsDestroyPending) continue;
            _collision.Set(other, relativeVelocity);
            for (int k = 0; k < r.Count; k++) _collision.AddContact(r.PointOn(onB, k), normal);
            try
            {
                h.OnCollisionEnter(_collision);
            }
            catch (Exception ex)
            {
                World.Log.Error($"Collision enter of {c} failed: {ex}");
            }
        }
    }
}
