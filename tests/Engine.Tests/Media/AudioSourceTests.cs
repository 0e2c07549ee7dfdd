/*
 * Checks the playback state, gain and pan of AudioSource and the one-shots made by PlayAtPoint,
 * all by stepping a HeadlessHost and reading properties, with no sound to listen to. Setup builds
 * a scene with one source and hands back both host and source; tests about space build their own
 * scene with an AudioListener. Clips are silent, at 1000 samples a second, since just their length
 * matters. Position advances with the real length of each stepped frame, so the expected times are
 * sums of the Step arguments.
 */
using System.Numerics;
using Engine.Media;

namespace Engine.Tests.Media;

public class AudioSourceTests
{
    // One second of silence at 1 kHz.
    private static AudioClip Clip(float seconds = 1f) => AudioClip.FromSamples("c", new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// Properties are set inside the load callback because the source starts playing after it:
    /// PlayOnStart is true by default, yet passing false here leaves the source silent. The caller
    /// owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, AudioSource source) Setup(bool playOnStart = true, bool loop = false, float seconds = 1f)
    {
        var host = new HeadlessHost();
        AudioSource src = null!;
        host.Load(s =>
        {
            var o = s.CreateObject("speaker");
            src = o.AddComponent<AudioSource>();
            src.PlayOnStart = playOnStart;
            src.Loop = loop;
            src.Clip = Clip(seconds);
        });
        return (host, src);
    }

    [Fact]
    public void Enable_plays_from_the_start_only_with_play_on_start_and_disable_stops_and_rewinds()
    {
        var (host, src) = Setup(playOnStart: true);
        // The host came out of a tuple, so it needs a using declaration of its own to be disposed
        // when the test ends.
        using var _ = host;
        Assert.True(src.IsPlaying);
        host.Step(10, 0.01f);
        Assert.Equal(0.1f, src.Time, 3);

        src.Enabled = false;
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        // Frames that pass while the source is disabled must not move its position.
        host.Step(5, 0.01f);
        Assert.Equal(0f, src.Time);

        src.Enabled = true;
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);

        // Set while the source is playing, this takes effect at the next enable, so the source is
        // switched off and on again.
        src.PlayOnStart = false;
        src.Enabled = false;
        src.Enabled = true;
        Assert.False(src.IsPlaying);

        // Deactivating the object stops it the same way.
        src.Play();
        // Moves the position away from 0, so that the check after deactivation proves a rewind.
        host.Step(3, 0.01f);
        src.Object.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        // An inactive source also leaves the list of live sources, not just the playing state.
        Assert.DoesNotContain(src, host.Runtime.Audio().Sources);
    }

    [Fact]
    public void Added_sources_play_on_start_by_default_and_a_disabled_source_refuses_to_play()
    {
        var (host, src) = Setup(playOnStart: false);
        using var _ = host;
        // Reads the default from a bare instance, since Setup overwrites PlayOnStart.
        Assert.True(new AudioSource().PlayOnStart);
        Assert.False(src.IsPlaying);
        src.Enabled = false;
        // Playing a disabled source does not throw; it stays silent and a warning goes to the log.
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Contains(host.Log, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Values outside the range go to the nearer end and small ones are kept without rounding. NaN
    /// needs its own handling, because it compares false with both limits and would slip through an
    /// ordinary clamp.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.0005f, 0.0005f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_in_zero_to_one(float set, float expected)
    {
        var s = new AudioSource { Volume = set };
        Assert.Equal(expected, s.Volume);
    }

    [Fact]
    public void Plays_in_real_time_while_game_time_is_stopped()
    {
        var (host, src) = Setup();
        using var _ = host;
        host.Runtime.Time.Scale = 0f;
        // 25 frames of 0.02 seconds add up to 0.5, although a time scale of 0 stops game time.
        host.Step(25, 0.02f);
        Assert.Equal(0.5f, src.Time, 3);
        // Real time is not capped like game time: a long frame advances the clip by all of it.
        host.Step(0.4f);
        Assert.Equal(0.9f, src.Time, 3);
    }

    [Fact]
    public void An_ended_clip_stops_at_its_length_and_play_restarts_it_while_a_loop_wraps()
    {
        var (host, src) = Setup(seconds: 0.5f);
        using (host)
        {
            // 0.3 + 0.3 overshoots the 0.5-second clip by 0.1. The source stops with its time held
            // at 0.5, and Play then starts from 0 rather than from the end.
            host.Step(0.3f);
            host.Step(0.3f);
            Assert.False(src.IsPlaying);
            Assert.Equal(0.5f, src.Time, 4);
            src.Play();
            Assert.True(src.IsPlaying);
            Assert.Equal(0f, src.Time);
        }
        var (h2, loop) = Setup(loop: true, seconds: 0.5f);
        using (h2)
        {
            // The same overshoot with Loop set carries the excess into the next round: 0.6 - 0.5 =
            // 0.1.
            h2.Step(0.3f);
            h2.Step(0.3f);
            Assert.True(loop.IsPlaying);
            Assert.Equal(0.1f, loop.Time, 3);
        }
    }

    [Fact]
    public void Pause_keeps_the_position_play_goes_on_from_it_and_stop_rewinds()
    {
        var (host, src) = Setup();
        using var _ = host;
        host.Step(0.2f);
        src.Pause();
        // This frame passes while paused, so the time stays at 0.2; after Play, another 0.1 brings
        // it to 0.3.
        host.Step(0.2f);
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        Assert.Equal(0.2f, src.Time, 3);
        src.Play();
        host.Step(0.1f);
        Assert.Equal(0.3f, src.Time, 3);
        src.Pause();
        src.UnPause();
        Assert.True(src.IsPlaying);
        // Play while playing starts again; a seek moves the position; Stop rewinds.
        src.Play();
        Assert.Equal(0f, src.Time);
        src.Time = 0.7f;
        Assert.Equal(0.7f, src.Time, 4);
        // A seek past the end is limited to the clip length of 1 second.
        src.Time = 9f;
        Assert.Equal(1f, src.Time, 4);
        src.Stop();
        Assert.Equal(0f, src.Time);
        Assert.False(src.IsPlaying);
        // A stopped source that was moved plays from there.
        src.Time = 0.4f;
        src.Play();
        Assert.Equal(0.4f, src.Time, 4);
        // A new clip stops and rewinds.
        src.Clip = Clip();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    /// <summary>
    /// Logarithmic gain is MinDistance / distance: 1 / 10 = 0.1, full gain inside MinDistance, and
    /// distance capped at MaxDistance, so 1000 away gives 1 / 100. Linear gain falls from
    /// MinDistance to MaxDistance: 1 - (50.5 - 1) / 99 = 0.5. Spatial blend mixes with the flat
    /// sound: half of 1 plus half of 0.1 is 0.55, and the pan is halved too.
    /// </summary>
    [Theory]
    // mode, spatial blend, source position, expected gain, expected pan (listener at origin facing +z)
    [InlineData(RolloffMode.Logarithmic, 1f, 10f, 0f, 0.1f, 1f)]
    [InlineData(RolloffMode.Logarithmic, 1f, 0f, 0.5f, 1f, 0f)]
    [InlineData(RolloffMode.Logarithmic, 1f, -1000f, 0f, 0.01f, -1f)]
    [InlineData(RolloffMode.Linear, 1f, 0f, 50.5f, 0.5f, 0f)]
    [InlineData(RolloffMode.Linear, 1f, 0f, 200f, 0f, 0f)]
    [InlineData(RolloffMode.Custom, 1f, 0f, 75f, 0.25f, 0f)]
    [InlineData(RolloffMode.Logarithmic, 0.5f, 10f, 0f, 0.55f, 0.5f)]
    [InlineData(RolloffMode.Logarithmic, 0f, 10f, 0f, 1f, 0f)]
    public void Gain_and_pan_follow_the_listener(RolloffMode mode, float blend, float x, float z, float gain, float pan)
    {
        using var host = new HeadlessHost();
        AudioSource src = null!;
        host.Load(s =>
        {
            s.CreateObject("ear").AddComponent<AudioListener>();
            var o = s.CreateObject("speaker");
            o.Transform.Position = new Vector3(x, 0, z);
            src = o.AddComponent<AudioSource>();
            src.Clip = Clip();
            src.SpatialBlend = blend;
            src.RolloffMode = mode;
            src.MinDistance = 1f;
            src.MaxDistance = 100f;
            // Evaluated at distance / MaxDistance, so 75 / 100 on this falling line gives 0.25.
            // The other modes ignore it.
            src.CustomRolloff = Curve.Linear(0, 1, 1, 0);
        });
        host.Step();
        Assert.Equal(gain, src.Gain, 3);
        Assert.Equal(pan, src.Pan, 3);
    }

    [Fact]
    public void Pan_is_taken_in_the_listeners_frame()
    {
        using var host = new HeadlessHost();
        AudioSource src = null!;
        host.Load(s =>
        {
            var ear = s.CreateObject("ear");
            ear.Transform.Rotation = Rotations.Yaw(90f); // facing +x: a source at +x is straight ahead
            ear.AddComponent<AudioListener>();
            var o = s.CreateObject("speaker");
            o.Transform.Position = new Vector3(0, 0, 5);  // +z is on the listener's left now
            src = o.AddComponent<AudioSource>();
            src.Clip = Clip();
            src.SpatialBlend = 1f;
        });
        host.Step();
        // The source has x = 0, so a pan worked out on world axes would be 0; turning the offset
        // into the listener's frame gives full left.
        Assert.Equal(-1f, src.Pan, 3);
    }

    [Fact]
    public void Play_at_point_makes_a_positional_one_shot_that_hides_itself_when_it_ends_and_is_reused()
    {
        using var host = new HeadlessHost();
        host.Load(s => s.CreateObject("ear").AddComponent<AudioListener>());
        host.Step();
        // One-shots follow real time like other sources, so the test runs to the end with game
        // time stopped.
        host.Runtime.Time.Scale = 0f;
        var audio = host.Runtime.Audio();
        var shot = audio.PlayAtPoint(Clip(0.1f), new Vector3(0, 0, 4), 0.8f)!;
        Assert.NotNull(shot);
        Assert.True(shot.IsPlaying);
        Assert.Equal(1f, shot.SpatialBlend);
        Assert.Equal(0.8f, shot.Volume, 5);
        var obj = shot.Object;
        Assert.Contains(obj, host.Scene!.Roots);
        host.Step(0.05f);
        // Volume times logarithmic rolloff at distance 4: 0.8 * 1 / 4 = 0.2.
        Assert.Equal(0.8f / 4f, shot.Gain, 3);
        Assert.True(obj.IsActiveSelf);
        // A caller's changes to the source do not carry over to the next sound.
        shot.Pitch = 2f;
        shot.Loop = false;
        shot.SpatialBlend = 0.3f;
        host.Step(0.06f); // the clip ends in this frame's output: hidden there, kept for the next sound
        Assert.False(obj.IsActiveSelf);
        Assert.DoesNotContain(shot, audio.Sources);

        // Two at once: the hidden one comes back, and a second object joins it.
        var again = audio.PlayAtPoint(Clip(0.2f), new Vector3(3, 0, 0), 0.5f)!;
        var other = audio.PlayAtPoint(Clip(0.2f), Vector3.Zero)!;
        // The hidden source is taken first; the second call finds none free and makes a new
        // object.
        Assert.Same(shot, again);
        Assert.NotSame(shot, other);
        Assert.True(again.IsPlaying);
        Assert.Equal(0f, again.Time);
        Assert.Equal((1f, 1f, 0.5f), (again.Pitch, again.SpatialBlend, again.Volume));
        Assert.Equal(new Vector3(3, 0, 0), again.Transform.Position);
        // Counting roots by name shows that reuse added no extra object: two sounds at once, two
        // objects.
        Assert.Equal(2, host.Scene!.Roots.Count(o => o.Name == obj.Name));

        // A one-shot destroyed by its caller is not handed out again.
        Runtime.DestroyObject(other.Object);
        // Long enough for the 0.2-second sound to end and hide, so its source is the one free to
        // return.
        host.Step(0.3f);
        var third = audio.PlayAtPoint(Clip(0.2f), Vector3.Zero)!;
        Assert.Same(shot, third);
        // A missing clip gives no source instead of an exception, so callers must expect null.
        Assert.Null(audio.PlayAtPoint(null, Vector3.Zero));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void One_shots_left_hidden_in_an_unloaded_scene_are_not_reused_in_the_next()
    {
        using var host = new HeadlessHost();
        host.Load(s => s.CreateObject("ear").AddComponent<AudioListener>());
        var first = host.Runtime.Audio().PlayAtPoint(Clip(0.05f), Vector3.Zero)!;
        // Runs past the 0.05-second clip, so the one-shot is hidden and ready for reuse when the
        // scene is replaced.
        host.Step(0.1f);
        Assert.False(first.Object.IsActiveSelf);
        host.Load(s => s.CreateObject("ear").AddComponent<AudioListener>());
        host.Step();
        var next = host.Runtime.Audio().PlayAtPoint(Clip(0.05f), Vector3.Zero)!;
        // Handing out the old source would return a component of a scene that is gone. The new one
        // has to belong to the current scene and really play.
        Assert.NotSame(first, next);
        Assert.Same(host.Scene, next.Object.Scene);
        Assert.True(next.IsPlaying);
        Assert.Empty(host.Errors);
    }
}
