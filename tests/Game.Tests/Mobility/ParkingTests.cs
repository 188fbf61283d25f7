using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Mobility;

/// <summary>Parked tanks stay where they stopped, also when they lean on a wall.</summary>
public class ParkingTests
{
    /// <summary>The fastest any of the tank's bodies moves in this frame, m/s.</summary>
    private static float Fastest(IEnumerable<Rigidbody> bodies) => bodies.Max(b => b.Velocity.Length());

    [Theory]
    [InlineData(0f, -0.3f)] // head on, turning away a little as it stops
    [InlineData(30f, 0f)]   // at an angle
    [InlineData(90f, 0f)]   // along the wall, side against it
    public void A_tank_that_stops_against_a_wall_again_and_again_parks_there_and_never_takes_off(float wallYaw, float steer)
    {
        var rig = Tanks.TankRig.Build(0f, isPlayer: false); // its command is ours to set
        LevelKit.Wall(rig.W, "Wall", new Vector3(0f, 0f, 12f), wallYaw, new Vector3(18f, 2.6f, 0.8f));
        var bodies = rig.Id.Object.GetComponentsInChildren<Rigidbody>();
        int parks = 0;
        bool parked = false;
        float fastest = 0f, at = 0f;
        for (int frame = 0; frame < 40 * 60; frame++)
        {
            float t = frame * Fixtures.Frame;
            // Three seconds of pushing into the wall, three seconds stopped, over and over.
            rig.Drive.moveAxis = t % 6f < 3f ? new Vector2(steer, 1f) : Vector2.Zero;
            rig.Drive.Speed_Control();
            rig.W.Frames(1);
            float now = Fastest(bodies);
            if (now > fastest) (fastest, at) = (now, t);
            if (rig.Drive.IsParked && !parked) parks++;
            parked = rig.Drive.IsParked;
        }
        Assert.True(parks >= 5, $"parked {parks} times");
        Assert.True(fastest < 12f, $"a part of the tank reached {fastest:0.0} m/s at {at:0.00} s");
        Assert.InRange(rig.Hull.Position.Y, 0.8f, 1.3f);
    }
}
