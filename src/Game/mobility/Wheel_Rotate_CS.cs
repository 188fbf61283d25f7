using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// On every driven wheel: full torque about the axle in the direction of its side's drive rate, a spin
/// ceiling at that rate of the top speed, and the wheel kept upright on its axle.
/// </summary>
public sealed class Wheel_Rotate_CS : Component, IGet_ID_Script, IPause, IDestroy
{
    public bool isLeft;
    private Rigidbody? thisRigidbody;
    private float maxAngVelocity;
    private Wheel_Control_CS? controlScript;
    private Transform thisTransform = null!;
    private Vector3 initialAngles;

    /// <summary>The spin rate of the tank's top speed, rad/s.</summary>
    public float MaxAngVelocity => maxAngVelocity;

    public void Get_ID_Script(ID_Control_CS idScript)
    {
        controlScript = idScript.wheelControlScript;
        Initialize();
    }

    private void Initialize()
    {
        thisRigidbody = GetComponent<Rigidbody>();
        Object.Layer = Layer_Settings_CS.Wheels_Layer;
        thisTransform = Transform;
        isLeft = thisTransform.LocalPosition.Y > 0f;
        initialAngles = thisTransform.LocalEulerAngles;
        float r = GetComponent<SphereCollider>()?.Radius ?? 0.5f;
        float maxSpeed = controlScript?.maxSpeed ?? 0f;
        maxAngVelocity = maxSpeed / (6.2831855f * r) * 360f * 0.017453292f;
    }

    protected override void FrameUpdate()
    {
        if (thisRigidbody is null || thisTransform.Parent is not { } parent) return;
        // Keep camber and toe as built however the joints wobble; the wheel spins freely about its axle. A
        // correction, not a move by hand: the wheel keeps its contacts, and a resting tank stays at rest.
        var angles = thisTransform.LocalEulerAngles;
        initialAngles.Y = angles.Y;
        thisRigidbody.CorrectRotation(parent.Rotation * Euler.ToQuaternion(initialAngles));
    }

    protected override void PhysicsStep()
    {
        if (thisRigidbody is null || !EngineObject.Alive(controlScript)) return;
        float rate = isLeft ? controlScript!.wheelLeftRate : controlScript!.wheelRightRate;
        float s = rate < 0f ? -1f : 1f;
        thisRigidbody.AddRelativeTorque(new Vector3(0f, s * controlScript.wheelTorque, 0f));
        thisRigidbody.MaxAngularVelocity = MathF.Abs(rate * maxAngVelocity);
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;

    public void Destroy()
    {
        if (thisRigidbody is not null) thisRigidbody.AngularDrag = float.PositiveInfinity;
        World.Destroy(this);
    }
}
