using Engine.Physics;

namespace Engine.Headset;

/// <summary>What a hover event carries.</summary>
public sealed class HoverEventArgs
{
    public HoverEventArgs(HeadsetRayInteractor interactor, SimpleInteractable interactable)
    {
        Interactor = interactor;
        InteractableObject = interactable;
    }

    public HeadsetRayInteractor Interactor { get; }
    /// <summary>The hovered interactable.</summary>
    public SimpleInteractable InteractableObject { get; }
}

/// <summary>
/// A hand's ray from its transform along its forward axis. The simulated headset casts it each frame against
/// <see cref="RaycastMask"/> up to <see cref="MaxDistance"/>; an interactable whose interaction layers share
/// a bit with <see cref="InteractionLayers"/> and whose colliders hold the hit collider becomes hovered.
/// </summary>
public sealed class HeadsetRayInteractor : Component
{
    /// <summary>Interaction layers (a mask separate from physics layers); teleportation uses its own bit.</summary>
    public int InteractionLayers = InteractionLayerMask.Default;
    public int RaycastMask = Layers.DefaultRaycastMask;
    public float MaxDistance = 30f;
    public SceneEvent<HoverEventArgs> HoverEntered = new();
    public SceneEvent<HoverEventArgs> HoverExited = new();

    /// <summary>The interactable hovered now, if any.</summary>
    [NotStored] public SimpleInteractable? Hovered;
    /// <summary>Whether the last cast hit something, and where.</summary>
    [NotStored] public bool HasHit;
    [NotStored] public RayHit LastHit;

    protected internal override void OnEnabled() => Runtime?.Service<SimulatedHeadset>().Add(this);

    protected internal override void OnDisabled()
    {
        Runtime?.Service<SimulatedHeadset>().Remove(this);
        // A hidden ray stops hovering.
        if (Hovered != null) SetHovered(null);
        HasHit = false;
    }

    internal void SetHovered(SimpleInteractable? target)
    {
        if (ReferenceEquals(Hovered, target)) return;
        var log = Runtime?.Log;
        var old = Hovered;
        Hovered = target;
        if (old != null) HoverExited.Invoke(new HoverEventArgs(this, old), log);
        if (target != null) HoverEntered.Invoke(new HoverEventArgs(this, target), log);
    }
}

/// <summary>Bits of the headset interaction layers.</summary>
public static class InteractionLayerMask
{
    public const int Default = 1;
    public const int Teleport = 1 << 31;
    public const int Everything = ~0;
}

/// <summary>
/// Something a hand's ray can hover. Its collider list is read at each query; an empty list means every
/// collider of its object's hierarchy.
/// </summary>
public sealed class SimpleInteractable : Component
{
    public int InteractionLayers = InteractionLayerMask.Default;
    public List<Collider> Colliders = new();

    public bool Owns(Collider collider) => OwnsCollider(Object, Colliders, collider);

    internal static bool OwnsCollider(SceneObject owner, List<Collider> list, Collider collider)
    {
        if (list.Count > 0) return list.Contains(collider);
        return collider.Transform.IsUnder(owner.Transform);
    }
}

/// <summary>Ground a teleport ray can land on: the colliders of its list (read at each query; empty: its hierarchy's).</summary>
public sealed class TeleportationArea : Component
{
    public int InteractionLayers = InteractionLayerMask.Teleport;
    public List<Collider> Colliders = new();

    public bool Owns(Collider collider) => SimpleInteractable.OwnsCollider(Object, Colliders, collider);

    protected internal override void OnEnabled() => Runtime?.Service<SimulatedHeadset>().Add(this);

    protected internal override void OnDisabled() => Runtime?.Service<SimulatedHeadset>().Remove(this);
}
