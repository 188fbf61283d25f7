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

    public void Fire_Linkage() => StartRoutine(launching.Next());

    private readonly StepsPool<Launching> launching; // a shot fired before the last shell has flown takes the second

    public Fire_Spawn_CS() => launching = new StepsPool<Launching>(this, 2, () => new Launching(this));

    /// <summary>A shot: the flash and the shell at the muzzle, and after the next physics step the shell sent on its way.</summary>
    private sealed class Launching(Fire_Spawn_CS gun) : RoutineSteps
    {
        private SceneObject? shell;
        private bool made;

        protected override void Restart()
        {
            shell = null;
            made = false;
        }

        public override bool MoveNext()
        {
            if (!made)
            {
                made = true;
                shell = gun.Generate_Bullet();
                Current = Wait.NextPhysicsStep;
                return shell is not null;
            }
            var o = shell!;
            shell = null;
            Current = null;
            if (!o.Exists) return false;
            var body = o.GetComponent<Rigidbody>();
            if (body is not null) body.Velocity = o.Transform.Forward * gun.bulletVelocity;
            return false;
        }
    }

    /// <summary>The muzzle flash and the shell, set up for its shooter; null without a shell to fire.</summary>
    private SceneObject? Generate_Bullet()
    {
        var muzzle = Transform;
        if (firePrefab is not null) World.Instantiate(firePrefab, muzzle.Position, muzzle.Rotation, muzzle);
        if (bulletPrefab is null) return null;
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
        return shell;
    }
}
