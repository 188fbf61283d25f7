using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A piece of behaviour on a scene object. Lifecycle: <see cref="OnCreated"/> at once when added (after the
/// whole tree of a template or scene is built), <see cref="Start"/> once before its first frame update and
/// never inside the call that created it, then <see cref="FrameUpdate"/>, <see cref="PhysicsStep"/> and
/// <see cref="LateFrameUpdate"/> while enabled and active, <see cref="OnDestroyed"/> when removed.
/// Disabled components get no updates but still receive messages.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool Destroyed;
    internal bool WasLive; // last reported enabled-and-active state
    internal UpdateKinds Kinds;
    internal BuiltTree? Tree; // the reusable tree it was built in, if any
    internal bool Revived; // its last use removed it; it comes back with its kept tree

    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public World World => Object.World;

    public string Name => Object.Name;

    /// <summary>Disabled components get no frame or physics updates; they still receive messages.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshLive();
        }
    }

    /// <summary>Enabled, on an active object, and not being removed.</summary>
    public bool IsLive => _enabled && !Destroyed && !IsDestroyPending && Object.ActiveInHierarchy;

    protected virtual void OnCreated() { }

    protected virtual void Start() { }

    protected virtual void FrameUpdate() { }

    protected virtual void PhysicsStep() { }

    protected virtual void LateFrameUpdate() { }

    /// <summary>Called when the component becomes enabled and active (also right after creation).</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Called when the component stops being enabled and active.</summary>
    protected virtual void OnDisabled() { }

    protected virtual void OnDestroyed() { }

    // The world calls the lifecycle through these, so every override anywhere is plain "protected".
    internal void InvokeCreated() => OnCreated();
    internal void InvokeStart() => Start();
    internal void InvokeFrameUpdate() => FrameUpdate();
    internal void InvokePhysicsStep() => PhysicsStep();
    internal void InvokeLateFrameUpdate() => LateFrameUpdate();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeDestroyed() => OnDestroyed();

    /// <summary>Starts a timed routine owned by this component. It runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Starts kept steps afresh (see <see cref="RoutineSteps"/>): nothing is made once they have run.</summary>
    public Routine StartRoutine(RoutineSteps steps) => World.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    internal void RefreshLive()
    {
        if (!Created) return;
        bool live = IsLive;
        if (live == WasLive) return;
        WasLive = live;
        if (live) OnEnabled();
        else OnDisabled();
    }

    public override string ToString() => $"{GetType().Name} on '{(Object is null ? "?" : Object.Name)}'";
}

/// <summary>An engine part whose fields are all its state (no module holds anything of it): a kept tree puts them back as built.</summary>
internal interface IPlainState;

[Flags]
internal enum UpdateKinds
{
    None = 0,
    Frame = 1,
    Physics = 2,
    Late = 4,
}

internal static class UpdateKindsOf
{
    /// <summary>What the check below reads of a component type; kept through trimming and native compilation.</summary>
    public const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private static readonly Dictionary<Type, UpdateKinds> Cache = new();
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Lock Gate = new();

    /// <summary>
    /// The fields a game part of this type holds (its own and its game base types', not the engine's): what a kept
    /// tree puts back to their built values. Engine parts hold module state and are put back by their settings instead.
    /// </summary>
    public static FieldInfo[] FieldsOf(Type t)
    {
        lock (Gate) return FieldCache.TryGetValue(t, out var f) ? f : [];
    }

    /// <summary>Every field a part of this type declares below <see cref="Component"/>, engine parts' too: what a part made anew holds.</summary>
    public static FieldInfo[] AllFieldsOf(Type t)
    {
        lock (Gate)
        {
            if (AllFieldCache.TryGetValue(t, out var f)) return f;
            return AllFieldCache[t] = AllFields(t);
        }
    }

    private static readonly Dictionary<Type, FieldInfo[]> AllFieldCache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Parts are added through AddComponent, which keeps their fields.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Parts are added through AddComponent, which keeps their fields.")]
    private static FieldInfo[] AllFields(Type t)
    {
        var list = new List<FieldInfo>();
        for (Type? b = t; b is not null && b != typeof(Component); b = b.BaseType)
            list.AddRange(b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    }

    // A game part's own fields are kept by the annotation; those of a game base class it derives from are read
    // the same way but only kept where that base is used (the parts a template builds derive from the engine's).
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Base classes of game parts keep the fields they use.")]
    private static FieldInfo[] Fields([DynamicallyAccessedMembers(Members)] Type t)
    {
        var list = new List<FieldInfo>();
        if (t.Assembly == typeof(Component).Assembly && !typeof(IPlainState).IsAssignableFrom(t)) return [];
        for (Type? b = t; b is not null && b != typeof(Component); b = b.BaseType)
            list.AddRange(b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    }

    public static UpdateKinds For([DynamicallyAccessedMembers(Members)] Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var k)) return k;
            k = UpdateKinds.None;
            if (Overrides(t, "FrameUpdate")) k |= UpdateKinds.Frame;
            if (Overrides(t, "PhysicsStep")) k |= UpdateKinds.Physics;
            if (Overrides(t, "LateFrameUpdate")) k |= UpdateKinds.Late;
            Cache[t] = k;
            FieldCache[t] = Fields(t);
            return k;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(Members)] Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
