using System.Numerics;

namespace Engine;

/// <summary>A scene: its root objects in order, its runtime, and per-module data (render settings and the like).</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<Type, object> _data = new();

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public int BuildIndex { get; }

    /// <summary>True once the scene has been activated: its objects run.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>A new object in this scene, at the root or under a parent; active, so it runs at once in a loaded scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null) => Adopt(new SceneObject(name), parent);

    public SceneObject CreateObject<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new() =>
        Adopt(SceneObject.Create<TTransform>(name), parent);

    /// <summary>Brings a detached object (and its subtree) into this scene, keeping its local pose.</summary>
    public SceneObject Adopt(SceneObject obj, Transform? parent = null)
    {
        if (obj.Scene != null) throw new InvalidOperationException($"\"{obj.Name}\" already belongs to a scene.");
        if (parent != null)
        {
            if (parent.Object.Scene != this) throw new InvalidOperationException("The parent belongs to another scene.");
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            foreach (var t in obj.Transform.SelfAndDescendants()) t.Object.Scene = this;
            _roots.Add(obj);
            if (IsLoaded && obj.IsActiveSelf) Lifecycle.Activate(obj);
        }
        return obj;
    }

    internal void AddRoot(SceneObject obj) { if (!_roots.Contains(obj)) _roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Copy of a template or object at the scene root, at the source's world pose.</summary>
    public SceneObject Instantiate(SceneObject source)
    {
        var copy = Cloner.CopyDetached(source);
        if (source.Transform.Parent != null)
        {
            copy.Transform.SetLocalPose(source.Transform.Position, source.Transform.Rotation);
            copy.Transform.LocalScale = source.Transform.LossyScale;
        }
        return Adopt(copy);
    }

    /// <summary>Copy placed under a parent with the source's local position, rotation and scale.</summary>
    public SceneObject Instantiate(SceneObject source, Transform parent)
    {
        var copy = Cloner.CopyDetached(source);
        return Adopt(copy, parent);
    }

    /// <summary>Copy at a world position and rotation, then (optionally) under a parent.</summary>
    public SceneObject Instantiate(SceneObject source, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.CopyDetached(source);
        if (parent == null) copy.Transform.SetLocalPose(position, rotation);
        else copy.Transform.SetLocalPose(parent.InverseTransformPoint(position), Quaternion.Inverse(parent.Rotation) * rotation);
        return Adopt(copy, parent);
    }

    /// <summary>First T on an active object (or any object) of the scene: roots in order, each depth first.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = Search.InChildren<T>(root, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) Search.AllInChildren(root, includeInactive, list);
        return list;
    }

    /// <summary>Every object of the scene in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
            foreach (var t in root.Transform.SelfAndDescendants()) yield return t.Object;
    }

    /// <summary>Per-scene module data, made on first use.</summary>
    public T Data<T>() where T : class, new()
    {
        if (!_data.TryGetValue(typeof(T), out var d)) _data[typeof(T)] = d = new T();
        return (T)d;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
