using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The orbit camera's pivot on the player's tank: turns smoothly (yaw and pitch) towards a target
/// orientation that drags change; a short tap on the camera button swings the view to the locked target.
/// </summary>
public sealed class Camera_Rotate_CS : Component, IGet_ID_Script, IPause
{
    [Setting("Assign the main camera under this object.")]
    public Camera? mainCamera;

    [Setting("Use the automatic demo orbit instead of touch input.")]
    public bool useDemoCamera;

    /// <summary>Degrees per frame written by the input strategy: y yaw, z pitch.</summary>
    public Vector3 rotationInput;

    private Transform thisTransform = null!;
    private Vector3 currentAngles;
    private Vector3 targetAngles;
    private const float rotationSpeed = 1440f;
    private Camera_Rotate_Input_00_Base_CS? inputScript;
    private Input_Choice<Camera_Rotate_Input_00_Base_CS> playerInput;

    public Vector3 TargetAngles => targetAngles;
    public Vector3 CurrentAngles => currentAngles;

    public void Get_ID_Script(ID_Control_CS idScript)
    {
        if (idScript.isPlayer) Initialize();
        else World.Destroy(Object);
    }

    private void Initialize()
    {
        thisTransform = Transform;
        var e = thisTransform.EulerAngles;
        // Pitch and roll read back in [0, 360); the pitch bounds work on signed angles.
        currentAngles = targetAngles = new Vector3(Mathx.SignedAngle(e.X), e.Y, Mathx.SignedAngle(e.Z));
        mainCamera ??= Object.GetComponentInChildren<Camera>();
        if (useDemoCamera)
        {
            var zoom = Object.GetComponentInChildren<Camera_Zoom_CS>();
            if (zoom is not null) zoom.useDemoCamera = true;
            inputScript = Object.AddComponent<Camera_Rotate_Input_88_Demo_CS>();
        }
        else
        {
            inputScript = playerInput.touch = Object.AddComponent<Camera_Rotate_Input_02_Mobile_CS>();
            // With a mouse, the mouse turns the view.
            playerInput.desktop = Object.AddComponent<Camera_Rotate_Input_01_Desktop_CS>();
            playerInput.desktop.Prepare(this);
        }
        inputScript.Prepare(this);
    }

    protected override void FrameUpdate()
    {
        if (inputScript is null || !EngineObject.Alive(mainCamera) || !mainCamera!.IsLive) return;
        var strategy = inputScript;
        if (playerInput.touch is not null)
        {
            strategy = playerInput.Pick(out bool tookOver)!;
            if (tookOver) rotationInput = Vector3.Zero; // the other device's last step does not carry on
        }
        strategy.Get_Input();
        targetAngles += rotationInput;
        targetAngles.Z = Math.Clamp(targetAngles.Z, -10f, 90f);
        currentAngles = Mathx.MoveTowards(currentAngles, targetAngles, rotationSpeed * World.Time.DeltaTime);
        thisTransform.EulerAngles = currentAngles;
    }

    /// <summary>Sets the yaw target so that the camera, looking back through the pivot, faces a world point.</summary>
    public void Look_At_Target(Vector3 targetPos)
    {
        var p = thisTransform.InverseTransformPoint(targetPos);
        if (p.X == 0f && p.Z == 0f) return; // straight above or below: any yaw will do
        float a = MathF.Atan(p.Z / p.X) * 57.29578f;
        if (p.X > 0f) a -= 180f;
        targetAngles.Y = currentAngles.Y - a;
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

/// <summary>Base of the orbit camera's strategies: they write its rotation input.</summary>
public abstract class Camera_Rotate_Input_00_Base_CS : Component
{
    protected Camera_Rotate_CS cameraRotateScript = null!;

    public virtual void Prepare(Camera_Rotate_CS cameraRotateScript) => this.cameraRotateScript = cameraRotateScript;

    public virtual void Get_Input() { }
}

/// <summary>
/// Mouse-look: moving the mouse orbits the view round the tank, by the sensitivity setting in degrees per
/// pixel (moving it up looks up, unless Y is inverted), and so does a gamepad's right stick; the look-at-target
/// key swings the view to the locked enemy.
/// </summary>
public sealed class Camera_Rotate_Input_01_Desktop_CS : Camera_Rotate_Input_00_Base_CS
{
    private Aiming_Control_CS? aimingScript;

    public override void Prepare(Camera_Rotate_CS cameraRotateScript)
    {
        base.Prepare(cameraRotateScript);
        aimingScript = Object.GetComponentInParent<Aiming_Control_CS>();
    }

    public override void Get_Input()
    {
        var settings = Key_Bindings_CS.controlSettings();
        var motion = Key_Bindings_CS.mouseMotion() * settings.MouseSensitivity + Key_Bindings_CS.lookStick();
        // Up on the screen lowers the pitch target: the camera drops behind the tank and looks up.
        cameraRotateScript.rotationInput = new Vector3(0f, motion.X, settings.InvertY ? motion.Y : -motion.Y);
        if (Key_Bindings_CS.isLookAtTargetKeyDown() && EngineObject.Alive(aimingScript) && aimingScript!.targetTransform is not null)
            aimingScript.StartRoutine(aimingScript.Send_Target_Position());
    }
}

/// <summary>Touch orbit: drag on the camera area to turn the view; a short tap looks at the locked target.</summary>
public sealed class Camera_Rotate_Input_02_Mobile_CS : Camera_Rotate_Input_00_Base_CS
{
    private const float horizontalSensibility = 0.3f;
    private const float verticalSensibility = 0.1f;
    private Aiming_Control_CS? aimingScript;
    private bool isButtonDown;
    private float pressingTime;
    private Vector3 previousTouchPos;
    private int fingerID;

    public override void Prepare(Camera_Rotate_CS cameraRotateScript)
    {
        base.Prepare(cameraRotateScript);
        aimingScript = Object.GetComponentInParent<Aiming_Control_CS>();
    }

    public override void Get_Input()
    {
        var touches = World.Input.Touches;
        if (Key_Bindings_CS.isCameraButtonDown())
        {
            isButtonDown = true;
            pressingTime = 0f;
            fingerID = touches.Count - 1;
            if (fingerID >= 0) previousTouchPos = new Vector3(touches[fingerID].Position, 0f);
        }
        else if (isButtonDown && Key_Bindings_CS.isCameraButtonPressing())
        {
            pressingTime += World.Time.DeltaTime;
            if (fingerID < 0 || fingerID >= touches.Count) return; // the last step stays in force
            var q = new Vector3(touches[fingerID].Position, 0f);
            var input = cameraRotateScript.rotationInput;
            input.Y = (q.X - previousTouchPos.X) * horizontalSensibility;
            input.Z = (q.Y - previousTouchPos.Y) * -verticalSensibility;
            cameraRotateScript.rotationInput = input;
            previousTouchPos = q;
        }
        else if (Key_Bindings_CS.isCameraButtonUp())
        {
            isButtonDown = false;
            if (pressingTime < 0.1f && EngineObject.Alive(aimingScript) && aimingScript!.targetTransform is not null)
                aimingScript.StartRoutine(aimingScript.Send_Target_Position());
            cameraRotateScript.rotationInput = Vector3.Zero;
        }
    }
}

/// <summary>
/// The demo orbit: circles slowly and bobs its pitch, 0.1 degree per sixtieth of a second whatever the
/// frame rate (a step per frame would climb to straight overhead at 180 frames a second).
/// </summary>
public sealed class Camera_Rotate_Input_88_Demo_CS : Camera_Rotate_Input_00_Base_CS
{
    private const float stepTime = 1f / 60f;

    public override void Get_Input()
    {
        float steps = World.Time.DeltaTime / stepTime;
        var input = cameraRotateScript.rotationInput;
        input.Y = 0.1f * steps;
        input.Z = 0.1f * MathF.Sin(0.5f * World.Time.Time) * steps;
        cameraRotateScript.rotationInput = input;
    }
}
