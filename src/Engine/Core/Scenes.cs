namespace CashCircuit.Engine;

/// <summary>
/// The scene table: scenes by name and build index, each built in code. A load requested
/// during a frame takes effect at the end of that frame, so code after the request still runs.
/// </summary>
public sealed class SceneTable
{
    readonly World _world;
    readonly List<(string name, Action<World> build)> _scenes = new();
    int? _pendingIndex;

    internal SceneTable(World world) => _world = world;

    public int Count => _scenes.Count;
    public IEnumerable<string> Names => _scenes.Select(s => s.name);
    /// <summary>Bumped on every load; work begun in an older scene checks it before touching the new one.</summary>
    public int Generation { get; private set; }
    public string? ActiveSceneName { get; private set; }
    public int ActiveSceneIndex { get; private set; } = -1;
    public bool LoadPending => _pendingIndex.HasValue;

    /// <summary>Raised after a scene has been built (argument: its name).</summary>
    public event Action<string>? Loaded;
    /// <summary>Raised just before the old scene's objects are dropped.</summary>
    public event Action<string?>? Unloading;

    /// <summary>Adds a scene; its build index is its place in the table.</summary>
    public void Register(string name, Action<World> build)
    {
        if (_scenes.Any(s => s.name == name)) throw new ArgumentException($"scene '{name}' is already registered");
        _scenes.Add((name, build));
    }

    public int IndexOf(string name) => _scenes.FindIndex(s => s.name == name);

    public void Load(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new SceneNotFoundException($"no scene named '{name}' (known scenes: {string.Join(", ", Names)})");
        _pendingIndex = i;
    }

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
            throw new SceneNotFoundException($"no scene with build index {buildIndex} (there are {_scenes.Count})");
        _pendingIndex = buildIndex;
    }

    /// <summary>Builds a scene at once (start of the app, tests).</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (_pendingIndex is not { } i) return;
        _pendingIndex = null;
        Unloading?.Invoke(ActiveSceneName);
        _world.ClearScene();
        _world.Services.DropSceneServices();
        Generation++;
        ActiveSceneIndex = i;
        ActiveSceneName = _scenes[i].name;
        _world.Log.Info($"scene loaded: {ActiveSceneName}");
        try { _scenes[i].build(_world); }
        catch (Exception e) { _world.Log.Error($"building scene '{ActiveSceneName}' failed: {e}"); }
        Loaded?.Invoke(ActiveSceneName);
    }
}

public sealed class SceneNotFoundException(string message) : Exception(message);
public sealed class ResourceNotFoundException(string message) : Exception(message);

/// <summary>
/// Resources by path: object templates (built by a factory each time they are instantiated)
/// and assets (built once, then shared).
/// </summary>
public sealed class ResourceRegistry
{
    readonly World _world;
    readonly Dictionary<string, Func<World, SceneObject>> _templates = new();
    readonly Dictionary<string, Func<object>> _assetFactories = new();
    readonly Dictionary<string, object> _assets = new();

    internal ResourceRegistry(World world) => _world = world;

    public void RegisterTemplate(string path, Func<World, SceneObject> build) => _templates[path] = build;
    public void RegisterAsset(string path, Func<object> build) { _assetFactories[path] = build; _assets.Remove(path); }
    public bool HasTemplate(string path) => _templates.ContainsKey(path);
    public bool HasAsset(string path) => _assetFactories.ContainsKey(path);
    public IEnumerable<string> TemplatePaths => _templates.Keys;

    /// <summary>Makes a new object from the template at <paramref name="path"/>.</summary>
    public SceneObject Instantiate(string path, System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null)
    {
        if (!_templates.TryGetValue(path, out var build))
            throw new ResourceNotFoundException($"no resource at path '{path}'");
        var o = build(_world);
        if (position is { } p) o.Position = p;
        if (rotation is { } r) o.Rotation = r;
        return o;
    }

    /// <summary>Loads an asset (a texture, a sound, a picture); the same instance on every call.</summary>
    public T Load<T>(string path) where T : class
    {
        if (_assets.TryGetValue(path, out var a)) return a as T ?? throw new ResourceNotFoundException($"resource '{path}' is a {a.GetType().Name}, not a {typeof(T).Name}");
        if (!_assetFactories.TryGetValue(path, out var f)) throw new ResourceNotFoundException($"no resource at path '{path}'");
        var made = f();
        _assets[path] = made;
        return made as T ?? throw new ResourceNotFoundException($"resource '{path}' is a {made.GetType().Name}, not a {typeof(T).Name}");
    }

    public T? TryLoad<T>(string path) where T : class =>
        _assetFactories.ContainsKey(path) || _assets.ContainsKey(path) ? Load<T>(path) : null;
}

/// <summary>
/// Services looked up by type: the host's, which last as long as the world, and those of one
/// scene (<see cref="AddForScene{T}"/>), which the next scene load drops.
/// </summary>
public sealed class ServiceBag
{
    readonly Dictionary<Type, object> _services = new();
    readonly HashSet<Type> _sceneServices = new();
    public void Add<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        _sceneServices.Remove(typeof(T));
    }

    /// <summary>Adds a service that belongs to the scene now loaded: the next scene load removes it.</summary>
    public void AddForScene<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        _sceneServices.Add(typeof(T));
    }

    /// <summary>Removes the service of this type, if any.</summary>
    public bool Remove<T>() where T : class
    {
        _sceneServices.Remove(typeof(T));
        return _services.Remove(typeof(T));
    }

    internal void DropSceneServices()
    {
        foreach (var t in _sceneServices) _services.Remove(t);
        _sceneServices.Clear();
    }

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"no {typeof(T).Name} service is registered");
    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}

/// <summary>Work handed to the main thread from other threads; drained between frames.</summary>
public sealed class MainThreadQueue
{
    readonly System.Collections.Concurrent.ConcurrentQueue<Action> _queue = new();
    public void Post(Action action) => _queue.Enqueue(action);
    public int Pending => _queue.Count;

    public void Drain(EngineLog log)
    {
        int n = _queue.Count; // work posted while draining waits for the next frame
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); } catch (Exception e) { log.Error($"main-thread work failed: {e}"); }
        }
    }
}
