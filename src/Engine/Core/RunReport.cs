using System.Text.Json.Nodes;

namespace Quillon.Orvane.Engine;

/// <summary>
/// The document a run writes at its end: the scene, clocks, and whatever the game adds (every tank, say).
/// </summary>
public static class RunReport
{
    public static JsonObject Build(World world)
    {
        var report = new JsonObject
        {
            ["scene"] = world.ActiveScene.Name,
            ["time"] = Math.Round(world.Time.TimeAsDouble, 4),
            ["frames"] = world.Time.FrameCount,
            ["physicsSteps"] = world.Time.PhysicsStepCount,
        };
        foreach (var section in world.ReportSections)
        {
            try
            {
                section(world, report);
            }
            catch (Exception e)
            {
                world.Log.Error($"A report section failed: {e.Message}");
            }
        }
        return report;
    }
}

public sealed partial class World
{
    /// <summary>Writers that add the game's own figures to the run report.</summary>
    public List<Action<World, JsonObject>> ReportSections { get; } = new();
}
