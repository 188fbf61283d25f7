using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>The shell and the effects of battle, built once per level and shared by its tanks.</summary>
public static class BattleEffects
{
    public static TankEffects Create()
    {
        // The battle's sounds are made now, with the level, not mid-battle at the first shot or kill.
        _ = SoundBank.Gun;
        _ = SoundBank.Impact;
        _ = SoundBank.Explosion;

        // The shells and the effects of every shot, hit and kill are kept when they end and used again (a tank
        // that still holds its dying smoke once it is put away finds it gone, as a removed one).
        var impact = new Template("Impact", Impact) { Reusable = true };
        return new TankEffects(
            Shell: new Template("Shell", w => Shell(w, impact)) { Reusable = true },
            MuzzleFlash: new Template("Muzzle_Flash", MuzzleFlash) { Reusable = true },
            Dying: new Template("Dying_Smoke", DyingSmoke) { Reusable = true },
            Destroyed: new Template("Burning_Wreck", BurningWreck) { Reusable = true },
            TurretSmoke: new Template("Turret_Smoke", TurretSmoke) { Reusable = true });
    }

    /// <summary>A shell: a small fast body with a bright tracer streak along its flight.</summary>
    private static SceneObject Shell(World world, Template impact)
    {
        var o = new SceneObject("Shell", world);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 10f;
        body.ContinuousCollision = true;
        o.AddComponent<SphereCollider>().Radius = 0.08f;
        var nav = o.AddComponent<Bullet_Nav_CS>();
        nav.brokenObject = impact;
        var tracer = o.AddChild("Tracer", new Vector3(0f, 0f, -1.6f));
        tracer.AddComponent<MeshFilter>().SharedMesh = TracerMesh;
        var r = tracer.AddComponent<MeshRenderer>();
        r.SharedMaterial = TracerLook;
        r.CastShadows = false;
        return o;
    }

    // Every shell's tracer is the same streak: made once.
    private static readonly Mesh TracerMesh = MeshBuilder.Merge("Tracer",
        new MeshPart(MeshBuilder.Cylinder(0.1f, 3.2f, 6), Matrix4x4.CreateRotationX(MathF.PI / 2f)));

    private static readonly Material TracerLook = new("Tracer", Palette.Tracer) { Unlit = true };

    // The looks of the puffs, made once: an effect made at every shot makes none of them.
    private static readonly PuffStyle MuzzleFlash_Flash = new()
    {
        StartColor = Palette.Flash, EndColor = new Color(1f, 0.4f, 0.1f, 0f), StartSize = 0.6f, EndSize = 1.6f,
        Life = 0.14f, LifeJitter = 0.04f, Speed = 9f, SpeedJitter = 3f, Spread = 14f, Drag = 0.05f, Glows = true,
    };

    private static readonly PuffStyle MuzzleFlash_Smoke = new()
    {
        StartColor = new Color(0.62f, 0.6f, 0.57f, 0.45f), StartSize = 0.5f, EndSize = 3f, Life = 1.8f,
        Speed = 5f, Spread = 28f, Drag = 0.12f, Acceleration = new Vector3(0, 0.5f, 0),
    };

    private static readonly PuffStyle MuzzleFlash_Side = new()
    {
        StartColor = new Color(0.7f, 0.68f, 0.64f, 0.35f), StartSize = 0.4f, EndSize = 2.2f, Life = 1.2f,
        Speed = 3f, Spread = 85f, Drag = 0.1f, Acceleration = new Vector3(0, 0.4f, 0),
    };

    private static readonly PuffStyle Impact_Fire = new()
    {
        StartColor = Palette.Flash, EndColor = new Color(0.9f, 0.3f, 0.05f, 0f), StartSize = 0.5f, EndSize = 1.8f,
        Life = 0.25f, Speed = 5f, Spread = 180f, Drag = 0.05f, Glows = true,
    };

    private static readonly PuffStyle Impact_Dust = new()
    {
        StartColor = new Color(0.56f, 0.5f, 0.42f, 0.75f), StartSize = 0.7f, EndSize = 3.4f, Life = 1.8f,
        Speed = 3.5f, Spread = 70f, Drag = 0.15f, Acceleration = new Vector3(0, 0.4f, 0),
    };

    private static readonly PuffStyle Impact_Debris = new()
    {
        StartColor = new Color(0.32f, 0.28f, 0.22f), EndColor = new Color(0.32f, 0.28f, 0.22f, 0.6f), StartSize = 0.22f, EndSize = 0.16f,
        Life = 1.6f, Speed = 8f, SpeedJitter = 3f, Spread = 55f, Drag = 0.8f, Acceleration = new Vector3(0, -9.81f, 0), Chunky = true,
    };

    private static readonly PuffStyle DyingSmoke_Smoke = new()
    {
        StartColor = new Color(0.3f, 0.29f, 0.28f, 0.6f), StartSize = 0.7f, EndSize = 3.4f, Life = 2.6f,
        Speed = 1.2f, Spread = 20f, Drag = 0.4f, Acceleration = new Vector3(0.3f, 1.2f, 0),
    };

    private static readonly PuffStyle BurningWreck_Fireball = new()
    {
        StartColor = new Color(1f, 0.8f, 0.4f), EndColor = new Color(0.55f, 0.15f, 0.04f, 0f), StartSize = 2.6f, EndSize = 7.5f,
        Life = 1.1f, Speed = 6.5f, Spread = 180f, Drag = 0.08f, Glows = true, Acceleration = new Vector3(0, 3.5f, 0), Scatter = 1.4f,
    };

    // The first instant of the blast: a white-hot ball that swells and is gone in a quarter second.
    private static readonly PuffStyle BurningWreck_Core = new()
    {
        StartColor = new Color(1f, 0.97f, 0.85f), EndColor = new Color(1f, 0.6f, 0.2f, 0f), StartSize = 4f, EndSize = 10f,
        Life = 0.3f, LifeJitter = 0.08f, Speed = 2f, Spread = 180f, Drag = 0.05f, Glows = true, Scatter = 0.6f,
    };

    private static readonly PuffStyle BurningWreck_Blast = new()
    {
        StartColor = new Color(0.2f, 0.18f, 0.16f, 0.8f), StartSize = 1.5f, EndSize = 6f, Life = 2.6f,
        Speed = 4.5f, Spread = 180f, Drag = 0.2f, Acceleration = new Vector3(0.3f, 1.6f, 0), Scatter = 1f,
    };

    private static readonly PuffStyle BurningWreck_Debris = new()
    {
        StartColor = new Color(0.16f, 0.15f, 0.14f), EndColor = new Color(0.16f, 0.15f, 0.14f, 0.5f), StartSize = 0.35f, EndSize = 0.3f,
        Life = 4f, LifeJitter = 1f, Speed = 13f, SpeedJitter = 5f, Spread = 65f, Drag = 0.9f, Acceleration = new Vector3(0, -9.81f, 0),
        Chunky = true,
    };

    private static readonly PuffStyle BurningWreck_Sparks = new()
    {
        StartColor = new Color(1f, 0.85f, 0.5f), EndColor = new Color(1f, 0.4f, 0.1f, 0f), StartSize = 0.25f, EndSize = 0.1f,
        Life = 1.1f, Speed = 16f, SpeedJitter = 6f, Spread = 70f, Drag = 0.6f, Acceleration = new Vector3(0, -9.81f, 0), Glows = true,
    };

    private static readonly PuffStyle BurningWreck_Fire = new()
    {
        StartColor = Palette.Fire, EndColor = new Color(0.8f, 0.2f, 0.05f, 0f), StartSize = 0.8f, EndSize = 1.8f,
        Life = 0.7f, Speed = 2.2f, Spread = 18f, Drag = 0.3f, Glows = true, Scatter = 0.5f,
    };

    private static readonly PuffStyle BurningWreck_Smoke = new()
    {
        StartColor = new Color(0.12f, 0.11f, 0.1f, 0.75f), StartSize = 1.2f, EndSize = 6f, Life = 4.5f,
        Speed = 2f, Spread = 15f, Drag = 0.5f, Acceleration = new Vector3(0.5f, 1.4f, 0),
    };

    private static readonly PuffStyle TurretSmoke_Smoke = new()
    {
        StartColor = new Color(0.15f, 0.14f, 0.13f, 0.7f), StartSize = 0.6f, EndSize = 2.6f, Life = 2f,
        Speed = 0.6f, Spread = 60f, Drag = 0.5f, Acceleration = new Vector3(0, 1f, 0),
    };

    /// <summary>The gun's report: a tongue of flame, a ring of smoke, a flash that lights the tank, and a kick of the view.</summary>
    private static SceneObject MuzzleFlash(World world)
    {
        var o = new SceneObject("Muzzle_Flash", world);
        o.AddComponent<Puff_Emitter>()
            .Add(MuzzleFlash_Flash, burst: 10, axis: Vector3.UnitZ)
            .Add(MuzzleFlash_Smoke, burst: 9, axis: Vector3.UnitZ)
            .Add(MuzzleFlash_Side, burst: 6, axis: Vector3.UnitZ);
        o.AddComponent<Light_Burst>().Set(new Color(1f, 0.75f, 0.4f), 14f, 0.12f, shake: 0.35f);
        Sound(o, SoundBank.Gun, 0.9f);
        o.AddComponent<Delete_Timer_CS>().lifeTime = 1.8f;
        return o;
    }

    private static void Sound(SceneObject o, AudioClip clip, float volume)
    {
        o.AddComponent<AudioSource>(); // built with the effect, so a kept one plays again through it
        var s = o.AddComponent<Positional_Sound>();
        s.Clip = clip;
        s.Volume = volume;
    }

    /// <summary>A shell striking: sparks, a burst of dust and clods of earth, a short flash.</summary>
    private static SceneObject Impact(World world)
    {
        var o = new SceneObject("Impact", world);
        o.AddComponent<Puff_Emitter>().Add(Impact_Fire, burst: 10).Add(Impact_Dust, burst: 12).Add(Impact_Debris, burst: 8);
        o.AddComponent<Light_Burst>().Set(new Color(1f, 0.7f, 0.35f), 10f, 0.15f, shake: 0.3f);
        Sound(o, SoundBank.Impact, 0.8f);
        o.AddComponent<Delete_Timer_CS>().lifeTime = 2.2f;
        return o;
    }

    private static SceneObject DyingSmoke(World world)
    {
        var o = new SceneObject("Dying_Smoke", world);
        o.AddComponent<Puff_Emitter>().Add(DyingSmoke_Smoke, rate: 7f).Inherit = true;
        return o;
    }

    /// <summary>
    /// A kill: a fireball and a flash of light that lights the ground round it, debris thrown wide, the
    /// view shaken; then the wreck burns, scorched black, on a scorched patch of ground, under a column of smoke.
    /// </summary>
    private static SceneObject BurningWreck(World world)
    {
        var o = new SceneObject("Burning_Wreck", world);
        o.AddComponent<Puff_Emitter>()
            .Add(BurningWreck_Core, burst: 5)
            .Add(BurningWreck_Fireball, burst: 30)
            .Add(BurningWreck_Blast, burst: 16)
            .Add(BurningWreck_Debris, burst: 18)
            .Add(BurningWreck_Sparks, burst: 14)
            .Add(BurningWreck_Fire, rate: 14f, offset: new Vector3(0f, 0.5f, -0.6f))
            .Add(BurningWreck_Smoke, rate: 9f, offset: new Vector3(0f, 1f, -0.6f));
        o.AddComponent<Light_Burst>().Set(new Color(1f, 0.62f, 0.28f) * 2.2f, 28f, 0.6f, shake: 0.9f);
        o.AddComponent<Scorch>();
        Sound(o, SoundBank.Explosion, 1f);
        return o;
    }

    private static SceneObject TurretSmoke(World world)
    {
        var o = new SceneObject("Turret_Smoke", world);
        o.AddComponent<Puff_Emitter>().Add(TurretSmoke_Smoke, rate: 10f);
        o.AddComponent<Delete_Timer_CS>().lifeTime = 12f;
        return o;
    }
}

/// <summary>When the effect starts: a burst of light that lights what is near it, and a shake of the view by how near it is.</summary>
public sealed class Light_Burst : Component
{
    private Color _color;
    private float _range, _life, _shake;

    public Light_Burst Set(Color color, float range, float life, float shake)
    {
        _color = color;
        _range = range;
        _life = life;
        _shake = shake;
        return this;
    }

    protected override void Start()
    {
        var g = World.Graphics;
        if (!g.Presenting) return;
        g.Flash(Transform.Position, _color, _range * MathF.Sqrt(g.EffectsScale), _life);
        g.Shake(Transform.Position, _shake);
    }
}

/// <summary>
/// Burns the tank it is part of: every surface of the wreck turns to charred metal, and a black patch is
/// burnt into the ground under it. Only the look changes.
/// </summary>
public sealed class Scorch : Component
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Material, Material> Charred = new();

    protected override void Start()
    {
        var g = World.Graphics;
        if (!g.Presenting) return;
        var root = Transform.Root;
        foreach (var r in root.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var look = r.SharedMaterial;
            if (look is null || look.Unlit || look.Transparent) continue;
            if (r.Object.GetComponent<Track_Scroll_CS>() is not null)
            {
                // The track's material is its own (it scrolls): darken it in place.
                r.Material.Color = Char(look.Color);
                continue;
            }
            r.SharedMaterial = Charred.GetOrAdd(look, static m => new Material(m) { Name = m.Name + "_Charred", Color = Char(m.Color) });
        }
        var at = Transform.Position;
        var ground = Terrain.Find(World);
        var up = Vector3.UnitY;
        if (ground is not null)
        {
            at.Y = ground.Field.HeightAt(at.X, at.Z);
            up = ground.Field.NormalAt(at.X, at.Z);
        }
        var forward = Mathx.SafeNormalize(Vector3.Cross(Transform.Right, up));
        g.Mark(new GroundMark
        {
            Position = at, Forward = forward, Up = up, Length = 8.5f, Width = 7f, Color = new Color(0.05f, 0.045f, 0.04f, 0.8f),
            Life = 240f, Scorch = true,
        });
    }

    // Soot over paint: dark, a little of the paint's hue left, so friend and foe still tell apart up close.
    private static Color Char(Color c) => new(0.1f + c.R * 0.16f, 0.095f + c.G * 0.14f, 0.09f + c.B * 0.13f, c.A);
}
