using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>How one kind of puff looks and moves: flash, smoke, fire, dust or debris.</summary>
public sealed record PuffStyle
{
    public required Color StartColor { get; init; }
    public Color? EndColor { get; init; }
    public float StartSize { get; init; } = 0.3f;
    public float EndSize { get; init; } = 1f;
    public float Life { get; init; } = 1f;
    public float LifeJitter { get; init; } = 0.3f;
    /// <summary>Initial speed, metres per second, in a cone around the emitter's axis.</summary>
    public float Speed { get; init; } = 2f;
    public float SpeedJitter { get; init; } = 0.5f;
    /// <summary>Half-angle of the cone the puffs leave in, degrees (180 = every way).</summary>
    public float Spread { get; init; } = 30f;
    /// <summary>Constant acceleration: smoke rises, debris falls.</summary>
    public Vector3 Acceleration { get; init; }
    /// <summary>Velocity kept per second (air drag).</summary>
    public float Drag { get; init; } = 0.5f;
    /// <summary>Use a small box instead of a ball (debris).</summary>
    public bool Chunky { get; init; }
    public bool Glows { get; init; }
}

/// <summary>
/// A small pool of puffs (low-poly balls or chunks) that grow, drift and fade: a burst all at once or a
/// steady stream. The pool is made when the effect is created; nothing is allocated while it plays.
/// </summary>
public sealed class Puff_Emitter : Component
{
    private sealed class Puff
    {
        public required Transform T;
        public required MeshRenderer R;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public bool Alive;
    }

    private static readonly Mesh Ball = MeshBuilder.Sphere(0.5f, 8, 5);
    private static readonly Mesh Chunk = MeshBuilder.Box(new Vector3(0.6f, 0.35f, 0.45f));

    public PuffStyle Style { get; set; } = new() { StartColor = Color.White };

    /// <summary>Puffs released at once when the effect starts.</summary>
    public int Burst { get; set; }

    /// <summary>Puffs per second released for as long as the effect lives (0 for none).</summary>
    public float Rate { get; set; }

    /// <summary>Largest number of puffs alive together.</summary>
    public int PoolSize { get; set; } = 24;

    /// <summary>Puffs leave along this local axis.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    /// <summary>Puffs move in the world once released (smoke trails behind a moving wreck).</summary>
    public bool WorldSpace { get; set; } = true;

    private readonly List<Puff> _pool = new();
    private float _owed;

    protected override void Start()
    {
        for (int i = 0; i < PoolSize; i++)
        {
            var o = Object.AddChild("Puff");
            o.AddComponent<MeshFilter>().SharedMesh = Style.Chunky ? Chunk : Ball;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = new Material("Puff", Style.StartColor) { Unlit = Style.Glows, Transparent = true };
            r.CastShadows = false;
            r.Enabled = false;
            if (WorldSpace) o.Transform.SetParent(null);
            _pool.Add(new Puff { T = o.Transform, R = r });
        }
        for (int i = 0; i < Burst; i++) Emit();
    }

    protected override void OnDestroyed()
    {
        // Released puffs were moved to the top of the scene; they go with their emitter.
        foreach (var p in _pool)
        {
            if (p.T.Object.Exists) World.Destroy(p.T.Object);
        }
    }

    protected override void FrameUpdate()
    {
        float dt = World.Time.DeltaTime;
        if (Rate > 0f)
        {
            _owed += Rate * dt;
            while (_owed >= 1f)
            {
                _owed -= 1f;
                Emit();
            }
        }
        var s = Style;
        float keep = MathF.Pow(Mathx.Clamp01(s.Drag), dt);
        foreach (var p in _pool)
        {
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Alive = false;
                p.R.Enabled = false;
                continue;
            }
            float k = p.Age / p.Life;
            p.Velocity = p.Velocity * keep + s.Acceleration * dt;
            p.T.Position += p.Velocity * dt;
            float size = Mathx.LerpUnclamped(s.StartSize, s.EndSize, k);
            p.T.LocalScale = new Vector3(size, size, size);
            var c = Color.Lerp(s.StartColor, s.EndColor ?? s.StartColor.WithAlpha(0f), k);
            p.R.SharedMaterial!.Color = c;
        }
    }

    private void Emit()
    {
        Puff? free = null;
        foreach (var p in _pool)
        {
            if (!p.Alive) { free = p; break; }
        }
        if (free is null) return;
        var s = Style;
        var axis = Vector3.Normalize(Transform.TransformDirection(Axis));
        var dir = Cone(axis, s.Spread);
        float speed = s.Speed + World.Range(-s.SpeedJitter, s.SpeedJitter);
        free.Velocity = dir * speed;
        free.Life = MathF.Max(0.05f, s.Life + World.Range(-s.LifeJitter, s.LifeJitter));
        free.Age = 0f;
        free.Alive = true;
        free.T.Position = Transform.Position;
        free.T.Rotation = Euler.ToQuaternion(World.Range(0, 360), World.Range(0, 360), 0f);
        free.T.LocalScale = new Vector3(s.StartSize, s.StartSize, s.StartSize);
        free.R.SharedMaterial!.Color = s.StartColor;
        free.R.Enabled = true;
    }

    private Vector3 Cone(Vector3 axis, float spreadDegrees)
    {
        // A random direction within the cone around the axis.
        float cosMax = MathF.Cos(Math.Clamp(spreadDegrees, 0f, 180f) * Euler.Deg2Rad);
        float z = World.Range(cosMax, 1f);
        float phi = World.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        return Vector3.Transform(local, Quat.FromToRotation(Vector3.UnitZ, axis));
    }
}
