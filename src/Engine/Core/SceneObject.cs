using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A node of the scene: name, tag, physics layer, active flag, a transform, ordered components and
/// ordered children (through its transform).
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    /// <summary>Creates an object at the top of the world's current scene.</summary>
    public SceneObject(string name = "Object", World? world = null)
    {
        World = world ?? World.Current ?? throw new InvalidOperationException("No world is current on this thread.");
        Name = name;
        Transform = new Transform(this);
        Scene = World.ActiveScene;
        Scene.AddRoot(this);
    }

    /// <summary>Creates an object as a child of <paramref name="parent"/>, at its origin.</summary>
    public SceneObject(string name, Transform parent) : this(name, parent.Object.World)
    {
        Transform.SetParent(parent, keepWorldPose: false);
    }

    public World World { get; }

    /// <summary>Set on the root of a reusable template's tree: how to hand it out again.</summary>
    internal KeptState? Kept;

    /// <summary>The reusable tree this object was built in, if any.</summary>
    internal BuiltTree? Tree;

    /// <summary>Its parts put back as built, in their order (a kept tree handed out again).</summary>
    internal void SetComponents(Component[] parts)
    {
        _components.Clear();
        _components.AddRange(parts);
        ComponentsStamp++;
    }

    /// <summary>Active as built, without telling anyone: the parts of a kept tree are not created while it is put back.</summary>
    internal void SetActiveRaw(bool activeSelf, bool parentActive)
    {
        _activeSelf = activeSelf;
        _activeInHierarchy = activeSelf && parentActive;
    }

    public Scene? Scene { get; internal set; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>
    /// Moved only where the world is drawn (a barrel sliding back from a wall): its pose (and what hangs under it)
    /// plays no part in the battle, so the battle's fingerprint leaves it out and a run recorded in a window replays headless.
    /// </summary>
    public bool LookOnly { get; set; }

    public Transform Transform { get; }

    /// <summary>Physics layer 0–31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            World.NotifyLayerChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public ListView<Component> Components => new(_components);

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    private void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.Object._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (!now) World.Routines.StopAllOn(this);
        foreach (var c in _components) c.RefreshLive();
        foreach (var child in Transform.Children) child.Object.RefreshActive();
        World.NotifyActiveChanged(this);
    }

    /// <summary>Adds a new component of the type; which updates it takes is read from the type once.</summary>
    public T AddComponent<[DynamicallyAccessedMembers(UpdateKindsOf.Members)] T>() where T : Component, new()
    {
        if (!Exists) throw new InvalidOperationException($"'{Name}' no longer exists; no component can be added.");
        // On a kept tree's object, a part of this kind that an earlier use added comes back as made.
        var c = Tree?.TakeAdded(this, typeof(T)) as T;
        if (c is null)
        {
            c = new T();
            Tree?.NoteAdded(c, this);
        }
        c.Kinds = UpdateKindsOf.For(typeof(T));
        c.Object = this;
        _components.Add(c);
        ComponentsStamp++;
        World.Register(c);
        return c;
    }

    internal void DetachComponent(Component c)
    {
        _components.Remove(c);
        ComponentsStamp++;
    }

    /// <summary>Changes whenever a component is added or removed (for caches of what an object has).</summary>
    internal int ComponentsStamp;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed) into.Add(t);
        }
    }

    /// <summary>First component of the type on this object, then on its descendants depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of the type on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children) child.Object.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>First component of the type on this object, then on its parents up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Delivers a message to every receiver of type <typeparamref name="T"/> on this object and its
    /// descendants: the object first, then its children depth first in child order; component order within
    /// an object. Disabled components receive it; inactive objects and components being removed do not.
    /// Receivers are not required.
    /// </summary>
    public void Broadcast<T>(Action<T> message) where T : class
    {
        var receivers = World.RentComponentList();
        try
        {
            CollectReceivers<T>(receivers);
            foreach (var c in receivers)
            {
                if (c.Destroyed || c.IsDestroyPending || !c.Object.ActiveInHierarchy) continue;
                message((T)(object)c);
            }
        }
        finally
        {
            World.ReturnComponentList(receivers);
        }
    }

    private void CollectReceivers<T>(List<Component> into) where T : class
    {
        if (!_activeInHierarchy) return;
        foreach (var c in _components)
        {
            if (c is T && !c.Destroyed) into.Add(c);
        }
        foreach (var child in Transform.Children) child.Object.CollectReceivers<T>(into);
    }

    /// <summary>Sends a message to the receivers on this object only.</summary>
    public void Send<T>(Action<T> message) where T : class
    {
        var receivers = World.RentComponentList();
        try
        {
            foreach (var c in _components)
            {
                if (c is T && !c.Destroyed && !c.IsDestroyPending) receivers.Add(c);
            }
            foreach (var c in receivers) message((T)(object)c);
        }
        finally
        {
            World.ReturnComponentList(receivers);
        }
    }

    /// <summary>Convenience for content code: a child object with a local pose.</summary>
    public SceneObject AddChild(string name, Vector3 localPosition = default, Quaternion? localRotation = null)
    {
        var o = new SceneObject(name, Transform);
        o.Transform.SetLocalPositionAndRotation(localPosition, localRotation ?? Quaternion.Identity);
        return o;
    }

    public override string ToString() => $"SceneObject({Name})";
}
