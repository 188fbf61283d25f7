using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

/// <summary>Small scenes for physics tests, stepped one physics step per frame.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    public static World Create(float fixedStep = Step)
    {
        var w = TestWorld.Create();
        w.Time.FixedDeltaTime = fixedStep;
        _ = w.Physics;
        return w;
    }

    /// <summary>Runs <paramref name="steps"/> frames of exactly one physics step each.</summary>
    public static void Steps(this World w, int steps)
    {
        for (int i = 0; i < steps; i++) w.Step(w.Time.FixedDeltaTime);
    }

    public static SceneObject Box(this World w, string name, Vector3 position, Vector3 size, float mass = 0f, int layer = 0)
    {
        var o = new SceneObject(name, w) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        if (mass > 0f) o.AddComponent<Rigidbody>().Mass = mass;
        return o;
    }

    public static SceneObject Ball(this World w, string name, Vector3 position, float radius = 0.5f, float mass = 1f, int layer = 0)
    {
        var o = new SceneObject(name, w) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        if (mass > 0f) o.AddComponent<Rigidbody>().Mass = mass;
        return o;
    }

    /// <summary>A static slab whose top is at y = <paramref name="top"/>.</summary>
    public static SceneObject Ground(this World w, float top = 0f, float size = 200f, int layer = 0) =>
        w.Box("ground", new Vector3(0f, top - 0.5f, 0f), new Vector3(size, 1f, size), layer: layer);

    /// <summary>A grid terrain of <paramref name="cells"/>² squares of <paramref name="cell"/> metres, centred on the origin.</summary>
    public static SceneObject Terrain(this World w, int cells, float cell, Func<float, float, float>? height = null) =>
        TankRig.Terrain(w, cells, cell, height);
}
