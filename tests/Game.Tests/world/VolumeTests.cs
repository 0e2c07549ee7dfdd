/*
 * Runs sound components frame by frame in a headless engine and checks the volumes, on/off states
 * and fog values they leave behind. Most tests build a Rig, set levels on its GameManager, move
 * the listener, call Host.Step and then read the source, the component or the manager. The manager
 * is the shared state: volumeControl reads its levels, while specialVolume also lowers its
 * volumeAmbiantMaster. Values set between steps show up only after the next Step, so every
 * assertion on a result follows one.
 */
using System.Numerics;
using Engine;
using Engine.Media;

namespace Game.Tests.world;

public class VolumeTests
{
    private static readonly AudioClip Loop = AudioClip.FromSamples("boucle", new float[4410], 1, 44100);

    /// <summary>
    /// A scene with a hub (a bare manager, not live, so nothing eases its master), a rig holding a listener, and
    /// a looping source at the origin with the component under test.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Created directly rather than through Host.Load, so components can't be relied on to find
        /// it in the scene; Build hands it over instead.
        /// </summary>
        public readonly GameManager GM = new SceneObject("hub").AddComponent<GameManager>();
        /// <summary>
        /// Source and Listener stay null until Build has run.
        /// </summary>
        public AudioSource Source = null!;
        public Transform Listener = null!;

        /// <summary>
        /// Builds the scene inside Host.Load and returns the component before any frame has been
        /// stepped, so a test can still change levels and have the first Step see them. The
        /// configure callback runs last, when the source, the listener and GM are all in place,
        /// which lets it add sibling components or alter the manager.
        /// </summary>
        public T Build<T>(Action<T>? configure = null, Curve? rolloff = null, float maxDistance = 25f) where T : volumeControl, new()
        {
            T component = null!;
            Host.Load(s =>
            {
                var rig = s.CreateObject("PlayerScreen");
                var ear = s.CreateObject("CameraJoueur", rig.Transform);
                ear.AddComponent<AudioListener>();
                Listener = ear.Transform;
                // The listener sits under this object, and clearing the reference is how a test
                // takes the listener away from the component.
                GM.playerScreen = rig;
                var o = s.CreateObject("son");
                Source = o.AddComponent<AudioSource>();
                Source.Clip = Loop;
                // Looping keeps IsPlaying independent of the number of frames stepped, as the clip
                // holds only 4410 samples.
                Source.Loop = true;
                // Without a curve the source gets no custom rolloff at all, which is the case
                // where specialVolume has to act as a plain volumeControl.
                Source.RolloffMode = rolloff != null ? RolloffMode.Custom : RolloffMode.Logarithmic;
                Source.CustomRolloff = rolloff;
                Source.MaxDistance = maxDistance;
                component = o.AddComponent<T>();
                component.GM = GM;
                configure?.Invoke(component);
            });
            return component;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The expected volume is a product of the levels that apply to the category: 0.5 × 0.6 = 0.3
    /// for Clips, 0.5 × 0.4 = 0.2 for Effets, and 0.5 × 0.8 × 0.5 = 0.2 for SonsAmbiants, the one
    /// that also takes the master.
    /// </summary>
    [Theory]
    // category, global, fx, ambient, master, clips -> volume, enabled
    [InlineData(SoundList.Clips, 0.5f, 1f, 1f, 1f, 0.6f, 0.3f, true)]
    [InlineData(SoundList.Effets, 0.5f, 0.4f, 1f, 1f, 1f, 0.2f, true)]
    [InlineData(SoundList.SonsAmbiants, 0.5f, 1f, 0.8f, 0.5f, 1f, 0.2f, true)]
    [InlineData(SoundList.Effets, 1f, 0.001f, 1f, 1f, 1f, 0.001f, true)]       // exactly 0.001 stays on
    [InlineData(SoundList.Effets, 1f, 0.000999f, 1f, 1f, 1f, 0.000999f, false)]
    [InlineData(SoundList.SonsAmbiants, 0f, 1f, 1f, 1f, 1f, 0f, false)]        // global 0 silences every category
    [InlineData((SoundList)7, 1f, 1f, 1f, 1f, 1f, 0.42f, true)]               // an unknown category keeps its volume
    public void A_source_plays_at_its_categorys_volume_and_is_off_when_practically_silent(
        SoundList category, float global, float fx, float ambient, float master, float clips, float volume, bool enabled)
    {
        using var r = new Rig();
        r.Build<volumeControl>(v => v.soundType = category);
        // A marker that matches no product in the table, so the unknown category's row can show
        // that the volume was left alone.
        r.Source.Volume = 0.42f;
        (r.GM.volumeGlobal, r.GM.volumeFx, r.GM.volumeAmbiant, r.GM.volumeAmbiantMaster, r.GM.volumeClips) = (global, fx, ambient, master, clips);
        r.Host.Step();
        Assert.Equal(volume, r.Source.Volume, 5);
        Assert.Equal(enabled, r.Source.Enabled);
    }

    [Fact]
    public void A_silenced_ambient_source_plays_again_from_its_start_when_the_ambience_comes_back()
    {
        using var r = new Rig();
        // No category is set, so this relies on the default one following volumeAmbiantMaster.
        r.Build<volumeControl>();
        r.Host.Step();
        Assert.True(r.Source.IsPlaying);
        r.GM.volumeAmbiantMaster = 0f;
        r.Host.Step();
        Assert.False(r.Source.Enabled);
        r.GM.volumeAmbiantMaster = 1f;
        r.Host.Step();
        Assert.True(r.Source.Enabled);
        Assert.True(r.Source.IsPlaying);
    }

    /// <summary>
    /// The scene does contain a GameManager, so a null GM after three frames shows that the lookup
    /// depends on having a source first.
    /// </summary>
    [Fact]
    public void Without_a_source_on_its_object_it_does_nothing_and_finds_no_hub()
    {
        using var host = new HeadlessHost();
        volumeControl v = null!;
        host.Load(s =>
        {
            s.CreateObject("hub").AddComponent<GameManager>();
            v = s.CreateObject("muet").AddComponent<volumeControl>();
        });
        host.Step(3);
        Assert.Null(v.GM);
        Assert.Null(v.asrc);
    }

    /// <summary>
    /// Falls in a straight line from 0.8 at the start of the reach to 0 at its end. It never
    /// reaches 1, so the ducked master stays at 0.2 or above.
    /// </summary>
    private static readonly Curve Falling = Curve.Linear(0f, 0.8f, 1f, 0f);

    /// <summary>
    /// The reach is t = (distance − min) / (max − min), held between 0 and 1. At distance 15 with 5
    /// and 25, t = 10 / 20 = 0.5, the rolloff is 0.4 and the master drops to 0.6.
    /// </summary>
    [Theory]
    // distance, min, max -> reach t, rolloff (0.8 × (1 − t))
    [InlineData(2f, 5f, 25f, 0f)]
    [InlineData(5f, 5f, 25f, 0f)]
    [InlineData(15f, 5f, 25f, 0.5f)]
    [InlineData(25f, 5f, 25f, 1f)]
    [InlineData(40f, 5f, 25f, 1f)]
    [InlineData(4.9f, 5f, 5f, 0f)]   // a zero-width reach: a step at its end, no NaN
    [InlineData(5f, 5f, 5f, 1f)]
    public void A_special_volume_reads_its_reach_and_ducks_the_other_ambient_sounds(float distance, float min, float max, float t)
    {
        using var r = new Rig();
        var sv = r.Build<specialVolume>(v => v.minDistance = min, Falling, max);
        r.GM.volumeGlobal = 0.5f;
        r.GM.volumeAmbiant = 0.8f;
        r.GM.volumeAmbiantMaster = 1f;
        // This first step lets the component find its listener and take maxDistance from the
        // source, both checked before the listener is moved.
        r.Host.Step();
        Assert.Same(r.Listener, sv.listener);
        Assert.Equal(max, sv.maxDistance);
        r.Listener.Position = new Vector3(distance, 0f, 0f);
        // The step above may already have ducked the master, and nothing eases it back here.
        // Setting it to 1 again makes the next step alone account for the value checked below.
        r.GM.volumeAmbiantMaster = 1f;
        r.Host.Step();

        float rolloff = 0.8f * (1f - t);
        Assert.Equal(rolloff, sv.currentRolloffValue, 5);
        Assert.False(float.IsNaN(sv.currentRolloffValue));
        Assert.Equal(rolloff > 0f, r.Source.Enabled);
        // Within reach: the live master is lowered and the source itself plays without it.
        Assert.Equal(rolloff > 0f ? 1f - rolloff : 1f, r.GM.volumeAmbiantMaster, 5);
        // 0.4 is global 0.5 × ambient 0.8. Were the ducked master included, the row at distance 15
        // would give 0.4 × 0.6 = 0.24.
        if (rolloff > 0f) Assert.Equal(0.4f, r.Source.Volume, 5);
    }

    [Fact]
    public void A_special_volume_that_ducks_everything_keeps_playing_without_restarting()
    {
        // Near its source the master falls to 0, so the plain ambient level is silent: the source must still not be
        // switched off and on again (which restarts its clip) every frame.
        using var r = new Rig();
        var sv = r.Build<specialVolume>(v => v.minDistance = 1f, Curve.Constant(1f));
        r.Host.Step();
        r.Host.Step();
        Assert.Equal(0f, r.GM.volumeAmbiantMaster);
        // IsPlaying would also be true just after a restart, so the generation is compared as
        // well; it is read once two steps have let the ducking settle.
        int generation = r.Source.Generation;
        r.Host.Step(5);
        Assert.True(r.Source.IsPlaying);
        Assert.Equal(generation, r.Source.Generation);
        Assert.Equal(1f, sv.currentRolloffValue);
    }

    /// <summary>
    /// Each row removes just one of the two things the special behaviour needs, so either one
    /// missing must be enough to fall back.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_special_volume_without_a_listener_or_a_curve_is_a_plain_volume_control(bool listener, bool curve)
    {
        using var r = new Rig();
        var sv = r.Build<specialVolume>(v => { if (!listener) v.GM!.playerScreen = null; }, curve ? Falling : null);
        r.Host.Step(2);
        // No level is set in this test: the expected 0.5625 rests on the manager's starting
        // values, with the master still at 1.
        Assert.Equal(0.75f * 0.75f, r.Source.Volume, 5);
        Assert.True(r.Source.Enabled);
        Assert.Equal(1f, r.GM.volumeAmbiantMaster);
        Assert.Equal(0f, sv.currentRolloffValue);
    }

    [Fact]
    public void A_sound_drives_the_fog_zone_on_its_object_while_it_is_within_reach()
    {
        using var r = new Rig();
        fogController fog = null!;
        attachVolumeToFog attach = null!;
        r.Build<specialVolume>(v =>
        {
            // Both components go on the sound's own object, since attachVolumeToFog works with the
            // sound and the fogController found there.
            fog = v.Object.AddComponent<fogController>();
            attach = v.Object.AddComponent<attachVolumeToFog>();
        }, Falling);
        r.Host.Step();
        Assert.True(attach.ok);
        r.Listener.Position = new Vector3(15f, 0f, 0f);
        r.Host.Step();
        Assert.True(fog.newFogActive);
        // The fog percentage follows the sound's rolloff: at 15 with a reach ending at 25, 0.8 ×
        // (1 − 0.5) = 0.4. That holds only while the default minDistance is 5.
        Assert.Equal(0.4f, fog.newFogPercent, 5);

        // 0.3 differs both from the last driven value, 0.4, and from the rolloff of 0 at distance
        // 60, so finding it unchanged proves that nothing was written out of reach.
        fog.newFogPercent = 0.3f;
        r.Listener.Position = new Vector3(60f, 0f, 0f);
        r.Host.Step();
        Assert.False(fog.newFogActive);
        Assert.Equal(0.3f, fog.newFogPercent); // left to the zone's own restore

        // Without a sound on its object it never starts.
        using var host = new HeadlessHost();
        attachVolumeToFog alone = null!;
        host.Load(s =>
        {
            var o = s.CreateObject("seul");
            // The fog zone is present here, leaving the absent sound as the reason ok stays false.
            o.AddComponent<fogController>();
            alone = o.AddComponent<attachVolumeToFog>();
        });
        host.Step(2);
        Assert.False(alone.ok);
    }
}
