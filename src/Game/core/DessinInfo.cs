using Engine;
using Engine.Media;
using Engine.Rendering;

namespace Game;

/// <summary>On each drawing placed in the world: who drew it, its pictures and its recorded commentary.</summary>
public sealed class DessinInfo : Component
{
    public GameManager? GM;
    /// <summary>-1: contact is ignored.</summary>
    public int dessinId = -1;
    public string nomEnfant = "";
    public Sprite? dessin;
    public Sprite? dessinHD;
    public AudioClip? enregistrementAudio;
}
