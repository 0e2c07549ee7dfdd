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
    internal IEnumerator<object?>? Stages;
    internal int StagesRun;
}

/// <summary>The build list of scenes and the one that is active.</summary>
public sealed class SceneManager
{
    private readonly Runtime _rt;
    private readonly Dictionary<int, (string Name, Func<Scene, IEnumerable<object?>> Stages)> _registry = new();
    private SceneLoadOperation? _pending;
    private Scene? _awaitingCreation;
    private SceneLoadOperation? _awaitingDone;

    internal SceneManager(Runtime rt) => _rt = rt;

    public Scene? Active { get; private set; }

    /// <summary>Raised after a scene has replaced the previous one (before its objects are created).</summary>
    public event Action<Scene>? Activated;

    /// <summary>Raised when a scene's objects have been destroyed.</summary>
    public event Action<Scene>? Unloaded;

    public void Register(int buildIndex, string name, Action<Scene> build) =>
        _registry[buildIndex] = (name, scene => Whole(build, scene));

    // A scene built at once is a build of one stage.
    private static IEnumerable<object?> Whole(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }

    /// <summary>
    /// A scene built in stages: a background load runs its stages across frames, as many in a frame as fit in
    /// <see cref="StageBudgetMs"/> (at least one), so that the frames of the scene still shown keep their pace.
    /// </summary>
    public void RegisterStaged(int buildIndex, string name, Func<Scene, IEnumerable<object?>> stages) =>
        _registry[buildIndex] = (name, stages);

    /// <summary>Time a frame gives a background load's build stages, in milliseconds.</summary>
    public double StageBudgetMs { get; set; } = 12;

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
            if (op.Built == null)
            {
                // The first frame only starts: progress moves before any work, as it always has.
                op.Progress = MathF.Min(0.9f, op.Progress + 0.3f);
                var entry = _registry[op.BuildIndex];
                op.Built = new Scene(_rt, entry.Name, op.BuildIndex);
                op.Stages = entry.Stages(op.Built).GetEnumerator();
                return;
            }
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            bool more;
            do
            {
                long stageStart = System.Diagnostics.Stopwatch.GetTimestamp();
                more = op.Stages!.MoveNext();
                if (_rt.Log.DebugEnabled)
                    _rt.Log.Debug(FormattableString.Invariant(
                        $"{op.Built!.Name}: build stage {++op.StagesRun} in {System.Diagnostics.Stopwatch.GetElapsedTime(stageStart).TotalMilliseconds:F1} ms"));
            }
            while (more && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < StageBudgetMs);
            if (more) { op.Progress = MathF.Min(0.85f, op.Progress + 0.05f); return; }
            op.Stages!.Dispose();
            op.Stages = null;
            op.Progress = 0.9f;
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
        using var stages = entry.Stages(scene).GetEnumerator();
        while (stages.MoveNext()) { }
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
