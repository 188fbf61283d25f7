using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The tank's drive, on the hull: turns the throttle-and-steering command into left and right drive rates
/// each frame, and helps the simulation each physics step with a parking brake, an anti-spin damper, a
/// downforce and an anti-slip correction.
/// </summary>
public sealed class Wheel_Control_CS : Component, IGet_ID_Script, IPause, IDestroy
{
    [Setting("Torque added to each wheel.")]
    public float wheelTorque = 3000f;

    [Setting("Maximum speed (meter per second)")]
    public float maxSpeed = 7f;

    [Setting("Downforce added to the body.")]
    public float downforce = 25000f;

    [Setting("Set the distance from the body's pivot to the ground.")]
    public float rayDistance = 1.1f;

    [Setting("Rate for ease of pivot-turning.")]
    public float pivotTurnClamp = 0.8f;

    [Setting("Rate for ease of brake-turning.")]
    public float brakeTurnClamp = 1.2f;

    [Setting("Solver iteration count given to the hull's rigid body.")]
    public int solverIterationCount = 7;

    /// <summary>The command: x steering (−1 left … +1 right), y throttle (−1 reverse … +1 forward).</summary>
    public Vector2 moveAxis;
    public float wheelLeftRate;
    public float wheelRightRate;
    public float currentVelocityMag;
    public AI_Control_CS? aiScript;

    private Transform thisTransform = null!;
    private Rigidbody? bodyRigidbody;
    private bool isPlayer;
    private Wheel_Control_Input_00_Base_CS? inputScript;
    private Input_Choice<Wheel_Control_Input_00_Base_CS> playerInput;
    private bool parkingBrake;
    private float stoppingTime;
    private const float parkingBrakeVelocity = 0.5f;
    private const float parkingBrakeLag = 0.5f;

    /// <summary>The parking brake holds the hull (read by tests and the debug view).</summary>
    public bool IsParked => parkingBrake;

    public void Get_ID_Script(ID_Control_CS idScript)
    {
        isPlayer = idScript.isPlayer && !idScript.isOnDisplay; // a tank on show takes no commands
        aiScript = idScript.aiScript;
        Initialize();
    }

    private void Initialize()
    {
        Object.Layer = Layer_Settings_CS.Body_Layer;
        thisTransform = Transform;
        bodyRigidbody = GetComponent<Rigidbody>();
        if (bodyRigidbody is not null) bodyRigidbody.SolverIterations = solverIterationCount;
        if (EngineObject.Alive(aiScript))
        {
            inputScript = Object.AddComponent<Wheel_Control_Input_99_AI_CS>();
        }
        else
        {
            // The player's keyboard or touch pad, whichever was used last.
            inputScript = playerInput.touch = Object.AddComponent<Wheel_Control_Input_02_Mobile_CS>();
            playerInput.desktop = Object.AddComponent<Wheel_Control_Input_01_Desktop_CS>();
            playerInput.desktop.Prepare(this);
        }
        inputScript.Prepare(this);
    }

    protected override void FrameUpdate()
    {
        if (bodyRigidbody is null) return; // not wired yet
        if (isPlayer || EngineObject.Alive(aiScript))
        {
            var strategy = inputScript;
            if (playerInput.touch is not null)
            {
                strategy = playerInput.Pick(out bool tookOver);
                if (tookOver) strategy!.Take_Over();
            }
            strategy!.Get_Input();
            Speed_Control();
        }
        currentVelocityMag = bodyRigidbody.Velocity.Length();
    }

    /// <summary>Turns the command into the two drive rates; the command is adjusted in place.</summary>
    public void Speed_Control()
    {
        float x = moveAxis.X;
        float y = moveAxis.Y;
        if (y < 0f)
        {
            // Steering is mirrored while reversing.
            x = -x;
            moveAxis.X = x;
        }
        if (y == 0f)
        {
            // A turn on the spot: equal rates run the two tracks in opposite directions.
            x = Math.Clamp(x, -pivotTurnClamp, pivotTurnClamp);
            moveAxis.X = x;
            wheelLeftRate = -x;
            wheelRightRate = -x;
        }
        else
        {
            // Steering can never exceed the throttle.
            x = Math.Clamp(x, -MathF.Abs(y), MathF.Abs(y));
            moveAxis.X = x;
            wheelLeftRate = Math.Clamp(-y - x, -brakeTurnClamp, brakeTurnClamp);
            wheelRightRate = Math.Clamp(y - x, -brakeTurnClamp, brakeTurnClamp);
        }
    }

    protected override void PhysicsStep()
    {
        if (bodyRigidbody is null) return;
        float dt = World.Time.FixedDeltaTime;
        float x = moveAxis.X;
        float y = moveAxis.Y;

        Parking_Brake(x, y, dt);

        // Anti-spin: with no steering the hull keeps no yaw rate.
        if (x == 0f)
        {
            var w = bodyRigidbody.AngularVelocity;
            bodyRigidbody.AngularVelocity = new Vector3(w.X, 0f, w.Z);
        }

        bodyRigidbody.AddRelativeForce(new Vector3(0f, -downforce, 0f));

        Anti_Slip(x, y, dt);
    }

    private void Parking_Brake(float x, float y, float dt)
    {
        float v = currentVelocityMag;
        float w = bodyRigidbody!.AngularVelocity.Length();
        if (x == 0f && y == 0f)
        {
            if (!parkingBrake)
            {
                if (v < parkingBrakeVelocity && w < parkingBrakeVelocity)
                {
                    stoppingTime += dt;
                    if (stoppingTime > parkingBrakeLag)
                    {
                        parkingBrake = true;
                        bodyRigidbody.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY;
                    }
                }
            }
            else if (v > parkingBrakeVelocity || w > parkingBrakeVelocity)
            {
                Release_Brake();
            }
        }
        else if (parkingBrake)
        {
            Release_Brake();
        }
    }

    private void Release_Brake()
    {
        parkingBrake = false;
        bodyRigidbody!.Constraints = RigidbodyConstraints.None;
        stoppingTime = 0f;
    }

    private void Anti_Slip(float x, float y, float dt)
    {
        var origin = thisTransform.Position;
        if (!World.Physics.Raycast(origin, -thisTransform.Up, out _, rayDistance, Layer_Settings_CS.Anti_Slipping_Layer_Mask)) return;
        var vel = bodyRigidbody!.Velocity;
        if (y == 0f && x == 0f)
        {
            // No command: bleed off horizontal speed.
            vel.X *= 0.9f;
            vel.Z *= 0.9f;
            bodyRigidbody.Velocity = vel;
            return;
        }
        if (y != 0f && x == 0f && MathF.Abs(y) < 0.2f) return;
        float s = y < 0f ? -1f : 1f;
        var target = thisTransform.Forward * s * currentVelocityMag;
        bodyRigidbody.Velocity = Mathx.MoveTowards(vel, target, 32f * dt);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;

    public void Destroy() => StartRoutine(disabling.Next());

    private readonly StepsPool<Disabling> disabling;

    public Wheel_Control_CS() => disabling = new StepsPool<Disabling>(this, 1, () => new Disabling(this));

    /// <summary>After the next physics step the hull is free of its held axes and the drive goes.</summary>
    private sealed class Disabling(Wheel_Control_CS drive) : RoutineSteps
    {
        private bool waited;

        protected override void Restart() => waited = false;

        public override bool MoveNext()
        {
            if (!waited)
            {
                waited = true;
                Current = Wait.NextPhysicsStep;
                return true;
            }
            Current = null;
            if (drive.bodyRigidbody is not null) drive.bodyRigidbody.Constraints = RigidbodyConstraints.None;
            drive.World.Destroy(drive);
            return false;
        }
    }
}
