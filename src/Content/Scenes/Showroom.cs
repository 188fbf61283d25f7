using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>The tanks on show: both paint schemes on a plain, with the orbit camera circling on its own.</summary>
public static class Showroom
{
    public const string Name = "Showroom";

    public static void Build(World world) => Build_Stage(world, demoCamera: true);

    /// <summary>A meadow by a farm track, a farmhouse and a barn behind a wall, trees round about: the tanks' backdrop.</summary>
    public static readonly GroundPlan Ground = new()
    {
        Rises = [new(new(-60f, 70f), 40f, 6f, Stretch: 1.6f, Yaw: 20f), new(new(70f, -40f), 35f, 4f), new(new(40f, 80f), 30f, 3f, Stretch: 2f, Yaw: -40f)],
        Roads = [new("Track", [new(-120f, 0f, -22f), new(-40f, 0f, -14f), new(0f, 0f, -12f), new(40f, 0f, -16f), new(120f, 0f, -30f)])],
        RimPhase = 3.4f,
    };

    /// <summary>The meadow, the light and the two tanks, with the friendly tank's camera circling (also the main menu's backdrop).</summary>
    public static void Build_Stage(World world, bool demoCamera)
    {
        LevelKit.Environment(world);
        var env = world.Graphics.Environment;
        env.FogStart = 70f;
        env.FogEnd = 260f;
        LevelKit.Ground(world, Ground);
        LevelKit.Building(world, "Farmhouse", new Vector3(-16f, 0f, 26f), 170f, new Vector3(11f, 5f, 8f), BuildingStyle.Farmhouse);
        LevelKit.Building(world, "Barn", new Vector3(8f, 0f, 34f), 95f, new Vector3(14f, 6f, 9f), BuildingStyle.Barn);
        LevelKit.Wall(world, "Wall", new Vector3(-2f, 0f, 17f), 4f, new Vector3(20f, 2.2f, 0.8f));
        for (int i = 0; i < 5; i++) Breakables.Crate(world, new Vector3(9f + (i % 3) * 1.8f, 0f, 20f), i * 13f, i / 3);
        LevelKit.Trees_And_Rocks(world, trees: 46, inner: 30f, outer: 120f, rocks: 12, seed: 4);

        var controller = new SceneObject("Game_Controller", world).AddComponent<Game_Controller_CS>();
        controller.fixedTimestep = 0.03f;
        controller.isDisplayStage = true; // the tanks are on show: no key or click drives them

        var effects = BattleEffects.Create();
        var shown = world.Instantiate(MediumTank.Template(new MediumTank.Options { Name = "Friendly", IsPlayer = true, Effects = effects }),
            Vector3.Zero, Euler.ToQuaternion(0f, 30f, 0f));
        var pivot = shown.Transform.FindDescendant("Camera_Pivot")!;
        pivot.Object.GetComponent<Camera_Rotate_CS>()!.useDemoCamera = demoCamera;
        pivot.Rotation = Euler.ToQuaternion(0f, 210f, 6f); // start beside the tank
        // No battle HUD here: the tank looks for none of it.
        shown.GetComponentInChildren<Aiming_Control_CS>()!.markerName = "";
        shown.GetComponentInChildren<Fire_Control_CS>()!.reloadingImageName = "";
        shown.GetComponent<Damage_Control_CS>()!.warningName = "";
        world.Destroy(shown.GetComponentInChildren<GunCamera_Control_CS>()!.Object); // nothing to aim at here
        pivot.Find("Main_Camera")!.LocalPosition = new Vector3(8f, 0f, 0f);
        pivot.LocalPosition = new Vector3(0f, 0.2f, 0f);
        world.Instantiate(MediumTank.Template(new MediumTank.Options { Name = "Enemy", Relationship = 1, Paint = Palette.Enemy, Effects = effects }),
            new Vector3(7f, 0f, 9f), Euler.ToQuaternion(0f, -120f, 0f));
    }
}
