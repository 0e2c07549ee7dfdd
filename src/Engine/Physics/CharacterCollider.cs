/*
 * Moves an upright capsule through the world by pushing it out of whatever it overlaps. Move
 * gathers the nearby solids once, advances in short substeps and lets Resolve correct the position
 * after each. Contacts picks a test by shape kind, and each test hands a normal, depth and point
 * to Apply, which treats the contact as ground, ceiling or wall. For a wall, Apply first asks
 * TryStep, which calls Contacts again as a probe that changes nothing. The contact methods rely on
 * the offsets, radius and slope cosine that Move stores beforehand.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>What a character collider's last move touched.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> slides it along the solid colliders that the layer
/// matrix lets it touch, climbs steps up to <see cref="StepOffset"/> and walkable slopes up to
/// <see cref="SlopeLimit"/>, and keeps <see cref="SkinWidth"/> of clearance. It is also a body collider for
/// trigger volumes and is found by queries. It stays upright whatever its object's rotation. While disabled
/// it neither moves nor collides; writing its transform teleports it.
/// </summary>
public sealed class CharacterCollider : Collider
{
    /// <summary>
    /// Scratch list reused between moves; Move fills it and empties it again before returning.
    /// </summary>
    private readonly List<Collider> _solids = new();
    /// <summary>
    /// Ends of the capsule's core segment relative to the object's position, so a trial position
    /// needs only an addition, not a rebuilt shape.
    /// </summary>
    private Vector3 _aRel, _bRel;
    /// <summary>
    /// The radius here includes the skin, so contacts begin before the real surface touches.
    /// </summary>
    private float _r, _cosSlope;

    [Stored] private float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    [Stored] private float height = 2f;
    /// <summary>Total height, caps included.</summary>
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    [Stored] private Vector3 center;
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    [Stored] private float slopeLimit = 45f;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit { get => slopeLimit; set => slopeLimit = value; }
    [Stored] private float stepOffset = 0.3f;
    /// <summary>Highest ledge climbed without jumping, in metres.</summary>
    public float StepOffset { get => stepOffset; set => stepOffset = value; }
    [Stored] private float skinWidth = 0.08f;
    /// <summary>
    /// Only Move reads the skin, slope and step settings, so their setters need no ShapeChanged. A
    /// negative skin counts as zero.
    /// </summary>
    public float SkinWidth { get => skinWidth; set => skinWidth = value; }
    /// <summary>What the last <see cref="Move"/> touched.</summary>
    public CollisionFlags Flags { get; private set; }

    /// <summary>
    /// Answers for the last completed Move; writing the transform directly does not change it.
    /// </summary>
    public bool IsGrounded => (Flags & CollisionFlags.Below) != 0;

    internal override void BuildShape(ref WorldShape shape)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float r = MathF.Abs(Radius) * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0f, MathF.Abs(Height) * s.Y * 0.5f - r);
        // The centre offset is scaled but not rotated, which keeps the capsule upright over its
        // object.
        var c = Transform.Position + Center * s;
        shape = WorldShape.Capsule(c - Vector3.UnitY * half, c + Vector3.UnitY * half, r);
        // With no straight part both ends coincide, so the shape is marked as a sphere.
        if (half == 0f) shape.Kind = ShapeKind.Sphere;
    }

    /// <summary>Moves by <paramref name="motion"/> (world metres), sliding along what it hits.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = World;
        // One sum checks all three components, since a NaN or infinity in any of them makes the
        // sum NaN or infinite. Flags keeps its earlier value on this exit.
        if (world == null || !IsActiveAndEnabled || float.IsNaN(motion.X + motion.Y + motion.Z) || float.IsInfinity(motion.X + motion.Y + motion.Z))
            return CollisionFlags.None;
        // Must come before Shape is read below, so that the offsets match the current transform.
        world.Sync();
        var start = Transform.Position;
        _aRel = Shape.A - start;
        _bRel = Shape.B - start;
        _r = Shape.Radius + MathF.Max(0f, SkinWidth);
        _cosSlope = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * Mathx.Deg2Rad);
        // The solids are gathered only once, so the box around the whole motion is widened by the
        // skin radius and the step height that later corrections and probes can use.
        float reach = _r + MathF.Max(0f, StepOffset) + 0.01f;
        var lo = Vector3.Min(Shape.Min, Shape.Min + motion) - new Vector3(reach);
        var hi = Vector3.Max(Shape.Max, Shape.Max + motion) + new Vector3(reach);
        world.GatherSolids(this, lo, hi, _solids);

        var flags = CollisionFlags.None;
        var pos = start;
        float len = motion.Length();
        // A substep covers at most half the radius (or 5 cm if that is larger), so that thin
        // solids are not jumped over: radius 0.5 and a 1 m motion give 4 steps. The cap of 64
        // makes substeps longer on very long motions. Zero motion still runs one step, which
        // resolves existing overlaps and renews the flags.
        int steps = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(Shape.Radius * 0.5f, 0.05f)), 1, 64);
        var delta = motion / steps;
        for (int i = 0; i < steps; i++)
        {
            pos += delta;
            if (_solids.Count > 0) Resolve(ref pos, ref flags);
        }
        _solids.Clear();
        if (pos != start) Transform.Position = pos;
        Flags = flags;
        return flags;
    }

    private void Resolve(ref Vector3 pos, ref CollisionFlags flags)
    {
        // Leaving one solid can push the capsule into another, so the pass repeats until nothing
        // touches, four times at most.
        for (int iter = 0; iter < 4; iter++)
        {
            bool any = false;
            // The |= operator does not short-circuit, so every solid is handled, each from the
            // position the previous one left.
            for (int i = 0; i < _solids.Count; i++) any |= Contacts(_solids[i], ref pos, ref flags, probe: false);
            if (!any) break;
        }
    }

    /// <summary>
    /// Resolves (or, as a probe, only looks for) the contacts with one collider. A probe answers whether
    /// the collider blocks the capsule sideways.
    /// </summary>
    private bool Contacts(Collider c, ref Vector3 pos, ref CollisionFlags flags, bool probe)
    {
        ref var s = ref c.Shape;
        bool any = false;
        float r = _r;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                float reach = r + s.Radius;
                float dd = Geometry.SegmentSegment(pos + _aRel, pos + _bRel, s.A, s.B, out var mine, out var theirs);
                if (dd >= reach * reach) break;
                float dist = MathF.Sqrt(dd);
                // When the core segments meet there is no direction between them, so the push goes
                // straight up.
                var n = dist > 1e-5f ? (mine - theirs) / dist : Vector3.UnitY;
                any |= Apply(c, ref pos, ref flags, n, reach - dist, theirs + n * s.Radius, probe);
                break;
            }
            case ShapeKind.Box:
            {
                float dd = Geometry.SegmentObb(pos + _aRel, pos + _bRel, s.Center, s.Rotation, s.Half, out var onSeg, out var onBox);
                if (dd >= r * r) break;
                float dist = MathF.Sqrt(dd);
                if (dist > 1e-5f)
                {
                    var n = (onSeg - onBox) / dist;
                    any |= Apply(c, ref pos, ref flags, n, r - dist, onBox, probe);
                }
                else
                {
                    // The core of the capsule is inside the box: leave through the nearest face.
                    var l = Vector3.Transform(onSeg - s.Center, Quaternion.Conjugate(s.Rotation));
                    // Finds the face with the least distance to go. For half extents of 1 and a
                    // local point (0.2, 0.9, 0) the distances are 0.8, 0.1 and 1, so it leaves
                    // through +Y by 0.1 plus the radius.
                    int axis = 0; float pen = float.MaxValue;
                    for (int k = 0; k < 3; k++) { float pk = s.Half[k] - MathF.Abs(l[k]); if (pk < pen) { pen = pk; axis = k; } }
                    var ln = Vector3.Zero; ln[axis] = l[axis] >= 0f ? 1f : -1f;
                    var n = Vector3.Transform(ln, s.Rotation);
                    any |= Apply(c, ref pos, ref flags, n, pen + r, onSeg + n * pen, probe);
                }
                break;
            }
            case ShapeKind.Mesh: any = MeshContacts(c, ref pos, ref flags, probe); break;
            case ShapeKind.HeightField: any = FieldContacts(c, ref pos, ref flags, probe); break;
        }
        return any;
    }

    private bool MeshContacts(Collider c, ref Vector3 pos, ref CollisionFlags flags, bool probe)
    {
        ref var s = ref c.Shape;
        var mesh = s.Mesh;
        // The reject test below divides by the scale, so a scale that fails this check yields no
        // contacts.
        if (mesh == null || !ShapeTests.SafeScale(s.Scale)) return false;
        var inv = Quaternion.Conjugate(s.Rotation);
        // Dividing the radius by the smallest scale gives its largest local size, so the reject
        // box is never too small: 0.6 at scale (1, 2, 0.5) becomes 1.2.
        float minScale = MathF.Min(MathF.Abs(s.Scale.X), MathF.Min(MathF.Abs(s.Scale.Y), MathF.Abs(s.Scale.Z)));
        bool any = false;
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        float r = _r;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int ia = idx[i], ib = idx[i + 1], ic = idx[i + 2];
            // The unsigned comparison also catches negative indices; such a triangle is skipped.
            if ((uint)ia >= (uint)verts.Length || (uint)ib >= (uint)verts.Length || (uint)ic >= (uint)verts.Length) continue;
            // Computed anew for each triangle because an earlier contact may have moved the
            // position.
            var a = pos + _aRel; var b = pos + _bRel;
            // Cheap reject in the mesh's frame before the exact test.
            var la = Vector3.Transform(a - s.Position, inv) / s.Scale;
            var lb = Vector3.Transform(b - s.Position, inv) / s.Scale;
            var lr = new Vector3(r / minScale);
            var lmin = Vector3.Min(la, lb) - lr; var lmax = Vector3.Max(la, lb) + lr;
            var t0 = verts[ia]; var t1 = verts[ib]; var t2 = verts[ic];
            if (!Geometry.AabbOverlap(lmin, lmax, Vector3.Min(t0, Vector3.Min(t1, t2)), Vector3.Max(t0, Vector3.Max(t1, t2)))) continue;
            var w0 = s.Position + Vector3.Transform(t0 * s.Scale, s.Rotation);
            var w1 = s.Position + Vector3.Transform(t1 * s.Scale, s.Rotation);
            var w2 = s.Position + Vector3.Transform(t2 * s.Scale, s.Rotation);
            any |= TriangleContact(c, ref pos, ref flags, w0, w1, w2, twoSided: true, probe);
        }
        return any;
    }

    private bool FieldContacts(Collider c, ref Vector3 pos, ref CollisionFlags flags, bool probe)
    {
        ref var s = ref c.Shape;
        if (s.Field == null) return false;
        float r = _r;
        var low = pos + _aRel;
        // Fell through (a teleport under the ground, say): straight back up.
        if (HeightField.IsInside(s, low))
        {
            float ground = HeightField.SurfaceHeight(s, low);
            // The depth puts the lower core end one radius above the ground: an end at -1 under
            // ground at 0 with radius 0.6 rises 1.6. The cells are then not tested in this call.
            if (low.Y < ground) return Apply(c, ref pos, ref flags, Vector3.UnitY, ground - low.Y + r, new Vector3(low.X, ground, low.Z), probe);
        }
        var rv = new Vector3(r);
        var a0 = pos + _aRel; var b0 = pos + _bRel;
        if (!HeightField.CellRange(s, Vector3.Min(a0, b0) - rv, Vector3.Max(a0, b0) + rv, out int x0, out int z0, out int x1, out int z1)) return false;
        bool any = false;
        for (int j = z0; j <= z1; j++)
            for (int i = x0; i <= x1; i++)
            {
                HeightField.Cell(s, i, j, out var v00, out var v10, out var v01, out var v11);
                // Each cell is split along its v00 to v11 diagonal. Vertex order matters, because
                // the one-sided test takes the front from the winding.
                any |= TriangleContact(c, ref pos, ref flags, v00, v11, v10, twoSided: false, probe);
                any |= TriangleContact(c, ref pos, ref flags, v00, v01, v11, twoSided: false, probe);
            }
        return any;
    }

    private bool TriangleContact(Collider c, ref Vector3 pos, ref CollisionFlags flags, Vector3 t0, Vector3 t1, Vector3 t2, bool twoSided, bool probe)
    {
        var a = pos + _aRel; var b = pos + _bRel;
        float r = _r;
        float dd = Geometry.SegmentTriangle(a, b, t0, t1, t2, out var onSeg, out var onTri);
        if (dd >= r * r) return false;
        var face = Vector3.Cross(t1 - t0, t2 - t0);
        float fl = face.Length();
        // A triangle with almost no area has no usable normal.
        if (fl < 1e-12f) return false;
        face /= fl;
        float dist = MathF.Sqrt(dd);
        // For a mesh the front is whichever side the middle of the capsule is on; a height field
        // keeps the side given by its winding.
        if (twoSided && Vector3.Dot((a + b) * 0.5f - onTri, face) < 0f) face = -face;
        Vector3 n; float depth;
        if (dist > 1e-5f && (twoSided || Vector3.Dot(onSeg - onTri, face) >= 0f))
        {
            n = (onSeg - onTri) / dist;
            depth = r - dist;
        }
        else
        {
            n = face;
            // The core crosses the triangle or lies behind it, so the depth must bring its deeper
            // end out to a full radius: ends at -0.1 and 0.9 with radius 0.6 give 0.7.
            depth = r - MathF.Min(Vector3.Dot(a - onTri, face), Vector3.Dot(b - onTri, face));
        }
        return Apply(c, ref pos, ref flags, n, depth, onTri, probe);
    }

    private bool Apply(Collider c, ref Vector3 pos, ref CollisionFlags flags, Vector3 n, float depth, Vector3 point, bool probe)
    {
        if (depth <= 1e-5f) return false;
        // A 45 degree limit asks for a normal Y of about 0.707. The second test keeps the division
        // by n.Y below sound when the limit is 90 and the cosine is about zero.
        bool ground = n.Y >= _cosSlope && n.Y > 1e-3f;
        bool ceiling = n.Y < -0.5f;
        // A probe reports only blocking contacts deeper than 1 mm and returns before any change,
        // so it cannot start another step attempt.
        if (probe) return !ground && depth > 1e-3f;
        if (ground)
        {
            // Ground lifts straight up, so standing on a slope causes no sideways drift. Depth
            // 0.04 at n.Y 0.8 needs 0.05; the limit of four times the depth takes over when n.Y is
            // below 0.25.
            pos.Y += MathF.Min(depth / n.Y, depth * 4f);
            flags |= CollisionFlags.Below;
            return true;
        }
        if (ceiling)
        {
            pos += n * depth;
            flags |= CollisionFlags.Above;
            return true;
        }
        var flat = new Vector3(n.X, 0f, n.Z);
        float l = flat.Length();
        if (l > 1e-4f && TryStep(c, ref pos, point, -flat / l))
        {
            flags |= CollisionFlags.Below;
            return true;
        }
        if (l < 1e-4f) pos += n * depth;
        else pos += flat / l * (depth / l);
        flags |= CollisionFlags.Sides;
        return true;
    }

    /// <summary>
    /// Climbs a ledge whose top is within the step offset, when the capsule raised by that much and pushed a
    /// radius further toward the ledge is not blocked by it (a wall or a steep slope would block it).
    /// </summary>
    private bool TryStep(Collider c, ref Vector3 pos, Vector3 point, Vector3 toward)
    {
        float step = StepOffset;
        if (step <= 0f) return false;
        var low = pos + _aRel;
        float bottom = low.Y - _r;
        float height = point.Y - bottom;
        // The contact point must lie between the capsule's bottom, skin included, and the step
        // height above it.
        if (height < 0f || height > step) return false;
        var raised = pos + new Vector3(0f, step, 0f) + toward * _r;
        var none = CollisionFlags.None;
        // The probe works on a raised copy and throwaway flags, so a refusal leaves the caller's
        // position as it was.
        if (Contacts(c, ref raised, ref none, probe: true)) return false;
        float flat = new Vector2(point.X - low.X, point.Z - low.Z).Length();
        // Lifts until the round lower cap just rests on the point. With radius 0.5, a point 0.3
        // aside and 0.3 below the lower core end gives 0.4 - 0.3 = 0.1. In other cases the bottom
        // rises level with the point.
        float lift = point.Y < low.Y && flat < _r
            ? point.Y - low.Y + MathF.Sqrt(_r * _r - flat * flat)
            : point.Y - low.Y + _r;
        lift = Math.Clamp(lift, 0f, step);
        // Without a real lift the contact is not a step, and Apply goes on to push sideways.
        if (lift <= 1e-5f) return false;
        pos.Y += lift;
        return true;
    }
}
