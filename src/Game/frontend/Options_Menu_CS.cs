using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The options screen, the same from the main menu and the pause menu: a page per tab (Controls, Graphics,
/// Audio), each a list of rows; the help line explains the selected row (the pointer selects what it moves
/// onto, the keyboard moves on from there), and every
/// row shows its setting as it is now (also when it changed elsewhere, as F11 changes the display).
/// </summary>
public sealed class Options_Menu_CS : Component
{
    /// <summary>One setting on a page: its control, what it does, and how it shows its value.</summary>
    public sealed class Row
    {
        public required SceneObject control;
        public required string help;
        public Action? refresh;

        /// <summary>The row's own background, lit while it is pointed at (none for a plain button).</summary>
        public Image? background;
    }

    /// <summary>A tab and the page it opens.</summary>
    public sealed class Tab
    {
        public required Button button;
        public required SceneObject page;
        public required string help;
        public readonly List<Row> rows = new();
    }

    [Setting("The line that explains the control under the pointer or the keyboard.")]
    public Text? helpText;

    [Setting("Goes back to the menu the options were opened from.")]
    public Action? onBack;

    [Setting("The Back button, and what the help line says of it.")]
    public Button? backButton;

    public string backHelp = "Back to the menu. Everything set here is kept, also for the next start.";

    [Setting("Colour of the open tab's button.")]
    public Color openTabColor = new(0.35f, 0.5f, 0.68f, 0.95f);

    [Setting("Colour of the other tabs' buttons.")]
    public Color tabColor = new(0.22f, 0.27f, 0.34f, 0.9f);

    [Setting("Colour of a row.")]
    public Color rowColor = new(0.3f, 0.37f, 0.47f, 0.42f);

    [Setting("Colour of the selected row.")]
    public Color litRowColor = new(0.4f, 0.55f, 0.75f, 0.75f);

    public readonly List<Tab> tabs = new();

    /// <summary>What the help line says instead of the usual help for a while: a key awaited, a swap made.</summary>
    public string? notice;

    private double noticeUntil;
    private SceneObject? flashed;
    private double flashUntil;

    /// <summary>Lights <paramref name="control"/> for a moment beside the selected one: where a swapped key went.</summary>
    public void Flash(SceneObject control, float seconds = 2.5f)
    {
        flashed = control;
        flashUntil = World.Time.UnscaledTimeAsDouble + seconds;
    }

    /// <summary>Shows <paramref name="text"/> on the help line for <paramref name="seconds"/> of real time (until changed, for +∞).</summary>
    public void Notice(string? text, float seconds = 4f)
    {
        notice = text;
        noticeUntil = World.Time.UnscaledTimeAsDouble + seconds;
    }

    /// <summary>The open tab.</summary>
    public int currentTab;

    /// <summary>Each time the screen opens it shows the tab it was left on, the keyboard on its button.</summary>
    protected override void OnEnabled()
    {
        if (tabs.Count == 0) return;
        Show_Tab(currentTab);
        World.Ui.CurrentSelection = tabs[currentTab].button.Object;
    }

    /// <summary>Opens tab <paramref name="index"/>, hiding the others.</summary>
    public void Show_Tab(int index)
    {
        if (tabs.Count == 0) return;
        currentTab = Math.Clamp(index, 0, tabs.Count - 1);
        for (int i = 0; i < tabs.Count; i++)
        {
            var tab = tabs[i];
            tab.page.SetActive(i == currentTab);
            if (tab.button.TargetGraphic is { } g) g.Color = i == currentTab ? openTabColor : tabColor;
        }
        Refresh();
    }

    public void Back() => onBack?.Invoke();

    // Escape goes back, taken by the menus before the battle behind them could read it as pause.
    protected override void Start() => (GetComponent<MenuBack>() ?? Object.AddComponent<MenuBack>()).OnBack = Back;

    protected override void FrameUpdate()
    {
        if (tabs.Count == 0) return;
        Refresh();
        var pointed = Pointed();
        Light(pointed);
        if (notice is not null && World.Time.UnscaledTimeAsDouble >= noticeUntil) notice = null;
        if (helpText is not null) helpText.Content = notice ?? Help_Of(pointed);
    }

    private void Refresh()
    {
        foreach (var row in tabs[currentTab].rows) row.refresh?.Invoke();
    }

    /// <summary>The selected control (the pointer selects what it moves onto); a control on a row counts as its row.</summary>
    private SceneObject? Pointed()
    {
        var pointed = World.Ui.CurrentSelection;
        var rows = tabs[currentTab].rows;
        for (var t = pointed?.Transform; t is not null; t = t.Parent)
        {
            foreach (var row in rows)
            {
                if (row.control == t.Object) return row.control;
            }
        }
        return pointed;
    }

    /// <summary>One row lit: the one the player points at.</summary>
    private void Light(SceneObject? pointed)
    {
        foreach (var row in tabs[currentTab].rows)
        {
            if (row.background is not { } g) continue;
            bool flashing = row.control == flashed && World.Time.UnscaledTimeAsDouble < flashUntil;
            g.Color = row.control == pointed || flashing ? litRowColor : rowColor;
        }
    }

    /// <summary>The help of a tab's button or a row, else of the open page.</summary>
    private string Help_Of(SceneObject? pointed)
    {
        var tab = tabs[currentTab];
        if (pointed is null) return tab.help;
        if (backButton is not null && pointed == backButton.Object) return backHelp;
        foreach (var t in tabs)
        {
            if (t.button.Object == pointed) return t.help;
        }
        foreach (var row in tab.rows)
        {
            if (row.control == pointed) return row.help;
        }
        return tab.help;
    }
}
