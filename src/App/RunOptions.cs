namespace Quillon.Orvane.App;

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }
    public string? Scene { get; init; }
    public double? Seconds { get; init; }
    /// <summary>The seed asked for; none means the replay's, or 1.</summary>
    public int? Seed { get; init; }
    public string? PrefsDir { get; init; }
    public string? InputFile { get; init; }

    /// <summary>Write the run as a replay (seed, scene, input fed, checksums) to this file.</summary>
    public string? RecordFile { get; init; }

    /// <summary>Step the physics on this many threads (1: one); none lets the game choose.</summary>
    public int? PhysicsThreads { get; init; }
    public string? ReportFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public int? Frames { get; init; }

    /// <summary>"low", "medium" or "high"; null keeps the default.</summary>
    public string? Quality { get; init; }

    /// <summary>Fail on purpose after the first frames ("main" or "thread"), to check the crash log.</summary>
    public string? ForceCrash { get; init; }

    /// <summary>Frame time of headless runs: fixed, so the same seed and input give the same game.</summary>
    public const float HeadlessFrameTime = 1f / 60f;
}
