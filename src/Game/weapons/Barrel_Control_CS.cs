/*
 * Fire_Linkage starts one recoil cycle, which a pooled Recoiling routine advances a step per
 * MoveNext call: back along a sine curve, forward again, then exactly to rest. isReady is cleared
 * at the start and set again only when the routine finishes, so a shot during a cycle does not
 * restart it. Start must have run first, because the strokes are measured from the rest position
 * it stores.
 */
using System.Collections;
using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>On the barrel: slides it back on a shot and brings it forward again (the recoil brake).</summary>
public sealed class Barrel_Control_CS : Component
{
    [Setting("Time to push the barrel back.")]
    public float recoilTime = 0.2f;

    [Setting("Time to bring it forward again.")]
    public float returnTime = 1f;

    [Setting("Travel of the barrel along its parent's z axis.")]
    public float length = 0.3f;

    private Transform thisTransform = null!;
    private bool isReady = true;
    private Vector3 initialPos;
    private Vector3 currentPos;
    private const float halfPI = MathF.PI / 2f;

    public bool IsRecoiling => !isReady;

    protected override void Start()
    {
        thisTransform = Transform;
        initialPos = thisTransform.LocalPosition;
        currentPos = initialPos;
    }

    public void Fire_Linkage()
    {
        if (!isReady) return;
        isReady = false;
        StartRoutine(recoiling.Next());
    }

    private readonly StepsPool<Recoiling> recoiling;

    public Barrel_Control_CS() => recoiling = new StepsPool<Recoiling>(this, 1, () => new Recoiling(this));

    /// <summary>The recoil brake: the barrel pushed back over the recoil time, then brought forward over the return time.</summary>
    private sealed class Recoiling(Barrel_Control_CS barrel) : RoutineSteps
    {
        private bool returning;
        private float t;

        protected override void Restart()
        {
            returning = false;
            t = 0f;
        }

        public override bool MoveNext()
        {
            var b = barrel;
            if (!returning)
            {
                if (t < b.recoilTime)
                {
                    // Fast at first, easing out at full travel: with the default values, t = 0.1
                    // gives sin(45°) * 0.3, about 0.21 back. A zero recoilTime skips this branch,
                    // and so the division.
                    b.Set_Z(b.initialPos.Z - MathF.Sin(t / b.recoilTime * halfPI) * b.length);
                    t += b.World.Time.DeltaTime;
                    return true;
                }
                // Nothing is returned here, so the forward stroke begins in this same call.
                returning = true;
                t = 0f;
            }
            if (t < b.returnTime)
            {
                // The added quarter turn takes the sine from 1 down towards 0, from full travel
                // back to rest.
                b.Set_Z(b.initialPos.Z - MathF.Sin(t / b.returnTime * halfPI + halfPI) * b.length);
                t += b.World.Time.DeltaTime;
                return true;
            }
            // The last step falls short of the full return time, so the exact rest position is set
            // here.
            b.thisTransform.LocalPosition = b.initialPos;
            b.currentPos = b.initialPos;
            b.isReady = true;
            return false;
        }
    }

    private void Set_Z(float z)
    {
        currentPos.Z = z;
        thisTransform.LocalPosition = new Vector3(currentPos.X, currentPos.Y, z);
    }
}
