/*
 * Turns the speed ratio of a tank's wheel control into the pitch and volume of a looping
 * AudioSource on the same object. Get_ID_Script has to run first: it stores the wheel control and
 * starts the loop, and until then the per-frame update returns without touching any sound.
 */
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>A tank's engine: a looping sound whose pitch and volume follow the tank's speed.</summary>
public sealed class SE_Control_CS : Component, IGet_ID_Script, IPause, IDestroy
{
    [Setting("Pitch at standstill.")]
    public float minPitch = 1f;

    [Setting("Pitch at or above the tank's top speed.")]
    public float maxPitch = 2f;

    [Setting("Volume at standstill (0-1).")]
    public float minVolume = 0.1f;

    [Setting("Volume at or above the tank's top speed.")]
    public float maxVolume = 0.3f;

    private AudioSource? thisAudioSource;
    private Wheel_Control_CS? wheelControlScript;

    public void Get_ID_Script(ID_Control_CS idScript)
    {
        wheelControlScript = idScript.wheelControlScript;
        Initialize();
    }

    private void Initialize()
    {
        thisAudioSource = GetComponent<AudioSource>();
        if (thisAudioSource is null)
        {
            Log.Error("AudioSource is not attached to" + Object.Name);
            // Removes this component alone, whereas Destroy() below removes the whole object.
            World.Destroy(this);
            return;
        }
        thisAudioSource.Loop = true;
        // Silent until Engine_Sound sets the first real volume.
        thisAudioSource.Volume = 0f;
        thisAudioSource.Play();
    }

    protected override void FrameUpdate() => Engine_Sound();

    public void Engine_Sound()
    {
        if (thisAudioSource is null || !EngineObject.Alive(wheelControlScript)) return;
        var drive = wheelControlScript!;
        // A top speed of zero or less counts as standstill, which avoids dividing by zero. With
        // the default settings, speed 5 of 20 gives r = 0.25, so pitch 1.25 and volume 0.15.
        float r = Mathx.Clamp01(drive.maxSpeed > 0f ? drive.currentVelocityMag / drive.maxSpeed : 0f);
        thisAudioSource.Pitch = minPitch + (maxPitch - minPitch) * r;
        thisAudioSource.Volume = minVolume + (maxVolume - minVolume) * r;
    }

    public void Pause(bool isPaused)
    {
        Enabled = !isPaused;
        if (thisAudioSource is null) return;
        if (isPaused) thisAudioSource.Stop();
        else thisAudioSource.Play();
    }

    public void Destroy() => World.Destroy(Object);
}
