/*
 * Checks the path from a command to the wheels: buttons or AI orders become moveAxis (X steers, Y
 * is throttle), and Speed_Control turns moveAxis into a left and a right drive rate. The first
 * test calls Speed_Control directly on a bare component. The others build whole tanks and run
 * frames, so that the input component attached to the tank fills moveAxis. Button state lives in
 * the world's input and lasts until released, so the steps within a test depend on their order.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Mobility;

public class DriveTests
{
    [Theory]
    [InlineData(0f, 1f, -1f, 1f)]        // straight ahead
    [InlineData(1f, 1f, -1.2f, 0f)]      // full throttle, full right: the inner track stops
    [InlineData(1f, -1f, 1.2f, 0f)]      // full reverse with right: steering mirrored
    [InlineData(1f, 0f, -0.8f, -0.8f)]   // pivot turn, clamped to 0.8
    [InlineData(-1f, 0f, 0.8f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f)]         // no command holds the wheels
    [InlineData(1f, 0.5f, -1f, 0f)]      // steering never exceeds the throttle
    public void Speed_control_turns_the_command_into_drive_rates(float x, float y, float left, float right)
    {
        var w = Fixtures.NewWorld();
        var drive = new SceneObject("hull", w).AddComponent<Wheel_Control_CS>();
        drive.moveAxis = new Vector2(x, y);
        drive.Speed_Control();
        Assert.Equal(left, drive.wheelLeftRate, 4);
        Assert.Equal(right, drive.wheelRightRate, 4);
    }

    [Fact]
    public void The_touch_throttle_has_three_positions_moved_one_step_per_press_and_steering_acts_while_held()
    {
        var w = Fixtures.NewWorld();
        var id = Fixtures.Tank(w);
        w.Frames(1);
        var drive = id.wheelControlScript!;
        // The frame after the release matters: it lets the next tap of the same button count as a
        // new press.
        void Tap(string button) { w.Input.PressButton(button); w.Frames(1); w.Input.ReleaseButton(button); w.Frames(1); }
        Tap("Forward");
        Tap("Forward");
        // The first tap already reaches 1 and the second is held at the top position, which is why
        // one Backward tap then gives 0 and not 1.
        Assert.Equal(1f, drive.moveAxis.Y);
        Tap("Backward");
        Assert.Equal(0f, drive.moveAxis.Y);
        Tap("Backward");
        Tap("Backward");
        Assert.Equal(-1f, drive.moveAxis.Y);
        // Both in one frame count as one forward step.
        w.Input.PressButton("Forward");
        w.Input.PressButton("Backward");
        w.Frames(1);
        // The throttle stood at -1, so one forward step gives 0. Had the presses cancelled out or
        // Backward won, it would still be -1.
        Assert.Equal(0f, drive.moveAxis.Y);
        w.Input.ReleaseButton("Forward");
        w.Input.ReleaseButton("Backward");
        w.Input.PressButton("Left");
        w.Input.PressButton("Right");
        w.Frames(1);
        Assert.Equal(-0.8f, drive.moveAxis.X, 4); // left wins, pivot-clamped
        w.Input.ReleaseButton("Left");
        w.Frames(1);
        // Right was held all along, so it takes over as soon as Left is released, without a new
        // press.
        Assert.Equal(0.8f, drive.moveAxis.X, 4);
        w.Input.ReleaseButton("Right");
        w.Frames(1);
        Assert.Equal(0f, drive.moveAxis.X);
    }

    [Fact]
    public void Strategies_follow_the_selection_rule_and_an_uncontrolled_tank_never_polls()
    {
        var w = Fixtures.NewWorld();
        var player = Fixtures.Tank(w, "Player");
        var aiWithPlayerFlag = Fixtures.Tank(w, "Odd", isPlayer: true, withAI: true);
        var idle = Fixtures.Tank(w, "Idle", isPlayer: false);
        w.Frames(1);
        Assert.NotNull(player.wheelControlScript!.GetComponent<Wheel_Control_Input_02_Mobile_CS>());
        // With both the player flag and an AI, the AI's input component is chosen and the mobile
        // one is not added.
        Assert.NotNull(aiWithPlayerFlag.wheelControlScript!.GetComponent<Wheel_Control_Input_99_AI_CS>());
        Assert.Null(aiWithPlayerFlag.wheelControlScript.GetComponent<Wheel_Control_Input_02_Mobile_CS>());
        // The idle tank gets the mobile input too. What sets it apart is that the pressed button
        // below leaves its command at zero.
        Assert.NotNull(idle.wheelControlScript!.GetComponent<Wheel_Control_Input_02_Mobile_CS>());
        w.Input.PressButton("Forward");
        w.Frames(2);
        Assert.Equal(1f, player.wheelControlScript.moveAxis.Y);
        Assert.Equal(Vector2.Zero, idle.wheelControlScript.moveAxis);
        Assert.Equal(0f, idle.wheelControlScript.wheelRightRate);
        var ai = aiWithPlayerFlag.aiScript!;
        ai.Enabled = false; // the driver would write its own orders each frame
        ai.speedOrder = 0.5f;
        ai.turnOrder = -0.25f;
        w.Frames(1);
        // The turn order lands in X and the speed order in Y, unchanged.
        Assert.Equal(new Vector2(-0.25f, 0.5f), aiWithPlayerFlag.wheelControlScript.moveAxis);
    }
}
