using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Quillon.Orvane.Engine;

/// <summary>
/// Makes its object a simulated body: it moves under gravity, forces, contacts and joints, and after each
/// physics step it drives its object's transform (also under a moving parent). Moving the transform by hand
/// teleports the body. The body's colliders are those on its object and below it that have no body of
/// their own; its centre of mass is theirs (triggers do not count).
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>The angular speed ceiling a new body gets, rad/s.</summary>
    public const float DefaultMaxAngularVelocity = 50f;

    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = DefaultMaxAngularVelocity;
    private float _maxSpeed = float.PositiveInfinity;
    private RigidbodyConstraints _constraints;
    private int _solverIterations = 6;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _continuous;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Owned by the physics world.
    internal JBody? Body;
    internal bool Registered;
    internal bool Pending;
    internal bool ShapesDirty;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<HingeJoint> OwnHinges = new();   // hinges on this body's object
    internal readonly List<Rigidbody> JointedTo = new();    // bodies linked by a hinge: they do not collide
    internal Vector3 CenterOfMassLocal;                     // in the body's frame, world units
    internal int SeenPoseStamp;
    internal int WrittenWorldStamp = -1;
    internal int Depth;
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal bool HasPendingForce;
    internal float DampingDt;
    internal bool OutOfWorld;              // left the world's bounds: removed at the end of the step
    internal bool SpeedReported;           // reported once for going faster than the world allows
    internal MotionAxes HeldAxes;           // frozen axes, held around every sub-step
    internal JVector HeldPosition;          // where the body was at the start of the sub-step
    internal JQuaternion HeldOrientation;
    internal JBody? KeptBody;               // its body while its tree is kept: still in the simulation, out of play

    /// <summary>Kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A rigid body's mass is a positive number of kilograms.");
            if (_mass == value) return;
            _mass = value;
            if (Body is not null) World.Physics.MarkShapesDirty(this);
        }
    }

    /// <summary>Linear velocity, world axes, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Velocity;
        set
        {
            _velocity = value;
            if (Body is null) return;
            Body.Velocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Angular velocity, world axes, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is null) return;
            Body.AngularVelocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Linear drag per second: without other forces the velocity decays as e^(−drag·t).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Drag is zero or more.");
            _drag = value;
            DampingDt = 0f;
        }
    }

    /// <summary>Angular drag per second, like <see cref="Drag"/>; +∞ stops the body turning and holds it.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Angular drag is zero or more (+∞ holds the body).");
            if (_angularDrag == value) return;
            bool holdChanged = float.IsPositiveInfinity(_angularDrag) != float.IsPositiveInfinity(value);
            _angularDrag = value;
            DampingDt = 0f;
            if (holdChanged) ApplyMotionAxes();
        }
    }

    /// <summary>
    /// Ceiling of the angular speed, rad/s. On a body hinged by its own <see cref="HingeJoint"/> it limits the
    /// spin about the hinge axis relative to the connected body, inside the solver, so 0 holds a wheel still
    /// against its torque and a slope; on other bodies it caps the length of the angular velocity.
    /// </summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The angular speed ceiling is zero or more.");
            _maxAngularVelocity = value;
        }
    }

    /// <summary>
    /// Ceiling of the linear speed, m/s, held after every physics step; none by default. For light loose bodies
    /// (a broken crate's planks) that the solver, squeezing them among heavier ones, can throw far faster than
    /// anything in the world moves.
    /// </summary>
    public float MaxSpeed
    {
        get => _maxSpeed;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The speed ceiling is zero or more.");
            _maxSpeed = value;
        }
    }

    /// <summary>Frozen axes of movement and rotation, world axes; <see cref="RigidbodyConstraints.None"/> frees all.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            ApplyMotionAxes();
        }
    }

    /// <summary>
    /// Solver iterations this body asks for; the world solves with the largest any body asks, within its
    /// <see cref="PhysicsWorld.MaxSolverIterations"/>.
    /// </summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A body needs at least one solver iteration.");
            _solverIterations = value;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is not null) Body.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body is moved by its transform only; it pushes dynamic bodies and ignores forces.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; if (Body is not null) Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic; }
    }

    /// <summary>Sweeps the body along its path each step so that a fast body (a shell) cannot pass through thin plates.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (Body is not null) Body.EnableCcd = value; }
    }

    /// <summary>World position of the body's object.</summary>
    public Vector3 Position
    {
        get
        {
            if (Body is null) return Transform.Position;
            return (Vector3)Body.Position - Vector3.Transform(CenterOfMassLocal, (Quaternion)Body.Orientation);
        }
        set => Teleport(value, Rotation);
    }

    /// <summary>World rotation of the body's object.</summary>
    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : (Quaternion)Body.Orientation;
        set => Teleport(Position, value);
    }

    /// <summary>Centre of mass in the object's local axes (world units), from the solid colliders.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (Registered) World.Physics.Flush();
            return CenterOfMassLocal;
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Registered) World.Physics.Flush();
            return Body is null ? Transform.Position : Body.Position;
        }
    }

    public bool IsSleeping => Body is not null && !Body.IsActive;

    public void WakeUp()
    {
        if (Body is not null && !Body.IsActive) Body.SetActivationState(true);
    }

    /// <summary>A force in world axes (see <see cref="ForceMode"/>).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; HasPendingForce = true; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; HasPendingForce = true; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        if (HasPendingForce) World.Physics.QueueForce(this);
    }

    /// <summary>A force in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A torque in world axes, N·m (see <see cref="ForceMode"/>; acceleration and velocity change are in rad/s², rad/s).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; HasPendingForce = true; break;
            case ForceMode.Acceleration:
                World.Physics.Flush();
                PendingTorque += WorldInertiaTimes(torque);
                HasPendingForce = true;
                break;
            case ForceMode.Impulse:
                World.Physics.Flush();
                if (Body is not null) AngularVelocity += (Vector3)JVector.Transform(torque, Body.Data.InverseInertiaWorld);
                break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        if (HasPendingForce) World.Physics.QueueForce(this);
    }

    /// <summary>A torque in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        World.Physics.Flush();
        var arm = worldPoint - WorldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Impulse:
                if (Body is null) { Velocity += force / _mass; return; }
                Body.ApplyImpulse(force, worldPoint);
                _velocity = Body.Velocity;
                _angularVelocity = Body.AngularVelocity;
                return;
            case ForceMode.VelocityChange:
                AddForceAtPosition(force * _mass, worldPoint, ForceMode.Impulse);
                return;
            case ForceMode.Acceleration:
                force *= _mass;
                break;
        }
        AddForce(force);
        AddTorque(Vector3.Cross(arm, force));
    }

    private Vector3 WorldInertiaTimes(Vector3 v)
    {
        if (Body is null) return v * _mass;
        var inv = Body.Data.InverseInertiaWorld;
        if (!JSymmetricMatrix.Inverse(in inv, out var inertia)) return Vector3.Zero;
        return JVector.Transform(v, inertia);
    }

    private void Teleport(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (Body is null)
        {
            Transform.SetPositionAndRotation(position, rotation);
            return;
        }
        Body.Orientation = rotation;
        Body.Position = position + Vector3.Transform(CenterOfMassLocal, rotation);
        Transform.SetWorldPoseFromSimulation(position, rotation);
        WrittenWorldStamp = Transform.WorldStamp;
        WakeUp();
    }

    /// <summary>
    /// Turns the body (and its object) to <paramref name="rotation"/> as a small correction, about its centre
    /// of mass: unlike a move by hand it keeps the body's contacts, its speed and its rest — a sleeping body is
    /// left as it is. For nudges of a degree or so (a wheel kept upright on its axle), not for placing a body.
    /// </summary>
    public void CorrectRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (Body is null)
        {
            Transform.Rotation = rotation;
            return;
        }
        if (!Body.IsActive) return;
        ref var data = ref Body.Data;
        var centre = (Vector3)data.Position;
        data.Orientation = rotation;
        var t = Transform;
        t.SetWorldPoseFromSimulation(centre - Vector3.Transform(CenterOfMassLocal, rotation), rotation);
        WrittenWorldStamp = t.WorldStamp;
        SeenPoseStamp = t.PoseStamp;
    }

    /// <summary>Stored settings onto a freshly created body.</summary>
    internal void ApplySettings()
    {
        var b = Body!;
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        b.EnableCcd = _continuous;
        b.Velocity = _velocity;
        b.AngularVelocity = _angularVelocity;
        DampingDt = 0f;
        ApplyMotionAxes();
    }

    /// <summary>Damping per step for this step length (the engine damps once per step).</summary>
    internal void ApplyDamping(float dt)
    {
        if (DampingDt == dt || Body is null) return;
        DampingDt = dt;
        float linear = 1f - MathF.Exp(-_drag * dt);
        float angular = float.IsPositiveInfinity(_angularDrag) ? 1f : 1f - MathF.Exp(-_angularDrag * dt);
        Body.Damping = (linear, angular);
    }

    /// <summary>True when the angular speed should be held at 0 (infinite angular drag).</summary>
    internal bool HoldsRotation => float.IsPositiveInfinity(_angularDrag);

    /// <summary>The spin ceiling the hinge limiter enforces.</summary>
    internal float SpinCeiling => HoldsRotation ? 0f : _maxAngularVelocity;

    /// <summary>
    /// Frozen axes are held by the physics world around every sub-step (<see cref="PhysicsWorld"/>), not by
    /// the solver: a solver that takes a body for immovable along some axes and free along others can
    /// amplify the friction of its wheels into a launch when the body leans on a wall.
    /// </summary>
    internal void ApplyMotionAxes()
    {
        if (Body is null) return;
        var axes = MotionAxes.None;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) axes |= MotionAxes.LinearX;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) axes |= MotionAxes.LinearY;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes |= MotionAxes.LinearZ;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes |= MotionAxes.AngularX;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes |= MotionAxes.AngularY;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes |= MotionAxes.AngularZ;
        // A hinged body is held on its axle by the hinge's limiter; a free one loses its rotation.
        if (HoldsRotation && OwnHinges.Count == 0) axes |= MotionAxes.Angular;
        if (HeldAxes == axes) return;
        HeldAxes = axes;
        World.Physics.SetHeld(this, axes != MotionAxes.None);
        PhysicsWorld.HoldVelocity(ref Body.Data, axes);
        WakeUp();
    }

    internal bool IsJointedTo(Rigidbody other)
    {
        var list = JointedTo;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == other) return true;
        }
        return false;
    }

    protected override void OnEnabled() => World.Physics.AddBody(this);

    protected override void OnDisabled() => World.Physics.RemoveBody(this);

    protected override void OnDestroyed()
    {
        if (KeptBody is not null) World.Physics.DropKept(this);
    }
}
