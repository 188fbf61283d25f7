using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// What the desktop player aims with: the crosshair in the middle of the screen and the gun marker where a
/// shell would strike now; the reload ring beside the crosshair while the touch pads (and the AIM button it
/// rings on touch) are hidden; and the controls line in the words of the device in use.
/// </summary>
public static class DesktopHud
{
    /// <summary>The controls, as the keyboard-and-mouse player reads them, with the keys as they are bound.</summary>
    public static string Desktop_Controls(BindingTable t) =>
        $"Mouse look and aim · {Key(t, "Forward")} / {Key(t, "Backward")} drive · {Key(t, "Left")} / {Key(t, "Right")} steer · "
        + $"{Key(t, "Fire")} fire · {Key(t, "Lock")} lock · {Key(t, "Sight")} or wheel: sight · {Key(t, "List")} list · {Key(t, "Pause")} pause";

    /// <summary>The controls, as the gamepad player reads them, with the buttons as they are bound.</summary>
    public static string Pad_Controls(BindingTable t) =>
        $"Left stick drive · right stick look and aim · {Pad(t, "Fire")} fire · {Pad(t, "Lock")} lock · {Pad(t, "Next_Target")} next target · "
        + $"{Pad(t, "Hold_Sight")} sight · {Pair(Pad(t, "Zoom_In"), Pad(t, "Zoom_Out"))} zoom · {Pad(t, "List")} list · {Pad(t, "Pause")} pause";

    /// <summary>Two names for the two ways of one thing: "D-pad ↑ ↓" for two D-pad arrows, else "a / b".</summary>
    private static string Pair(string a, string b)
    {
        const string dpad = "D-pad ";
        return a.StartsWith(dpad, StringComparison.Ordinal) && b.StartsWith(dpad, StringComparison.Ordinal) ? a + " " + b[dpad.Length..] : a + " / " + b;
    }

    /// <summary>The controls, as the touch player reads them.</summary>
    public const string TouchControls =
        "▲ ▼ throttle · ◀ ▶ steer · tap an enemy to lock · hold AIM to aim, release to fire · drag CAMERA to look · LIST · II pause";

    private static string Key(BindingTable t, string action) => First(t, action, pad: false);

    private static string Pad(BindingTable t, string action) => First(t, action, pad: true);

    private static string First(BindingTable t, string action, bool pad)
    {
        foreach (var b in t[action])
        {
            if ((b.Device == InputDevice.Pad) == pad) return Binding_Names.Of(b);
        }
        return "—";
    }

    /// <summary>The crosshair and the gun marker on the HUD canvas.</summary>
    public static void Aiming_Marks(Transform hud)
    {
        var crosshair = UiBuilder.Image(hud, "Crosshair", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), Color.White,
            pivot: new Vector2(0.5f, 0.5f));
        crosshair.Texture = Crosshair_Texture();
        crosshair.Enabled = false;
        crosshair.Object.AddComponent<Crosshair_CS>();

        var gun = UiBuilder.Image(hud, "Gun_Marker", new Vector2(0, 0), Vector2.Zero, new Vector2(16, 16), Color.White, pivot: new Vector2(0.5f, 0.5f));
        gun.Texture = Gun_Marker_Texture();
        gun.Enabled = false;
        gun.Object.AddComponent<Gun_Marker_CS>();
    }

    /// <summary>Puts the reload ring round the crosshair, smaller, whenever the touch pads are hidden.</summary>
    public static void Reload_Ring_Placing(UiRect ring, Vector2 touchAnchor, Vector2 touchPosition, Vector2 touchSize)
    {
        var layout = ring.Object.AddComponent<Touch_Layout_CS>();
        layout.touchAnchor = touchAnchor;
        layout.touchPosition = touchPosition;
        layout.touchSize = touchSize;
        layout.desktopAnchor = new Vector2(0.5f, 0.5f);
        layout.desktopPosition = Vector2.Zero;
        layout.desktopSize = new Vector2(86, 86);
    }

    /// <summary>Makes <paramref name="text"/> say the controls of the device in use, followed by <paramref name="extra"/> when given.</summary>
    public static void Controls_Line(Text text, string? extra)
    {
        var hint = text.Object.AddComponent<Controls_Hint_CS>();
        hint.desktopLine = Desktop_Controls;
        hint.padLine = Pad_Controls;
        hint.touchText = TouchControls;
        hint.extra = extra ?? "";
    }

    /// <summary>Four short strokes round a gap, white with a dark edge so it reads on sky and grass.</summary>
    private static Texture Crosshair_Texture()
    {
        const int n = 44;
        var ink = new Color(1f, 1f, 1f, 0.95f);
        var edge = new Color(0.05f, 0.05f, 0.05f, 0.7f);
        var clear = new Color(0, 0, 0, 0);
        return Texture.Generate("Crosshair", n, n, (x, y) =>
        {
            float cx = x - n / 2f + 0.5f, cy = y - n / 2f + 0.5f;
            float ax = MathF.Abs(cx), ay = MathF.Abs(cy);
            bool stroke(float w) => (ax <= w && ay >= 6f - w && ay <= 18f + w) || (ay <= w && ax >= 6f - w && ax <= 18f + w);
            if (stroke(1.1f)) return ink;
            if (stroke(2.3f)) return edge;
            return clear;
        });
    }

    /// <summary>A small amber dot with a dark rim: where the gun lays now.</summary>
    private static Texture Gun_Marker_Texture()
    {
        const int n = 16;
        return Texture.Generate("Gun_Marker", n, n, (x, y) =>
        {
            float cx = x - n / 2f + 0.5f, cy = y - n / 2f + 0.5f;
            float r = MathF.Sqrt(cx * cx + cy * cy);
            if (r <= 4.2f) return new Color(1f, 0.72f, 0.2f, 1f);
            if (r <= 6f) return new Color(0.08f, 0.06f, 0.04f, 0.85f);
            return new Color(0, 0, 0, 0);
        });
    }
}
