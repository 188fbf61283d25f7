/*
 * Drives the on-screen controls with fed touches, as a finger would, and checks the buttons,
 * clicks, selection and values that come of them. Tests of the touch template instantiate it and
 * read named buttons from World.Input; the others build a single widget on the canvas from Hud. A
 * touch has effect only when the world steps, so Touch feeds one and steps one frame, and the
 * assertions after it see exactly that frame. Positions are pixels from the bottom-left corner.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Ui;

public class ControlTests
{
    private static (World W, Transform Canvas) Hud()
    {
        var w = TestWorld.Create();
        return (w, UiBuilder.Canvas(w, "HUD").Transform);
    }

    /// <summary>
    /// Each call costs one frame, so a press and its release land in separate frames. Calls with
    /// the same finger number continue one touch.
    /// </summary>
    private static void Touch(World w, Vector2 at, TouchPhase phase = TouchPhase.Began, int finger = 0)
    {
        w.Input.FeedTouch(finger, at, phase);
        w.Step(TestWorld.Frame);
    }

    [Fact]
    public void A_touch_on_a_drive_control_presses_its_button_in_the_same_frame_until_the_finger_lifts()
    {
        var w = TestWorld.Create();
        w.Instantiate(TouchControlsTemplate.Template);
        w.Step(TestWorld.Frame);
        var forward = new Vector2(170, 255);
        var input = w.Input;

        Touch(w, forward);
        Assert.True(input.GetButtonDown("Forward"));
        Assert.True(input.GetButton("Forward"));
        Assert.False(input.GetButtonDown("Lock"));
        Touch(w, forward + new Vector2(300, 300), TouchPhase.Moved); // a drive button stays held wherever the finger goes
        Assert.False(input.GetButtonDown("Forward"));
        Assert.True(input.GetButton("Forward"));
        Touch(w, forward, TouchPhase.Ended);
        Assert.True(input.GetButtonUp("Forward"));
        Assert.False(input.GetButton("Forward"));
        // A frame without new touches: the button-up state lasts for a single frame and must be
        // gone after it.
        w.Step(TestWorld.Frame);
        Assert.False(input.GetButtonUp("Forward"));
    }

    [Theory]
    [InlineData(640, 500, "Lock")]     // open screen: the lock area behind everything
    [InlineData(1130, 140, "Aim")]     // bottom right
    [InlineData(1130, 300, "Zoom")]
    [InlineData(640, 105, "Camera")]   // bottom centre
    [InlineData(1220, 668, "Pause")]   // top right
    [InlineData(70, 668, "List")]      // top left
    [InlineData(65, 170, "Left")]
    [InlineData(275, 170, "Right")]
    [InlineData(170, 85, "Backward")]
    public void Each_control_of_the_template_takes_touches_in_its_own_place(float x, float y, string button)
    {
        var w = TestWorld.Create();
        w.Instantiate(TouchControlsTemplate.Template);
        w.Step(TestWorld.Frame);
        Touch(w, new Vector2(x, y));
        Assert.True(w.Input.GetButtonDown(button), $"a touch at ({x}, {y}) should press {button}");
        // Asks for all ten buttons, as the lock area lies behind the others: a touch on Aim that
        // also fell through to Lock would give two names and fail.
        var pressed = new[] { "Forward", "Backward", "Left", "Right", "Lock", "Aim", "Camera", "Zoom", "Pause", "List" }.Where(w.Input.GetButton);
        Assert.Equal([button], pressed);
    }

    [Fact]
    public void Two_fingers_hold_two_controls_and_the_newest_touch_is_the_last_in_the_list()
    {
        var w = TestWorld.Create();
        w.Instantiate(TouchControlsTemplate.Template);
        w.Step(TestWorld.Frame);
        w.Input.FeedTouch(0, new Vector2(1130, 140), TouchPhase.Began); // aim
        w.Step(TestWorld.Frame);
        w.Input.FeedTouch(1, new Vector2(640, 500), TouchPhase.Began); // lock, with the other thumb still on aim
        w.Step(TestWorld.Frame);
        Assert.True(w.Input.GetButton("Aim"));
        Assert.True(w.Input.GetButtonDown("Lock"));
        Assert.Equal(new Vector2(640, 500), w.Input.Touches[^1].Position);

        // Controls scale with the window: at twice the size the aim button is twice as far in.
        w.Input.ReleaseAll();
        // Aim was still held by the first finger. Its release needs a frame of its own, so that
        // the touch below counts as a fresh press.
        w.Step(TestWorld.Frame);
        w.Screen.Resize(2560, 1440);
        w.Step(TestWorld.Frame);
        // In the 1280 by 720 window Aim was touched 150 in from the right and 140 up; doubled,
        // that is 300 and 280.
        Touch(w, new Vector2(2560 - 300, 280));
        Assert.True(w.Input.GetButtonDown("Aim"));
    }

    [Fact]
    public void A_control_removed_under_a_finger_lets_go_of_its_button()
    {
        var w = TestWorld.Create();
        var root = w.Instantiate(TouchControlsTemplate.Template);
        w.Step(TestWorld.Frame);
        Touch(w, new Vector2(1130, 140));
        Assert.True(w.Input.GetButton("Aim"));
        // No lift is fed: the finger is still down, so the release has to come from the removal
        // itself.
        w.Destroy(root);
        w.StepFrames(2);
        Assert.False(w.Input.GetButton("Aim"));
    }

    [Fact]
    public void A_button_clicks_when_the_touch_lifts_over_it_and_selects_itself()
    {
        var (w, canvas) = Hud();
        int clicks = 0;
        // Centred on the screen, the button covers x 540 to 740 and y 320 to 400, so (640, 360) is
        // inside and (10, 10) is not.
        var b = UiBuilder.Button(canvas, "Go", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), "Go", () => clicks++);
        var inside = new Vector2(640, 360);
        w.Step(TestWorld.Frame);

        Touch(w, inside);
        Assert.True(b.IsPressed);
        Assert.Equal(0, clicks);
        Touch(w, inside, TouchPhase.Ended);
        Assert.Equal(1, clicks);
        Assert.Same(b.Object, w.Ui.CurrentSelection);

        // Dragged off before lifting: no click. A touch on nothing clears the selection.
        Touch(w, inside);
        Touch(w, new Vector2(10, 10), TouchPhase.Moved);
        Assert.False(b.IsPressed);
        Touch(w, new Vector2(10, 10), TouchPhase.Ended);
        Assert.Equal(1, clicks);
        Touch(w, new Vector2(10, 10));
        Touch(w, new Vector2(10, 10), TouchPhase.Ended);
        Assert.Null(w.Ui.CurrentSelection);

        // Not interactable: dimmed, no click.
        b.Interactable = false;
        Touch(w, inside);
        Touch(w, inside, TouchPhase.Ended);
        Assert.Equal(1, clicks);
        // Compares the drawn alpha with the graphic's own, so the check for half strength holds
        // whatever colour the button has.
        Assert.Equal(0.5f, b.TargetGraphic!.DrawColor.A / b.TargetGraphic.Color.A, 3);
    }

    [Fact]
    public void A_failing_click_action_is_logged_and_the_hud_goes_on()
    {
        var (w, canvas) = Hud();
        UiBuilder.Button(canvas, "Bad", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), "Bad", () => throw new InvalidOperationException("boom"));
        w.Step(TestWorld.Frame);
        Touch(w, new Vector2(640, 360));
        Touch(w, new Vector2(640, 360), TouchPhase.Ended);
        Assert.Contains(w.Log.Errors, e => e.Contains("Click on Button on 'Bad' failed") && e.Contains("boom"));
        // A check without an assertion: this frame must run without throwing after the failed
        // click.
        w.Step(TestWorld.Frame);
    }

    [Fact]
    public void A_slider_follows_the_drag_clamps_its_value_and_reports_only_changes()
    {
        var (w, canvas) = Hud();
        var changes = new List<float>();
        // 400 wide, from x 440 to 840.
        var s = UiBuilder.Slider(canvas, "Volume", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 30), -40, 0, -20, changes.Add);
        w.Step(TestWorld.Frame);

        // 100 of 400 pixels along is a quarter of the range: -40 + 0.25 × 40 = -30.
        Touch(w, new Vector2(540, 360));
        Assert.Equal(-30f, s.Value, 3);
        Touch(w, new Vector2(2000, 360), TouchPhase.Moved); // past the end
        Assert.Equal(0f, s.Value);
        Touch(w, new Vector2(2100, 360), TouchPhase.Moved); // still at the end: no new change
        Touch(w, new Vector2(2100, 360), TouchPhase.Ended);
        Assert.Equal([-30f, 0f], changes);

        // Setting the value from code clamps it and reports the clamped -40, not the -90 that was
        // asked for.
        s.Value = -90;
        Assert.Equal(-40f, s.Value);
        // Changes the value without a report, so the list compared below must not contain -10.
        s.SetValueWithoutNotify(-10);
        Assert.Equal([-30f, 0f, -40f], changes);
        Assert.Same(s.Object, w.Ui.CurrentSelection);
    }
}
