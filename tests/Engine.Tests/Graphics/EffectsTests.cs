/*
 * Checks the short-lived effects of the graphics side: particles, flashes, ground marks and camera
 * shake. They are kept only while Presenting is set, so the tests that expect to see any switch it
 * on first. Time passes by stepping frames of a sixtieth of a second.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Graphics;

public class EffectsTests
{
    /// <summary>
    /// Over its life a puff grows from size 1 to 3 while its alpha falls from 1 to 0; only a chunk
    /// gets gravity.
    /// </summary>
    private static Particle Puff(float life, ParticleLook look = ParticleLook.Smoke, Vector3 velocity = default) => new()
    {
        Life = life, StartSize = 1f, EndSize = 3f, StartColor = Color.White, EndColor = Color.White.WithAlpha(0f), Velocity = velocity,
        Drag = 1f, Look = look, Acceleration = look == ParticleLook.Chunk ? new Vector3(0, -9.81f, 0) : default,
    };

    [Fact]
    public void Headless_nothing_is_kept_and_no_effect_random_number_is_drawn_from_the_game()
    {
        var w = new World(new WorldOptions { EchoLog = false });
        // The first number of a generator seeded with 1, as the World's own is here. Had any
        // effect drawn from World.Random, the last check would meet a later number.
        double before = new Random(1).NextDouble();
        w.Graphics.Particles.Emit(Puff(1f));
        w.Graphics.Flash(Vector3.Zero, Color.White, 10f, 0.2f);
        w.Graphics.Mark(new GroundMark { Life = 5f });
        w.Graphics.Shake(Vector3.Zero, 1f);
        Assert.Equal(0, w.Graphics.Particles.Count);
        Assert.Equal(0, w.Graphics.Flashes.Length);
        Assert.Equal(0, w.Graphics.Marks.Length);
        Assert.Equal(0f, w.Graphics.ShakeAmount);
        Assert.Equal(before, w.Random.NextDouble());
    }

    [Fact]
    public void Drawn_particles_grow_fade_and_go_at_the_end_of_their_life_and_debris_comes_to_rest()
    {
        var w = new World(new WorldOptions { EchoLog = false });
        var g = w.Graphics;
        g.Presenting = true;
        g.Particles.Emit(Puff(0.5f, velocity: new Vector3(0, 2, 0)));
        g.Particles.Emit(Puff(5f, ParticleLook.Chunk, new Vector3(3, 4, 0)) with { Floor = -1f });
        w.StepFrames(15); // a quarter second
        // Picked by its look, so the test does not rest on the order of the live particles.
        var smoke = g.Particles.Live[0].Look == ParticleLook.Smoke ? g.Particles.Live[0] : g.Particles.Live[1];
        // At 0.25 s of 0.5 s the puff is halfway: size 1 + 2 × 0.5 = 2, alpha 0.5. Without drag it
        // would have risen 0.5, hence the limit of 0.4.
        Assert.Equal(2f, smoke.Size, 1);
        Assert.Equal(0.5f, smoke.Color.A, 1);
        Assert.True(smoke.Position.Y > 0.4f, $"it rose: {smoke.Position}");
        w.StepFrames(60);
        Assert.Equal(1, g.Particles.Count); // the puff is gone, the chunk lies where it fell
        var chunk = g.Particles.Live[0];
        // Exact equality: the chunk is put on its Floor, not merely near it.
        Assert.Equal(-1f, chunk.Position.Y);
        var lying = chunk.Position;
        w.StepFrames(10);
        Assert.Equal(lying, g.Particles.Live[0].Position);
    }

    [Fact]
    public void A_full_pool_makes_way_for_new_particles_and_a_new_scene_starts_empty()
    {
        var w = new World(new WorldOptions { EchoLog = false });
        var g = w.Graphics;
        g.Presenting = true;
        // Spin serves as a serial number; finding the last one, Capacity + 9, shows that the
        // newest particle got in when the pool was full.
        for (int i = 0; i < g.Particles.Capacity + 10; i++) g.Particles.Emit(Puff(9f) with { Spin = i });
        Assert.Equal(g.Particles.Capacity, g.Particles.Count);
        Assert.Contains(g.Particles.Live.ToArray(), p => p.Spin == g.Particles.Capacity + 9);
        for (int i = 0; i < 20; i++) g.Flash(new Vector3(i, 0, 0), Color.White, 5f, 1f);
        Assert.Equal(16, g.Flashes.Length);
        w.Scenes.Add("Next", _ => { });
        w.LoadSceneNow("Next");
        Assert.Equal(0, g.Particles.Count);
        Assert.Equal(0, g.Flashes.Length);
    }

    [Fact]
    public void The_view_shakes_by_how_near_the_blast_is_and_settles_within_a_second()
    {
        var w = new World(new WorldOptions { EchoLog = false });
        var g = w.Graphics;
        g.Presenting = true;
        var cam = new SceneObject("Camera", w) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // The camera stands at the origin, so z is the distance: at 150 even a full-strength blast
        // is not felt.
        g.Shake(new Vector3(0, 0, 150f), 1f);
        Assert.Equal(0f, g.ShakeAmount);
        g.Shake(new Vector3(0, 0, 25f), 0.5f);
        float far = g.ShakeAmount;
        Assert.InRange(far, 0.15f, 0.25f);
        g.Shake(new Vector3(0, 0, 2f), 0.5f);
        // The total passes 0.55, more than the 0.5 given for the nearer blast, so shakes add up.
        Assert.True(g.ShakeAmount > far + 0.4f);
        w.StepFrames(60);
        Assert.Equal(0f, g.ShakeAmount);
    }
}
