using System.Numerics;

namespace Engine.UI;

/// <summary>A rectangle in its own local units: position of the lower-left corner and size.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The transform of user-interface objects: a rectangle placed inside the parent's rectangle by anchors
/// (fractions of the parent's rectangle), a pivot (fraction of its own rectangle), the pivot's offset from
/// the anchors and the size beyond the anchors' span. Its local position is the pivot's position relative to
/// the parent's pivot, kept in step with the anchored position both ways: code may place an element by its
/// local position, and a change of the parent's size moves the element with its anchors.
/// </summary>
public sealed class RectTransform : Transform, ICopyableTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchored;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _reference;
    private Vector2 _written;

    // Sizes depend only on anchors, size deltas and the parent chain: they are cached until any rectangle's
    // anchors or size delta change (a process-wide stamp) or the parent changes.
    private static long s_sizeVersion;
    private long _sizeVersion = -1;
    private Transform? _sizeParent;
    private Vector2 _size;

    internal static long SizeVersion => Volatile.Read(ref s_sizeVersion);

    private static void SizesChanged() => Interlocked.Increment(ref s_sizeVersion);

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; Sync(); _anchorMin = value; SizesChanged(); Relayout(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; Sync(); _anchorMax = value; SizesChanged(); Relayout(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; Sync(); _pivot = value; Relayout(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; Sync(); _sizeDelta = value; SizesChanged(); Relayout(); } }

    /// <summary>The pivot's offset from the anchor reference point (the anchors' span at the pivot's fractions).</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchored; }
        set { Sync(); _anchored = value; Write(); }
    }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchored - _sizeDelta * _pivot; }
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchored + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        SizesChanged();
        _anchored = min + _sizeDelta * _pivot;
        Relayout();
    }

    /// <summary>Stretches to fill the parent exactly.</summary>
    public void Fill()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchored = Vector2.Zero;
        SizesChanged();
        Relayout();
    }

    /// <summary>The size along one axis, changing only the size delta (the anchors stay).</summary>
    public void SetSizeKeepingAnchors(RectAxis axis, float size)
    {
        Sync();
        var parent = ParentSize();
        int i = (int)axis;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parent.X : parent.Y);
        if (i == 0) _sizeDelta.X = size - span; else _sizeDelta.Y = size - span;
        SizesChanged();
        Relayout();
    }

    /// <summary>Width and height of the resolved rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            long v = Volatile.Read(ref s_sizeVersion);
            if (_sizeVersion == v && ReferenceEquals(_sizeParent, Parent)) return _size;
            var parent = ParentSize();
            _size = (_anchorMax - _anchorMin) * parent + _sizeDelta;
            _sizeParent = Parent;
            _sizeVersion = v;
            return _size;
        }
        set
        {
            SetSizeKeepingAnchors(RectAxis.Horizontal, value.X);
            SetSizeKeepingAnchors(RectAxis.Vertical, value.Y);
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public UiRect Rect
    {
        get
        {
            var s = Size;
            return new UiRect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners needed.", nameof(corners));
        SyncChain();
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.XMin, r.YMin, 0f));
        corners[1] = TransformPoint(new Vector3(r.XMin, r.YMax, 0f));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.YMin, 0f));
    }

    public Vector3[] WorldCorners()
    {
        var a = new Vector3[4];
        GetWorldCorners(a);
        return a;
    }

    /// <summary>A world point projected on this rectangle's plane, in local units (relative to the pivot).</summary>
    public Vector2 WorldToLocal(Vector3 world)
    {
        SyncChain();
        return WorldToLocalLaidOut(world);
    }

    /// <summary>The same, right after a layout pass (the chain is known to be in step).</summary>
    internal Vector2 WorldToLocalLaidOut(Vector3 world)
    {
        var l = InverseTransformPoint(world);
        return new Vector2(l.X, l.Y);
    }

    /// <summary>Brings the local position in step with the anchors after the parent's size may have changed.</summary>
    public void UpdateLayout() => Sync();

    /// <summary>Syncs every rectangle from the top of the chain down, so world values read now are current.</summary>
    internal void SyncChain()
    {
        if (Parent is RectTransform p) p.SyncChain();
        Sync();
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Size : Vector2.Zero;

    private Vector2 ComputeReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var min = pr.Min + _anchorMin * pr.Size;
        var max = pr.Min + _anchorMax * pr.Size;
        return min + (max - min) * _pivot;
    }

    private void Sync()
    {
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (xy != _written)
        {
            // Code moved the element by its local position.
            _anchored = xy - _reference;
            _written = xy;
        }
        var r = ComputeReference();
        if (r != _reference)
        {
            _reference = r;
            Write();
        }
    }

    private void Relayout()
    {
        _reference = ComputeReference();
        Write();
    }

    private void Write()
    {
        var p = _reference + _anchored;
        var lp = LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y) LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        _written = p;
    }

    void ICopyableTransform.CopyTo(Transform target)
    {
        if (target is not RectTransform t) return;
        Sync();
        t._anchorMin = _anchorMin;
        t._anchorMax = _anchorMax;
        t._pivot = _pivot;
        t._sizeDelta = _sizeDelta;
        SizesChanged();
        t._anchored = _anchored;
        t._reference = _reference;
        t._written = _written;
    }
}
