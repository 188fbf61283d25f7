using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// Hold the crossroads: an enemy column comes down the road from the north, fighting as it drives but never
/// leaving its route, to reach the supply depot at the south end. The player and two friendly tanks
/// guarding the approaches must stop them; every enemy tank that reaches the depot costs two points.
/// </summary>
public static class Crossroads
{
    public const string Name = "Crossroads";

    /// <summary>Points one enemy tank in the depot costs the defenders.</summary>
    public const int DepotPenalty = 2;

    /// <summary>The column's tanks are lighter than the defenders' (300), and laden: they keep to a steady pace on the road.</summary>
    public const float ColumnDurability = 185f, ColumnSpeed = 5f;

    /// <summary>Seconds before a lost column tank sets off again from the far hills.</summary>
    public const float ColumnInterval = 10f;

    /// <summary>The guards are a little frailer than the player's own tank, so the battle turns on what the player does.</summary>
    public const float GuardToughness = 0.75f;

    /// <summary>Points either side must lose for the battle to end.</summary>
    public const int RequiredKills = 24;

    /// <summary>Where things stand, so tests and the designer read the same numbers.</summary>
    public static class Layout
    {
        public static readonly Vector3 Depot = new(0f, 0f, -72f);
        public static readonly Vector3 DepotSize = new(26f, 6f, 18f);
        public static readonly Vector3 PlayerStart = new(-15f, 0f, -54f); // beside the roads, not on them
        public static readonly Vector3[] Guards = [new(-24f, 0f, -40f), new(26f, 0f, -44f)];
        public static readonly Vector3[] Enemies = [new(-30f, 0f, 112f), new(30f, 0f, 112f), new(-16f, 0f, 138f), new(18f, 0f, 136f)];

        /// <summary>The column's two roads: either side of the village, over the crossroads, into the depot.</summary>
        public static readonly Vector3[] WestRoad = [new(-26f, 0f, 84f), new(-22f, 0f, 44f), new(-10f, 0f, 6f), new(-6f, 0f, -40f), Depot];

        public static readonly Vector3[] EastRoad = [new(30f, 0f, 84f), new(42f, 0f, 42f), new(10f, 0f, 2f), new(6f, 0f, -40f), Depot];

        /// <summary>The two roads drawn where the column drives them, from the far hills to the depot, and the lane that crosses them; a ridge on the west flank.</summary>
        public static readonly GroundPlan Ground = new()
        {
            Rises = [new(new(-88f, -26f), 26f, 6f, Stretch: 2f), new(new(92f, 70f), 28f, 5f, Stretch: 1.3f, Yaw: 40f), new(new(-76f, 104f), 18f, -2f, Stretch: 1.6f)],
            Roads =
            [
                new("West_Road", [new(-30f, 0f, 150f), .. WestRoad, Depot + new Vector3(0f, 0f, -8f)]),
                new("East_Road", [new(34f, 0f, 150f), .. EastRoad, Depot + new Vector3(0f, 0f, -8f)]),
                new("Cross_Lane", [new(-140f, 0f, -6f), new(-60f, 0f, 0f), new(0f, 0f, 4f), new(60f, 0f, 8f), new(140f, 0f, 14f)], 5f),
            ],
            RimPhase = 2.6f,
        };
    }

    public static void Build(World world)
    {
        LevelKit.Environment(world);
        LevelKit.Ground(world, Layout.Ground);
        Cover(world);
        Depot(world);
        LevelKit.Trees_And_Rocks(world, seed: 11);

        var effects = BattleEffects.Create();
        var hud = BattleHud.Build(world, levelHint: null);
        OpeningHud.Build(world, Campaign.Find(Name)!.Title,
            [$"Stop the column: each enemy tank that reaches the depot behind you costs {DepotPenalty} points"]);
        LevelKit.Controller(world, hud, requiredKillCount: RequiredKills);

        var roads = new[] { LevelKit.Route(world, "Waypoints_West_Road", Layout.WestRoad), LevelKit.Route(world, "Waypoints_East_Road", Layout.EastRoad) };
        var tankHud = new Tank.TankHud(hud.DamageText, hud.Marker);
        var spawners = new SceneObject("Spawners", world).Transform;
        LevelKit.Player_Spawner(spawners, effects, tankHud, Layout.PlayerStart);
        for (int i = 0; i < Layout.Guards.Length; i++)
        {
            // No route: each guard holds the ground it starts on and turns to meet what comes.
            LevelKit.Spawner(spawners, $"Guard {i + 1}", Tank($"Guard_{i + 1}", 0, Palette.Friendly, effects, tankHud), Layout.Guards[i], 0f, s =>
            {
                s.isPlayer = false;
                s.relationship = 0;
                s.durability *= GuardToughness;
            });
        }
        for (int i = 0; i < Layout.Enemies.Length; i++)
        {
            LevelKit.Spawner(spawners, $"Column {i + 1}", Tank($"Column_{i + 1}", 1, Palette.Enemy, effects, tankHud), Layout.Enemies[i], 180f, s =>
            {
                s.isPlayer = false;
                s.relationship = 1;
                s.waypointPack = roads[Layout.Enemies[i].X < 0f ? 0 : 1]; // each takes the road on its own side
                s.patrolType = 0; // down the road in order
                s.breakthrough = true; // fire on the move, never leave the road
                s.interval = ColumnInterval;
                s.durability = ColumnDurability;
                s.maxSpeed = ColumnSpeed;
            });
        }

        world.Navigation.Bake();
    }

    private static Tank.Options Tank(string name, int relationship, Palette.TankPaint paint, TankEffects effects, Content.Tank.TankHud hud) =>
        new()
        {
            Name = name, Relationship = relationship, Paint = paint, Effects = effects, Hud = hud, Driver = new ComputerDriver(),
        };

    /// <summary>The depot: a yard marked out on the ground between two sheds, fenced at the back, and the area the column must not reach.</summary>
    private static void Depot(World world)
    {
        var d = Layout.Depot;
        var yard = new SceneObject("Depot_Yard", world);
        yard.Transform.Position = d + new Vector3(0f, 0.03f, 0f);
        yard.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(Layout.DepotSize.X, 0.04f, Layout.DepotSize.Z));
        yard.AddComponent<MeshRenderer>().SharedMaterial = new Material("Depot_Yard", Palette.Dirt);
        LevelKit.Building(world, "Depot_Shed_West", d + new Vector3(-19f, 0f, -2f), 0f, new Vector3(9f, 5f, 14f), BuildingStyle.Shed);
        LevelKit.Building(world, "Depot_Shed_East", d + new Vector3(19f, 0f, -2f), 0f, new Vector3(9f, 5f, 14f), BuildingStyle.Shed);
        for (int i = 0; i < 8; i++) Breakables.Fence(world, d + new Vector3(-10.7f + i * 3.05f, 0f, -11f), 0f);
        for (int i = 0; i < 4; i++) Breakables.Crate(world, d + new Vector3(-9f + (i % 2) * 2.2f, 0f, -6f), i * 7f, i / 2);
        for (int i = 0; i < 4; i++) Breakables.Crate(world, d + new Vector3(7f + (i % 2) * 2.2f, 0f, -6f), -i * 9f, i / 2);

        var goal = new SceneObject("Depot_Goal", world);
        goal.Transform.Position = d + new Vector3(0f, Layout.DepotSize.Y * 0.5f, 0f);
        var volume = goal.AddComponent<BoxCollider>();
        volume.Size = Layout.DepotSize;
        volume.IsTrigger = true; // already now, so the ground under it is baked as drivable
        var area = goal.AddComponent<Event_Collider_CS>();
        area.detectedRelationship = 1;
        area.targetRelationship = 0;
        area.penaltyKilledCount = DepotPenalty;
    }

    /// <summary>A village on the road, the crossroads' walls, a ridge on the west flank and a copse of saplings.</summary>
    private static void Cover(World world)
    {
        LevelKit.Building(world, "Inn", new Vector3(16f, 0f, 58f), -6f, new Vector3(12f, 5f, 9f), BuildingStyle.Farmhouse);
        LevelKit.Building(world, "Farm", new Vector3(-40f, 0f, 64f), 14f, new Vector3(10f, 4.5f, 8f), BuildingStyle.Farmhouse);
        LevelKit.Building(world, "Chapel", new Vector3(-34f, 0f, 24f), 0f, new Vector3(8f, 7f, 13f), BuildingStyle.Chapel);
        LevelKit.Building(world, "Mill", new Vector3(34f, 0f, 20f), 20f, new Vector3(9f, 5f, 9f));
        LevelKit.Building(world, "Barn", new Vector3(24f, 0f, -14f), 90f, new Vector3(14f, 6f, 9f), BuildingStyle.Barn);

        LevelKit.Wall(world, "Wall_Crossroads_W", new Vector3(-20f, 0f, -10f), 0f, new Vector3(14f, 2.4f, 0.8f));
        LevelKit.Wall(world, "Wall_Crossroads_E", new Vector3(18f, 0f, -28f), 0f, new Vector3(12f, 2.4f, 0.8f));
        LevelKit.Wall(world, "Wall_Guard_W", new Vector3(-26f, 0f, -33f), 15f, new Vector3(10f, 2.2f, 0.8f));
        LevelKit.Wall(world, "Wall_Guard_E", new Vector3(28f, 0f, -37f), -15f, new Vector3(10f, 2.2f, 0.8f));

        for (int i = 0; i < 6; i++) Breakables.Fence(world, new Vector3(-10f - i * 3.05f, 0f, 34f), 0f);
        for (int i = 0; i < 6; i++) Breakables.Sapling(world, new Vector3(38f + (i % 3) * 3.2f, 0f, -4f + (i / 3) * 3.5f), 0.85f + (i % 2) * 0.2f);
        for (int i = 0; i < 5; i++) Breakables.Crate(world, new Vector3(-4f + i * 2.2f, 0f, 28f), i * 11f, 0);
    }
}
