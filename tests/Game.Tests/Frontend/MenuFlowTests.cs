/*
 * Follows the player between scenes: main menu, garage, level list, loading screen, battle, pause
 * menu and end screen. Most tests build the full game with Game, load a scene at once, tap buttons
 * by name or press inputs, and step time so that fades and loads can run before they look at the
 * active scene and its texts. The chosen level travels in a single preference key, which the level
 * item sets and the loading scene reads and removes. Two tests instead hang one component on
 * hand-made objects and call it directly.
 */
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Frontend;

public sealed class MenuFlowTests : IDisposable
{
    /// <summary>
    /// A new folder for each test case, each row of a theory included, so a scene name stored by
    /// one case cannot steer the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-menu-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private World Game()
    {
        var w = new World(new WorldOptions { EchoLog = false, PreferencesFolder = _dir });
        GameContent.Install(w);
        return w;
    }

    [Fact]
    public void Choosing_a_level_passes_it_through_the_loading_scene_which_opens_it_and_forgets_it()
    {
        var w = Game();
        Assert.Equal(MainMenu.Name, w.Scenes.First);
        w.LoadSceneNow(MainMenu.Name);
        w.StepFrames(3);
        w.Tap("Play");
        Assert.True(w.FindByName("Garage_Panel") is not null); // the garage comes before every battle
        w.Tap("Choose Battle");
        Assert.True(w.FindByName("Level_Panel") is not null);
        w.Tap("Level");
        // The tap only stores the scene's name and starts the fade; the loading scene picks the
        // name up later.
        Assert.Equal(ProvingGround.Name, w.Prefs.GetString(LevelSelectItem.SceneToLoadKey));
        // 0.9 seconds falls inside the one-second fade, and the further 0.3 makes 1.2, just past
        // it. The three frames after that give the loading scene time to come up and hand over.
        w.StepSeconds(0.9f);
        Assert.Equal(MainMenu.Name, w.ActiveScene.Name); // the fade runs for a second
        w.StepSeconds(0.3f);
        w.StepFrames(3);
        Assert.Equal(ProvingGround.Name, w.ActiveScene.Name);
        Assert.False(w.Prefs.HasKey(LevelSelectItem.SceneToLoadKey));
    }

    [Fact]
    public void The_loading_screen_stays_up_until_the_level_is_whole_its_ground_baked_within_the_frame_that_builds_it()
    {
        var w = Game();
        // Sets the key by hand in place of a level item, so the test can begin at the loading
        // screen.
        w.Prefs.SetString(LevelSelectItem.SceneToLoadKey, Skirmish.Name);
        // Begins in another scene so that the loading screen is entered by LoadScene from a
        // running scene, as in play.
        w.LoadSceneNow(EmptyScene.Name);
        w.StepFrames(1);
        w.LoadScene(LoadingScreen.Name); // as the menu's fader hands over
        w.StepFrames(2);
        // A window has drawn the loading screen at least once, laid out, before the level is asked for.
        Assert.Equal(LoadingScreen.Name, w.ActiveScene.Name);
        Assert.True(w.FindByName("Loading")!.GetComponent<UiRect>()!.ScreenRect.Width > 0f);
        // Steps one frame at a time and stops at the first frame in which the level is active, so
        // the check on the navigation cells sees the state that very frame left. The limit of five
        // makes a stuck loading screen fail the next check instead of hanging the test.
        int frames = 0;
        while (w.ActiveScene.Name == LoadingScreen.Name && frames++ < 5) w.StepFrames(1);
        Assert.Equal(Skirmish.Name, w.ActiveScene.Name);
        // The frame that built the level also baked its ground: the next one has nothing slow left to do.
        Assert.True(w.Navigation.CellCount > 0, "the navigation bake was left for the level's first drawn frame");
    }

    [Theory]
    [InlineData("", "MainMenu")]
    [InlineData("../../etc/passwd", "MainMenu")]
    [InlineData("LoadingScreen", "MainMenu")]
    [InlineData("Showroom", "Showroom")]
    public void The_loading_scene_opens_only_a_scene_of_the_game(string stored, string opened)
    {
        var w = Game();
        // The empty row leaves the key unset, which covers opening the loading scene with no level
        // chosen.
        if (stored.Length > 0) w.Prefs.SetString(LevelSelectItem.SceneToLoadKey, stored);
        w.LoadSceneNow(LoadingScreen.Name);
        w.StepFrames(3);
        Assert.Equal(opened, w.ActiveScene.Name);
        Assert.False(w.Prefs.HasKey(LevelSelectItem.SceneToLoadKey));
        // The warning is expected for exactly the two refused names. With nothing stored, the main
        // menu opens silently, and a valid name gives no warning either.
        Assert.Equal(stored is "../../etc/passwd" or "LoadingScreen", w.Log.Warnings.Any(m => m.Contains("not a scene of the game")));
    }

    [Fact]
    public void A_huge_preference_file_does_not_hold_up_the_loading_scene_and_a_stored_name_forges_no_log_line()
    {
        // SetLength gives the file its 1.2 billion bytes without the test writing them. The file
        // has to be there, and closed again, before the world is built on the folder.
        using (var f = File.Create(Path.Combine(_dir, PreferenceStore.FileName))) f.SetLength(1_200_000_000);
        var w = Game();
        w.LoadSceneNow(LoadingScreen.Name);
        w.StepFrames(3);
        Assert.Equal(MainMenu.Name, w.ActiveScene.Name);
        Assert.Contains(w.Log.Warnings, m => m.Contains("is too large"));

        // The first name holds a line break, after which its text would look like a log entry of
        // its own. The second is 10,000,007 characters long.
        foreach (var stored in new[] { "Nowhere\n[warning] Everything is fine", "Proving" + new string('G', 10_000_000) })
        {
            // No preferences folder is given, so the huge file from the first half plays no part
            // here.
            var inMemory = new World(new WorldOptions { EchoLog = false });
            GameContent.Install(inMemory);
            inMemory.Prefs.SetString(LevelSelectItem.SceneToLoadKey, stored);
            inMemory.LoadSceneNow(LoadingScreen.Name);
            inMemory.StepFrames(3);
            Assert.Equal(MainMenu.Name, inMemory.ActiveScene.Name);
            var warning = Assert.Single(inMemory.Log.Warnings, m => m.Contains("not a scene of the game"));
            Assert.DoesNotContain('\n', warning);
            // The stored name alone is far beyond 300 characters, so this passes only if the
            // warning cuts it short.
            Assert.True(warning.Length < 300, $"a warning of {warning.Length:N0} characters");
        }
    }

    [Fact]
    public void A_level_item_shows_its_number_and_hides_a_missing_sub_name_and_a_locked_one_does_nothing()
    {
        var w = Fixtures.NewWorld();
        var o = new SceneObject("Item", w);
        var item = o.AddComponent<LevelSelectItem>();
        item.levelCount = new SceneObject("Count", o.Transform).AddComponent<Text>();
        item.levelSubName = new SceneObject("Sub", o.Transform).AddComponent<Text>();
        item.lockIcon = new SceneObject("Lock", o.Transform);
        // The item gets the name of a real scene, which leaves the lock as the reason why
        // loadThisLevel stores nothing.
        item.setLevelItem(null, 10, "Ten", false, "", "ProvingGround", locked: true);
        Assert.Equal("10", item.levelCount.Content);
        Assert.False(item.levelSubName.Object.ActiveSelf);
        Assert.True(item.lockIcon.ActiveSelf);
        item.loadThisLevel();
        Assert.False(w.Prefs.HasKey(LevelSelectItem.SceneToLoadKey));
    }

    [Fact]
    public void The_pause_menu_explains_the_item_under_the_pointer_and_pointing_at_options_opens_nothing()
    {
        var w = Fixtures.NewWorld();
        var o = new SceneObject("Pause_Menu", w);
        var menu = o.AddComponent<PauseMenuOptions>();
        menu.SelectedItemText = new SceneObject("Title", o.Transform).AddComponent<Text>();
        menu.SelectedItemInfoText = new SceneObject("Info", o.Transform).AddComponent<Text>();
        menu.OptionsContainer = new SceneObject("Options", o.Transform);
        menu.MenuContainer = new SceneObject("Menu", o.Transform);
        // Init comes after the fields are wired because it fills both texts for Resume and leaves
        // the options container closed.
        menu.Init();
        Assert.Equal(("Resume", "Resumes the Game.", false), (menu.SelectedItemText.Content, menu.SelectedItemInfoText.Content, menu.OptionsContainer.ActiveSelf));
        menu.OnHoverTextChange("Options");
        Assert.Equal(("Options", "Controls and keys, graphics and sound.", false), (menu.SelectedItemText.Content, menu.SelectedItemInfoText.Content, menu.OptionsContainer.ActiveSelf));
        menu.Open_Options();
        Assert.Equal((true, false), (menu.OptionsContainer.ActiveSelf, menu.MenuContainer.ActiveSelf));
        // A name the menu has no explanation for changes the title only: the previous explanation
        // stays, and so do the open options.
        menu.OnHoverTextChange("Something");
        Assert.Equal(("Something", "Controls and keys, graphics and sound.", true), (menu.SelectedItemText.Content, menu.SelectedItemInfoText.Content, menu.OptionsContainer.ActiveSelf));
        // A known item other than Options closes the options and brings the menu back.
        menu.OnHoverTextChange("Restart");
        Assert.Equal(("Plays this battle again from its start.", false, true), (menu.SelectedItemInfoText.Content, menu.OptionsContainer.ActiveSelf, menu.MenuContainer.ActiveSelf));
    }

    [Fact]
    public void The_battle_pause_menu_opens_on_resume_keeps_its_options_open_until_back_and_leaves_for_the_main_menu()
    {
        var w = Game();
        w.LoadSceneNow(ProvingGround.Name);
        w.StepFrames(3);
        // The button is held over one frame and released in the next, so the game sees a full
        // press. A time scale of 0 then shows that the battle stands still.
        w.Input.PressButton("Pause");
        w.StepFrames(1);
        w.Input.ReleaseButton("Pause");
        w.StepFrames(1);
        Assert.Equal(0f, w.Time.TimeScale);
        // Held by reference because FindByName does not find hidden objects, which the null checks
        // in these tests rely on.
        var options = w.FindFirst<PauseMenuOptions>()!.OptionsContainer!;
        Assert.Equal("Resume", w.FindByName("Selected_Item")!.GetComponent<Text>()!.Content);
        Assert.False(options.ActiveSelf);

        // Pointing at Options explains them; a click opens them, and they stay when the pointer moves on.
        var optionsButton = w.FindByName("Options")!;
        // Only the pointer moves, with no press, so this is hovering and nothing more.
        w.Input.PointerPosition = optionsButton.GetComponent<UiRect>()!.ScreenRect.Center;
        w.StepFrames(2);
        Assert.False(options.ActiveSelf);
        Assert.Equal("Controls and keys, graphics and sound.", w.FindByName("Selected_Item_Info")!.GetComponent<Text>()!.Content);
        w.Tap("Options");
        Assert.True(options.ActiveSelf);
        Assert.Null(w.FindByName("Resume")); // the menu makes way for them
        w.Input.PointerPosition = Vector2.Zero;
        w.StepFrames(5);
        Assert.True(options.ActiveSelf);
        w.Tap("Audio_Tab");
        Assert.NotNull(w.FindByName("Master_Slider"));
        w.Tap("Options_Back");
        Assert.False(options.ActiveSelf);
        // Back returns the selection to the button that opened the options, so keyboard and pad
        // users go on from there.
        Assert.Same(optionsButton, w.Ui.CurrentSelection);

        // Escape backs out of the options too.
        w.Tap("Options");
        // Escape must close the options alone: the tap on Main Menu further down still needs the
        // pause menu to be up.
        w.Input.PressKey(KeyCode.Escape);
        w.StepFrames(1);
        w.Input.ReleaseKey(KeyCode.Escape);
        w.StepFrames(1);
        Assert.False(options.ActiveSelf);

        w.Tap("Main Menu");
        Assert.Equal(1f, w.Time.TimeScale); // the battle runs on under the fade
        // Seventy frames outlast the one-second fade and the change of scene.
        w.StepFrames(70);
        Assert.Equal(MainMenu.Name, w.ActiveScene.Name);
    }

    [Fact]
    public void A_won_mission_shows_its_result_over_the_battle_and_play_again_starts_it_afresh()
    {
        var w = Game();
        w.LoadSceneNow(ProvingGround.Name);
        w.StepFrames(5);
        var score = w.FindFirst<Score_Manager_CS>()!;
        Assert.Null(w.FindByName("Next_Buttons")); // hidden until the end

        score.Update_Killed_Count(1, score.requiredKillCount);
        w.StepFrames(2);
        Assert.True(score.isFinished);
        Assert.Equal("Mission Clear", w.FindByName("Message")!.GetComponent<Text>()!.Content);
        Assert.NotNull(w.FindByName("Background"));
        Assert.True(w.FindFirst<Tank_List_CS>()!.thisCanvas!.Enabled);

        w.Tap("Play Again");
        w.StepFrames(70);
        Assert.Equal(ProvingGround.Name, w.ActiveScene.Name);
        // Looked up again because the earlier reference belongs to the battle that was left. That
        // the two differ proves the scene was rebuilt and not merely reset.
        var fresh = w.FindFirst<Score_Manager_CS>()!;
        Assert.NotSame(score, fresh);
        Assert.False(fresh.isFinished);
        Assert.Null(w.FindByName("Next_Buttons"));
    }

    [Fact]
    public void The_end_screen_keeps_victory_and_the_battles_figures_as_the_run_report_has_them_and_goes_on_to_the_next_level()
    {
        var w = Game();
        w.LoadSceneNow(ProvingGround.Name);
        // These three seconds are the battle's length, which the end screen later shows as 0:03.
        w.StepSeconds(3f);
        var player = w.FindAll<Spawner_CS>().Single(s => s.isPlayer);
        (player.figures.shotsFired, player.figures.shellsHit, player.figures.damageDealt, player.figures.damageTaken) = (8, 6, 412.6f, 75.2f);
        (player.killedCount, w.FindAll<Spawner_CS>().First(s => s.relationship == 1).killsCount) = (1, 1);
        var score = w.FindFirst<Score_Manager_CS>()!;
        // The order matters: the player's side's single loss goes in first, because the next call
        // reaches the required count and ends the battle.
        score.Update_Killed_Count(0, 1);
        score.Update_Killed_Count(1, score.requiredKillCount);
        // Ten more seconds pass on the end screen, and the time shown must stay at 0:03, so the
        // battle's clock is stopped by its end.
        w.StepSeconds(10f);

        string Shown(string name) => w.FindByName(name)!.GetComponent<Text>()!.Content;
        Assert.Equal("Victory", Shown("Result"));
        Assert.Null(w.FindByName("Touch_Controls")); // nothing left to press, nothing showing through
        var report = RunReport.Build(w);
        var reported = report["score"]!;
        Assert.Equal("victory", (string?)reported["result"]);
        // The names cross over: the friendly score is what the enemy lost, and the enemy's score
        // is what the friends lost.
        Assert.Equal(((int)reported["enemyLost"]!).ToString(), Shown("Score_Friendly"));
        Assert.Equal(((int)reported["friendLost"]!).ToString(), Shown("Score_Enemy"));
        Assert.Equal(("1", "1", "0"), (Shown("Losses_Friendly"), Shown("Kills_Enemy"), Shown("Kills_Friendly")));
        Assert.Equal("0:03", Shown("Time"));
        var you = report["player"]!;
        // A float of 412.6 widened to double is not exactly 412.6, so this equality needs the
        // report to give the plain decimal.
        Assert.Equal((8, 6, 412.6, 75.2), ((int)you["shotsFired"]!, (int)you["shellsHit"]!, (double)you["damageDealt"]!, (double)you["damageTaken"]!));
        // The screen rounds to whole numbers, 412.6 to 413 and 75.2 to 75, and 6 hits out of 8
        // shots make 75 %.
        Assert.Equal(("8", "6  (75 %)", "413", "75"), (Shown("Shots fired_Value"), Shown("Shells hit_Value"), Shown("Damage dealt_Value"), Shown("Damage taken_Value")));

        Assert.Equal("Next Level", w.Ui.CurrentSelection?.Name); // Enter goes on
        w.Input.PressKey(KeyCode.Return);
        w.StepFrames(1);
        w.Input.ReleaseKey(KeyCode.Return);
        w.StepFrames(70);
        Assert.Equal(Skirmish.Name, w.ActiveScene.Name);
    }

    [Fact]
    public void A_lost_level_whose_next_is_still_locked_says_defeat_and_offers_no_next_level()
    {
        var w = Game();
        // The folder is new, so no win has opened the level after this one.
        w.LoadSceneNow(Crossroads.Name);
        w.StepFrames(5);
        var score = w.FindFirst<Score_Manager_CS>()!;
        score.Update_Killed_Count(0, score.requiredKillCount);
        w.StepFrames(2);
        var result = w.FindByName("Result")!.GetComponent<Text>()!;
        Assert.Equal(("Defeat", Palette.EnemyMark), (result.Content, result.Color));
        Assert.Null(w.FindByName("Next Level"));
        // With no Next Level button to take it, the selection starts on Play Again, and Enter
        // still does something useful.
        Assert.Equal("Play Again", w.Ui.CurrentSelection?.Name);
    }
}
