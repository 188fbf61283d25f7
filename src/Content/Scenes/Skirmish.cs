using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// A skirmish across open ground: the player's tank and two friendly computer tanks at the south end,
/// three enemy computer tanks at the north end, a tank destroyer holding each side's home, and a village of
/// low buildings, walls and a ridge between them. The enemy patrols its own half and the middle; the two
/// friends are the player's wingmen, keeping their places beside the player's tank; the headquarters sends
/// them at each other. With only two beside the player, the player's own tank is a third of its side's
/// strength in the fight, and where it goes its wingmen go.
/// </summary>
public static class Skirmish
{
    public const string Name = "Skirmish";

    /// <summary>Where things stand, so tests and the designer read the same numbers.</summary>
    public static class Layout
    {
        public static readonly Vector3 PlayerStart = new(10f, 0f, -36f); // ahead of the others, up the main street, clear of the south wall
        public static readonly Vector3[] Friends = [new(-30f, 0f, -52f), new(20f, 0f, -56f)];
        public static readonly Vector3[] Enemies = [new(-34f, 0f, 60f), new(-4f, 0f, 66f), new(36f, 0f, 60f)];

        /// <summary>Each side's home is held by a tank destroyer that stays where it stands and fires at whatever comes in sight.</summary>
        public static readonly Vector3 FriendlyGuard = new(-35f, 0f, -96f), EnemyGuard = new(-35f, 0f, 96f);

        public static readonly Vector3[] FriendlyRoute =
            [new(-45f, 0f, -36f), new(2f, 0f, -32f), new(42f, 0f, -36f), new(-40f, 0f, -8f), new(44f, 0f, -22f), new(12f, 0f, -6f)];

        /// <summary>A ridge on the east flank, a low hill beyond the west wall, a hollow in the north-east, and the village's two streets.</summary>
        public static readonly GroundPlan Ground = new()
        {
            Rises = [new(new(88f, -22f), 24f, 6f, Stretch: 2.2f), new(new(-100f, 62f), 30f, 5f, Stretch: 1.4f, Yaw: 30f), new(new(64f, 92f), 20f, -2.2f, Stretch: 1.5f, Yaw: -20f)],
            Roads =
            [
                new("Main_Street", [new(10f, 0f, -140f), new(10f, 0f, -75f), new(9f, 0f, -44f), new(7f, 0f, -20f), new(6f, 0f, 0f), new(6f, 0f, 20f), new(2f, 0f, 34f), new(-8f, 0f, 46f), new(-12f, 0f, 75f), new(-16f, 0f, 140f)]),
                new("Cross_Street", [new(-140f, 0f, -8f), new(-75f, 0f, -12f), new(-40f, 0f, -16f), new(0f, 0f, -17f), new(26f, 0f, -18.5f), new(50f, 0f, -16f), new(80f, 0f, -10f), new(140f, 0f, -4f)], 5f),
            ],
            RimPhase = 0.4f,
        };

        public static readonly Vector3[] EnemyRoute =
            [new(-45f, 0f, 36f), new(-2f, 0f, 32f), new(45f, 0f, 36f), new(-42f, 0f, 22f), new(42f, 0f, 12f), new(-12f, 0f, 16f)];
    }

    /// <summary>Points either side must lose for the battle to end.</summary>
    public const int RequiredKills = 20;

    public static void Build(World world)
    {
        LevelKit.Environment(world);
        LevelKit.Ground(world, Layout.Ground);
        Cover(world);
        LevelKit.Trees_And_Rocks(world, seed: 7);

        var effects = BattleEffects.Create();
        var hud = BattleHud.Build(world, levelHint: "F3 paths");
        OpeningHud.Build(world, Campaign.Find(Name)!);
        LevelKit.Controller(world, hud, requiredKillCount: RequiredKills);

        var friendlyRoute = LevelKit.Route(world, "Waypoints_Friendly", Layout.FriendlyRoute);
        var enemyRoute = LevelKit.Route(world, "Waypoints_Enemy", Layout.EnemyRoute);
        var tankHud = new Tank.TankHud(hud.DamageText, hud.Marker);
        var spawners = new SceneObject("Spawners", world).Transform;
        var player = LevelKit.Player_Spawner(spawners, effects, tankHud, Layout.PlayerStart, route: friendlyRoute);
        Tank.Options Computer_Tank(string name, int relationship) => new()
        {
            Name = name, Relationship = relationship, Paint = relationship == 0 ? Palette.Friendly : Palette.Enemy, Effects = effects, Hud = tankHud,
            Driver = new ComputerDriver(),
        };
        for (int i = 0; i < Layout.Friends.Length; i++)
        {
            var place = Layout.Friends[i] - Layout.PlayerStart;
            LevelKit.Spawner(spawners, $"Friend {i + 1}", Computer_Tank($"Friend_{i + 1}", 0), Layout.Friends[i], 0f, s =>
            {
                Computer(s, 0, friendlyRoute);
                // The friends are the player's wingmen: they keep their places beside the player's tank.
                s.wingmanOf = player;
                s.formationOffset = place;
                s.leash = WingmanLeash;
            });
        }
        for (int i = 0; i < Layout.Enemies.Length; i++)
            LevelKit.Spawner(spawners, $"Enemy {i + 1}", Computer_Tank($"Enemy_{i + 1}", 1), Layout.Enemies[i], 180f, s => Computer(s, 1, enemyRoute));
        LevelKit.Spawner(spawners, "Friendly Guard", Computer_Tank("Friendly_Guard", 0) with { Class = TankClass.Destroyer }, Layout.FriendlyGuard, 0f, s => Guard(s, 0));
        LevelKit.Spawner(spawners, "Enemy Guard", Computer_Tank("Enemy_Guard", 1) with { Class = TankClass.Destroyer }, Layout.EnemyGuard, 180f, s => Guard(s, 1));

        // Where the computer tanks can drive: F3 in the window shows it, with their paths.
        world.Navigation.Bake();
    }

    /// <summary>The computer tanks of both sides are a little frailer than the player's own, so the battle turns on what the player does.</summary>
    public const float FriendlyToughness = 0.9f, EnemyToughness = 0.75f;

    /// <summary>A wingman left this far behind the player's tank drives back to its place; in a chase it closes in no farther than three quarters of it, metres.</summary>
    public const float WingmanLeash = 40f;

    /// <summary>Seconds before a lost enemy tank comes back (a friendly one: ten).</summary>
    public const float EnemyInterval = 12f;

    private static void Computer(Spawner_CS s, int relationship, SceneObject route)
    {
        s.isPlayer = false;
        s.relationship = relationship;
        s.durability *= relationship == 0 ? FriendlyToughness : EnemyToughness;
        if (relationship == 1) s.interval = EnemyInterval;
        s.waypointPack = route;
    }

    /// <summary>A guard has no route and holds its ground when it has a target.</summary>
    private static void Guard(Spawner_CS s, int relationship)
    {
        s.isPlayer = false;
        s.relationship = relationship;
        s.approachDistance = float.PositiveInfinity;
    }

    /// <summary>A village in the middle, walls at the edges of each half, a ridge on the east flank, and crates and fences to drive through.</summary>
    private static void Cover(World world)
    {
        LevelKit.Building(world, "House_NW", new Vector3(-24f, 0f, 12f), 8f, new Vector3(11f, 4.5f, 8f));
        LevelKit.Building(world, "House_NE", new Vector3(20f, 0f, 26f), -5f, new Vector3(9f, 4f, 9f), BuildingStyle.Farmhouse);
        LevelKit.Building(world, "House_SE", new Vector3(26f, 0f, -10f), 12f, new Vector3(12f, 5f, 8f));
        LevelKit.Building(world, "House_SW", new Vector3(-16f, 0f, -26f), -10f, new Vector3(9f, 4f, 10f));
        LevelKit.Building(world, "Barn", new Vector3(-2f, 0f, 2f), 90f, new Vector3(16f, 6f, 9f), BuildingStyle.Barn);

        LevelKit.Wall(world, "Wall_South", new Vector3(-4f, 0f, -44f), 0f, new Vector3(18f, 2.6f, 0.8f));
        LevelKit.Wall(world, "Wall_North", new Vector3(6f, 0f, 44f), 0f, new Vector3(18f, 2.6f, 0.8f));
        LevelKit.Wall(world, "Wall_West", new Vector3(-62f, 0f, 0f), 90f, new Vector3(26f, 2.6f, 0.8f));
        LevelKit.Wall(world, "Wall_SW", new Vector3(-48f, 0f, -34f), 35f, new Vector3(14f, 2.4f, 0.8f));
        LevelKit.Wall(world, "Wall_NE", new Vector3(50f, 0f, 34f), 35f, new Vector3(14f, 2.4f, 0.8f));

        var rng = new Random(17);
        for (int i = 0; i < 6; i++)
            Breakables.Crate(world, new Vector3(-6f + (i % 3) * 2.2f, 0f, -14f + (float)rng.NextDouble() * 0.4f), (float)rng.NextDouble() * 20f - 10f, i / 3);
        for (int i = 0; i < 5; i++)
            Breakables.Crate(world, new Vector3(8f + (i % 3) * 2.2f, 0f, 16f + (float)rng.NextDouble() * 0.4f), (float)rng.NextDouble() * 20f - 10f, i / 3);
        for (int i = 0; i < 6; i++) Breakables.Fence(world, new Vector3(-36f, 0f, 24f + i * 3.05f), 0f);
        for (int i = 0; i < 6; i++) Breakables.Fence(world, new Vector3(36f, 0f, -30f - i * 3.05f), 0f);
        for (int i = 0; i < 5; i++) Breakables.Sapling(world, new Vector3(-30f + i * 3.4f, 0f, -2f + (i % 2) * 2f), 0.8f + (i % 3) * 0.15f);
    }
}
