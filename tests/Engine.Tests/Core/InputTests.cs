/*
 * Checks named virtual buttons and the playing of an input script over many frames. A press or
 * release takes effect at the next World.Step, which makes its down or up edge visible for one
 * frame while the held state lasts. The script tests parse text with InputScript.Parse, feed it in
 * step with the world's clock, and check that bad lines are reported by number.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Core;

public class InputTests
{
    [Fact]
    public void A_virtual_button_goes_down_is_held_and_goes_up_across_frames()
    {
        var w = TestWorld.Create();
        var input = w.Input;
        input.PressButton("Forward");
        w.Step(TestWorld.Frame);
        Assert.True(input.GetButtonDown("Forward"));
        Assert.True(input.GetButton("Forward"));
        // No new press came in, so the down edge ends here while the button stays held.
        w.Step(TestWorld.Frame);
        Assert.False(input.GetButtonDown("Forward"));
        Assert.True(input.GetButton("Forward"));
        input.ReleaseButton("Forward");
        w.Step(TestWorld.Frame);
        Assert.True(input.GetButtonUp("Forward"));
        Assert.False(input.GetButton("Forward"));
        w.Step(TestWorld.Frame);
        Assert.False(input.GetButtonUp("Forward"));
        Assert.False(input.GetButtonDown("Unknown"));
    }

    [Fact]
    public void Two_holders_keep_a_button_down_and_a_tap_between_frames_is_not_lost()
    {
        var w = TestWorld.Create();
        var input = w.Input;
        input.PressButton("Aim");
        // Presses are counted: two are open, the first release leaves one, and the button goes up
        // at the second. This lets two fingers or controls share a button.
        input.PressButton("Aim");
        w.Step(TestWorld.Frame);
        input.ReleaseButton("Aim");
        w.Step(TestWorld.Frame);
        Assert.True(input.GetButton("Aim"));
        Assert.False(input.GetButtonUp("Aim"));
        input.ReleaseButton("Aim");
        w.Step(TestWorld.Frame);
        Assert.True(input.GetButtonUp("Aim"));
        input.PressButton("Lock");
        input.ReleaseButton("Lock");
        w.Step(TestWorld.Frame);
        Assert.True(input.GetButtonDown("Lock"));
        Assert.True(input.GetButtonUp("Lock"));
    }

    [Fact]
    public void Scripted_input_feeds_buttons_touches_and_keys_at_their_times()
    {
        var script = InputScript.Parse("""
            # drive, then look around
            0.5 button Forward down
            1.0 button Forward up
            1.0 touch 640 360 down
            1.1 touch 700 360 move   # drag
            1.2 touch 700 360 up
            2.0 key Escape down
            """);
        var w = TestWorld.Create();
        // The edges last a single frame, so the loop must note them as they pass; afterwards they
        // could not be read.
        bool sawForward = false, sawTouch = false, sawEscape = false;
        // 180 frames are 3 s, enough to go past the last event at 2.0 s.
        for (int i = 0; i < 180; i++)
        {
            // Feeds up to the time the coming frame will reach, so that an event is seen in the
            // frame it falls in and not one later.
            script.FeedUntil(w.Time.UnscaledTimeAsDouble + TestWorld.Frame, w.Input);
            w.Step(TestWorld.Frame);
            sawForward |= w.Input.GetButtonDown("Forward");
            if (w.Input.TouchCount == 1 && w.Input.Touches[0].Position == new Vector2(700, 360)) sawTouch = true;
            sawEscape |= w.Input.GetKeyDown(KeyCode.Escape);
        }
        Assert.True(sawForward && sawTouch && sawEscape);
        Assert.Equal(0, w.Input.TouchCount);
        Assert.True(script.Finished);
    }

    [Theory]
    [InlineData("1.0 button Forward sideways", 1)]
    [InlineData("# fine\nabc button Forward down", 2)]
    [InlineData("1 touch 5 down", 1)]
    [InlineData("1 key NoSuchKey down", 1)]
    [InlineData("\n\n2 jump", 3)]
    public void A_malformed_line_is_reported_with_its_number(string text, int line)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.StartsWith($"line {line}:", e.Message);
    }
}
