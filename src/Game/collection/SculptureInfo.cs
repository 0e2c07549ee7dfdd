using Engine;
using Engine.Physics;

namespace Game;

/// <summary>On a sculpture's trigger: discovers it, and holds the gallery countdown while the player stands there.</summary>
public sealed class SculptureInfo : Component, ITriggerEnterReceiver, ITriggerExitReceiver
{
    /// <summary>The sculpture's id, given at start-up; -1 until then, and contact is ignored.</summary>
    public int sculptureId = -1;
    public GameManager? GM;

    public void OnTriggerEntered(Collider other)
    {
        if (sculptureId == -1 || GM == null || other.Object.Layer != Layers.Player) return;
        // Every entry holds the countdown, also at a sculpture already found.
        GM.stopCounter = true;
        GM.activateSculpt(sculptureId);
    }

    public void OnTriggerExited(Collider other)
    {
        if (sculptureId == -1 || GM == null || other.Object.Layer != Layers.Player) return;
        GM.stopCounter = false;
    }
}
