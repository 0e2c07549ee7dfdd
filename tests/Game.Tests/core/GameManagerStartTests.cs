/*
 * Checks what the game manager sets up in its first frame on each kind of device, and what
 * ApplyFogSettings does when called directly. Every test builds a HubFixture, for a chosen device
 * where it matters, and steps it once to run the beginning of start-up. One step does not finish
 * start-up: the loader is still up, isInit is true and time stands still. The fog tests then
 * change distance, offset or level by hand and call the method themselves, with no further frame
 * in between.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Shared;

namespace Game.Tests.core;

[Collection(ProcessStateCollection.Name)]
public class GameManagerStartTests
{
    /// <summary>
    /// A headset counts as mobile too and shares the phone's fixed step; isVR is what tells the two
    /// apart, along with the frame rate and the quality level.
    /// </summary>
    [Theory]
    [InlineData(DeviceKind.Desktop, false, GameManager.DesktopFixedStep, 120, "High")]
    [InlineData(DeviceKind.Phone, true, GameManager.MobileFixedStep, 50, "Mobile")]
    [InlineData(DeviceKind.Headset, true, GameManager.MobileFixedStep, 72, "MetaXR")]
    public void Each_device_branch_sets_its_flags_step_rate_and_quality(DeviceKind device, bool mobile, float step, int fps, string level)
    {
        using var f = new HubFixture(device);
        f.Host.Step();
        var rt = f.Host.Runtime;
        Assert.Equal(mobile, f.GM.isMobile);
        Assert.Equal(device == DeviceKind.Headset, f.GM.isVR);
        Assert.False(f.GM.isControllerMaster);
        Assert.Equal(step, rt.Time.FixedStep);
        Assert.Equal(fps, rt.Time.TargetFrameRate);
        Assert.Equal(level, rt.Quality().Current.Name);
        // Game time is held at 0 while start-up is under way, so this goes together with isInit
        // still being true.
        Assert.Equal(0f, rt.Time.Scale);
        Assert.True(f.GM.isInit);
    }

    [Fact]
    public void On_a_flat_screen_the_start_pose_is_the_map_players_and_the_gallery_rig_parts_are_switched_off()
    {
        using var f = new HubFixture();
        f.Host.Step();
        Assert.Equal(HubFixture.StartPosition, f.GM.playerStartPos);
        Assert.Equal(Rotations.Yaw(30f), f.GM.playerStartRot);
        Assert.Same(f.Obj("Loader"), f.GM.loader);
        Assert.Same(f.Find<Slider>("Barre"), f.GM.loaderSlider);
        Assert.True(f.GM.imageVignette!.Object.IsActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 1), f.GM.imageVignette.color);
        Assert.Equal(new Color(0, 0, 0, 1), f.GM.tunellingVignette!.Color);
        // The gallery's rig components are disabled as well as its object being hidden, so showing
        // the gallery later does not by itself bring its tracking to life.
        Assert.False(f.Find<Engine.Headset.RigOrigin>("Galerie").Enabled);
        Assert.False(f.Find<Engine.Headset.TrackedPoseDriver>("Galerie").Enabled);
        foreach (var hidden in new[] { "Galerie", "CameraCinematique", "Zoom_Arbre", "UI_Mobile" })
            Assert.False(f.Obj(hidden).IsActiveSelf, hidden);
        // After a single frame the loading bar stands at 90 and the loader is fully opaque.
        Assert.Equal(90f, f.GM.displayedLoading);
        Assert.Equal(1f, f.GM.loaderAlpha);
        Assert.Null(f.GM.moveUiMobile);
    }

    [Fact]
    public void In_the_headset_the_loader_is_the_headsets_the_vignette_image_is_hidden_and_the_pose_is_the_rigs()
    {
        using var f = new HubFixture(DeviceKind.Headset);
        f.Host.Step();
        Assert.Same(f.Obj("LoaderXR"), f.GM.loader);
        Assert.Same(f.Find<Slider>("BarreXR"), f.GM.loaderSlider);
        Assert.False(f.GM.imageVignette!.Object.IsActiveSelf);
        Assert.Equal(HubFixture.HeadsetStart, f.GM.playerStartPos);
        // Compares one quaternion component to five decimals, which leaves room for rounding in
        // the rig's pose.
        Assert.Equal(Rotations.Yaw(-45f).Y, f.GM.playerStartRot.Y, 5);
        Assert.Null(f.GM.moveUiMobile);
    }

    [Fact]
    public void On_a_phone_the_three_controls_are_found_by_name()
    {
        using var f = new HubFixture(DeviceKind.Phone);
        f.Host.Step();
        // Both sticks are of the same type, so only the object name separates moving from looking;
        // a swapped or renamed control fails here.
        Assert.Same(f.Find<ResettableOnScreenStick>("UI_Virtual_Joystick_Move"), f.GM.moveUiMobile);
        Assert.Same(f.Find<ResettableOnScreenStick>("UI_Virtual_Joystick_Look"), f.GM.lookUiMobile);
        Assert.Same(f.Find<ResettableOnScreenButton>("UI_Virtual_Button_Sprint"), f.GM.sprintUiMobile);
    }

    [Fact]
    public void Without_a_phone_level_the_quality_is_left_as_it_was_and_the_start_goes_on()
    {
        // The fixture leaves out the phone's quality levels, so the level looked for by name does
        // not exist.
        using var f = new HubFixture(DeviceKind.Phone, withQualityLevelsForPhone: false);
        int before = f.Host.Runtime.Quality().Level;
        f.Host.Step();
        Assert.Equal(before, f.Host.Runtime.Quality().Level);
        // The phone controls are found although the quality level was missing, so that gap did not
        // cut start-up short.
        Assert.NotNull(f.GM.moveUiMobile);
    }

    [Fact]
    public void A_missing_controller_ray_is_warned_about_once_and_the_other_is_still_listened_to()
    {
        using var f = new HubFixture(configure: gm => gm.interactorLeft = null);
        f.Host.Step();
        // Switching the component off and on runs its subscription again. The warning must not be
        // repeated, and the right ray must end with one listener, not two, or each hover would be
        // handled twice.
        f.GM.Enabled = false;
        f.GM.Enabled = true;
        Assert.Equal(1, f.Host.LogCapture.Messages(LogLevel.Warning).Count(m => m.Contains("interactorLeft")));
        Assert.Equal(1, f.GM.interactorRight!.HoverEntered.RuntimeListenerCount);
    }

    /// <summary>
    /// 2 is the last slot in range; 7 and -1 lie outside 0..2. An odd number is still kept in
    /// slotSave as it came, and only the warning sets it apart.
    /// </summary>
    [Theory]
    [InlineData(2, true, "Slot reçu : 2", false)]
    [InlineData(7, false, "Slot reçu : 7", true)]
    [InlineData(-1, false, "Slot reçu : -1", true)]
    public void The_slot_is_taken_from_the_hand_over_and_an_odd_one_is_warned_about(int slot, bool _, string line, bool warned)
    {
        using var f = new HubFixture(slot: slot);
        f.Host.Step();
        Assert.Equal(slot, f.GM.slotSave);
        Assert.True(f.Host.LogCapture.Contains(line, LogLevel.Info));
        Assert.Equal(warned, f.Host.LogCapture.Contains("Slot hors de 0..2", LogLevel.Warning));
    }
}

[Collection(ProcessStateCollection.Name)]
public class ApplyFogSettingsTests
{
    /// <summary>
    /// The end is the tree distance plus the offset: 200 + 20 = 220, and 180 - 10 = 170. The start
    /// also depends on the quality level, so a changed level moves it.
    /// </summary>
    [Theory]
    [InlineData(200f, 20f, 2, 220f, 128f)]
    [InlineData(100f, 0f, 2, 100f, 68f)]
    [InlineData(180f, -10f, 1, 170f, 96f)]
    [InlineData(40f, 0f, 0, 40f, 8f)]
    public void Fog_end_follows_the_tree_distance_and_start_the_level(float treeDistance, float offset, int level, float end, float start)
    {
        using var f = new HubFixture();
        f.Host.Step();
        // These values are set after the start-up step and no frame follows, so only the direct
        // call below can have applied them.
        f.GM.terrain!.treeDistance = treeDistance;
        f.GM.offsetBrouillard = offset;
        f.Host.Runtime.Quality().SetLevel(level);
        f.GM.ApplyFogSettings();
        var fog = f.Scene.RenderSettings();
        Assert.True(fog.FogEnabled);
        Assert.Equal(end, fog.FogEnd);
        Assert.Equal(start, fog.FogStart);
        Assert.Equal(level, f.GM.lastQuality);
    }

    [Theory]
    [InlineData(0, 60, 2)]
    [InlineData(1, 60, 4)]
    [InlineData(2, 120, 8)]
    public void On_a_desktop_the_level_sets_the_frame_rate_filtering_and_both_stored_keys(int level, int fps, int aniso)
    {
        using var f = new HubFixture();
        f.Host.Step();
        f.Host.Runtime.Quality().SetLevel(level);
        // Hands over the virtual camera before the call, so that the far clip has somewhere to go;
        // it is checked at the end of the test.
        f.GM.cvc = f.Find<VirtualCamera>("CameraVirtuelle");
        f.GM.ApplyFogSettings();
        var rt = f.Host.Runtime;
        Assert.Equal(fps, rt.Time.TargetFrameRate);
        var stored = new Preferences(rt.Prefs.FilePath); // what the next run reads back from the saved store
        // The default of -1 tells a missing key from a stored level 0, which is a valid level.
        Assert.Equal(level, stored.GetInt(GameManager.QUALITY_KEY, -1));
        Assert.Equal(level, stored.GetInt(GameManager.QUALITY_INIT, -1));
        var layers = f.GM.terrain!.terrainData!.Layers;
        // Diffuse and normal maps are both checked, and a second layer too, so a change that
        // reaches only the first texture is caught.
        Assert.Equal(aniso, ((Texture)layers[0].DiffuseTexture!).AnisoLevel);
        Assert.Equal(aniso, ((Texture)layers[0].NormalMapTexture!).AnisoLevel);
        Assert.Equal(aniso, ((Texture)layers[1].DiffuseTexture!).AnisoLevel);
        Assert.Equal(180f, f.Find<VirtualCamera>("CameraVirtuelle").lens.farClip);
    }

    [Theory]
    [InlineData(DeviceKind.Phone)]
    [InlineData(DeviceKind.Headset)]
    public void On_a_phone_or_headset_nothing_is_stored_and_filtering_is_1(DeviceKind device)
    {
        using var f = new HubFixture(device);
        f.Host.Step();
        // Read before the call, because the frame rate chosen for the device at start-up must
        // survive it; on a desktop the level would replace it.
        int fps = f.Host.Runtime.Time.TargetFrameRate;
        f.GM.ApplyFogSettings();
        var rt = f.Host.Runtime;
        // The store is checked after start-up and the direct call together, so neither may have
        // written either key.
        Assert.False(rt.Prefs.HasKey(GameManager.QUALITY_KEY));
        Assert.False(rt.Prefs.HasKey(GameManager.QUALITY_INIT));
        Assert.Equal(fps, rt.Time.TargetFrameRate);
        Assert.Equal(1, ((Texture)f.GM.terrain!.terrainData!.Layers[0].DiffuseTexture!).AnisoLevel);
        if (device == DeviceKind.Headset) Assert.Equal(180f, f.GM.cameraXR!.farClip);
    }
}
