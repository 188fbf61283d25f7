using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// A computer tank's driver and gunner, on the AI object under the hull. A navigation agent runs a few
/// metres ahead of the tank along the path; the tank steers for it with the same drive as the player's.
/// It patrols its waypoints until the headquarters hands it a target, then, once it sees the target,
/// locks its gun on, chases (or keeps to its route on a breakthrough) and gives up when the target is
/// destroyed or has been out of sight too long.
/// </summary>
public sealed class AI_Control_CS : Component, IGet_ID_Script, IPause, IDestroy
{
    // ---- driving

    [Setting("Object whose children, in child order, are the patrol waypoints.")]
    public SceneObject? waypointPack;

    [Setting("A waypoint counts as reached inside this distance.")]
    public float waypointRadius = 5f;

    [Setting("0 = visit the waypoints in order, 1 = pick each next waypoint at random.")]
    public int patrolType = 1;

    [Setting("Beyond this heading error the tank turns on the spot.")]
    public float pivotTurnAngle = 30f;

    [Setting("Distance before the next corner over which the tank slows down.")]
    public float slowDownRange = 20f;

    [Setting("Navigation obstacle dropped when the tank is stuck.")]
    public Template? obstaclePrefab;

    [Setting("Template of the navigation agent object; when empty a bare agent is created.")]
    public Template? navMeshAgentPrefab;

    [Setting("Base lead distance of the agent ahead of the tank.")]
    public float agentDistance = 5f;

    [Setting("Extra lead distance, scaled in by the tank's speed.")]
    public float agentAdditionalDistance;

    // ---- combat

    [Setting("The tank is never given a target.")]
    public bool noAttack;

    [Setting("The tank does not chase: in combat it keeps driving its waypoints while it aims and fires.")]
    public bool breakthrough;

    [Setting("Farthest distance at which the tank sees a target.")]
    public float visibilityRadius = 512f;

    [Setting("Half-width of the rear blind spot, measured from straight behind.")]
    public float deadAngle = 30f;

    [Setting("The tank stops closing in once the target is nearer than this and the line of fire is clear; positive infinity means it never closes in.")]
    public float approachDistance = 128f;

    [Setting("How long a target may stay out of sight before it is given up.")]
    public float lostCount = 10f;

    // ---- wingman

    [Setting("The player's spawner: a wingman keeps its place beside the tank this brings in, and waits here while that tank is out; none for a tank on its own.")]
    public Spawner_CS? leader;

    [Setting("A wingman's place beside the player's tank, as an offset on the ground.")]
    public Vector3 formationOffset;

    [Setting("A wingman in a chase closes in no farther than three quarters of this from the player's tank, and drives back to its place from beyond it.")]
    public float leash = 40f;

    // ---- read by the drive, the fire strategy, the headquarters and the markers

    /// <summary>0 = patrol, 1 = combat.</summary>
    public int actionType;

    /// <summary>Speed order read by the drive (0 … 1 forward).</summary>
    public float speedOrder;

    /// <summary>Turn order read by the drive (−1 left … +1 right).</summary>
    public float turnOrder;

    /// <summary>The last visibility check saw the target.</summary>
    public bool detectFlag;

    private const float searchingInterval = 1f;
    private const float updateDestinationPeriod = 1f;
    private const float agentAcceleration = 120f;
    private const float agentTopSpeed = 64f;

    private Transform thisTransform = null!;
    private Transform? eyeTransform;
    private NavAgent? navAgent;
    private Transform? navAgentTransform;
    private AI_Hand_Control_CS? handScript;
    private Wheel_Control_CS? wheelControlScript;
    private Aiming_Control_CS? aimingControlScript;
    private AI_Headquaters_CS? headquatersScript;
    private Fire_Spawn_CS? fireSpawnScript;
    private readonly List<Transform> wayPoints = new(); // filled at every start: a kept tank's next start makes no array
    private int nextWayPoint = -1;
    private Vector3 lookAtPosition;
    private bool isStaying;
    private bool isEscapingFromStuck;
    private bool ceaseFire;
    private float drivingTargetAngle;
    private float drivingTargetDistance;
    private float drivingNextCornerAngle;

    private Transform? targetTransform;
    private Transform? targetRootTransform;
    private float targetUpperOffset;
    private float searchingCount;
    private float targetDistance;
    private float losingCount;
    private bool disableDeadAngle;
    private int disableDeadAngleTimerID;
    private float castRayCount;
    private float updateDestinationCount;

    // Read by tests and the debug view.
    public Transform? Target => targetTransform;
    public NavAgent? Agent => navAgent;
    public IReadOnlyList<Transform> WayPoints => wayPoints;
    public int NextWayPoint => nextWayPoint;
    public bool IsStaying => isStaying;
    public bool IsEscapingFromStuck => isEscapingFromStuck;
    public bool IsDeadAngleDisabled => disableDeadAngle;
    public bool IsCeaseFire => ceaseFire;
    public float TargetDistance => targetDistance;
    public float DrivingTargetAngle => drivingTargetAngle;
    public float DrivingTargetDistance => drivingTargetDistance;

    public void Get_ID_Script(ID_Control_CS idScript)
    {
        if (idScript.gameControllerObject is { Exists: true } controller) headquatersScript = controller.GetComponent<AI_Headquaters_CS>();
        aimingControlScript = idScript.aimingControlScript;
        Initialize();
    }

    private void Initialize()
    {
        thisTransform = Transform;
        eyeTransform = thisTransform.Find("AI_Eye");
        if (eyeTransform is null)
        {
            Log.Error("'AI_Eye' can not be found. ");
            World.Destroy(this);
            return;
        }
        handScript = Object.GetComponentInChildren<AI_Hand_Control_CS>();
        fireSpawnScript = thisTransform.Parent?.Object.GetComponentInChildren<Fire_Spawn_CS>();
        Create_NavMeshAgent();
        Set_WayPoints();
        Update_Next_WayPoint();
        wheelControlScript = Object.GetComponentInParent<Wheel_Control_CS>();
    }

    /// <summary>The agent object stands beside the tank in its tree, so it stays where it walks while the hull moves.</summary>
    private void Create_NavMeshAgent()
    {
        var parent = thisTransform.Parent?.Parent;
        SceneObject agentObject;
        if (navMeshAgentPrefab is not null)
        {
            agentObject = World.Instantiate(navMeshAgentPrefab, thisTransform.Position, thisTransform.Rotation, parent);
            navAgent = agentObject.GetComponentInChildren<NavAgent>();
            if (navAgent is null)
            {
                Log.Warning(navMeshAgentPrefab.Name + " has no navigation agent: a bare one is added.");
                navAgent = agentObject.AddComponent<NavAgent>();
            }
        }
        else
        {
            agentObject = parent is null ? new SceneObject("AI_NavMeshAgent_Object", World) : new SceneObject("AI_NavMeshAgent_Object", parent);
            agentObject.Transform.SetPositionAndRotation(thisTransform.Position, thisTransform.Rotation);
            navAgent = agentObject.AddComponent<NavAgent>();
        }
        navAgentTransform = navAgent.Transform;
        navAgent.Acceleration = agentAcceleration;
    }

    private void Set_WayPoints()
    {
        if (waypointPack is { Exists: true } pack && pack.Transform.ChildCount > 0)
        {
            var children = pack.Transform.Children;
            wayPoints.Clear();
            foreach (var child in children) wayPoints.Add(child);
            return;
        }
        // No route: the tank guards the place where it started.
        var guard = new SceneObject("Waypoint (1)", thisTransform.Root);
        guard.Transform.SetPositionAndRotation(thisTransform.Position, thisTransform.Rotation);
        wayPoints.Clear();
        wayPoints.Add(guard.Transform);
    }

    private void Update_Next_WayPoint()
    {
        nextWayPoint = patrolType == 0 ? (nextWayPoint + 1) % wayPoints.Count : World.Random.Next(0, wayPoints.Count);
        navAgent!.SetDestination(wayPoints[nextWayPoint].Position);
    }

    // ------------------------------------------------------------------ each frame

    protected override void FrameUpdate()
    {
        if (navAgent is null) return; // not wired yet
        Leash_Agent();
        if (targetTransform is not null) Search_Target();
        switch (actionType)
        {
            case 0:
                if (leader is not null) Wingman_Mode();
                else WayPoint_Mode();
                break;
            case 1:
                if (targetTransform is null || !targetTransform.Object.Exists)
                {
                    Lost_Target();
                    return;
                }
                if (breakthrough) Breakthrough_Mode();
                else Chase_Mode();
                break;
        }
        if ((EngineObject.Alive(handScript) && handScript!.isWorking) || ceaseFire) drivingTargetDistance = 0f;
        Auto_Drive();
    }

    /// <summary>Holds the agent on a leash ahead of the tank; the lead grows with the square of the speed.</summary>
    private void Leash_Agent()
    {
        var here = thisTransform.Position;
        float d = Vector3.Distance(navAgentTransform!.Position, here);
        if (d > agentDistance + agentAdditionalDistance)
        {
            navAgent!.NextPosition = here;
            return;
        }
        float lead = agentDistance + Speed_Ratio() * agentAdditionalDistance;
        navAgent!.Speed = lead > 0f ? agentTopSpeed * (1f - MathF.Min(1f, d / lead)) : 0f;
    }

    /// <summary>(v / vmax)², at most 1.</summary>
    private float Speed_Ratio()
    {
        if (!EngineObject.Alive(wheelControlScript) || !(wheelControlScript!.maxSpeed > 0f)) return 0f;
        float r = wheelControlScript.currentVelocityMag / wheelControlScript.maxSpeed;
        return MathF.Min(1f, r * r);
    }

    private void WayPoint_Mode()
    {
        var waypoint = wayPoints[nextWayPoint];
        if (navAgent!.Corners.Count == 0)
        {
            // No path: ask again every frame, standing still meanwhile.
            navAgent.ResetPath();
            navAgent.SetDestination(waypoint.Position);
        }
        float distance = Vector3.Distance(thisTransform.Position, waypoint.Position);
        if (wayPoints.Count >= 2)
        {
            if (distance < waypointRadius)
            {
                Update_Next_WayPoint();
                return;
            }
            Set_Driving_Target_Angle_And_Distance();
            return;
        }
        // A single waypoint: guard it, facing out along its forward direction.
        if (isStaying)
        {
            if (distance > waypointRadius + 5f)
            {
                isStaying = false;
                Set_Driving_Target_Angle_And_Distance();
            }
            else
            {
                Face(lookAtPosition);
            }
        }
        else if (distance < waypointRadius)
        {
            lookAtPosition = waypoint.Position + waypoint.Forward * 100f;
            isStaying = true;
            Face(lookAtPosition);
        }
        else
        {
            Set_Driving_Target_Angle_And_Distance();
        }
    }

    /// <summary>Turns towards a point without advancing.</summary>
    private void Face(Vector3 point)
    {
        drivingTargetAngle = Calculate_2D_Angle(point);
        drivingTargetDistance = 0f;
    }

    /// <summary>Signed heading error to a point, degrees: 0 ahead, positive right, ±180 behind.</summary>
    private float Calculate_2D_Angle(Vector3 point) => Mathx.PlanarBearing(thisTransform.InverseTransformPoint(point));

    /// <summary>Steer for the agent; the distance to the next corner and its bend set the speed.</summary>
    private void Set_Driving_Target_Angle_And_Distance()
    {
        var corners = navAgent!.Corners;
        int n = corners.Count;
        if (n == 0)
        {
            drivingTargetAngle = 0f;
            drivingTargetDistance = 0f;
            return;
        }
        var here = thisTransform.Position;
        drivingTargetAngle = Calculate_2D_Angle(navAgentTransform!.Position);
        if (n == 1)
        {
            drivingTargetDistance = Vector3.Distance(here, corners[0]);
            drivingNextCornerAngle = 180f;
            return;
        }
        var corner = corners[1];
        drivingTargetDistance = Vector3.Distance(here, corner);
        // The next corner is the destination, where the tank must stop.
        drivingNextCornerAngle = n == 2 ? 180f : 180f - Mathx.Angle(here - corner, corners[2] - corner);
    }

    /// <summary>Turns the heading error, distance and corner bend into the speed and turn orders.</summary>
    private void Auto_Drive()
    {
        float theta = drivingTargetAngle;
        float s = Mathx.Sign(theta);
        float a = MathF.Abs(theta);
        float distance = drivingTargetDistance;
        float corner = drivingNextCornerAngle;
        if (a <= 2f)
        {
            turnOrder = 0f;
            speedOrder = distance == 0f ? 0f : Mathx.Lerp(Mathx.Lerp(1f, 0f, corner / 30f), 1f, distance / slowDownRange);
        }
        else if (a <= pivotTurnAngle)
        {
            float k = a / pivotTurnAngle;
            turnOrder = s * k;
            // A right turn slows the tank by k; a left turn is not slowed by the turn.
            speedOrder = distance == 0f ? 0f
                : Mathx.Clamp01((1f - s * k) * Mathx.Lerp(Mathx.Lerp(1f, 0f, corner / 45f), 1f, distance / slowDownRange));
        }
        else
        {
            turnOrder = s;
            speedOrder = 0f; // turn on the spot
        }
    }

    // ------------------------------------------------------------------ combat

    /// <summary>Once a second: is the target still there, and can the tank see it?</summary>
    private void Search_Target()
    {
        searchingCount -= World.Time.DeltaTime;
        if (searchingCount > 0f) return;
        searchingCount = searchingInterval;

        if (targetRootTransform is null || !targetRootTransform.Object.Exists || targetRootTransform.Object.Tag == "Finish")
        {
            Lost_Target();
            if (EngineObject.Alive(headquatersScript)) headquatersScript!.Give_Order();
            return;
        }

        var target = targetTransform!;
        var point = target.Position + target.Up * targetUpperOffset;
        targetDistance = Vector3.Distance(eyeTransform!.Position, point);
        if (targetDistance < visibilityRadius && Cast_Line_For_Searching(point))
        {
            detectFlag = true;
            if (actionType == 1)
            {
                losingCount = lostCount;
                return;
            }
            actionType = 1;
            if (!breakthrough)
            {
                isStaying = false;
                navAgentTransform!.Position = thisTransform.Position;
                updateDestinationCount = float.PositiveInfinity; // the chase sets its destination at once
            }
            if (EngineObject.Alive(aimingControlScript)) aimingControlScript!.AI_Lock_On(target);
            return;
        }

        detectFlag = false;
        if (actionType != 1) return;
        losingCount -= World.Time.DeltaTime + 1f;
        if (losingCount < 0f) Lost_Target();
    }

    /// <summary>A patrolling tank does not notice what is behind it, unless a hit has woken it.</summary>
    private bool Cast_Line_For_Searching(Vector3 point)
    {
        if (In_Blind_Spot(point)) return false;
        return Line_Reaches(eyeTransform!.Position, point, targetRootTransform);
    }

    private bool In_Blind_Spot(Vector3 point) => actionType == 0 && !disableDeadAngle && 180f - MathF.Abs(Calculate_2D_Angle(point)) < deadAngle;

    /// <summary>
    /// Whether this tank sees <paramref name="other"/> now by the rules it searches its own target with: nearer
    /// than its visibility radius, out of its blind spot while it patrols, and nothing else in the way.
    /// </summary>
    public bool Can_See(AI_Helper_CS other)
    {
        if (eyeTransform is null) return false;
        var body = other.bodyTransform;
        var point = body.Position + body.Up * other.visibilityUpperOffset;
        if (Vector3.Distance(eyeTransform.Position, point) >= visibilityRadius || In_Blind_Spot(point)) return false;
        return Line_Reaches(eyeTransform.Position, point, body.Root);
    }

    /// <summary>Nothing in the way, or the first thing in the way is part of the tank looked at.</summary>
    private bool Line_Reaches(Vector3 from, Vector3 to, Transform? root)
    {
        if (!World.Physics.Linecast(from, to, out var hit, Layer_Settings_CS.Layer_Mask)) return true;
        return hit.Collider is { } c && c.Transform.Root == root;
    }

    private void Chase_Mode()
    {
        var target = targetTransform!;
        // A wingman closes in no farther than ¾ of its leash from the player's tank and fights from there; one the
        // player's tank has left behind beyond its leash drives back to its place, firing as it goes, and takes up
        // the chase again once it is back inside ¾ of it.
        bool holding = false;
        if (leader is not null)
        {
            float fromLeader = Planar_Distance(thisTransform.Position, Leader_Position(out _));
            holding = fromLeader > leash * 0.75f;
            bool back = fromLeader > leash || (fallingBack && holding);
            if (back != fallingBack)
            {
                fallingBack = back;
                updateDestinationCount = float.PositiveInfinity; // the new destination at once
            }
        }
        if (fallingBack)
        {
            Head_For_Place();
            Check_Line_Of_Fire();
            Set_Driving_Target_Angle_And_Distance();
            return;
        }
        if (navAgent!.Corners.Count > 0)
        {
            updateDestinationCount += World.Time.DeltaTime;
            if (updateDestinationCount > updateDestinationPeriod)
            {
                navAgent.SetDestination(target.Position);
                updateDestinationCount = 0f;
            }
        }
        else
        {
            navAgent.ResetPath();
            navAgent.SetDestination(target.Position);
        }

        Check_Line_Of_Fire();

        bool canAim = EngineObject.Alive(fireSpawnScript) && fireSpawnScript!.canAim;
        if (holding || (targetDistance < approachDistance && (float.IsPositiveInfinity(approachDistance) || canAim)))
            Face(target.Position); // close enough, or as far as a wingman goes: hold ground and face the target
        else
            Set_Driving_Target_Angle_And_Distance();
    }

    // ------------------------------------------------------------------ wingman

    private bool fallingBack;
    private SceneObject? leaderTank;
    private Transform? leaderBody;

    /// <summary>
    /// Where the player's tank is, and which way it faces; while it is out (a wreck, or not yet back) the
    /// player's spawner, where it comes back.
    /// </summary>
    private Vector3 Leader_Position(out Vector3 forward)
    {
        var spawner = leader!;
        var tank = spawner.CurrentTank;
        if (tank != leaderTank)
        {
            leaderTank = tank;
            leaderBody = tank?.GetComponent<ID_Control_CS>()?.bodyTransform;
        }
        if (leaderBody is { Object.Exists: true } body && tank is { Exists: true } && !tank.CompareTag("Finish"))
        {
            forward = body.Forward;
            return body.Position;
        }
        forward = spawner.Transform.Forward;
        return spawner.Transform.Position;
    }

    /// <summary>Where no ground is open at the wingman's place (a house stands there), it keeps this near the player's tank instead.</summary>
    private const float closeUp = 15f;

    private bool placeIsLeader;

    /// <summary>
    /// The wingman's place: its offset from the player's tank, or, where no ground is open there, the player's
    /// tank itself; and how near counts as there.
    /// </summary>
    private Vector3 Place(out Vector3 forward, out float radius)
    {
        var at = Leader_Position(out forward);
        radius = placeIsLeader ? closeUp : waypointRadius;
        return placeIsLeader ? at : at + formationOffset;
    }

    /// <summary>Asks for a path to the wingman's place once a second (at once when it has none).</summary>
    private void Head_For_Place()
    {
        updateDestinationCount += World.Time.DeltaTime;
        if (navAgent!.Corners.Count > 0 && updateDestinationCount <= updateDestinationPeriod) return;
        updateDestinationCount = 0f;
        var at = Leader_Position(out _);
        placeIsLeader = !navAgent.SetDestination(at + formationOffset);
        if (placeIsLeader) navAgent.SetDestination(at);
    }

    /// <summary>Out of combat a wingman keeps its place beside the player's tank, facing the way that tank faces.</summary>
    private void Wingman_Mode()
    {
        Head_For_Place();
        var place = Place(out var forward, out float radius);
        float distance = Planar_Distance(thisTransform.Position, place);
        if (isStaying)
        {
            if (distance <= radius + 5f)
            {
                Face(thisTransform.Position + forward * 100f);
                return;
            }
            isStaying = false;
        }
        else if (distance < radius)
        {
            isStaying = true;
            Face(thisTransform.Position + forward * 100f);
            return;
        }
        Set_Driving_Target_Angle_And_Distance();
    }

    private static float Planar_Distance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>The tank keeps to its route while it fights.</summary>
    private void Breakthrough_Mode()
    {
        WayPoint_Mode();
        Check_Line_Of_Fire();
    }

    /// <summary>Every so often, while the target is seen, checks whether a shell would reach it.</summary>
    private void Check_Line_Of_Fire()
    {
        if (!EngineObject.Alive(fireSpawnScript)) return;
        if (!detectFlag)
        {
            fireSpawnScript!.canAim = false;
            return;
        }
        // Counted in physics steps per rendered frame, as the gunner checks once per picture.
        castRayCount += World.Time.FixedDeltaTime;
        if (castRayCount <= 2f) return;
        castRayCount = 0f;
        fireSpawnScript!.canAim = Set_Can_Aim();
    }

    /// <summary>The line from the muzzle to the aim point is clear, or ends on the target.</summary>
    private bool Set_Can_Aim()
    {
        if (!EngineObject.Alive(aimingControlScript)) return false;
        return Line_Reaches(fireSpawnScript!.Transform.Position, aimingControlScript!.targetPosition, targetRootTransform);
    }

    /// <summary>Gives the target up and returns to patrol.</summary>
    public void Lost_Target()
    {
        if (!breakthrough && navAgentTransform is { Object.Exists: true }) navAgentTransform.Position = thisTransform.Position;
        actionType = 0;
        fallingBack = false;
        updateDestinationCount = 0f;
        searchingCount = 0f;
        detectFlag = false;
        targetTransform = null;
        targetRootTransform = null;
        isStaying = false;
        losingCount = lostCount;
        if (EngineObject.Alive(aimingControlScript)) aimingControlScript!.Lock_Off();
        if (leader is not null) updateDestinationCount = float.PositiveInfinity; // back to its place at once
        else if (EngineObject.Alive(navAgent) && wayPoints.Count > 0) navAgent!.SetDestination(wayPoints[nextWayPoint].Position);
    }

    /// <summary>Takes the tank behind <paramref name="targetAIHelperScript"/> as the new target, unless it already is.</summary>
    public void Set_Target(AI_Helper_CS targetAIHelperScript)
    {
        if (targetAIHelperScript.bodyTransform == targetTransform) return;
        Lost_Target();
        targetTransform = targetAIHelperScript.bodyTransform;
        targetRootTransform = targetTransform.Root;
        targetUpperOffset = targetAIHelperScript.visibilityUpperOffset;
    }

    /// <summary>Whether the eye has a clear line to the candidate; neither distance nor blind spot counts here.</summary>
    public bool Check_for_Assigning(AI_Helper_CS targetAIHelperScript)
    {
        if (eyeTransform is null) return false;
        var body = targetAIHelperScript.bodyTransform;
        var point = body.Position + body.Up * targetAIHelperScript.visibilityUpperOffset;
        return Line_Reaches(eyeTransform.Position, point, body.Root);
    }

    /// <summary>The mission is over: the tank stops, stays in patrol and takes no more targets.</summary>
    public void Cease_Fire()
    {
        ceaseFire = true;
        noAttack = true;
        Lost_Target();
    }

    /// <summary>A hit wakes the tank to what is behind it for 5 seconds; every hit restarts them (steps to start).</summary>
    public RoutineSteps Disable_Dead_Angle_Timer() => deadAngleTimers.Next();

    private readonly StepsPool<DeadAngleTimer> deadAngleTimers;

    public AI_Control_CS()
    {
        deadAngleTimers = new StepsPool<DeadAngleTimer>(this, 2, () => new DeadAngleTimer(this));
        escaping = new StepsPool<Escaping>(this, 1, () => new Escaping(this));
    }

    /// <summary>
    /// The five seconds after a hit; a later hit's run takes over (this one ends at its next step, unless its time is
    /// up then: the dead angle comes back).
    /// </summary>
    private sealed class DeadAngleTimer(AI_Control_CS ai) : RoutineSteps
    {
        private bool started;
        private int id;
        private float elapsed;

        protected override void Restart() => started = false;

        public override bool MoveNext()
        {
            Current = null;
            if (!started)
            {
                started = true;
                ai.disableDeadAngle = true;
                id = ++ai.disableDeadAngleTimerID;
                elapsed = 0f;
            }
            if (elapsed >= 5f)
            {
                ai.disableDeadAngleTimerID = 0;
                ai.disableDeadAngle = false;
                return false;
            }
            if (ai.disableDeadAngleTimerID != id) return false;
            elapsed += ai.World.Time.DeltaTime;
            return true;
        }
    }

    // ------------------------------------------------------------------ stuck

    /// <summary>The bumper has been pressed for 2 seconds: try another way.</summary>
    public void Escape_From_Stuck()
    {
        if (navAgentTransform is { Object.Exists: true }) navAgentTransform.Position = thisTransform.Position;
        if (actionType == 1 && !breakthrough)
        {
            if (!isEscapingFromStuck && World.Random.Next(0, 2) == 0) StartRoutine(Create_NavMeshObstacle_Object());
            return;
        }
        if (isEscapingFromStuck)
        {
            Update_Next_WayPoint();
            return;
        }
        if (World.Random.Next(0, 3) == 0) StartRoutine(Create_NavMeshObstacle_Object());
        else Update_Next_WayPoint();
    }

    /// <summary>Drops an obstacle where the tank is stuck, so paths lead around the place for a while (steps to start).</summary>
    private RoutineSteps Create_NavMeshObstacle_Object() => escaping.Next();

    private readonly StepsPool<Escaping> escaping;

    private sealed class Escaping(AI_Control_CS ai) : RoutineSteps
    {
        private static readonly WaitSeconds Twenty = Wait.Seconds(20f);
        private bool dropped;

        protected override void Restart() => dropped = false;

        public override bool MoveNext()
        {
            Current = null;
            if (dropped)
            {
                ai.isEscapingFromStuck = false;
                return false;
            }
            if (ai.obstaclePrefab is null) return false;
            dropped = true;
            ai.isEscapingFromStuck = true;
            ai.World.Instantiate(ai.obstaclePrefab, ai.thisTransform.Position, ai.thisTransform.Rotation);
            Current = Twenty;
            return true;
        }
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;

    /// <summary>The wreck no longer steers: the agent and the AI object (with its eye and bumper) go.</summary>
    public void Destroy()
    {
        if (navAgentTransform is { Object.Exists: true }) World.Destroy(navAgentTransform.Object);
        World.Destroy(Object);
    }
}
