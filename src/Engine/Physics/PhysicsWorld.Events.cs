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
        public Vector3 P0, P1, P2, P3;
        public Vector3 Normal;           // from A towards B
        public Vector3 RelativeVelocity; // of B relative to A at the first point

        public readonly Vector3 Point(int i) => i switch { 0 => P0, 1 => P1, 2 => P2, _ => P3 };

        public void Add(Vector3 p)
        {
            switch (Count)
            {
                case 0: P0 = p; break;
                case 1: P1 = p; break;
                case 2: P2 = p; break;
                default: P3 = p; break;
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

    private sealed class TriggerEventOrder : IComparer<TriggerEvent>
    {
        public static readonly TriggerEventOrder Instance = new();
        public int Compare(TriggerEvent x, TriggerEvent y) => x.Key.CompareTo(y.Key);
    }

    private readonly List<ContactRecord> _contacts = new();
    private readonly Collision _collision = new();
    private Dictionary<long, TriggerPair> _pairsNow = new();
    private Dictionary<long, TriggerPair> _pairsPrev = new();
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

    /// <summary>Compares this step's overlaps with the last step's; pairs whose bodies all sleep are not tested and carry on.</summary>
    private void UpdateTriggers()
    {
        _triggerEvents.Clear();
        foreach (var kv in _pairsPrev)
        {
            if (_pairsNow.ContainsKey(kv.Key)) continue;
            var p = kv.Value;
            if (p.A.Registered && p.B.Registered && (p.A.IsTrigger || p.B.IsTrigger) && Resting(p.A) && Resting(p.B))
                _pairsNow.Add(kv.Key, p);
            else
                _triggerEvents.Add(new TriggerEvent(kv.Key, TriggerPhase.Exit, p.A, p.B));
        }
        foreach (var kv in _pairsNow)
        {
            var phase = _pairsPrev.ContainsKey(kv.Key) ? TriggerPhase.Stay : TriggerPhase.Enter;
            _triggerEvents.Add(new TriggerEvent(kv.Key, phase, kv.Value.A, kv.Value.B));
        }
        _triggerEvents.Sort(TriggerEventOrder.Instance);
        (_pairsPrev, _pairsNow) = (_pairsNow, _pairsPrev);
        _pairsNow.Clear();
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

    /// <summary>A new contact between two colliders (main thread, inside the step): record it, set its material.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        if (!_shapeColliders.TryGetValue(cd.Key.Key1, out var a) || !_shapeColliders.TryGetValue(cd.Key.Key2, out var b)) return;
        cd.Friction = 0.5f * (a.Friction + b.Friction);
        cd.Restitution = 0.5f * (a.Bounciness + b.Bounciness);
        ref var d1 = ref cd.Body1.Data;
        ref var d2 = ref cd.Body2.Data;
        var record = new ContactRecord { A = a, B = b };
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref var contact = ref ContactAt(ref cd, k);
            var p1 = d1.Position + contact.RelativePosition1;
            var p2 = d2.Position + contact.RelativePosition2;
            var n = contact.Normal;
            var relative = d2.Velocity + JVector.Cross(d2.AngularVelocity, contact.RelativePosition2)
                           - (d1.Velocity + JVector.Cross(d1.AngularVelocity, contact.RelativePosition1));
            if ((contact.Flag & ContactData.Contact.Flags.NewContact) != 0)
            {
                // The contact was made with the bodies' bounce; redo it with the colliders'.
                float approach = JVector.Dot(relative, n);
                contact.Bias = approach < -1f ? -cd.Restitution * approach : 0f;
            }
            if (record.Count == 0)
            {
                record.Normal = n;
                record.RelativeVelocity = relative;
            }
            record.Add((p1 + p2) * 0.5f);
        }
        if (record.Count > 0) _contacts.Add(record);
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
        for (int i = 0; i < _contacts.Count; i++)
        {
            var r = _contacts[i];
            // Each side hears of the other, with normals pointing towards itself.
            DeliverCollision(r.A, r.B, in r, -r.Normal, r.RelativeVelocity);
            DeliverCollision(r.B, r.A, in r, r.Normal, -r.RelativeVelocity);
        }
        _contacts.Clear();
    }

    private void DeliverCollision(Collider self, Collider other, in ContactRecord r, Vector3 normal, Vector3 relativeVelocity)
    {
        if (!self.Exists || !other.Exists) return;
        DeliverCollisionTo(self.Object, other, in r, normal, relativeVelocity);
        var rb = self.AttachedRigidbodyRaw;
        if (rb is not null && rb.Object != self.Object) DeliverCollisionTo(rb.Object, other, in r, normal, relativeVelocity);
    }

    private void DeliverCollisionTo(SceneObject o, Collider other, in ContactRecord r, Vector3 normal, Vector3 relativeVelocity)
    {
        if (!o.Exists || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ICollisionEnterHandler h || c.Destroyed || c.IsDestroyPending) continue;
            _collision.Set(other, relativeVelocity);
            for (int k = 0; k < r.Count; k++) _collision.AddContact(r.Point(k), normal);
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
