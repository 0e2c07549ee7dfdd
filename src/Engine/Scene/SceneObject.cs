namespace Engine;

/// <summary>
/// An object of a scene: a name, an own active flag, a layer, a tag, a transform and components. An object
/// that belongs to no scene is a template: it can be read, written and instantiated, and never runs.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>A detached object (a template, or an object that a scene will adopt).</summary>
    public SceneObject(string name = "Object") : this(name, new Transform()) { }

    private SceneObject(string name, Transform transform)
    {
        Name = name;
        Transform = transform;
        transform.Object = this;
    }

    /// <summary>A detached object whose transform is of a derived kind (user-interface rectangles).</summary>
    public static SceneObject Create<TTransform>(string name) where TTransform : Transform, new() => new(name, new TTransform());

    public string Name { get; set; }

    public string Tag { get; set; } = Tags.Untagged;

    public Transform Transform { get; }

    /// <summary>The scene the object lives in, or null for a template.</summary>
    public Scene? Scene { get; internal set; }

    public Runtime? Runtime => Scene?.Runtime;

    /// <summary>Layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The object's own active flag.</summary>
    public bool IsActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool IsActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent) if (!t.Object._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Set once <see cref="Runtime.DestroyObject"/> has been called on it or an ancestor.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Removed from its scene.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when it lives in a loaded scene, so its components run.</summary>
    internal bool IsLive => Scene is { IsLoaded: true } && !IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        if (!IsLive) { _activeSelf = active; return; }
        bool parentActive = Transform.Parent?.Object.IsActiveInHierarchy ?? true;
        _activeSelf = active;
        if (!parentActive) return;
        if (active) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    /// <summary>Sets the layer of this object and of every descendant, inactive ones included.</summary>
    public void SetLayerRecursively(int layer)
    {
        foreach (var t in Transform.SelfAndDescendants()) t.Object.Layer = layer;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        foreach (RequiresComponentAttribute req in type.GetCustomAttributes(typeof(RequiresComponentAttribute), true))
            if (GetComponent(req.Type) == null) AddComponent(req.Type);
        var c = (Component)Activator.CreateInstance(type)!;
        return Attach(c);
    }

    internal Component Attach(Component c)
    {
        c.Object = this;
        _components.Add(c);
        if (IsLive && IsActiveInHierarchy) Lifecycle.Bring(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First T on this object or its descendants, depth first, self first (active objects unless asked).</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class => Search.InChildren<T>(this, includeInactive);

    /// <summary>Every T on this object and its descendants, in hierarchy order.</summary>
    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Search.AllInChildren(this, includeInactive, list);
        return list;
    }

    /// <summary>First T on this object or its ancestors.</summary>
    public T? FindInParents<T>(bool includeInactive = true) where T : class => Search.InParents<T>(this, includeInactive);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    internal void OnParentChanged(Scene? oldScene, Scene? newScene)
    {
        if (oldScene != newScene)
            foreach (var t in Transform.SelfAndDescendants()) t.Object.Scene = newScene;
        if (newScene is { IsLoaded: true } && IsActiveInHierarchy) Lifecycle.Activate(this);
        else if (oldScene is { IsLoaded: true } && newScene == oldScene && !IsActiveInHierarchy) Lifecycle.Deactivate(this);
    }

    public override string ToString() => Name;
}
