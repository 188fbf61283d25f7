/*
 * Checks which components a broadcast reaches and in what order. Receivers append their label to
 * one static list when called, so the list shows the order of the calls. The tests build a small
 * tree of objects, broadcast from its root and compare.
 */
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Engine.Tests.Core;

public class MessageTests
{
    private interface IPing { void Ping(string from); }

    private sealed class Receiver : Component, IPing
    {
        /// <summary>
        /// Shared by all receivers and kept between tests, so a test must clear it before
        /// broadcasting.
        /// </summary>
        public static readonly List<string> Order = new();
        public string Label = "";
        public void Ping(string from) => Order.Add(Label);
    }

    private sealed class Bystander : Component;

    [Fact]
    public void Broadcast_reaches_the_object_then_its_children_depth_first_in_child_and_component_order_disabled_ones_too()
    {
        var w = TestWorld.Create();
        Receiver.Order.Clear();
        var root = w.Obj("root");
        Add(root, "root.1");
        root.AddComponent<Bystander>();
        Add(root, "root.2");
        var a = new SceneObject("a", root.Transform);
        var a1 = new SceneObject("a1", a.Transform);
        var b = new SceneObject("b", root.Transform);
        // Labels are added to b, a1 and a in that order, against the tree's order, so a broadcast
        // following creation order would fail.
        Add(b, "b").Enabled = false;
        Add(a1, "a1");
        Add(a, "a");
        var hidden = new SceneObject("hidden", root.Transform);
        Add(hidden, "hidden");
        hidden.SetActive(false);

        root.Broadcast<IPing>(r => r.Ping("root"));

        // The disabled component on b is reached, but the one on the inactive object is not.
        Assert.Equal(new[] { "root.1", "root.2", "a", "a1", "b" }, Receiver.Order);
    }

    [Fact]
    public void Components_being_removed_hear_no_more_messages()
    {
        var w = TestWorld.Create();
        Receiver.Order.Clear();
        var root = w.Obj("root");
        var gone = Add(root, "gone");
        Add(root, "stays");
        // No step follows, so the component is still waiting to be removed when the broadcast
        // passes it over.
        w.Destroy(gone);
        root.Broadcast<IPing>(r => r.Ping("x"));
        Assert.Equal(new[] { "stays" }, Receiver.Order);
    }

    private static Receiver Add(SceneObject o, string label)
    {
        var r = o.AddComponent<Receiver>();
        r.Label = label;
        return r;
    }
}
