/*
 * Checks that debug lines and points are kept only while the view is enabled, and only until the
 * next frame.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Graphics;

public class DebugDrawTests
{
    private sealed class Painter : Component
    {
        public int FramesLeft = 1;

        protected override void FrameUpdate()
        {
            // The count drops on every call, drawing or not, so one draws once and then falls
            // below zero.
            if (FramesLeft-- <= 0) return;
            World.Graphics.DebugLines.AddLine(Vector3.Zero, Vector3.One, Color.Red);
            World.Graphics.DebugLines.AddPoint(Vector3.UnitY, 0.2f, Color.Green);
        }
    }

    [Fact]
    public void Debug_lines_drawn_in_a_frame_are_there_for_the_window_and_gone_the_frame_after()
    {
        var w = TestWorld.Create();
        var painter = w.Obj().AddComponent<Painter>();
        var debug = w.Graphics.DebugLines;
        w.Step(TestWorld.Frame);
        Assert.Empty(debug.Lines); // the view is off: nothing is kept

        debug.Enabled = true;
        // The step with the view off has used up the count, so it is set again.
        painter.FramesLeft = 1;
        w.Step(TestWorld.Frame);
        Assert.Single(debug.Lines); // what the window draws after this frame
        Assert.Single(debug.Points);
        w.Step(TestWorld.Frame);
        Assert.Empty(debug.Lines);
        Assert.Empty(debug.Points);
    }
}
