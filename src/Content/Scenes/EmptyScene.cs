using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>A scene with nothing in it: the smallest thing the loop can run.</summary>
public static class EmptyScene
{
    public const string Name = "Empty";

    public static void Build(World world)
    {
        _ = new SceneObject("Empty", world);
    }
}
