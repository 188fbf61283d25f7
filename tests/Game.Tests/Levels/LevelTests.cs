/*
 * Loads campaign levels by scene name and plays them in fixed frames to check what has to hold on
 * whichever level is loaded. The two theories draw their cases from Campaign, so a level added
 * there is tested with no change here. They drive the level through ScriptedGame, which builds the
 * world, installs the content and loads the scene. The last test builds its own world instead,
 * because it adds the Player_Stand_In module between installing the content and loading the
 * skirmish.
 */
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
        // Play counts script times from the moment it is called, so 0 here is the end of the two
        // seconds above. The key is down for 8 s and the run goes on half a second more.
        game.Play("0 key W down\n8 key W up", 8.5f);
        // Straight-line distance in the ground plane: climbing adds nothing, and a tank that
        // circles back to its start fails.
        float moved = System.Numerics.Vector2.Distance(new(start.X, start.Z), new(game.Body.Position.X, game.Body.Position.Z));
        Assert.True(moved > 25f, $"moved only {moved:0.0} m in 8 s of full throttle, to {game.Body.Position}");
    }

    public static TheoryData<string> Records => new(Campaign.Battles.Select(l => l.Scene));

    [Theory, MemberData(nameof(Records))]
    public void A_level_of_the_kit_opens_with_every_tank_upright_on_the_ground_and_nothing_amiss(string scene)
    {
        var level = Campaign.Battles.Single(l => l.Scene == scene);
        var game = new ScriptedGame(scene);
        game.Run(4f); // settled, and still inside the new tanks' protection
        var w = game.W;
        // The scene holds one spawner more than the level lists tanks, so a list of 7 must give 8.
        Assert.Equal(level.Tanks.Count + 1, w.FindAll<Spawner_CS>().Count);
        Assert.All(w.FindAll<Spawner_CS>(), s => Assert.Equal(0, s.killedCount)); // none rolled over or fell where it stands
        foreach (var tank in w.FindAll<ID_Control_CS>())
        {
            // Up.Y is the cosine of the lean, so 0.9 allows roughly 25 degrees.
            Assert.True(tank.bodyTransform.Up.Y > 0.9f, $"{tank.Name} leans over: up {tank.bodyTransform.Up}");
            float ground = Terrain.Find(w)!.Field.HeightAt(tank.bodyTransform.Position.X, tank.bodyTransform.Position.Z);
            Assert.InRange(tank.bodyTransform.Position.Y - ground, 0.5f, 1.6f);
        }
        Assert.DoesNotContain(w.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.True(w.Navigation.IsBaked);
    }

    [Fact]
    public void A_stand_in_drives_and_fights_in_the_players_tank_along_its_sides_route_and_it_still_counts_as_the_players()
    {
        var w = Fixtures.NewWorld();
        GameContent.Install(w);
        w.AddModule(new Player_Stand_In(w));
        Assert.True(w.LoadSceneNow(Skirmish.Name));
        w.StepSeconds(1f, Fixtures.Frame);
        var spawner = w.FindAll<Spawner_CS>().Single(s => s.isPlayer);
        var tank = spawner.CurrentTank!;
        var id = tank.GetComponent<ID_Control_CS>()!;
        var driver = tank.GetComponentInChildren<AI_Control_CS>()!;
        Assert.True(id.isPlayer);
        Assert.Equal("Waypoints_Friendly", driver.waypointPack!.Name);
        var start = id.bodyTransform.Position;
        w.StepSeconds(20f, Fixtures.Frame);
        Assert.True(System.Numerics.Vector3.Distance(start, id.bodyTransform.Position) > 10f, $"the stand-in stayed near {start}");
        Assert.True(spawner.figures.shotsFired > 0, "the stand-in never fired");
    }
}
