using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>A tank's position marker on the HUD.</summary>
public sealed class PosMarker_Control_CS : Component
{
    public Transform? bodyTransform;
    public bool isPlayer;
    public int relationship;
    public AI_Control_CS? aiScript;

    public void Initialize(ID_Control_CS idScript)
    {
        bodyTransform = idScript.bodyTransform;
        isPlayer = idScript.isPlayer;
        relationship = idScript.relationship;
        aiScript = idScript.aiScript;
    }
}
