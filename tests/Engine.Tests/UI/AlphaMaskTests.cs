/*
 * Checks how AlphaMask.Above finds the mask for an object: it climbs from the parent and passes
 * over masks that are disabled or whose Image has no sprite. The single test builds a chain outer,
 * inner, leaf and switches inner's eligibility on and off.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class AlphaMaskTests
{
    [Fact]
    public void A_graphic_is_masked_by_the_nearest_enabled_mask_above_it_that_has_a_picture()
    {
        var outer = SceneObject.Create<RectTransform>("outer");
        var outerImage = outer.AddComponent<Image>();
        outerImage.sprite = Sprite.Create(new Texture2D(4, 4));
        outer.AddComponent<AlphaMask>();
        var inner = SceneObject.Create<RectTransform>("inner");
        inner.Transform.SetParent(outer.Transform, false);
        var innerMask = inner.AddComponent<AlphaMask>();
        inner.AddComponent<Image>();            // no picture: not a mask
        var leaf = SceneObject.Create<RectTransform>("leaf");
        leaf.Transform.SetParent(inner.Transform, false);

        Assert.NotNull(AlphaMask.Above(leaf, out var image));
        Assert.Same(outerImage, image);
        Assert.Null(AlphaMask.Above(outer, out _)); // a mask does not mask its own object's graphic

        // With a sprite, inner becomes the nearest usable mask; disabling the component alone
        // rules it out again, though the sprite stays.
        inner.GetComponent<Image>()!.sprite = Sprite.Create(new Texture2D(2, 2));
        Assert.Same(innerMask, AlphaMask.Above(leaf, out _));
        innerMask.Enabled = false;
        Assert.NotSame(innerMask, AlphaMask.Above(leaf, out _));
    }
}
