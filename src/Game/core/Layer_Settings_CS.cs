using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>The physics layers the game puts its objects on, the masks of its casts, and the collision matrix.</summary>
public static class Layer_Settings_CS
{
    /// <summary>Every driven wheel with a rigid body.</summary>
    public const int Wheels_Layer = 9;

    /// <summary>Reinforcing joint carriers of the running gear (the suspension arms).</summary>
    public const int Reinforce_Layer = 10;

    /// <summary>The tank hull with its main rigid body.</summary>
    public const int Body_Layer = 11;

    /// <summary>Every fired shell.</summary>
    public const int Bullet_Layer = 12;

    /// <summary>Armour plate colliders: hit by shells only.</summary>
    public const int Armor_Collider_Layer = 13;

    /// <summary>Extra colliders of a tank: they touch only each other.</summary>
    public const int Extra_Collider_Layer = 14;

    /// <summary>A turret blown off its tank: it meets everything but the wheels.</summary>
    public const int Thrown_Turret_Layer = 15;

    private const int maxLayersNum = 15;

    /// <summary>Every layer except 2, 10 and 14.</summary>
    public const int Layer_Mask = -17413;

    /// <summary>Every layer except 2, 9, 10 and 14.</summary>
    public const int Aiming_Layer_Mask = -17925;

    /// <summary>Every layer except 2, 10, 11 and 14.</summary>
    public const int Anti_Slipping_Layer_Mask = -19461;

    /// <summary>Only layer 11.</summary>
    public const int Detect_Body_Layer_Mask = 2048;

    /// <summary>Writes the collision matrix of the game's layers; a later call overrides an earlier one for a pair.</summary>
    public static void Layers_Collision_Settings()
    {
        var physics = World.Current!.Physics;
        physics.SetLayerCollision(Wheels_Layer, Wheels_Layer, false);
        physics.SetLayerCollision(Wheels_Layer, Body_Layer, false);
        for (int n = 0; n <= maxLayersNum; n++) physics.SetLayerCollision(Reinforce_Layer, n, false);
        physics.SetLayerCollision(Bullet_Layer, Bullet_Layer, false);
        physics.SetLayerCollision(Bullet_Layer, Wheels_Layer, false);
        for (int n = 0; n <= maxLayersNum; n++) physics.SetLayerCollision(Armor_Collider_Layer, n, false);
        physics.SetLayerCollision(Armor_Collider_Layer, Bullet_Layer, true);
        for (int n = 0; n <= maxLayersNum; n++) physics.SetLayerCollision(Extra_Collider_Layer, n, false);
        physics.SetLayerCollision(Extra_Collider_Layer, Extra_Collider_Layer, true);
        // Caught between its own wreck's wheels and the ground it threw them and itself out at 40 m/s.
        physics.SetLayerCollision(Thrown_Turret_Layer, Wheels_Layer, false);
    }
}
