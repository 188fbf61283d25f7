/*
 * Checks how loud an audio source is heard and how its playback moves on, through the world's
 * mixer and master volume. Tests that need a world build their own with TestWorld.Create, set
 * levels or a clip made by Tone, then step frames so that playback advances. Mixer levels are in
 * decibels while volumes are plain factors, so the expected loudness rests on converting the one
 * into the other.
 */
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// The sine runs at 440 Hz and is sampled 8000 times a second, so 0.25 s gives 2000 frames. The
    /// angle is worked out in double and narrowed to float just before the sine.
    /// </summary>
    private static AudioClip Tone(float seconds) => AudioClip.Generate("tone", seconds, t => MathF.Sin((float)(t * 440 * Math.Tau)), 8000);

    [Fact]
    public void The_mixer_exposes_three_decibel_levels_clamped_to_its_range()
    {
        var mixer = new AudioMixer();
        // Sorted first, so the test does not depend on the order in which the mixer lists its
        // names.
        Assert.Equal(["BGM_Volume", "Master_Volume", "SE_Volume"], mixer.ExposedParameters.Order());
        Assert.True(mixer.SetFloat("SE_Volume", -39.9f));
        Assert.Equal(-39.9f, mixer.GetFloat("SE_Volume"));
        // A level below the range is accepted, not refused: the call returns true and the stored
        // value is raised to Silence.
        Assert.True(mixer.SetFloat("BGM_Volume", -200f));
        Assert.Equal(AudioMixer.Silence, mixer.GetFloat("BGM_Volume"));
        Assert.False(mixer.SetFloat("Voice_Volume", -10f));
        Assert.False(mixer.GetFloat("Voice_Volume", out var v));
        Assert.Equal(0f, v);
    }

    /// <summary>
    /// A level becomes a factor as 10^(dB/20): -6.0206 dB gives 0.5 and -20 dB gives 0.1. The sixth
    /// row is thus 0.5 * 0.5 * 0.1 = 0.025; the last gives 0.25 because the SE level does not touch
    /// an unknown group.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "SE", 1f, 1f, 1f)]
    [InlineData(-6.0206f, 0f, "SE", 1f, 1f, 0.5f)]
    [InlineData(-6.0206f, -6.0206f, "SE", 1f, 1f, 0.25f)]
    [InlineData(0f, -80f, "BGM", 1f, 1f, 0f)]    // the music group muted
    [InlineData(-80f, 0f, "SE", 1f, 1f, 0f)]     // the master muted
    [InlineData(0f, -20f, "SE", 0.5f, 0.5f, 0.025f)]
    [InlineData(0f, -20f, "Nowhere", 0.5f, 0.5f, 0.25f)] // an unknown group plays through Master
    public void A_source_is_heard_at_its_volume_times_its_group_times_the_master(float masterDb, float groupDb, string group, float volume, float master, float heard)
    {
        var w = TestWorld.Create();
        w.Audio.Mixer.SetFloat("Master_Volume", masterDb);
        w.Audio.Mixer.SetFloat(group == "BGM" ? "BGM_Volume" : "SE_Volume", groupDb);
        w.Audio.MasterVolume = master;
        var s = w.Obj().AddComponent<AudioSource>();
        s.MixerGroup = group;
        s.Volume = volume;
        Assert.Equal(heard, s.HeardVolume, 3);
    }

    [Fact]
    public void The_master_volume_and_mixer_levels_survive_a_scene_load()
    {
        var w = TestWorld.Create();
        w.Scenes.Add("A", world => world.Obj("a").AddComponent<AudioSource>());
        w.Scenes.Add("B", world => world.Obj("b"));
        w.LoadSceneNow("A");
        w.Audio.MasterVolume = 0.05f;
        w.Audio.Mixer.SetFloat("BGM_Volume", -12f);
        w.LoadScene("B");
        w.Step(TestWorld.Frame);
        Assert.Equal("B", w.ActiveScene.Name);
        Assert.Equal(0.05f, w.Audio.MasterVolume);
        Assert.Equal(-12f, w.Audio.Mixer.GetFloat("BGM_Volume"));
        // Scene A's source must leave the list with its scene, while the levels belong to the
        // world and stay.
        Assert.Empty(w.Audio.Sources);
        w.Audio.MasterVolume = 3f;
        Assert.Equal(1f, w.Audio.MasterVolume);
    }

    [Fact]
    public void A_source_plays_from_the_start_ends_or_loops_at_its_pitch_and_stops_when_disabled()
    {
        var w = TestWorld.Create();
        var s = w.Obj("Engine").AddComponent<AudioSource>();
        s.Clip = Tone(0.5f);
        s.PlayOnStart = true;
        w.Step(TestWorld.Frame);
        Assert.True(s.IsPlaying);
        w.StepFrames(29); // 0.5 s in all
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Pitch = 2f;
        s.Play();
        w.StepFrames(21); // 0.35 s at double speed: 0.2 s into the second pass
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 3);
        // Play on a source that is already playing rewinds it to zero.
        s.Play();
        Assert.Equal(0f, s.Time);

        w.Time.TimeScale = 0f; // a paused game does not stop sound
        w.StepFrames(3);
        Assert.True(s.Time > 0f);

        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Contains("The audio source on 'Engine' cannot play while it is disabled or inactive.", w.Log.Warnings);
    }

    [Fact]
    public void Generated_clips_know_their_length_and_refuse_bad_shapes()
    {
        var c = Tone(0.25f);
        Assert.Equal(2000, c.FrameCount);
        Assert.Equal(0.25f, c.Length, 4);
        Assert.All(c.Samples, x => Assert.InRange(x, -1f, 1f));
        // Three samples cannot be shared out evenly between two channels; the next case has a
        // sample rate of zero.
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[3], 8000, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("none", new float[2], 0));
    }
}
