using System.Globalization;
using System.Text;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A recorded run: what it started with (seed, scene, the player's settings, graphics quality, screen size),
/// every input event the host fed it (an input script), a checksum of the world every few seconds, and the
/// moment it ended. Lines: <c>seed 106</c>, <c>scene Skirmish</c>, <c>settings {…}</c> (the settings file's
/// JSON on one line), <c>quality Medium</c>, <c>screen 1280 720</c>, the script's own event lines,
/// <c>12 checksum 1f0c…</c> (seconds, sixteen hexadecimal digits) and <c>120 end</c>. A malformed line is
/// refused with its number.
/// </summary>
public sealed class ReplayFile
{
    public readonly record struct Check(double Time, ulong Checksum, int Line);

    public int? Seed { get; private init; }
    public string? Scene { get; private init; }
    /// <summary>The player's settings as recorded (the settings file's JSON), read by <see cref="Apply"/> once the game's bindings are known.</summary>
    public string? SettingsJson { get; private init; }

    /// <summary>The game's other records as the recording started (the campaign's progress…), by name: <c>record progress {…}</c>.</summary>
    public IReadOnlyDictionary<string, string> Records { get; private init; } = new Dictionary<string, string>();

    private int _settingsLine;
    public GraphicsQuality? Quality { get; private init; }
    public (int Width, int Height)? Screen { get; private init; }
    public double? End { get; private init; }
    public required InputScript Script { get; init; }
    public required IReadOnlyList<Check> Checks { get; init; }

    /// <summary>Reads a replay or a plain input script (bounded like a script); a bad line is a <see cref="FormatException"/> naming it.</summary>
    public static ReplayFile Load(string path) => Parse(InputScript.ReadText(path));

    public static ReplayFile Parse(string text)
    {
        var lines = text.Split('\n');
        var checks = new List<Check>();
        int? seed = null;
        string? scene = null;
        double? end = null;
        string? settings = null;
        int settingsLine = 0;
        GraphicsQuality? quality = null;
        (int, int)? screen = null;
        var records = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < lines.Length; i++)
        {
            int line = i + 1;
            var body = lines[i];
            var trimmed = body.TrimStart();
            if (trimmed.StartsWith("settings ", StringComparison.Ordinal) || trimmed == "settings")
            {
                // The settings' JSON may hold a '#': the whole rest of the line is theirs.
                if (settings is not null) throw Bad(line, "a replay has one set of settings.");
                settings = trimmed["settings".Length..].Trim();
                settingsLine = line;
                if (settings.Length == 0 || settings[0] != '{') throw Bad(line, "expected 'settings {…}' (the settings file's JSON on one line).");
                lines[i] = "";
                continue;
            }
            if (trimmed.StartsWith("record ", StringComparison.Ordinal))
            {
                // A record's JSON may hold a '#' too: after its name, the whole rest of the line is its.
                var rest = trimmed["record ".Length..].TrimStart();
                int gap = rest.IndexOf(' ');
                string name = gap < 0 ? rest : rest[..gap];
                string json = gap < 0 ? "" : rest[gap..].Trim();
                if (name.Length == 0 || name.Length > 40 || !name.All(char.IsAsciiLetter) || json.Length == 0 || json[0] != '{')
                    throw Bad(line, "expected 'record <name> {…}' (a name of letters, then the record's JSON on one line).");
                if (!records.TryAdd(name, json)) throw Bad(line, $"a replay has one record named {name}.");
                lines[i] = "";
                continue;
            }
            int hash = body.IndexOf('#');
            if (hash >= 0) body = body[..hash];
            var p = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0) continue;
            switch (p[0])
            {
                case "seed":
                    if (p.Length != 2 || !int.TryParse(p[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                        throw Bad(line, "expected 'seed <whole number>'.");
                    if (seed is not null) throw Bad(line, "a replay has one seed.");
                    seed = s;
                    break;
                case "quality":
                    if (p.Length != 2 || !Enum.TryParse<GraphicsQuality>(p[1], ignoreCase: false, out var q) || !Enum.IsDefined(q) || !p[1].All(char.IsLetter))
                        throw Bad(line, "expected 'quality Low|Medium|High'.");
                    quality = q;
                    break;
                case "screen":
                    if (p.Length != 3 || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out var sw) ||
                        !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out var sh) || sw < 1 || sh < 1 || sw > 65536 || sh > 65536)
                        throw Bad(line, "expected 'screen <width> <height>' in pixels.");
                    screen = (sw, sh);
                    break;
                case "scene":
                    if (p.Length != 2) throw Bad(line, "expected 'scene <name>'.");
                    if (scene is not null) throw Bad(line, "a replay starts in one scene.");
                    scene = p[1];
                    break;
                default:
                    if (p.Length < 2 || p[1] is not ("checksum" or "end")) continue; // an input event: the script reads it
                    if (!double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time) || time < 0)
                        throw Bad(line, $"'{p[0]}' is not a time in seconds (a number, zero or more).");
                    if (p[1] == "end")
                    {
                        if (p.Length != 2) throw Bad(line, "expected '<time> end'.");
                        if (end is not null) throw Bad(line, "a replay ends once.");
                        end = time;
                    }
                    else
                    {
                        if (p.Length != 3 || p[2].Length != 16 || !ulong.TryParse(p[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var sum))
                            throw Bad(line, "expected '<time> checksum <sixteen hexadecimal digits>'.");
                        if (checks.Count > 0 && time < checks[^1].Time) throw Bad(line, "checksums come in the order of their times.");
                        checks.Add(new Check(time, sum, line));
                    }
                    break;
            }
            lines[i] = ""; // the script sees the rest with their own line numbers
        }
        return new ReplayFile
        {
            Seed = seed, Scene = scene, SettingsJson = settings, _settingsLine = settingsLine, Records = records, Quality = quality, Screen = screen, End = end,
            Script = InputScript.Parse(string.Join('\n', lines)), Checks = checks,
        };
    }

    /// <summary>
    /// Starts <paramref name="world"/> as the recording started: the player's settings, the quality, the screen.
    /// Settings that are not the game's are a <see cref="FormatException"/> naming their line.
    /// </summary>
    public void Apply(World world)
    {
        if (SettingsJson is { } json)
        {
            var read = GameSettings.Schema.Read(Encoding.UTF8.GetBytes(json));
            if (read.Problems.Any) throw Bad(_settingsLine, $"the settings are not the game's: {read.Problems.Lines[0]}");
            world.Settings.Use(read.Value);
        }
        if (Quality is { } q) world.Graphics.Quality = q;
        if (Screen is { } s) world.Screen.Resize(s.Width, s.Height);
    }

    private static FormatException Bad(int line, string message) => new($"line {line}: {message}");
}

/// <summary>
/// Writes a run as a <see cref="ReplayFile"/> while it runs: the events the host feeds (not those the game
/// derives from them inside a frame, such as the on-screen controls' buttons), and the world's checksum
/// every <see cref="Interval"/> seconds. Flushed at every checksum, so a run that dies keeps its record.
/// </summary>
public sealed class ReplayRecorder : WorldModule, IDisposable
{
    public const double Interval = 2.0;

    private readonly StreamWriter _writer;
    private readonly List<InputEvent> _fed = new();
    private double _nextCheck = Interval;
    private bool _closed;

    /// <param name="records">The game's other records the battle depends on (the campaign's progress…), each a one-line JSON, by name.</param>
    public ReplayRecorder(World world, string path, string scene, int seed, IReadOnlyDictionary<string, string>? records = null) : base(world)
    {
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { NewLine = "\n" };
        _writer.WriteLine($"# Orvane {BuildInfo.Version}: a recorded run. Replay it with  orvane --input <this file>  (add --headless for no window).");
        _writer.WriteLine($"seed {seed.ToString(CultureInfo.InvariantCulture)}");
        _writer.WriteLine($"scene {scene}");
        // Whatever else the battle depends on: the player's settings (mouse sensitivity, throttle…), what the
        // effects are allowed to do, the screen the mouse aims across.
        _writer.WriteLine($"settings {OneLine(GameSettings.Schema.Write(world.Settings.Values))}");
        _writer.WriteLine($"quality {world.Graphics.Quality}");
        _writer.WriteLine($"screen {world.Screen.Width.ToString(CultureInfo.InvariantCulture)} {world.Screen.Height.ToString(CultureInfo.InvariantCulture)}");
        foreach (var (name, json) in records ?? new Dictionary<string, string>()) _writer.WriteLine($"record {name} {OneLine(Encoding.UTF8.GetBytes(json))}");
        var before = world.Input.OnFed;
        world.Input.OnFed = e =>
        {
            before?.Invoke(e);
            if (!_closed && !World.IsStepping) _fed.Add(e);
        };
        world.AddModule(this);
    }

    /// <summary>Checksums written so far.</summary>
    public int Checks { get; private set; }

    private static string OneLine(byte[] json)
    {
        using var document = System.Text.Json.JsonDocument.Parse(json);
        var buffer = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer)) document.RootElement.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    protected internal override void FrameEnded()
    {
        if (_closed) return;
        double now = World.Time.UnscaledTimeAsDouble;
        // Stamped with the end of the frame they were fed for: a script feeds each frame what falls due by its end.
        foreach (var e in _fed) _writer.WriteLine(e.ToScriptLine(now));
        _fed.Clear();
        if (now < _nextCheck - 1e-9) return;
        while (_nextCheck <= now + 1e-9) _nextCheck += Interval;
        _writer.WriteLine($"{now.ToString("R", CultureInfo.InvariantCulture)} checksum {WorldChecksum.Format(WorldChecksum.Of(World))}");
        _writer.Flush();
        Checks++;
    }

    /// <summary>Ends the record where the run ended.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _writer.WriteLine($"{World.Time.UnscaledTimeAsDouble.ToString("R", CultureInfo.InvariantCulture)} end");
        _closed = true;
        _writer.Dispose();
    }
}

/// <summary>
/// Replays a <see cref="ReplayFile"/>'s checks: after each frame whose time reaches a recorded checksum it
/// compares the world's; at the first difference it stops the run and says when. At the recording's end it
/// stops the run too.
/// </summary>
public sealed class ReplayCheck : WorldModule
{
    private readonly IReadOnlyList<ReplayFile.Check> _checks;
    private readonly double? _end;
    private int _next;

    public ReplayCheck(World world, ReplayFile replay) : base(world)
    {
        _checks = replay.Checks;
        _end = replay.End;
        world.AddModule(this);
    }

    /// <summary>Checksums that matched so far.</summary>
    public int Matched { get; private set; }

    /// <summary>The first check that failed, and the world's checksum then; null while all match.</summary>
    public (ReplayFile.Check Check, ulong Actual)? Diverged { get; private set; }

    /// <summary>Whether the run reached the end of its recording.</summary>
    public bool Ended { get; private set; }

    protected internal override void FrameEnded()
    {
        if (Diverged is not null || Ended) return;
        double now = World.Time.UnscaledTimeAsDouble;
        while (_next < _checks.Count && _checks[_next].Time <= now + 1e-9)
        {
            var check = _checks[_next++];
            ulong actual = WorldChecksum.Of(World);
            if (actual != check.Checksum)
            {
                Diverged = (check, actual);
                World.Quit();
                return;
            }
            Matched++;
        }
        if (_end is { } end && now >= end - 1e-9)
        {
            Ended = true;
            World.Quit();
        }
    }
}
