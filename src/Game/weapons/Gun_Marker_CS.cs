using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// On a HUD image: where a shell fired now would strike, following its flight from the muzzle, so the
/// desktop player sees the turret and the cannon catch up with the crosshair. Shown while the battle holds
/// the mouse and the gun is aiming.
/// </summary>
public sealed class Gun_Marker_CS : Component
{
    [Setting("Seconds of a shell's flight followed to find where it strikes.")]
    public float flightTime = 3f;

    [Setting("Seconds of flight between two looks along the path.")]
    public float stepTime = 0.08f;

    public Aiming_Control_CS? aimingControlScript;
    private Image? thisImage;
    private Fire_Spawn_CS? muzzle;
    private Transform? tankRoot;
    private readonly List<RaycastHit> _hits = new();

    /// <summary>Where a shell fired now would strike (or where its path was last followed to).</summary>
    public Vector3 ImpactPoint { get; private set; }

    protected override void Start() => thisImage = GetComponent<Image>();

    protected override void LateFrameUpdate()
    {
        if (thisImage is null) return;
        var aim = aimingControlScript;
        var camera = World.Graphics.MainCamera;
        if (!Key_Bindings_CS.isBattleInputOn() || !EngineObject.Alive(aim) || aim!.mode == 0 || camera is null)
        {
            thisImage.Enabled = false;
            return;
        }
        if (!EngineObject.Alive(muzzle))
        {
            tankRoot = aim.Transform.Root;
            muzzle = tankRoot.Object.GetComponentInChildren<Fire_Spawn_CS>();
            if (muzzle is null)
            {
                thisImage.Enabled = false;
                return;
            }
        }
        ImpactPoint = Follow_Shell(muzzle!);
        var s = camera.WorldToScreenPoint(ImpactPoint);
        thisImage.Enabled = s.Z > 0f;
        Transform.Position = new Vector3(s.X, s.Y, 128f);
    }

    /// <summary>Follows the path a shell takes from the muzzle, under gravity, to the first thing it meets that is not this tank.</summary>
    private Vector3 Follow_Shell(Fire_Spawn_CS spawn)
    {
        var t = spawn.Transform;
        var p = t.Position + t.Forward * spawn.spawnOffset;
        var v = t.Forward * spawn.bulletVelocity;
        var g = World.Physics.Gravity;
        for (float time = 0f; time < flightTime; time += stepTime)
        {
            var next = p + v * stepTime + g * (0.5f * stepTime * stepTime);
            var step = next - p;
            float length = step.Length();
            if (length > 1e-4f)
            {
                World.Physics.RaycastAll(new Ray(p, step), length, Layer_Settings_CS.Aiming_Layer_Mask, _hits);
                foreach (var hit in _hits)
                {
                    if (hit.Transform.Root == tankRoot || hit.Transform.Object.Layer == Layer_Settings_CS.Bullet_Layer) continue;
                    return hit.Point;
                }
            }
            v += g * stepTime;
            p = next;
        }
        return p;
    }
}

/// <summary>
/// On a HUD image in the middle of the screen: the crosshair the orbit view aims with, shown while the
/// desktop player holds the battle and the gun sight (which has its own reticle) is shut.
/// </summary>
public sealed class Crosshair_CS : Component
{
    public Aiming_Control_CS? aimingControlScript;
    private Image? thisImage;
    private GunCamera_Control_CS? sight;

    protected override void Start() => thisImage = GetComponent<Image>();

    protected override void LateFrameUpdate()
    {
        if (thisImage is null) return;
        var aim = aimingControlScript;
        bool show = Key_Bindings_CS.isBattleInputOn() && EngineObject.Alive(aim);
        if (show)
        {
            if (!EngineObject.Alive(sight) || sight!.Transform.Root != aim!.Transform.Root)
                sight = aim!.Transform.Root.Object.GetComponentInChildren<GunCamera_Control_CS>();
            show = sight is null || !sight.IsSightOn;
        }
        thisImage.Enabled = show;
    }
}
