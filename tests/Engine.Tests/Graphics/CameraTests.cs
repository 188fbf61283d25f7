/*
 * Checks the camera's mapping between world and screen, and which camera counts as the main one.
 * Screen points are in pixels with y upwards, and their z is the depth along the camera's forward
 * axis. The round trip sends a world point to the screen and back by two ways, as a point with
 * depth and as a ray.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Graphics;

public class CameraTests
{
    private static Camera MakeCamera(World w, Vector3 position, Vector3 euler, float fov = 60f, string tag = Camera.MainCameraTag)
    {
        var o = w.Obj("Camera");
        o.Tag = tag;
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    [Fact]
    public void World_to_screen_follows_the_left_handed_axes()
    {
        var w = TestWorld.Create();
        var cam = MakeCamera(w, Vector3.Zero, Vector3.Zero);

        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // A point on the axis lands in the middle of a 1280 by 720 view, with its distance ahead
        // as z.
        Assert.Equal(new Vector3(640, 360, 10), ahead);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        Assert.True(right.X > 640 && MathF.Abs(right.Y - 360) < 1e-3f);
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(up.Y > 360);
        // The top edge of a 60° view at depth 10 is 10·tan 30° above the axis.
        var top = cam.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10));
        Assert.Equal(720f, top.Y, 2);
        // A point behind the camera still gets a result; its negative z is what tells it apart.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);

        // Turned 90° about y it looks along +x.
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        var x = cam.WorldToScreenPoint(new Vector3(10, 0, 0));
        Assert.Equal(640f, x.X, 2);
        Assert.Equal(10f, x.Z, 3);
    }

    /// <summary>
    /// Position, angles, field of view and a world point, which must lie in front of that camera.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Poses => new()
    {
        { new Vector3(0, 5, -10), new Vector3(20, 0, 0), 60f, new Vector3(1, 2, 3) },
        { new Vector3(3, 1, 2), new Vector3(-10, 135, 5), 40f, new Vector3(-4, 0.5f, -6) },
        { new Vector3(-50, 20, 8), new Vector3(45, 270, 0), 90f, new Vector3(-60, 5, 7) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_points_rays_and_world_points_round_trip(Vector3 position, Vector3 euler, float fov, Vector3 world)
    {
        var w = TestWorld.Create();
        var cam = MakeCamera(w, position, euler, fov);

        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0, $"the point should be in front of the camera, depth {screen.Z}");
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        var ray = cam.ScreenPointToRay(screen);
        var toPoint = world - ray.Origin;
        // The dot product is the distance along the ray only if Direction has unit length, which
        // GetPoint then relies on.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, "the ray through the pixel misses the point");
        // The ray starts on the near plane.
        Assert.Equal(cam.NearClip, Vector3.Dot(ray.Origin - position, cam.Transform.Forward), 4);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_camera_tagged_main_on_an_active_object()
    {
        var w = TestWorld.Create();
        Assert.Null(w.Graphics.MainCamera);
        var untagged = MakeCamera(w, Vector3.Zero, Vector3.Zero, tag: SceneObject.Untagged);
        var holder = w.Obj("Holder");
        var second = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        // Under the holder, so that switching off the parent alone takes this camera out.
        second.Transform.SetParent(holder.Transform);
        var first = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        first.Transform.SiblingIndex = 0; // scene order, not creation order, decides

        Assert.Same(first, w.Graphics.MainCamera);
        first.Enabled = false;
        // The untagged camera stands ahead of the holder in scene order, so only its tag keeps it
        // from being chosen.
        Assert.Same(second, w.Graphics.MainCamera);
        holder.SetActive(false);
        Assert.Null(w.Graphics.MainCamera);
        // Changing the tag of a living camera counts at once, without a step.
        untagged.Object.Tag = Camera.MainCameraTag;
        Assert.Same(untagged, w.Graphics.MainCamera);
        w.Destroy(untagged.Object);
        w.Step(TestWorld.Frame);
        Assert.Null(w.Graphics.MainCamera);
    }
}
