/*
 * Checks the running gear: driven wheels, visual wheels, scrolling and deforming tracks, the
 * culling that switches track animation off, and the parking brake. Most tests assemble only the
 * few objects a component needs, run one frame so that it can find its partners and record its
 * starting state, then change a transform or a rate and run further frames. Rotation passes from
 * the reference wheel to the track scroller and from there to the visual wheels, so a change needs
 * more than one frame to reach the end. The parking test uses a complete tank on flat ground
 * instead.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Mobility;

public class WheelAndTrackTests
{
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)] // exactly on the centre line counts as a right wheel
    [InlineData(-0.5f, false)]
    public void A_driven_wheel_takes_its_side_from_its_local_y(float y, bool left)
    {
        var w = Fixtures.NewWorld();
        var id = Fixtures.Tank(w);
        // The wheel hangs under MainBody because its side is read from its position in the
        // parent's space, where y points to the left.
        var wheel = new SceneObject("Wheel", id.Transform.Find("MainBody")!);
        wheel.Transform.LocalPosition = new Vector3(0, y, 0);
        wheel.AddComponent<Rigidbody>();
        wheel.AddComponent<SphereCollider>().Radius = 0.5f;
        var rotate = wheel.AddComponent<Wheel_Rotate_CS>();
        w.Frames(1);
        Assert.Equal(left, rotate.isLeft);
        Assert.Equal(Layer_Settings_CS.Wheels_Layer, wheel.Layer);
        // The ceiling is top speed divided by wheel radius, 7 / 0.5 = 14 rad/s, so the collider's
        // radius has to be set before the first frame.
        Assert.Equal(14f, rotate.MaxAngVelocity, 3); // 7 m/s on a 0.5 m wheel
    }

    [Fact]
    public void The_drive_rate_sets_each_wheels_spin_ceiling_and_destruction_locks_the_wheel()
    {
        var w = Fixtures.NewWorld();
        var id = Fixtures.Tank(w, isPlayer: false); // uncontrolled: the rates stay as set here
        var wheel = new SceneObject("Wheel", id.Transform.Find("MainBody")!);
        wheel.Transform.LocalPosition = new Vector3(0, 1, 0);
        var body = wheel.AddComponent<Rigidbody>();
        wheel.AddComponent<SphereCollider>().Radius = 0.5f;
        var rotate = wheel.AddComponent<Wheel_Rotate_CS>();
        w.Frames(1);
        id.wheelControlScript!.moveAxis = new Vector2(1f, 1f); // left wheel at −1.2
        id.wheelControlScript.Speed_Control();
        w.Frames(3);
        // The ceiling follows the size of the rate and ignores its sign: a rate of -1.2 gives 1.2
        // × 14 = 16.8 rad/s.
        Assert.Equal(1.2f * 14f, body.MaxAngularVelocity, 2);
        id.Object.Broadcast<IDestroy>(r => r.Destroy());
        // The drag is set during the broadcast itself, while the component goes only with the next
        // frame. Infinite drag is what keeps the wheel from spinning once no script controls it.
        Assert.True(float.IsPositiveInfinity(body.AngularDrag));
        w.Frames(1);
        Assert.False(rotate.Exists);
    }

    [Fact]
    public void The_track_reads_wheel_spin_as_the_shortest_turn_and_visual_wheels_turn_by_the_radius_ratio()
    {
        var w = Fixtures.NewWorld();
        var gear = new SceneObject("Gear", w);
        var reference = new SceneObject("Sprocket", gear.Transform);
        // A local y of 1 puts the reference wheel on the left. The first roller shares that side
        // and the second, at -1, does not.
        reference.Transform.LocalPosition = new Vector3(0, 1, 0);
        reference.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(0.5f, 0.3f);
        var small = new SceneObject("Roller", gear.Transform);
        small.Transform.LocalPosition = new Vector3(0.5f, 1, 0);
        small.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(0.25f, 0.2f);
        var sync = small.AddComponent<Wheel_Sync_CS>();
        var otherSide = new SceneObject("Roller_R", gear.Transform);
        otherSide.Transform.LocalPosition = new Vector3(0.5f, -1, 0);
        otherSide.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(0.25f, 0.2f);
        var otherSync = otherSide.AddComponent<Wheel_Sync_CS>();
        var track = new SceneObject("Track", gear.Transform);
        track.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        track.AddComponent<MeshRenderer>().SharedMaterial = new Material("Track");
        var scroll = track.AddComponent<Track_Scroll_CS>();
        scroll.referenceWheel = reference.Transform;
        w.Frames(1);
        // A visual wheel links itself to the scroller of its own side, so the roller on the right
        // finds none here.
        Assert.Same(scroll, sync.scrollTrackScript);
        Assert.Null(otherSync.scrollTrackScript);
        // Reference radius over own radius, 0.5 / 0.25 = 2, so the smaller wheel turns twice as
        // far.
        Assert.Equal(2f, sync.RadiusRate, 3);

        reference.Transform.LocalEulerAngles = new Vector3(0, 350, 0); // from 0 to 350: a turn of 10 back
        w.Frames(1);
        // The plain difference is 350, the shortest turn is 10 the other way, and a backward turn
        // is reported as positive.
        Assert.Equal(10f, scroll.deltaAng, 3);
        var offset = track.GetComponent<MeshRenderer>()!.Material!.GetTextureOffset("_MainTex");
        // Each degree scrolls the texture by 0.0005, so 10 degrees move it by 0.005.
        Assert.Equal(10f * 0.0005f, offset.X, 6);
        w.Frames(1); // the roller, updated before the track, follows a frame later
        // Twice 10 degrees back from 0 is -20, which reads as 340.
        Assert.Equal(340f, small.Transform.LocalEulerAngles.Y, 2); // twice the reference's turn, the same way
    }

    [Fact]
    public void A_missing_reference_wheel_is_reported_and_the_scroller_removed()
    {
        var w = Fixtures.NewWorld();
        var track = new SceneObject("Track", w);
        var scroll = track.AddComponent<Track_Scroll_CS>();
        w.Frames(1);
        // The whole list is compared, so a second warning, or the same one repeated, fails the
        // test too.
        Assert.Equal(new[] { "Reference Wheel is not assigned." }, w.Log.Warnings);
        Assert.False(scroll.Exists);
    }

    [Fact]
    public void A_vertex_owned_by_two_anchors_moves_by_the_sum_of_their_travel()
    {
        var w = Fixtures.NewWorld();
        var track = new SceneObject("Track", w);
        var mesh = new Mesh("Track") { Vertices = [new(0, 0, 0), new(0, 0, 1), new(0, 0, 2)], Triangles = [0, 1, 2] };
        track.AddComponent<MeshFilter>().SharedMesh = mesh;
        var a = new SceneObject("A", w).Transform;
        var b = new SceneObject("B", w).Transform;
        var deform = track.AddComponent<Track_Deform_CS>();
        deform.anchorArray = [a, b];
        deform.anchorNum = 2;
        // The arrays run in parallel: entry i of the start positions and of the vertex lists
        // belongs to anchor i, and anchorNum must match their length.
        deform.initialPosArray = [0f, 0f];
        // ToArray makes a separate copy, so the rest positions do not shift when the mesh is
        // deformed.
        deform.initialVertices = mesh.Vertices.ToArray();
        deform.movableVerticesList = [new IntArray([0, 1]), new IntArray([1, 2])];
        w.Frames(1);
        a.LocalPosition = new Vector3(0.1f, 0, 0);
        b.LocalPosition = new Vector3(0.25f, 0, 0);
        w.Frames(1);
        var v = track.GetComponent<MeshFilter>()!.Mesh.Vertices;
        // An anchor's travel along its local x is added to the y of its vertices. The middle
        // vertex belongs to both anchors and gets 0.1 + 0.25 = 0.35; the outer ones get one share
        // each.
        Assert.Equal(new[] { 0.1f, 0.35f, 0.25f }, v.Select(p => MathF.Round(p.Y, 4)));
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(27f, false)]
    public void Tracks_animate_only_while_the_tank_is_seen_and_near_enough(float distance, bool animated)
    {
        var w = Fixtures.NewWorld();
        var cam = new SceneObject("Eye", w) { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        var tank = new SceneObject("Hull", w);
        tank.Transform.Position = new Vector3(0, 0, distance);
        tank.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        tank.AddComponent<MeshRenderer>().SharedMaterial = new Material("Hull");
        var culling = tank.AddComponent<Culling_Control_CS>();
        var part = new SceneObject("Track", tank.Transform);
        // All four scripts sit on one object, as the test looks only at whether culling enables or
        // disables them.
        culling.leftDeformScript = part.AddComponent<Track_Deform_CS>();
        culling.rightDeformScript = part.AddComponent<Track_Deform_CS>();
        culling.leftScrollScript = part.AddComponent<Track_Scroll_CS>();
        culling.rightScrollScript = part.AddComponent<Track_Scroll_CS>();
        w.Frames(2);
        Assert.Equal(animated, culling.leftDeformScript.Enabled);
        // The hull lies on the camera's +z side, so half a turn takes it out of view whatever the
        // distance.
        cam.Transform.EulerAngles = new Vector3(0, 180, 0); // looking away: never animated
        w.Frames(2);
        Assert.False(culling.rightScrollScript.Enabled);
    }

    [Fact]
    public void The_parking_brake_engages_after_half_a_second_still_and_lets_go_at_the_first_command()
    {
        var rig = Tanks.TankRig.OnFlat();
        rig.Seconds(0.2f);
        Assert.False(rig.Drive.IsParked);
        rig.Seconds(1.5f);
        Assert.True(rig.Drive.IsParked);
        // Only sliding and yaw are frozen. Height, pitch and roll stay free, so a parked hull can
        // still move on its suspension.
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY, rig.Body.Constraints);
        // Steering alone, with the throttle at zero, must be enough to release the brake.
        rig.W.Input.PressButton("Right");
        rig.W.Frames(2);
        Assert.False(rig.Drive.IsParked);
        Assert.Equal(RigidbodyConstraints.None, rig.Body.Constraints);
    }
}
