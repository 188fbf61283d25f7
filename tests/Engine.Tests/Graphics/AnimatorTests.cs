/*
 * Checks that an Animator drives a state's callback from 0 to 1 over its length and keeps the
 * current state when asked for an unknown one.
 */
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Graphics;

public class AnimatorTests
{
    [Fact]
    public void A_named_state_plays_from_its_start_over_its_length_and_an_unknown_name_is_reported()
    {
        var w = TestWorld.Create();
        var o = w.Obj("Fader");
        var anim = o.AddComponent<Animator>();
        float shown = -1;
        anim.AddState("Fader In", 0.5f, t => shown = t);
        w.Step(TestWorld.Frame);

        anim.Play("Fader In");
        Assert.Equal("Fader In", anim.CurrentState);
        // Play itself calls back with 0, before any step.
        Assert.Equal(0f, shown);
        // Fifteen frames are 0.25 s, half of the 0.5 s length.
        w.StepFrames(15);
        Assert.Equal(0.5f, shown, 3);
        Assert.True(anim.IsPlaying);
        w.StepFrames(30);
        Assert.Equal(1f, shown);
        Assert.False(anim.IsPlaying);

        anim.Play("Fader Out");
        Assert.Equal("Fader In", anim.CurrentState);
        Assert.Contains("Animator on 'Fader' has no state named 'Fader Out'.", w.Log.Warnings);
    }
}
