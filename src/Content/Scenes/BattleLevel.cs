using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// A battle level as a record of numbers and shapes: its ground, what stands on it, the routes its computer
/// tanks drive, the tanks of each side with their classes, its goal areas and its objective, and the
/// briefing the player reads as it opens. <see cref="Build"/> turns any level into its scene through the
/// level kit; every position is on the ground (its height is the ground's there).
/// </summary>
public sealed record BattleLevel
{
    /// <summary>A building: its middle on the ground, its turn, its size (walls' height in y) and its look.</summary>
    public sealed record House(string Name, Vector2 At, float Yaw, Vector3 Size, BuildingStyle? Style = null);

    /// <summary>A concrete wall: its middle on the ground, its turn, its size.</summary>
    public sealed record WallPiece(string Name, Vector2 At, float Yaw, Vector3 Size);

    /// <summary>What a tank knocks down: crates (in stacks of <see cref="Count"/>), fence sections or saplings, in a row.</summary>
    public enum PropKind { Crate, Fence, Sapling }

    public sealed record PropRow(PropKind Kind, Vector2 From, Vector2 Step, int Count, float Yaw = 0f);

    /// <summary>A route of waypoints, in patrol order.</summary>
    public sealed record RoutePlan(string Name, Vector2[] Points);

    /// <summary>
    /// One spawner: its side, its class, where it stands and faces, the route its tank drives (none: it holds
    /// the ground it starts on), in order or at random, whether it keeps to its route in a fight, and how soon
    /// its tank comes back. A friend with a <see cref="Leash"/> is the player's wingman instead of a patrol: it
    /// keeps the place beside the player's tank it starts in (its start less the player's), in a chase closes
    /// in no farther than three quarters of the leash from the player's tank, and drives back to its place
    /// once it is left behind beyond it.
    /// </summary>
    public sealed record TankPlan(string Name, int Side, TankClass Class, Vector2 At, float Yaw, string? Route = null, bool InOrder = false,
        bool Breakthrough = false, float Interval = 10f, float? ApproachDistance = null, float? Leash = null);

    /// <summary>A goal area: a box on the ground that charges <see cref="Penalty"/> points to <see cref="Charged"/> when a tank of <see cref="Detected"/> reaches it.</summary>
    public sealed record Goal(string Name, Vector2 At, Vector3 Size, int Detected, int Charged, int Penalty);

    public required string Scene { get; init; }

    /// <summary>What the level list and the briefing call it.</summary>
    public required string Title { get; init; }

    public required string Subtitle { get; init; }

    /// <summary>A few short lines the player reads as the battle opens: the ground, the objective, a hint.</summary>
    public required string[] Briefing { get; init; }

    /// <summary>Points one side must lose for the battle to end.</summary>
    public required int RequiredKills { get; init; }

    /// <summary>Seconds a win must beat for the level's third star.</summary>
    public float ParTime { get; init; } = 300f;

    public required GroundPlan Ground { get; init; }
    public IReadOnlyList<House> Houses { get; init; } = [];
    public IReadOnlyList<WallPiece> Walls { get; init; } = [];
    public IReadOnlyList<PropRow> Props { get; init; } = [];
    public IReadOnlyList<RoutePlan> Routes { get; init; } = [];

    /// <summary>Trees round the field: how many, between what distances from the middle, and the seed that places them.</summary>
    public int Trees { get; init; } = 70;

    public float TreesFrom { get; init; } = 110f;
    public float TreesTo { get; init; } = 170f;
    public int Rocks { get; init; } = 24;
    public int Seed { get; init; } = 5;

    /// <summary>Where the player's tank stands and faces, and the route a stand-in for the player drives.</summary>
    public required Vector2 PlayerStart { get; init; }

    public float PlayerYaw { get; init; }
    public string? PlayerRoute { get; init; }
    public IReadOnlyList<TankPlan> Tanks { get; init; } = [];

    /// <summary>
    /// Factors on the durability of the computer tanks of each side: the friendly ones a little frailer than the
    /// player's own tank, so that the battle turns on what the player does.
    /// </summary>
    public float FriendlyToughness { get; init; } = 1f;

    public float EnemyToughness { get; init; } = 1f;
    public IReadOnlyList<Goal> Goals { get; init; } = [];

    /// <summary>The level as the campaign lists it.</summary>
    public CampaignLevel Listed => new(Scene, Title, Subtitle, ParTime);

    /// <summary>The briefing as one text: its lines one under another.</summary>
    public string Briefing_Text() => string.Join("\n", Briefing);

    private static readonly Material YardLook = new("Yard", Palette.Dirt);

    /// <summary>Builds the level's scene: sky and ground, scenery, the controller and HUD, the routes, the spawners, the goals, the navigation.</summary>
    public void Build(World world)
    {
        LevelKit.Environment(world);
        var field = LevelKit.Ground(world, Ground).GetComponent<Terrain>()!.Field;
        Vector3 On(Vector2 p) => new(p.X, field.HeightAt(p.X, p.Y), p.Y);
        // A box stands at the lowest ground under its corners, so no slope shows a gap beneath it.
        Vector3 Footing(Vector2 at, float yaw, Vector3 size)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Euler.Deg2Rad);
            float low = float.PositiveInfinity;
            foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f), (0f, 0f) })
            {
                var c = Vector3.Transform(new Vector3(sx * size.X * 0.5f, 0f, sz * size.Z * 0.5f), turn);
                low = MathF.Min(low, field.HeightAt(at.X + c.X, at.Y + c.Z));
            }
            return new Vector3(at.X, low, at.Y);
        }

        foreach (var h in Houses) LevelKit.Building(world, h.Name, Footing(h.At, h.Yaw, h.Size), h.Yaw, h.Size, h.Style);
        foreach (var w in Walls) LevelKit.Wall(world, w.Name, Footing(w.At, w.Yaw, w.Size), w.Yaw, w.Size);
        foreach (var row in Props)
        {
            for (int i = 0; i < row.Count; i++)
            {
                var p = row.From + row.Step * i;
                switch (row.Kind)
                {
                    case PropKind.Crate: Breakables.Crate(world, On(p), row.Yaw + i * 11f); break;
                    case PropKind.Fence: Breakables.Fence(world, On(p), row.Yaw); break;
                    case PropKind.Sapling: Breakables.Sapling(world, On(p), 0.8f + i % 3 * 0.15f); break;
                }
            }
        }
        LevelKit.Trees_And_Rocks(world, Trees, TreesFrom, TreesTo, Rocks, Seed);

        var effects = BattleEffects.Create();
        var hud = BattleHud.Build(world, levelHint: null);
        OpeningHud.Build(world, Title, Briefing);
        LevelKit.Controller(world, hud, RequiredKills);

        var routes = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var r in Routes) routes[r.Name] = LevelKit.Route(world, "Waypoints_" + r.Name, r.Points.Select(On).ToArray());
        SceneObject? Route(string? name) => name is null ? null : routes[name];

        var tankHud = new Tank.TankHud(hud.DamageText, hud.Marker);
        var spawners = new SceneObject("Spawners", world).Transform;
        var player = LevelKit.Player_Spawner(spawners, effects, tankHud, On(PlayerStart), PlayerYaw, Route(PlayerRoute));
        foreach (var t in Tanks)
        {
            if (t.Leash is not null && t.Side != 0)
                throw new InvalidOperationException($"{Scene}: '{t.Name}' has a leash, but only the player's own side has wingmen.");
            var options = new Tank.Options
            {
                Class = t.Class, Name = t.Name.Replace(' ', '_'), Relationship = t.Side, Paint = t.Side == 0 ? Palette.Friendly : Palette.Enemy,
                Effects = effects, Hud = tankHud, Driver = new ComputerDriver(),
            };
            LevelKit.Spawner(spawners, t.Name, options, On(t.At), t.Yaw, s =>
            {
                s.isPlayer = false;
                s.relationship = t.Side;
                s.waypointPack = Route(t.Route);
                s.patrolType = t.InOrder ? 0 : 1;
                s.breakthrough = t.Breakthrough;
                s.interval = t.Interval;
                s.durability *= t.Side == 0 ? FriendlyToughness : EnemyToughness;
                if (t.ApproachDistance is { } approach) s.approachDistance = approach;
                if (t.Leash is { } leash)
                {
                    s.wingmanOf = player;
                    s.formationOffset = new Vector3(t.At.X - PlayerStart.X, 0f, t.At.Y - PlayerStart.Y);
                    s.leash = leash;
                }
            });
        }

        foreach (var g in Goals)
        {
            // The area marked out on the ground, as a yard of packed earth, so the player sees where it ends.
            var yard = new SceneObject(g.Name + "_Yard", world);
            yard.Transform.Position = On(g.At) + new Vector3(0f, 0.04f, 0f);
            yard.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(g.Size.X, 0.06f, g.Size.Z));
            var look = yard.AddComponent<MeshRenderer>();
            look.SharedMaterial = YardLook;
            look.CastShadows = false;
            var goal = new SceneObject(g.Name, world);
            goal.Transform.Position = On(g.At) + new Vector3(0f, g.Size.Y * 0.5f, 0f);
            var volume = goal.AddComponent<BoxCollider>();
            volume.Size = g.Size;
            volume.IsTrigger = true; // already now, so the ground under it is baked as drivable
            var area = goal.AddComponent<Event_Collider_CS>();
            area.detectedRelationship = g.Detected;
            area.targetRelationship = g.Charged;
            area.penaltyKilledCount = g.Penalty;
        }

        // Where the computer tanks can drive: F3 in the window shows it, with their paths.
        world.Navigation.Bake();
    }
}
