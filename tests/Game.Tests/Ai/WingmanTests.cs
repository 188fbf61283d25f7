using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Ai;

public class WingmanTests
{
    /// <summary>The wingman starts 12 m left of the player's tank and 8 m behind it: that is its place beside it.</summary>
    private static readonly Vector2 PlayerStart = new(0f, -80f), WingmanStart = new(-12f, -88f);

    /// <summary>
    /// A flat field with the player's tank at its south end (driven north by a stand-in, or idle), one friend
    /// beside it, with or without a leash, and perhaps an enemy destroyer holding its ground.
    /// </summary>
    private static (World W, Spawner_CS Player, Spawner_CS Friend) Field(bool standIn, float? leash, BattleLevel.TankPlan? enemy = null)
    {
        var level = new BattleLevel
        {
            Scene = "Wingmen", Title = "Wingmen", Subtitle = "", Briefing = [], RequiredKills = 99,
            Ground = new GroundPlan(), Trees = 0, Rocks = 0,
            Routes = [new("North", [new(0f, 80f)])],
            PlayerStart = PlayerStart, PlayerRoute = "North",
            Tanks = [new("Friend", 0, TankClass.Medium, WingmanStart, 0f, Leash: leash), .. enemy is null ? [] : new[] { enemy }],
        };
        var w = Fixtures.NewWorld();
        GameContent.Install(w);
        if (standIn) w.AddModule(new Player_Stand_In(w));
        w.Scenes.Add(level.Scene, level.Build);
        Assert.True(w.LoadSceneNow(level.Scene));
        w.StepSeconds(0.5f, Fixtures.Frame);
        var spawners = w.FindAll<Spawner_CS>();
        return (w, spawners.Single(s => s.isPlayer), spawners.Single(s => s.Name == "Friend"));
    }

    private static Vector3 Body(Spawner_CS s) => s.CurrentTank!.GetComponent<ID_Control_CS>()!.bodyTransform.Position;

    private static float Planar(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void A_wingman_keeps_its_place_beside_the_players_tank_as_it_drives_off_and_waits_by_the_players_start_while_it_is_out()
    {
        var (w, player, friend) = Field(standIn: true, leash: 30f);
        var offset = new Vector3(WingmanStart.X - PlayerStart.X, 0f, WingmanStart.Y - PlayerStart.Y);
        for (int f = 0; f < 90 * 60 && Planar(Body(player), new Vector3(0f, 0f, 80f)) > 6f; f++) w.Step(Fixtures.Frame);
        w.StepSeconds(12f, Fixtures.Frame);
        var place = Body(player) + offset;
        Assert.True(Body(player).Z > 70f, $"the stand-in did not get north: {Body(player)}");
        Assert.True(Planar(Body(friend), place) < 8f, $"the wingman is at {Body(friend)}, its place at {place}");

        // The player's tank knocked out: the wingman goes back to wait by where it comes back.
        player.interval = 1000f;
        var tank = player.CurrentTank!;
        tank.GetComponent<Damage_Control_CS>()!.Get_Damage(1e6f);
        w.StepSeconds(1f, Fixtures.Frame);
        Assert.Equal("Finish", tank.Tag);
        w.StepSeconds(40f, Fixtures.Frame);
        var home = player.Transform.Position + offset;
        Assert.True(Planar(Body(friend), home) < 12f, $"the wingman is at {Body(friend)}, its place by the player's start at {home}");
        Assert.DoesNotContain(w.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(30f, 20f, 34f)] // on a leash: it stops short of it and fights from near the player's tank
    [InlineData(null, 80f, 1000f)] // on its own: it closes in on the enemy, far from the player's tank
    public void A_wingman_in_a_chase_closes_in_no_farther_than_its_leash_lets_it_from_the_players_tank(float? leash, float farthestAtLeast,
        float farthestAtMost)
    {
        var enemy = new BattleLevel.TankPlan("Enemy", 1, TankClass.Destroyer, new(170f, -88f), 270f, ApproachDistance: float.PositiveInfinity);
        var (w, player, friend) = Field(standIn: false, leash, enemy);
        float farthest = 0f;
        bool fought = false;
        for (int f = 0; f < 40 * 60; f++)
        {
            w.Step(Fixtures.Frame);
            if (friend.CurrentTank is not { } tank || tank.CompareTag("Finish")) break;
            var ai = tank.GetComponentInChildren<AI_Control_CS>()!;
            fought |= ai.actionType == 1;
            farthest = MathF.Max(farthest, Planar(Body(friend), player.Transform.Position));
        }
        Assert.True(fought, "the friend never went into combat");
        Assert.InRange(farthest, farthestAtLeast, farthestAtMost);
    }
}
