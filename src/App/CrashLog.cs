using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.App;

/// <summary>
/// When something goes wrong that the game does not handle, on any thread: a crash file in the player's
/// data folder (version, time, scene, the exception with its stack, the last log lines), a line telling the
/// player where it is, and a non-zero exit. The game never just vanishes.
/// </summary>
public static class CrashLog
{
    public const int LogLines = 200;

    private static TextWriter _errors = TextWriter.Null;
    private static int _reporting;
    private static readonly ManualResetEventSlim Reported = new();
    private static World? _world;
    private static string? _folder;

    /// <summary>Catches what reaches the top of any thread. Call once, first thing.</summary>
    public static void Install(TextWriter errors)
    {
        _errors = errors;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            int code = Report(e.ExceptionObject as Exception ?? new Exception($"{e.ExceptionObject}"));
            Environment.Exit(code);
        };
    }

    /// <summary>The run now under way: its world, and the folder its crash files go to (null: see <see cref="FolderFor"/>).</summary>
    public static void Attach(World world, string? dataFolder)
    {
        _world = world;
        _folder = dataFolder;
    }

    /// <summary>A run that keeps the player's folder out of it (a replay) writes its crash files under the temporary folder.</summary>
    public static string FolderFor(string? dataFolder) => Path.Combine(dataFolder ?? Path.Combine(Path.GetTempPath(), "orvane"), "crashes");

    /// <summary>Writes the crash file, tells the player where it is, and returns the exit code for a crash.</summary>
    public static int Report(Exception e)
    {
        // The first failure tells the story; another thread failing at the same moment waits for it to be told.
        if (Interlocked.Exchange(ref _reporting, 1) == 1)
        {
            Reported.Wait(TimeSpan.FromSeconds(10));
            return GameRun.ExitCrash;
        }
        var now = DateTime.UtcNow;
        var text = Describe(e, now);
        string? written = null;
        string? failure = null;
        try
        {
            var folder = FolderFor(_world is null ? _folder ?? PlayerData.DefaultFolder() : _folder);
            var path = Path.Combine(folder, $"crash-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{Environment.ProcessId}.txt");
            SafeFile.WriteAtomic(path, Encoding.UTF8.GetBytes(text));
            written = Path.GetFullPath(path);
            KeepNewest(folder);
        }
        catch (Exception writeError)
        {
            failure = writeError.Message;
        }
        lock (_errors)
        {
            if (written is not null)
            {
                _errors.WriteLine($"orvane: the game stopped on an error it could not handle: {e.GetType().Name}: {e.Message}");
                _errors.WriteLine($"orvane: the details are in {written}");
            }
            else
            {
                _errors.WriteLine(text);
                _errors.WriteLine($"orvane: the game stopped on the error above; it could not be saved to a crash file ({failure}).");
            }
            _errors.Flush();
        }
        Reported.Set();
        return GameRun.ExitCrash;
    }

    /// <summary>Crash files kept; older ones go, so a game that keeps failing does not fill the disk.</summary>
    public const int Kept = 20;

    private static void KeepNewest(string folder)
    {
        try
        {
            // The names sort by time: crash-<yyyyMMdd-HHmmss>-<process>.txt
            foreach (var old in Directory.GetFiles(folder, "crash-*.txt").Order(StringComparer.Ordinal).SkipLast(Kept))
                File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the new file is written; old ones stay
        }
    }

    private static string Describe(Exception e, DateTime now)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"Orvane {BuildInfo.Version} stopped on an error it could not handle.");
        sb.AppendLine($"Time: {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        var world = _world;
        if (world is not null)
        {
            sb.AppendLine(CultureInfo.InvariantCulture,
                $"Scene: {world.ActiveScene.Name} (frame {world.Time.FrameCount}, {world.Time.TimeAsDouble:0.00} s of game time)");
        }
        else sb.AppendLine("Scene: none yet");
        sb.AppendLine($"System: {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, {RuntimeInformation.FrameworkDescription} ({BuildInfo.Runtime})");
        sb.AppendLine($"Thread: {Thread.CurrentThread.Name ?? (Thread.CurrentThread.ManagedThreadId == 1 ? "main" : $"#{Thread.CurrentThread.ManagedThreadId}")}");
        sb.AppendLine();
        sb.AppendLine(e.ToString());
        sb.AppendLine();
        var entries = world?.Log.Entries ?? [];
        int from = Math.Max(0, entries.Count - LogLines);
        sb.AppendLine(from == entries.Count ? "The log is empty." : $"The last {entries.Count - from} lines of the log:");
        for (int i = from; i < entries.Count; i++)
        {
            var entry = entries[i];
            sb.AppendLine(CultureInfo.InvariantCulture, $"[frame {entry.Frame}] [{entry.Level.ToString().ToLowerInvariant()}] {entry.Message}");
        }
        return sb.ToString();
    }
}
