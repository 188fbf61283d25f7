using System.Collections;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>A computer tank's driver and gunner: the orders the drive reads, and its rear blind spot.</summary>
public sealed class AI_Control_CS : Component
{
    /// <summary>Speed order read by the drive (−1 … +1).</summary>
    public float speedOrder;

    /// <summary>Turn order read by the drive (−1 left … +1 right).</summary>
    public float turnOrder;

    /// <summary>The driver sees its target (read by the fire strategy).</summary>
    public bool detectFlag;

    /// <summary>Set while hits have suspended the rear blind spot.</summary>
    public bool deadAngleDisabled;

    private int deadAngleID;

    /// <summary>Suspends the rear blind spot for 5 seconds after each hit.</summary>
    public IEnumerator Disable_Dead_Angle_Timer()
    {
        int id = ++deadAngleID;
        deadAngleDisabled = true;
        yield return Wait.Seconds(5f);
        if (id != deadAngleID) yield break;
        deadAngleID = 0;
        deadAngleDisabled = false;
    }
}
