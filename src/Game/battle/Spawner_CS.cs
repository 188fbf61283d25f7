using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>Creates a tank and keeps its running tally (current durability, kills, losses) for the HUD.</summary>
public sealed class Spawner_CS : Component
{
    [Setting("Relationship (0 = Friend, 1 = Enemy)")]
    public int relationship;

    [Setting("Hit points of the tank.")]
    public float durability = 100f;

    public float currentDurability;
    public int killsCount;
    public int killedCount;

    /// <summary>0 current durability (replaces), 1 kills (added), 2 losses (added).</summary>
    public void Update_Individual_Score(int scoreType, float value)
    {
        switch (scoreType)
        {
            case 0: currentDurability = value; break;
            case 1: killsCount += (int)value; break;
            case 2: killedCount += (int)value; break;
        }
    }
}
