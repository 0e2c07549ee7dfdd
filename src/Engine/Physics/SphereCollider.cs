using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere; its world radius is the radius times the largest component of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    [field: Stored] public float Radius { get; set { field = value; ShapeChanged(); } } = 0.5f;
    [field: Stored] public Vector3 Center { get; set { field = value; ShapeChanged(); } }

    /// <summary>Radius in world units.</summary>
    public float WorldRadius => MathF.Abs(Radius) * MaxAbs(Transform.LossyScale);

    internal override void BuildShape(ref WorldShape shape)
    {
        var c = Transform.TransformPoint(Center);
        shape = WorldShape.Capsule(c, c, WorldRadius);
    }
}
