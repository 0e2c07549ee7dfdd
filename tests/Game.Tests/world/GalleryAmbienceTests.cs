/*
 * Tests a gallery zone that, while the player is inside, lowers the outdoor ambience target,
 * raises a bloom glow and fades in its own sound. The Gallery fixture builds the zone, the volume
 * and a body outside, and runs one frame; tests call Enter or Leave, which just move the body, and
 * then step the host with chosen times. bloomPower goes from 0 to 1 at one unit per second and
 * drives both the glow and the sound, so expected values follow from the time stepped.
 */
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.world;

public class GalleryAmbienceTests
{
    /// <summary>
    /// A gallery interior zone (a trigger box on the gallery layer at x 0..10) with its ambience and the glow's
    /// volume, and the player's body outside it, under a bare hub (not live, so nothing eases its master).
    /// </summary>
    private sealed class Gallery : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly GameManager GM = new SceneObject("hub").AddComponent<GameManager>();
        public triggerIntoGallery Zone = null!;
        public Transform Body = null!;
        public Bloom Bloom = null!;
        public AudioSource Ambience = null!;

        public Gallery(bool mobile = false, bool withBloom = true)
        {
            // Set before the load, since the resting glow is chosen from it when the zone starts.
            GM.isMobile = mobile;
            GM.volumeGlobal = 0.8f;
            GM.volumeAmbiant = 0.5f;
            Host.Load(s =>
            {
                var rig = s.CreateObject("PlayerScreen");
                var body = s.CreateObject("Joueur", rig.Transform);
                body.Layer = Layers.Player;
                body.Transform.Position = new Vector3(-5f, 0f, 0f);
                body.AddComponent<CharacterCollider>();
                Body = body.Transform;
                GM.playerScreen = rig;

                var post = s.CreateObject("PostProcess").AddComponent<PostProcessVolume>();
                post.profile = new PostProcessProfile();
                // Without a bloom the Bloom field stays null, so tests using that option must not
                // read it.
                if (withBloom) Bloom = post.profile.Add<Bloom>();

                var interior = s.CreateObject("Interieur");
                interior.Layer = Layers.Gallery;
                // Centred at 5 with a width of 10, the box spans x 0 to 10; Enter puts the body in
                // the middle and Leave 5 m outside.
                interior.Transform.Position = new Vector3(5f, 0f, 0f);
                var box = interior.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(10f, 4f, 10f);
                Ambience = interior.AddComponent<AudioSource>();
                Ambience.Loop = true;
                Zone = interior.AddComponent<triggerIntoGallery>();
                Zone.GM = GM;
                Zone.triggerLayer = Layers.MaskOf(Layers.Gallery);
                Zone.volume = post;
            });
            // Runs the zone's start-up with the body outside, so the glow is at its resting value
            // when a test begins.
            Host.Step();
        }

        public void Enter() => Body.Position = new Vector3(5f, 0f, 0f);
        public void Leave() => Body.Position = new Vector3(-5f, 0f, 0f);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Inside_the_ambience_target_is_set_once_and_the_glow_and_the_gallery_ambience_rise_over_one_second()
    {
        using var g = new Gallery();
        Assert.Equal(0.5f, g.Zone.bloomMin);
        Assert.Equal(0.5f, g.Bloom.intensity);
        Assert.Equal(0f, g.Ambience.Volume);

        g.Enter();
        g.Host.Step(0.25f);
        Assert.True(g.Zone.isInside);
        Assert.Equal(0f, g.GM._volumeAmbiantMaster);
        // A quarter of a second at one unit per second gives 0.25, and the same step has already
        // set the ambience target to 0.
        Assert.Equal(0.25f, g.Zone.bloomPower, 5);

        // Staying inside calls the hub no more: a target changed meanwhile stays as it is.
        g.GM._volumeAmbiantMaster = 0.6f;
        g.Host.Step(0.25f);
        Assert.Equal(0.6f, g.GM._volumeAmbiantMaster);
        Assert.Equal(0.5f, g.Zone.bloomPower, 5);
        // Half way up, the glow is 0.5 + 0.5 * 39.5 = 20.25, between the rest of 0.5 and the peak
        // of 40.
        Assert.Equal(0.5f + 0.5f * 39.5f, g.Bloom.intensity, 3);
        Assert.Equal(0.75f, g.Bloom.threshold, 5);
        Assert.Equal(0.4f, g.Bloom.scatter, 5);
        // The global volume, the ambience volume and the glow's power are multiplied: 0.8 * 0.5 *
        // 0.5 = 0.2.
        Assert.Equal(0.8f * 0.5f * 0.5f, g.Ambience.Volume, 5);

        // Leaving halfway turns back from the reached value.
        g.Leave();
        // A tenth of a second takes the power from 0.5 down to 0.4; restarting from 1 would give
        // 0.9.
        g.Host.Step(0.1f);
        Assert.False(g.Zone.isInside);
        Assert.Equal(1f, g.GM._volumeAmbiantMaster);
        Assert.Equal(0.4f, g.Zone.bloomPower, 5);
        // A full second is more than the 0.4 left, so the power has to stop at 0 and the glow at
        // its rest.
        g.Host.Step(10, 0.1f);
        Assert.Equal(0f, g.Zone.bloomPower);
        Assert.Equal(0.5f, g.Bloom.intensity);

        g.Enter();
        // One and a half seconds overshoots the one-second rise, which checks the stop at 1 and
        // the peak of 40.
        g.Host.Step(30, 0.05f);
        Assert.Equal(1f, g.Zone.bloomPower);
        Assert.Equal(40f, g.Bloom.intensity);
        Assert.Empty(g.Host.Log);
    }

    [Fact]
    public void On_a_mobile_device_the_glow_rests_at_the_scenes_value_and_keeps_its_threshold()
    {
        using var g = new Gallery(mobile: true);
        // Changed after the start-up, so finding 0.9 at the end shows that the zone does not write
        // the threshold on mobile.
        g.Bloom.threshold = 0.9f;
        g.Enter();
        g.Host.Step(2, 0.25f);
        Assert.Equal(0f, g.Zone.bloomMin);
        // With a rest of 0, half a second gives half of 40.
        Assert.Equal(20f, g.Bloom.intensity, 3);
        Assert.Equal(0.9f, g.Bloom.threshold);
    }

    [Fact]
    public void Without_a_bloom_only_the_ambience_target_is_switched()
    {
        using var g = new Gallery(withBloom: false);
        g.Enter();
        // A full second would bring the power to 1 if it rose at all. It stays at 0 without a
        // bloom, and the zone's own sound, which is scaled by it, stays silent.
        g.Host.Step(10, 0.1f);
        Assert.True(g.Zone.isInside);
        Assert.Equal(0f, g.GM._volumeAmbiantMaster);
        Assert.Equal(0f, g.Zone.bloomPower);
        Assert.Equal(0f, g.Ambience.Volume);
    }
}
