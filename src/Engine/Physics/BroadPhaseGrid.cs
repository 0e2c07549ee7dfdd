using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The broad phase of a physics world: a uniform grid of cells over the ground plane, each listing the
/// colliders whose bounds touch it. Colliders too large for it (terrains, big ground meshes) or with
/// broken bounds go to a separate list that every query tests.
/// </summary>
internal sealed class BroadPhaseGrid
{
    private const int MaxCellsPerCollider = 256;

    private float _cellSize = 4f;
    private float _invCell = 0.25f;
    private readonly List<Collider> _large = new();
    private Vector3 _min = new(float.MaxValue), _max = new(float.MinValue);

    /// <summary>A collider in a cell, with a copy of its bounds so that rejects do not touch the collider.</summary>
    internal struct Entry
    {
        public Collider C;
        public Vector3 Min, Max;
    }

    /// <summary>The colliders of one grid cell.</summary>
    internal struct Cell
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

    /// <summary>Side of a cell in metres; the owner changes it only while the grid is empty.</summary>
    public float CellSize
    {
        get => _cellSize;
        set { _cellSize = value; _invCell = 1f / value; }
    }

    /// <summary>Colliders kept out of the cells; every query tests them.</summary>
    public List<Collider> Large => _large;

    /// <summary>Lower corner of the box around everything ever placed in the cells.</summary>
    public Vector3 Min => _min;

    /// <summary>Upper corner of the box around everything ever placed in the cells.</summary>
    public Vector3 Max => _max;

    /// <summary>The cell at grid coordinates (an empty one if nothing was ever placed there).</summary>
    public ref Cell FindCell(int x, int z)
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
        _min = Vector3.Min(_min, s.Min);
        _max = Vector3.Max(_max, s.Max);
    }

    /// <summary>Takes a collider out of its cells or the large list.</summary>
    public void Remove(Collider c)
    {
        if (c.InLarge) { _large.Remove(c); c.InLarge = false; }
        if (!c.InGrid) return;
        for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
            for (int x = c.CellMinX; x <= c.CellMaxX; x++)
                FindCell(x, z).Remove(c);
        c.InGrid = false;
    }

    /// <summary>Places a collider after its shape changed: its copies refreshed in place if it keeps its cells.</summary>
    public void Update(Collider c)
    {
        if (c.InGrid)
        {
            CellRange(c.Shape.Min, c.Shape.Max, out int x0, out int z0, out int x1, out int z1);
            if (x0 == c.CellMinX && z0 == c.CellMinZ && x1 == c.CellMaxX && z1 == c.CellMaxZ)
            {
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                        FindCell(x, z).Refresh(c);
                _min = Vector3.Min(_min, c.Shape.Min);
                _max = Vector3.Max(_max, c.Shape.Max);
                return;
            }
        }
        Remove(c);
        Insert(c);
    }

    /// <summary>
    /// Every collider whose bounds touch the box, once each, in no particular order. <paramref name="mark"/>
    /// is a fresh stamp from the owner, used to skip colliders already seen in another cell.
    /// </summary>
    public void Gather(Vector3 min, Vector3 max, List<Collider> into, int mark)
    {
        into.Clear();
        for (int i = 0; i < _large.Count; i++)
        {
            var c = _large[i];
            if (Geometry.AabbOverlap(min, max, c.Shape.Min, c.Shape.Max)) into.Add(c);
        }
        if (!Geometry.AabbOverlap(min, max, _min, _max)) return;
        CellRange(Vector3.Max(min, _min), Vector3.Min(max, _max), out int x0, out int z0, out int x1, out int z1);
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
}
