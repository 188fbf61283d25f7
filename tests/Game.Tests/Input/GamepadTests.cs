using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Input;

/// <summary>The gamepad player on the real proving ground, by script lines as a replay would feed them.</summary>
public sealed class GamepadTests
{
    /// <summary>The compass bearing the view looks along, degrees.</summary>
    private static float Yaw(ScriptedGame g)
    {
        var f = g.W.Graphics.MainCamera!.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * Euler.Rad2Deg;
    }

    [Fact]
    public void The_left_stick_drives_as_far_as_it_is_pushed_and_steers_and_the_touch_pads_stay_hidden()
    {
        var g = new ScriptedGame().Run(1f);
        g.Play("0 pad axis LeftY 1", 4f);
        float full = g.Body.Velocity.Length();
        Assert.True(full >= 6f, $"{full:0.00} m/s after 4 s of full stick");
        Assert.True(g.W.Input.PadUsedLast);
        Assert.False(g.W.FindFirst<Game_Controller_CS>()!.touchControlsVisible);
        // The help line, in its two halves.
        string Hint() => g.W.FindByName("Hint")!.GetComponent<Text>()!.Content + " · " + g.W.FindByName("Hint_More")!.GetComponent<Text>()!.Content;
        Assert.StartsWith("Left stick drive · right stick look and aim · RT fire · RB lock · LB next target · LT sight", Hint());

        // Let go: it coasts to a stop; a push inside the dead zone does nothing.
        g.Play("0 pad axis LeftY 0.15", 4f);
        Assert.Equal(0f, g.Player.wheelControlScript!.moveAxis.Y);
        Assert.True(g.Body.Velocity.Length() < 1f);

        // Part way: the throttle follows the stick past its dead zone (0.2 by default), and steering turns the tank.
        g.Play("0 pad axis LeftY 0.6", 0.5f);
        Assert.Equal(0.5f, g.Player.wheelControlScript.moveAxis.Y, 2);
        g.Play("0 pad axis LeftY 0\n0 pad axis LeftX -0.6", 0.5f);
        var axis = g.Player.wheelControlScript.moveAxis;
        Assert.Equal((0f, -0.5f), (axis.Y, MathF.Round(axis.X, 2)));
        float heading = g.Player.bodyTransform.EulerAngles.Y;
        g.Run(2f);
        Assert.True(MathF.Abs(Mathx.DeltaAngle(heading, g.Player.bodyTransform.EulerAngles.Y)) > 10f, "the tank did not turn");

        // A key wins over the stick while it is held.
        g.Play("0 key S down", 0.2f);
        Assert.Equal(-1f, g.Player.wheelControlScript.moveAxis.Y);
        Assert.False(g.W.Input.PadUsedLast);
        Assert.StartsWith("Mouse look and aim · W / S drive", Hint());
    }

    [Fact]
    public void The_right_stick_orbits_and_aims_the_trigger_fires_the_bumpers_lock_and_move_the_lock_on()
    {
        var g = new ScriptedGame().Run(1.5f);
        float yaw = Yaw(g);
        g.Play("0 pad axis RightX 1\n0.5 pad axis RightX 0", 1f);
        float turned = Mathx.DeltaAngle(yaw, Yaw(g));
        Assert.InRange(turned, 60f, 100f); // 160° a second at full tilt
        var turret = g.Player.Object.GetComponentInChildren<Turret_Control_CS>()!;
        g.Run(8f); // the turret traverses 15° a second
        var aimAt = g.Player.aimingControlScript!.targetPosition - turret.Transform.Position;
        float bearing = MathF.Atan2(aimAt.X, aimAt.Z) * Euler.Rad2Deg;
        Assert.True(MathF.Abs(Mathx.DeltaAngle(Yaw(g), bearing)) < 10f, $"the aim point (bearing {bearing:0}) is not where the view looks ({Yaw(g):0})");
        Assert.True(MathF.Abs(Mathx.DeltaAngle(turret.Transform.EulerAngles.Y, bearing)) < 2f,
            $"the turret ({turret.Transform.EulerAngles.Y:0}) did not follow the aim ({bearing:0})");

        // Fire.
        var fire = g.Player.Object.GetComponentInChildren<Fire_Control_CS>()!;
        Assert.True(fire.isLoaded);
        g.Play("0 pad axis RightTrigger 1\n0.2 pad axis RightTrigger -1", 0.5f);
        Assert.False(fire.isLoaded);

        // Lock the enemy nearest the crosshair, move on to the next, let go.
        var aim = g.Player.aimingControlScript!;
        g.Play("0 pad button LeftBumper down\n0.1 pad button LeftBumper up", 0.3f);
        var first = aim.targetTransform;
        Assert.NotNull(first);
        g.Play("0 pad button LeftBumper down\n0.1 pad button LeftBumper up", 0.3f);
        Assert.NotNull(aim.targetTransform);
        Assert.NotSame(first, aim.targetTransform);
        g.Play("0 pad button RightBumper down\n0.1 pad button RightBumper up", 0.3f);
        Assert.Null(aim.targetTransform);

        // The left trigger holds the sight open.
        var sight = g.Player.Object.GetComponentInChildren<GunCamera_Control_CS>()!;
        g.Play("0 pad axis LeftTrigger 1", 0.3f);
        Assert.True(sight.IsSightOn);
        g.Play("0 pad axis LeftTrigger -1", 0.3f);
        Assert.False(sight.IsSightOn);
    }

    [Fact]
    public void Start_pauses_and_the_pad_finds_its_way_through_the_pause_menu_and_the_options()
    {
        var g = new ScriptedGame().Run(1f);
        var controller = g.W.FindFirst<Game_Controller_CS>()!;
        g.Play("0 pad button Start down\n0.1 pad button Start up", 0.3f);
        Assert.True(controller.isPaused);
        Assert.Equal("Resume", g.W.Ui.CurrentSelection?.Name);
        // Down twice with the stick, then the D-pad: to Options; A opens them.
        g.Play("0 pad axis LeftY -1\n0.1 pad axis LeftY 0\n0.2 pad axis LeftY -1\n0.3 pad axis LeftY 0", 0.5f);
        Assert.Equal("Options", g.W.Ui.CurrentSelection?.Name);
        g.Play("0 pad button A down\n0.1 pad button A up", 0.3f);
        var options = g.W.FindFirst<PauseMenuOptions>()!.OptionsContainer!;
        Assert.True(options.ActiveInHierarchy);
        g.Play("0 pad button DpadRight down\n0.1 pad button DpadRight up\n0.2 pad button A down\n0.3 pad button A up", 0.5f);
        Assert.True(g.W.FindByName("Graphics_Page")!.ActiveSelf);
        // Down to the frame rate row and step it on with the D-pad.
        g.Play(string.Join("\n", Enumerable.Range(0, 5).Select(i => $"{i * 0.2:0.0} pad button DpadDown down\n{i * 0.2 + 0.1:0.0} pad button DpadDown up")), 1.2f);
        Assert.Equal("Show_frame_rate_Row", g.W.Ui.CurrentSelection?.Name);
        g.Play("0 pad button DpadRight down\n0.1 pad button DpadRight up", 0.3f);
        Assert.True(g.W.Settings.Values.Graphics.ShowFrameRate);
        // B backs out of the options, Start resumes.
        g.Play("0 pad button B down\n0.1 pad button B up", 0.3f);
        Assert.False(options.ActiveInHierarchy);
        Assert.True(controller.isPaused);
        g.Play("0 pad button Start down\n0.1 pad button Start up", 0.3f);
        Assert.False(controller.isPaused);
    }
}

public sealed class InputAxisTests
{
    [Fact]
    public void The_demo_cube_slides_by_the_horizontal_and_vertical_axes_from_keys_or_the_left_stick_and_the_camera_keeps_with_it()
    {
        var g = new ScriptedGame(DemoScene.Name).Run(0.2f);
        var cube = g.W.FindByName("Simple Cube")!.Transform;
        var camera = g.W.Graphics.MainCamera!.Transform;
        var start = cube.Position;
        var gap = camera.Position - start;
        g.Play("0 key D down\n1 key D up", 1f);
        Assert.InRange(cube.Position.X - start.X, 4.8f, 5.05f); // 5 units a second
        g.Play("0 key W down\n0 key S down", 0.5f);     // both ends: nothing
        Assert.Equal(start.Z, cube.Position.Z, 3);
        g.Play("0 key W up\n0 key S up\n0 pad axis LeftY -0.6", 1f);
        Assert.InRange(cube.Position.Z - start.Z, -2.55f, -2.4f); // half travel past the dead zone
        Assert.Equal(0f, g.W.Input.GetAxis("Nowhere"));
        Assert.True(System.Numerics.Vector3.Distance(gap, camera.Position - cube.Position) < 1e-3f);
    }
}
