namespace Quillon.Orvane.Engine;

/// <summary>
/// Anything the world can destroy. Code asks <see cref="Exists"/> (or <see cref="Alive"/>) wherever
/// the behaviour says "if it still exists", never a bare null check.
/// </summary>
public abstract class EngineObject
{
    /// <summary>False once the world has removed this object (after a deferred destroy ran).</summary>
    public bool Exists { get; private protected set; } = true;

    /// <summary>A destroy was requested and will run at the end of the frame (or after its delay).</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when <paramref name="o"/> is set and still exists.</summary>
    public static bool Alive(EngineObject? o) => o is not null && o.Exists;

    internal void MarkGone() => Exists = false;

    /// <summary>A part of a kept tree that its last use removed comes back with the tree.</summary>
    internal void MarkBack() => Exists = true;
}
