using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests;

/// <summary>A quiet world stepped at a fixed frame time.</summary>
internal static class TestWorld
{
    public const float Frame = 1f / 60f;

    public static World Create(int seed = 1) => new(new WorldOptions { Seed = seed, EchoLog = false });

    public static SceneObject Obj(this World w, string name = "o") => new(name, w);
}
