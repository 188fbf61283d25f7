using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The orbit camera on its pivot's x axis: its distance from zoom drags (5–20 m), pulled in when an
/// obstacle stays between the pivot and the camera for more than a quarter second.
/// </summary>
public sealed class Camera_Zoom_CS : Component, IGet_ID_Script, IPause
{
    [Setting("Use avoid-obstacle function")]
    public bool avoidObstacle = true;

    public bool useDemoCamera;

    /// <summary>Metres per frame written by the input strategy.</summary>
    public float zoomInput;

    private Camera? mainCamera;
    private Transform thisTransform = null!;
    private Transform? parentTransform;
    private Transform rootTransform = null!;
    private AudioListener? thisAudioListener;
    private float currentPosX;
    private float targetPosX;
    private float storedPosX;
    private bool isAutoZooming;
    private float hitCount;
    private Camera_Zoom_Input_00_Base_CS? inputScript;
    private Input_Choice<Camera_Zoom_Input_00_Base_CS> playerInput;
    private Ray ray;
    private readonly List<RaycastHit> _hits = new();
    private const float zoomSpeed = 40f;
    private const float lagTime = 0.25f;
    private const float rayExtensionDist = 2f;
    private const float marginDist = 1f;

    /// <summary>The manual zoom's range, metres from the pivot.</summary>
    public const float minDistance = 5f, maxDistance = 20f;

    public float TargetPosX => targetPosX;
    public float CurrentPosX => currentPosX;
    public bool IsAutoZooming => isAutoZooming;

    public void Get_ID_Script(ID_Control_CS idScript)
    {
        if (idScript.isPlayer) Initialize();
        else World.Destroy(Object);
    }

    private void Initialize()
    {
        Object.Tag = "MainCamera";
        mainCamera = GetComponent<Camera>();
        if (mainCamera is not null) mainCamera.Enabled = true;
        thisAudioListener = GetComponent<AudioListener>();
        if (thisAudioListener is not null) thisAudioListener.Enabled = true;
        thisTransform = Transform;
        parentTransform = thisTransform.Parent;
        rootTransform = thisTransform.Root;
        currentPosX = targetPosX = thisTransform.LocalPosition.X;
        inputScript = playerInput.touch = Object.AddComponent<Camera_Zoom_Input_02_Mobile_CS>();
        inputScript.Prepare(this);
        playerInput.desktop = Object.AddComponent<Camera_Zoom_Input_01_Desktop_CS>();
        playerInput.desktop.Prepare(this);
    }

    protected override void FrameUpdate()
    {
        if (inputScript is null || useDemoCamera || mainCamera is null || !mainCamera.IsLive) return;
        var strategy = playerInput.Pick(out bool tookOver)!;
        if (tookOver) zoomInput = 0f; // the other device's last step does not carry on
        strategy.Get_Input();
        targetPosX = Math.Clamp(targetPosX + zoomInput, minDistance, maxDistance);
    }

    protected override void PhysicsStep()
    {
        if (inputScript is null) return;
        if (avoidObstacle) Avoid_Obstacle();
        if (currentPosX != targetPosX)
        {
            currentPosX = Mathx.MoveTowards(currentPosX, targetPosX, zoomSpeed * World.Time.FixedDeltaTime);
            var p = thisTransform.LocalPosition;
            thisTransform.LocalPosition = new Vector3(currentPosX, p.Y, p.Z);
        }
    }

    private void Avoid_Obstacle()
    {
        if (parentTransform is null) return;
        var from = parentTransform.Position;
        ray = new Ray(from, thisTransform.Position - from);
        World.Physics.RaycastAll(ray, thisTransform.LocalPosition.X + rayExtensionDist, Layer_Settings_CS.Layer_Mask, _hits);
        foreach (var hit in _hits)
        {
            if (hit.Transform.Root == rootTransform) continue; // the tank's own parts never block the view
            if (isAutoZooming)
            {
                if (hit.Distance < storedPosX) targetPosX = Math.Clamp(hit.Distance - marginDist, 3f, 20f);
                return;
            }
            hitCount += World.Time.FixedDeltaTime;
            if (hitCount > lagTime)
            {
                hitCount = 0f;
                isAutoZooming = true;
                storedPosX = currentPosX;
                targetPosX = Math.Clamp(hit.Distance - marginDist, 3f, 20f);
            }
            return;
        }
        if (isAutoZooming)
        {
            isAutoZooming = false;
            targetPosX = storedPosX;
        }
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

/// <summary>Base of the zoom strategies: they write the zoom input.</summary>
public abstract class Camera_Zoom_Input_00_Base_CS : Component
{
    protected Camera_Zoom_CS cameraZoomScript = null!;

    public void Prepare(Camera_Zoom_CS cameraZoomScript) => this.cameraZoomScript = cameraZoomScript;

    public virtual void Get_Input() { }
}

/// <summary>
/// Wheel zoom: each notch away from the player brings the camera 2.5 m in, each towards the player takes it
/// out. A notch in while the camera is already at its nearest is left for the gun sight, which it opens.
/// </summary>
public sealed class Camera_Zoom_Input_01_Desktop_CS : Camera_Zoom_Input_00_Base_CS
{
    /// <summary>Metres one wheel notch moves the camera.</summary>
    public const float stepDistance = 2.5f;

    public override void Get_Input()
    {
        float steps = Key_Bindings_CS.wheelSteps();
        if (steps == 0f || (steps > 0f && cameraZoomScript.TargetPosX <= Camera_Zoom_CS.minDistance + 1e-3f))
        {
            cameraZoomScript.zoomInput = 0f;
            return;
        }
        cameraZoomScript.zoomInput = -steps * stepDistance;
        Key_Bindings_CS.useWheelSteps();
    }
}

/// <summary>Touch zoom: a horizontal drag on the zoom area moves the camera out (right) or in (left).</summary>
public sealed class Camera_Zoom_Input_02_Mobile_CS : Camera_Zoom_Input_00_Base_CS
{
    private const float sensibility = 0.1f;
    private bool isButtonDown;
    private Vector2 previousTouchPos;
    private int fingerID;

    public override void Get_Input()
    {
        var touches = World.Input.Touches;
        if (Key_Bindings_CS.isZoomButtonDown())
        {
            isButtonDown = true;
            fingerID = touches.Count - 1;
            if (fingerID >= 0) previousTouchPos = touches[fingerID].Position;
        }
        else if (isButtonDown && Key_Bindings_CS.isZoomButtonPressing())
        {
            if (fingerID < 0 || fingerID >= touches.Count) return;
            var q = touches[fingerID].Position;
            cameraZoomScript.zoomInput = (q.X - previousTouchPos.X) * sensibility;
            previousTouchPos = q;
        }
        else if (Key_Bindings_CS.isZoomButtonUp())
        {
            isButtonDown = false;
            cameraZoomScript.zoomInput = 0f;
        }
    }
}
