using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests;

/// <summary>Small scenes for game tests: a quiet world stepped at fixed frames.</summary>
internal static class Fixtures
{
    public const float Frame = 1f / 60f;

    public static World NewWorld(int seed = 1) => new(new WorldOptions { Seed = seed, EchoLog = false });

    /// <summary>The scene controller: tagged object with the game controller and the score manager.</summary>
    public static Game_Controller_CS Controller(World w)
    {
        var o = new SceneObject("Game_Controller", w);
        o.Tag = "GameController";
        o.AddComponent<Score_Manager_CS>();
        return o.AddComponent<Game_Controller_CS>();
    }

    /// <summary>Flat ground 400 m square with its top at height 0.</summary>
    public static SceneObject FlatGround(World w)
    {
        var ground = new SceneObject("Ground", w);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 2f, 400f);
        box.Center = new Vector3(0f, -1f, 0f);
        return ground;
    }

    /// <summary>A bare tank: root with the hub, a hull with a rigid body and the drive.</summary>
    public static ID_Control_CS Tank(World w, string name = "Tank", bool isPlayer = true, int relationship = 0, bool withAI = false, Vector3? at = null)
    {
        var root = new SceneObject(name, w);
        root.Transform.Position = at ?? Vector3.Zero;
        var id = root.AddComponent<ID_Control_CS>();
        id.isPlayer = isPlayer;
        id.relationship = relationship;
        var hull = new SceneObject("MainBody", root.Transform);
        var body = hull.AddComponent<Rigidbody>();
        body.Mass = 15000f;
        body.UseGravity = false; // fixture tanks float where they are put
        hull.AddComponent<Wheel_Control_CS>().downforce = 0f; // nor pressed down
        if (withAI)
        {
            var ai = new SceneObject("AI_Core", hull.Transform);
            ai.AddComponent<AI_Control_CS>();
            ai.AddChild("AI_Eye", new Vector3(0f, 2f, 0f));
        }
        return id;
    }

    public static void Frames(this World w, int n) => w.StepFrames(n, Frame);

    /// <summary>A finger on the centre of the named element, as a player taps it.</summary>
    public static void Tap(this World w, string name)
    {
        var rect = w.FindByName(name)!.GetComponent<UiRect>()!.ScreenRect;
        w.Input.FeedTouch(0, rect.Center, TouchPhase.Began);
        w.StepFrames(2);
        w.Input.FeedTouch(0, rect.Center, TouchPhase.Ended);
        w.StepFrames(2);
    }

    /// <summary>The parts of an armed fixture tank.</summary>
    public sealed record Gun(ID_Control_CS Id, Aiming_Control_CS Aiming, Turret_Control_CS Turret, Cannon_Control_CS Cannon,
        Fire_Control_CS Fire, Fire_Spawn_CS Spawn, Barrel_Control_CS Barrel, Transform Hull);

    /// <summary>A tank with a turret, cannon, barrel and muzzle on a hull; uncontrolled unless told otherwise.</summary>
    public static Gun ArmedTank(World w, string name = "Tank", bool isPlayer = false, int relationship = 0, Vector3? at = null)
    {
        var id = Tank(w, name, isPlayer, relationship, at: at);
        var hull = id.Transform.Find("MainBody")!;
        var aiming = hull.Object.AddComponent<Aiming_Control_CS>();
        var turretBase = new SceneObject("Turret_Base", hull);
        turretBase.Transform.LocalPosition = new Vector3(0, 1, 0);
        var turret = new SceneObject("Turret", turretBase.Transform);
        var cannonBase = new SceneObject("Cannon_Base", turret.Transform);
        cannonBase.Transform.LocalPosition = new Vector3(0, 0.3f, 1f);
        var cannon = new SceneObject("Cannon", cannonBase.Transform);
        var barrel = new SceneObject("Barrel", cannon.Transform);
        var muzzle = new SceneObject("Muzzle", barrel.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 3);
        return new Gun(id, aiming, turret.AddComponent<Turret_Control_CS>(), cannon.AddComponent<Cannon_Control_CS>(),
            cannon.AddComponent<Fire_Control_CS>(), muzzle.AddComponent<Fire_Spawn_CS>(), barrel.AddComponent<Barrel_Control_CS>(), hull);
    }
}
