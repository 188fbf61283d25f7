using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// On the root of every tank that may be targeted, the player's included: registers the tank with the
/// headquarters at start and withdraws it when the tank is destroyed.
/// </summary>
public sealed class AI_Helper_CS : Component, IDestroy
{
    [Setting("Searchers look at the point this far above the body's origin along the body's up direction.", Heading = "AI helper settings")]
    public float visibilityUpperOffset = 1f;

    public ID_Control_CS? idScript;
    public Transform bodyTransform = null!;
    public AI_Control_CS? aiScript;

    private AI_Headquaters_CS? headquatersScript;

    protected override void Start()
    {
        idScript = GetComponent<ID_Control_CS>();
        var root = Transform.Root.Object;
        bodyTransform = root.GetComponentInChildren<Rigidbody>()?.Transform ?? root.Transform;
        aiScript = root.GetComponentInChildren<AI_Control_CS>();
        headquatersScript = World.FindFirst<AI_Headquaters_CS>();
        // The relationship is read now: a spawner writes it in the frame it creates the tank.
        if (headquatersScript is not null) headquatersScript.Receive_Helpers(this);
    }

    public void Destroy()
    {
        if (EngineObject.Alive(headquatersScript)) headquatersScript!.Remove_From_List(this);
    }
}
