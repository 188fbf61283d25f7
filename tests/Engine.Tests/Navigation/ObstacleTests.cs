/*
 * Checks that a NavObstacle closes the ground under and around it on a grid that is already baked,
 * and opens it again when it moves or goes. Each test bakes a flat world, drops obstacles with
 * Drop, and asks the grid for paths or single points. Apart from the last test, nothing is baked
 * again, so the changes must reach the grid through the obstacles themselves. Moves and settings
 * show in the next query without a step, while a destroyed obstacle is given one step first.
 */
using System.Numerics;

namespace Quillon.Orvane.Engine.Tests.Navigation;

public class ObstacleTests
{
    /// <summary>
    /// The line between these passes close to the origin, where the obstacles are dropped.
    /// </summary>
    private static readonly Vector3 From = new(0.4f, 0f, -12f), To = new(0.4f, 0f, 12f);

    private static SceneObject Drop(World w, Vector3 at, Vector3 size, float yaw = 0f)
    {
        var o = new SceneObject("stuck_marker", w);
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        o.AddComponent<NavObstacle>().Size = size;
        return o;
    }

    /// <summary>
    /// The ways an obstacle can stop closing ground; each must bring back the same straight path.
    /// </summary>
    public enum Removal { Destroyed, Disabled, NotCarving }

    [Theory]
    [InlineData(Removal.Destroyed)]
    [InlineData(Removal.Disabled)]
    [InlineData(Removal.NotCarving)]
    public void An_obstacle_on_a_path_sends_the_next_path_round_it_and_taking_it_away_restores_the_straight_one(Removal removal)
    {
        var w = NavFixture.Flat();
        var nav = w.Baked();
        var corners = new List<Vector3>();
        Assert.True(nav.CalculatePath(From, To, corners));
        Assert.Equal(2, corners.Count);

        var marker = Drop(w, new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 3f), yaw: 20f);
        // Asked without stepping the world, so the query has to take the new obstacle into account
        // by itself.
        Assert.True(nav.CalculatePath(From, To, corners));
        Assert.True(corners.Count >= 3, "the path goes round the obstacle");
        var obstacle = marker.GetComponent<NavObstacle>()!;
        for (int i = 1; i < corners.Count; i++)
        {
            // Open cells keep their centres a radius off; a run may pass within the cells' half diagonal of that.
            for (float t = 0f; t <= 1f; t += 0.02f)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], t);
                // Two metres of radius less 0.71 m, half the diagonal of a 1 m cell, leaves 1.29
                // m. The points are sampled along each leg, since a leg can pass nearer than its
                // corners do.
                Assert.True(marker.Transform.DistanceToFootprint(obstacle.Size, p) >= NavFixture.Radius - 0.71f, $"the path passes {p}, too near the obstacle");
            }
        }
        Assert.True(obstacle.ClosedCellCount > 0);

        switch (removal)
        {
            // The step lets the destruction take effect before the next query; the other two cases
            // need none.
            case Removal.Destroyed: w.Destroy(marker); w.Step(TestWorld.Frame); break;
            case Removal.Disabled: obstacle.Enabled = false; break;
            default: obstacle.Carve = false; break;
        }
        Assert.True(nav.CalculatePath(From, To, corners));
        Assert.Equal(2, corners.Count);
    }

    [Fact]
    public void An_obstacle_that_moves_opens_the_ground_it_left_and_two_on_one_place_both_must_go()
    {
        var w = NavFixture.Flat();
        var nav = w.Baked();
        var a = Drop(w, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        // Both obstacles close the same cells, and a cell may open when the last one has left it,
        // not the first.
        var b = Drop(w, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        Assert.False(nav.IsWalkable(Vector3.Zero));

        a.Transform.Position = new Vector3(15f, 1f, 0f);
        Assert.False(nav.IsWalkable(Vector3.Zero)); // b still stands there
        Assert.False(nav.IsWalkable(new Vector3(15f, 0f, 0f)));
        w.Destroy(b);
        w.Step(TestWorld.Frame);
        Assert.True(nav.IsWalkable(Vector3.Zero));
        Assert.False(nav.IsWalkable(new Vector3(15f, 0f, 0f)));
    }

    [Fact]
    public void An_obstacle_that_cuts_the_only_way_leaves_no_path_until_it_goes()
    {
        var w = NavFixture.Flat();
        // A wall across the ground with one 8 m gap at x = 0.
        w.Block(-17f, 0f, new Vector3(26f, 3f, 1f));
        // The two walls leave x = -4 to 4 open. With 2 m kept from each end, a strip about 4 m
        // wide can still be walked.
        w.Block(17f, 0f, new Vector3(26f, 3f, 1f));
        var nav = w.Baked();
        var corners = new List<Vector3>();
        Assert.True(nav.CalculatePath(From, To, corners));

        var plug = Drop(w, new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 2f));
        Assert.False(nav.CalculatePath(From, To, corners));
        // The list still held the earlier path, so a failed search must clear it and not leave old
        // corners behind.
        Assert.Empty(corners);

        w.Destroy(plug);
        w.Step(TestWorld.Frame);
        Assert.True(nav.CalculatePath(From, To, corners));
    }

    [Fact]
    public void A_new_bake_keeps_the_obstacles_that_stand()
    {
        var w = NavFixture.Flat();
        var nav = w.Baked();
        Drop(w, new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        Assert.False(nav.IsWalkable(Vector3.Zero));
        // A bake works the grid out afresh from the colliders, so the standing obstacle has to be
        // applied to the new one too.
        nav.Bake();
        Assert.False(nav.IsWalkable(Vector3.Zero));
    }
}
