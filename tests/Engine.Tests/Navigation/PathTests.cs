/*
 * Checks path planning over baked ground: paths go round walls at the agent's radius, unwalkable
 * ends move to walkable ground, and a goal that cannot be reached gives no path. Apart from the
 * test that leaves out the bake, the tests build a world, bake it and only then ask for a path or
 * a sample. CalculatePath answers with a bool and writes its corners into a list the caller owns,
 * so both are checked. WalledYard supplies the scene with two walkable regions that do not
 * connect.
 */
using System.Numerics;

namespace Quillon.Orvane.Engine.Tests.Navigation;

public class PathTests
{
    [Theory]
    [InlineData(2f, 0f, NavFixture.Radius)]   // a thick wall straight across
    [InlineData(0.2f, 0f, NavFixture.Radius)] // a thin one, thinner than a cell: only the lines between cells see it
    [InlineData(0.3f, 33f, NavFixture.Radius)] // thin and at an angle to the grid
    [InlineData(0.2f, 0f, 0f)]                // no radius: still no clipping the wall's end
    public void A_path_around_a_wall_starts_at_the_agent_ends_at_the_destination_and_never_crosses_it(float thickness, float yaw, float radius)
    {
        var w = NavFixture.Flat();
        var wall = w.Block(0f, 0f, new Vector3(24f, 3f, thickness), yaw);
        // Set before the bake, because which ground counts as walkable depends on the radius.
        w.Navigation.Settings.AgentRadius = radius;
        var nav = w.Baked();
        // The straight way is about 19.9 m. Round the wall's +x end at x = 12 it is about 14.8 +
        // 15.9 = 30.7 m, which is why the length check at the end spans 20 to 40.
        var from = new Vector3(1.3f, 0f, -10.2f);
        var to = new Vector3(-0.7f, 0f, 9.6f);
        var corners = new List<Vector3>();

        Assert.True(nav.CalculatePath(from, to, corners));

        Assert.True(corners.Count >= 3, $"a path round the wall turns at least once; it has {corners.Count} corners");
        NavFixture.Near(from, corners[0], 0.01f);
        NavFixture.Near(to, corners[^1], 0.01f);
        // Corners clear of the wall are not enough: two good corners on opposite sides could still
        // be joined by a run through it.
        for (int i = 1; i < corners.Count; i++)
            Assert.False(w.Crosses(corners[i - 1], corners[i], wall), $"the run from corner {i - 1} to {i} goes through the wall");
        // The 0.01 m is slack for rounding. In the row with radius 0 the bound falls to -0.01, so
        // there the crossing check above carries the test.
        foreach (var c in corners)
            Assert.True(wall.DistanceToBox(c) >= radius - 0.01f, $"corner {c} is {wall.DistanceToBox(c):0.00} m from the wall");
        // Corners are turns, not cells: no corner lies on the straight line through its neighbours.
        for (int i = 1; i + 1 < corners.Count; i++)
        {
            // Both directions have unit length, so their dot product is the cosine of the turn. A
            // value of 0.9999 is about 0.8 degrees, and anything straighter counts as no turn.
            var a = Vector3.Normalize(corners[i] - corners[i - 1]);
            var b = Vector3.Normalize(corners[i + 1] - corners[i]);
            Assert.True(Vector3.Dot(a, b) < 0.9999f, $"corner {i} is no turn");
        }
        // Round one end of a 24 m wall: well under twice the way straight through.
        Assert.InRange(NavFixture.Length(corners), 20f, 40f);
    }

    [Fact]
    public void A_clear_way_is_one_straight_run()
    {
        var nav = NavFixture.Flat().Baked();
        var corners = new List<Vector3>();
        // The start hangs 3 m above the ground on purpose; the first corner must come back at
        // height 0.
        Assert.True(nav.CalculatePath(new Vector3(-15f, 3f, -12f), new Vector3(14f, 0f, 11f), corners));
        Assert.Equal(2, corners.Count);
        NavFixture.Near(new Vector3(-15f, 0f, -12f), corners[0], 0.01f); // brought down onto the ground
    }

    [Fact]
    public void A_destination_inside_a_block_snaps_to_the_nearest_walkable_point_beside_it()
    {
        var w = NavFixture.Flat();
        var block = w.Block(0f, 0f, new Vector3(8f, 3f, 8f));
        var nav = w.Baked();
        var corners = new List<Vector3>();

        // Inside the block, nearer its +x face.
        Assert.True(nav.CalculatePath(new Vector3(-15f, 0f, 0f), new Vector3(2.5f, 1f, 0.5f), corners));

        // The goal is 1.5 m from the +x face at x = 4 and 3.5 m from the next nearest, +z, so only
        // an end beyond x = 4 is the nearest one. The range leaves a metre beyond the radius.
        var end = corners[^1];
        Assert.True(nav.IsWalkable(end));
        Assert.InRange(block.DistanceToBox(end), NavFixture.Radius - 0.01f, NavFixture.Radius + 1.01f);
        Assert.True(end.X > 4f, $"the nearest walkable point lies off the +x face; the path ends at {end}");
    }

    /// <summary>A 3 m thick wall round a 12 × 12 m yard at (0, 0): the yard is walkable, and cut off.</summary>
    private static World WalledYard()
    {
        var w = NavFixture.Flat();
        // Gives mid = 7.5 and length = 18. Each wall fills 6 to 9 m from the centre and runs the
        // full 18 m, so neighbours overlap at the corners and leave no gap to slip through.
        const float inner = 6f, thick = 3f, mid = inner + thick / 2f, length = 2f * (inner + thick);
        w.Block(0f, mid, new Vector3(length, 3f, thick), name: "north");
        w.Block(0f, -mid, new Vector3(length, 3f, thick), name: "south");
        w.Block(mid, 0f, new Vector3(thick, 3f, length), name: "east");
        w.Block(-mid, 0f, new Vector3(thick, 3f, length), name: "west");
        return w;
    }

    [Fact]
    public void A_destination_in_a_wall_snaps_to_the_nearest_point_that_can_be_reached_not_to_a_nearer_one_cut_off()
    {
        var w = WalledYard();
        var nav = w.Baked();
        var corners = new List<Vector3>();
        // Inside the east wall, 0.3 m from its yard face: the yard is nearer, but only the outside can be reached.
        Assert.True(nav.CalculatePath(new Vector3(20f, 0f, 0f), new Vector3(6.3f, 1f, 0f), corners));
        // The wall's outer face is at x = 9, 2.7 m from the goal against 0.3 m to the yard face.
        // An end at 9 plus the radius shows that reach was weighed before distance.
        Assert.True(corners[^1].X >= 9f + NavFixture.Radius - 0.01f, $"the path ends outside the yard; it ends at {corners[^1]}");
    }

    [Fact]
    public void A_walkable_place_that_cannot_be_reached_gives_no_corners_both_ways()
    {
        var w = WalledYard();
        var nav = w.Baked();
        var inYard = new Vector3(0.5f, 0f, 0.5f);
        var outside = new Vector3(20f, 0f, 0f);
        Assert.True(nav.IsWalkable(inYard));
        // Starts with a stale entry, so the first Assert.Empty proves that a failed call clears
        // the list and does not merely leave it alone. The goal here is walkable itself, so it is
        // not moved to a reachable place as one inside a wall is.
        var corners = new List<Vector3> { Vector3.One };

        Assert.False(nav.CalculatePath(outside, inYard, corners));
        Assert.Empty(corners);
        Assert.False(nav.CalculatePath(inYard, outside, corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void A_start_off_the_walkable_ground_begins_at_the_nearest_walkable_point()
    {
        var w = NavFixture.Flat();
        var block = w.Block(0f, 0f, new Vector3(4f, 3f, 4f));
        var nav = w.Baked();
        var corners = new List<Vector3>();
        // The start lies inside the block, 1 m from its -z face, so the path has to begin outside
        // it.
        Assert.True(nav.CalculatePath(new Vector3(0f, 1f, -1f), new Vector3(0f, 0f, -15f), corners));
        Assert.True(nav.IsWalkable(corners[0]));
        Assert.InRange(block.DistanceToBox(corners[0]), NavFixture.Radius - 0.01f, NavFixture.Radius + 1.01f);
    }

    [Fact]
    public void Samples_find_the_nearest_walkable_point_within_the_distance_asked()
    {
        var w = NavFixture.Flat();
        w.Block(0f, 0f, new Vector3(4f, 3f, 4f));
        var nav = w.Baked();
        // Block face at x = 2, ground walkable from x = 4.
        Assert.True(nav.SamplePosition(new Vector3(1f, 0f, 0f), 4f, out var p));
        Assert.InRange(p.X, 3.99f, 5.01f);
        Assert.Equal(0f, p.Y, 0.01f);
        Assert.False(nav.SamplePosition(new Vector3(1f, 0f, 0f), 2f, out _));
        Assert.False(nav.SamplePosition(new Vector3(500f, 0f, 0f), 10f, out _));
    }

    [Fact]
    public void Without_a_bake_no_path_is_planned_and_the_log_says_why_once()
    {
        var w = NavFixture.Flat();
        var corners = new List<Vector3>();
        Assert.False(w.Navigation.IsBaked);
        Assert.False(w.Navigation.CalculatePath(Vector3.Zero, new Vector3(5f, 0f, 5f), corners));
        // The same request again: it must fail again but add no second warning, which
        // Assert.Single checks.
        Assert.False(w.Navigation.CalculatePath(Vector3.Zero, new Vector3(5f, 0f, 5f), corners));
        Assert.Single(w.Log.Warnings, m => m.Contains("not baked"));
    }

    [Fact]
    public void A_scene_that_bakes_while_it_is_built_bakes_its_own_colliders()
    {
        var w = TestWorld.Create();
        w.Scenes.Add("yard", world =>
        {
            var ground = new SceneObject("ground", world);
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            world.Navigation.Bake(); // the collider is not created yet here
        });
        Assert.True(w.LoadSceneNow("yard"));

        Assert.True(w.Navigation.IsBaked);
        // A path from x = -10 to 10 needs the scene's own ground, whose top is at y = 0. If the
        // bake had run without that collider, there would be nothing to walk on.
        Assert.True(w.Navigation.CalculatePath(new Vector3(-10f, 0f, 0f), new Vector3(10f, 0f, 0f), new List<Vector3>()));
    }
}
