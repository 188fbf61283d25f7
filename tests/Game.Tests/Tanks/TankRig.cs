using System.Numerics;
using Quillon.Orvane.Content;
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Tanks;

/// <summary>A real tank of any class (the medium unless told) on simple ground: flat, or a ramp of a given slope.</summary>
internal sealed class TankRig
{
    public required World W;
    public required ID_Control_CS Id;
    public required Game_Controller_CS Controller;

    public Transform Hull => Id.bodyTransform;
    public Rigidbody Body => Hull.Object.GetComponent<Rigidbody>()!;
    public Wheel_Control_CS Drive => Id.wheelControlScript!;

    public static TankRig OnFlat(bool isPlayer = true, TankClass? tankClass = null, int seed = 1) => Build(0f, isPlayer, tankClass: tankClass, seed: seed);

    /// <summary>A wide ramp rising along +z at <paramref name="slopeDegrees"/>; the tank faces up the slope.</summary>
    public static TankRig Build(float slopeDegrees, bool isPlayer = true, float yaw = 0f, TankClass? tankClass = null, int seed = 1)
    {
        var w = Fixtures.NewWorld(seed);
        var gc = Fixtures.Controller(w);
        var ground = new SceneObject("Ground", w);
        ground.Transform.Rotation = Euler.ToQuaternion(-slopeDegrees, 0f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 2f, 400f);
        box.Center = new Vector3(0f, -1f, 0f);
        var tank = w.Instantiate(Tank.Template(new Tank.Options { IsPlayer = isPlayer, Class = tankClass ?? TankClass.Medium }),
            Vector3.Zero, Euler.ToQuaternion(-slopeDegrees, yaw, 0f));
        w.Frames(1);
        return new TankRig { W = w, Id = tank.GetComponent<ID_Control_CS>()!, Controller = gc };
    }

    public void Seconds(float s) => W.StepSeconds(s, Fixtures.Frame);

    public float Speed => Body.Velocity.Length();

    /// <summary>Pushes the throttle one step a press (the touch drive's three-position lever).</summary>
    public void Throttle(int steps)
    {
        string button = steps > 0 ? "Forward" : "Backward";
        for (int i = 0; i < Math.Abs(steps); i++)
        {
            W.Input.PressButton(button);
            W.Frames(1);
            W.Input.ReleaseButton(button);
            W.Frames(1);
        }
    }
}
