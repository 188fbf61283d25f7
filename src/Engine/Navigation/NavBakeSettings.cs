namespace Quillon.Orvane.Engine;

/// <summary>What a scene's walkable grid is baked with. Change them before <see cref="NavigationWorld.Bake"/>.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Side of one grid cell, metres.</summary>
    public float CellSize { get; set; } = 1f;

    /// <summary>How far the agent's centre keeps from walls, ledges and steep ground, metres (a tank is about 2).</summary>
    public float AgentRadius { get; set; } = 2f;

    /// <summary>Height an agent needs above the ground: obstacles higher up than this do not block it, metres.</summary>
    public float AgentHeight { get; set; } = 2.5f;

    /// <summary>Steepest ground an agent climbs, degrees.</summary>
    public float MaxSlope { get; set; } = 30f;

    /// <summary>Highest step (kerb, log, wall) an agent climbs over, metres.</summary>
    public float StepHeight { get; set; } = 0.5f;

    /// <summary>Area to bake; null takes the box around the scene's static colliders.</summary>
    public Bounds? Bounds { get; set; }

    /// <summary>Physics layers whose static colliders make the ground and the walls.</summary>
    public int LayerMask { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>Largest grid the bake makes, in cells (4.2 million: 2 km square at 1 m, some 200 MB with the path search).</summary>
    public const int MaxCells = 2048 * 2048;

    internal void Validate()
    {
        Check(CellSize > 0f && float.IsFinite(CellSize), nameof(CellSize), CellSize, "a positive number of metres");
        Check(AgentRadius >= 0f && float.IsFinite(AgentRadius), nameof(AgentRadius), AgentRadius, "zero or a positive number of metres");
        Check(AgentHeight > 0f && float.IsFinite(AgentHeight), nameof(AgentHeight), AgentHeight, "a positive number of metres");
        Check(MaxSlope >= 0f && MaxSlope < 90f, nameof(MaxSlope), MaxSlope, "an angle from 0 up to (not including) 90 degrees");
        Check(StepHeight >= 0f && float.IsFinite(StepHeight), nameof(StepHeight), StepHeight, "zero or a positive number of metres");
    }

    private static void Check(bool ok, string name, float value, string what)
    {
        if (!ok) throw new InvalidOperationException($"The navigation bake setting {name} is {value}; it must be {what}.");
    }
}
