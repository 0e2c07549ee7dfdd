using Engine;
using Engine.Physics;

namespace Game;

/// <summary>A trigger apart from the sculpture: the player's body walking in plays a named clip of a cinematic and switches objects off.</summary>
public sealed class CinematiqueControllerActivation : Component, ITriggerEnterReceiver
{
    public CinematiqueController? cinematiqueController;
    /// <summary>The clip to play; "" is the controller's default clip.</summary>
    public string animName = "";
    public SceneObject?[] objectToDisable = [];

    public void OnTriggerEntered(Collider other)
    {
        if (other.Object.Layer != Layers.Player) return;
        cinematiqueController?.ActivateCinematiqueController(animName);
        foreach (var o in objectToDisable) o?.SetActive(false);
    }
}
