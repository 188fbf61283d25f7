using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillon.Orvane.Engine;

/// <summary>
/// The document a run writes at its end: the version, the scene, clocks, and whatever the game adds (every
/// tank, say).
/// </summary>
public static class RunReport
{
    public static JsonObject Build(World world)
    {
        var report = new JsonObject
        {
            ["version"] = BuildInfo.Version,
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

    /// <summary>
    /// The report as indented JSON text. A number that is not finite (NaN, infinity) has no JSON form and is
    /// written as null, so one bad figure never costs the whole report.
    /// </summary>
    public static byte[] ToJson(JsonNode report)
    {
        ReplaceNonFinite(report);
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            report.WriteTo(writer);
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Builds the report and writes it over <paramref name="path"/> atomically.</summary>
    public static void Write(World world, string path) => SafeFile.WriteAtomic(path, ToJson(Build(world)));

    private static void ReplaceNonFinite(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToArray())
                {
                    if (IsNonFinite(o[key])) o[key] = null;
                    else ReplaceNonFinite(o[key]);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    if (IsNonFinite(a[i])) a[i] = null;
                    else ReplaceNonFinite(a[i]);
                }
                break;
        }
    }

    private static bool IsNonFinite(JsonNode? node) => node is JsonValue v
        && ((v.TryGetValue(out double d) && !double.IsFinite(d)) || (v.TryGetValue(out float f) && !float.IsFinite(f)));
}

public sealed partial class World
{
    /// <summary>Writers that add the game's own figures to the run report.</summary>
    public List<Action<World, JsonObject>> ReportSections { get; } = new();
}
