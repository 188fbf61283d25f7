namespace Quillon.Orvane.Engine;

public sealed partial class World
{
    private NavigationWorld? _navigation;

    /// <summary>The walkable grid, path planning, agents and obstacles, created and registered as a module on first use.</summary>
    public NavigationWorld Navigation => _navigation ??= AddModule(new NavigationWorld(this));

    /// <summary>A scene or template is being built: its components are not created yet.</summary>
    internal bool InCreationBatch => _creationBatchDepth > 0;

    /// <summary>The debug lines when the graphics module exists, without creating it.</summary>
    internal DebugDraw? DebugLinesIfAny => _graphics?.DebugLines;
}
