using System.Numerics;
using Quillon.Orvane.Engine;
using static Quillon.Orvane.Game.Tests.Battle.BattleFixtures;

namespace Quillon.Orvane.Game.Tests.Battle;

public class TankListTests
{
    [Fact]
    public void Rows_follow_the_spawners_sibling_order_one_text_height_apart_and_the_container_holds_exactly_them()
    {
        // A screen twice the reference size: the canvas scales by 2, so one row is 60 pixels.
        var w = new World(new WorldOptions { EchoLog = false, ScreenWidth = 2560, ScreenHeight = 1440 });
        Fixtures.Controller(w);
        var list = TankList(w);
        w.Ui.Layout(); // as the first frame lays the HUD out before anything starts
        var nameTemplate = list.friendNameText!.Transform.Position;
        var tank = SmallTank();
        // Search order is A, B, C; their sibling indices are 2, 0 and 1.
        var a = new SceneObject("Group_A", w);
        new SceneObject("x", a.Transform);
        new SceneObject("y", a.Transform);
        var third = Spawner(w, "Third", tank, parent: a.Transform);
        (third.cost, third.attackForce, third.durability) = (2, 87.5f, 250f);
        Spawner(w, "First", tank, parent: new SceneObject("Group_B", w).Transform, at: new Vector3(40f, 0f, 0f));
        var c = new SceneObject("Group_C", w);
        new SceneObject("x", c.Transform);
        Spawner(w, "Second", tank, parent: c.Transform, at: new Vector3(80f, 0f, 0f));
        Spawner(w, "Neutral", tank, relationship: 3, at: new Vector3(120f, 0f, 0f));
        w.Frames(1);

        Assert.Equal(["First", "Second", "Third"], Column(w, "Friend_Name").Select(t => t.Content));
        Assert.Equal(["First", "Second", "Third"], list.friendSpawnerList.Select(s => s.Name));
        Assert.Equal(["1", "1", "2"], Column(w, "Friend_Cost").Select(t => t.Content));
        Assert.Equal(["100", "100", "87.5"], Column(w, "Friend_AP").Select(t => t.Content));
        Assert.Equal(["100", "100", "250"], Column(w, "Friend_HP").Select(t => t.Content)); // the full value until the first report
        Assert.Equal(["0", "0", "0"], Column(w, "Friend_Killed").Select(t => t.Content));
        var names = Column(w, "Friend_Name");
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(nameTemplate.X, names[i].Transform.Position.X, 3);
            Assert.Equal(nameTemplate.Y - RowHeight * 2f * i, names[i].Transform.Position.Y, 3);
            Assert.True(names[i].Enabled);
        }
        Assert.Equal(RowHeight * 3f, w.FindByName("Friend_Table")!.GetComponent<UiRect>()!.Size.Y);
        Assert.Empty(list.enemySpawnerList);
        Assert.Empty(Column(w, "Enemy_Name")); // templates go even when the table has no rows
        Assert.Equal(200f, w.FindByName("Enemy_Table")!.GetComponent<UiRect>()!.Size.Y); // left as the scene set it
        Assert.False(list.thisCanvas!.Enabled);

        w.Frames(1); // after the layout, the rows stay where they were put
        Assert.Equal(nameTemplate.Y - RowHeight * 4f, Column(w, "Friend_Name")[2].Transform.Position.Y, 3);
    }

    [Fact]
    public void Reports_rewrite_their_own_rows_cell_the_durability_rounded_up_against_the_full_value()
    {
        var w = Fixtures.NewWorld();
        Fixtures.Controller(w);
        var list = TankList(w);
        var tank = SmallTank();
        var enemy1 = Spawner(w, "Enemy_1", tank, relationship: 1);
        var enemy2 = Spawner(w, "Enemy_2", tank, relationship: 1, at: new Vector3(40f, 0f, 0f));
        w.Frames(1);
        Assert.Equal(["100", "100"], Column(w, "Enemy_HP").Select(t => t.Content));

        enemy2.Update_Individual_Score(0, 87.3f);
        enemy2.Update_Individual_Score(1, 1f);
        enemy2.Update_Individual_Score(2, 1f);
        enemy2.Update_Individual_Score(2, 1f);
        Assert.Equal(["100", "88 / 100"], Column(w, "Enemy_HP").Select(t => t.Content));
        Assert.Equal(["0", "1"], Column(w, "Enemy_Kills").Select(t => t.Content));
        Assert.Equal(["0", "2"], Column(w, "Enemy_Killed").Select(t => t.Content));

        // A report naming the wrong table or a spawner without a row changes nothing.
        list.Update_Tank_List(0, enemy1, 1);
        list.Update_Tank_List(1, new SceneObject("Late", w).AddComponent<Spawner_CS>(), 0);
        Assert.Equal(["100", "88 / 100"], Column(w, "Enemy_HP").Select(t => t.Content));
    }

    [Fact]
    public void List_toggles_the_list_and_the_players_choice_is_what_a_timed_display_returns_to()
    {
        var w = Fixtures.NewWorld();
        var list = TankList(w);
        w.Frames(1);
        var canvas = list.thisCanvas!;

        void Press()
        {
            w.Input.PressButton("List");
            w.Frames(1);
            w.Input.ReleaseButton("List");
            w.Frames(1);
        }

        Press();
        Assert.True(canvas.Enabled && list.forceToDisplay);
        Press();
        Assert.False(canvas.Enabled || list.forceToDisplay);

        list.StartRoutine(list.Display_Timer(60f));
        list.StartRoutine(list.Display_Timer(2f));
        Assert.True(canvas.Enabled);
        w.StepSeconds(2.1f, Fixtures.Frame);
        Assert.False(canvas.Enabled); // the shorter display restores the choice while the other still counts
        Press();
        Press();
        Press(); // shown, during the minute-long display
        Assert.True(canvas.Enabled);
        w.StepSeconds(60f, Fixtures.Frame);
        Assert.True(canvas.Enabled);
    }
}
