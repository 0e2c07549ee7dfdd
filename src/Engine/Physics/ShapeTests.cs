/*
 * Picks the narrow test for a pair of query and collider by ShapeKind and hands the arithmetic to
 * Geometry or HeightField. Rays test a mesh triangle by triangle, while overlaps use its oriented
 * bounds. Overlap rejects by world bounds first, then treats spheres and capsules as segments with
 * a radius and the rest as oriented boxes. No state is kept, so the WorldShape values must be
 * current; TriggerContacts.Step syncs the world before it calls Overlap.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>Ray and overlap tests of one query shape against one collider shape.</summary>
internal static class ShapeTests
{
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return Geometry.RaySphere(o, d, s.A, s.Radius, maxT, out t, out n);
            case ShapeKind.Capsule: return Geometry.RayCapsule(o, d, s.A, s.B, s.Radius, maxT, out t, out n);
            case ShapeKind.Box: return Geometry.RayObb(o, d, s.Center, s.Rotation, s.Half, maxT, out t, out n);
            case ShapeKind.Mesh: return RayMesh(s, o, d, maxT, out t, out n);
            default: return HeightField.Ray(s, o, d, maxT, out t, out n);
        }
    }

    private static bool RayMesh(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var mesh = s.Mesh;
        if (mesh == null || !SafeScale(s.Scale)) return false;
        // In the mesh's own frame the ray keeps its parameter, so distances stay world distances.
        var inv = Quaternion.Conjugate(s.Rotation);
        // ld must stay unnormalised: at scale 2 a unit d becomes length 0.5, so t = 4 covers 2
        // local units, which is 4 in the world.
        var lo = Vector3.Transform(o - s.Position, inv) / s.Scale;
        var ld = Vector3.Transform(d, inv) / s.Scale;
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        float best = float.MaxValue;
        int bestTri = -1;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            // The unsigned casts reject negative indices together with those past the end.
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            // The limit shrinks to the best hit so far; on a tie the earlier triangle stays.
            if (Geometry.RayTriangle(lo, ld, verts[a], verts[b], verts[c], MathF.Min(maxT, best), true, out float ti) && ti < best)
            {
                best = ti; bestTri = i;
            }
        }
        if (bestTri < 0) return false;
        t = best;
        var v0 = verts[idx[bestTri]]; var v1 = verts[idx[bestTri + 1]]; var v2 = verts[idx[bestTri + 2]];
        // Normals divide by the scale where points multiply, which keeps them perpendicular to a
        // stretched surface: at scale (2,1,1), (1,1,0) becomes (0.5,1,0).
        var ln = Vector3.Cross(v1 - v0, v2 - v0) / s.Scale;
        var wn = Vector3.Transform(ln, s.Rotation);
        float len = wn.Length();
        n = len > 0f ? wn / len : -d;
        // A triangle hit from behind still reports a normal facing the ray's origin.
        if (Vector3.Dot(n, d) > 0f) n = -n;
        return true;
    }

    /// <summary>
    /// RayMesh divides by each component, so near-zero ones are refused; negative (mirrored) ones
    /// pass.
    /// </summary>
    internal static bool SafeScale(Vector3 s) => MathF.Abs(s.X) > 1e-8f && MathF.Abs(s.Y) > 1e-8f && MathF.Abs(s.Z) > 1e-8f;

    /// <summary>Do the two shapes touch? Meshes count as their oriented bounds here.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // For height fields this is also the only check of the solid's underside, since
        // FieldOverlap looks just at the top.
        if (!Geometry.AabbOverlap(a.Min, a.Max, b.Min, b.Max)) return false;
        if (a.Kind == ShapeKind.HeightField) return FieldOverlap(a, b);
        if (b.Kind == ShapeKind.HeightField) return FieldOverlap(b, a);
        if (a.IsSegment)
        {
            if (b.IsSegment)
            {
                // Distances are compared squared: radii 0.5 and 1 touch up to 2.25.
                float r = a.Radius + b.Radius;
                return Geometry.SegmentSegment(a.A, a.B, b.A, b.B, out _, out _) <= r * r;
            }
            return Geometry.SegmentObb(a.A, a.B, b.Center, b.Rotation, b.Half, out _, out _) <= a.Radius * a.Radius;
        }
        if (b.IsSegment) return Geometry.SegmentObb(b.A, b.B, a.Center, a.Rotation, a.Half, out _, out _) <= b.Radius * b.Radius;
        return Geometry.ObbObb(a.Center, a.Rotation, a.Half, b.Center, b.Rotation, b.Half);
    }

    private static bool FieldOverlap(in WorldShape field, in WorldShape other)
    {
        if (other.Kind == ShapeKind.HeightField) return false;
        if (other.IsSegment) return HeightField.SegmentTouches(field, other.A, other.B, other.Radius);
        // Boxes and meshes are judged by their world bounds, not their rotated shape.
        return HeightField.HighestUnder(field, other.Min, other.Max, out float top) && other.Min.Y <= top;
    }
}
