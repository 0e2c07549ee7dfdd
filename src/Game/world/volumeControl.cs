using Engine;
using Engine.Media;

namespace Game;

/// <summary>
/// Sets the volume of the audio source on its object each frame from the user volumes of its category, and
/// switches the source off while it is practically silent.
/// </summary>
public class volumeControl : Component
{
    /// <summary>Silence: a source below this is switched off.</summary>
    public const double Silent = 0.001;

    /// <summary>The hub; the scene's first one when left empty.</summary>
    public GameManager? GM;
    public SoundList soundType;
    /// <summary><see cref="soundType"/> as a number, copied at start.</summary>
    [NotStored] protected internal int soundTypeInt;
    [NotStored] protected internal AudioSource? asrc;

    protected override void OnStarted()
    {
        asrc = GetComponent<AudioSource>();
        if (asrc == null) return;
        GM ??= Object.Scene?.FindFirst<GameManager>();
        soundTypeInt = (int)soundType;
    }

    protected override void OnFrame()
    {
        if (asrc == null || GM == null) return;
        SetCategoryVolume();
        asrc.Enabled = (double)asrc.Volume >= Silent;
    }

    /// <summary>The source's volume from the user volumes of its category; an unknown category leaves it as it is.</summary>
    protected void SetCategoryVolume()
    {
        switch (soundTypeInt)
        {
            case (int)SoundList.Clips: asrc!.Volume = GM!.volumeClips * GM.volumeGlobal; break;
            case (int)SoundList.Effets: asrc!.Volume = GM!.volumeFx * GM.volumeGlobal; break;
            case (int)SoundList.SonsAmbiants: asrc!.Volume = GM!.volumeAmbiantMaster * GM.volumeAmbiant * GM.volumeGlobal; break;
        }
    }
}
