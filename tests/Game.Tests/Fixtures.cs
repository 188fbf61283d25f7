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

    /// <summary>A bare tank: root with the hub, a hull with a rigid body and the drive.</summary>
    public static ID_Control_CS Tank(World w, string name = "Tank", bool isPlayer = true, int relationship = 0, bool withAI = false, Vector3? at = null)
    {
        var root = new SceneObject(name, w);
        root.Transform.Position = at ?? Vector3.Zero;
        var id = root.AddComponent<ID_Control_CS>();
        id.isPlayer = isPlayer;
        id.relationship = relationship;
        var hull = new SceneObject("MainBody", root.Transform);
        hull.AddComponent<Rigidbody>().Mass = 15000f;
        hull.AddComponent<Wheel_Control_CS>();
        if (withAI) new SceneObject("AI_Core", hull.Transform).AddComponent<AI_Control_CS>();
        return id;
    }

    public static void Frames(this World w, int n) => w.StepFrames(n, Frame);
}
