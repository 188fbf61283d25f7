using System.Collections;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The scene controller of a battle, on the object tagged "GameController": physics settings at start-up,
/// the touch controls, quitting, pausing and restarting.
/// </summary>
public sealed class Game_Controller_CS : Component
{
    [Setting("Interval for physics calculations.")]
    public float fixedTimestep = 0.03f;

    [Setting("Canvas of the pause menu.")]
    public SceneObject? pauseCanvas;

    [Setting("The touch controls, created once at start-up.")]
    public Template? touchControlsPrefab;

    [Setting("Scene objects that have no use on this device; destroyed at start-up.")]
    public SceneObject[] uselessObjectsOnMobiles = [];

    public bool isPaused;

    private readonly List<ID_Control_CS> _tanks = new();

    protected override void Start()
    {
        Object.Tag = "GameController";
        Layer_Settings_CS.Layers_Collision_Settings();
        World.Time.FixedDeltaTime = fixedTimestep;
        if (touchControlsPrefab is not null) World.Instantiate(touchControlsPrefab);
        foreach (var useless in uselessObjectsOnMobiles) World.Destroy(useless);
        if (pauseCanvas is not null) pauseCanvas.SetActive(false);
    }

    protected override void FrameUpdate()
    {
        if (Key_Bindings_CS.isQuitKeyDown()) World.Quit();
        if (Key_Bindings_CS.isPauseButtonDown()) Pause();
    }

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
