using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// The colliders of a runtime, their queries and the trigger contacts. Colliders join while enabled on an
/// active object. Every query first brings the world up to date with the current transforms, so a query
/// right after a move sees the new pose. Static colliders sit in a uniform grid over the ground plane;
/// colliders too large for it (terrains, big ground meshes) are tested by every query.
/// </summary>
public sealed class PhysicsWorld : IRuntimeService
{
    private const int MaxCellsPerCollider = 256;

    private Runtime? _runtime;
    private readonly uint[] _matrix = new uint[32];
    private float _cellSize = 4f;
    private float _invCell = 0.25f;

    private Collider[] _colliders = new Collider[64];
    private int _count;
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _large = new();
    private readonly List<Collider> _bodies = new();
    private readonly List<TerrainCollider> _terrains = new();
    private Vector3 _gridMin = new(float.MaxValue), _gridMax = new(float.MinValue);
    private readonly List<Collider> _moved = new();
    private readonly Action<Transform> _onMoved;
    private int _mark;

    private readonly List<Collider> _candidates = new();
    private readonly List<Collider> _overlapResults = new();

    // Trigger contacts of the last physics step, and scratch lists for the next.
    private List<Pair> _pairs = new();
    private HashSet<long> _pairSet = new();
    private List<Pair> _nextPairs = new();
    private HashSet<long> _nextSet = new();
    private readonly List<Pair> _exits = new(), _enters = new(), _stays = new();
    private readonly List<Component> _receivers = new();

    public PhysicsWorld()
    {
        Array.Fill(_matrix, uint.MaxValue);
        _onMoved = OnTransformMoved;
    }

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Loop.Add(LoopPhase.FixedStep, static rt => rt.Service<PhysicsWorld>().StepTriggers());
        // Bring new and moved colliders into the grid every frame, so the work stays with the frame that caused
        // it, also while game time is stopped and no physics step runs.
        runtime.Loop.Add(LoopPhase.AfterLateFrame, static rt => rt.Service<PhysicsWorld>().Sync());
    }

    /// <summary>Whether queries in <see cref="TriggerMode.Global"/> see trigger colliders (off by default).</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>Side of a broad-phase cell in metres; can only change while no collider is registered.</summary>
    public float GridCellSize
    {
        get => _cellSize;
        set
        {
            if (_count > 0) throw new InvalidOperationException("The grid cell size can only change while the world is empty.");
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value));
            _cellSize = value; _invCell = 1f / value;
        }
    }

    /// <summary>Number of colliders taking part.</summary>
    public int ColliderCount => _count;

    // ---- layer collision matrix ----

    /// <summary>Whether colliders of the two layers touch (trigger contacts, character collider). All pairs by default.</summary>
    public bool GetLayerCollision(int a, int b) => a is >= 0 and < 32 && b is >= 0 and < 32 && (_matrix[a] & (1u << b)) != 0;

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if (a is < 0 or >= 32 || b is < 0 or >= 32) throw new ArgumentOutOfRangeException(a is < 0 or >= 32 ? nameof(a) : nameof(b));
        if (collide) { _matrix[a] |= 1u << b; _matrix[b] |= 1u << a; }
        else { _matrix[a] &= ~(1u << b); _matrix[b] &= ~(1u << a); }
    }

    /// <summary>Mask of the layers that touch a layer.</summary>
    public int CollisionMask(int layer) => layer is >= 0 and < 32 ? (int)_matrix[layer] : 0;

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        if (_count == _colliders.Length)
        {
            Array.Resize(ref _colliders, _count * 2);
        }
        c.Slot = _count;
        _colliders[_count] = c;
        _count++;
        c.Transform.Moved = _onMoved;
        // Placed in the grid at the next sync, like a move: a collider made and then moved into place in the
        // same frame (thousands of tree detectors at start-up) is inserted once, where it ends up, instead of
        // piling into one cell first and being taken out of it one linear search at a time.
        c.ShapeDirty = true;
        if (!c.MoveQueued) { c.MoveQueued = true; _moved.Add(c); }
        c.IsBodyCollider = ComputeIsBody(c);
        if (c.IsBodyCollider) _bodies.Add(c);
        if (c is TerrainCollider tc) _terrains.Add(tc);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        DropPairs(c);
        Remove(c);
        int last = _count - 1;
        var moved = _colliders[last];
        _colliders[c.Slot] = moved;
        moved.Slot = c.Slot;
        _colliders[last] = null!;
        _count = last;
        if (c.IsBodyCollider) _bodies.Remove(c);
        if (c is TerrainCollider tc) _terrains.Remove(tc);
        c.IsBodyCollider = false;
        c.World = null;
        c.Slot = -1;
        bool watched = false;
        foreach (var other in c.Object.Components) watched |= other is Collider { World: not null };
        if (!watched) c.Transform.Moved = null;
    }

    internal void MarkDirty(Collider c) => _dirty.Add(c);

    internal void RefreshBodies(KinematicBody body)
    {
        for (int i = 0; i < _count; i++)
        {
            var c = _colliders[i];
            if (c.Transform.IsUnder(body.Transform)) SetBody(c, ComputeIsBody(c));
        }
    }

    private void SetBody(Collider c, bool isBody)
    {
        if (isBody == c.IsBodyCollider) return;
        DropPairs(c);
        c.IsBodyCollider = isBody;
        if (isBody) _bodies.Add(c); else _bodies.Remove(c);
    }

    private static bool ComputeIsBody(Collider c)
    {
        if (c is CharacterCollider) return true;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var kb = t.Object.GetComponent<KinematicBody>();
            if (kb != null && kb.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>Brings every shape up to date with the current transforms and settings.</summary>
    internal void Sync()
    {
        if (_dirty.Count > 0)
        {
            for (int i = 0; i < _dirty.Count; i++)
            {
                var c = _dirty[i];
                if (c.World == this && c.ShapeDirty) { c.RefreshShape(); Update(c); }
            }
            _dirty.Clear();
        }
        for (int i = 0; i < _terrains.Count; i++)
            if (_terrains[i].DataChanged) { _terrains[i].RefreshShape(); Update(_terrains[i]); }
        if (_moved.Count > 0)
        {
            for (int i = 0; i < _moved.Count; i++)
            {
                var c = _moved[i];
                c.MoveQueued = false;
                if (c.World != this) continue;
                c.RefreshShape();
                Update(c);
                // A move can be a change of parent, in or out of a kinematic body.
                if (c is not CharacterCollider) SetBody(c, ComputeIsBody(c));
            }
            _moved.Clear();
        }
    }

    private void OnTransformMoved(Transform t)
    {
        var comps = t.Object.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { World: not null, MoveQueued: false } c && c.World == this)
            {
                c.MoveQueued = true;
                _moved.Add(c);
            }
    }

    // ---- broad phase ----

    /// <summary>A collider in a cell, with a copy of its bounds so that rejects do not touch the collider.</summary>
    private struct Entry
    {
        public Collider C;
        public Vector3 Min, Max;
    }

    /// <summary>The colliders of one grid cell.</summary>
    private struct Cell
    {
        public Entry[]? Items;
        public int Count;

        public void Add(Collider c)
        {
            Items ??= new Entry[4];
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = new Entry { C = c, Min = c.Shape.Min, Max = c.Shape.Max };
        }

        public void Remove(Collider c)
        {
            for (int i = 0; i < Count; i++)
                if (Items![i].C == c) { Items[i] = Items[--Count]; Items[Count] = default; return; }
        }

        public void Refresh(Collider c)
        {
            for (int i = 0; i < Count; i++)
                if (Items![i].C == c) { Items[i].Min = c.Shape.Min; Items[i].Max = c.Shape.Max; return; }
        }
    }

    private sealed class FarCell
    {
        public Cell Data;
    }

    // Cells live in a dense array over the occupied area; cells far outside it (which would make the array
    // too large) go to a dictionary.
    private const int MaxDenseCells = 1 << 20;
    private Cell[] _dense = [];
    private int _dx0, _dz0, _dw, _dh;
    private readonly Dictionary<long, FarCell> _far = new();
    private Cell _none;

    private ref Cell FindCell(int x, int z)
    {
        int ix = x - _dx0, iz = z - _dz0;
        if ((uint)ix < (uint)_dw && (uint)iz < (uint)_dh) return ref _dense[iz * _dw + ix];
        if (_far.Count > 0 && _far.TryGetValue(Key(x, z), out var f)) return ref f.Data;
        _none = default;
        return ref _none;
    }

    private ref Cell MakeCell(int x, int z)
    {
        int ix = x - _dx0, iz = z - _dz0;
        if ((uint)ix < (uint)_dw && (uint)iz < (uint)_dh) return ref _dense[iz * _dw + ix];
        long k = Key(x, z);
        if (!_far.TryGetValue(k, out var f)) _far[k] = f = new FarCell();
        return ref f.Data;
    }

    private void GrowDense(int x0, int z0, int x1, int z1)
    {
        if (_dw > 0 && x0 >= _dx0 && z0 >= _dz0 && x1 < _dx0 + _dw && z1 < _dz0 + _dh) return;
        const int margin = 16;
        int nx0 = x0 - margin, nz0 = z0 - margin, nx1 = x1 + margin, nz1 = z1 + margin;
        if (_dw > 0)
        {
            nx0 = Math.Min(nx0, _dx0); nz0 = Math.Min(nz0, _dz0);
            nx1 = Math.Max(nx1, _dx0 + _dw - 1); nz1 = Math.Max(nz1, _dz0 + _dh - 1);
        }
        long area = ((long)nx1 - nx0 + 1) * ((long)nz1 - nz0 + 1);
        if (area > MaxDenseCells) return;
        int w = nx1 - nx0 + 1, h = nz1 - nz0 + 1;
        var dense = new Cell[w * h];
        for (int z = 0; z < _dh; z++)
            Array.Copy(_dense, z * _dw, dense, (z + _dz0 - nz0) * w + (_dx0 - nx0), _dw);
        _dense = dense; _dx0 = nx0; _dz0 = nz0; _dw = w; _dh = h;
        if (_far.Count == 0) return;
        foreach (var (k, f) in _far)
        {
            int x = (int)(k >> 32), z = (int)(uint)k;
            int ix = x - _dx0, iz = z - _dz0;
            if ((uint)ix >= (uint)_dw || (uint)iz >= (uint)_dh) continue;
            _dense[iz * _dw + ix] = f.Data;
            _far.Remove(k);
        }
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = FloorCell(min.X); z0 = FloorCell(min.Z);
        x1 = FloorCell(max.X); z1 = FloorCell(max.Z);
    }

    private int FloorCell(float v)
    {
        float f = MathF.Floor(v * _invCell);
        return f < -1e9f ? -1_000_000_000 : f > 1e9f ? 1_000_000_000 : (int)f;
    }

    private void Insert(Collider c)
    {
        ref var s = ref c.Shape;
        CellRange(s.Min, s.Max, out int x0, out int z0, out int x1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerCollider || float.IsNaN(s.Min.X) || float.IsNaN(s.Max.X))
        {
            _large.Add(c);
            c.InLarge = true;
            return;
        }
        c.CellMinX = x0; c.CellMinZ = z0; c.CellMaxX = x1; c.CellMaxZ = z1;
        c.InGrid = true;
        GrowDense(x0, z0, x1, z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) MakeCell(x, z).Add(c);
        _gridMin = Vector3.Min(_gridMin, s.Min);
        _gridMax = Vector3.Max(_gridMax, s.Max);
    }

    private void Remove(Collider c)
    {
        if (c.InLarge) { _large.Remove(c); c.InLarge = false; }
        if (!c.InGrid) return;
        for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
            for (int x = c.CellMinX; x <= c.CellMaxX; x++)
                FindCell(x, z).Remove(c);
        c.InGrid = false;
    }

    private void Update(Collider c)
    {
        if (c.InGrid)
        {
            CellRange(c.Shape.Min, c.Shape.Max, out int x0, out int z0, out int x1, out int z1);
            if (x0 == c.CellMinX && z0 == c.CellMinZ && x1 == c.CellMaxX && z1 == c.CellMaxZ)
            {
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                        FindCell(x, z).Refresh(c);
                _gridMin = Vector3.Min(_gridMin, c.Shape.Min);
                _gridMax = Vector3.Max(_gridMax, c.Shape.Max);
                return;
            }
        }
        Remove(c);
        Insert(c);
    }

    private int NextMark()
    {
        if (++_mark == int.MaxValue)
        {
            _mark = 1;
            for (int i = 0; i < _count; i++) _colliders[i].Mark = 0;
        }
        return _mark;
    }

    /// <summary>Every collider whose bounds touch the box, once each, in no particular order.</summary>
    internal void Gather(Vector3 min, Vector3 max, List<Collider> into)
    {
        into.Clear();
        int mark = NextMark();
        for (int i = 0; i < _large.Count; i++)
        {
            var c = _large[i];
            if (Geometry.AabbOverlap(min, max, c.Shape.Min, c.Shape.Max)) into.Add(c);
        }
        if (!Geometry.AabbOverlap(min, max, _gridMin, _gridMax)) return;
        CellRange(Vector3.Max(min, _gridMin), Vector3.Min(max, _gridMax), out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                ref var cell = ref FindCell(x, z);
                var items = cell.Items;
                for (int i = 0; i < cell.Count; i++)
                {
                    ref var e = ref items![i];
                    if (!Geometry.AabbOverlap(min, max, e.Min, e.Max)) continue;
                    var c = e.C;
                    if (c.Mark == mark) continue;
                    c.Mark = mark;
                    into.Add(c);
                }
            }
    }

    private bool SeesTriggers(TriggerMode mode) => mode == TriggerMode.Include || (mode == TriggerMode.Global && QueriesHitTriggers);

    private static bool Accept(Collider c, int mask, bool triggers) =>
        (triggers || !c.IsTrigger) && (mask & (1 << c.Object.Layer)) != 0;

    // ---- queries ----

    /// <summary>
    /// The closest collider along a ray within <paramref name="maxDistance"/> (a hit at exactly that distance
    /// counts). A ray that starts inside a sphere, box or capsule does not report it; a height field is hit
    /// from above only. Ties go to the collider that joined first.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, TriggerMode triggers = TriggerMode.Global)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-6f) || !(maxDistance >= 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        var d = direction / len;
        Sync();
        bool withTriggers = SeesTriggers(triggers);
        var invD = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        Collider? best = null;
        float bestT = float.MaxValue;
        Vector3 bestN = default;

        for (int i = 0; i < _large.Count; i++)
            Consider(_large[i], origin, d, invD, maxDistance, layerMask, withTriggers, ref best, ref bestT, ref bestN);

        // Walk the grid cells under the ray, clipped to the grid's occupied box.
        // A collider spanning several cells may be tested more than once; the result is the same.
        if (ClipToBox(origin, d, invD, _gridMin, _gridMax, maxDistance, out float t0, out float t1))
        {
            var walk = new GridWalk(origin, d, _cellSize, _cellSize, t0, t1);
            do
            {
                if (best != null && walk.Enter > bestT) break;
                ref var cell = ref FindCell(walk.X, walk.Z);
                var items = cell.Items;
                for (int i = 0; i < cell.Count; i++)
                {
                    ref var e = ref items![i];
                    if (!Geometry.RayTouchesAabb(origin, invD, e.Min, e.Max, MathF.Min(maxDistance, bestT))) continue;
                    if (e.C == best) continue;
                    Consider(e.C, origin, d, invD, maxDistance, layerMask, withTriggers, ref best, ref bestT, ref bestN);
                }
            }
            while (walk.Next());
        }
        if (best == null) return false;
        hit = new RayHit(best, origin + d * bestT, bestN, bestT);
        return true;
    }

    /// <summary>Ray cast along a ray (a camera's viewport ray, say).</summary>
    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask,
        TriggerMode triggers = TriggerMode.Global) => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    private static void Consider(Collider c, Vector3 o, Vector3 d, Vector3 invD, float maxT, int mask, bool triggers,
        ref Collider? best, ref float bestT, ref Vector3 bestN)
    {
        if (!Accept(c, mask, triggers)) return;
        float limit = MathF.Min(maxT, bestT);
        if (!Geometry.RayTouchesAabb(o, invD, c.Shape.Min, c.Shape.Max, limit)) return;
        if (!ShapeTests.Ray(c.Shape, o, d, limit, out float t, out var n)) return;
        if (t < bestT || (t == bestT && best != null && c.Id < best.Id)) { best = c; bestT = t; bestN = n; }
    }

    private static bool ClipToBox(Vector3 o, Vector3 d, Vector3 invD, Vector3 min, Vector3 max, float maxT, out float t0, out float t1)
    {
        t0 = 0f; t1 = maxT;
        if (min.X > max.X) return false;
        for (int a = 0; a < 3; a++)
        {
            if (MathF.Abs(d[a]) < 1e-12f) { if (o[a] < min[a] || o[a] > max[a]) return false; continue; }
            float ta = (min[a] - o[a]) * invD[a], tb = (max[a] - o[a]) * invD[a];
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) t0 = ta;
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// Colliders touching a box (centre, half extents, rotation), in collider order, written into
    /// <paramref name="results"/> (cleared first). Meshes are tested by their oriented bounds.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results,
        int layerMask = Layers.Everything, TriggerMode triggers = TriggerMode.Global)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Sync();
        var q = WorldShape.Box(center, Vector3.Abs(halfExtents), Quaternion.Normalize(rotation));
        bool withTriggers = SeesTriggers(triggers);
        Gather(q.Min, q.Max, _candidates);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (Accept(c, layerMask, withTriggers) && ShapeTests.Overlap(q, c.Shape)) results.Add(c);
        }
        _candidates.Clear();
        results.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return results.Count;
    }

    /// <summary>As the other overload, into a list the world reuses (valid until the next call).</summary>
    public IReadOnlyList<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation,
        int layerMask = Layers.Everything, TriggerMode triggers = TriggerMode.Global)
    {
        OverlapBox(center, halfExtents, rotation, _overlapResults, layerMask, triggers);
        return _overlapResults;
    }

    /// <summary>Does a sphere touch any collider of the mask?</summary>
    public bool SphereTouches(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastMask, TriggerMode triggers = TriggerMode.Global)
    {
        Sync();
        var q = WorldShape.Capsule(center, center, MathF.Abs(radius));
        bool withTriggers = SeesTriggers(triggers);
        Gather(q.Min, q.Max, _candidates);
        bool found = false;
        for (int i = 0; i < _candidates.Count && !found; i++)
        {
            var c = _candidates[i];
            found = Accept(c, layerMask, withTriggers) && ShapeTests.Overlap(q, c.Shape);
        }
        _candidates.Clear();
        return found;
    }

    // ---- trigger contacts ----

    private readonly record struct Pair(Collider Trigger, Collider Body)
    {
        public long Key => ((long)Trigger.Id << 32) | (uint)Body.Id;
    }

    /// <summary>One physics step of trigger contacts: exits, then enters, then stays, each in collider order.</summary>
    internal void StepTriggers()
    {
        if (_bodies.Count == 0 && _pairs.Count == 0) return;
        Sync();
        _nextPairs.Clear();
        _nextSet.Clear();
        for (int b = 0; b < _bodies.Count; b++)
        {
            var body = _bodies[b];
            int bodyLayer = body.Object.Layer;
            Gather(body.Shape.Min, body.Shape.Max, _candidates);
            for (int i = 0; i < _candidates.Count; i++)
            {
                var t = _candidates[i];
                if (!t.IsTrigger || t.IsBodyCollider || t.Object == body.Object) continue;
                if (!GetLayerCollision(t.Object.Layer, bodyLayer)) continue;
                if (!ShapeTests.Overlap(t.Shape, body.Shape)) continue;
                var p = new Pair(t, body);
                if (_nextSet.Add(p.Key)) _nextPairs.Add(p);
            }
        }
        _candidates.Clear();

        _exits.Clear(); _enters.Clear(); _stays.Clear();
        for (int i = 0; i < _pairs.Count; i++)
            if (!_nextSet.Contains(_pairs[i].Key)) _exits.Add(_pairs[i]);
        for (int i = 0; i < _nextPairs.Count; i++)
            (_pairSet.Contains(_nextPairs[i].Key) ? _stays : _enters).Add(_nextPairs[i]);
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        (_pairSet, _nextSet) = (_nextSet, _pairSet);
        if (_exits.Count + _enters.Count + _stays.Count == 0) return;
        SortPairs(_exits); SortPairs(_enters); SortPairs(_stays);

        for (int i = 0; i < _exits.Count; i++)
        {
            var p = _exits[i];
            if (p.Trigger.World == this && p.Body.World == this) Deliver(p, 2);
        }
        for (int i = 0; i < _enters.Count; i++)
            if (_pairSet.Contains(_enters[i].Key)) Deliver(_enters[i], 0);
        for (int i = 0; i < _stays.Count; i++)
            if (_pairSet.Contains(_stays[i].Key)) Deliver(_stays[i], 1);
        _exits.Clear(); _enters.Clear(); _stays.Clear();
    }

    private static void SortPairs(List<Pair> list)
    {
        if (list.Count > 1)
            list.Sort(static (a, b) => a.Trigger.Id != b.Trigger.Id ? a.Trigger.Id.CompareTo(b.Trigger.Id) : a.Body.Id.CompareTo(b.Body.Id));
    }

    private void Deliver(Pair p, int kind)
    {
        var trigObj = p.Trigger.Object;
        var bodyObj = p.Body.Object;
        SendTo(trigObj, p.Body, kind);
        if (bodyObj != trigObj) SendTo(bodyObj, p.Trigger, kind);
    }

    private void SendTo(SceneObject obj, Collider other, int kind)
    {
        if (!obj.IsActiveInHierarchy || obj.IsDestroyed) return;
        int start = _receivers.Count;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (kind == 0 ? c is ITriggerEnterReceiver : kind == 1 ? c is ITriggerStayReceiver : c is ITriggerExitReceiver) _receivers.Add(c);
        }
        try
        {
            for (int i = start; i < _receivers.Count; i++)
            {
                if (!obj.IsActiveInHierarchy) break;
                var c = _receivers[i];
                if (c.IsDestroyed) continue;
                try
                {
                    switch (kind)
                    {
                        case 0: ((ITriggerEnterReceiver)c).OnTriggerEntered(other); break;
                        case 1: ((ITriggerStayReceiver)c).OnTriggerStaying(other); break;
                        default: ((ITriggerExitReceiver)c).OnTriggerExited(other); break;
                    }
                }
                catch (Exception e)
                {
                    string what = kind == 0 ? "OnTriggerEntered" : kind == 1 ? "OnTriggerStaying" : "OnTriggerExited";
                    _runtime?.Log.Error($"{c.GetType().Name}.{what} sur \"{obj.Name}\" : {e}");
                }
            }
        }
        finally { _receivers.RemoveRange(start, _receivers.Count - start); }
    }

    /// <summary>Forgets the contacts of a collider without telling anyone (it was disabled, deactivated or destroyed).</summary>
    private void DropPairs(Collider c)
    {
        int w = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.Trigger == c || p.Body == c) { _pairSet.Remove(p.Key); continue; }
            _pairs[w++] = p;
        }
        if (w < _pairs.Count) _pairs.RemoveRange(w, _pairs.Count - w);
    }

    /// <summary>Colliders a character collider can bump into around a box.</summary>
    internal void GatherSolids(CharacterCollider self, Vector3 min, Vector3 max, List<Collider> into)
    {
        Gather(min, max, into);
        int layer = self.Object.Layer;
        var root = self.Transform;
        int w = 0;
        for (int i = 0; i < into.Count; i++)
        {
            var c = into[i];
            if (c == self || c.IsTrigger || !GetLayerCollision(layer, c.Object.Layer) || c.Transform.IsUnder(root)) continue;
            into[w++] = c;
        }
        into.RemoveRange(w, into.Count - w);
    }
}
