/*
 * Checks how the render world picks the one bloom a scene is drawn with. Volumes are tried in the
 * order they were created here, and the first that counts wins together with its weight. The test
 * switches the first volume off in several ways, expecting the second to take over each time, and
 * ends with neither left.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PostProcessTests
{
    private static (PostProcessVolume Volume, Bloom Bloom) AddVolume(Engine.Scene s, string name, float intensity = 0.5f)
    {
        var v = s.CreateObject(name).AddComponent<PostProcessVolume>();
        v.profile = new PostProcessProfile();
        var b = v.profile.Add<Bloom>();
        b.intensity = intensity;
        return (v, b);
    }

    [Fact]
    public void A_scene_draws_with_the_bloom_of_its_first_volume_that_has_one_on()
    {
        using var host = new HeadlessHost();
        PostProcessVolume first = null!, second = null!, empty = null!;
        Bloom firstBloom = null!, secondBloom = null!;
        var scene = host.Load(s =>
        {
            // Comes first and has no profile, so the search has to skip it without failing.
            empty = s.CreateObject("sans profil").AddComponent<PostProcessVolume>();
            (first, firstBloom) = AddVolume(s, "premier");
            (second, secondBloom) = AddVolume(s, "second", 40f);
            // Above the range on purpose: it must be reported as 1.
            second.weight = 3f;
        });
        var world = host.Runtime.Service<RenderWorld>();
        Assert.Same(firstBloom, world.ActiveBloom(scene, out float w));
        Assert.Equal(1f, w);
        // Another scene's volumes are not this one's.
        Assert.Null(world.ActiveBloom(null, out _));

        // Each way the first one stops counting hands over to the second (its weight held at 1).
        foreach (var off in new Action[] { () => first.Enabled = false, () => first.weight = 0f, () => firstBloom.active = false, () => firstBloom.intensity = 0f, () => first.Object.SetActive(false) })
        {
            off();
            Assert.Same(secondBloom, world.ActiveBloom(scene, out w));
            Assert.Equal(1f, w);
            // Restores all five conditions, so each round tests a single cause.
            first.Enabled = true; first.weight = 1f; firstBloom.active = true; firstBloom.intensity = 0.5f; first.Object.SetActive(true);
        }

        Runtime.DestroyObject(first.Object);
        Runtime.DestroyObject(second.Object);
        host.Step();
        // Only the volume without a profile remains, giving no bloom and weight 0.
        Assert.Null(world.ActiveBloom(scene, out w));
        Assert.Equal(0f, w);
    }
}
