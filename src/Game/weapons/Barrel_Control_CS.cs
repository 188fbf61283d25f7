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
        StartRoutine(Recoil_Brake());
    }

    public IEnumerator Recoil_Brake()
    {
        float t = 0f;
        while (t < recoilTime)
        {
            Set_Z(initialPos.Z - MathF.Sin(t / recoilTime * halfPI) * length);
            t += World.Time.DeltaTime;
            yield return null;
        }
        t = 0f;
        while (t < returnTime)
        {
            Set_Z(initialPos.Z - MathF.Sin(t / returnTime * halfPI + halfPI) * length);
            t += World.Time.DeltaTime;
            yield return null;
        }
        thisTransform.LocalPosition = initialPos;
        currentPos = initialPos;
        isReady = true;
    }

    private void Set_Z(float z)
    {
        currentPos.Z = z;
        thisTransform.LocalPosition = new Vector3(currentPos.X, currentPos.Y, z);
    }
}
