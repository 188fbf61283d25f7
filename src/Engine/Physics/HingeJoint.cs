using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Quillon.Orvane.Engine;

/// <summary>
/// Hinges this object's rigid body to <see cref="ConnectedBody"/> (or to the world) about an axis through an
/// anchor, both in this object's local axes, fixed when the hinge is built (before the next physics step
/// after it is set up). Optional spring towards a target angle, angle limits and a motor. Hinged bodies do
/// not collide with each other.
/// </summary>
public sealed class HingeJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private bool _useSpring;
    private JointSpring _spring;
    private bool _useLimits;
    private JointLimits _limits;
    private bool _useMotor;
    private JointMotor _motor;

    // Owned by the physics world.
    internal bool Registered;
    internal bool Pending;
    internal bool ParametersDirty;
    internal Rigidbody? Owner;            // the body on this object the hinge was built for
    internal Rigidbody? BuiltConnected;
    internal BallSocket? Socket;
    internal HingeAngle? AngleConstraint;
    internal TwistServo? Servo;
    internal AngularMotor? MotorConstraint;
    internal SpinLimit? Limiter;
    internal float TunedStep;             // the step length the spring was tuned for
    internal BallSocket? KeptSocket;      // switched off while the tree is kept, switched on again when it comes back
    internal HingeAngle? KeptAngle;
    internal TwistServo? KeptServo;
    internal AngularMotor? KeptMotor;
    internal SpinLimit? KeptLimiter;

    /// <summary>The body at the other end; null hinges to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody != value) { _connectedBody = value; Rebuild(); } }
    }

    /// <summary>Point the bodies turn about, in this object's local axes.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (_anchor != value) { _anchor = value; Rebuild(); } }
    }

    /// <summary>Axis the bodies turn about, in this object's local axes.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (value.LengthSquared() < 1e-12f || !float.IsFinite(value.LengthSquared())) throw new ArgumentException("A hinge axis must be a finite, non-zero vector.", nameof(value));
            if (_axis != value) { _axis = value; Rebuild(); }
        }
    }

    public bool UseSpring
    {
        get => _useSpring;
        set { if (_useSpring != value) { _useSpring = value; Retune(); } }
    }

    public JointSpring Spring
    {
        get => _spring;
        set
        {
            if (!(value.Spring >= 0f) || !(value.Damper >= 0f) || !float.IsFinite(value.Spring) || !float.IsFinite(value.Damper) || !float.IsFinite(value.TargetPosition))
                throw new ArgumentOutOfRangeException(nameof(value), "A hinge spring has a finite stiffness and damper of zero or more and a finite target.");
            _spring = value;
            Retune();
        }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set { if (_useLimits != value) { _useLimits = value; Retune(); } }
    }

    /// <summary>Degrees from the angle at creation; Min ≤ Max, each within ±180.</summary>
    public JointLimits Limits
    {
        get => _limits;
        set
        {
            if (!(value.Min <= value.Max) || value.Min < -180f || value.Max > 180f)
                throw new ArgumentOutOfRangeException(nameof(value), $"Hinge limits need −180 ≤ Min ≤ Max ≤ 180 degrees; got {value.Min} and {value.Max}.");
            _limits = value;
            Retune();
        }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set { if (_useMotor != value) { _useMotor = value; Retune(); } }
    }

    public JointMotor Motor
    {
        get => _motor;
        set
        {
            if (!(value.Force >= 0f) || !float.IsFinite(value.TargetVelocity))
                throw new ArgumentOutOfRangeException(nameof(value), "A hinge motor has a finite target speed and a force of zero or more.");
            _motor = value;
            Retune();
        }
    }

    /// <summary>The hinge angle in degrees: 0 where the hinge was built (changing the bodies, anchor or axis builds it anew), positive when this body turns positively about the axis relative to the connected body.</summary>
    public float Angle
    {
        get
        {
            if (Registered) World.Physics.Flush();
            return AngleConstraint is null ? 0f : -AngleConstraint.Angle.Degree;
        }
    }

    /// <summary>Spin of this body about the axis relative to the connected body, degrees per second.</summary>
    public float Velocity
    {
        get
        {
            if (Registered) World.Physics.Flush();
            return Limiter is null ? 0f : -Limiter.Spin * Euler.Rad2Deg;
        }
    }

    internal bool IsBuilt => Socket is not null;

    private void Rebuild()
    {
        if (Registered) World.Physics.MarkJointDirty(this);
    }

    private void Retune()
    {
        ParametersDirty = true;
        TunedStep = 0f;
    }

    internal JBody Body1 => Owner!.Body!;

    protected override void OnEnabled() => World.Physics.AddJoint(this);

    protected override void OnDisabled() => World.Physics.RemoveJoint(this);

    protected override void OnDestroyed()
    {
        if (KeptSocket is not null) World.Physics.DropKept(this);
    }
}
