/*
 * Turns a capsule's settings and its object's transform into the world-space segment and radius
 * that BuildShape stores. Every setter goes through ShapeChanged, which marks the shape dirty so
 * that it is rebuilt with the new values.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>Axis of a capsule in its object's frame.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule: total <see cref="Height"/> (caps included) along an axis of its object, and a radius.</summary>
public sealed class CapsuleCollider : Collider
{
    [Stored] private float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    [Stored] private float height = 2f;
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    [Stored] private CapsuleAxis direction = CapsuleAxis.Y;
    public CapsuleAxis Direction { get => direction; set { direction = value; ShapeChanged(); } }
    [Stored] private Vector3 center;
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    internal override void BuildShape(ref WorldShape shape)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        int axis = Math.Clamp((int)Direction, 0, 2);
        float along = s[axis];
        // The larger of the two scales across the axis keeps the capsule round: scale (1, 3, 2)
        // along Y uses 2.
        float across = axis switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
        float r = MathF.Abs(Radius) * across;
        // The caps count toward the height: height 2 and radius 0.5 leave 0.5 on each side, while
        // a height below the diameter leaves 0, a sphere.
        float halfSeg = MathF.Max(0f, MathF.Abs(Height) * along * 0.5f - r);
        var dir = Vector3.Zero;
        dir[axis] = 1f;
        var worldDir = Vector3.Transform(dir, Transform.Rotation);
        var c = Transform.TransformPoint(Center);
        shape = WorldShape.Capsule(c - worldDir * halfSeg, c + worldDir * halfSeg, r);
    }
}
