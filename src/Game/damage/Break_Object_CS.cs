using System.Collections;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>Breakable scenery: the first solid collider entering its trigger replaces it with its broken version after a lag.</summary>
public sealed class Break_Object_CS : Component, ITriggerEnterHandler
{
    [Setting("The broken version that replaces the object; none means it simply disappears.", Heading = "Broken object settings")]
    public Template? brokenPrefab;

    [Setting("Delay between the contact and the replacement.", Heading = "Broken object settings")]
    public float lagTime = 1f;

    private Transform thisTransform = null!;
    private bool isLiving = true;

    public bool IsLiving => isLiving;

    protected override void Start() => thisTransform = Transform;

    public void OnTriggerEnter(Collider other)
    {
        if (!isLiving || other.IsTrigger) return;
        StartRoutine(Broken());
    }

    public IEnumerator Broken()
    {
        isLiving = false;
        yield return Wait.Seconds(lagTime);
        thisTransform ??= Transform;
        if (brokenPrefab is not null) World.Instantiate(brokenPrefab, thisTransform.Position, thisTransform.Rotation);
        World.Destroy(Object);
    }
}
