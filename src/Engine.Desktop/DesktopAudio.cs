/*
 * Brings the sound device into line with the world's audio state by comparison, once for each call
 * of Sync. Each source carries its Voice in BackendData, and Sync starts, stops or retunes it
 * wherever the source's clip, play count or playing flag differs from what the voice last did.
 * One-shots have no Voice: they borrow one of a few aliases kept with their clip, which SoundOf
 * uploads on first use. The lists here own the device handles and BackendData only points back at
 * them, so Dispose releases both lists and clears those pointers before it closes the device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Desktop;

/// <summary>
/// Plays the world's sources through the sound device: one voice per source with its own pitch and
/// volume, restarted when the source plays again or loops. With no device it logs once and stays silent.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    /// <summary>
    /// Shots of one clip that can overlap: Next runs 0, 1, 2, 3, 0, so a fifth shot restarts the
    /// first one's voice even if it is still sounding.
    /// </summary>
    private const int OneShotVoices = 4;

    private sealed class ClipSound
    {
        public Sound Sound;
        public readonly Sound[] Voices = new Sound[OneShotVoices];
        public int Next;
        /// <summary>
        /// Weak, so that the list of uploads does not by itself keep a clip's samples in managed
        /// memory.
        /// </summary>
        public required WeakReference<AudioClip> Owner;
    }

    private sealed class Voice
    {
        public Sound Alias;
        public AudioClip? Clip;
        public int PlayCount = -1;
        public required AudioSource Source;
    }

    private readonly List<ClipSound> _clips = new();
    private readonly List<Voice> _voices = new();

    public DesktopAudio(LogSink log)
    {
        // A machine without a sound card is normal here: say so once, not in pages of driver chatter.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Info("No sound device: the game runs silent.");
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    /// <summary>
    /// Has to run before the device is opened, because the handler only catches messages that come
    /// after it is set.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetAlsaErrorHandler(&IgnoreAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing will chatter.
        }
    }

    public bool Ready { get; }

    public void Sync(World world)
    {
        if (!Ready || world.GetModule<AudioModule>() is not { } audio) return;
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var voice = s.BackendData as Voice;
            if (!s.IsPlaying || s.Clip is null)
            {
                // The alias and play count are kept, so a source that resumes with the same count
                // starts again here only if it loops.
                if (voice is not null && Raylib.IsSoundPlaying(voice.Alias)) Raylib.StopSound(voice.Alias);
                continue;
            }
            if (voice is null)
            {
                voice = new Voice { Source = s };
                s.BackendData = voice;
                _voices.Add(voice);
            }
            if (!ReferenceEquals(voice.Clip, s.Clip))
            {
                if (voice.Clip is not null) { Raylib.StopSound(voice.Alias); Raylib.UnloadSoundAlias(voice.Alias); }
                voice.Alias = Raylib.LoadSoundAlias(SoundOf(s.Clip).Sound);
                voice.Clip = s.Clip;
                // Forces a start for the new clip even when the source's play count has not
                // changed since the old one.
                voice.PlayCount = -1;
            }
            Raylib.SetSoundVolume(voice.Alias, s.HeardVolume);
            Raylib.SetSoundPitch(voice.Alias, MathF.Max(0.01f, s.Pitch));
            // Counts are compared for difference only: going from 3 to 5 between two calls gives
            // one start, not two.
            if (voice.PlayCount != s.PlayCount || (s.Loop && !Raylib.IsSoundPlaying(voice.Alias)))
            {
                Raylib.PlaySound(voice.Alias);
                voice.PlayCount = s.PlayCount;
            }
        }

        var shots = audio.OneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            var o = shots[i];
            // A shot may stay listed over several calls; the flag makes it sound once, with the
            // volume and pitch of that moment.
            if (o.Started) continue;
            o.Started = true;
            var cs = SoundOf(o.Clip);
            var v = cs.Voices[cs.Next];
            cs.Next = (cs.Next + 1) % OneShotVoices;
            Raylib.SetSoundVolume(v, o.Source.HeardVolume * o.VolumeScale);
            Raylib.SetSoundPitch(v, MathF.Max(0.01f, o.Source.Pitch));
            Raylib.PlaySound(v);
        }

        // Voices of sources that are gone.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source.Exists) continue;
            if (v.Clip is not null) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
            // Walking backwards means a removal shifts only entries already checked.
            _voices.RemoveAt(i);
        }
    }

    private ClipSound SoundOf(AudioClip clip)
    {
        if (clip.BackendData is ClipSound cs) return cs;
        fixed (float* data = clip.Samples)
        {
            // The count is in frames, not single values: one second of stereo at 48000 Hz is 48000
            // here, though it holds 96000 floats. The pin need only last through the load, which
            // makes its own copy.
            var wave = new Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = (uint)clip.Channels, Data = data };
            cs = new ClipSound { Sound = Raylib.LoadSoundFromWave(wave), Owner = new WeakReference<AudioClip>(clip) };
        }
        for (int i = 0; i < OneShotVoices; i++) cs.Voices[i] = Raylib.LoadSoundAlias(cs.Sound);
        clip.BackendData = cs;
        _clips.Add(cs);
        return cs;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _voices)
        {
            if (v.Clip is not null) Raylib.UnloadSoundAlias(v.Alias);
            v.Source.BackendData = null;
        }
        foreach (var c in _clips)
        {
            // Aliases share the sample data of the clip's sound, so they go first and the sound
            // last.
            foreach (var v in c.Voices) Raylib.UnloadSoundAlias(v);
            Raylib.UnloadSound(c.Sound);
            if (c.Owner.TryGetTarget(out var clip)) clip.BackendData = null;
        }
        _voices.Clear();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
