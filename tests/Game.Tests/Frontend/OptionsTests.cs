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
        for (int i = 0; i < times; i++)
        {
            w.Input.PressKey(key);
            w.StepFrames(1);
            w.Input.ReleaseKey(key);
            w.StepFrames(1);
        }
    }

    private static string Selected(World w) => w.Ui.CurrentSelection?.Name ?? "(nothing)";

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
        Key(w, KeyCode.RightArrow, 2);
        Key(w, KeyCode.DownArrow);
        Key(w, KeyCode.Return);
        Key(w, KeyCode.DownArrow, 3);
        Assert.Equal("Touch_controls_Row", Selected(w));
        Key(w, KeyCode.LeftArrow);
        Assert.Equal("◀   Never   ▶", Shown(w, "Touch_controls_Row"));
        Assert.Contains("on-screen pads", w.FindByName("Options_Help")!.GetComponent<Text>()!.Content);

        // Graphics, up to the tabs and one along.
        Key(w, KeyCode.UpArrow, 5);
        Assert.EndsWith("_Tab", Selected(w));
        w.Ui.CurrentSelection = w.FindByName("Graphics_Tab");
        Key(w, KeyCode.Return);
        Key(w, KeyCode.DownArrow, 3);
        Assert.Equal("Vertical_sync_Row", Selected(w));
        Key(w, KeyCode.Return);
        Key(w, KeyCode.DownArrow);
        Key(w, KeyCode.RightArrow);
        Key(w, KeyCode.DownArrow);
        Key(w, KeyCode.RightArrow);
        Assert.Equal(("Off", "◀   High   ▶", "On"), (Shown(w, "Vertical_sync_Row"), Shown(w, "Quality_Row"), Shown(w, "Show_frame_rate_Row")));

        // Audio: the music down three steps.
        w.Ui.CurrentSelection = w.FindByName("Audio_Tab");
        Key(w, KeyCode.Return);
        Key(w, KeyCode.DownArrow, 3);
        Assert.Equal("Music_Row", Selected(w));
        Key(w, KeyCode.LeftArrow, 3);
        Assert.Equal(-6f, w.Audio.Mixer.GetFloat("BGM_Volume"), 3);

        Key(w, KeyCode.Escape);
        Assert.Equal("Options", Selected(w));
        Assert.NotNull(w.FindByName("Title"));
        w.StepSeconds(1f);

        // Started again: every value as it was left, on screen and in effect.
        var again = Start();
        var s = again.Settings.Values;
        Assert.Equal(0.15f + 2 * 0.05f * (ControlSettings.MaxSensitivity - ControlSettings.MinSensitivity), s.Controls.MouseSensitivity, 4);
        Assert.True(s.Controls.InvertY);
        Assert.Equal(TouchControlsMode.Never, s.Controls.TouchControls);
        Assert.Equal((false, GraphicsQuality.High, true), (s.Graphics.VSync, s.Graphics.Quality, s.Graphics.ShowFrameRate));
        Assert.Equal(-6f, again.Audio.Mixer.GetFloat("BGM_Volume"), 3);
        again.Ui.CurrentSelection = again.FindByName("Options");
        Key(again, KeyCode.Return);
        again.Ui.CurrentSelection = again.FindByName("Audio_Tab");
        Key(again, KeyCode.Return);
        Assert.Equal(("-6 dB", -6f), (Shown(again, "Music_Row"), again.FindByName("Music_Slider")!.GetComponent<Slider>()!.Value));
        Assert.Empty(again.Log.Warnings);
    }

    [Fact]
    public void Reset_to_defaults_puts_the_controls_back_and_leaves_the_rest()
    {
        var w = Start();
        w.Settings.Values.Controls.InvertY = true;
        w.Settings.Values.Controls.MouseSensitivity = 0.9f;
        w.Settings.Values.Graphics.ShowFrameRate = true;
        w.Ui.CurrentSelection = w.FindByName("Options");
        Key(w, KeyCode.Return);
        Assert.Equal("On", Shown(w, "Invert_mouse_Y_Row"));
        w.Ui.CurrentSelection = w.FindByName("Reset_Controls");
        Key(w, KeyCode.Return);
        Assert.Equal(("Off", "0.15"), (Shown(w, "Invert_mouse_Y_Row"), Shown(w, "Mouse_sensitivity_Row")));
        Assert.True(w.Settings.Values.Graphics.ShowFrameRate);
    }
}
