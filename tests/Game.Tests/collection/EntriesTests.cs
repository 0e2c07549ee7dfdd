/*
 * Checks how the entries of the drawings catalogue and the markers of the map take their look and
 * their clickability from the game manager's records. A test builds a CollectionFixture, opens a
 * page of the pause menu, changes a record or shows the confirm box, then steps and reads text,
 * depth, colour and button state. The step matters because markers and buttons catch up with the
 * manager on their own tick. Two tests make their objects themselves: a list entry copied from a
 * template, and the gallery marker added while the fixture is configured.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Shared;

namespace Game.Tests.collection;

[Collection(ProcessStateCollection.Name)]
public class EntriesTests
{
    [Fact]
    public void A_drawing_entry_shows_its_thumbnail_once_found_and_cannot_be_clicked_while_a_drawing_is_shown()
    {
        using var f = new CollectionFixture();
        var entry = f.GM.m_Dessins[0].btnDessin!;
        var btn = entry.GetComponent<BtnDessin>()!;
        var button = entry.GetComponent<Button>()!;
        // Entries only tick while the pause menu shows them.
        f.GM.PauseMenu(1);
        btn.activateBtn();
        f.Step();
        // Three signs change together with the record. Not found gives a hidden thumbnail (child
        // 1), Z 25 and a locked button; found gives a visible thumbnail, Z 15 and a usable button.
        Assert.False(entry.Transform.GetChild(1).Object.IsActiveSelf);
        Assert.Equal(25f, entry.Transform.LocalPosition.Z);
        Assert.False(button.Interactable);

        f.GM.m_Dessins[0].isDiscovered = true;
        btn.activateBtn();
        f.Step();
        Assert.True(entry.Transform.GetChild(1).Object.IsActiveSelf);
        Assert.Equal(15f, entry.Transform.LocalPosition.Z);
        Assert.True(button.Interactable);

        btn.clickBtn();
        Assert.True(f.GM.detailViewDessin!.IsActiveSelf);
        // Opened from the catalogue: only the back-to-the-list button.
        Assert.True(f.GM.btnDessinRetour!.IsActiveSelf);
        Assert.False(f.GM.btnDessinRetourListe!.IsActiveSelf);
        f.Step();
        Assert.False(button.Interactable);
        f.GM.hideDessin();
        // Closing the view does not touch the entry's button. It stays locked until the entry
        // ticks again, which is why the same button is read on both sides of the step.
        Assert.False(button.Interactable);
        f.Step();
        Assert.True(button.Interactable);
    }

    [Fact]
    public void Sculpture_markers_follow_their_record_and_none_can_be_clicked_while_the_box_shows()
    {
        using var f = new CollectionFixture();
        var marker = f.GM.m_Sculptures[1].btnMap!;
        var button = marker.GetComponent<Button>()!;
        var start = f.StartMarker.GetComponent<Button>()!;
        f.GM.PauseMenu(0);
        f.Step();
        // The look of a marker not yet found: a question mark for its name, and its icon in black
        // at a quarter of full opacity.
        Assert.Equal("?", marker.Transform.GetChild(1).Object.GetComponent<Text>()!.text);
        Assert.Equal(new Color(0f, 0f, 0f, 0.25f), marker.Transform.GetChild(0).Object.GetComponent<Image>()!.color);
        // On the map panel the marker stays in front of the map, found or not.
        Assert.Equal(-10f, marker.Transform.LocalPosition.Z);
        Assert.False(button.Interactable);
        // The starting point is clickable as soon as play begins, and asks for id 999.
        Assert.True(start.Interactable);

        // Setting the record is enough here: the marker reads it again during the step, with no
        // explicit refresh call.
        f.GM.m_Sculptures[1].isDiscovered = true;
        f.Step();
        Assert.Equal("Sculpture 1", marker.Transform.GetChild(1).Object.GetComponent<Text>()!.text);
        Assert.Equal(-10f, marker.Transform.LocalPosition.Z);
        Assert.True(button.Interactable);

        // The box locks a marker whose record is found as well as the starting point. Both recover
        // one step after it is hidden, so the lock leaves nothing behind in the record.
        f.GM.confirmBox!.SetActive(true);
        f.Step();
        Assert.False(button.Interactable);
        Assert.False(start.Interactable);
        f.GM.confirmBox.SetActive(false);
        f.Step();
        Assert.True(button.Interactable);
        Assert.True(start.Interactable);

        // The click only stores the requested id and shows the box, so the id has to be kept on
        // the manager until the player answers.
        f.StartMarker.clickBtn();
        Assert.Equal(999, f.GM.idToTeleport);
        Assert.True(f.GM.confirmBox.IsActiveSelf);
    }

    [Fact]
    public void The_go_there_label_shows_only_for_a_pointer_that_came_in_over_a_clickable_marker()
    {
        using var f = new CollectionFixture();
        var marker = f.GM.m_Sculptures[0].btnMap!;
        var btn = marker.GetComponent<BtnSculpt>()!;
        var label = marker.Transform.GetChild(2).Object;
        var pointer = new PointerEventData(f.Events);
        f.GM.PauseMenu(0);
        f.Step();

        // The pointer comes in while the marker is still unfound, hence not clickable. Finding the
        // sculpture under a resting pointer must not bring up the label, even after two ticks: the
        // state at entry decides.
        btn.OnPointerEnter(pointer);
        f.GM.m_Sculptures[0].isDiscovered = true;
        f.Step(2);
        Assert.False(label.IsActiveSelf);

        // Leaving and coming back makes the marker judge the entry afresh, this time with a
        // clickable button.
        btn.OnPointerExit(pointer);
        btn.OnPointerEnter(pointer);
        f.Step();
        Assert.True(label.IsActiveSelf);
        btn.OnPointerExit(pointer);
        f.Step();
        Assert.False(label.IsActiveSelf);
    }

    [Fact]
    public void A_catalogue_entry_made_from_an_active_template_draws_itself_at_once()
    {
        using var f = new CollectionFixture();
        // A list entry (not on the map): its creation runs inside the copy, before it is numbered.
        var template = SceneObject.Create<RectTransform>("T_EntreeSculpture");
        template.AddComponent<Button>();
        template.AddComponent<BtnSculpt>();
        // The order of the names is part of the contract, since children are reached by index: 0
        // carries the Image, 1 the Text, 2 the go-there label. Inserting a child before them would
        // shift all three.
        foreach (var name in new[] { "Icone", "Nom", "SyRendre" })
            SceneObject.Create<RectTransform>(name).Transform.SetParent(template.Transform);
        template.Transform.GetChild(0).Object.AddComponent<Image>();
        template.Transform.GetChild(1).Object.AddComponent<Text>();
        var content = f.Scene.CreateObject<RectTransform>("Content_Sculptures");
        var entry = f.Scene.Instantiate(template, content.Transform);
        // No step separates the copy from these checks, so the not-found look (Z 25 and a question
        // mark) must already be applied when Instantiate returns.
        Assert.Equal(25f, entry.Transform.LocalPosition.Z);
        Assert.Equal("?", entry.Transform.GetChild(1).Object.GetComponent<Text>()!.text);
        // The reference must lead to the copy's own third child. One still pointing into the
        // template would toggle a label that is not in the list.
        Assert.Same(entry.Transform.GetChild(2).Object, entry.GetComponent<BtnSculpt>()!.syrendre);
    }

    [Theory]
    [InlineData(DeviceKind.Phone, 2f)]
    [InlineData(DeviceKind.Desktop, 1f)]
    [InlineData(DeviceKind.Headset, 1f)]
    public void The_gallery_marker_is_drawn_twice_as_large_on_a_phone(DeviceKind device, float scale)
    {
        using var f = new CollectionFixture(device, configure: gm =>
        {
            // The marker is created in the configure callback because its scale is read with no
            // step afterwards: the enlargement has to happen while the fixture is being built.
            var marker = gm.Object.Scene!.CreateObject<RectTransform>("Marqueur_Galerie", gm.carteVidePourPlayer!.Transform);
            marker.AddComponent<Button>();
            marker.AddComponent<BtnKelmora>().GM = gm;
            gm.btnKelmoraIntoMap = marker;
        });
        Assert.Equal(new Vector3(scale), f.GM.btnKelmoraIntoMap!.Transform.LocalScale);
    }

    [Fact]
    public void Entries_with_an_id_outside_their_collection_draw_as_not_found_and_refuse_clicks()
    {
        using var f = new CollectionFixture();
        f.GM.PauseMenu(1);
        var drawing = f.GM.m_Dessins[0].btnDessin!.GetComponent<BtnDessin>()!;
        f.GM.m_Dessins[0].isDiscovered = true;
        // The count used as an id is one past the last valid index. Record 0 is marked found
        // first, so an entry still drawing from its former id would come out visible and fail.
        drawing.dessinId = CollectionFixture.Drawings;
        drawing.activateBtn();
        drawing.clickBtn();
        Assert.False(drawing.Visible);
        Assert.False(f.GM.detailViewDessin!.IsActiveSelf);

        // Switching to the map's tab puts the markers on show, so that the step below makes the
        // marker read its new id.
        f.GM.btnMap!.clickBtn();
        var marker = f.GM.m_Sculptures[0].btnMap!.GetComponent<BtnSculpt>()!;
        f.GM.m_Sculptures[0].isDiscovered = true;
        marker.sculptId = CollectionFixture.Sculptures;
        f.Step();
        marker.clickBtn();
        Assert.False(marker.isInteractable);
        Assert.Equal("?", marker.Transform.GetChild(1).Object.GetComponent<Text>()!.text);
        // The refused click is also checked through the log: no teleport message may appear, and
        // the bad id must not have raised an error on the way.
        Assert.DoesNotContain(f.Host.Log, e => e.Message.Contains("Téléportation"));
        Assert.Empty(f.Host.Errors);
    }
}
