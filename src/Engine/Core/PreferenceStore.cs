using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A small store of string keys and values kept in the player's data folder (see <see cref="PlayerData"/>),
/// or only in memory when it has no folder. Writes are atomic and flushed to the disk; a damaged or
/// oversized file is reported, set aside and replaced, never fatal.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>A store of a few short strings never comes near this; a bigger file is not read.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly LogSink _log;

    /// <param name="folder">Where the file lives; null keeps the store in memory only, reading and writing no file.</param>
    public PreferenceStore(string? folder, LogSink log)
    {
        _log = log;
        Folder = folder;
        Load();
    }

    /// <summary>The folder of the file, or null for a store kept in memory.</summary>
    public string? Folder { get; }

    public string? FilePath => Folder is null ? null : Path.Combine(Folder, FileName);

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

    /// <summary>Writes the whole store over its file, atomically; false (and an error in the log) when it cannot.</summary>
    public bool Save()
    {
        if (FilePath is not { } path) return true;
        try
        {
            SafeFile.WriteAtomic(path, JsonSerializer.SerializeToUtf8Bytes(_values, PreferenceJson.Default.DictionaryStringString));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to {Log.Quote(path, 200)}: {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        _values.Clear();
        if (FilePath is not { } path) return;
        byte[]? bytes;
        try
        {
            bytes = SafeFile.ReadBounded(path, MaxFileBytes);
        }
        catch (FileTooLargeException e)
        {
            Replace(path, e.Size is { } size
                ? $"is too large ({SafeFile.Bytes(size)}; it may hold {SafeFile.Bytes(MaxFileBytes)})"
                : $"is too large (more than the {SafeFile.Bytes(MaxFileBytes)} it may hold)");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be read from {Log.Quote(path, 200)}: {e.Message}; starting with none.");
            return;
        }
        if (bytes is null) return;
        try
        {
            var loaded = JsonSerializer.Deserialize(bytes, PreferenceJson.Default.DictionaryStringString)
                         ?? throw new JsonException("the file holds no object");
            foreach (var (k, v) in loaded)
            {
                if (k is not null && v is not null) _values[k] = v;
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            Replace(path, $"is damaged ({e.Message})");
        }
    }

    /// <summary>Puts an unusable file aside, says so, and starts a fresh one.</summary>
    private void Replace(string path, string what)
    {
        try
        {
            var aside = SafeFile.SetAside(path);
            _log.Warning($"Preferences file {Log.Quote(path, 200)} {what}; it was moved to {Log.Quote(aside, 200)} and a new one is started.");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences file {Log.Quote(path, 200)} {what} and could not be moved aside: {moveError.Message}; starting with none.");
            return;
        }
        Save();
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PreferenceJson : JsonSerializerContext;
