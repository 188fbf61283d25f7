/*
 * Checks when routines run, wait and end, and that reusable steps behave as iterators do. Each
 * test makes a world, starts routines on a Host component and steps the world by hand, then
 * compares a counter or a log with the exact number or order of resumptions. Starting already runs
 * a routine to its first wait, so a count is one ahead of the frames stepped. The last two tests
 * play the same script with iterators and with RoutineSteps, require equal logs, and then measure
 * that repeated runs allocate nothing.
 */
using System.Collections;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own: it gives routines a component to belong to.
    /// </summary>
    private sealed class Host : Component;

    /// <summary>
    /// Takes the current world, so a test must create its world before it builds a probe.
    /// </summary>
    private sealed class Probe(List<string> log) : WorldModule(World.Current!)
    {
        protected internal override void PhysicsStep(float dt) => log.Add("world stepped");
    }

    [Fact]
    public void A_routine_runs_synchronously_up_to_its_first_wait()
    {
        var w = TestWorld.Create();
        var h = w.Obj().AddComponent<Host>();
        int count = 0;
        IEnumerator NoWait() { for (int i = 0; i < 3; i++) count++; yield break; }
        IEnumerator OneWait() { count += 10; yield return null; count += 100; }
        var r = h.StartRoutine(NoWait());
        Assert.Equal(3, count);
        // No wait was met, so the whole body ran inside StartRoutine and the handle already reads
        // as ended.
        Assert.False(r.IsRunning);
        h.StartRoutine(OneWait());
        // 3 from the first routine and 10 from the part before the wait; the 100 follows with the
        // next frame.
        Assert.Equal(13, count);
        w.Step(TestWorld.Frame);
        Assert.Equal(113, count);
    }

    [Fact]
    public void A_wait_for_the_physics_step_resumes_after_the_world_has_stepped()
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        w.AddModule(new Probe(log));
        var h = w.Obj().AddComponent<Host>();
        IEnumerator AfterStep() { yield return Wait.NextPhysicsStep; log.Add("resumed"); }
        h.StartRoutine(AfterStep());
        w.Step(0.005f); // no physics step fits: stays waiting
        Assert.Empty(log);
        w.Step(0.02f);
        // Exactly one physics step ran, and the routine resumed only after the module had been
        // told of it.
        Assert.Equal(new[] { "world stepped", "resumed" }, log);
    }

    [Fact]
    public void Routines_stop_with_their_object_not_with_a_disabled_component()
    {
        var w = TestWorld.Create();
        var o = w.Obj();
        var h = o.AddComponent<Host>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        h.StartRoutine(Tick());
        // Ticks go on while the component is disabled: 1 on start and 3 frames make 4. It is not
        // enabled again, so the later start in this test is made on a disabled component too.
        h.Enabled = false;
        w.StepFrames(3);
        Assert.Equal(4, ticks);
        o.SetActive(false);
        w.StepFrames(3);
        Assert.Equal(4, ticks);
        o.SetActive(true);
        w.StepFrames(3);
        Assert.Equal(4, ticks); // a deactivation ends the routine for good
        var r = h.StartRoutine(Tick());
        w.Destroy(o);
        w.StepFrames(3);
        Assert.False(r.IsRunning);
        Assert.Equal(6, ticks); // one on start, one in the frame of the destroy
    }

    [Fact]
    public void Waits_count_scaled_seconds_and_several_routines_run_per_component()
    {
        var w = TestWorld.Create();
        var h = w.Obj().AddComponent<Host>();
        var done = new List<float>();
        IEnumerator After(float s) { yield return Wait.Seconds(s); done.Add(s); }
        h.StartRoutine(After(0.5f));
        h.StartRoutine(After(0.25f));
        // 0.3 s is past the 0.25 s wait only; another 0.3 s makes 0.6 s, past the other one. The
        // list shows the order of ending, not of starting.
        w.StepSeconds(0.3f);
        Assert.Equal(new[] { 0.25f }, done);
        w.StepSeconds(0.3f);
        Assert.Equal(new[] { 0.25f, 0.5f }, done);
    }

    [Fact]
    public void A_routine_started_on_another_component_belongs_to_that_component()
    {
        var w = TestWorld.Create();
        var a = w.Obj("a").AddComponent<Host>();
        var b = w.Obj("b").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var r = b.StartRoutine(Tick());
        Assert.Same(b, r.Owner);
        w.Destroy(a.Object);
        w.StepFrames(2);
        Assert.True(r.IsRunning);
        // Only the component is removed here, not its object, and that is enough to end the
        // routine.
        w.Destroy(b);
        w.StepFrames(2);
        Assert.False(r.IsRunning);
    }

    /// <summary>Logs "name n" for n frames, a frame apart, then "name done": as steps and as an iterator.</summary>
    private sealed class Counting(List<string> log, string name, int frames) : RoutineSteps
    {
        private int n;
        /// <summary>
        /// Lets one object run again: without it n would still equal frames, and a second run would
        /// log only its "done" line.
        /// </summary>
        protected override void Restart() => n = 0;
        public override bool MoveNext()
        {
            // Returning true waits a frame. With frames = 2 the calls log 0, then 1, then done, so
            // a run takes its start and two more frames.
            if (n == frames) { log.Add(name + " done"); return false; }
            log.Add($"{name} {n++}");
            return true;
        }
    }

    /// <summary>
    /// Has to log the same lines at the same calls as Counting, since the tests compare the two
    /// logs.
    /// </summary>
    private static IEnumerator Counted(List<string> log, string name, int frames)
    {
        for (int n = 0; n < frames; n++) { log.Add($"{name} {n}"); yield return null; }
        log.Add(name + " done");
    }

    [Fact]
    public void Kept_steps_started_again_run_as_an_iterator_would_in_the_same_order_and_make_nothing()
    {
        // Both ways must step the world and start runs at the same points, or the logs would
        // differ for reasons other than the kind of routine.
        List<string> Play(bool kept)
        {
            var w = TestWorld.Create();
            var log = new List<string>();
            var h = w.Obj().AddComponent<Host>();
            var other = w.Obj("other").AddComponent<Host>();
            var steps = new Counting(log, "a", 2);
            void StartA() { if (kept) h.StartRoutine(steps); else h.StartRoutine(Counted(log, "a", 2)); }
            IEnumerator B()
            {
                log.Add("b 0");
                yield return null;
                log.Add("b 1");
                yield return null;
                log.Add("b 2");
                StartA(); // a ended just before in this same pass: started again it runs after b, as a new routine would
                yield return null;
                log.Add("b done");
            }
            StartA();
            other.StartRoutine(B());
            w.Step(TestWorld.Frame);
            w.Step(TestWorld.Frame);
            w.Step(TestWorld.Frame);
            w.Step(TestWorld.Frame);
            // The extra start in the kept case must fail without logging anything, as the iterator
            // case has no line to match it.
            if (kept)
            {
                w.Step(TestWorld.Frame);
                StartA();
                Assert.True(steps.IsRunning);
                Assert.Throws<InvalidOperationException>(() => h.StartRoutine(steps)); // a second run needs steps of its own
            }
            else
            {
                w.Step(TestWorld.Frame);
                StartA();
            }
            w.StepFrames(3);
            return log;
        }

        var iterated = Play(kept: false);
        Assert.Equal(iterated, Play(kept: true));
        // Three runs of a (at the outset, from within b, and after the fifth frame) and one of b.
        Assert.Equal(4, iterated.Count(l => l == "a done") + iterated.Count(l => l == "b done"));

        // Once they have run, starting them again makes nothing.
        var world = TestWorld.Create();
        var host = world.Obj().AddComponent<Host>();
        var quiet = new Waiting();
        // This run comes before the measurement, so what is made once on first use is not counted.
        // Two frames are enough for it to end, which it must before the same steps can start
        // again.
        host.StartRoutine(quiet);
        world.StepFrames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StartRoutine(quiet);
        world.StepFrames(2);
        host.StartRoutine(quiet);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Pooled_steps_started_while_earlier_runs_go_run_as_overlapping_iterators_and_make_nothing_once_made()
    {
        List<string> Play(bool pooled)
        {
            var w = TestWorld.Create();
            var log = new List<string>();
            var h = w.Obj().AddComponent<Host>();
            var pool = new StepsPool<Counting>(h, 1, () => new Counting(log, "a", 3));
            void Start() { if (pooled) h.StartRoutine(pool.Next()); else h.StartRoutine(Counted(log, "a", 3)); }
            for (int round = 0; round < 2; round++)
            {
                Start();
                w.Step(TestWorld.Frame);
                Start(); // the first run still goes: the second takes steps of its own
                Start();
                // Three runs are going at this point. The two just started need three more frames
                // to end, so five leave none running when the next round begins.
                w.StepFrames(5);
            }
            return log;
        }

        var iterated = Play(pooled: false);
        Assert.Equal(iterated, Play(pooled: true));
        // Two rounds of three runs each.
        Assert.Equal(6, iterated.Count(l => l == "a done"));

        // Once the pool holds as many as ran at once, overlapping runs make nothing.
        var world = TestWorld.Create();
        var host = world.Obj().AddComponent<Host>();
        var quiet = new StepsPool<Waiting>(host, 1, () => new Waiting());
        // Has two runs going at once and steps until both have ended, so the next call can take
        // the same steps again.
        void Overlap()
        {
            host.StartRoutine(quiet.Next());
            host.StartRoutine(quiet.Next());
            world.StepFrames(3);
        }
        // Lets the pool make the steps it needs; only the two calls after it are measured.
        Overlap();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Overlap();
        Overlap();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Waiting : RoutineSteps
    {
        private bool waited;
        protected override void Restart() => waited = false;
        /// <summary>
        /// The first call finds waited false, sets it and returns true, which is a wait; the second
        /// returns false and ends the run. It logs nothing, as building log lines would itself
        /// allocate.
        /// </summary>
        public override bool MoveNext() => !waited && (waited = true);
    }
}
