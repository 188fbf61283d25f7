/*
 * Builds the player's panel in the bottom-left corner and returns the Tank_Panel_CS whose fields
 * point at the elements to be driven later. Build makes the images itself and gets the panel's
 * texts from Line, all of them empty at first. The reload text hangs from the HUD root instead, so
 * hiding the panel image leaves it alone.
 */
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>The player's own tank panel: durability bar and figures, speed, the throttle lever, the lock; and the reload's seconds.</summary>
public static class TankPanelHud
{
    public static Tank_Panel_CS Build(Transform hud)
    {
        // The component stays on while the panel hides (the pause menu's help line runs across this corner).
        var holder = UiBuilder.Fill(hud, "Tank_Panel_Holder");
        var back = UiBuilder.Image(holder.Transform, "Tank_Panel", Vector2.Zero, new Vector2(16, 16), new Vector2(300, 100),
            new Color(0.04f, 0.05f, 0.06f, 0.72f), ImageShape.RoundedRectangle);
        back.Roundness = 0.16f;
        back.Object.AddComponent<KeepClear>();
        var panel = holder.Object.AddComponent<Tank_Panel_CS>();
        panel.panel = back.GetComponent<UiRect>();
        var p = back.Transform;
        var topLeft = new Vector2(0f, 1f);

        // Same place and size as the bar made next, so the dark strip shows wherever the bar is
        // not filled.
        UiBuilder.Image(p, "Durability_Back", topLeft, new Vector2(12, -14), new Vector2(176, 14), new Color(0f, 0f, 0f, 0.55f));
        var bar = UiBuilder.Image(p, "Durability_Bar", topLeft, new Vector2(12, -14), new Vector2(176, 14), Color.White);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        panel.durabilityBar = bar;
        // Centred on the bar: 7 + 28/2 and 14 + 14/2 both come to 21 below the panel's top.
        panel.durabilityText = Line(p, "Durability", new Vector2(196, -7), new Vector2(94, 28), 20, TextAlignment.MiddleRight);
        panel.speedText = Line(p, "Speed", new Vector2(12, -34), new Vector2(150, 36), 28, TextAlignment.MiddleLeft);

        var slot = UiBuilder.Image(p, "Throttle_Lever", topLeft, new Vector2(206, -34), new Vector2(8, 40), new Color(0f, 0f, 0f, 0.6f),
            ImageShape.RoundedRectangle);
        slot.Roundness = 1f;
        var knob = UiBuilder.Image(slot.Transform, "Throttle_Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 7), MenuKit.Ink,
            ImageShape.RoundedRectangle);
        knob.Roundness = 1f;
        panel.leverKnob = knob.GetComponent<UiRect>();
        // A knob moved 16 from the middle reaches 16 + 3.5 = 19.5, just inside half the slot's
        // height of 20; change slot, knob and travel together.
        panel.leverTravel = 16f;
        panel.throttleText = Line(p, "Throttle", new Vector2(226, -40), new Vector2(66, 28), 18, TextAlignment.MiddleLeft);
        panel.lockText = Line(p, "Lock", new Vector2(12, -70), new Vector2(278, 24), 18, TextAlignment.MiddleLeft);

        var reload = UiBuilder.Text(hud, "Reload_Seconds", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 30), "", 22,
            new Color(1f, 0.85f, 0.45f), TextAlignment.MiddleLeft);
        reload.Object.AddComponent<Outline>().EffectColor = new Color(0f, 0f, 0f, 0.75f);
        panel.reloadText = reload;
        return panel;
    }

    /// <summary>
    /// Places are measured from the panel's top left corner, so y is negative going down: Speed at
    /// -34, 36 high, ends at -70, where Lock begins.
    /// </summary>
    private static Text Line(Transform panel, string name, Vector2 at, Vector2 size, int fontSize, TextAlignment alignment)
    {
        var r = UiBuilder.Rect(panel, name, new Vector2(0f, 1f), at, size);
        var text = UiBuilder.AddText(r.Object, "", fontSize, MenuKit.Ink, alignment);
        text.Object.AddComponent<Shadow>().EffectDistance = new Vector2(1, -1);
        return text;
    }
}
