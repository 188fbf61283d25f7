using System.Security.Cryptography;

namespace Quillon.Orvane.Engine;

/// <summary>The file is bigger than its reader accepts; nothing of it was taken.</summary>
public sealed class FileTooLargeException(string path, long? size, long limit)
    : IOException(size is { } s
        ? $"'{path}' holds {SafeFile.Bytes(s)}, more than the {SafeFile.Bytes(limit)} it may hold"
        : $"'{path}' holds more than the {SafeFile.Bytes(limit)} it may hold")
{
    public string PathName { get; } = path;

    /// <summary>Its size, when the file could say it (a device or a pipe cannot).</summary>
    public long? Size { get; } = size;

    public long Limit { get; } = limit;
}

/// <summary>
/// How the player's own files (preferences, settings, progress) are written and read: a write replaces the
/// whole file or leaves the old one untouched, even when the power goes in the middle; a read never takes
/// more than its reader can use.
/// </summary>
public static class SafeFile
{
    /// <summary>Suffix of a file that could not be used and was put beside the new one.</summary>
    public const string SetAsideSuffix = ".damaged";

    private const string TempSuffix = ".tmp";

    /// <summary>Temporaries older than this are left over from an interrupted write, not one in progress.</summary>
    private static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>: written to a new temporary file of a
    /// unique name beside it (created exclusively, so a planted link is never followed), flushed to the disk,
    /// then renamed over the old file. Creates the folder. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> and leaves the old file as it was when it cannot.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var (tmp, stream) = CreateTemporary(folder, Path.GetFileName(full));
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Checks that <paramref name="path"/> can be written by <see cref="WriteAtomic"/>: its folder exists and
    /// takes a new file, and the path is not a folder. Returns why not, or null when it can.
    /// </summary>
    public static string? CannotWrite(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return "it is a folder";
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return "its folder does not exist";
        try
        {
            var (tmp, stream) = CreateTemporary(folder, Path.GetFileName(full));
            stream.Dispose();
            File.Delete(tmp);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"its folder takes no new file ({e.Message})";
        }
    }

    /// <summary>
    /// The whole of <paramref name="path"/>, or null when there is no such file. Refuses, with
    /// <see cref="FileTooLargeException"/>, a file of more than <paramref name="maxBytes"/> without reading
    /// it (or, for a device or pipe that cannot tell its size, after reading past the limit).
    /// Also clears away temporaries that an interrupted <see cref="WriteAtomic"/> left beside it.
    /// </summary>
    public static byte[]? ReadBounded(string path, long maxBytes)
    {
        var full = Path.GetFullPath(path);
        RemoveStaleTemporaries(full);
        if (!File.Exists(full)) return null;
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        long told = stream.CanSeek ? stream.Length : 0;
        if (told > maxBytes) throw new FileTooLargeException(full, told, maxBytes);
        // Read on past what the file told: a device or a file under /proc tells 0 and goes on for ever.
        var buffer = new MemoryStream((int)Math.Min(told, maxBytes) + 1);
        var chunk = new byte[(int)Math.Clamp(maxBytes + 1, 1, 64 * 1024)];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes) throw new FileTooLargeException(full, null, maxBytes);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// At most the first <paramref name="maxBytes"/> of <paramref name="path"/>, or null when there is no such
    /// file; <paramref name="cut"/> says the file goes on beyond them. For readers that keep what they can of
    /// an oversized file instead of refusing it whole. Clears away stale temporaries as
    /// <see cref="ReadBounded"/> does.
    /// </summary>
    public static byte[]? ReadHead(string path, long maxBytes, out bool cut)
    {
        cut = false;
        var full = Path.GetFullPath(path);
        RemoveStaleTemporaries(full);
        if (!File.Exists(full)) return null;
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new MemoryStream();
        var chunk = new byte[(int)Math.Clamp(maxBytes + 1, 1, 64 * 1024)];
        while (buffer.Length <= maxBytes)
        {
            int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length));
            if (n <= 0) break;
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length > maxBytes)
        {
            cut = true;
            buffer.SetLength(maxBytes);
        }
        return buffer.ToArray();
    }

    /// <summary>Moves a file that could not be used out of the way (beside it, replacing an older one) and returns where it went.</summary>
    public static string SetAside(string path)
    {
        var aside = Path.GetFullPath(path) + SetAsideSuffix;
        File.Move(path, aside, overwrite: true);
        return aside;
    }

    /// <summary>A byte count the way a player reads it: 512 bytes, 3.4 KB, 1.2 GB.</summary>
    public static string Bytes(long n) => n switch
    {
        < 1000 => $"{n} bytes",
        < 1_000_000 => $"{n / 1e3:0.#} KB",
        < 1_000_000_000 => $"{n / 1e6:0.#} MB",
        _ => $"{n / 1e9:0.#} GB",
    };

    private static (string Path, FileStream Stream) CreateTemporary(string folder, string name)
    {
        for (int attempt = 0; ; attempt++)
        {
            var tmp = Path.Combine(folder, $".{name}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}{TempSuffix}");
            try
            {
                var options = new FileStreamOptions
                {
                    Mode = FileMode.CreateNew, // fails on anything already there, a link included
                    Access = FileAccess.Write,
                    Share = FileShare.None,
                };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                return (tmp, new FileStream(tmp, options));
            }
            catch (IOException) when (attempt < 4 && Path.Exists(tmp))
            {
                // a name taken by chance: draw another
            }
        }
    }

    private static void RemoveStaleTemporaries(string full)
    {
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return;
        try
        {
            var cutoff = DateTime.UtcNow - StaleAfter;
            foreach (var tmp in Directory.EnumerateFiles(folder, $".{Path.GetFileName(full)}.*{TempSuffix}"))
            {
                if (File.GetLastWriteTimeUtc(tmp) < cutoff) TryDelete(tmp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that cannot be listed keeps its leftovers; reading the file itself still says what is wrong
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // nothing more to do: the temporary is swept at the next read
        }
    }
}
