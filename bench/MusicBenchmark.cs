/*
 * Times the first request for each piece of music, then scans its samples for loudness and prints
 * one row per piece.
 */
using System.Diagnostics;
using Quillon.Orvane.Content;

namespace Quillon.Orvane.Bench;

/// <summary>What the synthesised music costs the first battle of a run to load, and how loud it plays.</summary>
public sealed class MusicBenchmark : IBenchmark
{
    public string Name => "music";
    public string Description => "time to synthesise each piece of music once, its length and level";

    public void Run(string[] args)
    {
        var table = new Table("piece", "ms", "seconds", "rms", "peak");
        // The lambdas delay each property read until make() runs under the stopwatch.
        foreach (var (name, make) in new (string, Func<Engine.AudioClip>)[] { ("battle", () => Music.Battle), ("victory", () => Music.Victory), ("defeat", () => Music.Defeat) })
        {
            var sw = Stopwatch.StartNew();
            var clip = make();
            // Read before the scan, so measuring loudness adds nothing.
            double ms = sw.Elapsed.TotalMilliseconds;
            double sum = 0, peak = 0;
            foreach (var s in clip.Samples) { sum += s * s; peak = Math.Max(peak, Math.Abs(s)); }
            // Samples 1, 0, 0, 0 would give rms 0.5 and peak 1.
            table.Add(name, ms, clip.Length, Math.Sqrt(sum / clip.Samples.Length), peak);
        }
        table.Print();
    }
}
