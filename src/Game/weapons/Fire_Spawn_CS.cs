using System.Collections;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>On the muzzle point: creates the shell ahead of the muzzle, shows the flash, and launches the shell one physics step later.</summary>
public sealed class Fire_Spawn_CS : Component
{
    [Setting("The shell: a rigid body with Bullet_Nav_CS.")]
    public Template? bulletPrefab;

    [Setting("Muzzle flash effect.")]
    public Template? firePrefab;

    [Setting("Attack force given to every shell.")]
    public float attackForce = 100f;

    [Setting("Muzzle speed, metres per second.")]
    public float bulletVelocity = 250f;

    [Setting("Distance ahead of the muzzle point at which the shell is created.")]
    public float spawnOffset = 1f;

    public Spawner_CS? spawnerScript;

    /// <summary>The firing tank's hub, found at the first shot; every shell carries it.</summary>
    private ID_Control_CS? shooterScript;

    /// <summary>The computer driver's line-of-fire check found the line clear.</summary>
    public bool canAim;

    public void Fire_Linkage() => StartRoutine(Generate_Bullet());

    public IEnumerator Generate_Bullet()
    {
        var muzzle = Transform;
        if (firePrefab is not null) World.Instantiate(firePrefab, muzzle.Position, muzzle.Rotation, muzzle);
        if (bulletPrefab is null) yield break;
        var shell = World.Instantiate(bulletPrefab, muzzle.Position + muzzle.Forward * spawnOffset, muzzle.Rotation);
        var nav = shell.GetComponent<Bullet_Nav_CS>();
        shooterScript ??= GetComponentInParent<ID_Control_CS>();
        if (nav is not null)
        {
            nav.attackForce = attackForce;
            nav.spawnerScript = spawnerScript;
            nav.shooterScript = shooterScript;
        }
        if (EngineObject.Alive(shooterScript?.battleRecordScript)) shooterScript!.battleRecordScript!.Shot(spawnerScript);
        shell.Tag = "Finish"; // target searches skip it
        shell.Layer = Layer_Settings_CS.Bullet_Layer;
        yield return Wait.NextPhysicsStep;
        if (!shell.Exists) yield break;
        var body = shell.GetComponent<Rigidbody>();
        if (body is not null) body.Velocity = shell.Transform.Forward * bulletVelocity;
    }
}
