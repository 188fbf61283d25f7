using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The tanks on show: the player's class in the friendly paint and a medium tank in the enemy's, on a meadow by a farm,
/// with the friendly tank's camera circling on its own (also the backdrop of the main menu and the garage).
/// </summary>
public static class Showroom
{
    public const string Name = "Showroom";

    public static void Build(World world) => Build_Stage(world, demoCamera: true, framing: 0f);

    /// <summary>A meadow by a farm track, a farmhouse and a barn behind a wall, trees round about: the tanks' backdrop.</summary>
    public static readonly GroundPlan Ground = new()
    {
        Rises = [new(new(-60f, 70f), 40f, 6f, Stretch: 1.6f, Yaw: 20f), new(new(70f, -40f), 35f, 4f), new(new(40f, 80f), 30f, 3f, Stretch: 2f, Yaw: -40f)],
        Roads = [new("Track", [new(-120f, 0f, -22f), new(-40f, 0f, -14f), new(0f, 0f, -12f), new(40f, 0f, -16f), new(120f, 0f, -30f)])],
        RimPhase = 3.4f,
    };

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
    /// The meadow, the light and the two tanks, with the friendly tank's camera circling; the player's class is on
    /// show, <paramref name="framing"/> degrees right of the middle of the view (clear of a menu on the left).
    /// </summary>
    public static Stage Build_Stage(World world, bool demoCamera, float framing)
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
        var stage = new Stage(world, effects, demoCamera, framing);
        stage.Show(Campaign.Chosen_Class(world));
        world.Instantiate(Tank.Template(new Tank.Options { Name = "Enemy", Relationship = 1, Paint = Palette.Enemy, Effects = effects }),
            new Vector3(-17f, 0f, -8f), Euler.ToQuaternion(0f, 70f, 0f)); // on the track, outside the camera's circle
        return stage;
    }
}
