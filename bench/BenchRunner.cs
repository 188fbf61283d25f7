using System.Diagnostics;

namespace Quillon.Orvane.Bench;

/// <summary>A named measurement that prints its figures as a table.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}

public static class BenchRunner
{
    // Every benchmark of this assembly, found by type so that adding one touches no shared list.
    private static readonly IBenchmark[] All = typeof(BenchRunner).Assembly.GetTypes()
        .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
        .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
        .OrderBy(b => b.Name, StringComparer.Ordinal)
        .ToArray();

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("Benchmarks (dotnet run -c Release --project bench -- NAME):");
            foreach (var b in All) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return 0;
        }
        var bench = All.FirstOrDefault(b => b.Name == args[0]);
        if (bench is null)
        {
            Console.Error.WriteLine($"No benchmark named '{args[0]}'. Try 'list'.");
            return 2;
        }
#if DEBUG
        Console.WriteLine("warning: a Debug build; figures are only meaningful with -c Release.");
#endif
        bench.Run(args[1..]);
        return 0;
    }
}

/// <summary>Prints rows of figures as an aligned table.</summary>
public sealed class Table(params string[] headers)
{
    private readonly List<string[]> _rows = new();

    public void Add(params object[] cells) => _rows.Add(cells.Select(c => c switch
    {
        double d => d.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        float f => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        _ => c.ToString() ?? "",
    }).ToArray());

    public void Print()
    {
        var widths = headers.Select((h, i) => Math.Max(h.Length, _rows.Count == 0 ? 0 : _rows.Max(r => r[i].Length))).ToArray();
        Console.WriteLine(string.Join(" | ", headers.Select((h, i) => h.PadRight(widths[i]))));
        Console.WriteLine(string.Join("-|-", widths.Select(w => new string('-', w))));
        foreach (var r in _rows) Console.WriteLine(string.Join(" | ", r.Select((c, i) => c.PadLeft(widths[i]))));
    }
}

/// <summary>Measures time and bytes allocated on this thread over a number of repetitions.</summary>
public static class Measure
{
    public static (double MsPerRun, double BytesPerRun) Run(int warmup, int runs, Action body)
    {
        for (int i = 0; i < warmup; i++) body();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var sw = new Stopwatch(); // made before counting: its own allocation is not the body's
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < runs; i++) body();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds / runs, (double)bytes / runs);
    }
}
