using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>The player's respawn ring on the HUD: shown while the player's spawner waits, filling up as the wait runs out.</summary>
public sealed class Respawning_Circle_CS : Component
{
    [Setting("Image whose fill amount shows how much of the wait has passed.", Heading = "Timer Circle settings")]
    public Image? timerCircleImage;

    public Transform? thisTransform;
    public Image? thisImage;

    /// <summary>Set by the player's spawner at its start.</summary>
    public Spawner_CS? spawnerScript;

    protected override void Start()
    {
        thisTransform = Transform;
        thisImage = GetComponent<Image>();
    }

    protected override void FrameUpdate()
    {
        bool waiting = EngineObject.Alive(spawnerScript) && spawnerScript!.Enabled && spawnerScript.isSpawning;
        Switch_Images(waiting);
        if (waiting && timerCircleImage is not null) timerCircleImage.FillAmount = spawnerScript!.waitingCount / spawnerScript.interval;
    }

    private void Switch_Images(bool shown)
    {
        bool current = thisImage?.Enabled ?? timerCircleImage?.Enabled ?? shown;
        if (current == shown) return;
        if (thisImage is not null) thisImage.Enabled = shown;
        if (timerCircleImage is not null) timerCircleImage.Enabled = shown;
    }
}
