using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Quillon.Orvane.Engine;

/// <summary>
/// The world's rigid-body simulation (on Jitter2): bodies, colliders, triggers, hinges, the layer collision
/// matrix and the ray, sweep, line and overlap queries. Created on first use of <see cref="World.Physics"/>.
/// Each physics step: pending changes and hand-moved transforms go to the simulation, it steps (with
/// sub-steps), bodies drive their transforms, then collision and trigger callbacks run.
/// Queries see bodies where the last step left them.
/// </summary>
public sealed partial class PhysicsWorld : WorldModule
{
    public const int AllLayers = -1;

    /// <summary>The layer of triggers that game casts skip (their masks leave this bit out).</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Bodies from which the automatic threading steps on several threads.</summary>
    public const int DefaultMultiThreadedFromBodies = 100;

    // The engine's constraints are tuned for bodies of about this many kilograms; heavier joints get
    // proportionally harder constraints, so a 15 t hull does not sag its 100 kg arms.
    private const float JointReferenceMass = 3f;
    private const float MaxSolverTorque = 1e9f;

    // Limits are end stops: harder still than the joint itself.
    private const float LimitHardening = 0.1f;

    internal readonly JWorld J;
    private readonly uint[] _ignore = new uint[32];
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _staticColliders = new();
    private readonly List<Collider> _childColliders = new();   // on a body from an object below it
    private readonly List<HingeJoint> _joints = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<HingeJoint> _pendingJoints = new();
    private readonly List<Rigidbody> _forceBodies = new();
    private readonly List<Rigidbody> _heldBodies = new();   // with frozen axes
    private readonly List<Rigidbody> _outOfWorld = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<RigidBodyShape> _scratchShapes = new();
    private readonly List<ColliderShape?> _scratchKept = new();   // beside _scratchShapes: a kept shape to place again
    private readonly Dictionary<ulong, Collider> _shapeColliders = new();
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    private bool _dirty;
    private int _nextColliderId = 1;
    private bool _stepping;
    private int _tunedSubSteps;

    internal PhysicsWorld(World world) : base(world)
    {
        J = new JWorld
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 4,
            SolverIterations = (6, 4),
            // The same seed and input replay the same battle: contacts and joints are solved in a fixed order.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        if (world.Options.PhysicsThreads is { } threads) UseThreads(threads);
        SteadyWidening.Install(J.DynamicTree);
        InstallLayerPairs();
        J.BroadPhaseFilter = new LayerFilter(this);
        J.NarrowPhaseFilter = new ContactFilter(this);
        J.PreSubStep += step =>
        {
            HoldBeforeSubStep();
            ApplyPendingForces(step);
        };
        J.PostSubStep += _ =>
        {
            HoldAfterSubStep();
            Settle_Approaching();
        };
        InitQueries();
    }

    /// <summary>World gravity, m/s².</summary>
    public Vector3 Gravity
    {
        get => J.Gravity;
        set => J.Gravity = value;
    }

    /// <summary>Sub-steps per physics step; stiff joints (a heavy hull on sprung arms) need 3 or more.</summary>
    public int SubSteps
    {
        get => J.SubstepCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A physics step has at least one sub-step.");
            J.SubstepCount = value;
        }
    }

    /// <summary>Solver iterations a sub-step runs when no body asks for more.</summary>
    public int SolverIterations { get; set; } = 6;

    /// <summary>
    /// Most solver iterations a sub-step runs whatever the bodies ask (none: the largest request). The solver
    /// has one count for every body, so one body's request is paid by all of them; a scene that knows what its
    /// bodies need sets the ceiling.
    /// </summary>
    public int? MaxSolverIterations { get; set; }

    /// <summary>Iterations after the solve that take away the speed its position correction added.</summary>
    public int RelaxationIterations
    {
        get => _relaxation;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "Relaxation iterations are zero or more.");
            _relaxation = value;
        }
    }

    private int _relaxation = 4;

    public PhysicsThreading Threading
    {
        get => _threading;
        set
        {
            _threading = value;
            _threads = 0;
        }
    }

    private PhysicsThreading _threading = PhysicsThreading.Automatic;

    /// <summary>
    /// Threads that step the simulation when it runs on several, the calling one included. One pool serves
    /// the whole process. The battle is the same on any number of threads: only its speed changes.
    /// </summary>
    public static int WorkerThreads
    {
        get => Jitter2.Parallelization.ThreadPool.Instance.ThreadCount;
        set
        {
            var pool = Jitter2.Parallelization.ThreadPool.Instance;
            if (pool.ThreadCount == value) return;
            // Not while another world steps on the pool: its work would be lost with the old threads.
            if (StepLock is { } gate)
            {
                using (gate.EnterScope()) ChangeThreadCount(pool, value);
            }
            else ChangeThreadCount(pool, value);
        }
    }

    /// <summary>
    /// The pool wakes its old threads once to let them end; a world stepping on one thread meanwhile puts
    /// them back to sleep when its step ends, and they would never end. They are woken until they have.
    /// </summary>
    private static void ChangeThreadCount(Jitter2.Parallelization.ThreadPool pool, int threads)
    {
        using var done = new CancellationTokenSource();
        var nudge = new Thread(() =>
        {
            while (!done.IsCancellationRequested)
            {
                pool.ResumeWorkers();
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "physics thread change" };
        nudge.Start();
        try
        {
            pool.ChangeThreadCount(threads);
        }
        finally
        {
            done.Cancel();
            nudge.Join();
            pool.PauseWorkers();
        }
    }

    internal static readonly Lock? StepLock = typeof(JWorld)
        .GetField("MultiThreadStepLock", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)?.GetValue(null) as Lock;

    /// <summary>Steps on exactly <paramref name="threads"/> threads from now on: one, or that many at any size of world.</summary>
    public void UseThreads(int threads)
    {
        if (threads < 1) throw new ArgumentOutOfRangeException(nameof(threads), threads, "The simulation needs at least one thread.");
        Threading = threads == 1 ? PhysicsThreading.SingleThreaded : PhysicsThreading.MultiThreaded;
        _threads = threads;
        if (threads > 1) WorkerThreads = threads;
    }

    /// <summary>
    /// Threads the automatic threading steps on: a battle's tanks make islands of a few dozen bodies each,
    /// and past about four threads they only wait on each other (and take cores the window and the sound need).
    /// </summary>
    public static int AutomaticThreads { get; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    private int _threads; // asked for by UseThreads; 0 for the automatic choice

    /// <summary>The pool is shared: a world puts its own count back before it steps on it.</summary>
    private void Claim_Threads()
    {
        int wanted = _threads > 1 ? _threads : Threading == PhysicsThreading.Automatic ? AutomaticThreads : 0;
        if (wanted > 1 && WorkerThreads != wanted) WorkerThreads = wanted;
    }

    /// <summary>Let resting bodies sleep (cheaper) — at the price of a replay that differs from run to run.</summary>
    public bool AllowSleeping
    {
        get => J.AllowDeactivation;
        set => J.AllowDeactivation = value;
    }

    /// <summary>With automatic threading: bodies from which stepping uses several threads.</summary>
    public int MultiThreadedFromBodies { get; set; } = DefaultMultiThreadedFromBodies;

    /// <summary>Rigid bodies in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Whether the last step ran on several threads.</summary>
    public bool LastStepMultiThreaded { get; private set; }

    /// <summary>Height below which nothing belongs to the world any more: a body that falls below it is removed.</summary>
    public float Floor { get; set; } = -200f;

    /// <summary>Half the side of the square beyond which a body has left the world (and is removed), metres.</summary>
    public float Extent { get; set; } = 10000f;

    /// <summary>Fastest a body moves in this world, m/s; one that goes faster is stopped (shells have their own bound).</summary>
    public float SpeedLimit { get; set; } = 100f;

    /// <summary>Fastest a body with continuous collision (a shell) moves, m/s.</summary>
    public float FastSpeedLimit { get; set; } = 2000f;

    /// <summary>Fastest a body turns, rad/s; one that turns faster is stopped.</summary>
    public float SpinLimit { get; set; } = 300f;

    /// <summary>Times a body was found sunk into the scene's ground and put back on it, since the world was made.</summary>
    public int BodiesLiftedFromGround { get; private set; }

    /// <summary>Bodies stopped or removed for leaving the world's bounds since the world was made.</summary>
    public int BodiesOutOfBounds { get; private set; }

    /// <summary>Wall time the last step of the simulation took, milliseconds (for benchmarks and the debug view).</summary>
    public double LastStepMilliseconds { get; private set; }

    // ------------------------------------------------------------------ layer matrix

    /// <summary>Sets whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (both ways). Triggers obey it too.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (collide)
        {
            if ((_ignore[a] & (1u << b)) != 0) _layersTurnedOn = true;
            _ignore[a] &= ~(1u << b);
            _ignore[b] &= ~(1u << a);
        }
        else
        {
            _ignore[a] |= 1u << b;
            _ignore[b] |= 1u << a;
        }
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_ignore[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
    }

    internal bool LayersCollide(int a, int b) => (_ignore[a] & (1u << b)) == 0;

    internal static bool InMask(int layer, int mask) => ((mask >> layer) & 1) != 0;

    // ------------------------------------------------------------------ registration (components call these)

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        _bodies.Add(rb);
        QueueBody(rb);
        // Colliders at and below this object may move onto the new body (a turret thrown off its hull).
        QueueSubtreeColliders(rb.Object);
        foreach (var j in _joints) { if (j.ConnectedBody == rb || j.Object == rb.Object) QueueJoint(j); }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        _bodies.Remove(rb);
        _forceBodies.Remove(rb);
        _heldBodies.Remove(rb);
        rb.HeldAxes = MotionAxes.None;
        rb.HasPendingForce = false;
        foreach (var j in _joints) { if (j.Owner == rb || j.BuiltConnected == rb || j.ConnectedBody == rb) { Unbuild(j); QueueJoint(j); } }
        var body = rb.Body;
        if (body is not null)
        {
            rb.Velocity = body.Velocity; // kept for a body that comes back
            rb.AngularVelocity = body.AngularVelocity;
            rb.Body = null;
            if (Keeping(rb)) KeepBody(rb, body);
            else SpareBody(body);
        }
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            c.AttachedRigidbodyRaw = null;
            SpareShapes(c, null);
            _childColliders.Remove(c);
            QueueCollider(c);
        }
        rb.Colliders.Clear();
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if (c.Id == 0) c.Id = _nextColliderId++;
        QueueCollider(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        Detach(c);
        ForgetTriggerPairs(c);
    }

    internal void MarkColliderDirty(Collider c, bool geometry)
    {
        c.GeometryDirty |= geometry;
        QueueCollider(c);
    }

    internal void MarkShapesDirty(Rigidbody rb) => QueueBody(rb, shapes: true);

    internal void AddJoint(HingeJoint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        _joints.Add(j);
        QueueJoint(j);
    }

    internal void RemoveJoint(HingeJoint j)
    {
        if (!j.Registered) return;
        j.Registered = false;
        _joints.Remove(j);
        _pendingJoints.Remove(j);
        j.Pending = false;
        Unbuild(j);
    }

    internal void MarkJointDirty(HingeJoint j)
    {
        Unbuild(j);
        QueueJoint(j);
    }

    internal void QueueForce(Rigidbody rb)
    {
        if (!rb.Registered) return;
        if (!_forceBodies.Contains(rb)) _forceBodies.Add(rb);
        rb.WakeUp();
    }

    private void QueueBody(Rigidbody rb, bool shapes = false)
    {
        rb.ShapesDirty |= shapes;
        _dirty = true;
        if (rb.Pending) return;
        rb.Pending = true;
        _pendingBodies.Add(rb);
    }

    private void QueueCollider(Collider c)
    {
        _dirty = true;
        if (c.Pending) return;
        c.Pending = true;
        _pendingColliders.Add(c);
    }

    private void QueueJoint(HingeJoint j)
    {
        _dirty = true;
        if (j.Pending) return;
        j.Pending = true;
        _pendingJoints.Add(j);
    }

    private void QueueSubtreeColliders(SceneObject o)
    {
        _scratchColliders.Clear();
        o.GetComponentsInChildren(_scratchColliders, includeInactive: false);
        foreach (var c in _scratchColliders) { if (c.Registered) QueueCollider(c); }
        _scratchColliders.Clear();
    }

    // ------------------------------------------------------------------ building the simulation

    /// <summary>Brings new, changed and removed bodies, colliders and hinges into the simulation.</summary>
    internal void Flush()
    {
        if (!_dirty || _stepping) return;
        _dirty = false;
        for (int guard = 0; guard < 8 && (_pendingBodies.Count > 0 || _pendingColliders.Count > 0); guard++)
        {
            for (int i = 0; i < _pendingBodies.Count; i++)
            {
                var rb = _pendingBodies[i];
                if (rb.Registered && rb.Body is null) CreateBody(rb);
            }
            for (int i = 0; i < _pendingColliders.Count; i++)
            {
                var c = _pendingColliders[i];
                c.Pending = false;
                Resolve(c);
            }
            _pendingColliders.Clear();
            for (int i = 0; i < _pendingBodies.Count; i++)
            {
                var rb = _pendingBodies[i];
                rb.Pending = false;
                if (rb.Registered && rb.Body is not null && rb.ShapesDirty) RebuildShapes(rb);
            }
            _pendingBodies.Clear();
        }
        if (_pendingJoints.Count > 0)
        {
            for (int i = _pendingJoints.Count - 1; i >= 0; i--)
            {
                var j = _pendingJoints[i];
                if (!j.Registered) { j.Pending = false; _pendingJoints.RemoveAt(i); continue; }
                if (TryBuild(j)) { j.Pending = false; _pendingJoints.RemoveAt(i); }
            }
            // Hinges still waiting for their bodies are retried after the next change.
        }
    }

    private void CreateBody(Rigidbody rb)
    {
        var body = TakeKeptBody(rb) ?? NewBody();
        body.Tag = rb;
        body.DeactivationThreshold = (0.05f, 0.05f);
        rb.Body = body;
        rb.HeldAxes = MotionAxes.None;
        rb.CenterOfMassLocal = Vector3.Zero;
        body.Position = rb.Transform.Position;
        body.Orientation = rb.Transform.Rotation;
        rb.SeenPoseStamp = rb.Transform.PoseStamp;
        rb.WrittenWorldStamp = -1;
        rb.ApplySettings();
        rb.ShapesDirty = true;
    }

    private JBody NewBody()
    {
        if (TakeSpareBody() is { } spare) return spare;
        var body = J.CreateRigidBody();
        body.BeginCollide += arbiter => { if (arbiter.Body1 == body) OnBeginCollide(arbiter); };
        Reserve(body);
        return body;
    }

    /// <summary>Finds the body a collider rides on (its own or the nearest above), or makes it static.</summary>
    private void Resolve(Collider c)
    {
        if (!c.Registered) { Detach(c); return; }
        var rb = FindBody(c.Object);
        bool same = rb == c.AttachedRigidbodyRaw && (rb is not null ? rb.Colliders.Contains(c) : c.StaticBody is not null);
        if (same && !c.GeometryDirty) return;
        c.GeometryDirty = false;
        if (same && rb is not null) { QueueBody(rb, shapes: true); return; }
        Detach(c);
        if (rb is not null)
        {
            if (c is MeshCollider)
            {
                World.Log.Error($"The mesh collider on '{c.Name}' is under the rigid body on '{rb.Name}': mesh colliders are static only; it is left out.");
                return;
            }
            c.AttachedRigidbodyRaw = rb;
            rb.Colliders.Add(c);
            if (c.Object != rb.Object) _childColliders.Add(c);
            QueueBody(rb, shapes: true);
        }
        else
        {
            BuildStatic(c);
        }
    }

    private static Rigidbody? FindBody(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { Registered: true } rb) return rb;
            }
        }
        return null;
    }

    private void Detach(Collider c)
    {
        var rb = c.AttachedRigidbodyRaw;
        if (rb is not null)
        {
            rb.Colliders.Remove(c);
            _childColliders.Remove(c);
            c.AttachedRigidbodyRaw = null;
            if (rb.Registered && rb.Body is not null)
            {
                SpareShapes(c, rb.Body);
                QueueBody(rb, shapes: true);
            }
            else SpareShapes(c, null);
        }
        if (c.StaticBody is not null)
        {
            ForgetShapes(c.StaticBody);
            J.Remove(c.StaticBody);
            c.StaticBody = null;
            _staticColliders.Remove(c);
            c.Shapes.Clear();
        }
    }

    private void ForgetShapes(JBody body)
    {
        foreach (var s in body.Shapes) _shapeColliders.Remove(s.ShapeId);
    }

    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        var body = J.CreateRigidBody();
        body.MotionType = MotionType.Static;
        Reserve(body);
        body.Tag = c;
        body.BeginCollide += arbiter => { if (arbiter.Body1 == body) OnBeginCollide(arbiter); };
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        var scale = c.WorldScale;
        c.ShapeScale = scale;
        try
        {
            if (c is MeshCollider mesh)
            {
                _scratchShapes.Clear();
                mesh.CreateShapes(scale.X, _scratchShapes);
                c.Shapes.AddRange(_scratchShapes);
                _scratchShapes.Clear();
            }
            else
            {
                c.Shapes.Add(new ColliderShape(c, c.CreateShape(scale), c.Center * scale, JMatrix.Identity));
            }
            body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            World.Log.Error($"The collider on '{c.Name}' could not be built: {e.Message}");
            c.Shapes.Clear();
            J.Remove(body);
            return;
        }
        foreach (var s in c.Shapes) _shapeColliders[s.ShapeId] = c;
        // Placing it woke it: a waking static body has every shape's bounds recomputed each step (the
        // ground's thousands of triangles), and nothing about it moves.
        body.SetActivationState(false);
        c.StaticBody = body;
        c.SeenWorldStamp = t.WorldStamp;
        _staticColliders.Add(c);
    }

    /// <summary>Rebuilds a body's shapes, centre of mass and inertia from its colliders; the object stays put.</summary>
    private void RebuildShapes(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        var body = rb.Body!;
        var rot = (Quaternion)body.Orientation;
        var objectPos = (Vector3)body.Position - Vector3.Transform(rb.CenterOfMassLocal, rot);
        var bodyT = rb.Transform;
        var invBodyRot = Quaternion.Inverse(bodyT.Rotation);

        foreach (var s in body.Shapes) _shapeColliders.Remove(s.ShapeId);
        // One by one, last first, as clearing them does: clearing makes the library a set each time (a tank's death
        // rebuilds its hull twice).
        for (int i = body.Shapes.Count - 1; i >= 0; i--) body.RemoveShape(body.Shapes[i], MassInertiaUpdateMode.Preserve);
        foreach (var c in rb.Colliders) SpareShapes(c, null);

        // Raw shapes and where they sit in the body's frame; the centre of mass of the solid ones.
        float volume = 0f;
        var weighted = Vector3.Zero;
        _scratchShapes.Clear();
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            RigidBodyShape raw;
            try
            {
                var kept = TakeKeptShape(c);
                if (kept is null) c.ShapeScale = c.WorldScale;
                raw = kept?.OriginalShape ?? c.CreateShape(c.ShapeScale);
                c.ShapeStale = false;
                _scratchKept.Add(kept);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                World.Log.Error($"The collider on '{c.Name}' could not be built: {e.Message}");
                rb.Colliders.RemoveAt(i);
                _childColliders.Remove(c);
                c.AttachedRigidbodyRaw = null;
                continue;
            }
            RelativePose(c, bodyT, invBodyRot, out c.RelativePosition, out c.RelativeRotation);
            _scratchShapes.Add(raw);
        }
        // _scratchShapes runs backwards through the colliders; pair them up again.
        _scratchShapes.Reverse();
        _scratchKept.Reverse();
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            if (c.IsTrigger) continue;
            _scratchShapes[i].CalculateMassInertia(out _, out var com, out float m);
            var centre = c.RelativePosition + Vector3.Transform(com, c.RelativeRotation);
            volume += m;
            weighted += centre * m;
        }
        var centerOfMass = volume > 0f ? weighted / volume : Vector3.Zero;
        rb.CenterOfMassLocal = centerOfMass;

        var inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            var at = c.RelativePosition - centerOfMass;
            var turn = JMatrix.CreateFromQuaternion(c.RelativeRotation);
            var shape = Placed(_scratchKept[i], at, turn) ?? new ColliderShape(c, _scratchShapes[i], at, turn);
            c.Shapes.Add(shape);
            if (c.IsTrigger) continue;
            shape.CalculateMassInertia(out var shapeInertia, out _, out _);
            inertia += shapeInertia;
        }
        _scratchShapes.Clear();
        _scratchKept.Clear();
        foreach (var c in rb.Colliders)
        {
            foreach (var s in c.Shapes)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                _shapeColliders[s.ShapeId] = c;
            }
        }

        float mass = rb.Mass;
        if (volume > 0f && JSymmetricMatrix.Inverse(in inertia, out _))
        {
            inertia = JSymmetricMatrix.Multiply(in inertia, mass / volume);
        }
        else
        {
            // No solid collider: a small ball's inertia keeps the body well behaved.
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        }
        body.SetMassInertia(in inertia, mass);
        body.Position = objectPos + Vector3.Transform(centerOfMass, rot);
        rb.ApplyMotionAxes();
        rb.WakeUp();
    }

    /// <summary>The collider's shape origin and rotation in the body's frame, world units.</summary>
    private static void RelativePose(Collider c, Transform bodyT, Quaternion invBodyRot, out Vector3 position, out Quaternion rotation)
    {
        var ct = c.Transform;
        if (ct == bodyT)
        {
            position = c.Center * c.WorldScale;
            rotation = Quaternion.Identity;
            return;
        }
        var worldCentre = ct.TransformPoint(c.Center);
        position = Vector3.Transform(worldCentre - bodyT.Position, invBodyRot);
        rotation = Quaternion.Normalize(invBodyRot * ct.Rotation);
    }

    // ------------------------------------------------------------------ hinges

    private bool TryBuild(HingeJoint j)
    {
        if (j.IsBuilt) return true;
        var owner = j.Object.GetComponent<Rigidbody>();
        if (owner is null || !owner.Registered || owner.Body is null)
        {
            if (owner is null) World.Log.Error($"The hinge joint on '{j.Name}' needs a rigid body on its own object.");
            return owner is null; // without a body on its object it never builds; stop retrying
        }
        var connected = j.ConnectedBody;
        if (connected is not null && (!connected.Exists || !connected.Registered || connected.Body is null)) return false;
        if (connected == owner)
        {
            World.Log.Error($"The hinge joint on '{j.Name}' is connected to its own body.");
            return true;
        }

        var b1 = owner.Body;
        var b2 = connected?.Body ?? J.NullBody;
        var t = j.Transform;
        var anchor = t.TransformPoint(j.Anchor);
        var axis = Vector3.Normalize(t.TransformDirection(j.Axis));
        float heavier = connected is null ? owner.Mass : MathF.Max(owner.Mass, connected.Mass);
        float soft = Math.Clamp(JointReferenceMass / heavier, 1e-4f, 1f);

        j.Owner = owner;
        j.BuiltConnected = connected;
        if (j.KeptSocket is null || !TakeKeptHinge(j, b1, b2))
        {
            j.Socket = J.CreateConstraint<BallSocket>(b1, b2);
            j.AngleConstraint = J.CreateConstraint<HingeAngle>(b1, b2);
            // Spring and motor always exist, switched on and off, so toggling them keeps the angle's zero.
            j.Servo = J.CreateConstraint<TwistServo>(b1, b2);
            j.MotorConstraint = J.CreateConstraint<AngularMotor>(b1, b2);
            j.Limiter = J.CreateConstraint<SpinLimit>(b1, b2);
        }
        j.Socket!.Initialize(anchor);
        j.Socket.Softness = Constraint.DefaultLinearSoftness * soft;
        j.AngleConstraint!.Initialize(axis, AngularLimit.Full);
        j.AngleConstraint.Softness = Constraint.DefaultAngularSoftness * soft;
        j.AngleConstraint.LimitSoftness = Constraint.DefaultAngularLimitSoftness * soft * LimitHardening;
        j.Servo!.Initialize(axis);
        j.MotorConstraint!.Initialize(axis);
        j.Limiter!.Initialize(axis, MaxSolverTorque);
        j.ParametersDirty = true;
        j.TunedStep = 0f;

        owner.OwnHinges.Add(j);
        if (connected is not null)
        {
            owner.JointedTo.Add(connected);
            connected.JointedTo.Add(owner);
        }
        owner.ApplyMotionAxes();
        b1.SetActivationState(true);
        ReserveIsland(b1);
        return true;
    }

    private void Unbuild(HingeJoint j)
    {
        if (!j.IsBuilt) return;
        if (KeepsHinge(j)) KeepHinge(j);
        else
        {
            RemoveConstraint(j.Socket);
            RemoveConstraint(j.AngleConstraint);
            RemoveConstraint(j.Servo);
            RemoveConstraint(j.MotorConstraint);
            RemoveConstraint(j.Limiter);
        }
        j.Socket = null;
        j.AngleConstraint = null;
        j.Servo = null;
        j.MotorConstraint = null;
        j.Limiter = null;
        var owner = j.Owner;
        var connected = j.BuiltConnected;
        if (owner is not null)
        {
            owner.OwnHinges.Remove(j);
            if (connected is not null)
            {
                owner.JointedTo.Remove(connected);
                connected.JointedTo.Remove(owner);
            }
            owner.ApplyMotionAxes();
        }
        j.Owner = null;
        j.BuiltConnected = null;
    }

    private void RemoveConstraint(Constraint? c)
    {
        if (c is not null && c.IsValid) J.Remove(c);
    }

    /// <summary>Springs and motors are tuned to the step length; limiters follow their bodies' ceilings.</summary>
    private void TuneJoints(float dt)
    {
        bool retuneAll = _tunedSubSteps != J.SubstepCount;
        _tunedSubSteps = J.SubstepCount;
        float h = dt / J.SubstepCount;
        foreach (var j in _joints)
        {
            if (!j.IsBuilt) continue;
            var owner = j.Owner!;
            // The limiter costs solver time: it sleeps while the spin is well below the ceiling.
            var limiter = j.Limiter!;
            float ceiling = owner.SpinCeiling;
            bool needed = ceiling < 1e6f && MathF.Abs(limiter.Spin) >= 0.5f * ceiling;
            if (limiter.IsEnabled != needed) limiter.IsEnabled = needed;
            limiter.Ceiling = ceiling;
            if (!j.ParametersDirty && j.TunedStep == dt && !retuneAll) continue;
            if (j.ParametersDirty) owner.WakeUp(); // a new target or speed must act on a resting body
            j.ParametersDirty = false;
            j.TunedStep = dt;
            // The engine measures body 2 against body 1; our angles are this body's against the other.
            j.AngleConstraint!.Limit = j.UseLimits ? AngularLimit.FromDegree(-j.Limits.Max, -j.Limits.Min) : AngularLimit.Full;
            var servo = j.Servo!;
            var s = j.Spring;
            float den = s.Damper + h * s.Spring;
            servo.IsEnabled = j.UseSpring && den > 0f;
            if (servo.IsEnabled)
            {
                // A spring of stiffness k and damping c as a soft constraint of this step and sub-step.
                servo.Softness = 1f / den;
                servo.Bias = dt * s.Spring / den;
                servo.MaximumTorque = MaxSolverTorque;
                servo.TargetAngle = JAngle.FromDegree(-s.TargetPosition);
            }
            var motor = j.MotorConstraint!;
            motor.IsEnabled = j.UseMotor;
            motor.TargetVelocity = -j.Motor.TargetVelocity * Euler.Deg2Rad;
            motor.MaximumTorque = j.Motor.Force;
        }
    }

    // ------------------------------------------------------------------ the step

    protected internal override void PhysicsStep(float dt)
    {
        SleepKept();
        Flush();
        SyncFromTransforms(dt);
        Flush();
        TuneJoints(dt);

        // One count serves the whole simulation: the largest any body asks, within the world's ceiling.
        int iterations = SolverIterations;
        foreach (var rb in _bodies) { if (rb.SolverIterations > iterations) iterations = rb.SolverIterations; }
        if (MaxSolverIterations is { } most && iterations > most) iterations = Math.Max(most, 1);
        if (J.SolverIterations.solver != iterations || J.SolverIterations.relaxation != RelaxationIterations)
            J.SolverIterations = (iterations, RelaxationIterations);

        bool multi = Threading switch
        {
            PhysicsThreading.SingleThreaded => false,
            PhysicsThreading.MultiThreaded => true,
            _ => AutomaticThreads > 1 && _bodies.Count >= MultiThreadedFromBodies,
        };
        if (multi) Claim_Threads();
        LastStepMultiThreaded = multi;
        RefreshLayerPairs();
        KeepInSolveOrder();
        _stepping = true;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            J.Step(dt, multi);
        }
        finally
        {
            _stepping = false;
            foreach (var rb in _forceBodies)
            {
                rb.PendingForce = Vector3.Zero;
                rb.PendingTorque = Vector3.Zero;
                rb.HasPendingForce = false;
            }
            _forceBodies.Clear();
        }

        LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        LimitFreeSpins();
        KeepAboveGround();
        GuardBounds();
        WriteTransforms();
        UpdateTriggers();
        DeliverContacts();
        DeliverTriggers();
        RemoveOutOfWorld();
    }

    // How far below the ground's surface a body's centre may go before it is put back on top.
    private const float GroundSink = 0.02f;

    /// <summary>
    /// Nothing sinks through the ground: a thin body (a broken crate's plank) lying across the ground's
    /// triangles can be pushed through them by a tank or by its own fall, and once its centre is below them
    /// nothing holds it; a body whose centre is under the scene's height field is put back on its surface,
    /// no longer falling.
    /// </summary>
    private void KeepAboveGround()
    {
        if (Terrain.Find(World) is not { } ground) return;
        var field = ground.Field;
        float baseY = ground.Transform.Position.Y;
        float minX = field.Origin.X, minZ = field.Origin.Y, maxX = minX + field.SizeX, maxZ = minZ + field.SizeZ;
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null || !body.IsActive || body.MotionType != MotionType.Dynamic) continue;
            ref var data = ref body.Data;
            var p = data.Position;
            if (p.X < minX || p.X > maxX || p.Z < minZ || p.Z > maxZ || !float.IsFinite(p.Y)) continue;
            float surface = baseY + field.HeightAt(p.X, p.Z);
            if (p.Y >= surface - GroundSink) continue;
            data.Position.Y = surface + GroundSink;
            if (data.Velocity.Y < 0f) data.Velocity.Y = 0f;
            BodiesLiftedFromGround++;
        }
    }

    /// <summary>
    /// Nothing may leave the world: a body faster than the world allows is stopped, and one below the floor,
    /// beyond the edge or no longer a number is taken out; each is reported once, with its name.
    /// </summary>
    private void GuardBounds()
    {
        float extent = Extent, floor = Floor, spin2 = SpinLimit * SpinLimit;
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null || rb.OutOfWorld || !body.IsActive) continue;
            ref var data = ref body.Data;
            var p = data.Position;
            var v = data.Velocity;
            var w = data.AngularVelocity;
            bool finite = float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z + w.X + w.Y + w.Z) &&
                          float.IsFinite(data.Orientation.X + data.Orientation.Y + data.Orientation.Z + data.Orientation.W);
            if (!finite || p.Y < floor || MathF.Abs(p.X) > extent || MathF.Abs(p.Z) > extent)
            {
                rb.OutOfWorld = true;
                BodiesOutOfBounds++;
                World.Log.Warning(finite
                    ? $"'{PathOf(rb)}' left the world at ({p.X:0.#}, {p.Y:0.#}, {p.Z:0.#}) m: it is removed."
                    : $"'{PathOf(rb)}' lost its place in the world (its position or speed is not a number): it is removed.");
                Stop(rb, body, keepPose: finite);
                _outOfWorld.Add(rb);
                continue;
            }
            float limit = rb.ContinuousCollision ? FastSpeedLimit : SpeedLimit;
            float speed2 = v.LengthSquared();
            if (speed2 <= limit * limit && w.LengthSquared() <= spin2) continue;
            if (!rb.SpeedReported)
            {
                rb.SpeedReported = true;
                BodiesOutOfBounds++;
                World.Log.Warning($"'{PathOf(rb)}' moved at {MathF.Sqrt(speed2):0} m/s turning at {w.Length():0} rad/s, faster than the world allows ({limit:0} m/s, {SpinLimit:0} rad/s): it is stopped.");
            }
            Stop(rb, body, keepPose: true);
        }
    }

    private static void Stop(Rigidbody rb, JBody body, bool keepPose)
    {
        ref var data = ref body.Data;
        data.Velocity = JVector.Zero;
        data.AngularVelocity = JVector.Zero;
        if (keepPose) return;
        // Back where its object last was, so that nothing joined to it is dragged into the numbers' void.
        var t = rb.Transform;
        data.Orientation = t.Rotation;
        data.Position = t.Position + Vector3.Transform(rb.CenterOfMassLocal, t.Rotation);
    }

    /// <summary>What left the world is removed with everything below it; its tree hears of it first.</summary>
    private void RemoveOutOfWorld()
    {
        if (_outOfWorld.Count == 0) return;
        foreach (var rb in _outOfWorld)
        {
            if (!rb.Exists) continue;
            var root = rb.Transform.Root.Object;
            var body = rb;
            root.Broadcast<IOutOfWorld>(r => r.OutOfWorld(body));
            World.Destroy(rb.Object);
        }
        _outOfWorld.Clear();
    }

    private static string PathOf(Component c)
    {
        var t = c.Transform;
        var root = t.Root;
        return t == root ? t.Object.Name : root.Object.Name + "/" + t.Object.Name;
    }

    /// <summary>Hand-moved bodies teleport; static colliders follow their objects; child colliders their parts.</summary>
    private void SyncFromTransforms(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null) continue;
            rb.ApplyDamping(dt);
            var t = rb.Transform;
            if (t.PoseStamp != rb.SeenPoseStamp)
            {
                rb.SeenPoseStamp = t.PoseStamp;
                var rot = t.Rotation;
                body.Orientation = rot;
                body.Position = t.Position + Vector3.Transform(rb.CenterOfMassLocal, rot);
                rb.WrittenWorldStamp = -1;
                rb.WakeUp();
            }
        }
        for (int i = _staticColliders.Count - 1; i >= 0; i--)
        {
            var c = _staticColliders[i];
            var t = c.Transform;
            if (t.WorldStamp == c.SeenWorldStamp) continue;
            c.SeenWorldStamp = t.WorldStamp;
            if (FindBody(c.Object) is not null || Rescaled(c, out _))
            {
                c.GeometryDirty = true;
                QueueCollider(c);
                continue;
            }
            var body = c.StaticBody!;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
        }
        for (int i = _childColliders.Count - 1; i >= 0; i--)
        {
            var c = _childColliders[i];
            var rb = c.AttachedRigidbodyRaw!;
            if (FindBody(c.Object) != rb) { QueueCollider(c); continue; }
            if (Rescaled(c, out var scale) && !Resize_Trigger_Box(c, rb, scale))
            {
                c.GeometryDirty = true;
                QueueCollider(c);
                continue;
            }
            var bodyT = rb.Transform;
            RelativePose(c, bodyT, Quaternion.Inverse(bodyT.Rotation), out var pos, out var rot);
            if (Vector3.DistanceSquared(pos, c.RelativePosition) < 1e-10f && MathF.Abs(Quaternion.Dot(rot, c.RelativeRotation)) > 1f - 1e-9f) continue;
            c.RelativePosition = pos;
            c.RelativeRotation = rot;
            foreach (var s in c.Shapes)
            {
                if (s is not ColliderShape shape) continue;
                shape.Translation = pos - rb.CenterOfMassLocal;
                shape.Transformation = JMatrix.CreateFromQuaternion(rot);
            }
            rb.WakeUp();
        }
    }

    private static bool Rescaled(Collider c, out Vector3 scale)
    {
        scale = c.WorldScale;
        return Vector3.DistanceSquared(scale, c.ShapeScale) > 1e-12f;
    }

    /// <summary>A trigger box on a body takes its new size in place: it adds no mass, so the body is not rebuilt.</summary>
    private static bool Resize_Trigger_Box(Collider c, Rigidbody rb, Vector3 scale)
    {
        if (!c.IsTrigger || c is not BoxCollider box || c.Shapes.Count != 1 || c.Shapes[0] is not ColliderShape { OriginalShape: BoxShape inner })
            return false;
        inner.Size = box.ScaledSize(scale);
        c.ShapeScale = scale;
        rb.WakeUp();
        return true;
    }

    /// <summary>Continuous forces act across the sub-steps of this step, as gravity does.</summary>
    private void ApplyPendingForces(TimeStep step)
    {
        float h = step.SubstepDt;
        foreach (var rb in _forceBodies)
        {
            var body = rb.Body;
            if (body is null || !body.IsActive || body.MotionType != MotionType.Dynamic) continue;
            ref var data = ref body.Data;
            JVector f = rb.PendingForce;
            JVector tq = rb.PendingTorque;
            if (rb.OwnHinges.Count > 0) tq = WithoutTorquePastCeiling(rb, tq, h);
            data.Velocity += JVector.Multiply(f, data.InverseMassVector) * h;
            data.AngularVelocity += JVector.Transform(tq, data.InverseInertiaWorld) * h;
        }
    }

    /// <summary>
    /// A wheel's own torque may spin it up to its ceiling and no further: the part that would spin it faster
    /// in this sub-step is dropped, as a clamp on the wheel would drop it, instead of being handed through the
    /// limiter to the arm and the hull (which would rock a parked tank). The limiter still holds the wheel
    /// against everything else: a slope, the ground.
    /// </summary>
    private static JVector WithoutTorquePastCeiling(Rigidbody rb, JVector torque, float h)
    {
        ref var data = ref rb.Body!.Data;
        foreach (var j in rb.OwnHinges)
        {
            var limiter = j.Limiter;
            if (limiter is null || !limiter.IsEnabled) continue;
            JVector.Transform(in limiter.Data.LocalAxis1, in data.Orientation, out var axis);
            float along = JVector.Dot(torque, axis);
            if (along == 0f) continue;
            float perTorque = h * JVector.Dot(axis, JVector.Transform(axis, data.InverseInertiaWorld)); // spin gained per N·m
            if (!(perTorque > 0f)) continue;
            float spin = -limiter.Spin; // this body against the connected one
            float ceiling = limiter.Ceiling;
            float room = along > 0f ? ceiling - spin : ceiling + spin;
            float allowed = MathF.Max(room, 0f) / perTorque;
            if (MathF.Abs(along) <= allowed) continue;
            torque -= axis * (along - MathF.Sign(along) * allowed);
        }
        return torque;
    }

    internal void SetHeld(Rigidbody rb, bool held)
    {
        if (!held) _heldBodies.Remove(rb);
        else if (!_heldBodies.Contains(rb)) _heldBodies.Add(rb);
    }

    /// <summary>Clears the velocity along held axes (world axes).</summary>
    internal static void HoldVelocity(ref RigidBodyData data, MotionAxes held)
    {
        if ((held & MotionAxes.LinearX) != 0) data.Velocity.X = 0f;
        if ((held & MotionAxes.LinearY) != 0) data.Velocity.Y = 0f;
        if ((held & MotionAxes.LinearZ) != 0) data.Velocity.Z = 0f;
        if ((held & MotionAxes.AngularX) != 0) data.AngularVelocity.X = 0f;
        if ((held & MotionAxes.AngularY) != 0) data.AngularVelocity.Y = 0f;
        if ((held & MotionAxes.AngularZ) != 0) data.AngularVelocity.Z = 0f;
    }

    /// <summary>Held bodies enter the sub-step at rest along their frozen axes; their pose is remembered.</summary>
    private void HoldBeforeSubStep()
    {
        foreach (var rb in _heldBodies)
        {
            var body = rb.Body;
            if (body is null) continue;
            ref var data = ref body.Data;
            HoldVelocity(ref data, rb.HeldAxes);
            rb.HeldPosition = data.Position;
            rb.HeldOrientation = data.Orientation;
        }
    }

    /// <summary>
    /// The solver moved held bodies as free ones; what they moved along their frozen axes is taken back, so
    /// they keep exactly the motion a frozen axis allows, and only lose energy by it.
    /// </summary>
    private void HoldAfterSubStep()
    {
        foreach (var rb in _heldBodies)
        {
            var body = rb.Body;
            if (body is null) continue;
            ref var data = ref body.Data;
            var held = rb.HeldAxes;
            HoldVelocity(ref data, held);
            if ((held & MotionAxes.LinearX) != 0) data.Position.X = rb.HeldPosition.X;
            if ((held & MotionAxes.LinearY) != 0) data.Position.Y = rb.HeldPosition.Y;
            if ((held & MotionAxes.LinearZ) != 0) data.Position.Z = rb.HeldPosition.Z;
            if ((held & MotionAxes.Angular) == 0) continue;
            if ((held & MotionAxes.Angular) == MotionAxes.Angular) { data.Orientation = rb.HeldOrientation; continue; }
            // The turn of this sub-step (world axes) without its part about the frozen axes.
            var turn = data.Orientation * JQuaternion.Conjugate(rb.HeldOrientation);
            if (turn.W < 0f) turn = new JQuaternion(-turn.X, -turn.Y, -turn.Z, -turn.W);
            var v = new JVector(turn.X, turn.Y, turn.Z);
            float s = v.Length();
            var rotation = s > 1e-9f ? v * (2f * MathF.Atan2(s, turn.W) / s) : v * 2f;
            if ((held & MotionAxes.AngularX) != 0) rotation.X = 0f;
            if ((held & MotionAxes.AngularY) != 0) rotation.Y = 0f;
            if ((held & MotionAxes.AngularZ) != 0) rotation.Z = 0f;
            float angle = rotation.Length();
            var kept = angle > 1e-9f
                ? new JQuaternion(rotation.X / angle * MathF.Sin(0.5f * angle), rotation.Y / angle * MathF.Sin(0.5f * angle), rotation.Z / angle * MathF.Sin(0.5f * angle), MathF.Cos(0.5f * angle))
                : JQuaternion.Identity;
            data.Orientation = JQuaternion.Normalize(kept * rb.HeldOrientation);
        }
    }

    /// <summary>The speed ceilings of bodies that have one, and the angular speed ceiling of bodies that no hinge of their own limits.</summary>
    private void LimitFreeSpins()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null || !body.IsActive) continue;
            if (rb.MaxSpeed < float.PositiveInfinity)
            {
                JVector v = body.Velocity;
                float speed2 = v.LengthSquared();
                if (speed2 > rb.MaxSpeed * rb.MaxSpeed) body.Velocity = v * (rb.MaxSpeed / MathF.Sqrt(speed2));
            }
            if (rb.OwnHinges.Count > 0) continue;
            float max = rb.MaxAngularVelocity;
            JVector w = body.AngularVelocity;
            float len2 = w.LengthSquared();
            if (len2 > max * max) body.AngularVelocity = max > 0f ? w * (max / MathF.Sqrt(len2)) : JVector.Zero;
        }
    }

    /// <summary>Bodies drive their objects, parents first so that children land where their bodies are.</summary>
    private void WriteTransforms()
    {
        foreach (var rb in _bodies)
        {
            int depth = 0;
            for (var p = rb.Transform.Parent; p is not null; p = p.Parent) depth++;
            rb.Depth = depth;
        }
        // Insertion sort: the order hardly changes from step to step.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var item = _bodies[i];
            int k = i - 1;
            while (k >= 0 && _bodies[k].Depth > item.Depth)
            {
                _bodies[k + 1] = _bodies[k];
                k--;
            }
            _bodies[k + 1] = item;
        }
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null) continue;
            var t = rb.Transform;
            if (!body.IsActive && t.WorldStamp == rb.WrittenWorldStamp) continue;
            var rot = (Quaternion)body.Orientation;
            var pos = (Vector3)body.Position - Vector3.Transform(rb.CenterOfMassLocal, rot);
            t.SetWorldPoseFromSimulation(pos, rot);
            rb.WrittenWorldStamp = t.WorldStamp;
        }
    }

    /// <summary>A collider's layer changed: its contacts are tested afresh against the matrix.</summary>
    protected internal override void LayerChanged(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider { Registered: true } c) continue;
            LayerMoved(c);
            var body = c.AttachedRigidbodyRaw?.Body ?? c.StaticBody;
            if (body is null) continue;
            foreach (var arbiter in body.Contacts)
            {
                arbiter.Body1.SetActivationState(true);
                arbiter.Body2.SetActivationState(true);
            }
            body.ClearContactCache();
            if (body.MotionType != MotionType.Static) body.SetActivationState(true);
        }
    }

    protected internal override void SceneUnloaded()
    {
        _pairsNow.Clear();
        _pairsPrev.Clear();
        _contacts.Clear();
        _approaching.Clear();
    }

    /// <summary>
    /// The collision tree widens the box of a body that moved by a random share of its speed, drawing the
    /// numbers in the order its threads happen to find the moved bodies: the same battle would then grow
    /// different boxes, meet different pairs (a bumper would feel another tank one step and not the next)
    /// and go its own way. The share is made the same for every body, whatever the order.
    /// </summary>
    internal sealed class SteadyWidening : Random
    {
        private static readonly System.Reflection.FieldInfo? TreeRandom =
            typeof(DynamicTree).GetField("random", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

        public override double NextDouble() => 0.5;

        protected override double Sample() => 0.5;

        /// <summary>Whether the tree of this version of the engine could be given the steady widening.</summary>
        public static bool Supported => TreeRandom?.FieldType == typeof(Random);

        public static void Install(DynamicTree tree)
        {
            if (!Supported) return; // the engine's tests say so if a new version of the library moved it
            TreeRandom!.SetValue(tree, new SteadyWidening());
        }

        public static bool IsInstalled(DynamicTree tree) => TreeRandom?.GetValue(tree) is SteadyWidening;
    }

    // ------------------------------------------------------------------ filters (run on worker threads)

    private sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderShape.Of(proxyA);
            var b = ColliderShape.Of(proxyB);
            if (a is null || b is null) return true;
            if (!physics.LayersCollide(a.Object.Layer, b.Object.Layer)) return false;
            var ra = a.AttachedRigidbodyRaw;
            var rb = b.AttachedRigidbodyRaw;
            return ra is null || rb is null || !ra.IsJointedTo(rb);
        }
    }

    private sealed class ContactFilter(PhysicsWorld physics) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = ColliderShape.Of(shapeA);
            var b = ColliderShape.Of(shapeB);
            if (a is not null && b is not null && (a.IsTrigger || b.IsTrigger))
            {
                physics.RecordTriggerPair(a, b);
                return false;
            }
            return physics._edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
