namespace Quillon.Orvane.Engine;

/// <summary>A clip layered over a source's own sound; heard at the source's volume times its scale.</summary>
public sealed class OneShot
{
    internal OneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
    }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public float VolumeScale { get; }

    public float Time { get; internal set; }

    /// <summary>The sound device has started it.</summary>
    internal bool Started;
}

/// <summary>The world's sound: every source, the mixer, and the master volume, which outlive scene changes.</summary>
public sealed class AudioModule : WorldModule
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<OneShot> _oneShots = new();
    private readonly List<AudioListener> _listeners = new();
    private float _master = 1f;

    public AudioModule(World world) : base(world) { }

    public AudioMixer Mixer { get; } = new();

    /// <summary>The listener's overall volume, 0–1; kept across scene loads.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    public ListView<AudioSource> Sources => new(_sources);

    public ListView<OneShot> OneShots => new(_oneShots);

    internal void Add(AudioSource s) => _sources.Add(s);

    internal void Remove(AudioSource s)
    {
        _sources.Remove(s);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_oneShots[i].Source, s)) _oneShots.RemoveAt(i); // a loop: a sound that ends makes no garbage
        }
    }

    /// <summary>Where the player hears from: the first listener that is enabled on an active object, if any.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    internal void AddListener(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    internal void AddOneShot(AudioSource s, AudioClip clip, float scale) => _oneShots.Add(new OneShot(s, clip, Mathx.Clamp01(scale)));

    protected internal override void LateFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        foreach (var s in _sources) s.Advance(dt);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            o.Time += dt * MathF.Abs(o.Source.Pitch);
            if (o.Time >= o.Clip.Length || !o.Source.IsLive) _oneShots.RemoveAt(i);
        }
    }
}
