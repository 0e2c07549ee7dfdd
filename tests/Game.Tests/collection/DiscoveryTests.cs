/*
 * Checks how drawings, sculptures and the gallery door are discovered, and what each discovery
 * changes in the manager: counts, saved flag, pause, countdown and bars. Physical contact is
 * produced by moving a probe or the player into a trigger and running a physics step. The debug
 * commands and out-of-range ids are called directly. Every test builds its own CollectionFixture,
 * so counts start from zero each time.
 */
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Physics;
using Engine.UI;
using Game.Tests.Shared;

namespace Game.Tests.collection;

/// <summary>
/// Shares a collection with the other test classes that touch process-wide state, so xUnit does not
/// run them in parallel with one another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class DiscoveryTests
{
    /// <summary>A small body on a layer, moved into a drawing's sphere with one physics step.</summary>
    private static void Touch(CollectionFixture f, SceneObject target, int layer)
    {
        var probe = f.Scene.CreateObject("Sonde");
        probe.Layer = layer;
        probe.AddComponent<KinematicBody>();
        probe.AddComponent<SphereCollider>().Radius = 0.1f;
        // One step outside the sphere first, so that the move below is seen as an entry.
        f.Step();
        // The trigger sphere sits half a metre below the drawing's origin.
        probe.Transform.Position = target.Transform.Position - new Vector3(0f, 0.5f, 0f);
        f.Step();
    }

    /// <summary>
    /// The player and the controllers can find a drawing; the default layer and the blocked
    /// controllers cannot. For the latter two, each value must stay as start-up left it.
    /// </summary>
    [Theory]
    [InlineData(Layers.Player, true)]
    [InlineData(Layers.Controllers, true)]
    [InlineData(Layers.Default, false)]
    [InlineData(GameManager.BlockedControllersLayer, false)]
    public void Walking_into_a_drawing_discovers_it_and_shows_it_over_the_paused_game(int layer, bool found)
    {
        using var f = new CollectionFixture();
        var drawing = f.Obj("Dessin_2");
        Touch(f, drawing, layer);

        Assert.Equal(found, f.GM.m_Dessins[2].isDiscovered);
        Assert.Equal(found ? 1 : 0, f.GM.discoveredDessins);
        Assert.Equal(found, f.GM.isPause);
        // A discovery leaves progress to be saved, so the flag drops exactly when something was
        // found.
        Assert.Equal(!found, f.GM.isSaved);
        Assert.Equal(!found, drawing.IsActiveSelf);
        if (!found) return;
        Assert.True(f.Obj("Page_Dessins").IsActiveSelf);
        Assert.True(f.GM.detailViewDessin!.IsActiveSelf);
        Assert.Equal("Dessiné par : Enfant 2", f.GM.dessinAuteur!.text);
        Assert.Same(f.GM.m_Dessins[2].dessinHD, f.GM.dessinImage!.sprite);
        // Opened from the world: only the back-to-the-walk button.
        Assert.True(f.GM.btnDessinRetourListe!.IsActiveSelf);
        Assert.False(f.GM.btnDessinRetour!.IsActiveSelf);
        Assert.Equal("Dessins 1/3", f.Find<ProgressPatch>("Barre_Dessins").textValue!.text);
        Assert.True(f.GM.m_Dessins[2].btnDessin!.Transform.GetChild(1).Object.IsActiveSelf);
    }

    /// <summary>
    /// Separates what happens once, namely the discovery, recorded position, notice and count, from
    /// what happens at each visit, namely holding the countdown while the player is inside.
    /// </summary>
    [Fact]
    public void A_sculpture_is_found_once_where_the_player_stands_but_holds_the_countdown_at_every_visit()
    {
        using var f = new CollectionFixture();
        var marker = f.GM.m_Sculptures[0].btnMap!.GetComponent<Button>()!;
        var spot = CollectionFixture.SculpturePosition + new Vector3(3f, 0f, 0f);
        f.Player.Position = spot;
        f.Step();

        Assert.True(f.GM.stopCounter);
        Assert.True(f.GM.m_Sculptures[0].isDiscovered);
        Assert.Equal(spot, f.GM.m_Sculptures[0].teleporterCollider);
        Assert.True(f.GM.sculptureNota!.IsPlaying("newsculpt"));
        Assert.True(marker.Interactable);
        Assert.False(f.GM.isPause);
        Assert.False(f.GM.isSaved);
        Assert.Equal("Sculptures 1/2", f.Find<ProgressPatch>("Barre_Sculptures").textValue!.text);

        f.Player.Position = new Vector3(10f, 0f, 10f);
        f.Step();
        Assert.False(f.GM.stopCounter);

        // A second visit, once saved: the hold again and nothing else.
        f.GM.isSaved = true;
        f.GM.sculptureNota.Stop();
        // Still inside the sphere of radius 4, since the distance is the root of 9 + 4, about 3.6,
        // but at another point. An unchanged teleporterCollider therefore proves that the first
        // position is kept.
        f.Player.Position = spot + new Vector3(0f, 0f, 2f);
        f.Step();
        Assert.True(f.GM.stopCounter);
        Assert.Equal(spot, f.GM.m_Sculptures[0].teleporterCollider);
        Assert.True(f.GM.isSaved);
        Assert.False(f.GM.sculptureNota.IsPlaying());
        Assert.Equal(1, f.GM.discoveredSculptures);
    }

    [Fact]
    public void Start_up_bars_take_their_maximum_before_a_restored_count_and_the_debug_commands_can_pass_it()
    {
        using var f = new CollectionFixture();
        var trees = f.GM.percentSliderForTrees!;
        // Starts with a maximum below the count. If updateSliders wrote the value first, it would
        // be clamped to 3 and the label would read 3/20.
        trees.MaxValue = 3f;
        f.GM.nbTrees = 20;
        f.GM.discoveredTrees = 5;
        f.GM.updateSliders(true);
        Assert.Equal("Arbres 5/20", f.Find<ProgressPatch>("Barre_Arbres").textValue!.text);

        // A kind with no tree on the terrain: the bar counts two kinds, the command finds all three.
        f.GM.nbTrees = 2;
        f.GM.discoveredTrees = 0;
        f.GM.updateSliders(true);
        f.GM.isSaved = true;
        // The commands are buttons of the pause menu's options page.
        f.GM.PauseMenu(0);
        var cheats = f.Scene.CreateObject("Debug").AddComponent<cheatCodes>();
        cheats.GM = f.GM;
        cheats.discoverAllTrees();
        cheats.discoverAllSculpt();
        cheats.discoverAllDessins();
        Assert.Equal(3, f.GM.discoveredTrees);
        Assert.Equal(2f, trees.Value);
        Assert.Equal("Arbres 2/2", f.Find<ProgressPatch>("Barre_Arbres").textValue!.text);
        Assert.Equal("Exploration 100%", f.Find<ProgressPatch>("Barre_Total").textValue!.text);
        // The debug command has no entry point to record, so each sculpture gets the player's
        // current position.
        Assert.All(f.GM.m_Sculptures, s => Assert.Equal(f.Player.Position, s.teleporterCollider));
        // Unlike drawings found on foot, these stay active in the world.
        Assert.All(f.GM.m_Dessins, d => Assert.True(d.triggerDessin!.IsActiveSelf));
        Assert.All(f.GM.m_Arbres, t => Assert.True(t.btnTree!.GetComponent<BtnTree>()!.Visible));
        // The commands leave the rest alone: the map page stays open, no detail view or notice
        // appears, and the saved flag does not change.
        Assert.True(f.Obj("Page_Carte").IsActiveSelf);
        Assert.False(f.GM.detailViewDessin!.IsActiveSelf);
        Assert.False(f.GM.sculptureNota!.IsPlaying());
        Assert.True(f.GM.isSaved);
        Assert.False(f.GM.stopCounter);
    }

    [Fact]
    public void The_gallery_door_records_its_point_on_the_first_entry_only()
    {
        using var f = new CollectionFixture();
        var door = f.Scene.CreateObject("Entree_TP");
        door.Layer = Layers.IgnoreRaycast;
        door.Transform.Position = new Vector3(30f, 0f, 30f);
        var box = door.AddComponent<BoxCollider>();
        // The half extents are 2 in X and 0.75 in Z, so both test points, 0.2 off in Z and 1 off
        // in X, are inside.
        box.Size = new Vector3(4f, 3f, 1.5f);
        box.IsTrigger = true;
        door.AddComponent<KelmoraTeleporter>();
        f.GM.isSaved = true;
        var first = new Vector3(30f, 0f, 30.2f);
        f.Player.Position = first;
        f.Step();
        Assert.Equal(first, f.GM.kelmoraTP);
        Assert.False(f.GM.isSaved);

        f.GM.isSaved = true;
        // Leaves the volume, so that the next move counts as a second entry.
        f.Player.Position = new Vector3(0f, 0f, 0f);
        f.Step();
        f.Player.Position = new Vector3(31f, 0f, 30f);
        f.Step();
        Assert.Equal(first, f.GM.kelmoraTP);
        Assert.True(f.GM.isSaved);
    }

    /// <summary>
    /// Tries ids on both sides of the ranges. The constant 3 is one past the last drawing, and 3 is
    /// also one past the last tree. None may throw, pause the game, open a view or clear the saved
    /// flag.
    /// </summary>
    [Fact]
    public void Ids_outside_the_collections_change_nothing()
    {
        using var f = new CollectionFixture();
        f.GM.activateDessin(CollectionFixture.Drawings);
        f.GM.activateDessin(-1);
        f.GM.activateSculpt(-1);
        f.GM.activateSculpt(99);
        f.GM.showTreeIntoMenu(3);
        f.GM.showDessin(-2, true);
        Assert.False(f.GM.isPause);
        Assert.True(f.GM.isSaved);
        Assert.False(f.GM.detailView!.IsActiveSelf);
        Assert.False(f.GM.detailViewDessin!.IsActiveSelf);
        Assert.Empty(f.Host.Errors);
    }
}
