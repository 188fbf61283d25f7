/*
 * Runs the orbit camera, its zoom and the gun sight on a tank, and checks how they answer drags,
 * taps, obstacles and held buttons. Build assembles the rig and runs one frame so that its
 * components have started; Drag plays a finger's path over several frames while a button is held.
 * Each test has its own world, and only the last one builds its rig by hand, because it needs a
 * tank that is not the player's. The quarter-second thresholds are checked from both sides, at 0.2
 * and 0.3 s.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Cameras;

public class CameraTests
{
    private sealed class Eyes
    {
        public required World W;
        public required Fixtures.Gun Gun;
        public required Camera_Rotate_CS Orbit;
        public required Camera_Zoom_CS Zoom;
        public required Camera OrbitCamera;
        public required GunCamera_Control_CS Sight;
        public required Camera SightCamera;
    }

    /// <summary>
    /// The camera sits 10 m out on the pivot's +x axis and is turned −90 degrees, so it looks back
    /// along −x through the pivot. That is why pitch is the pivot's Z angle in these tests, and why
    /// 10 is the zoom's resting distance. The sight gets its mainCamera before the first frame, so
    /// the link is there when the components start.
    /// </summary>
    private static Eyes Build(bool withReticle = true)
    {
        var w = Fixtures.NewWorld();
        w.Time.FixedDeltaTime = 0.02f;
        if (withReticle) new SceneObject("Reticle", w).AddComponent<Image>();
        var gun = Fixtures.ArmedTank(w, "Player", isPlayer: true);
        var pivot = new SceneObject("Camera_Pivot", gun.Hull);
        pivot.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        pivot.Transform.EulerAngles = new Vector3(0, 90, 10);
        var orbit = pivot.AddComponent<Camera_Rotate_CS>();
        var camObject = new SceneObject("Main_Camera", pivot.Transform);
        camObject.Transform.SetLocalPositionAndRotation(new Vector3(10, 0, 0), Euler.ToQuaternion(0, -90, 0));
        var cam = camObject.AddComponent<Camera>();
        camObject.AddComponent<AudioListener>();
        var zoom = camObject.AddComponent<Camera_Zoom_CS>();
        var sightObject = new SceneObject("Gun_Camera", gun.Cannon.Transform);
        var sightCam = sightObject.AddComponent<Camera>();
        sightCam.FieldOfView = 20f;
        var sight = sightObject.AddComponent<GunCamera_Control_CS>();
        sight.mainCamera = cam;
        w.Frames(1);
        return new Eyes { W = w, Gun = gun, Orbit = orbit, Zoom = zoom, OrbitCamera = cam, Sight = sight, SightCamera = sightCam };
    }

    /// <summary>
    /// The touch and the button begin in the same frame, and both end before the last one, so a
    /// following Drag starts as a new press.
    /// </summary>
    private static void Drag(World w, string button, Vector2 from, Vector2 to, int frames)
    {
        w.Input.FeedTouch(0, from, TouchPhase.Began);
        w.Input.PressButton(button);
        w.Frames(1);
        for (int i = 1; i <= frames; i++)
        {
            // The cast keeps the fraction from being an integer division, which would hold the
            // finger at the start until the last frame; at i = frames it lands exactly on the end
            // point.
            w.Input.FeedTouch(0, Vector2.Lerp(from, to, i / (float)frames), TouchPhase.Moved);
            w.Frames(1);
        }
        w.Input.ReleaseButton(button);
        w.Input.FeedTouch(0, to, TouchPhase.Ended);
        w.Frames(1);
    }

    [Fact]
    public void Dragging_orbits_the_view_with_the_pitch_held_between_minus_10_and_90()
    {
        var e = Build();
        float yaw = e.Orbit.TargetAngles.Y;
        Drag(e.W, "Camera", new Vector2(600, 300), new Vector2(700, 300), 10);
        Assert.Equal(yaw + 30f, e.Orbit.TargetAngles.Y, 2); // 100 px × 0.3
        // 600 px × 0.3 is 180 degrees, and the later drag of 2200 px is 660, so both run far past
        // their bounds and only the clamp can give the exact values.
        Drag(e.W, "Camera", new Vector2(600, 100), new Vector2(600, 700), 20);
        Assert.Equal(-10f, e.Orbit.TargetAngles.Z, 3); // dragging up lowers the pitch target, stopped at −10
        Drag(e.W, "Camera", new Vector2(600, 700), new Vector2(600, -1500), 20);
        Assert.Equal(90f, e.Orbit.TargetAngles.Z, 3);
        // The view follows its target over several frames; ten are enough for the two to become
        // equal, with no tolerance allowed.
        e.W.Frames(10);
        Assert.Equal(e.Orbit.TargetAngles, e.Orbit.CurrentAngles);
    }

    [Fact]
    public void A_short_tap_with_a_lock_swings_the_yaw_to_the_target_and_a_long_press_does_not()
    {
        var e = Build();
        var enemy = Fixtures.Tank(e.W, "Enemy", isPlayer: false, relationship: 1, at: new Vector3(40, 0, 0));
        // Lets the new enemy start before its bodyTransform is used as the lock.
        e.W.Frames(1);
        e.Gun.Aiming.AI_Lock_On(enemy.bodyTransform);
        float before = e.Orbit.TargetAngles.Y;
        e.W.Input.FeedTouch(0, new Vector2(640, 100), TouchPhase.Began);
        e.W.Input.PressButton("Camera");
        e.W.Frames(5); // 0.083 s
        e.W.Input.ReleaseButton("Camera");
        e.W.Frames(3);
        Assert.NotEqual(before, e.Orbit.TargetAngles.Y);
        // Gives the pivot a second to finish turning before the direction is measured.
        e.W.Frames(60);
        // Looking back through the pivot at the target: the target lies on the pivot's −x side.
        var p = e.Orbit.Transform.InverseTransformPoint(enemy.bodyTransform.Position);
        // The camera looks along the pivot's −x, so a target in view has a negative X, and Z is
        // its sideways error: 0.5 m at about 40 m is less than one degree.
        Assert.True(p.X < 0f && MathF.Abs(p.Z) < 0.5f, $"target at {p} in the pivot's frame");

        float settled = e.Orbit.TargetAngles.Y;
        e.W.Input.PressButton("Camera");
        e.W.Frames(12); // 0.2 s
        e.W.Input.ReleaseButton("Camera");
        e.W.Frames(3);
        Assert.Equal(settled, e.Orbit.TargetAngles.Y, 3);
    }

    [Fact]
    public void An_obstacle_pulls_the_camera_in_only_after_a_quarter_second_never_nearer_than_3_m_and_it_returns()
    {
        var e = Build();
        var w = e.W;
        // Both positions are taken before the wall exists, while the camera is still at its full
        // distance.
        var cameraAt = e.OrbitCamera.Transform.Position;
        var pivotAt = e.Orbit.Transform.Position;
        var wall = new SceneObject("Wall", w);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 0.4f);
        wall.Transform.Position = Vector3.Lerp(pivotAt, cameraAt, 0.15f); // 1.5 m from the pivot
        // Turns the wall's thin side along the line from pivot to camera, so that its 6 × 6 m face
        // blocks the view.
        wall.Transform.Rotation = Quat.LookRotation(cameraAt - pivotAt, Vector3.UnitY);
        w.StepSeconds(0.2f);
        Assert.False(e.Zoom.IsAutoZooming);
        // 0.3 s in all, now past the quarter second.
        w.StepSeconds(0.1f);
        Assert.True(e.Zoom.IsAutoZooming);
        w.StepSeconds(1f);
        // The wall is 1.5 m out: the camera stops at the 3 m floor, not 0.5 m.
        Assert.Equal(3f, e.Zoom.CurrentPosX, 3);
        w.Destroy(wall);
        w.StepSeconds(1f);
        Assert.False(e.Zoom.IsAutoZooming);
        Assert.Equal(10f, e.Zoom.CurrentPosX, 3);
    }

    [Fact]
    public void Holding_aim_opens_the_sight_after_a_quarter_second_and_release_closes_it()
    {
        var e = Build();
        var w = e.W;
        w.Input.PressButton("Aim");
        w.StepSeconds(0.2f);
        Assert.False(e.Sight.IsSightOn);
        Assert.Same(e.OrbitCamera, w.Graphics.MainCamera);
        w.StepSeconds(0.1f);
        Assert.True(e.Sight.IsSightOn);
        Assert.False(e.OrbitCamera.Enabled);
        Assert.Same(e.SightCamera, w.Graphics.MainCamera);
        Assert.True(w.FindByName("Reticle")!.GetComponent<Image>()!.Enabled);
        w.Input.ReleaseButton("Aim");
        // Closing has no delay: a single frame after the release is enough.
        w.Frames(1);
        Assert.False(e.Sight.IsSightOn);
        Assert.True(e.OrbitCamera.Enabled);
        Assert.False(w.FindByName("Reticle")!.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void Sight_zoom_steps_5_percent_a_frame_within_its_bounds_and_at_most_8_degrees_a_frame()
    {
        var e = Build();
        var w = e.W;
        w.Input.PressButton("Aim");
        w.StepSeconds(0.3f);
        Assert.True(e.Sight.IsSightOn);
        // Read only once the sight is open, so the first step is measured from the view the zoom
        // really starts with.
        float last = e.SightCamera.FieldOfView;
        w.Input.FeedTouch(0, new Vector2(900, 400), TouchPhase.Began);
        w.Input.PressButton("Zoom");
        w.Frames(1);
        // At 5 percent a frame, going from 20 to 50 degrees takes about 19 frames, so 120 leave
        // plenty of time at the bound. The finger ends at 900 + 360 = 1260, where the narrowing
        // loop picks it up without a jump.
        for (int i = 1; i <= 120; i++)
        {
            w.Input.FeedTouch(0, new Vector2(900 + i * 3, 400), TouchPhase.Moved); // widen
            w.Frames(1);
            float fov = e.SightCamera.FieldOfView;
            Assert.True(MathF.Abs(fov - last) <= 8.0001f);
            Assert.InRange(fov, 5f, 50f);
            last = fov;
        }
        Assert.Equal(50f, last, 3);
        for (int i = 1; i <= 200; i++)
        {
            w.Input.FeedTouch(0, new Vector2(1260 - i * 3, 400), TouchPhase.Moved); // narrow
            w.Frames(1);
            Assert.InRange(e.SightCamera.FieldOfView, 5f, 50f);
        }
        Assert.Equal(5f, e.SightCamera.FieldOfView, 3);
    }

    [Fact]
    public void On_another_tank_the_cameras_remove_themselves()
    {
        var w = Fixtures.NewWorld();
        var gun = Fixtures.ArmedTank(w, "NPC", isPlayer: false);
        var pivot = new SceneObject("Camera_Pivot", gun.Hull);
        pivot.AddComponent<Camera_Rotate_CS>();
        var sight = new SceneObject("Gun_Camera", gun.Cannon.Transform);
        sight.AddComponent<GunCamera_Control_CS>();
        // Whole objects must be gone, not just the camera components on them.
        w.Frames(2);
        Assert.False(pivot.Exists);
        Assert.False(sight.Exists);
    }
}
