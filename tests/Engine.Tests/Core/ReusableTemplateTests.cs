using System.Collections;
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Core;

public class ReusableTemplateTests
{
    /// <summary>An effect's part: counts what it is told, removes its object after a while, runs a routine.</summary>
    // What a part was told over all its uses: its own fields go back as built each time it is handed out.
    private sealed class History
    {
        public readonly List<string> Calls = new();
        public int Ticks;
    }

    private sealed class Part : Component, IReused
    {
        private readonly History _history = new();
        public List<string> Calls => _history.Calls;
        public int Frames;
        public float Life = 1f;
        protected override void OnCreated() { Calls.Add("created"); World.Destroy(Object, Life); }
        public void Reused() { Calls.Add("reused"); World.Destroy(Object, Life); }
        protected override void Start() { Calls.Add("start"); Frames = 0; StartRoutine(Tick()); }
        protected override void FrameUpdate() => Frames++;
        protected override void OnDisabled() => Calls.Add("disabled");
        protected override void OnDestroyed() => Calls.Add("destroyed");
        public int Ticks => _history.Ticks;

        private IEnumerator Tick()
        {
            while (true) { _history.Ticks++; yield return null; }
        }
    }

    private static Template Effect() => new("Effect", w =>
    {
        var o = new SceneObject("Effect", w) { Tag = "Fx" };
        o.AddComponent<Part>();
        new SceneObject("Spark", o.Transform).AddComponent<Part>().Life = 100f;
        return o;
    }) { Reusable = true };

    [Fact]
    public void A_removed_tree_is_kept_out_of_the_scene_and_handed_out_again_started_afresh_where_it_is_placed()
    {
        var w = TestWorld.Create();
        var fx = Effect();
        var first = w.Instantiate(fx, new Vector3(1, 2, 3), Quaternion.Identity);
        var part = first.GetComponent<Part>()!;
        w.StepFrames(3);
        first.Tag = "Changed";
        w.Destroy(first);
        w.Step(TestWorld.Frame);
        int ticksBefore = part.Ticks;

        Assert.Equal(1, w.KeptCount(fx));
        Assert.False(first.Exists); // reads as removed to whoever still holds it
        Assert.False(part.Exists);
        Assert.Null(w.FindByName("Effect"));
        Assert.Null(w.FindByName("Spark"));
        Assert.DoesNotContain(first, w.ActiveScene.Roots);
        w.StepFrames(3);
        Assert.Equal(ticksBefore, part.Ticks); // its routine stopped with it
        Assert.Equal(3, part.Frames); // none once it was being removed

        var parent = w.Obj("Gun").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var again = w.Instantiate(fx, new Vector3(5, 0, 0), Quaternion.Identity, parent);
        Assert.Same(first, again);
        Assert.True(again.Exists && part.Exists);
        Assert.Equal(0, w.KeptCount(fx));
        Assert.Equal("Fx", again.Tag);
        Assert.Same(parent, again.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), again.Transform.Position);
        Assert.Equal(new[] { "created", "start", "disabled", "reused" }, part.Calls);
        w.StepFrames(2);
        Assert.Equal(new[] { "created", "start", "disabled", "reused", "start" }, part.Calls);
        Assert.Equal(2, part.Frames); // updated once a frame, not once for each time it was made
        Assert.True(part.Ticks > ticksBefore);
        Assert.Same(again, w.FindByName("Effect"));
    }

    [Fact]
    public void A_kept_tree_removed_early_with_its_parent_is_not_struck_later_by_its_old_timer()
    {
        var w = TestWorld.Create();
        var fx = Effect();
        var holder = w.Obj("Tank");
        var a = w.Instantiate(fx, holder.Transform); // would remove itself after 1 s
        w.StepFrames(10);
        w.Destroy(holder); // gone with its parent after a sixth of a second
        w.Step(TestWorld.Frame);
        Assert.Equal(1, w.KeptCount(fx));
        w.Destroy(a); // an old holder removing it again, now and later
        w.Destroy(a.GetComponent<Part>(), 0.5f);
        w.Step(TestWorld.Frame);
        Assert.Equal(1, w.KeptCount(fx));

        var b = w.Instantiate(fx, Vector3.Zero, Quaternion.Identity);
        Assert.Same(a, b);
        w.StepFrames(53); // past the old timer's second and the old holder's half second, short of the new one
        Assert.Same(b, w.FindByName("Effect"));
        var part = b.GetComponent<Part>()!;
        Assert.True(part.IsLive);
        Assert.DoesNotContain("destroyed", part.Calls);
        w.StepFrames(10);
        Assert.Null(w.FindByName("Effect")); // its own second is up
        Assert.Equal(1, w.KeptCount(fx));
    }

    [Fact]
    public void A_scene_change_removes_the_kept_trees_for_good_and_only_so_many_are_kept()
    {
        var w = TestWorld.Create();
        w.Scenes.Add("A", _ => { });
        var fx = Effect();
        var made = Enumerable.Range(0, World.MaxKept + 3).Select(_ => w.Instantiate(fx)).ToList();
        var parts = made.Select(o => o.GetComponent<Part>()!).ToList();
        foreach (var o in made) w.Destroy(o);
        w.Step(TestWorld.Frame);
        Assert.Equal(World.MaxKept, w.KeptCount(fx));
        Assert.Equal(3, parts.Count(p => p.Calls[^1] == "destroyed")); // the rest are kept

        w.LoadSceneNow("A");
        Assert.Equal(0, w.KeptCount(fx));
        Assert.All(made, o => Assert.False(o.Exists));
        Assert.All(parts, p => Assert.Equal("destroyed", p.Calls[^1]));
        Assert.NotSame(made[0], w.Instantiate(fx));
    }

    /// <summary>Tints its renderer's own material at start and soots it when told (a track charred on a wreck).</summary>
    private sealed class Tint : Component
    {
        public Material? Own;
        protected override void Start() => Own = GetComponent<MeshRenderer>()!.Material;
    }

    [Fact]
    public void A_kept_tree_comes_back_as_built_its_own_materials_painted_again_and_its_settings_as_they_were()
    {
        var w = TestWorld.Create();
        var paint = new Material("Paint", Color.White);
        var fx = new Template("Tinted", world =>
        {
            var o = new SceneObject("Tinted", world);
            o.AddComponent<MeshRenderer>().SharedMaterial = paint;
            o.AddComponent<Tint>();
            o.AddComponent<Rigidbody>().Mass = 5f;
            return o;
        }) { Reusable = true };
        var first = w.Instantiate(fx);
        w.Step(TestWorld.Frame);
        var tint = first.GetComponent<Tint>()!;
        var own = tint.Own!;
        own.Color = Color.Black; // charred
        first.GetComponent<Rigidbody>()!.Mass = 100f;
        first.AddComponent<Part>(); // added in its use: gone when handed out again
        w.Destroy(first);
        w.Step(TestWorld.Frame);

        var again = w.Instantiate(fx);
        Assert.Same(first, again);
        Assert.Null(again.GetComponent<Part>());
        Assert.Null(tint.Own); // its fields as built
        Assert.Equal(5f, again.GetComponent<Rigidbody>()!.Mass);
        w.Step(TestWorld.Frame);
        Assert.Same(own, tint.Own); // its own material again, painted as built: none made
        Assert.Equal(Color.White, own.Color);
        Assert.Equal("Paint", own.Name);
    }

    [Fact]
    public void A_part_a_use_added_comes_back_as_made_when_a_later_use_adds_one_there_an_engine_part_too()
    {
        var w = TestWorld.Create();
        var fx = new Template("Plain", world => new SceneObject("Plain", world)) { Reusable = true };
        var first = w.Instantiate(fx, new Vector3(0f, 10f, 0f), Quaternion.Identity);
        var part = first.AddComponent<Part>();
        part.Frames = 40;
        part.Life = 50f;
        var body = first.AddComponent<Rigidbody>();
        body.Mass = 80f;
        w.StepFrames(20); // it falls
        w.Destroy(first);
        w.Step(TestWorld.Frame);
        Assert.False(part.Exists);
        Assert.Equal(0, w.Physics.BodyCount);

        var again = w.Instantiate(fx, new Vector3(0f, 10f, 0f), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Empty(again.Components); // nothing of the last use until it is added again
        var part2 = again.AddComponent<Part>();
        var body2 = again.AddComponent<Rigidbody>();
        Assert.Same(part, part2);
        Assert.Same(body, body2);
        Assert.True(part2.Exists);
        Assert.Equal((0, 1f), (part2.Frames, part2.Life)); // as made
        Assert.Equal((1f, Vector3.Zero), (body2.Mass, body2.Velocity));
        Assert.Equal(["created", "start", "disabled", "destroyed", "created"], part2.Calls[^5..]); // created as a new part would be
        // It falls as a body added to a new object in the same frame does.
        var fresh = new SceneObject("Fresh", w);
        fresh.Transform.Position = new Vector3(5f, 10f, 0f);
        fresh.AddComponent<Rigidbody>();
        w.StepFrames(20);
        Assert.Equal(2, w.Physics.BodyCount);
        Assert.Equal("start", part2.Calls[^1]);
        Assert.True(again.Transform.Position.Y < 9.8f);
        Assert.Equal(fresh.Transform.Position.Y, again.Transform.Position.Y);

        // Another tree of the template, in its first use, takes what this one's last use left.
        var second = w.Instantiate(fx);
        Assert.NotSame(first, second);
        w.Destroy(again);
        w.Step(TestWorld.Frame);
        Assert.Same(part, second.AddComponent<Part>());
    }
}
