using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Content;

/// <summary>
/// The main menu: the tanks on show behind the title, Play (the level list), Options (controls, graphics,
/// sound) and Quit.
/// Choosing a level hands it to the loading scene through the preference store.
/// </summary>
public static class MainMenu
{
    public const string Name = "MainMenu";

    /// <summary>The levels the menu offers, in the campaign's order.</summary>
    public static readonly LevelItemsConfiguration[] Levels = Campaign.Levels
        .Select(l => new LevelItemsConfiguration { levelName = l.Title, hasSubLevel = true, subLevelName = l.Subtitle, levelToLoad = l.Scene })
        .ToArray();

    private static readonly Color Ink = MenuKit.Ink;

    public static void Build(World world) => Build(world, atGarage: false);

    /// <summary>The menu over the tanks on show; <paramref name="atGarage"/> opens it at the garage.</summary>
    public static void Build(World world, bool atGarage)
    {
        var stage = Showroom.Build_Stage(world, demoCamera: true, framing: 24f); // the tank right of the menus

        var canvas = UiBuilder.Canvas(world, "Canvas_Menu", sortOrder: 5).Transform;
        var title = UiBuilder.Text(canvas, "Title", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(800, 110), "ORVANE", 96, Ink);
        title.Object.AddComponent<Shadow>().EffectDistance = new Vector2(4, -4);
        title.Object.AddComponent<Outline>().EffectColor = new Color(0.05f, 0.05f, 0.06f, 0.7f);
        var subtitle = UiBuilder.Text(canvas, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0, -178), new Vector2(800, 40), "a tank battle", 28, Ink.WithAlpha(0.95f));
        // Over the road and the grass alike.
        var subtitleShadow = subtitle.Object.AddComponent<Shadow>();
        subtitleShadow.EffectColor = new Color(0f, 0f, 0f, 0.7f);
        subtitleShadow.EffectDistance = new Vector2(2, -2);
        UiBuilder.Text(canvas, "Version", new Vector2(1f, 0f), new Vector2(-18, 12), new Vector2(240, 24), $"version {BuildInfo.Version}", 16,
            Ink.WithAlpha(0.6f), TextAlignment.LowerRight);

        var main = Panel_At(canvas, "Main_Panel", new Vector2(340, 330));
        // The list has the screen without the title: in its middle, so its foot stays on screen.
        var levels = MenuKit.Panel_At(canvas, "Level_Panel", new Vector2(0.27f, 0.5f), new Vector2(620, 46 + ItemStep * (Levels.Length + 1)));
        levels.SetActive(false);
        // Quitting asks first, so a stray Escape never ends the game.
        var quit = Panel_At(canvas, "Quit_Panel", new Vector2(420, 220));
        UiBuilder.Text(quit.Transform, "Question", new Vector2(0.5f, 0.5f), new Vector2(0, 52), new Vector2(380, 50), "Quit the game?", 34, Ink);
        quit.SetActive(false);

        var keyboard = new SceneObject("Menu_Keys", world).AddComponent<MainMenu_KeyboardController>();
        Options_Menu_CS? options = null;
        Garage_CS? garage = null;
        var items = new List<LevelSelectItem>();
        void Show(SceneObject panel, Button? first)
        {
            main.SetActive(panel == main);
            garage!.Object.SetActive(panel == garage.Object);
            levels.SetActive(panel == levels);
            quit.SetActive(panel == quit);
            if (panel == levels) first = Refresh_Levels(world, items) ?? first;
            // The options, the garage and the level list fill the middle of the screen; the title makes way for them.
            bool inOptions = panel == options!.Object;
            options.Object.SetActive(inOptions);
            bool titled = !inOptions && panel != garage.Object && panel != levels;
            title.Object.SetActive(titled);
            subtitle.Object.SetActive(titled);
            if (first is not null) keyboard.SetNextSelectedGameobject(first.Object);
            else keyboard.SetNextSelectedGameobject(world.Ui.CurrentSelection);
        }

        Button? playButton = null, optionsButton = null, quitButton = null, no = null, levelsBack = null;
        playButton = Menu_Button(main.Transform, "Play", 90, () => Show(garage!.Object, garage.Chosen_Button()));
        optionsButton = Menu_Button(main.Transform, "Options", 0, () => Show(options!.Object, null));
        quitButton = Menu_Button(main.Transform, "Quit", -90, () => Show(quit, no));
        UiBuilder.Button(quit.Transform, "Yes", new Vector2(0.5f, 0.5f), new Vector2(-100, -40), new Vector2(170, 64), "Yes", world.Quit, fontSize: 28);
        no = UiBuilder.Button(quit.Transform, "No", new Vector2(0.5f, 0.5f), new Vector2(100, -40), new Vector2(170, 64), "No",
            () => Show(main, quitButton), fontSize: 28);

        // Before a battle, the garage: the class to fight in, then the battle itself.
        garage = Garage.Build(world, canvas, stage, () => Show(levels, levelsBack), () => Show(main, playButton));

        // Escape goes back a level; on the main panel it asks whether to quit, and on the question it says no.
        main.AddComponent<MenuBack>().OnBack = () => Show(quit, no);
        levels.AddComponent<MenuBack>().OnBack = () => Show(garage.Object, garage.battleButton);
        quit.AddComponent<MenuBack>().OnBack = () => Show(main, quitButton);

        // The level list: one item per level of the campaign, numbered from 1, stacked from the top, Back under them.
        float top = ItemStep * (Levels.Length + 1) / 2f - ItemStep * 0.5f;
        for (int i = 0; i < Levels.Length; i++)
        {
            var c = Levels[i];
            var item = Level_Item(levels.Transform, new Vector2(0, top - i * ItemStep));
            item.setLevelItem(c.levelImage, i + 1, c.levelName, c.hasSubLevel, c.subLevelName, c.levelToLoad, c.isLocked);
            items.Add(item);
        }
        levelsBack = Menu_Button(levels.Transform, "Back", top - Levels.Length * ItemStep - 4f, () => Show(garage.Object, garage.battleButton));

        options = OptionsMenu.Build(world, canvas, () => Show(main, optionsButton));

        Build_Fader(world);
        if (atGarage) Show(garage.Object, garage.Chosen_Button());
        else keyboard.SetNextSelectedGameobject(playButton.Object);
    }

    /// <summary>Vertical distance between the level list's items.</summary>
    private const float ItemStep = 76f;

    /// <summary>Shows each level as the campaign has it now (a reset in Options may have changed it); the newest open level is where the keyboard starts.</summary>
    private static Button? Refresh_Levels(World world, List<LevelSelectItem> items)
    {
        var progress = Campaign.Store(world).Values;
        Button? newest = null;
        for (int i = 0; i < items.Count; i++)
        {
            var state = progress.State(Campaign.Scenes, i);
            items[i].Set_Campaign_State(state, progress[Campaign.Scenes[i]]);
            if (state != Level_State.Locked) newest = items[i].GetComponent<Button>();
        }
        return newest;
    }

    // Left of centre, so the tanks stay in view.
    private static SceneObject Panel_At(Transform canvas, string name, Vector2 size) => MenuKit.Panel_At(canvas, name, new Vector2(0.27f, 0.4f), size);

    private static Button Menu_Button(Transform panel, string label, float y, Action onClick) => MenuKit.Menu_Button(panel, label, y, onClick);

    private static LevelSelectItem Level_Item(Transform panel, Vector2 at)
    {
        var button = UiBuilder.Button(panel, "Level", new Vector2(0.5f, 0.5f), at, new Vector2(580, 68), "", null);
        var o = button.Object;
        var item = o.AddComponent<LevelSelectItem>();
        item.levelCount = UiBuilder.Text(o.Transform, "Number", new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(56, 56), "", 36, Ink);
        item.levelName = UiBuilder.Text(o.Transform, "Name", new Vector2(0f, 0.5f), new Vector2(96, 12), new Vector2(300, 32), "", 26, Ink,
            TextAlignment.MiddleLeft);
        item.levelSubName = UiBuilder.Text(o.Transform, "Sub_Name", new Vector2(0f, 0.5f), new Vector2(96, -16), new Vector2(470, 24), "", 17,
            Ink.WithAlpha(0.75f), TextAlignment.MiddleLeft);
        var lockIcon = UiBuilder.Text(o.Transform, "Lock", new Vector2(1f, 0.5f), new Vector2(-16, 12), new Vector2(80, 30), "locked", 18, Ink.WithAlpha(0.7f));
        item.lockIcon = lockIcon.Object;
        item.starsText = UiBuilder.Text(o.Transform, "Stars", new Vector2(1f, 0.5f), new Vector2(-16, 12), new Vector2(110, 30), "", 24, new Color(1f, 0.82f, 0.35f),
            TextAlignment.MiddleRight);
        item.bestText = UiBuilder.Text(o.Transform, "Best", new Vector2(1f, 0.5f), new Vector2(-124, 12), new Vector2(170, 26), "", 16, Ink.WithAlpha(0.8f),
            TextAlignment.MiddleRight);
        button.OnClick = item.loadThisLevel;
        return item;
    }

    /// <summary>The full-screen fade that covers the menu while the next scene takes over.</summary>
    public static Fader Build_Fader(World world)
    {
        var canvas = UiBuilder.Canvas(world, "Canvas_Fader", sortOrder: 40).Transform;
        var cover = UiBuilder.Fill(canvas, "Fader").Object;
        var image = cover.AddComponent<Image>();
        image.Color = new Color(0.02f, 0.02f, 0.03f, 0f);
        var animator = cover.AddComponent<Animator>();
        animator.UnscaledTime = true;
        animator.AddState("Fader In", 1f, k =>
        {
            image.Color = image.Color with { A = k };
            world.Audio.MasterVolume = 1f - k;
        });
        return cover.AddComponent<Fader>();
    }
}

/// <summary>
/// The loading scene: takes the level the menu chose from the preference store and opens it, or goes back
/// to the main menu when none was chosen. Only a scene of the catalogue is ever opened from what the store says.
/// </summary>
public static class LoadingScreen
{
    public const string Name = "LoadingScreen";

    public static void Build(World world)
    {
        var canvas = UiBuilder.Canvas(world, "Canvas_Loading").Transform;
        var back = UiBuilder.Fill(canvas, "Backdrop").Object.AddComponent<Image>();
        back.Color = new Color(0.05f, 0.06f, 0.08f, 1f);
        UiBuilder.Text(canvas, "Loading", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 80), "Loading…", 48,
            new Color(1f, 0.96f, 0.88f));
        new SceneObject("Loader", world).AddComponent<Scene_Loader>();
    }
}

/// <summary>
/// Opens the scene the store names, once, and forgets it; an unknown or missing name opens the main menu. It
/// waits one frame first, so that a window has drawn the loading screen before the level is made.
/// </summary>
public sealed class Scene_Loader : Component
{
    protected override void Start() => StartRoutine(Load_Next_Frame());

    private System.Collections.IEnumerator Load_Next_Frame()
    {
        yield return null;
        Load();
    }

    private void Load()
    {
        var prefs = World.Prefs;
        string wanted = prefs.GetString(LevelSelectItem.SceneToLoadKey);
        prefs.DeleteKey(LevelSelectItem.SceneToLoadKey);
        string next = MainMenu.Name;
        if (wanted.Length > 0)
        {
            if (World.Scenes.Contains(wanted) && wanted != LoadingScreen.Name) next = wanted;
            else Log.Warning($"The level {Log.Quote(wanted)} chosen for loading is not a scene of the game; opening the main menu instead.");
        }
        World.LoadScene(next);
    }
}
