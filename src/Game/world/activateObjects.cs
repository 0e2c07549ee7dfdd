using Engine;
using Engine.Media;
using Engine.Physics;

namespace Game;

/// <summary>A zone that switches objects on and plays a clip when the player enters it (or a teleport fires it).</summary>
public sealed class activateObjects : Component, ITriggerEnterReceiver
{
    public SceneObject[] activateObjectOnTriggerEnter = [];
    [Header("Optionnel")]
    public ClipPlayer? animationToPlay;
    public string animationName = "";

    private Collider? triggerCollider;
    private readonly List<Collider> _found = new();

    protected override void OnStarted()
    {
        triggerCollider = GetComponent<Collider>();
        if (triggerCollider == null || Runtime is not { } rt) return;

        // Already inside: the zone's world bounds, turned by its rotation, against every layer. For a turned zone
        // this box reaches beyond the zone's own shape, as intended.
        var (center, extents) = triggerCollider.Bounds;
        rt.Physics().OverlapBox(center, extents, Transform.Rotation, _found, Layers.Everything);
        foreach (var c in _found)
        {
            if (c.Object.Layer != Layers.Player) continue;
            forceActivate();
            break;
        }
        _found.Clear();
    }

    public void OnTriggerEntered(Collider other)
    {
        if (other.Object.Layer == Layers.Player) forceActivate();
    }

    /// <summary>Switches the zone's objects on and plays its clip; fired again by every entry, start check and teleport.</summary>
    public void forceActivate()
    {
        foreach (var o in activateObjectOnTriggerEnter) o?.SetActive(true);
        animationToPlay?.Play(animationName);
    }
}
