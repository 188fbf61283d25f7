using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// On every shell: limits its life, keeps its nose on the flight path, looks ahead one physics step so
/// a fast shell cannot pass through a thin target, and resolves the hit: impact effect, damage by the
/// impact angle and armour, and the kill credit.
/// </summary>
public sealed class Bullet_Nav_CS : Component, ICollisionEnterHandler
{
    [Setting("The shell is removed this long after it starts, whatever happens.")]
    public float lifeTime = 5f;

    [Setting("Impact effect created where the shell hits.")]
    public Template? brokenObject;

    [Setting("The shell's rigid body (the one on this object when left empty).")]
    public Rigidbody? thisRigidbody;

    public float attackForce;
    public Spawner_CS? spawnerScript;

    /// <summary>The tank that fired the shell (its hub), for the battle record.</summary>
    public ID_Control_CS? shooterScript;

    private Transform thisTransform = null!;
    private bool isLiving = true;
    private bool hasDetected;
    private Vector3 nextPos;
    private Transform? hitTransform;
    private Vector3 hitNormal;
    private Ray ray;
    private Vector3 flightVelocity;
    private Vector3 contactPoint;
    private bool hasContactPoint; // no nullable: a kept shell's fields are put back at every shot, and a nullable one costs a box
    private readonly List<RaycastHit> _hits = new(4);

    public bool IsLiving => isLiving;

    protected override void Start()
    {
        // A kept shell fired again flies as a new one.
        isLiving = true;
        hasDetected = false;
        hitTransform = null;
        hasContactPoint = false;
        flightVelocity = nextPos = hitNormal = Vector3.Zero;
        thisTransform = Transform;
        thisRigidbody ??= GetComponent<Rigidbody>();
        World.Destroy(Object, lifeTime);
    }

    protected override void PhysicsStep()
    {
        if (!isLiving || thisRigidbody is null) return;
        var velocity = thisRigidbody.Velocity;
        flightVelocity = velocity;
        if (velocity.LengthSquared() > 0f)
            thisRigidbody.Rotation = Quat.LookRotation(velocity, Vector3.UnitY); // the nose follows the trajectory
        Cast_Ray();
    }

    public void Cast_Ray()
    {
        if (hasDetected)
        {
            thisRigidbody!.Position = nextPos;
            Hit();
            return;
        }
        var velocity = thisRigidbody!.Velocity;
        float speed = velocity.Length();
        if (speed <= 0f) return;
        ray = new Ray(thisRigidbody.Position, velocity);
        World.Physics.RaycastAll(ray, speed * World.Time.FixedDeltaTime, Layer_Settings_CS.Layer_Mask, _hits);
        foreach (var hit in _hits)
        {
            if (hit.Transform.Object == Object) continue; // the shell's own collider
            nextPos = hit.Point;
            hitTransform = hit.Transform;
            hitNormal = hit.Normal;
            hasDetected = true;
            break;
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!isLiving) return;
        hitTransform = collision.Collider.Transform;
        if (collision.ContactCount == 0) return;
        var contact = collision.GetContact(0);
        hitNormal = contact.Normal;
        contactPoint = contact.Point;
        hasContactPoint = true;
        Hit();
    }

    public void Hit()
    {
        isLiving = false;
        // A collision may stop the shell a little short of the surface; the burst belongs where it struck.
        if (brokenObject is not null) World.Instantiate(brokenObject, hasContactPoint ? contactPoint : thisTransform.Position, Quaternion.Identity);
        if (hitTransform is null || !hitTransform.Object.Exists) return; // inert until its life time ends
        var damageScript = hitTransform.Root.Object.GetComponent<Damage_Control_CS>();
        if (damageScript is not null)
        {
            // The velocity the shell flew in with: after a collision the solver has already changed it.
            float theta = Mathx.Angle(flightVelocity, hitNormal);
            float damage = attackForce * Impact_Factor(theta);
            var armor = hitTransform.Object.GetComponent<Armor_Collider_CS>();
            if (armor is not null) damage *= armor.damageMultiplier;
            bool wasInPlay = !damageScript.isDead;
            float before = damageScript.durability;
            bool killed = damageScript.Get_Damage(damage, spawnerScript);
            if (killed && EngineObject.Alive(spawnerScript)) spawnerScript!.Update_Individual_Score(1, 1);
            if (wasInPlay) Record(damageScript, before - damageScript.durability, killed);
        }
        World.Destroy(Object);
    }

    /// <summary>Tells the battle record what the shell did to a tank that was still in play.</summary>
    private void Record(Damage_Control_CS target, float dealt, bool killed)
    {
        var targetId = target.GetComponent<ID_Control_CS>();
        if (targetId is null) return;
        var record = targetId.battleRecordScript;
        if (!EngineObject.Alive(record)) return;
        var point = hasContactPoint ? contactPoint : thisTransform.Position;
        record!.Shell_Struck(new Shell_Hit(shooterScript, spawnerScript, targetId, target.spawnerScript, MathF.Max(0f, dealt), killed, point, flightVelocity));
    }

    /// <summary>The damage factor of an impact at <paramref name="thetaDegrees"/> between velocity and surface normal.</summary>
    public static float Impact_Factor(float thetaDegrees) => Mathx.Clamp01(MathF.Sqrt(MathF.Abs(90f - thetaDegrees) / 90f));
}
