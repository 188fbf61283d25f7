using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>The shell and the effects of battle, built once per level and shared by its tanks.</summary>
public static class BattleEffects
{
    public static TankEffects Create()
    {
        var impact = new Template("Impact", Impact);
        return new TankEffects(
            Shell: new Template("Shell", w => Shell(w, impact)),
            MuzzleFlash: new Template("Muzzle_Flash", MuzzleFlash),
            Dying: new Template("Dying_Smoke", DyingSmoke),
            Destroyed: new Template("Burning_Wreck", BurningWreck),
            TurretSmoke: new Template("Turret_Smoke", TurretSmoke));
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
        tracer.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Merge("Tracer",
            new MeshPart(MeshBuilder.Cylinder(0.1f, 3.2f, 6), Matrix4x4.CreateRotationX(MathF.PI / 2f)));
        var r = tracer.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("Tracer", Palette.Tracer) { Unlit = true };
        r.CastShadows = false;
        return o;
    }

    private static SceneObject MuzzleFlash(World world)
    {
        var o = new SceneObject("Muzzle_Flash", world);
        var flash = o.AddComponent<Puff_Emitter>();
        flash.Axis = Vector3.UnitZ;
        flash.WorldSpace = false;
        flash.Burst = 10;
        flash.PoolSize = 10;
        flash.Style = new PuffStyle
        {
            StartColor = Palette.Flash, EndColor = new Color(1f, 0.4f, 0.1f, 0f), StartSize = 0.5f, EndSize = 1.4f,
            Life = 0.14f, LifeJitter = 0.04f, Speed = 9f, SpeedJitter = 3f, Spread = 14f, Drag = 0.05f, Glows = true,
        };
        var smoke = o.AddChild("Smoke").AddComponent<Puff_Emitter>();
        smoke.Axis = Vector3.UnitZ;
        smoke.Burst = 8;
        smoke.PoolSize = 8;
        smoke.Style = new PuffStyle
        {
            StartColor = new Color(0.6f, 0.58f, 0.55f, 0.35f), StartSize = 0.3f, EndSize = 2.2f, Life = 1.4f,
            Speed = 5f, Spread = 25f, Drag = 0.15f, Acceleration = new Vector3(0, 0.6f, 0),
        };
        Sound(o, SoundBank.Gun, 0.9f);
        o.AddComponent<Delete_Timer_CS>().lifeTime = 1.8f;
        return o;
    }

    private static void Sound(SceneObject o, AudioClip clip, float volume)
    {
        var s = o.AddComponent<Positional_Sound>();
        s.Clip = clip;
        s.Volume = volume;
    }

    private static SceneObject Impact(World world)
    {
        var o = new SceneObject("Impact", world);
        var fire = o.AddComponent<Puff_Emitter>();
        fire.Burst = 10;
        fire.PoolSize = 10;
        fire.Style = new PuffStyle
        {
            StartColor = Palette.Flash, EndColor = new Color(0.9f, 0.3f, 0.05f, 0f), StartSize = 0.4f, EndSize = 1.6f,
            Life = 0.25f, Speed = 5f, Spread = 180f, Drag = 0.05f, Glows = true,
        };
        var dust = o.AddChild("Dust").AddComponent<Puff_Emitter>();
        dust.Burst = 12;
        dust.PoolSize = 12;
        dust.Style = new PuffStyle
        {
            StartColor = new Color(0.55f, 0.5f, 0.42f, 0.7f), StartSize = 0.6f, EndSize = 2.8f, Life = 1.6f,
            Speed = 3.5f, Spread = 70f, Drag = 0.15f, Acceleration = new Vector3(0, 0.4f, 0),
        };
        var debris = o.AddChild("Debris").AddComponent<Puff_Emitter>();
        debris.Burst = 8;
        debris.PoolSize = 8;
        debris.Style = new PuffStyle
        {
            StartColor = new Color(0.3f, 0.27f, 0.22f), EndColor = new Color(0.3f, 0.27f, 0.22f, 0.6f), StartSize = 0.25f, EndSize = 0.18f,
            Life = 1.2f, Speed = 8f, SpeedJitter = 3f, Spread = 55f, Drag = 0.8f, Acceleration = new Vector3(0, -9.81f, 0), Chunky = true,
        };
        Sound(o, SoundBank.Impact, 0.8f);
        o.AddComponent<Delete_Timer_CS>().lifeTime = 2.2f;
        return o;
    }

    private static SceneObject DyingSmoke(World world)
    {
        var o = new SceneObject("Dying_Smoke", world);
        var smoke = o.AddComponent<Puff_Emitter>();
        smoke.Rate = 7f;
        smoke.PoolSize = 20;
        smoke.Style = new PuffStyle
        {
            StartColor = new Color(0.3f, 0.29f, 0.28f, 0.6f), StartSize = 0.6f, EndSize = 3f, Life = 2.6f,
            Speed = 1.2f, Spread = 20f, Drag = 0.4f, Acceleration = new Vector3(0.3f, 1.2f, 0),
        };
        return o;
    }

    private static SceneObject BurningWreck(World world)
    {
        var o = new SceneObject("Burning_Wreck", world);
        var blast = o.AddComponent<Puff_Emitter>();
        blast.Burst = 22;
        blast.PoolSize = 22;
        blast.Style = new PuffStyle
        {
            StartColor = new Color(1f, 0.75f, 0.3f), EndColor = new Color(0.25f, 0.1f, 0.05f, 0f), StartSize = 1f, EndSize = 4.5f,
            Life = 0.9f, Speed = 7f, Spread = 180f, Drag = 0.1f, Glows = true, Acceleration = new Vector3(0, 2f, 0),
        };
        Sound(o, SoundBank.Explosion, 1f);
        var fire = o.AddChild("Fire", new Vector3(0f, 0.5f, -0.6f)).AddComponent<Puff_Emitter>();
        fire.Rate = 14f;
        fire.PoolSize = 18;
        fire.Style = new PuffStyle
        {
            StartColor = Palette.Fire, EndColor = new Color(0.8f, 0.2f, 0.05f, 0f), StartSize = 0.7f, EndSize = 1.6f,
            Life = 0.7f, Speed = 2.2f, Spread = 18f, Drag = 0.3f, Glows = true,
        };
        var smoke = o.AddChild("Smoke", new Vector3(0f, 1f, -0.6f)).AddComponent<Puff_Emitter>();
        smoke.Rate = 9f;
        smoke.PoolSize = 34;
        smoke.Style = new PuffStyle
        {
            StartColor = new Color(0.12f, 0.11f, 0.1f, 0.75f), StartSize = 1f, EndSize = 5f, Life = 3.6f,
            Speed = 2f, Spread = 15f, Drag = 0.5f, Acceleration = new Vector3(0.5f, 1.4f, 0),
        };
        return o;
    }

    private static SceneObject TurretSmoke(World world)
    {
        var o = new SceneObject("Turret_Smoke", world);
        var smoke = o.AddComponent<Puff_Emitter>();
        smoke.Rate = 10f;
        smoke.PoolSize = 24;
        smoke.Style = new PuffStyle
        {
            StartColor = new Color(0.15f, 0.14f, 0.13f, 0.7f), StartSize = 0.5f, EndSize = 2.2f, Life = 2f,
            Speed = 0.6f, Spread = 60f, Drag = 0.5f, Acceleration = new Vector3(0, 1f, 0),
        };
        o.AddComponent<Delete_Timer_CS>().lifeTime = 12f;
        return o;
    }
}
