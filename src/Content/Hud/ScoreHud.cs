using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The HUD of a scored battle: the kill counter across the top, the sweeping score messages, the tank
/// list the List button shows, the player's respawn ring, and what the end of a mission puts up.
/// </summary>
public static class ScoreHud
{
    public sealed record Parts(KillCounter_CS KillCounter, Text Message, Tank_List_CS TankList, SceneObject Background, SceneObject NextButton,
        Mission_Result_CS Result);

    /// <summary>The score HUD; <paramref name="nextLevel"/> is the scene the end screen offers next, none after the last level.</summary>
    public static Parts Build(World world, string? nextLevel)
    {
        var hud = UiBuilder.Canvas(world, "Canvas_Score", sortOrder: 6).Transform;
        var counter = Kill_Counter(hud);
        Kill_Feed(hud);
        var message = Message(UiBuilder.Canvas(world, "Canvas_Message", sortOrder: 14).Transform);
        Respawn_Ring(hud);
        var (background, next, result) = Mission_End(world, nextLevel);
        var list = Tank_List(world);
        return new Parts(counter, message, list, background, next, result);
    }

    /// <summary>Each side's score (the other side's losses) as a figure and a bar growing out from the goal in the middle.</summary>
    private static KillCounter_CS Kill_Counter(Transform hud)
    {
        var strip = UiBuilder.Image(hud, "Kill_Counter", new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(520, 36),
            new Color(0.05f, 0.06f, 0.08f, 0.55f), ImageShape.RoundedRectangle);
        strip.Roundness = 0.5f;
        var o = strip.Object;
        var counter = o.AddComponent<KillCounter_CS>();
        counter.friendBarImage = Bar(o.Transform, "Friend_Bar", -125f, Palette.FriendlyMark, FillOrigin.Right);
        counter.enemyBarImage = Bar(o.Transform, "Enemy_Bar", 125f, Palette.EnemyMark, FillOrigin.Left);
        counter.goalText = Figure(o.Transform, "Goal", 0f, MenuKit.Ink, 24);
        counter.friendText = Figure(o.Transform, "Friend_Score", -235f, Palette.FriendlyMark, 24);
        counter.enemyText = Figure(o.Transform, "Enemy_Score", 235f, Palette.EnemyMark, 24);
        return counter;
    }

    private static Image Bar(Transform strip, string name, float x, Color color, FillOrigin origin)
    {
        UiBuilder.Image(strip, name + "_Back", new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(170, 12), new Color(0f, 0f, 0f, 0.45f));
        var bar = UiBuilder.Image(strip, name, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(170, 12), color);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = origin; // both bars grow outwards from the goal figure
        bar.FillAmount = 0f;
        return bar;
    }

    private static Text Figure(Transform strip, string name, float x, Color color, int size)
    {
        var text = UiBuilder.Text(strip, name, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(60, 34), "0", size, color);
        text.Object.AddComponent<Shadow>().EffectDistance = new Vector2(1, -1);
        return text;
    }

    /// <summary>"mission start", "got 1 pt" and the result sweep across the upper half of the screen, over everything but the pause menu.</summary>
    private static Text Message(Transform hud)
    {
        // No wider than the middle of the screen, so at rest it stays clear of the minimap and the kill feed.
        var text = UiBuilder.Text(hud, "Message", new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(480, 90), "", 56, new Color(1f, 1f, 1f));
        text.Object.AddComponent<Outline>().EffectDistance = new Vector2(2, 2);
        text.Object.AddComponent<Shadow>().EffectDistance = new Vector2(3, -3);
        text.Object.AddComponent<Message_Motion_CS>();
        text.Enabled = false;
        return text;
    }

    /// <summary>The ring that fills in the middle of the screen while the player's next tank is on its way.</summary>
    private static void Respawn_Ring(Transform hud)
    {
        var back = UiBuilder.Image(hud, "Respawning", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(150, 150),
            new Color(0f, 0f, 0f, 0.35f), ImageShape.Ring, pivot: new Vector2(0.5f, 0.5f));
        back.RingThickness = 0.14f;
        var fill = UiBuilder.Image(back.Transform, "Respawning_Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150),
            Palette.FriendlyMark.WithAlpha(0.95f), ImageShape.Ring);
        fill.RingThickness = 0.14f;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0f;
        back.Object.AddComponent<Respawning_Circle_CS>().timerCircleImage = fill;
        back.Enabled = false;
        fill.Enabled = false;
    }

    /// <summary>
    /// The end of the mission: a dim backdrop over the battle, "Victory" or "Defeat" above the final tank list,
    /// the battle's figures below it and the buttons to play again, go on to the next level (where there is
    /// one) or go back to the menu; all over the touch controls, which go as the mission ends.
    /// </summary>
    private static (SceneObject Background, SceneObject Next, Mission_Result_CS Result) Mission_End(World world, string? nextLevel)
    {
        var backCanvas = UiBuilder.Canvas(world, "Canvas_Result_Back", sortOrder: 11).Transform;
        var background = UiBuilder.Fill(backCanvas, "Background").Object;
        background.AddComponent<Image>().Color = new Color(0.03f, 0.04f, 0.05f, 0.68f);
        background.SetActive(false);

        var frontCanvas = UiBuilder.Canvas(world, "Canvas_Result", sortOrder: 13);
        var front = frontCanvas.Transform;
        var result = frontCanvas.Object.AddComponent<Mission_Result_CS>();
        result.victoryColor = Palette.FriendlyMark;
        result.defeatColor = Palette.EnemyMark;
        result.hideAtEnd = ["Touch_Controls", "Canvas_HUD", "Canvas_Images", "Canvas_Texts", "Canvas_Minimap", "Kill_Feed"];

        var screen = UiBuilder.Rect(front, "Result_Screen", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720)).Object;
        result.screen = screen;
        var title = UiBuilder.Text(screen.Transform, "Result", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(700, 84), "", 72, MenuKit.Ink);
        title.Object.AddComponent<Outline>().EffectColor = new Color(0.02f, 0.02f, 0.03f, 0.8f);
        title.Object.AddComponent<Shadow>().EffectDistance = new Vector2(3, -3);
        result.resultText = title;

        // The battle on the left, the player on the right.
        const float panelY = 232f, rowH = 29f;
        var battle = Figures_Panel(screen.Transform, "Battle_Figures", -200f, panelY, "Battle");
        result.timeText = Cell(battle, "Time", 120f, 56f, 120f, TextAlignment.MiddleRight, MenuKit.Ink);
        Cell(battle, "Side_Friendly", 50f, 56f - rowH, 110f, TextAlignment.MiddleCenter, Palette.FriendlyMark).Content = "Friendly";
        Cell(battle, "Side_Enemy", 140f, 56f - rowH, 110f, TextAlignment.MiddleCenter, Palette.EnemyMark).Content = "Enemy";
        Text[] Side_Row(string label, int row)
        {
            float y = 56f - rowH * (row + 2);
            Label(battle, label, y);
            return [Cell(battle, label + "_Friendly", 50f, y, 110f, TextAlignment.MiddleCenter, MenuKit.Ink),
                Cell(battle, label + "_Enemy", 140f, y, 110f, TextAlignment.MiddleCenter, MenuKit.Ink)];
        }
        var scoreRow = Side_Row("Score", 0);
        var killsRow = Side_Row("Kills", 1);
        var lossesRow = Side_Row("Losses", 2);
        (result.friendScoreText, result.enemyScoreText) = (scoreRow[0], scoreRow[1]);
        (result.friendKillsText, result.enemyKillsText) = (killsRow[0], killsRow[1]);
        (result.friendLossesText, result.enemyLossesText) = (lossesRow[0], lossesRow[1]);

        var you = Figures_Panel(screen.Transform, "Player_Figures", 200f, panelY, "You");
        Text Player_Row(string label, int row)
        {
            float y = 56f - rowH * (row + 1);
            Label(you, label, y);
            return Cell(you, label + "_Value", 95f, y, 160f, TextAlignment.MiddleRight, MenuKit.Ink);
        }
        result.shotsText = Player_Row("Shots fired", 0);
        result.hitsText = Player_Row("Shells hit", 1);
        result.dealtText = Player_Row("Damage dealt", 2);
        result.takenText = Player_Row("Damage taken", 3);
        screen.SetActive(false);

        var next = UiBuilder.Rect(front, "Next_Buttons", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(800, 70)).Object;
        // The buttons there are sit centred, evenly apart: Next Level taken away leaves no gap.
        next.AddComponent<CentredRow>().Spacing = 20f;
        Button Pair(string label) =>
            UiBuilder.Button(next.Transform, label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 64), label, null, fontSize: 28);
        result.againButton = MenuKit.Scene_Button(Pair("Play Again"), "", restart: true);
        if (nextLevel is not null) result.nextButton = MenuKit.Scene_Button(Pair("Next Level"), nextLevel, restart: false);
        MenuKit.Scene_Button(Pair("Main Menu"), "MainMenu", restart: false);
        next.AddComponent<MainMenu_KeyboardController>(); // a click beside the buttons leaves the keyboard where it was
        next.SetActive(false);
        result.buttons = next;
        return (background, next, result);
    }

    private static Transform Figures_Panel(Transform screen, string name, float x, float y, string title)
    {
        var panel = UiBuilder.Image(screen, name, new Vector2(0.5f, 0f), new Vector2(x, y), new Vector2(380, 150),
            new Color(0.05f, 0.06f, 0.08f, 0.82f), ImageShape.RoundedRectangle, pivot: new Vector2(0.5f, 0.5f));
        panel.Roundness = 0.12f;
        Label(panel.Transform, title, 56f, 26, MenuKit.Ink);
        return panel.Transform;
    }

    private static void Label(Transform panel, string label, float y, int size = 20, Color? color = null) =>
        UiBuilder.Text(panel, label + "_Label", new Vector2(0.5f, 0.5f), new Vector2(-80f, y), new Vector2(190, 28), label, size,
            color ?? MenuKit.Ink.WithAlpha(0.75f), TextAlignment.MiddleLeft);

    private static Text Cell(Transform panel, string name, float x, float y, float width, TextAlignment alignment, Color color) =>
        UiBuilder.Text(panel, name, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(width, 28), "", 22, color, alignment);

    /// <summary>
    /// The last few kills at the top right, under the controls line, newest first: the killer's name
    /// right-aligned against the arrow, the victim's left of it, each in its side's colour on a dark strip.
    /// </summary>
    private static Kill_Feed_CS Kill_Feed(Transform hud, int count = 4)
    {
        const float width = 320f, name = 140f, line = 30f;
        var root = UiBuilder.Rect(hud, "Kill_Feed", new Vector2(1f, 1f), new Vector2(-16, -152), new Vector2(width, line * count)).Object;
        var feed = root.AddComponent<Kill_Feed_CS>();
        feed.friendColor = Palette.FriendlyMark;
        feed.enemyColor = Palette.EnemyMark;
        feed.lines = new Kill_Feed_Line[count];
        for (int i = 0; i < count; i++)
        {
            var back = UiBuilder.Image(root.Transform, "Line", new Vector2(1f, 1f), new Vector2(0, -line * i), new Vector2(width, line - 3f),
                new Color(0.04f, 0.05f, 0.07f, 0.62f), ImageShape.RoundedRectangle);
            back.Roundness = 0.5f;
            back.Object.AddComponent<KeepClear>();
            var strip = back.Transform;
            Text Part(string partName, float x, float w, TextAlignment a) =>
                UiBuilder.Text(strip, partName, new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(w, line - 3f), "", 20, MenuKit.Ink, a);
            var killer = Part("Killer", 8f, name, TextAlignment.MiddleRight);
            var arrow = Part("Arrow", 8f + name, width - 16f - 2f * name, TextAlignment.MiddleCenter);
            arrow.Color = MenuKit.Ink.WithAlpha(0.8f);
            var victim = Part("Victim", width - 8f - name, name, TextAlignment.MiddleLeft);
            foreach (var t in new[] { killer, arrow, victim }) t.Object.AddComponent<Shadow>().EffectDistance = new Vector2(1, -1);
            feed.lines[i] = new Kill_Feed_Line { root = back.Object, killerText = killer, arrowText = arrow, victimText = victim, backImage = back };
        }
        return feed;
    }

    /// <summary>
    /// Both sides' tanks in two tables: one template text per column on the first row, which the list copies
    /// down once per spawner; each table's backdrop grows with its rows. During the battle the tables stand one
    /// above the other in the middle of the screen, at the end side by side under the result.
    /// </summary>
    private static Tank_List_CS Tank_List(World world)
    {
        var canvas = UiBuilder.Canvas(world, "Canvas_Tank_List", sortOrder: 12);
        var list = canvas.Object.AddComponent<Tank_List_CS>();
        list.thisCanvas = canvas;
        var place = canvas.Object.AddComponent<Tank_List_Place_CS>();
        var root = canvas.Transform;
        var f = Table(root, "Friend", "Friendly", Palette.FriendlyMark);
        (list.friendNameText, list.friendCostText, list.friendAPText, list.friendHPText, list.friendKillsText, list.friendKilledText) = f.Cells;
        var e = Table(root, "Enemy", "Enemy", Palette.EnemyMark);
        (list.enemyNameText, list.enemyCostText, list.enemyAPText, list.enemyHPText, list.enemyKillsText, list.enemyKilledText) = e.Cells;
        (place.friendHeading, place.friendRows, place.enemyHeading, place.enemyRows) = (f.Heading, f.Rows, e.Heading, e.Rows);
        place.Place();
        return list;
    }

    public const float TableWidth = 500f, TableHeading = 58f, TableRow = 27f;

    // Column centres and widths across a table.
    private static readonly (string Heading, float X, float Width)[] Columns =
        [("Tank", -168f, 150f), ("Cost", -58f, 50f), ("AP", -2f, 50f), ("HP", 78f, 100f), ("Kills", 158f, 56f), ("Lost", 214f, 50f)];

    private static ((Text, Text, Text, Text, Text, Text) Cells, UiRect Heading, UiRect Rows) Table(Transform root, string name, string title, Color color)
    {
        var heading = UiBuilder.Image(root, name + "_Heading", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TableWidth, TableHeading),
            new Color(0.05f, 0.06f, 0.08f, 0.9f), pivot: new Vector2(0.5f, 0f));
        UiBuilder.Text(heading.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(0, -2), new Vector2(TableWidth, 32), title, 24, color);
        foreach (var c in Columns)
            UiBuilder.Text(heading.Transform, c.Heading, new Vector2(0.5f, 0f), new Vector2(c.X, 2), new Vector2(c.Width, 24), c.Heading, 17,
                MenuKit.Ink.WithAlpha(0.7f), c.Heading == "Tank" ? TextAlignment.MiddleLeft : TextAlignment.MiddleCenter);

        // The rows hang down from the heading; the list sets the height.
        var rows = UiBuilder.Image(root, name + "_Rows", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TableWidth, TableRow),
            new Color(0.05f, 0.06f, 0.08f, 0.84f), pivot: new Vector2(0.5f, 1f));
        var r = rows.Transform;
        Text Cell(int i) => UiBuilder.Text(r, Columns[i].Heading + "_Cell", new Vector2(0.5f, 1f), new Vector2(Columns[i].X, 0),
            new Vector2(Columns[i].Width, TableRow), "", 19, MenuKit.Ink, i == 0 ? TextAlignment.MiddleLeft : TextAlignment.MiddleCenter);
        return ((Cell(0), Cell(1), Cell(2), Cell(3), Cell(4), Cell(5)), heading.GetComponent<UiRect>()!, rows.GetComponent<UiRect>()!);
    }
}
