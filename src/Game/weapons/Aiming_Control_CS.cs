using System.Collections;
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The hub between whoever aims (the player through a strategy, or the computer driver) and the gun: the
/// aim point, the locked target, the aiming mode, and the locking operations.
/// </summary>
public sealed class Aiming_Control_CS : Component, IGet_ID_Script, IPause, IDestroy
{
    [Setting("The cannon solves the ballistic elevation.")]
    public bool useAutoElevation = true;

    [Setting("The turret leads a locked target that has a rigid body.")]
    public bool useAutoLead;

    [Setting("Name of the scene object that carries the aiming marker.")]
    public string markerName = "Aim_Marker";

    [Setting("Name of the scene object that carries the desktop crosshair (optional).")]
    public string crosshairName = "Crosshair";

    [Setting("Name of the scene object that carries the desktop gun marker (optional).")]
    public string gunMarkerName = "Gun_Marker";

    [Setting("Fine-aim gain of the touch strategy, degrees per pixel.")]
    public float mobileAimingSensibility = 0.02f;

    [Setting("Fine-aim gain of a desktop strategy.")]
    public float desktopAimingSensibility = 0.2f;

    public bool useAutoTurn;
    /// <summary>0 not aiming, 1 free aim at a point, 2 aim at the locked target (or the aim point when none is held).</summary>
    public int mode;
    public Vector3 targetPosition;
    public Transform? targetTransform;
    public Rigidbody? targetRigidbody;
    public Vector3 adjustAngle;
    public float turretTurnRate;
    public float cannonTurnRate;

    private const float spherecastRadius = 1f;
    private const float castLength = 2048f;
    private Turret_Control_CS? turretControlScript;
    private Cannon_Control_CS? cannonControlScript;
    private Camera_Rotate_CS? cameraScript;
    private Transform rootTransform = null!;
    private Vector3 targetOffset;
    private Ray ray;
    private Aiming_Control_Input_00_Base_CS? inputScript;
    private Input_Choice<Aiming_Control_Input_00_Base_CS> playerInput;
    private bool isPlayer;
    private bool isAI;
    private readonly List<RaycastHit> _hits = new();
    private readonly List<ID_Control_CS> _tanks = new();
    private readonly List<Transform> _candidates = new();

    public Aiming_Control_Input_00_Base_CS? InputStrategy => inputScript;

    /// <summary>The player's orbit camera, which a lock turns towards the target.</summary>
    public Camera_Rotate_CS? OrbitCamera => cameraScript;

    public void Get_ID_Script(ID_Control_CS idScript)
    {
        isPlayer = idScript.isPlayer && !idScript.isOnDisplay; // a tank on show takes no commands
        isAI = EngineObject.Alive(idScript.aiScript);
        Initialize();
    }

    private void Initialize()
    {
        rootTransform = Transform.Root;
        turretControlScript = Object.GetComponentInChildren<Turret_Control_CS>();
        cannonControlScript = Object.GetComponentInChildren<Cannon_Control_CS>();
        if (isPlayer)
        {
            Set_Aiming_Marker();
            Set_Desktop_Marks();
        }
        if (isAI)
        {
            useAutoTurn = true;
            useAutoElevation = true;
            useAutoLead = true;
            return;
        }
        cameraScript = Object.GetComponentInChildren<Camera_Rotate_CS>();
        inputScript = playerInput.touch = Object.AddComponent<Aiming_Control_Input_02_Mobile_CS>();
        inputScript.Prepare(this);
        // The desktop player aims with the mouse instead, whenever the keyboard and mouse were used last.
        playerInput.desktop = Object.AddComponent<Aiming_Control_Input_01_Desktop_CS>();
        playerInput.desktop.Prepare(this);
    }

    public void Set_Aiming_Marker()
    {
        if (string.IsNullOrEmpty(markerName)) return;
        var marker = World.FindByName(markerName);
        if (marker is null)
        {
            Log.Warning(markerName + " (Image for Aiming Marker) cannot be found in the scene.");
            return;
        }
        var markerScript = marker.GetComponent<AimMarker_Control_CS>();
        if (markerScript is null)
        {
            Log.Warning(markerName + "does not have 'AimMarker_Control_CS' script.");
            return;
        }
        markerScript.aimingControlScript = this;
    }

    /// <summary>Hands this component to the desktop's crosshair and gun marker, where the scene has them.</summary>
    private void Set_Desktop_Marks()
    {
        if (!string.IsNullOrEmpty(crosshairName) && World.FindByName(crosshairName)?.GetComponent<Crosshair_CS>() is { } crosshair)
            crosshair.aimingControlScript = this;
        if (!string.IsNullOrEmpty(gunMarkerName) && World.FindByName(gunMarkerName)?.GetComponent<Gun_Marker_CS>() is { } gunMarker)
            gunMarker.aimingControlScript = this;
    }

    protected override void LateFrameUpdate()
    {
        if (!isPlayer || !EngineObject.Alive(inputScript)) return;
        var strategy = playerInput.Pick(out _);
        if (EngineObject.Alive(strategy)) strategy!.Get_Input();
    }

    protected override void PhysicsStep() => Update_Target_Position();

    /// <summary>Moves the aim point with the locked target; drops a target that has gone out of play.</summary>
    public void Update_Target_Position()
    {
        if (targetTransform is null) return;
        if (!targetTransform.Object.Exists || targetTransform.Root.Object.Tag == "Finish")
        {
            // The gun keeps pointing where the target died.
            targetTransform = null;
            return;
        }
        var t = targetTransform;
        targetPosition = t.Position + t.Forward * targetOffset.Z + t.Right * targetOffset.X + t.Up * targetOffset.Y;
    }

    public void Switch_Mode()
    {
        switch (mode)
        {
            case 0:
                targetTransform = null;
                targetRigidbody = null;
                turretControlScript?.Stop_Tracking();
                if (cannonControlScript is not null) cannonControlScript.isTracking = false;
                break;
            case 1:
                targetTransform = null;
                targetRigidbody = null;
                turretControlScript?.Start_Tracking();
                cannonControlScript?.Start_Tracking(useAutoElevation);
                break;
            case 2:
                turretControlScript?.Start_Tracking();
                cannonControlScript?.Start_Tracking(useAutoElevation);
                break;
        }
    }

    /// <summary>The body of every tank of another side, in scene order.</summary>
    private List<Transform> Lock_Candidates(int thisRelationship)
    {
        _tanks.Clear();
        _candidates.Clear();
        World.FindAll(_tanks);
        foreach (var tank in _tanks)
        {
            if (tank.relationship == thisRelationship) continue;
            var body = tank.Object.GetComponentInChildren<Rigidbody>();
            if (body is not null) _candidates.Add(body.Transform);
        }
        return _candidates;
    }

    private bool Skipped(Transform candidate) => candidate.Root.Object.Tag == "Finish" || candidate == targetTransform;

    /// <summary>Locks on the enemy nearest the touched point, or unlocks when the player touched their own tank.</summary>
    public void Touch_Lock(Vector3 screenPos, int thisRelationship)
    {
        var camera = World.Graphics.MainCamera;
        if (camera is null) return;
        ray = camera.ScreenPointToRay(screenPos);
        var d = ray.Direction;
        var c = camera.Transform.Position;
        float best = 15f;
        Transform? chosen = null;
        foreach (var candidate in Lock_Candidates(thisRelationship))
        {
            if (Skipped(candidate)) continue;
            float a = Mathx.Angle(d, candidate.Position - c);
            if (a < best)
            {
                best = a;
                chosen = candidate;
            }
        }
        if (chosen is not null)
        {
            Lock(chosen);
            targetOffset = Vector3.Zero;
            StartRoutine(Send_Target_Position());
        }
        else if (Mathx.Angle(d, Transform.Position - c) < 15f)
        {
            targetTransform = null;
            mode = 0;
            Switch_Mode();
        }
    }

    /// <summary>Steps the lock: 0 to the next enemy on the left, 1 to the right, 2 to the one nearest the view centre.</summary>
    public void Auto_Lock(int direction, int thisRelationship)
    {
        var camera = World.Graphics.MainCamera;
        if (camera is null) return;
        var view = camera.Transform;
        var candidates = Lock_Candidates(thisRelationship);
        float c = 0f;
        if (direction != 2 && EngineObject.Alive(targetTransform?.Object)) c = Mathx.PlanarBearing(view.InverseTransformPoint(targetPosition));
        Transform? near = null, far = null;
        float nearBest = 180f, farBest = 0f;
        foreach (var candidate in candidates)
        {
            if (Skipped(candidate)) continue;
            float phi = Mathx.PlanarBearing(view.InverseTransformPoint(candidate.Position));
            float delta = MathF.Abs(Mathx.DeltaAngle(c, phi));
            bool farSide = (direction == 0 && phi > c) || (direction == 1 && phi < c);
            if (farSide)
            {
                if (delta > farBest) { farBest = delta; far = candidate; }
            }
            else if (delta < nearBest)
            {
                nearBest = delta;
                near = candidate;
            }
        }
        var pick = near ?? far; // past the last enemy on one side the lock wraps to the far end
        if (pick is not null)
        {
            Lock(pick);
            targetOffset = Vector3.Zero;
        }
        if (EngineObject.Alive(targetTransform?.Object)) StartRoutine(Send_Target_Position());
    }

    private void Lock(Transform target)
    {
        targetTransform = target;
        targetRigidbody = target.Object.GetComponent<Rigidbody>();
        mode = 2;
        Switch_Mode();
    }

    private bool Of_This_Tank(RaycastHit hit) => hit.Transform.Root == rootTransform;

    /// <summary>An enemy lies within <paramref name="maxBearing"/> degrees of the view centre, as the step lock measures it.</summary>
    public bool Lock_Candidate_Near_View(int thisRelationship, float maxBearing)
    {
        var camera = World.Graphics.MainCamera;
        if (camera is null) return false;
        var view = camera.Transform;
        foreach (var candidate in Lock_Candidates(thisRelationship))
        {
            if (Skipped(candidate)) continue;
            if (MathF.Abs(Mathx.PlanarBearing(view.InverseTransformPoint(candidate.Position))) < maxBearing) return true;
        }
        return false;
    }

    /// <summary>
    /// Free aim along a line of sight: the aim point is the first thing the ray meets, looking past this
    /// tank and shells in flight, or the point 1024 m out when it meets nothing. Mode unchanged.
    /// </summary>
    public void Aim_Along(Ray view)
    {
        ray = view;
        targetTransform = null;
        World.Physics.RaycastAll(view, castLength, Layer_Settings_CS.Aiming_Layer_Mask, _hits);
        foreach (var hit in _hits)
        {
            if (Of_This_Tank(hit) || hit.Transform.Object.Layer == Layer_Settings_CS.Bullet_Layer) continue;
            targetPosition = hit.Point;
            return;
        }
        targetPosition = view.GetPoint(1024f);
    }

    /// <summary>Locks or aims along the screen ray: own tank unlocks, a body locks, anything else is aimed at.</summary>
    public void Cast_Ray_Lock(Vector3 screenPos)
    {
        var camera = World.Graphics.MainCamera;
        if (camera is null) return;
        ray = camera.ScreenPointToRay(screenPos);
        if (World.Physics.Raycast(ray, out var hit, castLength, Layer_Settings_CS.Aiming_Layer_Mask))
        {
            if (Of_This_Tank(hit))
            {
                targetTransform = null;
                mode = 0;
                Switch_Mode();
                return;
            }
            if (hit.Rigidbody is { } body)
            {
                targetTransform = body.Transform;
                targetRigidbody = body;
                mode = 2;
                Switch_Mode();
                return;
            }
            targetTransform = null;
            targetPosition = hit.Point;
        }
        else
        {
            targetTransform = null;
            targetPosition = camera.ScreenToWorldPoint(new Vector3(screenPos.X, screenPos.Y, 1024f));
        }
        Cast_Ray_Sphere_Lock(screenPos);
    }

    public void Cast_Ray_Sphere_Lock(Vector3 screenPos)
    {
        var body = First_Sphere_Hit(ray);
        if (body is not null)
        {
            targetTransform = body.Transform;
            targetRigidbody = body;
        }
        mode = 2;
        Switch_Mode();
    }

    public void Cast_Ray_Sphere_Free(Vector3 screenPos)
    {
        var camera = World.Graphics.MainCamera;
        if (camera is null) return;
        ray = camera.ScreenPointToRay(screenPos);
        var body = First_Sphere_Hit(ray);
        if (body is not null)
        {
            targetTransform = body.Transform;
            return;
        }
        Cast_Ray_Free(screenPos);
    }

    public void Cast_Ray_Free(Vector3 screenPos)
    {
        targetTransform = null;
        if (World.Physics.Raycast(ray, out var hit, castLength, Layer_Settings_CS.Aiming_Layer_Mask) && !Of_This_Tank(hit))
        {
            targetPosition = hit.Point;
            return;
        }
        var camera = World.Graphics.MainCamera;
        if (camera is not null) targetPosition = camera.ScreenToWorldPoint(new Vector3(screenPos.X, screenPos.Y, 1024f));
    }

    private Rigidbody? First_Sphere_Hit(Ray along)
    {
        World.Physics.SphereCastAll(along, spherecastRadius, castLength, Layer_Settings_CS.Aiming_Layer_Mask, _hits);
        foreach (var hit in _hits)
        {
            var root = hit.Transform.Root;
            if (root == rootTransform || root.Object.Tag == "Finish") continue;
            if (hit.Rigidbody is { } body) return body;
        }
        return null;
    }

    /// <summary>One physics step later, turns the orbit camera to the locked target.</summary>
    public IEnumerator Send_Target_Position()
    {
        yield return Wait.NextPhysicsStep;
        if (EngineObject.Alive(cameraScript) && targetTransform is not null && targetTransform.Object.Exists)
            cameraScript!.Look_At_Target(targetTransform.Position);
    }

    public void AI_Lock_On(Transform tempTransform)
    {
        targetTransform = tempTransform;
        targetRigidbody = tempTransform.Object.GetComponent<Rigidbody>();
        mode = 2;
        Switch_Mode();
    }

    public void Lock_Off()
    {
        mode = 0;
        Switch_Mode();
    }

    /// <summary>A new random aim offset on the target's body; never below its pivot.</summary>
    public void AI_Random_Offset()
    {
        float x = World.Range(-0.5f, 0.5f);
        float y = World.Range(0f, 1f);
        float z = World.Range(-1f, 1f);
        targetOffset = new Vector3(x, y, z);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;

    public void Destroy()
    {
        if (inputScript is not null) World.Destroy(inputScript);
        if (playerInput.desktop is not null) World.Destroy(playerInput.desktop);
        World.Destroy(this);
    }
}
