namespace Quillon.Orvane.Engine;

/// <summary>The world's clocks. Scaled values stop while the time scale is 0; frames go on.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled duration of the current frame, seconds.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real duration of the current frame, seconds.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; internal set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Scaled time at the start of the physics step being run (or the last one).</summary>
    public float FixedTime => (float)FixedTimeAsDouble;

    public double FixedTimeAsDouble { get; internal set; }

    /// <summary>The fixed physics step, seconds. Scenes set it at start.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a positive number of seconds.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>0 stops physics steps, scaled waits and scaled frame time; frames still run.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or positive.");
            _timeScale = value;
        }
    }

    /// <summary>Longest real frame time the simulation follows; slower frames run in slow motion.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames run so far; the first frame is number 1.</summary>
    public int FrameCount { get; internal set; }

    public int PhysicsStepCount { get; internal set; }

    /// <summary>True while components' physics-step work and the physics world run.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal double Accumulator;
}
