/*
 * Kills tanks of three classes under six seeds each and follows the turret for the next six
 * seconds. It records the peak height, speed and spin frame by frame, then checks them and the
 * resting place against upper limits, so that no seed sends the turret flying off.
 */
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Tanks;

/// <summary>A destroyed tank's turret is blown off: it tumbles a few metres up and lands by the wreck.</summary>
public class TurretThrowTests
{
    [Theory]
    [InlineData("Light")]
    [InlineData("Medium")]
    [InlineData("Heavy")]
    public void A_blown_off_turret_tumbles_a_few_metres_up_and_comes_down_beside_the_wreck(string className)
    {
        var cls = TankClass.Find(className)!;
        for (int seed = 1; seed <= 6; seed++)
        {
            var rig = TankRig.OnFlat(isPlayer: false, tankClass: cls, seed: seed);
            rig.Seconds(5.2f); // past the protection a fresh tank has
            // The turret is fetched before the kill because it leaves the tank's tree when thrown;
            // the held Transform goes on following it.
            var turret = rig.Id.GetComponentInChildren<Turret_Control_CS>()!.Transform;
            float startY = turret.Position.Y;
            var start = turret.Position;
            Assert.True(rig.Id.GetComponent<Damage_Control_CS>()!.Get_Damage(1e6f));
            // The turret's Rigidbody is looked up only after a frame has run on the destroyed
            // tank.
            rig.W.Frames(1);
            var body = turret.Object.GetComponent<Rigidbody>()!;
            float highest = startY, fastest = 0f, fastestSpin = 0f;
            for (int f = 0; f < 360; f++)
            {
                rig.W.Frames(1);
                highest = MathF.Max(highest, turret.Position.Y);
                fastest = MathF.Max(fastest, body.Velocity.Length());
                fastestSpin = MathF.Max(fastestSpin, body.AngularVelocity.Length());
            }
            // Built before the checks so that any failure names the class, the seed and the three
            // peaks.
            string what = $"{className} seed {seed}: up {highest - startY:0.0} m, {fastest:0.0} m/s, {fastestSpin:0.0} rad/s";
            Assert.True(highest - startY < 14f, what);
            Assert.True(fastest < 20f, what);
            Assert.True(fastestSpin <= 7.01f, what);
            // The ground's top face is at y = 0, so a lower turret would have sunk through it.
            Assert.True(turret.Position.Y > -0.5f && System.Numerics.Vector3.Distance(turret.Position, start) < 12f, what);
        }
    }
}
