/*
 * Checks the two-way link between a settings slider and the value it controls, a volume of the
 * game manager or the quality level. A slider change reaches the value at once through a
 * persistent event binding, while a value changed elsewhere reaches the slider on the next frame.
 * The flag canChange separates the two directions: it is false after a frame that synced the
 * slider, and the tests then run another frame before moving it as a player would.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.world;

public class SettingsSliderTests
{
    private static (HeadlessHost Host, GameManager GM, Slider Slider, remoteSlider Remote) Build(remoteSlider.setVariable variable, float max = 1f)
    {
        var host = new HeadlessHost();
        var gm = new SceneObject("hub").AddComponent<GameManager>();
        // Cleared before the first frame, because nothing is synced or written while isInit is
        // true.
        gm.isInit = false;
        Slider slider = null!;
        remoteSlider remote = null!;
        host.Load(s =>
        {
            var o = s.CreateObject<RectTransform>("curseur");
            slider = o.AddComponent<Slider>();
            slider.MaxValue = max;
            remote = o.AddComponent<remoteSlider>();
            remote.GM = gm;
            remote.varForSlider = variable;
            // The binding passes no argument, so the method has to read the new value from the
            // slider itself.
            slider.onValueChanged.AddPersistentNoArgument(remote, nameof(remoteSlider.setValueFromVar));
        });
        return (host, gm, slider, remote);
    }

    [Theory]
    [InlineData(remoteSlider.setVariable.VolumeGlobal)]
    [InlineData(remoteSlider.setVariable.VolumeAmbiant)]
    [InlineData(remoteSlider.setVariable.VolumeFx)]
    [InlineData(remoteSlider.setVariable.VolumeClips)]
    public void A_volume_slider_writes_at_once_and_follows_a_change_made_elsewhere_without_writing_back(remoteSlider.setVariable variable)
    {
        var (host, gm, slider, remote) = Build(variable);
        using var _ = host;
        // A function rather than a value, so each check reads the field as it is at that moment.
        Func<float> field = variable switch
        {
            remoteSlider.setVariable.VolumeGlobal => () => gm.volumeGlobal,
            remoteSlider.setVariable.VolumeAmbiant => () => gm.volumeAmbiant,
            remoteSlider.setVariable.VolumeFx => () => gm.volumeFx,
            _ => () => gm.volumeClips,
        };
        host.Step();
        Assert.Equal(0.75f, slider.Value); // the first frame brought it to the field, without writing back
        Assert.False(remote.canChange);
        // The frame above synced and left canChange false; this one lets the slider write again
        // before the player moves it.
        host.Step();

        slider.Value = 0.3f;                // the player moves it
        Assert.Equal(0.3f, field());
        slider.Value = 4f;                  // out of range: clamped by the slider
        Assert.Equal(1f, field());

        // All four volumes are set so that the same lines serve every case.
        gm.volumeGlobal = gm.volumeAmbiant = gm.volumeFx = gm.volumeClips = 0.2f;
        var written = new List<float>();
        slider.onValueChanged.AddListener(written.Add);
        host.Step();
        Assert.Equal(0.2f, slider.Value);
        Assert.Equal(0.2f, field());
        // A sync raises the slider's event too, but only once: a second entry would mean that the
        // binding had set off another change.
        Assert.Equal([0.2f], written);
    }

    [Fact]
    public void The_quality_slider_truncates_toward_zero_and_is_brought_back_to_the_level_next_frame()
    {
        var (host, _, slider, remote) = Build(remoteSlider.setVariable.QualityLevel, max: 4f);
        using var __ = host;
        var quality = host.Runtime.Quality();
        quality.SetLevel(0);
        host.Step();
        Assert.Equal(0f, slider.Value);

        slider.Value = 2.7f; // not whole numbers: 2.7 reaches the binding
        Assert.Equal(2.7f, slider.Value);
        // 2.7 is cut to level 2, where rounding would give 3.
        Assert.Equal(2, quality.Level);
        Assert.True(quality.LastAppliedExpensive);
        host.Step();
        Assert.Equal(2f, slider.Value);
        Assert.False(remote.canChange);

        host.Step();
        slider.Value = 9f; // past its end: clamped by the slider
        Assert.Equal(4, quality.Level);
    }

    [Fact]
    public void Nothing_is_synced_or_written_during_start_up()
    {
        var (host, gm, slider, remote) = Build(remoteSlider.setVariable.VolumeFx);
        using var _ = host;
        // Set after building but before any frame, so the slider keeps its initial 0 and the later
        // move to 0.5 must leave the volume at 0.75.
        gm.isInit = true;
        host.Step(3);
        Assert.False(remote.canChange);
        Assert.Equal(0f, slider.Value);
        slider.Value = 0.5f;
        Assert.Equal(0.75f, gm.volumeFx);
    }
}
