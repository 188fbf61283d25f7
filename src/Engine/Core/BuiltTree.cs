using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Quillon.Orvane.Engine;

/// <summary>
/// A reusable template's tree as its template built it: its objects and where each hangs, every part in the order it
/// was made and what each held. A kept tree is put back to it before it is handed out again, so that it comes out
/// exactly as a newly built one would, whatever its last use did to it: parts and objects removed (they come back)
/// or added (they go), objects thrown off elsewhere (they hang where they were built), settings, names, tags and
/// layers changed (they read as built).
/// </summary>
internal sealed class BuiltTree
{
    private readonly SceneObject[] _objects; // parents before children, siblings in their order
    private readonly Transform?[] _parents;
    private readonly Vector3[] _positions, _scales;
    private readonly Quaternion[] _rotations;
    private readonly string[] _names, _tags;
    private readonly int[] _layers;
    private readonly bool[] _active, _lookOnly;
    private readonly Component[][] _parts; // each object's parts in their order
    private readonly Component[] _made; // every part in the order it was made: the order a new tree is created and started in
    private readonly PartState[] _states; // as _made
    private readonly bool[] _revived; // as _made: removed in the last use, so created again rather than reused

    private int IndexOf(SceneObject o) => Array.IndexOf(_objects, o);

    public BuiltTree(SceneObject root, List<Component> made, AddedParts added)
    {
        _added = added;
        var objects = new List<SceneObject>();
        Collect(root, objects);
        int n = objects.Count;
        _objects = objects.ToArray();
        _parents = new Transform?[n];
        _positions = new Vector3[n];
        _scales = new Vector3[n];
        _rotations = new Quaternion[n];
        _names = new string[n];
        _tags = new string[n];
        _layers = new int[n];
        _active = new bool[n];
        _lookOnly = new bool[n];
        _parts = new Component[n][];
        for (int i = 0; i < n; i++)
        {
            var o = _objects[i];
            var t = o.Transform;
            o.Tree = this;
            _parents[i] = t.Parent;
            _positions[i] = t.LocalPosition;
            _rotations[i] = t.LocalRotation;
            _scales[i] = t.LocalScale;
            _names[i] = o.Name;
            _tags[i] = o.Tag;
            _layers[i] = o.Layer;
            _active[i] = o.ActiveSelf;
            _lookOnly[i] = o.LookOnly;
            _parts[i] = o.Components.ToArray();
            foreach (var c in _parts[i]) c.Tree = this;
        }
        _made = made.ToArray();
        _states = new PartState[_made.Length];
        _revived = new bool[_made.Length];
        for (int i = 0; i < _made.Length; i++) _states[i] = PartState.Of(_made[i]);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children) Collect(child.Object, into);
    }

    // Parts a use added to the objects of its template's trees (the gun's and the drive's input parts, a thrown
    // turret's body), each with what it held when made: removed when its tree is put away, a part waits for a later use
    // of any tree of the template to add the same kind to the same object, and comes back as made instead of being
    // made anew. Shared by the template's trees, so that a tree's first use takes what another's last use left.
    private readonly AddedParts _added;

    /// <summary>A part made now for one of the tree's objects, before anything is set on it.</summary>
    public void NoteAdded(Component c, SceneObject owner) => _added.Parts.Add(new AddedPart(c, IndexOf(owner)) { Tree = this });

    /// <summary>A waiting part of this kind that an earlier use added to this object (of any tree of the template), as made; none if there is none.</summary>
    public Component? TakeAdded(SceneObject owner, Type type)
    {
        int index = IndexOf(owner);
        foreach (var a in _added.Parts)
        {
            if (!a.Waiting || a.Index != index || a.Part.GetType() != type) continue;
            a.Waiting = false;
            a.Tree = this;
            var c = a.Part;
            a.AsMade.Restore(c);
            Unborn(c, revived: false);
            return c;
        }
        return null;
    }

    /// <summary>Every part in the order it was made.</summary>
    public ReadOnlySpan<Component> Made => _made;

    /// <summary>Whether the part made <paramref name="index"/>th was removed in the last use (it is created anew, not reused).</summary>
    public bool Revived(int index) => _revived[index];

    /// <summary>
    /// Puts the tree (already inactive) back together as built: what its last use added is removed for good, what
    /// it removed comes back, every object hangs where it was built with its built pose, name, tag and layer.
    /// </summary>
    public void Reassemble(World world, SceneObject root)
    {
        RemoveAdded(world, root);
        var scene = root.Scene;
        for (int i = 1; i < _objects.Length; i++)
        {
            var o = _objects[i];
            var t = o.Transform;
            if (t.Parent is { } p) p.DetachChild(t);
            else o.Scene?.RemoveRoot(o);
            t.SetParentRaw(null);
        }
        for (int i = 0; i < _objects.Length; i++)
        {
            var o = _objects[i];
            if (i > 0)
            {
                var parent = _parents[i]!;
                parent.AttachChildAtEnd(o.Transform);
                o.Transform.SetParentRaw(parent);
                if (!o.Exists) { o.MarkBack(); o.IsDestroyPending = false; }
                o.Scene = scene;
                o.SetActiveRaw(_active[i], parentActive: false);
                o.Transform.SetLocalPositionAndRotation(_positions[i], _rotations[i]);
                o.Transform.LocalScale = _scales[i];
            }
            o.Name = _names[i];
            o.Tag = _tags[i];
            o.Layer = _layers[i];
            o.LookOnly = _lookOnly[i];
            o.SetComponents(_parts[i]);
        }
        // What the last use added is gone now (removed above, or during the use): it waits for the next use.
        foreach (var a in _added.Parts) a.Waiting |= a.Tree == this && a.Part.Destroyed;
        for (int i = 0; i < _made.Length; i++)
        {
            var c = _made[i];
            _revived[i] = c.Destroyed;
            if (c.Destroyed) Unborn(c, revived: true);
        }
    }

    // A part of the tree back to before its first frame: it is created, started and updated again as a new one.
    private static void Unborn(Component c, bool revived)
    {
        c.Revived = revived;
        c.Destroyed = false;
        c.Created = false;
        c.Started = false;
        c.WasLive = false;
        c.IsDestroyPending = false;
        c.MarkBack();
    }

    // What the last use put on the tree: effects hung under it, parts added to its objects (a thrown turret's body).
    private void RemoveAdded(World world, SceneObject o)
    {
        var parts = o.Components;
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            if (parts[i].Tree != this) world.RemoveAdded(parts[i]);
        }
        for (int i = o.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = o.Transform.GetChild(i).Object;
            if (child.Tree == this) RemoveAdded(world, child);
            else world.RemoveAdded(child);
        }
    }

    /// <summary>The parts that lived through the last use are told that the tree is put away.</summary>
    public void TellKept()
    {
        foreach (var c in _made)
        {
            if (!c.Destroyed && c is IKept k) k.Kept();
        }
    }

    /// <summary>
    /// While it is kept the tree reads as removed to whoever still holds a part of it (a bumper still touching the
    /// wreck, a gun still locked on it), exactly as a removed tree would; handed out again, it exists again.
    /// </summary>
    public void SetGone(bool gone)
    {
        foreach (var o in _objects)
        {
            if (gone) o.MarkGone();
            else o.MarkBack();
        }
        foreach (var c in _made)
        {
            if (gone) c.MarkGone();
            else c.MarkBack();
        }
    }

    /// <summary>Every part's settings and state back to what the template gave it.</summary>
    public void RestoreParts()
    {
        for (int i = 0; i < _made.Length; i++) _states[i].Restore(_made[i]);
    }

    /// <summary>What one part held when built.</summary>
    internal readonly struct PartState
    {
        private readonly bool _enabled;
        private readonly FieldInfo[] _fields;
        private readonly object?[] _values;
        private readonly Array?[] _contents; // a built array's contents, copied back into it
        private readonly EngineSettings? _engine;

        private PartState(Component c, FieldInfo[] fields, object?[] values, Array?[] contents, EngineSettings? engine)
        {
            _enabled = c.Enabled;
            _fields = fields;
            _values = values;
            _contents = contents;
            _engine = engine;
        }

        public static PartState Of(Component c) => Of(c, UpdateKindsOf.FieldsOf(c.GetType()), EngineSettings.Of(c));

        /// <summary>A part just made, every field of its own (an engine part's too: it holds nothing of a module yet).</summary>
        public static PartState AsMade(Component c) => Of(c, UpdateKindsOf.AllFieldsOf(c.GetType()), null);

        private static PartState Of(Component c, FieldInfo[] fields, EngineSettings? engine)
        {
            var values = new object?[fields.Length];
            var contents = new Array?[fields.Length];
            for (int i = 0; i < fields.Length; i++)
            {
                var v = fields[i].GetValue(c); // value types boxed once here, and set from the box each time
                values[i] = v;
                if (v is Array a && a.Length > 0) contents[i] = (Array)a.Clone();
                // A list or map filled when built keeps what it holds (nothing a tank has changes them); one
                // that was empty is what the part fills as it goes, emptied again.
                else if (v is IList { Count: > 0 } or IDictionary { Count: > 0 }) values[i] = new Filled(v);
            }
            return new PartState(c, fields, values, contents, engine);
        }

        public void Restore(Component c)
        {
            c.Enabled = _enabled; // not created while it is put back: nobody is told
            for (int i = 0; i < _fields.Length; i++)
            {
                var v = _values[i];
                // Setting makes nothing, but for a nullable field (a box each time): parts of kept trees hold none.
                if (v is Filled filled) { _fields[i].SetValue(c, filled.Value); continue; }
                _fields[i].SetValue(c, v);
                switch (v)
                {
                    case Array a when _contents[i] is { } built: Array.Copy(built, a, built.Length); break;
                    case Array: break;
                    case IList { IsReadOnly: false } list: list.Clear(); break; // the lists a part fills as it goes were empty when built
                    case IDictionary { IsReadOnly: false } map: map.Clear(); break;
                }
            }
            _engine?.Restore(c);
        }
    }

    private sealed record Filled(object Value);

    /// <summary>The settings the game changes on the engine's own parts as a tank lives and dies.</summary>
    private sealed class EngineSettings
    {
        private float _mass, _drag, _angularDrag, _maxAngular, _maxSpeed;
        private RigidbodyConstraints _constraints;
        private int _iterations;
        private bool _gravity, _kinematic, _continuous, _trigger, _loop;
        private Material? _material;
        private Mesh? _mesh;
        private AudioClip? _clip;
        private float _volume, _pitch;

        public static EngineSettings? Of(Component c)
        {
            switch (c)
            {
                case Rigidbody rb:
                    return new EngineSettings
                    {
                        _mass = rb.Mass, _drag = rb.Drag, _angularDrag = rb.AngularDrag, _maxAngular = rb.MaxAngularVelocity,
                        _maxSpeed = rb.MaxSpeed, _constraints = rb.Constraints, _iterations = rb.SolverIterations,
                        _gravity = rb.UseGravity, _kinematic = rb.IsKinematic, _continuous = rb.ContinuousCollision,
                    };
                case Collider collider: return new EngineSettings { _trigger = collider.IsTrigger };
                case MeshRenderer r: return new EngineSettings { _material = r.SharedMaterial };
                case MeshFilter f: return new EngineSettings { _mesh = f.SharedMesh };
                case AudioSource s: return new EngineSettings { _clip = s.Clip, _loop = s.Loop, _volume = s.Volume, _pitch = s.Pitch };
                default: return null;
            }
        }

        public void Restore(Component c)
        {
            switch (c)
            {
                case Rigidbody rb:
                    rb.Mass = _mass;
                    rb.Drag = _drag;
                    rb.AngularDrag = _angularDrag;
                    rb.MaxAngularVelocity = _maxAngular;
                    rb.MaxSpeed = _maxSpeed;
                    rb.Constraints = _constraints;
                    rb.SolverIterations = _iterations;
                    rb.UseGravity = _gravity;
                    rb.IsKinematic = _kinematic;
                    rb.ContinuousCollision = _continuous;
                    break;
                case Collider collider: collider.IsTrigger = _trigger; break;
                case MeshRenderer r: r.RestoreMaterial(_material); break;
                case MeshFilter f: f.SharedMesh = _mesh; break;
                case AudioSource s:
                    s.Clip = _clip;
                    s.Loop = _loop;
                    s.Volume = _volume;
                    s.Pitch = _pitch;
                    break;
            }
        }
    }
}

/// <summary>The parts that uses of a reusable template's trees added to their objects, shared by those trees.</summary>
internal sealed class AddedParts
{
    public readonly List<AddedPart> Parts = new();
}

internal sealed class AddedPart(Component part, int index)
{
    public readonly Component Part = part;
    public readonly int Index = index; // the object it was added to, by its place in the built tree
    public readonly BuiltTree.PartState AsMade = BuiltTree.PartState.AsMade(part);
    public BuiltTree? Tree; // the tree that used it last
    public bool Waiting;
}

/// <summary>A part of a reusable template's tree told when the tree is put away, to hand back what it borrowed.</summary>
public interface IKept
{
    void Kept();
}
