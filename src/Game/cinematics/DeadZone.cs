using Engine;
using Engine.Physics;

namespace Game;

/// <summary>A trigger volume that holds the gallery's countdown while the player's body is inside.</summary>
public sealed class DeadZone : Component, ITriggerEnterReceiver, ITriggerExitReceiver
{
    private GameManager? GM;

    protected override void OnStarted() => GM ??= Object.Scene?.FindFirst<GameManager>();

    public void OnTriggerEntered(Collider other)
    {
        if (GM != null && other.Object.Layer == Layers.Player) GM.stopCounter = true;
    }

    public void OnTriggerExited(Collider other)
    {
        if (GM != null && other.Object.Layer == Layers.Player) GM.stopCounter = false;
    }
}
