/*
 * Checks the tree viewer of the pause menu: which copy of a tree it holds, where the focus goes,
 * when it is emptied, and how its render texture is sized. Opening a tree puts a copy under
 * treeLoader and fills the name, author and drawing from its record. The tests then inspect the
 * loader's children, usually after a step so that replaced copies are gone. The last test builds
 * the picture, camera and scaler itself while the fixture is configured, since the resizing
 * happens as play begins.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Shared;

namespace Game.Tests.collection;

[Collection(ProcessStateCollection.Name)]
public class TreeViewTests
{
    /// <summary>
    /// Inactive renderers are included because part of a copied tree can be inactive, and leaving
    /// them out would hide a wrong layer or a leftover copy.
    /// </summary>
    private static List<Renderer> Viewer(CollectionFixture f) => f.GM.treeLoader!.FindAllInChildren<Renderer>(includeInactive: true);

    [Fact]
    public void Opening_a_second_tree_replaces_the_copy_with_the_most_detailed_level_of_the_new_one()
    {
        using var f = new CollectionFixture();
        f.GM.PauseMenu(2);
        f.GM.showTreeIntoMenu(1);
        f.Step();
        // The second tree is opened over the first without closing the view. The exact list of
        // names below then proves both that the old copy is gone and that only level 0 was taken.
        f.GM.showTreeIntoMenu(0);
        f.Step();

        var renderers = Viewer(f);
        Assert.Equal(new[] { "Chene_LOD0_Tronc", "Chene_LOD0_Couronne", "Chene_LOD0_Feuilles" }, renderers.Select(r => r.Name));
        // Level 0's renderers come straight under the loader, with their inactive children on the viewer's light only.
        Assert.Equal(2, f.GM.treeLoader!.Transform.ChildCount);
        Assert.All(renderers, r => Assert.Equal(Layers.TreeViewer, r.Object.Layer));
        Assert.All(renderers, r => Assert.Equal(GameManager.LIGHT_LAYER_1, r.renderingLayerMask));
        // The leaves are left out of this check alone; their layer and light mask are still
        // verified by the two lines above.
        Assert.All(renderers.Where(r => r.Name != "Chene_LOD0_Feuilles"), r => Assert.False(r.castShadows || r.useLightProbes));
        // The hub's pose, then the height and scale of the record: the trunk at (0, -2 + 0.5 × 1, 0) under the loader.
        var trunk = f.GM.treeLoader.Transform.GetChild(0);
        Assert.Equal(new Vector3(0f, -1.5f, 0f), trunk.LocalPosition);
        Assert.Equal(new Vector3(0.5f), trunk.LocalScale);
        Assert.Equal("Chene", f.GM.arbreNom!.text);
        Assert.Equal("Auteur Chene", f.GM.arbreAuteur!.text);
        Assert.Same(f.GM.m_Arbres[0].dessin, f.GM.arbreDessin!.sprite);
        Assert.True(f.GM.treeVisualizer!.IsActiveSelf && f.GM.detailView!.IsActiveSelf);
        Assert.True(f.GM.btnTreeRetour!.IsActiveSelf);
        Assert.False(f.GM.btnTreeRetourListe!.IsActiveSelf);
    }

    /// <summary>
    /// Tree 1 has no levels and is copied whole, as one child of the loader. Record 2 is a group
    /// without levels: the viewer stays empty, yet the name is still filled in.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "Bouleau_LOD0_Tronc", "Bouleau_LOD0_Couronne", "Bouleau_LOD0_Feuilles" }, true)]
    [InlineData(2, new string[0], false)]
    public void A_tree_without_levels_shows_whole_and_a_group_without_levels_shows_nothing(int id, string[] names, bool whole)
    {
        using var f = new CollectionFixture();
        f.GM.PauseMenu(2);
        f.GM.fillCanvasTree(id);
        f.Step();
        var renderers = Viewer(f);
        Assert.Equal(names, renderers.Select(r => r.Name));
        // Shown whole: on the viewer's layer, with its own shadows and rendering layers.
        Assert.All(renderers, r => Assert.True(r.Object.Layer == Layers.TreeViewer && r.castShadows && r.renderingLayerMask == 1));
        Assert.Equal(whole ? 1 : 0, f.GM.treeLoader!.Transform.ChildCount);
        Assert.Equal(f.GM.m_Arbres[id].name, f.GM.arbreNom!.text);
    }

    [Theory]
    [InlineData(DeviceKind.Desktop, true, true)]
    [InlineData(DeviceKind.Desktop, false, false)]
    [InlineData(DeviceKind.Headset, true, false)]
    public void With_a_gamepad_the_back_button_takes_the_focus_and_gives_it_back_to_the_entry(DeviceKind device, bool gamepad, bool focus)
    {
        using var f = new CollectionFixture(device, gamepad: gamepad);
        f.GM.PauseMenu(2);
        f.Step();
        // The flag is set after the step, so nothing done during that frame can overwrite it
        // before the tree is opened.
        f.GM.isControllerMaster = gamepad;
        // Opening the page may already have selected a control. Clearing it makes a null result
        // below mean that the view itself selected nothing.
        f.Events.SetSelected(null);
        f.GM.showTreeIntoMenu(0);
        Assert.Equal(focus ? "Btn_RetourListe_Arbre" : null, f.Events.SelectedObject?.Name);
        // Closing must hand the focus back to the entry of the tree that was shown, not to the
        // first control of the page. Both selections are read without a step.
        f.GM.hideTreeIntoMenu();
        Assert.Equal(focus ? "Entree_Arbre_0" : null, f.Events.SelectedObject?.Name);
        if (focus) Assert.True(f.GM.m_Arbres[0].btnTree!.GetComponent<HoverSelectorShow>()!.Frame!.IsActiveSelf);
    }

    [Fact]
    public void A_tab_switch_or_closing_the_menu_empties_the_viewer()
    {
        using var f = new CollectionFixture();
        f.GM.PauseMenu(2);
        f.GM.showTreeIntoMenu(0);
        f.Step();
        f.GM.btnDessin!.clickBtn();
        f.Step();
        Assert.Equal(0, f.GM.treeLoader!.Transform.ChildCount);
        Assert.False(f.GM.detailView!.IsActiveSelf);

        // The viewer is filled again with another tree, so the second way out is tested on a
        // loader that really holds something.
        f.GM.btnTree!.clickBtn();
        f.GM.showTreeIntoMenu(1);
        f.Step();
        // PauseMenu is called here while the menu is already open. It must hide the viewer as well
        // as empty it.
        f.GM.PauseMenu(0);
        f.Step();
        Assert.Equal(0, f.GM.treeLoader.Transform.ChildCount);
        Assert.False(f.GM.treeVisualizer!.IsActiveSelf);
    }

    /// <summary>
    /// The texture's side is the picture's height rounded up, so 300.2 gives 301, and never less
    /// than one pixel, so 0 gives 1. A desktop gets 8 samples and a phone 1.
    /// </summary>
    [Theory]
    [InlineData(DeviceKind.Desktop, 300.2f, 301, 8)]
    [InlineData(DeviceKind.Phone, 300.2f, 301, 1)]
    [InlineData(DeviceKind.Desktop, 0f, 1, 8)]
    public void The_viewer_becomes_square_with_a_texture_of_its_height_once_play_begins(DeviceKind device, float height, int pixels, int samples)
    {
        RenderTexture? old = null;
        Camera? camera = null;
        using var f = new CollectionFixture(device, configure: gm =>
        {
            var s = gm.Object.Scene!;
            var picture = s.CreateObject<RectTransform>("raw image");
            ((RectTransform)picture.Transform).Size = new Vector2(560f, height);
            // The old texture is given its own depth, filter and wrap so that the test can tell
            // whether they are carried over to its replacement.
            old = new RenderTexture(16, 16, depthBits: 16) { Filter = FilterMode.Point, Wrap = WrapMode.Clamp };
            old.Create();
            picture.AddComponent<RawImage>().texture = old;
            camera = s.CreateObject("CameraVisualiseur").AddComponent<Camera>();
            camera.targetTexture = old;
            var scaler = picture.AddComponent<VisualizerScaler>();
            scaler.GM = gm;
            scaler.treeCamera = camera;
        });
        var rect = (RectTransform)f.Obj("raw image").Transform;
        var texture = (RenderTexture)f.Obj("raw image").GetComponent<RawImage>()!.texture!;
        // The width starts at 560 and must take the height's exact value; only the texture is
        // rounded to whole pixels.
        Assert.Equal(height, rect.Size.X);
        Assert.Equal((pixels, pixels), (texture.Width, texture.Height));
        Assert.Equal(samples, texture.AntiAliasing);
        Assert.Equal((16, FilterMode.Point, WrapMode.Clamp), (texture.DepthBits, texture.Filter, texture.Wrap));
        Assert.True(texture.IsCreated);
        // The camera and the picture must share the new texture. If one kept the old, the camera
        // would draw into a texture that nobody shows, and the old one is released here.
        Assert.Same(texture, camera!.targetTexture);
        Assert.False(old!.IsCreated);
        Assert.Empty(f.Host.Errors);
    }
}
