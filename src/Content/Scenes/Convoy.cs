using System.Numerics;
using static Quillon.Orvane.Content.BattleLevel;

namespace Quillon.Orvane.Content;

/// <summary>
/// An escort: a friendly column drives a road through wooded hills to the yard at the far side, past an
/// enemy lying in wait; every column tank that reaches the yard costs the enemy two points. The player and a
/// scout ride with it and clear the way.
/// </summary>
public static class Convoy
{
    public const string Name = "Convoy";

    /// <summary>Points each column tank that reaches the yard costs the enemy.</summary>
    public const int YardPenalty = 2;

    /// <summary>The road the column drives, from the south-west corner to the yard in the north-east.</summary>
    private static readonly Vector2[] Road =
    [
        new(-118f, -128f), new(-96f, -92f), new(-60f, -76f), new(-30f, -42f), new(-36f, 0f), new(-8f, 32f), new(34f, 38f), new(62f, 72f),
        new(84f, 104f), new(112f, 126f),
    ];

    private static readonly Vector2 Yard = new(116f, 128f);

    public static readonly BattleLevel Level = new()
    {
        Scene = Name,
        Title = "Convoy",
        Subtitle = "Escort: the column must reach the yard on the far side",
        Briefing =
        [
            "See the column up the road to the yard in the far corner.",
            $"Each tank of the column that gets there costs the enemy {YardPenalty} points; thirty-six win.",
            "They lie in wait along the road: drive ahead and find them first.",
        ],
        RequiredKills = 36,
        ParTime = 420f,
        Ground = new GroundPlan
        {
            Rises =
            [
                // Wooded hills either side of the road, a pass in the middle, and the hill over the yard.
                new(new(-92f, -30f), 30f, 9f, Stretch: 1.6f, Yaw: 30f), new(new(-70f, 40f), 34f, 11f, Stretch: 1.4f),
                new(new(10f, -40f), 30f, 8f, Stretch: 1.7f, Yaw: -40f), new(new(60f, 0f), 28f, 9f, Stretch: 1.3f, Yaw: 20f),
                new(new(20f, 95f), 30f, 10f, Stretch: 1.5f, Yaw: 70f), new(new(120f, 60f), 26f, 7f),
                new(new(-20f, 10f), 14f, 3f),
            ],
            Roads = [new("Convoy_Road", [.. Road.Select(p => new Vector3(p.X, 0f, p.Y)), new(Yard.X + 6f, 0f, Yard.Y + 6f)], 7f)],
            RimPhase = 5.3f,
        },
        Houses =
        [
            new("Yard_Shed_W", Yard + new Vector2(-20f, 6f), 90f, new(14f, 5f, 9f), BuildingStyle.Shed),
            new("Yard_Shed_N", Yard + new Vector2(-2f, 20f), 0f, new(14f, 5f, 9f), BuildingStyle.Shed),
            new("Ruined_Farm", new(-6f, 58f), 30f, new(10f, 4.5f, 8f), BuildingStyle.Farmhouse),
            new("Mill", new(46f, 48f), -20f, new(8f, 6f, 8f), BuildingStyle.Barn),
            new("Roadside_Inn", new(-52f, -56f), 40f, new(11f, 5f, 8f), BuildingStyle.Cottage),
        ],
        Walls =
        [
            new("Road_Wall_1", new(-46f, -22f), 80f, new(16f, 1.8f, 0.8f)), new("Road_Wall_2", new(16f, 48f), 12f, new(18f, 1.8f, 0.8f)),
            new("Road_Wall_3", new(70f, 92f), 50f, new(14f, 1.8f, 0.8f)),
        ],
        Props =
        [
            new(PropKind.Crate, Yard + new Vector2(-8f, -4f), new(2.2f, 0f), 4), new(PropKind.Fence, new(-20f, 22f), new(2.2f, 2.2f), 5, 45f),
            new(PropKind.Sapling, new(30f, 20f), new(3.5f, 1f), 6), new(PropKind.Sapling, new(-80f, -60f), new(2f, 4f), 5),
        ],
        Routes =
        [
            new("Road", Road),
            // The escort's sweep ahead of the column and the hunters' ground round the pass.
            new("Escort", [new(-60f, -76f), new(-30f, -42f), new(-36f, 0f), new(-8f, 32f), new(34f, 38f), new(-20f, -20f)]),
            new("Hunters", [new(34f, 38f), new(0f, 40f), new(-8f, 32f), new(40f, 70f), new(20f, 10f), new(62f, 72f)]),
        ],
        Trees = 120,
        TreesFrom = 60f,
        TreesTo = 175f,
        Rocks = 30,
        Seed = 47,
        FriendlyToughness = 0.85f,
        EnemyToughness = 0.75f,
        PlayerStart = new(-104f, -118f),
        PlayerYaw = 30f,
        PlayerRoute = "Escort",
        Tanks =
        [
            // The column: down the road in order, firing on the move, never leaving it; each comes again from the start.
            new("Column 1", 0, TankClass.Medium, new(-118f, -128f), 30f, "Road", InOrder: true, Breakthrough: true, Interval: 14f),
            new("Column 2", 0, TankClass.Medium, new(-130f, -140f), 30f, "Road", InOrder: true, Breakthrough: true, Interval: 14f),
            new("Column 3", 0, TankClass.Medium, new(-128f, -112f), 30f, "Road", InOrder: true, Breakthrough: true, Interval: 14f),
            new("Scout", 0, TankClass.Light, new(-92f, -124f), 30f, "Escort"),
            // The ambush: destroyers on the hill over the pass and the hill over the road's end, hunters round them.
            new("Ambush 1", 1, TankClass.Destroyer, new(10f, -40f), -90f, ApproachDistance: float.PositiveInfinity),
            new("Ambush 2", 1, TankClass.Destroyer, new(20f, 95f), 200f, ApproachDistance: float.PositiveInfinity),
            new("Hunter 1", 1, TankClass.Medium, new(40f, 60f), 210f, "Hunters"),
            new("Hunter 2", 1, TankClass.Medium, new(90f, 60f), 230f, "Hunters"),
            new("Hunter 3", 1, TankClass.Light, new(-22f, 70f), 160f, "Hunters"),
        ],
        Goals = [new("Yard_Goal", Yard, new Vector3(20f, 6f, 18f), Detected: 0, Charged: 1, Penalty: YardPenalty)],
    };
}
