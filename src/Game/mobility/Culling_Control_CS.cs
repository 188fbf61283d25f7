/*
 * Switches a tank's track deform and scroll scripts on or off together, once per frame. The
 * visibility callbacks only record whether the tank is rendered; FrameUpdate combines that with
 * the camera's distance and field of view. Start needs all four scripts assigned, otherwise it
 * warns and removes the component.
 */
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// Once per tank: animates the tracks only while the tank is rendered and near enough for the detail to
/// be seen (the camera's view height at the tank's distance below the threshold).
/// </summary>
public sealed class Culling_Control_CS : Component, IVisibilityHandler
{
    public Track_Deform_CS? leftDeformScript;
    public Track_Deform_CS? rightDeformScript;
    public Track_Scroll_CS? leftScrollScript;
    public Track_Scroll_CS? rightScrollScript;

    [Setting("Largest height of the camera's view at the tank's distance for which the tracks are animated.")]
    public float Threshold = 30f;

    public bool isVisible;
    private Transform thisTransform = null!;

    protected override void Start()
    {
        if (leftDeformScript is null || rightDeformScript is null || leftScrollScript is null || rightScrollScript is null)
        {
            Log.Warning("Track scripts are not assigned in 'Culling_Control_CS'");
            World.Destroy(this);
            return;
        }
        thisTransform = Transform;
    }

    protected override void FrameUpdate()
    {
        // Stays false with no main camera or while the tank is out of view, so the tracks then
        // stand still.
        bool animated = false;
        var camera = World.Graphics.MainCamera;
        if (isVisible && camera is not null)
        {
            float d = (thisTransform.Position - camera.Transform.Position).Length();
            float f = camera.FieldOfView;
            // The view's height at distance d is 2·d·tan(f/2). At a 60 degree field of view that
            // is about 1.155·d, so a threshold of 30 stops the animation from about 26 units away.
            animated = 2f * d * MathF.Tan(f * 0.5f * MathF.PI / 180f) < Threshold;
        }
        Set_Enabled(leftDeformScript, animated);
        Set_Enabled(rightDeformScript, animated);
        Set_Enabled(leftScrollScript, animated);
        Set_Enabled(rightScrollScript, animated);
    }

    private static void Set_Enabled(Component? c, bool on)
    {
        // A script destroyed since Start is skipped.
        if (EngineObject.Alive(c)) c!.Enabled = on;
    }

    public void OnBecameVisible() => isVisible = true;

    public void OnBecameInvisible() => isVisible = false;
}
