using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// On the game controller: keeps the targetable tanks of both sides and, every <see cref="orderInterval"/>
/// seconds, hands each computer tank that is free to take orders the nearest enemy it can see.
/// </summary>
public sealed class AI_Headquaters_CS : Component
{
    [Setting("Time between two order cycles.", Heading = "AI Headquaters settings")]
    public float orderInterval = 2f;

    private readonly List<AI_Helper_CS> friendlyTanksList = new();
    private readonly List<AI_Helper_CS> hostileTanksList = new();
    private float orderCount;

    /// <summary>Registered tanks of relationship 0, in order of registration.</summary>
    public ListView<AI_Helper_CS> FriendlyTanks => new(friendlyTanksList);

    /// <summary>Registered tanks of relationship 1, in order of registration.</summary>
    public ListView<AI_Helper_CS> HostileTanks => new(hostileTanksList);

    public void Receive_Helpers(AI_Helper_CS helperScript)
    {
        var list = List_Of(helperScript);
        list?.Add(helperScript);
    }

    public void Remove_From_List(AI_Helper_CS helperScript)
    {
        var list = List_Of(helperScript);
        list?.Remove(helperScript);
    }

    /// <summary>The list of the tank's side; none for a tank of no known side.</summary>
    private List<AI_Helper_CS>? List_Of(AI_Helper_CS helperScript) => helperScript.idScript?.relationship switch
    {
        0 => friendlyTanksList,
        1 => hostileTanksList,
        _ => null,
    };

    protected override void FrameUpdate()
    {
        orderCount += World.Time.DeltaTime;
        if (orderCount <= orderInterval) return;
        orderCount = 0f;
        Give_Order();
    }

    /// <summary>One order cycle for both sides.</summary>
    public void Give_Order()
    {
        Assign_Target(friendlyTanksList, hostileTanksList);
        Assign_Target(hostileTanksList, friendlyTanksList);
    }

    private void Assign_Target(List<AI_Helper_CS> team, List<AI_Helper_CS> enemies)
    {
        if (candidates.Length < enemies.Count) candidates = new Candidate[Math.Max(enemies.Count, 2 * candidates.Length)];
        for (int i = 0; i < team.Count; i++)
        {
            var helper = team[i];
            var ai = helper.aiScript;
            if (!EngineObject.Alive(ai) || ai!.noAttack || ai.detectFlag) continue;
            var here = helper.bodyTransform.Position;
            int n = 0;
            for (int j = 0; j < enemies.Count; j++)
            {
                var candidate = enemies[j];
                var body = candidate.bodyTransform;
                if (!body.Object.Exists || body.Root.Object.Tag == "Finish") continue;
                float d = Vector3.Distance(here, body.Position);
                if (!(d <= ai.visibilityRadius)) continue;
                candidates[n++] = new Candidate(d, j);
            }
            if (Nearest_Seen(ai, enemies, n) is { } best) ai.Set_Target(best);
        }
    }

    private readonly record struct Candidate(float Distance, int Index);

    private Candidate[] candidates = new Candidate[16];

    /// <summary>
    /// The nearest candidate the tank has a clear line to; of two equally near, the later in the list. Lines are
    /// cast nearest first, so only the candidates nearer than the one chosen are looked at.
    /// </summary>
    private AI_Helper_CS? Nearest_Seen(AI_Control_CS ai, List<AI_Helper_CS> enemies, int n)
    {
        while (n > 0)
        {
            int m = 0;
            for (int k = 1; k < n; k++)
            {
                var c = candidates[k];
                var b = candidates[m];
                if (c.Distance < b.Distance || (c.Distance == b.Distance && c.Index > b.Index)) m = k;
            }
            var nearest = enemies[candidates[m].Index];
            if (ai.Check_for_Assigning(nearest)) return nearest;
            candidates[m] = candidates[--n];
        }
        return null;
    }
}
