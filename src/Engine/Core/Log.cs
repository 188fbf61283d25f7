namespace Quillon.Orvane.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>The one place every message goes: kept for tests to read, echoed to stderr with its level.</summary>
public sealed class LogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly Lock _gate = new();

    /// <summary>Write each entry to stderr as it comes.</summary>
    public bool Echo { get; set; } = true;

    /// <summary>Lowest level echoed to stderr.</summary>
    public LogLevel EchoLevel { get; set; } = LogLevel.Info;

    internal Func<int>? FrameSource;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public event Action<LogEntry>? Written;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Entries kept for reading back; the oldest go first in a long session (stderr has them all).</summary>
    public int Capacity { get; set; } = 10_000;

    public void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message, FrameSource?.Invoke() ?? 0);
        lock (_gate)
        {
            if (_entries.Count >= Capacity) _entries.RemoveRange(0, _entries.Count - Capacity + 1);
            _entries.Add(e);
        }
        if (Echo && level >= EchoLevel) Console.Error.WriteLine($"[{Label(level)}] {message}");
        Written?.Invoke(e);
    }

    public IEnumerable<string> Messages(LogLevel level)
    {
        lock (_gate) return _entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    public IEnumerable<string> Warnings => Messages(LogLevel.Warning);

    public IEnumerable<string> Errors => Messages(LogLevel.Error);

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>The current world's log, for code that has no component at hand.</summary>
public static class Log
{
    public static void Info(string message) => Sink.Info(message);

    public static void Warning(string message) => Sink.Warning(message);

    public static void Error(string message) => Sink.Error(message);

    /// <summary>
    /// A name from outside the game (a file's content, a path, a player's text) made safe for one log line:
    /// in single quotes, control characters written as escapes so it forges no line, and cut to
    /// <paramref name="max"/> characters with the full length said.
    /// </summary>
    public static string Quote(string? text, int max = 80)
    {
        if (text is null) return "(none)";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 16);
        sb.Append('\'');
        int shown = Math.Min(text.Length, max);
        if (shown < text.Length && shown > 0 && char.IsHighSurrogate(text[shown - 1])) shown--;
        for (int i = 0; i < shown; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append($"\\u{(int)c:x4}");
                    else sb.Append(c);
                    break;
            }
        }
        if (shown < text.Length) sb.Append($"…' ({text.Length:N0} characters)");
        else sb.Append('\'');
        return sb.ToString();
    }

    private static LogSink Sink => World.Current?.Log ?? Fallback;

    private static readonly LogSink Fallback = new();
}
