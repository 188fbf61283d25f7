/*
 * Checks which trigger and collision callbacks the physics step delivers, to which objects, in
 * what order and with what contact data. Small components placed on the objects record the
 * callbacks; a test builds a scene, steps it a counted number of times and compares the records
 * with what the geometry predicts. The logs fill only while the world steps, so a recorder has to
 * be added before the steps it should hear. ThreadedStepTests plays the same scene under different
 * threading modes and requires equal records from them.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

public class TriggerAndCollisionTests
{
    /// <summary>
    /// Keeps callbacks in the order they arrive, so one list comparison checks the kinds, the order
    /// and the names of the other colliders together.
    /// </summary>
    private sealed class TriggerLog : Component, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        /// <summary>
        /// Repeated stays from the same collider are folded into one entry, so a list does not
        /// depend on the number of steps. Only the last entry is looked at: two colliders staying
        /// in turn would still add a line each time.
        /// </summary>
        public void OnTriggerStay(Collider other) { if (Events.Count == 0 || Events[^1] != "stay " + other.Name) Events.Add("stay " + other.Name); }
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    /// <summary>
    /// Counts each stay call, which TriggerLog folds away.
    /// </summary>
    private sealed class StayCounter : Component, ITriggerStayHandler
    {
        public int Stays;
        public void OnTriggerStay(Collider other) => Stays++;
    }

    /// <summary>
    /// No mass is passed, so the trigger stands still in the world; it becomes a trigger only after
    /// Box has made it as a solid collider.
    /// </summary>
    private static SceneObject Trigger(World w, Vector3 position, Vector3 size, int layer = PhysicsWorld.IgnoreRaycastLayer)
    {
        var o = w.Box("goal", position, size, layer: layer);
        o.GetComponent<BoxCollider>()!.IsTrigger = true;
        return o;
    }

    [Fact]
    public void A_body_crossing_a_static_trigger_gives_enter_stays_exit_to_both_sides()
    {
        var w = PhysicsFixture.Create();
        w.Physics.Gravity = Vector3.Zero;
        var goal = Trigger(w, new Vector3(0, 0, 5), new Vector3(4, 4, 2));
        var goalLog = goal.AddComponent<TriggerLog>();
        var stays = goal.AddComponent<StayCounter>();
        var tank = w.Ball("tank", Vector3.Zero);
        var tankLog = tank.AddComponent<TriggerLog>();
        w.Steps(1);
        tank.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 5);
        // 100 steps of 0.02 s at 5 m/s carry the ball 10 m, through the trigger at z = 4 to 6 and
        // well out of it, so the exit falls within the run.
        w.Steps(100);
        Assert.Equal(new[] { "enter tank", "stay tank", "exit tank" }, goalLog.Events);
        Assert.Equal(new[] { "enter goal", "stay goal", "exit goal" }, tankLog.Events);
        // 3 m of overlap (2 m of trigger plus the ball) at 5 m/s and 50 steps a second: about 30 steps.
        Assert.InRange(stays.Stays, 27, 32);
        Assert.True(tank.Transform.Position.Z > 9.5f, $"a trigger must not stop a body: z = {tank.Transform.Position.Z}");
    }

    [Fact]
    public void A_moving_trigger_riding_on_a_body_reports_what_it_sweeps_over_to_the_body_too()
    {
        var w = PhysicsFixture.Create();
        w.Physics.Gravity = Vector3.Zero;
        var crate = w.Box("crate", new Vector3(0, 0, 6), Vector3.One);
        var tank = w.Box("tank", Vector3.Zero, Vector3.One, mass: 1000f);
        var bumper = tank.AddChild("bumper", new Vector3(0, 0, 2));
        bumper.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var zone = bumper.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(1, 1, 2);
        var bumperLog = bumper.AddComponent<TriggerLog>();
        var tankLog = tank.AddComponent<TriggerLog>();
        var crateLog = crate.AddComponent<TriggerLog>();
        w.Steps(1);
        var body = tank.GetComponent<Rigidbody>()!;
        // The zone reaches from z = 1 to 3. In 80 steps the tank moves 3.2 m, so the zone's front
        // ends at 6.2, inside the crate (5.5 to 6.5), while the tank's own front gets only to 3.7.
        // Hence no exit is expected, and no solid contact disturbs the run.
        body.Velocity = new Vector3(0, 0, 2);
        w.Steps(80); // the bumper's front reaches the crate at z = 5.5 after 1.25 s
        Assert.Equal(new[] { "enter crate", "stay crate" }, bumperLog.Events);
        // The body's object hears the same events as the child that carries the trigger.
        Assert.Equal(bumperLog.Events, tankLog.Events);
        // The crate is told the name of the collider's own object, not that of the body it rides
        // on.
        Assert.Equal(new[] { "enter bumper", "stay bumper" }, crateLog.Events);
        Assert.Same(body, zone.AttachedRigidbody);
        Assert.False(w.Physics.Raycast(new Vector3(0, 0, 20), -Vector3.UnitZ, out var hit, 30f) && hit.Collider == zone, "queries must not see triggers");
    }

    [Fact]
    public void A_trigger_box_on_a_body_stretches_with_its_scale_and_leaves_the_body_as_it_was()
    {
        var w = PhysicsFixture.Create();
        w.Physics.Gravity = Vector3.Zero;
        w.Box("crate", new Vector3(0, 0, 6), Vector3.One);
        var tank = w.Box("tank", Vector3.Zero, Vector3.One, mass: 1000f);
        var bumper = tank.AddChild("bumper", new Vector3(0, 0, 1.5f));
        bumper.Layer = PhysicsWorld.IgnoreRaycastLayer;
        bumper.AddComponent<BoxCollider>().IsTrigger = true;
        var log = bumper.AddComponent<TriggerLog>();
        var body = tank.GetComponent<Rigidbody>()!;
        w.Steps(2);
        // Taken before the trigger is stretched: a trigger must add nothing to the mass
        // properties, however large it gets.
        var centre = body.CenterOfMass;
        Assert.Empty(log.Events);

        // Reaching from z = 1 to 6.5, it takes in the crate's near face at 5.5.
        bumper.Transform.LocalScale = new Vector3(1f, 1f, 5.5f);
        bumper.Transform.LocalPosition = new Vector3(0, 0, 3.75f);
        w.Steps(3);
        Assert.Equal(new[] { "enter crate", "stay crate" }, log.Events);
        Assert.Equal(centre, body.CenterOfMass);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // A scale of zero must be survived too: the box, flat and back at z = 1.5, no longer
        // reaches the crate, so an exit is due.
        bumper.Transform.LocalScale = new Vector3(1f, 1f, 0f);
        bumper.Transform.LocalPosition = new Vector3(0, 0, 1.5f);
        w.Steps(2);
        Assert.Equal(new[] { "enter crate", "stay crate", "exit crate" }, log.Events);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_stays_inside_until_it_leaves()
    {
        var w = PhysicsFixture.Create();
        w.Ground();
        var goal = Trigger(w, new Vector3(0, 1, 0), new Vector3(6, 2, 6));
        var log = goal.AddComponent<TriggerLog>();
        var stays = goal.AddComponent<StayCounter>();
        var crate = w.Box("crate", new Vector3(0, 0.6f, 0), Vector3.One, mass: 50f);
        var body = crate.GetComponent<Rigidbody>()!;
        w.Steps(200);
        Assert.True(body.IsSleeping, "the crate should have fallen asleep");
        int before = stays.Stays;
        w.Steps(50);
        // One stay for each step, even though the sleeping crate does not move.
        Assert.Equal(before + 50, stays.Stays);
        Assert.Equal(new[] { "enter crate", "stay crate" }, log.Events);

        // Moved by position rather than velocity, the sleeping crate jumps far past the trigger's
        // edge at x = 3; the exit must still come.
        body.Position = new Vector3(20, 0.6f, 0);
        w.Steps(2);
        Assert.Equal(new[] { "enter crate", "stay crate", "exit crate" }, log.Events);
    }

    [Fact]
    public void A_trigger_on_a_body_keeps_a_sleeping_body_inside_through_the_naps_and_wake_ups_of_its_own_body()
    {
        var w = PhysicsFixture.Create();
        w.Physics.Gravity = Vector3.Zero;
        var tank = w.Box("tank", Vector3.Zero, Vector3.One, mass: 1000f);
        var bumper = tank.AddChild("bumper", new Vector3(0, 0, 1.5f));
        bumper.AddComponent<BoxCollider>().IsTrigger = true;
        var log = bumper.AddComponent<TriggerLog>();
        var block = w.Box("block", new Vector3(0, 0, 2f), Vector3.One, mass: 10f);
        w.Steps(300);
        Assert.True(block.GetComponent<Rigidbody>()!.IsSleeping);
        // The zone (z = 1 to 2) overlaps the block (1.5 to 2.5) from the start. If falling asleep
        // dropped the pair for even one step, a further exit and enter would show up here.
        Assert.Equal(new[] { "enter block", "stay block" }, log.Events);

        block.GetComponent<Rigidbody>()!.Position = new Vector3(0, 0, 20f);
        w.Steps(3);
        Assert.Equal(new[] { "enter block", "stay block", "exit block" }, log.Events);
    }

    [Fact]
    public void Triggers_obey_the_layer_matrix()
    {
        var w = PhysicsFixture.Create();
        w.Physics.Gravity = Vector3.Zero;
        // Both balls start inside the trigger, so the layer alone decides: the pair with layer 9
        // is switched off, and the ball on layer 11 must still be heard.
        w.Physics.SetLayerCollision(PhysicsWorld.IgnoreRaycastLayer, 9, false);
        var goal = Trigger(w, Vector3.Zero, new Vector3(4, 4, 4));
        var log = goal.AddComponent<TriggerLog>();
        w.Ball("wheel", Vector3.Zero, layer: 9);
        w.Ball("hull", new Vector3(1, 0, 0), layer: 11);
        w.Steps(3);
        Assert.Equal(new[] { "enter hull", "stay hull" }, log.Events);
    }

    /// <summary>
    /// Copies the values out during the callback, reading only the first contact, so a later
    /// assertion does not depend on the Collision object.
    /// </summary>
    private sealed class ContactLog : Component, ICollisionEnterHandler
    {
        public readonly List<(string Other, Vector3 Normal, Vector3 Point, Vector3 RelativeVelocity, Rigidbody? Body)> Hits = new();
        public void OnCollisionEnter(Collision c) => Hits.Add((c.Collider.Name, c.GetContact(0).Normal, c.GetContact(0).Point, c.RelativeVelocity, c.Rigidbody));
    }

    private sealed class WhereHit : Component, ICollisionEnterHandler
    {
        public readonly List<(Vector3 At, Vector3 Point, Vector3 Normal)> Hits = new();
        public void OnCollisionEnter(Collision c) => Hits.Add((Transform.Position, c.GetContact(0).Point, c.GetContact(0).Normal));
    }

    [Fact]
    public void A_fast_body_reports_the_point_it_struck_on_the_plate_not_where_its_contact_was_made_ahead_of_time()
    {
        // At 250 m/s the shell covers 7.5 m in a step of 0.03 s, while the plate is 0.1 m thick.
        // Positions at the ends of steps cannot tell where it struck, hence ContinuousCollision
        // below.
        var w = PhysicsFixture.Create(0.03f);
        w.Box("plate", new Vector3(0, 1, 30), new Vector3(2, 2, 0.1f));
        var shell = w.Ball("shell", new Vector3(0, 1, 0), radius: 0.08f, mass: 10f);
        var body = shell.GetComponent<Rigidbody>()!;
        body.ContinuousCollision = true;
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 250);
        var log = shell.AddComponent<WhereHit>();
        w.Steps(20);
        var hit = Assert.Single(log.Hits);
        Assert.Equal(29.95f, hit.Point.Z, 1); // the struck point on the plate's face
        Assert.Equal(-1f, hit.Normal.Z, 2);
    }

    [Fact]
    public void Collision_enter_reaches_both_sides_once_with_normals_pointing_at_the_receiver()
    {
        var w = PhysicsFixture.Create();
        var ground = w.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = w.Ball("ball", new Vector3(2, 3, 0));
        var ballLog = ball.AddComponent<ContactLog>();
        w.Steps(100);
        var onBall = Assert.Single(ballLog.Hits);
        Assert.Equal("ground", onBall.Other);
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitY, onBall.Normal), 3);
        Assert.Equal(2f, onBall.Point.X, 2);
        Assert.Equal(0f, onBall.Point.Y, 1);
        // The relative velocity is that of the other object as seen by the receiver: the ball
        // falls, so the still ground comes up at it and Y is positive. A fall of 2.5 m at 9.81
        // m/s² ends at about 7 m/s.
        Assert.True(onBall.RelativeVelocity.Y > 5f, $"the ground approaches the ball at {onBall.RelativeVelocity}");
        Assert.Null(onBall.Body);
        var onGround = Assert.Single(groundLog.Hits);
        Assert.Equal("ball", onGround.Other);
        Assert.Equal(0f, Vector3.Distance(-Vector3.UnitY, onGround.Normal), 3);
        Assert.Same(ball.GetComponent<Rigidbody>(), onGround.Body);
    }

    [Fact]
    public void A_child_collider_reports_its_hits_to_its_object_and_to_its_body_object()
    {
        var w = PhysicsFixture.Create();
        w.Ground();
        var hull = new SceneObject("hull", w);
        hull.Transform.Position = new Vector3(0, 2, 0);
        hull.AddComponent<Rigidbody>().Mass = 10f;
        var plate = hull.AddChild("plate", new Vector3(0, -0.5f, 0));
        plate.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 2);
        var hullLog = hull.AddComponent<ContactLog>();
        var plateLog = plate.AddComponent<ContactLog>();
        w.Steps(100);
        // Needed before the next two checks, which would both pass on empty lists.
        Assert.NotEmpty(plateLog.Hits);
        Assert.Equal(plateLog.Hits.Select(h => h.Other), hullLog.Hits.Select(h => h.Other));
        Assert.All(plateLog.Hits, h => Assert.Equal("ground", h.Other));
    }

    [Fact]
    public void Bounciness_comes_from_the_colliders()
    {
        float Rebound(float bounciness)
        {
            var w = PhysicsFixture.Create();
            w.Ground().GetComponent<BoxCollider>()!.Bounciness = bounciness;
            var ball = w.Ball("ball", new Vector3(0, 3, 0));
            // Both colliders get the same value, so an average, minimum or maximum of the two
            // gives that value as well.
            ball.GetComponent<SphereCollider>()!.Bounciness = bounciness;
            float highest = 0f;
            bool landed = false;
            for (int i = 0; i < 120; i++)
            {
                w.Steps(1);
                var v = ball.GetComponent<Rigidbody>()!.Velocity;
                // Upward speed marks the rebound; until then the height is ignored, or the drop
                // from y = 3 would count as the highest point. A ball that never rises leaves
                // highest at 0 and Rebound returns -0.5, which passes as no bounce.
                if (v.Y > 0.5f) landed = true;
                if (landed) highest = MathF.Max(highest, ball.Transform.Position.Y);
            }
            // The centre of a resting ball is 0.5 m up, so this is the height gained above rest.
            return highest - 0.5f;
        }
        Assert.True(Rebound(0f) < 0.1f);
        float bounce = Rebound(0.8f);
        // 0.8² × 2.5 m is 1.6 m; the upper limit stays under the height of the fall.
        Assert.InRange(bounce, 1f, 2.4f); // 2.5 m fall, 0.8² of the height back
    }
}

public class ThreadedStepTests
{
    private sealed class Counter : Component, ITriggerEnterHandler, ITriggerExitHandler, ICollisionEnterHandler
    {
        public int Enters, Exits, Hits;
        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerExit(Collider other) => Exits++;
        public void OnCollisionEnter(Collision collision) => Hits++;
    }

    private static (int Enters, int Exits, int Hits, bool Multi) Run(PhysicsThreading threading)
    {
        var w = PhysicsFixture.Create();
        w.Physics.Threading = threading;
        w.Physics.Gravity = Vector3.Zero;
        // Every fifth ball goes on layer 3, which ignores layer 0: 30 of the 150 pass gate and
        // wall unheard, and 120 remain to be counted.
        w.Physics.SetLayerCollision(3, 0, false);
        var gate = w.Box("gate", new Vector3(0, 1, 0), new Vector3(200, 4, 1));
        gate.GetComponent<BoxCollider>()!.IsTrigger = true;
        var counter = gate.AddComponent<Counter>();
        var wall = w.Box("wall", new Vector3(0, 1, 8), new Vector3(200, 4, 1)).AddComponent<Counter>();
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 150; i++)
        {
            // Apart from each other, so that every ball flies the same whatever the threads.
            var ball = w.Ball($"ball {i}", new Vector3(-75f + i, 1f, -3f - (i % 3) * 1.5f), 0.4f, layer: i % 5 == 0 ? 3 : 0);
            balls.Add(ball.GetComponent<Rigidbody>()!);
        }
        w.Steps(1);
        foreach (var b in balls) b.Velocity = new Vector3(0, 0, 8);
        // 3 s at 8 m/s is 24 m of flight. The rearmost balls start at z = -6 and need about 13 m
        // to touch the wall's face at 7.5, so all have crossed the gate and reached the wall in
        // time.
        w.Steps(150);
        var ground = wall;
        return (counter.Enters, counter.Exits, ground.Hits, w.Physics.LastStepMultiThreaded);
    }

    private sealed class Landing : Component, ICollisionEnterHandler
    {
        public readonly List<string> Log = new();

        public void OnCollisionEnter(Collision collision)
        {
            var p = collision.GetContact(0).Point;
            // The step number and the point to four decimals make a changed order, time or place
            // show as a different string.
            Log.Add($"{World.Time.PhysicsStepCount} {p.X:0.0000} {p.Y:0.0000} {p.Z:0.0000}");
        }
    }

    private static List<string> Landings(PhysicsThreading threading)
    {
        var w = PhysicsFixture.Create();
        w.Physics.Threading = threading;
        // A tilted grid ground: triangles everywhere; a ball landing on a corner touches several at once.
        w.Terrain(16, 2f, (x, z) => 0.05f * x + 0.03f * z);
        var logs = new List<Landing>();
        for (int i = -6; i <= 6; i += 2)
        {
            for (int j = -6; j <= 6; j += 2)
            {
                float top = 0.05f * i + 0.03f * j;
                // The drop height grows by 1 cm for each unit of i + j, from 0.8 m to 1.04 m above
                // the slope, which spreads the landings over several steps.
                logs.Add(w.Ball($"ball {i} {j}", new Vector3(i, top + 0.8f + 0.01f * (i + j + 12), j), 0.4f).AddComponent<Landing>());
            }
        }
        w.Steps(60);
        // Entries are grouped by ball and keep their order within each ball; the order between
        // different balls is not compared.
        return logs.SelectMany((l, k) => l.Log.Select(e => $"{k}: {e}")).ToList();
    }

    [Fact]
    public void A_ball_that_lands_on_several_of_the_grounds_triangles_at_once_hears_of_them_in_the_same_order_on_any_threads()
    {
        var single = Landings(PhysicsThreading.SingleThreaded);
        // More entries than balls means that some ball logged more than one contact, without which
        // there would be no order to compare.
        Assert.True(single.Count > 49, $"{single.Count} landings heard of 49 balls");
        // Repeated because thread timing can differ from run to run.
        for (int run = 0; run < 3; run++) Assert.Equal(single, Landings(PhysicsThreading.MultiThreaded));
    }

    [Fact]
    public void Stepping_on_several_threads_reports_the_same_triggers_and_contacts()
    {
        var single = Run(PhysicsThreading.SingleThreaded);
        var multi = Run(PhysicsThreading.MultiThreaded);
        Assert.False(single.Multi);
        // Shows that the two runs really took different paths; otherwise equal counts would prove
        // nothing.
        Assert.True(multi.Multi);
        Assert.Equal(120, single.Enters); // every ball on a layer the gate sees crosses it once
        Assert.Equal(single.Enters, single.Exits);
        Assert.Equal((single.Enters, single.Exits), (multi.Enters, multi.Exits));
        Assert.Equal(120, single.Hits); // the wall stops all but the balls on the layer it ignores
        Assert.Equal(single.Hits, multi.Hits);
        var automatic = Run(PhysicsThreading.Automatic);
        Assert.True(automatic.Multi, "150 bodies step on several threads by default");
    }
}
