using System.Diagnostics;
using System.Reflection;

namespace Quillon.Orvane.Bench;

/// <summary>
/// Runs one job for many seeds, each in a process of its own (this bench started again with the job's
/// arguments and <c>--seed N</c>), as many at a time as asked: whole battles side by side on the machine's
/// cores, each as deterministic as a single run. A job tells its result as its last line of output that
/// starts with <see cref="ResultMark"/>; everything else it prints is kept for a failure's report.
/// </summary>
public static class SeedRunner
{
    public const string ResultMark = "RESULT ";

    /// <summary>One seed's run: its result line (without the mark), or why there is none.</summary>
    public sealed record Outcome(int Seed, string? Result, string? Failure, TimeSpan Took);

    /// <summary>Processes at a time: the cores this process may use, less one for the machine (at least one).</summary>
    public static int DefaultParallel => Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>
    /// Runs <c>bench <paramref name="args"/> --seed N</c> for each of <paramref name="seeds"/>, <paramref name="parallel"/>
    /// at a time, and returns the outcomes in seed order. <paramref name="progress"/> hears each as it finishes.
    /// </summary>
    public static IReadOnlyList<Outcome> Run(IReadOnlyList<string> args, IEnumerable<int> seeds, int parallel, Action<Outcome>? progress = null)
    {
        var outcomes = new List<Outcome>();
        var gate = new object();
        Parallel.ForEach(seeds, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, seed =>
        {
            var outcome = Run_One(args, seed);
            lock (gate)
            {
                outcomes.Add(outcome);
                progress?.Invoke(outcome);
            }
        });
        return outcomes.OrderBy(o => o.Seed).ToList();
    }

    private static Outcome Run_One(IReadOnlyList<string> args, int seed)
    {
        var start = Self();
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--seed");
        start.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string? result = null;
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(ResultMark, StringComparison.Ordinal)) result = line[ResultMark.Length..];
            else lines.Add(line);
        }
        process.WaitForExit();
        clock.Stop();
        if (process.ExitCode == 0 && result is not null) return new Outcome(seed, result, null, clock.Elapsed);
        var tail = string.Join(" | ", lines.TakeLast(3).Concat(errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3)));
        return new Outcome(seed, null, $"exit {process.ExitCode}{(result is null ? ", no result" : "")}: {tail}", clock.Elapsed);
    }

    /// <summary>This bench, started again: its own executable, or the host with its assembly.</summary>
    private static ProcessStartInfo Self()
    {
        var path = Environment.ProcessPath!;
        var assembly = Assembly.GetEntryAssembly()!.Location;
        bool isHost = Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(path);
        if (isHost) start.ArgumentList.Add(assembly);
        return start;
    }
}
