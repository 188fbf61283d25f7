using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>The game's sounds, synthesised once: the gun's report, a shell striking, a tank blowing up, the engine, a menu click.</summary>
public static class SoundBank
{
    private static AudioClip? _gun, _impact, _explosion, _engine, _click;

    /// <summary>A menu button's soft click: a short wooden tick.</summary>
    public static AudioClip Click => _click ??= Make("Click", 0.06f, seed: 4, (t, noise) =>
        (MathF.Sin(MathF.Tau * 1750f * t) * 0.5f + noise * 0.5f) * MathF.Exp(-t * 120f));

    /// <summary>
    /// A diesel's idle: a low fundamental with its harmonics, thumping at the firing rate. Every part repeats a
    /// whole number of times in the clip, so it loops without a seam; pitch raises it with the tank's speed.
    /// </summary>
    public static AudioClip Engine => _engine ??= AudioClip.Generate("Engine", 2f, t =>
    {
        float f0 = 36f, tt = (float)t;
        float tone = 0f;
        ReadOnlySpan<(float Harmonic, float Amp)> parts = [(1, 0.55f), (2, 0.35f), (3, 0.25f), (4, 0.12f), (6, 0.08f), (9, 0.04f)];
        foreach (var (h, a) in parts) tone += a * MathF.Sin(MathF.Tau * f0 * h * tt + h * 0.7f);
        float thump = 0.65f + 0.35f * MathF.Sin(MathF.Tau * 9f * tt) * MathF.Sin(MathF.Tau * 4.5f * tt);
        return 0.5f * tone * thump;
    });

    public static AudioClip Gun => _gun ??= Make("Gun", 1.3f, seed: 1, (t, noise) =>
    {
        // A sharp crack over a low boom that rolls away.
        float crack = noise * MathF.Exp(-t * 38f) * 0.9f;
        float boom = MathF.Sin(MathF.Tau * (48f + 40f * MathF.Exp(-t * 9f)) * t) * MathF.Exp(-t * 3.2f);
        return crack + boom * 0.85f;
    });

    public static AudioClip Impact => _impact ??= Make("Impact", 0.7f, seed: 2, (t, noise) =>
    {
        float clang = MathF.Sin(MathF.Tau * 310f * t) * MathF.Exp(-t * 14f) * 0.35f;
        float thud = MathF.Sin(MathF.Tau * 70f * t) * MathF.Exp(-t * 7f);
        return noise * MathF.Exp(-t * 18f) * 0.6f + clang + thud * 0.6f;
    });

    public static AudioClip Explosion => _explosion ??= Make("Explosion", 2.6f, seed: 3, (t, noise) =>
    {
        float rumble = MathF.Sin(MathF.Tau * (38f + 25f * MathF.Exp(-t * 2f)) * t) * MathF.Exp(-t * 1.3f);
        return noise * MathF.Exp(-t * 2.2f) * 0.75f + rumble * 0.7f;
    });

    /// <summary>A clip from a shape over time and low-passed noise (the same noise every time: a seeded generator).</summary>
    private static AudioClip Make(string name, float seconds, int seed, Func<float, float, float> shape)
    {
        var rng = new Random(seed);
        float smooth = 0f;
        return AudioClip.Generate(name, seconds, t =>
        {
            // One-pole low-pass keeps the noise dull, like distance and steel, not hiss.
            smooth += 0.18f * ((float)(rng.NextDouble() * 2.0 - 1.0) - smooth);
            float fadeIn = MathF.Min(1f, (float)t * 400f);
            return fadeIn * shape((float)t, smooth * 2.2f) * 0.8f;
        });
    }
}

/// <summary>Plays its clip once when created, fading with its distance from the listener.</summary>
public sealed class Positional_Sound : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;

    /// <summary>Distance at which the sound has faded to nothing, metres.</summary>
    public float Range = 250f;

    protected override void Start()
    {
        if (Clip is null) return;
        // The effects build their source with them; an object without one gets its own.
        var source = GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
        source.Clip = Clip;
        source.Range = Range;
        source.Volume = Volume;
        source.Pitch = World.Range(0.94f, 1.06f);
        source.Play();
    }
}
