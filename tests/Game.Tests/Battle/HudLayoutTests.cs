/*
 * Measures the screen rectangles of the battle HUD, the opening panels and the end screen, and
 * fails when one leaves the window or covers another. The tests that play a level drive a
 * ScriptedGame to the wanted moment; then, for each entry of Sizes, they resize, step a frame and
 * lay out the UI, so that the rectangles belong to the new size. All_Clear does the comparing, on
 * blocks gathered largely by Frame_Blocks and Tables. The remaining tests cover the end screen's
 * button row, the font size of the controls line and the wrapping of briefing text.
 */
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Battle;

/// <summary>What shows at once on a battle's screen stands clear of each other at the window sizes players use.</summary>
public class HudLayoutTests
{
    /// <summary>
    /// The HUD scales by the tighter axis, so the shapes matter as much as the sizes: 1024 × 768
    /// leaves spare height at scale 0.8, 2560 × 1080 spare width at 1.5.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = [(1280, 720), (960, 540), (1920, 1080), (1024, 768), (2560, 1080)];

    private static ScreenRect Rect(World w, string name) => w.FindByName(name)!.GetComponent<UiRect>()!.ScreenRect;

    /// <summary>
    /// Blocks overlap only when they share more than half a pixel on both axes, so rounding at a
    /// common edge passes: for two blocks side by side, if a ends at x 100, b may start at 99.6 but
    /// not at 99.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    private static void All_Clear(World w, (int W, int H) size, IEnumerable<(string Name, ScreenRect Rect)> blocks)
    {
        // The blocks may come from lazy iterators, so they are read once here, after the layout;
        // comparing each with the later ones takes every pair once.
        var list = blocks.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            Assert.True(a.Rect.X >= 0f && a.Rect.Y >= 0f && a.Rect.X + a.Rect.Width <= size.W + 0.5f && a.Rect.Y + a.Rect.Height <= size.H + 0.5f,
                $"{a.Name} {a.Rect} runs off the {size.W}×{size.H} screen");
            for (int j = i + 1; j < list.Count; j++)
            {
                var b = list[j];
                Assert.False(Overlap(a.Rect, b.Rect), $"at {size.W}×{size.H} {a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");
            }
        }
    }

    /// <summary>The corners and the top of the battle HUD with every line of the kill feed up, and the touch pads while they show.</summary>
    private static IEnumerable<(string, ScreenRect)> Frame_Blocks(World w, bool touch, bool pads = true)
    {
        yield return ("kill counter", Rect(w, "Kill_Counter"));
        yield return ("controls line", Rect(w, "Hint"));
        yield return ("controls line 2", Rect(w, "Hint_More"));
        yield return ("minimap", Rect(w, "Minimap"));
        yield return ("own tank panel", Rect(w, "Tank_Panel"));
        var feed = w.FindFirst<Kill_Feed_CS>()!;
        for (int i = 0; i < feed.lines.Length; i++) yield return ($"kill feed line {i + 1}", feed.lines[i].root.GetComponent<UiRect>()!.ScreenRect);
        if (touch && pads)
        {
            foreach (var pad in TouchControlsTemplate.ButtonNames.Where(b => b != "Lock")) yield return ($"touch {pad}", Rect(w, pad));
        }
    }

    /// <summary>
    /// Puts the HUD in its fullest state at one size: the kill feed's lines are switched on by
    /// hand, so no kills are needed, and the step lets the map take up the new setting before the
    /// layout.
    /// </summary>
    private static void Lay_Out(World w, (int W, int H) size, MinimapMode mode)
    {
        w.Screen.Resize(size.W, size.H);
        w.Settings.Values.Hud.Minimap = mode; // the map follows the settings
        foreach (var line in w.FindFirst<Kill_Feed_CS>()!.lines) line.root.SetActive(true);
        w.Step(Fixtures.Frame);
        w.Ui.Layout();
        float scale = MathF.Min(size.W / 1280f, size.H / 720f);
        // Dividing by the scale gives canvas units, 202 for the small map and 312 for the large at
        // any size: 161.6 pixels at 1024 × 768 is 202 at scale 0.8. A map that ignored the setting
        // would fail here.
        Assert.Equal(mode == MinimapMode.Large ? 312f : 202f, Rect(w, "Minimap").Width / scale, 1);
    }

    public static TheoryData<string, bool> Openings => new()
    {
        { OldTown.Name, false }, { LongValley.Name, false }, { Convoy.Name, false }, { Convoy.Name, true }, { Crossroads.Name, false },
    };

    [Theory, MemberData(nameof(Openings))]
    public void The_briefing_then_the_tank_list_stand_clear_of_the_minimap_the_kill_feed_the_panel_and_the_crosshair(string scene, bool touch)
    {
        var game = new ScriptedGame(scene);
        game.Play(touch ? "0 mode touch" : "0 mode desktop", 1f);
        var w = game.W;
        var briefing = w.FindFirst<Briefing_CS>()!;
        Assert.False(briefing.Showing); // "mission start" and the glimpse of the list go first
        // The checks fall at about 1 s, 3 s and 6 s of play, which pins the order: message, list,
        // briefing.
        game.Run(2f);
        Assert.True(w.FindFirst<Tank_List_CS>()!.thisCanvas!.Enabled);
        Assert.False(briefing.Showing);
        game.Run(3f);
        Assert.True(briefing.Showing, "the briefing shows once the list's glimpse is over");
        foreach (var size in Sizes)
        {
            foreach (var mode in new[] { MinimapMode.Small, MinimapMode.Large })
            {
                Lay_Out(w, size, mode);
                var opening = Frame_Blocks(w, touch).Append(("briefing", Rect(w, "Briefing_Panel")));
                if (!touch) opening = opening.Append(("crosshair", Rect(w, "Crosshair")));
                All_Clear(w, size, opening);
            }
        }

        // The list called up over the briefing: the briefing steps aside, the tables keep off the corners.
        var list = w.FindFirst<Tank_List_CS>()!;
        list.thisCanvas!.Enabled = true;
        foreach (var size in Sizes)
        {
            Lay_Out(w, size, MinimapMode.Large);
            Assert.False(briefing.Showing);
            // Called up on a touch screen, the list may lie over the camera pad, which it leaves working.
            All_Clear(w, size, Frame_Blocks(w, touch, pads: false).Concat(Tables(w)));
        }
        list.thisCanvas.Enabled = false;
        w.Screen.Resize(1280, 720);
        game.Run(0.1f);
        Assert.True(briefing.Showing);
        if (touch) return;
        // Through the gun sight the reticle has the middle of the screen.
        game.Play("0 key LeftShift down\n0.1 key LeftShift up", 0.5f);
        Assert.False(briefing.Showing);
        // The second press leaves the sight again, and the briefing comes back.
        game.Play("0 key LeftShift down\n0.1 key LeftShift up", 0.5f);
        Assert.True(briefing.Showing);
    }

    private static IEnumerable<(string, ScreenRect)> Tables(World w) =>
        new[] { "Friend_Heading", "Friend_Rows", "Enemy_Heading", "Enemy_Rows" }.Select(n => (n, Rect(w, n)));

    [Fact]
    public void The_end_screen_keeps_the_result_the_tables_the_figures_and_the_buttons_apart()
    {
        // The level with the longest tank list.
        var game = new ScriptedGame(Convoy.Name);
        game.Play("0 mode desktop", 4.5f); // past the opening glimpse of the list
        var w = game.W;
        var feed = w.FindFirst<Kill_Feed_CS>()!;
        feed.lines[0].root.SetActive(true); // the kill that decided it, and the one before
        feed.lines[1].root.SetActive(true);
        w.FindFirst<Score_Manager_CS>()!.Mission_Finished(true);
        game.Run(1.2f);
        // The line's own switch was set on above, so ActiveInHierarchy is asked: it is also false
        // when a parent hides the line.
        Assert.False(feed.lines[0].root.ActiveInHierarchy, "the kill feed runs across the enemy table");
        // "Mission Clear" sweeps through the title's place, and the title waits for it.
        var title = w.FindByName("Result")!.GetComponent<Text>()!;
        Assert.False(title.Enabled);
        var message = Rect(w, "Message");
        Assert.InRange(message.Center.X, 540f, 740f); // holding in the middle
        All_Clear(w, (1280, 720), Tables(w).Append(("message", message)));
        game.Run(2.5f);
        Assert.True(title.Enabled);
        Assert.Equal("Victory", title.Content);
        foreach (var size in Sizes)
        {
            // Lay_Out would switch the kill feed's lines on and check the minimap, so the resize,
            // step and layout are done here without it.
            w.Screen.Resize(size.W, size.H);
            w.Step(Fixtures.Frame);
            w.Ui.Layout();
            var blocks = new[] { "Result", "Battle_Figures", "Player_Figures" }.Select(n => (n, Rect(w, n))).Concat(Tables(w))
                .Concat(w.FindByName("Next_Buttons")!.Transform.Children.Where(c => c.Object.ActiveSelf)
                    .Select(c => (c.Object.Name, c.Object.GetComponent<UiRect>()!.ScreenRect)));
            All_Clear(w, size, blocks);
        }
    }

    /// <summary>
    /// With no next level the row has two buttons; with one it has three, or two again when the
    /// next button is hidden.
    /// </summary>
    public static TheoryData<string?, bool> Rows => new() { { "Skirmish", false }, { "Skirmish", true }, { null, false } };

    [Theory, MemberData(nameof(Rows))]
    public void The_end_screens_buttons_sit_centred_and_evenly_apart_whichever_are_left(string? nextLevel, bool nextHidden)
    {
        foreach (var size in Sizes)
        {
            var w = new World(new WorldOptions { EchoLog = false, ScreenWidth = size.W, ScreenHeight = size.H });
            var parts = ScoreHud.Build(w, nextLevel);
            parts.NextButton.SetActive(true);
            if (nextHidden) parts.Result.nextButton!.Object.SetActive(false);
            w.Ui.Layout();
            var shown = parts.NextButton.Transform.Children.Where(c => c.Object.ActiveSelf).Select(c => c.Object.GetComponent<UiRect>()!.ScreenRect).ToList();
            Assert.Equal(nextLevel is null || nextHidden ? 2 : 3, shown.Count);
            // The buttons are taken in child order, which must run left to right: the outer edges
            // of the first and last give the row's middle, and a reversed order would make the
            // gaps below negative.
            float left = shown[0].X, right = shown[^1].X + shown[^1].Width;
            Assert.Equal(size.W * 0.5f, (left + right) * 0.5f, 1);
            var gaps = shown.Zip(shown.Skip(1), (a, b) => b.X - (a.X + a.Width)).ToList();
            Assert.All(gaps, g => Assert.Equal(gaps[0], g, 1));
            Assert.True(gaps[0] > 0f, $"the buttons touch or overlap: gap {gaps[0]}");
        }
    }

    [Theory]
    [InlineData("OldTown", "0 mode desktop", false)]
    [InlineData("Skirmish", "0 mode desktop\n1 pad button Y down\n1.1 pad button Y up", true)] // the pad's names and the level's F3 run longer
    public void The_controls_line_steps_down_a_size_when_its_words_would_run_past_its_room(string scene, string script, bool stepsDown)
    {
        var game = new ScriptedGame(scene);
        game.Play(script, 2f);
        var sizes = new List<int>();
        foreach (var name in new[] { "Hint", "Hint_More" })
        {
            var text = game.W.FindByName(name)!.GetComponent<Text>()!;
            Assert.InRange(text.FontSize, 14, 18);
            Assert.True(Fit_Line_CS.Estimated_Width(text.Content, text.FontSize) <= text.GetComponent<UiRect>()!.Size.X, $"{name} \"{text.Content}\" at {text.FontSize}");
            sizes.Add(text.FontSize);
        }
        // At 18 nothing has shrunk; the smaller of the two sizes is asked because one half that is
        // too long is enough to bring both down.
        Assert.Equal(stepsDown, sizes.Min() < 18);
        Assert.Equal(sizes[0], sizes[1]); // one line in two halves, one size
    }

    /// <summary>
    /// Pieces are evened out, not filled greedily: with a limit of 16, "seven eight nine" would
    /// just fit but leave "ten" alone, so the split is "seven eight" and "nine ten". A word longer
    /// than the limit stays whole on a line of its own.
    /// </summary>
    [Theory]
    [InlineData("Short enough to stand whole.", 30, new[] { "Short enough to stand whole." })]
    [InlineData("Knock out twelve of theirs before they knock out twelve of yours.", 56,
        new[] { "Knock out twelve of theirs before", "they knock out twelve of yours." })]
    [InlineData("one two three four five six seven eight nine ten", 16, new[] { "one two three", "four five six", "seven eight", "nine ten" })]
    [InlineData("a unbreakablewordlongerthanthelimit b", 10, new[] { "a", "unbreakablewordlongerthanthelimit", "b" })]
    public void A_briefing_line_breaks_between_words_into_even_pieces_that_fit(string line, int length, string[] expected)
    {
        var pieces = OpeningHud.Wrap(line, length).ToArray();
        Assert.Equal(expected, pieces);
        // Joining with single spaces must give the line back, so no word is lost, doubled or cut.
        Assert.Equal(line, string.Join(" ", pieces));
    }
}
