namespace Quillon.Orvane.Engine;

/// <summary>
/// Groups that sources feed, each with an exposed level in decibels: "Master" ("Master_Volume") and under
/// it "SE" ("SE_Volume") and "BGM" ("BGM_Volume"). −80 dB is silence. Levels live while the program runs.
/// </summary>
public sealed class AudioMixer
{
    public const float Silence = -80f;
    public const float Loudest = 20f;
    public const string MasterGroup = "Master";

    private sealed class Group
    {
        public required string Name;
        public required string Parameter;
        public Group? Parent;
    }

    private readonly Dictionary<string, float> _levels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Group> _groups = new(StringComparer.Ordinal);

    public AudioMixer()
    {
        var master = AddGroup(MasterGroup, "Master_Volume", null);
        AddGroup("SE", "SE_Volume", master);
        AddGroup("BGM", "BGM_Volume", master);
    }

    private Group AddGroup(string name, string parameter, Group? parent)
    {
        var g = new Group { Name = name, Parameter = parameter, Parent = parent };
        _groups[name] = g;
        _levels[parameter] = 0f;
        return g;
    }

    public IEnumerable<string> ExposedParameters => _levels.Keys;

    public bool HasGroup(string name) => _groups.ContainsKey(name);

    /// <summary>Sets an exposed level, clamped to −80…20 dB; false (and nothing changes) for a name the mixer does not expose.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!_levels.ContainsKey(name) || float.IsNaN(decibels)) return false;
        _levels[name] = Math.Clamp(decibels, Silence, Loudest);
        return true;
    }

    /// <summary>Reads an exposed level; false and 0 for a name the mixer does not expose.</summary>
    public bool GetFloat(string name, out float decibels)
    {
        if (_levels.TryGetValue(name, out decibels)) return true;
        decibels = 0f;
        return false;
    }

    /// <summary>An exposed level in decibels, or 0 for a name the mixer does not expose.</summary>
    public float GetFloat(string name) => GetFloat(name, out var v) ? v : 0f;

    /// <summary>The loudness factor of a group: its level times its parents' levels, as amplitude. Unknown groups play through Master.</summary>
    public float GroupGain(string group)
    {
        if (!_groups.TryGetValue(group, out var g)) g = _groups[MasterGroup];
        float gain = 1f;
        for (; g is not null; g = g.Parent) gain *= DecibelsToGain(_levels[g.Parameter]);
        return gain;
    }

    public static float DecibelsToGain(float decibels) => decibels <= Silence ? 0f : MathF.Pow(10f, decibels / 20f);
}
