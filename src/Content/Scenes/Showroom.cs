using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The tanks on show: the player's class in the friendly paint beside a medium tank in the enemy's, on a plain,
/// with the friendly tank's camera circling on its own (also the backdrop of the main menu and the garage).
/// </summary>
public static class Showroom
{
    public const string Name = "Showroom";

    public static void Build(World world) => Build_Stage(world, demoCamera: true, framing: 0f);

    /// <summary>Where the tank on show stands and which way it faces.</summary>
    private static readonly Quaternion ShownFacing = Euler.ToQuaternion(0f, 30f, 0f);

    /// <summary>The stage: the plain, the light, the two tanks; <see cref="Stage.Show"/> puts another class on show.</summary>
    public sealed class Stage(World world, TankEffects effects, bool demoCamera, float framing)
    {
        public SceneObject? Shown { get; private set; }

        public TankClass? ShownClass { get; private set; }

        /// <summary>Puts a tank of <paramref name="c"/> where the last one stood; the camera carries on circling from where it was.</summary>
        public void Show(TankClass c)
        {
            if (c == ShownClass && EngineObject.Alive(Shown)) return;
            Quaternion? circling = null;
            if (EngineObject.Alive(Shown))
            {
                circling = Shown!.Transform.FindDescendant("Camera_Pivot")?.Rotation;
                Shown.SetActive(false); // out of the physics at once: the new tank stands where it stood
                world.Destroy(Shown);
            }
            ShownClass = c;
            var shown = world.Instantiate(Tank.Template(new Tank.Options { Class = c, Name = "Friendly", IsPlayer = true, Effects = effects }),
                Vector3.Zero, ShownFacing);
            Shown = shown;
            var pivot = shown.Transform.FindDescendant("Camera_Pivot")!;
            pivot.Object.GetComponent<Camera_Rotate_CS>()!.useDemoCamera = demoCamera;
            pivot.Rotation = circling ?? Euler.ToQuaternion(0f, 210f, 9f); // start beside the tank, a little above
            // No battle HUD here: the tank looks for none of it.
            shown.GetComponentInChildren<Aiming_Control_CS>()!.markerName = "";
            shown.GetComponentInChildren<Fire_Control_CS>()!.reloadingImageName = "";
            shown.GetComponent<Damage_Control_CS>()!.warningName = "";
            world.Destroy(shown.GetComponentInChildren<GunCamera_Control_CS>()!.Object); // nothing to aim at here
            // Far enough back that the longest tank fills the view as the medium does.
            var camera = pivot.Find("Main_Camera")!;
            // The camera stands off to the left of its circle and looks along it, so the tank stays that far right of the
            // middle of the view as it circles, and the horizon stays level.
            float distance = (framing > 0f ? 11f : 8f) * c.Hull.Length / TankClass.Medium.Hull.Length;
            camera.LocalPosition = new Vector3(distance, 0f, -distance * MathF.Tan(framing * Euler.Deg2Rad));
            pivot.LocalPosition = new Vector3(0f, 0.2f, 0f);
        }
    }

    /// <summary>
    /// The plain, the light and the two tanks, with the friendly tank's camera circling; the player's class is on
    /// show, <paramref name="framing"/> degrees right of the middle of the view (clear of a menu on the left).
    /// </summary>
    public static Stage Build_Stage(World world, bool demoCamera, float framing)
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
        var stage = new Stage(world, effects, demoCamera, framing);
        stage.Show(Campaign.Chosen_Class(world));
        world.Instantiate(Tank.Template(new Tank.Options { Name = "Enemy", Relationship = 1, Paint = Palette.Enemy, Effects = effects }),
            new Vector3(12f, 0f, 16f), Euler.ToQuaternion(0f, -120f, 0f));
        return stage;
    }
}
