using System.Text.Json.Nodes;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The run report's "player" object: what the player commands and sees at the end of the run. The tank's
/// figures are null where the scene has no player's tank in play (a menu, the moment between two lives).
/// New figures go in <see cref="Build"/>, one line each.
/// </summary>
public static class Player_Report
{
    public static void Write(World world, JsonObject report) => report["player"] = Build(world);

    public static JsonObject Build(World world)
    {
        var controller = world.FindFirst<Game_Controller_CS>();
        ID_Control_CS? tank = null;
        foreach (var id in world.FindAll<ID_Control_CS>())
        {
            if (id.isPlayer && !id.isOnDisplay && id.Object.Tag != "Finish" && !EngineObject.Alive(id.aiScript)) { tank = id; break; }
        }
        var drive = tank?.wheelControlScript;
        var aim = tank?.aimingControlScript;
        var orbit = tank?.Object.GetComponentInChildren<Camera_Rotate_CS>();
        var turret = tank?.Object.GetComponentInChildren<Turret_Control_CS>();
        var cannon = tank?.Object.GetComponentInChildren<Cannon_Control_CS>();
        var sight = tank?.Object.GetComponentInChildren<GunCamera_Control_CS>();
        return new JsonObject
        {
            ["throttle"] = Alive(drive) ? Round(drive!.moveAxis.Y) : null,
            ["cameraYaw"] = Alive(orbit) ? Round(orbit!.CurrentAngles.Y) : null,
            ["cameraPitch"] = Alive(orbit) ? Round(orbit!.CurrentAngles.Z) : null,
            ["turretYaw"] = turret is not null && turret.Object.Exists ? Round(turret.Transform.EulerAngles.Y) : null,
            // Elevation above the horizon, positive up.
            ["cannonPitch"] = cannon is not null && cannon.Object.Exists ? Round(-Mathx.SignedAngle(cannon.Transform.EulerAngles.X)) : null,
            ["aimPoint"] = Alive(aim) ? new JsonArray(Round(aim!.targetPosition.X), Round(aim.targetPosition.Y), Round(aim.targetPosition.Z)) : null,
            ["lockedTarget"] = Alive(aim) && aim!.targetTransform is { } target && target.Object.Exists ? target.Root.Object.Name : null,
            ["inSight"] = Alive(sight) ? sight!.IsSightOn : null,
            ["paused"] = controller?.isPaused ?? false,
            ["touchControlsVisible"] = controller?.touchControlsVisible ?? false,
            ["inputMode"] = world.Input.Mode == InputMode.Desktop ? "desktop" : "touch",
        };
    }

    private static bool Alive(Component? c) => EngineObject.Alive(c);

    private static double Round(float v) => Math.Round(v, 3);
}
