using Engine;
using Engine.Physics;

namespace Game;

/// <summary>
/// A trigger volume of water: the player's body (layer 6) coming in puts its footsteps in the water, going out
/// takes them out. The flag is single: leaving one of two overlapping volumes clears it.
/// </summary>
public sealed class WaterTrigger : Component, ITriggerEnterReceiver, ITriggerExitReceiver
{
    public groundController? GC;

    public void OnTriggerEntered(Collider other)
    {
        if (GC != null && other.Object.Layer == Layers.Player) GC.isInWater = true;
    }

    public void OnTriggerExited(Collider other)
    {
        if (GC != null && other.Object.Layer == Layers.Player) GC.isInWater = false;
    }
}
