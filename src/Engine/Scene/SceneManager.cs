namespace Engine;

/// <summary>An asynchronous scene load: progress climbs to 0.9 and waits there until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    /// <summary>0..1; holds at 0.9 while <see cref="AllowActivation"/> is false.</summary>
    public float Progress { get; internal set; }

    /// <summary>Let the new scene replace the current one at the end of the frame once loading is done.</summary>
    public bool AllowActivation { get; set; }

    /// <summary>True from the frame in which the new scene starts.</summary>
    public bool IsDone { get; internal set; }

    internal Scene? Built;
}

/// <summary>The build list of scenes and the one that is active.</summary>
public sealed class SceneManager
{
    private readonly Runtime _rt;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _registry = new();
    private SceneLoadOperation? _pending;
    private Scene? _awaitingCreation;
    private SceneLoadOperation? _awaitingDone;

    internal SceneManager(Runtime rt) => _rt = rt;

    public Scene? Active { get; private set; }

    /// <summary>Raised after a scene has replaced the previous one (before its objects are created).</summary>
    public event Action<Scene>? Activated;

    /// <summary>Raised when a scene's objects have been destroyed.</summary>
    public event Action<Scene>? Unloaded;

    public void Register(int buildIndex, string name, Action<Scene> build) => _registry[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => _registry.ContainsKey(buildIndex);

    public int Count => _registry.Count;

    /// <summary>Builds the scene at once and makes it active; its objects are created now, their starts come next.</summary>
    public Scene Load(int buildIndex)
    {
        var scene = Build(buildIndex);
        Replace(scene);
        Awake(scene);
        return scene;
    }

    /// <summary>Starts loading a scene in the background. A load already under way is kept and returned.</summary>
    public SceneLoadOperation LoadAsync(int buildIndex)
    {
        if (_pending != null) return _pending;
        if (!_registry.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene at build index {buildIndex}.");
        _pending = new SceneLoadOperation(buildIndex);
        return _pending;
    }

    internal void BeginFrame()
    {
        if (_awaitingCreation is { } scene)
        {
            _awaitingCreation = null;
            Awake(scene);
            if (_awaitingDone != null) { _awaitingDone.IsDone = true; _awaitingDone = null; }
        }
    }

    internal void EndOfFrame()
    {
        var op = _pending;
        if (op == null) return;
        if (op.Progress < 0.9f)
        {
            op.Progress = MathF.Min(0.9f, op.Progress + 0.3f);
            if (op.Progress >= 0.9f) op.Built = Build(op.BuildIndex);
            return;
        }
        if (!op.AllowActivation) return;
        _pending = null;
        op.Progress = 1f;
        Replace(op.Built!);
        _awaitingCreation = op.Built;
        _awaitingDone = op;
    }

    private Scene Build(int buildIndex)
    {
        if (!_registry.TryGetValue(buildIndex, out var entry))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene at build index {buildIndex}.");
        var scene = new Scene(_rt, entry.Name, buildIndex);
        entry.Build(scene);
        return scene;
    }

    private void Replace(Scene scene)
    {
        var old = Active;
        if (old != null) Unload(old);
        Active = scene;
        Activated?.Invoke(scene);
    }

    private void Awake(Scene scene)
    {
        scene.IsLoaded = true;
        foreach (var root in scene.Roots.ToArray())
            if (root.IsActiveSelf) Lifecycle.Activate(root);
    }

    private void Unload(Scene scene)
    {
        _rt.Sequences.StopForScene(scene);
        foreach (var root in scene.Roots.ToArray()) Lifecycle.DestroyNow(_rt, root);
        scene.IsLoaded = false;
        Unloaded?.Invoke(scene);
    }
}
