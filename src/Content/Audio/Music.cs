using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The battle's music, written as notes and played by a small synthesiser once per run: a march in
/// D minor for the fight, a fanfare in D major when the mission is won, a slow lament when it is lost.
/// Each piece loops; notes that ring past the end of a piece carry on at its start, so the seam is silent.
/// </summary>
public static class Music
{
    private static AudioClip? _battle, _victory, _defeat;

    public static AudioClip Battle => _battle ??= Battle_March();
    public static AudioClip Victory => _victory ??= Victory_Fanfare();
    public static AudioClip Defeat => _defeat ??= Defeat_Lament();

    private const int Rate = 44100;

    private enum Voice { Brass, Horn, Pad, Bass, Timpani, Snare }

    /// <summary>One note: when it starts and how long it is held, in beats; its pitch as a MIDI number; how loud.</summary>
    private readonly record struct Note(Voice Voice, float Beat, float Beats, int Pitch, float Loudness = 1f);

    /// <summary>Chord tones as MIDI numbers, rooted in the octave below middle C.</summary>
    private static readonly Dictionary<string, int[]> Chords = new()
    {
        ["Dm"] = [50, 53, 57], ["Gm"] = [55, 58, 62], ["A"] = [57, 61, 64], ["Bb"] = [58, 62, 65],
        ["C"] = [48, 52, 55], ["F"] = [53, 57, 60], ["D"] = [50, 54, 57], ["G"] = [55, 59, 62], ["Em"] = [52, 55, 59],
    };

    private static AudioClip Battle_March()
    {
        const float bpm = 104f;
        string[] chords = ["Dm", "Dm", "Bb", "C", "Dm", "Gm", "A", "A", "Dm", "F", "Bb", "C", "Gm", "A", "Dm", "A"];
        // The tune, bar by bar: (beats held, MIDI pitch) filling four beats each.
        (float, int)[][] tune =
        [
            [(1.5f, 69), (0.5f, 69), (2, 74)], [(1, 72), (1, 70), (2, 69)], [(1.5f, 70), (0.5f, 69), (1, 67), (1, 65)], [(1, 67), (1, 69), (2, 72)],
            [(1.5f, 74), (0.5f, 72), (1, 69), (1, 65)], [(1, 67), (1, 70), (2, 74)], [(1.5f, 73), (0.5f, 70), (1, 69), (1, 67)], [(4, 69)],
            [(1, 74), (1, 69), (1, 65), (1, 69)], [(1.5f, 72), (0.5f, 69), (1, 65), (1, 72)], [(1.5f, 74), (0.5f, 72), (2, 70)], [(1, 72), (0.5f, 74), (0.5f, 76), (2, 72)],
            [(1.5f, 70), (0.5f, 69), (1, 67), (1, 74)], [(1, 73), (1, 76), (2, 69)], [(1.5f, 77), (0.5f, 76), (1, 74), (1, 69)], [(2, 69), (1, 73), (1, 76)],
        ];
        var notes = new List<Note>();
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float b0 = bar * 4f;
            var chord = Chords[chords[bar]];
            Melody(notes, Voice.Brass, b0, tune[bar], 0.55f);
            // The horns answer an octave down in the second half.
            if (bar >= 8) Melody(notes, Voice.Horn, b0, tune[bar], 0.3f, transpose: -12);
            foreach (var p in chord) notes.Add(new Note(Voice.Pad, b0, 4f, p + 12, 0.16f));
            int root = chord[0] - 12;
            notes.Add(new Note(Voice.Bass, b0, 1f, root, 0.6f));
            notes.Add(new Note(Voice.Bass, b0 + 1.5f, 0.5f, root, 0.4f));
            notes.Add(new Note(Voice.Bass, b0 + 2f, 1f, root + 7, 0.5f));
            notes.Add(new Note(Voice.Bass, b0 + 3f, 1f, root + 12, 0.45f));
            notes.Add(new Note(Voice.Timpani, b0, 1f, root, 0.7f));
            notes.Add(new Note(Voice.Timpani, b0 + 2f, 1f, root + 7 - 12, 0.45f));
            // A marching snare, rolling into every second bar.
            float[] hits = bar % 2 == 1 ? [0, 1, 1.75f, 2, 3, 3.25f, 3.5f, 3.75f] : [0, 1, 1.75f, 2, 3, 3.5f];
            foreach (var h in hits) notes.Add(new Note(Voice.Snare, b0 + h, 0.25f, 0, h % 1f == 0f ? 0.5f : 0.32f));
        }
        return Render("Battle_Music", bpm, chords.Length * 4f, notes, seed: 11);
    }

    private static AudioClip Victory_Fanfare()
    {
        const float bpm = 96f;
        string[] chords = ["D", "G", "D", "A", "D", "G", "A", "D"];
        (float, int)[][] tune =
        [
            [(0.67f, 62), (0.33f, 66), (1, 69), (2, 74)], [(1, 74), (1, 71), (2, 67)], [(0.67f, 66), (0.33f, 69), (1, 74), (2, 78)], [(1.5f, 76), (0.5f, 73), (2, 69)],
            [(0.67f, 69), (0.33f, 74), (1, 78), (2, 81)], [(1, 79), (1, 78), (2, 74)], [(1, 73), (1, 76), (2, 79)], [(4, 74)],
        ];
        var notes = new List<Note>();
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float b0 = bar * 4f;
            var chord = Chords[chords[bar]];
            Melody(notes, Voice.Brass, b0, tune[bar], 0.6f);
            Melody(notes, Voice.Horn, b0, tune[bar], 0.28f, transpose: -12);
            foreach (var p in chord) notes.Add(new Note(Voice.Pad, b0, 4f, p + 12, 0.18f));
            int root = chord[0] - 12;
            notes.Add(new Note(Voice.Bass, b0, 2f, root, 0.6f));
            notes.Add(new Note(Voice.Bass, b0 + 2f, 2f, root + 7, 0.5f));
            notes.Add(new Note(Voice.Timpani, b0, 1f, root, 0.8f));
            notes.Add(new Note(Voice.Timpani, b0 + 2f, 1f, root, 0.5f));
            foreach (var h in (float[])[0, 0.67f, 1, 2, 2.67f, 3]) notes.Add(new Note(Voice.Snare, b0 + h, 0.25f, 0, 0.35f));
        }
        return Render("Victory_Music", bpm, chords.Length * 4f, notes, seed: 12);
    }

    private static AudioClip Defeat_Lament()
    {
        const float bpm = 66f;
        string[] chords = ["Dm", "Bb", "Gm", "A", "Dm", "Gm", "A", "Dm"];
        (float, int)[][] tune =
        [
            [(2, 69), (1, 67), (1, 65)], [(3, 65), (1, 62)], [(2, 67), (1, 65), (1, 62)], [(4, 64)],
            [(2, 65), (1, 64), (1, 62)], [(2, 62), (1, 58), (1, 62)], [(2, 61), (2, 57)], [(4, 62)],
        ];
        var notes = new List<Note>();
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float b0 = bar * 4f;
            var chord = Chords[chords[bar]];
            Melody(notes, Voice.Horn, b0, tune[bar], 0.5f);
            foreach (var p in chord) notes.Add(new Note(Voice.Pad, b0, 4f, p, 0.2f));
            notes.Add(new Note(Voice.Bass, b0, 4f, chord[0] - 12, 0.45f));
            notes.Add(new Note(Voice.Timpani, b0, 1f, chord[0] - 12, 0.35f));
        }
        return Render("Defeat_Music", bpm, chords.Length * 4f, notes, seed: 13);
    }

    private static void Melody(List<Note> notes, Voice voice, float b0, (float Beats, int Pitch)[] bar, float loudness, int transpose = 0)
    {
        float at = b0;
        foreach (var (beats, pitch) in bar)
        {
            notes.Add(new Note(voice, at, beats, pitch + transpose, loudness));
            at += beats;
        }
    }

    /// <summary>Plays every note into one loop of <paramref name="beats"/> beats and levels the result.</summary>
    private static AudioClip Render(string name, float bpm, float beats, List<Note> notes, int seed)
    {
        float beat = 60f / bpm;
        int length = (int)MathF.Round(beats * beat * Rate);
        var mix = new float[length];
        // The notes come in bar order, so runs of them cover short stretches of the piece: each run is played
        // into its own short buffer on its own core, then the runs are added up in order, the same every time.
        int runs = Math.Clamp(Environment.ProcessorCount, 1, 16);
        var parts = new (int Start, float[] Samples)[runs];
        Parallel.For(0, runs, r =>
        {
            int first = notes.Count * r / runs, end = notes.Count * (r + 1) / runs;
            if (first >= end) { parts[r] = (0, []); return; }
            int from = int.MaxValue, to = 0;
            for (int i = first; i < end; i++)
            {
                var (start, count) = Span(notes[i], beat);
                from = Math.Min(from, start);
                to = Math.Max(to, start + count);
            }
            var buffer = new float[to - from];
            for (int i = first; i < end; i++) Play(buffer, from, notes[i], beat, new Random(seed * 7919 + i));
            parts[r] = (from, buffer);
        });
        foreach (var (start, samples) in parts)
            for (int i = 0; i < samples.Length; i++) mix[(start + i) % length] += samples[i];

        // A short room: two quiet echoes, wrapped like the notes.
        var wet = new float[length];
        int d1 = (int)(0.113f * Rate), d2 = (int)(0.271f * Rate);
        for (int i = 0; i < length; i++) wet[i] = mix[i] + 0.22f * mix[(i - d1 + length) % length] + 0.12f * mix[(i - d2 + length) % length];

        float peak = 1e-6f;
        foreach (var s in wet) peak = MathF.Max(peak, MathF.Abs(s));
        float gain = 0.85f / peak;
        for (int i = 0; i < length; i++) wet[i] *= gain;
        return new AudioClip(name, wet, Rate);
    }

    private static float Release(Voice v) => v switch { Voice.Pad => 0.5f, Voice.Timpani => 1.2f, Voice.Snare => 0.25f, Voice.Bass => 0.2f, _ => 0.15f };

    /// <summary>The first sample a note sounds on and how many it lasts, release included.</summary>
    private static (int Start, int Count) Span(Note n, float beat) =>
        ((int)(n.Beat * beat * Rate), (int)((n.Beats * beat + Release(n.Voice)) * Rate));

    /// <summary>Adds one note to <paramref name="buffer"/>, whose first sample is sample <paramref name="offset"/> of the piece.</summary>
    private static void Play(float[] buffer, int offset, Note n, float beat, Random rng)
    {
        float held = n.Beats * beat;
        float release = Release(n.Voice);
        var (start, count) = Span(n, beat);
        float f = 440f * MathF.Pow(2f, (n.Pitch - 69) / 12f);
        double phase = 0;
        float noise = 0f, lastNoise = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / Rate;
            float s;
            switch (n.Voice)
            {
                case Voice.Brass:
                case Voice.Horn:
                {
                    // Vibrato grows in after the attack; the tone brightens as the note swells.
                    float vibrato = 1f + 0.004f * MathF.Min(1f, MathF.Max(0f, t - 0.15f) * 4f) * MathF.Sin(MathF.Tau * 5.2f * t);
                    phase += f * vibrato / Rate;
                    if (phase >= 1.0) phase -= 1.0;
                    float swell = Envelope(t, held, 0.05f, release);
                    int harmonics = n.Voice == Voice.Brass ? 9 : 5;
                    float bright = 0.45f + 0.55f * swell;
                    // The harmonics by the sine recurrence sin((h+1)x) = 2 cos x sin(hx) − sin((h−1)x): one sine and one cosine a sample.
                    float x = MathF.Tau * (float)phase;
                    float c2 = 2f * MathF.Cos(x), prev = 0f, cur = MathF.Sin(x);
                    s = 0f;
                    float weight = 1f;
                    for (int h = 1; h <= harmonics; h++)
                    {
                        s += weight * cur;
                        (prev, cur) = (cur, c2 * cur - prev);
                        weight *= 0.62f * bright;
                    }
                    s *= 0.5f * swell;
                    break;
                }
                case Voice.Pad:
                {
                    // Three slightly detuned voices beat slowly against each other, like a section of strings.
                    float e = Envelope(t, held, 0.35f, release);
                    phase += f / Rate;
                    if (phase >= 1.0) phase -= 1.0;
                    float x = MathF.Tau * (float)phase, drift = MathF.Tau * f * 0.0035f * t;
                    s = e * (MathF.Sin(x) + 0.6f * MathF.Sin(x + drift) + 0.5f * MathF.Sin(x - drift * 0.8f) + 0.2f * MathF.Sin(2f * x)) * 0.4f;
                    break;
                }
                case Voice.Bass:
                {
                    float e = Envelope(t, held, 0.01f, release) * (0.6f + 0.4f * MathF.Exp(-t * 6f));
                    phase += f / Rate;
                    if (phase >= 1.0) phase -= 1.0;
                    float x = MathF.Tau * (float)phase;
                    s = e * (MathF.Sin(x) + 0.35f * MathF.Sin(2f * x) + 0.12f * MathF.Sin(3f * x));
                    break;
                }
                case Voice.Timpani:
                {
                    phase += f * (1f + 0.35f * MathF.Exp(-t * 30f)) / Rate;
                    noise += 0.1f * ((float)(rng.NextDouble() * 2 - 1) - noise);
                    if (phase >= 1.0) phase -= 1.0;
                    s = MathF.Exp(-t * 3.5f) * (MathF.Sin(MathF.Tau * (float)phase) + 0.25f * noise * MathF.Exp(-t * 20f));
                    break;
                }
                default: // snare: bright noise and the drum's own ring
                {
                    float white = (float)(rng.NextDouble() * 2 - 1);
                    float bright = white - lastNoise; // a first difference tilts the noise towards the highs
                    lastNoise = white;
                    s = MathF.Exp(-t * 22f) * (0.55f * bright + 0.5f * MathF.Sin(MathF.Tau * 185f * t) * MathF.Exp(-t * 18f));
                    break;
                }
            }
            buffer[start - offset + i] += s * n.Loudness;
        }
    }

    /// <summary>Rises over <paramref name="attack"/>, holds while the note is held, then dies away over <paramref name="release"/>.</summary>
    private static float Envelope(float t, float held, float attack, float release)
    {
        float rise = MathF.Min(1f, t / attack);
        if (t <= held) return rise * (0.85f + 0.15f * MathF.Exp(-t * 8f));
        return rise * 0.85f * MathF.Max(0f, 1f - (t - held) / release);
    }
}
