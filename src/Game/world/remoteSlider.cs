using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// One settings slider bound to a user volume or to the quality level, kept in step both ways: a change made
/// elsewhere moves the slider the next frame without being written back, and a player's change is written at once.
/// </summary>
public sealed class remoteSlider : Component
{
    public enum setVariable
    {
        VolumeGlobal = 0,
        VolumeAmbiant = 1,
        VolumeFx = 2,
        VolumeClips = 3,
        QualityLevel = 4,
    }

    public GameManager? GM;
    public setVariable varForSlider;
    /// <summary>A value change of the slider may be written back.</summary>
    [NotStored] public bool canChange;
    [NotStored] public Slider? slider;

    protected override void OnStarted()
    {
        slider = GetComponent<Slider>();
    }

    protected override void OnFrame()
    {
        if (GM == null || GM.isInit) return;
        canChange = true;
        if (slider == null) return;
        switch (varForSlider)
        {
            case setVariable.VolumeGlobal:
            case setVariable.VolumeAmbiant:
            case setVariable.VolumeFx:
            case setVariable.VolumeClips:
                if (Bound() != slider.Value) slider.Value = getValueFromVar();
                break;
            case setVariable.QualityLevel:
                if (slider.Value != Runtime!.Quality().Level) slider.Value = getValueFromVar();
                break;
        }
    }

    /// <summary>The bound variable's value (0 for an unknown binding); clears <see cref="canChange"/>, so that moving the slider to it does not write back.</summary>
    public float getValueFromVar()
    {
        canChange = false;
        return varForSlider == setVariable.QualityLevel ? Runtime?.Quality().Level ?? 0 : Bound();
    }

    /// <summary>On the slider's value change: writes the slider's value into the bound variable.</summary>
    public void setValueFromVar()
    {
        if (!canChange || slider == null || GM == null) return;
        float v = slider.Value;
        switch (varForSlider)
        {
            case setVariable.VolumeGlobal: GM.volumeGlobal = v; break;
            case setVariable.VolumeAmbiant: GM.volumeAmbiant = v; break;
            case setVariable.VolumeFx: GM.volumeFx = v; break;
            case setVariable.VolumeClips: GM.volumeClips = v; break;
            // Toward zero: 2.7 is level 2. The hub notices the new level and re-applies its fog.
            case setVariable.QualityLevel: Runtime?.Quality().SetLevel((int)v, applyExpensiveChanges: true); break;
        }
    }

    private float Bound() => GM == null ? 0f : varForSlider switch
    {
        setVariable.VolumeGlobal => GM.volumeGlobal,
        setVariable.VolumeAmbiant => GM.volumeAmbiant,
        setVariable.VolumeFx => GM.volumeFx,
        setVariable.VolumeClips => GM.volumeClips,
        _ => 0f,
    };
}
