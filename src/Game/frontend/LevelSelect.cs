using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>One level of the level-select list.</summary>
public sealed class LevelItemsConfiguration
{
    public string levelName = "";
    public bool hasSubLevel;
    public string subLevelName = "";
    public bool isLocked;
    public string levelToLoad = "";
    public Texture? levelImage;
}

/// <summary>A level-select button: the level's picture, number, name and lock; choosing it hands the level to the loading scene.</summary>
public sealed class LevelSelectItem : Component
{
    /// <summary>The preference key the loading scene reads.</summary>
    public const string SceneToLoadKey = "sceneToLoad";

    /// <summary>The scene that loads the chosen level.</summary>
    public const string LoadingSceneName = "LoadingScreen";

    [Setting("Picture of the level.")] public Image? LevelImage;
    [Setting("Number of the level.")] public Text? levelCount;
    [Setting("Name of the level.")] public Text? levelName;
    [Setting("Sub-name of the level.")] public Text? levelSubName;
    [Setting("Shown while the level is locked.")] public SceneObject? lockIcon;
    [Setting("The stars the level was won with.")] public Text? starsText;
    [Setting("The level's best time and kills.")] public Text? bestText;
    [Setting("Colour of the words of a locked level.")] public Color lockedColor = new(1f, 1f, 1f, 0.4f);

    public bool isLocked;
    public string levelToLoad = "";

    /// <summary>How the level stands in the campaign.</summary>
    public Level_State state = Level_State.Open;

    public void setLevelItem(Texture? levelImg, int levelC, string levelNm, bool hasSubName, string levelSubName, string levelToLoad, bool locked)
    {
        if (LevelImage is not null) LevelImage.Texture = levelImg;
        if (levelCount is not null) levelCount.Content = levelC.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (levelName is not null) levelName.Content = levelNm;
        if (this.levelSubName is not null)
        {
            if (hasSubName) this.levelSubName.Content = levelSubName;
            else this.levelSubName.Object.SetActive(false);
        }
        isLocked = locked;
        this.levelToLoad = levelToLoad;
        lockIcon?.SetActive(locked);
    }

    /// <summary>
    /// Shows where the level stands in the campaign: a locked level cannot be chosen and says so; a won one
    /// shows its stars (won, won without losing a tank, won fast) and its best time and kills.
    /// </summary>
    public void Set_Campaign_State(Level_State levelState, Level_Result best)
    {
        state = levelState;
        isLocked = levelState == Level_State.Locked;
        lockIcon?.SetActive(isLocked);
        if (starsText is not null)
        {
            starsText.Object.SetActive(levelState == Level_State.Won);
            starsText.Content = new string('★', best.Stars) + new string('☆', 3 - best.Stars);
        }
        if (bestText is not null)
        {
            bestText.Object.SetActive(levelState != Level_State.Locked && (best.won || best.bestKills > 0));
            var parts = new List<string>();
            if (best.won) parts.Add("best " + Mission_Result_CS.Clock(best.bestTime));
            if (best.bestKills > 0) parts.Add(best.bestKills.ToString(System.Globalization.CultureInfo.InvariantCulture) + (best.bestKills == 1 ? " kill" : " kills"));
            bestText.Content = string.Join("  ·  ", parts);
        }
        foreach (var text in new[] { levelCount, levelName, levelSubName })
        {
            if (text is null) continue;
            text.Color = text.Color with { A = isLocked ? lockedColor.A : (text == levelSubName ? 0.75f : 1f) };
        }
        var button = GetComponent<Button>();
        if (button is not null) button.Interactable = !isLocked;
    }

    public void loadThisLevel()
    {
        if (isLocked) return;
        World.Prefs.SetString(SceneToLoadKey, levelToLoad);
        World.FindFirst<Fader>()?.FadeIntoLevel(LoadingSceneName);
    }
}

/// <summary>The full-screen fade that hands over to another scene: loads it in the background, fades, then switches.</summary>
public sealed class Fader : Component
{
    public string sceneToLoad = "";
    private SceneLoad? _pending;

    public void FadeIntoLevel(string sceneName)
    {
        _pending = World.LoadSceneInBackground(sceneName);
        sceneToLoad = sceneName;
        GetComponent<Animator>()?.Play("Fader In");
        StartRoutine(Load_After(1f));
    }

    private System.Collections.IEnumerator Load_After(float seconds)
    {
        yield return Wait.Seconds(seconds);
        load();
    }

    public void load()
    {
        if (_pending is { IsDone: false } pending && pending.SceneName == sceneToLoad) pending.AllowActivation = true;
        else World.LoadScene(sceneToLoad);
    }
}

/// <summary>
/// The pause menu's title and help text for the item under the pointer, and which of its two faces shows:
/// the menu itself, or the options it opens (which stay open until their Back).
/// </summary>
public sealed class PauseMenuOptions : Component
{
    [Setting("Title of the selected item.")] public Text? SelectedItemText;
    [Setting("Help text of the selected item.")] public Text? SelectedItemInfoText;
    [Setting("The options panel.")] public SceneObject? OptionsContainer;
    [Setting("The menu's own buttons and help, hidden while the options show.")] public SceneObject? MenuContainer;

    public void Init()
    {
        Set("Resume", "Resumes the Game.", false);
    }

    public void OnHoverTextChange(string name)
    {
        if (SelectedItemText is not null) SelectedItemText.Content = name;
        switch (name)
        {
            case "Resume": Set(name, "Resumes the Game.", false); break;
            case "Restart": Set(name, "Plays this battle again from its start.", false); break;
            // Pointing at Options only tells what they hold; a click opens them.
            case "Options": Set(name, "Controls and keys, graphics and sound.", null); break;
            case "Main Menu": Set(name, "Go back to Main Menu.", false); break;
            case "Load Game": Set(name, "Load previously Saved Game.", false); break;
        }
    }

    /// <summary>Shows the options in place of the menu.</summary>
    public void Open_Options() => Show_Options(true);

    /// <summary>Back from the options to the menu.</summary>
    public void Close_Options() => Show_Options(false);

    private void Set(string title, string info, bool? options)
    {
        if (SelectedItemText is not null) SelectedItemText.Content = title;
        if (SelectedItemInfoText is not null) SelectedItemInfoText.Content = info;
        if (options is { } show) Show_Options(show);
    }

    private void Show_Options(bool show)
    {
        OptionsContainer?.SetActive(show);
        MenuContainer?.SetActive(!show);
    }
}

/// <summary>Keeps the keyboard focus on a menu: a click on empty space never leaves it without a selection.</summary>
public sealed class MainMenu_KeyboardController : Component
{
    public SceneObject? currentSelectedGameobject;

    protected override void Start() => currentSelectedGameobject = World.Ui.CurrentSelection;

    protected override void FrameUpdate()
    {
        var selected = World.Ui.CurrentSelection;
        if (selected == currentSelectedGameobject) return;
        if (selected is null) World.Ui.CurrentSelection = currentSelectedGameobject;
        else currentSelectedGameobject = selected;
    }

    public void SetNextSelectedGameobject(SceneObject? next)
    {
        if (next is null) return;
        currentSelectedGameobject = next;
        World.Ui.CurrentSelection = next;
    }
}

/// <summary>Moves on to another scene ten seconds after its own starts.</summary>
public sealed class timerScene : Component
{
    [Setting("The scene to load.")] public string LevelNameLoad = "";

    protected override void Start()
    {
        Log.Info("Started Coroutine at timestamp : " + World.Time.UnscaledTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartRoutine(Next());
    }

    private System.Collections.IEnumerator Next()
    {
        yield return Wait.Seconds(10f);
        World.LoadScene(LevelNameLoad);
    }
}

/// <summary>A demonstration: the horizontal and vertical input axes slide the object about in its own axes.</summary>
public sealed class SimpleCube : Component
{
    [Setting("Units per second at full travel of an axis.")]
    public float moveSpeed = 5f;

    protected override void FrameUpdate()
    {
        var input = World.Input;
        float h = input.GetAxis(InputState.HorizontalAxis), v = input.GetAxis(InputState.VerticalAxis);
        if (h == 0f && v == 0f) return;
        float dt = World.Time.DeltaTime;
        Transform.Position += Transform.TransformDirection(new System.Numerics.Vector3(moveSpeed * h * dt, 0f, moveSpeed * v * dt));
    }
}

/// <summary>A button's action that goes back to the first scene of the game.</summary>
public sealed class load_scene : Component
{
    public void LoadScene() => World.LoadScene(0);
}

/// <summary>The picture the loading scene shows while it loads a given scene.</summary>
public sealed class SceneSpecificLoading
{
    public string sceneName = "";
    public Texture? loadingImage;
}
