using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The proving ground: flat ground to drive on, a 15° and a 25° hill, a bumpy stretch of half-buried logs,
/// concrete walls and crates, and a row of parked enemy tanks to lock on and shoot at, each back ten seconds after it is knocked out. The player's tank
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

        /// <summary>The two driving hills with their exact slopes, and low hills out beyond the walls.</summary>
        public static readonly GroundPlan Ground = new()
        {
            Ramps = [new(Hill15Foot, Slope15, HillWidth, HillHeight, HillTop), new(Hill25Foot, Slope25, HillWidth, HillHeight, HillTop)],
            Rises = [new(new(-105f, -80f), 32f, 5f, Stretch: 1.5f, Yaw: 60f), new(new(100f, -95f), 26f, 4f), new(new(-20f, 150f), 30f, 3f, Stretch: 2f, Yaw: 90f)],
        };
        public static readonly Vector3[] ParkedTanks = [new(-14f, 0f, 55f), new(0f, 0f, 75f), new(16f, 0f, 60f)];
        public static readonly float[] ParkedYaw = [150f, 180f, 210f];
    }

    public static void Build(World world)
    {
        LevelKit.Environment(world);
        LevelKit.Ground(world, Layout.Ground);
        Bumps(world);
        Walls_And_Crates(world);
        LevelKit.Trees_And_Rocks(world);

        var effects = BattleEffects.Create();
        var hud = BattleHud.Build(world, levelHint: null);
        OpeningHud.Build(world, Campaign.Find(Name)!);
        // Three kills clear the ground; a target that is knocked out is back ten seconds later.
        LevelKit.Controller(world, hud, requiredKillCount: 3);

        var tankHud = new Tank.TankHud(hud.DamageText, hud.Marker);
        var spawners = new SceneObject("Spawners", world).Transform;
        LevelKit.Player_Spawner(spawners, effects, tankHud, Layout.PlayerStart);
        for (int i = 0; i < Layout.ParkedTanks.Length; i++)
        {
            var target = new Tank.Options
            {
                Name = $"Target_{i + 1}", Relationship = 1, Paint = Palette.Enemy, Effects = effects, Hud = tankHud,
            };
            LevelKit.Spawner(spawners, $"Target {i + 1}", target, Layout.ParkedTanks[i], Layout.ParkedYaw[i], s =>
            {
                s.isPlayer = false;
                s.relationship = 1;
            });
        }

        // Where computer tanks can drive: F3 in the window shows it.
        world.Navigation.Bake();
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
        LevelKit.Wall(world, "Wall_North_W", new Vector3(-22f, 0f, 100f), 0f, new Vector3(30f, 3f, 0.8f));
        LevelKit.Wall(world, "Wall_North_E", new Vector3(22f, 0f, 100f), 0f, new Vector3(30f, 3f, 0.8f));
        LevelKit.Wall(world, "Wall_East", new Vector3(45f, 0f, -30f), 90f, new Vector3(26f, 2.4f, 0.8f));
        LevelKit.Wall(world, "Wall_Bunker_A", new Vector3(30f, 0f, -45f), 0f, new Vector3(12f, 2.4f, 0.8f));

        // Crates, a fence and young trees to break.
        var rng = new Random(11);
        for (int i = 0; i < 8; i++)
            Breakables.Crate(world, new Vector3(10f + (i % 4) * 2.2f, 0f, 30f + (float)rng.NextDouble() * 0.4f), (float)rng.NextDouble() * 20f - 10f, i / 4);
        for (int i = 0; i < 6; i++) Breakables.Fence(world, new Vector3(-20f, 0f, -6f - i * 3.05f), 0f);
        for (int i = 0; i < 7; i++) Breakables.Sapling(world, new Vector3(22f + (i % 3) * 3.5f, 0f, 8f + i * 2.8f), 0.8f + (i % 3) * 0.15f);
    }
}
