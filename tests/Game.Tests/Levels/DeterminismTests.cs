using System.Text;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Levels;

/// <summary>A battle is the same battle on one physics thread or four, on a quiet machine or a busy one.</summary>
public class DeterminismTests
{
    private sealed record Run(List<string> Checksums, string Report);

    /// <summary>Two minutes of the skirmish as a headless run steps it, with the world's checksum every two seconds.</summary>
    private static Run Battle(int threads, int seed)
    {
        var w = new World(new WorldOptions { Seed = seed, EchoLog = false, PhysicsThreads = threads });
        GameContent.Install(w);
        Assert.True(w.LoadSceneNow(Skirmish.Name));
        var sums = new List<string>();
        double next = 2.0;
        while (w.Time.UnscaledTimeAsDouble < 120.0 - 1e-9)
        {
            w.Step(Fixtures.Frame);
            if (w.Time.UnscaledTimeAsDouble < next - 1e-9) continue;
            sums.Add($"{next:0} s {WorldChecksum.Format(WorldChecksum.Of(w))}");
            next += 2.0;
        }
        return new Run(sums, Encoding.UTF8.GetString(RunReport.ToJson(RunReport.Build(w))));
    }

    private static void Same(Run expected, Run actual, string what)
    {
        for (int i = 0; i < expected.Checksums.Count; i++)
            Assert.True(expected.Checksums[i] == actual.Checksums[i], $"{what}: the battle went its own way by {expected.Checksums[i]} ({actual.Checksums[i]})");
        Assert.Equal(expected.Report, actual.Report);
    }

    [Fact]
    public async Task Two_minutes_of_skirmish_are_the_same_to_the_bit_on_one_and_four_physics_threads_and_under_a_busy_machine()
    {
        const int seed = 3;
        // One thread and four side by side, each loading the machine for the other.
        var four = Task.Run(() => Battle(4, seed));
        var one = Battle(1, seed);
        Same(one, await four, "four threads");

        // Four threads again while every core is kept busy.
        using var stop = new CancellationTokenSource();
        var busy = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
        {
            double x = 1;
            while (!stop.IsCancellationRequested) x = Math.Sqrt(x + 1);
        }) { IsBackground = true, Priority = ThreadPriority.AboveNormal }).ToList();
        busy.ForEach(t => t.Start());
        Run loaded;
        try
        {
            loaded = Battle(4, seed);
        }
        finally
        {
            stop.Cancel();
            busy.ForEach(t => t.Join());
        }
        Same(one, loaded, "a busy machine");
        Assert.Contains("\"tanks\"", one.Report);
    }

    [Fact]
    public async Task A_battle_drawn_in_a_window_plays_as_it_does_headless()
    {
        // What only a window does each frame (the barrel kept out of walls, walls seen through) asks the physics world
        // what is in the way; asking must not bring a tank that came this frame into the simulation sooner than it
        // comes headless, or a recording made in the window would not replay headless. This seed's first such tank
        // came at 76 s.
        static List<ulong> Play(bool drawn)
        {
            var w = new World(new WorldOptions { Seed = 2, EchoLog = false, PhysicsThreads = 1 });
            GameContent.Install(w);
            w.Graphics.Presenting = drawn;
            Assert.True(w.LoadSceneNow(LongValley.Name));
            var sums = new List<ulong>();
            for (int frame = 0; frame < 80 * 60; frame++)
            {
                w.Step(Fixtures.Frame);
                sums.Add(WorldChecksum.Of(w));
            }
            return sums;
        }
        var drawn = Task.Run(() => Play(drawn: true));
        var headless = Play(drawn: false);
        var window = await drawn;
        int first = Enumerable.Range(0, headless.Count).FirstOrDefault(i => window[i] != headless[i], -1);
        Assert.True(first < 0, $"drawn, the battle went its own way at {first / 60f:F2} s");
    }
}
