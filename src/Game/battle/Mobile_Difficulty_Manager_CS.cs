using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// Scales every enemy spawner's durability, speed and attack force once, as soon as the scene it is in has
/// been built: before anything in the scene starts, so no tank exists yet and the tank list is built from the
/// scaled figures. It then removes itself.
/// </summary>
public sealed class Mobile_Difficulty_Manager_CS : Component
{
    private const string Heading = "Enemy settings on mobile devices.";

    [Setting("Factor on the durability of enemy tanks.", Heading = Heading)]
    public float durabilityMultiplier = 0.75f;

    [Setting("Factor on the top speed of enemy tanks.", Heading = Heading)]
    public float speedMultiplier = 1f;

    [Setting("Factor on the attack force of enemy tanks.", Heading = Heading)]
    public float attackMultiplier = 0.75f;

    // Creation runs when the whole scene has been built and before any component of it starts; a spawner
    // creates its tank in its first frame update at the earliest, and the tank list reads the figures in its start.
    protected override void OnCreated()
    {
        foreach (var spawner in World.FindAll<Spawner_CS>())
        {
            if (spawner.relationship != 1) continue;
            spawner.durability *= durabilityMultiplier;
            spawner.maxSpeed *= speedMultiplier;
            spawner.attackForce *= attackMultiplier;
        }
        World.Destroy(this);
    }
}
