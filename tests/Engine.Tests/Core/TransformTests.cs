/*
 * Checks the Transform's angles, its parent chain and the Euler conversions beneath it, under
 * left-handed axes with forward along +z. Rotations are compared by what they do to a vector or by
 * the angle between them, because a quaternion and its negative are the same turn. The parenting
 * tests set a pose on one side of the chain and read it back on the other, in world or in local
 * terms.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // positive yaw turns forward to the right
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // positive pitch tips forward down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_rotations_turn_forward_the_left_handed_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var w = TestWorld.Create();
        var t = w.Obj().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Roll_applies_first_then_pitch_then_yaw()
    {
        var q = Euler.ToQuaternion(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so roll about z stands last
        // and yaw about y first. The test point has no zero component, so a swapped order shows.
        var expected = Quat.AngleAxis(40, Vector3.UnitY) * Quat.AngleAxis(30, Vector3.UnitX) * Quat.AngleAxis(50, Vector3.UnitZ);
        Near(Vector3.Transform(new Vector3(1, 2, 3), expected), Vector3.Transform(new Vector3(1, 2, 3), q));
    }

    /// <summary>
    /// The pitches stay within 90 of level (350 is -10, 300 is -60). Beyond that a second triple
    /// gives the same turn, as (100, 0, 0) and (80, 180, 180) do, and the angles could not be
    /// compared one by one.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(80, 190, 359)]
    [InlineData(0, 0, 0)]
    [InlineData(300, 45, 180)]
    public void Euler_angles_round_trip_within_0_to_360(float x, float y, float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(x, y, z));
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(Quat.Angle(Euler.ToQuaternion(x, y, z), Euler.ToQuaternion(back)) < 0.01f, $"{back}");
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Negative_angles_read_back_in_0_to_360()
    {
        var w = TestWorld.Create();
        var t = w.Obj().Transform;
        t.LocalEulerAngles = new Vector3(-10, -90, 0);
        Near(new Vector3(350, 270, 0), t.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void Points_and_directions_pass_through_the_parent_chain()
    {
        var w = TestWorld.Create();
        var parent = w.Obj("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw of 90 to (2, 0, 0), then moved
        // by the parent's position to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        // Directions take the rotation only: the parent's scale of 2 must not lengthen the result.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        child.Position = new Vector3(10, 0, -4);
        // The world offset is (0, 0, -4); along the parent's right axis that is 4, and its scale
        // of 2 halves it.
        Near(new Vector3(2, 0, 0), child.LocalPosition); // the parent's right axis points to world −z
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_or_the_local_values()
    {
        var w = TestWorld.Create();
        var parent = w.Obj("p").Transform;
        parent.Position = new Vector3(0, 5, 0);
        parent.EulerAngles = new Vector3(0, 45, 0);
        var a = w.Obj("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.EulerAngles = new Vector3(0, 10, 0);
        a.SetParent(parent);
        Near(new Vector3(1, 2, 3), a.Position);
        Assert.True(Quat.Angle(Euler.ToQuaternion(0, 10, 0), a.Rotation) < 0.01f);
        var b = w.Obj("b").Transform;
        b.LocalPosition = new Vector3(1, 0, 0);
        // With keepWorldPose false the local numbers stand and the object moves in the world
        // instead.
        b.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(1, 0, 0), b.LocalPosition);
        Near(parent.TransformPoint(new Vector3(1, 0, 0)), b.Position);
        a.SetParent(null);
        Near(new Vector3(1, 2, 3), a.Position);
        Assert.Contains(a.Object, w.ActiveScene.Roots);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children()
    {
        var w = TestWorld.Create();
        var parent = w.Obj("p").Transform;
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 1, 0);
        // The read comes before the move on purpose: a world position remembered from here would
        // come back as (0, 1, 0) below.
        _ = child.Position;
        parent.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), child.Position);
    }
}
