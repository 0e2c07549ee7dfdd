using Engine;
using Engine.Physics;

namespace Game;

/// <summary>At the gallery's door: the first entry records the gallery's teleport point.</summary>
public sealed class KelmoraTeleporter : Component, ITriggerEnterReceiver
{
    private GameManager? GM;

    protected override void OnCreated()
    {
        GM ??= Object.Scene?.FindFirst<GameManager>();
    }

    public void OnTriggerEntered(Collider other)
    {
        if (other.Object.Layer != Layers.Player) return;
        GM?.activateKelmoraTP();
    }
}
