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
/// loop, and the frame that drives them (<see cref="Tick"/>). The component callback rules, destruction
/// included, are in <see cref="Lifecycle"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _lateList = new();
    private readonly Dictionary<Type, IRuntimeService> _services = new();
    private readonly List<IDisposable> _ownedSinks = new();

    // Destruction marked during the frame, carried out at its end by the lifecycle.
    internal readonly List<SceneObject> ObjectsToDestroy = new();
    internal readonly List<Component> ComponentsToDestroy = new();
    /// <summary>The frame and late-frame lists may hold destroyed components: prune them at the end of the frame.</summary>
    internal bool CallbackListsDirty;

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

    /// <summary>
    /// Runs one frame with the given real frame time in seconds. Its phases, in order:
    /// <list type="number">
    /// <item>time, then a scene switched in at the end of the last frame wakes (its objects are created and enabled);</item>
    /// <item><see cref="LoopPhase.FrameStart"/>, then <see cref="LoopPhase.Input"/>;</item>
    /// <item>the physics steps the elapsed time calls for (<see cref="LoopPhase.FixedStep"/>, trigger contacts among them);</item>
    /// <item>pending starts (<see cref="Component.OnStarted"/>);</item>
    /// <item>frame callbacks (<see cref="Component.OnFrame"/>);</item>
    /// <item>interface events (<see cref="LoopPhase.Ui"/>);</item>
    /// <item>step sequences;</item>
    /// <item><see cref="LoopPhase.Animation"/>;</item>
    /// <item>late-frame callbacks (<see cref="Component.OnLateFrame"/>), then <see cref="LoopPhase.AfterLateFrame"/>;</item>
    /// <item>end of frame: what was marked for destruction goes, then a background load advances or its scene switches in;</item>
    /// <item><see cref="LoopPhase.Output"/> (audio mixing and other output models).</item>
    /// </list>
    /// </summary>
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
        Lifecycle.EndOfFrame(this);
        PruneCallbackLists();
        Scenes.EndOfFrame();
        Loop.Run(LoopPhase.Output, this);
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    private void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (!Lifecycle.Start(c)) continue;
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
            if (c.IsDestroyed) { CallbackListsDirty = true; continue; }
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
    public static void DestroyObject(SceneObject? obj) => Lifecycle.DestroyObject(obj);

    /// <summary>Marks a component for removal at the end of the frame.</summary>
    public static void DestroyComponent(Component? c) => Lifecycle.DestroyComponent(c);

    private void PruneCallbackLists()
    {
        if (!CallbackListsDirty) return;
        _frameList.RemoveAll(static c => c.IsDestroyed);
        _lateList.RemoveAll(static c => c.IsDestroyed);
        CallbackListsDirty = false;
    }

    public void Dispose()
    {
        foreach (var d in _ownedSinks) { Log.RemoveSink((ILogSink)d); d.Dispose(); }
        _ownedSinks.Clear();
        foreach (var s in _services.Values) (s as IDisposable)?.Dispose();
    }
}
