using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Damage;

public class BreakableTests
{
    private static (World W, Break_Object_CS Crate, List<SceneObject> Broken) Crate()
    {
        var w = Fixtures.NewWorld();
        var ground = new SceneObject("Ground", w);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var crate = new SceneObject("Crate", w);
        crate.Transform.Position = new Vector3(0, 1, 0);
        var trigger = crate.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2, 2, 2);
        trigger.IsTrigger = true;
        var broken = new List<SceneObject>();
        var breaker = crate.AddComponent<Break_Object_CS>();
        breaker.brokenPrefab = new Template("Broken", world => { var o = new SceneObject("Broken", world); broken.Add(o); return o; });
        return (w, breaker, broken);
    }

    private static void Drop(World w, string name, Vector3 at, bool trigger = false)
    {
        var o = new SceneObject(name, w);
        o.Transform.Position = at;
        o.AddComponent<Rigidbody>().Mass = 1000f;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
    }

    [Fact]
    public void Two_bodies_entering_together_break_it_once_a_second_later_where_it_stands()
    {
        var (w, crate, broken) = Crate();
        Drop(w, "A", new Vector3(0.5f, 1f, 0));
        Drop(w, "B", new Vector3(-0.5f, 1f, 0));
        w.StepSeconds(0.5f);
        Assert.False(crate.IsLiving);
        Assert.Empty(broken);
        w.StepSeconds(0.7f);
        var piece = Assert.Single(broken);
        Assert.Equal(new Vector3(0, 1, 0), piece.Transform.Position);
        Assert.False(crate.Object.Exists);
        w.StepSeconds(2f);
        Assert.Single(broken);
    }

    [Fact]
    public void Another_trigger_entering_does_not_break_it()
    {
        var (w, crate, broken) = Crate();
        Drop(w, "Bumper", new Vector3(0f, 1.5f, 0), trigger: true);
        w.StepSeconds(2f);
        Assert.True(crate.IsLiving);
        Assert.Empty(broken);
    }
}
