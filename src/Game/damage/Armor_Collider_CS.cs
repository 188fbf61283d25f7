using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>Turns a child collider into an invisible armour plate with its own damage multiplier.</summary>
public sealed class Armor_Collider_CS : Component
{
    [Setting("Factor applied to every hit on this plate.", Heading = "Armor settings")]
    public float damageMultiplier = 1f;

    protected override void Start()
    {
        Object.Layer = Layer_Settings_CS.Armor_Collider_Layer; // meets nothing but shells
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.Enabled = false;
    }
}

/// <summary>Moves a collider onto the extra-collider layer, where it meets only its own kind, then removes itself.</summary>
public sealed class Extra_Collider_CS : Component
{
    protected override void Start()
    {
        Object.Layer = Layer_Settings_CS.Extra_Collider_Layer;
        World.Destroy(this);
    }
}
