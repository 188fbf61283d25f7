using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The gunner's sight on the player's tank: holding the aim button a quarter second switches from the
/// orbit camera to the sight with its reticle; drags on the zoom area change its field of view in steps.
/// </summary>
public sealed class GunCamera_Control_CS : Component, IGet_ID_Script, IPause, IDestroy
{
    [Setting("'Main Camera' of this tank.")]
    public Camera? mainCamera;

    [Setting("'Gun Camera' of this tank.")]
    public Camera? gunCamera;

    [Setting("Minimum FOV")]
    public float minFOV = 5f;

    [Setting("Maximum FOV")]
    public float maxFOV = 50f;

    [Setting("Name of the reticle image in the scene.")]
    public string reticleName = "Reticle";

    /// <summary>Relative change of the field of view per frame, written by the strategy.</summary>
    public float zoomInput;

    private float targetFOV;
    private float currentFOV;
    private Image? reticleImage;
    private GunCamera_Control_Input_00_Base_CS? inputScript;
    private Input_Choice<GunCamera_Control_Input_00_Base_CS> playerInput;

    public bool IsSightOn => EngineObject.Alive(gunCamera) && gunCamera!.Enabled;
    public float CurrentFOV => currentFOV;
    public float TargetFOV => targetFOV;

    public void Get_ID_Script(ID_Control_CS idScript)
    {
        if (idScript.isPlayer) Initialize();
        else World.Destroy(Object);
    }

    private void Initialize()
    {
        if (mainCamera is null)
        {
            Log.Error("'Main Camera is not assigned in the Gun_Camera.");
            World.Destroy(this);
            return;
        }
        Object.Tag = "MainCamera";
        gunCamera ??= GetComponent<Camera>();
        if (gunCamera is not null)
        {
            gunCamera.Enabled = false;
            targetFOV = currentFOV = gunCamera.FieldOfView;
        }
        if (!string.IsNullOrEmpty(reticleName)) reticleImage = World.FindByName(reticleName)?.GetComponent<Image>();
        if (reticleImage is null) Log.Warning(reticleName + " (Image for Reticle) cannot be found in the scene.");
        inputScript = playerInput.touch = Object.AddComponent<GunCamera_Control_Input_02_Mobile_CS>();
        inputScript.Prepare(this);
        playerInput.desktop = Object.AddComponent<GunCamera_Control_Input_01_Desktop_CS>();
        playerInput.desktop.Prepare(this);
    }

    protected override void FrameUpdate()
    {
        if (inputScript is null) return;
        var strategy = playerInput.Pick(out bool tookOver)!;
        if (tookOver) zoomInput = 0f; // the other device's last step does not carry on
        strategy.Get_Input();
        if (gunCamera is null || !gunCamera.Enabled) return;
        targetFOV = Math.Clamp(targetFOV * (1f + zoomInput), minFOV, maxFOV);
        if (currentFOV != targetFOV)
        {
            // A per-frame step: slow near a narrow view, up to 8 degrees at the widest.
            currentFOV = Mathx.MoveTowards(currentFOV, targetFOV, Mathx.Lerp(0.4f, 8f, currentFOV / maxFOV));
            gunCamera.FieldOfView = currentFOV;
        }
    }

    /// <summary>1 sight on, 0 sight off; any other value does nothing.</summary>
    public void Switch_Mode(int mode)
    {
        switch (mode)
        {
            case 1:
                if (mainCamera is not null) mainCamera.Enabled = false;
                if (gunCamera is not null) gunCamera.Enabled = true;
                Object.Tag = "MainCamera";
                if (reticleImage is not null) reticleImage.Enabled = true;
                break;
            case 0:
                if (mainCamera is not null) mainCamera.Enabled = true;
                if (gunCamera is not null) gunCamera.Enabled = false;
                Object.Tag = "Untagged";
                if (reticleImage is not null) reticleImage.Enabled = false;
                break;
        }
    }

    public void Destroy()
    {
        Switch_Mode(0);
        World.Destroy(Object);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}

/// <summary>Base of the sight's strategies.</summary>
public abstract class GunCamera_Control_Input_00_Base_CS : Component
{
    protected GunCamera_Control_CS gunCameraScript = null!;

    public void Prepare(GunCamera_Control_CS gunCameraScript) => this.gunCameraScript = gunCameraScript;

    public virtual void Get_Input() { }
}

/// <summary>
/// The sight on the desktop: Shift opens and closes it (a gamepad's left trigger holds it open), and rolling the wheel in past the orbit camera's
/// nearest distance opens it; in the sight each notch narrows or widens the view by half again, within the
/// sight's limits, and a notch out at the widest view closes it.
/// </summary>
public sealed class GunCamera_Control_Input_01_Desktop_CS : GunCamera_Control_Input_00_Base_CS
{
    /// <summary>One wheel notch changes the sight's field of view by this factor.</summary>
    public const float stepFactor = 1.5f;

    private Camera_Zoom_CS? orbitZoom;

    public override void Get_Input()
    {
        var sight = gunCameraScript;
        sight.zoomInput = 0f;
        if (!Key_Bindings_CS.isBattleInputOn()) return;
        float steps = Key_Bindings_CS.wheelSteps();
        if (!sight.IsSightOn)
        {
            orbitZoom ??= sight.mainCamera?.GetComponent<Camera_Zoom_CS>();
            bool nearest = orbitZoom is null || orbitZoom.TargetPosX <= Camera_Zoom_CS.minDistance + 1e-3f;
            if (Key_Bindings_CS.isSightKeyDown() || Key_Bindings_CS.isHoldSightKeyDown())
            {
                sight.Switch_Mode(1);
            }
            else if (steps > 0f && nearest)
            {
                sight.Switch_Mode(1);
                Key_Bindings_CS.useWheelSteps();
            }
            return;
        }
        if (Key_Bindings_CS.isSightKeyDown() || Key_Bindings_CS.isHoldSightKeyUp())
        {
            sight.Switch_Mode(0);
            return;
        }
        if (steps == 0f) return;
        Key_Bindings_CS.useWheelSteps();
        if (steps < 0f && sight.TargetFOV >= sight.maxFOV - 1e-3f)
        {
            sight.Switch_Mode(0);
            return;
        }
        // The sight scales its wanted field of view by (1 + zoomInput): in narrows it, out widens it.
        sight.zoomInput = MathF.Pow(stepFactor, -steps) - 1f;
    }
}

/// <summary>Touch sight: hold the aim button to open it, release to close; horizontal zoom drags widen or narrow it by 5 % a frame.</summary>
public sealed class GunCamera_Control_Input_02_Mobile_CS : GunCamera_Control_Input_00_Base_CS
{
    private const float sensibility = 0.05f;
    private bool isAimingButtonDown;
    private float pressingCount;
    private bool isZoomingButtonDown;
    private System.Numerics.Vector2 previousTouchPos;
    private int fingerID;

    public override void Get_Input()
    {
        Switching();
        if (gunCameraScript.IsSightOn) Zooming();
    }

    private void Switching()
    {
        if (Key_Bindings_CS.isAimingButtonDown())
        {
            isAimingButtonDown = true;
            pressingCount = 0f;
        }
        else if (isAimingButtonDown && Key_Bindings_CS.isAimingButtonPressing())
        {
            if (gunCameraScript.IsSightOn) return;
            if (pressingCount < 0.25f) pressingCount += World.Time.DeltaTime;
            else gunCameraScript.Switch_Mode(1);
        }
        else if (Key_Bindings_CS.isAimingButtonUp())
        {
            pressingCount = 0f;
            isZoomingButtonDown = false;
            gunCameraScript.zoomInput = 0f;
            gunCameraScript.Switch_Mode(0);
        }
    }

    private void Zooming()
    {
        var touches = World.Input.Touches;
        if (Key_Bindings_CS.isZoomButtonDown())
        {
            isZoomingButtonDown = true;
            fingerID = touches.Count - 1;
            if (fingerID >= 0) previousTouchPos = touches[fingerID].Position;
        }
        else if (isZoomingButtonDown && Key_Bindings_CS.isZoomButtonPressing())
        {
            if (fingerID < 0 || fingerID >= touches.Count) return;
            var q = touches[fingerID].Position;
            float dx = q.X - previousTouchPos.X;
            gunCameraScript.zoomInput = dx == 0f ? 0f : Mathx.Sign(dx) * sensibility;
            previousTouchPos = q;
        }
        else if (Key_Bindings_CS.isZoomButtonUp())
        {
            isZoomingButtonDown = false;
            gunCameraScript.zoomInput = 0f;
        }
    }
}
