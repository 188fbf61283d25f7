using System.Text.Json.Nodes;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>Everything the game ships: its scenes in catalogue order, and what it adds to run reports.</summary>
public static class GameContent
{
    /// <summary>Fills a fresh world's scene catalogue (the first scene is where a new game starts) and reads the player's settings.</summary>
    public static void Install(World world)
    {
        world.Scenes.Add(MainMenu.Name, MainMenu.Build);
        world.Scenes.Add(Garage.Name, w => MainMenu.Build(w, atGarage: true));
        world.Scenes.Add(LoadingScreen.Name, LoadingScreen.Build);
        world.Scenes.Add(ProvingGround.Name, ProvingGround.Build);
        world.Scenes.Add(Skirmish.Name, Skirmish.Build);
        world.Scenes.Add(Crossroads.Name, Crossroads.Build);
        foreach (var level in Campaign.Battles) world.Scenes.Add(level.Scene, level.Build);
        world.Scenes.Add(Showroom.Name, Showroom.Build);
        world.Scenes.Add(DemoScene.Name, DemoScene.Build);
        world.Scenes.Add(EmptyScene.Name, EmptyScene.Build);
        world.ReportSections.Add(Report_Tanks);
        world.ReportSections.Add(Report_Score);
        world.ReportSections.Add(Player_Report.Write); // what the player commands and sees…
        world.ReportSections.Add(Report_Player);       // …and the battle's figures beside it
        world.Ui.ClickSound = SoundBank.Click;
        // The player's settings are read now: the mixer starts at their levels, the input reads their bindings.
        GameSettings.DefaultBindings = Key_Bindings_CS.Desktop_Bindings;
        world.Settings.ApplyAudio();
        world.Input.Bindings = world.Settings.Values.Bindings;
    }

    /// <summary>What a recorded run keeps besides the settings, so that it replays the same: the campaign's progress (the garage's class, the levels open).</summary>
    public static IReadOnlyDictionary<string, string> Replay_Records(World world) =>
        new Dictionary<string, string> { [ProgressRecord] = Campaign.Store(world).Json() };

    /// <summary>Starts a replay with the records its recording kept; a record the game does not keep is a <see cref="FormatException"/>.</summary>
    public static void Use_Replay_Records(World world, IReadOnlyDictionary<string, string> records)
    {
        foreach (var (name, json) in records)
        {
            if (name != ProgressRecord) throw new FormatException($"'record {name}' is not a record this game keeps.");
            Campaign.Store(world).Use(json);
        }
    }

    private const string ProgressRecord = "progress";

    /// <summary>The mission's score, when the scene keeps one: each side's losses and whether it is decided.</summary>
    private static void Report_Score(World world, JsonObject report)
    {
        var score = world.FindFirst<Score_Manager_CS>();
        if (score is null) return;
        report["score"] = new JsonObject
        {
            ["required"] = score.requiredKillCount,
            ["friendLost"] = score.friendKilledCount,
            ["enemyLost"] = score.enemyKilledCount,
            ["finished"] = score.isFinished,
            ["result"] = !score.isFinished ? null : score.friendKilledCount >= score.requiredKillCount ? "defeat" : "victory",
        };
    }

    /// <summary>The player's battle figures over all the player's tanks, in the report's "player" object.</summary>
    private static void Report_Player(World world, JsonObject report)
    {
        var figures = world.FindFirst<Battle_Record_CS>()?.Player_Figures();
        if (figures is null) return;
        if (report["player"] is not JsonObject player) report["player"] = player = new JsonObject();
        player["shotsFired"] = figures.shotsFired;
        player["shellsHit"] = figures.shellsHit;
        player["damageDealt"] = Round(figures.damageDealt);
        player["damageTaken"] = Round(figures.damageTaken);
    }

    /// <summary>Every tank of the scene: who it is, where it is, how fast it goes and how it fares.</summary>
    private static void Report_Tanks(World world, JsonObject report)
    {
        var tanks = new JsonArray();
        foreach (var id in world.FindAll<ID_Control_CS>())
        {
            var body = id.bodyTransform ?? id.Transform;
            var p = body.Position;
            var rb = body.Object.GetComponent<Rigidbody>();
            var damage = id.Object.GetComponent<Damage_Control_CS>();
            bool destroyed = id.Object.Tag == "Finish" && (damage is null || damage.isDead);
            double? durability = damage is null ? (destroyed ? 0 : null) : float.IsInfinity(damage.durability) ? null : Round(damage.durability);
            tanks.Add((JsonNode)new JsonObject
            {
                ["name"] = id.Object.Name,
                ["relationship"] = id.relationship,
                ["isPlayer"] = id.isPlayer,
                ["position"] = new JsonArray(Round(p.X), Round(p.Y), Round(p.Z)),
                ["speed"] = Round(rb?.Velocity.Length() ?? 0f),
                ["durability"] = durability,
                ["destroyed"] = destroyed,
            });
        }
        report["tanks"] = tanks;
    }

    private static double Round(float v) => Math.Round(v, 3);
}
