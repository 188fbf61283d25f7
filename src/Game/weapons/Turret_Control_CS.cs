using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// Traverses the turret about its own vertical axis once per physics step towards the aim point, with a
/// speed profile that accelerates, cruises and brakes, optionally leading a moving target.
/// </summary>
public sealed class Turret_Control_CS : Component, IGet_ID_Script, IPause, IDestroy
{
    [Setting("Traverse speed at full rate, degrees per second.")]
    public float rotationSpeed = 15f;

    [Setting("Time to go from rest to full rate.")]
    public float accelerationTime = 0.2f;

    [Setting("Time to go from full rate to rest.")]
    public float decelerationTime = 0.2f;

    [Setting("How far the turret may turn each side of straight ahead, degrees; 180 turns all round.")]
    public float traverseLimit = 180f;

    [Setting("Effect created on the turret when the tank is destroyed.")]
    public Template? destroyedPrefab;

    public bool isReady = true;
    public bool isTurning;
    public bool isTracking;
    public float angleY;
    public float turnRate;
    public float bulletVelocity = 250f;

    private Transform thisTransform = null!;
    private Transform? parentTransform;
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
        parentTransform = thisTransform.Parent;
        currentLocalAngles = thisTransform.LocalEulerAngles;
        angleY = currentLocalAngles.Y;
        var spawn = Object.GetComponentInChildren<Fire_Spawn_CS>();
        if (spawn is not null) bulletVelocity = spawn.bulletVelocity;
    }

    public void Start_Tracking()
    {
        isTurning = true;
        isTracking = true;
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
        if (!isTurning || parentTransform is null) return;
        var aim = aimingControlScript!;
        float dt = World.Time.FixedDeltaTime;
        float e;
        if (isTracking)
        {
            var p = aim.targetPosition;
            var body = aim.targetRigidbody;
            if (aim.useAutoLead && EngineObject.Alive(body))
            {
                // Lead by the shell's straight-line flight time; height and drop are ignored.
                p += body!.Velocity * (Vector3.Distance(thisTransform.Position, p) / bulletVelocity);
            }
            float bearing = Mathx.PlanarBearing(parentTransform.InverseTransformPoint(p));
            e = Mathx.DeltaAngle(angleY, bearing) + aim.adjustAngle.X;
        }
        else
        {
            e = Mathx.DeltaAngle(angleY, 0f);
            if (MathF.Abs(e) < 0.01f) isTurning = false; // this step still moves
        }

        float brake = decelerationTime * MathF.Abs(rotationSpeed * previousTurnRate);
        float demanded = Mathx.Sign(e) * Mathx.Clamp01(MathF.Abs(e) / (rotationSpeed * dt + brake));
        float tau = MathF.Abs(e) > brake ? accelerationTime : decelerationTime;
        turnRate = Mathx.MoveTowards(turnRate, demanded, dt / tau);
        previousTurnRate = turnRate;

        angleY += turnRate * rotationSpeed * dt;
        Limit_Traverse();
        Apply_Angle();
        isReady = MathF.Abs(e) <= 2f; // the error before the limit: a target beyond it keeps the gun not ready
    }

    public void Manual_Turn()
    {
        float c = aimingControlScript!.turretTurnRate;
        if (c != 0f) isTurning = true;
        else if (!isTurning) return;
        float dt = World.Time.FixedDeltaTime;
        float tau = c != 0f ? accelerationTime : decelerationTime;
        turnRate = Mathx.MoveTowards(turnRate, c, dt / tau);
        if (turnRate == 0f) isTurning = false;
        angleY += turnRate * rotationSpeed * dt;
        Limit_Traverse();
        Apply_Angle();
    }

    /// <summary>A gun in a casemate turns only so far each side; at the stop it halts.</summary>
    private void Limit_Traverse()
    {
        if (traverseLimit >= 180f) return;
        float clamped = Math.Clamp(angleY, -traverseLimit, traverseLimit);
        if (clamped == angleY) return;
        angleY = clamped;
        turnRate = 0f;
        previousTurnRate = 0f;
    }

    private void Apply_Angle()
    {
        currentLocalAngles.Y = angleY;
        thisTransform.LocalEulerAngles = currentLocalAngles;
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;

    // Fastest a blown-off turret tumbles, rad/s: an off-centre blast on so light a body would spin it at
    // 150 rad/s, and its corners striking the hull at that speed threw it 40 m up.
    private const float ThrownSpin = 7f;

    // Fastest it flies, m/s: thrown at 15 and falling from its height it comes to 18; caught between its own
    // wreck's wheels and the ground it was thrown out at 37.
    private const float ThrownSpeed = 20f;

    /// <summary>The tank is destroyed: the turret is blown off the hull as a loose body.</summary>
    public void Destroy()
    {
        if (destroyedPrefab is not null) World.Instantiate(destroyedPrefab, thisTransform.Position, thisTransform.Rotation, thisTransform);
        Object.Layer = Layer_Settings_CS.Thrown_Turret_Layer;
        var body = Object.AddComponent<Rigidbody>();
        body.Mass = 100f;
        float x = World.Range(-2f, 2f);
        float z = World.Range(-2f, 2f);
        float m = World.Range(1000f, 1500f);
        body.AddForceAtPosition(thisTransform.Up * m, thisTransform.Position + new Vector3(x, 0f, z), ForceMode.Impulse);
        body.MaxAngularVelocity = ThrownSpin;
        body.MaxSpeed = ThrownSpeed;
        if (body.AngularVelocity.Length() is var spin and > ThrownSpin) body.AngularVelocity *= ThrownSpin / spin;
        thisTransform.SetParent(parentTransform?.Parent, keepWorldPose: true);
        World.Destroy(this);
    }
}
