using System.Numerics;
using System.Globalization;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The end of a mission on screen: "Victory" or "Defeat" over the battle's figures (its length, each side's
/// score, kills and losses, and the player's shots, hits and damage), until the player picks Play Again,
/// the next level or the main menu. What has nothing left to do (the touch controls, the aim, the markers)
/// goes, so nothing shows through.
/// </summary>
public sealed class Mission_Result_CS : Component
{
    [Setting("The screen's root; shown when the mission ends.")]
    public SceneObject? screen;

    [Setting("The buttons that take the player on; shown with the screen.")]
    public SceneObject? buttons;

    [Setting("The result: \"Victory\" or \"Defeat\".")]
    public Text? resultText;

    [Setting("The battle's length.")]
    public Text? timeText;

    [Setting("Score, kills and losses of the player's side.")]
    public Text? friendScoreText, friendKillsText, friendLossesText;

    [Setting("Score, kills and losses of the enemy side.")]
    public Text? enemyScoreText, enemyKillsText, enemyLossesText;

    [Setting("The player's shots fired, shells that hit, damage dealt and damage taken.")]
    public Text? shotsText, hitsText, dealtText, takenText;

    [Setting("The button that opens the next level; none after the last level.")]
    public Button? nextButton;

    [Setting("The button the keyboard starts on when there is no next level.")]
    public Button? againButton;

    [Setting("Colour of the victory title.")]
    public Color victoryColor = new(0f, 0f, 1f, 1f);

    [Setting("Colour of the defeat title.")]
    public Color defeatColor = new(1f, 0f, 0f, 1f);

    [Setting("Names of the scene objects hidden when the mission ends: controls and marks with nothing left to do.")]
    public string[] hideAtEnd = [];

    [Setting("Seconds the title waits while the mission's message sweeps through its place.")]
    public float titleDelay = 3f;

    public bool isShown;
    public bool isVictory;

    /// <summary>Puts <paramref name="message"/> at the height of the title, which waits until it has swept by.</summary>
    public void Lend_Title_Place(Transform message)
    {
        if (resultText?.GetComponent<UiRect>() is not { } title) return;
        var p = message.Position;
        message.Position = new Vector3(p.X, title.ScreenRect.Center.Y, p.Z);
    }

    protected override void Start()
    {
        if (!isShown) screen?.SetActive(false);
    }

    /// <summary>Puts the result and the battle's figures up; they stay until a button takes the player on.</summary>
    public void Show(bool isComplete)
    {
        isShown = true;
        isVictory = isComplete;
        foreach (var name in hideAtEnd)
        {
            var o = World.FindByName(name);
            if (o is not null) o.SetActive(false);
        }
        screen?.SetActive(true);
        buttons?.SetActive(true);
        if (resultText is not null)
        {
            resultText.Content = isComplete ? "Victory" : "Defeat";
            resultText.Color = isComplete ? victoryColor : defeatColor;
            if (titleDelay > 0f) StartRoutine(Title_After_The_Message(resultText));
        }
        StartRoutine(Write_Figures_Now_And_After_The_Frame());

        var first = nextButton is not null && isComplete ? nextButton : againButton;
        if (first is null) return;
        World.Ui.CurrentSelection = first.Object;
        buttons?.GetComponent<MainMenu_KeyboardController>()?.SetNextSelectedGameobject(first.Object);
    }

    private System.Collections.IEnumerator Title_After_The_Message(Text title)
    {
        title.Enabled = false;
        yield return Wait.Seconds(titleDelay);
        title.Enabled = true;
    }

    // The shell that decided the mission credits its kill after the mission has ended: the figures are
    // written again once the frame is over.
    private System.Collections.IEnumerator Write_Figures_Now_And_After_The_Frame()
    {
        Write_Figures();
        yield return null;
        Write_Figures();
    }

    /// <summary>Writes every figure from the score, the spawners' tallies and the battle record.</summary>
    public void Write_Figures()
    {
        var score = GetComponent<Score_Manager_CS>() ?? World.FindFirst<Score_Manager_CS>();
        var record = GetComponent<Battle_Record_CS>() ?? World.FindFirst<Battle_Record_CS>();
        int friendKills = 0, friendLosses = 0, enemyKills = 0, enemyLosses = 0;
        foreach (var spawner in World.FindAll<Spawner_CS>())
        {
            if (spawner.relationship == 0) (friendKills, friendLosses) = (friendKills + spawner.killsCount, friendLosses + spawner.killedCount);
            else if (spawner.relationship == 1) (enemyKills, enemyLosses) = (enemyKills + spawner.killsCount, enemyLosses + spawner.killedCount);
        }
        // A side's score is the other side's loss in points, as on the kill counter.
        Set(friendScoreText, Whole(score?.enemyKilledCount ?? 0));
        Set(enemyScoreText, Whole(score?.friendKilledCount ?? 0));
        Set(friendKillsText, Whole(friendKills));
        Set(friendLossesText, Whole(friendLosses));
        Set(enemyKillsText, Whole(enemyKills));
        Set(enemyLossesText, Whole(enemyLosses));
        Set(timeText, Clock(record?.Battle_Time ?? World.Time.TimeAsDouble));

        var figures = record?.Player_Figures() ?? new Tank_Figures();
        Set(shotsText, Whole(figures.shotsFired));
        Set(hitsText, figures.shotsFired > 0
            ? Whole(figures.shellsHit) + "  (" + Whole((int)MathF.Round(100f * figures.shellsHit / figures.shotsFired)) + " %)"
            : Whole(figures.shellsHit));
        Set(dealtText, Whole((int)MathF.Round(figures.damageDealt)));
        Set(takenText, Whole((int)MathF.Round(figures.damageTaken)));
    }

    /// <summary>"4:07": minutes and seconds of battle.</summary>
    public static string Clock(double seconds)
    {
        int s = (int)Math.Max(0, Math.Floor(seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Set(Text? text, string value)
    {
        if (text is not null) text.Content = value;
    }
}
