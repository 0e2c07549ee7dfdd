using Engine;
using Engine.Physics;

namespace Game;

/// <summary>The same hold as <see cref="DeadZone"/>, with the hub set in the scene.</summary>
public sealed class StopCounter : Component, ITriggerEnterReceiver, ITriggerExitReceiver
{
    public GameManager? GM;

    public void OnTriggerEntered(Collider other)
    {
        if (GM != null && other.Object.Layer == Layers.Player) GM.stopCounter = true;
    }

    public void OnTriggerExited(Collider other)
    {
        if (GM != null && other.Object.Layer == Layers.Player) GM.stopCounter = false;
    }
}
