/*
 * Starts the whole game scene and tests it as one piece: its contents on each device, headset
 * labels and menu, the gallery reveal, a catalogue entry, and saving followed by a new start.
 * Start returns a host and its game manager with start-up already finished, and the discard-named
 * using variable disposes the host at the end of its block. The two save tests run two hosts in
 * turn over one temporary folder, each in its own block, so the first is closed before the second
 * loads what it saved.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.Tests.Shared;
using Scenes.GameWorld;
using static Game.Tests.Shared.GameSceneFixture;

namespace Game.Tests.core;

[Collection(ProcessStateCollection.Name)]
public class GameSceneTests
{
    [Theory]
    [InlineData(DeviceKind.Desktop)]
    [InlineData(DeviceKind.Phone)]
    [InlineData(DeviceKind.Headset)]
    public void The_scene_starts_on_every_device_with_every_tree_kind_present(DeviceKind device)
    {
        var (host, gm) = Start(device);
        using var _ = host;
        Assert.Equal(6, gm.nbTrees);
        // Every kind is on the terrain: its catalogue entry exists and at least one detector points rays at it.
        var t = gm.terrain!.Transform;
        // Children without a treeInfo give null entries in this list, hence the null-conditional
        // access in the check below.
        var detectors = Enumerable.Range(0, t.ChildCount).Select(c => t.GetChild(c).Object.GetComponent<treeInfo>()).ToList();
        for (int i = 0; i < gm.m_Arbres.Length; i++)
        {
            Assert.NotNull(gm.m_Arbres[i].btnTree);
            Assert.Contains(detectors, d => d?.number == i);
        }
        Assert.Equal(5, gm.m_Sculptures.Length);
        Assert.All(gm.m_Sculptures, sc => Assert.NotNull(sc.btnMap));
        Assert.Equal(12, gm.m_Dessins.Length);
        Assert.Equal("Dessin_Plage_0 Dessin_Parc_0 Dessin_Foret_0", string.Join(" ", gm.m_Dessins.Take(3).Select(d => d.triggerDessin!.Name)));
        Assert.Equal(65, gm.terrain!.Transform.ChildCount); // 70 instances less the 3 garlands and 2 rocks
        // The message must match in full and appear once for each rock. The next check, on the
        // total, then rules out any other warning.
        Assert.Equal(2, host.LogCapture.Messages(LogLevel.Warning).Count(m => m == "Arbre non trouvé dans listTrees : Prefab_Rocher"));
        // The two rocks are the only thing the start-up warns about.
        Assert.Equal(2, host.LogCapture.Messages(LogLevel.Warning).Count());
        Assert.Empty(host.Errors);
        Assert.False(gm.isPause);
        // The phone and the headset both count as mobile, while the two player objects split the
        // other way: the headset has its own and the flat screens share one.
        Assert.Equal(device != DeviceKind.Desktop, gm.isMobile);
        Assert.Equal(device == DeviceKind.Headset, gm.playerVR!.IsActiveSelf);
        Assert.Equal(device != DeviceKind.Headset, gm.playerScreen!.IsActiveSelf);

        // Start-up has handed over to play: time runs, the walk is on, and the loading screen fades away.
        Assert.False(gm.isInit);
        Assert.Equal(1f, host.Runtime.Time.Scale);
        // Comparing with true makes a missing controller count as switched off, which is
        // acceptable in the headset.
        Assert.Equal(device != DeviceKind.Headset, gm.fpsController?.Enabled == true);
        // 120 steps of 0.02 s give the loading screen 2.4 s to fade out and switch itself off.
        host.Step(120, 0.02f);
        Assert.False(gm.loader!.IsActiveSelf);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void In_the_headset_a_pointed_tree_gets_a_floating_label_with_its_name_or_a_question_mark()
    {
        var (host, gm) = Start(DeviceKind.Headset);
        using var _ = host;
        int tree = Array.FindIndex(gm.m_Arbres, t => t.btnTree != null);
        // With null there is no earlier icon to replace. The second call passes this one in, as
        // happens when a hand already has a label, and must return one showing the name.
        var unknown = gm.CreateOrReplaceIcon(null, tree)!;
        Assert.Equal("?", unknown.FindInChildren<Engine.UI.Text>()!.text);
        gm.m_Arbres[tree].isDiscovered = true;
        var known = gm.CreateOrReplaceIcon(unknown, tree)!;
        Assert.Equal(gm.m_Arbres[tree].name, known.FindInChildren<Engine.UI.Text>()!.text);
        // The prefab must keep its empty text, so the name went to the copy. Inactive children are
        // included so the text is found even if the prefab is switched off.
        Assert.Equal("", gm.iconDiscoveredPrefab!.FindInChildren<Engine.UI.Text>(includeInactive: true)!.text);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void In_the_headset_the_menu_button_pauses()
    {
        var (host, gm) = Start(DeviceKind.Headset);
        using var _ = host;
        host.Step(120, 0.02f); // the loading screen has faded: the menu button is live
        Assert.False(gm.loader!.IsActiveSelf);
        host.Input().Press(Key.M); // the simulated headset's menu button
        host.Step();
        Assert.True(gm.isPause);
        Assert.True(gm.CanvasPause!.IsActiveSelf);
    }

    [Fact]
    public void With_everything_found_the_gallery_is_revealed_after_five_seconds()
    {
        var (host, gm) = Start(DeviceKind.Desktop);
        using var _ = host;
        for (int i = 0; i < gm.m_Arbres.Length; i++) gm.m_Arbres[i].isDiscovered = true;
        for (int i = 0; i < gm.m_Dessins.Length; i++) gm.m_Dessins[i].isDiscovered = true;
        for (int i = 0; i < gm.m_Sculptures.Length; i++) gm.m_Sculptures[i].isDiscovered = true;
        // Setting the flags by hand does not count anything, so the three totals are brought into
        // line with them here.
        gm.discoveredTrees = gm.m_Arbres.Length;
        gm.discoveredDessins = gm.m_Dessins.Length;
        gm.discoveredSculptures = gm.m_Sculptures.Length;
        gm.stopCounter = false;
        // 400 steps of 0.02 s allow 8 s, enough for the five-second wait. The next line allows the
        // same again for the cinematic to run to its end.
        Assert.True(host.StepUntil(() => gm.cinematiqueKelmora, 400, 0.02f));
        Assert.True(host.StepUntil(() => gm.kelmoraShow, 400, 0.02f));
        host.Step();
        Assert.True(gm.galerieKelmora!.IsActiveSelf);
        Assert.True(gm.btnKelmoraIntoMap!.IsActiveSelf);
        Assert.False(gm.isPause);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_discovered_trees_catalogue_entry_opens_its_detail_view()
    {
        var (host, gm) = Start(DeviceKind.Desktop);
        using var _ = host;
        gm.PauseMenu(2);
        // The flag is set before activateBtn is called, so the entry is refreshed as a discovered
        // tree and its press can open the detail view.
        gm.m_Arbres[0].isDiscovered = true;
        var entry = gm.m_Arbres[0].btnTree!;
        entry.GetComponent<BtnTree>()!.activateBtn();
        host.Step();
        entry.GetComponent<Engine.UI.Button>()!.Press();
        Assert.True(gm.detailView!.IsActiveSelf);
        Assert.Equal("Chêne pédonculé", gm.arbreNom!.text);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void In_the_headset_the_rigs_pose_is_saved_and_the_next_start_puts_it_back()
    {
        string dir = Directory.CreateTempSubdirectory("estran-scene-").FullName;
        try
        {
            Vector3 place;
            Quaternion facing = Rotations.Yaw(135f);
            {
                var (host, gm) = Start(DeviceKind.Headset, dir);
                using var _ = host;
                var rig = gm.XROrigin!.Transform;
                var p = rig.Position + new Vector3(6f, 0f, -4f);
                // The height is taken from the terrain at the new x and z, because the ground
                // there may be higher or lower than at the start and the rig should stand on it.
                place = new Vector3(p.X, GameSceneBuilder.Height(p.X, p.Z), p.Z);
                rig.Position = place;
                rig.Rotation = facing;
                host.Step(3);
                // Read again after three frames, since the rig may have settled slightly; this is
                // the pose the save has to record.
                place = rig.Position;
                // Marks progress as unsaved, as a discovery would, since moving the rig does not.
                gm.isSaved = false;
                gm.SaveGame();
                Assert.Equal("Partie sauvegardée !", gm.confirmBoxText!.text);
                var saved = SaveFile.Read(gm.SavePath).Data!;
                // An exact comparison: the position has to come through the file unchanged. The
                // new start below is allowed a small tolerance, as the rig is placed in the scene
                // and stepped.
                Assert.Equal(place, saved.playerPosition);
            }
            {
                var (host, gm) = Start(DeviceKind.Headset, dir);
                using var _ = host;
                var rig = gm.XROrigin!.Transform;
                Assert.True(Vector3.Distance(place, rig.Position) < 1e-3f);
                Assert.Equal(135f, rig.Rotation.YawDegrees(), 2);
                Assert.Empty(host.Errors);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Walking_pausing_and_saving_then_the_next_start_puts_the_player_back()
    {
        string dir = Directory.CreateTempSubdirectory("estran-scene-").FullName;
        try
        {
            Vector3 saved;
            {
                var (host, gm) = Start(DeviceKind.Desktop, dir);
                using var _ = host;
                var body = gm.GetComponent<MiniMap>()!.player!;
                var before = body.Position;
                host.Input().Press(Key.W);
                // One second of walking in 60 steps. The ten steps after the key is released let
                // the player come to rest before the position is used.
                host.Step(60, 1f / 60f);
                host.Input().Release(Key.W);
                host.Step(10, 1f / 60f);
                Assert.True(Vector3.Distance(before, body.Position) > 2f);
                // The feet may be at most 0.2 below or 0.3 above the terrain at the place reached,
                // so the walk followed the ground instead of sinking or floating.
                Assert.InRange(body.Position.Y - GameSceneBuilder.Height(body.Position.X, body.Position.Z), -0.2f, 0.3f);

                host.Input().Tap(Key.Escape);
                host.Step();
                Assert.True(gm.isPause);
                // The save button is live only with something unsaved: a walk alone is not a discovery.
                gm.isSaved = false;
                // The button's state is refreshed by a frame, so one has to pass before the press.
                host.Step();
                host.Scene!.AllObjects().First(o => o.Name == "Btn_Sauvegarder").GetComponent<Engine.UI.Button>()!.Press();
                Assert.Equal("Partie sauvegardée !", gm.confirmBoxText!.text);
                // No frame runs between the press and this line, so it is the position that was
                // saved.
                saved = body.Position;
            }
            {
                var (host, gm) = Start(DeviceKind.Desktop, dir);
                using var _ = host;
                var body = gm.GetComponent<MiniMap>()!.player!;
                // Looser than the headset's check, as the player body may settle on the ground
                // during start-up.
                Assert.True(Vector3.Distance(saved, body.Position) < 0.3f);
                Assert.Contains(gm.GetComponent<MiniMap>()!.pixels, p => p == MiniMap.Explored);
            }
        }
        finally
        {
            // Runs after both hosts are disposed, even when an assertion fails, so no folder is
            // left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
