using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// A computer driver for a tank: the AI object under the hull with its eye above the turret and its bumper
/// ahead of the nose, the navigation agent it follows and the obstacle it drops when stuck.
/// </summary>
public sealed record ComputerDriver
{
    /// <summary>Object whose children are the patrol waypoints; none, and the tank guards where it starts.</summary>
    public SceneObject? Waypoints { get; init; }

    /// <summary>0 visits the waypoints in order, 1 picks each next one at random.</summary>
    public int PatrolType { get; init; } = 1;

    /// <summary>Height of the bumper ahead of the nose (its width is the tracks'; its length grows with speed).</summary>
    public const float BumperHeight = 1.2f;

    /// <summary>The agent that walks the path ahead of the tank.</summary>
    public static readonly Template Agent = new("AI_NavMeshAgent", world =>
    {
        var o = new SceneObject("AI_NavMeshAgent_Object", world);
        var agent = o.AddComponent<NavAgent>();
        agent.Radius = 2f;
        agent.AngularSpeed = 720f;
        agent.UpdateRotation = false; // the tank steers for its position; which way it faces does not matter
        return o;
    }) { Reusable = true };

    /// <summary>How long paths keep clear of the place where a tank got stuck: as long as the tank waits before trying again.</summary>
    public const float ObstacleLifeTime = 20f;

    /// <summary>Closes the ground where a tank got stuck, about a tank's size, for a while.</summary>
    public static readonly Template Obstacle = new("AI_Obstacle", world =>
    {
        var o = new SceneObject("AI_Obstacle", world);
        var obstacle = o.AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(3f, 2.5f, 5f);
        obstacle.Center = new Vector3(0f, 1.2f, 0f);
        o.AddComponent<Delete_Timer_CS>().lifeTime = ObstacleLifeTime;
        return o;
    }) { Reusable = true };

    /// <summary>
    /// Puts the driver under the hull of a tank of class <paramref name="c"/>: the AI object at ground level
    /// under the hull's pivot (so distances to the path are measured on the ground), its eye a little above
    /// the turret roof, its bumper's face just clear of the nose and the sprockets.
    /// </summary>
    internal AI_Control_CS Build(SceneObject hull, TankClass c)
    {
        var core = hull.AddChild("AI_Core", new Vector3(0f, -c.HullHeight + 0.05f, 0f));
        var ai = core.AddComponent<AI_Control_CS>();
        ai.waypointPack = Waypoints;
        ai.patrolType = PatrolType;
        ai.navMeshAgentPrefab = Agent;
        ai.obstaclePrefab = Obstacle;
        core.AddChild("AI_Eye", new Vector3(0f, c.TopHeight + 0.75f, 0f));

        var bumper = core.AddChild("AI_Hand", new Vector3(0f, c.HullHeight, c.Hull.Nose + 0.3f));
        bumper.Layer = PhysicsWorld.IgnoreRaycastLayer;
        bumper.Transform.LocalScale = new Vector3(1f, 1f, 0f); // no reach while the tank stands
        var box = bumper.AddComponent<BoxCollider>();
        box.Size = new Vector3(c.Gear.WheelDistance + c.Gear.TrackWidth * 0.5f, BumperHeight, 1f);
        box.IsTrigger = true;
        bumper.AddComponent<AI_Hand_Control_CS>();
        return ai;
    }
}

/// <summary>
/// A computer driver stands in for the player in this world: the player's tank is built with one, drives its
/// side's route and fights as the computer tanks do. The balance command plays levels this way.
/// </summary>
public sealed class Player_Stand_In(World world) : WorldModule(world);
