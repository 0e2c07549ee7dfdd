using System.Numerics;

namespace Engine.Physics;

/// <summary>A box of the given size around a centre, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    [Stored] private Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }
    [Stored] private Vector3 center;
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    internal override void BuildShape(ref WorldShape shape)
    {
        var half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
        shape = WorldShape.Box(Transform.TransformPoint(Center), half, Transform.Rotation);
    }
}
