namespace Quillon.Orvane.Engine;

public sealed partial class World
{
    private GraphicsModule? _graphics;

    /// <summary>Cameras, renderers, lights, the scene's sky and fog, and which renderers are seen.</summary>
    public GraphicsModule Graphics => _graphics ??= AddModule(new GraphicsModule(this));
}
