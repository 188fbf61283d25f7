using System.Numerics;

namespace Quillon.Orvane.Content;

/// <summary>
/// The side outline of a hull (z forward, y up, hull-local): a belly between two points, a nose tip, a
/// sloped glacis up to the deck, the deck back to the rear, and a rear plate down to the belly again.
/// </summary>
public sealed record HullShape(float BellyFront, float Nose, float NoseY, float DeckFront, float Deck, float DeckRear, float Rear, float RearY, float BellyRear, float Belly)
{
    /// <summary>The outline, counter-clockwise seen from the left: belly front, nose, deck front, deck rear, rear tip, belly rear.</summary>
    public Vector2[] Profile() =>
    [
        new(BellyFront, Belly), new(Nose, NoseY), new(DeckFront, Deck), new(DeckRear, Deck), new(Rear, RearY), new(BellyRear, Belly),
    ];

    public float Length => Nose - Rear;
}

/// <summary>
/// A fixed superstructure on the deck (a casemate), its side outline (z forward, y up, from the deck) stood
/// across <see cref="Width"/>: the gun of a tank destroyer sits in its front plate.
/// </summary>
public sealed record Casemate(Vector2[] Profile, float Width);

/// <summary>
/// The builders' numbers of a tank's running gear, in the running gear's own frame (x up, y to the left,
/// z forward): road wheels on sprung arms, the driving sprocket at the front, the idler at the rear,
/// return rollers above, and the track round them all.
/// </summary>
public sealed record RunningGear
{
    public int RoadWheels { get; init; } = 4;
    public float Spacing { get; init; } = 1f;
    public float RoadWheelRadius { get; init; } = 0.36f;

    /// <summary>Where the row of road wheels is centred: up (x, negative: below the hull's pivot) and along (z).</summary>
    public Vector2 RoadWheelsAt { get; init; } = new(-0.53f, -0.05f);

    /// <summary>Distance between the left and right wheels, the middle of each track.</summary>
    public float WheelDistance { get; init; } = 2.9f;

    public float SusDistance { get; init; } = 2f;
    public float SusSpring { get; init; } = 15000f;
    public float SusDamper { get; init; } = 500f;

    /// <summary>Friction of the driven wheels: enough to climb, little enough to slip evenly when turning on the spot.</summary>
    public float Friction { get; init; } = 0.4f;

    public float SprocketRadius { get; init; } = 0.38f;
    public Vector2 SprocketAt { get; init; } = new(-0.28f, 2.3f);
    public float IdlerRadius { get; init; } = 0.36f;
    public Vector2 IdlerAt { get; init; } = new(-0.3f, -2.35f);
    public int Rollers { get; init; } = 3;
    public float RollerSpacing { get; init; } = 1.5f;
    public float RollerRadius { get; init; } = 0.13f;
    public Vector2 RollersAt { get; init; } = new(0.12f, -0.05f);
    public float TrackWidth { get; init; } = 0.62f;
    public float TrackHeight { get; init; } = 0.11f;
}

/// <summary>Damage multipliers of a tank's armour plates by the way they face: the front thick, the rear thin.</summary>
public sealed record Armour(float Front, float Side, float Rear, float TurretFront, float TurretSide);

/// <summary>
/// A kind of tank: every number and shape the one tank builder (<see cref="Tank"/>) turns into a template:
/// its hull and turret outlines, running gear, mass and drive, durability and armour, gun and cost. The
/// garage shows its figures; levels choose a class for each spawner.
/// </summary>
public sealed record TankClass
{
    /// <summary>The class's key: what the player's progress keeps and what tank names start with.</summary>
    public required string Name { get; init; }

    /// <summary>What the garage calls it, and two short lines on how it fights.</summary>
    public required string Title { get; init; }

    public required string Role { get; init; }

    // ---- hull and drive
    /// <summary>Height of the hull's pivot above the ground when the tank stands.</summary>
    public float HullHeight { get; init; } = 1f;

    public float HullMass { get; init; } = 10000f;
    public required HullShape Hull { get; init; }
    public float HullWidth { get; init; } = 2.2f;
    public Casemate? Casemate { get; init; }
    public RunningGear Gear { get; init; } = new();

    /// <summary>Torque on each driven wheel, top speed (m/s), and the drive's downforce.</summary>
    public float Torque { get; init; } = 3000f;

    public float MaxSpeed { get; init; } = 7f;
    public float Downforce { get; init; } = 25000f;

    // ---- turret and gun
    /// <summary>Top outline of the turret (x right, z forward) round its ring, its height, and where it stands on the hull.</summary>
    public required Vector2[] TurretOutline { get; init; }

    public float TurretHeight { get; init; } = 0.62f;
    public Vector3 TurretAt { get; init; } = new(0f, 0.45f, -0.25f);

    /// <summary>Traverse speed (degrees per second) and how far the gun may turn each side of straight ahead (180: all round).</summary>
    public float Traverse { get; init; } = 15f;

    public float TraverseLimit { get; init; } = 180f;

    /// <summary>The gun's pivot on the turret, the cannon block's size, and the barrel (length from the pivot, bore radius).</summary>
    public Vector3 CannonAt { get; init; } = new(0f, 0.32f, 1f);

    public Vector3 CannonSize { get; init; } = new(0.62f, 0.42f, 0.36f);
    public float BarrelLength { get; init; } = 3.75f;
    public float BarrelRadius { get; init; } = 0.09f;
    public float Elevation { get; init; } = 15f;
    public float Depression { get; init; } = 10f;

    /// <summary>What each shell hits with before angle and armour, seconds between shots, and the shell's speed (m/s).</summary>
    public float AttackForce { get; init; } = 100f;

    public float ReloadTime { get; init; } = 4f;
    public float ShellSpeed { get; init; } = 250f;
    public float RecoilForce { get; init; } = 5000f;

    // ---- protection and worth
    public float Durability { get; init; } = 300f;
    public required Armour Armour { get; init; }

    /// <summary>Points the tank's side loses when it is destroyed.</summary>
    public int Cost { get; init; } = 1;

    // ---- derived
    /// <summary>Height of the turret roof above the ground: the computer tanks look from a little above it.</summary>
    public float TopHeight => HullHeight + TurretAt.Y + TurretHeight;

    /// <summary>Rate of fire in shots per minute.</summary>
    public float ShotsPerMinute => 60f / ReloadTime;

    public override string ToString() => Name;

    // ------------------------------------------------------------------ the classes

    /// <summary>The all-rounder: fair armour, a fair gun, a fair turn of speed.</summary>
    public static readonly TankClass Medium = new()
    {
        Name = "Medium",
        Title = "Medium tank",
        Role = "The all-rounder: fair armour, a fair gun\nand a fair turn of speed.",
        Hull = new HullShape(BellyFront: 2.45f, Nose: 2.95f, NoseY: 0.08f, DeckFront: 2.55f, Deck: 0.42f, DeckRear: -2.6f, Rear: -2.85f, RearY: 0.05f,
            BellyRear: -2.55f, Belly: -0.42f),
        TurretOutline =
        [
            new(-0.55f, 1.35f), new(0.55f, 1.35f), new(1.05f, 0.7f), new(1.1f, -0.6f), new(0.8f, -1.25f),
            new(-0.8f, -1.25f), new(-1.1f, -0.6f), new(-1.05f, 0.7f),
        ],
        Armour = new Armour(Front: 0.68f, Side: 1f, Rear: 1.5f, TurretFront: 0.55f, TurretSide: 0.9f),
    };

    /// <summary>Fast and small, thin-skinned, with a quick light gun: flank and harry.</summary>
    public static readonly TankClass Light = new()
    {
        Name = "Light",
        Title = "Light tank",
        Role = "Fast and hard to hit, but thin-skinned.\nFlank, strike the sides, keep moving.",
        HullHeight = 0.9f,
        HullMass = 6500f,
        Hull = new HullShape(BellyFront: 2.05f, Nose: 2.45f, NoseY: 0.05f, DeckFront: 2.1f, Deck: 0.36f, DeckRear: -2.15f, Rear: -2.35f, RearY: 0.04f,
            BellyRear: -2.1f, Belly: -0.36f),
        HullWidth = 1.9f,
        Gear = new RunningGear
        {
            RoadWheels = 4, Spacing = 1.05f, RoadWheelRadius = 0.4f, RoadWheelsAt = new(-0.41f, -0.1f), WheelDistance = 2.5f, SusDistance = 1.7f,
            SusSpring = 13000f, SusDamper = 450f,
            SprocketRadius = 0.32f, SprocketAt = new(-0.2f, 1.95f), IdlerRadius = 0.3f, IdlerAt = new(-0.24f, -2.0f),
            Rollers = 0, TrackWidth = 0.46f, TrackHeight = 0.09f,
        },
        Torque = 2900f,
        MaxSpeed = 10f,
        Downforce = 16000f,
        TurretOutline = [new(-0.45f, 1.0f), new(0.45f, 1.0f), new(0.8f, 0.45f), new(0.8f, -0.7f), new(0.5f, -1.0f), new(-0.5f, -1.0f), new(-0.8f, -0.7f), new(-0.8f, 0.45f)],
        TurretHeight = 0.52f,
        TurretAt = new(0f, 0.38f, -0.1f),
        Traverse = 24f,
        CannonAt = new(0f, 0.27f, 0.75f),
        CannonSize = new(0.46f, 0.32f, 0.3f),
        BarrelLength = 2.9f,
        BarrelRadius = 0.065f,
        AttackForce = 70f,
        ReloadTime = 1.8f,
        ShellSpeed = 270f,
        RecoilForce = 2500f,
        Durability = 260f,
        Armour = new Armour(Front: 0.8f, Side: 1.2f, Rear: 1.6f, TurretFront: 0.75f, TurretSide: 1.1f),
        Cost = 1,
    };

    /// <summary>Slow and massive, thick armour and a slow, heavy gun: hold the line.</summary>
    public static readonly TankClass Heavy = new()
    {
        Name = "Heavy",
        Title = "Heavy tank",
        Role = "Slow and massive: thick armour in front, a heavy gun\nthat reloads slowly. Keep your nose to the enemy.",
        HullHeight = 1.08f,
        HullMass = 16000f,
        Hull = new HullShape(BellyFront: 3.0f, Nose: 3.5f, NoseY: 0.1f, DeckFront: 3.0f, Deck: 0.5f, DeckRear: -3.05f, Rear: -3.3f, RearY: 0.06f,
            BellyRear: -3.0f, Belly: -0.45f),
        HullWidth = 2.5f,
        Gear = new RunningGear
        {
            RoadWheels = 6, Spacing = 0.92f, RoadWheelRadius = 0.36f, RoadWheelsAt = new(-0.6f, -0.05f), WheelDistance = 3.25f, SusDistance = 2.3f,
            SusSpring = 21000f, SusDamper = 700f,
            SprocketRadius = 0.4f, SprocketAt = new(-0.34f, 2.95f), IdlerRadius = 0.38f, IdlerAt = new(-0.36f, -3.0f),
            Rollers = 4, RollerSpacing = 1.45f, RollerRadius = 0.13f, RollersAt = new(0.1f, -0.05f), TrackWidth = 0.74f, TrackHeight = 0.12f,
        },
        Torque = 4300f,
        MaxSpeed = 5f,
        Downforce = 36000f,
        TurretOutline =
        [
            new(-0.7f, 1.55f), new(0.7f, 1.55f), new(1.25f, 0.85f), new(1.3f, -0.7f), new(0.95f, -1.45f),
            new(-0.95f, -1.45f), new(-1.3f, -0.7f), new(-1.25f, 0.85f),
        ],
        TurretHeight = 0.72f,
        TurretAt = new(0f, 0.52f, -0.2f),
        Traverse = 11f,
        CannonAt = new(0f, 0.38f, 1.2f),
        CannonSize = new(0.78f, 0.52f, 0.42f),
        BarrelLength = 4.4f,
        BarrelRadius = 0.12f,
        Elevation = 12f,
        Depression = 8f,
        AttackForce = 130f,
        ReloadTime = 6.5f,
        ShellSpeed = 235f,
        RecoilForce = 9000f,
        Durability = 380f,
        Armour = new Armour(Front: 0.55f, Side: 0.9f, Rear: 1.3f, TurretFront: 0.5f, TurretSide: 0.8f),
        Cost = 2,
    };

    /// <summary>Low and well armoured in front, a strong gun in a fixed casemate that traverses a little: ambush from afar.</summary>
    public static readonly TankClass Destroyer = new()
    {
        Name = "Destroyer",
        Title = "Tank destroyer",
        Role = "A strong gun in a low casemate that turns only a little:\nturn the hull to aim. Ambush from afar.",
        HullHeight = 0.95f,
        HullMass = 12500f,
        Hull = new HullShape(BellyFront: 2.8f, Nose: 3.3f, NoseY: 0.06f, DeckFront: 2.9f, Deck: 0.36f, DeckRear: -2.75f, Rear: -3.0f, RearY: 0.04f,
            BellyRear: -2.7f, Belly: -0.4f),
        HullWidth = 2.3f,
        Casemate = new Casemate([new(1.45f, 0f), new(0.7f, 0.62f), new(-0.4f, 0.62f), new(-1.6f, 0.5f), new(-1.6f, 0f)], 2.1f),
        Gear = new RunningGear
        {
            RoadWheels = 5, Spacing = 0.98f, RoadWheelRadius = 0.34f, RoadWheelsAt = new(-0.5f, -0.05f), WheelDistance = 3.0f, SusDistance = 2.1f,
            SusSpring = 17000f, SusDamper = 560f,
            SprocketRadius = 0.36f, SprocketAt = new(-0.26f, 2.65f), IdlerRadius = 0.34f, IdlerAt = new(-0.28f, -2.6f),
            Rollers = 3, RollerSpacing = 1.6f, RollerRadius = 0.12f, RollersAt = new(0.1f, -0.05f), TrackWidth = 0.66f, TrackHeight = 0.11f,
        },
        Torque = 3500f,
        MaxSpeed = 6.5f,
        Downforce = 28000f,
        // The gun's mount in the casemate's front plate: a short, wide block.
        TurretOutline = [new(-0.5f, 0.45f), new(0.5f, 0.45f), new(0.6f, 0f), new(0.5f, -0.45f), new(-0.5f, -0.45f), new(-0.6f, 0f)],
        TurretHeight = 0.5f,
        TurretAt = new(0f, 0.42f, 1.5f),
        Traverse = 9f,
        TraverseLimit = 12f,
        CannonAt = new(0f, 0.24f, 0.35f),
        CannonSize = new(0.56f, 0.4f, 0.34f),
        BarrelLength = 4.6f,
        BarrelRadius = 0.1f,
        Elevation = 12f,
        Depression = 6f,
        AttackForce = 140f,
        ReloadTime = 5.5f,
        ShellSpeed = 310f,
        RecoilForce = 8000f,
        Durability = 280f,
        Armour = new Armour(Front: 0.55f, Side: 1.1f, Rear: 1.5f, TurretFront: 0.55f, TurretSide: 1f),
        Cost = 1,
    };

    /// <summary>Every class, in the order the garage shows them.</summary>
    public static readonly IReadOnlyList<TankClass> All = [Light, Medium, Heavy, Destroyer];

    /// <summary>The class of that name; none for a name that is no class.</summary>
    public static TankClass? Find(string name)
    {
        foreach (var c in All)
        {
            if (c.Name == name) return c;
        }
        return null;
    }
}
