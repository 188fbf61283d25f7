using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// Connects the options screen's three sliders to the mixer's master, effects and music levels in decibels;
/// the world's mixer levels are kept in the player's settings too, so they come back at the next start.
/// </summary>
public sealed class Option_Manager_CS : Component
{
    [Setting("The audio mixer (the world's when unset).")]
    public AudioMixer? audioMixer;

    [Setting("Slider of the master level, in decibels.")]
    public Slider? masterVolumeSlider;

    [Setting("Slider of the sound-effect level, in decibels.")]
    public Slider? seVolumeSlider;

    [Setting("Slider of the music level, in decibels.")]
    public Slider? bgmVolumeSlider;

    /// <summary>The mixer's silence.</summary>
    public const float Mute = -80f;

    private AudioMixer Mixer => audioMixer ??= World.Audio.Mixer;

    public float Master_Volume
    {
        get => Read("Master_Volume");
        set => Write("Master_Volume", value, masterVolumeSlider);
    }

    public float SE_Volume
    {
        get => Read("SE_Volume");
        set => Write("SE_Volume", value, seVolumeSlider);
    }

    public float BGM_Volume
    {
        get => Read("BGM_Volume");
        set => Write("BGM_Volume", value, bgmVolumeSlider);
    }

    protected override void Start()
    {
        // The sliders show the current levels; moving them writes the levels back like a player's move.
        if (masterVolumeSlider is not null) masterVolumeSlider.Value = Master_Volume;
        if (seVolumeSlider is not null) seVolumeSlider.Value = SE_Volume;
        if (bgmVolumeSlider is not null) bgmVolumeSlider.Value = BGM_Volume;
    }

    /// <summary>Binds the three sliders' value-changed actions to the three levels.</summary>
    public void Bind_Sliders()
    {
        if (masterVolumeSlider is not null) masterVolumeSlider.OnValueChanged = v => Master_Volume = v;
        if (seVolumeSlider is not null) seVolumeSlider.OnValueChanged = v => SE_Volume = v;
        if (bgmVolumeSlider is not null) bgmVolumeSlider.OnValueChanged = v => BGM_Volume = v;
    }

    private float Read(string parameter) => Mixer.GetFloat(parameter);

    private void Write(string parameter, float value, Slider? slider)
    {
        // The bottom stop of a slider mutes its group, whatever the slider's range.
        bool atBottom = slider is not null && value == slider.MinValue;
        Mixer.SetFloat(parameter, atBottom ? Mute : value);
        if (Mixer == World.Audio.Mixer) Keep(parameter, atBottom ? AudioSettings.Min : Math.Clamp(value, AudioSettings.Min, AudioSettings.Max));
    }

    private void Keep(string parameter, float level)
    {
        var audio = World.Settings.Values.Audio;
        float kept = parameter switch { "Master_Volume" => audio.Master, "SE_Volume" => audio.Effects, _ => audio.Music };
        if (kept == level) return;
        switch (parameter)
        {
            case "Master_Volume": audio.Master = level; break;
            case "SE_Volume": audio.Effects = level; break;
            default: audio.Music = level; break;
        }
        World.Settings.Changed();
    }
}
