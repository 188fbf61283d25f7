namespace Quillon.Orvane.Engine;

/// <summary>What became of a rebinding: done (perhaps by swapping with another action), or refused and why.</summary>
public readonly record struct RebindResult(bool Done, string? SwappedWith = null, InputBinding? SwappedGot = null, string? Refused = null);

/// <summary>
/// The player's view of an action's bindings: two slots for keys or mouse buttons and one for a gamepad
/// button. A binding belongs to one action at most: giving it to another swaps the two, and no action is
/// ever left without a binding of a kind it came with.
/// </summary>
public static class Rebinding
{
    public const int KeySlots = 2;
    public const int PadSlot = KeySlots;
    public const int SlotCount = KeySlots + 1;

    /// <summary>A slot's kind: the key slots take keys and mouse buttons, the pad slot pad buttons.</summary>
    public static bool Fits(int slot, InputBinding b) => slot == PadSlot ? b.Device == InputDevice.Pad : b.Device != InputDevice.Pad;

    /// <summary>The action's bindings by slot (null where a slot is empty).</summary>
    public static InputBinding?[] Slots(BindingTable table, string action)
    {
        var slots = new InputBinding?[SlotCount];
        int keys = 0;
        foreach (var b in table[action])
        {
            if (b.Device == InputDevice.Pad) slots[PadSlot] ??= b;
            else if (keys < KeySlots) slots[keys++] = b;
        }
        return slots;
    }

    /// <summary>The actions a player binds: those that come with a binding (the phone's quit stands unbound on the desktop).</summary>
    public static IEnumerable<string> Bindable(BindingTable defaults) => defaults.Actions.Where(a => defaults[a].Count > 0);

    /// <summary>
    /// Puts <paramref name="binding"/> in <paramref name="slot"/> of <paramref name="action"/>. An action that
    /// held it gives it up and takes what the slot held; when that would leave it with nothing of that kind,
    /// it takes the action's other binding of that kind instead, and when there is none, nothing changes.
    /// </summary>
    public static RebindResult Rebind(BindingTable table, string action, int slot, InputBinding binding)
    {
        if (slot is < 0 or >= SlotCount || !Fits(slot, binding))
            return new RebindResult(false, Refused: slot == PadSlot ? "this place takes a gamepad button" : "this place takes a key or a mouse button");
        var mine = Slots(table, action);
        if (mine[slot] == binding) return new RebindResult(true);
        string? other = null;
        int otherSlot = -1;
        foreach (var a in table.Actions)
        {
            var s = Array.IndexOf(Slots(table, a), binding);
            if (s >= 0)
            {
                other = a;
                otherSlot = s;
                break;
            }
        }
        if (other is null)
        {
            mine[slot] = binding;
            Store(table, action, mine);
            return new RebindResult(true);
        }
        if (other == action)
        {
            // Within one action the two key slots change places.
            (mine[slot], mine[otherSlot]) = (mine[otherSlot], mine[slot]);
            Store(table, action, mine);
            return new RebindResult(true);
        }

        var theirs = Slots(table, other);
        var given = mine[slot];
        int mineFrom = slot;
        if (given is null && !Has_Other(theirs, otherSlot))
        {
            // The slot was empty and this was all the other action had of its kind: it takes this action's other one.
            mineFrom = Other_Filled(mine, slot);
            if (mineFrom < 0) return new RebindResult(false, Refused: $"it is all {other} has of its kind");
            given = mine[mineFrom];
            mine[mineFrom] = null;
        }
        mine[slot] = binding;
        theirs[otherSlot] = given;
        Store(table, action, mine);
        Store(table, other, theirs);
        return new RebindResult(true, other, given);
    }

    /// <summary>Writes slots back: keys first in their order, the pad button last; empty slots close up.</summary>
    private static void Store(BindingTable table, string action, InputBinding?[] slots)
    {
        var list = new List<InputBinding>(SlotCount);
        foreach (var b in slots)
        {
            if (b is { } v) list.Add(v);
        }
        table.Set(action, list.ToArray());
    }

    private static bool Has_Other(InputBinding?[] slots, int except)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (i != except && slots[i] is not null && Same_Kind(i, except)) return true;
        }
        return false;
    }

    private static int Other_Filled(InputBinding?[] slots, int slot)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (i != slot && slots[i] is not null && Same_Kind(i, slot)) return i;
        }
        return -1;
    }

    private static bool Same_Kind(int a, int b) => (a == PadSlot) == (b == PadSlot);
}
