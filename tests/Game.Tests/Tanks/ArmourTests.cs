using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Tanks;

/// <summary>How many shells one medium tank needs to destroy another, the way a computer gunner lays them.</summary>
public class ArmourTests
{
    /// <summary>
    /// A gunner 60 m off a parked target, turned <paramref name="bearing"/> degrees from facing it, fires the real
    /// gun at a fresh spot on the target each shot (as a computer tank does) until the target is destroyed;
    /// the shells that took durability off are counted.
    /// </summary>
    private static int Hits_To_Destroy(TankClass gun, TankClass target, float bearing, int seed)
    {
        var w = Fixtures.NewWorld(seed);
        Fixtures.Controller(w);
        Fixtures.FlatGround(w);
        var effects = BattleEffects.Create();
        var parked = w.Instantiate(Tank.Template(new Tank.Options { Name = "Target", Class = target, Relationship = 1, Effects = effects }),
            new Vector3(0f, 0f, 60f), Euler.ToQuaternion(0f, 180f + bearing, 0f));
        var shooter = w.Instantiate(Tank.Template(new Tank.Options { Name = "Gunner", Class = gun, Effects = effects }), Vector3.Zero, Quaternion.Identity);
        w.Frames(2);
        var damage = parked.GetComponent<Damage_Control_CS>()!;
        var aim = shooter.GetComponentInChildren<Aiming_Control_CS>()!;
        var fire = shooter.GetComponentInChildren<Fire_Control_CS>()!;
        var turret = shooter.GetComponentInChildren<Turret_Control_CS>()!;
        var cannon = shooter.GetComponentInChildren<Cannon_Control_CS>()!;
        aim.useAutoTurn = true;
        aim.useAutoElevation = true;
        aim.AI_Lock_On(parked.GetComponentInChildren<Rigidbody>()!.Transform);
        w.StepSeconds(6f, Fixtures.Frame); // past the target's protection after it appears

        int hits = 0;
        float last = damage.durability;
        for (int shot = 0; shot < 30 && !damage.isDead; shot++)
        {
            aim.AI_Random_Offset();
            for (int f = 0; f < 600 && !(fire.isLoaded && turret.isReady && cannon.isReady); f++) w.Frames(1);
            w.StepSeconds(0.5f, Fixtures.Frame);
            fire.Fire();
            w.StepSeconds(1f, Fixtures.Frame);
            if (damage.isDead || damage.durability < last) hits++;
            last = damage.durability;
        }
        Assert.True(damage.isDead, $"still standing at {damage.durability} after 30 shots");
        return hits;
    }

    [Theory]
    [InlineData(0f, 5, 8, 1)]   // nose on: the glacis, the turret front and the mantlet take the shells
    [InlineData(0f, 5, 8, 2)]
    [InlineData(90f, 3, 5, 1)]  // broadside
    [InlineData(90f, 3, 5, 2)]
    public void A_medium_tank_destroys_another_in_5_to_8_hits_from_the_front_and_3_to_5_from_the_side(float bearing, int fewest, int most, int seed)
    {
        int hits = Hits_To_Destroy(TankClass.Medium, TankClass.Medium, bearing, seed);
        Assert.InRange(hits, fewest, most);
    }
}
