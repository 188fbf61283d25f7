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
            inputScript = Object.AddComponent<Camera_Rotate_Input_02_Mobile_CS>();
        }
        inputScript.Prepare(this);
    }

    protected override void FrameUpdate()
    {
        if (inputScript is null || !EngineObject.Alive(mainCamera) || !mainCamera!.IsLive) return;
        inputScript.Get_Input();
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

/// <summary>Present for a desktop path; never created (mouse drags on the camera area act as touches).</summary>
public sealed class Camera_Rotate_Input_01_Desktop_CS : Camera_Rotate_Input_00_Base_CS;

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

/// <summary>The demo orbit: circles slowly and bobs its pitch.</summary>
public sealed class Camera_Rotate_Input_88_Demo_CS : Camera_Rotate_Input_00_Base_CS
{
    public override void Get_Input()
    {
        var input = cameraRotateScript.rotationInput;
        input.Y = 0.1f;
        input.Z = 0.1f * MathF.Sin(0.5f * World.Time.Time);
        cameraRotateScript.rotationInput = input;
    }
}
