/*
 * Tests sound through the state of audio sources and the mixer, without listening to any output.
 * SoundTests builds a tank with a humming engine, a ranged source or a music player, steps the
 * world and reads pitch, volume, clip and play state. VolumeOptionTests drives a slider bound to
 * the options screen and reads the level that reaches the mixer.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Audio;

public class SoundTests
{
    /// <summary>
    /// The source and its clip are added before the engine script, and one frame then runs, so the
    /// script finds them when it starts.
    /// </summary>
    private static (World W, ID_Control_CS Id, SE_Control_CS Engine, AudioSource Source) Tank()
    {
        var w = Fixtures.NewWorld();
        var id = Fixtures.Tank(w, isPlayer: false);
        var o = new SceneObject("Engine_Sound", id.Transform.Find("MainBody")!);
        var source = o.AddComponent<AudioSource>();
        source.Clip = AudioClip.Generate("hum", 1f, t => 0.1f);
        var engine = o.AddComponent<SE_Control_CS>();
        w.Frames(1);
        return (w, id, engine, source);
    }

    [Theory]
    [InlineData(0f, 1f, 0.1f)]
    [InlineData(3.5f, 1.5f, 0.2f)]
    [InlineData(7f, 2f, 0.3f)]
    [InlineData(12f, 2f, 0.3f)] // faster than the top speed changes nothing more
    public void The_engine_hum_follows_the_speed_up_to_the_top_speed(float speed, float pitch, float volume)
    {
        // Pitch and volume rise in a straight line and stop at speed 7: 3.5 is half of that, which
        // gives pitch 1.5 between 1 and 2, and volume 0.2 between 0.1 and 0.3.
        var (w, id, engine, source) = Tank();
        id.wheelControlScript!.currentVelocityMag = speed;
        engine.Engine_Sound();
        Assert.Equal(pitch, source.Pitch, 4);
        Assert.Equal(volume, source.Volume, 4);
        Assert.True(source.IsPlaying && source.Loop);
    }

    [Fact]
    public void Pause_stops_the_hum_resume_starts_it_from_the_beginning_and_destruction_removes_it()
    {
        var (w, id, engine, source) = Tank();
        // The hum has to be past its start before the pause, or the zero time after resuming would
        // prove nothing.
        w.Frames(20);
        Assert.True(source.Time > 0f);
        id.Object.Broadcast<IPause>(r => r.Pause(true));
        Assert.False(source.IsPlaying);
        Assert.False(engine.Enabled);
        id.Object.Broadcast<IPause>(r => r.Pause(false));
        Assert.True(source.IsPlaying);
        // No frame runs between resuming and this check, so the time must be exactly zero.
        Assert.Equal(0f, source.Time);
        id.Object.Broadcast<IDestroy>(r => r.Destroy());
        w.Frames(1);
        Assert.False(source.Object.Exists);
    }

    [Fact]
    public void An_engine_sound_without_a_source_is_reported_and_removed()
    {
        var w = Fixtures.NewWorld();
        var id = Fixtures.Tank(w, isPlayer: false);
        var engine = new SceneObject("Engine_Sound", id.Transform).AddComponent<SE_Control_CS>();
        w.Frames(2);
        // The missing space before the object's name is part of the text the game logs, and the
        // whole entry has to match.
        Assert.Contains("AudioSource is not attached toEngine_Sound", w.Log.Errors);
        Assert.False(engine.Exists);
    }

    [Fact]
    public void A_source_with_a_range_fades_with_its_distance_from_the_listener()
    {
        var w = Fixtures.NewWorld();
        new SceneObject("Ears", w).AddComponent<AudioListener>();
        var o = new SceneObject("Gun", w);
        var s = o.AddComponent<AudioSource>();
        s.Range = 100f;
        o.Transform.Position = new Vector3(0, 0, 50);
        // The listener is at the origin, so the gun is at half its range; 0.25 is the square of
        // the remaining half, where a straight-line fade would give 0.5.
        Assert.Equal(0.25f, s.HeardVolume, 3);
        o.Transform.Position = new Vector3(0, 0, 150);
        Assert.Equal(0f, s.HeardVolume, 3);
        // A range of zero means no fading: the gun is still 150 m away, yet it is heard at full
        // volume.
        s.Range = 0f;
        Assert.Equal(1f, s.HeardVolume, 3);
    }

    [Fact]
    public void The_music_waits_its_lag_then_loops_and_the_end_music_replaces_it()
    {
        var w = Fixtures.NewWorld();
        var o = new SceneObject("Game_Controller", w);
        var source = o.AddComponent<AudioSource>();
        source.MixerGroup = "BGM";
        var music = o.AddComponent<Audio_Manager_CS>();
        music.mainBGMAudioClip = AudioClip.Generate("theme", 2f, t => 0.1f);
        music.victoryAudioClip = AudioClip.Generate("victory", 2f, t => 0.1f);
        w.Frames(1);
        music.StartRoutine(music.Start_Music(0.5f));
        // The checks fall on either side of the 0.5 s lag, at 0.4 s and at 0.6 s.
        w.StepSeconds(0.4f);
        Assert.False(source.IsPlaying);
        w.StepSeconds(0.2f);
        Assert.Same(music.mainBGMAudioClip, source.Clip);
        Assert.True(source.Loop && source.IsPlaying);
        music.StartRoutine(music.Play_Defeat(0.5f)); // no defeat music set: the theme plays on
        w.StepSeconds(0.6f);
        Assert.Same(music.mainBGMAudioClip, source.Clip);
        music.StartRoutine(music.Play_Victory(0.5f));
        // Three seconds is longer than the half second given plus one pass of the two-second clip,
        // so a source that still plays must be looping.
        w.StepSeconds(3f);
        Assert.Same(music.victoryAudioClip, source.Clip);
        Assert.True(source.IsPlaying);
    }
}

public class VolumeOptionTests
{
    /// <summary>
    /// The slider is made in both cases but handed over only when asked for; it must be assigned
    /// before Bind_Sliders, which connects it to the options.
    /// </summary>
    private static (World W, Option_Manager_CS Options, Slider Music) Screen(bool withSliders = true)
    {
        var w = Fixtures.NewWorld();
        var canvas = UiBuilder.Canvas(w, "Options").Transform;
        var options = new SceneObject("Option_Manager", w).AddComponent<Option_Manager_CS>();
        var music = UiBuilder.Slider(canvas, "BGM", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 30), -40f, 0f, 0f, null);
        if (withSliders)
        {
            options.bgmVolumeSlider = music;
            options.Bind_Sliders();
        }
        return (w, options, music);
    }

    [Theory]
    [InlineData(-40f, -80f)]   // the bottom stop mutes the group
    [InlineData(-39.9f, -39.9f)]
    [InlineData(-6f, -6f)]
    public void A_slider_writes_its_level_in_decibels_and_its_bottom_stop_mutes(float value, float written)
    {
        // One frame passes before the slider is moved, so that start-up, which sets the slider
        // from the mixer, cannot overwrite the value under test.
        var (w, options, music) = Screen();
        w.Frames(1);
        music.Value = value;
        Assert.Equal(written, w.Audio.Mixer.GetFloat("BGM_Volume"), 3);
        Assert.Equal(written, options.BGM_Volume, 3);
    }

    [Fact]
    public void Opening_the_options_shows_the_current_levels_a_muted_group_at_the_bottom()
    {
        var (w, _, music) = Screen();
        // The group is muted before the first frame, because that is when the options read the
        // current levels. -80 lies below the slider's lowest value of -40, so it shows at the
        // bottom stop.
        w.Audio.Mixer.SetFloat("BGM_Volume", -80f);
        w.Frames(1);
        Assert.Equal(-40f, music.Value);
        Assert.Equal(-80f, w.Audio.Mixer.GetFloat("BGM_Volume")); // written back through the bottom stop
    }

    [Fact]
    public void Without_sliders_the_options_do_nothing()
    {
        var (w, options, _) = Screen(withSliders: false);
        float before = w.Audio.Mixer.GetFloat("Master_Volume");
        w.Frames(2);
        Assert.Equal(before, w.Audio.Mixer.GetFloat("Master_Volume"));
        // Missing sliders are allowed, so not even a warning may be logged.
        Assert.Empty(w.Log.Entries);
    }
}
