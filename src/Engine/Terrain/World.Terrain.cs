namespace Quillon.Orvane.Engine;

public sealed partial class World
{
    /// <summary>The scene's ground, set by its <see cref="Terrain"/> when it is created.</summary>
    internal Terrain? Ground { get; set; }
}
