/*
 * Plays menus through simulated keys and a simulated pointer, then reads back what is selected,
 * lit, clicked or sounding. Each test builds its own world and canvas with UiBuilder, steps a
 * frame, and then acts through w.Input and w.Ui.CurrentSelection. Input takes effect only when
 * frames are stepped, so an assertion always follows a step. The selection is the state that ties
 * keys, pointer and highlight together.
 */
using System.Numerics;
using Xunit;

namespace Quillon.Orvane.Engine.Tests.Ui;

public class KeyboardMenuTests
{
    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that two taps of the same key
    /// in a row count as two presses instead of one long hold.
    /// </summary>
    private static void Tap(World w, KeyCode key)
    {
        w.Input.PressKey(key);
        w.StepFrames(1, TestWorld.Frame);
        w.Input.ReleaseKey(key);
        w.StepFrames(1, TestWorld.Frame);
    }

    [Fact]
    public void Arrows_walk_a_menu_enter_clicks_and_a_slider_steps_sideways()
    {
        var w = TestWorld.Create();
        var menu = UiBuilder.Canvas(w, "Menu").Transform;
        var clicks = new List<string>();
        Button Item(string name, float y) => UiBuilder.Button(menu, name, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(200, 50), name, () => clicks.Add(name));
        var play = Item("Play", 100);
        Item("Options", 0).Interactable = false; // skipped over
        Item("Quit", -100);
        var volume = UiBuilder.Slider(menu, "Volume", new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(300, 30), 0f, 10f, 5f);
        // Another canvas's button right below: the keyboard stays in its own menu.
        UiBuilder.Button(UiBuilder.Canvas(w, "Other").Transform, "Elsewhere", new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(200, 50), "", () => clicks.Add("Elsewhere"));
        w.StepFrames(1, TestWorld.Frame);

        Tap(w, KeyCode.Return); // nothing selected: the keys belong to the game
        Assert.Empty(clicks);

        // The arrows need a starting point, so the test selects Play itself; the Enter before this
        // showed that nothing happens without a selection.
        w.Ui.CurrentSelection = play.Object;
        Tap(w, KeyCode.DownArrow);
        Assert.Equal("Quit", w.Ui.CurrentSelection?.Name);
        Tap(w, KeyCode.Return);
        Assert.Equal(["Quit"], clicks);

        Tap(w, KeyCode.DownArrow);
        Assert.Equal("Volume", w.Ui.CurrentSelection?.Name);
        Tap(w, KeyCode.RightArrow);
        // One tap to the right adds 0.5 to the starting 5, a twentieth of the 0 to 10 range, and
        // leaves the selection on the slider.
        Assert.Equal(5.5f, volume.Value, 3);
        Tap(w, KeyCode.DownArrow); // nothing further down on this canvas
        Assert.Equal("Volume", w.Ui.CurrentSelection?.Name);
        // The first tap goes from Volume to Quit, the second from Quit past the disabled Options
        // to Play.
        Tap(w, KeyCode.UpArrow);
        Tap(w, KeyCode.UpArrow);
        Assert.Equal("Play", w.Ui.CurrentSelection?.Name);
    }

    [Fact]
    public void A_clicked_button_sounds_the_menu_click_once()
    {
        var w = TestWorld.Create();
        var click = new AudioClip("Click", new float[44100]); // a second long, so it is still sounding when looked at
        w.Ui.ClickSound = click;
        var button = UiBuilder.Button(UiBuilder.Canvas(w, "Menu").Transform, "Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50), "Play", null);
        w.StepFrames(1, TestWorld.Frame);
        // Nothing may sound before the key press, so the single one-shot found later must come
        // from the click.
        Assert.Empty(w.Audio.OneShots);
        w.Ui.CurrentSelection = button.Object;
        Tap(w, KeyCode.Return);
        Assert.Single(w.Audio.OneShots, s => s.Clip == click);
    }

    [Fact]
    public void One_item_of_a_menu_is_lit_the_pointer_selects_what_it_moves_onto_and_the_keys_move_on_from_there()
    {
        var w = TestWorld.Create();
        var menu = UiBuilder.Canvas(w, "Menu").Transform;
        Button Item(string name, float y) => UiBuilder.Button(menu, name, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(200, 50), name, null);
        var resume = Item("Resume", 100);
        var restart = Item("Restart", 0);
        w.Input.PointerPosition = new Vector2(5, 5); // off the menu
        w.StepFrames(1, TestWorld.Frame);
        w.Ui.CurrentSelection = resume.Object;
        w.StepFrames(1, TestWorld.Frame);
        // Counts a button as lit when the red of its tint exceeds 1. The tints are read anew at
        // each call, and returning all lit names also catches two items lit together.
        string[] Lit() => new[] { resume, restart }.Where(b => b.TargetGraphic!.Tint.R > 1f).Select(b => b.Object.Name).ToArray();
        Assert.Equal(["Resume"], Lit());

        w.Input.PointerPosition = restart.GetComponent<UiRect>()!.ScreenRect.Center;
        w.StepFrames(1, TestWorld.Frame);
        Assert.Equal(["Restart"], Lit());

        // The pointer still lies over Restart during these frames, so this fails if a resting
        // pointer takes the selection back from the keys.
        Tap(w, KeyCode.UpArrow); // the pointer rests where it was
        Assert.Equal(["Resume"], Lit());
        Assert.Equal("Resume", w.Ui.CurrentSelection?.Name);
    }
}
