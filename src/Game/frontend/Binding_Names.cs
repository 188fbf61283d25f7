/*
 * Turns input actions and bindings into the short texts that menus and help lines show. Bound is
 * the widest entry: it picks an action's bindings for one kind of device and passes each through
 * Of, which casts the code to the enum that the device calls for and hands pad buttons to Pad and
 * keys to Key. The class keeps no changing state, so calls may come in any order.
 */
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>How the menus and help lines name actions, keys and buttons to the player: short, as printed on them.</summary>
public static class Binding_Names
{
    /// <summary>
    /// Matched by exact case. An action missing here is still shown, with its underscores turned
    /// into spaces: "Reload_Gun" would read "Reload Gun".
    /// </summary>
    private static readonly Dictionary<string, string> Actions = new(StringComparer.Ordinal)
    {
        ["Forward"] = "Drive forward",
        ["Backward"] = "Drive back",
        ["Left"] = "Steer left",
        ["Right"] = "Steer right",
        ["Fire"] = "Fire",
        ["Lock"] = "Lock on / off",
        ["Next_Target"] = "Next target",
        ["Sight"] = "Gun sight",
        ["Hold_Sight"] = "Hold gun sight",
        ["Zoom_In"] = "Zoom in",
        ["Zoom_Out"] = "Zoom out",
        ["Look_At_Target"] = "Look at target",
        ["Pause"] = "Pause",
        ["List"] = "Tank list",
        ["Quit"] = "Quit",
    };

    /// <summary>The action as the player reads it ("Next target" for Next_Target).</summary>
    public static string Action(string action) => Actions.TryGetValue(action, out var name) ? name : action.Replace('_', ' ');

    /// <summary>A key or button as printed on it: W, ↑, Shift, Left click, RT, D-pad ↑.</summary>
    public static string Of(InputBinding b) => b.Device switch
    {
        InputDevice.Mouse => (MouseButton)b.Code switch
        {
            MouseButton.Left => "Left click",
            MouseButton.Right => "Right click",
            _ => "Middle click",
        },
        InputDevice.Pad => Pad((PadButton)b.Code),
        _ => Key((KeyCode)b.Code),
    };

    /// <summary>
    /// Lists only buttons whose enum name differs from the wanted label; the rest show the enum
    /// name itself.
    /// </summary>
    public static string Pad(PadButton b) => b switch
    {
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        PadButton.DpadUp => "D-pad ↑",
        PadButton.DpadDown => "D-pad ↓",
        PadButton.DpadLeft => "D-pad ←",
        PadButton.DpadRight => "D-pad →",
        _ => b.ToString(),
    };

    /// <summary>
    /// Left-hand modifiers go without a side and right-hand ones get an "R". Digits are worked out
    /// by distance from Alpha0, so Alpha7 gives "7"; other unlisted keys show their enum name.
    /// </summary>
    public static string Key(KeyCode k) => k switch
    {
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.LeftShift => "Shift",
        KeyCode.RightShift => "R Shift",
        KeyCode.LeftControl => "Ctrl",
        KeyCode.RightControl => "R Ctrl",
        KeyCode.LeftAlt => "Alt",
        KeyCode.RightAlt => "R Alt",
        KeyCode.Return => "Enter",
        KeyCode.Escape => "Esc",
        KeyCode.Backspace => "Backspace",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        KeyCode.Quote => "'",
        KeyCode.Comma => ",",
        KeyCode.Minus => "-",
        KeyCode.Period => ".",
        KeyCode.Slash => "/",
        KeyCode.Semicolon => ";",
        KeyCode.Equals => "=",
        KeyCode.LeftBracket => "[",
        KeyCode.RightBracket => "]",
        KeyCode.Backslash => "\\",
        KeyCode.BackQuote => "`",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>What is bound to an action, as one short text: "W / ↑", or "—" for nothing.</summary>
    public static string Bound(BindingTable table, string action, bool pad)
    {
        // With pad false this takes everything that is not a pad, mouse buttons included. The
        // table's order is kept, so the first binding is named first.
        var names = table[action].Where(b => (b.Device == InputDevice.Pad) == pad).Select(Of).ToArray();
        return names.Length == 0 ? "—" : string.Join(" / ", names);
    }
}
