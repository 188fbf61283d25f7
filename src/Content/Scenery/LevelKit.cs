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
    /// <summary>Half the side of the flat part of the field, metres; beyond it the ground rises.</summary>
    public const float FieldHalf = 150f;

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

    /// <summary>Flat ground 480 m across, rising into low hills at the edge that hide the end of the world.</summary>
    public static SceneObject Ground(World world)
    {
        const int n = 121;
        const float cell = 4f;
        const float half = (n - 1) * cell * 0.5f;
        var h = new float[n, n];
        for (int x = 0; x < n; x++)
        {
            for (int z = 0; z < n; z++)
            {
                float wx = x * cell - half, wz = z * cell - half;
                float edge = Mathx.Clamp01((MathF.Max(MathF.Abs(wx), MathF.Abs(wz)) - FieldHalf) / 70f);
                h[x, z] = edge * edge * (14f + 5f * MathF.Sin(wx * 0.05f + 1.3f) * MathF.Cos(wz * 0.04f));
            }
        }
        var ground = new SceneObject("Ground", world);
        ground.Transform.Position = new Vector3(-half, 0f, -half);
        var mesh = MeshBuilder.Terrain(h, cell, uvPerCell: 0.6f);
        ground.AddComponent<MeshFilter>().SharedMesh = mesh;
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Grass", Color.White) { MainTexture = Grass_Texture() };
        var collider = ground.AddComponent<MeshCollider>();
        collider.Vertices = mesh.Vertices;
        collider.Triangles = mesh.Triangles;
        collider.Friction = 0.8f;
        return ground;
    }

    /// <summary>Height of every hill, and the length of its flat top.</summary>
    public const float HillHeight = 5f, HillTop = 12f;

    /// <summary>A hill with a straight up-slope of the given angle towards its +z, a flat top and a gentle down-slope.</summary>
    public static SceneObject Hill(World world, string name, Vector3 foot, float slope, float width, float yaw = 0f)
    {
        float run = HillHeight / MathF.Tan(slope * Euler.Deg2Rad);
        Vector2[] profile =
        [
            new(0f, 0f), new(run, HillHeight), new(run + HillTop, HillHeight), new(run + HillTop + 16f, 0f),
        ];
        var o = new SceneObject(name, world);
        o.Transform.SetPositionAndRotation(foot, Euler.ToQuaternion(0f, yaw, 0f));
        var mat = new Material(name, Color.White);
        o.AddComponent<MeshFilter>().SharedMesh = Shapes.Merged(name,
            Shapes.Side_Extrusion(profile, width, Palette.Dirt),
            // A painted stripe on the slope marks its angle for the driver.
            new MeshPart(MeshBuilder.Box(new Vector3(0.5f, 0.05f, MathF.Sqrt(run * run + HillHeight * HillHeight))),
                Matrix4x4.CreateRotationX(-slope * Euler.Deg2Rad) * Matrix4x4.CreateTranslation(0f, HillHeight * 0.5f + 0.03f, run * 0.5f),
                slope > 20f ? new Color(0.85f, 0.3f, 0.2f) : new Color(0.95f, 0.85f, 0.3f)));
        o.AddComponent<MeshRenderer>().SharedMaterial = mat;
        var shape = o.AddComponent<ConvexHullCollider>();
        shape.Points = Shapes.Side_Points(profile, width);
        shape.Friction = 0.8f;
        return o;
    }

    private static Material? _concrete;

    /// <summary>A concrete wall standing on the ground at <paramref name="at"/>, turned by <paramref name="yaw"/>.</summary>
    public static SceneObject Wall(World world, string name, Vector3 at, float yaw, Vector3 size)
    {
        _concrete ??= new Material("Concrete", Palette.Concrete);
        var o = new SceneObject(name, world);
        o.Transform.Position = at + new Vector3(0f, size.Y * 0.5f, 0f);
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        o.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        o.AddComponent<MeshRenderer>().SharedMaterial = _concrete;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static Material? _plaster, _roof;

    /// <summary>A low flat-roofed building of <paramref name="size"/> metres standing on the ground: solid cover.</summary>
    public static SceneObject Building(World world, string name, Vector3 at, float yaw, Vector3 size)
    {
        _plaster ??= new Material("Plaster", Color.FromHex("#c8b99a"));
        _roof ??= new Material("Roof", Color.FromHex("#6e5a48"));
        var o = new SceneObject(name, world);
        o.Transform.SetPositionAndRotation(at + new Vector3(0f, size.Y * 0.5f, 0f), Euler.ToQuaternion(0f, yaw, 0f));
        o.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        o.AddComponent<MeshRenderer>().SharedMaterial = _plaster;
        o.AddComponent<BoxCollider>().Size = size;
        // The roof overhangs a little; a dark band of windows runs round under it.
        var roof = o.AddChild("Roof", new Vector3(0f, size.Y * 0.5f + 0.15f, 0f));
        roof.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(size.X + 0.6f, 0.3f, size.Z + 0.6f));
        roof.AddComponent<MeshRenderer>().SharedMaterial = _roof;
        var windows = o.AddChild("Windows", new Vector3(0f, size.Y * 0.15f, 0f));
        windows.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(size.X + 0.04f, 0.7f, size.Z + 0.04f));
        windows.AddComponent<MeshRenderer>().SharedMaterial = _roof;
        return o;
    }

    /// <summary>Pines in a ring between <paramref name="inner"/> and <paramref name="outer"/> metres from the centre, and rocks inside it.</summary>
    public static void Trees_And_Rocks(World world, int trees = 70, float inner = 110f, float outer = 170f, int rocks = 24, int seed = 5)
    {
        var rng = new Random(seed);
        var trunkMesh = MeshBuilder.Cylinder(0.3f, 2f, 8);
        var crownMesh = MeshBuilder.Cone(1.8f, 4.2f, 8);
        var trunkMat = new Material("Trunk", Color.FromHex("#6b4a2f"));
        var crownMat = new Material("Pine", Color.FromHex("#2f5a35"));
        var rockMesh = MeshBuilder.Sphere(1f, 7, 4);
        var rockMat = new Material("Rock", Palette.Rock);
        for (int i = 0; i < trees; i++)
        {
            float angle = (float)rng.NextDouble() * MathF.Tau;
            float radius = inner + (float)rng.NextDouble() * (outer - inner);
            var at = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            var tree = new SceneObject("Tree", world);
            tree.Transform.Position = at + new Vector3(0f, 1f, 0f);
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            tree.Transform.LocalScale = new Vector3(s, s, s);
            tree.AddComponent<MeshFilter>().SharedMesh = trunkMesh;
            tree.AddComponent<MeshRenderer>().SharedMaterial = trunkMat;
            tree.AddComponent<CapsuleCollider>().Radius = 0.3f;
            var crown = tree.AddChild("Crown", new Vector3(0f, 3f, 0f));
            crown.AddComponent<MeshFilter>().SharedMesh = crownMesh;
            crown.AddComponent<MeshRenderer>().SharedMaterial = crownMat;
        }
        for (int i = 0; i < rocks; i++)
        {
            float angle = (float)rng.NextDouble() * MathF.Tau;
            float radius = 60f + (float)rng.NextDouble() * 80f;
            var rock = new SceneObject("Rock", world);
            rock.Transform.Position = new Vector3(MathF.Cos(angle) * radius, 0.2f, MathF.Sin(angle) * radius);
            float s = 0.6f + (float)rng.NextDouble() * 1.4f;
            rock.Transform.LocalScale = new Vector3(s * 1.3f, s * 0.7f, s);
            rock.AddComponent<MeshFilter>().SharedMesh = rockMesh;
            rock.AddComponent<MeshRenderer>().SharedMaterial = rockMat;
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
        var score = ScoreHud.Build(world, MainMenu.Next_Level(world.ActiveScene.Name));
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

        controllerObject.AddComponent<AI_Headquaters_CS>();
        var controller = controllerObject.AddComponent<Game_Controller_CS>();
        controller.pauseCanvas = hud.PauseCanvas;
        controller.touchControlsPrefab = TouchControlsTemplate.Template;
        return controllerObject;
    }

    /// <summary>The player's spawner, facing north: a friendly medium tank without a computer driver, back ten seconds after it is lost.</summary>
    public static Spawner_CS Player_Spawner(Transform group, TankEffects effects, MediumTank.TankHud hud, Vector3 at) =>
        Spawner(group, "Player", MediumTank.Template(new MediumTank.Options
        {
            Name = "Player_Tank", IsPlayer = true, Paint = Palette.Friendly, Effects = effects, Hud = hud,
        }), at, 0f, s => s.isPlayer = true);

    /// <summary>A waypoint pack for computer tanks: one child per point, in patrol order.</summary>
    public static SceneObject Route(World world, string name, Vector3[] points)
    {
        var pack = new SceneObject(name, world);
        for (int i = 0; i < points.Length; i++) pack.AddChild($"Waypoint ({i + 1})", points[i]);
        return pack;
    }

    /// <summary>
    /// A spawner under <paramref name="group"/> (the tank list shows a side in the order of its spawners
    /// there) that creates its tank from <paramref name="tank"/> where it stands, facing <paramref name="yaw"/>.
    /// </summary>
    public static Spawner_CS Spawner(Transform group, string name, Template tank, Vector3 at, float yaw, Action<Spawner_CS> settings)
    {
        var o = new SceneObject(name, group);
        o.Transform.SetPositionAndRotation(at, Euler.ToQuaternion(0f, yaw, 0f));
        var spawner = o.AddComponent<Spawner_CS>();
        spawner.tankPrefab = tank;
        spawner.durability = MediumTank.Durability;
        spawner.maxSpeed = MediumTank.MaxSpeed;
        settings(spawner);
        return spawner;
    }

    private static Texture Grass_Texture()
    {
        var rng = new Random(3);
        var grass = Palette.Grass;
        var dirt = Palette.Dirt;
        return Texture.Generate("Grass", 128, 128, (x, y) =>
        {
            float patch = 0.5f + 0.5f * MathF.Sin(x * 0.11f + MathF.Sin(y * 0.07f) * 2f) * MathF.Cos(y * 0.09f);
            float speck = (float)rng.NextDouble() * 0.1f;
            var c = Color.Lerp(grass, dirt, patch * patch * 0.55f);
            return new Color(c.R - speck, c.G - speck * 0.6f, c.B - speck);
        });
    }
}
