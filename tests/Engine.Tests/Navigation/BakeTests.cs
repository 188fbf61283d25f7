/*
 * Checks which ground a navigation bake makes walkable, and what it reports when it cannot make
 * any. Each test builds a small physics scene with slopes, slabs, walls, posts or loose bodies,
 * then bakes it. It then asks IsWalkable about single points and CalculatePath about whole routes.
 * Colliders must be in place before the bake, which reads the scene as it stands then. The limits
 * for slope, step and radius come from the default settings and are tested by values on either
 * side of them.
 */
using System.Numerics;
using Quillon.Orvane.Engine.Tests.Physics;

namespace Quillon.Orvane.Engine.Tests.Navigation;

public class BakeTests
{
    [Theory]
    [InlineData(15f, true)]
    [InlineData(28f, true)]
    [InlineData(33f, false)]
    [InlineData(45f, false)]
    public void Hillsides_are_walkable_up_to_the_slope_limit(float slope, bool walkable)
    {
        // A terrain of 2 m squares: flat for z < 0, rising at the given slope beyond.
        var w = PhysicsFixture.Create();
        // Metres climbed per metre forward: 15 degrees gives about 0.27, so the point 10 m up the
        // hill lies about 2.7 m high.
        float rise = MathF.Tan(slope * Euler.Deg2Rad);
        w.Terrain(40, 2f, (x, z) => z > 0f ? z * rise : 0f);
        var nav = w.Baked();
        Assert.True(nav.IsWalkable(new Vector3(0.3f, 0f, -10f)));
        Assert.Equal(walkable, nav.IsWalkable(new Vector3(0.3f, 10f * rise, 10.2f)));
        var corners = new List<Vector3>();
        // Both parts must hold for a hill to count as reachable: a path is found, and it ends
        // within a centimetre of the goal. A path that stops at the foot of a steep hill therefore
        // counts as a failure, just like no path.
        Assert.Equal(walkable, nav.CalculatePath(new Vector3(0.3f, 0f, -10f), new Vector3(0.3f, 14f * rise, 14.2f), corners)
            && NavFixture.Flat(corners[^1], new Vector3(0.3f, 0f, 14.2f)) < 0.01f);
        if (walkable) Assert.Equal(14.2f * rise, corners[^1].Y, 0.05f); // corners lie on the hillside
    }

    [Theory]
    [InlineData(0.3f, true)]   // a kerb: driven over
    [InlineData(1.2f, false)]  // a ledge: driven round
    public void Steps_up_to_the_step_height_are_climbed_higher_ones_are_walls(float height, bool climbed)
    {
        var w = NavFixture.Flat();
        // It is as wide as the ground, so a path from z = -12 to z = 12 has to go over it.
        w.Block(0f, 0f, new Vector3(60f, height, 6f)); // a slab from one edge of the ground to the other
        var nav = w.Baked();
        var corners = new List<Vector3>();
        bool found = nav.CalculatePath(new Vector3(0f, 0f, -12f), new Vector3(0f, 0f, 12f), corners);
        if (climbed)
        {
            Assert.True(found);
            // Two corners mean a straight run: a climbable step adds no bend.
            Assert.Equal(2, corners.Count);
            Assert.True(nav.IsWalkable(new Vector3(0f, height, 0f)));
        }
        else
        {
            // No way up and no way round: its top is an island.
            Assert.False(found);
            // The flat top is walkable in itself; what is missing is a link between it and the
            // ground below.
            Assert.True(nav.IsWalkable(new Vector3(0f, height, 0.5f)));
        }
    }

    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(1.6f, false)]
    [InlineData(2.6f, true)]
    [InlineData(4.0f, true)]
    public void Ground_within_the_agent_radius_of_a_wall_is_not_walkable(float gap, bool walkable)
    {
        var w = NavFixture.Flat();
        w.Block(0f, 0f, new Vector3(10f, 3f, 10f)); // faces at ±5
        var nav = w.Baked();
        // Gaps of 1.6 and 2.6 m lie on either side of the 2 m radius, with room for the size of a
        // cell. The next line asks the same of another face of the block.
        Assert.Equal(walkable, nav.IsWalkable(new Vector3(5f + gap, 0f, 0.5f)));
        Assert.Equal(walkable, nav.IsWalkable(new Vector3(0.5f, 0f, -5f - gap)));
    }

    [Fact]
    public void A_thin_post_between_cell_centres_keeps_agents_a_radius_away()
    {
        var w = NavFixture.Flat();
        // At a cell corner: no ray down and no line between side neighbours touches it.
        var post = new SceneObject("post", w);
        // Cells are 1 m wide with centres at halves, so the origin is where four of them meet, and
        // the nearest centres are 0.71 m away.
        post.Transform.Position = new Vector3(0f, 2f, 0f);
        var c = post.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 4f;
        var nav = w.Baked();
        Assert.False(nav.IsWalkable(new Vector3(0.5f, 0f, 0.5f)));
        // This centre is about 1.3 m from the post's surface, inside the 2 m radius, while the one
        // at x = 4.5 is over 4 m away.
        Assert.False(nav.IsWalkable(new Vector3(1.5f, 0f, 0.5f)));
        Assert.True(nav.IsWalkable(new Vector3(4.5f, 0f, 0.5f)));
        var corners = new List<Vector3>();
        Assert.True(nav.CalculatePath(new Vector3(0.5f, 0f, -10f), new Vector3(0.5f, 0f, 10f), corners));
        // The straight line at x = 0.5 would pass 0.2 m from the post, so the path needs a bend.
        Assert.True(corners.Count >= 3);
    }

    [Fact]
    public void Moving_bodies_and_triggers_are_not_ground_or_walls()
    {
        var w = NavFixture.Flat();
        // A body with mass can move away, so the bake must not treat it as fixed. Both boxes lie
        // across the line x = 0 that the path takes, and either would bend it if it counted as a
        // wall.
        w.Box("crate", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), mass: 50f);
        w.Box("goal", new Vector3(0f, 1f, 8f), new Vector3(6f, 2f, 3f)).GetComponent<BoxCollider>()!.IsTrigger = true;
        var nav = w.Baked();
        var corners = new List<Vector3>();
        Assert.True(nav.CalculatePath(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 15f), corners));
        Assert.Equal(2, corners.Count);
        Assert.Equal(0f, corners[0].Y, 0.01f);
    }

    [Fact]
    public void The_bake_covers_the_area_set_and_reports_bad_settings_by_name()
    {
        var w = NavFixture.Flat();
        var nav = w.Navigation;
        nav.Settings.Bounds = new Bounds(Vector3.Zero, new Vector3(20f, 4f, 20f));
        nav.Bake();
        // 20 × 20 m in cells of 1 m.
        Assert.Equal(400, nav.CellCount);
        Assert.True(nav.IsWalkable(new Vector3(0f, 0f, 0f)));
        // There is ground at x = 15, but the area set ends at x = 10.
        Assert.False(nav.IsWalkable(new Vector3(15f, 0f, 0f)));

        nav.Settings.CellSize = 0f;
        var e = Assert.Throws<InvalidOperationException>(nav.Bake);
        // The message has to name the setting, so that whoever changed it knows which one to
        // correct.
        Assert.Contains("CellSize", e.Message);
    }

    [Fact]
    public void A_scene_without_static_colliders_bakes_to_nothing_walkable_and_says_so()
    {
        var w = PhysicsFixture.Create();
        var nav = w.Baked();
        // An empty result still counts as baked. Asking it for a path gives false and does not
        // throw.
        Assert.True(nav.IsBaked);
        Assert.Equal(0, nav.CellCount);
        Assert.False(nav.CalculatePath(Vector3.Zero, Vector3.One, new List<Vector3>()));
        Assert.Contains(w.Log.Warnings, m => m.Contains("nothing is walkable"));
    }
}
