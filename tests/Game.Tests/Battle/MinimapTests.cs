using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;
using Quillon.Orvane.Game.Tests.Ai;

namespace Quillon.Orvane.Game.Tests.Battle;

/// <summary>
/// A small level: the player's tank at the origin facing north, a patrolling friendly computer tank 40 m west,
/// a goal area to the south-east, two walls, and three enemies — one in the open ahead, one that only the
/// friend can see past a wall, and one hidden from the player by a wall and from the friend by its blind spot.
/// </summary>
public class MinimapTests
{
    private sealed record Level(AiScene S, Minimap_CS Map, AiScene.Tank Player, AiScene.Tank Friend, AiScene.Tank Open, AiScene.Tank SeenByFriend,
        AiScene.Tank Hidden, Camera Camera);

    private static SceneObject Wall(World w, Vector3 at, Vector3 size)
    {
        var o = new SceneObject("Wall", w);
        o.Transform.Position = at + new Vector3(0f, size.Y * 0.5f, 0f);
        o.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Concrete", new Color(0.7f, 0.7f, 0.7f));
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static Level Build()
    {
        var s = AiScene.Create();
        var ground = s.W.FindByName("Ground")!;
        ground.AddChild("Grass", new Vector3(0f, -0.5f, 0f)).AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(400f, 1f, 400f));
        ground.Transform.Find("Grass")!.Object.AddComponent<MeshRenderer>().SharedMaterial = new Material("Grass", new Color(0.4f, 0.6f, 0.3f));
        Wall(s.W, new Vector3(-20f, 0f, -25f), new Vector3(10f, 5f, 1f)); // between the player and the hidden enemy
        Wall(s.W, new Vector3(-20f, 0f, 25f), new Vector3(10f, 5f, 1f));  // between the player and the one the friend sees
        var goal = new SceneObject("Depot", s.W);
        goal.Transform.Position = new Vector3(30f, 3f, -30f);
        goal.AddComponent<BoxCollider>().Size = new Vector3(20f, 6f, 10f);
        goal.AddComponent<Event_Collider_CS>();
        s.Baked();

        var player = s.Add("Player", Vector3.Zero, driver: false);
        player.Id.isPlayer = true;
        var friend = s.Add("Friend", new Vector3(-40f, 0f, 0f));
        friend.Driver.noAttack = true; // it keeps patrolling, blind spot and all
        var open = s.Add("Open", new Vector3(0f, 0f, 60f), 180f, relationship: 1, driver: false);
        var seen = s.Add("Seen_By_Friend", new Vector3(-40f, 0f, 50f), 180f, relationship: 1, driver: false);
        var hidden = s.Add("Hidden", new Vector3(-40f, 0f, -50f), 0f, relationship: 1, driver: false);
        var cam = new SceneObject("Main_Camera", s.W) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 6f, -12f);
        var camera = cam.AddComponent<Camera>();
        var map = MinimapHud.Build(s.W);
        s.W.Frames(2);
        s.W.StepSeconds(1f);
        return new Level(s, map, player, friend, open, seen, hidden, camera);
    }

    /// <summary>The frame's middle at 1280 × 720: 16 + 6 in from the left, 96 + 6 down from the top, half of 190 on.</summary>
    private static readonly Vector2 Middle = new(16f + 6f + 95f, 720f - 96f - 6f - 95f);

    private const float PixelsPerMetre = 190f / 160f;

    private static Vector2 Screen(Image image) => new(image.Transform.Position.X, image.Transform.Position.Y);

    private static Vector2? Icon_Of(Level l, AiScene.Tank tank)
    {
        var shown = l.Map.Shown_Tanks;
        for (int i = 0; i < shown.Count; i++)
            if (shown[i] == tank.Helper) return Screen(l.Map.Icon(i));
        return null;
    }

    private static void Near(Vector2 expected, Vector2? actual, string what)
    {
        Assert.True(actual is { } a && Vector2.Distance(a, expected) < 0.6f, $"{what} at {actual?.ToString() ?? "nowhere"}, expected {expected}");
    }

    [Fact]
    public void Friends_seen_enemies_and_goal_areas_stand_where_they_are_and_an_unseen_enemy_is_not_shown()
    {
        var l = Build();
        Near(Middle, Screen(l.Map.playerIcon!), "the player");
        Near(Middle + new Vector2(-40f, 0f) * PixelsPerMetre, Icon_Of(l, l.Friend), "the friend");
        Near(Middle + new Vector2(0f, 60f) * PixelsPerMetre, Icon_Of(l, l.Open), "the enemy in the open");
        Near(Middle + new Vector2(-40f, 50f) * PixelsPerMetre, Icon_Of(l, l.SeenByFriend), "the enemy the friend sees");
        Assert.Null(Icon_Of(l, l.Hidden)); // behind a wall from the player, in the friend's blind spot
        Assert.Equal(Palette.EnemyMark, l.Map.Icon(l.Map.Shown_Tanks.Count - 1).Color);

        var depot = l.Map.goalLayer!.Transform.GetChild(0).Object;
        Near(Middle + new Vector2(30f, -30f) * PixelsPerMetre, Screen(depot.GetComponent<Image>()!), "the goal area");
        Assert.Equal(new Vector2(20f, 10f) * PixelsPerMetre, depot.GetComponent<UiRect>()!.Size);

        // The picture is the level's own: the wall stands 5 m up where it is, the ground around it is flat.
        var p = l.Map.picture!;
        int Texel(float v, float min) => (int)((v - min) / p.MetresPerTexel);
        Assert.Equal(5f, p.Height(Texel(-20f, p.Min.X), Texel(-25f, p.Min.Y)), 0.2f);
        Assert.Equal(0f, p.Height(Texel(10f, p.Min.X), Texel(10f, p.Min.Y)), 0.2f);
    }

    [Fact]
    public void Turning_with_the_view_puts_what_is_ahead_up_and_a_lost_enemy_goes_a_few_seconds_after_it_was_last_seen()
    {
        var l = Build();
        l.Map.Set_Player_Up(true);
        l.Camera.Transform.Rotation = Euler.ToQuaternion(0f, 90f, 0f); // looking east: north is on the left
        l.S.W.Frames(1);
        Near(Middle + new Vector2(-60f, 0f) * PixelsPerMetre, Icon_Of(l, l.Open), "north, seen facing east,");

        l.Open.Hull.Position = new Vector3(0f, -20f, 60f); // sunk out of every friendly tank's sight
        l.S.W.StepSeconds(l.Map.spottedTime - 1f);
        Assert.NotNull(Icon_Of(l, l.Open));
        l.S.W.StepSeconds(1.6f);
        Assert.Null(Icon_Of(l, l.Open));
    }

    [Fact]
    public void An_enemy_stays_on_the_map_while_another_friend_sees_it_after_the_one_that_saw_it_first_has_lost_it()
    {
        var l = Build();
        var watcher = l.S.Add("Watcher", new Vector3(20f, 0f, 60f), 270f, driver: false);
        l.S.W.StepSeconds(1f);
        Assert.NotNull(Icon_Of(l, l.Open)); // seen by the player, first of the friends

        Wall(l.S.W, new Vector3(0f, 0f, 50f), new Vector3(6f, 5f, 1f)); // now only the watcher sees it
        l.S.W.StepSeconds(l.Map.spottedTime + 1.6f);
        Assert.NotNull(Icon_Of(l, l.Open));
        Assert.True(l.Map.Sees(watcher.Helper, l.Open.Helper));
        Assert.False(l.Map.Sees(l.Player.Helper, l.Open.Helper));
    }

    [Fact]
    public void M_steps_the_map_from_small_to_large_to_off_and_back_and_the_choice_is_kept()
    {
        var l = Build();
        var w = l.S.W;
        void M()
        {
            w.Input.PressKey(KeyCode.M);
            w.Frames(1);
            w.Input.ReleaseKey(KeyCode.M);
            w.Frames(1);
        }
        Assert.Equal(MinimapMode.Small, l.Map.mode);
        M();
        Assert.Equal((MinimapMode.Large, new Vector2(300f, 300f)), (l.Map.mode, l.Map.frame!.Size));
        Assert.Equal(MinimapMode.Large, w.Settings.Values.Hud.Minimap);
        M();
        Assert.False(l.Map.root!.ActiveInHierarchy);
        M();
        Assert.True(l.Map.root.ActiveInHierarchy);
        Assert.Equal((MinimapMode.Small, new Vector2(190f, 190f)), (l.Map.mode, l.Map.frame.Size));

        // The pause menu has the screen to itself; the map comes back as it was.
        w.Time.TimeScale = 0f;
        w.Frames(1);
        Assert.False(l.Map.root.ActiveInHierarchy);
        w.Time.TimeScale = 1f;
        w.Frames(1);
        Assert.True(l.Map.root.ActiveInHierarchy);
        Assert.Equal(new Vector2(190f, 190f), l.Map.frame.Size);
    }

    [Fact]
    public void North_up_the_large_map_stops_at_the_grounds_edge_rather_than_show_what_lies_past_it()
    {
        var l = Build();
        var w = l.S.W;
        // Ground from 50 m south of the player to 350 m north of it, 200 m either side.
        new SceneObject("Field", w).AddComponent<Terrain>().Field = new HeightField(41, 41, 10f, new Vector2(-200f, -50f));
        Assert.NotNull(Terrain.Find(w));
        w.Settings.Values.Hud.Minimap = MinimapMode.Large;
        w.Frames(2);
        Assert.Equal(300f, l.Map.Range);
        // 300 m across: the window's southern edge sits on the ground's, so the player's arrow stands 100 m below the middle.
        Assert.Equal(0f, l.Map.viewCentre.X, 2);
        Assert.Equal(-50f + 150f, l.Map.viewCentre.Z, 2);
        w.Settings.Values.Hud.Minimap = MinimapMode.Small;
        w.Frames(2);
        Assert.Equal(-50f + 80f, l.Map.viewCentre.Z, 2);
    }
}
