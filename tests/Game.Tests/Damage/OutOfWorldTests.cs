/*
 * Puts a spawned tank's hull below the physics floor and follows what must come of it: the hull is
 * removed, the root is tagged Finish, the spawner and the score each count one kill, and after the
 * spawner's interval another tank is current.
 */
using System.Numerics;
using Quillon.Orvane.Engine;
using static Quillon.Orvane.Game.Tests.Battle.BattleFixtures;

namespace Quillon.Orvane.Game.Tests.Damage;

public class OutOfWorldTests
{
    [Fact]
    public void A_tank_that_falls_out_of_the_world_is_removed_counted_as_destroyed_for_its_spawner_and_replaced_after_the_interval()
    {
        var w = Fixtures.NewWorld();
        var gc = Fixtures.Controller(w);
        var score = gc.GetComponent<Score_Manager_CS>()!;
        var s = Spawner(w, "Friend_1", SmallTank("Lost"));
        w.StepSeconds(1f, Fixtures.Frame);
        var first = s.CurrentTank!;
        var hull = first.GetComponentInChildren<Rigidbody>()!;

        hull.Position = new Vector3(0f, w.Physics.Floor - 1f, 0f); // a launch's wreck on its way down
        w.StepSeconds(0.1f, Fixtures.Frame);
        Assert.False(hull.Object.Exists);
        Assert.True(first.CompareTag("Finish"));
        Assert.Equal(1, s.killedCount);
        Assert.Equal(1, score.friendKilledCount);
        Assert.Contains(w.Log.Warnings, m => m.StartsWith("'Lost/MainBody' left the world"));

        w.StepSeconds(s.interval, Fixtures.Frame);
        var second = s.CurrentTank!;
        Assert.NotSame(first, second);
        Assert.False(first.Exists);
        // The first tank's root has gone by now as well, and its removal must not count as a
        // second kill.
        Assert.Equal(1, s.killedCount);
    }
}
