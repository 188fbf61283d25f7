/*
 * Late in each frame, reads the mode, target and aim point from the linked Aiming_Control_CS and
 * places the Image over that point on the screen. The aiming component links itself in its
 * Set_Aiming_Marker; with no live link the marker is hidden.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>Draws the aim point on the HUD: red while a target is locked, white otherwise, hidden when not aiming.</summary>
public sealed class AimMarker_Control_CS : Component
{
    public Aiming_Control_CS? aimingControlScript;
    private Transform thisTransform = null!;
    private Image? thisImage;

    protected override void Start()
    {
        thisTransform = Transform;
        thisImage = GetComponent<Image>();
    }

    protected override void LateFrameUpdate() => Marker_Control();

    private void Marker_Control()
    {
        if (thisImage is null) return;
        var aim = aimingControlScript;
        if (!EngineObject.Alive(aim) || aim!.mode == 0)
        {
            thisImage.Enabled = false;
            return;
        }
        if (aim.mode is 1 or 2)
        {
            thisImage.Enabled = true;
            // The colour follows the held target, not the mode: mode 2 without a target stays
            // white.
            thisImage.Color = aim.targetTransform is not null ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1);
        }
        var camera = World.Graphics.MainCamera;
        if (camera is null) return;
        var s = camera.WorldToScreenPoint(aim.targetPosition);
        // A negative depth puts the point behind the camera, so this check has to come after the
        // enabling above to override it.
        if (s.Z < 0f)
        {
            thisImage.Enabled = false;
            thisTransform.Position = s;
        }
        else
        {
            thisTransform.Position = new Vector3(s.X, s.Y, 128f);
        }
    }
}
