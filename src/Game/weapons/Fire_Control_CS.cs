using System.Collections;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// On the cannon: decides when the gun may fire, fires one shell, kicks the hull back and reloads.
/// </summary>
public sealed class Fire_Control_CS : Component, IGet_ID_Script, IPause, IDestroy
{
    [Setting("Time from a shot until the gun is loaded again.")]
    public float reloadTime = 4f;

    [Setting("Backward impulse given to the tank's body at each shot.")]
    public float recoilForce = 5000f;

    [Setting("Name of the scene object carrying the reload ring.")]
    public string reloadingImageName = "Reloading";

    public bool isLoaded = true;
    public float loadingCount;
    public AI_Control_CS? aiScript;
    public Fire_Spawn_CS? fireSpawnScript;
    public Aiming_Control_CS? aimingControlScript;

    private Rigidbody? bodyRigidbody;
    private Transform thisTransform = null!;
    private Barrel_Control_CS? barrelScript;
    private Fire_Control_Input_00_Base_CS? inputScript;
    private Input_Choice<Fire_Control_Input_00_Base_CS> playerInput;
    private bool isPlayer;
    private bool wired;

    public void Get_ID_Script(ID_Control_CS idScript)
    {
        isPlayer = idScript.isPlayer && !idScript.isOnDisplay; // a tank on show takes no commands
        aiScript = idScript.aiScript;
        aimingControlScript = idScript.aimingControlScript;
        bodyRigidbody = idScript.bodyTransform.Object.GetComponent<Rigidbody>();
        Initialize();
    }

    private void Initialize()
    {
        thisTransform = Transform;
        fireSpawnScript = Object.GetComponentInChildren<Fire_Spawn_CS>();
        barrelScript = Transform.Parent?.Object.GetComponentInChildren<Barrel_Control_CS>();
        if (EngineObject.Alive(aiScript))
        {
            inputScript = Object.AddComponent<Fire_Control_Input_99_AI_CS>();
        }
        else
        {
            // The player fires by the aim button's release on touch, by a click on the desktop.
            inputScript = playerInput.touch = Object.AddComponent<Fire_Control_Input_02_Mobile_CS>();
            playerInput.desktop = Object.AddComponent<Fire_Control_Input_01_Desktop_CS>();
            playerInput.desktop.Prepare(this);
        }
        inputScript.Prepare(this);
        if (isPlayer) Set_Reloading_Image();
        wired = true;
    }

    private void Set_Reloading_Image()
    {
        if (string.IsNullOrEmpty(reloadingImageName)) return;
        var ring = World.FindByName(reloadingImageName);
        if (ring is null)
        {
            Log.Warning(reloadingImageName + " (Reloading Image) cannot be found in the scene.");
            return;
        }
        var ringScript = ring.GetComponent<Reloading_Circle_CS>();
        if (ringScript is null)
        {
            Log.Warning(reloadingImageName + "does not have 'Reloading_Circle_CS' script.");
            return;
        }
        ringScript.fireControlScript = this;
    }

    protected override void FrameUpdate()
    {
        // While reloading the strategies are not asked at all: a release during the reload is lost.
        if (!wired || !isLoaded) return;
        if (!isPlayer && !EngineObject.Alive(aiScript)) return;
        var strategy = playerInput.touch is not null ? playerInput.Pick(out _) : inputScript;
        strategy!.Get_Input();
    }

    /// <summary>One shot: the shell, the barrel recoil, the kick on the hull and the reload.</summary>
    public void Fire()
    {
        if (EngineObject.Alive(fireSpawnScript)) fireSpawnScript!.Fire_Linkage();
        if (EngineObject.Alive(barrelScript)) barrelScript!.Fire_Linkage();
        if (EngineObject.Alive(bodyRigidbody)) bodyRigidbody!.AddForceAtPosition(-thisTransform.Forward * recoilForce, thisTransform.Position, ForceMode.Impulse);
        StartRoutine(reloading.Next());
    }

    private readonly StepsPool<Reloading> reloading;

    public Fire_Control_CS() => reloading = new StepsPool<Reloading>(this, 1, () => new Reloading(this));

    /// <summary>The reload: unloaded, the reload time counted up a frame at a time, loaded again.</summary>
    private sealed class Reloading(Fire_Control_CS gun) : RoutineSteps
    {
        private bool counting;

        protected override void Restart() => counting = false;

        public override bool MoveNext()
        {
            if (!counting)
            {
                counting = true;
                gun.isLoaded = false;
                gun.loadingCount = 0f;
            }
            if (gun.loadingCount < gun.reloadTime)
            {
                gun.loadingCount += gun.World.Time.DeltaTime;
                return true;
            }
            gun.isLoaded = true;
            gun.loadingCount = gun.reloadTime;
            return false;
        }
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;

    public void Destroy() => World.Destroy(this);
}
