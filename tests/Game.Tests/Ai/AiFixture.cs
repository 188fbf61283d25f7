using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Ai;

/// <summary>
/// Small battlefields for the computer tanks: flat walkable ground with its top at y = 0, the tagged scene
/// controller carrying the headquarters, and armed fixture tanks that float where they are put (they turn
/// and aim but do not drive), so the driver's orders can be read against exact geometry.
/// </summary>
internal sealed class AiScene
{
    public required World W;
    public required AI_Headquaters_CS Hq;

    /// <summary>The AI object sits this far below the hull's pivot, at ground level.</summary>
    public const float HullHeight = 1f;

    /// <summary>Height of the eye above the ground.</summary>
    public const float EyeHeight = 3f;

    public static AiScene Create(float groundSize = 400f, int seed = 1)
    {
        var w = Fixtures.NewWorld(seed);
        var controller = Fixtures.Controller(w);
        var hq = controller.Object.AddComponent<AI_Headquaters_CS>();
        var ground = new SceneObject("Ground", w);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(groundSize, 2f, groundSize);
        box.Center = new Vector3(0f, -1f, 0f);
        return new AiScene { W = w, Hq = hq };
    }

    /// <summary>Bakes the walkable ground; call once the static scenery stands.</summary>
    public AiScene Baked()
    {
        W.Navigation.Bake();
        return this;
    }

    public sealed record Tank(Fixtures.Gun Gun, AI_Control_CS? Ai, AI_Helper_CS Helper)
    {
        public ID_Control_CS Id => Gun.Id;
        public Transform Hull => Gun.Hull;
        public AI_Control_CS Driver => Ai!;
    }

    /// <summary>
    /// An armed tank with a hull collider and a helper on its root, facing <paramref name="yaw"/>; with
    /// <paramref name="driver"/> it gets the computer driver (eye and, if asked, the bumper) under the hull.
    /// </summary>
    public Tank Add(string name, Vector3 at, float yaw = 0f, int relationship = 0, bool driver = true, SceneObject? waypoints = null, bool bumper = false)
    {
        var gun = Fixtures.ArmedTank(W, name, isPlayer: false, relationship: relationship, at: at);
        gun.Id.Transform.Rotation = Euler.ToQuaternion(0f, yaw, 0f);
        gun.Hull.LocalPosition = new Vector3(0f, HullHeight, 0f);
        gun.Hull.Object.AddComponent<BoxCollider>().Size = new Vector3(3f, 1.5f, 6f);
        var helper = gun.Id.Object.AddComponent<AI_Helper_CS>();
        AI_Control_CS? ai = null;
        if (driver)
        {
            var core = gun.Hull.Object.AddChild("AI_Core", new Vector3(0f, -HullHeight, 0f));
            ai = core.AddComponent<AI_Control_CS>();
            ai.waypointPack = waypoints;
            core.AddChild("AI_Eye", new Vector3(0f, EyeHeight, 0f));
            if (bumper)
            {
                var hand = core.AddChild("AI_Hand", new Vector3(0f, HullHeight, 3.5f));
                var trigger = hand.AddComponent<BoxCollider>();
                trigger.Size = new Vector3(3f, 1f, 1f);
                trigger.IsTrigger = true;
                hand.AddComponent<AI_Hand_Control_CS>();
            }
        }
        return new Tank(gun, ai, helper);
    }

    /// <summary>A waypoint pack: one child per point, in patrol order.</summary>
    public SceneObject Route(params Vector3[] points)
    {
        var pack = new SceneObject("Route", W);
        foreach (var p in points) pack.AddChild("Waypoint", p);
        return pack;
    }

    /// <summary>A concrete wall standing on the ground, along x.</summary>
    public SceneObject Wall(Vector3 at, float width, float height)
    {
        var o = new SceneObject("Wall", W);
        o.Transform.Position = at + new Vector3(0f, height * 0.5f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(width, height, 1f);
        return o;
    }

    public void Seconds(float s) => W.StepSeconds(s, Fixtures.Frame);

    public void Frames(int n) => W.Frames(n);
}
