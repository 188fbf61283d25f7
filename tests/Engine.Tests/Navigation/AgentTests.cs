/*
 * Checks how a NavAgent plans a path over baked ground and walks it. It covers speed and braking,
 * corners, moves made from outside, walls, obstacles, a missing grid and the debug lines. Most
 * tests build a flat world with NavFixture, add any walls, bake, and then create an agent and give
 * it a destination. The bake comes before SetDestination because an agent without a grid refuses
 * to plan. The world is then stepped, and the agent's position, velocity and corners are compared
 * with figures worked out from its speed and acceleration.
 */
using System.Numerics;

namespace Quillon.Orvane.Engine.Tests.Navigation;

public class AgentTests
{
    /// <summary>
    /// The default acceleration is high, so an agent reaches 5 m/s in 0.05 s, or three frames, and
    /// distances come close to speed times time. Tests about braking pass a lower one.
    /// </summary>
    private static NavAgent Agent(World w, Vector3 at, float speed = 5f, float acceleration = 100f)
    {
        var o = new SceneObject("AI_NavMeshAgent_Object", w);
        o.Transform.Position = at;
        var a = o.AddComponent<NavAgent>();
        a.Speed = speed;
        a.Acceleration = acceleration;
        return a;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void An_agent_walks_to_its_destination_at_its_speed_and_stops_there(float stoppingDistance)
    {
        var w = NavFixture.Flat();
        w.Baked();
        var agent = Agent(w, new Vector3(0f, 0f, -20f));
        agent.StoppingDistance = stoppingDistance;
        var goal = new Vector3(0f, 0f, 20f);
        Assert.True(agent.SetDestination(goal));
        // Open ground gives just the start and the goal, and the way from z = -20 to z = 20 is 40
        // m.
        Assert.Equal(2, agent.Corners.Count);
        Assert.Equal(40f, agent.RemainingDistance, 0.01f);

        w.StepSeconds(2f);
        Assert.Equal(5f, agent.Velocity.Length(), 0.05f);
        Assert.Equal(0f, agent.Velocity.X, 0.001f);
        // 0.05 s to reach 5 m/s at 100 m/s², so 2 s cover 10 m less an eighth of a metre.
        Assert.Equal(-10.125f, agent.Transform.Position.Z, 0.1f);
        Assert.Equal(agent.NextPosition, agent.Transform.Position);
        // The first corner moves along with the agent, so the corners describe the way still to
        // go.
        Assert.Equal(agent.Transform.Position, agent.Corners[0]);
        Assert.Equal(0f, agent.Transform.EulerAngles.Y, 0.5f); // facing +z, where it goes

        // Tracks the largest z over every frame, since the final position alone would not show an
        // agent that ran past its stop and came back. With the 2 s above, the 8 s here give 10 s
        // for a walk of about 8 s.
        float farthest = float.MinValue;
        for (int f = 0; f < 60 * 8; f++)
        {
            w.Step(TestWorld.Frame);
            farthest = MathF.Max(farthest, agent.Transform.Position.Z);
        }
        Assert.Equal(goal.Z - stoppingDistance, agent.Transform.Position.Z, 0.01f);
        Assert.True(farthest <= goal.Z - stoppingDistance + 0.01f, "the agent overshot");
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        NavFixture.Near(goal, agent.Destination, 0.01f);
        // Arriving does not clear the path: an agent that stops 3 m short still has HasPath set
        // and reports those 3 m as remaining.
        Assert.Equal(stoppingDistance, agent.RemainingDistance, 0.01f);
    }

    [Fact]
    public void A_lowered_top_speed_holds_at_once_while_a_raised_one_is_reached_with_the_acceleration()
    {
        var w = NavFixture.Flat();
        w.Baked();
        var agent = Agent(w, new Vector3(0f, 0f, -40f), speed: 20f, acceleration: 60f);
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 40f)));
        // Reaching 20 m/s at 60 m/s² takes a third of a second. After 1 s the agent has gone about
        // 17 m of its 80 m, so it is nowhere near slowing down for the goal.
        w.StepSeconds(1f);
        Assert.Equal(20f, agent.Velocity.Length(), 0.01f);
        agent.Speed = 2f;
        // One frame of 60 m/s² would take off just 1 m/s and leave 19, so a reading of 2 shows
        // that the new limit cuts the speed directly.
        w.Step(TestWorld.Frame);
        Assert.Equal(2f, agent.Velocity.Length(), 0.01f);
        agent.Speed = 8f;
        w.Step(TestWorld.Frame);
        Assert.Equal(3f, agent.Velocity.Length(), 0.01f); // 60 m/s² for a sixtieth of a second
    }

    [Fact]
    public void An_agent_walks_round_a_wall_on_its_corners_and_never_through_it()
    {
        var w = NavFixture.Flat();
        // The wall spans x = -12 to 12, and the straight line from start to goal meets it at x =
        // 0.
        var wall = w.Block(0f, 0f, new Vector3(24f, 3f, 1f));
        w.Baked();
        var agent = Agent(w, new Vector3(2f, 0f, -10f), speed: 8f);
        Assert.True(agent.SetDestination(new Vector3(-2f, 0f, 10f)));
        int corners = agent.Corners.Count;
        // Start, at least one bend, and goal.
        Assert.True(corners >= 3);

        var last = agent.Transform.Position;
        for (int f = 0; f < 60 * 10; f++)
        {
            w.Step(TestWorld.Frame);
            var now = agent.Transform.Position;
            // Tests the stretch covered in this frame, not just the point reached, so a jump from
            // one side of the wall to the other is caught as well.
            Assert.False(w.Crosses(last, now, wall), $"the agent went through the wall in frame {f}");
            Assert.Equal(now, agent.Corners[0]);
            Assert.True(agent.Corners.Count <= corners, "corners passed are dropped");
            // The count is carried over from frame to frame, so it may fall or stay but not rise:
            // the agent should not plan a longer way while nothing changes.
            corners = agent.Corners.Count;
            last = now;
        }
        NavFixture.Near(new Vector3(-2f, 0f, 10f), agent.Transform.Position, 0.01f);
        // The bends are used up, which leaves the agent's own position and the goal.
        Assert.Equal(2, agent.Corners.Count);
    }

    [Fact]
    public void Setting_the_simulated_position_moves_the_agent_and_its_object_back_at_once_and_it_walks_on_from_there()
    {
        var w = NavFixture.Flat();
        w.Baked();
        var agent = Agent(w, new Vector3(0f, 0f, -20f));
        agent.SetDestination(new Vector3(0f, 0f, 20f));
        w.StepSeconds(3f);
        // 3 s at 5 m/s, less the short run-up, bring it from z = -20 to about -5.1.
        Assert.True(agent.Transform.Position.Z > -6f);

        var tank = new Vector3(1f, 1.2f, -15f); // held above the ground, as a hull is
        agent.NextPosition = tank;

        // No step has run since the position was set. The agent is already there, and its height
        // of 1.2 has been brought down to the ground at y = 0.
        NavFixture.Near(new Vector3(1f, 0f, -15f), agent.Transform.Position, 0.01f);
        Assert.Equal(agent.Transform.Position, agent.Corners[0]);
        NavFixture.Near(new Vector3(0f, 0f, 20f), agent.Corners[^1], 0.01f);
        Assert.Equal(5f, agent.Velocity.Length(), 0.05f); // the simulated position moves, the speed stays
        w.StepSeconds(1f);
        // Starting from z = -15 with its speed kept, 1 s at 5 m/s ends close to -10.
        Assert.InRange(agent.Transform.Position.Z, -10.5f, -9.5f);
    }

    [Fact]
    public void Moving_the_object_by_hand_puts_the_agent_there_and_a_warp_stops_it()
    {
        var w = NavFixture.Flat();
        w.Baked();
        var agent = Agent(w, new Vector3(0f, 0f, -20f));
        agent.SetDestination(new Vector3(0f, 0f, 20f));
        w.StepSeconds(2f);

        agent.Transform.Position = new Vector3(-3f, 0f, -18f);
        w.Step(TestWorld.Frame);
        // One frame at 5 m/s is about 0.08 m, so the agent has walked on from where it was put, to
        // about z = -17.92.
        Assert.InRange(agent.Transform.Position.Z, -18f, -17.8f);
        Assert.Equal(-3f, agent.Transform.Position.X, 0.05f);

        Assert.True(agent.Warp(new Vector3(6f, 0f, 0f)));
        // Unlike setting NextPosition, a warp takes the speed away, though the destination stays
        // as it was.
        Assert.Equal(Vector3.Zero, agent.Velocity);
        NavFixture.Near(new Vector3(6f, 0f, 0f), agent.Transform.Position, 0.01f);
        NavFixture.Near(new Vector3(0f, 0f, 20f), agent.Destination, 0.01f);
        // The slab reaches 30 m from the middle, so there is no ground at x = 500, and the warp
        // reports failure.
        Assert.False(agent.Warp(new Vector3(500f, 0f, 0f)));
    }

    [Fact]
    public void An_agent_set_back_behind_a_wall_plans_its_way_round_it_again()
    {
        var w = NavFixture.Flat();
        var wall = w.Block(0f, 0f, new Vector3(24f, 3f, 1f));
        w.Baked();
        // Starts beyond the wall with a clear run to the goal, so the first path has no bends.
        var agent = Agent(w, new Vector3(0f, 0f, 5f));
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 15f)));
        Assert.Equal(2, agent.Corners.Count);

        // Puts the wall between agent and goal. The new path is read straight after this, without
        // a step, so setting the position must itself cause the planning.
        agent.NextPosition = new Vector3(0f, 0f, -8f);

        Assert.True(agent.Corners.Count >= 3);
        for (int i = 1; i < agent.Corners.Count; i++) Assert.False(w.Crosses(agent.Corners[i - 1], agent.Corners[i], wall));
    }

    [Fact]
    public void An_obstacle_dropped_on_an_agents_path_makes_it_plan_round_and_still_arrive()
    {
        var w = NavFixture.Flat();
        w.Baked();
        var agent = Agent(w, new Vector3(0f, 0f, -20f), speed: 6f);
        agent.SetDestination(new Vector3(0f, 0f, 20f));
        w.StepSeconds(1f);
        Assert.Equal(2, agent.Corners.Count);

        var marker = new SceneObject("stuck_marker", w);
        marker.Transform.Position = new Vector3(0f, 1f, 0f);
        var obstacle = marker.AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(8f, 2f, 2f);
        w.Step(TestWorld.Frame);
        // By now the agent is near z = -14, far short of the obstacle. A single step was enough
        // for it to notice the closed ground and plan again.
        Assert.True(agent.Corners.Count >= 3, "the agent's path goes round the new obstacle");

        for (int f = 0; f < 60 * 10; f++)
        {
            w.Step(TestWorld.Frame);
            // Checked in every frame, as arriving alone would not prove that it went round. The
            // limit of 1 m is below the 2 m radius because a path may cut a little across the
            // edges of closed cells.
            Assert.True(marker.Transform.DistanceToFootprint(obstacle.Size, agent.Transform.Position) > 1f, $"the agent walked into the obstacle at {agent.Transform.Position}");
        }
        NavFixture.Near(new Vector3(0f, 0f, 20f), agent.Transform.Position, 0.01f);
    }

    [Fact]
    public void A_stopped_or_reset_agent_brakes_and_stays_put()
    {
        var w = NavFixture.Flat();
        w.Baked();
        var stopped = Agent(w, new Vector3(-5f, 0f, -20f), acceleration: 10f);
        var reset = Agent(w, new Vector3(5f, 0f, -20f), acceleration: 10f);
        stopped.SetDestination(new Vector3(-5f, 0f, 20f));
        reset.SetDestination(new Vector3(5f, 0f, 20f));
        // Reaching 5 m/s at 10 m/s² takes half a second, so both agents are at full speed when
        // they are told to stop.
        w.StepSeconds(2f);

        stopped.IsStopped = true;
        reset.ResetPath();
        // ResetPath drops the path at once, but the agent still has its speed and rolls on while
        // it brakes. IsStopped brakes in the same way and keeps the path, as the last check shows.
        Assert.False(reset.HasPath);
        Assert.Empty(reset.Corners);
        Assert.Equal(0f, reset.RemainingDistance);
        float zStopped = stopped.Transform.Position.Z, zReset = reset.Transform.Position.Z;
        w.StepSeconds(1f);
        // 5 m/s shed at 10 m/s²: half a second and 1.25 m more.
        Assert.Equal(zStopped + 1.25f, stopped.Transform.Position.Z, 0.15f);
        Assert.Equal(zReset + 1.25f, reset.Transform.Position.Z, 0.15f);
        Assert.Equal(Vector3.Zero, stopped.Velocity);
        Assert.Equal(Vector3.Zero, reset.Velocity);
        Assert.True(stopped.HasPath);
    }

    [Fact]
    public void An_agent_with_no_grid_to_walk_on_plans_nothing_and_says_so_once()
    {
        var w = NavFixture.Flat();
        // The world has ground but Baked is not called, so there is no grid.
        var agent = Agent(w, Vector3.Zero);
        Assert.False(agent.SetDestination(new Vector3(5f, 0f, 5f)));
        Assert.False(agent.SetDestination(new Vector3(5f, 0f, 5f)));
        Assert.Empty(agent.Corners);
        // Two refused calls leave one warning, and it names the object so that the agent can be
        // found in the scene.
        Assert.Single(w.Log.Warnings, m => m.Contains("AI_NavMeshAgent_Object"));
        w.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
    }

    [Fact]
    public void The_debug_view_draws_the_walkable_outline_and_each_agents_path_only_while_on()
    {
        var w = NavFixture.Flat();
        w.Block(0f, 0f, new Vector3(4f, 3f, 4f));
        w.Baked();
        var agent = Agent(w, new Vector3(0f, 0f, -15f));
        agent.SetDestination(new Vector3(0f, 0f, 15f));
        var lines = w.Graphics.DebugLines;

        w.Step(TestWorld.Frame);
        // The agent already has a path here, so the list is empty because the view is off and not
        // for want of something to draw.
        Assert.Empty(lines.Lines);

        lines.Enabled = true;
        w.Step(TestWorld.Frame);
        var corners = agent.Corners;
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            // Each leg of the path needs a line of its own. Heights are left out of the
            // comparison, so lines may be drawn above the ground.
            Assert.Contains(lines.Lines, l => NavFixture.Flat(l.From, a) < 1e-3f && NavFixture.Flat(l.To, b) < 1e-3f);
        }
        // The outline round the block: lines on the ground at the edge of the walkable cells beside it.
        Assert.Contains(lines.Lines, l => MathF.Abs(l.From.X - 4f) < 0.01f && MathF.Abs(l.To.X - 4f) < 0.01f && l.From.Y < 0.5f);
    }
}
