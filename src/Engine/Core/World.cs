using System.Numerics;

namespace Quillon.Orvane.Engine;

/// <summary>Settings a world is created with.</summary>
public sealed record WorldOptions
{
    /// <summary>Seed of the world's random numbers; the same seed and input give the same game.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>
    /// The player's data folder, where the preference store (and the other files of the player) live; null
    /// keeps them in memory only, so a world made for a test or a replay never touches the player's files.
    /// The app passes <see cref="PlayerData.DefaultFolder"/> for a player's run.
    /// </summary>
    public string? PreferencesFolder { get; init; }

    /// <summary>Threads that step the physics (1: one); none lets the engine choose. The battle is the same on any number.</summary>
    public int? PhysicsThreads { get; init; }

    /// <summary>Echo log entries to stderr.</summary>
    public bool EchoLog { get; init; } = true;

    /// <summary>Screen size used while no window reports one.</summary>
    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// One running game: the active scene, the clocks, input, routines, modules (physics, graphics, sound,
/// navigation) and the frame loop. Everything runs on the thread that steps the world.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] private static World? _current;

    private readonly List<Component> _frameList = new();
    private readonly List<Component> _physicsList = new();
    private readonly List<Component> _lateList = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _createdQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();
    private readonly List<(EngineObject Target, double At)> _delayedDestroys = new();
    private readonly List<WorldModule> _modules = new();
    private readonly Stack<List<Component>> _listPool = new();
    private readonly Dictionary<Template, Stack<SceneObject>> _kept = new();
    private readonly List<Component> _reusedQueue = new();
    private bool _clearingKept;
    private readonly WorldOptions _options;

    internal WorldOptions Options => _options;
    private PreferenceStore? _prefs;
    private int _creationBatchDepth;
    private int _removedSinceCompaction;
    private string? _pendingSceneLoad;
    private SceneLoad? _backgroundLoad;

    public World(WorldOptions? options = null)
    {
        _options = options ?? new WorldOptions();
        Log = new LogSink { Echo = _options.EchoLog, FrameSource = () => Time.FrameCount };
        Routines = new RoutineScheduler(this);
        Random = new Random(_options.Seed);
        Screen = new ScreenInfo(_options.ScreenWidth, _options.ScreenHeight);
        ActiveScene = new Scene("Untitled");
        _current = this;
    }

    /// <summary>The world being stepped on this thread (set when a world is created or stepped).</summary>
    public static World? Current => _current;

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public LogSink Log { get; }

    public RoutineScheduler Routines { get; }

    public Random Random { get; }

    public ScreenInfo Screen { get; }

    public SceneCatalogue Scenes { get; } = new();

    public Scene ActiveScene { get; private set; }

    /// <summary>The preference store, opened on first use.</summary>
    public PreferenceStore Prefs => _prefs ??= new PreferenceStore(_options.PreferencesFolder, Log);

    /// <summary>The player's data folder this world keeps its files in, or null when it keeps them in memory.</summary>
    public string? DataFolder => _options.PreferencesFolder;

    /// <summary>Set by <see cref="Quit"/>; the host ends the run after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public ListView<WorldModule> Modules => new(_modules);

    /// <summary>Makes this world the current one of this thread.</summary>
    public void MakeCurrent() => _current = this;

    public void Quit() => QuitRequested = true;

    /// <summary>A random float in [min, max] from the world's seeded generator.</summary>
    public float Range(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    // ------------------------------------------------------------------ the frame

    /// <summary>Runs one frame that lasted <paramref name="frameTime"/> seconds of real time.</summary>
    public void Step(float frameTime)
    {
        if (!(frameTime >= 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "A frame cannot last a negative time.");
        _current = this;
        IsStepping = true;
        try
        {
            RunFrame(frameTime);
        }
        finally
        {
            IsStepping = false;
        }
        foreach (var m in _modules) m.FrameEnded();
    }

    /// <summary>True while a frame runs: input fed now comes from the game itself (on-screen controls), not from the host.</summary>
    public bool IsStepping { get; private set; }

    private void RunFrame(float frameTime)
    {
        var t = Time;

        // 1. Clocks and input.
        t.FrameCount++;
        t.UnscaledDeltaTime = frameTime;
        t.UnscaledTimeAsDouble += frameTime;
        float scaled = MathF.Min(frameTime, t.MaximumDeltaTime) * t.TimeScale;
        t.DeltaTime = scaled;
        t.TimeAsDouble += scaled;
        Input.BeginFrame(t.FrameCount);
        foreach (var m in _modules) m.InputPolled();

        // 2. Start what was created since the last frame.
        RunStarts();

        // 3. Physics steps while the scaled accumulator holds one fixed step.
        t.Accumulator += scaled;
        double fixedStep = t.FixedDeltaTime;
        while (t.Accumulator >= fixedStep - 1e-9)
        {
            t.Accumulator -= fixedStep;
            RunPhysicsStep();
        }

        // 4. Frame updates, routines, late updates.
        RunUpdates(_frameList, Phase.Frame);
        Routines.RunFrameWaits();
        RunUpdates(_lateList, Phase.Late);
        foreach (var m in _modules) m.LateFrame();

        // 5. Deferred destruction, then scene changes.
        RunDestroys();
        CompactUpdateLists();
        RunSceneChanges();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds each.</summary>
    public void StepFrames(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float frameTime = 1f / 60f)
    {
        int frames = (int)MathF.Round(seconds / frameTime);
        StepFrames(frames, frameTime);
    }

    private enum Phase { Frame, Physics, Late }

    private void RunPhysicsStep()
    {
        var t = Time;
        t.InPhysicsStep = true;
        t.PhysicsStepCount++;
        t.FixedTimeAsDouble += t.FixedDeltaTime;
        try
        {
            RunUpdates(_physicsList, Phase.Physics);
            foreach (var m in _modules) m.PhysicsStep(t.FixedDeltaTime);
        }
        finally
        {
            t.InPhysicsStep = false;
        }
        Routines.RunPhysicsWaits();
    }

    private void RunUpdates(List<Component> list, Phase phase)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsLive) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Frame: c.InvokeFrameUpdate(); break;
                    case Phase.Physics: c.InvokePhysicsStep(); break;
                    default: c.InvokeLateFrameUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{phase} update of {c} failed: {e}");
            }
        }
    }

    private void RunStarts()
    {
        // Components created by a Start start in this same pass, after the call that created them.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            bool anyStarted = false;
            foreach (var c in _startBatch)
            {
                if (c.Destroyed || c.Started) continue;
                if (!c.Object.ActiveInHierarchy || c.IsDestroyPending)
                {
                    if (!c.IsDestroyPending) _startQueue.Add(c); // starts once its object is active
                    continue;
                }
                c.Started = true;
                anyStarted = true;
                try
                {
                    c.InvokeStart();
                }
                catch (Exception e)
                {
                    Log.Error($"Start of {c} failed: {e}");
                }
            }
            if (!anyStarted) break;
        }
    }

    // ------------------------------------------------------------------ components

    internal void Register(Component c)
    {
        if (_creationBatchDepth > 0) _createdQueue.Add(c);
        else Create(c);
    }

    // Puts a part on the update lists it asks for and in line to start; false if it is gone or already there.
    private bool Enlist(Component c)
    {
        if (c.Destroyed || c.Created) return false;
        c.Created = true;
        if ((c.Kinds & UpdateKinds.Frame) != 0) _frameList.Add(c);
        if ((c.Kinds & UpdateKinds.Physics) != 0) _physicsList.Add(c);
        if ((c.Kinds & UpdateKinds.Late) != 0) _lateList.Add(c);
        _startQueue.Add(c);
        return true;
    }

    private void Create(Component c)
    {
        if (!Enlist(c)) return;
        try
        {
            c.InvokeCreated();
        }
        catch (Exception e)
        {
            Log.Error($"Creation of {c} failed: {e}");
        }
        c.RefreshLive();
    }

    /// <summary>Within a batch, components are created (<see cref="Component.OnCreated"/>) when the batch ends.</summary>
    public void BeginCreationBatch() => _creationBatchDepth++;

    public void EndCreationBatch()
    {
        if (_creationBatchDepth == 0) throw new InvalidOperationException("No creation batch is open.");
        if (--_creationBatchDepth > 0) return;
        for (int i = 0; i < _createdQueue.Count; i++) Create(_createdQueue[i]);
        _createdQueue.Clear();
        for (int i = 0; i < _reusedQueue.Count; i++) Recreate(_reusedQueue[i]);
        _reusedQueue.Clear();
    }

    internal void NotifyLayerChanged(SceneObject o)
    {
        foreach (var m in _modules) m.LayerChanged(o);
    }

    internal void NotifyActiveChanged(SceneObject o)
    {
        foreach (var m in _modules) m.ActiveChanged(o);
    }

    internal List<Component> RentComponentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<Component>();

    internal void ReturnComponentList(List<Component> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    /// <summary>Adds an engine module; it is stepped in the order modules were added.</summary>
    public T AddModule<T>(T module) where T : WorldModule
    {
        _modules.Add(module);
        return module;
    }

    public T? GetModule<T>() where T : WorldModule
    {
        foreach (var m in _modules)
        {
            if (m is T t) return t;
        }
        return null;
    }

    // ------------------------------------------------------------------ templates

    /// <summary>Builds a template where the template itself places it, at the top of the scene or under <paramref name="parent"/> keeping its local pose.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        BeginCreationBatch();
        try
        {
            var root = BuildTemplate(template);
            if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);
            return root;
        }
        finally
        {
            EndCreationBatch();
        }
    }

    /// <summary>Builds a template at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        BeginCreationBatch();
        try
        {
            var root = BuildTemplate(template);
            if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);
            root.Transform.SetPositionAndRotation(position, rotation);
            return root;
        }
        finally
        {
            EndCreationBatch();
        }
    }

    private SceneObject BuildTemplate(Template template, bool takeKept = true)
    {
        bool reuse = template.Reusable && ReusesKeptTrees;
        if (reuse && takeKept && TakeKept(template) is { } kept) return kept;
        int made = _createdQueue.Count;
        var root = template.Build(this);
        if (reuse) root.Kept = new KeptState(template, root) { Built = new BuiltTree(root, MadeIn(root, made), AddedTo(template)) };
        if (root.World != this || root.Transform.Parent is not null)
            throw new InvalidOperationException($"Template '{template.Name}' must build a new top-level object of this world.");
        return root;
    }

    private readonly Dictionary<Template, AddedParts> _addedParts = new();

    private AddedParts AddedTo(Template template)
    {
        if (!_addedParts.TryGetValue(template, out var parts)) _addedParts[template] = parts = new AddedParts();
        return parts;
    }

    /// <summary>
    /// Off, every template builds afresh and nothing is kept: for tests that play a battle both ways and
    /// compare them. On by default.
    /// </summary>
    public bool ReusesKeptTrees { get; set; } = true;

    // The parts a template's build made, in the order they were made (they are created in that order).
    private List<Component> MadeIn(SceneObject root, int from)
    {
        var made = new List<Component>(_createdQueue.Count - from);
        for (int i = from; i < _createdQueue.Count; i++)
        {
            if (_createdQueue[i].Object.Transform.Root == root.Transform) made.Add(_createdQueue[i]);
        }
        return made;
    }

    // ------------------------------------------------------------------ destroying

    /// <summary>Removes an object (with its tree) or a component at the end of this frame.</summary>
    public void Destroy(EngineObject? target)
    {
        if (target is null || !target.Exists || target.IsDestroyPending || IsKept(target)) return;
        target.IsDestroyPending = true;
        _destroyQueue.Add(target);
        if (target is SceneObject o) MarkSubtreePending(o);
        else if (target is Component c) c.RefreshLive();
    }

    /// <summary>Removes an object or component after <paramref name="seconds"/> of scaled game time.</summary>
    public void Destroy(EngineObject? target, float seconds)
    {
        if (target is null || !target.Exists || IsKept(target)) return;
        if (seconds <= 0f) { Destroy(target); return; }
        _delayedDestroys.Add((target, Time.TimeAsDouble + seconds));
    }

    private static void MarkSubtreePending(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            c.IsDestroyPending = true;
            c.RefreshLive();
        }
        foreach (var child in o.Transform.Children)
        {
            child.Object.IsDestroyPending = true;
            MarkSubtreePending(child.Object);
        }
    }

    private void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Time.TimeAsDouble;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, at) = _delayedDestroys[i];
                if (!target.Exists) { _delayedDestroys.RemoveAt(i); continue; }
                if (now >= at)
                {
                    _delayedDestroys.RemoveAt(i);
                    Destroy(target);
                }
            }
        }

        // Clean-up code may destroy more; keep going until nothing is left (bounded against loops).
        for (int round = 0; round < 64 && _destroyQueue.Count > 0; round++)
        {
            _destroyBatch.Clear();
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var target in _destroyBatch)
            {
                if (!target.Exists || IsKept(target)) continue; // a part of a tree put away in this same pass
                if (target is SceneObject o) DestroyObjectNow(o);
                else if (target is Component c) DestroyComponentNow(c, detach: true);
            }
        }
    }

    private void DestroyObjectNow(SceneObject o)
    {
        if (!o.Exists || o.Kept is { InStore: true }) return;
        if (o.Kept is { } kept && !_clearingKept && Keep(o, kept)) return;
        Routines.StopAllOn(o);
        // Components first, then children, then the object leaves its parent.
        for (int i = o.Components.Count - 1; i >= 0; i--) DestroyComponentNow(o.Components[i], detach: false);
        for (int i = o.Transform.ChildCount - 1; i >= 0; i--) DestroyObjectNow(o.Transform.GetChild(i).Object);
        var parent = o.Transform.Parent;
        if (parent is null) o.Scene?.RemoveRoot(o);
        else parent.DetachChild(o.Transform);
        o.Transform.SetParentRaw(null);
        o.Scene = null;
        o.IsDestroyPending = false;
        o.MarkGone();
    }

    private void DestroyComponentNow(Component c, bool detach)
    {
        if (c.Destroyed) return;
        bool wasLive = c.WasLive;
        c.Destroyed = true;
        c.IsDestroyPending = false;
        Routines.StopAll(c);
        if (c.Created)
        {
            try
            {
                if (wasLive) { c.WasLive = false; c.InvokeDisabled(); }
                c.InvokeDestroyed();
            }
            catch (Exception e)
            {
                Log.Error($"Removal of {c} failed: {e}");
            }
        }
        c.MarkGone();
        if (detach) c.Object.DetachComponent(c);
        _removedSinceCompaction++;
    }

    private void CompactUpdateLists()
    {
        if (_removedSinceCompaction == 0) return;
        _frameList.RemoveAll(static c => c.Destroyed);
        _physicsList.RemoveAll(static c => c.Destroyed);
        _lateList.RemoveAll(static c => c.Destroyed);
        _removedSinceCompaction = 0;
    }

    // ------------------------------------------------------------------ kept trees of reusable templates

    /// <summary>Trees kept per reusable template at most; more are removed as usual.</summary>
    internal const int MaxKept = 64;

    /// <summary>Trees of reusable templates kept for the next instantiate (tests and the debug view).</summary>
    public int KeptCount(Template template) => _kept.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>Instead of removing it: out of the scene, inactive, its parts stopped, until the template is instantiated again.</summary>
    private bool Keep(SceneObject o, KeptState kept)
    {
        if (!_kept.TryGetValue(kept.Template, out var store)) _kept[kept.Template] = store = new Stack<SceneObject>();
        if (store.Count >= MaxKept) return false;
        PutAway(o, kept);
        store.Push(o);
        return true;
    }

    private void PutAway(SceneObject o, KeptState kept)
    {
        o.SetActive(false); // its parts are disabled and its routines stop, as when removed
        if (kept.Built is { } built)
        {
            built.TellKept();
            built.Reassemble(this, o);
        }
        ForgetPending(o);
        var parent = o.Transform.Parent;
        if (parent is null) o.Scene?.RemoveRoot(o);
        else parent.DetachChild(o.Transform);
        o.Transform.SetParentRaw(null);
        o.Scene = null;
        Sleep(o);
        kept.Built?.SetGone(true);
        kept.InStore = true;
    }

    // Spares built ahead and held by whoever asked for them, in no template's store until offered.
    private readonly List<SceneObject> _spares = new();

    /// <summary>
    /// Builds a tree of a reusable template now, while a level loads, and puts it away at once, never started: its
    /// bodies and hinges are made in the physics world and kept there, as a kept tree's are. Its holder offers it to
    /// the template's store (<see cref="OfferSpare"/>) when the next instantiate of the template is to hand it out, so
    /// that one builds nothing. Until then nothing can meet or find it, and building it changed nothing a game sees:
    /// no random number is drawn, no collider number taken, no part started. Null when the template is not reusable
    /// or kept trees are not reused.
    /// </summary>
    public SceneObject? BuildSpare(Template template)
    {
        if (!template.Reusable || !ReusesKeptTrees) return null;
        var physics = Physics;
        int colliderNumbers = physics.NextColliderId;
        SceneObject root;
        BeginCreationBatch();
        try
        {
            root = BuildTemplate(template, takeKept: false);
        }
        finally
        {
            EndCreationBatch();
        }
        physics.BuildNow(root);
        // Marked for removal, so that its bodies and hinges are kept and not removed, and put away now.
        root.IsDestroyPending = true;
        MarkSubtreePending(root);
        PutAway(root, root.Kept!);
        _spares.Add(root);
        if (!_kept.ContainsKey(template)) _kept[template] = new Stack<SceneObject>(); // its store, made with the level too
        // The numbers its colliders took are given back: the next new collider takes the number it would have taken.
        ForgetColliderNumbers(root);
        physics.NextColliderId = colliderNumbers;
        return root;
    }

    private static void ForgetColliderNumbers(SceneObject o)
    {
        foreach (var c in o.Components) { if (c is Collider collider) collider.Id = 0; }
        foreach (var child in o.Transform.Children) ForgetColliderNumbers(child.Object);
    }

    /// <summary>
    /// A spare built by <see cref="BuildSpare"/> goes to its template's store: the next instantiate of the template
    /// hands it out. Removed for good if the store is full.
    /// </summary>
    public void OfferSpare(SceneObject? spare)
    {
        if (spare is null || !_spares.Remove(spare)) return;
        var kept = spare.Kept!;
        if (!_kept.TryGetValue(kept.Template, out var store)) _kept[kept.Template] = store = new Stack<SceneObject>();
        if (store.Count < MaxKept) store.Push(spare);
        else RemoveKept(spare);
    }

    /// <summary>Spares built and not yet offered (tests and the debug view).</summary>
    public int SpareCount => _spares.Count;

    // Kept parts hear nothing and take no updates until they are handed out again.
    private void Sleep(SceneObject o)
    {
        o.IsDestroyPending = false;
        foreach (var c in o.Components)
        {
            c.IsDestroyPending = false;
            c.Created = false;
            c.Started = false;
            if ((c.Kinds & UpdateKinds.Frame) != 0) _frameList.Remove(c);
            if ((c.Kinds & UpdateKinds.Physics) != 0) _physicsList.Remove(c);
            if ((c.Kinds & UpdateKinds.Late) != 0) _lateList.Remove(c);
            _startQueue.Remove(c);
        }
        foreach (var child in o.Transform.Children) Sleep(child.Object);
    }

    /// <summary>Delayed removals of a kept tree would strike its next use: they are dropped.</summary>
    private void ForgetPending(SceneObject o)
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var target = _delayedDestroys[i].Target;
            var owner = target as SceneObject ?? (target as Component)?.Object;
            if (owner is not null && owner.Transform.IsChildOf(o.Transform)) _delayedDestroys.RemoveAt(i);
        }
    }

    private SceneObject? TakeKept(Template template)
    {
        if (!_kept.TryGetValue(template, out var store) || !store.TryPop(out var o)) return null;
        var kept = o.Kept!;
        kept.InStore = false;
        kept.Built?.SetGone(false);
        o.Scene = ActiveScene;
        ActiveScene.AddRoot(o);
        kept.Restore(o);
        if (kept.Built is { } built)
        {
            built.RestoreParts();
            WakeBuilt(built);
        }
        else Wake(o);
        return o;
    }

    /// <summary>Part of a tree put away for its template: an old holder's removal of it is ignored.</summary>
    private static bool IsKept(EngineObject target)
    {
        var o = target as SceneObject ?? (target as Component)?.Object;
        return o is not null && o.Transform.Root.Object.Kept is { InStore: true };
    }

    private void Wake(SceneObject o)
    {
        o.IsDestroyPending = false;
        foreach (var c in o.Components)
        {
            c.IsDestroyPending = false;
            _reusedQueue.Add(c);
        }
        foreach (var child in o.Transform.Children) Wake(child.Object);
    }

    // A tree put back as built wakes in the order its parts were first made: they are created, started and
    // updated in the order a new tree's would be.
    private void WakeBuilt(BuiltTree built)
    {
        foreach (var c in built.Made)
        {
            c.IsDestroyPending = false;
            _reusedQueue.Add(c);
        }
    }

    /// <summary>What the last use of a kept tree added is removed for good (an effect hung under it goes back to its own store).</summary>
    internal void RemoveAdded(SceneObject o) => DestroyObjectNow(o);

    internal void RemoveAdded(Component c) => DestroyComponentNow(c, detach: true);

    /// <summary>A kept part handed out again: as a new one is created, but told <see cref="IReused.Reused"/> instead of created.</summary>
    private void Recreate(Component c)
    {
        if (!Enlist(c)) return;
        switch (c)
        {
            // A kept body and collider come back as new ones would: at rest, and with a collider number of their
            // own (contacts are told in the order of those numbers).
            case Rigidbody rb:
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                rb.PendingForce = rb.PendingTorque = Vector3.Zero;
                rb.HasPendingForce = rb.OutOfWorld = rb.SpeedReported = false;
                break;
            case Collider collider:
                collider.Id = 0;
                collider.SeenWorldStamp = -1;
                break;
        }
        try
        {
            if (c.Revived)
            {
                // Its last use removed it: it is created again, as a new part would be.
                c.Revived = false;
                c.InvokeCreated();
            }
            (c as IReused)?.Reused();
        }
        catch (Exception e)
        {
            Log.Error($"Reuse of {c} failed: {e}");
        }
        c.RefreshLive();
    }

    /// <summary>A scene change removes the kept trees for good.</summary>
    private void ClearKept()
    {
        _clearingKept = true;
        try
        {
            foreach (var store in _kept.Values)
            {
                while (store.TryPop(out var o)) RemoveKept(o);
            }
            foreach (var o in _spares) RemoveKept(o);
            _spares.Clear();
            _addedParts.Clear();
        }
        finally
        {
            _clearingKept = false;
        }
    }

    // A kept tree out of its store is removed for good.
    private void RemoveKept(SceneObject o)
    {
        bool clearing = _clearingKept;
        _clearingKept = true;
        try
        {
            o.Kept!.InStore = false;
            o.Kept.Built?.SetGone(false);
            Revive(o);
            DestroyObjectNow(o);
        }
        finally
        {
            _clearingKept = clearing;
        }
    }

    // Back to created (still inactive) so that removing them tells every part, as for any other object.
    private static void Revive(SceneObject o)
    {
        foreach (var c in o.Components) c.Created = true;
        foreach (var child in o.Transform.Children) Revive(child.Object);
    }

    // ------------------------------------------------------------------ scenes

    /// <summary>Replaces the current scene with the named one at the end of this frame.</summary>
    public bool LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not in the scene catalogue.");
            return false;
        }
        _pendingSceneLoad = name;
        return true;
    }

    public bool LoadScene(int index)
    {
        if (index < 0 || index >= Scenes.Count)
        {
            Log.Error($"Scene number {index} cannot be loaded: the scene catalogue has {Scenes.Count} scenes.");
            return false;
        }
        return LoadScene(Scenes.NameAt(index));
    }

    /// <summary>Reloads the active scene at the end of this frame.</summary>
    public bool ReloadScene() => LoadScene(ActiveScene.Name);

    /// <summary>Prepares the named scene; it replaces the current one once its activation is allowed.</summary>
    public SceneLoad? LoadSceneInBackground(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not in the scene catalogue.");
            return null;
        }
        _backgroundLoad = new SceneLoad(name);
        return _backgroundLoad;
    }

    /// <summary>Replaces the current scene right now (hosts and tests, between frames).</summary>
    public bool LoadSceneNow(string name)
    {
        var build = Scenes.Builder(name);
        if (build is null)
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not in the scene catalogue.");
            return false;
        }
        SwitchScene(name, build);
        return true;
    }

    private void RunSceneChanges()
    {
        if (_backgroundLoad is { AllowActivation: true, IsDone: false } bg)
        {
            _backgroundLoad = null;
            _pendingSceneLoad = null;
            var build = Scenes.Builder(bg.SceneName);
            if (build is not null) SwitchScene(bg.SceneName, build);
            bg.IsDone = true;
        }
        else if (_pendingSceneLoad is { } name)
        {
            _pendingSceneLoad = null;
            var build = Scenes.Builder(name);
            if (build is null) return;
            SwitchScene(name, build);
        }
        else return;
        foreach (var m in _modules) m.SceneBuiltAtFrameEnd();
    }

    private void SwitchScene(string name, Action<World> build)
    {
        _current = this;
        var old = ActiveScene;
        for (int i = old.Roots.Count - 1; i >= 0; i--) Destroy(old.Roots[i]);
        _delayedDestroys.Clear();
        RunDestroys();
        ClearKept();
        CompactUpdateLists();
        foreach (var m in _modules) m.SceneUnloaded();
        ActiveScene = new Scene(name);
        BeginCreationBatch();
        try
        {
            build(this);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{name}' failed to build: {e}");
        }
        finally
        {
            EndCreationBatch();
        }
    }

    // ------------------------------------------------------------------ scene-wide searches (active objects, scene order)

    public SceneObject? FindByName(string name)
    {
        foreach (var root in ActiveScene.Roots)
        {
            var found = FindByName(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name && !o.IsDestroyPending) return o;
        foreach (var c in o.Transform.Children)
        {
            var found = FindByName(c.Object, name);
            if (found is not null) return found;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in ActiveScene.Roots)
        {
            var found = FindWithTag(root, tag);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindWithTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag && !o.IsDestroyPending) return o;
        foreach (var c in o.Transform.Children)
        {
            var found = FindWithTag(c.Object, tag);
            if (found is not null) return found;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var root in ActiveScene.Roots) CollectTagged(root, tag, list);
        return list;
    }

    private static void CollectTagged(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag && !o.IsDestroyPending) into.Add(o);
        foreach (var c in o.Transform.Children) CollectTagged(c.Object, tag, into);
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var root in ActiveScene.Roots)
        {
            var found = FindFirst<T>(root);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? FindFirst<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy) return null;
        foreach (var c in o.Components)
        {
            if (c is T t && !c.Destroyed && !c.IsDestroyPending) return t;
        }
        foreach (var child in o.Transform.Children)
        {
            var found = FindFirst<T>(child.Object);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return list;
    }

    public void FindAll<T>(List<T> into) where T : class
    {
        foreach (var root in ActiveScene.Roots) root.GetComponentsInChildren(into);
        into.RemoveAll(static x => x is Component { IsDestroyPending: true });
    }
}

/// <summary>The size of the screen the game is drawn to, in pixels.</summary>
public sealed class ScreenInfo
{
    internal ScreenInfo(int width, int height) => Resize(width, height);

    public int Width { get; private set; }

    public int Height { get; private set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A screen has a positive size.");
        Width = width;
        Height = height;
    }
}

/// <summary>A part of the engine stepped with the world: physics, graphics, sound, navigation.</summary>
public abstract class WorldModule
{
    protected WorldModule(World world) => World = world;

    public World World { get; }

    /// <summary>Right after the frame's input is applied, before anything starts or updates: on-screen controls press their buttons here.</summary>
    protected internal virtual void InputPolled() { }

    /// <summary>After the components' physics-step work: step the simulation and report contacts.</summary>
    protected internal virtual void PhysicsStep(float dt) { }

    /// <summary>After the late updates of each frame.</summary>
    protected internal virtual void LateFrame() { }

    /// <summary>After the whole frame, its removals and scene changes included (replays check the world here).</summary>
    protected internal virtual void FrameEnded() { }

    protected internal virtual void LayerChanged(SceneObject o) { }

    protected internal virtual void ActiveChanged(SceneObject o) { }

    /// <summary>After every object of the old scene is gone, before the new scene is built.</summary>
    protected internal virtual void SceneUnloaded() { }

    /// <summary>
    /// A scene asked for during a frame has been built at that frame's end. Slow preparation (the
    /// navigation bake) belongs here: a window still shows the frame before, the loading screen, while it runs.
    /// </summary>
    protected internal virtual void SceneBuiltAtFrameEnd() { }
}

/// <summary>A named factory that builds a fresh object tree (a tank, a shell, an effect).</summary>
public sealed class Template
{
    public Template(string name, Func<World, SceneObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    public Func<World, SceneObject> Build { get; }

    /// <summary>
    /// What it builds is kept when removed and handed out again by the next instantiate, started afresh, instead
    /// of being built anew: for effects made at every shot. Only for trees that nothing refers to once made and whose
    /// parts start over in <see cref="Component.Start"/> (or <see cref="IReused.Reused"/>); its bodies come back at rest.
    /// </summary>
    public bool Reusable { get; init; }

    public override string ToString() => $"Template({Name})";
}

/// <summary>A part of a reusable template's tree that has state of its own to put back when the tree is handed out again.</summary>
public interface IReused
{
    /// <summary>In place of <see cref="Component.OnCreated"/>, each time the kept tree is instantiated again.</summary>
    void Reused();
}

/// <summary>What a reusable template's root is put back to when it is handed out again.</summary>
internal sealed class KeptState
{
    private readonly Vector3 _position, _scale;
    private readonly Quaternion _rotation;
    private readonly string _tag;
    private readonly int _layer;
    private readonly bool _active;

    public KeptState(Template template, SceneObject root)
    {
        Template = template;
        var t = root.Transform;
        _position = t.LocalPosition;
        _rotation = t.LocalRotation;
        _scale = t.LocalScale;
        _tag = root.Tag;
        _layer = root.Layer;
        _active = root.ActiveSelf;
    }

    public Template Template { get; }

    /// <summary>The tree as built, put back before it is handed out again.</summary>
    public BuiltTree? Built { get; init; }

    /// <summary>Kept now, out of the scene.</summary>
    public bool InStore;

    public void Restore(SceneObject root)
    {
        var t = root.Transform;
        t.SetLocalPositionAndRotation(_position, _rotation);
        t.LocalScale = _scale;
        root.Tag = _tag;
        root.Layer = _layer;
        root.SetActive(_active);
    }
}
