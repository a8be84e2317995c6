using System.Numerics;
using System.Reflection;

namespace CashCircuit.Engine;

/// <summary>Something that runs once per frame outside the behaviours, right after input (UI events, network pumps).</summary>
public interface IFrameSystem
{
    void EarlyFrame(World world);
}

/// <summary>
/// The engine instance: objects, behaviours and their hooks, the frame loop, the clock, scenes,
/// resources and the services behaviours reach through it. Everything runs on one thread.
/// </summary>
public sealed partial class World
{
    internal readonly List<SceneObject> roots = new();
    readonly List<SceneObject> _objects = new();
    readonly HookList<IFrameStep> _frameSteps = new();
    readonly HookList<ILateStep> _lateSteps = new();
    readonly HookList<IPhysicsStep> _physicsSteps = new();
    readonly HookList<IAppQuit> _appQuits = new();
    readonly List<Behaviour> _pendingStarts = new();
    internal readonly List<Routine> routines = new();
    readonly List<SceneObject> _pendingDestroy = new();
    readonly List<Behaviour> _pendingBehaviourDestroy = new();
    readonly List<IFrameSystem> _systems = new();
    readonly Dictionary<Type, IActiveBehaviourSet> _activeSets = new();
    double _physicsAccumulator;
    long _nextSerial;
    /// <summary>Goes up whenever any object's transform or parent is set, so a cache of poses can tell nothing moved.</summary>
    internal long transformVersion;

    public Clock Clock { get; } = new();
    public EngineLog Log { get; }
    public SceneTable Scenes { get; }
    public ResourceRegistry Resources { get; }
    public InputState Input { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    /// <summary>Where the renderer draws; the headless one draws nothing.</summary>
    public IRenderer Renderer { get; set; } = new HeadlessRenderer();
    /// <summary>Where input comes from each frame (a window, or nothing headless).</summary>
    public IInputSource? InputSource { get; set; }
    /// <summary>The physics simulation stepped at the fixed rate.</summary>
    public IPhysicsSimulation? Physics { get; set; }
    /// <summary>Screen-space overlays (UI canvases) drawn after the 3D scene, lowest order first.</summary>
    public List<IOverlay> Overlays { get; } = new();
    /// <summary>Services registered by the host (store, device, web, audio, networking); found by type.</summary>
    public ServiceBag Services { get; } = new();

    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    public World(EngineLog? log = null)
    {
        Log = log ?? new EngineLog();
        Scenes = new SceneTable(this);
        Resources = new ResourceRegistry(this);
    }

    public T Service<T>() where T : class => Services.Get<T>();

    // ---------- objects ----------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { sceneGeneration = Scenes.Generation, serial = _nextSerial++ };
        roots.Add(o);
        _objects.Add(o);
        if (parent != null) o.SetParent(parent, keepWorldPose: false);
        return o;
    }

    public SceneObject CreateObject(string name, Vector3 position, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var o = CreateObject(name, parent);
        o.Position = position;
        if (rotation is { } r) o.Rotation = r;
        return o;
    }

    public IReadOnlyList<SceneObject> RootObjects => roots;
    public IReadOnlyList<SceneObject> AllObjects => _objects;

    /// <summary>The first active object with this name (or a path "A/B" from a root), or null.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            foreach (var r in roots)
                if (r.Name == parts[0] && r.ActiveInHierarchy && r.Find(parts[1]) is { } hit && hit.ActiveInHierarchy) return hit;
            return null;
        }
        foreach (var o in _objects) if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects) if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects) if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>Every active and enabled behaviour of a type (or only the first).</summary>
    public List<T> FindBehaviours<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var b in o.behaviours) if (b is T t && !b.IsDestroyed && (includeInactive || b.Enabled)) list.Add(t);
        }
        return list;
    }

    /// <summary>
    /// The active, enabled behaviours of a type, kept as they come and go (made on first ask and
    /// filled from the scene then). For readers that run every frame; others can use <see cref="FindBehaviours{T}"/>.
    /// </summary>
    public ActiveBehaviours<T> Active<T>() where T : class
    {
        if (_activeSets.TryGetValue(typeof(T), out var known)) return (ActiveBehaviours<T>)known;
        var set = new ActiveBehaviours<T>();
        IActiveBehaviourSet s = set;
        foreach (var o in _objects)
            foreach (var b in o.behaviours)
                if (b.hooked) s.Hooked(b);
        _activeSets[typeof(T)] = set;
        return set;
    }

    public T? FindBehaviour<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var b in o.behaviours) if (b is T t && !b.IsDestroyed && b.Enabled) return t;
        }
        return null;
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.destroyRequested || o.IsDestroyed) return;
        o.destroyRequested = true;
        _pendingDestroy.Add(o);
    }

    /// <summary>Destroys an object after a delay of scene time.</summary>
    public void Destroy(SceneObject? o, float delaySeconds)
    {
        if (o == null) return;
        if (delaySeconds <= 0) { Destroy(o); return; }
        _delayedDestroys.Add((Clock.Time + delaySeconds, o));
    }

    readonly List<(double at, SceneObject obj)> _delayedDestroys = new();

    /// <summary>Removes one behaviour at the end of the frame.</summary>
    public void Destroy(Behaviour? b)
    {
        if (b == null || b.IsDestroyed) return;
        _pendingBehaviourDestroy.Add(b);
    }

    /// <summary>Removes one behaviour at once: it gets no further hooks, even later in this frame.</summary>
    public void DestroyNow(Behaviour b) => DestroyBehaviourNow(b);

    /// <summary>Destroys at once; for scene loads and tests.</summary>
    public void DestroyImmediate(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.children.ToArray()) DestroyImmediate(c);
        foreach (var b in o.behaviours.ToArray()) DestroyBehaviourNow(b);
        o.IsDestroyed = true;
        if (o.Parent != null) o.Parent.children.Remove(o); else roots.Remove(o);
        _objects.Remove(o);
    }

    void DestroyBehaviourNow(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.hooked) Unhook(b);
        b.StopAllRoutines();
        _pendingStarts.Remove(b);
        b.IsDestroyed = true;
        if (b.created && b is IDestroyed d) Guard(b, () => d.OnDestroyed());
        b.Object.behaviours.Remove(b);
    }

    // ---------- behaviour lifecycle ----------

    internal void OnBehaviourAdded(Behaviour b)
    {
        if (!b.Object.ActiveInHierarchy) return;
        EnsureCreated(b);
        if (b.IsActiveAndEnabled && !b.hooked) Hook(b);
    }

    internal void OnBehaviourActivityChanged(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.IsActiveAndEnabled) { EnsureCreated(b); if (!b.hooked && b.IsActiveAndEnabled) Hook(b); }
        else if (b.hooked) Unhook(b);
    }

    internal void OnHierarchyActivityChanged(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            bool active = o.ActiveInHierarchy;
            foreach (var b in o.behaviours.ToArray())
            {
                if (b.IsDestroyed) continue;
                if (active)
                {
                    EnsureCreated(b);
                    if (b.IsActiveAndEnabled && !b.hooked) Hook(b);
                }
                else
                {
                    if (b.hooked) Unhook(b);
                    b.StopAllRoutines();
                }
            }
        }
    }

    void EnsureCreated(Behaviour b)
    {
        if (b.created) return;
        b.created = true;
        if (b is ICreated c) Guard(b, c.OnCreated);
    }

    void Hook(Behaviour b)
    {
        b.hooked = true;
        if (b is IFrameStep f) _frameSteps.Add(f);
        if (b is ILateStep l) _lateSteps.Add(l);
        if (b is IPhysicsStep p) _physicsSteps.Add(p);
        if (b is IAppQuit q) _appQuits.Add(q);
        foreach (var set in _activeSets.Values) set.Hooked(b);
        if (!b.started && !b.startPending) { b.startPending = true; _pendingStarts.Add(b); }
        if (b is IEnabled e) Guard(b, e.OnEnabled);
    }

    void Unhook(Behaviour b)
    {
        b.hooked = false;
        if (b is IFrameStep f) _frameSteps.Remove(f);
        if (b is ILateStep l) _lateSteps.Remove(l);
        if (b is IPhysicsStep p) _physicsSteps.Remove(p);
        if (b is IAppQuit q) _appQuits.Remove(q);
        foreach (var set in _activeSets.Values) set.Unhooked(b);
        if (b is IDisabled d) Guard(b, d.OnDisabled);
    }

    void RunPendingStarts()
    {
        // Starts may create more behaviours; those start in the same pass.
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            var b = _pendingStarts[i];
            if (b.started || b.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled) { b.startPending = false; continue; }
            b.started = true;
            b.startPending = false;
            if (b is IStarted s) Guard(b, s.OnStart);
        }
        _pendingStarts.Clear();
    }

    internal void Guard(Behaviour b, Action a)
    {
        try { a(); }
        catch (Exception e) { ReportHookError(b, e); }
    }

    void ReportHookError(object receiver, Exception e)
    {
        var name = receiver is Behaviour b && !b.IsDestroyed ? $"{b.GetType().Name} on '{b.Object.Name}'" : receiver.GetType().Name;
        Log.Error($"{name} failed: {e}");
        HookErrors++;
    }

    /// <summary>How many hooks threw since the world started (the loop goes on; tests check this stays 0).</summary>
    public int HookErrors { get; private set; }

    public void AddSystem(IFrameSystem system) { if (!_systems.Contains(system)) _systems.Add(system); }
    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    // ---------- the frame ----------

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        var c = Clock;
        float unscaled = Math.Clamp(realDeltaSeconds, 0f, c.MaximumDeltaTime);
        float dt = unscaled * c.TimeScale;
        // Frame times arrive as floats (0.02f is 0.0199999995...); taking them at their 7 significant
        // digits keeps sums of fixed frame times exact, so "1 s later" lands on the expected frame.
        double dtExact = Exact(dt), fixedExact = Exact(c.FixedDeltaTime);
        c.FrameCount++;
        c.UnscaledDeltaTime = unscaled;
        c.RealTime += Exact(realDeltaSeconds);

        MainThread.Drain(Log);
        if (InputSource != null) { try { InputSource.Poll(Input, Clock); } catch (Exception e) { Log.Error($"input failed: {e}"); } }
        else Input.BeginFrame();
        foreach (var s in _systems.ToArray())
        {
            try { s.EarlyFrame(this); } catch (Exception e) { ReportHookError(s, e); }
        }
        RunPendingStarts();

        // Physics at a fixed step of scaled time.
        _physicsAccumulator += dtExact;
        float fixedDt = c.FixedDeltaTime;
        double frameStart = c.Time;
        int steps = 0;
        while (_physicsAccumulator + 1e-9 >= fixedExact && steps < 50)
        {
            _physicsAccumulator -= fixedExact;
            steps++;
            c.InPhysicsStep = true;
            c.DeltaTime = fixedDt;
            c.Time = frameStart + steps * fixedExact;
            _physicsSteps.ForEach(p => p.PhysicsStep(), ReportHookError);
            try { Physics?.Step(fixedDt); } catch (Exception e) { Log.Error($"physics failed: {e}"); }
            c.InPhysicsStep = false;
            RunPendingStarts();
        }
        c.InPhysicsStep = false;
        c.Time = frameStart + dtExact;
        c.SceneTime += dtExact;
        c.DeltaTime = dt;

        _frameSteps.ForEach(f => f.FrameStep(), ReportHookError);
        RunRoutines();
        _lateSteps.ForEach(l => l.LateStep(), ReportHookError);

        try { Renderer.Render(this); } catch (Exception e) { Log.Error($"render failed: {e}"); }

        EndOfFrame();
    }

    static double Exact(float f) => float.IsFinite(f) && MathF.Abs(f) < 1e6f ? (double)(decimal)f : f;

    void RunRoutines()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsDone) r.Advance(this);
        }
        routines.RemoveAll(r => r.IsDone);
    }

    void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
                if (_delayedDestroys[i].at <= Clock.Time + 1e-9) { Destroy(_delayedDestroys[i].obj); _delayedDestroys.RemoveAt(i); }
        }
        while (_pendingBehaviourDestroy.Count > 0 || _pendingDestroy.Count > 0)
        {
            var bs = _pendingBehaviourDestroy.ToArray(); _pendingBehaviourDestroy.Clear();
            foreach (var b in bs) if (!b.IsDestroyed) DestroyBehaviourNow(b);
            var os = _pendingDestroy.ToArray(); _pendingDestroy.Clear();
            foreach (var o in os) DestroyImmediate(o);
        }
        Scenes.ApplyPendingLoad();
        if (QuitRequested) Shutdown();
    }

    /// <summary>Runs the app-quit hooks once (also when the window is closed or the frame limit is reached).</summary>
    public void Shutdown()
    {
        QuitRequested = true;
        if (_quitAnnounced) return;
        _quitAnnounced = true;
        _appQuits.ForEach(q => q.OnAppQuit(), ReportHookError);
        Quitting?.Invoke();
    }

    bool _quitAnnounced;

    /// <summary>Asks the app to quit after this frame; app-quit hooks run once.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Asks the app to quit after this frame with an exit code for the process (0 is success).</summary>
    public void Quit(int exitCode)
    {
        ExitCode = exitCode;
        QuitRequested = true;
    }

    /// <summary>The exit code the process ends with; set by <see cref="Quit(int)"/>.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Drops every object not marked to survive, with its routines (used by scene loads).</summary>
    internal void ClearScene()
    {
        foreach (var o in roots.ToArray())
            if (!o.KeepAcrossLoads) DestroyImmediate(o);
        _pendingDestroy.Clear();
        _delayedDestroys.RemoveAll(d => d.obj.IsDestroyed);
        _pendingBehaviourDestroy.RemoveAll(b => b.IsDestroyed);
        routines.RemoveAll(r => r.IsDone || r.Owner.IsDestroyed);
        Clock.SceneTime = 0;
    }

    // ---------- cloning ----------

    /// <summary>Copies an object with its children and behaviours; references inside the copy point into the copy.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3? position = null, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        bool activeSelf = template.ActiveSelf;
        copy.SetActive(false);
        if (parent != null) copy.SetParent(parent, keepWorldPose: false);
        if (position is { } p) copy.Position = p; else copy.Position = template.Position;
        if (rotation is { } r) copy.Rotation = r; else copy.Rotation = template.Rotation;

        object? Remap(object? v) => v != null && map.TryGetValue(v, out var m) ? m : v;
        var copies = map.Values.OfType<Behaviour>().ToList();
        foreach (var b in copies)
        {
            for (var t = b.GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var v = f.GetValue(b);
                    if (v is SceneObject || v is Behaviour)
                    {
                        var m = Remap(v);
                        if (!ReferenceEquals(m, v)) f.SetValue(b, m);
                    }
                }
        }
        foreach (var b in copies) Guard(b, () => b.OnCloned(Remap));
        foreach (var b in copies) OnBehaviourAdded(b);
        copy.SetActive(activeSelf);
        return copy;
    }

    SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var o = CreateObject(src.Name);
        map[src] = o;
        o.Tag = src.Tag; o.Layer = src.Layer;
        if (!src.ActiveSelf) o.SetActive(false);
        o.LocalPosition = src.LocalPosition; o.LocalRotation = src.LocalRotation; o.LocalScale = src.LocalScale;
        foreach (var b in src.behaviours)
        {
            if (b.IsDestroyed) continue;
            var nb = b.ShallowCopy();
            nb.ResetForClone(o);
            o.behaviours.Add(nb);
            map[b] = nb;
        }
        foreach (var c in src.children)
        {
            if (c.IsDestroyed) continue;
            var cc = CopyTree(c, map);
            cc.SetParent(o, keepWorldPose: false);
            cc.LocalPosition = c.LocalPosition; cc.LocalRotation = c.LocalRotation; cc.LocalScale = c.LocalScale;
        }
        return o;
    }
}
