using System.Numerics;
using static Quillon.Orvane.Content.BattleLevel;

namespace Quillon.Orvane.Content;

/// <summary>
/// A town of close streets and squares: a main street north to south through the market square, a lane
/// either side, two cross streets, and alleys between the houses; the two sides come in from the south and
/// the north, and the fighting is at street corners.
/// </summary>
public static class OldTown
{
    public const string Name = "OldTown";

    /// <summary>Where the streets run (the middle of each), and how wide they are.</summary>
    private const float MainStreet = 0f, Lane = 45f, CrossStreet = 35f, StreetHalf = 6f;

    /// <summary>The market square's half sides (x, z).</summary>
    private static readonly Vector2 Square = new(22f, 20f);

    private static readonly BuildingStyle[] Styles = [BuildingStyle.Cottage, BuildingStyle.Farmhouse, BuildingStyle.Cottage, BuildingStyle.Shed];

    /// <summary>
    /// A row of houses along a street at <paramref name="x"/> (or, <paramref name="alongX"/>, at z = x) from
    /// <paramref name="from"/> to <paramref name="to"/>, fronts facing <paramref name="yaw"/>, with alleys between.
    /// </summary>
    private static IEnumerable<House> Row(string name, float x, float from, float to, float yaw, float frontage = 10f, float alley = 5f, float depth = 8f,
        bool alongX = false)
    {
        int count = Math.Max(1, (int)((to - from + alley) / (frontage + alley)));
        float used = count * frontage + (count - 1) * alley;
        float start = from + (to - from - used) * 0.5f + frontage * 0.5f;
        for (int i = 0; i < count; i++)
        {
            float along = start + i * (frontage + alley);
            float height = 5.2f + (i * 7 + name.Length) % 3 * 0.9f;
            var at = alongX ? new Vector2(along, x) : new Vector2(x, along);
            yield return new House($"{name}_{i + 1}", at, yaw, new Vector3(frontage, height, depth), Styles[(i + name.Length) % Styles.Length]);
        }
    }

    /// <summary>The houses on both sides of a north–south street at <paramref name="street"/>, from z = <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static IEnumerable<House> Both_Sides(string name, float street, float from, float to)
    {
        const float depth = 8f;
        float off = StreetHalf + depth * 0.5f;
        return Row(name + "_W", street - off, from, to, -90f).Concat(Row(name + "_E", street + off, from, to, 90f));
    }

    private static IEnumerable<House> Houses()
    {
        float end = 70f, cross = CrossStreet - StreetHalf, beyond = CrossStreet + StreetHalf;
        var houses = new List<House>();
        // Main street beyond the cross streets (between them it opens into the square), the square's own sides,
        // and the lanes in three lengths each.
        houses.AddRange(Both_Sides("Main_S", MainStreet, -end, -beyond));
        houses.AddRange(Both_Sides("Main_N", MainStreet, beyond, end));
        houses.AddRange(Row("Square_W", -Square.X - 4f, -Square.Y, Square.Y, -90f, frontage: 13f, alley: 7f));
        houses.AddRange(Row("Square_E", Square.X + 4f, -Square.Y, Square.Y, 90f, frontage: 13f, alley: 7f));
        foreach (float lane in new[] { -Lane, Lane })
        {
            string side = lane < 0f ? "West" : "East";
            houses.AddRange(Both_Sides(side + "_Lane_S", lane, -end, -beyond));
            houses.AddRange(Both_Sides(side + "_Lane_M", lane, -cross, cross));
            houses.AddRange(Both_Sides(side + "_Lane_N", lane, beyond, end));
        }
        // The church and the town hall at the town's edge.
        houses.Add(new House("Church", new Vector2(-76f, 55f), 90f, new Vector3(18f, 9f, 10f), BuildingStyle.Chapel));
        houses.Add(new House("Town_Hall", new Vector2(77f, -56f), -90f, new Vector3(16f, 8f, 11f), BuildingStyle.Farmhouse));
        return houses;
    }

    public static readonly BattleLevel Level = new()
    {
        Scene = Name,
        Title = "Old Town",
        Subtitle = "Close streets and squares: fight from corner to corner",
        Briefing =
        [
            "The enemy comes into the town from the north.",
            "Knock out sixteen of theirs before they knock out sixteen of yours.",
            "Mind the corners: a shell in the side hurts most.",
        ],
        RequiredKills = 16,
        ParTime = 420f,
        Ground = new GroundPlan
        {
            // The town on a gentle rise, the fields round it rolling away.
            Rises = [new(new(0f, 0f), 110f, 2.5f, Stretch: 1.2f), new(new(-110f, -95f), 30f, 4f, Stretch: 1.5f, Yaw: 40f), new(new(115f, 90f), 32f, 5f)],
            Roads =
            [
                new("Main_Street", [new(0f, 0f, -150f), new(0f, 0f, -70f), new(0f, 0f, 0f), new(0f, 0f, 70f), new(0f, 0f, 150f)], 9f),
                new("West_Lane", [new(-45f, 0f, -80f), new(-45f, 0f, 0f), new(-45f, 0f, 80f)], 8f),
                new("East_Lane", [new(45f, 0f, -80f), new(45f, 0f, 0f), new(45f, 0f, 80f)], 8f),
                new("South_Cross", [new(-80f, 0f, -35f), new(0f, 0f, -35f), new(80f, 0f, -35f)], 8f),
                new("North_Cross", [new(-80f, 0f, 35f), new(0f, 0f, 35f), new(80f, 0f, 35f)], 8f),
            ],
            RimPhase = 4.1f,
        },
        Houses = Houses().ToArray(),
        Walls =
        [
            // The fountain in the middle of the square, and garden walls at the edge of the town.
            new("Fountain_N", new(0f, 3f), 0f, new(6f, 1.2f, 0.8f)), new("Fountain_S", new(0f, -3f), 0f, new(6f, 1.2f, 0.8f)),
            new("Fountain_W", new(-3f, 0f), 90f, new(5.2f, 1.2f, 0.8f)), new("Fountain_E", new(3f, 0f), 90f, new(5.2f, 1.2f, 0.8f)),
            new("Garden_SW", new(-30f, -82f), 0f, new(22f, 2f, 0.8f)), new("Garden_SE", new(32f, -86f), 0f, new(18f, 2f, 0.8f)),
            new("Garden_NW", new(-28f, 84f), 0f, new(20f, 2f, 0.8f)), new("Garden_NE", new(30f, 82f), 0f, new(22f, 2f, 0.8f)),
        ],
        Props =
        [
            // Market stalls in the square, and fences round the gardens behind the houses.
            new(PropKind.Crate, new(-14f, 10f), new(2.2f, 0f), 3), new(PropKind.Crate, new(10f, -12f), new(2.2f, 0f), 3),
            new(PropKind.Crate, new(-12f, -13f), new(0f, 2.2f), 2), new(PropKind.Crate, new(13f, 9f), new(0f, 2.2f), 2),
            new(PropKind.Fence, new(-24f, -50f), new(0f, 3.05f), 5), new(PropKind.Fence, new(24f, 44f), new(0f, 3.05f), 5),
            new(PropKind.Sapling, new(-70f, -20f), new(0f, 7f), 5), new(PropKind.Sapling, new(70f, 12f), new(0f, 7f), 5),
        ],
        Routes =
        [
            new("Friendly", [new(0f, -50f), new(-45f, -50f), new(45f, -50f), new(-45f, 0f), new(45f, 0f), new(-12f, -8f), new(-22f, -35f), new(22f, -35f)]),
            new("Enemy", [new(0f, 50f), new(-45f, 50f), new(45f, 50f), new(-45f, 0f), new(45f, 0f), new(12f, 8f), new(-22f, 35f), new(22f, 35f)]),
        ],
        Trees = 60,
        TreesFrom = 100f,
        Seed = 21,
        FriendlyToughness = 0.8f,
        EnemyToughness = 0.8f,
        PlayerStart = new(-8f, -112f),
        PlayerRoute = "Friendly",
        Tanks =
        [
            new("Friend 1", 0, TankClass.Medium, new(-40f, -106f), 0f, "Friendly"),
            new("Enemy 1", 1, TankClass.Medium, new(-28f, 110f), 180f, "Enemy", Interval: 12f), // clear of the copse at (−39, 97)
            new("Enemy 2", 1, TankClass.Medium, new(-6f, 116f), 180f, "Enemy", Interval: 12f),
            new("Enemy 3", 1, TankClass.Medium, new(28f, 110f), 180f, "Enemy", Interval: 12f),
        ],
    };
}
