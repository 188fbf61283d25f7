using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Quillon.Orvane.Engine;

/// <summary>
/// Keeps the relative spin of two bodies about an axis within ±<see cref="Ceiling"/> rad/s. It pushes
/// back only when the spin would pass the ceiling, so the wheel's own torque still accelerates it
/// below the ceiling; a ceiling of 0 holds the wheel on its axle (a parked tank on a slope).
/// Solved inside the step with the contacts, unlike a clamp after integration, which lets the wheel
/// creep a little every step.
/// </summary>
internal sealed class SpinLimit : Constraint<SpinLimit.SpinLimitData>
{
    // Layout starts like every constraint's data: the solver reads the first fields.
    public struct SpinLimitData
    {
#pragma warning disable CS0169, CS0649 // read by the solver through the shared layout
        internal int _internal;
        internal uint DispatchId;
        internal ulong ConstraintId;
#pragma warning restore CS0169, CS0649
        public JHandle<RigidBodyData> Body1;
        public JHandle<RigidBodyData> Body2;
        public JVector LocalAxis1;
        public JVector LocalAxis2;
        public float Ceiling;
        public float MaxTorque;
        public float MaxLambda;
        public float EffectiveMass;
        public float ImpulseUpper; // ≤ 0, pushes the spin down to +ceiling
        public float ImpulseLower; // ≥ 0, pushes it up to −ceiling
    }

    private static readonly unsafe uint DispatchIdentifier =
        RegisterFullConstraint(&Prepare, &Iterate);

    protected override void Create()
    {
        DispatchId = DispatchIdentifier;
        base.Create();
    }

    /// <summary>The axis in world axes, fixed in both bodies from now on.</summary>
    public void Initialize(JVector worldAxis, float maxTorque)
    {
        ref var d = ref Data;
        JVector.NormalizeInPlace(ref worldAxis);
        JVector.ConjugatedTransform(in worldAxis, in d.Body1.Data.Orientation, out d.LocalAxis1);
        JVector.ConjugatedTransform(in worldAxis, in d.Body2.Data.Orientation, out d.LocalAxis2);
        d.Ceiling = float.PositiveInfinity;
        d.MaxTorque = maxTorque;
        // The engine's constraint memory is not cleared for us: start with no impulse to warm-start from.
        d.MaxLambda = 0f;
        d.EffectiveMass = 0f;
        d.ImpulseUpper = 0f;
        d.ImpulseLower = 0f;
    }

    /// <summary>Largest relative spin, rad/s; +∞ leaves the spin free.</summary>
    public float Ceiling
    {
        get => Data.Ceiling;
        set => Data.Ceiling = value;
    }

    /// <summary>Spin of body 2 relative to body 1 about the axis, rad/s.</summary>
    public float Spin
    {
        get
        {
            ref var d = ref Data;
            JVector.Transform(in d.LocalAxis1, in d.Body1.Data.Orientation, out var a1);
            JVector.Transform(in d.LocalAxis2, in d.Body2.Data.Orientation, out var a2);
            return JVector.Dot(in a2, in d.Body2.Data.AngularVelocity) - JVector.Dot(in a1, in d.Body1.Data.AngularVelocity);
        }
    }

    public override void ResetWarmStart()
    {
        Data.ImpulseUpper = 0f;
        Data.ImpulseLower = 0f;
    }

    private static void Prepare(ref ConstraintData constraint, in TimeStep step)
    {
        ref var d = ref Unsafe.As<ConstraintData, SpinLimitData>(ref constraint);
        ref var b1 = ref d.Body1.Data;
        ref var b2 = ref d.Body2.Data;
        JVector.Transform(in d.LocalAxis1, in b1.Orientation, out var a1);
        JVector.Transform(in d.LocalAxis2, in b2.Orientation, out var a2);
        float k = JVector.Transform(in a1, in b1.InverseInertiaWorld) * a1 + JVector.Transform(in a2, in b2.InverseInertiaWorld) * a2;
        d.EffectiveMass = k > 0f ? 1f / k : 0f;
        if (d.EffectiveMass == 0f || float.IsPositiveInfinity(d.Ceiling))
        {
            d.ImpulseUpper = 0f;
            d.ImpulseLower = 0f;
            return;
        }
        d.MaxLambda = step.SubstepDt * d.MaxTorque;
        float warm = d.ImpulseUpper + d.ImpulseLower;
        if (b1.MotionType == MotionType.Dynamic) b1.AngularVelocity -= JVector.Transform(a1 * warm, in b1.InverseInertiaWorld);
        if (b2.MotionType == MotionType.Dynamic) b2.AngularVelocity += JVector.Transform(a2 * warm, in b2.InverseInertiaWorld);
    }

    private static void Iterate(ref ConstraintData constraint, in TimeStep step)
    {
        ref var d = ref Unsafe.As<ConstraintData, SpinLimitData>(ref constraint);
        if (d.EffectiveMass == 0f || float.IsPositiveInfinity(d.Ceiling)) return;
        ref var b1 = ref d.Body1.Data;
        ref var b2 = ref d.Body2.Data;
        JVector.Transform(in d.LocalAxis1, in b1.Orientation, out var a1);
        JVector.Transform(in d.LocalAxis2, in b2.Orientation, out var a2);
        float spin = a2 * b2.AngularVelocity - a1 * b1.AngularVelocity;

        // Two one-sided limits sharing the axis; with a ceiling of 0 together they hold the spin at 0.
        float oldUpper = d.ImpulseUpper;
        d.ImpulseUpper = Math.Clamp(oldUpper + (d.Ceiling - spin) * d.EffectiveMass, -d.MaxLambda, 0f);
        float delta = d.ImpulseUpper - oldUpper;
        spin += delta / d.EffectiveMass;

        float oldLower = d.ImpulseLower;
        d.ImpulseLower = Math.Clamp(oldLower + (-d.Ceiling - spin) * d.EffectiveMass, 0f, d.MaxLambda);
        delta += d.ImpulseLower - oldLower;

        if (delta == 0f) return;
        if (b1.MotionType == MotionType.Dynamic) b1.AngularVelocity -= JVector.Transform(a1 * delta, in b1.InverseInertiaWorld);
        if (b2.MotionType == MotionType.Dynamic) b2.AngularVelocity += JVector.Transform(a2 * delta, in b2.InverseInertiaWorld);
    }
}
