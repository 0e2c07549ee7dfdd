/*
 * Plays a four-frame, 10 frames per second clip on a mesh renderer and checks which frame is
 * current as the host steps. Setup returns the host, player and renderer, and the caller must
 * dispose the host. The frame shown is read in three ways: the player's index, the texture name on
 * the material, and the red value copied to a render texture.
 */
using Engine.Media;
using Engine.Rendering;

namespace Engine.Tests.Media;

public class VideoPlayerTests
{
    // A one-pixel picture per frame whose red channel tells the frame (60 per frame).
    private static Texture? Frame(int i)
    {
        var t = new Texture2D(1, 1, name: "f" + i);
        // Indices 0 to 3 give red 0 to 180, which fits a byte; from index 5 the cast would wrap
        // and red would no longer be 60 times the index.
        t.SetPixel(0, 0, new Rgba32((byte)(i * 60), 0, 0, 255));
        t.Apply();
        return t;
    }

    private static (HeadlessHost, VideoPlayer, MeshRenderer) Setup(bool loop)
    {
        var host = new HeadlessHost();
        VideoPlayer vp = null!;
        MeshRenderer r = null!;
        host.Load(s =>
        {
            var o = s.CreateObject("portal");
            r = o.AddComponent<MeshRenderer>();
            vp = o.AddComponent<VideoPlayer>();
            vp.Clip = new VideoClip("v", 10f, Enumerable.Range(0, 4).Select(Frame).ToArray());
            vp.IsLooping = loop;
        });
        host.Step(0f);
        return (host, vp, r);
    }

    [Fact]
    public void Frame_is_zero_when_first_shown_counts_in_real_time_and_stop_rewinds()
    {
        var (host, vp, r) = Setup(loop: true);
        using var _ = host;
        // Game time is frozen, so any frame change below must come from real time.
        host.Runtime.Time.Scale = 0f;
        vp.Play();
        host.Step(0.15f); // the frame that started playback shows frame 0
        Assert.True(vp.IsPlaying);
        Assert.Equal(0, vp.Frame);
        Assert.Equal("f0", r.Material.GetTexture(Material.MainTexture)!.Name);
        var target = new RenderTexture(2, 2);
        vp.TargetTexture = target;
        host.Step(0.1f);
        Assert.Equal(1, vp.Frame);
        Assert.Equal(60, target.GetPixel(1, 1).R);
        Assert.Equal("f1", r.Material.GetTexture(Material.MainTexture)!.Name);
        // Playback time is now 0.35 s, which at 10 frames per second is frame 3; the next 0.1 s
        // passes the 0.4 s length.
        host.Step(0.25f);
        Assert.Equal(3, vp.Frame);
        host.Step(0.1f); // wraps
        Assert.Equal(0, vp.Frame);
        vp.Stop();
        Assert.False(vp.IsPlaying);
        Assert.Equal(0, vp.Frame);
        host.Step(0.2f);
        Assert.Equal(0, vp.Frame);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_on_its_last_frame()
    {
        var (host, vp, _) = Setup(loop: false);
        using var _h = host;
        vp.Play();
        host.Step(0f);
        // One second is well past the 0.4 s clip, so playback must have ended by itself.
        host.Step(10, 0.1f);
        Assert.False(vp.IsPlaying);
        Assert.Equal(3, vp.Frame);
        vp.Play();
        Assert.True(vp.IsPlaying);
    }
}
