namespace Quillon.Orvane.Engine;

/// <summary>
/// Named input axes, from −1 to 1: "Horizontal" (A / D or ← →, and the gamepad's left stick across) and
/// "Vertical" (W / S or ↑ ↓, and the stick pushed away or pulled back). Keys give full travel; the stick
/// past its dead zone gives as much as it is pushed. An axis can be given other keys.
/// </summary>
public sealed partial class InputState
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    /// <summary>How far the stick moves before an axis reads it.</summary>
    public const float AxisDeadZone = 0.2f;

    private sealed record AxisKeys(KeyCode[] Negative, KeyCode[] Positive, PadAxis Stick);

    private readonly Dictionary<string, AxisKeys> _axisKeys = new(StringComparer.Ordinal)
    {
        [HorizontalAxis] = new([KeyCode.A, KeyCode.LeftArrow], [KeyCode.D, KeyCode.RightArrow], PadAxis.LeftX),
        [VerticalAxis] = new([KeyCode.S, KeyCode.DownArrow], [KeyCode.W, KeyCode.UpArrow], PadAxis.LeftY),
    };

    /// <summary>Gives the axis its keys for either end and the stick axis it follows.</summary>
    public void DefineAxis(string name, KeyCode[] negative, KeyCode[] positive, PadAxis stick) =>
        _axisKeys[name] = new AxisKeys(negative.ToArray(), positive.ToArray(), stick);

    /// <summary>The axis now, −1 to 1: the keys when one is held (both ends held cancel), else the stick; 0 for an axis never named.</summary>
    public float GetAxis(string name)
    {
        if (!_axisKeys.TryGetValue(name, out var axis)) return 0f;
        bool negative = Any(axis.Negative), positive = Any(axis.Positive);
        if (negative || positive) return (positive ? 1f : 0f) - (negative ? 1f : 0f);
        var stick = GetPadStick(left: axis.Stick is PadAxis.LeftX or PadAxis.LeftY, AxisDeadZone);
        return axis.Stick is PadAxis.LeftX or PadAxis.RightX ? stick.X : stick.Y;
    }

    /// <summary>An Alt key is held, or went down this frame (a quick Alt+Enter can fall inside one frame).</summary>
    public bool IsAltHeld() =>
        GetKey(KeyCode.LeftAlt) || GetKey(KeyCode.RightAlt) || GetKeyDown(KeyCode.LeftAlt) || GetKeyDown(KeyCode.RightAlt);

    private bool Any(KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            if (GetKey(k)) return true;
        }
        return false;
    }
}
