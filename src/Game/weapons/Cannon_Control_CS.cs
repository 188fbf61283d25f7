using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// Elevates and depresses the cannon once per physics step towards the aim point, along the line of sight
/// or at the ballistic elevation for the shell's muzzle speed, within its pitch bounds.
/// </summary>
public sealed class Cannon_Control_CS : Component, IGet_ID_Script, IPause, IDestroy
{
    [Setting("Elevation speed at full rate, degrees per second.")]
    public float rotationSpeed = 10f;

    [Setting("Time from rest to full rate.")]
    public float accelerationTime = 0.2f;

    [Setting("Time from full rate to rest.")]
    public float decelerationTime = 0.2f;

    /// <summary>How far the cannon may rise; after start-up, the lowest pitch angle (cannon raised most).</summary>
    [Setting("How far the cannon may rise above its start-up pitch, degrees.")]
    public float maxElevation = 15f;

    /// <summary>How far the cannon may sink; after start-up, the highest pitch angle (cannon lowered most).</summary>
    [Setting("How far the cannon may sink below its start-up pitch, degrees.")]
    public float maxDepression = 10f;

    public bool isReady = true;
    public bool isTurning;
    public bool isTracking;
    public bool useAutoElevation;
    public float angleX;
    public float turnRate;
    public float bulletVelocity = 250f;

    private Transform thisTransform = null!;
    private Transform? turretBaseTransform;
    private Aiming_Control_CS? aimingControlScript;
    private Vector3 currentLocalAngles;
    private float previousTurnRate;

    public void Get_ID_Script(ID_Control_CS idScript)
    {
        aimingControlScript = idScript.aimingControlScript;
        Initialize();
    }

    private void Initialize()
    {
        thisTransform = Transform;
        turretBaseTransform = thisTransform.Parent;
        currentLocalAngles = thisTransform.LocalEulerAngles;
        float p0 = Mathx.SignedAngle(currentLocalAngles.X);
        angleX = p0;
        maxElevation = p0 - maxElevation;
        maxDepression = p0 + maxDepression;
        var spawn = Object.GetComponentInChildren<Fire_Spawn_CS>();
        if (spawn is not null) bulletVelocity = spawn.bulletVelocity;
    }

    public void Start_Tracking(bool allowUsingAutoElevation)
    {
        isTurning = true;
        isTracking = true;
        useAutoElevation = allowUsingAutoElevation;
    }

    public void Stop_Tracking() => isTracking = false;

    protected override void PhysicsStep()
    {
        if (!EngineObject.Alive(aimingControlScript)) return;
        if (aimingControlScript!.useAutoTurn) Auto_Turn();
        else Manual_Turn();
    }

    public void Auto_Turn()
    {
        if (!isTurning) return;
        float dt = World.Time.FixedDeltaTime;
        float e;
        if (isTracking)
        {
            float theta = useAutoElevation ? Auto_Elevation_Angle() : Manual_Elevation_Angle();
            e = theta + Mathx.DeltaAngle(0f, angleX) + aimingControlScript!.adjustAngle.Y;
        }
        else
        {
            float d = Mathx.DeltaAngle(angleX, 0f);
            e = -d;
            if (MathF.Abs(d) < 0.01f) isTurning = false; // this step still moves
        }

        float brake = decelerationTime * MathF.Abs(rotationSpeed * previousTurnRate);
        float demanded = -Mathx.Sign(e) * Mathx.Clamp01(MathF.Abs(e) / (rotationSpeed * dt + brake));
        float tau = MathF.Abs(e) > brake ? accelerationTime : decelerationTime;
        turnRate = Mathx.MoveTowards(turnRate, demanded, dt / tau);
        previousTurnRate = turnRate;

        angleX = Math.Clamp(angleX + turnRate * rotationSpeed * dt, maxElevation, maxDepression);
        Apply_Angle();
        isReady = MathF.Abs(e) <= 2f; // before clamping: a target beyond the bounds keeps the gun not ready
    }

    public void Manual_Turn()
    {
        float c = aimingControlScript!.cannonTurnRate;
        if (c != 0f) isTurning = true;
        float dt = World.Time.FixedDeltaTime;
        float tau = c != 0f ? accelerationTime : decelerationTime;
        turnRate = Mathx.MoveTowards(turnRate, c, dt / tau);
        if (turnRate == 0f) isTurning = false;
        angleX = Math.Clamp(angleX + turnRate * rotationSpeed * dt, maxElevation, maxDepression);
        Apply_Angle();
    }

    /// <summary>The flatter ballistic elevation to the aim point (degrees, positive up), minus the turret base's pitch.</summary>
    public float Auto_Elevation_Angle()
    {
        var target = aimingControlScript!.targetPosition;
        var from = thisTransform.Position;
        float dx = target.X - from.X, dz = target.Z - from.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float h = target.Y - from.Y;
        float g = World.Physics.Gravity.Y;
        float v = bulletVelocity;
        float a = d * d * g / (2f * v * v);
        float r = 0.25f * (d / a) * (d / a) - (a - h) / a;
        float theta = r >= 0f ? MathF.Atan(-0.5f * d / a - MathF.Sqrt(r)) * (180f / MathF.PI) : 45f;
        var f = turretBaseTransform?.Forward ?? Vector3.UnitZ;
        float beta = MathF.Atan(f.Y / MathF.Sqrt(f.X * f.X + f.Z * f.Z)) * (180f / MathF.PI);
        return theta - beta;
    }

    /// <summary>The elevation of the aim point along the line of sight, in the turret base's frame (degrees, positive up).</summary>
    public float Manual_Elevation_Angle()
    {
        if (turretBaseTransform is null) return 0f;
        var q = turretBaseTransform.InverseTransformPoint(aimingControlScript!.targetPosition);
        var c = thisTransform.LocalPosition;
        var to = q - c;
        float len = to.Length();
        return len < 1e-6f ? 0f : MathF.Asin(Math.Clamp(to.Y / len, -1f, 1f)) * (180f / MathF.PI);
    }

    private void Apply_Angle()
    {
        currentLocalAngles.X = angleX;
        thisTransform.LocalEulerAngles = currentLocalAngles;
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;

    /// <summary>The tank is destroyed: the cannon drops to its lowest pitch.</summary>
    public void Destroy()
    {
        currentLocalAngles.X = maxDepression;
        thisTransform.LocalEulerAngles = currentLocalAngles;
        World.Destroy(this);
    }
}
