/*
 * Builds the options screen as one hidden panel and wires its controls to the player's settings
 * through small get and set functions, so a row holds no setting of its own. Build makes the menu
 * component first, then the tabs, then fills each tab's page; that order matters because the page
 * code adds rows to tabs that must already exist. A row hands the menu its control, its help and,
 * where its text can change, a refresh that reads the setting back. Most controls write the
 * setting and then call Settings.Changed, while the volume sliders go through Option_Manager_CS.
 * Column stacks ordinary rows, and the key bindings lay out their own grid.
 */
using System.Globalization;
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The options screen every menu opens: Controls, Graphics and Audio tabs over one panel, a help line, Back.
/// Every row reads and writes the player's settings, which keep it between runs.
/// </summary>
public static class OptionsMenu
{
    public const string Name = "Options_Screen";

    /// <summary>
    /// Children are placed from the panel's middle, so usable positions run to 520 sideways and 325
    /// up or down. The tabs at 288 and the bottom buttons at -292 sit just inside that and have to
    /// move if the height shrinks.
    /// </summary>
    private static readonly Vector2 Size = new(1040, 650);
    private const float RowHeight = 56f;
    /// <summary>
    /// The height of a column's first row and of the bindings' heading. With rows 56 apart an
    /// eighth row lies at 212 - 7 * 56 = -180; a ninth, at -236, would run into the help line at
    /// -250.
    /// </summary>
    private const float PageTop = 212f;

    private static readonly Color Ink = MenuKit.Ink;

    /// <summary>Builds the screen (hidden) on <paramref name="parent"/>; Back runs <paramref name="onBack"/>.</summary>
    public static Options_Menu_CS Build(World world, Transform parent, Action onBack)
    {
        var panel = MenuKit.Panel_At(parent, Name, new Vector2(0.5f, 0.5f), Size, color: MenuKit.SolidPanel);
        var root = panel.Transform;
        var menu = panel.AddComponent<Options_Menu_CS>();
        // Set before the Back button is made, so menu.Back has its action from the first click.
        menu.onBack = onBack;

        menu.helpText = UiBuilder.Text(root, "Options_Help", new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(980, 30), "", 20,
            Ink.WithAlpha(0.8f));
        var back = MenuKit.Menu_Button(root, "Back", -292, menu.Back);
        back.Object.Name = "Options_Back";
        menu.backButton = back;

        // The names, the helps and the page calls further down go together by index: a new tab
        // needs an entry in both arrays and its own call that fills pages[i]. The names also go
        // into the objects' names.
        string[] names = ["Controls", "Graphics", "Audio"];
        string[] helps =
        [
            "Mouse, keyboard, gamepad and touch controls, and what each key does.",
            "The window, the picture's quality, the frame rate and the minimap.",
            "The levels of everything, the effects and the music.",
        ];
        for (int i = 0; i < names.Length; i++)
        {
            // A for loop has a single variable that its lambdas share. Without this copy each
            // tab's click would use the value left after the loop, 3, which is no tab.
            int index = i;
            var tabButton = UiBuilder.Button(root, names[i] + "_Tab", new Vector2(0.5f, 0.5f), new Vector2(-240 + 240 * i, 288), new Vector2(220, 54),
                names[i], () => menu.Show_Tab(index), fontSize: 26);
            var page = UiBuilder.Rect(root, names[i] + "_Page", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(Size.X - 40, 470)).Object;
            menu.tabs.Add(new Options_Menu_CS.Tab { button = tabButton, page = page, help = helps[i] });
        }

        var pages = new Page[names.Length];
        // Pages take their tab and root from menu.tabs, so this has to follow the loop that fills
        // it.
        for (int i = 0; i < pages.Length; i++) pages[i] = new Page(world, menu, menu.tabs[i], menu.tabs[i].page.Transform);
        Controls_Page(world, pages[0]);
        Graphics_Page(world, pages[1]);
        Audio_Page(world, pages[2]);
        // Comes after the pages because it adds its row to each tab in the list, which also puts
        // that row behind the page's own rows.
        Reset_Progress(world, menu, root);

        panel.SetActive(false);
        return menu;
    }

    /// <summary>
    /// "Reset progress", under every tab: the campaign starts again from its first level. It cannot be undone,
    /// so the first click only asks, and a second within a few seconds resets.
    /// </summary>
    private static void Reset_Progress(World world, Options_Menu_CS menu, Transform root)
    {
        const double askFor = 5.0;
        var button = UiBuilder.Button(root, "Reset_Progress", new Vector2(0.5f, 0.5f), new Vector2(370, -292), new Vector2(240, 54),
            "Reset progress", null, fontSize: 22);
        var label = button.GetComponentInChildren<Text>()!;
        // Minus infinity makes the time since the last question infinite, so Asking is false until
        // the first click.
        double askedAt = double.NegativeInfinity;
        bool Asking() => world.Time.UnscaledTimeAsDouble - askedAt < askFor;
        // A click at 10.0 s only asks; a second at 14.9 s resets; one at 15.0 s finds the five
        // seconds over and asks again, starting a new wait.
        button.OnClick = () =>
        {
            if (!Asking())
            {
                askedAt = world.Time.UnscaledTimeAsDouble;
                // The notice is given the same span as the question, so the warning and the chance
                // to confirm belong together.
                menu.Notice("Click again to start the campaign afresh: every level but the first locks, every best result goes.", (float)askFor);
                return;
            }
            // Cleared as part of the reset, so a third quick click asks again instead of resetting
            // once more.
            askedAt = double.NegativeInfinity;
            Campaign.Reset(world);
            menu.Notice("The campaign starts again from its first level.");
        };
        // One button serves all the tabs: the same object is entered as a row in each, so its help
        // and refresh are there whichever tab is open. The label follows the clock only when a
        // refresh runs.
        foreach (var tab in menu.tabs)
        {
            tab.rows.Add(new Options_Menu_CS.Row
            {
                control = button.Object,
                help = "Forgets every level won and every best result: the campaign starts again from its first level.",
                refresh = () => label.Content = Asking() ? "Really reset?" : "Reset progress",
            });
        }
    }

    private static void Controls_Page(World world, Page page)
    {
        // Looks the settings up at each call rather than keeping the object, so the rows go on
        // reading and writing whichever Controls object the settings hold at that moment.
        ControlSettings C() => world.Settings.Values.Controls;
        // The column covers -500 to -24 and the binding list 24 to 500, which fills the page's
        // 1000 units with a gap of 48 between them. Widen one and the other must give way.
        var col = page.Column(x: -262, width: 476, valueWidth: 200);
        // The invariant culture keeps the decimal point the same whatever the system's language.
        col.Slider("Mouse sensitivity", ControlSettings.MinSensitivity, ControlSettings.MaxSensitivity, () => C().MouseSensitivity,
            v => C().MouseSensitivity = v, v => v.ToString("0.00", CultureInfo.InvariantCulture),
            "How far the camera turns for a move of the mouse.");
        col.Toggle("Invert mouse Y", () => C().InvertY, v => C().InvertY = v,
            "Moving the mouse (or the right stick) away from you looks down instead of up.");
        // Stored as a fraction and shown as a percentage: 0.5 reads "50%". The dead zones below do
        // the same.
        col.Slider("Sight sensitivity", ControlSettings.MinSightSensitivity, ControlSettings.MaxSightSensitivity,
            () => C().SightSensitivity, v => C().SightSensitivity = v, v => $"{v * 100f:0}%",
            "How fast the mouse aims in the gun sight, as a part of the mouse sensitivity.");
        col.Choice("Throttle", [ThrottleMode.Hold, ThrottleMode.Lever], ["Hold", "Lever"], () => C().Throttle, v => C().Throttle = v,
            "Hold: drive while the key is held. Lever: each press moves the throttle a step (back, stop, ahead).");
        col.Choice("Touch controls", [TouchControlsMode.Auto, TouchControlsMode.Always, TouchControlsMode.Never], ["Auto", "Always", "Never"],
            () => C().TouchControls, v => C().TouchControls = v,
            "The on-screen pads: shown after a touch of the screen (auto), always, or never.");
        col.Slider("Left stick dead zone", 0f, ControlSettings.MaxDeadZone, () => C().LeftStickDeadZone, v => C().LeftStickDeadZone = v,
            v => $"{v * 100f:0}%", "How far the gamepad's left stick moves before the tank drives or steers.");
        col.Slider("Right stick dead zone", 0f, ControlSettings.MaxDeadZone, () => C().RightStickDeadZone, v => C().RightStickDeadZone = v,
            v => $"{v * 100f:0}%", "How far the gamepad's right stick moves before the view turns.");

        Binding_List(world, page, x: 262, width: 476);

        var reset = UiBuilder.Button(page.Root, "Reset_Controls", new Vector2(0.5f, 0.5f), new Vector2(-370, -292), new Vector2(240, 54),
            "Reset to defaults", () =>
            {
                // The defaults go in before Changed is called, so whatever that sets off sees the
                // new values. The rows are not touched here; they pick the values up at their next
                // refresh.
                world.Settings.Values.Reset_Controls();
                world.Settings.Changed();
                page.Menu.Notice("Every control setting and key is as the game came.");
            }, fontSize: 22);
        // No refresh is given because this button's text stays the same.
        page.Tab.rows.Add(new Options_Menu_CS.Row { control = reset.Object, help = "Puts every control setting and key back as the game came." });
    }

    /// <summary>
    /// Every action the player binds, with two places for keys or mouse buttons and one for a pad button:
    /// click one and press what it should be. A key another action had is swapped with it, and the help line
    /// says so.
    /// </summary>
    private static void Binding_List(World world, Page page, float x, float width)
    {
        const float slotWidth = 96f, slotGap = 6f;
        // Rows close up as actions are added, so the list always ends above the help line.
        float rowHeight = MathF.Min(30f, 420f / Math.Max(1, Rebinding.Bindable(GameSettings.DefaultBindings()).Count()));
        var table = world.Settings.Values.Bindings;
        float left = x - width / 2f, right = x + width / 2f;
        // Counts back from the right edge, so the last slot ends half a gap inside it. With right
        // at 500 and three slots, the centres are 245, 347 and 449.
        float SlotX(int slot) => right - (Rebinding.SlotCount - slot - 0.5f) * (slotWidth + slotGap);
        float y = PageTop;
        UiBuilder.Text(page.Root, "Bindings_Action", new Vector2(0.5f, 0.5f), new Vector2(left + 110f, y), new Vector2(220, 26), "Action", 18,
            Ink.WithAlpha(0.6f), TextAlignment.MiddleLeft);
        string[] heads = ["Key", "Other key", "Gamepad"];
        // The heads are read by slot number, so the array must have at least SlotCount entries.
        for (int s = 0; s < Rebinding.SlotCount; s++)
            UiBuilder.Text(page.Root, "Bindings_" + s, new Vector2(0.5f, 0.5f), new Vector2(SlotX(s), y), new Vector2(slotWidth, 26), heads[s], 18, Ink.WithAlpha(0.6f));

        // The rows come from the default bindings, not the player's table, so the list keeps its
        // actions and their order whatever the player has changed.
        foreach (var action in Rebinding.Bindable(GameSettings.DefaultBindings()))
        {
            // The heading has the top place, so the step down comes first. Fourteen actions or
            // fewer stand 30 apart and twenty stand 21 apart; either way the last is no lower than
            // 212 - 420 = -208.
            y -= rowHeight;
            string shown = Binding_Names.Action(action);
            UiBuilder.Text(page.Root, action + "_Binding_Label", new Vector2(0.5f, 0.5f), new Vector2(left + 110f, y), new Vector2(220, 26), shown, 20,
                Ink, TextAlignment.MiddleLeft);
            for (int s = 0; s < Rebinding.SlotCount; s++)
            {
                // A copy for the lambdas below, which run long after the loop has moved s on.
                int slot = s;
                // Bind finds a slot's button by this exact name when it lights a swapped key, so
                // the two patterns must change together. The text starts empty and is filled by
                // the row's refresh.
                var button = UiBuilder.Button(page.Root, $"{action}_Binding_{slot}", new Vector2(0.5f, 0.5f), new Vector2(SlotX(slot), y),
                    new Vector2(slotWidth, rowHeight - 4f), "", null, page.Menu.rowColor, fontSize: 18);
                var text = button.GetComponentInChildren<Text>()!;
                // Each slot has its own flag, shared by the click, the listener's answer and the
                // refresh, which shows "…" while it is set.
                bool waiting = false;
                button.OnClick = () =>
                {
                    waiting = true;
                    // An infinite time, because nothing here limits how long the player may take;
                    // the listener's answer replaces the prompt.
                    page.Menu.Notice(slot == Rebinding.PadSlot
                        ? $"Press a gamepad button for {shown} (Escape: keep it as it is)."
                        : $"Press a key or mouse button for {shown} (Escape: keep it as it is).", float.PositiveInfinity);
                    world.Ui.Listen(heard =>
                    {
                        // Cleared before anything else, so the next refresh shows a binding again.
                        // If nothing was heard, the table is left alone and Notice gets null in
                        // place of a message.
                        waiting = false;
                        page.Menu.Notice(heard is { } b ? Bind(world, page.Menu, table, action, slot, b) : null);
                    });
                };
                string help = slot == Rebinding.PadSlot ? $"The gamepad button for {shown}: click, then press a button." : $"A key or mouse button for {shown}: click, then press it.";
                // The refresh reads the slot from the table each time, so a key that a swap moved
                // into another action's row shows up there too. An empty slot shows "—".
                page.Tab.rows.Add(new Options_Menu_CS.Row
                {
                    control = button.Object,
                    help = help,
                    background = button.TargetGraphic,
                    refresh = () => text.Content = waiting ? "…" : Rebinding.Slots(table, action)[slot] is { } b ? Binding_Names.Of(b) : "—",
                });
            }
        }
    }

    /// <summary>Binds, lights the place a swapped key went to, and says what happened in the player's words.</summary>
    private static string Bind(World world, Options_Menu_CS menu, BindingTable table, string action, int slot, InputBinding b)
    {
        string shown = Binding_Names.Action(action), key = Binding_Names.Of(b);
        var result = Rebinding.Rebind(table, action, slot, b);
        // A refused binding returns before Changed is called and only reports the reason.
        if (!result.Done) return $"{key} stays where it was: {result.Refused}.";
        world.Settings.Changed();
        if (result.SwappedWith is not { } other) return $"{shown}: {key}.";
        string otherShown = Binding_Names.Action(other);
        // Looks for the slot of the other action that now holds the key it got in exchange. It is
        // -1 when nothing was given in exchange or the key isn't found, and then no button is lit.
        int landed = result.SwappedGot is { } moved ? Array.IndexOf(Rebinding.Slots(table, other), moved) : -1;
        if (landed >= 0 && world.FindByName($"{other}_Binding_{landed}") is { } place) menu.Flash(place);
        // If Fire takes a key from Horn and gives up its old one, the line names the key Horn has
        // now; if Fire's slot had nothing to give, it says that Horn keeps its other.
        return result.SwappedGot is { } got
            ? $"{shown}: {key}. It was {otherShown}'s, which has {Binding_Names.Of(got)} now."
            : $"{shown}: {key}. It was {otherShown}'s, which keeps its other.";
    }

    private static void Graphics_Page(World world, Page page)
    {
        GraphicsSettings G() => world.Settings.Values.Graphics;
        var col = page.Column(x: 0, width: 760);
        col.Choice("Display", [DisplayMode.Windowed, DisplayMode.Fullscreen, DisplayMode.Exclusive],
            ["Window", "Fullscreen", "Exclusive fullscreen"], () => G().Mode, v => G().Mode = v,
            "A window, fullscreen, or exclusive fullscreen at the resolution below. F11 or Alt+Enter switch.");
        // The sizes are fetched again at each step, so they follow the display mode chosen in the
        // row above. In plain fullscreen the row reports the monitor's size, while the stored
        // width and height stay as they were for the other modes.
        var resolution = col.Choice("Resolution", () => world.Display.SizesFor(G().Mode), m => m.ToString(),
            () => G().Mode == DisplayMode.Fullscreen ? world.Display.Monitor : new PixelSize(G().Width, G().Height),
            m => (G().Width, G().Height) = (m.Width, m.Height),
            "The window's size, or the monitor's mode in exclusive fullscreen (fullscreen uses its own).");
        // Collected once the row is complete, so both the label and the value are in the array and
        // dim together.
        var resolutionTexts = resolution.Object.GetComponentsInChildren<Text>();
        // The last row is the resolution's only because nothing has been added since; a row put in
        // between would take this refresh instead. It is added to the row's own refresh, which
        // still writes the value first.
        page.Tab.rows[^1].refresh += () =>
        {
            // In fullscreen the monitor's own resolution is used: the row shows it, dimmed.
            bool free = G().Mode != DisplayMode.Fullscreen;
            resolution.Interactable = free;
            foreach (var t in resolutionTexts) t.Color = free ? Ink : Ink.WithAlpha(0.45f);
        };
        col.Toggle("Vertical sync", () => G().VSync, v => G().VSync = v,
            "Waits for the monitor between frames: no tearing, and no more frames than it shows.");
        col.Choice("Quality", [GraphicsQuality.Low, GraphicsQuality.Medium, GraphicsQuality.High], ["Low", "Medium", "High"],
            () => G().Quality, v => G().Quality = v,
            "How much is drawn: shadows, how far you see, smoke, dust and debris. Lower runs faster.");
        col.Toggle("Show frame rate", () => G().ShowFrameRate, v => G().ShowFrameRate = v,
            "Shows the frames drawn each second in the top right corner.");
        // The minimap's choices are kept with the HUD settings although they are shown on this
        // page.
        HudSettings H() => world.Settings.Values.Hud;
        col.Choice("Minimap", [MinimapMode.Small, MinimapMode.Large, MinimapMode.Off], ["Small", "Large", "Off"], () => H().Minimap,
            v => H().Minimap = v, "The map of the battle in the top left corner; M steps it in battle.");
        col.Toggle("Minimap turns with the view", () => H().MinimapPlayerUp, v => H().MinimapPlayerUp = v,
            "On: what is ahead of you is up on the map. Off: north is always up.");
    }

    private static void Audio_Page(World world, Page page)
    {
        var col = page.Column(x: 0, width: 760);
        // The manager gets an object of its own in the world, not under the options panel that
        // Build switches off.
        var manager = new SceneObject("Option_Manager", world).AddComponent<Option_Manager_CS>();
        manager.masterVolumeSlider = col.Volume("Master", () => manager.Master_Volume, "The level of everything the game plays.");
        manager.seVolumeSlider = col.Volume("Effects", () => manager.SE_Volume, "Guns, engines, impacts and the menus' clicks.");
        manager.bgmVolumeSlider = col.Volume("Music", () => manager.BGM_Volume, "The battle music and the victory and defeat themes.");
        // Has to come last: Volume makes sliders without a change handler, and the manager can
        // bind them only once its three fields are set.
        manager.Bind_Sliders();
    }

    /// <summary>A tab's page being filled.</summary>
    private sealed class Page(World world, Options_Menu_CS menu, Options_Menu_CS.Tab tab, Transform root)
    {
        public World World { get; } = world;
        public Options_Menu_CS Menu { get; } = menu;
        public Options_Menu_CS.Tab Tab { get; } = tab;
        public Transform Root { get; } = root;

        /// <summary>
        /// Each column starts counting its rows from zero, so two on one page need different places
        /// across.
        /// </summary>
        public Column Column(float x, float width, float valueWidth = 300f) => new(this, x, width, valueWidth);
    }

    /// <summary>
    /// Rows one under another. A row is one wide button, so the pointer and the keyboard light the whole line:
    /// its label on the left, its value (or slider) on the right; left and right step it, a click steps it on.
    /// </summary>
    private sealed class Column(Page page, float x, float width, float valueWidth)
    {
        private float ValueWidth => valueWidth;
        private int _rows;

        /// <summary>
        /// Where the next row goes: 212, then 156, then 100. The count moves on in Add, so each
        /// Row_Button needs its Add before the next row is made, or the two would lie on top of
        /// each other.
        /// </summary>
        private float Y => PageTop - _rows * RowHeight;

        private Button Row_Button(string label)
        {
            // The row's object is named after its label, so labels should differ within a page.
            // Narrow columns, such as the 476 of the controls, get the smaller lettering.
            var row = UiBuilder.Button(page.Root, Id(label) + "_Row", new Vector2(0.5f, 0.5f), new Vector2(x, Y), new Vector2(width, RowHeight - 8f),
                label, null, page.Menu.rowColor, fontSize: width < 600f ? 22 : 24);
            var text = row.GetComponentInChildren<Text>()!;
            text.Alignment = TextAlignment.MiddleLeft;
            text.Color = Ink;
            // The label's box is spread over the whole row, 22 in from the left, matching the
            // value's distance from the right edge.
            text.GetComponent<UiRect>()!.Stretch(Vector2.Zero, Vector2.One, left: 22f);
            return row;
        }

        private Text Value_Text(Button row, float right = 22f) =>
            UiBuilder.Text(row.Transform, "Value", new Vector2(1f, 0.5f), new Vector2(-right, 0), new Vector2(ValueWidth, 40), "", 22, Ink,
                TextAlignment.MiddleRight);

        /// <summary>
        /// Enters the row in the tab and moves the column down by one place. Passing the row's own
        /// graphic as background ties the two together for the menu.
        /// </summary>
        private Options_Menu_CS.Row Add(Button row, string help, Action? refresh)
        {
            var r = new Options_Menu_CS.Row { control = row.Object, help = help, refresh = refresh, background = row.TargetGraphic };
            page.Tab.rows.Add(r);
            _rows++;
            return r;
        }

        private void Changed() => page.World.Settings.Changed();

        /// <summary>
        /// A keyboard step moves the slider by a twentieth of its range, 0.05 on a range of 0 to 1.
        /// It sets Value rather than using the silent setter, so the step goes through the same
        /// change handler as a drag.
        /// </summary>
        private Slider Row_Slider(Button row, string label, float min, float max, float value)
        {
            // The value's text sits right of the slider, with room for "−40 dB".
            float gap = ValueWidth * 0.3f + 30f;
            // A value width of 300 gives a gap of 120 and a slider 180 long; the controls' 200
            // gives 90 and 110.
            var slider = UiBuilder.Slider(row.Transform, Id(label) + "_Slider", new Vector2(1f, 0.5f), new Vector2(-gap, 0), new Vector2(ValueWidth - gap, 24),
                min, max, value);
            // With the pivot on its right edge, the offset of -gap places the slider's right end,
            // and the text keeps the space beyond it.
            slider.GetComponent<UiRect>()!.Pivot = new Vector2(1f, 0.5f);
            // The keyboard steps the slider from its row.
            row.OnStep = by => slider.Value += by * (max - min) * 0.05f;
            return slider;
        }

        public Button Slider(string label, float min, float max, Func<float> get, Action<float> set, Func<float, string> shown, string help)
        {
            var row = Row_Button(label);
            var slider = Row_Slider(row, label, min, max, get());
            var value = Value_Text(row);
            // Attached after the slider has its first value, so building the row does not write
            // the setting back.
            slider.OnValueChanged = v =>
            {
                set(v);
                Changed();
            };
            Add(row, help, () =>
            {
                // Set silently: the ordinary setter would run the handler above, and a mere
                // refresh would store the setting and announce a change. The text is then made
                // from the slider's own value, so the two agree.
                slider.SetValueWithoutNotify(get());
                value.Content = shown(slider.Value);
            });
            return row;
        }

        /// <summary>A mixer level's slider (the option manager binds it), with its level shown beside it.</summary>
        public Slider Volume(string label, Func<float> level, string help)
        {
            var row = Row_Button(label);
            var slider = Row_Slider(row, label, AudioSettings.Min, AudioSettings.Max, 0f);
            slider.Object.Name = label + "_Slider";
            var value = Value_Text(row);
            Add(row, help, () =>
            {
                // Reads the level from the option manager, not from the slider. At or below the
                // mixer's silence it says "Off"; otherwise -12.4 becomes "−12 dB", with a true
                // minus sign in place of the hyphen.
                float db = level();
                value.Content = db <= AudioMixer.Silence ? "Off" : $"{db:0} dB".Replace('-', '−');
            });
            return slider;
        }

        public Button Toggle(string label, Func<bool> get, Action<bool> set, string help)
        {
            var row = Row_Button(label);
            // Shared by the click and the keyboard; with two states, left and right both flip. The
            // setting is read afresh, so a change made elsewhere is flipped from its present
            // state.
            void Flip()
            {
                set(!get());
                Changed();
            }
            row.OnClick = Flip;
            row.OnStep = _ => Flip();
            var value = Value_Text(row);
            Add(row, help, () => value.Content = get() ? "On" : "Off");
            return row;
        }

        /// <summary>
        /// For a fixed list: names[i] belongs to values[i]. The setting's value must be in the
        /// list, since the name lookup would otherwise index with -1 and throw.
        /// </summary>
        public Button Choice<T>(string label, T[] values, string[] names, Func<T> get, Action<T> set, string help) where T : struct, Enum =>
            Choice(label, () => values, v => names[Array.IndexOf(values, v)], get, set, help);

        /// <summary>A value out of a list; the keyboard's left and right step through it, a click steps on (and round).</summary>
        public Button Choice<T>(string label, Func<IReadOnlyList<T>> values, Func<T, string> name, Func<T> get, Action<T> set, string help)
        {
            var row = Row_Button(label);
            void Step(int by)
            {
                var list = values();
                // An empty list leaves the setting alone; going on would divide by zero in the
                // remainder below.
                if (list.Count == 0) return;
                // Of three values, a step on from index 2 gives 3 % 3 = 0. A step back from 0
                // gives -1, which % keeps negative in C#, so the count is added and the remainder
                // taken again, giving 2.
                int at = IndexOf(list, get());
                // A value the list lacks (a window dragged to its own size) steps to the nearest end.
                int next = at < 0 ? (by > 0 ? 0 : list.Count - 1) : ((at + by) % list.Count + list.Count) % list.Count;
                set(list[next]);
                Changed();
            }
            row.OnClick = () => Step(1);
            row.OnStep = Step;
            var value = Value_Text(row);
            Add(row, help, () => value.Content = $"◀   {name(get())}   ▶");
            return row;
        }

        /// <summary>
        /// Returns the first match by the type's own equality, or -1, which Step takes as a value
        /// outside the list.
        /// </summary>
        private static int IndexOf<T>(IReadOnlyList<T> list, T value)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (EqualityComparer<T>.Default.Equals(list[i], value)) return i;
            }
            return -1;
        }

        private static string Id(string label) => label.Replace(' ', '_');
    }
}
