namespace Quillon.Orvane.Engine.Tests.Core;

public sealed class RebindingTests
{
    private static InputBinding K(KeyCode k) => InputBinding.Of(k);
    private static InputBinding P(PadButton b) => InputBinding.Of(b);

    private static BindingTable Table() => new BindingTable()
        .Set("Forward", K(KeyCode.W), K(KeyCode.UpArrow))
        .Set("Fire", InputBinding.Of(MouseButton.Left), P(PadButton.RightTrigger))
        .Set("Lock", InputBinding.Of(MouseButton.Right), P(PadButton.RightBumper))
        .Set("Next", K(KeyCode.Q), P(PadButton.LeftBumper))
        .Set("Sight", K(KeyCode.LeftShift));

    private static string Shown(BindingTable t, string action) => string.Join(" ", t[action]);

    /// <summary>Each case: the action and slot clicked, what is pressed, and then both actions' bindings.</summary>
    public static TheoryData<string, int, string, string, string, string?> Cases() => new()
    {
        // A free key goes where it was put.
        { "Fire", 1, "E", "MouseLeft E PadRightTrigger", "", null },
        // Another's key: the two change places.
        { "Next", 0, "W", "W PadLeftBumper", "Forward", "Q UpArrow" },
        // Into an empty slot: the other keeps what else it has of that kind.
        { "Fire", 1, "W", "MouseLeft W PadRightTrigger", "Forward", "UpArrow" },
        // Into an empty slot, taking the other's only key: it takes this action's other one.
        { "Fire", 1, "LeftShift", "LeftShift PadRightTrigger", "Sight", "MouseLeft" },
        // Pad buttons swap in the pad place.
        { "Lock", 2, "PadLeftBumper", "MouseRight PadLeftBumper", "Next", "Q PadRightBumper" },
        // The same action's two keys change places.
        { "Forward", 0, "UpArrow", "UpArrow W", "", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_key_another_action_has_is_swapped_and_no_action_is_left_without_its_kind(
        string action, int slot, string pressed, string after, string other, string? otherAfter)
    {
        var t = Table();
        Assert.True(InputBinding.TryParse(pressed, out var b));
        var result = Rebinding.Rebind(t, action, slot, b);
        Assert.True(result.Done, result.Refused);
        Assert.Equal(after, Shown(t, action));
        if (otherAfter is not null)
        {
            Assert.Equal(other, result.SwappedWith);
            Assert.Equal(otherAfter, Shown(t, other));
        }
        // One key, one action; and every action still has a key (or button) of each kind it had.
        var all = t.Actions.SelectMany(a => t[a]).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        var before = Table();
        foreach (var a in t.Actions)
        {
            Assert.Equal(before[a].Any(x => x.Device == InputDevice.Pad), t[a].Any(x => x.Device == InputDevice.Pad));
            Assert.Equal(before[a].Any(x => x.Device != InputDevice.Pad), t[a].Any(x => x.Device != InputDevice.Pad));
        }
    }

    [Fact]
    public void What_would_leave_an_action_without_its_only_pad_button_or_a_button_in_the_wrong_place_is_refused()
    {
        var t = Table();
        var before = t.Clone();
        var taken = Rebinding.Rebind(t, "Forward", Rebinding.PadSlot, P(PadButton.RightTrigger));
        Assert.False(taken.Done);
        Assert.Contains("Fire", taken.Refused);
        Assert.False(Rebinding.Rebind(t, "Forward", 0, P(PadButton.A)).Done);
        Assert.False(Rebinding.Rebind(t, "Forward", Rebinding.PadSlot, K(KeyCode.E)).Done);
        Assert.Equal(before.Save(), t.Save());
    }
}
