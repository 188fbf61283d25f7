using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>The one place that names the player's buttons, and the queries that ask the virtual input layer about them.</summary>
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
    public static KeyCode quitKeyCode = KeyCode.Escape;
    public static string pauseButtonName = "Pause";
    public static string listButtonName = "List";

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
    public static bool isQuitKeyDown() => Input.GetKeyDown(quitKeyCode);
    public static bool isPauseButtonDown() => Input.GetButtonDown(pauseButtonName);
    public static bool isListButtonDown() => Input.GetButtonDown(listButtonName);
}
