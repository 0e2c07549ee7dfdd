using System.Numerics;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order over its life: <see cref="OnCreated"/>
/// (when its object first becomes active in a loaded scene, inside the call that made it so),
/// <see cref="OnEnabled"/>, <see cref="OnStarted"/> (before its first frame), then each frame
/// <see cref="OnFrame"/> and <see cref="OnLateFrame"/>, and <see cref="OnDisabled"/> / <see cref="OnDestroyed"/>.
/// Where it is in that life is its <see cref="ComponentStage"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public string Name => Object.Name;

    /// <summary>The runtime of the scene the component lives in (null on a template).</summary>
    public Runtime? Runtime => Object?.Scene?.Runtime;

    internal ComponentStage Stage;
    /// <summary>OnEnabled was the last of enable and disable it heard: it is live and takes callbacks.</summary>
    internal bool EnabledNotified;
    /// <summary>Waiting in the runtime's start queue.</summary>
    internal bool StartQueued;

    public bool IsDestroyed => Stage == ComponentStage.Destroyed;

    /// <summary>The component's own enabled flag.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Object == null || !Object.IsLive || !Object.IsActiveInHierarchy || Stage == ComponentStage.Template) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy of a loaded scene.</summary>
    public bool IsActiveAndEnabled => _enabled && EnabledNotified && !IsDestroyed;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    // Shortcuts for game code.
    protected Logger Log => Runtime?.Log ?? Logger.Null;
    protected GameTime Time => Runtime!.Time;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? FindInChildren<T>(bool includeInactive = false) where T : class => Object.FindInChildren<T>(includeInactive);
    public T? FindInParents<T>() where T : class => Object.FindInParents<T>();

    /// <summary>
    /// Starts a step sequence owned by this component. Its first step runs at once, inside this call; each
    /// later step runs after the wait it yields. It ends when this object becomes inactive or is destroyed.
    /// </summary>
    public Sequence? StartSequence(IEnumerator<Wait> steps) => Runtime is { } rt ? rt.Sequences.Start(this, steps) : null;

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => Runtime?.Sequences.StopAll(this);

    /// <summary>Copy of a template or object at the scene root of this component's scene.</summary>
    public SceneObject Instantiate(SceneObject source) => Object.Scene!.Instantiate(source);
    public SceneObject Instantiate(SceneObject source, Transform parent) => Object.Scene!.Instantiate(source, parent);
    public SceneObject Instantiate(SceneObject source, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Object.Scene!.Instantiate(source, position, rotation, parent);

    public void Destroy(SceneObject obj) => Runtime.DestroyObject(obj);
    public void Destroy(Component component) => Runtime.DestroyComponent(component);

    public override string ToString() => $"{Object?.Name} ({GetType().Name})";
}

/// <summary>
/// Where a component is in its life. It only moves forward: a template (or a component whose object has not
/// yet been active in a loaded scene) is created on its first activation, started at the first start point
/// that finds it enabled, and destroyed once. A component destroyed before it was created gets no destroy callback.
/// Enable and disable are a separate toggle that runs from creation to destruction.
/// </summary>
internal enum ComponentStage : byte
{
    /// <summary>Not yet created: on a template, or on an object that has never been active in a loaded scene.</summary>
    Template,
    /// <summary><see cref="Component.OnCreated"/> has run; <see cref="Component.OnStarted"/> has not.</summary>
    Created,
    /// <summary><see cref="Component.OnStarted"/> has run; frame callbacks reach it while it is enabled.</summary>
    Started,
    /// <summary>Gone: its destroy callback has run (if it was ever created) and no other callback follows.</summary>
    Destroyed,
}
