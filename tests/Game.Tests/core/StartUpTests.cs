/*
 * Follows start-up from the first frame to the start of play, on each kind of device and with
 * good, damaged or no saves. The tests step a HubFixture until isInit falls or the progress
 * counter lastSteps reaches a value, then read f.GM. Two of them use the StepUntil condition as a
 * probe that samples every frame. Saves are written by prepare, ahead of start-up. The loader goes
 * on fading after isInit has fallen, so tests of the fade have to step further.
 */
using System.Numerics;
using Engine;
using Engine.FirstPerson;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Shared;
using Game.Tests.title;

namespace Game.Tests.core;

[Collection(ProcessStateCollection.Name)]
public class StartUpTests
{
    [Fact]
    public void On_a_flat_screen_without_a_save_the_counter_and_bar_follow_the_steps_and_play_begins()
    {
        using var f = new HubFixture();
        var steps = new List<float>();
        var bar = new List<float>();
        // The condition records before it answers, so the frame that ends start-up is sampled too.
        // Distinct later drops repeats: the list proves the order of the counter values, not how
        // long each was held.
        f.Host.StepUntil(() =>
        {
            steps.Add(f.GM.lastSteps);
            bar.Add(f.GM.displayedLoading);
            return !f.GM.isInit;
        }, maxFrames: 200, dt: 0.02f);
        Assert.False(f.GM.isInit);
        // Frame by frame: 0 before the start, then steps 0..6, 9, 10 (no trees), 12, 14 and 16.
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 30f, 35f, 50f }, steps.Distinct());
        // The bar stands at 90 through the first 13 samples and is within 0.1 of 100 once isInit
        // has fallen.
        Assert.All(bar.Take(13), v => Assert.Equal(90f, v));
        Assert.InRange(f.GM.displayedLoading, 99.9f, 100f);
        Assert.Equal(1f, f.Host.Runtime.Time.Scale);
        Assert.True(f.GM.fpsController!.Enabled);
        Assert.Same(f.Find<CharacterCollider>("Joueur"), f.GM.controller);
        Assert.Same(f.Find<FirstPersonInputs>("Joueur"), f.GM.sai);
        Assert.Equal(180f, f.GM.cvc!.lens.farClip); // 512 at step 4, then the tree distance

        Assert.False(f.GM.isPause);
        Assert.False(f.GM.CanvasPause!.IsActiveSelf);
        Assert.False(f.GM.confirmBox!.IsActiveSelf);
        Assert.False(f.GM.UiMobile!.IsActiveSelf);
        Assert.Equal(CanvasRenderMode.Overlay, f.GM.canvasLoader!.renderMode);
        Assert.Same(f.GM.cameraStd, f.GM.canvasNota!.worldCamera);

        // The backdrop fades over 2 s; the bar goes first.
        f.Host.Step(25, 0.02f);
        Assert.False(f.GM.loaderSlider!.Object.IsActiveSelf);
        Assert.True(f.GM.loader!.IsActiveSelf);
        f.Host.Step(80, 0.02f);
        Assert.False(f.GM.loader.IsActiveSelf);
        Assert.False(f.GM.imageVignette!.Object.IsActiveSelf);
        Assert.Empty(f.Host.Errors);
    }

    [Theory]
    [InlineData(DeviceKind.Desktop, 200f, -70f, true)]
    [InlineData(DeviceKind.Phone, 50f, -120f, false)]
    public void The_settings_panels_are_laid_out_by_device(DeviceKind device, float bottom, float top, bool quality)
    {
        using var f = new HubFixture(device);
        f.Host.StepUntil(() => !f.GM.isInit, 200, 0.02f);
        foreach (var panel in new[] { f.GM.rtButtons!, f.GM.rtVolume! })
        {
            var r = (RectTransform)panel.Transform;
            Assert.Equal(bottom, r.OffsetMin.Y);
            Assert.Equal(top, r.OffsetMax.Y);
        }
        // These two exclude each other here: a desktop shows the quality panel, a phone shows
        // UiMobile.
        Assert.Equal(quality, f.GM.rtQuality!.IsActiveSelf);
        Assert.Equal(device == DeviceKind.Phone, f.GM.UiMobile!.IsActiveSelf);
    }

    [Fact]
    public void In_the_headset_the_flat_steps_never_run_and_the_canvases_follow_the_headset_camera()
    {
        using var f = new HubFixture(DeviceKind.Headset);
        var steps = new List<float>();
        f.Host.StepUntil(() => { steps.Add(f.GM.lastSteps); return !f.GM.isInit; }, 200, 0.02f);
        // Counter values 3 to 6, present on a flat screen, are missing. The flat player's
        // references checked next stay null, so code shared by both devices can't use them without
        // a test.
        Assert.Equal("0 1 2 7 8 9 30 35 50", string.Join(" ", steps.Distinct()));
        Assert.Null(f.GM.sai);
        Assert.Null(f.GM.cvc);
        Assert.Null(f.GM.GC);
        Assert.Null(f.GM.controller);
        Assert.True(f.GM.playerVR!.IsActiveSelf);
        Assert.False(f.GM.playerScreen!.IsActiveSelf);
        Assert.Equal(CanvasRenderMode.World, f.GM.canvasPause!.renderMode);
        Assert.Equal(new Vector3(0.001f), f.GM.canvasPause.Transform.LocalScale);
        Assert.False(f.GM.canvasPause.Object.IsActiveSelf);
        var nota = f.GM.canvasNota!.Transform;
        // As a child of the headset camera the canvas moves with the head; local (0, 0, 1) keeps
        // it one unit ahead.
        Assert.Same(f.GM.cameraXR!.Transform, nota.Parent);
        Assert.Equal(new Vector3(0f, 0f, 1f), nota.LocalPosition);
        Assert.Equal(new Vector3(0.0011f), nota.LocalScale);
        Assert.Null(f.GM.fpsController); // the flat rig is authored inactive in a headset scene: nothing to switch on
        Assert.Equal(180f, f.GM.cameraXR.farClip);
    }

    [Fact]
    public void A_saved_pose_is_in_place_when_the_loader_fades()
    {
        var save = new SaveData
        {
            playerPosition = new Vector3(120f, 5f, 80f),
            playerRotation = Rotations.Yaw(90f),
            kelmoraTP = new Vector3(1f, 2f, 3f),
            kelmoraShow = true,
        };
        // The slot given to the fixture and the one written by prepare must agree, or this save is
        // not the one loaded.
        using var f = new HubFixture(slot: 2, prepare: dir => TitleFixture.WriteSave(dir, 2, save));
        f.Host.StepUntil(() => f.GM.lastSteps >= 50f, 200, 0.02f); // game time still stopped: nothing has moved the body since
        Assert.Equal(new Vector3(120f, 5f, 80f), f.Map.player!.Position);
        Assert.Equal(90f, f.Map.player.Rotation.YawDegrees(), 2);
        Assert.True(f.GM.kelmoraShow);
        Assert.Equal(new Vector3(1f, 2f, 3f), f.GM.kelmoraTP);
    }

    [Theory]
    [InlineData("{\"arbres\":[tr")]
    [InlineData("{\"playerPosition\":{\"x\":1e39,\"y\":0,\"z\":0}}")]
    [InlineData("{\"sculptures\":[null,{\"discovered\":true}],\"fogTextureBytes\":[1.5]}")]
    public void A_bad_save_never_stalls_start_up(string text)
    {
        // The texts break in different ways: JSON cut short, a number above the float maximum of
        // about 3.4e38, and a null list entry beside a fraction in fogTextureBytes. After each one
        // the player must stand at the scene's start with no error logged.
        using var f = new HubFixture(prepare: dir => File.WriteAllText(SaveFile.PathFor(dir, 0), text));
        Assert.True(f.Host.StepUntil(() => !f.GM.isInit, 200, 0.02f));
        Assert.True(f.GM.fpsController!.Enabled);
        Assert.Equal(HubFixture.StartPosition.X, f.Map.player!.Position.X, 3);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void The_fader_goes_black_in_half_a_second_and_clears_in_half_a_second()
    {
        using var f = new HubFixture();
        f.Host.StepUntil(() => !f.GM.isInit, 200, 0.02f);
        // isInit falls while the loader is still up, so timing the fader from there would begin on
        // a screen that is partly covered.
        f.Host.StepUntil(() => !f.GM.loader!.IsActiveSelf, 200, 0.02f);
        f.GM.fader = true;
        // 24 frames are 0.48 s and must fall short of black; two more make 0.52 s, past the half
        // second. Clearing gets the same 26 frames.
        f.Host.Step(24, 0.02f);
        Assert.True(f.GM.loaderAlpha < 1f);
        f.Host.Step(2, 0.02f);
        Assert.Equal(1f, f.GM.loaderAlpha);
        Assert.True(f.GM.imageVignette!.Object.IsActiveSelf);
        Assert.Equal(1f, f.GM.imageVignette.color.A, 3);
        f.GM.fader = false;
        f.Host.Step(26, 0.02f);
        Assert.Equal(0f, f.GM.loaderAlpha);
        Assert.False(f.GM.imageVignette.Object.IsActiveSelf);
    }
}
