using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>The look every menu shares: dark rounded panels, large buttons, cream lettering.</summary>
public static class MenuKit
{
    public static readonly Color Panel = new(0.07f, 0.09f, 0.12f, 0.72f);
    public static readonly Color Ink = new(1f, 0.96f, 0.88f);

    /// <summary>A panel that fills much of the screen: nearly opaque, so its many lines read over the battle.</summary>
    public static readonly Color SolidPanel = new(0.07f, 0.09f, 0.12f, 0.9f);

    /// <summary>A rounded panel centred on <paramref name="anchor"/> of its parent.</summary>
    public static SceneObject Panel_At(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2? offset = null, Color? color = null)
    {
        var img = UiBuilder.Image(parent, name, anchor, offset ?? Vector2.Zero, size, color ?? Panel, ImageShape.RoundedRectangle, pivot: new Vector2(0.5f, 0.5f));
        img.Roundness = 0.12f;
        return img.Object;
    }

    public static Button Menu_Button(Transform panel, string label, float y, Action? onClick) =>
        UiBuilder.Button(panel, label, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(260, 64), label, onClick, fontSize: 28);

    /// <summary>Makes <paramref name="button"/> fade the battle out and open <paramref name="scene"/>, or play the scene again from the start.</summary>
    public static Button Scene_Button(Button button, string scene, bool restart)
    {
        var open = button.Object.AddComponent<Scene_Open_CS>();
        open.sceneName = scene;
        open.forRestarting = restart;
        button.OnClick = open.Button_Push;
        return button;
    }
}
