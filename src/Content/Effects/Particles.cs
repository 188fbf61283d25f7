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
    /// <summary>A small solid chunk instead of a soft puff (debris).</summary>
    public bool Chunky { get; init; }
    /// <summary>Shines and adds its light to what is behind it (fire, flashes).</summary>
    public bool Glows { get; init; }
    /// <summary>How far from the emitter the puffs are born, metres.</summary>
    public float Scatter { get; init; }
}

/// <summary>
/// Releases puffs into the scene's particle pool, in layers (flame, smoke, debris…): each layer a burst when
/// the effect starts and a steady stream for as long as it lives, from its own point on the effect. The pool
/// is the scene's, so an effect makes nothing of its own; only a window's world keeps particles, so headless
/// runs pay nothing. The puffs live on after their emitter goes.
/// </summary>
public sealed class Puff_Emitter : Component
{
    private struct Layer
    {
        public PuffStyle Style;
        public int Burst;
        public float Rate;
        public Vector3 Offset;
        public Vector3 Axis;
        public float Owed;
    }

    private Layer[] _layers = [];
    private int _count;

    /// <summary>The emitter's own velocity is given to its puffs (smoke from a moving tank drifts with it at first).</summary>
    public bool Inherit { get; set; }

    private Vector3 _last;

    /// <summary>
    /// Adds a layer: <paramref name="burst"/> puffs at once when the effect starts, <paramref name="rate"/> a
    /// second after, from <paramref name="offset"/> (local), leaving along <paramref name="axis"/> (local, up by default).
    /// </summary>
    public Puff_Emitter Add(PuffStyle style, int burst = 0, float rate = 0f, Vector3 offset = default, Vector3? axis = null)
    {
        if (_count == _layers.Length) Array.Resize(ref _layers, Math.Max(4, _count * 2)); // room for an effect's usual few layers at once
        _layers[_count++] = new Layer { Style = style, Burst = burst, Rate = rate, Offset = offset, Axis = axis ?? Vector3.UnitY };
        return this;
    }

    protected override void Start()
    {
        _last = Transform.Position;
        for (int l = 0; l < _count; l++) _layers[l].Owed = 0f; // a kept effect starts over
        var g = World.Graphics;
        if (!g.Presenting) return;
        for (int l = 0; l < _count; l++)
        {
            int n = (int)MathF.Round(_layers[l].Burst * g.EffectsScale);
            for (int i = 0; i < n; i++) Emit(ref _layers[l], Vector3.Zero);
        }
    }

    protected override void FrameUpdate()
    {
        var g = World.Graphics;
        float dt = World.Time.DeltaTime;
        var now = Transform.Position;
        var velocity = dt > 0f && Inherit ? (now - _last) / dt : Vector3.Zero;
        _last = now;
        if (!g.Presenting) return;
        for (int l = 0; l < _count; l++)
        {
            ref var layer = ref _layers[l];
            if (layer.Rate <= 0f) continue;
            layer.Owed += layer.Rate * g.EffectsScale * dt;
            while (layer.Owed >= 1f)
            {
                layer.Owed -= 1f;
                Emit(ref layer, velocity);
            }
        }
    }

    private void Emit(ref Layer layer, Vector3 inherited)
    {
        var g = World.Graphics;
        var s = layer.Style;
        var axis = Mathx.SafeNormalize(Transform.TransformDirection(layer.Axis));
        var dir = Cone(g, axis, s.Spread);
        float speed = s.Speed + g.EffectsRange(-s.SpeedJitter, s.SpeedJitter);
        var at = layer.Offset == Vector3.Zero ? Transform.Position : Transform.TransformPoint(layer.Offset);
        if (s.Scatter > 0f) at += Cone(g, Vector3.UnitY, 180f) * g.EffectsRange(0f, s.Scatter);
        var end = s.EndColor ?? s.StartColor.WithAlpha(0f);
        g.Particles.Emit(new Particle
        {
            Position = at,
            Velocity = dir * speed + inherited * 0.8f,
            Acceleration = s.Acceleration,
            Drag = s.Drag,
            Life = MathF.Max(0.05f, s.Life + g.EffectsRange(-s.LifeJitter, s.LifeJitter)),
            StartSize = s.StartSize * g.EffectsRange(0.8f, 1.2f),
            EndSize = s.EndSize * g.EffectsRange(0.8f, 1.2f),
            StartColor = s.StartColor,
            EndColor = end,
            Floor = Ground_Under(s, at),
            Spin = g.EffectsRange(0f, 360f),
            Look = s.Chunky ? ParticleLook.Chunk : s.Glows ? ParticleLook.Glow : ParticleLook.Smoke,
        });
    }

    /// <summary>Where debris comes to rest: the scene's ground under the point, or a little below it where there is none.</summary>
    private float Ground_Under(PuffStyle s, Vector3 at)
    {
        if (!s.Chunky) return float.NegativeInfinity;
        var ground = Terrain.Find(World);
        return ground is not null ? ground.Field.HeightAt(at.X, at.Z) + 0.1f : at.Y - 1f;
    }

    private static Vector3 Cone(GraphicsModule g, Vector3 axis, float spreadDegrees)
    {
        // A random direction within the cone around the axis.
        float cosMax = MathF.Cos(Math.Clamp(spreadDegrees, 0f, 180f) * Euler.Deg2Rad);
        float z = g.EffectsRange(cosMax, 1f);
        float phi = g.EffectsRange(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        return Vector3.Transform(local, Quat.FromToRotation(Vector3.UnitZ, axis));
    }
}
