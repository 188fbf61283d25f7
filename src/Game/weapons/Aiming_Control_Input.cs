using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>Base of the aiming strategies: it locks and fine-aims through the aiming component.</summary>
public abstract class Aiming_Control_Input_00_Base_CS : Component
{
    protected Aiming_Control_CS aimingScript = null!;
    protected int thisRelationship;

    public virtual void Prepare(Aiming_Control_CS aimingScript)
    {
        this.aimingScript = aimingScript;
        aimingScript.useAutoTurn = true;
        thisRelationship = Object.GetComponentInParent<ID_Control_CS>()?.relationship ?? 0;
    }

    public virtual void Get_Input() { }
}

/// <summary>
/// Mouse aiming: the gun lays on where the crosshair in the middle of the orbit view meets the world. In
/// the gun sight the mouse moves the aim itself, finely, and the view follows the gun as it catches up.
/// A right click locks the enemy nearest the crosshair (within the lock cone) and a second one lets go
/// (or moves the lock to another enemy nearer the crosshair); the next-target key moves the lock on to the
/// next enemy. A gamepad's right stick aims as the mouse does;
/// while locked the gun follows the target, and in the sight the mouse nudges the aim off it
/// (<see cref="Aiming_Control_CS.desktopAimingSensibility"/> of the sight's own gain).
/// </summary>
public sealed class Aiming_Control_Input_01_Desktop_CS : Aiming_Control_Input_00_Base_CS
{
    /// <summary>How far off the crosshair an enemy may be to be locked, degrees: the touch lock's cone.</summary>
    public const float lockCone = 15f;

    /// <summary>The most the mouse nudges a locked aim, degrees.</summary>
    public const float maxFineAim = 5f;

    private GunCamera_Control_CS? sightScript;
    private bool wasInSight;
    private bool wasLocked;
    private float sightYaw;
    private float sightPitch;

    /// <summary>The line the player aims along this frame: the crosshair's ray, or the sight's aim.</summary>
    public Ray AimRay { get; private set; }

    public override void Prepare(Aiming_Control_CS aimingScript)
    {
        base.Prepare(aimingScript);
        sightScript = Transform.Root.Object.GetComponentInChildren<GunCamera_Control_CS>();
    }

    public override void Get_Input()
    {
        if (!Key_Bindings_CS.isBattleInputOn()) return; // the gun holds its aim while the mouse is elsewhere
        var aim = aimingScript;
        if (aim.mode == 0)
        {
            // The gun follows the crosshair from the start.
            aim.mode = 1;
            aim.Switch_Mode();
        }
        if (Key_Bindings_CS.isLockKeyDown()) Toggle_Lock();
        else if (Key_Bindings_CS.isNextTargetKeyDown()) Next_Lock();
        var camera = World.Graphics.MainCamera;
        if (camera is null) return;

        bool inSight = EngineObject.Alive(sightScript) && sightScript!.IsSightOn;
        var motion = Key_Bindings_CS.mouseMotion();
        var settings = Key_Bindings_CS.controlSettings();
        if (inSight)
        {
            var from = camera.Transform.Position;
            // Into the sight, or the lock let go in it: the sight's aim starts where the gun was aiming.
            if (!wasInSight || (wasLocked && aim.targetTransform is null)) Set_Sight_Aim(aim.targetPosition - from);
            // A part of the orbit's gain, scaled with the sight's zoom, so the same motion moves the aim as far on screen at any zoom.
            float orbitFov = sightScript!.mainCamera is { } orbitCamera ? orbitCamera.FieldOfView : 55f;
            float gain = settings.MouseSensitivity * settings.SightSensitivity * camera.FieldOfView / orbitFov;
            // The right stick moves the aim as the orbit's degrees would, at the sight's share of them.
            var stick = Key_Bindings_CS.lookStick() * (gain / settings.MouseSensitivity);
            var turn = motion * gain + stick;
            float up = settings.InvertY ? -turn.Y : turn.Y;
            if (aim.targetTransform is null)
            {
                sightYaw += turn.X;
                sightPitch = Math.Clamp(sightPitch + up, -60f, 60f);
            }
            else
            {
                // Locked: the mouse nudges the aim off the target, finely.
                var nudge = new Vector3(turn.X, up, 0f) * aim.desktopAimingSensibility;
                aim.adjustAngle = new Vector3(
                    Math.Clamp(aim.adjustAngle.X + nudge.X, -maxFineAim, maxFineAim),
                    Math.Clamp(aim.adjustAngle.Y + nudge.Y, -maxFineAim, maxFineAim), 0f);
            }
            AimRay = new Ray(from, Direction(sightYaw, sightPitch));
        }
        else
        {
            // Back from the sight, the orbit view turns to look where the sight was aiming.
            if (wasInSight && EngineObject.Alive(aim.OrbitCamera)) aim.OrbitCamera!.Look_At_Target(aim.targetPosition);
            AimRay = camera.ScreenPointToRay(new Vector3(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f, 0f));
        }
        wasInSight = inSight;
        wasLocked = aim.targetTransform is not null;

        if (aim.targetTransform is null)
        {
            if (aim.mode == 2)
            {
                // The lock is gone (its target was destroyed): back to the crosshair.
                aim.mode = 1;
                aim.Switch_Mode();
            }
            aim.adjustAngle = Vector3.Zero;
            aim.Aim_Along(AimRay);
        }
    }

    /// <summary>
    /// A right click: locks the enemy nearest the crosshair within the cone, or moves the lock to another
    /// enemy nearer the crosshair than the locked one; on the locked one itself, or on nothing, lets go.
    /// </summary>
    private void Toggle_Lock()
    {
        var aim = aimingScript;
        aim.adjustAngle = Vector3.Zero;
        float cone = lockCone;
        if (aim.targetTransform is { } locked && World.Graphics.MainCamera is { } camera)
            cone = MathF.Min(cone, MathF.Abs(Mathx.PlanarBearing(camera.Transform.InverseTransformPoint(locked.Position))));
        if (aim.Lock_Candidate_Near_View(thisRelationship, cone))
        {
            aim.Auto_Lock(2, thisRelationship);
        }
        else if (aim.targetTransform is not null)
        {
            aim.mode = 1;
            aim.Switch_Mode();
        }
    }

    /// <summary>Moves the lock on to the next enemy to the right (round to the far left after the last); with none locked, locks the one nearest the crosshair.</summary>
    private void Next_Lock()
    {
        var aim = aimingScript;
        aim.adjustAngle = Vector3.Zero;
        aim.Auto_Lock(aim.targetTransform is null ? 2 : 1, thisRelationship);
    }

    private void Set_Sight_Aim(Vector3 direction)
    {
        var d = Mathx.SafeNormalize(direction);
        if (d == Vector3.Zero) d = Vector3.UnitZ;
        sightYaw = MathF.Atan2(d.X, d.Z) * Euler.Rad2Deg;
        sightPitch = MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * Euler.Rad2Deg;
    }

    /// <summary>The world direction of a yaw (positive right of +z) and a pitch (positive up), degrees.</summary>
    private static Vector3 Direction(float yaw, float pitch)
    {
        float y = yaw * Euler.Deg2Rad, p = pitch * Euler.Deg2Rad;
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }
}

/// <summary>Touch aiming: the lock area locks the enemy nearest the last touch; dragging the aim button fine-aims.</summary>
public sealed class Aiming_Control_Input_02_Mobile_CS : Aiming_Control_Input_00_Base_CS
{
    public bool isAimingButtonDown;
    public Vector3 aimingPreviousTouchPos;
    public int aimingFingerID;

    public override void Get_Input()
    {
        Lock_On();
        Aiming();
    }

    private void Lock_On()
    {
        if (!Key_Bindings_CS.isLockButtonDown()) return;
        var touches = World.Input.Touches;
        if (touches.Count == 0) return;
        var p = touches[^1].Position;
        aimingScript.Touch_Lock(new Vector3(p.X, p.Y, 0f), thisRelationship);
    }

    private void Aiming()
    {
        var touches = World.Input.Touches;
        if (Key_Bindings_CS.isAimingButtonDown())
        {
            isAimingButtonDown = true;
            aimingFingerID = touches.Count - 1;
            if (touches.Count > 0) aimingPreviousTouchPos = new Vector3(touches[^1].Position, 0f);
        }
        else if (isAimingButtonDown && Key_Bindings_CS.isAimingButtonPressing())
        {
            if (aimingFingerID < 0 || aimingFingerID >= touches.Count) return;
            var p = new Vector3(touches[aimingFingerID].Position, 0f);
            aimingScript.adjustAngle += (p - aimingPreviousTouchPos) * aimingScript.mobileAimingSensibility;
            aimingPreviousTouchPos = p;
        }
        else if (Key_Bindings_CS.isAimingButtonUp())
        {
            isAimingButtonDown = false;
            aimingScript.adjustAngle = Vector3.Zero;
        }
    }
}
