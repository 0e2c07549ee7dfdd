using System.Numerics;
using Engine;
using Engine.Media;

namespace Game;

/// <summary>
/// An ambient source with its own distance rolloff: while the listener is within its reach it plays at the
/// plain ambient level and lowers every other ambient sound in proportion, by writing the live ambient master.
/// </summary>
public sealed class specialVolume : volumeControl
{
    /// <summary>The rolloff level of this frame, read by a fog zone on the same object.</summary>
    [NotStored] public float currentRolloffValue;
    public float minDistance = 5f;
    [NotStored] public Curve? rolloffCurve;
    [NotStored] public Transform? listener;
    /// <summary>The source's maximum distance, read at start; must exceed <see cref="minDistance"/>.</summary>
    [NotStored] public float maxDistance;

    protected override void OnStarted()
    {
        base.OnStarted();
        if (asrc == null || GM == null) return;
        rolloffCurve = asrc.CustomRolloff;
        var rig = GM.isVR ? GM.playerVR : GM.playerScreen;
        listener = rig?.FindInChildren<AudioListener>()?.Transform;
        maxDistance = asrc.MaxDistance;
    }

    protected override void OnFrame()
    {
        // Without a listener or a curve of its own, it is a plain volume control.
        if (listener == null || rolloffCurve == null || asrc == null || GM == null)
        {
            base.OnFrame();
            return;
        }
        // The base volume first; its switch is decided below only, since switching a source off and on again in
        // one frame would restart its clip every frame.
        SetCategoryVolume();
        float d = Vector3.Distance(Transform.Position, listener.Position);
        currentRolloffValue = rolloffCurve.Evaluate(Reach(d, minDistance, maxDistance));
        if (currentRolloffValue > 0f)
        {
            asrc.Enabled = true;
            GM.volumeAmbiantMaster = 1f - currentRolloffValue;
            asrc.Volume = GM.volumeAmbiant * GM.volumeGlobal;
        }
        else
        {
            asrc.Enabled = false;
        }
    }

    /// <summary>0 at or inside the near distance, 1 at or past the far one; a zero-width reach is a step at its end.</summary>
    internal static float Reach(float d, float min, float max)
    {
        if (max == min) return d >= max ? 1f : 0f;
        return Mathx.Clamp01((d - min) / (max - min));
    }
}
