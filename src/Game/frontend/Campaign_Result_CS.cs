using System.Collections;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// On the scene controller of a campaign level: when the mission is decided it keeps the battle's result in
/// the player's progress (a win opens the next level), and takes the end screen's Next Level away when the
/// next level is still locked.
/// </summary>
public sealed class Campaign_Result_CS : Component
{
    [Setting("The player's progress file.")]
    public Campaign_Store? progress;

    [Setting("The campaign's levels in order (scene names).")]
    public IReadOnlyList<string> order = [];

    [Setting("This level's scene name.")]
    public string level = "";

    [Setting("Seconds a win must beat for the level's third star.")]
    public float parTime = 300f;

    [Setting("The mission's score.")]
    public Score_Manager_CS? scoreScript;

    [Setting("The end screen, whose Next Level goes while the next level is locked.")]
    public Mission_Result_CS? resultScript;

    /// <summary>Set once the mission is decided; the result is kept a frame later.</summary>
    public bool isDecided;

    public bool isRecorded;

    protected override void LateFrameUpdate()
    {
        if (isDecided || !EngineObject.Alive(scoreScript) || !scoreScript!.isFinished) return;
        isDecided = true;
        bool won = scoreScript.friendKilledCount < scoreScript.requiredKillCount;
        int index = Index();
        bool nextOpen = index >= 0 && index + 1 < order.Count && (won || (progress?.Values.State(order, index + 1) ?? Level_State.Locked) != Level_State.Locked);
        if (!nextOpen) Hide_Next();
        // The shell that decided the mission credits its kill once the frame is over.
        StartRoutine(Record_Next_Frame(won));
    }

    private IEnumerator Record_Next_Frame(bool won)
    {
        yield return null;
        Record(won);
    }

    /// <summary>Keeps the battle's time, the player's kills and losses, and whether it was won.</summary>
    public void Record(bool won)
    {
        if (isRecorded || progress is null || Index() < 0) return;
        isRecorded = true;
        int kills = 0, losses = 0;
        foreach (var spawner in World.FindAll<Spawner_CS>())
        {
            if (!spawner.isPlayer) continue;
            kills += spawner.killsCount;
            losses += spawner.killedCount;
        }
        var record = World.FindFirst<Battle_Record_CS>();
        float seconds = (float)(record?.Battle_Time ?? World.Time.TimeAsDouble);
        if (progress.Values.Record(level, won, seconds, kills, losses, parTime)) progress.Save();
    }

    private int Index()
    {
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] == level) return i;
        }
        return -1;
    }

    private void Hide_Next()
    {
        var next = resultScript?.nextButton;
        if (next is null) return;
        bool selected = World.Ui.CurrentSelection == next.Object;
        next.Object.SetActive(false);
        if (selected && resultScript!.againButton is { } again)
        {
            World.Ui.CurrentSelection = again.Object;
            resultScript.buttons?.GetComponent<MainMenu_KeyboardController>()?.SetNextSelectedGameobject(again.Object);
        }
    }
}
