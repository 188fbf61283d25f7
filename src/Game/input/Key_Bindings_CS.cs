using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The one place that names the player's input: the virtual buttons of the touch controls and the queries
/// that ask the virtual input layer about them, and beside them the desktop actions of the binding table
/// (keys and mouse buttons) with their default bindings and queries.
/// </summary>
public static class Key_Bindings_CS
{
    public static string moveForwardButtonName = "Forward";
    public static string moveBackwardButtonName = "Backward";
    public static string turnLeftButtonName = "Left";
    public static string turnRightButtonName = "Right";
    public static string lockButtonName = "Lock";
    public static string aimingButtonName = "Aim";
    public static string cameraButtonName = "Camera";
    public static string zoomButtonName = "Zoom";
    /// <summary>The phone's quit key. On the desktop the binding table's quit action stands in for it, bound to nothing.</summary>
    public static KeyCode quitKeyCode = KeyCode.Escape;
    public static string pauseButtonName = "Pause";
    public static string listButtonName = "List";

    // Desktop actions: the names of the binding table's entries.
    public static string driveForwardAction = "Forward";
    public static string driveBackwardAction = "Backward";
    public static string steerLeftAction = "Left";
    public static string steerRightAction = "Right";
    public static string fireAction = "Fire";
    public static string lockAction = "Lock";
    public static string sightAction = "Sight";
    public static string lookAtTargetAction = "Look_At_Target";
    public static string pauseAction = "Pause";
    public static string listAction = "List";
    public static string quitAction = "Quit";
    public static string minimapAction = "Minimap";
    public static string nextTargetAction = "Next_Target";
    public static string holdSightAction = "Hold_Sight";
    public static string zoomInAction = "Zoom_In";
    public static string zoomOutAction = "Zoom_Out";

    /// <summary>Degrees a second the right stick turns the view at full tilt, across and up or down.</summary>
    public static Vector2 padLookSpeed = new(160f, 100f);

    private static InputState Input => World.Current!.Input;

    public static bool isMoveForwardButtonDown() => Input.GetButtonDown(moveForwardButtonName);
    public static bool isMoveBackwardButtonDown() => Input.GetButtonDown(moveBackwardButtonName);
    public static bool isTurnLeftButtonPressing() => Input.GetButton(turnLeftButtonName);
    public static bool isTurnRightButtonPressing() => Input.GetButton(turnRightButtonName);
    public static bool isLockButtonDown() => Input.GetButtonDown(lockButtonName);
    public static bool isAimingButtonDown() => Input.GetButtonDown(aimingButtonName);
    public static bool isAimingButtonPressing() => Input.GetButton(aimingButtonName);
    public static bool isAimingButtonUp() => Input.GetButtonUp(aimingButtonName);
    public static bool isCameraButtonDown() => Input.GetButtonDown(cameraButtonName);
    public static bool isCameraButtonPressing() => Input.GetButton(cameraButtonName);
    public static bool isCameraButtonUp() => Input.GetButtonUp(cameraButtonName);
    public static bool isZoomButtonDown() => Input.GetButtonDown(zoomButtonName);
    public static bool isZoomButtonPressing() => Input.GetButton(zoomButtonName);
    public static bool isZoomButtonUp() => Input.GetButtonUp(zoomButtonName);

    /// <summary>The quit key: the binding table's quit action where the game installed one, else the phone's key.</summary>
    public static bool isQuitKeyDown() => Input.Bindings.Defines(quitAction) ? Input.GetActionDown(quitAction) : Input.GetKeyDown(quitKeyCode);

    /// <summary>The pause button of the touch controls, or a key bound to pause (which also works while paused).</summary>
    public static bool isPauseButtonDown() => Input.GetButtonDown(pauseButtonName) || Input.GetActionDown(pauseAction);

    /// <summary>The list button of the touch controls, or a key bound to the list.</summary>
    /// <summary>The minimap's size steps on (M by default); with no binding table, M itself.</summary>
    public static bool isMinimapKeyDown() => Input.Bindings.Defines(minimapAction) ? Input.GetActionDown(minimapAction) : Input.GetKeyDown(KeyCode.M);

    public static bool isListButtonDown() => Input.GetButtonDown(listButtonName) || Input.GetActionDown(listAction);

    // ---- the desktop: read only while the battle holds the keyboard and mouse ----

    /// <summary>The player uses a keyboard and mouse: the desktop strategies are the ones polled.</summary>
    public static bool isDesktopMode() => Input.Mode == InputMode.Desktop;

    /// <summary>
    /// The battle has the desktop player's attention: the cursor is held, and keys and mouse drive, aim and
    /// fire. Never in a menu, the pause menu or at the mission's end, so menus feed no battle commands.
    /// </summary>
    public static bool isBattleInputOn() => Input.CursorLocked;

    public static bool isDriveForwardKeyPressing() => isBattleInputOn() && Input.GetAction(driveForwardAction);
    public static bool isDriveBackwardKeyPressing() => isBattleInputOn() && Input.GetAction(driveBackwardAction);
    public static bool isDriveForwardKeyDown() => isBattleInputOn() && Input.GetActionDown(driveForwardAction);
    public static bool isDriveBackwardKeyDown() => isBattleInputOn() && Input.GetActionDown(driveBackwardAction);
    public static bool isSteerLeftKeyPressing() => isBattleInputOn() && Input.GetAction(steerLeftAction);
    public static bool isSteerRightKeyPressing() => isBattleInputOn() && Input.GetAction(steerRightAction);
    public static bool isFireKeyDown() => isBattleInputOn() && Input.GetActionDown(fireAction);
    public static bool isLockKeyDown() => isBattleInputOn() && Input.GetActionDown(lockAction);
    public static bool isSightKeyDown() => isBattleInputOn() && Input.GetActionDown(sightAction);
    public static bool isLookAtTargetKeyDown() => isBattleInputOn() && Input.GetActionDown(lookAtTargetAction);
    public static bool isNextTargetKeyDown() => isBattleInputOn() && Input.GetActionDown(nextTargetAction);
    public static bool isHoldSightKeyDown() => isBattleInputOn() && Input.GetActionDown(holdSightAction);
    public static bool isHoldSightKeyUp() => isBattleInputOn() && Input.GetActionUp(holdSightAction);

    /// <summary>The gamepad's left stick past its dead zone (x right, y forward), while the battle has the player's attention.</summary>
    public static Vector2 driveStick() => isBattleInputOn() ? Input.GetPadStick(left: true, controlSettings().LeftStickDeadZone) : Vector2.Zero;

    /// <summary>
    /// Degrees the right stick turns the view this frame (x right, y up), past its dead zone and eased in
    /// (half tilt turns a quarter as fast), so a small push aims finely.
    /// </summary>
    public static Vector2 lookStick()
    {
        if (!isBattleInputOn()) return Vector2.Zero;
        var v = Input.GetPadStick(left: false, controlSettings().RightStickDeadZone);
        return new Vector2(v.X * MathF.Abs(v.X), v.Y * MathF.Abs(v.Y)) * padLookSpeed * World.Current!.Time.DeltaTime;
    }

    /// <summary>Pixels the mouse moved this frame (x right, y up), while the battle holds it.</summary>
    public static Vector2 mouseMotion() => isBattleInputOn() ? Input.MouseDelta : Vector2.Zero;

    /// <summary>Wheel notches this frame, positive away from the player (a press of zoom in or out counts as one), while the battle holds the mouse.</summary>
    public static float wheelSteps() => isBattleInputOn()
        ? Input.WheelSteps + (Input.GetActionDown(zoomInAction) ? 1f : 0f) - (Input.GetActionDown(zoomOutAction) ? 1f : 0f)
        : 0f;

    /// <summary>This frame's wheel notches did something: no one else acts on them.</summary>
    public static void useWheelSteps()
    {
        Input.ConsumeWheel();
        Input.ConsumeAction(zoomInAction);
        Input.ConsumeAction(zoomOutAction);
    }

    /// <summary>How the controls feel: the player's settings (sensitivities, invert Y, throttle, the touch pads).</summary>
    public static ControlSettings controlSettings() => World.Current!.Settings.Values.Controls;

    /// <summary>
    /// The desktop's default bindings: W/A/S/D or the arrows drive, the mouse fires and locks, Shift opens the
    /// sight; on a gamepad (the left stick drives, the right one looks) the right trigger fires, the left one
    /// holds the sight, the right bumper locks, the left one moves the lock on, Start pauses, Back shows the list.
    /// </summary>
    public static BindingTable Desktop_Bindings() => new BindingTable()
        .Set(driveForwardAction, InputBinding.Of(KeyCode.W), InputBinding.Of(KeyCode.UpArrow))
        .Set(driveBackwardAction, InputBinding.Of(KeyCode.S), InputBinding.Of(KeyCode.DownArrow))
        .Set(steerLeftAction, InputBinding.Of(KeyCode.A), InputBinding.Of(KeyCode.LeftArrow))
        .Set(steerRightAction, InputBinding.Of(KeyCode.D), InputBinding.Of(KeyCode.RightArrow))
        .Set(fireAction, InputBinding.Of(MouseButton.Left), InputBinding.Of(PadButton.RightTrigger))
        .Set(lockAction, InputBinding.Of(MouseButton.Right), InputBinding.Of(PadButton.RightBumper))
        .Set(nextTargetAction, InputBinding.Of(KeyCode.Q), InputBinding.Of(PadButton.LeftBumper))
        .Set(sightAction, InputBinding.Of(KeyCode.LeftShift), InputBinding.Of(KeyCode.RightShift))
        .Set(holdSightAction, InputBinding.Of(PadButton.LeftTrigger))
        .Set(zoomInAction, InputBinding.Of(PadButton.DpadUp))
        .Set(zoomOutAction, InputBinding.Of(PadButton.DpadDown))
        .Set(lookAtTargetAction, InputBinding.Of(MouseButton.Middle), InputBinding.Of(KeyCode.C), InputBinding.Of(PadButton.RightStick))
        .Set(pauseAction, InputBinding.Of(KeyCode.Escape), InputBinding.Of(KeyCode.P), InputBinding.Of(PadButton.Start))
        .Set(listAction, InputBinding.Of(KeyCode.Tab), InputBinding.Of(PadButton.Back))
        .Set(minimapAction, InputBinding.Of(KeyCode.M))
        .Set(quitAction); // a stray key never ends the program: the main menu's Quit and the window's close do
}

/// <summary>
/// A controller's two player strategies, touch and desktop: each frame the one the player's last device
/// calls for is polled, and a strategy that takes over after the other starts from the current command.
/// </summary>
public struct Input_Choice<T> where T : Component
{
    public T? touch;
    public T? desktop;
    private T? last;

    /// <summary>The strategy to poll this frame; <paramref name="tookOver"/> when it is not the one polled last.</summary>
    public T? Pick(out bool tookOver)
    {
        var s = desktop is not null && Key_Bindings_CS.isDesktopMode() ? desktop : touch;
        tookOver = last is not null && s != last;
        last = s;
        return s;
    }
}
