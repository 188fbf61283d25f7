/*
 * Checks the order in which the engine calls a component's methods, and when objects and
 * components start, pause and cease to exist. Recorder writes the name of each callback into a
 * list as it runs, and the tests compare that list after stepping a world. Spawner creates an
 * object from inside a frame update, to show that a new component starts in a later step. Several
 * tests clear the list after a first step, so that creation and start do not blur what they
 * measure.
 */
using System.Collections;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public int Setting;
        /// <summary>
        /// Stays at -1 until Start has run; after that it holds what Setting was at that moment.
        /// </summary>
        public int SettingAtStart = -1;
        protected override void OnCreated() => Calls.Add("created");
        protected override void Start() { Calls.Add("start"); SettingAtStart = Setting; }
        protected override void FrameUpdate() => Calls.Add("frame");
        protected override void PhysicsStep() => Calls.Add("physics");
        protected override void LateFrameUpdate() => Calls.Add("late");
        protected override void OnDestroyed() => Calls.Add("destroyed");
    }

    private sealed class Spawner : Component
    {
        public Recorder? Spawned;
        public bool StartedInsideCreation;
        protected override void FrameUpdate()
        {
            // Spawns once; without this check later frames would replace the recorder under test.
            if (Spawned is not null) return;
            var o = new SceneObject("spawned", World);
            Spawned = o.AddComponent<Recorder>();
            // Read straight after AddComponent returns, so it would be true if Start ran inside
            // that call.
            StartedInsideCreation = Spawned.Calls.Contains("start");
            Spawned.Setting = 42; // written after creation, before any start
        }
    }

    [Fact]
    public void Start_runs_before_the_first_update_never_inside_the_creating_call_and_sees_settings_written_after_creation()
    {
        var w = TestWorld.Create();
        var spawner = w.Obj().AddComponent<Spawner>();
        w.Step(TestWorld.Frame);
        Assert.NotNull(spawner.Spawned);
        Assert.False(spawner.StartedInsideCreation);
        // The spawning frame neither starts nor updates the new component. That happens in the
        // next step, by which time Setting is 42.
        Assert.Equal(new[] { "created" }, spawner.Spawned!.Calls);
        w.Step(TestWorld.Frame);
        Assert.Equal(42, spawner.Spawned.SettingAtStart);
        Assert.Equal("start", spawner.Spawned.Calls[1]);
        Assert.True(spawner.Spawned.Calls.IndexOf("start") < spawner.Spawned.Calls.IndexOf("frame"));
    }

    [Fact]
    public void Physics_steps_run_before_frame_updates_and_late_updates_come_last()
    {
        var w = TestWorld.Create();
        w.Time.FixedDeltaTime = 0.02f;
        var r = w.Obj().AddComponent<Recorder>();
        // 0.05 s holds two steps of 0.02 s, with 0.01 s left over that is too short for a third.
        w.Step(0.05f); // two physics steps fit into 0.05 s
        Assert.Equal(new[] { "created", "start", "physics", "physics", "frame", "late" }, r.Calls);
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_get_no_updates()
    {
        var w = TestWorld.Create();
        var a = w.Obj("a").AddComponent<Recorder>();
        var parent = w.Obj("parent");
        var child = new SceneObject("child", parent.Transform).AddComponent<Recorder>();
        w.Step(0.02f);
        a.Calls.Clear();
        child.Calls.Clear();
        a.Enabled = false;
        // The child itself is not switched off: it stops because its parent is inactive, and
        // resumes when the parent is active again.
        parent.SetActive(false);
        w.StepFrames(3, 0.02f);
        Assert.Empty(a.Calls);
        Assert.Empty(child.Calls);
        Assert.False(child.Object.ActiveInHierarchy);
        parent.SetActive(true);
        w.Step(0.02f);
        Assert.Contains("frame", child.Calls);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_then_the_object_no_longer_exists()
    {
        var w = TestWorld.Create();
        var o = w.Obj("tank");
        var child = new SceneObject("turret", o.Transform);
        var r = child.AddComponent<Recorder>();
        w.Step(TestWorld.Frame);
        w.Destroy(o);
        // Destroy only marks the object, so code later in the same frame can still use it. The end
        // of the next step removes it with its child and the child's component.
        Assert.True(o.Exists);
        Assert.True(EngineObject.Alive(child));
        w.Step(TestWorld.Frame);
        Assert.False(o.Exists);
        Assert.False(child.Exists);
        Assert.False(r.Exists);
        Assert.False(EngineObject.Alive(r));
        Assert.Contains("destroyed", r.Calls);
        Assert.DoesNotContain(o, w.ActiveScene.Roots);
        Assert.Null(w.FindByName("turret"));
    }

    [Fact]
    public void Delayed_destruction_waits_scaled_time()
    {
        var w = TestWorld.Create();
        var o = w.Obj();
        w.Destroy(o, 1f);
        w.StepSeconds(0.9f);
        Assert.True(o.Exists);
        // 0.9 s of the one-second delay has passed. The 5 s at scale zero add nothing, and the
        // last 0.2 s bring the total to 1.1 s.
        w.Time.TimeScale = 0f;
        w.StepSeconds(5f);
        Assert.True(o.Exists);
        w.Time.TimeScale = 1f;
        w.StepSeconds(0.2f);
        Assert.False(o.Exists);
    }

    [Fact]
    public void A_removed_component_stops_updating_and_leaves_its_object()
    {
        var w = TestWorld.Create();
        var o = w.Obj();
        var r = o.AddComponent<Recorder>();
        w.Step(TestWorld.Frame);
        w.Destroy(r);
        // Cleared after Destroy, so the single entry found below shows that the callback runs
        // during the step, and that the removed component gets no further update.
        r.Calls.Clear();
        w.Step(TestWorld.Frame);
        Assert.Equal(new[] { "destroyed" }, r.Calls);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.True(o.Exists);
    }

    [Fact]
    public void Time_scale_zero_freezes_physics_steps_scaled_waits_and_scaled_time_while_frames_go_on()
    {
        var w = TestWorld.Create();
        var r = w.Obj().AddComponent<Recorder>();
        var waited = false;
        IEnumerator WaitOne() { yield return Wait.Seconds(1f); waited = true; }
        r.StartRoutine(WaitOne());
        // Lets the component start and the routine begin its wait before time is frozen.
        w.Step(TestWorld.Frame);
        w.Time.TimeScale = 0f;
        // Snapshots taken at the moment of freezing. The first two must not change, while the
        // frame count must grow by 180, which is 3 s at 60 frames a second.
        int steps = w.Time.PhysicsStepCount;
        float t = w.Time.Time;
        int frames = w.Time.FrameCount;
        r.Calls.Clear();
        w.StepSeconds(3f);
        Assert.Equal(steps, w.Time.PhysicsStepCount);
        Assert.Equal(t, w.Time.Time);
        Assert.Equal(0f, w.Time.DeltaTime);
        Assert.True(w.Time.UnscaledDeltaTime > 0f);
        Assert.Equal(frames + 180, w.Time.FrameCount);
        Assert.False(waited);
        Assert.DoesNotContain("physics", r.Calls);
        Assert.Contains("frame", r.Calls);
        w.Time.TimeScale = 1f;
        // With time running again the one-second wait can end; 1.1 s leaves a margin over it.
        w.StepSeconds(1.1f);
        Assert.True(waited);
    }
}
