using Engine;

namespace Game;

/// <summary>Drives the fog zone on its object from the reach of the sound on it, so that the two coincide.</summary>
public sealed class attachVolumeToFog : Component
{
    [NotStored] public bool ok;
    [NotStored] public specialVolume? svol;
    [NotStored] public fogController? fog;

    protected override void OnStarted()
    {
        svol = GetComponent<specialVolume>();
        if (svol != null) fog = GetComponent<fogController>();
        ok = svol != null && fog != null;
    }

    protected override void OnFrame()
    {
        if (!ok) return;
        float r = svol!.currentRolloffValue;
        if (r > 0f)
        {
            fog!.newFogPercent = r;
            fog.newFogActive = true;
        }
        else
        {
            // The percentage goes back to 0 with the zone's own restore.
            fog!.newFogActive = false;
        }
    }
}
