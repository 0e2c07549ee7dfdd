using Engine;
using Engine.Media;

namespace Game;

/// <summary>An earthquake's rumble, played at the effects volume when an animation or scene event calls it.</summary>
public sealed class Earthquake : Component
{
    private GameManager? GM;
    public AudioSource? erathQuakeAudio;

    protected override void OnCreated() => GM ??= Object.Scene?.FindFirst<GameManager>();

    public void playEarthquake()
    {
        if (erathQuakeAudio == null || GM == null) return;
        erathQuakeAudio.Play();
        erathQuakeAudio.Volume = GM.volumeGlobal * GM.volumeFx;
    }
}
