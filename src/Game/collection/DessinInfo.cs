using Engine;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>A children's drawing in the world: walking into it (or touching it with a headset controller) discovers it.</summary>
public sealed class DessinInfo : Component, ITriggerEnterReceiver
{
    public GameManager? GM;
    /// <summary>The drawing's id, given at start-up; -1 until then, and contact is ignored.</summary>
    public int dessinId = -1;
    public string nomEnfant = "";
    public Sprite? dessin;
    public Sprite? dessinHD;
    public AudioClip? enregistrementAudio;

    public void OnTriggerEntered(Collider other)
    {
        if (dessinId == -1 || GM == null) return;
        int layer = other.Object.Layer;
        if (layer != Layers.Player && layer != Layers.Controllers) return;
        GM.activateDessin(dessinId);
        // Its trigger and marker go with it: it cannot be touched again.
        Object.SetActive(false);
    }
}
