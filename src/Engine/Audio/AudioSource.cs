namespace Quillon.Orvane.Engine;

/// <summary>Marks where the player hears from: sources with a range fade with their distance from it.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnabled() => World.Audio.AddListener(this);

    protected override void OnDisabled() => World.Audio.RemoveListener(this);
}

/// <summary>
/// Plays a clip, once or looping, at a volume and pitch, through a mixer group. The engine keeps the
/// playing state and position itself, so it is the same with or without a sound device. Playback runs
/// on real time: a paused game does not stop a source (components that pause stop theirs).
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _warnedGroup;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0–1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Playback speed: 2 plays an octave up in half the time.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Starts playing when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The mixer group this source feeds: "SE" for effects, "BGM" for music.</summary>
    public string MixerGroup { get; set; } = "SE";

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Bumps on every <see cref="Play"/>, so the sound device restarts its voice.</summary>
    internal int PlayCount { get; private set; }

    /// <summary>
    /// Distance from the listener at which the source has faded to silence, metres; 0 (the default) is heard
    /// the same everywhere, as music and the HUD's sounds are.
    /// </summary>
    public float Range { get; set; }

    /// <summary>What reaches the ear: volume × the group's gain × the master volume × the fall-off with distance.</summary>
    public float HeardVolume => _volume * World.Audio.Mixer.GroupGain(MixerGroup) * World.Audio.MasterVolume * Falloff();

    private float Falloff()
    {
        if (!(Range > 0f) || World.Audio.Listener is not { } listener) return 1f;
        float near = 1f - Mathx.Clamp01(System.Numerics.Vector3.Distance(listener.Transform.Position, Transform.Position) / Range);
        return near * near;
    }

    /// <summary>Plays the clip from its start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (!IsLive)
        {
            World.Log.Warning($"The audio source on '{Name}' cannot play while it is disabled or inactive.");
            return;
        }
        if (!_warnedGroup && !World.Audio.Mixer.HasGroup(MixerGroup))
        {
            _warnedGroup = true;
            World.Log.Warning($"The audio source on '{Name}' feeds mixer group '{MixerGroup}', which the mixer lacks; it plays through Master.");
        }
        Time = 0f;
        PlayCount++;
        IsPlaying = Clip is not null;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
    }

    /// <summary>Plays a clip over whatever this source plays, without stopping it (shots, impacts).</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsLive || clip is null) return;
        World.Audio.AddOneShot(this, clip, volumeScale);
    }

    internal void Advance(float seconds)
    {
        if (!IsPlaying) return;
        var clip = Clip;
        if (clip is null || clip.Length <= 0f)
        {
            Stop();
            return;
        }
        Time += seconds * MathF.Abs(Pitch);
        if (Time < clip.Length) return;
        if (Loop) Time %= clip.Length;
        else Stop();
    }

    internal object? BackendData;

    protected override void OnCreated() => World.Audio.Add(this);

    protected override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => World.Audio.Remove(this);
}
