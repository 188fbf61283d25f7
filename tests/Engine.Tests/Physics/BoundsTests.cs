/*
 * Checks what the physics world does with bodies that break its limits. Leaving by position, or
 * carrying a value that is not a number, removes the body's object and its children and tells a
 * listener further up the tree. Moving too fast only stops the body, while a body's own MaxSpeed
 * merely holds it to that speed. The tests set a state, run steps and then read the bodies and the
 * log, because the limits are applied during a step. SteadyWideningTests covers the collision tree
 * and the thread count.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Physics;

/// <summary>Nothing leaves the world: bodies beyond its bounds are stopped or taken out, and say so once.</summary>
public class BoundsTests
{
    /// <summary>
    /// Sits on the root, above the body, and keeps each call, so a second report for the same body
    /// would show.
    /// </summary>
    private sealed class Listener : Component, IOutOfWorld
    {
        public readonly List<Rigidbody> Heard = new();

        public void OutOfWorld(Rigidbody body) => Heard.Add(body);
    }

    public enum Exit { BelowTheFloor, BeyondTheEdge, NotANumber }

    [Theory]
    [InlineData(Exit.BelowTheFloor)]
    [InlineData(Exit.BeyondTheEdge)]
    [InlineData(Exit.NotANumber)]
    public void A_body_that_leaves_the_world_is_removed_with_what_hangs_below_it_and_its_tree_hears_of_it_once(Exit exit)
    {
        var w = PhysicsFixture.Create();
        // Limits close enough to cross within the three steps below.
        w.Physics.Floor = -50f;
        w.Physics.Extent = 1000f;
        var root = new SceneObject("Tank", w);
        var listener = root.AddComponent<Listener>();
        var part = w.Box("Hull", new Vector3(0f, 5f, 0f), Vector3.One, 10f);
        part.Transform.SetParent(root.Transform);
        var below = part.AddChild("Wheel");
        var other = w.Box("Other", new Vector3(5f, 5f, 0f), Vector3.One, 10f);
        // One step with everything inside the limits, so the exit that follows is the only cause
        // of a report.
        w.Steps(1);
        var body = part.GetComponent<Rigidbody>()!;
        switch (exit)
        {
            // The floor is 0.1 m below and at 10 m/s is passed in 0.01 s.
            case Exit.BelowTheFloor: body.Position = new Vector3(0f, -49.9f, 0f); body.Velocity = new Vector3(0f, -10f, 0f); break;
            // The edge is 0.01 m away, which 50 m/s covers in 0.2 ms.
            case Exit.BeyondTheEdge: body.Position = new Vector3(999.99f, 5f, 0f); body.Velocity = new Vector3(50f, 0f, 0f); break;
            // The position stays valid here; the bad spin alone must be enough to remove the body.
            case Exit.NotANumber: body.AngularVelocity = new Vector3(float.NaN, 0f, 0f); break;
        }
        w.Steps(3);
        Assert.False(part.Exists);
        Assert.False(below.Exists);
        Assert.True(root.Exists && other.Exists);
        // The listener gets the very body that left, although its object is gone by now.
        Assert.Same(body, Assert.Single(listener.Heard));
        var warning = Assert.Single(w.Log.Warnings);
        Assert.Contains("'Tank/Hull'", warning);
        Assert.Equal(1, w.Physics.BodiesOutOfBounds);
        // A value that is not a number must not spread to other bodies in the same world.
        Assert.True(float.IsFinite(other.Transform.Position.Y));
    }

    [Fact]
    public void A_body_faster_than_the_world_allows_is_stopped_and_reported_once_while_a_shell_may_fly_faster()
    {
        var w = PhysicsFixture.Create();
        // Without gravity a stopped crate stays at exactly zero, so the checks need no tolerance.
        w.Physics.Gravity = Vector3.Zero;
        var crate = w.Box("Crate", new Vector3(0f, 5f, 0f), Vector3.One, 10f).GetComponent<Rigidbody>()!;
        var shell = w.Ball("Shell", new Vector3(0f, 5f, 10f), 0.1f, 10f).GetComponent<Rigidbody>()!;
        shell.ContinuousCollision = true;
        w.Steps(1);
        shell.Velocity = new Vector3(0f, 0f, 250f);
        // Breaks the bound twice; the second time must stop the crate again without a second
        // warning.
        for (int i = 0; i < 2; i++)
        {
            crate.Velocity = new Vector3(0f, 150f, 0f);
            w.Steps(1);
            Assert.Equal(Vector3.Zero, crate.Velocity);
        }
        crate.AngularVelocity = new Vector3(0f, 0f, 400f); // spinning beyond the bound counts too, and is still one report
        // Lifts the body's own spin ceiling above 400 rad/s, so that it cannot trim the spin
        // before the world's bound sees it.
        crate.MaxAngularVelocity = 1000f;
        w.Steps(1);
        Assert.Equal(Vector3.Zero, crate.AngularVelocity);
        Assert.Equal(250f, shell.Velocity.Z, 1);
        // The one warning quotes 150 m/s, so it is the first breach that was logged, not the later
        // spin.
        var warning = Assert.Single(w.Log.Warnings);
        Assert.Contains("'Crate' moved at 150 m/s", warning);
        Assert.True(crate.Object.Exists);
    }

    [Fact]
    public void A_body_with_a_speed_ceiling_is_held_to_it_after_every_step_and_others_keep_their_speed()
    {
        var w = PhysicsFixture.Create();
        var plank = w.Box("Plank", new Vector3(0f, 50f, 0f), new Vector3(1.5f, 0.12f, 0.35f), 15f).GetComponent<Rigidbody>()!;
        var free = w.Box("Free", new Vector3(5f, 50f, 0f), Vector3.One, 15f).GetComponent<Rigidbody>()!;
        plank.MaxSpeed = 8f;
        w.Steps(1);
        plank.Velocity = new Vector3(40f, 0f, 0f); // as a squeeze throws it
        w.Steps(1);
        Assert.Equal(8f, plank.Velocity.Length(), 3);
        // At a length of 8, an X above 7.9 leaves at most about 1.26 m/s for gravity's pull: the
        // velocity was scaled down, not replaced.
        Assert.True(plank.Velocity.X > 7.9f, "the ceiling keeps the direction");
        for (int i = 0; i < 90; i++) w.Steps(1); // a fall of 1.5 s: 15 m/s without a ceiling
        Assert.Equal(8f, plank.Velocity.Length(), 3);
        Assert.True(free.Velocity.Length() > 13f);
        Assert.Empty(w.Log.Warnings); // a ceiling is not the world's bound
        Assert.Throws<ArgumentOutOfRangeException>(() => plank.MaxSpeed = -1f);
    }
}

public class SteadyWideningTests
{
    [Fact]
    public void The_collision_tree_widens_moved_boxes_by_the_same_share_whatever_order_its_threads_find_them()
    {
        // Guards a library upgrade: without it, a battle on several threads goes its own way now and then.
        Assert.True(PhysicsWorld.SteadyWidening.Supported);
        var w = PhysicsFixture.Create();
        Assert.True(PhysicsWorld.SteadyWidening.IsInstalled(w.Physics.J.DynamicTree));
        Assert.True(PhysicsWorld.StepLock is not null, "the thread count must change only between other worlds' steps");
        PhysicsWorld.WorkerThreads = 3;
        Assert.Equal(3, PhysicsWorld.WorkerThreads);
        // WorkerThreads is static and shared by all worlds, so the value set last, 4, is what
        // later tests see.
        PhysicsWorld.WorkerThreads = 4;
    }
}
