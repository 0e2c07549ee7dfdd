using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// The colliders of a runtime, their queries and the trigger contacts. Colliders join while enabled on an
/// active object. Every query first brings the world up to date with the current transforms, so a query
/// right after a move sees the new pose. The colliders sit in a <see cref="BroadPhaseGrid"/>; the trigger
/// contacts of each physics step are worked out by <see cref="TriggerContacts"/>.
/// </summary>
public sealed class PhysicsWorld : IRuntimeService
{
    private readonly uint[] _matrix = new uint[32];
    private readonly BroadPhaseGrid _grid = new();
    private readonly TriggerContacts _triggers;

    private Collider[] _colliders = new Collider[64];
    private int _count;
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _bodies = new();
    private readonly List<TerrainCollider> _terrains = new();
    private readonly List<Collider> _moved = new();
    private readonly Action<Transform> _onMoved;
    private int _mark;

    private readonly List<Collider> _candidates = new();
    private readonly List<Collider> _overlapResults = new();

    public PhysicsWorld()
    {
        Array.Fill(_matrix, uint.MaxValue);
        _onMoved = OnTransformMoved;
        _triggers = new TriggerContacts(this);
    }

    public void Attach(Runtime runtime)
    {
        Runtime = runtime;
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
        get => _grid.CellSize;
        set
        {
            if (_count > 0) throw new InvalidOperationException("The grid cell size can only change while the world is empty.");
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value));
            _grid.CellSize = value;
        }
    }

    /// <summary>Number of colliders taking part.</summary>
    public int ColliderCount => _count;

    /// <summary>The runtime this world serves (its log hears of failing trigger receivers).</summary>
    internal Runtime? Runtime { get; private set; }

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
        _triggers.Drop(c);
        _grid.Remove(c);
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
        // By index: switching a collider off and on (a pause, a cinematic) allocates nothing.
        var comps = c.Object.Components;
        for (int i = 0; i < comps.Count; i++) watched |= comps[i] is Collider { World: not null };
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
        _triggers.Drop(c);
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
                if (c.World == this && c.ShapeDirty) { c.RefreshShape(); _grid.Update(c); }
            }
            _dirty.Clear();
        }
        for (int i = 0; i < _terrains.Count; i++)
            if (_terrains[i].DataChanged) { _terrains[i].RefreshShape(); _grid.Update(_terrains[i]); }
        if (_moved.Count > 0)
        {
            for (int i = 0; i < _moved.Count; i++)
            {
                var c = _moved[i];
                c.MoveQueued = false;
                if (c.World != this) continue;
                c.RefreshShape();
                _grid.Update(c);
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
    internal void Gather(Vector3 min, Vector3 max, List<Collider> into) => _grid.Gather(min, max, into, NextMark());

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

        var large = _grid.Large;
        for (int i = 0; i < large.Count; i++)
            Consider(large[i], origin, d, invD, maxDistance, layerMask, withTriggers, ref best, ref bestT, ref bestN);

        // Walk the grid cells under the ray, clipped to the grid's occupied box.
        // A collider spanning several cells may be tested more than once; the result is the same.
        if (ClipToBox(origin, d, invD, _grid.Min, _grid.Max, maxDistance, out float t0, out float t1))
        {
            var walk = new GridWalk(origin, d, _grid.CellSize, _grid.CellSize, t0, t1);
            do
            {
                if (best != null && walk.Enter > bestT) break;
                ref var cell = ref _grid.FindCell(walk.X, walk.Z);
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

    /// <summary>One physics step of trigger contacts: exits, then enters, then stays, each in collider order.</summary>
    internal void StepTriggers() => _triggers.Step(_bodies);

    /// <summary>
    /// Keeps a body collider's trigger contacts while it is away: disabling it after this sends no exit and
    /// drops nothing, and no contact of it is delivered until <see cref="ResumeContacts"/>. A plain disable
    /// still drops the contacts silently (and enabling again enters afresh).
    /// </summary>
    public void SuspendContacts(Collider body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _triggers.Suspend(body);
    }

    /// <summary>
    /// Ends <see cref="SuspendContacts"/> (call it once the body is enabled again): at the next physics step a
    /// zone still touched goes on without a new enter and a zone no longer touched gets its exit. A body still
    /// disabled when this is called loses its kept contacts, as a plain disable would.
    /// </summary>
    public void ResumeContacts(Collider body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _triggers.Resume(body);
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
