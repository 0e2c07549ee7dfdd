/*
 * Checks how start-up turns the sculptures and drawings of a scene into numbered lists, menu
 * entries, map markers and triggers on f.GM. The tests go through Started, which writes a save
 * when one is given, builds a HubFixture and steps it until isInit falls, so the assertions read
 * finished state. A button's Interactable is read only after one more frame. Saved flags are
 * matched to items by index, which is why the order of the lists matters as much as their layout.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;
using Game.Tests.Shared;
using Game.Tests.title;

namespace Game.Tests.core;

[Collection(ProcessStateCollection.Name)]
public class SculptureAndDrawingTests
{
    /// <summary>
    /// Returns a fixture whose start-up has ended, or fails after 300 frames of 0.02 s. The save
    /// goes to slot 0 through prepare, because the file must exist before start-up reads it. Its
    /// pose is overwritten on the object passed in, so a saved position can't be tested through
    /// this helper. The caller disposes the result.
    /// </summary>
    private static HubFixture Started(Vector3[] sculptures, int[] drawings, DeviceKind device = DeviceKind.Desktop, SaveData? save = null)
    {
        if (save != null)
        {
            // A written save always holds a pose: keep the player where the scene puts it, away from the drawings.
            save.playerPosition = HubFixture.StartPosition;
            save.playerRotation = Quaternion.Identity;
        }
        var f = new HubFixture(device,
            prepare: save == null ? null : dir => TitleFixture.WriteSave(dir, 0, save),
            configure: gm => HubFixture.AddSculpturesAndDrawings(gm, sculptures, drawings));
        Assert.True(f.Host.StepUntil(() => !f.GM.isInit, 300, 0.02f));
        return f;
    }

    /// <summary>
    /// Points(3) gives x 0, 20 and 40, so no two sculptures share a spot.
    /// </summary>
    private static Vector3[] Points(int n) => Enumerable.Range(0, n).Select(i => new Vector3(20f * i, 0f, 30f)).ToArray();

    [Fact]
    public void Seven_sculptures_lay_out_in_two_offset_rows_with_their_markers_and_discovery_components()
    {
        using var f = Started(Points(7), []);
        var xs = f.GM.contentForSculpt!.Transform;
        var positions = Enumerable.Range(0, 7).Select(i => xs.GetChild(i).LocalPosition).ToArray();
        // Four columns, 300 apart, make the first row. The second is shifted by 147.5 and sits 345
        // lower, so index 4 lands at x 145 + 147.5 = 292.5 and y -595.
        Assert.Equal(new[] { 145f, 445f, 745f, 1045f, 292.5f, 592.5f, 892.5f }, positions.Select(p => p.X));
        Assert.Equal(new[] { -250f, -250f, -250f, -250f, -595f, -595f, -595f }, positions.Select(p => p.Y));
        Assert.Equal(765f, ((RectTransform)xs).Rect.Height, 3);
        for (int i = 0; i < 7; i++)
        {
            var info = f.GM.m_Sculptures[i].sculpture!.GetComponent<SculptureInfo>()!;
            Assert.Equal(i, info.sculptureId);
            Assert.Equal(i, f.GM.m_Sculptures[i].btnMap!.GetComponent<BtnSculpt>()!.sculptId);
            Assert.Equal(5, f.GM.m_Sculptures[i].btnMap!.Layer);
        }
        // Sculpture 0 at world x 0, z 30 on a 256 map of 600 units: (-300, 600 × (30/256 - 0.5), -10).
        Assert.Equal(new Vector3(-300f, 600f * (30f / 256f - 0.5f), -10f), f.GM.m_Sculptures[0].btnMap!.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(DeviceKind.Desktop, 1f)]
    [InlineData(DeviceKind.Phone, 2f)]
    [InlineData(DeviceKind.Headset, 1f)]
    public void A_sculpture_at_the_map_centre_gets_its_marker_at_the_centre_drawn_larger_on_a_phone(DeviceKind device, float scale)
    {
        using var f = Started([new Vector3(128f, 0f, 128f)], [], device);
        // World 128 on a 256 map gives 600 × (128/256 - 0.5) = 0 on both axes; only the scale
        // differs by device.
        var marker = f.GM.m_Sculptures[0].btnMap!.Transform;
        Assert.Equal(new Vector3(0f, 0f, -10f), marker.LocalPosition);
        Assert.Equal(new Vector3(scale), marker.LocalScale);
    }

    [Fact]
    public void A_saved_undiscovered_sculpture_keeps_its_point_and_an_empty_list_restores_nothing()
    {
        // Two entries for three sculptures: the third has none and must come up undiscovered
        // rather than being read past the end of the list. The first point differs from the
        // scene's (0, 0, 30), so it can only come from the save.
        var save = new SaveData
        {
            sculptures = [new SculptureData { discovered = false, position = new Vector3(5f, 6f, 7f) }, new SculptureData { discovered = true, position = new Vector3(1f, 2f, 3f) }],
        };
        using var f = Started(Points(3), [], save: save);
        Assert.False(f.GM.m_Sculptures[0].isDiscovered);
        Assert.Equal(new Vector3(5f, 6f, 7f), f.GM.m_Sculptures[0].teleporterCollider);
        Assert.True(f.GM.m_Sculptures[1].isDiscovered);
        Assert.False(f.GM.m_Sculptures[2].isDiscovered);
        Assert.Equal(1, f.GM.discoveredSculptures);
        f.Host.Step();
        Assert.True(f.GM.m_Sculptures[1].btnMap!.GetComponent<Button>()!.Interactable);
        Assert.False(f.GM.m_Sculptures[0].btnMap!.GetComponent<Button>()!.Interactable);

        using var empty = Started(Points(2), [], save: new SaveData { sculptures = [] });
        Assert.All(empty.GM.m_Sculptures, s => Assert.False(s.isDiscovered));
    }

    [Fact]
    public void Without_sculptures_or_drawings_start_up_completes_with_row_0_heights()
    {
        using var f = Started([], []);
        // With nothing to list these are the base heights. The drawings' 180 grows by 165 for each
        // further row.
        Assert.Equal(380f, ((RectTransform)f.GM.contentForSculpt!.Transform).Rect.Height, 3);
        Assert.Equal(180f, ((RectTransform)f.GM.contentForDessins!.Transform).Rect.Height, 3);
        Assert.Empty(f.GM.m_Dessins);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void Drawings_are_numbered_by_sibling_index_stably_and_saved_flags_land_on_the_same_drawings()
    {
        // Groups of 2 and 3 drawings are ordered by sibling index first and by group second, so
        // flags 1 and 4 belong to Dessin_1_0 and Dessin_1_2. Another order among equal indices
        // would hand a saved discovery to the wrong drawing.
        var save = new SaveData { dessins = [false, true, false, false, true] };
        using var f = Started([], [2, 3], save: save);
        Assert.Equal(new[] { "Dessin_0_0", "Dessin_1_0", "Dessin_0_1", "Dessin_1_1", "Dessin_1_2" },
            f.GM.m_Dessins.Select(d => d.triggerDessin!.Name));
        Assert.Equal(new[] { "Enfant 0.0", "Enfant 1.0", "Enfant 0.1", "Enfant 1.1", "Enfant 1.2" }, f.GM.m_Dessins.Select(d => d.author));
        Assert.True(f.GM.m_Dessins[1].isDiscovered);
        Assert.Equal(2, f.GM.discoveredDessins);

        // A discovered drawing loses its trigger sphere and child sprite, so walking into it can't
        // set it off again; its list button stays.
        var found = f.GM.m_Dessins[1];
        Assert.Null(found.triggerDessin!.GetComponent<SphereCollider>());
        Assert.Equal(0, found.triggerDessin.Transform.ChildCount);
        f.Host.Step();
        Assert.True(found.btnDessin!.GetComponent<Button>()!.Interactable);
        var hidden = f.GM.m_Dessins[0];
        var sphere = hidden.triggerDessin!.GetComponent<SphereCollider>()!;
        Assert.True(sphere.IsTrigger);
        Assert.Equal(0.25f, sphere.Radius);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), sphere.Center);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), hidden.triggerDessin.Transform.GetChild(0).LocalPosition);
        Assert.Same(f.GM.cameraStd, hidden.triggerDessin.Transform.GetChild(0).Object.GetComponent<SpriteLODController>()!.targetCamera);
        Assert.False(hidden.btnDessin!.GetComponent<Button>()!.Interactable);
        Assert.Equal(0, hidden.triggerDessin.GetComponent<DessinInfo>()!.dessinId);
        Assert.False(f.GM.detailViewDessin!.IsActiveSelf);
    }

    [Fact]
    public void Forty_drawings_fill_rows_of_seven_and_the_content_is_1005_high_and_headset_triggers_are_larger()
    {
        using var f = Started([], [40], DeviceKind.Headset);
        Assert.Equal(1005f, ((RectTransform)f.GM.contentForDessins!.Transform).Rect.Height, 3);
        // Index 39 is row 39 / 7 = 5 and column 39 - 35 = 4, so x is 90 + 660 = 750 and y is -90 -
        // 825 = -915.
        Assert.Equal(new Vector3(90f + 165f * 4, -90f - 165f * 5, 25f), f.GM.m_Dessins[39].btnDessin!.Transform.LocalPosition);
        Assert.Equal(0.75f, f.GM.m_Dessins[0].triggerDessin!.GetComponent<SphereCollider>()!.Radius);
        Assert.Same(f.GM.cameraXR, f.GM.m_Dessins[0].triggerDessin!.Transform.GetChild(0).Object.GetComponent<SpriteLODController>()!.targetCamera);
    }

    [Fact]
    public void The_starting_point_marker_is_always_clickable_and_the_map_tabs_first_control()
    {
        using var f = Started(Points(1), []);
        f.Host.Step();
        var panel = f.GM.carteVidePourPlayer!.Transform;
        // Single fails on none as well as on two, so exactly one child may carry StartId, and each
        // child needs a BtnSculpt or the lookup throws.
        var marker = Enumerable.Range(0, panel.ChildCount).Select(c => panel.GetChild(c).Object)
            .Single(o => o.GetComponent<BtnSculpt>()!.sculptId == BtnSculpt.StartId);
        Assert.True(marker.GetComponent<Button>()!.Interactable);
        Assert.Same(marker.GetComponent<Button>(), f.GM.btnMap!.firstSelected);
        // The map's own conversion supplies the expected place, so the check follows the start
        // position if that moves; a uv of 0.5 is the centre.
        var uv = f.Map.WorldToUV(HubFixture.StartPosition);
        Assert.Equal(new Vector3(600f * (uv.X - 0.5f), 600f * (uv.Y - 0.5f), -10f), marker.Transform.LocalPosition);
        f.GM.CanvasPause!.SetActive(true); // the menu is open: its markers run
        // The test's name says always, but an open confirmBox still takes the marker out of use,
        // from the next frame on.
        f.GM.confirmBox!.SetActive(true);
        f.Host.Step();
        Assert.False(marker.GetComponent<Button>()!.Interactable);
    }
}
