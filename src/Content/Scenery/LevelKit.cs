using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// What the battle levels are built from: the sky and sun, the grass field rising into low hills at its
/// rim, hills with a straight up-slope, concrete walls, the ring of pines and scattered rocks, and the
/// scene controller with the HUD's pause menu and the touch controls.
/// </summary>
public static class LevelKit
{

    public static void Environment(World world)
    {
        var env = world.Graphics.Environment;
        env.SkyTopColor = new Color(0.36f, 0.55f, 0.82f);
        env.SkyHorizonColor = new Color(0.86f, 0.84f, 0.78f);
        env.AmbientColor = new Color(0.45f, 0.45f, 0.5f);
        env.FogColor = new Color(0.8f, 0.82f, 0.8f);
        env.FogStart = 90f;
        env.FogEnd = 320f;
        var sun = new SceneObject("Sun", world);
        sun.Transform.EulerAngles = new Vector3(48f, -40f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.93f, 0.8f);
        light.Intensity = 1.05f;
    }

    /// <summary>The level's ground from its plan (see <see cref="Content.Ground"/>).</summary>
    public static SceneObject Ground(World world, GroundPlan plan) => Content.Ground.Build(world, plan);

    /// <summary>A capped concrete wall standing on the ground at <paramref name="at"/>, turned by <paramref name="yaw"/>.</summary>
    public static SceneObject Wall(World world, string name, Vector3 at, float yaw, Vector3 size) => Props.Wall(world, name, at, yaw, size);

    /// <summary>A building of <paramref name="size"/> metres standing on the ground, with its roof, windows and door: solid cover.</summary>
    public static SceneObject Building(World world, string name, Vector3 at, float yaw, Vector3 size, BuildingStyle? style = null) =>
        Props.Building(world, name, at, yaw, size, style ?? BuildingStyle.Cottage);

    /// <summary>
    /// Trees in a ring between <paramref name="inner"/> and <paramref name="outer"/> metres from the centre (pines and
    /// poplars, with broadleaf trees in small groups), and rocks inside it, all standing on the ground.
    /// </summary>
    public static void Trees_And_Rocks(World world, int trees = 70, float inner = 110f, float outer = 170f, int rocks = 24, int seed = 5)
    {
        var rng = new Random(seed);
        var field = Terrain.Find(world)?.Field;
        float Ground_At(float x, float z) => field?.HeightAt(x, z) ?? 0f;
        float R() => (float)rng.NextDouble();
        for (int i = 0; i < trees; i++)
        {
            float angle = R() * MathF.Tau;
            float radius = inner + R() * (outer - inner);
            var at = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            float pick = R();
            var kind = pick < 0.5f ? TreeKind.Pine : pick < 0.8f ? TreeKind.Broadleaf : TreeKind.Poplar;
            int group = kind == TreeKind.Broadleaf ? 3 : 1;
            for (int k = 0; k < group; k++)
            {
                var p = at + (k == 0 ? Vector3.Zero : new Vector3(R() * 10f - 5f, 0f, R() * 10f - 5f));
                p.Y = Ground_At(p.X, p.Z) - 0.15f; // the foot a little in the ground, so no slope shows a gap under it
                Props.Tree(world, kind, p, 0.8f + R() * 0.6f, R() * 360f);
            }
        }
        for (int i = 0; i < rocks; i++)
        {
            float angle = R() * MathF.Tau;
            float radius = 60f + R() * 80f;
            float x = MathF.Cos(angle) * radius, z = MathF.Sin(angle) * radius;
            float s = 0.6f + R() * 1.4f;
            Props.Rock(world, new Vector3(x, Ground_At(x, z) - 0.25f * s, z), new Vector3(s * 1.3f, s * 0.7f, s), R() * 360f);
        }
    }

    /// <summary>
    /// The scene controller, tagged at once so that tanks starting in the same frame find it: the game
    /// controller, the score manager wired to the score HUD, the music, and the computer tanks' headquarters.
    /// </summary>
    public static SceneObject Controller(World world, BattleHud.Parts hud, int requiredKillCount)
    {
        var controllerObject = new SceneObject("Game_Controller", world) { Tag = "GameController" };
        controllerObject.AddComponent<Battle_Record_CS>();
        var score = ScoreHud.Build(world, Campaign.Next_Level(world.ActiveScene.Name));
        var manager = controllerObject.AddComponent<Score_Manager_CS>();
        manager.requiredKillCount = requiredKillCount;
        manager.killCounterScript = score.KillCounter;
        manager.messageText = score.Message;
        manager.tankListScript = score.TankList;
        manager.Background = score.Background;
        manager.NextBtn = score.NextButton;
        manager.resultScript = score.Result;
        manager.friendColor = Palette.FriendlyMark;
        manager.enemyColor = Palette.EnemyMark;

        // The music, started by the score manager as the mission opens and replaced when it ends.
        var music = controllerObject.AddComponent<AudioSource>();
        music.MixerGroup = "BGM";
        music.Volume = 0.55f;
        var audio = controllerObject.AddComponent<Audio_Manager_CS>();
        audio.mainBGMAudioClip = Music.Battle;
        audio.victoryAudioClip = Music.Victory;
        audio.defeatAudioClip = Music.Defeat;

        // A level of the campaign keeps its result in the player's progress.
        if (Campaign.Find(world.ActiveScene.Name) is { } level)
        {
            var campaign = controllerObject.AddComponent<Campaign_Result_CS>();
            campaign.progress = Campaign.Store(world);
            campaign.order = Campaign.Scenes;
            campaign.level = level.Scene;
            campaign.parTime = level.ParTime;
            campaign.scoreScript = manager;
            campaign.resultScript = score.Result;
        }

        controllerObject.AddComponent<AI_Headquaters_CS>();
        var controller = controllerObject.AddComponent<Game_Controller_CS>();
        controller.pauseCanvas = hud.PauseCanvas;
        controller.touchControlsPrefab = TouchControlsTemplate.Template;
        return controllerObject;
    }

    /// <summary>
    /// The player's spawner, facing <paramref name="yaw"/>: a friendly tank of the class chosen in the garage,
    /// without a computer driver, back ten seconds after it is lost. Where a <see cref="Player_Stand_In"/> plays
    /// (the balance command), a computer driver drives the player's tank along <paramref name="route"/> instead.
    /// </summary>
    public static Spawner_CS Player_Spawner(Transform group, TankEffects effects, Tank.TankHud hud, Vector3 at, float yaw = 0f, SceneObject? route = null)
    {
        var world = group.Object.World;
        bool standIn = world.GetModule<Player_Stand_In>() is not null;
        return Spawner(group, "Player", new Tank.Options
        {
            Class = Campaign.Chosen_Class(world), Name = "Player_Tank", IsPlayer = true, Paint = Palette.Friendly, Effects = effects, Hud = hud,
            Driver = standIn ? new ComputerDriver() : null,
        }, at, yaw, s =>
        {
            s.isPlayer = true;
            if (standIn) s.waypointPack = route;
        });
    }

    /// <summary>A waypoint pack for computer tanks: one child per point, in patrol order.</summary>
    public static SceneObject Route(World world, string name, Vector3[] points)
    {
        var pack = new SceneObject(name, world);
        for (int i = 0; i < points.Length; i++) pack.AddChild($"Waypoint ({i + 1})", points[i]);
        return pack;
    }

    /// <summary>
    /// A spawner under <paramref name="group"/> (the tank list shows a side in the order of its spawners
    /// there) that creates its tank from <paramref name="tank"/> where it stands, facing <paramref name="yaw"/>, and
    /// writes the figures of the tank's class into it (durability, top speed, attack force, cost).
    /// </summary>
    public static Spawner_CS Spawner(Transform group, string name, Tank.Options tank, Vector3 at, float yaw, Action<Spawner_CS> settings)
    {
        var o = new SceneObject(name, group);
        o.Transform.SetPositionAndRotation(at, Euler.ToQuaternion(0f, yaw, 0f));
        var spawner = o.AddComponent<Spawner_CS>();
        spawner.tankPrefab = Tank.Template(tank);
        var c = tank.Class;
        spawner.durability = c.Durability;
        spawner.maxSpeed = c.MaxSpeed;
        spawner.attackForce = c.AttackForce;
        spawner.cost = c.Cost;
        settings(spawner);
        return spawner;
    }

}
