using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The proving ground: flat ground to drive on, a 15° and a 25° hill, a bumpy stretch of half-buried logs,
/// concrete walls and crates, and a row of parked enemy tanks to lock on and shoot at. The player's tank
/// starts in the middle facing north (+z).
/// </summary>
public static class ProvingGround
{
    public const string Name = "ProvingGround";

    /// <summary>Where things stand, so tests and the designer read the same numbers.</summary>
    public static class Layout
    {
        public static readonly Vector3 PlayerStart = new(0f, 0f, 0f);
        public const float Slope15 = 15f, Slope25 = 25f;
        /// <summary>Foot of each hill's up-slope (the hills rise towards +z).</summary>
        public static readonly Vector3 Hill15Foot = new(-40f, 0f, 20f);
        public static readonly Vector3 Hill25Foot = new(40f, 0f, 20f);
        public const float HillWidth = 14f, HillHeight = 5f, HillTop = 12f;
        public static readonly Vector3[] ParkedTanks = [new(-14f, 0f, 55f), new(0f, 0f, 75f), new(16f, 0f, 60f)];
        public static readonly float[] ParkedYaw = [150f, 180f, 210f];
    }

    public static void Build(World world)
    {
        Environment(world);
        Ground(world);
        Hill(world, "Hill_15", Layout.Hill15Foot, Layout.Slope15);
        Hill(world, "Hill_25", Layout.Hill25Foot, Layout.Slope25);
        Bumps(world);
        Walls_And_Crates(world);
        Trees_And_Rocks(world);

        var effects = BattleEffects.Create();
        var hud = BattleHud.Build(world,
            "W / S throttle · A / D steer · click an enemy to lock · hold Space to aim, release to fire · P pause");
        var controllerObject = new SceneObject("Game_Controller", world);
        controllerObject.AddComponent<Score_Manager_CS>();
        var controller = controllerObject.AddComponent<Game_Controller_CS>();
        controller.pauseCanvas = hud.PauseCanvas;
        controller.touchControlsPrefab = TouchControlsTemplate.Template;

        var tankHud = new MediumTank.TankHud(hud.DamageText, Marker: null);
        world.Instantiate(MediumTank.Template(new MediumTank.Options
        {
            Name = "Player", IsPlayer = true, Relationship = 0, Paint = Palette.Friendly, Effects = effects, Hud = tankHud,
        }), Layout.PlayerStart, Quaternion.Identity);
        for (int i = 0; i < Layout.ParkedTanks.Length; i++)
        {
            world.Instantiate(MediumTank.Template(new MediumTank.Options
            {
                Name = $"Target_{i + 1}", IsPlayer = false, Relationship = 1, Paint = Palette.Enemy, Effects = effects, Hud = tankHud,
            }), Layout.ParkedTanks[i], Euler.ToQuaternion(0f, Layout.ParkedYaw[i], 0f));
        }

        // Where computer tanks can drive: F3 in the window shows it.
        world.Navigation.Bake();
    }

    private static void Environment(World world)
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

    /// <summary>Flat ground 240 m across, rising into low hills at the edge that hide the end of the world.</summary>
    private static void Ground(World world)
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
                float edge = Mathx.Clamp01((MathF.Max(MathF.Abs(wx), MathF.Abs(wz)) - 150f) / 70f);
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
    }

    /// <summary>A hill with a straight up-slope of the given angle towards +z, a flat top and a gentle down-slope.</summary>
    private static void Hill(World world, string name, Vector3 foot, float slope)
    {
        float run = Layout.HillHeight / MathF.Tan(slope * Euler.Deg2Rad);
        Vector2[] profile =
        [
            new(0f, 0f), new(run, Layout.HillHeight), new(run + Layout.HillTop, Layout.HillHeight), new(run + Layout.HillTop + 16f, 0f),
        ];
        var o = new SceneObject(name, world);
        o.Transform.Position = foot;
        var mat = new Material(name, Color.White);
        o.AddComponent<MeshFilter>().SharedMesh = Shapes.Merged(name,
            Shapes.Side_Extrusion(profile, Layout.HillWidth, Palette.Dirt),
            // A painted stripe on the slope marks its angle for the driver.
            new MeshPart(MeshBuilder.Box(new Vector3(0.5f, 0.05f, MathF.Sqrt(run * run + Layout.HillHeight * Layout.HillHeight))),
                Matrix4x4.CreateRotationX(-slope * Euler.Deg2Rad) * Matrix4x4.CreateTranslation(0f, Layout.HillHeight * 0.5f + 0.03f, run * 0.5f),
                slope > 20f ? new Color(0.85f, 0.3f, 0.2f) : new Color(0.95f, 0.85f, 0.3f)));
        o.AddComponent<MeshRenderer>().SharedMaterial = mat;
        var shape = o.AddComponent<ConvexHullCollider>();
        shape.Points = Shapes.Side_Points(profile, Layout.HillWidth);
        shape.Friction = 0.8f;
    }

    /// <summary>Half-buried logs across the way: the suspension works hard here.</summary>
    private static void Bumps(World world)
    {
        var log = MeshBuilder.Merge("Log", new MeshPart(MeshBuilder.Cylinder(0.35f, 9f, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2f)));
        log.RecalculateBounds();
        var mat = new Material("Log", Palette.Wood);
        for (int i = 0; i < 9; i++)
        {
            var o = new SceneObject($"Log_{i}", world);
            o.Transform.Position = new Vector3(-40f + (i % 2) * 0.8f, 0.05f, -25f - i * 3.2f);
            o.Transform.EulerAngles = new Vector3(0f, (i % 3 - 1) * 6f, 0f);
            o.AddComponent<MeshFilter>().SharedMesh = log;
            o.AddComponent<MeshRenderer>().SharedMaterial = mat;
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.35f;
            c.Height = 9f;
            c.Direction = 0;
        }
    }

    private static void Walls_And_Crates(World world)
    {
        var concrete = new Material("Concrete", Palette.Concrete);
        void Wall(string name, Vector3 at, float yaw, Vector3 size)
        {
            var o = new SceneObject(name, world);
            o.Transform.Position = at + new Vector3(0f, size.Y * 0.5f, 0f);
            o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            o.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
            o.AddComponent<MeshRenderer>().SharedMaterial = concrete;
            o.AddComponent<BoxCollider>().Size = size;
        }
        Wall("Wall_North_W", new Vector3(-22f, 0f, 100f), 0f, new Vector3(30f, 3f, 0.8f));
        Wall("Wall_North_E", new Vector3(22f, 0f, 100f), 0f, new Vector3(30f, 3f, 0.8f));
        Wall("Wall_East", new Vector3(45f, 0f, -30f), 90f, new Vector3(26f, 2.4f, 0.8f));
        Wall("Wall_Bunker_A", new Vector3(30f, 0f, -45f), 0f, new Vector3(12f, 2.4f, 0.8f));

        // Crates, a fence and young trees to break.
        var rng = new Random(11);
        for (int i = 0; i < 8; i++)
            Breakables.Crate(world, new Vector3(10f + (i % 4) * 2.2f, 0f, 30f + (float)rng.NextDouble() * 0.4f), (float)rng.NextDouble() * 20f - 10f, i / 4);
        for (int i = 0; i < 6; i++) Breakables.Fence(world, new Vector3(-20f, 0f, -6f - i * 3.05f), 0f);
        for (int i = 0; i < 7; i++) Breakables.Sapling(world, new Vector3(22f + (i % 3) * 3.5f, 0f, 8f + i * 2.8f), 0.8f + (i % 3) * 0.15f);
    }

    private static void Trees_And_Rocks(World world)
    {
        var rng = new Random(5);
        var trunkMesh = MeshBuilder.Cylinder(0.3f, 2f, 8);
        var crownMesh = MeshBuilder.Cone(1.8f, 4.2f, 8);
        var trunkMat = new Material("Trunk", Color.FromHex("#6b4a2f"));
        var crownMat = new Material("Pine", Color.FromHex("#2f5a35"));
        var rockMesh = MeshBuilder.Sphere(1f, 7, 4);
        var rockMat = new Material("Rock", Palette.Rock);
        for (int i = 0; i < 70; i++)
        {
            float angle = (float)rng.NextDouble() * MathF.Tau;
            float radius = 110f + (float)rng.NextDouble() * 60f;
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
        for (int i = 0; i < 24; i++)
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
