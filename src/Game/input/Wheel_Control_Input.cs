using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>Base of the drive's input strategies: it writes the drive's command.</summary>
public abstract class Wheel_Control_Input_00_Base_CS : Component
{
    protected Wheel_Control_CS wheelControlScript = null!;

    public virtual void Prepare(Wheel_Control_CS wheelControlScript) => this.wheelControlScript = wheelControlScript;

    public virtual void Get_Input() { }
}

/// <summary>Present for a desktop path; never chosen (keyboard keys press the same virtual buttons).</summary>
public sealed class Wheel_Control_Input_01_Desktop_CS : Wheel_Control_Input_00_Base_CS;

/// <summary>
/// Touch drive: a three-position throttle moved one step per press of forward or backward, and
/// steering while left or right is held.
/// </summary>
public sealed class Wheel_Control_Input_02_Mobile_CS : Wheel_Control_Input_00_Base_CS
{
    private Vector2 currentAxis;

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
