using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>Base of the aiming strategies: it locks and fine-aims through the aiming component.</summary>
public abstract class Aiming_Control_Input_00_Base_CS : Component
{
    protected Aiming_Control_CS aimingScript = null!;
    protected int thisRelationship;

    public virtual void Prepare(Aiming_Control_CS aimingScript)
    {
        this.aimingScript = aimingScript;
        aimingScript.useAutoTurn = true;
        thisRelationship = Object.GetComponentInParent<ID_Control_CS>()?.relationship ?? 0;
    }

    public virtual void Get_Input() { }
}

/// <summary>Present for a desktop path; never created (the mouse acts as a touch).</summary>
public sealed class Aiming_Control_Input_01_Desktop_CS : Aiming_Control_Input_00_Base_CS;

/// <summary>Touch aiming: the lock area locks the enemy nearest the last touch; dragging the aim button fine-aims.</summary>
public sealed class Aiming_Control_Input_02_Mobile_CS : Aiming_Control_Input_00_Base_CS
{
    public bool isAimingButtonDown;
    public Vector3 aimingPreviousTouchPos;
    public int aimingFingerID;

    public override void Get_Input()
    {
        Lock_On();
        Aiming();
    }

    private void Lock_On()
    {
        if (!Key_Bindings_CS.isLockButtonDown()) return;
        var touches = World.Input.Touches;
        if (touches.Count == 0) return;
        var p = touches[^1].Position;
        aimingScript.Touch_Lock(new Vector3(p.X, p.Y, 0f), thisRelationship);
    }

    private void Aiming()
    {
        var touches = World.Input.Touches;
        if (Key_Bindings_CS.isAimingButtonDown())
        {
            isAimingButtonDown = true;
            aimingFingerID = touches.Count - 1;
            if (touches.Count > 0) aimingPreviousTouchPos = new Vector3(touches[^1].Position, 0f);
        }
        else if (isAimingButtonDown && Key_Bindings_CS.isAimingButtonPressing())
        {
            if (aimingFingerID < 0 || aimingFingerID >= touches.Count) return;
            var p = new Vector3(touches[aimingFingerID].Position, 0f);
            aimingScript.adjustAngle += (p - aimingPreviousTouchPos) * aimingScript.mobileAimingSensibility;
            aimingPreviousTouchPos = p;
        }
        else if (Key_Bindings_CS.isAimingButtonUp())
        {
            isAimingButtonDown = false;
            aimingScript.adjustAngle = Vector3.Zero;
        }
    }
}
