using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>One tank's battle figures over all its lives: kept by its spawner beside its kills and losses.</summary>
public sealed class Tank_Figures
{
    public int shotsFired;

    /// <summary>Shells that struck a tank of the other side while it was in play.</summary>
    public int shellsHit;

    /// <summary>Durability taken off tanks of the other side.</summary>
    public float damageDealt;

    /// <summary>Durability this tank lost to shells, whoever fired them.</summary>
    public float damageTaken;
}

/// <summary>A shell that struck a tank: who fired it, whom it struck, what it took off and where it came from.</summary>
public readonly record struct Shell_Hit(
    ID_Control_CS? Shooter, Spawner_CS? ShooterSpawner, ID_Control_CS Target, Spawner_CS? TargetSpawner,
    float Damage, bool Killed, Vector3 Point, Vector3 Velocity)
{
    /// <summary>The shell took nothing off: a glancing blow, spawn protection or armour that held.</summary>
    public bool NoDamage => Damage <= 0f && !Killed;
}

/// <summary>A tank knocked out: by whom (none when it overturned or fell), and both sides' names as the HUD shows them.</summary>
public readonly record struct Tank_Kill(string Killer, int KillerRelationship, string Victim, int VictimRelationship, string Cause);

/// <summary>
/// On the scene controller: the battle's own record. The guns tell it of every shot, the shells of every hit
/// and the damage parts of every tank that goes; it keeps the figures in the spawners' tallies and tells the
/// HUD (hit marks, the kill feed) as it happens. The end screen and the run report read the same figures.
/// </summary>
public sealed class Battle_Record_CS : Component
{
    /// <summary>A shell struck a tank (damaging it or not).</summary>
    public event Action<Shell_Hit>? Hit;

    /// <summary>A tank was knocked out.</summary>
    public event Action<Tank_Kill>? Kill;

    /// <summary>Scaled time at which the battle opened, and at which it was decided (NaN while it runs).</summary>
    public double startTime;
    public double endTime = double.NaN;
    private long endFrame = -1;

    protected override void OnCreated() => startTime = World.Time.TimeAsDouble;

    /// <summary>Seconds of battle so far, or up to the end once it is decided.</summary>
    public double Battle_Time => (double.IsNaN(endTime) ? World.Time.TimeAsDouble : endTime) - startTime;

    public void Mission_Finished()
    {
        if (!double.IsNaN(endTime)) return;
        endTime = World.Time.TimeAsDouble;
        endFrame = World.Time.FrameCount;
    }

    /// <summary>The battle was decided before this frame: its figures are final (the shell that decided it still counts).</summary>
    public bool IsOver => endFrame >= 0 && World.Time.FrameCount > endFrame;

    public void Shot(Spawner_CS? shooterSpawner)
    {
        if (!IsOver && EngineObject.Alive(shooterSpawner)) shooterSpawner!.figures.shotsFired++;
    }

    public void Shell_Struck(in Shell_Hit hit)
    {
        if (IsOver) return;
        var shooter = hit.ShooterSpawner;
        if (EngineObject.Alive(shooter) && hit.Target.relationship != shooter!.relationship)
        {
            shooter.figures.shellsHit++;
            shooter.figures.damageDealt += hit.Damage;
        }
        if (EngineObject.Alive(hit.TargetSpawner)) hit.TargetSpawner!.figures.damageTaken += hit.Damage;
        Raise(Hit, hit);
    }

    /// <summary>A tank went: <paramref name="killer"/> is the spawner of the tank whose shell did it, none for a tank that overturned or fell.</summary>
    public void Tank_Destroyed(ID_Control_CS victim, Spawner_CS? victimSpawner, Spawner_CS? killer, string cause)
    {
        var kill = new Tank_Kill(
            EngineObject.Alive(killer) ? killer!.Name : "", EngineObject.Alive(killer) ? killer!.relationship : -1,
            Name_Of(victim, victimSpawner), victim.relationship, cause);
        Raise(Kill, kill);
    }

    /// <summary>The name the HUD gives a tank: its spawner's ("Friend 2"), else its own.</summary>
    public static string Name_Of(ID_Control_CS tank, Spawner_CS? spawner) => EngineObject.Alive(spawner) ? spawner!.Name : tank.Name;

    /// <summary>The player's spawner's figures, or none in a scene without one.</summary>
    public Tank_Figures? Player_Figures()
    {
        foreach (var spawner in World.FindAll<Spawner_CS>())
        {
            if (spawner.isPlayer) return spawner.figures;
        }
        return null;
    }

    private void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handlers)) // walked in place: a shot told to its listeners makes no garbage
        {
            try
            {
                d(value);
            }
            catch (Exception e)
            {
                Log.Error($"The battle record could not tell {d.Target ?? d.Method.Name}: {e}");
            }
        }
    }
}
