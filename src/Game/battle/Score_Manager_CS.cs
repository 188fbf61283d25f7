using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>Counts the points each side has lost and ends the mission when one side has lost enough.</summary>
public sealed class Score_Manager_CS : Component
{
    [Setting("Points that one side must lose for the mission to end.")]
    public int requiredKillCount = 10;

    [Setting("World height below which a tank's body is destroyed.")]
    public float killHight = -10f;

    public int friendKilledCount;
    public int enemyKilledCount;
    public bool isFinished;

    /// <summary>Charges <paramref name="count"/> points to the side <paramref name="relationship"/>.</summary>
    public void Update_Killed_Count(int relationship, int count)
    {
        if (isFinished) return;
        if (relationship == 0) friendKilledCount += count;
        else enemyKilledCount += count;
        if (friendKilledCount >= requiredKillCount || enemyKilledCount >= requiredKillCount) isFinished = true;
    }
}
