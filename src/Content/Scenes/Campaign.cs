using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>One level of the campaign as the level list shows it, and the time a win must beat for its third star.</summary>
public sealed record CampaignLevel(string Scene, string Title, string Subtitle, float ParTime);

/// <summary>
/// The levels in the order the campaign plays them: each opens when the one before it is won. The player's
/// progress through them and the class chosen in the garage live in the progress file.
/// </summary>
public static class Campaign
{
    public static readonly IReadOnlyList<CampaignLevel> Levels =
    [
        new(ProvingGround.Name, "Proving Ground", "Training: drive, lock on and shoot at parked targets", ParTime: 120f),
        new(Skirmish.Name, "Skirmish", "Four against four in a village, with your two wingmen", ParTime: 300f),
        new(Crossroads.Name, "Crossroads", "Hold the depot against an enemy column", ParTime: 330f),
        OldTown.Level.Listed,
        LongValley.Level.Listed,
        Convoy.Level.Listed,
    ];

    /// <summary>The levels that are records of the level kit, by scene name.</summary>
    public static readonly IReadOnlyList<BattleLevel> Battles = [OldTown.Level, LongValley.Level, Convoy.Level];

    public static readonly IReadOnlyList<string> Scenes = Levels.Select(l => l.Scene).ToArray();

    /// <summary>The level after <paramref name="scene"/>; none for the last level or a scene that is not one.</summary>
    public static string? Next_Level(string scene)
    {
        int i = Index(scene);
        return i >= 0 && i + 1 < Levels.Count ? Levels[i + 1].Scene : null;
    }

    public static int Index(string scene)
    {
        for (int i = 0; i < Levels.Count; i++)
        {
            if (Levels[i].Scene == scene) return i;
        }
        return -1;
    }

    public static CampaignLevel? Find(string scene) => Index(scene) is var i and >= 0 ? Levels[i] : null;

    /// <summary>The player's progress file, read on first use.</summary>
    public static Campaign_Store Store(World world) =>
        world.GetModule<Campaign_Store>() ?? world.AddModule(new Campaign_Store(world, Scenes, TankClass.All.Select(c => c.Name).ToArray()));

    /// <summary>How <paramref name="scene"/> stands: locked, open or won; a scene outside the campaign is always open.</summary>
    public static Level_State State(World world, string scene)
    {
        int i = Index(scene);
        return i < 0 ? Level_State.Open : Store(world).Values.State(Scenes, i);
    }

    /// <summary>The class the player last chose in the garage; the medium tank until they choose.</summary>
    public static TankClass Chosen_Class(World world) => TankClass.Find(Store(world).Values.tankClass) ?? TankClass.Medium;

    /// <summary>Starts the campaign again: every level but the first locked, every best result forgotten; the garage keeps its class.</summary>
    public static void Reset(World world)
    {
        var store = Store(world);
        string kept = store.Values.tankClass;
        store.Reset();
        store.Values.tankClass = kept;
        store.Save();
    }

    /// <summary>Remembers the class chosen in the garage.</summary>
    public static void Choose_Class(World world, TankClass c)
    {
        var store = Store(world);
        store.Values.tankClass = c.Name;
        store.Save();
    }
}
