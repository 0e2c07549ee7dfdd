using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Geometry of a terrain height field: two triangles per cell, split along the diagonal from the cell's
/// low corner (smallest x and z) to its high corner, facing up.
/// </summary>
internal static class HeightField
{
    /// <summary>Cells whose columns overlap the world box [min, max] (clamped to the field); false when none.</summary>
    public static bool CellRange(in WorldShape s, Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        var f = s.Field!;
        int n = f.HeightmapResolution - 1;
        float cx = f.CellSizeX, cz = f.CellSizeZ;
        float lx0 = (min.X - s.Position.X) / cx, lx1 = (max.X - s.Position.X) / cx;
        float lz0 = (min.Z - s.Position.Z) / cz, lz1 = (max.Z - s.Position.Z) / cz;
        x0 = z0 = x1 = z1 = 0;
        if (lx1 < 0f || lz1 < 0f || lx0 > n || lz0 > n) return false;
        x0 = Math.Clamp((int)MathF.Floor(lx0), 0, n - 1);
        z0 = Math.Clamp((int)MathF.Floor(lz0), 0, n - 1);
        x1 = Math.Clamp((int)MathF.Floor(lx1), 0, n - 1);
        z1 = Math.Clamp((int)MathF.Floor(lz1), 0, n - 1);
        return true;
    }

    /// <summary>World corners of a cell: low x low z, high x low z, low x high z, high x high z.</summary>
    public static void Cell(in WorldShape s, int i, int j, out Vector3 v00, out Vector3 v10, out Vector3 v01, out Vector3 v11)
    {
        var f = s.Field!;
        float cx = f.CellSizeX, cz = f.CellSizeZ;
        var p = s.Position;
        float x0 = p.X + i * cx, x1 = p.X + (i + 1) * cx, z0 = p.Z + j * cz, z1 = p.Z + (j + 1) * cz;
        v00 = new Vector3(x0, p.Y + f.GetHeight(i, j), z0);
        v10 = new Vector3(x1, p.Y + f.GetHeight(i + 1, j), z0);
        v01 = new Vector3(x0, p.Y + f.GetHeight(i, j + 1), z1);
        v11 = new Vector3(x1, p.Y + f.GetHeight(i + 1, j + 1), z1);
    }

    /// <summary>Ray from above: cells are walked in the ray's order and the first upward-facing hit wins.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var f = s.Field;
        if (f == null) return false;
        int cells = f.HeightmapResolution - 1;
        float cx = f.CellSizeX, cz = f.CellSizeZ;
        // Clip the ray to the field's box (a start inside the box is fine).
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var bmin = s.Min - new Vector3(0f, 1e-3f, 0f);
        var bmax = s.Max + new Vector3(0f, 1e-3f, 0f);
        float t0 = 0f, t1 = maxT;
        for (int a = 0; a < 3; a++)
        {
            if (MathF.Abs(d[a]) < 1e-12f) { if (o[a] < bmin[a] || o[a] > bmax[a]) return false; continue; }
            float ta = (bmin[a] - o[a]) * inv[a], tb = (bmax[a] - o[a]) * inv[a];
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        var walk = new GridWalk(o - s.Position, d, cx, cz, t0, t1);
        do
        {
            if (walk.X < 0 || walk.Z < 0 || walk.X >= cells || walk.Z >= cells) continue;
            Cell(s, walk.X, walk.Z, out var v00, out var v10, out var v01, out var v11);
            float best = float.MaxValue;
            Vector3 bn = default;
            TryTri(o, d, v00, v11, v10, t1, ref best, ref bn);
            TryTri(o, d, v00, v01, v11, t1, ref best, ref bn);
            if (best <= t1) { t = best; n = bn; return true; }
        }
        while (walk.Next());
        return false;

        static void TryTri(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, ref float best, ref Vector3 bn)
        {
            var nrm = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(nrm, d) >= 0f) return;
            if (Geometry.RayTriangle(o, d, a, b, c, maxT, true, out float ti) && ti < best) { best = ti; bn = Vector3.Normalize(nrm); }
        }
    }

    /// <summary>Is a segment with a radius within reach of the surface, or below it?</summary>
    public static bool SegmentTouches(in WorldShape s, Vector3 a, Vector3 b, float r)
    {
        if (s.Field == null) return false;
        var rv = new Vector3(r);
        if (!CellRange(s, Vector3.Min(a, b) - rv, Vector3.Max(a, b) + rv, out int x0, out int z0, out int x1, out int z1)) return false;
        float r2 = r * r;
        for (int j = z0; j <= z1; j++)
            for (int i = x0; i <= x1; i++)
            {
                Cell(s, i, j, out var v00, out var v10, out var v01, out var v11);
                if (Geometry.SegmentTriangle(a, b, v00, v11, v10, out _, out _) <= r2) return true;
                if (Geometry.SegmentTriangle(a, b, v00, v01, v11, out _, out _) <= r2) return true;
            }
        var low = a.Y < b.Y ? a : b;
        return IsInside(s, low) && low.Y < SurfaceHeight(s, low);
    }

    /// <summary>Highest surface point over the cells under the box's footprint.</summary>
    public static bool HighestUnder(in WorldShape s, Vector3 min, Vector3 max, out float top)
    {
        top = float.MinValue;
        if (s.Field == null || !CellRange(s, min, max, out int x0, out int z0, out int x1, out int z1)) return false;
        for (int j = z0; j <= z1 + 1; j++)
            for (int i = x0; i <= x1 + 1; i++)
                top = MathF.Max(top, s.Position.Y + s.Field.GetHeight(i, j));
        return true;
    }

    public static bool IsInside(in WorldShape s, Vector3 p)
    {
        var f = s.Field!;
        float lx = p.X - s.Position.X, lz = p.Z - s.Position.Z;
        return lx >= 0f && lz >= 0f && lx <= f.Size.X && lz <= f.Size.Z;
    }

    public static float SurfaceHeight(in WorldShape s, Vector3 p)
    {
        var f = s.Field!;
        return s.Position.Y + f.GetInterpolatedHeight((p.X - s.Position.X) / f.Size.X, (p.Z - s.Position.Z) / f.Size.Z);
    }
}

/// <summary>Walks the cells of a square grid crossed by a ray, in order, between two ray parameters.</summary>
internal struct GridWalk
{
    public int X, Z;
    /// <summary>Ray parameter at which the current cell is entered.</summary>
    public float Enter;
    private readonly int _stepX, _stepZ;
    private float _nextX, _nextZ;
    private readonly float _deltaX, _deltaZ, _end;

    /// <summary><paramref name="o"/> is relative to the grid's origin.</summary>
    public GridWalk(Vector3 o, Vector3 d, float cellX, float cellZ, float t0, float t1)
    {
        var p = o + d * t0;
        X = (int)MathF.Floor(p.X / cellX);
        Z = (int)MathF.Floor(p.Z / cellZ);
        Enter = t0;
        _end = t1;
        if (MathF.Abs(d.X) < 1e-9f) { _stepX = 0; _deltaX = float.MaxValue; _nextX = float.MaxValue; }
        else
        {
            _stepX = d.X > 0 ? 1 : -1;
            _deltaX = cellX / MathF.Abs(d.X);
            float edge = (X + (d.X > 0 ? 1 : 0)) * cellX;
            _nextX = t0 + (edge - p.X) / d.X;
        }
        if (MathF.Abs(d.Z) < 1e-9f) { _stepZ = 0; _deltaZ = float.MaxValue; _nextZ = float.MaxValue; }
        else
        {
            _stepZ = d.Z > 0 ? 1 : -1;
            _deltaZ = cellZ / MathF.Abs(d.Z);
            float edge = (Z + (d.Z > 0 ? 1 : 0)) * cellZ;
            _nextZ = t0 + (edge - p.Z) / d.Z;
        }
    }

    /// <summary>Moves to the next cell; false past the end.</summary>
    public bool Next()
    {
        if (_nextX < _nextZ)
        {
            if (_nextX > _end) return false;
            Enter = _nextX; X += _stepX; _nextX += _deltaX;
        }
        else
        {
            if (_nextZ > _end) return false;
            Enter = _nextZ; Z += _stepZ; _nextZ += _deltaZ;
        }
        return true;
    }
}
