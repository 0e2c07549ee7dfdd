using System.Numerics;

namespace Engine.Physics;

/// <summary>A sphere; its world radius is the radius times the largest component of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    [Stored] private float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    [Stored] private Vector3 center;
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }
    /// <summary>Radius in world units.</summary>
    public float WorldRadius => MathF.Abs(Radius) * MaxAbs(Transform.LossyScale);

    internal override void BuildShape(ref WorldShape shape)
    {
        var c = Transform.TransformPoint(Center);
        shape = WorldShape.Capsule(c, c, WorldRadius);
    }
}
