/*
 * Get_Reference supplies the track and a radius ratio, and each frame FrameUpdate turns the wheel
 * about its local Y axis by the track's deltaAng times that ratio.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>On a visual wheel: spins it at the surface speed of its side's track.</summary>
public sealed class Wheel_Sync_CS : Component, IPause
{
    [Setting("Offset for the wheel size.")]
    public float radiusOffset;

    public Track_Scroll_CS? scrollTrackScript;
    private Transform thisTransform = null!;
    private Vector3 currentAng;
    private float radiusRate;

    public float RadiusRate => radiusRate;

    public void Get_Reference(bool isLeft, Track_Scroll_CS tempSrollTrackScript, float referenceWheelRadius)
    {
        // Local Y above zero counts as left, so a wheel at exactly zero takes the right side's
        // track.
        if ((Transform.LocalPosition.Y > 0f) != isLeft) return; // the other side's track
        scrollTrackScript = tempSrollTrackScript;
        // A smaller wheel turns further: a reference of 0.5 over a mesh radius of 0.25 with no
        // offset gives 2, twice the track's angle.
        radiusRate = referenceWheelRadius / (Track_Scroll_CS.Mesh_Radius(Object) + radiusOffset);
    }

    protected override void Start()
    {
        thisTransform = Transform;
        currentAng = thisTransform.LocalEulerAngles;
    }

    protected override void FrameUpdate()
    {
        if (!EngineObject.Alive(scrollTrackScript) || !scrollTrackScript!.Enabled) return;
        currentAng.Y -= scrollTrackScript.deltaAng * radiusRate;
        thisTransform.LocalEulerAngles = currentAng;
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
