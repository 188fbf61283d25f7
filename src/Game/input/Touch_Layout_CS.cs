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

/// <summary>On a text: says the controls in the words of the device the player used last.</summary>
public sealed class Controls_Hint_CS : Component
{
    [Setting("The controls for the keyboard and mouse.")]
    public string desktopText = "";

    [Setting("The controls for touch.")]
    public string touchText = "";

    private Text? text;

    protected override void Start()
    {
        text = GetComponent<Text>();
        FrameUpdate();
    }

    protected override void FrameUpdate()
    {
        if (text is null) return;
        var wanted = Key_Bindings_CS.isDesktopMode() ? desktopText : touchText;
        if (text.Content != wanted) text.Content = wanted;
    }
}
