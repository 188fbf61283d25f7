using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// The on-screen controls of a tank battle, laid out for thumbs: the drive pad bottom left, the aim and
/// fire button bottom right with the zoom strip above it, the camera pad bottom centre, pause and list at
/// the top corners, and the lock area behind everything (a tap anywhere else locks on).
/// Each control holds the virtual button of its name while a touch that landed on it stays down.
/// </summary>
public static class TouchControlsTemplate
{
    public const string Name = "Touch_Controls";

    public static readonly Template Template = new(Name, Build);

    /// <summary>The virtual buttons the controls press: the only button names an input script may use.</summary>
    public static readonly string[] ButtonNames = ["Forward", "Backward", "Left", "Right", "Lock", "Aim", "Camera", "Zoom", "Pause", "List"];

    private static readonly Color Face = new(1f, 1f, 1f, 0.18f);
    private static readonly Color Label = new(1f, 1f, 1f, 0.7f);

    public static SceneObject Build(World world)
    {
        var canvas = UiBuilder.Canvas(world, Name, sortOrder: 10);
        var root = canvas.Transform;

        var lockArea = UiBuilder.Fill(root, "Lock");
        Control(lockArea.Object, "Lock", drag: false).IsBackground = true;

        // Positions are the controls' centres from their corner of the screen, in reference pixels.
        // Drive pad, bottom left.
        var bl = new Vector2(0, 0);
        Pad(root, "Forward", bl, new Vector2(170, 255), new Vector2(110, 100), "▲", false);
        Pad(root, "Backward", bl, new Vector2(170, 85), new Vector2(110, 100), "▼", false);
        Pad(root, "Left", bl, new Vector2(65, 170), new Vector2(100, 110), "◀", false);
        Pad(root, "Right", bl, new Vector2(275, 170), new Vector2(100, 110), "▶", false);

        // Aim and fire, bottom right: hold to aim, drag to fine-tune, release to fire; zoom strip above it.
        var br = new Vector2(1, 0);
        Pad(root, "Aim", br, new Vector2(-150, 140), new Vector2(190, 190), "AIM", true, ImageShape.Circle);
        Pad(root, "Zoom", br, new Vector2(-150, 300), new Vector2(260, 56), "◀ ZOOM ▶", true);

        // Camera pad, bottom centre.
        Pad(root, "Camera", new Vector2(0.5f, 0), new Vector2(0, 105), new Vector2(420, 170), "CAMERA", true);

        // Pause top right, list top left.
        Pad(root, "Pause", new Vector2(1, 1), new Vector2(-60, -52), new Vector2(80, 64), "II", false);
        Pad(root, "List", new Vector2(0, 1), new Vector2(70, -52), new Vector2(100, 64), "LIST", false);
        return canvas.Object;
    }

    private static TouchControl Pad(Transform root, string button, Vector2 anchor, Vector2 position, Vector2 size, string label, bool drag,
        ImageShape shape = ImageShape.RoundedRectangle)
    {
        var img = UiBuilder.Image(root, button, anchor, position, size, Face, shape, pivot: new Vector2(0.5f, 0.5f));
        var control = Control(img.Object, button, drag);
        var labelRect = UiBuilder.Fill(img.Transform, "Label");
        UiBuilder.AddText(labelRect.Object, label, 26, Label);
        return control;
    }

    private static TouchControl Control(SceneObject o, string button, bool drag)
    {
        var c = o.AddComponent<TouchControl>();
        c.ButtonName = button;
        c.IsDragArea = drag;
        return c;
    }
}
