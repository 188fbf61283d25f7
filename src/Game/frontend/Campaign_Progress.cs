using System.Text.Json;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>The best the player has done in one level.</summary>
public sealed class Level_Result
{
    /// <summary>The level was won at least once.</summary>
    public bool won;

    /// <summary>The fastest win, seconds of battle; 0 before the first win.</summary>
    public float bestTime;

    /// <summary>The most tanks the player destroyed in one battle of the level, won or lost.</summary>
    public int bestKills;

    /// <summary>Won without the player's tank being destroyed once.</summary>
    public bool flawless;

    /// <summary>Won within the level's par time.</summary>
    public bool fast;

    /// <summary>One star for winning, one for winning without losing a tank, one for winning fast.</summary>
    public int Stars => (won ? 1 : 0) + (flawless ? 1 : 0) + (fast ? 1 : 0);
}

/// <summary>How a level stands in the campaign.</summary>
public enum Level_State { Locked, Open, Won }

/// <summary>
/// The player's campaign: the best result of every level and the tank class last chosen in the garage,
/// kept in "progress.json" beside the settings and read key by key the same way.
/// </summary>
public sealed class Campaign_Progress
{
    public const string FileName = "progress.json";

    /// <summary>A progress file is a few kilobytes; only this much of a larger one is read.</summary>
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>The longest battle a best time may record, seconds (a day).</summary>
    public const float MaxTime = 86400f;

    private readonly Dictionary<string, Level_Result> _levels = new(StringComparer.Ordinal);

    public Campaign_Progress(IEnumerable<string> levels)
    {
        foreach (var l in levels) _levels[l] = new Level_Result();
    }

    /// <summary>The class the garage shows first and the player's tank is built of; empty until the player chooses.</summary>
    public string tankClass = "";

    /// <summary>The result of a level of the campaign; a fresh, empty one for a scene that is none.</summary>
    public Level_Result this[string level] => _levels.TryGetValue(level, out var r) ? r : new Level_Result();

    /// <summary>
    /// The file's shape for a campaign of <paramref name="levels"/> (scene names) whose garage offers
    /// <paramref name="classes"/>: a group per level, and the chosen class, which must be one of them.
    /// </summary>
    public static RecordSchema<Campaign_Progress> Schema(IReadOnlyList<string> levels, IReadOnlyList<string> classes)
    {
        var schema = new RecordSchema<Campaign_Progress>(1, () => new Campaign_Progress(levels))
            .Custom("garage.class", (p, e, problems) =>
            {
                string? name = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
                if (name is not null && (name.Length == 0 || classes.Contains(name))) p.tankClass = name; // empty: none chosen yet
                else problems.Key("garage.class", $"is {RecordSchema<Campaign_Progress>.Shown(e)}, not one of {string.Join(", ", classes)}; the garage starts on the first.");
            }, (p, w) => w.WriteStringValue(p.tankClass));
        foreach (var level in levels)
        {
            string g = "levels." + level + ".";
            schema = schema
                .Bool(g + "won", p => p[level].won, (p, v) => p[level].won = v)
                .Number(g + "bestTime", p => p[level].bestTime, (p, v) => p[level].bestTime = v, 0f, MaxTime)
                .Integer(g + "bestKills", p => p[level].bestKills, (p, v) => p[level].bestKills = v, 0, 100000)
                .Bool(g + "flawless", p => p[level].flawless, (p, v) => p[level].flawless = v)
                .Bool(g + "fast", p => p[level].fast, (p, v) => p[level].fast = v);
        }
        return schema;
    }

    /// <summary>
    /// Adds a finished battle of <paramref name="level"/>: a win marks the level won and may better its time
    /// and stars; any battle may better its kills. What was better before stays. True when anything changed.
    /// </summary>
    public bool Record(string level, bool won, float seconds, int kills, int losses, float parTime)
    {
        if (!_levels.TryGetValue(level, out var r)) return false;
        bool changed = false;
        if (kills > r.bestKills)
        {
            r.bestKills = kills;
            changed = true;
        }
        if (!won) return changed;
        seconds = Math.Clamp(float.IsFinite(seconds) ? seconds : MaxTime, 0f, MaxTime);
        if (!r.won || seconds < r.bestTime)
        {
            r.bestTime = seconds;
            changed = true;
        }
        changed |= !r.won || (losses == 0 && !r.flawless) || (seconds <= parTime && !r.fast);
        r.won = true;
        r.flawless |= losses == 0;
        r.fast |= seconds <= parTime;
        return changed;
    }

    /// <summary>A level is open when it is the first of <paramref name="order"/> or the one before it was won.</summary>
    public Level_State State(IReadOnlyList<string> order, int index)
    {
        if (this[order[index]].won) return Level_State.Won;
        return index == 0 || this[order[index - 1]].won ? Level_State.Open : Level_State.Locked;
    }
}

/// <summary>The campaign's progress file for one world (in memory only for a world without a data folder).</summary>
public sealed class Campaign_Store : WorldModule
{
    private readonly PlayerFile<Campaign_Progress> _file;
    private readonly RecordSchema<Campaign_Progress> _schema;

    public Campaign_Store(World world, IReadOnlyList<string> levels, IReadOnlyList<string> classes) : base(world)
    {
        _schema = Campaign_Progress.Schema(levels, classes);
        _file = new PlayerFile<Campaign_Progress>(world.DataFolder is { } folder ? Path.Combine(folder, Campaign_Progress.FileName) : null,
            _schema, world.Log, "Progress", Campaign_Progress.MaxFileBytes);
        Values = _file.Load();
    }

    /// <summary>The file, or null when the progress lives in memory only.</summary>
    public string? FilePath => _file.Path;

    public Campaign_Progress Values { get; private set; }

    /// <summary>Writes the progress unless the file already holds it; false (and an error logged) when it cannot.</summary>
    public bool Save() => _file.Save(Values);

    /// <summary>The progress as its file has it, on one line: what a recorded run starts with.</summary>
    public string Json() => System.Text.Encoding.UTF8.GetString(_schema.Write(Values));

    /// <summary>
    /// Takes the progress a recorded run started with (kept in memory; written only where this store has a
    /// file); a record that is not the game's progress is a <see cref="FormatException"/> saying what is wrong.
    /// </summary>
    public void Use(string json)
    {
        var read = _schema.Read(System.Text.Encoding.UTF8.GetBytes(json));
        if (read.Problems.Any) throw new FormatException($"the progress is not the game's: {read.Problems.Lines[0]}");
        Values = read.Value;
    }

    /// <summary>Starts the campaign afresh from its defaults and writes it.</summary>
    public bool Reset()
    {
        Values = _schema.Defaults();
        return Save();
    }
}
