using System.Numerics;

namespace Engine.Physics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum TriggerMode
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    Global,
    Include,
    Ignore,
}

/// <summary>The closest hit of a ray cast.</summary>
public readonly struct RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider Collider { get; } = collider;
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
    public float Distance { get; } = distance;
    public SceneObject Object => Collider.Object;
    public Transform Transform => Collider.Transform;
}

/// <summary>Shortcuts to the physics world from game code.</summary>
public static class PhysicsAccess
{
    public static PhysicsWorld Physics(this Runtime runtime) => runtime.Service<PhysicsWorld>();

    /// <summary>The physics world of the component's runtime.</summary>
    public static PhysicsWorld Physics(this Component component) =>
        (component.Runtime ?? throw new InvalidOperationException("The component is not in a loaded scene.")).Service<PhysicsWorld>();
}
