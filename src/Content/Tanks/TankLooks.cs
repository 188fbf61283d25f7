using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// What a driving tank leaves behind: a print of each track pressed into the ground every stride, fading
/// over half a minute, and dust thrown up behind the tracks on dry ground, thicker the faster it goes.
/// Only the look: it runs only while a window draws the world, and reads the ground's height field, not physics.
/// </summary>
public sealed class Tank_Trail : Component
{
    /// <summary>Half the distance between the two tracks' middles, metres.</summary>
    public float trackHalfSpacing = 1.45f;

    /// <summary>Width of a track's print, metres.</summary>
    public float trackWidth = 0.62f;

    /// <summary>How far below the hull's centre the tracks meet the ground, metres.</summary>
    public float groundDepth = 1.05f;

    /// <summary>Where the dust rises: this far behind the hull's centre, metres.</summary>
    public float rearOffset = 2.6f;

    private const float Stride = 0.9f;
    private Vector3 _lastLeft, _lastRight;
    private bool _started;
    private float _dustOwed;

    private static readonly Color Print = new(0.2f, 0.17f, 0.12f, 0.5f);
    private static readonly Color Dust = new(0.62f, 0.56f, 0.45f, 0.32f);

    protected override void FrameUpdate()
    {
        var g = World.Graphics;
        if (!g.Presenting) return;
        var ground = Terrain.Find(World);
        if (ground is null) return;
        var field = ground.Field;
        var t = Transform;
        var right = t.Right;
        var centre = t.Position - t.Up * groundDepth;
        var left = centre - right * trackHalfSpacing;
        var rightTrack = centre + right * trackHalfSpacing;
        // Off the ground (airborne, on a building, thrown over) it leaves nothing.
        float below = centre.Y - field.HeightAt(centre.X, centre.Z);
        bool onGround = below < 0.45f && t.Up.Y > 0.5f;
        if (!_started || !onGround)
        {
            _lastLeft = left;
            _lastRight = rightTrack;
            _started = true;
            return;
        }
        float quality = g.EffectsScale;
        Lay(g, field, ref _lastLeft, left, quality);
        Lay(g, field, ref _lastRight, rightTrack, quality);

        float dt = World.Time.DeltaTime;
        if (dt <= 0f) return;
        var body = t.Object.GetComponent<Rigidbody>();
        float speed = body is null ? 0f : new Vector2(body.Velocity.X, body.Velocity.Z).Length();
        if (speed < 1.5f) return;
        _dustOwed += (speed - 1.5f) * 1.6f * quality * dt;
        while (_dustOwed >= 1f)
        {
            _dustOwed -= 1f;
            var side = g.EffectsRange(0f, 1f) < 0.5f ? -1f : 1f;
            var at = centre - t.Forward * rearOffset + right * (side * trackHalfSpacing) + new Vector3(0f, 0.3f, 0f);
            g.Particles.Emit(new Particle
            {
                Position = at,
                Velocity = -t.Forward * g.EffectsRange(0.3f, 1.2f) + new Vector3(g.EffectsRange(-0.5f, 0.5f), g.EffectsRange(0.4f, 1.1f), g.EffectsRange(-0.5f, 0.5f)),
                Acceleration = new Vector3(0.2f, 0.25f, 0f),
                Drag = 0.35f,
                Life = g.EffectsRange(1.6f, 2.6f),
                StartSize = g.EffectsRange(0.6f, 1f),
                EndSize = g.EffectsRange(2.6f, 3.8f),
                StartColor = Dust,
                EndColor = Dust.WithAlpha(0f),
                Spin = g.EffectsRange(0f, 360f),
                Look = ParticleLook.Smoke,
            });
        }
    }

    /// <summary>Lays one print of the track from where the last one ended, once it has moved a stride.</summary>
    private void Lay(GraphicsModule g, HeightField field, ref Vector3 last, Vector3 now, float quality)
    {
        var step = new Vector2(now.X - last.X, now.Z - last.Z);
        float len = step.Length();
        if (len < Stride) return;
        if (len > Stride * 4f)
        {
            last = now; // a jump (a respawn, a teleport): start afresh
            return;
        }
        var mid = (last + now) * 0.5f;
        mid.Y = field.HeightAt(mid.X, mid.Z);
        var up = field.NormalAt(mid.X, mid.Z);
        var along = new Vector3(step.X, 0f, step.Y) / len;
        along = Mathx.SafeNormalize(along - up * Vector3.Dot(along, up));
        g.Mark(new GroundMark
        {
            Position = mid, Forward = along, Up = up, Length = len + 0.05f, Width = trackWidth, Color = Print, Life = 30f * quality,
        });
        last = now;
    }
}

/// <summary>
/// Keeps the barrel's tip out of walls: when the gun's line from its mantlet to its muzzle runs into
/// something solid that is not the tank itself, the drawn barrel slides back into the mantlet so that its
/// tip stops short of it. The muzzle itself, where shells leave, does not move: only the look.
/// </summary>
public sealed class Barrel_Clearance : Component
{
    /// <summary>The drawn barrel: a child of this object whose local z slides back.</summary>
    public Transform? barrelMesh;

    /// <summary>Length of the barrel from this object's origin to its tip, metres.</summary>
    public float length = 3.8f;

    /// <summary>Layers whose colliders the barrel stays out of.</summary>
    public int layerMask = Layer_Settings_CS.Layer_Mask;

    private float _back;
    private readonly List<RaycastHit> _hits = new();

    // It slides only where the world is drawn: a battle's fingerprint must not see it.
    protected override void Start()
    {
        if (barrelMesh is not null) barrelMesh.Object.LookOnly = true;
    }

    protected override void LateFrameUpdate()
    {
        if (barrelMesh is null || !World.Graphics.Presenting) return;
        var t = Transform;
        float free = length + 0.3f;
        var ray = new Ray(t.Position - t.Forward * 0.4f, t.Forward);
        World.Physics.RaycastAll(ray, length + 0.7f, layerMask, _hits, forLooks: true);
        var root = t.Root;
        foreach (var h in _hits)
        {
            if (h.Collider.IsTrigger || ReferenceEquals(h.Transform.Root, root)) continue;
            free = MathF.Min(free, h.Distance - 0.4f - 0.15f);
        }
        float wanted = Math.Clamp(length - free, 0f, length - 0.6f);
        // In at once when it meets the wall, out again smoothly as the gun swings clear.
        _back = wanted > _back ? wanted : Mathx.MoveTowards(_back, wanted, 4f * World.Time.DeltaTime);
        barrelMesh.LocalPosition = new Vector3(0f, 0f, -_back);
    }
}
