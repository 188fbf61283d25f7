using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Graphics;

public class DebugDrawTests
{
    [Fact]
    public void Debug_lines_are_kept_only_while_the_view_is_on_and_last_one_frame()
    {
        var w = TestWorld.Create();
        var debug = w.Graphics.DebugLines;
        debug.AddLine(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Empty(debug.Lines);

        debug.Enabled = true;
        debug.AddLine(Vector3.Zero, Vector3.One, Color.Red);
        debug.AddPoint(Vector3.UnitY, 0.2f, Color.Green);
        Assert.Single(debug.Lines);
        Assert.Single(debug.Points);
        w.Step(TestWorld.Frame); // drawn after this frame; the next one starts empty
        w.Step(TestWorld.Frame);
        Assert.Empty(debug.Lines);
        Assert.Empty(debug.Points);
    }
}
