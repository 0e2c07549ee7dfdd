/*
 * Tests how the game's ending is earned and shown: a five-second countdown once everything is
 * found, the reveal of the gallery, and the map marker that appears afterwards. The scene tests
 * get a scene already past start-up from Playing, advance it with explicit time steps and read the
 * outcome from the GameManager. The step sizes are part of the checks, because the countdown adds
 * up simulated time. The last theory needs no scene and checks the signed yaw calculation alone.
 */
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Shared;
using Game.Tests.core;
using Game.Tests.title;

namespace Game.Tests.cinematics;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, so these scenes are
/// never stepped at the same time as those of the other classes marked this way.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class GalleryTests
{
    /// <summary>Play past start-up with one tree kind (found or not), no drawings, no sculptures, and a gallery with its clip and map button.</summary>
    private static HubFixture Playing(bool allFound, float clip = 1f, SaveData? save = null, int absentKinds = 0)
    {
        var f = new HubFixture(prepare: save == null ? null : dir => TitleFixture.WriteSave(dir, 0, save), configure: gm =>
        {
            var galerie = gm.galerieKelmora!;
            var anim = galerie.AddComponent<ClipPlayer>();
            // The clip lasts one second unless the caller says otherwise, which bounds how long
            // the reveal plays.
            anim.Clips.Add(new AnimationClip("kelmora_show", clip));
            gm.kelmoraAnim = anim;
            var button = gm.Object.Scene!.CreateObject<RectTransform>("Marqueur_Galerie");
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            gm.Object.Scene.CreateObject<RectTransform>("Icone", button.Transform).AddComponent<Image>();
            gm.btnKelmoraIntoMap = button;
            gm.imgKelmoraDiscovered = Sprite.Create(new Texture2D(2, 2, name: "S_GalerieConnue"));
            gm.imgKelmoraUndiscovered = Sprite.Create(new Texture2D(2, 2, name: "S_GalerieInconnue"));
        });
        // Kind 0 is on the terrain; the absent kinds after it have no catalogue entry.
        f.Collections(1 + absentKinds, 0, 0, Enumerable.Range(1, absentKinds).ToArray());
        // Start-up must finish within 200 steps of 0.02 s, that is 4 simulated seconds, or the
        // fixture itself fails.
        Assert.True(f.Host.StepUntil(() => !f.GM.isInit, 200, 0.02f));
        f.FindPlayerParts();
        f.Host.Step(30, 0.02f); // the closing clip of start-up has played
        // Discovery is set last, after the start-up steps, so that the countdown starts from zero
        // in the test body. The flag and the total are changed together because both are written
        // by hand here.
        if (allFound) { f.GM.m_Arbres[0].isDiscovered = true; f.GM.discoveredTrees = 1; }
        return f;
    }

    [Fact]
    public void With_one_item_missing_the_counter_stays_at_zero_and_the_gallery_hidden()
    {
        using var f = Playing(allFound: false);
        // 400 steps of 0.02 s make 8 s, well past the five-second threshold, so a countdown that
        // ran at all would show.
        f.Host.Step(400, 0.02f);
        Assert.Equal(0f, f.GM.kelmoraCounter);
        Assert.False(f.GM.galerieKelmora!.IsActiveSelf);
        Assert.False(f.GM.btnKelmoraIntoMap!.IsActiveSelf);
    }

    [Fact]
    public void Five_seconds_exactly_start_the_reveal_which_takes_the_rig_away_and_ends_revealed()
    {
        using var f = Playing(allFound: true);
        // Starts as saved so that the false read after the reveal can only come from the reveal.
        f.GM.isSaved = true;
        // 19 steps of 0.25 s give 4.75 s and the twentieth gives 5 s. A quarter is exact in binary
        // floating point, so the sums carry no rounding error and the boundary can be tested with
        // plain equality.
        f.Host.Step(19, 0.25f);
        Assert.Equal(4.75f, f.GM.kelmoraCounter);
        Assert.False(f.GM.cinematiqueKelmora);
        f.Host.Step(0.25f);
        Assert.True(f.GM.cinematiqueKelmora);
        Assert.True(f.GM.isPause);
        Assert.True(f.GM.fader);
        Assert.False(f.GM.fpsController!.Enabled);
        Assert.False(f.GM.controller!.Enabled);
        f.GM.PauseMenu(0); // ignored during the reveal
        Assert.False(f.GM.CanvasPause!.IsActiveSelf);

        f.Host.Step(2, 0.25f); // 0.5 s: black, the gallery shows through its camera
        Assert.False(f.GM.playerScreen!.IsActiveSelf);
        Assert.True(f.GM.galerieKelmora!.IsActiveSelf);
        Assert.True(f.GM.cameraCinematique!.IsActiveSelf);
        Assert.True(f.GM.kelmoraAnim!.IsPlaying("kelmora_show"));

        Assert.True(f.Host.StepUntil(() => !f.GM.cinematiqueKelmora, 100, 0.05f));
        Assert.True(f.GM.kelmoraShow);
        Assert.False(f.GM.isSaved); // the reveal waits for the next save, and quitting warns
        Assert.False(f.GM.isPause);
        Assert.True(f.GM.playerScreen.IsActiveSelf);
        Assert.True(f.GM.fpsController.Enabled);
        Assert.False(f.GM.cameraCinematique.IsActiveSelf);
        f.Host.Step();
        Assert.True(f.GM.galerieKelmora.IsActiveSelf);
        var marker = f.GM.btnKelmoraIntoMap!;
        Assert.True(marker.IsActiveSelf);
        // No point has been recorded in kelmoraTP yet, so the marker is visible but cannot be
        // pressed; setting a point below enables it on the next frame.
        Assert.False(marker.GetComponent<Button>()!.Interactable);
        Assert.Equal("S_GalerieInconnue", marker.GetComponent<Image>()!.sprite!.Texture.Name);
        f.GM.kelmoraTP = new Vector3(1f, 2f, 3f);
        f.Host.Step();
        Assert.True(marker.GetComponent<Button>()!.Interactable);
        // The known picture is read from the child icon, whereas the unknown one was read from the
        // marker's own image.
        Assert.Equal("S_GalerieConnue", marker.Transform.GetChild(0).Object.GetComponent<Image>()!.sprite!.Texture.Name);
    }

    [Fact]
    public void A_tree_kind_absent_from_the_terrain_does_not_hold_the_ending_back()
    {
        using var f = Playing(allFound: true, absentKinds: 2);
        // One found kind out of three catalogued is enough here, since kinds 1 and 2 are absent
        // from the terrain.
        Assert.Equal(1, f.GM.discoveredTrees);
        f.Host.Step(21, 0.25f);
        Assert.True(f.GM.cinematiqueKelmora);
    }

    [Fact]
    public void A_pause_or_a_hold_resets_the_countdown_and_a_sculpture_cinematic_freezes_it()
    {
        using var f = Playing(allFound: true);
        // 49 steps of 0.1 s stop just short of the threshold. A tenth is not exact in binary,
        // hence the comparison to three decimals.
        f.Host.Step(49, 0.1f);
        Assert.Equal(4.9f, f.GM.kelmoraCounter, 3);
        f.GM.cinematiqueSculpture = true;
        f.Host.Step(10, 0.1f);
        Assert.Equal(4.9f, f.GM.kelmoraCounter, 3);
        f.GM.cinematiqueSculpture = false;
        f.GM.isPause = true;
        // A single paused frame is enough to drop the counter from 4.9 to 0, unlike the sculpture
        // cinematic above, which keeps it.
        f.Host.Step(0.1f);
        Assert.Equal(0f, f.GM.kelmoraCounter);
        f.GM.isPause = false;
        f.GM.stopCounter = true;
        f.Host.Step(10, 0.1f);
        Assert.Equal(0f, f.GM.kelmoraCounter);
        Assert.False(f.GM.cinematiqueKelmora);
    }

    [Fact]
    public void A_slot_saved_after_the_reveal_loads_revealed_with_no_countdown()
    {
        var save = new SaveData { kelmoraShow = true, playerPosition = HubFixture.StartPosition, playerRotation = Quaternion.Identity };
        // Nothing is marked as found, so the visible gallery can only come from the flag in the
        // save.
        using var f = Playing(allFound: false, save: save);
        Assert.True(f.GM.galerieKelmora!.IsActiveSelf);
        Assert.False(f.GM.cinematiqueKelmora);
        Assert.Equal(0f, f.GM.kelmoraCounter);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 90f)]
    [InlineData(0f, 1f, -1f, 0f, -90f)]
    [InlineData(0f, 1f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void The_signed_yaw_turns_positive_from_z_toward_x(float fx, float fz, float tx, float tz, float expected)
    {
        // The rows cover a quarter turn each way, the half turn, which must come out as +180 and
        // not -180, and a zero starting direction, which has no angle and must give 0.
        Assert.Equal(expected, GameManager.SignedYaw(new Vector3(fx, 0f, fz), new Vector3(tx, 0f, tz)), 3);
    }
}
