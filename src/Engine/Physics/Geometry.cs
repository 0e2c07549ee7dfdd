/*
 * Answers ray, closest-point and overlap questions with pure static functions that keep no state,
 * so they can be called in any order. Ray tests give a parameter t measured in lengths of d,
 * capped by maxT; the sphere and capsule tests need d to have unit length, because their
 * quadratics drop its squared length. Compound shapes reduce to simpler ones: a box is turned into
 * its own frame, a capsule becomes a cylinder plus two spheres, and a segment against a triangle
 * becomes a ray, two points and three edges. Closest-point results are squared distances, so
 * callers compare them with a squared radius.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>Exact intersection and closest-point routines shared by the queries and the character collider.</summary>
internal static class Geometry
{
    /// <summary>
    /// Mostly compared with squared lengths, where it means a length of about 0.001;
    /// SegmentTriangle compares it with a plain length.
    /// </summary>
    public const float Epsilon = 1e-6f;

    // ---- rays ----

    /// <summary>Ray against a sphere; a ray that starts inside reports nothing.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var m = o - c;
        // With unit d the hit solves t² + 2bt + cc = 0. For o = (0,0,-5), d = +Z and a unit sphere
        // at the origin, cc = 24, b = -5, disc = 1 and t = 4.
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc < 0f) return false;
        float b = Vector3.Dot(m, d);
        // The start is on or outside the surface here, so a ray heading away from the centre
        // cannot hit. A start on the surface heading inward hits at t = 0.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxT) return false;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>Ray against an axis-aligned box in its own frame; a ray that starts inside reports nothing.</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        if (o.X > min.X && o.X < max.X && o.Y > min.Y && o.Y < max.Y && o.Z > min.Z && o.Z < max.Z) return false;
        // The ray is inside the box where its three slab intervals overlap. Each axis can only
        // raise tmin or lower tmax, and the axis that last raised tmin is the face entered. For a
        // box from -1 to 1 on X, o.X = -3 and d = +X give the interval 2 to 4 and the normal -X.
        float tmin = 0f, tmax = maxT;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            // A ray parallel to the slab has no crossing to divide for; it either lies between the
            // two planes for its whole length or misses.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // No axis raised tmin above zero, so there is no entry face to take a normal from. This
        // includes a start exactly on a face heading inward, which counts as a miss.
        if (axis < 0) return false;
        t = tmin;
        n = Vector3.Zero;
        n[axis] = sign;
        return true;
    }

    /// <summary>Slab test only: does the ray segment [0, maxT] touch the box (inside starts included).</summary>
    public static bool RayTouchesAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT)
    {
        float t1 = (min.X - o.X) * invD.X, t2 = (max.X - o.X) * invD.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * invD.Y; t2 = (max.Y - o.Y) * invD.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * invD.Z; t2 = (max.Z - o.Z) * invD.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // An origin exactly on a slab plane with a zero direction component gives 0 times
        // infinity, which is NaN, and Min and Max carry it on. Answering true only costs the
        // caller an exact test, while false could lose a real hit.
        if (float.IsNaN(tmin) || float.IsNaN(tmax)) return true;
        return tmax >= MathF.Max(tmin, 0f) && tmin <= maxT;
    }

    /// <summary>
    /// Turns the ray into the box's frame and runs RayAabb there. Rotation keeps lengths, so t
    /// needs no conversion and only the normal is turned back. The conjugate is the inverse only
    /// for a unit quaternion, so rot must be normalised.
    /// </summary>
    public static bool RayObb(Vector3 o, Vector3 d, Vector3 center, Quaternion rot, Vector3 half, float maxT, out float t, out Vector3 n)
    {
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - center, inv);
        var ld = Vector3.Transform(d, inv);
        if (!RayAabb(lo, ld, -half, half, maxT, out t, out var ln)) { n = default; return false; }
        n = Vector3.Transform(ln, rot);
        return true;
    }

    /// <summary>Ray against a capsule (segment a–b, radius r); a ray that starts inside reports nothing.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        if (PointSegmentDistanceSq(o, a, b) < r * r) return false;
        float best = float.MaxValue;
        var ab = b - a;
        float abLen2 = Vector3.Dot(ab, ab);
        if (abLen2 > Epsilon)
        {
            // Infinite cylinder, then keep the hit if it lies between the caps.
            var ao = o - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            // Coefficients of the cylinder quadratic multiplied by abLen2, which avoids
            // normalising the axis. For a = (0,0,0), b = (0,2,0), r = 0.5, o = (-3,1,0) and d =
            // +X: qa = 4, qb = -12, qc = 35, disc = 4 and tc = 2.5.
            float qa = abLen2 - abd * abd;
            float qb = abLen2 * Vector3.Dot(ao, d) - abao * abd;
            float qc = abLen2 * Vector3.Dot(ao, ao) - abao * abao - r * r * abLen2;
            // qa falls to zero as the ray becomes parallel to the axis; then only the end spheres
            // can be entered first, and the division below is avoided.
            if (qa > Epsilon)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    // Position of the hit along the axis, scaled by abLen2, so 0 is at a and
                    // abLen2 is at b. In the example above s = 2 of 4, halfway up.
                    float s = abao + tc * abd;
                    if (tc >= 0f && s >= 0f && s <= abLen2) best = tc;
                }
            }
        }
        // Whole spheres are tested, not half ones. The part of a sphere inside the cylinder cannot
        // give an earlier hit than the capsule's own surface, so taking the smallest t is enough.
        if (RaySphere(o, d, a, r, maxT, out var ta, out _) && ta < best) best = ta;
        if (RaySphere(o, d, b, r, maxT, out var tb, out _) && tb < best) best = tb;
        if (best > maxT) return false;
        t = best;
        var p = o + d * t;
        n = Vector3.Normalize(p - ClosestOnSegment(p, a, b));
        return true;
    }

    /// <summary>Ray against a triangle; one-sided, only a ray travelling against (v1 − v0) × (v2 − v0) hits.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, float maxT, bool twoSided, out float t)
    {
        t = 0;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        var p = Vector3.Cross(d, e2);
        // det equals -d · (e1 × e2): positive when the ray meets the front face, negative from
        // behind, near zero when it runs along the plane. With twoSided set only the last case is
        // rejected, and the sign of inv then corrects u, v and t for back faces.
        float det = Vector3.Dot(e1, p);
        if (twoSided ? MathF.Abs(det) < 1e-12f : det < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - v0;
        // u and v are the hit's weights for v1 and v2, and v0 gets 1 - u - v. Borders are
        // included, so a ray through an edge shared by two triangles is not lost between them.
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        // t is written before its range is checked, so it means something only when the method
        // returns true.
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= maxT;
    }

    // ---- closest points ----

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        // Too short to divide by its squared length, so the segment counts as the point a.
        if (len2 < Epsilon) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static float PointSegmentDistanceSq(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    /// <summary>Closest points between segments p1–q1 and p2–q2; returns the squared distance.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon) { c1 = p1; c2 = p2; return Vector3.DistanceSquared(c1, c2); }
        // The first segment is a point, so s is fixed and t is p1 projected onto the second
        // segment. The branch for a tiny e does the same with the roles swapped.
        if (a <= Epsilon) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Closest point of the two infinite lines, clamped to the first segment. Parallel
                // lines have no single answer, so s starts at 0 and t is fitted to it.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s must be solved again for
                // that end. Segments (0,0,0)–(2,0,0) and (1,1,0)–(1,3,0) give s = 0.5 and t =
                // -0.5; t becomes 0, s stays 0.5 and the squared distance is 1.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Closest point of a triangle to a point.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Finds which corner, edge or face region holds p, using dot products of ab and ac with
        // the offsets from each corner. The edge divisors d1 - d3, d2 - d6 and (d4 - d3) + (d5 -
        // d6) equal the squared edge lengths.
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // No corner or edge claimed p, so its projection lies inside the face; va, vb and vc are
        // proportional to the weights of a, b and c.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points between segment p–q and triangle a–b–c; returns the squared distance.</summary>
    public static float SegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSeg, out Vector3 onTri)
    {
        var d = q - p;
        float len = d.Length();
        // The direction is normalised so that t is a distance and len is its limit. Either face
        // may be crossed, hence twoSided.
        if (len > Epsilon && RayTriangle(p, d / len, a, b, c, len, true, out float t))
        {
            onSeg = onTri = p + d / len * t;
            return 0f;
        }
        // Without a crossing the minimum lies at an end of the segment or between the segment and
        // an edge. A segment lying in the triangle's plane, which RayTriangle rejects, is also
        // caught here.
        onSeg = p; onTri = ClosestOnTriangle(p, a, b, c);
        float best = Vector3.DistanceSquared(onSeg, onTri);
        if (len > Epsilon)
        {
            var tq = ClosestOnTriangle(q, a, b, c);
            float dq = Vector3.DistanceSquared(q, tq);
            if (dq < best) { best = dq; onSeg = q; onTri = tq; }
            Edge(p, q, a, b, ref best, ref onSeg, ref onTri);
            Edge(p, q, b, c, ref best, ref onSeg, ref onTri);
            Edge(p, q, c, a, ref best, ref onSeg, ref onTri);
        }
        return best;

        static void Edge(Vector3 p, Vector3 q, Vector3 e0, Vector3 e1, ref float best, ref Vector3 onSeg, ref Vector3 onTri)
        {
            float dd = SegmentSegment(p, q, e0, e1, out var c1, out var c2);
            if (dd < best) { best = dd; onSeg = c1; onTri = c2; }
        }
    }

    /// <summary>
    /// Closest points between a segment and an oriented box. The distance from a point of the segment to the
    /// box is convex along the segment, so a golden-section search finds its minimum.
    /// </summary>
    public static float SegmentObb(Vector3 p, Vector3 q, Vector3 center, Quaternion rot, Vector3 half, out Vector3 onSeg, out Vector3 onBox)
    {
        var inv = Quaternion.Conjugate(rot);
        var lp = Vector3.Transform(p - center, inv);
        var lq = Vector3.Transform(q - center, inv);
        float lo = 0f, hi = 1f;
        const float g = 0.618034f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = BoxDistSq(Vector3.Lerp(lp, lq, x1), half), f2 = BoxDistSq(Vector3.Lerp(lp, lq, x2), half);
        for (int i = 0; i < 28; i++)
        {
            // Drops the part beyond the worse probe and reuses the better one, so each round costs
            // one new evaluation. The old probe must be moved before the new one is computed.
            // Starting from probes 0.382 and 0.618, keeping the left part gives 0.236 and 0.382.
            // After 28 rounds the interval is about 1.4e-6 of the segment.
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = BoxDistSq(Vector3.Lerp(lp, lq, x1), half); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = BoxDistSq(Vector3.Lerp(lp, lq, x2), half); }
        }
        float tBest = (lo + hi) * 0.5f;
        // The ends can be the minimum too (flat stretches of the function).
        float fb = BoxDistSq(Vector3.Lerp(lp, lq, tBest), half);
        float f0 = BoxDistSq(lp, half), fe = BoxDistSq(lq, half);
        if (f0 < fb) { tBest = 0f; fb = f0; }
        if (fe < fb) { tBest = 1f; fb = fe; }
        var ls = Vector3.Lerp(lp, lq, tBest);
        var lb = Vector3.Clamp(ls, -half, half);
        onSeg = center + Vector3.Transform(ls, rot);
        onBox = center + Vector3.Transform(lb, rot);
        return fb;

        static float BoxDistSq(Vector3 v, Vector3 h) => Vector3.DistanceSquared(v, Vector3.Clamp(v, -h, h));
    }

    /// <summary>Separating-axis test between two oriented boxes.</summary>
    public static bool ObbObb(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        Span<Vector3> A = [Vector3.Transform(Vector3.UnitX, ra), Vector3.Transform(Vector3.UnitY, ra), Vector3.Transform(Vector3.UnitZ, ra)];
        Span<Vector3> B = [Vector3.Transform(Vector3.UnitX, rb), Vector3.Transform(Vector3.UnitY, rb), Vector3.Transform(Vector3.UnitZ, rb)];
        var t = cb - ca;
        Span<float> R = stackalloc float[9];
        Span<float> AR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                R[i * 3 + j] = Vector3.Dot(A[i], B[j]);
                // When edges are nearly parallel their cross product is almost zero and both sides
                // of the last test shrink to rounding noise. The small bias stops that noise from
                // being taken for a separating gap.
                AR[i * 3 + j] = MathF.Abs(R[i * 3 + j]) + 1e-6f;
            }
        Span<float> T = [Vector3.Dot(t, A[0]), Vector3.Dot(t, A[1]), Vector3.Dot(t, A[2])];
        // Tests the face axes of A, then those of B, then the nine edge cross products; one axis
        // with a gap proves the boxes apart. Exact contact counts as overlap because the
        // comparison is strict.
        for (int i = 0; i < 3; i++)
        {
            float rA = ha[i];
            float rB = hb.X * AR[i * 3] + hb.Y * AR[i * 3 + 1] + hb.Z * AR[i * 3 + 2];
            if (MathF.Abs(T[i]) > rA + rB) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float rA = ha.X * AR[j] + ha.Y * AR[3 + j] + ha.Z * AR[6 + j];
            float rB = hb[j];
            if (MathF.Abs(T[0] * R[j] + T[1] * R[3 + j] + T[2] * R[6 + j]) > rA + rB) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // The axis A[i] × B[j] is not normalised; both sides scale with its length, so the
                // comparison still holds.
                float rA = ha[i1] * AR[i2 * 3 + j] + ha[i2] * AR[i1 * 3 + j];
                float rB = hb[j1] * AR[i * 3 + j2] + hb[j2] * AR[i * 3 + j1];
                if (MathF.Abs(T[i2] * R[i1 * 3 + j] - T[i1] * R[i2 * 3 + j]) > rA + rB) return false;
            }
        }
        return true;
    }

    /// <summary>World axis-aligned half extents of an oriented box.</summary>
    public static Vector3 RotatedExtents(Quaternion rot, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        // Each matrix row is a rotated box axis, so a column collects what all three add to one
        // world axis. A quarter turn about Y takes half extents (1,2,3) to (3,2,1).
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    /// <summary>
    /// Boxes that only share a face, edge or corner count as overlapping.
    /// </summary>
    public static bool AabbOverlap(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax) =>
        amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
}
