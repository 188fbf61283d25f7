using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>How a particle is drawn.</summary>
public enum ParticleLook : byte
{
    /// <summary>A soft round puff lit by the sun: smoke, dust.</summary>
    Smoke,

    /// <summary>A soft round puff that shines and adds to what is behind it: fire, flashes, sparks.</summary>
    Glow,

    /// <summary>A small solid lit chunk that falls and comes to rest on the ground: debris.</summary>
    Chunk,
}

/// <summary>One particle: where it is, how it moves, and how it grows and fades over its life.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Constant acceleration: smoke rises, debris falls.</summary>
    public Vector3 Acceleration;
    /// <summary>Fraction of its velocity a particle keeps each second.</summary>
    public float Drag;
    public float Age;
    public float Life;
    public float StartSize;
    public float EndSize;
    public Color StartColor;
    public Color EndColor;
    /// <summary>Chunks stop falling here (the ground under where they were thrown).</summary>
    public float Floor;
    /// <summary>Turn about the view axis (puffs) or about a random axis (chunks), degrees.</summary>
    public float Spin;
    public ParticleLook Look;

    public readonly float Progress => Life <= 0f ? 1f : Age / Life;

    public readonly float Size => StartSize + (EndSize - StartSize) * Progress;

    public readonly Color Color => Color.Lerp(StartColor, EndColor, Progress);
}

/// <summary>
/// Every particle of the scene in one fixed pool: emitting allocates nothing, and the window draws them
/// all in a few calls. Particles are only kept while a window draws the world: headless, emitting does nothing.
/// </summary>
public sealed class ParticlePool
{
    private readonly GraphicsModule _graphics;
    private readonly Particle[] _items;
    private int _count;
    private int _next;

    internal ParticlePool(GraphicsModule graphics, int capacity)
    {
        _graphics = graphics;
        _items = new Particle[capacity];
    }

    public int Capacity => _items.Length;

    public int Count => _count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Live => _items.AsSpan(0, _count);

    /// <summary>Adds a particle; when the pool is full, the oldest-placed one makes way.</summary>
    public void Emit(in Particle p)
    {
        if (!_graphics.Presenting) return;
        if (_count < _items.Length)
        {
            _items[_count++] = p;
            return;
        }
        _items[_next] = p;
        _next = (_next + 1) % _items.Length;
    }

    internal void Update(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _items[i] = _items[--_count];
                i--;
                continue;
            }
            p.Velocity = p.Velocity * MathF.Pow(Math.Clamp(p.Drag, 0f, 1f), dt) + p.Acceleration * dt;
            p.Position += p.Velocity * dt;
            if (p.Look == ParticleLook.Chunk && p.Position.Y < p.Floor)
            {
                // Debris lands and lies still until it fades.
                p.Position.Y = p.Floor;
                p.Velocity = Vector3.Zero;
                p.Acceleration = Vector3.Zero;
            }
        }
        if (_next >= _count) _next = 0;
    }

    internal void Clear()
    {
        _count = 0;
        _next = 0;
    }
}

/// <summary>A short burst of light at a point (a muzzle flash, an explosion) that lights what is near it.</summary>
public struct LightFlash
{
    public Vector3 Position;
    public Color Color;
    /// <summary>How far the light reaches, metres.</summary>
    public float Range;
    public float Age;
    public float Life;

    /// <summary>1 at the moment of the flash, falling to 0 at the end of its life.</summary>
    public readonly float Strength => Life <= 0f ? 0f : MathF.Max(0f, 1f - Age / Life);
}

/// <summary>
/// A flat mark laid on the ground (a track print, a scorch) that fades over its life. Marks live in one
/// fixed ring: the oldest gives way to the newest.
/// </summary>
public struct GroundMark
{
    public Vector3 Position;
    /// <summary>Along the mark (its length runs this way) and the ground's up where it lies.</summary>
    public Vector3 Forward;
    public Vector3 Up;
    public float Length;
    public float Width;
    public Color Color;
    public float Age;
    public float Life;
    /// <summary>A soft round burn instead of a tread print.</summary>
    public bool Scorch;

    /// <summary>Fully there for the first half of its life, then fading out.</summary>
    public readonly float Opacity => Life <= 0f ? 0f : Math.Clamp(2f * (1f - Age / Life), 0f, 1f);
}
