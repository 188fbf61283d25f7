using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// On each side's track: scrolls the track texture with the spin of a driven wheel of that side and
/// publishes that spin for the visual wheels.
/// </summary>
public sealed class Track_Scroll_CS : Component, IPause
{
    [Setting("A driven wheel of this side whose spin drives the scroll.")]
    public Transform? referenceWheel;

    [Setting("Texture offset per degree of wheel spin.")]
    public float scrollRate = 0.0005f;

    [Setting("Name of the material's texture property to scroll.")]
    public string textureName = "_MainTex";

    [Setting("Side of this track (the reference wheel's position decides at run time).")]
    public bool isLeft = true;

    [Setting("Set when the track was regenerated.")]
    public bool hasChanged;

    /// <summary>The reference wheel's turn during the last frame, degrees (previous minus current, wrapped).</summary>
    public float deltaAng;

    private Material? thisMaterial;
    private readonly List<Wheel_Sync_CS> wheels = new();
    private float previousAng;
    private Vector2 offset;

    /// <summary>A wheel's radius: the x half-extent of its mesh's bounds.</summary>
    public static float Mesh_Radius(SceneObject wheel) => wheel.GetComponent<MeshFilter>()?.SharedMesh?.Bounds.Extents.X ?? 0f;

    protected override void Start()
    {
        thisMaterial = GetComponent<MeshRenderer>()?.Material;
        if (referenceWheel is null || !referenceWheel.Object.Exists)
        {
            Log.Warning("Reference Wheel is not assigned.");
            World.Destroy(this);
            return;
        }
        bool left = referenceWheel.LocalPosition.Y > 0f;
        float r = Mesh_Radius(referenceWheel.Object);
        var parent = Transform.Parent;
        if (parent is null) return;
        parent.Object.GetComponentsInChildren(wheels);
        foreach (var wheel in wheels) wheel.Get_Reference(left, this, r);
        wheels.Clear();
    }

    protected override void FrameUpdate()
    {
        if (referenceWheel is null) return;
        float a = referenceWheel.LocalEulerAngles.Y;
        deltaAng = Mathx.DeltaAngle(a, previousAng);
        offset.X += deltaAng * scrollRate;
        thisMaterial?.SetTextureOffset(textureName, offset);
        previousAng = a;
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
