using System.Numerics;
using static Quillon.Orvane.Content.BattleLevel;

namespace Quillon.Orvane.Content;

/// <summary>
/// A long valley between two ridges, its floor broken by low hills and old field walls: the sides start far
/// apart at its two ends and fight across long sight lines, tank destroyers waiting on the hills.
/// </summary>
public static class LongValley
{
    public const string Name = "LongValley";

    /// <summary>Computer tanks here stop closing in this far off once they have a clear shot.</summary>
    private const float LongRange = 150f;

    public static readonly BattleLevel Level = new()
    {
        Scene = Name,
        Title = "Long Valley",
        Subtitle = "Hills and ridges, long shots: take the high ground",
        Briefing =
        [
            "The enemy holds the far end, destroyers waiting on its hills.",
            "Knock out twenty-four of theirs before they knock out twenty-four of yours.",
            "Use the hills: stop where only your turret shows, and fire from there.",
        ],
        RequiredKills = 24,
        ParTime = 390f,
        Ground = new GroundPlan
        {
            Rises =
            [
                // The two ridges that close the valley in, and the low hills on its floor.
                new(new(-92f, 0f), 48f, 17f, Stretch: 3.4f), new(new(92f, 10f), 46f, 15f, Stretch: 3.4f, Yaw: 4f),
                new(new(-22f, -62f), 20f, 4.5f, Stretch: 1.5f, Yaw: 70f), new(new(28f, -18f), 22f, 5f, Stretch: 1.4f, Yaw: -30f),
                new(new(-26f, 30f), 19f, 4.5f, Stretch: 1.6f, Yaw: 20f), new(new(24f, 72f), 21f, 5.5f, Stretch: 1.5f, Yaw: 80f),
                new(new(-8f, 112f), 16f, 4f), new(new(4f, -115f), 15f, 3.5f),
                // A dry stream bed down the middle.
                new(new(6f, 0f), 9f, -1.6f, Stretch: 8f, Yaw: 6f),
            ],
            Roads = [new("Valley_Track", [new(-12f, 0f, -150f), new(-30f, 0f, -90f), new(-4f, 0f, -40f), new(-2f, 0f, 10f), new(-40f, 0f, 60f), new(-10f, 0f, 110f), new(6f, 0f, 150f)], 5f)],
            RimPhase = 0.9f,
        },
        Houses =
        [
            new("Farm", new(44f, 36f), 15f, new(11f, 5f, 8f), BuildingStyle.Farmhouse),
            new("Barn", new(56f, 50f), 100f, new(14f, 6f, 9f), BuildingStyle.Barn),
            new("Shepherd_Hut", new(-46f, -30f), -20f, new(6f, 4f, 5f), BuildingStyle.Shed),
        ],
        Walls =
        [
            // Field walls across the valley: cover every hundred metres or so.
            new("Field_Wall_S1", new(-34f, -92f), 8f, new(24f, 1.6f, 0.8f)), new("Field_Wall_S2", new(30f, -96f), -6f, new(22f, 1.6f, 0.8f)),
            new("Field_Wall_M1", new(-40f, -4f), -4f, new(20f, 1.6f, 0.8f)), new("Field_Wall_M2", new(40f, 4f), 10f, new(24f, 1.6f, 0.8f)),
            new("Field_Wall_N1", new(-30f, 88f), 6f, new(22f, 1.6f, 0.8f)), new("Field_Wall_N2", new(36f, 96f), -8f, new(24f, 1.6f, 0.8f)),
        ],
        Props =
        [
            new(PropKind.Fence, new(38f, 26f), new(3.05f, 0f), 6, 90f), new(PropKind.Crate, new(50f, 40f), new(2.2f, 0f), 3),
            new(PropKind.Sapling, new(-12f, -20f), new(4f, 3f), 5), new(PropKind.Sapling, new(14f, 40f), new(-4f, 3f), 5),
        ],
        Routes =
        [
            new("Friendly", [new(-20f, -100f), new(20f, -90f), new(-22f, -50f), new(30f, -40f), new(-30f, 10f), new(10f, -10f)]),
            new("Enemy", [new(20f, 100f), new(-20f, 90f), new(22f, 50f), new(-30f, 50f), new(30f, 10f), new(-10f, 15f)]),
        ],
        Trees = 80,
        TreesFrom = 95f,
        TreesTo = 175f,
        Seed = 33,
        FriendlyToughness = 0.9f,
        EnemyToughness = 0.5f,
        // On the low hill ahead of the friends, in sight of the far hills: a tank that only sits there is found.
        PlayerStart = new(4f, -114f),
        PlayerRoute = "Friendly",
        Tanks =
        [
            new("Friend 1", 0, TankClass.Medium, new(-30f, -128f), 0f, "Friendly", ApproachDistance: LongRange),
            new("Friend 2", 0, TankClass.Destroyer, new(18f, -136f), 0f, "Friendly", ApproachDistance: LongRange),
            // The destroyers hold their hills; the others come down the valley.
            new("Enemy 1", 1, TankClass.Destroyer, new(24f, 72f), 180f, ApproachDistance: float.PositiveInfinity),
            new("Enemy 2", 1, TankClass.Destroyer, new(-8f, 112f), 180f, ApproachDistance: float.PositiveInfinity),
            new("Enemy 3", 1, TankClass.Medium, new(-34f, 128f), 180f, "Enemy", ApproachDistance: LongRange),
            new("Enemy 4", 1, TankClass.Heavy, new(2f, 138f), 180f, "Enemy", ApproachDistance: LongRange),
        ],
    };
}
