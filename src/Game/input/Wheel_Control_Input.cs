using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>Base of the drive's input strategies: it writes the drive's command.</summary>
public abstract class Wheel_Control_Input_00_Base_CS : Component
{
    protected Wheel_Control_CS wheelControlScript = null!;

    public virtual void Prepare(Wheel_Control_CS wheelControlScript) => this.wheelControlScript = wheelControlScript;

    public virtual void Get_Input() { }

    /// <summary>The drive polls this strategy again after the other one: carry on from the command as it stands.</summary>
    public virtual void Take_Over() { }

    /// <summary>A throttle lever's position for the current command: reverse, stop or forward.</summary>
    protected float Lever_From_Command() => MathF.Round(Math.Clamp(wheelControlScript.moveAxis.Y, -1f, 1f));
}

/// <summary>
/// Keyboard drive: W / S (or ↑ ↓) held give full throttle forward or back, and letting go of both coasts to a
/// stop; with the lever setting each press moves a three-step lever instead. A / D (or ← →) steer while held,
/// and alone turn on the spot. Forward wins over back and left over right, as on the touch pad. A gamepad's
/// left stick gives throttle and steering as far as it is pushed.
/// </summary>
public sealed class Wheel_Control_Input_01_Desktop_CS : Wheel_Control_Input_00_Base_CS
{
    private float lever;

    public override void Take_Over() => lever = Lever_From_Command();

    private static bool Any_Throttle_Key() => Key_Bindings_CS.isDriveForwardKeyPressing() || Key_Bindings_CS.isDriveBackwardKeyPressing();

    public override void Get_Input()
    {
        float y;
        if (Key_Bindings_CS.controlSettings().Throttle == ThrottleMode.Lever)
        {
            if (Key_Bindings_CS.isDriveForwardKeyDown()) lever += 1f;
            else if (Key_Bindings_CS.isDriveBackwardKeyDown()) lever -= 1f;
            lever = Math.Clamp(lever, -1f, 1f);
            y = lever;
        }
        else
        {
            y = Key_Bindings_CS.isDriveForwardKeyPressing() ? 1f : Key_Bindings_CS.isDriveBackwardKeyPressing() ? -1f : 0f;
            lever = y;
        }
        float x = Key_Bindings_CS.isSteerLeftKeyPressing() ? -1f : Key_Bindings_CS.isSteerRightKeyPressing() ? 1f : 0f;
        // The gamepad's left stick drives as far as it is pushed, where no key says otherwise.
        var stick = Key_Bindings_CS.driveStick();
        if (stick.Y != 0f && !Any_Throttle_Key()) y = stick.Y;
        if (x == 0f) x = stick.X;
        wheelControlScript.moveAxis = new Vector2(x, y);
    }
}

/// <summary>
/// Touch drive: a three-position throttle moved one step per press of forward or backward, and
/// steering while left or right is held.
/// </summary>
public sealed class Wheel_Control_Input_02_Mobile_CS : Wheel_Control_Input_00_Base_CS
{
    private Vector2 currentAxis;

    public override void Take_Over() => currentAxis = new Vector2(0f, Lever_From_Command());

    public override void Get_Input()
    {
        if (Key_Bindings_CS.isMoveForwardButtonDown()) currentAxis.Y += 1f;
        else if (Key_Bindings_CS.isMoveBackwardButtonDown()) currentAxis.Y -= 1f;
        currentAxis.Y = Math.Clamp(currentAxis.Y, -1f, 1f);
        currentAxis.X = Key_Bindings_CS.isTurnLeftButtonPressing() ? -1f
            : Key_Bindings_CS.isTurnRightButtonPressing() ? 1f
            : 0f;
        wheelControlScript.moveAxis = currentAxis;
    }
}

/// <summary>Computer drive: copies the computer driver's turn and speed orders into the command.</summary>
public sealed class Wheel_Control_Input_99_AI_CS : Wheel_Control_Input_00_Base_CS
{
    public override void Get_Input()
    {
        var ai = wheelControlScript.aiScript;
        if (!EngineObject.Alive(ai)) return;
        wheelControlScript.moveAxis = new Vector2(ai!.turnOrder, ai.speedOrder);
    }
}
