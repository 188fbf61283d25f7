/*
 * Plays the campaign through real game worlds and checks what survives on disk. Each test has its
 * own temporary folder, and each call to Run builds a new world on it, so whatever a later world
 * knows must have been saved by an earlier one. Level_List walks the menus to the level items, and
 * Finish forces the end of the open battle. The tests then compare the items on screen, or the
 * values of Campaign.Store, with what those battles earned.
 */
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Frontend;

/// <summary>The campaign across runs of the game: levels open as the one before is won, results and the garage's choice are kept.</summary>
public sealed class CampaignTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-campaign-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so no progress leaks
    /// from one test to the next. The delete is recursive because the worlds leave files in the
    /// folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, Campaign_Progress.FileName);

    /// <summary>A fresh run of the game on the same data folder, as after a restart.</summary>
    private World Run()
    {
        var w = new World(new WorldOptions { EchoLog = false, PreferencesFolder = _dir });
        GameContent.Install(w);
        return w;
    }

    /// <summary>The level list as the player sees it: each item's state, stars and best line.</summary>
    private static List<LevelSelectItem> Level_List(World w)
    {
        // Starting from the main menu makes this usable whatever scene the world has open. The two
        // frames let the menu come up before the taps look for its buttons; the items can be
        // collected only once the second tap has opened the level panel.
        w.LoadSceneNow(MainMenu.Name);
        w.StepFrames(2);
        w.Tap("Play");
        w.Tap("Choose Battle");
        return w.FindAll<LevelSelectItem>();
    }

    /// <summary>Ends the battle of the open scene: won or lost, as if after the given seconds, with the player's kills and losses.</summary>
    private static void Finish(World w, bool won, float seconds, int kills, int losses)
    {
        w.StepSeconds(1f);
        var record = w.FindFirst<Battle_Record_CS>()!;
        // With the clock at 1 and seconds at 40, the start becomes -39, so the battle counts as 40
        // seconds long without being stepped through.
        record.startTime = w.Time.TimeAsDouble - seconds; // the battle's clock as if it had run that long
        var player = w.FindAll<Spawner_CS>().Single(s => s.isPlayer);
        (player.killsCount, player.killedCount) = (kills, losses);
        var score = w.FindFirst<Score_Manager_CS>()!;
        // The first argument picks whose losses are counted: 1 the enemy's, which wins, 0 the
        // player's side, which loses. Passing the whole required count ends the battle in one
        // call, so kills, losses and start time have to be set before it.
        score.Update_Killed_Count(won ? 1 : 0, score.requiredKillCount);
        w.StepFrames(3);
    }

    [Fact]
    public void A_new_player_finds_only_the_first_level_open_and_after_winning_it_the_second_opens_and_stays_open_after_a_restart()
    {
        var items = Level_List(Run());
        Assert.Equal(Campaign.Levels.Count, items.Count);
        Assert.Equal(Level_State.Open, items[0].state);
        Assert.All(items.Skip(1), i => Assert.Equal(Level_State.Locked, i.state));
        Assert.All(items.Skip(1), i => Assert.True(i.isLocked));

        // A locked level cannot be chosen.
        var w = Run();
        items = Level_List(w);
        // Calls the item's own handler instead of tapping, so the lock is proved to hold in the
        // handler itself. The missing key is the proof, because a chosen level is handed on
        // through that key.
        items[1].loadThisLevel();
        Assert.False(w.Prefs.HasKey(LevelSelectItem.SceneToLoadKey));

        w = Run();
        w.LoadSceneNow(Campaign.Levels[0].Scene);
        Finish(w, won: true, seconds: 40f, kills: 3, losses: 0);
        Assert.True(w.FindByName("Next Level") is not null);

        // Read through a new world, so the states, stars and best line come from the saved file
        // and not from the battle just played.
        items = Level_List(Run());
        Assert.Equal(Level_State.Won, items[0].state);
        Assert.Equal(Level_State.Open, items[1].state);
        Assert.All(items.Skip(2), i => Assert.Equal(Level_State.Locked, i.state));
        // Won, without losing a tank, within its par time: three stars, and the best time and kills.
        Assert.Equal("★★★", items[0].starsText!.Content);
        Assert.Equal("best 0:40  ·  3 kills", items[0].bestText!.Content);
    }

    [Fact]
    public void A_lost_battle_keeps_its_kills_but_opens_nothing_and_a_slower_win_keeps_the_better_time_and_stars()
    {
        var w = Run();
        var first = Campaign.Levels[0];
        w.LoadSceneNow(first.Scene);
        Finish(w, won: false, seconds: 30f, kills: 2, losses: 3);
        Assert.Null(w.FindByName("Next Level")); // the next level is still locked
        var progress = Campaign.Store(Run()).Values;
        // The defeat is on record with its 2 kills, although the level does not count as won.
        Assert.Equal((false, 2), (progress[first.Scene].won, progress[first.Scene].bestKills));

        w = Run();
        w.LoadSceneNow(first.Scene);
        Finish(w, won: true, seconds: first.ParTime + 60f, kills: 1, losses: 2); // slow, and a tank lost: one star
        Assert.Equal(1, Campaign.Store(Run()).Values[first.Scene].Stars);
        w = Run();
        w.LoadSceneNow(first.Scene);
        Finish(w, won: true, seconds: 50f, kills: 4, losses: 0);
        w = Run();
        w.LoadSceneNow(first.Scene);
        Finish(w, won: true, seconds: 90f, kills: 1, losses: 1);
        // Bests are kept value by value over the four battles: kills of 2, 1, 4 and 1 leave 4, and
        // the quickest win leaves 50 seconds. The flawless and fast marks earned in the third
        // battle stay, though the fourth lost a tank.
        var best = Campaign.Store(Run()).Values[first.Scene];
        Assert.Equal((true, 4, true, true, 3), (best.won, best.bestKills, best.flawless, best.fast, best.Stars));
        Assert.Equal(50f, best.bestTime, 0.01f);
    }

    [Fact]
    public void The_class_chosen_in_the_garage_is_on_show_is_remembered_and_is_the_players_tank_in_the_next_battle()
    {
        var w = Run();
        w.LoadSceneNow(Garage.Name);
        w.StepFrames(2);
        Assert.Equal(TankClass.Medium, w.FindFirst<Garage_CS>()!.Chosen); // a new player starts in the medium tank
        w.Tap("Heavy");
        w.StepFrames(2);
        var shown = w.FindAll<ID_Control_CS>().Single(t => t.isPlayer);
        // The hull's mass tells the classes apart, which shows that the tank itself was changed
        // and not just the title above it.
        Assert.Equal(TankClass.Heavy.HullMass, shown.bodyTransform.Object.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal("Heavy tank", w.FindByName("Class_Title")!.GetComponent<Text>()!.Content);

        w = Run();
        w.LoadSceneNow(Garage.Name);
        w.StepFrames(2);
        Assert.Equal(TankClass.Heavy, w.FindFirst<Garage_CS>()!.Chosen);
        w.LoadSceneNow(ProvingGround.Name);
        w.StepFrames(2);
        var player = w.FindAll<ID_Control_CS>().Single(t => t.isPlayer);
        Assert.Equal(TankClass.Heavy.HullMass, player.bodyTransform.Object.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal(TankClass.Heavy.Durability, player.GetComponent<Damage_Control_CS>()!.durability);
    }

    [Fact]
    public void A_damaged_progress_file_keeps_what_it_can_says_what_it_dropped_and_is_kept_aside()
    {
        string skirmish = Campaign.Levels[1].Scene;
        // Each entry is wrong in its own way: an unknown class, a negative time, a fractional
        // count, text for a flag, an unknown level. The valid "fast" beside the bad "won" shows
        // that a bad field costs only itself.
        File.WriteAllText(FilePath, $$"""
            { "version": 1, "garage": { "class": "Tiger" },
              "levels": { "{{Campaign.Levels[0].Scene}}": { "won": true, "bestTime": -5, "bestKills": 2.5 },
                          "{{skirmish}}": { "won": "yes", "fast": true },
                          "../../etc": { "won": true } } }
            """);
        var w = Run();
        var progress = Campaign.Store(w).Values;
        Assert.True(progress[Campaign.Levels[0].Scene].won);
        Assert.Equal(0f, progress[Campaign.Levels[0].Scene].bestTime); // brought back into range
        Assert.Equal(0, progress[Campaign.Levels[0].Scene].bestKills);
        Assert.False(progress[skirmish].won);
        Assert.True(progress[skirmish].fast);
        Assert.Equal(TankClass.Medium, Campaign.Chosen_Class(w));
        var lines = w.Log.Warnings.Where(l => l.StartsWith("Progress")).ToList();
        Assert.Contains(lines, l => l.Contains("garage.class") && l.Contains("Tiger"));
        Assert.Contains(lines, l => l.Contains(".bestKills") && l.Contains("not a whole number"));
        Assert.Contains(lines, l => l.Contains(skirmish + ".won"));
        Assert.Contains(lines, l => l.Contains("etc") && l.Contains("not a value this game keeps"));
        Assert.True(File.Exists(FilePath + SafeFile.SetAsideSuffix));

        // The mended file reads back clean, and a file that is no record at all starts the campaign afresh.
        var again = Run();
        // The second run reads this win without a warning, which is possible only if the first run
        // wrote a mended file in place of the damaged one.
        Assert.True(Campaign.Store(again).Values[Campaign.Levels[0].Scene].won);
        Assert.DoesNotContain(again.Log.Warnings, l => l.StartsWith("Progress"));
        File.WriteAllText(FilePath, "\0\0not json");
        var fresh = Run();
        Assert.False(Campaign.Store(fresh).Values[Campaign.Levels[0].Scene].won);
        Assert.Contains(fresh.Log.Warnings, l => l.StartsWith("Progress"));
    }

    [Fact]
    public void Reset_progress_in_the_options_asks_once_more_then_locks_every_level_but_the_first_and_keeps_the_chosen_class()
    {
        var w = Run();
        var store = Campaign.Store(w);
        // Wins are put straight into the store, which spares playing two battles before the reset.
        store.Values.Record(Campaign.Levels[0].Scene, won: true, 60f, 3, 0, 120f);
        store.Values.Record(Campaign.Levels[1].Scene, won: true, 60f, 3, 0, 120f);
        Campaign.Choose_Class(w, TankClass.Light);
        w.LoadSceneNow(MainMenu.Name);
        w.StepFrames(2);
        w.Tap("Options");
        w.Tap("Reset_Progress");
        // A separate world reads the folder here, so the first tap is shown to have left the saved
        // wins alone. The second tap must go to the same button.
        Assert.True(Campaign.Store(Run()).Values[Campaign.Levels[1].Scene].won); // one click only asks
        w.Tap("Reset_Progress");
        var after = Run();
        Assert.False(Campaign.Store(after).Values[Campaign.Levels[0].Scene].won);
        Assert.False(Campaign.Store(after).Values[Campaign.Levels[1].Scene].won);
        // The class sits in the same progress file as the results, so the reset has to clear one
        // part and keep the other.
        Assert.Equal(TankClass.Light, Campaign.Chosen_Class(after));
        var items = Level_List(after);
        Assert.Equal(Level_State.Open, items[0].state);
        Assert.All(items.Skip(1), i => Assert.Equal(Level_State.Locked, i.state));
    }

    [Fact]
    public void Every_level_opens_with_scene_whatever_the_campaign_says()
    {
        foreach (var level in Campaign.Levels)
        {
            // The folder holds no wins, so all levels but the first are locked in the menu, yet
            // loading by scene name ignores that.
            var w = Run();
            Assert.True(w.LoadSceneNow(level.Scene));
            w.StepFrames(2);
            Assert.Equal(level.Scene, w.ActiveScene.Name);
            Assert.Single(w.FindAll<ID_Control_CS>(), t => t.isPlayer);
        }
    }
}
