/*
 * Keeps the running score of a battle and turns it into the mission's end. Start fills both sides
 * of the kill counter, looks up the message, audio and record components and starts the opening
 * routine. From then on Update_Killed_Count takes each charge of points, refreshes the counter,
 * and either posts a short note or, once a side's total reaches the goal, hands over to
 * Mission_Finished. That method sets isFinished, which shuts out later charges, then stops the
 * spawners and tanks before it brings up the closing message, music and end screen.
 */
using System.Collections;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// On the scene controller: counts the points each side has lost, shows the score notes, runs the mission's
/// opening ("mission start", the music, a glimpse of the tank list) and ends the mission when one side has
/// lost <see cref="requiredKillCount"/> points.
/// </summary>
public sealed class Score_Manager_CS : Component
{
    /// <summary>
    /// Needs to be above 0: the friendly total is tested first, so with 0 the first charge to
    /// either side would end the mission as a defeat.
    /// </summary>
    [Setting("Points that one side must lose for the mission to end; also the goal figure and the full length of both bars.")]
    public int requiredKillCount = 10;

    [Setting("World height below which a tank's body is destroyed (each tank's damage component reads it).")]
    public float killHight = -10f;

    [Setting("The HUD kill counter.")]
    public KillCounter_CS? killCounterScript;

    [Setting("The HUD text that carries the message motion.")]
    public Text? messageText;

    [Setting("Message shown on victory.")]
    public string clearString = "Mission Clear";

    [Setting("Message shown on defeat.")]
    public string failedString = "Mission Failed";

    [Setting("Colour of good news.")]
    public Color friendColor = new(0f, 0f, 1f, 1f);

    [Setting("Colour of bad news.")]
    public Color enemyColor = new(1f, 0f, 0f, 1f);

    [Setting("Every computer tank stops fighting when the mission ends.")]
    public bool ceaseFire = true;

    [Setting("The HUD tank list.")]
    public Tank_List_CS? tankListScript;

    [Setting("Button shown when the mission ends.")]
    public SceneObject? NextBtn;

    [Setting("Backdrop shown when the mission ends.")]
    public SceneObject? Background;

    [Setting("The end screen: the result and the battle's figures, shown when the mission ends.")]
    public Mission_Result_CS? resultScript;

    /// <summary>
    /// Points rather than tanks, since a charge can be worth more than one. The end screen shows
    /// this total as the enemy's score, and enemyKilledCount as the friendly one.
    /// </summary>
    public int friendKilledCount;
    public int enemyKilledCount;
    public bool isFinished;
    public Message_Motion_CS? messageScript;
    public Audio_Manager_CS? audioScript;
    public Battle_Record_CS? battleRecordScript;

    protected override void Start()
    {
        if (killCounterScript is not null)
        {
            killCounterScript.Update_KillCounter(true, requiredKillCount, 0, 0);
            killCounterScript.Update_KillCounter(false, requiredKillCount, 0, 0);
        }
        if (messageText is not null) messageScript = messageText.GetComponent<Message_Motion_CS>();
        audioScript = GetComponent<Audio_Manager_CS>();
        battleRecordScript = GetComponent<Battle_Record_CS>();
        StartRoutine(Opening_Effects());
    }

    /// <summary>
    /// Counted from Start, the message and music come at 0.5 s and the tank list at 2 s. Each
    /// object is checked again after the wait because it may have been destroyed meanwhile.
    /// </summary>
    public IEnumerator Opening_Effects()
    {
        yield return Wait.Seconds(0.5f);
        if (EngineObject.Alive(messageScript)) messageScript!.Show_Message("mission start", 1f, friendColor);
        if (EngineObject.Alive(audioScript)) audioScript!.StartRoutine(audioScript.Start_Music(0.5f));
        yield return Wait.Seconds(1.5f);
        if (EngineObject.Alive(tankListScript)) tankListScript!.StartRoutine(tankListScript.Display_Timer(2f));
    }

    /// <summary>Charges <paramref name="count"/> points to the side <paramref name="relationship"/>; ignored once the mission is over.</summary>
    public void Update_Killed_Count(int relationship, int count)
    {
        if (isFinished) return;
        if (relationship == 0) friendKilledCount += count;
        else if (relationship == 1) enemyKilledCount += count;

        // Only the charged side's counter is refreshed. The totals go in with the enemy's first.
        if (EngineObject.Alive(killCounterScript))
            killCounterScript!.Update_KillCounter(relationship == 0, requiredKillCount, enemyKilledCount, friendKilledCount);

        // Totals are not capped at the goal: with a goal of 10, a total of 9 and a charge of 3 end
        // the mission at 12. Returning here keeps the "lost" note from replacing the closing
        // message.
        if (friendKilledCount >= requiredKillCount)
        {
            Mission_Finished(false);
            return;
        }
        if (enemyKilledCount >= requiredKillCount)
        {
            Mission_Finished(true);
            return;
        }

        if (!EngineObject.Alive(messageScript)) return;
        if (relationship == 1) messageScript!.Show_Message(NumberText.Of(count, " pt", "got "), 1f, friendColor);
        else if (relationship == 0) messageScript!.Show_Message(NumberText.Of(count, " pt", "lost "), 1f, enemyColor);
    }

    public void Mission_Finished(bool isComplete)
    {
        isFinished = true;
        // The record is told before the end screen, which reads the battle time and the player's
        // figures from it.
        if (EngineObject.Alive(battleRecordScript)) battleRecordScript!.Mission_Finished();

        // A respawn already waiting checks Enabled after its wait, and again after each blocked
        // try, so it ends without creating a tank.
        foreach (var spawner in World.FindAll<Spawner_CS>()) spawner.Enabled = false;

        if (ceaseFire)
        {
            foreach (var ai in World.FindAll<AI_Control_CS>()) ai.Cease_Fire();
        }

        if (EngineObject.Alive(messageScript))
        {
            // The last word sweeps through the end screen's title place, clear of the final tank list.
            if (EngineObject.Alive(resultScript)) resultScript!.Lend_Title_Place(messageScript!.Transform);
            if (isComplete) messageScript!.Show_Message(clearString, 3f, friendColor);
            else messageScript!.Show_Message(failedString, 3f, enemyColor);
        }

        if (EngineObject.Alive(audioScript))
            audioScript!.StartRoutine(isComplete ? audioScript.Play_Victory(0.5f) : audioScript.Play_Defeat(0.5f));

        // The backdrop and the button hang on the tank list: without a live list, neither is
        // switched on here.
        if (EngineObject.Alive(tankListScript))
        {
            tankListScript!.StartRoutine(tankListScript.Display_Timer(60f));
            if (EngineObject.Alive(Background)) Background!.SetActive(true);
            if (EngineObject.Alive(NextBtn)) NextBtn!.SetActive(true);
        }
        if (EngineObject.Alive(resultScript)) resultScript!.Show(isComplete);

        // Frees the cursor so the mouse can reach the end screen's buttons.
        World.Input.CursorLocked = false;
    }
}
