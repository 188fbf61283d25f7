using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The HUD of a scored battle: the kill counter across the top, the sweeping score messages, the tank
/// list the List button shows, the player's respawn ring, and what the end of a mission puts up.
/// </summary>
public static class ScoreHud
{
    public sealed record Parts(KillCounter_CS KillCounter, Text Message, Tank_List_CS TankList, SceneObject Background, SceneObject NextButton);

    private const float RowHeight = 30f;

    public static Parts Build(World world)
    {
        var hud = UiBuilder.Canvas(world, "Canvas_Score", sortOrder: 6).Transform;
        var counter = Kill_Counter(hud);
        var message = Message(UiBuilder.Canvas(world, "Canvas_Message", sortOrder: 14).Transform);
        Respawn_Ring(hud);
        var (background, next) = Mission_End(world);
        var list = Tank_List(world);
        return new Parts(counter, message, list, background, next);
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
        var text = UiBuilder.Text(hud, "Message", new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(700, 90), "", 56, new Color(1f, 1f, 1f));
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
    /// A dim backdrop under the final tank list, and the buttons to play again or go back to the menu; both
    /// over the touch controls, which have nothing left to do.
    /// </summary>
    private static (SceneObject Background, SceneObject Next) Mission_End(World world)
    {
        var backCanvas = UiBuilder.Canvas(world, "Canvas_Result_Back", sortOrder: 11).Transform;
        var background = UiBuilder.Fill(backCanvas, "Background").Object;
        background.AddComponent<Image>().Color = new Color(0.03f, 0.04f, 0.05f, 0.6f);
        background.SetActive(false);

        var frontCanvas = UiBuilder.Canvas(world, "Canvas_Result", sortOrder: 13).Transform;
        var next = UiBuilder.Rect(frontCanvas, "Next_Buttons", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(600, 70)).Object;
        Button Pair(string label, float x) =>
            UiBuilder.Button(next.Transform, label, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(260, 64), label, null, fontSize: 28);
        MenuKit.Scene_Button(Pair("Play Again", -150f), "", restart: true);
        MenuKit.Scene_Button(Pair("Main Menu", 150f), "MainMenu", restart: false);
        next.SetActive(false);
        return (background, next);
    }

    /// <summary>
    /// Both sides' tanks in two tables: one template text per column on the first row, which the list copies
    /// down once per spawner; each table's backdrop grows with its rows.
    /// </summary>
    private static Tank_List_CS Tank_List(World world)
    {
        var canvas = UiBuilder.Canvas(world, "Canvas_Tank_List", sortOrder: 12);
        var list = canvas.Object.AddComponent<Tank_List_CS>();
        list.thisCanvas = canvas;
        var root = canvas.Transform;
        var f = Table(root, "Friend", "Friendly", -315f, Palette.FriendlyMark);
        (list.friendNameText, list.friendCostText, list.friendAPText, list.friendHPText, list.friendKillsText, list.friendKilledText) = f;
        var e = Table(root, "Enemy", "Enemy", 315f, Palette.EnemyMark);
        (list.enemyNameText, list.enemyCostText, list.enemyAPText, list.enemyHPText, list.enemyKillsText, list.enemyKilledText) = e;
        return list;
    }

    // Column centres and widths across a 600-wide table.
    private static readonly (string Heading, float X, float Width)[] Columns =
        [("Tank", -195f, 190f), ("Cost", -60f, 60f), ("AP", 10f, 70f), ("HP", 110f, 120f), ("Kills", 200f, 55f), ("Lost", 260f, 55f)];

    private static (Text, Text, Text, Text, Text, Text) Table(Transform root, string name, string title, float x, Color color)
    {
        const float top = 130f;
        var heading = UiBuilder.Image(root, name + "_Heading", new Vector2(0.5f, 0.5f), new Vector2(x, top), new Vector2(600, 70),
            new Color(0.05f, 0.06f, 0.08f, 0.8f), pivot: new Vector2(0.5f, 0f));
        UiBuilder.Text(heading.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(0, -2), new Vector2(600, 36), title, 26, color);
        foreach (var c in Columns)
            UiBuilder.Text(heading.Transform, c.Heading, new Vector2(0.5f, 0f), new Vector2(c.X, 2), new Vector2(c.Width, 28), c.Heading, 18,
                MenuKit.Ink.WithAlpha(0.7f), c.Heading == "Tank" ? TextAlignment.MiddleLeft : TextAlignment.MiddleCenter);

        // The rows hang down from the heading; the list sets the height.
        var rows = UiBuilder.Image(root, name + "_Rows", new Vector2(0.5f, 0.5f), new Vector2(x, top), new Vector2(600, RowHeight),
            new Color(0.05f, 0.06f, 0.08f, 0.65f), pivot: new Vector2(0.5f, 1f)).Transform;
        Text Cell(int i) => UiBuilder.Text(rows, Columns[i].Heading + "_Cell", new Vector2(0.5f, 1f), new Vector2(Columns[i].X, 0),
            new Vector2(Columns[i].Width, RowHeight), "", 20, MenuKit.Ink, i == 0 ? TextAlignment.MiddleLeft : TextAlignment.MiddleCenter);
        return (Cell(0), Cell(1), Cell(2), Cell(3), Cell(4), Cell(5));
    }
}
