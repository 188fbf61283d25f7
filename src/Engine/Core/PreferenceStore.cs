using System.Text.Json;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A small store of string keys and values kept in the user's config folder
/// (<c>$XDG_CONFIG_HOME/orvane</c>, else <c>~/.config/orvane</c>). Writes are atomic; a damaged file is
/// reported, set aside and replaced, never fatal.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly LogSink _log;

    public PreferenceStore(string? folder, LogSink log)
    {
        _log = log;
        Folder = folder ?? DefaultFolder();
        Load();
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "orvane");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Sets a value and saves the store.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    /// <summary>Writes the store to a temporary file and renames it over the old one.</summary>
    public bool Save()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to '{FilePath}': {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        _values.Clear();
        if (!File.Exists(FilePath)) return;
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be read from '{FilePath}': {e.Message}; starting with none.");
            return;
        }
        try
        {
            var loaded = JsonSerializer.Deserialize<Dictionary<string, string>>(text)
                         ?? throw new JsonException("the file holds no object");
            foreach (var (k, v) in loaded)
            {
                if (k is not null && v is not null) _values[k] = v;
            }
        }
        catch (JsonException e)
        {
            var aside = FilePath + ".damaged";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                _log.Warning($"Preferences file '{FilePath}' is damaged ({e.Message}); it was moved to '{aside}' and a new one is started.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Preferences file '{FilePath}' is damaged ({e.Message}) and could not be moved aside: {moveError.Message}; starting with none.");
            }
            _values.Clear();
            Save();
        }
    }
}
