using System.Numerics;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>
/// The computer tank's bumper: a trigger box ahead of the hull that reaches farther the faster the tank
/// goes. Anything with a rigid body in it brakes the tank; two seconds of pressing on it call for the
/// driver's escape from being stuck.
/// </summary>
public sealed class AI_Hand_Control_CS : Component, IPause, ITriggerStayHandler, ITriggerExitHandler
{
    /// <summary>The bumper holds the tank back.</summary>
    public bool isWorking;

    private bool isTouching;
    private float touchCount;
    private Collider? touchCollider;
    private AI_Control_CS? aiScript;
    private Wheel_Control_CS? wheelControlScript;
    private Transform thisTransform = null!;
    private Vector3 currentPos;
    private Vector3 currentScale;
    private float initialPosZ;
    private float maxScale;
    private bool started;

    // Read by tests.
    public bool IsTouching => isTouching;
    public float TouchCount => touchCount;

    protected override void Start()
    {
        // On the layer that casts skip, so it never blocks a line of sight or a shell's look-ahead.
        Object.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.Enabled = false;
        var collider = GetComponent<Collider>();
        if (collider is not null) collider.IsTrigger = true;
        aiScript = Object.GetComponentInParent<AI_Control_CS>();
        wheelControlScript = Object.GetComponentInParent<Wheel_Control_CS>();
        if (wheelControlScript is not null) maxScale = wheelControlScript.maxSpeed;
        thisTransform = Transform;
        currentPos = thisTransform.LocalPosition;
        initialPosZ = currentPos.Z;
        currentScale = thisTransform.LocalScale;
        started = true;
    }

    protected override void FrameUpdate()
    {
        if (!started) return;
        Stretch();
        Auto_Brake();
    }

    /// <summary>The faster the tank, the farther ahead the bumper reaches.</summary>
    private void Stretch()
    {
        float r = 0f;
        if (EngineObject.Alive(wheelControlScript) && wheelControlScript!.maxSpeed > 0f)
        {
            float ratio = wheelControlScript.currentVelocityMag / wheelControlScript.maxSpeed;
            r = MathF.Min(1f, ratio * ratio);
        }
        currentScale.Z = Mathx.Lerp(0f, maxScale, r);
        currentPos.Z = Mathx.Lerp(initialPosZ, initialPosZ + 0.5f * maxScale, r);
        thisTransform.LocalScale = currentScale;
        thisTransform.LocalPosition = currentPos;
    }

    public void OnTriggerStay(Collider other)
    {
        if (isTouching || other.AttachedRigidbody is null) return;
        isWorking = true;
        isTouching = true;
        touchCollider = other;
    }

    public void OnTriggerExit(Collider other) => isTouching = false;

    /// <summary>The brake holds after a contact for as long as the contact lasted (at most 2 seconds).</summary>
    private void Auto_Brake()
    {
        if (!isWorking) return;
        float dt = World.Time.DeltaTime;
        if (isTouching)
        {
            if (!EngineObject.Alive(touchCollider))
            {
                isTouching = false;
                return;
            }
            touchCount += dt;
            if (touchCount > 2f)
            {
                touchCount = 0f;
                if (EngineObject.Alive(aiScript)) aiScript!.Escape_From_Stuck();
            }
            return;
        }
        touchCount -= dt;
        if (touchCount < 0f)
        {
            touchCount = 0f;
            isWorking = false;
        }
    }

    public void Pause(bool isPaused) => Enabled = !isPaused;
}
