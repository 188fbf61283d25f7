using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// Places a HUD element by whether the touch controls show: beside its touch control for touch, elsewhere
/// for the keyboard and mouse (the reload ring rings the AIM button on touch, the crosshair on the desktop).
/// </summary>
public sealed class Touch_Layout_CS : Component
{
    [Setting("Anchor, position and size while the touch controls show.")]
    public Vector2 touchAnchor, touchPosition, touchSize;

    [Setting("Anchor, position and size while they are hidden.")]
    public Vector2 desktopAnchor, desktopPosition, desktopSize;

    private Game_Controller_CS? controller;
    private UiRect? rect;
    private int placed = -1;

    protected override void Start()
    {
        rect = GetComponent<UiRect>();
        controller = World.FindFirst<Game_Controller_CS>();
        Place();
    }

    protected override void FrameUpdate() => Place();

    private void Place()
    {
        if (rect is null) return;
        bool touch = !EngineObject.Alive(controller) || controller!.touchControlsVisible;
        int want = touch ? 1 : 0;
        if (want == placed) return;
        placed = want;
        if (touch) rect.Anchor(touchAnchor, touchPosition, touchSize, new Vector2(0.5f, 0.5f));
        else rect.Anchor(desktopAnchor, desktopPosition, desktopSize, new Vector2(0.5f, 0.5f));
    }
}

/// <summary>
/// On a text: says the controls in the words of the device the player used last: the keyboard and mouse,
/// the gamepad (with its buttons' names) or touch. The keyboard's and the pad's lines are made from the
/// bindings, so a rebound key shows as soon as it is rebound.
/// </summary>
public sealed class Controls_Hint_CS : Component
{
    [Setting("The controls for the keyboard and mouse, made from the bindings.")]
    public Func<BindingTable, string>? desktopLine;

    [Setting("The controls for a gamepad, made from the bindings.")]
    public Func<BindingTable, string>? padLine;

    [Setting("The controls for touch.")]
    public string touchText = "";

    [Setting("Said after the controls on every device (a level's own keys).")]
    public string extra = "";

    [Setting("Which half of the line this text shows, cut at the separator nearest the middle: 0 the first, 1 the second, -1 all of it.")]
    public int part = -1;

    private Text? text;
    private int shownDevice = -1;
    private int shownVersion = -1;
    private BindingTable? shownTable;

    protected override void Start()
    {
        text = GetComponent<Text>();
        FrameUpdate();
    }

    protected override void FrameUpdate()
    {
        if (text is null) return;
        var input = World.Input;
        int device = !Key_Bindings_CS.isDesktopMode() ? 0 : input.PadUsedLast ? 2 : 1;
        var table = input.Bindings;
        if (device == shownDevice && table == shownTable && table.Version == shownVersion) return;
        (shownDevice, shownTable, shownVersion) = (device, table, table.Version);
        string line = device switch
        {
            1 => desktopLine?.Invoke(table) ?? "",
            2 => padLine?.Invoke(table) ?? "",
            _ => touchText,
        };
        text.Content = Part_Of(extra.Length == 0 ? line : line.Length == 0 ? extra : line + " · " + extra, part);
    }

    /// <summary>A line of " · "-separated hints, or its first or second half cut at the separator nearest its middle.</summary>
    public static string Part_Of(string line, int part)
    {
        const string separator = " · ";
        if (part < 0) return line;
        int best = -1;
        for (int i = line.IndexOf(separator, StringComparison.Ordinal); i >= 0; i = line.IndexOf(separator, i + 1, StringComparison.Ordinal))
        {
            if (best < 0 || Math.Abs(i - line.Length / 2) < Math.Abs(best - line.Length / 2)) best = i;
        }
        if (best < 0) return part == 0 ? line : "";
        return part == 0 ? line[..best] : line[(best + separator.Length)..];
    }
}
