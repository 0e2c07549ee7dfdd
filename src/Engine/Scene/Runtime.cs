using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>A component that hears when the application gains or loses focus.</summary>
public interface IFocusReceiver
{
    void OnFocusChanged(bool focused);
}

/// <summary>
/// One running game: time, log, application services, preferences, scenes, step sequences and the player
/// loop. Each frame runs, in order: time; input; physics steps; pending starts; frame callbacks; UI events;
/// step sequences; animation; late-frame callbacks; end of frame (destruction, scene switch); output.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _lateList = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly Dictionary<Type, IRuntimeService> _services = new();
    private readonly List<IDisposable> _ownedSinks = new();
    private bool _listsDirty;

    private static readonly ConcurrentDictionary<Type, (bool Frame, bool Late)> Overrides = new();

    public Runtime(AppOptions? options = null, params ILogSink[] sinks)
    {
        options ??= new AppOptions();
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        Log = new Logger { DebugEnabled = options.LogDebug };
        foreach (var s in sinks) Log.AddSink(s);
        if (options.LogToConsole) Log.AddSink(new ConsoleLogSink());
        App = new AppServices(options);
        if (!App.DataFolderWritable)
        {
            // One warning says it all: no log file, and every save or preference write will fail.
            Log.Warning("Dossier de données impossible à écrire : " + App.PersistentDataPath + " ; les sauvegardes et les préférences ne seront pas enregistrées");
        }
        else if (options.LogToFile)
        {
            var file = FileLogSink.TryOpen(Path.Combine(App.PersistentDataPath, "log.txt"), out string reason);
            if (file != null)
            {
                _ownedSinks.Add(file);
                Log.AddSink(file);
            }
            else Log.Warning("Journal non ouvert : " + reason);
        }
        Time = new GameTime();
        Random = new GameRandom(options.RandomSeed);
        Prefs = new Preferences(Path.Combine(App.PersistentDataPath, "prefs.json"), Log, reportSaveFailures: App.DataFolderWritable);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this);
        Loop = new PlayerLoop();
        App.FocusChanged += DispatchFocus;
    }

    public GameTime Time { get; }
    public Logger Log { get; }
    public AppServices App { get; }
    public Preferences Prefs { get; }
    public GameRandom Random { get; }
    public SequenceRunner Sequences { get; }
    public SceneManager Scenes { get; }
    public PlayerLoop Loop { get; }

    public Scene? ActiveScene => Scenes.Active;

    /// <summary>The runtime's instance of an engine module, made and attached on first use.</summary>
    public T Service<T>() where T : class, IRuntimeService, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _services[typeof(T)] = created;
        created.Attach(this);
        return created;
    }

    public bool TryGetService<T>(out T service) where T : class, IRuntimeService
    {
        bool found = _services.TryGetValue(typeof(T), out var s);
        service = (found ? (T)s! : null)!;
        return found;
    }

    /// <summary>Runs one frame with the given real frame time in seconds.</summary>
    public void Tick(float unscaledDelta)
    {
        int steps = Time.BeginFrame(unscaledDelta);
        Scenes.BeginFrame();
        Loop.Run(LoopPhase.FrameStart, this);
        Loop.Run(LoopPhase.Input, this);
        for (int i = 0; i < steps; i++)
        {
            Time.EnterFixedStep();
            try { Loop.Run(LoopPhase.FixedStep, this); }
            finally { Time.ExitFixedStep(); }
        }
        RunStarts();
        RunCallbacks(_frameList, late: false);
        Loop.Run(LoopPhase.Ui, this);
        Sequences.Resume();
        Loop.Run(LoopPhase.Animation, this);
        RunCallbacks(_lateList, late: true);
        Loop.Run(LoopPhase.AfterLateFrame, this);
        EndOfFrame();
        Loop.Run(LoopPhase.Output, this);
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    private void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed || c.Object.IsDestroying || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Lifecycle.Call(c, static x => x.OnStarted(), "OnStarted");
            var (frame, late) = Overrides.GetOrAdd(c.GetType(), FindOverrides);
            if (frame) _frameList.Add(c);
            if (late) _lateList.Add(c);
        }
        _startQueue.Clear();
    }

    private static (bool, bool) FindOverrides(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool frame = t.GetMethod(nameof(Component.OnFrame), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
        bool late = t.GetMethod(nameof(Component.OnLateFrame), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
        return (frame, late);
    }

    private void RunCallbacks(List<Component> list, bool late)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) { _listsDirty = true; continue; }
            if (!c.IsActiveAndEnabled || c.Object.IsDestroying) continue;
            try
            {
                if (late) c.OnLateFrame();
                else c.OnFrame();
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.{(late ? "OnLateFrame" : "OnFrame")} sur \"{c.Object.Name}\" : {e}");
            }
        }
    }

    internal void OnObjectDeactivated(SceneObject obj) => Sequences.StopOwnedBy(obj);

    private void DispatchFocus(bool focused)
    {
        var scene = Scenes.Active;
        if (scene == null) return;
        foreach (var r in scene.FindAll<IFocusReceiver>())
        {
            try { r.OnFocusChanged(focused); }
            catch (Exception e) { Log.Error($"OnFocusChanged : {e}"); }
        }
    }

    /// <summary>Marks an object and its subtree for removal at the end of the frame (a template goes at once).</summary>
    public static void DestroyObject(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroying) return;
        var rt = obj.Runtime;
        if (rt == null || !obj.IsLive)
        {
            obj.Transform.SetParent(null, keepWorldPose: false);
            obj.Scene?.RemoveRoot(obj);
            foreach (var t in obj.Transform.SelfAndDescendants()) { t.Object.IsDestroyed = true; t.Object.Scene = null; }
            return;
        }
        foreach (var t in obj.Transform.SelfAndDescendants()) t.Object.IsDestroying = true;
        rt._destroyObjects.Add(obj);
    }

    /// <summary>Marks a component for removal at the end of the frame.</summary>
    public static void DestroyComponent(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        var rt = c.Runtime;
        if (rt == null || !c.Object.IsLive)
        {
            c.IsDestroyed = true;
            c.Object.RemoveComponent(c);
            return;
        }
        if (!rt._destroyComponents.Contains(c)) rt._destroyComponents.Add(c);
    }

    private void EndOfFrame()
    {
        for (int i = 0; i < _destroyComponents.Count; i++)
        {
            var c = _destroyComponents[i];
            if (c.IsDestroyed) continue;
            if (c.EnabledNotified) Lifecycle.Disable(c);
            FinishComponent(c);
            c.Object.RemoveComponent(c);
            _listsDirty = true;
        }
        _destroyComponents.Clear();
        for (int i = 0; i < _destroyObjects.Count; i++) DestroyNow(_destroyObjects[i]);
        if (_destroyObjects.Count > 0) _listsDirty = true;
        _destroyObjects.Clear();
        if (_listsDirty)
        {
            _frameList.RemoveAll(static c => c.IsDestroyed);
            _lateList.RemoveAll(static c => c.IsDestroyed);
            _listsDirty = false;
        }
        Scenes.EndOfFrame();
    }

    /// <summary>Removes an object and its subtree now: disable callbacks, destroy callbacks, sequences end.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var scene = obj.Scene;
        if (obj.IsActiveInHierarchy && obj.IsLive) Lifecycle.Deactivate(obj);
        Sequences.StopOwnedBy(obj);
        FinishSubtree(obj);
        if (obj.Transform.Parent != null) obj.Transform.Parent.Children.Remove(obj.Transform);
        else scene?.RemoveRoot(obj);
        foreach (var t in obj.Transform.SelfAndDescendants()) { t.Object.IsDestroyed = true; t.Object.IsDestroying = true; }
        _listsDirty = true;
    }

    private void FinishSubtree(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) FinishSubtree(children[i].Object);
        foreach (var c in obj.ComponentList.ToArray()) FinishComponent(c);
    }

    private static void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Created) Lifecycle.Call(c, static x => x.OnDestroyed(), "OnDestroyed");
        c.IsDestroyed = true;
    }

    public void Dispose()
    {
        foreach (var d in _ownedSinks) { Log.RemoveSink((ILogSink)d); d.Dispose(); }
        _ownedSinks.Clear();
        foreach (var s in _services.Values) (s as IDisposable)?.Dispose();
    }
}
