/*
 * Checks the hub's pause, its closing, the handing over of control and the quit question, on the
 * small scene of HubFixture. Playing brings a fixture to the state of running play for a given
 * device, and each test then calls the hub directly and reads its flags, the cursor, the input
 * values and the objects. Closing depends on a timed clip, so tests that close the menu step the
 * host and look before and after its end.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Headset;
using Engine.Media;
using Engine.Physics;
using Engine.UI;
using Game.Tests.Shared;

namespace Game.Tests.core;

/// <summary>
/// Tests of one collection do not run in parallel, which matters because the fixture writes a
/// static save slot.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class PauseTests
{
    /// <summary>
    /// The gamepad is connected before Ready, so the hub's first step already sees it. The fixture
    /// does not run the end of start-up, so the steps after Ready do by hand what a test needs from
    /// it.
    /// </summary>
    private static HubFixture Playing(DeviceKind device = DeviceKind.Desktop, bool gamepad = false)
    {
        var f = new HubFixture(device);
        if (gamepad) f.Host.Input().Gamepad(true);
        f.Ready();
        f.FindPlayerParts();
        // Build leaves the mover off. In the headset it belongs to the inactive rig and is left
        // alone.
        if (!f.GM.isVR) f.GM.fpsController!.Enabled = true;
        if (f.GM.isMobile && !f.GM.isVR)
        {
            f.GM.UiMobile!.SetActive(true); // as the end of start-up does on a phone
            f.Host.Step();
        }
        return f;
    }

    private static CursorState Cursor(HubFixture f) => f.Host.Runtime.Service<InputSystem>().Cursor;

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_pause_key_during_a_cinematic_or_the_reveal_changes_nothing(bool kelmora, bool sculpture)
    {
        using var f = Playing();
        f.GM.cinematiqueKelmora = kelmora;
        f.GM.cinematiqueSculpture = sculpture;
        f.GM.PauseMenu(0);
        Assert.False(f.GM.isPause);
        Assert.True(f.GM.fpsController!.Enabled);
        // Set directly because PauseMenu has just refused to open. The second call shows that it
        // refuses to close as well.
        f.GM.isPause = true;
        f.GM.PauseMenu(0);
        Assert.True(f.GM.isPause);
    }

    [Fact]
    public void With_the_mouse_in_charge_a_pause_frees_the_cursor_and_closing_waits_for_the_closing_clip()
    {
        using var f = Playing();
        // Tab 2 is the trees page, and the button of the open tab is expected to be disabled.
        f.GM.PauseMenu(2);
        Assert.True(f.GM.isPause);
        Assert.True(f.GM.CanvasPause!.IsActiveSelf);
        Assert.False(f.GM.fpsController!.Enabled);
        Assert.False(f.GM.controller!.Enabled);
        Assert.False(f.GM.sai!.cursorLocked);
        Assert.False(f.GM.sai.cursorInputForLook);
        Assert.True(Cursor(f).Visible);
        Assert.Equal(CursorLock.None, Cursor(f).Lock);
        Assert.True(f.GM.CanvasPause.GetComponent<ClipPlayer>()!.IsPlaying("pauseStart"));
        Assert.True(f.Obj("Page_Arbres").IsActiveSelf);
        Assert.False(f.Obj("Onglet_Arbres").GetComponent<Button>()!.Interactable);

        // Left open on purpose, to show that the end of the closing hides the box too.
        f.GM.confirmBox!.SetActive(true);
        f.GM.PauseMenu(0); // close
        Assert.True(f.GM.isPause);
        f.Host.Step(20, 0.02f); // 0.4 s of the 0.5 s clip
        Assert.True(f.GM.isPause);
        Assert.True(f.GM.CanvasPause.IsActiveSelf);
        // 30 steps in all make 0.6 s, past the end of the 0.5 s clip. Only now may the flag, the
        // menu and control change back.
        f.Host.Step(10, 0.02f);
        Assert.False(f.GM.isPause);
        Assert.False(f.GM.CanvasPause.IsActiveSelf);
        Assert.False(f.GM.confirmBox.IsActiveSelf);
        Assert.True(f.GM.fpsController.Enabled);
        Assert.True(f.GM.controller.Enabled);
        Assert.True(f.GM.sai.cursorLocked);
        Assert.False(Cursor(f).Visible);
        Assert.Equal(CursorLock.Locked, Cursor(f).Lock);
    }

    [Fact]
    public void With_the_gamepad_in_charge_the_cursor_stays_hidden_and_locked()
    {
        using var f = Playing(gamepad: true);
        f.GM.isControllerMaster = true;
        f.GM.setPause(true);
        Assert.True(f.GM.sai!.cursorLocked);
        Assert.True(f.GM.sai.cursorInputForLook);
        Assert.False(Cursor(f).Visible);
        Assert.Equal(CursorLock.Locked, Cursor(f).Lock);
    }

    [Fact]
    public void A_menu_shown_on_an_unknown_tab_plays_its_clip_without_switching_tab()
    {
        using var f = Playing();
        f.Obj("Page_Carte").SetActive(true);
        // The fixture has tabs 0 to 2, so 5 matches none and both pages checked below must stay
        // active.
        f.GM.ShowPauseMenu(5);
        Assert.True(f.GM.CanvasPause!.IsActiveSelf);
        Assert.True(f.GM.CanvasPause.GetComponent<ClipPlayer>()!.IsPlaying("pauseStart"));
        Assert.True(f.Obj("Page_Carte").IsActiveSelf);
        Assert.True(f.Obj("Page_Arbres").IsActiveSelf);
    }

    [Fact]
    public void On_a_phone_every_pause_resume_and_control_change_releases_the_sticks_and_sprint_and_again_next_frame()
    {
        using var f = Playing(DeviceKind.Phone);
        var move = f.Find<OnScreenStick>("UI_Virtual_Joystick_Move");
        var sai = f.GM.sai!;
        // Puts the handle and the input values out of rest separately, so a release has to reset
        // both and not just one of them.
        void Hold()
        {
            move.handle!.AnchoredPosition = new Vector2(30f, 0f);
            sai.MoveInput(new Vector2(1f, 0f));
            sai.LookInput(new Vector2(0.5f, 0.5f));
            f.Find<OnScreenButton>("UI_Virtual_Button_Sprint").SendState(true);
        }
        void AssertReleased(string when)
        {
            Assert.True(Vector2.Zero == move.handle!.AnchoredPosition, when);
            Assert.True(Vector2.Zero == sai.move, when);
            Assert.True(Vector2.Zero == sai.look, when);
            Assert.False(sai.sprint, when);
            // Each release also leaves a request behind, which the next frame's second release
            // answers.
            Assert.True(f.GM.requestResetController, when);
        }
        // Hold runs again before each action, so every one of the four has something to release
        // and cannot pass on the work of the one before.
        foreach (var (when, act) in new (string, Action)[]
        {
            ("pause", () => f.GM.setPause(true)),
            ("resume", () => f.GM.setPause(false)),
            ("disable", () => f.GM.DisablePlayer(false)),
            ("enable", () => f.GM.EnablePlayer()),
        })
        {
            Hold();
            act();
            AssertReleased(when);
        }
        Assert.True(f.GM.UiMobile!.IsActiveSelf);
        f.GM.ResetMobileInputs(true); // the frame step's second release asks for nothing more
        Assert.False(f.GM.requestResetController);
    }

    [Fact]
    public void While_the_scene_is_being_built_a_release_leaves_the_sticks_but_clears_sprint()
    {
        using var f = new HubFixture(DeviceKind.Phone);
        // Ready is not used here, because it would clear isInit and end the building state that
        // this test is about.
        f.Host.Step();
        f.FindPlayerParts();
        f.GM.UiMobile!.SetActive(true);
        f.Host.Step();
        var move = f.Find<OnScreenStick>("UI_Virtual_Joystick_Move");
        move.handle!.AnchoredPosition = new Vector2(30f, 0f);
        f.GM.sai!.MoveInput(new Vector2(1f, 0f));
        f.Find<OnScreenButton>("UI_Virtual_Button_Sprint").SendState(true);
        f.GM.ResetMobileInputs(false);
        Assert.Equal(new Vector2(30f, 0f), move.handle.AnchoredPosition);
        Assert.Equal(new Vector2(1f, 0f), f.GM.sai.move);
        Assert.False(f.GM.sai.sprint);
    }

    [Fact]
    public void On_a_flat_screen_taking_control_without_the_mover_leaves_it_running_and_switches_the_collider_off()
    {
        using var f = Playing();
        // The argument concerns the mover alone: false leaves it running and true stops it, while
        // the collider goes off already with false.
        f.GM.DisablePlayer(false);
        Assert.True(f.GM.fpsController!.Enabled);
        Assert.False(f.GM.controller!.Enabled);
        f.GM.DisablePlayer(true);
        Assert.False(f.GM.fpsController.Enabled);
        f.GM.EnablePlayer();
        Assert.True(f.GM.fpsController.Enabled);
        Assert.True(f.GM.controller.Enabled);
    }

    [Fact]
    public void In_the_headset_control_switches_gravity_and_the_controller_layers_and_a_pause_frees_the_hidden_cursor()
    {
        using var f = Playing(DeviceKind.Headset);
        var hidden = f.Obj("Modele_Gauche");
        // Switched off first, to show that the layer change reaches inactive children as well.
        hidden.SetActive(false);
        f.GM.DisablePlayer(false);
        Assert.False(f.Find<GravityProvider>("XROrigin").Enabled);
        Assert.All(new[] { "Controleur_Gauche", "Modele_Gauche", "Controleur_Droit", "Modele_Droit" }, n => Assert.Equal(1, f.Obj(n).Layer));
        f.GM.EnablePlayer();
        Assert.True(f.Find<GravityProvider>("XROrigin").Enabled);
        Assert.All(new[] { "Controleur_Gauche", "Modele_Gauche", "Controleur_Droit", "Modele_Droit" }, n => Assert.Equal(11, f.Obj(n).Layer));

        f.GM.setPause(true);
        Assert.False(Cursor(f).Visible);
        Assert.Equal(CursorLock.None, Cursor(f).Lock);
    }

    [Fact]
    public void In_the_headset_the_menu_opens_ahead_at_head_height_turned_to_the_heading_whatever_the_pitch()
    {
        using var f = Playing(DeviceKind.Headset);
        var cam = f.GM.cameraXR!.Transform;
        // Pitched 40 degrees down and turned 90, so forward is +X. The menu must stand 1.2 ahead
        // at the camera's own height. Had the pitch counted, it would be only about 0.92 ahead and
        // 0.77 lower.
        cam.Rotation = Rotations.Euler(40f, 90f, 0f);
        f.GM.ShowPauseMenu(0);
        var menu = f.GM.canvasPause!.Transform;
        var expected = cam.Position + new Vector3(1.2f, 0f, 0f);
        Assert.True(Vector3.Distance(expected, menu.Position) < 1e-4f);
        // Beside the camera under the same parent, so the open menu does not follow the head.
        // Passing true below attaches it to the camera itself, and then it does.
        Assert.Same(cam.Parent, menu.Parent);
        Assert.True(Rotations.Angle(Rotations.Yaw(90f), menu.Rotation) < 0.01f);

        f.GM.SetCanvasPausePosition(true);
        Assert.Same(cam, menu.Parent);
        Assert.Equal(Quaternion.Identity, menu.LocalRotation);
    }

    [Fact]
    public void Quitting_asks_first_and_the_answer_no_gives_the_focus_back_to_the_quit_button()
    {
        using var f = Playing(gamepad: true);
        f.GM.isSaved = false;
        // A teleport left pending, to show that answering no also cancels it by setting -1.
        f.GM.idToTeleport = 3;
        f.GM.QuitGame();
        Assert.Equal("Quitter le jeu sans sauvegarder ?", f.GM.confirmBoxText!.text);
        Assert.True(f.GM.confirmOui!.IsActiveSelf && f.GM.confirmNon!.IsActiveSelf);
        Assert.False(f.GM.confirmOk!.IsActiveSelf);
        var es = f.Host.Runtime.Service<UiSystem>().EventSystem!;
        // The focus starts on "no", so a gamepad's submit pressed at once does not quit.
        Assert.Same(f.GM.confirmNon, es.SelectedObject);

        f.GM.confirmNon.GetComponent<Button>()!.Press();
        Assert.False(f.GM.confirmBox!.IsActiveSelf);
        Assert.Equal(-1, f.GM.idToTeleport);
        Assert.Same(f.GM.btnQuitIntoMenu!.Object, es.SelectedObject);
        Assert.False(f.Host.Runtime.App.QuitRequested);

        // With the game saved, the question drops the warning about saving but is still asked.
        f.GM.isSaved = true;
        f.GM.QuitGame();
        Assert.Equal("Quitter le jeu ?", f.GM.confirmBoxText.text);
        f.GM.confirmOui.GetComponent<Button>()!.Press();
        Assert.True(f.Host.Runtime.App.QuitRequested);
        Assert.True(f.Host.LogCapture.Contains("QUIT GAME", LogLevel.Info));
    }
}
