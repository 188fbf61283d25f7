/*
 * Checks how the computer driver turns a route into turn and speed orders, and how its agent,
 * waypoints and bumper behave. Most tests use AiScene, whose tanks float in place, so orders can
 * be compared with exact geometry after the ground is baked and time is stepped. One test
 * instantiates the full tank template instead, because it has to drive home. Waypoints are reached
 * by moving bodies directly, and contacts by moving a block into the bumper.
 */
using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Ai;

public class DriverTests
{
    /// <summary>
    /// Places a waypoint by bearing and distance: positive bearings lie towards +x, to the right of
    /// a tank facing +z, which is why they expect positive turn orders.
    /// </summary>
    private static Vector3 At(float bearing, float distance) =>
        new(MathF.Sin(bearing * Euler.Deg2Rad) * distance, 0f, MathF.Cos(bearing * Euler.Deg2Rad) * distance);

    /// <summary>
    /// A bearing of 15° gives half a turn order and 31° a full one. To the right the speed drops to
    /// 1 − 0.5 = 0.5, while the same angle to the left keeps full speed, so the two signs need rows
    /// of their own.
    /// </summary>
    public static TheoryData<float, float, float, float> Orders => new()
    {
        // bearing of the waypoint (degrees), its distance (m): the turn and speed orders
        { 1.5f, 100f, 0f, 1f },     // within 2° the tank drives straight
        { 31f, 100f, 1f, 0f },      // past the pivot angle it turns on the spot
        { -31f, 100f, -1f, 0f },
        { 0f, 50f, 0f, 1f },        // far from the next corner: full speed
        { 0f, 10f, 0f, 0.5f },      // the destination 10 m ahead, halfway into the slow-down range
        { 15f, 100f, 0.5f, 0.5f },  // a right turn slows the tank by the turn
        { -15f, 100f, -0.5f, 1f },  // a left turn does not
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_heading_error_and_the_distance_to_the_next_corner_set_the_orders(float bearing, float distance, float turn, float speed)
    {
        var s = AiScene.Create();
        var route = s.Route(At(bearing, distance), new Vector3(0f, 0f, -150f));
        var tank = s.Add("Driver", Vector3.Zero, waypoints: route);
        // Ordered patrol begins with the first waypoint, the one placed by the row; the second,
        // far behind, must not be the goal while the orders are read.
        tank.Driver.patrolType = 0;
        s.Baked().Seconds(1f); // the agent runs out to its lead ahead of the tank
        Assert.Equal(0, tank.Driver.NextWayPoint);
        Assert.Equal(turn, tank.Driver.turnOrder, 2);
        Assert.Equal(speed, tank.Driver.speedOrder, 2);
    }

    [Fact]
    public void Order_patrol_visits_the_waypoints_in_turn_and_random_patrol_may_pick_the_one_just_reached()
    {
        var s = AiScene.Create();
        Vector3[] points = [new(0f, 0f, 40f), new(40f, 0f, 40f), new(40f, 0f, 0f)];
        var ordered = s.Add("Ordered", new Vector3(-60f, 0f, 0f), waypoints: s.Route(points));
        ordered.Driver.patrolType = 0;
        var random = s.Add("Random", new Vector3(-60f, 0f, -60f), waypoints: s.Route(points));
        s.Baked().Frames(1);

        // Sets the hull down 1 m beside its current waypoint and steps one frame, in which the
        // driver notices the arrival and chooses the next. It reads NextWayPoint at each call, so
        // repeated calls follow the route.
        void Reach(AiScene.Tank t)
        {
            var wp = t.Driver.WayPoints[t.Driver.NextWayPoint].Position;
            t.Hull.Object.GetComponent<Rigidbody>()!.Position = wp + new Vector3(1f, AiScene.HullHeight, 0f);
            s.Frames(1);
        }

        // Begins with the starting index, so four arrivals give five entries: 0, 1, 2, then round
        // to 0 and 1.
        var visited = new List<int> { ordered.Driver.NextWayPoint };
        for (int i = 0; i < 4; i++)
        {
            Reach(ordered);
            visited.Add(ordered.Driver.NextWayPoint);
        }
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, visited);
        // The agent's destination may differ in height from the waypoint, so only its place on the
        // ground is compared.
        Assert.Equal(points[1], ordered.Driver.Agent!.Destination with { Y = 0f });

        bool repeated = false;
        var seen = new HashSet<int>();
        // With even picks out of three, missing a repeat thirty times running has a chance of
        // (2/3)^30, about one in 190,000; the scene's fixed seed leaves little to luck from run to
        // run.
        for (int i = 0; i < 30; i++)
        {
            int before = random.Driver.NextWayPoint;
            Reach(random);
            seen.Add(random.Driver.NextWayPoint);
            repeated |= random.Driver.NextWayPoint == before;
        }
        Assert.True(repeated, "thirty random picks out of three never chose the waypoint just reached");
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// The -1 in the pulled row is never compared, because the test returns before checking the
    /// speed.
    /// </summary>
    public static TheoryData<float, float, bool, float> Leash => new()
    {
        // extra lead, where the agent is put ahead (m): whether it is pulled back onto the tank, its speed
        { 0f, 2f, false, 38.4f },  // 64 × (1 − 2 / 5)
        { 0f, 6f, true, -1f },     // beyond the 5 m lead
        { 10f, 12f, false, 0f },   // within 15 m it stays, but a standing tank keeps the plain 5 m lead: no speed
    };

    [Theory]
    [MemberData(nameof(Leash))]
    public void The_agent_runs_ahead_on_a_leash_and_is_pulled_back_onto_the_tank_when_it_gets_too_far(float extra, float ahead, bool pulled, float speed)
    {
        var s = AiScene.Create();
        var tank = s.Add("Driver", Vector3.Zero, waypoints: s.Route(new Vector3(0f, 0f, 150f), new Vector3(0f, 0f, -150f)));
        tank.Driver.patrolType = 0;
        tank.Driver.agentAdditionalDistance = extra;
        s.Baked().Seconds(1f);
        var agent = tank.Driver.Agent!;
        // Before it is moved by hand, the agent must have run out to just under its 5 m lead, also
        // in the row with 10 m extra, since the tank stands still.
        Assert.InRange(agent.Transform.Position.Z, 4.5f, 5f);

        agent.Transform.Position = new Vector3(0f, 0f, ahead);
        s.Frames(1);
        if (pulled)
        {
            // Back on the tank, then on its way again within the frame.
            Assert.InRange(agent.Transform.Position.Z, 0f, 1.2f);
            return;
        }
        Assert.Equal(speed, agent.Speed, 3);
        // The agent may run on but not fall back; the millimetre allows for rounding.
        Assert.True(agent.Transform.Position.Z >= ahead - 1e-3f);
    }

    [Fact]
    public void A_tank_without_a_route_drives_back_to_where_it_started_and_faces_out_along_its_start_heading()
    {
        var w = Fixtures.NewWorld();
        Fixtures.Controller(w);
        var ground = new SceneObject("Ground", w);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(300f, 2f, 300f);
        box.Center = new Vector3(0f, -1f, 0f);
        // This tank has a working drive and gets no waypoint pack, so its only waypoint is the one
        // made at its start.
        var tank = w.Instantiate(Tank.Template(new Tank.Options { Driver = new ComputerDriver() }), Vector3.Zero, Quaternion.Identity);
        w.Navigation.Bake();
        w.StepSeconds(1f);
        var ai = tank.GetComponentInChildren<AI_Control_CS>()!;
        var hull = tank.GetComponent<ID_Control_CS>()!.bodyTransform;
        var guard = tank.Transform.Find("Waypoint (1)")!;
        Assert.Single(ai.WayPoints);
        Assert.Same(guard, ai.WayPoints[0]);
        Assert.True(ai.IsStaying);
        Assert.Equal(0f, ai.speedOrder);

        // Pushed 8 m aside it stays put; 14 m away it heads home.
        void Push(Vector3 by)
        {
            // Every body moves by the same offset, so the hull and the parts jointed to it keep
            // their places relative to each other.
            foreach (var body in tank.GetComponentsInChildren<Rigidbody>()) body.Position += by;
            w.StepFrames(2);
        }
        Push(new Vector3(8f, 0f, 0f));
        Assert.True(ai.IsStaying);
        Assert.Equal(0f, ai.speedOrder);
        // The pushes add up to (14, 0, -2), about 14.1 m from the start, which is far enough to
        // end the guarding that 8 m did not.
        Push(new Vector3(6f, 0f, -2f));
        Assert.False(ai.IsStaying);

        w.StepSeconds(30f);
        Assert.True(ai.IsStaying);
        var home = hull.Position - guard.Position;
        // It came within the waypoint radius to start guarding, and guards from wherever it rolled to.
        Assert.True(new Vector2(home.X, home.Z).Length() < ai.waypointRadius + 5f, $"the tank stopped {home} from its start");
        // Seen from the hull, the bearing of a point 100 m along the start heading is near 0 when
        // the tank faces out again. The point is so distant that a few metres of parking error
        // hardly turn it.
        var toLook = Mathx.PlanarBearing(hull.InverseTransformPoint(new Vector3(0f, 0f, 100f)));
        Assert.InRange(toLook, -4f, 4f);
    }

    [Fact]
    public void The_bumper_brakes_while_it_touches_a_body_for_as_long_after_and_calls_for_an_escape_every_two_seconds_of_contact()
    {
        var s = AiScene.Create();
        int obstacles = 0;
        // Stands in for the obstacle prefab and counts how often it is spawned, since an escape
        // may show either as a marker or as a change of waypoint.
        var marker = new Template("Stuck_Here", w =>
        {
            obstacles++;
            return new SceneObject("Stuck_Here", w);
        });
        var route = s.Route(new Vector3(0f, 0f, 120f), new Vector3(10f, 0f, 130f), new Vector3(-10f, 0f, 130f));
        var tank = s.Add("Driver", Vector3.Zero, waypoints: route, bumper: true);
        tank.Driver.patrolType = 0;
        tank.Driver.obstaclePrefab = marker;
        var block = new SceneObject("Block", s.W);
        // Waits 50 m aside. Later, at z = 4.2, it spans 3.2 to 5.2 and so overlaps the bumper's 3
        // to 4 while staying 0.2 m clear of the hull, whose front is at 3.
        block.Transform.Position = new Vector3(50f, AiScene.HullHeight, 4.2f);
        block.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        var blockBody = block.AddComponent<Rigidbody>();
        // Without this the block would fall away from bumper height.
        blockBody.UseGravity = false;
        s.Baked().Seconds(1f);
        var hand = tank.Id.GetComponentInChildren<AI_Hand_Control_CS>()!;
        Assert.Equal(PhysicsWorld.IgnoreRaycastLayer, hand.Object.Layer);
        Assert.False(hand.isWorking);
        Assert.Equal(1f, tank.Driver.speedOrder, 2);

        int escapes = 0;
        int wp = tank.Driver.NextWayPoint;
        // Steps one frame and returns the running total of escapes of both kinds, not the number
        // in that frame. Storing the new waypoint in wp counts each change once. The tank never
        // travels, so arriving can't change its waypoint.
        int Frame()
        {
            s.Frames(1);
            if (tank.Driver.NextWayPoint != wp) { escapes++; wp = tank.Driver.NextWayPoint; }
            return escapes + obstacles;
        }

        // A short contact: the brake holds for as long again after it ends.
        blockBody.Position = new Vector3(0f, AiScene.HullHeight, 4.2f);
        while (!hand.IsTouching) Frame();
        Assert.True(hand.isWorking);
        Assert.Equal(0f, tank.Driver.speedOrder);
        for (int i = 0; i < 30; i++) Frame();
        blockBody.Position = new Vector3(50f, AiScene.HullHeight, 4.2f);
        while (hand.IsTouching) Frame();
        int held = 0;
        while (hand.isWorking)
        {
            Frame();
            held++;
        }
        // The block touched for about 30 frames, so the brake should hold for about 30 more; the
        // range allows for frames lost at the start and end of contact.
        Assert.InRange(held, 29, 33);
        // Half a second of contact is far short of the 2 s that call for an escape, so the total
        // is still zero.
        Assert.Equal(0, Frame());
        s.Frames(1);
        Assert.True(tank.Driver.speedOrder > 0.9f);

        // Pressed on for 4.5 s: an escape after each 2 s of contact.
        blockBody.Position = new Vector3(0f, AiScene.HullHeight, 4.2f);
        while (!hand.IsTouching) Frame();
        var firstEscape = -1;
        // 270 frames are 4.5 s: escapes fall due near frames 120 and 240, and a third would need
        // 360.
        for (int i = 0; i < 270; i++)
        {
            if (Frame() > 0 && firstEscape < 0) firstEscape = i;
        }
        Assert.Equal(2, escapes + obstacles);
        Assert.InRange(firstEscape, 119, 122);
        Assert.True(hand.isWorking);
    }

    [Fact]
    public void The_driver_finds_its_pieces_makes_a_bare_agent_and_a_guard_waypoint_pauses_and_leaves_nothing_steering_the_wreck()
    {
        var s = AiScene.Create();
        var tank = s.Add("Driver", new Vector3(10f, 0f, 20f), yaw: 90f, bumper: true);
        var blind = s.Add("Blind", new Vector3(-20f, 0f, 0f));
        // The driver looks for its eye by name, so renaming it before the first frame makes the
        // search fail; the driver then logs the message and removes itself.
        blind.Driver.Transform.Find("AI_Eye")!.Object.Name = "Eye";
        s.Baked().Frames(1);

        Assert.Contains("'AI_Eye' can not be found. ", s.W.Log.Entries.Select(e => e.Message));
        Assert.False(blind.Driver.Exists);

        var agent = tank.Driver.Agent!;
        Assert.Equal("AI_NavMeshAgent_Object", agent.Object.Name);
        // The agent and the guard waypoint hang under the tank's root, not under the AI object, so
        // removing that object does not by itself take them along.
        Assert.Same(tank.Id.Transform, agent.Transform.Parent);
        var guard = tank.Driver.WayPoints[0];
        Assert.Equal("Waypoint (1)", guard.Name);
        Assert.Same(tank.Id.Transform, guard.Parent);
        // The guard waypoint records the position and the 90° heading at which the tank was
        // placed.
        Assert.Equal(new Vector3(10f, 0f, 20f), guard.Position);
        Assert.Equal(90f, guard.EulerAngles.Y, 2);
        Assert.Equal(120f, agent.Acceleration);

        var hand = tank.Id.GetComponentInChildren<AI_Hand_Control_CS>()!;
        var controller = s.W.FindFirst<Game_Controller_CS>()!;
        // Pause is a toggle: the first call switches the driver and the bumper off, the second
        // switches them on again.
        controller.Pause();
        Assert.False(tank.Driver.Enabled);
        Assert.False(hand.Enabled);
        controller.Pause();
        Assert.True(tank.Driver.Enabled);
        Assert.True(hand.Enabled);

        var ai = tank.Driver.Object;
        tank.Id.Object.Broadcast<IDestroy>(r => r.Destroy());
        // The removals are checked after a further frame. The agent, the AI object and the bumper
        // are gone by then, while the guard waypoint stays with the wreck.
        s.Frames(1);
        Assert.False(agent.Object.Exists);
        Assert.False(ai.Exists);
        Assert.False(hand.Exists);
        Assert.True(guard.Object.Exists);
    }
}
