using System.Globalization;
using System.Text.Json;

namespace Quillon.Orvane.Engine;

/// <summary>What was wrong with a record file: one line per bad key, plus at most one for the file as a whole.</summary>
public sealed class RecordProblems
{
    private readonly List<string> _lines = new();
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Lines => _lines;

    public bool Any => _lines.Count > 0;

    /// <summary>Says what is wrong with one key; a key that is wrong twice is told once.</summary>
    public void Key(string path, string what)
    {
        if (_keys.Add(path)) _lines.Add($"{Log.Quote(path, 60)} {what}");
    }

    /// <summary>Says what is wrong with the file as a whole (it is cut short, it holds no object).</summary>
    public void File(string what)
    {
        if (_keys.Add("")) _lines.Add(what);
    }
}

/// <summary>A record read back from its file, with what had to be put right.</summary>
public sealed record RecordRead<T>(T Value, RecordProblems Problems, int? FileVersion);

/// <summary>
/// The shape of a player's file (settings, progress): a JSON object with a <c>"version"</c> number and named
/// keys, grouped by the dots in their names ("audio.master" is "master" inside "audio"). Reading is key by
/// key and never fails: every valid value is kept, every bad one (wrong type, not a number, out of range,
/// unknown) leaves the record's default in its place with one line saying so, and a file cut short keeps
/// what came before the cut. Writing gives indented JSON a person can read and edit.
/// </summary>
public sealed class RecordSchema<T> where T : class
{
    public const string VersionKey = "version";

    private readonly Func<T> _create;
    private readonly T _defaults;
    private readonly List<Key> _keys = new();
    private readonly Dictionary<string, Key> _byPath = new(StringComparer.Ordinal);
    private readonly HashSet<string> _groups = new(StringComparer.Ordinal);

    public RecordSchema(int version, Func<T> create)
    {
        if (version < 1) throw new ArgumentOutOfRangeException(nameof(version), "A record's version starts at 1.");
        Version = version;
        _create = create;
        _defaults = create();
    }

    /// <summary>The version this game writes; a file of another version is read key by key all the same.</summary>
    public int Version { get; }

    public IEnumerable<string> Paths => _keys.Select(k => k.Path);

    /// <summary>A fresh record holding every default.</summary>
    public T Defaults() => _create();

    // ---- declaring keys (in the order they are written; a group's keys together) ----

    public RecordSchema<T> Bool(string path, Func<T, bool> get, Action<T, bool> set) => Add(new Key(path,
        (r, e, p) =>
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) set(r, e.GetBoolean());
            else p.Key(path, $"is {Shown(e)}, not true or false; {Word(get(_defaults))} is used.");
        },
        (r, w) => w.WriteBooleanValue(get(r))));

    /// <summary>A number kept within <paramref name="min"/>–<paramref name="max"/>: a value beyond them is brought back to the nearer end.</summary>
    public RecordSchema<T> Number(string path, Func<T, float> get, Action<T, float> set, float min, float max) => Add(new Key(path,
        (r, e, p) =>
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double v) || !double.IsFinite(v))
            {
                p.Key(path, $"is {Shown(e)}, not a number; {Word(get(_defaults))} is used.");
                return;
            }
            float f = (float)Math.Clamp(v, min, max);
            if ((float)v != f) p.Key(path, $"is {Word((float)v)}, outside {Word(min)} to {Word(max)}; {Word(f)} is used.");
            set(r, f);
        },
        (r, w) =>
        {
            float v = get(r);
            w.WriteNumberValue(float.IsFinite(v) ? v : get(_defaults));
        }));

    /// <summary>A whole number kept within <paramref name="min"/>–<paramref name="max"/>.</summary>
    public RecordSchema<T> Integer(string path, Func<T, int> get, Action<T, int> set, int min, int max) => Add(new Key(path,
        (r, e, p) =>
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double v) || !double.IsFinite(v) || Math.Floor(v) != v)
            {
                p.Key(path, $"is {Shown(e)}, not a whole number; {get(_defaults).ToString(CultureInfo.InvariantCulture)} is used.");
                return;
            }
            int i = (int)Math.Clamp(v, min, max);
            if (i != v) p.Key(path, $"is {Shown(e)}, outside {min} to {max}; {i} is used.");
            set(r, i);
        },
        (r, w) => w.WriteNumberValue(get(r))));

    /// <summary>One of the names of <typeparamref name="TEnum"/>, written in lower case and read in any case.</summary>
    public RecordSchema<T> Choice<TEnum>(string path, Func<T, TEnum> get, Action<T, TEnum> set) where TEnum : struct, Enum => Add(new Key(path,
        (r, e, p) =>
        {
            if (e.ValueKind == JsonValueKind.String && ChoiceName<TEnum>.TryParse(e.GetString()!, out var v)) set(r, v);
            else p.Key(path, $"is {Shown(e)}, not one of {ChoiceName<TEnum>.List}; {ChoiceName<TEnum>.Of(get(_defaults))} is used.");
        },
        (r, w) => w.WriteStringValue(ChoiceName<TEnum>.Of(get(r)))));

    /// <summary>
    /// A key whose value has a shape of its own (a table of names): <paramref name="read"/> takes the value
    /// as found and reports its own bad parts, <paramref name="write"/> writes the value.
    /// </summary>
    public RecordSchema<T> Custom(string path, Action<T, JsonElement, RecordProblems> read, Action<T, Utf8JsonWriter> write) =>
        Add(new Key(path, read, write));

    private RecordSchema<T> Add(Key key)
    {
        if (key.Path.Length == 0 || key.Path == VersionKey || key.Path.Split('.').Any(s => s.Length == 0))
            throw new ArgumentException($"'{key.Path}' cannot name a key of a record file.");
        if (_byPath.ContainsKey(key.Path) || _groups.Contains(key.Path))
            throw new ArgumentException($"The key '{key.Path}' is declared twice, or is also a group.");
        var group = GroupOf(key.Path);
        var last = _keys.Count > 0 ? GroupOf(_keys[^1].Path) : "";
        foreach (var g in GroupsOf(group))
        {
            // The writer opens each group once, so a group's keys come one after another.
            if (_groups.Contains(g) && !Inside(last, g))
                throw new ArgumentException($"The keys of the group '{g}' must be declared together.");
        }
        foreach (var g in GroupsOf(group)) _groups.Add(g);
        _keys.Add(key);
        _byPath[key.Path] = key;
        return this;
    }

    // ---- reading ----

    /// <summary>
    /// Reads a record from the bytes of its file; <paramref name="cut"/> says the file went on beyond them
    /// (it was too large to read whole). Null bytes (no file) give the defaults with nothing to report.
    /// </summary>
    public RecordRead<T> Read(byte[]? bytes, bool cut = false, string sizeLimit = "")
    {
        var record = _create();
        var problems = new RecordProblems();
        if (bytes is null) return new RecordRead<T>(record, problems, null);
        int? version = null;
        if (bytes.AsSpan().IndexOfAnyExcept(" \t\r\n"u8) < 0)
        {
            problems.File(cut ? TooLarge(sizeLimit) : "The file is empty; every value is its default.");
            return new RecordRead<T>(record, problems, null);
        }
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 16,
        });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.File("The file holds no object of named values; every value is its default.");
                return new RecordRead<T>(record, problems, null);
            }
            ReadObject(ref reader, "", record, problems, ref version);
            if (cut) problems.File(TooLarge(sizeLimit));
            else if (version is null) problems.Key(VersionKey, $"is missing; the file is read as version {Version}.");
        }
        catch (JsonException e)
        {
            // What was read before the damage stays; the rest keeps its defaults.
            long line = e.LineNumber is { } n ? n + 1 : LineAt(bytes, reader.BytesConsumed);
            problems.File(cut ? TooLarge(sizeLimit)
                : $"The file breaks off or is damaged at line {line}; the values before it are kept, the rest are defaults.");
        }
        return new RecordRead<T>(record, problems, version);
    }

    private static long LineAt(byte[] bytes, long offset)
    {
        long line = 1;
        for (long i = 0; i < Math.Min(offset, bytes.Length); i++)
        {
            if (bytes[i] == (byte)'\n') line++;
        }
        return line;
    }

    private static string TooLarge(string limit) =>
        $"The file is larger than the {limit} it may hold; the values in its first {limit} are kept, the rest are defaults.";

    private void ReadObject(ref Utf8JsonReader reader, string prefix, T record, RecordProblems problems, ref int? version)
    {
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return;
            string name = reader.GetString()!;
            string path = prefix.Length == 0 ? name : prefix + "." + name;
            if (!reader.Read()) throw new JsonException("the file ends after a key", null, null, null);
            if (prefix.Length == 0 && name == VersionKey)
            {
                using var doc = JsonDocument.ParseValue(ref reader);
                var e = doc.RootElement;
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) && v >= 1)
                {
                    version = v;
                    if (v > Version) problems.Key(VersionKey, $"is {v}: the file was written by a newer game (this one writes {Version}); what this game knows is read.");
                }
                else
                {
                    problems.Key(VersionKey, $"is {Shown(e)}, not a version number; the file is read as version {Version}.");
                    version = Version;
                }
            }
            else if (_byPath.TryGetValue(path, out var key))
            {
                using var doc = JsonDocument.ParseValue(ref reader);
                key.Read(record, doc.RootElement, problems);
            }
            else if (_groups.Contains(path))
            {
                if (reader.TokenType == JsonTokenType.StartObject) ReadObject(ref reader, path, record, problems, ref version);
                else
                {
                    using var doc = JsonDocument.ParseValue(ref reader);
                    problems.Key(path, $"is {Shown(doc.RootElement)}, not a group of values; its values are defaults.");
                }
            }
            else
            {
                reader.Skip();
                problems.Key(path, "is not a value this game keeps; it is left out.");
            }
        }
        throw new JsonException("the file ends inside an object", null, null, null);
    }

    // ---- writing ----

    /// <summary>The file's bytes for <paramref name="record"/>: indented JSON, the version first, keys in their declared order.</summary>
    public byte[] Write(T record)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber(VersionKey, Version);
            var open = new List<string>();
            foreach (var key in _keys)
            {
                var segments = key.Path.Split('.');
                int shared = 0;
                while (shared < open.Count && shared < segments.Length - 1 && open[shared] == segments[shared]) shared++;
                while (open.Count > shared)
                {
                    w.WriteEndObject();
                    open.RemoveAt(open.Count - 1);
                }
                for (int i = shared; i < segments.Length - 1; i++)
                {
                    w.WriteStartObject(segments[i]);
                    open.Add(segments[i]);
                }
                w.WritePropertyName(segments[^1]);
                key.Write(record, w);
            }
            foreach (var _ in open) w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return OneLineLists(buffer.ToArray());
    }

    /// <summary>Lists of plain values (a binding's keys) on one line, as a person would write them.</summary>
    private static byte[] OneLineLists(byte[] json)
    {
        var text = System.Text.Encoding.UTF8.GetString(json);
        const string item = @"(?:""(?:[^""\\\n]|\\.)*""|-?[0-9][0-9.eE+-]*|true|false|null)";
        // Strings hold no raw line breaks, so the breaks between a list's items are the writer's own.
        var list = new System.Text.RegularExpressions.Regex(@"\[\s*(" + item + @"(?:,\s*" + item + @")*)\s*\]");
        var squeezed = list.Replace(text, m => "[" + System.Text.RegularExpressions.Regex.Replace(m.Groups[1].Value, @",\s*\n\s*", ", ") + "]");
        return System.Text.Encoding.UTF8.GetBytes(squeezed);
    }

    // ---- helpers ----

    /// <summary>A group and every group it sits in: "a.b" gives "a" and "a.b".</summary>
    private static IEnumerable<string> GroupsOf(string group)
    {
        if (group.Length == 0) yield break;
        for (int i = group.IndexOf('.'); i >= 0; i = group.IndexOf('.', i + 1)) yield return group[..i];
        yield return group;
    }

    private static bool Inside(string group, string ancestor) =>
        group == ancestor || group.StartsWith(ancestor + ".", StringComparison.Ordinal);

    private static string GroupOf(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot < 0 ? "" : path[..dot];
    }

    /// <summary>A value found in a file, for a log line: its JSON text, quoted and cut.</summary>
    public static string Shown(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => Log.Quote(e.GetString(), 40),
        JsonValueKind.Object => "a group of values",
        JsonValueKind.Array => "a list",
        JsonValueKind.Null => "null",
        _ => Cut(e.GetRawText()),
    };

    private static string Cut(string raw) => raw.Length <= 40 ? raw : raw[..40] + "…";

    private static string Word(bool b) => b ? "true" : "false";

    private static string Word(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    private sealed class Key(string path, Action<T, JsonElement, RecordProblems> read, Action<T, Utf8JsonWriter> write)
    {
        public string Path { get; } = path;
        public Action<T, JsonElement, RecordProblems> Read { get; } = read;
        public Action<T, Utf8JsonWriter> Write { get; } = write;
    }
}

/// <summary>
/// One of the player's own files kept to a <see cref="RecordSchema{T}"/> (the settings, the campaign's
/// progress): read defensively — what is wrong is told one line a key, the file as it was is kept beside it
/// with <see cref="SafeFile.SetAsideSuffix"/> and a mended one written — and saved atomically, only when
/// its bytes changed. A file of no path lives in memory only.
/// </summary>
public sealed class PlayerFile<T> where T : class
{
    private readonly RecordSchema<T> _schema;
    private readonly LogSink _log;
    private readonly string _what;
    private readonly long _maxBytes;
    private byte[]? _onDisk;

    /// <param name="what">How log lines name the file: "Settings", "Progress".</param>
    public PlayerFile(string? path, RecordSchema<T> schema, LogSink log, string what, long maxBytes)
    {
        Path = path;
        _schema = schema;
        _log = log;
        _what = what;
        _maxBytes = maxBytes;
    }

    /// <summary>The file, or null for a record kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>The record as the file has it, or its defaults; never fails.</summary>
    public T Load()
    {
        if (Path is not { } path) return _schema.Defaults();
        byte[]? bytes;
        bool cut;
        try
        {
            bytes = SafeFile.ReadHead(path, _maxBytes, out cut);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{_what} could not be read from {Log.Quote(path, 200)}: {e.Message}; the defaults are used.");
            return _schema.Defaults();
        }
        var read = _schema.Read(bytes, cut, SafeFile.Bytes(_maxBytes));
        _onDisk = bytes;
        if (!read.Problems.Any) return read.Value;

        foreach (var line in read.Problems.Lines) _log.Warning($"{_what} {Log.Quote(path, 200)}: {line}");
        // The file as it was is kept beside the mended one, so nothing the player wrote is lost.
        try
        {
            var aside = SafeFile.SetAside(path);
            _log.Info($"The {_what.ToLowerInvariant()} file as it was is kept as {Log.Quote(aside, 200)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The damaged {_what.ToLowerInvariant()} file {Log.Quote(path, 200)} could not be set aside: {e.Message}");
            return read.Value;
        }
        _onDisk = null;
        Save(read.Value);
        return read.Value;
    }

    /// <summary>Writes the record unless the file already holds it; false (and an error logged) when it cannot.</summary>
    public bool Save(T value)
    {
        if (Path is not { } path) return true;
        var bytes = _schema.Write(value);
        if (_onDisk is not null && bytes.AsSpan().SequenceEqual(_onDisk)) return true;
        try
        {
            SafeFile.WriteAtomic(path, bytes);
            _onDisk = bytes;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{_what} could not be saved to {Log.Quote(path, 200)}: {e.Message}");
            return false;
        }
    }
}

/// <summary>The file names of an enumeration's values: the value's name with a lower-case first letter.</summary>
public static class ChoiceName<TEnum> where TEnum : struct, Enum
{
    private static readonly TEnum[] Values = Enum.GetValues<TEnum>();
    private static readonly string[] Names = Values.Select(v => Lower(v.ToString())).ToArray();

    public static string List { get; } = string.Join(", ", Names);

    public static string Of(TEnum value)
    {
        int i = Array.IndexOf(Values, value);
        return i >= 0 ? Names[i] : Names[0];
    }

    public static bool TryParse(string name, out TEnum value)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.OrdinalIgnoreCase))
            {
                value = Values[i];
                return true;
            }
        }
        value = default;
        return false;
    }

    private static string Lower(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];
}
