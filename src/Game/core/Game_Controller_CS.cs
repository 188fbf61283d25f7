using System.Collections;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The scene controller of a battle, on the object tagged "GameController": physics settings at start-up,
/// the touch controls, quitting, pausing and restarting; and on the desktop, whether the battle holds the
/// mouse and which controls show.
/// </summary>
public sealed class Game_Controller_CS : Component
{
    [Setting("Interval for physics calculations.")]
    public float fixedTimestep = 0.03f;

    // The solver's work per sub-step for the whole battle, whatever a body asks: the fewest with which the
    // tanks climb, hold on slopes, park against walls and take hits as they should (more only cost time).
    [Setting("Most solver iterations a physics sub-step runs.")]
    public int solverIterations = 4;

    [Setting("Iterations after the solve that take away the speed its position correction added.")]
    public int relaxationIterations = 1;

    [Setting("Canvas of the pause menu.")]
    public SceneObject? pauseCanvas;

    [Setting("The touch controls, created once at start-up.")]
    public Template? touchControlsPrefab;

    [Setting("Scene objects that have no use on this device; destroyed at start-up.")]
    public SceneObject[] uselessObjectsOnMobiles = [];

    [Setting("A stage that only shows tanks (the main menu's backdrop, the showroom): no pausing, and its tanks take no commands.")]
    public bool isDisplayStage;

    public bool isPaused;

    /// <summary>The touch controls are on screen (for touch, or always by the player's choice).</summary>
    public bool touchControlsVisible;

    private readonly List<ID_Control_CS> _tanks = new();
    private SceneObject? touchControls;
    private Score_Manager_CS? scoreScript;

    protected override void Start()
    {
        Object.Tag = "GameController";
        Layer_Settings_CS.Layers_Collision_Settings();
        World.Time.FixedDeltaTime = fixedTimestep;
        World.Physics.SolverIterations = solverIterations;
        World.Physics.MaxSolverIterations = solverIterations;
        World.Physics.RelaxationIterations = relaxationIterations;
        if (touchControlsPrefab is not null) touchControls = World.Instantiate(touchControlsPrefab);
        foreach (var useless in uselessObjectsOnMobiles) World.Destroy(useless);
        if (pauseCanvas is not null) pauseCanvas.SetActive(false);
        scoreScript = GetComponent<Score_Manager_CS>();
        Show_Controls();
    }

    protected override void FrameUpdate()
    {
        if (Key_Bindings_CS.isQuitKeyDown()) World.Quit();
        if (!isDisplayStage && Key_Bindings_CS.isPauseButtonDown()) Pause();
        Show_Controls();
    }

    /// <summary>
    /// The desktop player's mouse belongs to the battle while it runs (hidden, held, its motion the view) and
    /// is given back in the pause menu and at the mission's end; the touch controls show for touch.
    /// </summary>
    private void Show_Controls()
    {
        bool desktop = Key_Bindings_CS.isDesktopMode();
        bool finished = EngineObject.Alive(scoreScript) && scoreScript!.isFinished;
        World.Input.CursorLocked = desktop && !isDisplayStage && !isPaused && !finished;
        // Once the mission is decided there is nothing left on them to press.
        bool show = !finished && Key_Bindings_CS.controlSettings().TouchControls switch
        {
            TouchControlsMode.Always => true,
            TouchControlsMode.Never => false,
            _ => !desktop,
        };
        touchControlsVisible = show && EngineObject.Alive(touchControls);
        if (EngineObject.Alive(touchControls) && touchControls!.ActiveSelf != show) touchControls.SetActive(show);
    }

    protected override void OnDestroyed() => World.Input.CursorLocked = false;

    /// <summary>Toggles pause: stops game time and tells every tank to switch its components off or on.</summary>
    public void Pause()
    {
        isPaused = !isPaused;
        World.Time.TimeScale = isPaused ? 0f : 1f;
        if (pauseCanvas is not null) pauseCanvas.SetActive(isPaused);
        _tanks.Clear();
        World.FindAll(_tanks);
        bool paused = isPaused;
        foreach (var tank in _tanks) tank.Object.Broadcast<IPause>(r => r.Pause(paused));
        Show_Controls();
    }

    /// <summary>Restarts the current scene: resumes if paused, fades out for a second, then reloads.</summary>
    public IEnumerator Restart_Scene()
    {
        if (isPaused) Pause();
        var fade = World.FindFirst<Fade_Control_CS>();
        if (fade is not null) fade.StartRoutine(fade.Fade_Out(1.0f));
        yield return Wait.Seconds(1f);
        World.LoadScene(World.ActiveScene.Name);
    }
}
