/*
 * Checks how object trees are built from templates, found by searches and replaced by scene loads.
 * Each test makes its own world; the Tank template is shared, and each Instantiate call in the
 * test that uses it gives a separate tree. Loads asked for through LoadScene, ReloadScene or
 * LoadSceneInBackground take effect only when a frame is stepped, whereas LoadSceneNow acts at
 * once, so the tests step between request and check.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Component
    {
        public bool CreatedWithChild;
        protected override void OnCreated() => CreatedWithChild = Transform.ChildCount > 0;
    }

    /// <summary>
    /// The Marker is added before the turret exists, so CreatedWithChild can be true only if
    /// OnCreated waits for the builder to finish.
    /// </summary>
    private static readonly Template Tank = new("Tank", w =>
    {
        var root = new SceneObject("Tank", w);
        root.AddComponent<Marker>();
        root.Transform.Position = new Vector3(0, 1, 0);
        new SceneObject("Turret", root.Transform).Transform.LocalPosition = new Vector3(0, 2, 0);
        return root;
    });

    [Fact]
    public void Templates_build_fresh_trees_placed_as_asked()
    {
        var w = TestWorld.Create();
        var own = w.Instantiate(Tank);
        Assert.Equal(new Vector3(0, 1, 0), own.Transform.Position);
        Assert.True(own.GetComponent<Marker>()!.CreatedWithChild); // creation runs once the whole tree is built
        var placed = w.Instantiate(Tank, new Vector3(5, 0, 5), Euler.ToQuaternion(0, 90, 0));
        Assert.Equal(new Vector3(5, 0, 5), placed.Transform.Position);
        Assert.NotSame(own, placed);
        var holder = w.Obj("holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        // With only a parent given, the template's own place counts as local: (0, 1, 0) under a
        // holder at x = 10 gives (10, 1, 0), and the turret, 2 higher, stands at y = 3.
        var child = w.Instantiate(Tank, holder.Transform);
        Assert.Equal(new Vector3(0, 1, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 1, 0), child.Transform.Position);
        Assert.Equal(new Vector3(10, 3, 0), child.Transform.Find("Turret")!.Position);
    }

    [Fact]
    public void Searches_find_by_name_tag_and_type_in_scene_order_skipping_inactive_objects()
    {
        var w = TestWorld.Create();
        var a = w.Obj("a");
        a.Tag = "GameController";
        var b = w.Obj("b");
        var b1 = new SceneObject("b1", b.Transform);
        var m1 = b1.AddComponent<Marker>();
        // Added after m1 although its object comes first, so the expected m2, m1 shows scene order
        // and not the order of adding.
        var m2 = a.AddComponent<Marker>();
        var off = w.Obj("off");
        off.AddComponent<Marker>();
        off.Tag = "GameController";
        // This object has both the tag and the component searched for, so only its being inactive
        // keeps it out of the results.
        off.SetActive(false);
        Assert.Same(a, w.FindWithTag("GameController"));
        Assert.Single(w.FindAllWithTag("GameController"));
        Assert.Same(b1, w.FindByName("b1"));
        Assert.Null(w.FindByName("off"));
        Assert.Equal(new[] { m2, m1 }, w.FindAll<Marker>());
        Assert.Same(m2, w.FindFirst<Marker>());
        w.Destroy(m2); // being removed: the search goes on to the next one
        Assert.Same(m1, w.FindFirst<Marker>());
        Assert.Same(m1, b.GetComponentInChildren<Marker>());
        Assert.Same(b.Transform, b1.Transform.Root);
        Assert.Same(b1.Transform, b.Transform.Find("b1"));
    }

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_and_an_unknown_name_keeps_it()
    {
        var w = TestWorld.Create();
        w.Scenes.Add("One", world => new SceneObject("in one", world));
        w.Scenes.Add("Two", world => new SceneObject("in two", world));
        Assert.True(w.LoadSceneNow("One"));
        var first = w.FindByName("in one")!;
        Assert.False(w.LoadScene("Nowhere"));
        Assert.Contains(w.Log.Errors, e => e.Contains("'Nowhere'"));
        w.Step(TestWorld.Frame);
        Assert.Equal("One", w.ActiveScene.Name);
        Assert.True(first.Exists);
        w.LoadScene("Two");
        Assert.Equal("One", w.ActiveScene.Name);
        w.Step(TestWorld.Frame);
        Assert.Equal("Two", w.ActiveScene.Name);
        Assert.False(first.Exists);
        Assert.NotNull(w.FindByName("in two"));
        w.ReloadScene();
        // Taken after the reload is asked for: the old object is still there until the frame is
        // stepped, and the one found afterwards must be another instance.
        var before = w.FindByName("in two");
        w.Step(TestWorld.Frame);
        Assert.NotSame(before, w.FindByName("in two"));
    }

    [Fact]
    public void A_background_load_waits_for_activation()
    {
        var w = TestWorld.Create();
        w.Scenes.Add("Menu", world => new SceneObject("menu", world));
        w.Scenes.Add("Level", world => new SceneObject("level", world));
        w.LoadSceneNow("Menu");
        var op = w.LoadSceneInBackground("Level")!;
        w.StepFrames(5);
        Assert.Equal("Menu", w.ActiveScene.Name);
        // Five frames have passed and the load still stands at 0.9; it finishes in the frame after
        // activation is allowed.
        Assert.Equal(0.9f, op.Progress);
        op.AllowActivation = true;
        w.Step(TestWorld.Frame);
        Assert.True(op.IsDone);
        Assert.Equal("Level", w.ActiveScene.Name);
    }
}
