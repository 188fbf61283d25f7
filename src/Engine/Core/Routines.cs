using System.Collections;

namespace Quillon.Orvane.Engine;

/// <summary>What a timed routine may yield. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    /// <summary>Resume after the next physics step has run (never while the time scale is 0).</summary>
    public static readonly object NextPhysicsStep = new PhysicsStepWait();

    /// <summary>Resume after this many seconds of scaled game time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, scaled: true);

    /// <summary>Resume after this many seconds of real time (frames keep running while paused).</summary>
    public static WaitSeconds UnscaledSeconds(float seconds) => new(seconds, scaled: false);

    /// <summary>Resume on the first frame in which <paramref name="condition"/> is true.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    internal sealed class PhysicsStepWait;
}

public sealed class WaitSeconds
{
    internal WaitSeconds(float seconds, bool scaled)
    {
        Duration = seconds;
        Scaled = scaled;
    }

    public float Duration { get; }

    public bool Scaled { get; }
}

public sealed class WaitUntil
{
    internal WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>
/// A routine a part runs again and again (a gun's reload, a barrel's recoil), written as steps and kept by the
/// part: each start puts it back to its first step and runs it on the same routine object, so a start makes
/// nothing once it has run. It plays exactly as the same steps written as an iterator; a run started while the
/// last is still going needs steps of its own.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    internal Routine? Run;

    /// <summary>What the step just taken waits for: null a frame, or what an iterator would yield.</summary>
    public object? Current { get; protected set; }

    /// <summary>Still running its last start.</summary>
    public bool IsRunning => Run is { Running: true };

    /// <summary>Takes the next step; false when done.</summary>
    public abstract bool MoveNext();

    /// <summary>Back to the first step, before every start.</summary>
    protected abstract void Restart();

    internal void Begin()
    {
        Current = null;
        Restart();
    }

    void IEnumerator.Reset() => Begin();

    // Its routine object is still in the scheduler's list (stopped or ended in this pass): a start would need a new one.
    internal bool IsListed => Run is { Listed: true };
}

/// <summary>
/// Kept steps of one routine that a part may start again while earlier runs still go (a timer every hit restarts,
/// the earlier run ending at its next step; a gun fired again before its last shell has flown): each start takes
/// steps that are not running, made once; more are made only while all of them run.
/// </summary>
public sealed class StepsPool<T> where T : RoutineSteps
{
    private readonly Component _owner;
    private readonly Func<T> _make;
    private T[] _steps;

    /// <summary><paramref name="count"/> steps run by <paramref name="owner"/>, made now with their routine objects.</summary>
    public StepsPool(Component owner, int count, Func<T> make)
    {
        _owner = owner;
        _make = make;
        _steps = new T[count];
        for (int i = 0; i < count; i++) _steps[i] = Make();
    }

    private T Make()
    {
        var s = _make();
        s.Run = new Routine(_owner, s);
        return s;
    }

    /// <summary>Steps to start now: free ones whose routine object can be used again first.</summary>
    public T Next()
    {
        T? free = null;
        foreach (var s in _steps)
        {
            if (s.IsRunning) continue;
            if (!s.IsListed) return s;
            free ??= s;
        }
        if (free is not null) return free;
        var more = Make();
        Array.Resize(ref _steps, _steps.Length + 1);
        return _steps[^1] = more;
    }
}

/// <summary>
/// A running timed routine: an iterator owned by a component. It stops with its object (destroyed or
/// deactivated) or its component (removed), not when the component is disabled.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, Seconds, UnscaledSeconds, Physics, Until, Routine }

    internal IEnumerator Body;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int ReadyAfterFrame;
    internal int ReadyAfterStep;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal bool Running;
    internal bool Listed; // in the scheduler's list (a finished routine stays there until the list is compacted)

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    public bool IsRunning => Running;

    public void Stop() => Running = false;
}

/// <summary>Runs every timed routine of a world at the points of the frame where their waits end.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private bool _needsCompaction;

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.Exists || owner.Destroyed)
            throw new InvalidOperationException($"{owner} no longer exists; it cannot start a routine.");
        return Run(new Routine(owner, body));
    }

    /// <summary>Kept steps started afresh on their own routine object, which goes to the end of the list as a new one would.</summary>
    internal Routine Start(Component owner, RoutineSteps steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!owner.Exists || owner.Destroyed)
            throw new InvalidOperationException($"{owner} no longer exists; it cannot start a routine.");
        if (steps.IsRunning) throw new InvalidOperationException($"The steps of {owner} are still running; a second run needs steps of its own.");
        steps.Begin();
        var r = steps.Run;
        // One that ended in this same pass is still in the list (it leaves it once the pass is over): a new one then.
        if (r is null || r.Owner != owner || r.Listed) r = steps.Run = new Routine(owner, steps);
        else
        {
            r.Kind = Routine.WaitKind.Frame;
            r.Condition = null;
            r.Awaited = null;
        }
        return Run(r);
    }

    private Routine Run(Routine r)
    {
        r.Running = true;
        if (!r.Owner.Object.ActiveInHierarchy)
        {
            // An inactive object runs nothing, as with any other work of its components.
            r.Running = false;
            return r;
        }
        _routines.Add(r);
        r.Listed = true;
        Advance(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner) r.Running = false;
        }
        _needsCompaction = true;
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
        {
            if (r.Owner.Object == obj) r.Running = false;
        }
        _needsCompaction = true;
    }

    /// <summary>Resumes routines that wait for a frame, seconds or a condition.</summary>
    internal void RunFrameWaits()
    {
        var time = _world.Time;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.Running) { _needsCompaction = true; continue; }
            bool due = r.Kind switch
            {
                Routine.WaitKind.Frame => time.FrameCount > r.ReadyAfterFrame,
                Routine.WaitKind.Seconds => time.FrameCount > r.ReadyAfterFrame && time.TimeAsDouble >= r.ResumeAt,
                Routine.WaitKind.UnscaledSeconds => time.FrameCount > r.ReadyAfterFrame && time.UnscaledTimeAsDouble >= r.ResumeAt,
                Routine.WaitKind.Until => time.FrameCount > r.ReadyAfterFrame && r.Condition!(),
                Routine.WaitKind.Routine => !r.Awaited!.Running,
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    /// <summary>Resumes routines that wait for the physics step that has just run.</summary>
    internal void RunPhysicsWaits()
    {
        int step = _world.Time.PhysicsStepCount;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.Running) { _needsCompaction = true; continue; }
            if (r.Kind == Routine.WaitKind.Physics && step > r.ReadyAfterStep) Advance(r);
        }
        Compact();
    }

    private void Advance(Routine r)
    {
        var owner = r.Owner;
        bool moved;
        try
        {
            moved = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            r.Running = false;
            _needsCompaction = true;
            _world.Log.Error($"Routine of {owner} failed: {e}");
            return;
        }
        if (!r.Running) { _needsCompaction = true; return; }
        if (!moved)
        {
            r.Running = false;
            _needsCompaction = true;
            return;
        }
        var time = _world.Time;
        r.ReadyAfterFrame = time.FrameCount;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = Routine.WaitKind.Frame;
                break;
            case WaitSeconds s:
                r.Kind = s.Scaled ? Routine.WaitKind.Seconds : Routine.WaitKind.UnscaledSeconds;
                r.ResumeAt = (s.Scaled ? time.TimeAsDouble : time.UnscaledTimeAsDouble) + s.Duration;
                // A wait of zero or less still lasts until the next frame.
                break;
            case Wait.PhysicsStepWait:
                r.Kind = Routine.WaitKind.Physics;
                r.ReadyAfterStep = time.PhysicsStepCount;
                break;
            case WaitUntil u:
                r.Kind = Routine.WaitKind.Until;
                r.Condition = u.Condition;
                if (u.Condition()) { r.Kind = Routine.WaitKind.Frame; }
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.Awaited = other;
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Routine;
                r.Awaited = Start(owner, nested);
                break;
            default:
                r.Kind = Routine.WaitKind.Frame;
                break;
        }
    }

    private void Compact()
    {
        if (!_needsCompaction) return;
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Running) _routines[kept++] = r;
            else r.Listed = false;
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
        _needsCompaction = false;
    }
}
