using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The HUD every battle shares: the canvases tanks put their markers and numbers on, the aim marker, the
/// reload ring round the aim button, the gun sight's reticle, the hit warning and the pause menu.
/// </summary>
public static class BattleHud
{
    public sealed record Parts(SceneObject PauseCanvas, Template DamageText, Template Marker);

    /// <summary>
    /// The HUD, with the controls of the device in use (and the level's own <paramref name="levelHint"/>, such
    /// as a debug key).
    /// </summary>
    public static Parts Build(World world, string? levelHint)
    {
        UiBuilder.Canvas(world, "Canvas_Images", sortOrder: 1);
        UiBuilder.Canvas(world, "Canvas_Texts", sortOrder: 2);

        var hud = UiBuilder.Canvas(world, "Canvas_HUD", sortOrder: 5).Transform;
        MinimapHud.Build(world);

        // The hit warning washes the whole screen red for a moment.
        var warningRect = UiBuilder.Fill(hud, "Warning");
        var warning = warningRect.Object.AddComponent<Image>();
        warning.Color = new Color(0.85f, 0.08f, 0.04f, 0f);
        warning.Enabled = false;

        // The gun sight: a reticle with range marks, shown while the sight is open.
        var reticle = UiBuilder.Fill(hud, "Reticle").Object.AddComponent<Image>();
        reticle.Texture = Reticle_Texture();
        reticle.Enabled = false;

        // The aim point: a ring, red while a target is locked.
        var marker = UiBuilder.Image(hud, "Aim_Marker", new Vector2(0, 0), Vector2.Zero, new Vector2(54, 54), Color.White, ImageShape.Ring,
            pivot: new Vector2(0.5f, 0.5f));
        marker.RingThickness = 0.16f;
        marker.Enabled = false;
        marker.Object.AddComponent<AimMarker_Control_CS>();
        DesktopHud.Aiming_Marks(hud);

        // What the player's shells did, at the crosshair; and where a shell that struck the player came from.
        FeedbackHud.Hit_Marks(hud).crosshairs = [hud.Find("Crosshair")!.Object.GetComponent<UiRect>()!, marker.GetComponent<UiRect>()!];
        FeedbackHud.Direction_Arcs(hud);
        TankPanelHud.Build(hud);

        // The reload ring fills round the aim button while the gun reloads (round the crosshair while the pads are hidden).
        var ringBack = UiBuilder.Image(hud, "Reloading", new Vector2(1, 0), new Vector2(-150, 140), new Vector2(222, 222),
            new Color(0f, 0f, 0f, 0.25f), ImageShape.Ring, pivot: new Vector2(0.5f, 0.5f));
        ringBack.RingThickness = 0.1f;
        DesktopHud.Reload_Ring_Placing(ringBack.GetComponent<UiRect>()!, new Vector2(1, 0), new Vector2(-150, 140), new Vector2(222, 222));
        var ring = UiBuilder.Fill(ringBack.Transform, "Reloading_Fill").Object.AddComponent<Image>();
        ring.Color = new Color(1f, 0.78f, 0.25f, 0.95f);
        ring.Shape = ImageShape.Ring;
        ring.RingThickness = 0.1f;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0f;
        var reload = ringBack.Object.AddComponent<Reloading_Circle_CS>();
        reload.timerCircleImage = ring;
        ringBack.Enabled = false;
        ring.Enabled = false;

        // The controls in the words of the device in use, under the row the position markers ride on, until the
        // player has had time to read them: in two lines no wider than the space between the large minimap and the
        // screen's right third, so the longest (a level's own key added) stays clear of the map.
        var halves = new Text[2];
        for (int part = 0; part < 2; part++)
        {
            var line = UiBuilder.Text(hud, part == 0 ? "Hint" : "Hint_More", new Vector2(0.5f, 1), new Vector2(0, -92 - 24 * part), new Vector2(600, 24),
                "", 18, new Color(1f, 1f, 1f, 0.95f));
            DesktopHud.Controls_Line(line, levelHint);
            line.GetComponent<Controls_Hint_CS>()!.part = part;
            // A firm shadow, so the line reads on a pale sky as well as on the ground.
            var shadow = line.Object.AddComponent<Shadow>();
            shadow.EffectColor = new Color(0f, 0f, 0f, 0.85f);
            shadow.EffectDistance = new Vector2(1.5f, -1.5f);
            line.Object.AddComponent<Hint_Text_CS>();
            line.Object.AddComponent<Fit_Line_CS>().fullSize = 18;
            halves[part] = line;
        }
        // The two halves keep one size.
        halves[0].GetComponent<Fit_Line_CS>()!.partner = halves[1];
        halves[1].GetComponent<Fit_Line_CS>()!.partner = halves[0];
        // The scene opens from black and fades to black when it is left.
        var fadeCanvas = UiBuilder.Canvas(world, "Canvas_Fade", sortOrder: 30).Transform;
        var cover = UiBuilder.Fill(fadeCanvas, "Fade_Image").Object.AddComponent<Image>();
        cover.Color = new Color(0.02f, 0.02f, 0.03f, 1f);
        new SceneObject("Fader", world).AddComponent<Fade_Control_CS>().fadeImage = cover;

        return new Parts(Pause_Menu(world, levelHint), Durability_Text(), Position_Marker());
    }

    /// <summary>
    /// The pause menu: the game stands still until Resume (or the pause button) is pressed. Restart and
    /// Main Menu fade the battle out; Options opens the options screen in place of the menu until its Back;
    /// the help beside the buttons follows the pointer.
    /// </summary>
    private static SceneObject Pause_Menu(World world, string? levelHint)
    {
        var canvas = UiBuilder.Canvas(world, "Canvas_Pause", sortOrder: 20);
        var root = canvas.Transform;
        var dim = UiBuilder.Fill(root, "Dim").Object.AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.06f, 0.08f, 0.55f);
        var main = UiBuilder.Fill(root, "Pause_Main").Transform;
        var title = UiBuilder.Text(main, "Paused", new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(500, 90), "Paused", 64, MenuKit.Ink);
        title.Object.AddComponent<Shadow>().EffectDistance = new Vector2(3, -3);

        var menu = canvas.Object.AddComponent<PauseMenuOptions>();
        var buttons = MenuKit.Panel_At(main, "Pause_Buttons", new Vector2(0.5f, 0.5f), new Vector2(340, 390), new Vector2(-230, -10)).Transform;
        var resume = MenuKit.Menu_Button(buttons, "Resume", 126, () => world.FindFirst<Game_Controller_CS>()?.Pause());
        MenuKit.Scene_Button(MenuKit.Menu_Button(buttons, "Restart", 42, null), "", restart: true);
        var optionsButton = MenuKit.Menu_Button(buttons, "Options", -42, null);
        MenuKit.Scene_Button(MenuKit.Menu_Button(buttons, "Main Menu", -126, null), "MainMenu", restart: false);

        var help = MenuKit.Panel_At(main, "Pause_Help", new Vector2(0.5f, 0.5f), new Vector2(560, 390), new Vector2(250, -10)).Transform;
        menu.SelectedItemText = UiBuilder.Text(help, "Selected_Item", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(500, 50), "", 36, MenuKit.Ink);
        menu.SelectedItemInfoText = UiBuilder.Text(help, "Selected_Item_Info", new Vector2(0.5f, 1f), new Vector2(0, -76), new Vector2(500, 34), "", 22,
            MenuKit.Ink.WithAlpha(0.8f));
        var controls = UiBuilder.Text(main, "Controls", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1240, 30), "", 20,
            new Color(1f, 1f, 1f, 0.8f));
        DesktopHud.Controls_Line(controls, levelHint);
        controls.Object.AddComponent<Shadow>().EffectDistance = new Vector2(1, -1);

        // The options stay open from their button's click until their Back (or Escape).
        var options = OptionsMenu.Build(world, root, () =>
        {
            menu.Close_Options();
            world.Ui.CurrentSelection = optionsButton.Object;
        });
        menu.OptionsContainer = options.Object;
        menu.MenuContainer = main.Object;
        optionsButton.OnClick = menu.Open_Options;
        var follow = canvas.Object.AddComponent<Hover_Help_CS>();
        follow.menu = menu;
        follow.firstButton = resume;
        return canvas.Object;
    }

    /// <summary>The floating durability number a tank shows after each change; kept for the next tank when its tank goes.</summary>
    private static Template Durability_Text() => new("Durability_Text", world =>
    {
        var o = new SceneObject("Durability_Text", world);
        var rect = o.AddComponent<UiRect>();
        rect.Size = new Vector2(160, 40);
        var text = UiBuilder.AddText(o, "", 26, new Color(1f, 0.97f, 0.9f));
        text.Enabled = false;
        o.AddComponent<Outline>().EffectColor = new Color(0f, 0f, 0f, 0.8f);
        o.AddComponent<Damage_Display_CS>();
        return o;
    }) { Reusable = true };

    /// <summary>The arrow over every other tank, pointing down at it (or out to the side it is on).</summary>
    private static Template Position_Marker()
    {
        var arrow = Marker_Texture();
        return new Template("Position_Marker", world =>
        {
            var o = new SceneObject("Position_Marker", world);
            o.AddComponent<UiRect>().Size = new Vector2(30, 30);
            var image = o.AddComponent<Image>();
            image.Texture = arrow;
            image.Enabled = false;
            var marker = o.AddComponent<PosMarker_Control_CS>();
            // Lighter than pure blue and red, so both read against the sky.
            marker.friendColor = Palette.FriendlyMark;
            marker.enemyColor = Palette.EnemyMark;
            return o;
        }) { Reusable = true }; // kept for the next tank when its tank goes
    }

    /// <summary>A downward arrowhead, white so the marker's colour tints it, with a dark rim that reads on sky and grass.</summary>
    private static Texture Marker_Texture()
    {
        const int n = 64;
        return Texture.Generate("Position_Marker", n, n, (x, y) =>
        {
            // Row 0 is the bottom: the tip sits low in the middle, the wide edge at the top.
            float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n;
            float halfWidth = (v - 0.1f) * 0.95f;             // widens from the tip upwards
            float inside = MathF.Min(halfWidth - MathF.Abs(u), 0.92f - v);
            if (v < 0.1f || inside < 0f) return new Color(0, 0, 0, 0);
            return inside < 0.07f ? new Color(0.08f, 0.08f, 0.08f, 0.9f) : new Color(1f, 1f, 1f, 1f);
        });
    }

    /// <summary>A gunner's reticle: a broken cross, a centre chevron and range marks below it.</summary>
    private static Texture Reticle_Texture()
    {
        // Drawn for a 16:9 screen; the round field of view fills its height.
        const int w = 1024, n = 576;
        var ink = new Color(0.08f, 0.08f, 0.06f, 0.95f);
        var clear = new Color(0, 0, 0, 0);
        return Texture.Generate("Reticle", w, n, (x, y) =>
        {
            float cx = x - w / 2f + 0.5f, cy = y - n / 2f + 0.5f;
            float r = MathF.Sqrt(cx * cx + cy * cy);
            // Dark edge of the sight's field of view.
            if (r > n * 0.47f) return new Color(0.02f, 0.02f, 0.02f, Mathx.Clamp01((r - n * 0.47f) / 10f) * 0.92f);
            bool horizontal = MathF.Abs(cy) < 1.4f && MathF.Abs(cx) > 30f && MathF.Abs(cx) < n * 0.45f;
            bool vertical = MathF.Abs(cx) < 1.4f && cy < -30f && cy > -n * 0.4f;
            // The aiming chevron just under the centre.
            bool chevron = cy < 0f && cy > -22f && MathF.Abs(MathF.Abs(cx) + cy) < 1.6f;
            // Range marks down the vertical line, longer every second one.
            bool marks = false;
            for (int k = 1; k <= 6; k++)
            {
                float my = -30f - k * 26f;
                float half = k % 2 == 0 ? 26f : 14f;
                if (MathF.Abs(cy - my) < 1.3f && MathF.Abs(cx) < half) marks = true;
            }
            // Lead ticks along the horizontal line.
            for (int k = 1; k <= 4; k++)
            {
                float mx = 30f + k * 40f;
                if (MathF.Abs(MathF.Abs(cx) - mx) < 1.3f && MathF.Abs(cy) < 9f) marks = true;
            }
            return horizontal || vertical || chevron || marks ? ink : clear;
        });
    }
}
