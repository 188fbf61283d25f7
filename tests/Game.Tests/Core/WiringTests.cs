/*
 * Checks how the controller, the tanks' hubs and the components below them reach one another:
 * handing out ids, counting losses, pausing, quitting and restarting. The wiring tests build a
 * world from fixtures and run a frame so that everything has started; where the order of calls
 * matters, Listener components write it down. The restart test instead registers a scene that
 * builds its own controller and fader, so that it can be loaded a second time, and follows the
 * fade by the clock.
 */
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Core;

public class WiringTests
{
    /// <summary>
    /// The listeners share one static list, which keeps calls to different objects in a single
    /// sequence. It also outlives a test, so a test that reads it must clear it first.
    /// </summary>
    private sealed class Listener : Component, IGet_ID_Script, IPause, IDestroy
    {
        public static readonly List<string> Heard = new();
        public void Get_ID_Script(ID_Control_CS idScript) => Heard.Add($"{Object.Name}:id");
        public void Pause(bool isPaused) => Heard.Add($"{Object.Name}:pause:{isPaused}");
        public void Destroy() => Heard.Add($"{Object.Name}:destroy");
    }

    [Fact]
    public void The_hub_finds_the_controller_and_main_parts_then_hands_itself_to_the_tree_in_traversal_order()
    {
        var w = Fixtures.NewWorld();
        Listener.Heard.Clear();
        Fixtures.Controller(w);
        var id = Fixtures.Tank(w);
        id.Object.AddComponent<Listener>();
        var turret = new SceneObject("Turret", id.Transform.Find("MainBody")!);
        turret.AddComponent<Listener>();
        new SceneObject("Extra", id.Transform).AddComponent<Listener>();
        w.Frames(1);
        // The walk goes depth first: Turret, a grandchild under MainBody, hears before Extra, a
        // direct child that comes after MainBody.
        Assert.Equal(new[] { "Tank:id", "Turret:id", "Extra:id" }, Listener.Heard);
        Assert.NotNull(id.scoreManagerScript);
        Assert.Same(id.Transform.Find("MainBody"), id.bodyTransform);
        Assert.NotNull(id.wheelControlScript);
        Assert.Empty(w.Log.Warnings);
    }

    [Fact]
    public void Without_a_controller_the_hub_warns_and_still_wires_the_tank()
    {
        var w = Fixtures.NewWorld();
        var id = Fixtures.Tank(w);
        w.Frames(1);
        Assert.Equal(new[] { "'Game_Controller' cannot be found in the scene." }, w.Log.Warnings);
        Assert.Null(id.scoreManagerScript);
        // The input component on the drive must be there even though no controller was found.
        Assert.NotNull(id.wheelControlScript!.GetComponent<Wheel_Control_Input_02_Mobile_CS>());
    }

    [Fact]
    public void A_destroyed_tank_is_retagged_and_its_loss_reported_once()
    {
        var w = Fixtures.NewWorld();
        Fixtures.Controller(w);
        var id = Fixtures.Tank(w, relationship: 1);
        id.cost = 3;
        w.Frames(1);
        id.Object.Broadcast<IDestroy>(r => r.Destroy());
        Assert.Equal("Finish", id.Object.Tag);
        // Relationship 1 counts as an enemy, and the loss adds the tank's cost rather than 1; a
        // second report would make it 6.
        Assert.Equal(3, id.scoreManagerScript!.enemyKilledCount);
        Assert.Equal(0, id.scoreManagerScript.friendKilledCount);
    }

    [Fact]
    public void Pause_stops_time_reaches_every_tank_and_a_second_press_resumes_at_exactly_1()
    {
        var w = Fixtures.NewWorld();
        Listener.Heard.Clear();
        var gc = Fixtures.Controller(w);
        var canvas = new SceneObject("PauseCanvas", w);
        gc.pauseCanvas = canvas;
        var a = Fixtures.Tank(w, "A");
        var b = Fixtures.Tank(w, "B", isPlayer: false, relationship: 1);
        a.Object.AddComponent<Listener>();
        b.Object.AddComponent<Listener>();
        w.Frames(1);
        Assert.False(canvas.ActiveSelf);
        // Drops the id entries of the first frame, so that only pause calls are compared.
        Listener.Heard.Clear();
        // A scale other than 1 before the pause shows that resuming sets 1 and does not bring back
        // the old value.
        w.Time.TimeScale = 0.5f;
        w.Input.PressButton("Pause");
        w.Frames(1);
        w.Input.ReleaseButton("Pause");
        Assert.True(gc.isPaused);
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.True(canvas.ActiveSelf);
        Assert.False(a.wheelControlScript!.Enabled);
        Assert.Equal(new[] { "A:pause:True", "B:pause:True" }, Listener.Heard);
        // These frames pass with the button up, so the next press counts as a new one.
        w.Frames(2);
        w.Input.PressButton("Pause"); // frames still run while paused, so the same button resumes
        w.Frames(1);
        Assert.False(gc.isPaused);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.False(canvas.ActiveSelf);
        Assert.True(a.wheelControlScript.Enabled);
    }

    [Fact]
    public void A_pause_during_destruction_reaches_only_the_components_that_still_exist()
    {
        var w = Fixtures.NewWorld();
        var gc = Fixtures.Controller(w);
        var id = Fixtures.Tank(w);
        w.Frames(1);
        var drive = id.wheelControlScript!;
        // The frame after this completes the removal, while the tank's hub was wired with the
        // drive still present. The first Pause must then get past the missing component, and the
        // second must resume, which the time scale of 1 shows.
        w.Destroy(drive);
        w.Frames(1);
        gc.Pause();
        Assert.False(drive.Exists);
        gc.Pause();
        Assert.Equal(1f, w.Time.TimeScale);
    }

    [Fact]
    public void The_quit_key_quits_also_while_paused()
    {
        var w = Fixtures.NewWorld();
        var gc = Fixtures.Controller(w);
        w.Frames(1);
        gc.Pause();
        w.Input.PressKey(KeyCode.Escape);
        w.Frames(1);
        Assert.True(w.QuitRequested);
    }
}

public class RestartTests
{
    [Fact]
    public void Restarting_while_paused_resumes_fades_for_a_second_then_reloads_the_scene()
    {
        var w = Fixtures.NewWorld();
        // Assigned inside the scene's builder, so it refers to the image of whichever load ran
        // last.
        Image? fadeImage = null;
        w.Scenes.Add("Arena", world =>
        {
            Fixtures.Controller(world);
            var canvas = UiBuilder.Canvas(world, "Fade").Transform;
            fadeImage = UiBuilder.Fill(canvas, "Cover").Object.AddComponent<Image>();
            fadeImage.Color = Color.Black;
            new SceneObject("Fader", world).AddComponent<Fade_Control_CS>().fadeImage = fadeImage;
        });
        w.LoadSceneNow("Arena");
        w.StepSeconds(1.5f); // the fade-in has run
        Assert.Equal(0f, fadeImage!.Color.A, 3);
        Assert.Equal(1f, w.Audio.MasterVolume, 3);
        var gc = w.FindFirst<Game_Controller_CS>()!;
        // Kept to tell the two loads apart: the reload must destroy this object and build another
        // controller.
        var before = gc.Object;
        gc.Pause();
        gc.StartRoutine(gc.Restart_Scene());
        // No frame has run since the routine started, so the resume must come before its first
        // wait. A fade that began with time stopped could not advance.
        Assert.False(gc.isPaused);
        Assert.Equal(1f, w.Time.TimeScale);
        w.StepSeconds(0.5f);
        // Halfway through a one-second fade both values are near 0.5; the range leaves room for
        // frame steps.
        Assert.InRange(fadeImage.Color.A, 0.3f, 0.7f);
        Assert.InRange(w.Audio.MasterVolume, 0.3f, 0.7f);
        Assert.True(before.Exists);
        // 1.1 s in all, just past the fade, so the scene has been reloaded.
        w.StepSeconds(0.6f);
        Assert.False(before.Exists);
        Assert.Equal("Arena", w.ActiveScene.Name);
        Assert.NotSame(before, w.FindFirst<Game_Controller_CS>()!.Object);
    }
}
