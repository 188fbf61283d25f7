/*
 * Checks that a run report stays readable JSON when a section holds figures JSON cannot express. A
 * section writer adds NaN and infinities at different depths, the built report is turned into
 * bytes and parsed again, and the values around them must survive.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Core;

public sealed class RunReportTests
{
    [Fact]
    public void A_figure_that_is_not_a_number_is_written_as_null_and_the_rest_of_the_report_stands()
    {
        var w = new World(new WorldOptions { EchoLog = false });
        w.ReportSections.Add((_, r) => r["tanks"] = new JsonArray(
            new JsonObject { ["speed"] = double.NaN, ["position"] = new JsonArray(1.5f, float.PositiveInfinity, -2.0) },
            new JsonObject { ["speed"] = 3.25, ["durability"] = double.NegativeInfinity, ["name"] = "NaN" }));
        w.StepFrames(2);
        var json = Encoding.UTF8.GetString(RunReport.ToJson(RunReport.Build(w)));
        var back = JsonNode.Parse(json)!;
        var tanks = back["tanks"]!.AsArray();
        Assert.Null(tanks[0]!["speed"]);
        Assert.Equal("[1.5,null,-2]", tanks[0]!["position"]!.ToJsonString());
        Assert.Equal(3.25, (double)tanks[1]!["speed"]!);
        Assert.Null(tanks[1]!["durability"]);
        // This "NaN" is a string and not a figure, so it must come through unchanged.
        Assert.Equal("NaN", (string?)tanks[1]!["name"]);
        Assert.Equal(2, (int)back["frames"]!);
        Assert.Empty(w.Log.Entries);
    }
}
