// Stand-in declarations so game code compiles while the physics module is being built on its own branch.
// Replaced wholesale by the real module at merge.
using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// Gives game code its view of physics: a world module with gravity, layer filtering and spatial
/// queries, along with bodies, colliders, contact callbacks and a hinge. World.Physics creates the
/// module on first read and keeps it. A collider finds its body by searching its parents, and both
/// RaycastHit and Collision reach the body through their collider, so that lookup is the one path
/// from a contact to a Rigidbody. Queries that fill a list clear it first and return a count.
/// </summary>
public sealed class PhysicsWorld : WorldModule
{
    /// <summary>
    /// As a 32-bit mask, -1 has every bit set, so no layer is filtered out.
    /// </summary>
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 2;
    /// <summary>
    /// Stores the pairs that do not collide, so a fresh array, all false, lets every pair collide.
    /// Layers run from 0 to 31; any other index throws.
    /// </summary>
    private readonly bool[,] _ignore = new bool[32, 32];
    public PhysicsWorld(World world) : base(world) { }
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public int SubSteps { get; set; } = 4;
    /// <summary>
    /// Writes both orders to keep the table symmetric, which lets GetLayerCollision read a single
    /// cell. Passing 3, 8 and false sets [3, 8] and [8, 3], so asking for 8 and 3 also gives false.
    /// </summary>
    public void SetLayerCollision(int a, int b, bool collide) { _ignore[a, b] = !collide; _ignore[b, a] = !collide; }
    public bool GetLayerCollision(int a, int b) => !_ignore[a, b];
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) { hit = default; return false; }
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) { hit = default; return false; }
    /// <summary>
    /// The caller owns the list and may reuse one between calls to avoid allocating: old entries
    /// are cleared first. It must not be null.
    /// </summary>
    public int RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> results) { results.Clear(); return 0; }
    public int SphereCastAll(Ray ray, float radius, float maxDistance, int layerMask, List<RaycastHit> results) { results.Clear(); return 0; }
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers) { hit = default; return false; }
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results) { results.Clear(); return 0; }
}

public sealed partial class World
{
    private PhysicsWorld? _physics;
    /// <summary>
    /// Shares one module per world, so gravity and layer settings made through it hold for later
    /// readers of the same world.
    /// </summary>
    public PhysicsWorld Physics => _physics ??= AddModule(new PhysicsWorld(this));
}

public struct RaycastHit
{
    public Vector3 Point; public Vector3 Normal; public float Distance; public Collider Collider;
    /// <summary>
    /// Needs a hit that has a collider. After a query returns false the hit is a default value
    /// whose Collider is null, and reading this or Rigidbody throws, so test the query's result
    /// first.
    /// </summary>
    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

[Flags]
public enum RigidbodyConstraints
{
    /// <summary>
    /// Each axis has its own bit and the group values are sums: FreezePosition is 2 + 4 + 8 = 14,
    /// FreezeRotation is 16 + 32 + 64 = 112, and FreezeAll is 14 + 112 = 126. Combine axes with a
    /// bitwise or, and keep the sums in step if a bit changes.
    /// </summary>
    None = 0, FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64, FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Drag { get; set; }
    public float AngularDrag { get; set; }
    public float MaxAngularVelocity { get; set; } = 50;
    public RigidbodyConstraints Constraints { get; set; }
    public int SolverIterations { get; set; } = 6;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public bool ContinuousCollision { get; set; }
    /// <summary>
    /// The body keeps no pose of its own: Position and Rotation read and write the Transform, so
    /// moving either one moves both.
    /// </summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) { }
    public void WakeUp() { }
    public bool IsSleeping => false;
}

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }
    public float Friction { get; set; } = 0.5f;
    public float Bounciness { get; set; }
    /// <summary>
    /// Searched anew on every read, so it follows a change of parent at once; keep the result in a
    /// local when using it repeatedly. Null means no body was found.
    /// </summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
    public Bounds Bounds => new(Transform.Position, Vector3.One);
}

public sealed class SphereCollider : Collider { public float Radius { get; set; } = 0.5f; }
public sealed class BoxCollider : Collider { public Vector3 Size { get; set; } = Vector3.One; }
public sealed class CapsuleCollider : Collider { public float Radius { get; set; } = 0.5f; public float Height { get; set; } = 2; public int Direction { get; set; } = 1; }
public sealed class CylinderCollider : Collider { public float Radius { get; set; } = 0.5f; public float Height { get; set; } = 1; }
public sealed class ConvexHullCollider : Collider { public Vector3[] Points { get; set; } = []; }
public sealed class MeshCollider : Collider { public Vector3[] Vertices { get; set; } = []; public int[] Triangles { get; set; } = []; }

/// <summary>
/// A collision handler gets a Collision, which adds relative velocity and contacts to the other
/// collider; the trigger handlers get the collider alone.
/// </summary>
public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }

public sealed class Collision
{
    /// <summary>
    /// Whoever creates a Collision must set this: Rigidbody and Transform both read through it and
    /// throw when it is null.
    /// </summary>
    public Collider Collider { get; init; } = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
    public int ContactCount => 0;
    public ContactPoint GetContact(int i) => default;
    public Vector3 RelativeVelocity { get; init; }
}

public readonly struct ContactPoint
{
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
}

/// <summary>
/// Spring, limits and motor are structs that HingeJoint returns by value, so a single field cannot
/// be set through the property. Copy the struct to a local, change it and assign it back whole.
/// </summary>
public struct JointSpring { public float Spring; public float Damper; public float TargetPosition; }
public struct JointLimits { public float Min; public float Max; }
public struct JointMotor { public float TargetVelocity; public float Force; }

/// <summary>
/// Spring, limits and motor each pair a settings struct with a Use flag, and assigning the struct
/// does not turn the flag on. The structs start at zero, so Limits begins with Min and Max both 0:
/// fill it in before setting UseLimits.
/// </summary>
public sealed class HingeJoint : Component
{
    public Rigidbody? ConnectedBody { get; set; }
    public Vector3 Anchor { get; set; }
    public Vector3 Axis { get; set; } = Vector3.UnitX;
    public bool UseSpring { get; set; }
    public JointSpring Spring { get; set; }
    public bool UseLimits { get; set; }
    public JointLimits Limits { get; set; }
    public bool UseMotor { get; set; }
    public JointMotor Motor { get; set; }
    public float Angle => 0;
}
