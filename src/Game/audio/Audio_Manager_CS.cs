using System.Collections;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>On the scene controller: the battle music, and the victory or defeat music at the end, each after a short lag.</summary>
public sealed class Audio_Manager_CS : Component
{
    [Setting("Background music of the battle.")]
    public AudioClip? mainBGMAudioClip;

    [Setting("Music when the mission is won.")]
    public AudioClip? victoryAudioClip;

    [Setting("Music when the mission is lost.")]
    public AudioClip? defeatAudioClip;

    [Setting("The audio source that plays the music (the one on this object when unset).")]
    public AudioSource? thisAudioSource;

    protected override void Start() => thisAudioSource ??= GetComponent<AudioSource>();

    public IEnumerator Start_Music(float startingLag)
    {
        yield return Wait.Seconds(startingLag);
        Play_BGM(mainBGMAudioClip, true);
    }

    public IEnumerator Play_Victory(float startingLag)
    {
        yield return Wait.Seconds(startingLag);
        Play_BGM(victoryAudioClip, true);
    }

    public IEnumerator Play_Defeat(float startingLag)
    {
        yield return Wait.Seconds(startingLag);
        Play_BGM(defeatAudioClip, true);
    }

    /// <summary>Replaces the music with <paramref name="clip"/> from its start; an unset clip leaves the music playing.</summary>
    public void Play_BGM(AudioClip? clip, bool isLooping)
    {
        thisAudioSource ??= GetComponent<AudioSource>();
        if (clip is null || thisAudioSource is null) return;
        thisAudioSource.Clip = clip;
        thisAudioSource.Loop = isLooping;
        thisAudioSource.Play();
    }
}
