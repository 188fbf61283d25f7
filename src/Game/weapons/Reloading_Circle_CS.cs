/*
 * Each frame reads the load state of the gun that Fire_Control_CS assigns here, hides the images
 * when that gun is gone or loaded, and otherwise fills the ring.
 */
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>On a HUD image: the player's reload progress as a filling ring, shown only while reloading.</summary>
public sealed class Reloading_Circle_CS : Component
{
    [Setting("The ring image, drawn as a radial fill.")]
    public Image? timerCircleImage;

    public Fire_Control_CS? fireControlScript;
    private Image? thisImage;

    protected override void Start() => thisImage = GetComponent<Image>();

    protected override void FrameUpdate()
    {
        var fire = fireControlScript;
        if (!EngineObject.Alive(fire) || fire!.isLoaded)
        {
            Enable_Images(false);
            return;
        }
        Enable_Images(true);
        // One second into a four-second reload gives 1 / 4, a quarter ring.
        if (timerCircleImage is not null) timerCircleImage.FillAmount = fire.loadingCount / fire.reloadTime;
    }

    private void Enable_Images(bool on)
    {
        // The ring switches only when thisImage does, so without thisImage its visibility is left
        // alone.
        if (thisImage is null || thisImage.Enabled == on) return;
        thisImage.Enabled = on;
        if (timerCircleImage is not null) timerCircleImage.Enabled = on;
    }
}
