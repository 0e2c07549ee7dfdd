/*
 * Exercises the collections in the full game scene rather than in the small fixture. Most tests
 * take a started host and manager from Start; the last one builds its own host to get twice the
 * content. Each test moves the player, presses a button or calls the manager, steps the host so
 * that physics and components react, then reads the manager's state and the interface. Each one
 * ends by checking that the host logged no errors, so an exception inside a component fails the
 * test too.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Shared;
using Scenes.GameWorld;
using static Game.Tests.Shared.GameSceneFixture;

namespace Game.Tests.collection;

/// <summary>The collections through the real game scene: its templates, pages, detail views and debug buttons.</summary>
[Collection(ProcessStateCollection.Name)]
public class CollectionSceneTests
{
    /// <summary>
    /// The player's transform is reached through the MiniMap component on the manager's object.
    /// </summary>
    private static Transform Body(GameManager gm) => gm.GetComponent<MiniMap>()!.player!;

    /// <summary>Puts the player's feet at a point and lets physics see it.</summary>
    private static void StandAt(HeadlessHost host, GameManager gm, Vector3 feet)
    {
        // Sets the position directly instead of walking there, then runs three frames of 0.02 so
        // the trigger can report the entry.
        Body(gm).Position = feet;
        host.Step(3, 0.02f);
    }

    /// <summary>
    /// Covers the whole path from trigger to detail view: the game pauses, tab 1 opens, the picture
    /// and author are filled in, and the drawing leaves the world. The commentary is checked only
    /// after more frames, once the player has had time to start.
    /// </summary>
    [Fact]
    public void Walking_into_a_drawing_opens_the_drawings_tab_on_its_picture_and_takes_it_out_of_the_world()
    {
        var (host, gm) = Start();
        using var _ = host;
        // Drawing 4 has the long commentary.
        var drawing = gm.m_Dessins[4].triggerDessin!;
        var info = drawing.GetComponent<DessinInfo>()!;
        // The drawing's origin hangs 1.3 above the ground, so the feet go that far below it.
        StandAt(host, gm, drawing.Transform.Position - new Vector3(0f, 1.3f, 0f));

        Assert.True(gm.isPause);
        Assert.True(gm.layersMenus[1]!.IsActiveSelf);
        Assert.True(gm.detailViewDessin!.IsActiveInHierarchy);
        Assert.Same(info.dessinHD, gm.dessinImage!.sprite);
        Assert.Equal("Dessiné par : " + info.nomEnfant, gm.dessinAuteur!.text);
        Assert.False(drawing.IsActiveSelf);
        // Opened from the world, the view offers only the way back to the game, not the one to the
        // list.
        Assert.False(gm.btnDessinRetour!.IsActiveSelf);
        Assert.True(gm.btnDessinRetourListe!.IsActiveSelf);
        Assert.True(gm.audioPlayerDessin!.IsActiveSelf);
        // Guards the choice of drawing 4: the test needs a commentary longer than a minute.
        Assert.True(info.enregistrementAudio!.Length > 60f);
        host.Step(5, 0.02f);
        var player = gm.audioPlayerDessin.GetComponent<audioDessinPlayer>()!;
        Assert.Same(info.enregistrementAudio, player.Source!.Clip);
        Assert.True(player.Source.IsPlaying);
        Assert.Equal("Dessins 1/12", gm.percentSliderForDessins!.GetComponent<ProgressPatch>()!.textValue!.text);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Opens a tree from its catalogue entry, then follows the picture through the viewer: which
    /// renderers are loaded, which layer and light mask they carry, which camera films them and
    /// which image shows the result.
    /// </summary>
    [Fact]
    public void Opening_a_tree_puts_its_level_0_renderers_alone_in_the_viewer_filmed_into_the_viewers_picture()
    {
        var (host, gm) = Start();
        using var _ = host;
        gm.PauseMenu(2);
        // The flag alone does not open the entry; activateBtn updates the button so that the press
        // below takes effect.
        gm.m_Arbres[0].isDiscovered = true;
        gm.m_Arbres[0].btnTree!.GetComponent<BtnTree>()!.activateBtn();
        host.Step(2, 0.02f);
        gm.m_Arbres[0].btnTree!.GetComponent<Button>()!.Press();
        host.Step(2, 0.02f);

        Assert.True(gm.detailView!.IsActiveSelf);
        Assert.True(gm.treeVisualizer!.IsActiveSelf);
        Assert.Equal("Chêne pédonculé", gm.arbreNom!.text);
        // Names are sorted on both sides because only the set matters, not the order in which
        // copies are made. Equality also proves that no renderer of another level came along.
        var level0 = gm.m_Arbres[0].arbre!.GetComponent<LodGroup>()!.levels[0].renderers.Select(r => r!.Name).OrderBy(n => n);
        // Inactive objects are included, so a wrongly copied but hidden renderer would still be
        // counted.
        var shown = gm.treeLoader!.FindAllInChildren<Renderer>(includeInactive: true);
        Assert.Equal(level0, shown.Select(r => r.Name).OrderBy(n => n));
        Assert.All(shown, r => Assert.Equal(Layers.TreeViewer, r.Object.Layer));
        Assert.All(shown, r => Assert.Equal(GameManager.LIGHT_LAYER_1, r.renderingLayerMask));

        var camera = host.Scene!.AllObjects().First(o => o.Name == "CameraVisualiseur").GetComponent<Camera>()!;
        var raw = gm.treeVisualizer.FindInChildren<RawImage>()!;
        Assert.NotNull(camera.targetTexture);
        // Camera and image must share one texture, otherwise the panel would not show what the
        // camera films.
        Assert.Same(camera.targetTexture, raw.texture);
        Assert.Equal(Layers.MaskOf(Layers.TreeViewer), camera.cullingMask);
        var light = host.Scene.AllObjects().First(o => o.Name == "Lumiere_Visualiseur").GetComponent<Light>()!;
        // The light mask separates the two worlds: the viewer's own lamp lights the tree and the
        // sun does not.
        Assert.True(light.Lights(shown[0]));
        Assert.False(host.Scene.AllObjects().First(o => o.Name == "Soleil").GetComponent<Light>()!.Lights(shown[0]));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Unlike a drawing, a sculpture does not pause the game. It plays the notice and turns the map
    /// marker from disabled to clickable.
    /// </summary>
    [Fact]
    public void Walking_up_to_a_sculpture_plays_the_notice_and_makes_its_marker_clickable()
    {
        var (host, gm) = Start();
        using var _ = host;
        var marker = gm.m_Sculptures[2].btnMap!.GetComponent<Button>()!;
        Assert.False(marker.Interactable);
        var root = gm.m_Sculptures[2].sculpture!.Transform.Position;
        // From whichever side no tree stands on.
        foreach (var side in new[] { new Vector3(3f, 0f, 0f), new Vector3(-3f, 0f, 0f), new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, -3f) })
        {
            var at = root + side;
            // Replaces the height with the ground's height at that spot plus 0.05, so the feet
            // start just above the terrain instead of inside it.
            StandAt(host, gm, at with { Y = GameSceneBuilder.Height(at.X, at.Z) + 0.05f });
            // Stops at the first side that works; the assertion after the loop fails if none of
            // the four did.
            if (gm.m_Sculptures[2].isDiscovered) break;
        }

        Assert.True(gm.m_Sculptures[2].isDiscovered);
        Assert.True(marker.Interactable);
        Assert.True(gm.sculptureNota!.IsPlaying("newsculpt"));
        Assert.False(gm.isPause);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Each button must complete its own collection: 12 drawings, 6 trees or 5 sculptures. The
    /// button is found by name in the scene and pressed, so its wiring is tested along with the
    /// command.
    /// </summary>
    [Theory]
    [InlineData("Btn_discoverAllDessins")]
    [InlineData("Btn_discoverAllTrees")]
    [InlineData("Btn_discoverAllSculpt")]
    public void A_debug_button_of_the_options_page_fills_its_catalogue(string button)
    {
        var (host, gm) = Start();
        using var _ = host;
        gm.PauseMenu(0);
        // Button 4 opens the options page that holds the debug buttons.
        gm.btnMenus[4]!.GetComponent<Button>()!.Press();
        host.Step(2, 0.02f);
        host.Scene!.AllObjects().First(o => o.Name == button).GetComponent<Button>()!.Press();
        host.Step(2, 0.02f);

        switch (button)
        {
            case "Btn_discoverAllDessins":
                Assert.Equal(12, gm.discoveredDessins);
                Assert.All(gm.m_Dessins, d => Assert.True(d.btnDessin!.GetComponent<BtnDessin>()!.Visible));
                Assert.Equal("Dessins 12/12", gm.percentSliderForDessins!.GetComponent<ProgressPatch>()!.textValue!.text);
                break;
            case "Btn_discoverAllTrees":
                Assert.Equal(6, gm.discoveredTrees);
                // Child 0 is the entry's icon; white is its colour once the tree is discovered.
                Assert.All(gm.m_Arbres, a => Assert.Equal(Color.White, a.btnTree!.Transform.GetChild(0).Object.GetComponent<Image>()!.color));
                Assert.Equal("Arbres 6/6", gm.percentSliderForTrees!.GetComponent<ProgressPatch>()!.textValue!.text);
                break;
            // Only the sculptures button is left for this case.
            default:
                Assert.Equal(5, gm.discoveredSculptures);
                Assert.All(gm.m_Sculptures, s => Assert.True(s.btnMap!.GetComponent<BtnSculpt>()!.isInteractable));
                break;
        }
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Checks the state before anything is found: each label shows zero against the full count, and
    /// each content object is the one its scroll view actually scrolls.
    /// </summary>
    [Fact]
    public void At_start_the_bars_read_zero_of_each_collection_and_the_entries_sit_in_their_scroll_views()
    {
        var (host, gm) = Start();
        using var _ = host;
        Assert.Equal("Arbres 0/6", gm.percentSliderForTrees!.GetComponent<ProgressPatch>()!.textValue!.text);
        Assert.Equal("Sculptures 0/5", gm.percentSliderForSculpt!.GetComponent<ProgressPatch>()!.textValue!.text);
        Assert.Equal("Dessins 0/12", gm.percentSliderForDessins!.GetComponent<ProgressPatch>()!.textValue!.text);
        Assert.Equal("Exploration 0%", gm.percentSliderForAll!.GetComponent<ProgressPatch>()!.textValue!.text);
        foreach (var content in new[] { gm.contentForTrees!, gm.contentForDessins!, gm.contentForSculpt! })
        {
            var scroll = content.FindInParents<ScrollView>()!;
            Assert.Same(content.Transform, scroll.content);
            Assert.NotNull(scroll.viewport);
            // The scroll view must be the first child of its page, so that its siblings are drawn
            // over it.
            Assert.Equal(0, scroll.Transform.SiblingIndex);
        }
        Assert.Equal(470f, ((RectTransform)gm.contentForTrees!.Transform).Rect.Height, 1);
        Assert.Equal(345f, ((RectTransform)gm.contentForDessins!.Transform).Rect.Height, 1);
        // Every entry lies inside its content's width.
        foreach (var d in gm.m_Dessins)
        {
            var p = d.btnDessin!.Transform.LocalPosition;
            // On failure the message lists the position of every entry, which shows whether one or
            // all are misplaced.
            Assert.True(p.X >= 0f && p.X <= 1200f, string.Join(" ", gm.m_Dessins.Select(q => q.btnDessin!.Transform.LocalPosition.ToString() + ((RectTransform)q.btnDessin.Transform).AnchoredPosition)));
            // Entries hang below the content's origin, hence negative Y.
            Assert.True(p.Y < 0f);
        }
        Assert.Empty(host.Errors);
    }
    [Fact]
    public void With_a_gamepad_the_sculptures_list_scrolls_to_an_entry_of_its_third_row_and_frames_it()
    {
        // Twice the sculptures: two rows show whole, the third is below the view.
        GameSession.saveSlot = 1;
        using var host = new HeadlessHost();
        host.Register(1, s => GameSceneBuilder.Build(s, treeFactor: 1, contentFactor: 2), "Jeu");
        host.Load(1);
        var gm = host.Scene!.FindFirst<GameManager>()!;
        // Bounds the wait to 400 frames of 0.02, which is 8 seconds of game time, and fails here
        // if start-up has not ended by then.
        Assert.True(host.StepUntil(() => !gm.isInit, 400, 0.02f));
        host.Step(30, 0.02f);
        gm.activateSculpt(4);
        // Pressing a button on the pad is what hands control to the gamepad; isControllerMaster is
        // asserted below before the scrolling is judged.
        host.Input().Gamepad(true).Tap(GamepadButton.West);
        host.Step(2, 0.02f);
        gm.PauseMenu(0);
        gm.btnMenus[3]!.GetComponent<Button>()!.Press();
        host.Step(2, 0.02f);
        Assert.True(gm.isControllerMaster);
        var content = (RectTransform)gm.contentForSculpt!.Transform;
        float before = content.AnchoredPosition.Y;
        // The last child lies in the lowest row, the one out of view.
        var last = gm.contentForSculpt.Transform.GetChild(gm.contentForSculpt.Transform.ChildCount - 1).Object;
        // Selects the entry directly instead of moving to it with the stick; scrolling and framing
        // react to the selection.
        host.Runtime.Service<UiSystem>().EventSystem!.SetSelected(last);
        host.Step(2, 0.02f);

        // A larger Y means the content has moved up, which brings lower rows into view.
        Assert.True(content.AnchoredPosition.Y > before);
        var frame = last.FindInChildren<HoverSelectorAnim>(includeInactive: true);
        Assert.NotNull(frame);
        Assert.True(frame.Object.IsActiveInHierarchy);
        Assert.Empty(host.Errors);
    }
}
