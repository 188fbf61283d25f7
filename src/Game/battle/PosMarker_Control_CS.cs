using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// A tank's position marker on the HUD: along the top edge above the tank while it is on screen, on the
/// left or right edge (turned a quarter turn, higher the farther it is) while it is off to a side or
/// behind. Coloured by side, dimmed while a computer tank only patrols; gone when the tank is.
/// </summary>
public sealed class PosMarker_Control_CS : Component
{
    [Setting("Marker colour for friendly tanks; its opacity is set at run time.")]
    public Color friendColor = new(0f, 0f, 1f, 1f);

    [Setting("Marker colour for enemy tanks; its opacity is set at run time.")]
    public Color enemyColor = new(1f, 0f, 0f, 1f);

    [Setting("Distance of the on-screen marker below the top edge, in reference pixels.")]
    public float upperOffset = 64f;

    [Setting("Distance of an edge marker from the side of the screen, in reference pixels.")]
    public float sideOffset = 64f;

    public Transform? thisTransform;
    public Image? thisImage;
    public CanvasScaler? canvasScaler;
    public Quaternion initialRot = Quaternion.Identity;
    public Quaternion leftRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); // a quarter turn clockwise
    public Quaternion rightRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    public Transform? targetTransform;
    public bool isPlayer;
    public int relationship;
    public AI_Control_CS? aiScript;

    /// <summary>Called by the tank's hub right after it created this marker.</summary>
    public void Initialize(ID_Control_CS idScript)
    {
        thisTransform = Transform;
        thisImage = GetComponent<Image>();
        canvasScaler = GetComponentInParent<CanvasScaler>();
        targetTransform = idScript.bodyTransform;
        isPlayer = idScript.isPlayer;
        relationship = idScript.relationship;
        aiScript = idScript.aiScript;
    }

    protected override void LateFrameUpdate()
    {
        if (targetTransform is null || !targetTransform.Object.Exists || targetTransform.Root.Object.Tag == "Finish")
        {
            World.Destroy(Object);
            return;
        }
        if (Set_Enabled()) Set_Position();
    }

    /// <summary>Shows and colours the marker; false when it is not to be placed this frame.</summary>
    public bool Set_Enabled()
    {
        if (thisImage is null) return false;
        if (isPlayer)
        {
            thisImage.Enabled = false;
            return false;
        }
        thisImage.Enabled = true;
        float alpha = 1f;
        if (EngineObject.Alive(aiScript)) alpha = aiScript!.actionType == 0 ? 0.3f : 1f;
        switch (relationship)
        {
            case 0: thisImage.Color = friendColor with { A = alpha }; break;
            case 1: thisImage.Color = enemyColor with { A = alpha }; break;
        }
        return true;
    }

    /// <summary>Places and turns the marker for where the tank is relative to the main camera.</summary>
    public void Set_Position()
    {
        var camera = World.Graphics.MainCamera;
        if (camera is null || thisTransform is null || targetTransform is null) return;
        float w = World.Screen.Width, h = World.Screen.Height;
        var reference = canvasScaler?.ReferenceResolution ?? new Vector2(w, h);
        float side = sideOffset * w / reference.X;
        float upper = upperOffset * h / reference.Y;

        var target = targetTransform.Position;
        float distance = Vector3.Distance(camera.Transform.Position, target);
        float edgeHeight = h * (0.2f + 0.7f * Mathx.Clamp01(distance / 256f));

        var p = camera.WorldToScreenPoint(target);
        Vector3 at;
        Quaternion turn;
        if (p.Z > 0f)
        {
            if (p.X < 0f) (at, turn) = (new Vector3(side, edgeHeight, 100f), leftRot);
            else if (p.X > w) (at, turn) = (new Vector3(w - side, edgeHeight, 100f), rightRot);
            else (at, turn) = (new Vector3(p.X, h - upper, 100f), initialRot);
        }
        // Behind the camera the projection is mirrored: right of centre means the tank is to the left.
        else if (p.X > w * 0.5f) (at, turn) = (new Vector3(side, edgeHeight, -100f), leftRot);
        else (at, turn) = (new Vector3(w - side, edgeHeight, -100f), rightRot);
        thisTransform.SetPositionAndRotation(at, turn);
    }
}
