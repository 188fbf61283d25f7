using System.Globalization;

namespace Quillon.Orvane.Bench;

/// <summary>The benchmarks' own options (<c>--name value</c>) and the machine's load, which every figure needs beside it.</summary>
public static class BenchArgs
{
    public static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static int Int(string[] args, string name, int fallback) =>
        Arg(args, name) is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : fallback;

    public static float Float(string[] args, string name, float fallback) =>
        Arg(args, name) is { } s ? float.Parse(s, CultureInfo.InvariantCulture) : fallback;

    /// <summary>The machine's load average over the last minute, as the system reports it.</summary>
    public static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
