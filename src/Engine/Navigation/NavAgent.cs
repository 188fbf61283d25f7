using System.Collections.ObjectModel;
using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// Walks its own object along a path on the walkable grid: speeds up with <see cref="Acceleration"/> to
/// <see cref="Speed"/>, brakes to stop at the destination (or <see cref="StoppingDistance"/> short of it) and
/// turns its object towards where it goes at <see cref="AngularSpeed"/>. Planning is immediate, so
/// <see cref="PathPending"/> stays false. Moving the object by hand puts the agent there, as setting
/// <see cref="NextPosition"/> does. The grid is baked for one radius (<see cref="NavBakeSettings.AgentRadius"/>);
/// <see cref="Radius"/> describes the agent and does not change the ground it may use.
/// </summary>
public sealed class NavAgent : Component, IPlainState
{
    /// <summary>Top speed along the path, m/s; the agent never goes faster, also the moment it is lowered.</summary>
    public float Speed = 3.5f;

    /// <summary>How fast the agent gains and loses speed, m/s².</summary>
    public float Acceleration = 8f;

    /// <summary>How fast the object turns towards where the agent goes, degrees per second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>Size of the agent, metres.</summary>
    public float Radius = 2f;

    /// <summary>The agent stops this far short of its destination, metres.</summary>
    public float StoppingDistance;

    /// <summary>Slow down ahead of the destination so as to stop on it; off, the agent stops dead there.</summary>
    public bool AutoBraking = true;

    /// <summary>The object stands this high above the agent's point on the ground, metres.</summary>
    public float BaseOffset;

    /// <summary>Turn the object towards where the agent goes.</summary>
    public bool UpdateRotation = true;

    private readonly List<Vector3> _corners = new(32); // room for a long winding path, so planning does not grow it
    private readonly ReadOnlyCollection<Vector3> _cornersView;
    private Vector3 _position;
    private Vector3 _velocity;
    private float _speed;
    private Vector3 _target;
    private bool _hasPath;
    private int _openVersion;
    private Vector3 _written;
    private bool _warned;

    public NavAgent() => _cornersView = _corners.AsReadOnly();

    public bool HasPath => _hasPath;

    /// <summary>Always false: paths are planned at once.</summary>
    public bool PathPending => false;

    /// <summary>The current path's corners; corner 0 is the agent's own position, the last the destination. Empty without a path.</summary>
    public IReadOnlyList<Vector3> Corners => _cornersView;

    /// <summary>Where the path ends (the asked-for point brought onto the ground); the asked-for point while there is no path.</summary>
    public Vector3 Destination => _hasPath ? _corners[^1] : _target;

    /// <summary>Length of the rest of the path, metres; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            float sum = 0f;
            for (int i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public Vector3 Velocity => _velocity;

    /// <summary>Stops moving along the path (braking with <see cref="Acceleration"/>) while set; the path is kept.</summary>
    public bool IsStopped { get; set; }

    /// <summary>
    /// The agent's simulated position on the ground. Setting it moves the agent and its object there at once
    /// (onto the walkable ground when that is within the snap distance) and keeps the path, planned again from
    /// there when the way to its next corner is not straight.
    /// </summary>
    public Vector3 NextPosition
    {
        get => _position;
        set => Place(value, keepSpeed: true);
    }

    /// <summary>Puts the agent at <paramref name="position"/> at rest, keeping its destination; false when no walkable ground is near.</summary>
    public bool Warp(Vector3 position) => Place(position, keepSpeed: false);

    /// <summary>Plans a path from the agent to <paramref name="target"/> now; false, with no corners, when none can be had.</summary>
    public bool SetDestination(Vector3 target)
    {
        _target = target;
        return Plan();
    }

    /// <summary>Forgets the path; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _corners.Clear();
    }

    protected override void OnEnabled()
    {
        _position = Transform.Position - new Vector3(0f, BaseOffset, 0f);
        _written = Transform.Position;
        World.Navigation.Add(this);
    }

    protected override void OnDisabled() => World.Navigation.Remove(this);

    private bool Plan()
    {
        var nav = World.Navigation;
        if (!nav.CalculatePath(_position, _target, _corners))
        {
            _hasPath = false;
            if (!nav.IsBaked && !_warned)
            {
                _warned = true;
                World.Log.Warning($"The navigation agent on '{Name}' has no walkable grid to plan on: it stays where it is.");
            }
            return false;
        }
        _hasPath = true;
        _openVersion = nav.OpenVersion;
        if (_corners[0] != _position)
        {
            _position = _corners[0];
            Write();
        }
        return true;
    }

    private bool Place(Vector3 position, bool keepSpeed)
    {
        var nav = World.Navigation;
        bool onGround = nav.SamplePosition(position, nav.SnapDistance, out var p);
        _position = onGround ? p : position;
        if (!keepSpeed)
        {
            _speed = 0f;
            _velocity = Vector3.Zero;
        }
        if (_hasPath)
        {
            if (onGround && _corners.Count >= 2 && nav.Clear(_position, _corners[1])) _corners[0] = _position;
            else Plan();
        }
        Write();
        return onGround;
    }

    /// <summary>One frame: follow moves by hand, re-check the path after obstacles changed, then walk.</summary>
    internal void Tick(float dt)
    {
        var nav = World.Navigation;
        if (Vector3.DistanceSquared(Transform.Position, _written) > 1e-8f)
            Place(Transform.Position - new Vector3(0f, BaseOffset, 0f), keepSpeed: true);
        if (_hasPath && _openVersion != nav.OpenVersion) Recheck(nav);
        if (!(dt > 0f)) return;

        var before = _position;
        if (_hasPath) Walk(dt);
        else Coast(dt, nav);
        _velocity = (_position - before) / dt;
        if (UpdateRotation) Turn(dt);
        Write();
    }

    private void Recheck(NavigationWorld nav)
    {
        _openVersion = nav.OpenVersion;
        for (int i = 1; i < _corners.Count; i++)
        {
            if (nav.Clear(_corners[i - 1], _corners[i])) continue;
            Plan();
            return;
        }
    }

    private void Walk(float dt)
    {
        float accel = MathF.Max(Acceleration, 0f);
        float toGo = RemainingDistance - MathF.Max(StoppingDistance, 0f);
        float top = MathF.Max(Speed, 0f);
        float want = toGo > 0f && !IsStopped ? top : 0f;
        if (AutoBraking) want = MathF.Min(want, MathF.Sqrt(2f * accel * MathF.Max(toGo, 0f)));
        _speed = Mathx.MoveTowards(MathF.Min(_speed, top), want, accel * dt);
        float step = _speed * dt;
        bool arrives = step >= toGo;
        float travel = arrives ? MathF.Max(toGo, 0f) : step;
        while (travel > 0f && _corners.Count >= 2)
        {
            var next = _corners[1];
            float len = Vector3.Distance(_position, next);
            if (len <= travel)
            {
                _position = next;
                travel -= len;
                if (_corners.Count == 2) break;
                _corners.RemoveAt(1);
            }
            else
            {
                _position += (next - _position) * (travel / len);
                travel = 0f;
            }
        }
        _position.Y = World.Navigation.GroundOr(_position);
        _corners[0] = _position;
        if (arrives) _speed = 0f;
    }

    /// <summary>Without a path the agent brakes, rolling on only over open ground.</summary>
    private void Coast(float dt, NavigationWorld nav)
    {
        _speed = Mathx.MoveTowards(MathF.Min(_speed, MathF.Max(Speed, 0f)), 0f, MathF.Max(Acceleration, 0f) * dt);
        if (_speed <= 0f) return;
        var dir = Mathx.SafeNormalize(new Vector3(_velocity.X, 0f, _velocity.Z));
        var to = _position + dir * (_speed * dt);
        if (dir == Vector3.Zero || !nav.Clear(_position, to))
        {
            _speed = 0f;
            return;
        }
        to.Y = nav.GroundOr(to);
        _position = to;
    }

    private void Turn(float dt)
    {
        var flat = new Vector3(_velocity.X, 0f, _velocity.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        float want = MathF.Atan2(flat.X, flat.Z) * Euler.Rad2Deg;
        float now = Transform.EulerAngles.Y;
        float step = MathF.Max(AngularSpeed, 0f) * dt;
        float yaw = now + Math.Clamp(Mathx.DeltaAngle(now, want), -step, step);
        Transform.Rotation = Euler.ToQuaternion(0f, yaw, 0f);
    }

    private void Write()
    {
        Transform.Position = _position + new Vector3(0f, BaseOffset, 0f);
        _written = Transform.Position;
    }
}
