using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>Everything the game ships: its scenes in catalogue order, and what it adds to run reports.</summary>
public static class GameContent
{
    /// <summary>Fills a fresh world's scene catalogue; the first scene is where a new game starts.</summary>
    public static void Install(World world)
    {
        world.Scenes.Add(EmptyScene.Name, EmptyScene.Build);
        world.Scenes.Add(DemoScene.Name, DemoScene.Build);
    }
}
