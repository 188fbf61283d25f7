using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A perspective view from its object along the object's forward axis. Screen points are pixels from the
/// bottom-left corner of the screen; their z is the depth in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in rising depth; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>
    /// What this camera watches (an orbit camera's pivot): whatever stands between it and the camera is
    /// drawn see-through, so a wall never swallows the view. None for a camera that watches nothing.
    /// </summary>
    public Transform? Focus { get; set; }

    /// <summary>The physics layers whose colliders count as standing in the way of <see cref="Focus"/>.</summary>
    public int FocusObstacleMask { get; set; } = PhysicsWorld.AllLayers;

    public int PixelWidth => World.Screen.Width;

    public int PixelHeight => World.Screen.Height;

    public float Aspect => (float)World.Screen.Width / World.Screen.Height;

    /// <summary>x, y in pixels from the bottom-left; z the depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float z = local.Z;
        float div = MathF.Abs(z) < 1e-6f ? (z < 0 ? -1e-6f : 1e-6f) : z;
        float tanY = TanHalfFov;
        float ndcX = local.X / (div * tanY * Aspect);
        float ndcY = local.Y / (div * tanY);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, z);
    }

    /// <summary>The world point at the screen point, <paramref name="screen"/>.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var t = Transform;
        return t.Position + Vector3.Transform(ViewLocal(screen.X, screen.Y) * screen.Z, t.Rotation);
    }

    /// <summary>From the near plane through the screen point, away from the camera.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var t = Transform;
        var dir = Vector3.Transform(ViewLocal(screen.X, screen.Y), t.Rotation);
        return new Ray(t.Position + dir * NearClip, dir);
    }

    /// <summary>The camera-space point at depth 1 that the pixel shows.</summary>
    private Vector3 ViewLocal(float x, float y)
    {
        float tanY = TanHalfFov;
        float ndcX = x / PixelWidth * 2f - 1f;
        float ndcY = y / PixelHeight * 2f - 1f;
        return new Vector3(ndcX * tanY * Aspect, ndcY * tanY, 1f);
    }

    internal float TanHalfFov => MathF.Tan(FieldOfView * 0.5f * Euler.Deg2Rad);

    /// <summary>Whether the box is at least partly inside this camera's view.</summary>
    public bool Sees(in Bounds box)
    {
        Frustum.Of(this, out var f);
        return f.Intersects(box);
    }

    protected override void OnCreated() => World.Graphics.Add(this);

    protected override void OnDestroyed() => World.Graphics.Remove(this);
}

/// <summary>The six inward-facing planes of a camera's view in world space.</summary>
internal struct Frustum
{
    private Plane _near, _far, _left, _right, _bottom, _top;

    public static void Of(Camera c, out Frustum f) => Of(c, c.FarClip, out f);

    /// <summary>The camera's view cut off at <paramref name="far"/> metres (a shorter draw distance).</summary>
    public static void Of(Camera c, float far, out Frustum f)
    {
        var t = c.Transform;
        var p = t.Position;
        var q = t.Rotation;
        float ty = c.TanHalfFov, tx = ty * c.Aspect;
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        f._near = Make(fwd, p + fwd * c.NearClip);
        f._far = Make(-fwd, p + fwd * far);
        f._left = Make(Vector3.Transform(new Vector3(1, 0, tx), q), p);
        f._right = Make(Vector3.Transform(new Vector3(-1, 0, tx), q), p);
        f._bottom = Make(Vector3.Transform(new Vector3(0, 1, ty), q), p);
        f._top = Make(Vector3.Transform(new Vector3(0, -1, ty), q), p);
    }

    private static Plane Make(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    public readonly bool Intersects(in Bounds b) =>
        Inside(_near, b) && Inside(_far, b) && Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b);

    private static bool Inside(in Plane p, in Bounds b)
    {
        var n = p.Normal;
        float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
        return Vector3.Dot(n, b.Center) + p.D >= -r;
    }
}

/// <summary>The sun: shines along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.95f, 0.85f);

    public float Intensity { get; set; } = 1f;

    protected override void OnCreated() => World.Graphics.Add(this);

    protected override void OnDestroyed() => World.Graphics.Remove(this);
}
