/*
 * Checks where the on-screen marker of a tank ends up, how it is coloured and when it hides or
 * goes away. Build makes a fresh world for each case with a camera, an image canvas and one tank,
 * runs two frames and hands back a Scene, so no state passes between tests. The tests read the
 * marker's transform or image from that Scene, and step more frames first when they have changed
 * the tank or added controls. Positions are in pixels, with y growing upwards from the bottom
 * edge.
 */
using System.Numerics;
using Quillon.Orvane.Engine;
using Xunit;

namespace Quillon.Orvane.Game.Tests.Battle;

public class PositionMarkerTests
{
    /// <summary>A camera at the origin looking along +z, a canvas with the reference 1280 × 720, and one tank with a marker.</summary>
    private sealed record Scene(World World, ID_Control_CS Tank, PosMarker_Control_CS Marker, Image Image);

    /// <summary>
    /// The marker template must be on the tank before the two frames run, because the tank makes
    /// its marker from it during them. FindFirst is enough to fetch the marker since the world
    /// holds a single tank.
    /// </summary>
    private static Scene Build(Vector3 tankAt, int relationship = 1, bool isPlayer = false, bool withAI = false, int screenWidth = 1280)
    {
        var w = new World(new WorldOptions { Seed = 1, EchoLog = false, ScreenWidth = screenWidth, ScreenHeight = 720 });
        var cam = new SceneObject("Main_Camera", w) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        UiBuilder.Canvas(w, "Canvas_Images");
        var tank = Fixtures.Tank(w, "Target", isPlayer: isPlayer, relationship: relationship, withAI: withAI, at: tankAt);
        tank.markerPrefab = new Template("Marker", world =>
        {
            var o = new SceneObject("Marker", world);
            o.AddComponent<UiRect>().Size = new Vector2(30, 30);
            o.AddComponent<Image>();
            o.AddComponent<PosMarker_Control_CS>();
            return o;
        });
        w.Frames(2);
        var marker = w.FindFirst<PosMarker_Control_CS>()!;
        return new Scene(w, tank, marker, marker.GetComponent<Image>()!);
    }

    /// <summary>
    /// A negative turn about +y swings +z towards -x, the camera's left. Left(80, 128) is about
    /// (-126, 0, 22): far outside the view sideways, yet still in front.
    /// </summary>
    private static Vector3 Left(float degreesOff, float distance) =>
        Vector3.Transform(new Vector3(0f, 0f, distance), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -degreesOff * MathF.PI / 180f));

    /// <summary>
    /// At the sides the expected height is 0.2 + 0.7 × distance / 256 of the screen height, capped
    /// at 0.9: 128 m gives 0.2 + 0.35 = 0.55, while 600 m would give 1.84 and stops at 0.9. The
    /// square roots are distances, so (30, 0, 5) is √925, about 30.4 m, and lands about 28 % up.
    /// </summary>
    public static TheoryData<string, Vector3, int, float, float, float> Placements => new()
    {
        // case, tank position, screen width, expected x, expected y, expected turn (degrees, counter-clockwise)
        { "ahead, on screen, under the top edge", new Vector3(0f, 0f, 50f), 1280, 640f, 720f - 64f, 0f },
        { "off the left edge at 128 m: 55 % up", Left(80f, 128f), 1280, 64f, 720f * 0.55f, -90f },
        { "off the right edge, at the camera's distance floor", new Vector3(30f, 0f, 5f), 1280, 1280f - 64f, 720f * (0.2f + 0.7f * MathF.Sqrt(925f) / 256f), 90f },
        { "behind, a little right: mirrored to the right edge", new Vector3(2f, 0f, -40f), 1280, 1280f - 64f, 720f * (0.2f + 0.7f * MathF.Sqrt(1604f) / 256f), 90f },
        { "behind, a little left: to the left edge", new Vector3(-2f, 0f, -40f), 1280, 64f, 720f * (0.2f + 0.7f * MathF.Sqrt(1604f) / 256f), -90f },
        { "far away: the height stops at 90 %", Left(80f, 600f), 1280, 64f, 720f * 0.9f, -90f },
        { "twice the reference width doubles the side inset", Left(80f, 128f), 2560, 128f, 720f * 0.55f, -90f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_marker_rides_the_top_edge_or_the_side_the_tank_is_on(string @case, Vector3 tankAt, int width, float x, float y, float turn)
    {
        var s = Build(tankAt, screenWidth: width);
        var p = s.Marker.Transform.Position;
        Assert.True(MathF.Abs(p.X - x) < 0.5f && MathF.Abs(p.Y - y) < 0.5f, $"{@case}: marker at ({p.X}, {p.Y}), expected ({x}, {y})");
        // The turn is read back from where the rotation sends the x axis: a clockwise quarter turn
        // sends it to (0, -1), and Atan2 gives -90.
        var right = Vector3.Transform(Vector3.UnitX, s.Marker.Transform.Rotation);
        Assert.Equal(turn, MathF.Atan2(right.Y, right.X) * 180f / MathF.PI, 1);
        Assert.True(s.Image.Enabled, @case);
    }

    [Fact]
    public void Colour_follows_the_side_and_a_patrolling_computer_tank_is_dimmed()
    {
        var enemy = Build(new Vector3(0f, 0f, 50f), relationship: 1);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), enemy.Image.Color);

        var friend = Build(new Vector3(0f, 0f, 50f), relationship: 0, withAI: true);
        var ai = friend.Tank.GetComponentInChildren<AI_Control_CS>()!;
        ai.Enabled = false; // the marker only reads what the driver is doing; hold it still
        ai.actionType = 0;
        friend.World.Frames(1);
        Assert.Equal(new Color(0f, 0f, 1f, 0.3f), friend.Image.Color);
        ai.actionType = 1;
        friend.World.Frames(1);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), friend.Image.Color);
    }

    [Fact]
    public void The_players_own_marker_stays_hidden()
    {
        var s = Build(new Vector3(0f, 0f, 50f), relationship: 0, isPlayer: true);
        s.World.Frames(3);
        Assert.False(s.Image.Enabled);
    }

    [Fact]
    public void The_marker_goes_in_the_frame_its_tank_is_out_of_play_or_removed()
    {
        var s = Build(new Vector3(0f, 0f, 50f));
        s.Tank.Object.Tag = "Finish";
        s.World.Frames(1);
        Assert.False(s.Marker.Object.Exists);

        var t = Build(new Vector3(0f, 0f, 50f));
        t.World.Destroy(t.Tank.Object);
        t.World.Frames(2);
        Assert.False(t.Marker.Object.Exists);
    }

    [Fact]
    public void Markers_stay_whole_on_the_screen_and_off_the_controls_keeping_their_order_by_distance()
    {
        // A drive pad low on the left edge and a panel at the top left.
        Vector2 At(Vector3 tankAt, Action<World>? controls = null)
        {
            var s = Build(tankAt);
            if (controls is not null)
            {
                // The controls arrive after the marker has been placed, so it needs further frames
                // to move off them.
                controls(s.World);
                s.World.Frames(2);
            }
            var p = s.Marker.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        void Controls(World w)
        {
            var hud = UiBuilder.Canvas(w, "Controls").Transform;
            // Anchor, offset and size put the pad at y 35 to 305 and the map at y 434 to 624, both
            // across the marker's column at x = 64. The 20 m tank would sit at about 183 px, on
            // the pad, so it has to move, and it must still stay below the 128 m one at 396 px.
            UiBuilder.Rect(hud, "Pad", new Vector2(0f, 0f), new Vector2(15f, 35f), new Vector2(310f, 270f)).Object.AddComponent<TouchControl>();
            UiBuilder.Rect(hud, "Map", new Vector2(0f, 1f), new Vector2(16f, -96f), new Vector2(190f, 190f)).Object.AddComponent<KeepClear>();
        }
        // The 15 px are half the marker's size, so its whole square must miss both controls and
        // not just its centre.
        bool Clear(Vector2 p) => (p.Y - 15f > 305f || p.Y + 15f < 35f) && (p.Y + 15f < 720f - 96f - 190f || p.Y - 15f > 720f - 96f);

        var near = At(Left(80f, 20f), Controls);
        var middle = At(Left(80f, 128f), Controls);
        var far = At(Left(80f, 600f), Controls);
        foreach (var p in new[] { near, middle, far })
        {
            Assert.Equal(64f, p.X, 1);
            Assert.True(Clear(p), $"a marker at {p} sits on a control");
        }
        Assert.True(near.Y < middle.Y && middle.Y < far.Y, $"{near.Y}, {middle.Y}, {far.Y}: the order by distance is lost");

        // Ahead at the very edge of the view: slid in so the whole arrow shows.
        var edge = At(new Vector3(51.1f, 0f, 50f)); // projects a few pixels inside the right edge
        Assert.InRange(edge.X, 1200f, 1280f - 15f);

        // Ahead, under a button in the middle of the top row: along the row past it, not down the screen.
        var ahead = At(new Vector3(0f, 0f, 50f), w =>
            UiBuilder.Button(UiBuilder.Canvas(w, "Top").Transform, "Pause", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(80f, 50f), "II", null));
        Assert.Equal(720f - 64f, ahead.Y, 1);
        // The button covers x 600 to 680 and the marker would sit at 640, so either side is
        // accepted as long as its half width of 15 px clears the button.
        Assert.True(ahead.X + 15f <= 600f || ahead.X - 15f >= 680f, $"the marker at {ahead} sits on the button");
    }
}
