namespace Engine.Physics;

/// <summary>
/// Marks an object that is moved by code: the colliders on it and below it are body colliders, which
/// touch trigger volumes. There is no simulation.
/// </summary>
public sealed class KinematicBody : Component
{
    protected internal override void OnEnabled() => Runtime?.Service<PhysicsWorld>().RefreshBodies(this);
    protected internal override void OnDisabled() => Runtime?.Service<PhysicsWorld>().RefreshBodies(this);
}
