/*
 * Checks that a renderer's IsVisible follows what the live cameras can see, and that handlers on
 * its object are told when that changes. Fixture places a box ahead of a camera and hangs a
 * Watcher on it, which writes down the calls in order. The tests move the box, the cameras or
 * their settings, step the world, then compare the flag and the whole call list. A step has to
 * come between a change and its check, because visibility is worked out while the world steps.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Graphics;

public class VisibilityTests
{
    /// <summary>
    /// Keeps the calls in the order they came, so a repeated or missing notice shows up as a
    /// different list.
    /// </summary>
    private sealed class Watcher : Component, IVisibilityHandler
    {
        public readonly List<string> Calls = new();

        public void OnBecameVisible() => Calls.Add("visible");

        public void OnBecameInvisible() => Calls.Add("invisible");
    }

    /// <summary>
    /// The camera stays at the default pose, and the box 10 m along +z is in its view. No step has
    /// run yet, so the log is still empty when a test gets it.
    /// </summary>
    private static (World W, Camera Cam, MeshRenderer R, Watcher Log) Fixture()
    {
        var w = TestWorld.Create();
        var cam = w.Obj("Camera").AddComponent<Camera>();
        var box = w.Obj("Box");
        box.Transform.Position = new Vector3(0, 0, 10);
        box.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        var r = box.AddComponent<MeshRenderer>();
        var log = box.AddComponent<Watcher>();
        return (w, cam, r, log);
    }

    [Fact]
    public void An_object_hears_when_it_leaves_and_enters_every_cameras_view()
    {
        var (w, cam, r, log) = Fixture();
        w.Step(TestWorld.Frame);
        Assert.True(r.IsVisible);
        Assert.Equal(["visible"], log.Calls);

        r.Transform.Position = new Vector3(0, 0, -10); // behind the camera
        // Three frames out of view must still give a single "invisible", as the list below shows:
        // notices mark changes, not frames.
        w.StepFrames(3);
        Assert.False(r.IsVisible);
        // From one unseen place to another: no new call is due.
        r.Transform.Position = new Vector3(40, 0, 10); // beside the view
        w.Step(TestWorld.Frame);
        Assert.Equal(["visible", "invisible"], log.Calls);

        // A second camera looking that way sees it again; disabling it hides it.
        var side = w.Obj("Side");
        // A yaw of 90 degrees turns the view from +z to +x. The box at (40, 0, 10) is then about
        // 14 degrees off the middle of the view.
        side.Transform.EulerAngles = new Vector3(0, 90, 0);
        var sideCam = side.AddComponent<Camera>();
        w.Step(TestWorld.Frame);
        Assert.True(r.IsVisible);
        sideCam.Enabled = false;
        w.Step(TestWorld.Frame);
        Assert.Equal(["visible", "invisible", "visible", "invisible"], log.Calls);
        Assert.True(cam.IsLive);

        // With no camera left (a headless battle) nothing is seen, and it comes back with one.
        r.Transform.Position = new Vector3(0, 0, 10);
        w.Step(TestWorld.Frame);
        Assert.True(r.IsVisible);
        // This switches off the camera's whole object, where the side camera above had just its
        // component disabled. Both must take the camera out of the reckoning.
        cam.Object.SetActive(false);
        w.Step(TestWorld.Frame);
        Assert.False(r.IsVisible);
        cam.Object.SetActive(true);
        w.Step(TestWorld.Frame);
        Assert.Equal(["visible", "invisible", "visible", "invisible", "visible", "invisible", "visible"], log.Calls);
    }

    [Fact]
    public void Past_the_far_plane_or_with_the_renderer_off_nothing_is_seen()
    {
        var (w, cam, r, log) = Fixture();
        // The nearest face of the box is at z = 9.5, well past a far plane at 5.
        cam.FarClip = 5f;
        w.Step(TestWorld.Frame);
        Assert.False(r.IsVisible);
        // A renderer that starts out unseen sends no "invisible", since nothing has changed.
        Assert.Empty(log.Calls);

        cam.FarClip = 1000f;
        w.Step(TestWorld.Frame);
        Assert.True(r.IsVisible);
        r.Enabled = false;
        w.Step(TestWorld.Frame);
        Assert.False(r.IsVisible);
        Assert.Equal(["visible", "invisible"], log.Calls);
    }

    [Fact]
    public void A_big_object_whose_centre_is_out_of_view_is_still_seen_by_its_bounds()
    {
        var (w, _, r, _) = Fixture();
        r.Transform.Position = new Vector3(0, 0, -3);
        // The unit box becomes 20 m long round z = -3, so it spans z = -13 to 7 while its centre
        // lies behind the camera.
        r.Transform.LocalScale = new Vector3(1, 1, 20); // reaches 7 m ahead of the camera
        w.Step(TestWorld.Frame);
        Assert.True(r.IsVisible);
        Assert.Equal(new Vector3(1, 1, 20), r.Bounds.Size);
    }

    [Fact]
    public void A_renderer_nothing_listens_to_still_tells_whether_it_is_seen_and_a_listener_added_later_hears_it()
    {
        // The fixture's own box has a Watcher, so a plate without one is added for this case.
        var (w, _, _, _) = Fixture();
        var plate = w.Obj("Plate");
        plate.Transform.Position = new Vector3(0, 0, 10);
        plate.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        var r = plate.AddComponent<MeshRenderer>();
        w.Step(TestWorld.Frame);
        Assert.True(r.IsVisible);
        plate.Transform.Position = new Vector3(0, 0, -10);
        w.Step(TestWorld.Frame);
        Assert.False(r.IsVisible);

        plate.Transform.Position = new Vector3(0, 0, 10);
        // The plate was unseen at the last step and has been moved back into view, so the new
        // listener's first step brings a real change to report.
        var log = plate.AddComponent<Watcher>();
        w.Step(TestWorld.Frame);
        Assert.Equal(["visible"], log.Calls);
        plate.Transform.Position = new Vector3(0, 0, -10);
        w.Step(TestWorld.Frame);
        Assert.Equal(["visible", "invisible"], log.Calls);
    }
}
