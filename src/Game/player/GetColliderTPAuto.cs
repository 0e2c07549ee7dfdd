using Engine;
using Engine.Headset;
using Engine.Physics;

namespace Game;

/// <summary>
/// At start, gives the teleportation area on its object its targets: the terrain collider of the object, then
/// every collider under each listed object, inactive ones included, in hierarchy order.
/// </summary>
public sealed class GetColliderTPAuto : Component
{
    public SceneObject?[] ListeColliders = [];
    private TeleportationArea? TPA;

    protected override void OnStarted()
    {
        TPA = GetComponent<TeleportationArea>();
        if (TPA == null) return;
        TPA.Colliders.Clear();
        var colliders = new List<Collider>();
        if (GetComponent<TerrainCollider>() is { } ground) colliders.Add(ground);
        foreach (var obj in ListeColliders)
            if (obj != null) colliders.AddRange(obj.FindAllInChildren<Collider>(includeInactive: true));
        TPA.Colliders.AddRange(colliders);
    }
}
