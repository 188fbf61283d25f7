using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// A goal area: an invisible trigger volume that charges a fixed number of points to one side when a tank of
/// the chosen relationship drives into it, and takes that tank out of play.
/// </summary>
public sealed class Event_Collider_CS : Component, ITriggerEnterHandler
{
    /// <summary>The engine's layer that every cast of the game leaves out.</summary>
    private const int ignoreRaycastLayer = 2;

    [Setting("Relationship of the tanks the area reacts to.")]
    public int detectedRelationship = 1;

    [Setting("The side the penalty is charged to.")]
    public int targetRelationship;

    [Setting("Points charged when a tank reaches the area.")]
    public int penaltyKilledCount = 10;

    [Setting("Show the area's renderer.")]
    public bool isVisible;

    public Score_Manager_CS? scoreManagerScript;

    private readonly List<Collider> _colliders = new();

    protected override void Start()
    {
        Object.Layer = ignoreRaycastLayer;
        Object.GetComponents(_colliders);
        foreach (var collider in _colliders) collider.IsTrigger = true;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.Enabled = isVisible;

        scoreManagerScript = World.FindWithTag("GameController")?.GetComponent<Score_Manager_CS>();
        if (scoreManagerScript is null)
        {
            Log.Warning("'Score_Manager_CS' cannot be found in the scene.");
            World.Destroy(this);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Layer != Layer_Settings_CS.Body_Layer) return;
        var root = other.Transform.Root.Object;
        if (root.CompareTag("Finish")) return;
        var idScript = root.GetComponent<ID_Control_CS>();
        if (idScript is null || idScript.relationship != detectedRelationship) return;
        if (EngineObject.Alive(scoreManagerScript)) scoreManagerScript!.Update_Killed_Count(targetRelationship, penaltyKilledCount);
        root.Tag = "Finish"; // counted once, and every target search skips it from now on
    }
}
