using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>Base of the fire strategies: they call the fire control's <see cref="Fire_Control_CS.Fire"/>.</summary>
public abstract class Fire_Control_Input_00_Base_CS : Component
{
    protected Fire_Control_CS fireControlScript = null!;

    public virtual void Prepare(Fire_Control_CS fireControlScript) => this.fireControlScript = fireControlScript;

    public virtual void Get_Input() { }
}

/// <summary>The desktop player fires with the left mouse button; a click while reloading is lost, as on touch.</summary>
public sealed class Fire_Control_Input_01_Desktop_CS : Fire_Control_Input_00_Base_CS
{
    public override void Get_Input()
    {
        if (Key_Bindings_CS.isFireKeyDown()) fireControlScript.Fire();
    }
}

/// <summary>The player fires by releasing the aim button.</summary>
public sealed class Fire_Control_Input_02_Mobile_CS : Fire_Control_Input_00_Base_CS
{
    public override void Get_Input()
    {
        if (Key_Bindings_CS.isAimingButtonUp()) fireControlScript.Fire();
    }
}

/// <summary>A computer tank fires once its gun has been laid for half a second with a clear line of fire.</summary>
public sealed class Fire_Control_Input_99_AI_CS : Fire_Control_Input_00_Base_CS
{
    private Turret_Control_CS? turretScript;
    private Cannon_Control_CS? cannonScript;
    private float obstacleCount;
    private float waitingCount;
    private float aimingCount;

    public override void Prepare(Fire_Control_CS fireControlScript)
    {
        base.Prepare(fireControlScript);
        turretScript = Object.GetComponentInParent<Turret_Control_CS>();
        cannonScript = GetComponent<Cannon_Control_CS>();
    }

    public override void Get_Input()
    {
        var ai = fireControlScript.aiScript;
        if (!EngineObject.Alive(ai) || !ai!.detectFlag) return;
        float dt = World.Time.DeltaTime;
        bool laid = (turretScript?.isReady ?? true) && (cannonScript?.isReady ?? true);
        if (!laid)
        {
            aimingCount = 0f;
            waitingCount += dt;
            if (waitingCount > 2f)
            {
                waitingCount = 0f;
                New_Offset();
            }
        }
        else if (fireControlScript.fireSpawnScript is { canAim: true })
        {
            obstacleCount = 0f;
            aimingCount += dt;
            if (aimingCount > 0.5f)
            {
                fireControlScript.Fire();
                aimingCount = 0f;
                New_Offset();
            }
        }
        else
        {
            obstacleCount += dt;
            if (obstacleCount > 1f)
            {
                obstacleCount = 0f;
                New_Offset();
            }
        }
    }

    private void New_Offset() => fireControlScript.aimingControlScript?.AI_Random_Offset();
}
