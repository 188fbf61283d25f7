using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// Brings one tank into the battle at its own position and rotation, writes its per-tank settings into
/// it before any of its parts start, keeps its running tally (durability, kills, losses) for the tank
/// list, and replaces it some time after it was destroyed, once its spawn area is free.
/// </summary>
public sealed class Spawner_CS : Component
{
    private const string Spawning = "Spawning settings";
    private const string TankSettings = "Tank settings";
    private const string AiSettings = "AI settings";

    /// <summary>Radius around the spawner that must hold no other tank's body before a tank is created.</summary>
    private const float detectRadius = 5f;

    [Setting("The tank to create: ID_Control_CS and Damage_Control_CS on its root, a Fire_Spawn_CS below it.", Heading = Spawning)]
    public Template? tankPrefab;

    [Setting("Waiting time between a tank's destruction and its replacement.", Heading = Spawning)]
    public float interval = 10f;

    [Setting("Name of the scene object carrying the respawn ring (player's spawner only).", Heading = Spawning)]
    public string respawningImageName = "Respawning";

    [Setting("The tank is the player's.", Heading = TankSettings)]
    public bool isPlayer = true;

    [Setting("Relationship (0 = Friend, 1 = Enemy)", Heading = TankSettings)]
    public int relationship;

    [Setting("Hit points of the tank.", Heading = TankSettings)]
    public float durability = 100f;

    [Setting("Top speed of the tank's drive, metres per second.", Heading = TankSettings)]
    public float maxSpeed = 7f;

    [Setting("Attack force of the tank's shells.", Heading = TankSettings)]
    public float attackForce = 100f;

    [Setting("'Kill Count' for this tank", Heading = TankSettings)]
    public int cost = 1;

    [Setting("Object whose children are the patrol waypoints.", Heading = AiSettings)]
    public SceneObject? waypointPack;

    [Setting("A waypoint counts as reached inside this distance.", Heading = AiSettings)]
    public float waypointRadius = 5f;

    [Setting("0 = visit the waypoints in order, 1 = pick each next waypoint at random.", Heading = AiSettings)]
    public int patrolType = 1;

    [Setting("The tank is never given a target.", Heading = AiSettings)]
    public bool noAttack;

    [Setting("The tank does not chase: in combat it keeps driving its waypoints.", Heading = AiSettings)]
    public bool breakthrough;

    [Setting("Farthest distance at which the tank sees a target.", Heading = AiSettings)]
    public float visibilityRadius = 512f;

    [Setting("The tank stops closing in once the target is nearer than this.", Heading = AiSettings)]
    public float approachDistance = 64f;

    [Setting("How long a target may stay out of sight before it is given up.", Heading = AiSettings)]
    public float lostCount = 30f;

    [Setting("The player's spawner, for a wingman: its tank keeps its place beside the player's tank; none for a tank on its own.", Heading = AiSettings)]
    public Spawner_CS? wingmanOf;

    [Setting("A wingman's place beside the player's tank, as an offset on the ground.", Heading = AiSettings)]
    public Vector3 formationOffset;

    [Setting("A wingman in a chase closes in no farther than three quarters of this from the player's tank, and drives back to its place from beyond it.", Heading = AiSettings)]
    public float leash = 40f;

    public float currentDurability;
    public int killsCount;
    public int killedCount;

    /// <summary>Shots, hits and damage of this spawner's tanks over the whole battle.</summary>
    public readonly Tank_Figures figures = new();

    public bool isSpawning;
    public float waitingCount;

    private SceneObject? currentTank;
    private SceneObject? spareTank; // built with the level, handed out at the first respawn
    private Tank_List_CS? tankListScript;
    private readonly List<Collider> _detected = new();

    /// <summary>The tank created last, alive or a wreck (read by tests and the debug view).</summary>
    public SceneObject? CurrentTank => currentTank;

    protected override void Start()
    {
        if (isPlayer) Set_Respawning_Image();
        tankListScript = World.FindFirst<Tank_List_CS>();
        if (tankPrefab is null) Log.Error(Name + " has no tank to spawn: its 'tankPrefab' is not set.");
        // The wreck goes in the frame its replacement comes, so it can only be the tank after that: the first
        // replacement is a tank built now, with the level, and kept until then.
        else spareTank = World.BuildSpare(tankPrefab);
    }

    protected override void OnDestroyed()
    {
        World.OfferSpare(spareTank);
        spareTank = null;
    }

    private void Set_Respawning_Image()
    {
        if (string.IsNullOrEmpty(respawningImageName)) return;
        var imageObject = World.FindByName(respawningImageName);
        if (imageObject is null)
        {
            Log.Warning(respawningImageName + " (Respawning Image) cannot be found in the scene.");
            return;
        }
        var circle = imageObject.GetComponent<Respawning_Circle_CS>();
        if (circle is null)
        {
            Log.Warning(respawningImageName + "does not have 'Respawning_Circle_CS' script.");
            return;
        }
        circle.spawnerScript = this;
    }

    protected override void FrameUpdate()
    {
        if (isSpawning || tankPrefab is null) return;
        if (!EngineObject.Alive(currentTank)) StartRoutine(Start_Spawning(0f));
        else if (currentTank!.CompareTag("Finish")) StartRoutine(Start_Spawning(interval));
    }

    /// <summary>The wait, then the next tank once the spawn area is free (steps to start; kept, so a respawn makes no routine).</summary>
    public RoutineSteps Start_Spawning(float tempInterval)
    {
        var steps = spawning.Next();
        steps.interval = tempInterval;
        return steps;
    }

    private readonly StepsPool<Respawning> spawning;

    public Spawner_CS() => spawning = new StepsPool<Respawning>(this, 1, () => new Respawning(this));

    private sealed class Respawning(Spawner_CS spawner) : RoutineSteps
    {
        private static readonly WaitSeconds OneSecond = Wait.Seconds(1f);
        public float interval;
        private int step;

        protected override void Restart() => step = 0;

        public override bool MoveNext()
        {
            var s = spawner;
            Current = null;
            switch (step)
            {
                case 0:
                    s.isSpawning = true;
                    s.waitingCount = 0f;
                    step = 1;
                    goto case 1;
                case 1:
                    if (s.waitingCount < interval)
                    {
                        s.waitingCount += s.World.Time.DeltaTime;
                        return true;
                    }
                    if (!s.Enabled) return false; // the mission is over: this spawner spawns no more
                    goto case 2;
                case 2:
                    if (s.Detect_Tank())
                    {
                        Current = OneSecond;
                        step = 3;
                        return true;
                    }
                    s.Replace_Tank();
                    return false;
                case 3:
                    step = 4;
                    return true;
                default:
                    if (!s.Enabled) return false; // the mission ended while the area was blocked
                    goto case 2;
            }
        }
    }

    private void Replace_Tank()
    {
        if (currentTank is not null)
        {
            if (EngineObject.Alive(currentTank)) World.Destroy(currentTank);
            World.OfferSpare(spareTank);
            spareTank = null;
        }
        currentTank = World.Instantiate(tankPrefab!, Transform.Position, Transform.Rotation);
        Overwrite_Settings();
        isSpawning = false;
    }

    /// <summary>True while another tank's body stands within 5 metres; the spawner's own wreck does not count.</summary>
    public bool Detect_Tank()
    {
        World.Physics.OverlapSphere(Transform.Position, detectRadius, Layer_Settings_CS.Detect_Body_Layer_Mask, _detected);
        bool hasTank = EngineObject.Alive(currentTank);
        foreach (var collider in _detected)
        {
            if (!hasTank || collider.Transform.Root.Object != currentTank) return true;
        }
        return false;
    }

    /// <summary>Writes this spawner's settings into the tank just created, before any of its parts has started.</summary>
    public void Overwrite_Settings()
    {
        var tank = currentTank!;

        var idScript = tank.GetComponent<ID_Control_CS>();
        if (idScript is not null)
        {
            idScript.isPlayer = isPlayer;
            idScript.relationship = relationship;
            idScript.cost = cost;
        }
        else Missing_Part(nameof(ID_Control_CS));

        var damageScript = tank.GetComponent<Damage_Control_CS>();
        if (damageScript is not null)
        {
            damageScript.spawnerScript = this;
            damageScript.durability = durability;
        }
        else Missing_Part(nameof(Damage_Control_CS));

        var wheelScript = tank.GetComponentInChildren<Wheel_Control_CS>();
        if (wheelScript is not null) wheelScript.maxSpeed = maxSpeed;

        var fireSpawnScript = tank.GetComponentInChildren<Fire_Spawn_CS>();
        if (fireSpawnScript is not null)
        {
            fireSpawnScript.spawnerScript = this;
            fireSpawnScript.attackForce = attackForce;
        }
        else Missing_Part(nameof(Fire_Spawn_CS));

        var aiScript = tank.GetComponentInChildren<AI_Control_CS>();
        if (aiScript is not null)
        {
            aiScript.waypointPack = waypointPack;
            aiScript.waypointRadius = waypointRadius;
            aiScript.patrolType = patrolType;
            aiScript.noAttack = noAttack;
            aiScript.breakthrough = breakthrough;
            aiScript.visibilityRadius = visibilityRadius;
            aiScript.approachDistance = approachDistance;
            aiScript.lostCount = lostCount;
            aiScript.leader = wingmanOf;
            aiScript.formationOffset = formationOffset;
            aiScript.leash = leash;
        }
    }

    private void Missing_Part(string part) =>
        Log.Error(Name + ": the tank '" + tankPrefab!.Name + "' has no " + part + "; its settings cannot be written.");

    /// <summary>0 current durability (replaces), 1 kills (added), 2 losses (added); then the tank list is told.</summary>
    public void Update_Individual_Score(int scoreType, float value)
    {
        switch (scoreType)
        {
            case 0: currentDurability = value; break;
            case 1: killsCount += (int)value; break;
            case 2: killedCount += (int)value; break;
        }
        if (EngineObject.Alive(tankListScript)) tankListScript!.Update_Tank_List(relationship, this, scoreType);
    }
}
