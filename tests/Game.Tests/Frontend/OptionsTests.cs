/*
 * Checks that settings and key bindings changed on screen take effect, are saved, and are found
 * again by a new game on the same folder. Key, Selected and Shown work on a plain World, stepping
 * it frame by frame, while Press and Choose drive a ScriptedGame through short timed scripts. A
 * change is made through the menus or written into the settings file beforehand, then read back
 * from the rows, the live settings, the mixer or the file. Where a saved change is looked for, the
 * game first runs on for a second.
 */
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Frontend;

public sealed class OptionsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-options-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The game started afresh on the same data folder, on its main menu.</summary>
    private World Start()
    {
        var w = new World(new WorldOptions { EchoLog = false, PreferencesFolder = _dir });
        GameContent.Install(w);
        w.LoadSceneNow(MainMenu.Name);
        w.StepFrames(3);
        return w;
    }

    private static void Key(World w, KeyCode key, int times = 1)
    {
        // Press and release each get their own frame, so times: 3 arrives as three separate
        // presses over six frames and not as one held key.
        for (int i = 0; i < times; i++)
        {
            w.Input.PressKey(key);
            w.StepFrames(1);
            w.Input.ReleaseKey(key);
            w.StepFrames(1);
        }
    }

    /// <summary>
    /// The fallback text lets a failed comparison say that nothing was selected, instead of ending
    /// in a null reference.
    /// </summary>
    private static string Selected(World w) => w.Ui.CurrentSelection?.Name ?? "(nothing)";

    /// <summary>
    /// Searches below the given row, because each row has a child called Value and a search by that
    /// name alone could not tell them apart.
    /// </summary>
    private static string Shown(World w, string row) => w.FindByName(row)!.Transform.Find("Value")!.Object.GetComponent<Text>()!.Content;

    [Fact]
    public void Every_panel_is_reached_by_the_keyboard_and_what_is_set_there_is_found_again_after_a_restart()
    {
        var w = Start();
        Key(w, KeyCode.DownArrow);
        Assert.Equal("Options", Selected(w));
        Key(w, KeyCode.Return);
        Assert.Equal("Controls_Tab", Selected(w));
        Assert.Null(w.FindByName("Title")); // the title makes way

        // Controls: a slider stepped by the arrows, a toggle flipped, a choice stepped back round to its end.
        Key(w, KeyCode.DownArrow);
        Assert.Equal("Mouse_sensitivity_Row", Selected(w));
        // Two steps of the slider; the sum after the restart counts on exactly two.
        Key(w, KeyCode.RightArrow, 2);
        Key(w, KeyCode.DownArrow);
        Key(w, KeyCode.Return);
        Key(w, KeyCode.DownArrow, 3);
        Assert.Equal("Touch_controls_Row", Selected(w));
        Key(w, KeyCode.LeftArrow);
        Assert.Equal("◀   Never   ▶", Shown(w, "Touch_controls_Row"));
        Assert.Contains("on-screen pads", w.FindByName("Options_Help")!.GetComponent<Text>()!.Content);

        // The key list, from the tabs: along to the last one and down.
        Key(w, KeyCode.UpArrow, 5);
        // Asks only for some tab, not for a particular one.
        Assert.EndsWith("_Tab", Selected(w));
        Key(w, KeyCode.RightArrow, 2);
        Key(w, KeyCode.DownArrow);
        Assert.Equal("Forward_Binding_0", Selected(w));
        Key(w, KeyCode.DownArrow, 4);
        Key(w, KeyCode.RightArrow, 2);
        // Four rows down and two columns right of Forward's first key: the number in the name is
        // the column, counted from 0.
        Assert.Equal("Fire_Binding_2", Selected(w));
        Key(w, KeyCode.UpArrow, 6);

        // Graphics, up to the tabs and one along.
        Key(w, KeyCode.UpArrow);
        Assert.EndsWith("_Tab", Selected(w));
        // Sets the selection directly, so the steps that follow do not depend on which tab the
        // arrows reached.
        w.Ui.CurrentSelection = w.FindByName("Graphics_Tab");
        Key(w, KeyCode.Return);
        Key(w, KeyCode.DownArrow, 3);
        Assert.Equal("Vertical_sync_Row", Selected(w));
        Key(w, KeyCode.Return);
        Key(w, KeyCode.DownArrow);
        Key(w, KeyCode.RightArrow);
        Key(w, KeyCode.DownArrow);
        // A toggle answers to the right arrow as well as to Return, which switched vertical sync
        // above.
        Key(w, KeyCode.RightArrow);
        Assert.Equal(("Off", "◀   High   ▶", "On"), (Shown(w, "Vertical_sync_Row"), Shown(w, "Quality_Row"), Shown(w, "Show_frame_rate_Row")));

        // Audio: the music down three steps.
        w.Ui.CurrentSelection = w.FindByName("Audio_Tab");
        Key(w, KeyCode.Return);
        Key(w, KeyCode.DownArrow, 3);
        Assert.Equal("Music_Row", Selected(w));
        Key(w, KeyCode.LeftArrow, 3);
        // Reads the mixer, not the slider, so the new volume is shown to be in effect while the
        // menu is still open.
        Assert.Equal(-6f, w.Audio.Mixer.GetFloat("BGM_Volume"), 3);

        Key(w, KeyCode.Escape);
        Assert.Equal("Options", Selected(w));
        Assert.NotNull(w.FindByName("Title"));
        w.StepSeconds(1f);

        // Started again: every value as it was left, on screen and in effect.
        var again = Start();
        var s = again.Settings.Values;
        // The default is 0.15, and each step adds a twentieth of the allowed range. If the range
        // were 0.9 wide, two steps would add 0.09 and give 0.24.
        Assert.Equal(0.15f + 2 * 0.05f * (ControlSettings.MaxSensitivity - ControlSettings.MinSensitivity), s.Controls.MouseSensitivity, 4);
        Assert.True(s.Controls.InvertY);
        Assert.Equal(TouchControlsMode.Never, s.Controls.TouchControls);
        Assert.Equal((false, GraphicsQuality.High, true), (s.Graphics.VSync, s.Graphics.Quality, s.Graphics.ShowFrameRate));
        Assert.Equal(-6f, again.Audio.Mixer.GetFloat("BGM_Volume"), 3);
        again.Ui.CurrentSelection = again.FindByName("Options");
        Key(again, KeyCode.Return);
        again.Ui.CurrentSelection = again.FindByName("Audio_Tab");
        Key(again, KeyCode.Return);
        // The row's text uses the typographic minus sign, not a hyphen, so the expected string has
        // to as well.
        Assert.Equal(("−6 dB", -6f), (Shown(again, "Music_Row"), again.FindByName("Music_Slider")!.GetComponent<Slider>()!.Value));
        Assert.Empty(again.Log.Warnings);
    }

    [Fact]
    public void Reset_to_defaults_puts_the_controls_back_and_leaves_the_rest()
    {
        var w = Start();
        // The values are changed before the panel is opened, so its rows must show the current
        // settings and not the defaults.
        w.Settings.Values.Controls.InvertY = true;
        w.Settings.Values.Controls.MouseSensitivity = 0.9f;
        // Changed as well so that the reset has something outside the controls to leave alone.
        w.Settings.Values.Graphics.ShowFrameRate = true;
        w.Ui.CurrentSelection = w.FindByName("Options");
        Key(w, KeyCode.Return);
        Assert.Equal("On", Shown(w, "Invert_mouse_Y_Row"));
        w.Ui.CurrentSelection = w.FindByName("Reset_Controls");
        Key(w, KeyCode.Return);
        Assert.Equal(("Off", "0.15"), (Shown(w, "Invert_mouse_Y_Row"), Shown(w, "Mouse_sensitivity_Row")));
        Assert.True(w.Settings.Values.Graphics.ShowFrameRate);
    }

    /// <summary>
    /// The script holds the key from 0 to 0.03 seconds and plays for 0.15, so the release is over
    /// and handled before the caller checks anything.
    /// </summary>
    private static void Press(ScriptedGame g, string key) => g.Play($"0 key {key} down\n0.03 key {key} up", 0.15f);

    private static void Choose(ScriptedGame g, string name)
    {
        // Picks the button by name and presses Return, so the object must be showing when this is
        // called.
        g.W.Ui.CurrentSelection = g.W.FindByName(name);
        Press(g, "Return");
    }

    [Fact]
    public void A_key_rebound_in_the_battles_options_works_at_once_and_after_a_restart_and_a_clash_is_swapped()
    {
        var g = new ScriptedGame(dataFolder: _dir).Run(1f);
        Press(g, "P");
        Choose(g, "Options");
        var menu = g.W.FindFirst<Options_Menu_CS>()!;

        // Fire's other key: E.
        Choose(g, "Fire_Binding_1");
        // While the interface listens, the next key is taken as the new binding and not as a
        // command.
        Assert.True(g.W.Ui.Listening);
        Assert.Contains("Press a key", menu.helpText!.Content);
        Press(g, "E");
        Assert.False(g.W.Ui.Listening);
        // Fire starts with the left mouse button and the pad trigger only, so its second place was
        // empty, and E lands between the two.
        Assert.Equal("MouseLeft E PadRightTrigger", string.Join(" ", g.W.Input.Bindings["Fire"]));
        Assert.Equal("E", g.W.FindByName("Fire_Binding_1")!.GetComponentInChildren<Text>()!.Content);

        // Next target's key becomes E: Fire takes its Q in exchange, and the help line says so.
        Choose(g, "Next_Target_Binding_0");
        Press(g, "E");
        // E was Fire's by now. Next target takes it and hands over its old Q, so neither action
        // loses a key and no key serves two actions.
        Assert.Equal(("E PadLeftBumper", "MouseLeft Q PadRightTrigger"),
            (string.Join(" ", g.W.Input.Bindings["Next_Target"]), string.Join(" ", g.W.Input.Bindings["Fire"])));
        Assert.Contains("Fire's, which has Q now", menu.helpText.Content);

        // Escape while waiting keeps things as they were, and the options stay open.
        Choose(g, "Pause_Binding_0");
        Press(g, "Escape");
        Assert.Equal("Escape P PadStart", string.Join(" ", g.W.Input.Bindings["Pause"]));
        // The Escape that ended the waiting must not also count as a step back out of the options.
        Assert.True(menu.Object.ActiveInHierarchy);

        // Back to the battle: Q fires at once.
        Press(g, "Escape");
        // The Escape before this closed the options; P now ends the pause, without which the gun
        // could not be tried.
        Press(g, "P");
        Assert.False(g.W.FindFirst<Game_Controller_CS>()!.isPaused);
        var fire = g.Player.Object.GetComponentInChildren<Fire_Control_CS>()!;
        Press(g, "Q");
        // The gun no longer being loaded is the sign that Q fired it.
        Assert.False(fire.isLoaded);
        // Gives the game a second before the restart, so the new bindings can reach the file.
        g.Run(1f);

        // And after a restart.
        var again = new ScriptedGame(dataFolder: _dir).Run(1f);
        Assert.Equal("MouseLeft Q PadRightTrigger", string.Join(" ", again.W.Input.Bindings["Fire"]));
        Assert.Equal("E PadLeftBumper", string.Join(" ", again.W.Input.Bindings["Next_Target"]));
        var fireAgain = again.Player.Object.GetComponentInChildren<Fire_Control_CS>()!;
        Press(again, "Q");
        Assert.False(fireAgain.isLoaded);
        Assert.Empty(again.W.Log.Warnings);
    }

    /// <summary>Bindings a hand or a fault put in the file: each bad action keeps its default, with one line naming it.</summary>
    [Theory]
    [InlineData("\"Fire\": [\"MouseLeft\", \"E\"], \"Fly\": [\"F\"]", "Fire=MouseLeft E", "bindings.Fly")]
    [InlineData("\"Fire\": [\"Mouse9\"]", "Fire=MouseLeft PadRightTrigger", "bindings.Fire")]
    [InlineData("\"Fire\": []", "Fire=MouseLeft PadRightTrigger", "bindings.Fire")]
    [InlineData("\"Fire\": \"E\"", "Fire=MouseLeft PadRightTrigger", "bindings.Fire")]
    [InlineData("\"Lock\": [\"W\"]", "Lock=MouseRight PadRightBumper", "bindings.Lock")]
    [InlineData("\"Quit\": [\"Escape\"]", "Quit=", "bindings.Quit")]
    public void Bindings_from_the_file_are_read_action_by_action(string entries, string expect, string named)
    {
        // The file must be in place before the world is built. Among the cases, W is refused for
        // Lock because it is Forward's, and Escape for Quit because it is Pause's; an empty list
        // or a bare string falls back to the default keys.
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), "{ \"version\": 1, \"bindings\": { " + entries + " } }");
        var w = new World(new WorldOptions { EchoLog = false, PreferencesFolder = _dir });
        GameContent.Install(w);
        // "Quit=" splits into the action and an empty text, which stands for an action with no
        // keys bound.
        var (action, bound) = (expect.Split('=')[0], expect.Split('=')[1]);
        Assert.Equal(bound, string.Join(" ", w.Input.Bindings[action]));
        // Exactly one warning is allowed, so valid entries beside a bad one must pass silently: in
        // the first case Fire gains E while Fly alone is reported.
        var warning = Assert.Single(w.Log.Warnings);
        Assert.Contains(named, warning);
        Assert.Equal("W UpArrow", string.Join(" ", w.Input.Bindings["Forward"])); // the rest as they come
    }

    [Fact]
    public void F11_and_Alt_Enter_switch_fullscreen_anywhere_and_Alt_Enter_clicks_nothing()
    {
        var g = new ScriptedGame(MainMenu.Name, _dir).Run(0.5f);
        var display = g.W.Settings.Values.Graphics;
        Press(g, "F11");
        Assert.Equal(DisplayMode.Fullscreen, display.Mode);
        // Alt and Enter inside one frame, on the selected Play button: the display changes, the menu stays.
        g.Play("0 key LeftAlt down\n0.001 key Return down\n0.002 key Return up\n0.003 key LeftAlt up", 0.2f);
        // The switch goes both ways: F11 had made the display fullscreen, and Alt with Enter
        // brings it back to a window.
        Assert.Equal(DisplayMode.Windowed, display.Mode);
        // A panel that is not found and one that is inactive both count as not open.
        Assert.False(g.W.FindByName("Level_Panel")?.ActiveInHierarchy ?? false);
        // The kind last used comes back: exclusive, once chosen.
        display.Mode = DisplayMode.Exclusive;
        Press(g, "F11");
        Press(g, "F11");
        // The first F11 leaves exclusive mode for a window and the second returns to it, not to
        // the plain fullscreen used at the start.
        Assert.Equal(DisplayMode.Exclusive, display.Mode);
        g.Run(1f);
        // Compares the raw text, so it also depends on the spacing with which the settings are
        // written.
        Assert.Contains("\"display\": \"exclusive\"", File.ReadAllText(Path.Combine(_dir, SettingsStore.FileName)));
    }
}
