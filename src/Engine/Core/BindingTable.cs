using System.Text;

namespace Quillon.Orvane.Engine;

/// <summary>The kind of device a binding listens to.</summary>
public enum InputDevice { Key, Mouse, Pad }

/// <summary>
/// One key or button bound to an action. Written as the key's name (<c>W</c>), <c>Mouse</c> and the button
/// (<c>MouseLeft</c>), or <c>Pad</c> and the pad's button (<c>PadRightTrigger</c>).
/// </summary>
public readonly record struct InputBinding(InputDevice Device, int Code)
{
    public static InputBinding Of(KeyCode key) => new(InputDevice.Key, (int)key);

    public static InputBinding Of(MouseButton button) => new(InputDevice.Mouse, (int)button);

    public static InputBinding Of(PadButton button) => new(InputDevice.Pad, (int)button);

    public override string ToString() => Device switch
    {
        InputDevice.Key => ((KeyCode)Code).ToString(),
        InputDevice.Mouse => "Mouse" + (MouseButton)Code,
        _ => "Pad" + (PadButton)Code,
    };

    /// <summary>Reads a binding's name exactly as <see cref="ToString"/> writes it.</summary>
    public static bool TryParse(string text, out InputBinding binding)
    {
        binding = default;
        if (text.StartsWith("Mouse", StringComparison.Ordinal))
        {
            foreach (var b in Enum.GetValues<MouseButton>())
            {
                if (text == "Mouse" + b) { binding = Of(b); return true; }
            }
            return false;
        }
        if (text.StartsWith("Pad", StringComparison.Ordinal))
        {
            foreach (var b in Enum.GetValues<PadButton>())
            {
                if (text == "Pad" + b) { binding = Of(b); return true; }
            }
            return false;
        }
        foreach (var k in Enum.GetValues<KeyCode>())
        {
            if (k != KeyCode.None && text == k.ToString()) { binding = Of(k); return true; }
        }
        return false;
    }
}

/// <summary>
/// Named actions and what is bound to each, in the order the actions were first named: the one table the
/// desktop controls are read through and the options rebind. An action with nothing bound never fires.
/// Saved as one line per action: <c>Fire: MouseLeft</c>, <c>Forward: W, UpArrow</c>, <c>Quit:</c>.
/// </summary>
public sealed class BindingTable
{
    private readonly List<string> _actions = new();
    private readonly Dictionary<string, List<InputBinding>> _map = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Actions => _actions;

    /// <summary>Counts the changes made to the table, so what shows the bindings knows when to read them again.</summary>
    public int Version { get; private set; }

    /// <summary>What is bound to the action; nothing for an action the table does not name.</summary>
    public IReadOnlyList<InputBinding> this[string action] => _map.TryGetValue(action, out var list) ? list : Array.Empty<InputBinding>();

    /// <summary>The table names the action (perhaps with nothing bound to it).</summary>
    public bool Defines(string action) => _map.ContainsKey(action);

    /// <summary>Binds exactly these to the action, naming it if it is new.</summary>
    public BindingTable Set(string action, params InputBinding[] bindings)
    {
        if (string.IsNullOrWhiteSpace(action) || action.Contains(':') || action.Contains('\n'))
            throw new ArgumentException($"'{action}' cannot name an action.", nameof(action));
        if (!_map.TryGetValue(action, out var list))
        {
            list = new List<InputBinding>();
            _map[action] = list;
            _actions.Add(action);
        }
        list.Clear();
        foreach (var b in bindings)
        {
            if (!list.Contains(b)) list.Add(b);
        }
        Version++;
        return this;
    }

    public BindingTable Clone()
    {
        var copy = new BindingTable();
        foreach (var a in _actions) copy.Set(a, _map[a].ToArray());
        return copy;
    }

    /// <summary>The table as text, one action a line.</summary>
    public string Save()
    {
        var sb = new StringBuilder();
        foreach (var a in _actions)
        {
            sb.Append(a).Append(':');
            var list = _map[a];
            for (int i = 0; i < list.Count; i++) sb.Append(i == 0 ? " " : ", ").Append(list[i]);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Reads a table saved by <see cref="Save"/>; a line that does not read says which, as a <see cref="FormatException"/>.</summary>
    public static BindingTable Load(string text)
    {
        var table = new BindingTable();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            int colon = line.IndexOf(':');
            if (colon <= 0) throw new FormatException($"line {i + 1}: expected '<action>: <binding>, …'.");
            var action = line[..colon].Trim();
            var bindings = new List<InputBinding>();
            foreach (var part in line[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries))
            {
                if (part.Length == 0) continue;
                if (!InputBinding.TryParse(part, out var b)) throw new FormatException($"line {i + 1}: '{part}' is not a key or mouse button.");
                bindings.Add(b);
            }
            if (table.Defines(action)) throw new FormatException($"line {i + 1}: '{action}' is bound twice.");
            table.Set(action, bindings.ToArray());
        }
        return table;
    }
}
