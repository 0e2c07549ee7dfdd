using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world pose derived from
/// the parent chain and cached until something along the chain moves. World writes on a root transform
/// store the given values unchanged, so a saved pose comes back bit for bit.
/// </summary>
public class Transform
{
    private static long s_changeCounter;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = new();

    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    /// <summary>Set when this transform or one of its ancestors last moved (a global, increasing stamp).</summary>
    public long ChangeStamp { get; private set; } = Interlocked.Increment(ref s_changeCounter);

    /// <summary>Told when this transform or one of its ancestors moves (the physics world watches its colliders).</summary>
    internal Action<Transform>? Moved;

    public SceneObject Object { get; internal set; } = null!;

    public Transform? Parent => _parent;

    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public int ChildCount => Children.Count;

    public Transform GetChild(int index) => Children[index];

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get
        {
            if (_parent != null) return _parent.Children.IndexOf(this);
            return Object.Scene?.RootIndexOf(Object) ?? 0;
        }
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { Object.Scene?.SetRootIndex(Object, index); return; }
        var list = _parent.Children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>True when <paramref name="ancestor"/> is this transform or lies above it.</summary>
    public bool IsUnder(Transform? ancestor)
    {
        for (var t = this; t != null; t = t._parent) if (t == ancestor) return true;
        return false;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles();
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent == null) { _localPosition = value; }
            else
            {
                var p = _parent;
                var local = Vector3.Transform(value - p.Position, Quaternion.Inverse(p.Rotation));
                _localPosition = SafeDivide(local, p.LossyScale);
            }
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            _localRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles();
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale as the product of the chain's scales (rotation skew ignored).</summary>
    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 Forward => Rotation.Forward();
    public Vector3 Right => Rotation.Right();
    public Vector3 Up => Rotation.Up();

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) { Refresh(); return _worldPosition + Vector3.Transform(local * _lossyScale, _worldRotation); }
    public Vector3 InverseTransformPoint(Vector3 world) { Refresh(); return SafeDivide(Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation)), _lossyScale); }
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.Transform(local * LossyScale, Rotation);

    /// <summary>Turns in place about a world axis.</summary>
    public void RotateWorld(Vector3 axis, float degrees) => Rotation = Rotations.AngleAxis(degrees, axis) * Rotation;

    /// <summary>Turns about a world axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>World-to-local matrix helpers for renderers: world matrix with scale.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    /// <summary>
    /// Moves this transform under a new parent (null: the scene root). With <paramref name="keepWorldPose"/>
    /// the world position, rotation and scale stay; without it the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsUnder(this)) throw new InvalidOperationException("A transform cannot be parented under itself.");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldScene = Object.Scene;
        if (_parent != null) _parent.Children.Remove(this);
        else oldScene?.RemoveRoot(Object);
        _parent = parent;
        if (parent != null) parent.Children.Add(this);

        var newScene = parent != null ? parent.Object.Scene : oldScene;
        if (parent == null) newScene?.AddRoot(Object);

        if (keepWorldPose)
        {
            if (parent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localRotation = Quaternion.Inverse(parent.Rotation) * wr;
                _localPosition = SafeDivide(Vector3.Transform(wp - parent.Position, Quaternion.Inverse(parent.Rotation)), parent.LossyScale);
                _localScale = SafeDivide(ws, parent.LossyScale);
            }
        }
        MarkDirty();
        Object.OnParentChanged(oldScene, newScene);
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X != 0 ? v.X / s.X : 0f, s.Y != 0 ? v.Y / s.Y : 0f, s.Z != 0 ? v.Z / s.Z : 0f);

    private void MarkDirty()
    {
        long stamp = Interlocked.Increment(ref s_changeCounter);
        MarkDirty(stamp);
    }

    private void MarkDirty(long stamp)
    {
        ChangeStamp = stamp;
        Moved?.Invoke(this);
        if (_worldDirty && _dirtyChildrenMarked) return;
        _worldDirty = true;
        _dirtyChildrenMarked = true;
        for (int i = 0; i < Children.Count; i++) Children[i].MarkDirty(stamp);
    }

    private bool _dirtyChildrenMarked;

    private void Refresh()
    {
        if (!_worldDirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            var p = _parent;
            p.Refresh();
            _worldRotation = p._worldRotation * _localRotation;
            _worldPosition = p._worldPosition + Vector3.Transform(_localPosition * p._lossyScale, p._worldRotation);
            _lossyScale = p._lossyScale * _localScale;
        }
        _worldDirty = false;
        _dirtyChildrenMarked = false;
    }

    /// <summary>Depth-first walk of this transform and its descendants, self first.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < Children.Count; i++)
            foreach (var t in Children[i].SelfAndDescendants()) yield return t;
    }

    /// <summary>First child with that name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in Children) if (c.Object.Name == name) return c;
        return null;
    }
}
