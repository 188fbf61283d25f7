using System.Numerics;
using Quillon.Orvane.Engine.Tests.Physics;

namespace Quillon.Orvane.Engine.Tests.Navigation;

/// <summary>Small scenes to walk on: flat ground with walls and blocks, baked with the default tank settings.</summary>
internal static class NavFixture
{
    public const float Radius = 2f;

    /// <summary>A world with a flat 60 × 60 m slab whose top is at y = 0.</summary>
    public static World Flat(float size = 60f)
    {
        var w = PhysicsFixture.Create();
        w.Ground(top: 0f, size: size);
        return w;
    }

    /// <summary>A static box of <paramref name="size"/> standing on the ground at (x, z), turned by <paramref name="yaw"/> degrees.</summary>
    public static SceneObject Block(this World w, float x, float z, Vector3 size, float yaw = 0f, string name = "block")
    {
        var o = w.Box(name, new Vector3(x, size.Y * 0.5f, z), size);
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return o;
    }

    public static NavigationWorld Baked(this World w)
    {
        w.Navigation.Bake();
        return w.Navigation;
    }

    /// <summary>Whether the straight run from a to b, a little above the ground, passes through <paramref name="obj"/>'s collider.</summary>
    public static bool Crosses(this World w, Vector3 a, Vector3 b, SceneObject obj)
    {
        var lift = new Vector3(0f, 0.3f, 0f);
        var hits = new List<RaycastHit>();
        var d = b - a;
        if (d.Length() < 1e-6f) return false;
        w.Physics.RaycastAll(new Ray(a + lift, d), d.Length(), PhysicsWorld.AllLayers, hits);
        if (hits.Exists(h => h.Collider.Object == obj)) return true;
        // A run that starts inside the box does not hit it from there: try the other way too.
        w.Physics.RaycastAll(new Ray(b + lift, -d), d.Length(), PhysicsWorld.AllLayers, hits);
        return hits.Exists(h => h.Collider.Object == obj);
    }

    /// <summary>Distance across the ground from p to the footprint of an upright box collider.</summary>
    public static float DistanceToBox(this SceneObject box, Vector3 p) =>
        box.Transform.DistanceToFootprint(box.GetComponent<BoxCollider>()!.Size, p);

    /// <summary>Distance across the ground from p to the footprint of an upright box of <paramref name="size"/> centred on t.</summary>
    public static float DistanceToFootprint(this Transform t, Vector3 size, Vector3 p)
    {
        var local = Vector3.Transform(p - t.Position, Quaternion.Inverse(t.Rotation));
        var half = size * 0.5f;
        float dx = MathF.Max(MathF.Abs(local.X) - half.X, 0f), dz = MathF.Max(MathF.Abs(local.Z) - half.Z, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static float Length(IReadOnlyList<Vector3> corners)
    {
        float sum = 0f;
        for (int i = 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
