using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>Axes a rigid body may not move along or turn about, in world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = 14,
    FreezeRotation = 112,
    FreezeAll = 126,
}

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous, in newtons (newton-metres): acts over the next physics step, scaled by the mass.</summary>
    Force,

    /// <summary>Continuous, in m/s² (rad/s²): acts over the next physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>At once, in N·s (N·m·s).</summary>
    Impulse,

    /// <summary>At once, in m/s (rad/s), whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Which threads step the simulation.</summary>
public enum PhysicsThreading
{
    /// <summary>Multi-threaded once the world holds enough bodies for it to pay.</summary>
    Automatic,
    SingleThreaded,
    MultiThreaded,
}

/// <summary>What a ray or a sphere sweep hit.</summary>
public struct RaycastHit
{
    /// <summary>World point where the ray (or the swept sphere) touched the collider.</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the point, pointing out of the collider.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the origin along the direction (for a sweep: of the sphere's centre).</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>The collider's transform.</summary>
    public Transform Transform;

    /// <summary>The collider's attached rigid body; null for static colliders.</summary>
    public Rigidbody? Rigidbody;

    // Which of the collider's shapes was hit (in the order the world made them): hits at the same distance
    // are told in this order, not in the order the engine's collision tree happens to hold them.
    internal ulong ShapeOrder;
}

/// <summary>One point of a contact between two colliders.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal)
    {
        Point = point;
        Normal = normal;
    }

    /// <summary>World point of contact (on the other collider's surface).</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards the receiver.</summary>
    public Vector3 Normal { get; }
}

/// <summary>
/// A new contact, as seen by one of its two colliders. The instance handed to a callback is reused
/// for the next one: read what you need inside the callback, never keep it.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[4];

    internal Collision() { }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The other collider's attached rigid body; null when it is static.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The transform of the other's rigid body, or of the other collider when it is static.</summary>
    public Transform Transform { get; private set; } = null!;

    public int ContactCount { get; private set; }

    /// <summary>Velocity of the other collider relative to the receiver at the first contact point, m/s.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"This collision has {ContactCount} contact points.");
        return _contacts[index];
    }

    internal void Set(Collider other, Vector3 relativeVelocity)
    {
        Collider = other;
        Rigidbody = other.AttachedRigidbodyRaw;
        Transform = Rigidbody?.Transform ?? other.Transform;
        RelativeVelocity = relativeVelocity;
        ContactCount = 0;
    }

    internal void AddContact(Vector3 point, Vector3 normal)
    {
        if (ContactCount < _contacts.Length) _contacts[ContactCount++] = new ContactPoint(point, normal);
    }
}

/// <summary>Told when one of the object's colliders starts touching another (not a trigger).</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>Told when a trigger and another collider start to overlap.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Told every physics step while a trigger and another collider overlap.</summary>
public interface ITriggerStayHandler
{
    void OnTriggerStay(Collider other);
}

/// <summary>Told when a trigger and another collider stop overlapping.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}

/// <summary>A hinge's spring: pulls the hinge towards a target angle.</summary>
public struct JointSpring
{
    /// <summary>Stiffness, N·m per radian.</summary>
    public float Spring;

    /// <summary>Damping, N·m per radian per second.</summary>
    public float Damper;

    /// <summary>The angle the spring pulls towards, degrees.</summary>
    public float TargetPosition;
}

/// <summary>A hinge's angle limits, degrees from the angle at creation.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;
}

/// <summary>A hinge's motor: drives the hinge at a target speed with at most a torque.</summary>
public struct JointMotor
{
    /// <summary>Degrees per second.</summary>
    public float TargetVelocity;

    /// <summary>Largest torque, N·m.</summary>
    public float Force;
}

/// <summary>
/// Told, through the tree it belongs to, that a body left the world (fell below its floor, passed its edge
/// or stopped being a number); the body's object is removed at the end of the frame.
/// </summary>
public interface IOutOfWorld
{
    void OutOfWorld(Rigidbody body);
}
