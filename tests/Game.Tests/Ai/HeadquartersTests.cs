/*
 * Checks how the headquarters keeps its lists of tanks by side and hands computer tanks their
 * targets. Tanks need one stepped frame to register; after that an order cycle, or a direct
 * Give_Order, gives a driver the nearest enemy within its sight radius and not hidden by a wall.
 * The scenes place walls across chosen lines of sight, and the tests then compare Driver.Target
 * with the expected hull.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Ai;

public class HeadquartersTests
{
    public static TheoryData<string, string?> Assignments => new()
    {
        // what differs from two visible enemies at 80 and 100 m: who is assigned
        { "both visible", "Near" },
        { "near one behind a wall", "Far" },
        { "both beyond sight", null },
        { "no attack", null },
    };

    [Theory]
    [MemberData(nameof(Assignments))]
    public void Each_computer_tank_is_handed_the_nearest_enemy_it_can_see_within_its_sight(string situation, string? assigned)
    {
        var s = AiScene.Create();
        // The wall spans x from -17 to -3. At z = 40 the line to the near enemy passes x = -5 and
        // is blocked, while the line to the far one passes x = 4 and stays clear.
        if (situation == "near one behind a wall") s.Wall(new Vector3(-10f, 0f, 40f), 14f, 8f);
        var hunter = s.Add("Hunter", Vector3.Zero);
        // The near enemy is about 80.03 m away and the far one 100 m, so a radius of 79 m just
        // excludes both.
        if (situation == "both beyond sight") hunter.Driver.visibilityRadius = 79f;
        if (situation == "no attack") hunter.Driver.noAttack = true;
        // Driverless enemies, like the player's tank: targets, never given orders.
        var far = s.Add("Far", new Vector3(10f, 0f, 99.5f), relationship: 1, driver: false);
        // Added after the farther one, so a choice by list order instead of distance would pick
        // the wrong tank.
        var near = s.Add("Near", new Vector3(-10f, 0f, 79.4f), relationship: 1, driver: false);
        s.Baked().Frames(1);
        Assert.Equal(new[] { hunter.Helper }, s.Hq.FriendlyTanks);
        Assert.Equal(new[] { far.Helper, near.Helper }, s.Hq.HostileTanks);

        s.Seconds(1.9f);
        Assert.Null(hunter.Driver.Target); // the first order cycle comes after 2 s
        s.Seconds(0.2f);
        var expected = assigned switch { "Near" => near.Hull, "Far" => far.Hull, _ => null };
        Assert.Same(expected, hunter.Driver.Target);
    }

    [Fact]
    public void Past_several_nearer_enemies_behind_walls_the_nearest_one_in_sight_is_handed_over()
    {
        var s = AiScene.Create();
        var hunter = s.Add("Hunter", Vector3.Zero);
        var far = s.Add("Far", new Vector3(0f, 0f, 150f), relationship: 1, driver: false);
        s.Add("Hidden", new Vector3(-40f, 0f, 70f), relationship: 1, driver: false);
        // Each hidden enemy, about 81 and 72 m away, has its own wall 5 m in front of it. That
        // leaves Middle at about 100 m and Far at 150 m in sight.
        s.Wall(new Vector3(-37f, 0f, 65f), 14f, 8f);
        s.Add("Hidden nearest", new Vector3(40f, 0f, 60f), relationship: 1, driver: false);
        s.Wall(new Vector3(37f, 0f, 55f), 14f, 8f);
        var middle = s.Add("Middle", new Vector3(-10f, 0f, 100f), relationship: 1, driver: false);
        s.Baked().Seconds(2.1f);
        Assert.Same(middle.Hull, hunter.Driver.Target);

        // Once it too is hidden, the farthest is the one left in sight.
        s.Wall(new Vector3(-9f, 0f, 95f), 6f, 8f);
        // A tank holds on to its target, so the old one is dropped before the order is given by
        // hand.
        hunter.Driver.Lost_Target();
        s.Hq.Give_Order();
        Assert.Same(far.Hull, hunter.Driver.Target);
    }

    [Fact]
    public void A_tank_keeps_the_target_it_sees_when_another_comes_nearer_and_takes_the_nearer_once_it_has_lost_sight()
    {
        var s = AiScene.Create();
        // At first this wall hides Second: the line from the hunter to (60, 120) crosses z = 70 at
        // x = 35, just inside the wall's 34 to 46. It later hides First at (44, 80), whose line
        // crosses at x = 38.5.
        s.Wall(new Vector3(40f, 0f, 70f), 12f, 8f);
        var hunter = s.Add("Hunter", Vector3.Zero);
        var first = s.Add("First", new Vector3(0f, 0f, 80f), relationship: 1, driver: false);
        var second = s.Add("Second", new Vector3(60f, 0f, 120f), relationship: 1, driver: false);
        s.Baked().Seconds(3.5f);
        Assert.Same(first.Hull, hunter.Driver.Target);
        Assert.True(hunter.Driver.detectFlag);

        var secondBody = second.Hull.Object.GetComponent<Rigidbody>()!;
        // Second is now in the open about 45 m away, against 80 m for First, so distance alone
        // would favour a switch.
        secondBody.Position = new Vector3(-20f, AiScene.HullHeight, 40f);
        s.Seconds(4f);
        Assert.Same(first.Hull, hunter.Driver.Target);

        // Behind the wall the first is out of sight; the next cycle hands over the second.
        first.Hull.Object.GetComponent<Rigidbody>()!.Position = new Vector3(44f, AiScene.HullHeight, 80f);
        s.Seconds(3.1f);
        Assert.Same(second.Hull, hunter.Driver.Target);
    }

    [Fact]
    public void Tanks_register_by_side_in_order_and_withdraw_when_destroyed()
    {
        var s = AiScene.Create();
        var a = s.Add("A", new Vector3(0f, 0f, 0f));
        var b = s.Add("B", new Vector3(20f, 0f, 0f), relationship: 1);
        var c = s.Add("C", new Vector3(40f, 0f, 0f));
        // Relationship 0 registers as friendly and 1 as hostile; 2 lands in neither list. Having
        // no driver, this tank also leaves its helper's aiScript null.
        var odd = s.Add("Odd", new Vector3(60f, 0f, 0f), relationship: 2, driver: false);
        s.Baked().Frames(1);
        Assert.Equal(new[] { a.Helper, c.Helper }, s.Hq.FriendlyTanks);
        Assert.Equal(new[] { b.Helper }, s.Hq.HostileTanks);
        Assert.Same(a.Hull, a.Helper.bodyTransform);
        Assert.Same(a.Driver, a.Helper.aiScript);
        Assert.Null(odd.Helper.aiScript);

        s.Hq.Remove_From_List(odd.Helper); // neither side's: nothing changes
        s.Hq.Remove_From_List(b.Helper);
        // Withdrawing a tank that is already gone must do nothing, neither throw nor remove
        // another.
        s.Hq.Remove_From_List(b.Helper);
        Assert.Empty(s.Hq.HostileTanks);
        Assert.Equal(2, s.Hq.FriendlyTanks.Count);

        // No frame is stepped before the next assertion, so the tank must leave its list during
        // the broadcast itself.
        a.Id.Object.Broadcast<IDestroy>(r => r.Destroy());
        Assert.Equal(new[] { c.Helper }, s.Hq.FriendlyTanks);
    }
}
