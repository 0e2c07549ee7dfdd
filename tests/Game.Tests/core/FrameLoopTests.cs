/*
 * Steps a hub scene frame by frame with scripted input and checks what play does in response:
 * which device is in charge, pausing, finding trees, ambient volume, fog, headset icons and the
 * on-screen pause button. The first class starts its tests from Playing, which plants a detector
 * for tree kind 1 and steps until start-up is over; the other two classes build their fixture
 * themselves. Input is queued on the scripted device and read in the next step, so each tap or
 * click is followed by a step before anything is asserted.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Headset;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Shared;

namespace Game.Tests.core;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so tests that touch process-wide state
/// cannot overlap.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class FrameLoopTests
{
    /// <summary>A scene past start-up with two tree kinds, kind 0 discovered, and a detector of kind 1 at the given distance ahead of the camera.</summary>
    private static HubFixture Playing(DeviceKind device = DeviceKind.Desktop, float detectorDistance = 3f, bool gamepad = false)
    {
        var f = new HubFixture(device);
        f.Collections(2, 0, 0);
        f.GM.m_Arbres[0].isDiscovered = true;
        var cam = f.GM.cameraStd!.Transform.Position;
        var detector = f.Scene.CreateObject("TreeDetector_Capsule_Pin");
        detector.Layer = Layers.NameToIndex("TreeInfo");
        // The box is one unit deep, so its centre goes half a unit further to put the near face at
        // the asked distance: 3 gives a centre at 3.5 and a face at 3.
        detector.Transform.Position = cam + new Vector3(0f, 0f, detectorDistance + 0.5f);
        detector.AddComponent<BoxCollider>().Size = Vector3.One;
        detector.AddComponent<treeInfo>().number = 1;
        var label = f.Scene.CreateObject("Zoom_Labels");
        f.GM.oldZoom = f.Scene.CreateObject("Connu", label.Transform);
        f.GM.newZoom = f.Scene.CreateObject("Nouveau", label.Transform);
        f.GM.titre = f.Scene.CreateObject<RectTransform>("Titre", label.Transform).AddComponent<Text>();
        if (gamepad) f.Host.Input().Gamepad(true);
        Assert.True(f.Host.StepUntil(() => !f.GM.isInit, 200, 0.02f));
        f.Host.Step(30, 0.02f); // the closing clip of start-up has played
        return f;
    }

    private static ScriptedInput In(HubFixture f) => f.Host.Input();

    /// <summary>
    /// The threshold is strict: exactly 0.1 leaves the gamepad out of charge, and 0.1001 is enough.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.1001f, true)]
    public void A_trigger_must_pass_a_tenth_to_put_the_gamepad_in_charge(float trigger, bool master)
    {
        using var f = Playing(gamepad: true);
        In(f).Triggers(trigger, 0f);
        f.Host.Step();
        Assert.Equal(master, f.GM.isControllerMaster);
    }

    [Fact]
    public void The_mouse_or_a_key_takes_control_back_and_a_pad_press_with_mouse_motion_leaves_the_mouse_in_charge()
    {
        using var f = Playing(gamepad: true);
        // Puts the pad in charge first, so that the key press below has something to take back.
        In(f).Tap(GamepadButton.North);
        f.Host.Step();
        Assert.True(f.GM.isControllerMaster);
        In(f).Tap(Key.Q);
        f.Host.Step();
        Assert.False(f.GM.isControllerMaster);

        // Paused, the cursor is free: a pad press while the mouse moves leaves the mouse in charge.
        f.GM.setPause(true);
        In(f).Tap(GamepadButton.North).MouseDelta(new Vector2(5f, 0f));
        f.Host.Step();
        Assert.False(f.GM.isControllerMaster);
        Assert.False(f.GM.sai!.cursorLocked);

        // The cursor and the input holder follow the device in charge.
        In(f).Tap(GamepadButton.West);
        f.Host.Step();
        Assert.True(f.GM.isControllerMaster);
        Assert.True(f.GM.sai.cursorLocked);
        Assert.Equal(CursorLock.Locked, f.Host.Runtime.Service<InputSystem>().Cursor.Lock);
    }

    [Fact]
    public void Escape_pauses_and_resumes_but_not_during_a_cinematic()
    {
        using var f = Playing();
        In(f).Tap(Key.Escape);
        f.Host.Step();
        Assert.True(f.GM.isPause);
        f.GM.cinematiqueSculpture = true;
        In(f).Tap(Key.Escape);
        // 40 steps of 0.02 s make 0.8 s, so a resume that was merely slow to finish would show up
        // here.
        f.Host.Step(40, 0.02f);
        Assert.True(f.GM.isPause);
        f.GM.cinematiqueSculpture = false;
        In(f).Tap(Key.Escape);
        f.Host.Step(40, 0.02f);
        Assert.False(f.GM.isPause);
    }

    /// <summary>
    /// The distance is to the near face of the detector's box, so the rows place the limit of reach
    /// somewhere between 3.4 and 4.5.
    /// </summary>
    [Theory]
    [InlineData(3.4f, true)]
    [InlineData(4.5f, false)]
    public void Only_a_tree_within_reach_is_labelled(float distance, bool labelled)
    {
        using var f = Playing(detectorDistance: distance);
        f.Host.Step();
        // -1 stands for no tree in view, since 0 is a valid kind.
        Assert.Equal(labelled ? 1 : -1, f.GM.treeId);
        Assert.Equal(labelled, f.GM.canvasZoom!.IsActiveSelf);
        if (labelled)
        {
            Assert.True(f.GM.newZoom!.IsActiveSelf);
            Assert.False(f.GM.oldZoom!.IsActiveSelf);
            Assert.Equal("", f.GM.titre!.text);
            // Only the flag changes and the tree stays in view, so the next frame must refresh the
            // label by itself: the name appears and the known-tree object is shown.
            f.GM.m_Arbres[1].isDiscovered = true;
            f.Host.Step();
            Assert.Equal("Arbre 1", f.GM.titre.text);
            Assert.True(f.GM.oldZoom.IsActiveSelf);
        }
    }

    [Fact]
    public void A_click_in_the_first_frame_after_a_pause_is_ignored_and_the_next_one_opens_the_tree()
    {
        using var f = Playing();
        f.GM.setPause(true);
        f.Host.Step();
        f.GM.setPause(false);
        // This click lands in the first frame after the resume, which must swallow it, so the
        // click that closed the pause menu cannot also open a tree.
        In(f).Click();
        f.Host.Step();
        Assert.False(f.GM.isPause);
        Assert.False(f.GM.m_Arbres[1].isDiscovered);
        In(f).Click();
        f.Host.Step();
        Assert.True(f.GM.isPause);
        Assert.True(f.GM.m_Arbres[1].isDiscovered);
        // Kind 0, flagged in Playing, plus kind 1 opened by this click. The discovery also clears
        // isSaved, marking progress that is not yet on disk.
        Assert.Equal(2, f.GM.discoveredTrees);
        Assert.False(f.GM.isSaved);
        Assert.True(f.Obj("Page_Arbres").IsActiveSelf);
    }

    [Fact]
    public void On_a_phone_E_opens_the_tree_in_view_but_never_while_paused()
    {
        using var f = Playing(DeviceKind.Phone);
        // One frame first, so the tree is already in view when E is tapped and only the pause can
        // explain the refusal.
        f.Host.Step();
        f.GM.isPause = true; // a cinematic holds play
        In(f).Tap(Key.E);
        f.Host.Step();
        Assert.False(f.GM.m_Arbres[1].isDiscovered);
        f.GM.isPause = false;
        // Keeps the next tap out of the first frame after the pause, the frame in which a click is
        // ignored.
        f.Host.Step();
        In(f).Tap(Key.E);
        f.Host.Step();
        Assert.True(f.GM.m_Arbres[1].isDiscovered);
    }

    [Fact]
    public void The_ambient_master_eases_to_its_target_at_one_per_second_and_lands_exactly()
    {
        using var f = Playing();
        f.GM.SetAmbiantMaster(0f);
        // 25 steps of 0.02 s are 0.5 s, which at one per second takes the volume from 1 to 0.5,
        // compared to three decimals because of rounding.
        f.Host.Step(25, 0.02f);
        Assert.Equal(0.5f, f.GM.volumeAmbiantMaster, 3);
        // 26 more steps are 0.52 s, a little more than the 0.5 left to cover. The exact comparison
        // with 0 therefore shows that the value stops at its target and does not run past it.
        f.Host.Step(26, 0.02f);
        Assert.Equal(0f, f.GM.volumeAmbiantMaster);
    }

    [Fact]
    public void A_quality_change_re_applies_the_fog_in_the_next_frame()
    {
        using var f = Playing();
        // ApplyFogSettings is not called here: the frame itself has to spot the new level, redo
        // the fog and record the level in lastQuality.
        f.Host.Runtime.Quality().SetLevel(0);
        f.Host.Step();
        Assert.Equal(0, f.GM.lastQuality);
        Assert.Equal(64f, f.Scene.RenderSettings().FogStart);
    }

    [Fact]
    public void In_the_headset_hovering_a_tree_makes_its_icon_leaving_or_pausing_removes_it()
    {
        using var f = Playing(DeviceKind.Headset);
        // Stand-alone objects used as icon prefabs. Only the discovered one carries a Text, which
        // is where the tree's name goes.
        var discovered = SceneObject.Create<RectTransform>("T_IconeArbreConnu");
        discovered.AddComponent<Text>();
        f.GM.iconDiscoveredPrefab = discovered;
        f.GM.iconUndiscoveredPrefab = new SceneObject("T_IconeArbreInconnu");
        var detector = f.Obj("TreeDetector_Capsule_Pin").AddComponent<SimpleInteractable>();
        // There is no interactor in the arguments, so the hand is decided by which handler is
        // called and the tree by the treeInfo on the detector.
        var args = new HoverEventArgs(null!, detector);

        f.GM.OnHoverEnteredRight(args);
        Assert.Equal(1, f.GM.treePointedRight);
        Assert.Equal("T_IconeArbreInconnu", f.GM.iconRight!.Name);
        f.GM.m_Arbres[1].isDiscovered = true;
        f.GM.OnHoverEnteredLeft(args);
        Assert.Equal("Arbre 1", f.GM.iconLeft!.FindInChildren<Text>()!.text);
        // The prefab's own text is still empty, so the name was written to a copy and cannot show
        // up on the next icon.
        Assert.Equal("", discovered.GetComponent<Text>()!.text);

        f.GM.OnHoverExitedRight(args);
        Assert.Equal(-1, f.GM.treePointedRight);
        Assert.Null(f.GM.iconRight);

        f.GM.isPause = true;
        // The left hand never left the tree; the pause alone removes its icon in the next frame
        // and resets the pointed kind to -1.
        f.Host.Step();
        Assert.Null(f.GM.iconLeft);
        Assert.Equal(-1, f.GM.treePointedLeft);
        // A hover that begins during the pause must not make an icon either.
        f.GM.OnHoverEnteredRight(args);
        Assert.Null(f.GM.iconRight);
    }
}

[Collection(ProcessStateCollection.Name)]
public class VirtualKeyTests
{
    [Fact]
    public void The_phones_pause_button_acts_as_an_Escape_release_for_one_frame()
    {
        using var f = new HubFixture(DeviceKind.Phone);
        var pause = f.Scene.CreateObject<RectTransform>("UI_Virtual_Button_Pause").AddComponent<VirtualKeyButton>();
        pause.key = Key.Escape;
        Assert.True(f.Host.StepUntil(() => !f.GM.isInit, 200, 0.02f));
        f.Host.Step(30, 0.02f);

        pause.OnPointerUp(new PointerEventData(null));
        f.Host.Step();
        Assert.True(f.GM.isPause);
        // The release is reported for the button's own key only, so another key stays untouched in
        // the same frame.
        Assert.False(f.Host.Runtime.Service<VirtualKeys>().ReleasedThisFrame(Key.E));
        f.Host.Step(30, 0.02f); // the release lasts one frame only: still paused
        Assert.True(f.GM.isPause);
    }
}

[Collection(ProcessStateCollection.Name)]
public class HeadsetIconTests
{
    [Fact]
    public void A_hands_icon_sits_just_short_of_the_hit_and_turns_its_face_to_the_headset()
    {
        using var f = new HubFixture(DeviceKind.Headset);
        f.Collections(1, 0, 0);
        var tree = f.Scene.CreateObject("TreeDetector_Mesh_Chene");
        // With a box one unit deep centred at 5.5, a ray along z from the hand hits at 5. The icon
        // is expected at 4.7, which is 0.3 short of the hit.
        tree.Transform.Position = new Vector3(0f, 1f, 5.5f);
        tree.AddComponent<BoxCollider>().Size = Vector3.One;
        tree.AddComponent<treeInfo>().number = 0;
        Assert.True(f.Host.StepUntil(() => !f.GM.isInit, 200, 0.02f));
        // The tree object was given no layer of its own, so the ray mask must include the default
        // layer for the ray to find it.
        f.GM.TreeLayerMask = Layers.MaskOf(Layers.Default);
        var hand = f.GM.interactorRight!;
        hand.Transform.Position = new Vector3(0f, 1f, 0f);
        hand.Transform.Rotation = Quaternion.Identity;
        f.GM.cameraXR!.Transform.Position = new Vector3(3f, 1.6f, 0f);
        var icon = new SceneObject("icone");
        f.Scene.Adopt(icon);

        f.GM.TrackTreeIcon(hand, icon, 0);

        Assert.True(icon.IsActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 4.7f), icon.Transform.Position) < 1e-3f);
        // Looking from the icon toward the headset, then half a turn: the readable face (its -z) is toward the headset.
        var back = -icon.Transform.Forward;
        // From the icon at (0, 1, 4.7) to the headset at (3, 1.6, 0), with the height difference
        // of 0.6 dropped: the icon turns about the vertical only. One tilted up to the headset
        // would give a dot product near 0.994 and fail the 0.999 limit.
        var toHead = Vector3.Normalize(new Vector3(3f, 0f, -4.7f));
        Assert.True(Vector3.Dot(back, toHead) > 0.999f);

        tree.SetActive(false); // nothing under the ray: the icon hides
        f.Host.Step();
        f.GM.TrackTreeIcon(hand, icon, 0);
        Assert.False(icon.IsActiveSelf);
    }
}
