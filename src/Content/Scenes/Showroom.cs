using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>The tanks on show: both paint schemes on a plain, with the orbit camera circling on its own.</summary>
public static class Showroom
{
    public const string Name = "Showroom";

    public static void Build(World world) => Build_Stage(world, demoCamera: true);

    /// <summary>The plain, the light and the two tanks, with the friendly tank's camera circling (also the main menu's backdrop).</summary>
    public static void Build_Stage(World world, bool demoCamera)
    {
        var env = world.Graphics.Environment;
        env.FogStart = 60f;
        env.FogEnd = 220f;
        var sun = new SceneObject("Sun", world);
        sun.Transform.EulerAngles = new Vector3(45f, -50f, 0f);
        sun.AddComponent<DirectionalLight>().Intensity = 1.05f;

        var ground = new SceneObject("Ground", world);
        ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(300f, 1f, 300f));
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Floor", Color.FromHex("#7d8a6a"));
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300f, 1f, 300f);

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
