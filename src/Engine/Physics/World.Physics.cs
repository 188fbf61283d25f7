namespace Quillon.Orvane.Engine;

public sealed partial class World
{
    private PhysicsWorld? _physics;

    /// <summary>The rigid-body simulation, created and registered as a module on first use.</summary>
    public PhysicsWorld Physics => _physics ??= AddModule(new PhysicsWorld(this));
}
