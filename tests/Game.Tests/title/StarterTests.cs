/*
 * Tests the title screen: slot list and progress, the delete dialog, stored quality settings, and
 * what each kind of device switches on or off. TitleFixture lets a test put save files in place
 * first, and Host.Step then advances the frames by hand. The slot list fills over several frames,
 * so tests that need it complete step three or four times before acting. Process-wide state such
 * as EventSystem.Current is shared, so both classes join a collection whose tests do not run in
 * parallel with one another.
 */
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Shared;

namespace Game.Tests.title;

[Collection(ProcessStateCollection.Name)]
public class StarterTests
{
    /// <summary>
    /// Sets the first flags of each array to true: 10 trees with 5 found gives five true, then five
    /// false. A count of 0 gives an empty array.
    /// </summary>
    private static SaveData Save(int trees, int treesFound, int drawings, int drawingsFound, int sculptures, int sculpturesFound) => new()
    {
        arbres = Enumerable.Range(0, trees).Select(i => i < treesFound).ToArray(),
        dessins = Enumerable.Range(0, drawings).Select(i => i < drawingsFound).ToArray(),
        sculptures = Enumerable.Range(0, sculptures).Select(i => new SculptureData { discovered = i < sculpturesFound }).ToArray(),
    };

    /// <summary>
    /// The three kinds are pooled rather than averaged: 5 + 0 + 5 found of 10 + 20 + 5 flags is 10
    /// / 35, or 28.571428 %. With no flags at all the result must be 0, not the NaN of 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 20, 0, 5, 5, 28.571428f)]
    [InlineData(0, 0, 0, 0, 0, 0, 0f)]
    [InlineData(2, 2, 2, 2, 0, 0, 100f)]
    [InlineData(3, 1, 0, 0, 0, 0, 33.333332f)]
    public void Progress_counts_found_flags_over_all_flags(int t, int tf, int d, int df, int s, int sf, float expected) =>
        Assert.Equal(expected, Starter.Progress(Save(t, tf, d, df, s, sf)), 4);

    /// <summary>
    /// A slot with a save uses up a frame and one without does not, so frame 2 fills slot 0 and
    /// frame 3 fills both 1 and 2. The save in slot 2 holds no progress yet must still differ from
    /// a slot without a file.
    /// </summary>
    [Fact]
    public void With_saves_in_slots_0_and_2_the_list_completes_three_frames_after_it_starts()
    {
        using var f = new TitleFixture(prepare: dir =>
        {
            TitleFixture.WriteSave(dir, 0, Save(10, 5, 20, 0, 5, 5));
            TitleFixture.WriteSave(dir, 2, new SaveData());
        });
        f.Host.Step(); // start: every slot reads "Chargement...", the box is shown by nobody
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal("Chargement...", f.Label(i)));
        Assert.False(f.Slot(0).GetComponent<Button>()!.Interactable);

        f.Host.Step(); // slot 0 filled (saved: one frame)
        Assert.True(f.ShowsProgress(0));
        Assert.Equal(28.571428f, f.ProgressValue(0), 3);
        Assert.True(f.Delete(0).IsActiveSelf);
        Assert.Equal("Chargement...", f.Label(1));

        f.Host.Step(); // slots 1 (new) and 2 (saved, 0 %, still deletable)
        Assert.Equal("Nouvelle partie", f.Label(1));
        Assert.False(f.ShowsProgress(1));
        Assert.False(f.Delete(1).IsActiveSelf);
        Assert.True(f.ShowsProgress(2));
        Assert.Equal(0f, f.ProgressValue(2));
        Assert.True(f.Delete(2).IsActiveSelf);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void Empty_unreadable_and_directory_saves_show_as_new_games_and_the_list_still_completes()
    {
        // Three ways for something to exist at the path without being a usable save: an empty
        // file, JSON cut off in the middle, and a directory of that name.
        using var f = new TitleFixture(prepare: dir =>
        {
            File.WriteAllText(SaveFile.PathFor(dir, 0), "");
            File.WriteAllText(SaveFile.PathFor(dir, 1), "{\"arbres\":[tr");
            Directory.CreateDirectory(SaveFile.PathFor(dir, 2));
        });
        // Asked for before the first frame has run; after the four frames the box must be closed
        // and the empty file of slot 0 still on disk.
        f.Starter.ConfirmResetSlot(0);
        f.Host.Step(4);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("Nouvelle partie", f.Label(i));
            Assert.False(f.Delete(i).IsActiveSelf);
        }
        Assert.False(f.Starter.confirmBox!.IsActiveSelf);
        Assert.True(File.Exists(SaveFile.PathFor(f.Host.DataDir, 0)));
        // Two warnings for three slots, so at least one of these cases is treated as a new game
        // without being reported.
        Assert.Equal(2, f.Host.Log.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Sauvegarde illisible")));
    }

    [Fact]
    public void Confirming_twice_deletes_once_and_refreshes_the_list()
    {
        using var f = new TitleFixture(prepare: dir => TitleFixture.WriteSave(dir, 1, Save(1, 1, 0, 0, 0, 0)));
        f.Host.Step(4);
        Assert.True(f.ShowsProgress(1));

        f.Starter.ConfirmResetSlot(1);
        Assert.True(f.Starter.confirmBox!.IsActiveSelf);
        f.Starter.confirmButton!.Press();
        // Checked before another frame runs, so the file must be gone as soon as Press returns;
        // only the labels need further frames to fill in again.
        Assert.False(File.Exists(SaveFile.PathFor(f.Host.DataDir, 1)));
        Assert.False(f.Delete(1).IsActiveSelf); // the refreshed list hid the delete buttons at once
        f.Starter.confirmButton.Press();         // no file any more: nothing happens
        f.Host.Step(3);
        Assert.Equal("Nouvelle partie", f.Label(1));
        Assert.False(f.Starter.confirmBox.IsActiveSelf);
        Assert.Empty(f.Host.Errors);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void A_negative_slot_opens_no_box(int slot, bool opens)
    {
        using var f = new TitleFixture();
        f.Host.Step(3);
        f.Starter.ConfirmResetSlot(slot);
        Assert.Equal(opens, f.Starter.confirmBox!.IsActiveSelf);
        // One press must run one deletion, so an opened box carries exactly one listener and a
        // refused slot leaves none behind.
        Assert.Equal(opens ? 1 : 0, f.Starter.confirmButton!.onClick.RuntimeListenerCount);
    }

    [Fact]
    public void Gamepad_B_closes_the_box_on_release_not_on_press()
    {
        using var f = new TitleFixture(gamepad: true);
        f.Host.Step(3);
        Assert.Same(f.Slot(0), EventSystem.Current?.SelectedObject);
        f.Starter.ConfirmResetSlot(0);
        Assert.Same(f.Starter.confirmButton!.Object, EventSystem.Current?.SelectedObject);

        // Holding the button for a frame must leave the box open. Closing on release then has to
        // undo what opening did: the listener is removed, the other slots can be used, and the
        // selection goes back from the confirm button to slot 0.
        f.Host.Input().Press(GamepadButton.East);
        f.Host.Step();
        Assert.True(f.Starter.confirmBox!.IsActiveSelf);
        f.Host.Input().Release(GamepadButton.East);
        f.Host.Step();
        Assert.False(f.Starter.confirmBox.IsActiveSelf);
        Assert.Equal(0, f.Starter.confirmButton.onClick.RuntimeListenerCount);
        Assert.True(f.Slot(1).GetComponent<Button>()!.Interactable);
        Assert.Same(f.Slot(0), EventSystem.Current?.SelectedObject);
    }

    [Fact]
    public void Treated_as_mobile_the_dialog_changes_no_interactability_or_selection()
    {
        // A gamepad is connected here as well, so the absent selection comes from being treated as
        // mobile and not from lacking a gamepad.
        using var f = new TitleFixture(DeviceKind.Phone, gamepad: true);
        f.Host.Step(3);
        Assert.True(f.Starter.isMobile);
        Assert.Null(EventSystem.Current?.SelectedObject);
        f.Starter.ConfirmResetSlot(0);
        Assert.True(f.Slot(1).GetComponent<Button>()!.Interactable);
        Assert.Null(EventSystem.Current?.SelectedObject);
        Assert.Equal(Starter.MobileFixedStep, f.Host.Runtime.Time.FixedStep);
        Assert.Equal("Mobile", f.Host.Runtime.Quality().Current.Name);
    }

    [Fact]
    public void A_first_desktop_run_stores_level_1_and_the_next_run_applies_the_stored_level()
    {
        // The hosts here share one data directory, so each run finds the preferences the previous
        // one left.
        var dir = Directory.CreateTempSubdirectory("title-prefs-").FullName;
        try
        {
            // The block ends the first run before its preferences file is read.
            using (var first = new HeadlessHost(dataDir: dir))
            {
                first.Register(0, Scenes.TitleSceneBuilder.Build).Load(0);
                first.Step();
                Assert.Equal(1, first.Runtime.Quality().Level);
                Assert.Equal(Starter.DesktopFixedStep, first.Runtime.Time.FixedStep);
            }
            var prefs = new Preferences(Path.Combine(dir, "prefs.json"));
            Assert.Equal(1, prefs.GetInt("QualityLevel"));
            Assert.Equal(1, prefs.GetInt("QualityInitialized"));

            // Level 2 is applied as stored. Both 99 and -5 are out of range and fall back to 1,
            // rather than being clamped to the nearest valid level.
            foreach (var (stored, expected) in new[] { (2, 2), (99, 1), (-5, 1) })
            {
                prefs.SetInt("QualityLevel", stored);
                prefs.Save();
                using var next = new HeadlessHost(dataDir: dir);
                next.Register(0, Scenes.TitleSceneBuilder.Build).Load(0);
                next.Step();
                Assert.Equal(expected, next.Runtime.Quality().Level);
                // Read again because the run may have saved values of its own, which the older
                // object would overwrite at the next Save.
                prefs = new Preferences(Path.Combine(dir, "prefs.json"));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Version_and_debug_label_show_their_texts()
    {
        using var f = new TitleFixture();
        f.Host.Step();
        var texts = f.Host.Scene!.FindAll<Text>();
        Assert.Contains(texts, t => t.Object.Name == "Version" && t.text == "test");
        Assert.Contains(texts, t => t.Object.Name == "DebugVR" && t.text == "NOPE");
    }
}

/// <summary>
/// Starts the title scene once per device and compares the rig, the tracking, the canvas mode and
/// the slots' depth with what that device needs.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class StarterDeviceTests
{
    [Theory]
    [InlineData(DeviceKind.Desktop)]
    [InlineData(DeviceKind.Headset)]
    public void A_flat_screen_switches_the_headset_parts_off_and_a_headset_keeps_them(DeviceKind device)
    {
        using var f = new TitleFixture(device);
        f.Host.Step();
        // True for the desktop alone, so a phone case added above would be expected to keep the
        // headset parts.
        bool flat = device == DeviceKind.Desktop;
        // A search that passes over inactive objects could miss the very parts a flat screen has
        // switched off.
        var rig = f.Host.Scene!.FindFirst<Engine.Headset.RigOrigin>(includeInactive: true)!;
        Assert.Equal(!flat, rig.Enabled);
        Assert.Equal(!flat, f.Starter.modalityManager!.Enabled);
        Assert.Equal(!flat, f.Host.Scene.FindFirst<Engine.Headset.TrackedPoseDriver>(includeInactive: true)!.Enabled);
        Assert.All(f.Starter.objectsForVR, o => Assert.Equal(!flat, o.IsActiveSelf));
        Assert.Equal(flat ? Engine.UI.CanvasRenderMode.Overlay : Engine.UI.CanvasRenderMode.World, f.Starter.canvasHello!.renderMode);
        Assert.Equal(flat ? 900f : 0f, f.Slot(0).Transform.Parent!.LocalPosition.Z);
        if (!flat) Assert.Equal("MetaXR", f.Host.Runtime.Quality().Current.Name);
    }
}
