using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Levels;

/// <summary>What every battle level owes the player, whichever it is.</summary>
public class LevelTests
{
    public static TheoryData<string> Battles => new(Campaign.Levels.Select(l => l.Scene));

    [Theory, MemberData(nameof(Battles))]
    public void Holding_W_from_the_start_drives_the_players_tank_well_clear_of_where_it_began(string scene)
    {
        var game = new ScriptedGame(scene);
        game.Play("0 mode desktop", 2f);
        var start = game.Body.Position;
        game.Play("0 key W down\n8 key W up", 8.5f);
        float moved = System.Numerics.Vector2.Distance(new(start.X, start.Z), new(game.Body.Position.X, game.Body.Position.Z));
        Assert.True(moved > 25f, $"moved only {moved:0.0} m in 8 s of full throttle, to {game.Body.Position}");
    }
}
