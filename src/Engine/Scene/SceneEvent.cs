using System.Reflection;

namespace Engine;

/// <summary>
/// A listener stored with the scene: a target (component or scene object) and a method name, with an
/// optional constant argument. Resolved by name the first time it is called for its target, so it survives
/// instantiation; a name that resolves to nothing is logged at that first call only, and the call does nothing
/// from then on. Methods named "SetActive" on an object and "set_Enabled" on a component switch them.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public object? Target;
    public string Method = "";
    public object? Argument;
    public bool HasArgument;
    /// <summary>When set, the event's own argument is passed instead of <see cref="Argument"/>.</summary>
    public bool UseEventArgument;

    [NonSerialized] private MethodInfo? _resolved;
    [NonSerialized] private object? _resolvedFor;
    [NonSerialized] private object?[]? _args;

    internal void Invoke(object? eventArg, bool eventHasArg, Logger log)
    {
        if (Target == null) return;
        if (Target is Component { IsDestroyed: true }) return;
        object? arg = UseEventArgument && eventHasArg ? eventArg : Argument;
        bool passArg = UseEventArgument ? eventHasArg : HasArgument;
        if (!ReferenceEquals(_resolvedFor, Target)) Resolve(passArg, arg, log);
        if (_resolved == null) return;
        if (passArg) _args![0] = arg;
        try { _resolved.Invoke(Target, _args); }
        catch (TargetInvocationException e) { log.Error($"{Target.GetType().Name}.{Method} : {e.InnerException ?? e}"); }
    }

    /// <summary>Finds the method once per target; a wrong name is reported here, so once, not at every call.</summary>
    private void Resolve(bool passArg, object? arg, Logger log)
    {
        var type = Target!.GetType();
        var argTypes = passArg ? new[] { arg?.GetType() ?? typeof(object) } : Type.EmptyTypes;
        _resolved = Members.FindMethod(type, Method, argTypes);
        if (_resolved == null && Method == "Enabled") _resolved = Members.FindMethod(type, "set_Enabled", typeof(bool));
        _resolvedFor = Target;
        _args = passArg ? new object?[1] : Array.Empty<object?>();
        if (_resolved == null) log.Error($"Écouteur introuvable : {type.Name}.{Method}");
    }
}

/// <summary>
/// A list of listeners invoked by code: the scene's stored calls first, then listeners added at run time.
/// Invocation walks a snapshot, so a listener may change the list it belongs to.
/// </summary>
[Serializable]
public class SceneEvent
{
    public List<PersistentCall> Persistent = new();
    [NonSerialized] private List<Action> _runtime = new();
    [NonSerialized] private Action[]? _snapshot;

    public int RuntimeListenerCount => _runtime.Count;

    public void AddListener(Action listener) { _runtime.Add(listener); _snapshot = null; }
    public void RemoveListener(Action listener) { _runtime.Remove(listener); _snapshot = null; }

    /// <summary>Removes the listeners added by code; the ones stored in the scene stay.</summary>
    public void RemoveAllListeners() { _runtime.Clear(); _snapshot = null; }

    /// <summary>Stores a call to a method of a component or object (an int, float, string, bool or object argument).</summary>
    public void AddPersistent(object target, string method) => Persistent.Add(new PersistentCall { Target = target, Method = method });
    public void AddPersistent(object target, string method, object? argument) =>
        Persistent.Add(new PersistentCall { Target = target, Method = method, Argument = argument, HasArgument = true });

    public void Invoke(Logger? log = null)
    {
        log ??= Logger.Null;
        var persistent = Persistent.Count == 0 ? null : Persistent.ToArray();
        if (persistent != null) foreach (var p in persistent) p.Invoke(null, false, log);
        var snap = _snapshot ??= _runtime.ToArray();
        foreach (var l in snap)
        {
            try { l(); }
            catch (Exception e) { log.Error($"Écouteur : {e}"); }
        }
    }

    internal void ResetRuntimeState() { _runtime = new(); _snapshot = null; }
}

/// <summary>A listener list whose invocation carries a value (a slider's new value, a button's state).</summary>
[Serializable]
public class SceneEvent<T>
{
    public List<PersistentCall> Persistent = new();
    [NonSerialized] private List<Action<T>> _runtime = new();
    [NonSerialized] private Action<T>[]? _snapshot;

    public int RuntimeListenerCount => _runtime.Count;

    public void AddListener(Action<T> listener) { _runtime.Add(listener); _snapshot = null; }
    public void RemoveListener(Action<T> listener) { _runtime.Remove(listener); _snapshot = null; }
    public void RemoveAllListeners() { _runtime.Clear(); _snapshot = null; }

    /// <summary>Stores a call that receives the event's value.</summary>
    public void AddPersistent(object target, string method) =>
        Persistent.Add(new PersistentCall { Target = target, Method = method, UseEventArgument = true });

    /// <summary>Stores a call with a fixed argument (the event's value is not passed).</summary>
    public void AddPersistent(object target, string method, object? argument) =>
        Persistent.Add(new PersistentCall { Target = target, Method = method, Argument = argument, HasArgument = true });

    /// <summary>Stores a call with no argument.</summary>
    public void AddPersistentNoArgument(object target, string method) =>
        Persistent.Add(new PersistentCall { Target = target, Method = method });

    public void Invoke(T value, Logger? log = null)
    {
        log ??= Logger.Null;
        if (Persistent.Count > 0)
            foreach (var p in Persistent.ToArray()) p.Invoke(value, true, log);
        var snap = _snapshot ??= _runtime.ToArray();
        foreach (var l in snap)
        {
            try { l(value); }
            catch (Exception e) { log.Error($"Écouteur : {e}"); }
        }
    }

    internal void ResetRuntimeState() { _runtime = new(); _snapshot = null; }
}
