using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// A tank's identity hub, on the tank's root: who the tank is, the scene services and main components it
/// found at start-up, handed to every component of the tank through "Get_ID_Script".
/// </summary>
public sealed class ID_Control_CS : Component, IDestroy
{
    [Setting("Player or NPC.")]
    public bool isPlayer = true;

    [Setting("Relationship (0 = Friend, 1 = Enemy)")]
    public int relationship;

    [Setting("'Kill Count' for this tank")]
    public int cost = 1;

    [Setting("Position marker shown on the HUD for this tank.")]
    public Template? markerPrefab;

    [Setting("Name of the canvas the position marker is created under.")]
    public string canvasName = "Canvas_Images";

    public SceneObject? gameControllerObject;
    public Score_Manager_CS? scoreManagerScript;
    public Battle_Record_CS? battleRecordScript;
    public Transform bodyTransform = null!;
    public Wheel_Control_CS? wheelControlScript;
    public Aiming_Control_CS? aimingControlScript;
    public AI_Control_CS? aiScript;

    /// <summary>The tank stands on a stage that only shows tanks (the main menu's backdrop, the showroom): its cameras run, it takes no commands.</summary>
    public bool isOnDisplay;

    /// <summary>A tank reads commands when a person drives it or it has a computer driver.</summary>
    public bool IsControlled => (isPlayer && !isOnDisplay) || EngineObject.Alive(aiScript);

    private readonly Action<IGet_ID_Script> tellParts;

    public ID_Control_CS() => tellParts = r => r.Get_ID_Script(this); // made once: a kept tank's next start makes none

    protected override void Start()
    {
        Store_Main_Components();
        Object.Broadcast(tellParts);
        Create_Marker();
    }

    private void Store_Main_Components()
    {
        gameControllerObject = World.FindWithTag("GameController");
        if (gameControllerObject is not null)
        {
            scoreManagerScript = gameControllerObject.GetComponent<Score_Manager_CS>();
            battleRecordScript = gameControllerObject.GetComponent<Battle_Record_CS>();
            isOnDisplay = gameControllerObject.GetComponent<Game_Controller_CS>() is { isDisplayStage: true };
        }
        else
        {
            Log.Warning("'Game_Controller' cannot be found in the scene.");
        }

        wheelControlScript = Object.GetComponentInChildren<Wheel_Control_CS>();
        aimingControlScript = Object.GetComponentInChildren<Aiming_Control_CS>();
        aiScript = Object.GetComponentInChildren<AI_Control_CS>();
        var body = Object.GetComponentInChildren<Rigidbody>();
        bodyTransform = body?.Transform ?? Transform; // every tank has a hull body; the root stands in for content without one
    }

    private void Create_Marker()
    {
        if (markerPrefab is null || string.IsNullOrEmpty(canvasName)) return;
        var canvas = World.FindByName(canvasName);
        if (canvas is null)
        {
            Log.Warning("Canvas for Position Marker cannot be found.");
            return;
        }
        var marker = World.Instantiate(markerPrefab, Vector3.Zero, Quaternion.Identity, canvas.Transform);
        marker.GetComponent<PosMarker_Control_CS>()?.Initialize(this);
    }

    public void Destroy()
    {
        Object.Tag = "Finish";
        if (EngineObject.Alive(scoreManagerScript)) scoreManagerScript!.Update_Killed_Count(relationship, cost);
    }
}
