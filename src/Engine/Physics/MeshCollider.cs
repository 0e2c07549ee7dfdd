/*
 * Turns a mesh and its object's transform into a world shape: the mesh's local bounds are scaled,
 * rotated and moved into an oriented box, which is then enclosed in a world axis-aligned box.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// A triangle mesh, hit on both faces. Rays and the character collider use its triangles; overlap and
/// trigger tests use its oriented bounding box.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _boundsMesh;
    private int _boundsVersion = -1;
    private Vector3 _localMin, _localMax;

    [Stored] private Mesh? mesh;
    public Mesh? Mesh { get => mesh; set { mesh = value; ShapeChanged(); } }
    internal override void BuildShape(ref WorldShape shape)
    {
        var mesh = Mesh;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;
        // Without vertices there are no bounds to use, so the shape shrinks to a point at the
        // object's position and carries no mesh.
        if (mesh == null || mesh.Vertices.Length == 0)
        {
            shape = new WorldShape { Kind = ShapeKind.Mesh, Position = pos, Rotation = rot, Scale = scale, Center = pos, Min = pos, Max = pos };
            return;
        }
        // Local bounds are read again only when the mesh or its version changes, so moving the
        // object reuses them.
        if (_boundsMesh != mesh || _boundsVersion != mesh.Version)
        {
            (_localMin, _localMax) = mesh.Bounds;
            _boundsMesh = mesh;
            _boundsVersion = mesh.Version;
        }
        var lc = (_localMin + _localMax) * 0.5f;
        // A mirrored (negative) scale would otherwise give negative half extents.
        var half = Vector3.Abs((_localMax - _localMin) * 0.5f * scale);
        var center = pos + Vector3.Transform(lc * scale, rot);
        var ext = Geometry.RotatedExtents(rot, half);
        shape = new WorldShape
        {
            Kind = ShapeKind.Mesh, Mesh = mesh, Position = pos, Rotation = rot, Scale = scale,
            Center = center, Half = half, Min = center - ext, Max = center + ext,
        };
    }
}
