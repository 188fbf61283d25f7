namespace Quillon.Orvane.Engine;

/// <summary>A named animation: how long it runs and what it shows at each point of it (0 at the start, 1 at the end).</summary>
public sealed record AnimatorState(string Name, float Length, Action<float> Apply, bool Loop = false);

/// <summary>Plays one named state at a time; content adds the states (a fader's "Fader In").</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private float _time;

    /// <summary>Run on real time, so a paused game still animates (menus, fades).</summary>
    public bool UnscaledTime { get; set; }

    public string? CurrentState => _current?.Name;

    /// <summary>0 at the start of the current state, 1 at its end (loops wrap).</summary>
    public float NormalizedTime => _current is null ? 0f : _current.Length <= 0f ? 1f : _current.Loop ? _time / _current.Length % 1f : Mathx.Clamp01(_time / _current.Length);

    /// <summary>A state is playing and has not reached its end.</summary>
    public bool IsPlaying => _current is not null && (_current.Loop || _time < _current.Length);

    public Animator AddState(AnimatorState state)
    {
        _states[state.Name] = state;
        return this;
    }

    public Animator AddState(string name, float length, Action<float> apply, bool loop = false) =>
        AddState(new AnimatorState(name, length, apply, loop));

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays the state from its start, showing its first pose at once.</summary>
    public void Play(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var s))
        {
            World.Log.Warning($"Animator on '{Name}' has no state named '{stateName}'.");
            return;
        }
        _current = s;
        _time = 0f;
        s.Apply(0f);
    }

    protected override void FrameUpdate()
    {
        if (_current is null) return;
        if (!_current.Loop && _time >= _current.Length) return;
        _time += UnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        _current.Apply(NormalizedTime);
    }
}
