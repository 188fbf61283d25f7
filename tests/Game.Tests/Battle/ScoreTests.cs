/*
 * Checks the mission score from the opening, through single losses, to victory or defeat, and the
 * goal areas that can end a mission. Build wires a score manager to its counter, message, music
 * and tank list, and returns them as a Mission whose Seconds method moves the clock. The goal
 * tests use GoalScene and Enter instead, which drive a tank body through a trigger area. Reports
 * go in through Update_Killed_Count: counts, texts and the flash of a bar are read straight after
 * the call, while fades, music and timed displays are read after stepping time.
 */
using System.Numerics;
using Quillon.Orvane.Engine;
using static Quillon.Orvane.Game.Tests.Battle.BattleFixtures;

namespace Quillon.Orvane.Game.Tests.Battle;

public class ScoreTests
{
    /// <summary>
    /// The two colours serve both as bar colours and as the expected message outlines: blue for
    /// news that is good for the player's side, red for bad news.
    /// </summary>
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>The controller with the score manager wired to a counter, a message text, the music and a tank list.</summary>
    private sealed class Mission
    {
        public required World W;
        public required Score_Manager_CS Score;
        public required KillCounter_CS Counter;
        public required Text Message;
        public required AudioSource Music;
        public required Tank_List_CS List;
        public required SceneObject Background;
        public required SceneObject Next;
        public required Spawner_CS Spawner;
        public required AI_Control_CS Ai;

        public void Seconds(float s) => W.StepSeconds(s, Fixtures.Frame);
    }

    /// <summary>
    /// The three clips are silent, and the tests tell them apart by reference, so each has to be
    /// one shared instance.
    /// </summary>
    private static readonly AudioClip Theme = AudioClip.Generate("Theme", 0.1f, _ => 0f);
    private static readonly AudioClip Victory = AudioClip.Generate("Victory", 0.1f, _ => 0f);
    private static readonly AudioClip Defeat = AudioClip.Generate("Defeat", 0.1f, _ => 0f);

    /// <summary>
    /// With withList false the list still exists in the world and in the Mission, but the score
    /// manager gets no reference to it. With settle false the caller gets the mission after one
    /// frame, at the start of the opening. Otherwise 4.5 s pass, since the list shown during the
    /// opening is gone by about 4.15 s.
    /// </summary>
    private static Mission Build(bool withList = true, bool settle = true)
    {
        var w = Fixtures.NewWorld();
        var controller = Fixtures.Controller(w).Object;
        var score = controller.GetComponent<Score_Manager_CS>()!;
        var music = controller.AddComponent<AudioSource>();
        var audio = controller.AddComponent<Audio_Manager_CS>();
        (audio.mainBGMAudioClip, audio.victoryAudioClip, audio.defeatAudioClip) = (Theme, Victory, Defeat);

        var hud = UiBuilder.Canvas(w, "Canvas_HUD").Transform;
        var counter = hud.Object.AddComponent<KillCounter_CS>();
        counter.friendBarImage = UiBuilder.Image(hud, "Friend_Bar", new Vector2(0f, 1f), Vector2.Zero, new Vector2(200f, 20f), Blue);
        counter.enemyBarImage = UiBuilder.Image(hud, "Enemy_Bar", new Vector2(1f, 1f), Vector2.Zero, new Vector2(200f, 20f), Red);
        counter.goalText = UiBuilder.Text(hud, "Goal", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(60f, 30f), "");
        counter.friendText = UiBuilder.Text(hud, "Friend_Score", new Vector2(0.4f, 1f), Vector2.Zero, new Vector2(60f, 30f), "");
        counter.enemyText = UiBuilder.Text(hud, "Enemy_Score", new Vector2(0.6f, 1f), Vector2.Zero, new Vector2(60f, 30f), "");
        var background = new SceneObject("Background", hud);
        // Both objects start inactive, so finding them active later proves that the end of the
        // mission switched them on.
        background.SetActive(false);
        var next = new SceneObject("Next", hud);
        next.SetActive(false);

        score.killCounterScript = counter;
        score.messageText = MessageText(w);
        var list = TankList(w);
        if (withList) score.tankListScript = list;
        (score.Background, score.NextBtn) = (background, next);

        var spawner = Spawner(w, "Enemy_Spawner", SmallTank(), relationship: 1);
        // This computer-driven enemy is there so that a test can see its noAttack flag set when
        // the mission ends.
        Fixtures.Tank(w, "Driver", isPlayer: false, relationship: 1, withAI: true, at: new Vector3(50f, 0f, 0f));
        // Every reference is wired before this first frame, because the scripts start in it and
        // the opening begins with what they then hold.
        w.Frames(1);
        var m = new Mission
        {
            W = w, Score = score, Counter = counter, Message = score.messageText, Music = music, List = list,
            Background = background, Next = next, Spawner = spawner, Ai = w.FindFirst<AI_Control_CS>()!,
        };
        if (settle) m.Seconds(4.5f); // past the opening and its glimpse of the list
        return m;
    }

    [Fact]
    public void The_opening_says_mission_start_then_starts_the_music_then_shows_the_list_for_two_seconds_and_both_bars_settle_empty()
    {
        var m = Build(settle: false);
        var (friendBar, enemyBar) = (m.Counter.friendBarImage!, m.Counter.enemyBarImage!);
        Assert.Equal((1f, 1f), (friendBar.FillAmount, enemyBar.FillAmount)); // both bars flash full
        Assert.Equal(("10", "0", "0"), (m.Counter.goalText!.Content, m.Counter.friendText!.Content, m.Counter.enemyText!.Content));
        // The effect takes about half a second. Halfway, a bar falling from 1 to 0 is near 0.5,
        // and its alpha, falling from 1 to 0.5, is near 0.75.
        m.Seconds(0.25f);
        Assert.InRange(friendBar.FillAmount, 0.4f, 0.6f);
        Assert.InRange(enemyBar.Color.A, 0.7f, 0.8f);
        Assert.False(m.Message.Enabled);

        m.Seconds(0.3f);
        Assert.Equal((0f, 0f), (friendBar.FillAmount, enemyBar.FillAmount));
        Assert.Equal((0.5f, 0.5f), (friendBar.Color.A, enemyBar.Color.A));
        // An effect ID is back at 0 once no effect is running on that bar.
        Assert.Equal((0, 0), (m.Counter.friendEffectID, m.Counter.enemyEffectID));
        Assert.True(m.Message.Enabled);
        Assert.Equal("mission start", m.Message.Content);
        Assert.Equal(Blue, OutlineOf(m.Message));
        Assert.False(m.Music.IsPlaying);

        m.Seconds(0.5f); // 1.05 s: the music started after its lag
        Assert.Same(Theme, m.Music.Clip);
        Assert.True(m.Music.IsPlaying && m.Music.Loop);
        Assert.False(m.List.thisCanvas!.Enabled);

        m.Seconds(1f); // 2.05 s
        Assert.True(m.List.thisCanvas.Enabled);
        // The checks at 3.95 s and 4.15 s bracket the moment the list closes, two seconds after it
        // opened at about 2 s.
        m.Seconds(1.9f);
        Assert.True(m.List.thisCanvas.Enabled);
        m.Seconds(0.2f);
        Assert.False(m.List.thisCanvas.Enabled);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_report_that_reaches_the_goal_ends_the_mission_with_its_message_music_list_and_buttons(int losingSide, bool isComplete)
    {
        var m = Build();
        // The goal is 10 by default, so nine losses leave the mission one short, and the message
        // is still the one for a single point.
        for (int i = 0; i < 9; i++) m.Score.Update_Killed_Count(losingSide, 1);
        Assert.Equal(isComplete ? "got 1 pt" : "lost 1 pt", m.Message.Content);
        Assert.Equal(isComplete ? Blue : Red, OutlineOf(m.Message));
        Assert.False(m.Score.isFinished);
        // Locked by hand so that the check after the end can see the mission release the cursor.
        m.W.Input.CursorLocked = true;

        // No time is stepped between this call and the checks below, so the message, spawner,
        // driver, list, buttons and cursor must all change within the call itself.
        m.Score.Update_Killed_Count(losingSide, 1);
        Assert.True(m.Score.isFinished);
        Assert.Equal(isComplete ? "Mission Clear" : "Mission Failed", m.Message.Content);
        Assert.Equal(isComplete ? Blue : Red, OutlineOf(m.Message));
        Assert.False(m.Spawner.Enabled);
        Assert.True(m.Ai.noAttack);
        Assert.True(m.List.thisCanvas!.Enabled);
        Assert.True(m.Background.ActiveSelf && m.Next.ActiveSelf);
        Assert.False(m.W.Input.CursorLocked);

        // The music changes about half a second after the end: the theme is still set at 0.4 s and
        // replaced by 0.6 s.
        m.Seconds(0.4f);
        Assert.Same(Theme, m.Music.Clip);
        m.Seconds(0.2f);
        Assert.Same(isComplete ? Victory : Defeat, m.Music.Clip);
        Assert.True(m.Music.Loop);
        m.Seconds(2.5f);
        Assert.False(m.Message.Enabled); // shown for 3 s
        // This brings the time since the end to 59.1 s, and the next step to 60.6 s, on either
        // side of the minute for which the list is forced open.
        m.Seconds(56f);
        Assert.True(m.List.thisCanvas.Enabled);
        m.Seconds(1.5f);
        Assert.False(m.List.thisCanvas.Enabled); // back to the player's choice after a minute
    }

    [Fact]
    public void Both_sides_at_the_goal_in_one_report_is_a_defeat_and_reports_after_the_end_change_nothing()
    {
        var m = Build();
        // With a goal of 0 both sides have reached it at a count of 0. The report for side 5
        // counts for nobody and only triggers the check, so the tie is decided with both counts
        // still at 0.
        m.Score.requiredKillCount = 0;
        m.Score.Update_Killed_Count(5, 1);
        Assert.True(m.Score.isFinished);
        Assert.Equal("Mission Failed", m.Message.Content);

        // Taken after the end, so the late reports must leave exactly these texts and this bar
        // level. The short wait that follows would let a wrongly started bar effect show.
        var figures = (m.Counter.friendText!.Content, m.Counter.enemyText!.Content, m.Counter.friendBarImage!.FillAmount);
        m.Score.Update_Killed_Count(1, 3);
        m.Score.Update_Killed_Count(0, 3);
        m.Seconds(0.1f);
        Assert.Equal((0, 0), (m.Score.friendKilledCount, m.Score.enemyKilledCount));
        Assert.Equal(figures, (m.Counter.friendText.Content, m.Counter.enemyText.Content, m.Counter.friendBarImage.FillAmount));
        Assert.Equal("Mission Failed", m.Message.Content);
    }

    [Fact]
    public void Without_a_tank_list_the_end_shows_neither_the_backdrop_nor_the_next_button()
    {
        var m = Build(withList: false);
        // One report may carry several losses: 10 at once reaches the goal in a single call.
        m.Score.Update_Killed_Count(1, 10);
        Assert.True(m.Score.isFinished);
        Assert.False(m.Background.ActiveSelf || m.Next.ActiveSelf);
    }

    /// <summary>
    /// The target is the score divided by the goal of 10, so two losses bring the bar to 2 / 10 =
    /// 0.2.
    /// </summary>
    [Theory]
    [InlineData(0, "0", "2", false, true, 0.2f, "lost 2 pt")] // the player's side lost: only the enemy's figure and bar move
    [InlineData(1, "2", "0", true, false, 0.2f, "got 2 pt")]  // the enemy lost: only the friendly figure and bar move
    [InlineData(7, "0", "0", true, false, 0f, "")]            // no side: no count, no message, yet the friendly bar replays its effect
    public void A_loss_moves_the_other_sides_figure_and_bar_only(int relationship, string friendFigure, string enemyFigure,
        bool friendBarMoves, bool enemyBarMoves, float target, string message)
    {
        var m = Build();
        // Cleared so that the row without a side can show that no message was written; otherwise
        // the text of the opening would still be there.
        m.Message.Content = "";
        m.Score.Update_Killed_Count(relationship, 2);
        var (friendBar, enemyBar) = (m.Counter.friendBarImage!, m.Counter.enemyBarImage!);
        Assert.Equal((friendFigure, enemyFigure), (m.Counter.friendText!.Content, m.Counter.enemyText!.Content));
        Assert.Equal((friendBarMoves ? 1f : 0f, enemyBarMoves ? 1f : 0f), (friendBar.FillAmount, enemyBar.FillAmount)); // the flash
        Assert.Equal(message, m.Message.Content);
        m.Seconds(0.6f);
        Assert.Equal(friendBarMoves ? target : 0f, friendBar.FillAmount, 4);
        Assert.Equal(enemyBarMoves ? target : 0f, enemyBar.FillAmount, 4);
    }

    [Fact]
    public void A_second_loss_within_the_effect_sends_the_bar_back_to_full_and_down_to_the_newer_score()
    {
        var m = Build();
        var bar = m.Counter.friendBarImage!;
        m.Score.Update_Killed_Count(1, 1);
        // Halfway from 1 down to 0.1 the bar stands near 0.55.
        m.Seconds(0.25f);
        Assert.InRange(bar.FillAmount, 0.5f, 0.6f);
        m.Score.Update_Killed_Count(1, 1);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(1f, bar.Color.A);
        // The new effect runs from 1 to 0.2, so a fifth of the way it is at 1 - 0.8 × 0.2 = 0.84.
        // Had the first effect still been driving the bar, it would be near 0.37, which the range
        // excludes.
        m.Seconds(0.1f);
        Assert.InRange(bar.FillAmount, 0.8f, 0.9f); // the newer effect alone moves the bar
        m.Seconds(0.45f);
        Assert.Equal(0.2f, bar.FillAmount, 4);
        Assert.Equal(0.5f, bar.Color.A, 4);
        Assert.Equal(0, m.Counter.friendEffectID);
    }

    // ---- goal areas

    private static (World W, Score_Manager_CS Score, Event_Collider_CS Area) GoalScene(Vector3 areaAt)
    {
        // The area's box is 10 m long in x, so a goal at x = 10 reaches from 5 to 15. The mesh
        // parts are there so that a test can see the area hide itself, and the frame at the end
        // lets it set itself up before a tank arrives.
        var w = Fixtures.NewWorld();
        var score = Fixtures.Controller(w).Object.GetComponent<Score_Manager_CS>()!;
        var area = new SceneObject("Goal", w);
        area.Transform.Position = areaAt;
        area.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 10f);
        area.AddComponent<MeshFilter>();
        area.AddComponent<MeshRenderer>();
        var goal = area.AddComponent<Event_Collider_CS>();
        w.Frames(1);
        return (w, score, goal);
    }

    /// <summary>
    /// Puts a tank at the given point and sends its hull along +x at 10 m/s. The layer and the
    /// velocity are set only after two frames, since the tank's own start-up would overwrite the
    /// layer.
    /// </summary>
    private static SceneObject Enter(World w, Vector3 at, int relationship, int layer = Layer_Settings_CS.Body_Layer)
    {
        var id = Fixtures.Tank(w, "Visitor", isPlayer: false, relationship: relationship, at: at);
        var hull = id.Transform.Find("MainBody")!.Object;
        hull.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        w.Frames(2);
        hull.Layer = layer; // after the drive put it on the body layer
        hull.GetComponent<Rigidbody>()!.Velocity = new Vector3(10f, 0f, 0f);
        return id.Object;
    }

    [Fact]
    public void A_goal_area_becomes_an_invisible_trigger_on_the_ignored_layer()
    {
        var (_, _, area) = GoalScene(Vector3.Zero);
        Assert.Equal(2, area.Object.Layer);
        Assert.True(area.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(area.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void An_enemy_tank_in_a_default_goal_fails_the_mission_at_once_and_a_second_goal_ignores_it()
    {
        var (w, score, _) = GoalScene(new Vector3(10f, 0f, 0f));
        // This area spans x 17 to 27, so the tank meets it after it has left the first one, which
        // ends at 15.
        var second = new SceneObject("Goal_2", w);
        second.Transform.Position = new Vector3(22f, 0f, 0f);
        second.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 10f);
        var goal2 = second.AddComponent<Event_Collider_CS>();
        goal2.targetRelationship = 1;

        var tank = Enter(w, Vector3.Zero, relationship: 1);
        w.StepSeconds(2.5f, Fixtures.Frame); // through both areas
        Assert.True(tank.Transform.Find("MainBody")!.Position.X > 25f);
        Assert.Equal("Finish", tank.Tag);
        // The area books the whole goal of 10 as losses of the player's side in one go, which is
        // why a single enemy tank ends the mission.
        Assert.Equal((10, 0), (score.friendKilledCount, score.enemyKilledCount));
        Assert.True(score.isFinished);
    }

    /// <summary>
    /// Each row breaks a single condition, either the side or the layer, and leaves the other one
    /// fulfilled.
    /// </summary>
    [Theory]
    [InlineData(0, Layer_Settings_CS.Body_Layer)]  // a tank of the other side
    [InlineData(1, Layer_Settings_CS.Wheels_Layer)] // a wheel of the detected side
    [InlineData(1, Layer_Settings_CS.Bullet_Layer)] // a shell
    public void Only_body_colliders_of_the_detected_side_count(int relationship, int layer)
    {
        var (w, score, _) = GoalScene(new Vector3(10f, 0f, 0f));
        var tank = Enter(w, Vector3.Zero, relationship, layer);
        w.StepSeconds(1.5f, Fixtures.Frame);
        // Proves that the hull really got deep into the area, which spans 5 to 15, so the zero
        // counts do not come from a tank that never arrived.
        Assert.True(tank.Transform.Find("MainBody")!.Position.X > 12f);
        Assert.Equal((0, 0), (score.friendKilledCount, score.enemyKilledCount));
        Assert.NotEqual("Finish", tank.Tag);
    }

    [Fact]
    public void A_goal_area_without_a_score_manager_warns_and_removes_itself()
    {
        var w = Fixtures.NewWorld();
        // The world is built without the controller, so there is no score manager for the area to
        // find when it starts.
        var area = new SceneObject("Goal", w).AddComponent<Event_Collider_CS>();
        w.Frames(1);
        Assert.Contains("'Score_Manager_CS' cannot be found in the scene.", w.Log.Warnings);
        Assert.False(area.Exists);
    }
}
