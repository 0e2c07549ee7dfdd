using System.Numerics;
using Engine;
using Engine.Input;
using Engine.FirstPerson;
using Engine.Headset;
using Engine.Media;
using Engine.UI;

namespace Game;

public sealed partial class GameManager
{
    /// <summary>Layer of the headset controllers while a cinematic holds control.</summary>
    public const int BlockedControllersLayer = 1;
    /// <summary>Layer of the headset controllers while the player has control.</summary>
    public const int ControllersLayer = 11;

    // ---- pause menu ----

    /// <summary>Toggles the pause menu, opening it on a tab; nothing while a cinematic runs.</summary>
    public void PauseMenu(int forcemenu)
    {
        if (cinematiqueKelmora || cinematiqueSculpture) return;
        if (isPause)
        {
            setPause(false);
            StartSequence(HidePauseMenu());
        }
        else
        {
            setPause(true);
            ShowPauseMenu(forcemenu);
        }
    }

    /// <summary>Pauses or resumes play: controls, cursor, the menu's root, the phone controls and both detail views.</summary>
    public void setPause(bool pause)
    {
        var cursor = Runtime!.Service<InputSystem>().Cursor;
        if (isVR)
        {
            cursor.Visible = false;
            cursor.Lock = CursorLock.None;
        }
        else
        {
            if (isMobile) ResetMobileInputs(false);
            if (fpsController != null) fpsController.Enabled = !pause;
            if (controller != null) ToggleBodyKeepingContacts(controller, !pause);
            if (isMobile)
            {
                // A phone in the window: the mouse stands for the finger on the on-screen controls, so the
                // cursor stays shown and free, and only the look stick turns the view.
                if (sai != null) { sai.cursorLocked = false; sai.cursorInputForLook = false; }
                cursor.Visible = true;
                cursor.Lock = CursorLock.None;
            }
            else if (isControllerMaster)
            {
                if (sai != null) { sai.cursorLocked = true; sai.cursorInputForLook = true; }
                cursor.Visible = false;
                cursor.Lock = CursorLock.Locked;
            }
            else
            {
                if (sai != null) { sai.cursorLocked = !pause; sai.cursorInputForLook = !pause; }
                cursor.Visible = pause;
                cursor.Lock = pause ? CursorLock.None : CursorLock.Locked;
            }
        }

        isPause = pause;
        CanvasPause?.SetActive(pause);
        if (isMobile)
        {
            UiMobile?.SetActive(!isPause);
            ResetMobileInputs(false);
        }
        hideTreeIntoMenu();
        hideDessin();
    }

    /// <summary>
    /// The body's collider off and on across a pause, its trigger contacts kept meanwhile: on resume a zone still
    /// touched goes on without a new enter (a cinematic does not start again), and a zone left, by a teleport say,
    /// gets its exit.
    /// </summary>
    private void ToggleBodyKeepingContacts(Engine.Physics.CharacterCollider body, bool enabled)
    {
        var physics = Runtime!.Service<Engine.Physics.PhysicsWorld>();
        if (!enabled) physics.SuspendContacts(body);
        body.Enabled = enabled;
        if (enabled) physics.ResumeContacts(body);
    }

    /// <summary>Shows the menu on a tab (0 map, 1 drawings, 2 trees; any other value switches no tab) and plays its opening clip.</summary>
    public void ShowPauseMenu(int menu)
    {
        CanvasPause?.SetActive(true);
        SetCanvasPausePosition(false);
        switch (menu)
        {
            case 2: btnTree?.clickBtn(); break;
            case 1: btnDessin?.clickBtn(); break;
            case 0: btnMap?.clickBtn(); break;
        }
        PauseClips?.Play("pauseStart");
    }

    /// <summary>Closes the menu: play stays paused while the closing clip plays (in game time), then resumes.</summary>
    public IEnumerator<Wait> HidePauseMenu()
    {
        CanvasPause?.SetActive(true);
        setPause(true);
        var clips = PauseClips;
        clips?.Play("pauseEnd");
        yield return Wait.Seconds(clips?.Length("pauseEnd") ?? 0f);

        setPause(false);
        SetCanvasPausePosition(true);
        closeConfirm(null);
        CanvasPause?.SetActive(false);
    }

    private ClipPlayer? PauseClips => CanvasPause?.GetComponent<ClipPlayer>();

    /// <summary>Headset only: puts the menu 1.2 m ahead of the head at head height, following the head or standing upright at its heading.</summary>
    public void SetCanvasPausePosition(bool intoCam)
    {
        if (!isVR || canvasPause == null || cameraXR == null) return;
        var cam = cameraXR.Transform;
        var menu = canvasPause.Transform;
        var f = cam.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        float len = flat.Length();
        flat = len > 1e-5f ? flat / len : Vector3.Zero;
        menu.Position = cam.Position + flat * 1.2f;
        if (intoCam)
        {
            menu.SetParent(cam, keepWorldPose: true);
            menu.LocalRotation = Quaternion.Identity;
        }
        else
        {
            menu.SetParent(cam.Parent, keepWorldPose: true);
            float yaw = len > 1e-5f ? MathF.Atan2(flat.X, flat.Z) * (180f / MathF.PI) : 0f;
            menu.Rotation = Rotations.Yaw(yaw);
        }
    }

    // ---- player control ----

    /// <summary>Takes control away from the player (a cinematic): phone controls hidden, collider off, the mover only when asked.</summary>
    public void DisablePlayer(bool disableFPSController)
    {
        if (isVR)
        {
            if (playerVR?.FindInChildren<GravityProvider>() is { } gravity) gravity.Enabled = false;
            SetControllersLayer(BlockedControllersLayer);
            return;
        }
        if (isMobile)
        {
            ResetMobileInputs(false);
            UiMobile?.SetActive(false);
        }
        if (disableFPSController && fpsController != null) fpsController.Enabled = false;
        if (controller != null) controller.Enabled = false;
    }

    /// <summary>Gives control back after a cinematic, with every input released.</summary>
    public void EnablePlayer()
    {
        if (isVR)
        {
            if (playerVR?.FindInChildren<GravityProvider>() is { } gravity) gravity.Enabled = true;
            SetControllersLayer(ControllersLayer);
            return;
        }
        if (fpsController != null) fpsController.Enabled = true;
        if (controller != null) controller.Enabled = true;
        if (isMobile)
        {
            UiMobile?.SetActive(true);
            ResetMobileInputs(false);
        }
        else
        {
            // The scene may keep the input holder on the player's body rather than on the hub.
            (GetComponent<FirstPersonInputs>() ?? sai)?.ResetInputs();
        }
    }

    private void SetControllersLayer(int layer)
    {
        if (playerVR == null) return;
        foreach (var hand in playerVR.FindAllInChildren<ControllerInputManager>())
            hand.Object.SetLayerRecursively(layer);
    }

    /// <summary>
    /// Releases the phone's sticks and sprint button. Unless <paramref name="isSecure"/>, asks for one more
    /// release on the next frame, which the frame step performs securely.
    /// </summary>
    public void ResetMobileInputs(bool isSecure)
    {
        if (isVR || !isMobile) return;
        moveUiMobile?.ResetJoystick();
        lookUiMobile?.ResetJoystick();
        sprintUiMobile?.ResetButton();
        requestResetController = !isSecure;
    }

    // ---- the shared confirmation box ----

    /// <summary>The box as a question: its text, Oui and Non with their handlers (replacing the ones code added), no OK.</summary>
    internal void ShowQuestion(string question, Action yes, Action no)
    {
        confirmBox?.SetActive(true);
        if (confirmBoxText != null) confirmBoxText.text = question;
        confirmOui?.SetActive(true);
        if (confirmOui?.GetComponent<Button>() is { } oui)
        {
            oui.onClick.RemoveAllListeners();
            oui.onClick.AddListener(yes);
        }
        confirmNon?.SetActive(true);
        var non = confirmNon?.GetComponent<Button>();
        if (non != null)
        {
            non.onClick.RemoveAllListeners();
            non.onClick.AddListener(no);
        }
        confirmOk?.SetActive(false);
        if (!isVR && GamepadConnected()) SelectForGamepad(non);
    }

    /// <summary>Hides the box; with a gamepad, gives the focus back to the given button.</summary>
    public void closeConfirm(Button? oldSelectedBtn)
    {
        confirmBox?.SetActive(false);
        idToTeleport = -1;
        if (oldSelectedBtn != null && GamepadConnected()) SelectForGamepad(oldSelectedBtn);
    }

    /// <summary>Selects a control and shows its focus frame.</summary>
    private static void SelectForGamepad(Button? button)
    {
        if (button == null) return;
        button.Select();
        button.GetComponent<HoverSelectorShow>()?.OnSelect(null);
    }

    /// <summary>Asks before quitting, warning when discoveries are unsaved.</summary>
    public void QuitGame()
    {
        ShowQuestion(isSaved ? "Quitter le jeu ?" : "Quitter le jeu sans sauvegarder ?",
            QuitGameDone, () => closeConfirm(btnQuitIntoMenu));
    }

    public void QuitGameDone()
    {
        Runtime!.App.RequestQuit();
        Log.Info("QUIT GAME");
    }
}
