using System.Numerics;

namespace Engine.Physics;

/// <summary>A box of the given size around a centre, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    [field: Stored] public Vector3 Size { get; set { field = value; ShapeChanged(); } } = Vector3.One;
    [field: Stored] public Vector3 Center { get; set { field = value; ShapeChanged(); } }

    internal override void BuildShape(ref WorldShape shape)
    {
        var half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
        shape = WorldShape.Box(Transform.TransformPoint(Center), half, Transform.Rotation);
    }
}
