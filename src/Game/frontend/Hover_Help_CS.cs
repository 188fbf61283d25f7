using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// On a menu: tells the menu's help text which of its buttons the pointer rests on or the keyboard has
/// selected, by the button's name, so the help follows the player's eye.
/// </summary>
public sealed class Hover_Help_CS : Component
{
    [Setting("The menu whose help text follows the buttons.")]
    public PauseMenuOptions? menu;

    [Setting("The button the keyboard starts on each time the menu opens.")]
    public Button? firstButton;

    private Button? shown;
    private readonly List<Button> buttons = new();

    /// <summary>Each time the menu opens it starts on its first item, with that item's help.</summary>
    protected override void OnEnabled()
    {
        shown = null;
        if (EngineObject.Alive(menu)) menu!.Init();
        if (EngineObject.Alive(firstButton)) World.Ui.CurrentSelection = firstButton!.Object;
    }

    protected override void FrameUpdate()
    {
        if (!EngineObject.Alive(menu)) return;
        var pointed = Pointed_Button();
        if (pointed is null || pointed == shown) return;
        shown = pointed;
        menu!.OnHoverTextChange(pointed.Object.Name);
    }

    /// <summary>The hovered button below this object, else the selected one; null when neither.</summary>
    private Button? Pointed_Button()
    {
        Button? selected = null;
        var selection = World.Ui.CurrentSelection;
        buttons.Clear();
        Object.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
        {
            if (!b.IsLive) continue;
            if (b.IsHovered) return b;
            if (selection == b.Object) selected = b;
        }
        return selected;
    }
}
