/*
 * Runs the title screen from start-up to the handover to the game scene. OnStarted adapts the
 * scene to the device, locks the slots and starts LoadSlots, which reads the save files and
 * unlocks the slots in order. From then on OnFrame does either idle work or loader animation,
 * depending on whether canvasLoader is active. Deletion goes from ConfirmResetSlot through the
 * confirm button to ResetSlot, which lists the slots again. StartGame takes SceneLoadGuard, shows
 * the loader and runs LoadSceneAsync, whose percentLoading the loader frames ease towards. The
 * guard is static and shared with rapidStart, so it is released when the component is destroyed.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Headset;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// The title screen: sets the scene up for the device, lists the three save slots with their progress,
/// deletes a slot after confirmation and loads the game scene behind the loader for the chosen slot.
/// </summary>
public sealed class Starter : Component
{
    /// <summary>
    /// Index of the chosen quality level, consulted on desktop only once QUALITY_INIT exists.
    /// </summary>
    private const string QUALITY_KEY = "QualityLevel";
    /// <summary>
    /// Only the presence of this key is tested; its value is not read here.
    /// </summary>
    private const string QUALITY_INIT = "QualityInitialized";

    /// <summary>Physics step on a phone or headset (the 32-bit float 0.033333, not 1/30).</summary>
    public const float MobileFixedStep = 0.033333f;
    /// <summary>
    /// Physics step elsewhere, in seconds: 50 steps per second.
    /// </summary>
    public const float DesktopFixedStep = 0.02f;

    /// <summary>Build index of the game scene.</summary>
    public const int GameSceneIndex = 1;

    /// <summary>
    /// The code finds a slot's parts by child position: child 1 holds the label, child 2 the
    /// progress display, whose own child 1 carries the slider. Reordering these children in the
    /// scene breaks the lookups.
    /// </summary>
    [Header("Sauvegardes")]
    public SceneObject? Slot1;
    /// <summary>
    /// Shown by LoadSlots only while its slot has a readable record.
    /// </summary>
    public SceneObject? Slot1Delete;
    public SceneObject? Slot2;
    public SceneObject? Slot2Delete;
    public SceneObject? Slot3;
    public SceneObject? Slot3Delete;
    /// <summary>
    /// Picture of a slot without a record; chargerPartie replaces it when there is one.
    /// </summary>
    public Sprite? nouvellePartie;
    public Sprite? chargerPartie;

    [Header("Confirm Box")]
    public SceneObject? confirmBox;
    /// <summary>
    /// Its listener is rebuilt each time the box opens, because the slot number is captured in it.
    /// </summary>
    public Button? confirmButton;

    [Header("Chargement")]
    public Canvas? canvasHello;
    /// <summary>
    /// Its active state is also the switch between idle and loader work in OnFrame.
    /// </summary>
    public SceneObject? canvasLoader;
    public Image? imageLoader;
    /// <summary>
    /// Replaced at start by the material of the loader's first child, when that child has a mesh
    /// renderer.
    /// </summary>
    public Material? vignette;
    private Slider? sliderLoader;
    /// <summary>
    /// Target of the bar, 0 to 100, written by LoadSceneAsync; displayedLoading follows it with a
    /// delay.
    /// </summary>
    private float percentLoading;
    private float displayedLoading;

    [Header("VR/XR")]
    public bool isVR;
    /// <summary>
    /// Set at start from the platform, before anything reads it. It is independent of isVR, so a
    /// headset session on a desktop has isVR true and this false.
    /// </summary>
    [NotStored] public bool isMobile;
    /// <summary>The headset input-modality manager; its object also carries the rig origin.</summary>
    public InputModalityManager? modalityManager;
    public SceneObject[] objectsForVR = [];
    public SceneObject? cameraXR;

    /// <summary>
    /// Kept so that ResetSlot can stop a listing still in progress before starting another.
    /// </summary>
    private Sequence? _slotList;

    internal float PercentLoading => percentLoading;
    internal float DisplayedLoading => displayedLoading;
    internal Slider? SliderLoader => sliderLoader;

    protected override void OnStarted()
    {
        var rt = Runtime!;
        // A desktop is not treated as a phone: only a phone or a headset launch is.
        isMobile = rt.App.IsMobilePlatform;
        rt.Time.FixedStep = rt.App.IsMobilePlatform ? MobileFixedStep : DesktopFixedStep;

        confirmBox?.SetActive(false);
        Slot1Delete?.SetActive(false);
        Slot2Delete?.SetActive(false);
        Slot3Delete?.SetActive(false);

        if (isVR)
        {
            imageLoader?.Object.SetActive(false);
            // Faces the canvas to the camera at once; IdleFrame then only has to follow later
            // turns.
            if (canvasHello != null && cameraXR != null) SetYawKeepingPitchRoll(canvasHello.Transform, LocalYaw(cameraXR.Transform));
        }
        else
        {
            SetUpFlatScreen(rt);
        }

        // Needs isMobile, so it must stay after the assignment above.
        ApplyQuality(rt);

        if (canvasLoader != null)
        {
            // The loader's parts are found by position too: the vignette on child 0, the slider on
            // the first child of child 2. A missing part leaves its field as it was, and later
            // uses test for null.
            if (canvasLoader.Transform.ChildCount > 0 && canvasLoader.Transform.GetChild(0).Object.GetComponent<MeshRenderer>() is { } mr)
            {
                vignette = mr.Material;
                // Starts transparent, since LoaderFrame fades by raising this alpha.
                vignette.Color = new Color(0, 0, 0, 0);
            }
            if (canvasLoader.Transform.ChildCount > 2 && canvasLoader.Transform.GetChild(2).ChildCount > 0)
                sliderLoader = canvasLoader.Transform.GetChild(2).GetChild(0).Object.GetComponent<Slider>();
            if (sliderLoader != null) sliderLoader.Value = 0f;
            // Hidden only once its parts are set up; until StartGame shows it, OnFrame stays on
            // the idle branch.
            canvasLoader.SetActive(false);
        }

        // The slots stay locked and dimmed until LoadSlots reaches them, so none can be chosen
        // before its record has been looked up.
        for (int i = 0; i < 3; i++)
        {
            var slot = GetSlot(i);
            if (slot == null) continue;
            if (slot.GetComponent<Button>() is { } b) b.Interactable = false;
            if (Label(slot) is { } label) { label.text = "Chargement..."; label.color = new Color(1, 1, 1, 0.25f); }
            Child(slot, 2)?.SetActive(false);
        }

        _slotList = StartSequence(LoadSlots());
    }

    private void SetUpFlatScreen(Runtime rt)
    {
        var overlay = CanvasRenderMode.Overlay;
        if (canvasHello != null)
        {
            canvasHello.renderMode = overlay;
            var scaler = canvasHello.GetComponent<CanvasScaler>();
            if (scaler != null)
            {
                scaler.mode = CanvasScaleMode.ScaleWithScreenSize;
                // The reference is the screen size read at start; it is not updated here
                // afterwards.
                scaler.referenceResolution = new Vector2(rt.App.ScreenWidth, rt.App.ScreenHeight);
                scaler.matchWidthOrHeight = 1f;
            }
        }
        if (canvasLoader?.GetComponent<Canvas>() is { } loaderCanvas) loaderCanvas.renderMode = overlay;

        if (modalityManager != null)
        {
            // The rig origin shares the modality manager's object; switch both off on a flat screen.
            if (modalityManager.GetComponent<RigOrigin>() is { } origin) origin.Enabled = false;
            modalityManager.Enabled = false;
        }
        foreach (var o in objectsForVR) o?.SetActive(false);
        if (Camera.Main(Object.Scene)?.GetComponent<TrackedPoseDriver>() is { } pose) pose.Enabled = false;

        // Made transparent so the image does not cover the title; LoaderFrame brings it back in
        // black.
        if (imageLoader != null) imageLoader.color = new Color(0, 0, 0, 0);

        // Slots may share a parent: the values written are absolute, so repeating them changes
        // nothing. Only the depth moves, to 900, while X and Y are kept.
        var parents = new[] { Slot1?.Transform.Parent, Slot2?.Transform.Parent, Slot3?.Transform.Parent };
        foreach (var p in parents)
            if (p != null) p.LocalPosition = new Vector3(p.LocalPosition.X, p.LocalPosition.Y, 900f);
        foreach (var p in parents)
            if (p != null) p.LocalRotation = Quaternion.Identity;
    }

    private void ApplyQuality(Runtime rt)
    {
        var quality = rt.Quality();
        // Phones and headsets choose a level by name and leave the preferences alone; the stored
        // index concerns desktops only.
        if (isMobile)
        {
            quality.TrySetLevel(isVR ? "MetaXR" : "Mobile", applyExpensiveChanges: true);
            return;
        }
        var prefs = rt.Prefs;
        if (prefs.HasKey(QUALITY_INIT))
        {
            int stored = prefs.GetInt(QUALITY_KEY, int.MinValue);
            int count = quality.Levels.Count;
            // The marker without a level means level 0. The int.MinValue default above can never
            // pass as a valid index.
            if (!prefs.HasKey(QUALITY_KEY)) stored = 0;
            // With three levels, a stored 2 is applied, while 3 or -1 falls through to the default
            // below.
            if (stored >= 0 && stored < count)
            {
                quality.SetLevel(stored, applyExpensiveChanges: true);
                return;
            }
            // An edited or stale preference: fall back to level 1 and store it again.
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Niveau de qualité enregistré invalide ({0}) : niveau 1 appliqué", prefs.GetString(QUALITY_KEY, stored.ToString(CultureInfo.InvariantCulture))));
        }
        // Level 1, or 0 when fewer than two levels exist: six levels give Clamp(1, 0, 5) = 1, a
        // single one gives Clamp(1, 0, 0) = 0.
        quality.SetLevel(Math.Clamp(1, 0, Math.Max(0, quality.Levels.Count - 1)), applyExpensiveChanges: true);
        prefs.SetInt(QUALITY_KEY, 1);
        prefs.SetInt(QUALITY_INIT, 1);
        prefs.Save();
    }

    protected override void OnFrame()
    {
        if (canvasLoader != null && canvasLoader.IsActiveSelf) LoaderFrame();
        else IdleFrame();
    }

    private void IdleFrame()
    {
        if (canvasHello != null && cameraXR != null)
        {
            float t = LocalYaw(cameraXR.Transform);
            float c = LocalYaw(canvasHello.Transform);
            // Takes the shorter way round. With the canvas at 350 and the camera at 10, the
            // difference -340 wraps to 20 and the canvas turns forward by 20 degrees; the other
            // way round, 340 becomes -20.
            float d = Mathx.Angle360(t - c);
            if (d > 180f) d -= 360f;
            // One critically damped step toward the target, smooth time 0.1 s, velocity starting at 0.
            float x = 20f * Time.DeltaTime;
            // The part of the angle still left after this frame. For a 0.02 s frame x is 0.4, so
            // about 94 % remains: of 20 degrees, the canvas turns roughly 1.2. No velocity is
            // carried to the next frame.
            float remaining = d / (1f + x + 0.48f * x * x + 0.235f * x * x * x) * (1f + x);
            SetYawKeepingPitchRoll(canvasHello.Transform, c + d - remaining);
        }

        // Tested only on the idle branch, so cancelling has no effect while the loader is shown.
        if (confirmBox != null && confirmBox.IsActiveSelf && CancelReleased()) CancelResetSlot();
    }

    /// <summary>
    /// Reacts to the release, which lasts one frame, so holding the key cancels once. Each device
    /// is checked for presence before its buttons are read.
    /// </summary>
    private bool CancelReleased()
    {
        var input = Runtime!.Service<InputSystem>();
        if (input.Keyboard.Present && input.Keyboard.ReleasedThisFrame(Key.Escape)) return true;
        var pad = input.Gamepad;
        return pad.Present && (pad.ReleasedThisFrame(GamepadButton.Start) || pad.ReleasedThisFrame(GamepadButton.East));
    }

    private void LoaderFrame()
    {
        float dt = Time.DeltaTime;
        // Fades to black in about one second, as alpha grows by the frame time. The image copies
        // the vignette's alpha, so it fades only when there is a vignette.
        if (vignette != null && vignette.Color.A < 1f)
        {
            float a = vignette.Color.A + dt;
            vignette.Color = new Color(0, 0, 0, a);
            if (imageLoader != null) imageLoader.color = new Color(0, 0, 0, a);
        }
        // Closes a share of the gap each frame: at 0.02 s the share is 0.1, so towards 90 the bar
        // goes 0, 9, 17.1. The clamp makes a frame of 0.2 s or longer land on the target instead
        // of overshooting.
        displayedLoading += (percentLoading - displayedLoading) * Mathx.Clamp01(dt * 5f);
        if (sliderLoader != null) sliderLoader.Value = displayedLoading;
    }

    // ---- slot list ----

    /// <summary>A new slot-list sequence: fills the slots in order, one frame per saved slot.</summary>
    public IEnumerator<Wait> LoadSlots()
    {
        // Hidden again because this also runs after a deletion, when some of them may be showing.
        Slot1Delete?.SetActive(false);
        Slot2Delete?.SetActive(false);
        Slot3Delete?.SetActive(false);
        yield return Wait.Frame;

        for (int i = 0; i < 3; i++)
        {
            var slot = GetSlot(i);
            if (slot == null) continue;
            if (slot.GetComponent<Button>() is { } b) b.Interactable = true;
            // Seen only on a slot without a record: for a saved one, the label's object is hidden
            // below and the progress display takes its place.
            if (Label(slot) is { } label) { label.text = "Nouvelle partie"; label.color = new Color(1, 1, 1, 1); }

            var save = ReadSlot(i);
            var image = slot.GetComponent<Image>();
            if (save != null)
            {
                GetDelete(i)?.SetActive(true);
                if (image != null) image.sprite = chargerPartie;
                Child(slot, 1)?.SetActive(false);
                var progress = Child(slot, 2);
                progress?.SetActive(true);
                if (progress != null && progress.Transform.ChildCount > 1 && progress.Transform.GetChild(1).Object.GetComponent<Slider>() is { } s)
                    s.Value = Progress(save);
                // Spreads the work, so a saved slot's file and the next one are not read in the
                // same frame.
                yield return Wait.Frame;
            }
            else
            {
                if (image != null) image.sprite = nouvellePartie;
                // Undoes the saved look, needed when the slot has just been deleted.
                Child(slot, 1)?.SetActive(true);
                Child(slot, 2)?.SetActive(false);
            }
        }

        // Also what closes the box after a confirmed deletion, as ResetSlot does not do it itself.
        confirmBox?.SetActive(false);
        if (GamepadFocus()) Slot1?.GetComponent<Button>()?.Select();
    }

    /// <summary>
    /// The slot's record, or null for no save. An unreadable file, whatever went wrong with it, is shown as a new
    /// game with a warning; each slot is read on its own, so one bad file never stops the others.
    /// </summary>
    private SaveData? ReadSlot(int slot)
    {
        string path = SaveFile.PathFor(Runtime!.App.PersistentDataPath, slot);
        SaveReadResult r;
        // An exception is turned into an unreadable result, so both kinds of failure share the
        // warning below.
        try { r = SaveFile.Read(path); }
        catch (Exception e) { r = new SaveReadResult(SaveReadStatus.Unreadable, null, e.Message); }
        if (r.Status == SaveReadStatus.Unreadable)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Sauvegarde illisible (slot {0}) : {1} ({2})", slot, path, r.Reason));
        return r.HasRecord ? r.Data : null;
    }

    /// <summary>Progress in percent: found flags over all flags of the three collections, 0 when there are none.</summary>
    public static float Progress(SaveData save)
    {
        // With 5 of 10 arbres, 1 of 6 dessins and 2 of 4 sculptures found, the result is 8 / 20 *
        // 100 = 40. A null collection adds nothing to either count.
        int found = 0, total = 0;
        if (save.arbres != null) { total += save.arbres.Length; foreach (var f in save.arbres) if (f) found++; }
        if (save.dessins != null) { total += save.dessins.Length; foreach (var f in save.dessins) if (f) found++; }
        // A null entry counts in the total but not as found.
        if (save.sculptures != null) { total += save.sculptures.Length; foreach (var s in save.sculptures) if (s is { discovered: true }) found++; }
        return total == 0 ? 0f : (float)found / total * 100f;
    }

    // ---- deletion ----

    public void ConfirmResetSlot(int slot)
    {
        // Negative numbers are ignored here; those above 2 are refused later by ResetSlot.
        if (slot < 0) return;
        confirmBox?.SetActive(true);
        if (confirmButton != null)
        {
            // Without this, opening the box for slot 0 and then for slot 1 would leave both
            // deletions on the button.
            confirmButton.onClick.RemoveAllListeners();
            confirmButton.onClick.AddListener(() => ResetSlot(slot));
        }
        if (GamepadFocus())
        {
            // Locks the six buttons behind the box while a gamepad drives the focus;
            // CancelResetSlot and ResetSlot unlock them.
            SetSixInteractable(false);
            confirmButton?.Select();
        }
    }

    public void CancelResetSlot()
    {
        // Disarms the button, so it holds no deletion until the box is opened again.
        confirmButton?.onClick.RemoveAllListeners();
        confirmBox?.SetActive(false);
        if (GamepadFocus())
        {
            SetSixInteractable(true);
            Slot1?.GetComponent<Button>()?.Select();
        }
    }

    public void ResetSlot(int slotId)
    {
        // Only the three slots' own files may ever be deleted.
        if (slotId is < 0 or > 2)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Suppression refusée : slot {0} inconnu", slotId));
            return;
        }
        string path = SaveFile.PathFor(Runtime!.App.PersistentDataPath, slotId);
        if (!File.Exists(path)) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Suppression impossible : {0} ({1})", path, e.Message));
        }
        // Reached after a failed deletion too: the new listing reads the disk again and shows what
        // is really there. The old one is stopped first so that two listings never fill the slots
        // at once.
        _slotList?.Stop();
        _slotList = StartSequence(LoadSlots());
        if (GamepadFocus())
        {
            SetSixInteractable(true);
            GetSlot(slotId)?.GetComponent<Button>()?.Select();
        }
    }

    private void SetSixInteractable(bool on)
    {
        foreach (var o in new[] { Slot1, Slot2, Slot3, Slot1Delete, Slot2Delete, Slot3Delete })
            if (o?.GetComponent<Button>() is { } b) b.Interactable = on;
    }

    /// <summary>
    /// Evaluated at each call, so plugging in or removing a gamepad takes effect at the next
    /// action.
    /// </summary>
    private bool GamepadFocus() => !isVR && !isMobile && Runtime!.Service<InputSystem>().Gamepad.Present;

    // ---- loading the game scene ----

    /// <summary>Hands the slot to the game scene and loads it behind the loader; a second call during a load does nothing.</summary>
    public void StartGame(int slot)
    {
        // Must come first, so that a refused call changes neither the chosen slot nor the bar.
        if (!SceneLoadGuard.TryBegin()) return;
        Log.Info("Chargement (slot " + slot.ToString(CultureInfo.InvariantCulture) + ")");
        canvasLoader?.SetActive(true);
        percentLoading = 0f;
        // Set before the load begins, so the choice is in place when the game scene starts.
        GameSession.saveSlot = slot;
        StartSequence(LoadSceneAsync(slot));
    }

    /// <summary>Loads the game scene with its activation held until the bar has reached 90 % for half a second.</summary>
    public IEnumerator<Wait> LoadSceneAsync(int slot)
    {
        var op = Runtime!.Scenes.LoadAsync(GameSceneIndex);
        while (!op.IsDone)
        {
            percentLoading = op.Progress * 100f;
            // At 0.9 the bar's target is fixed at 90 and, half a second later, activation is
            // allowed. The loop then goes on until the operation reports done, repeating the wait
            // if it has to.
            if (op.Progress >= 0.9f)
            {
                percentLoading = 90f;
                yield return Wait.Seconds(0.5f);
                op.AllowActivation = true;
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// The flag outlives the scene, so without this a return to the title could not start another
    /// load.
    /// </summary>
    protected override void OnDestroyed() => SceneLoadGuard.End();

    // ---- helpers ----

    public SceneObject? GetSlot(int i) => i switch { 0 => Slot1, 1 => Slot2, 2 => Slot3, _ => null };
    private SceneObject? GetDelete(int i) => i switch { 0 => Slot1Delete, 1 => Slot2Delete, 2 => Slot3Delete, _ => null };

    /// <summary>
    /// Null when there are too few children, which callers handle with a null-conditional call or a
    /// test.
    /// </summary>
    private static SceneObject? Child(SceneObject o, int index) =>
        o.Transform.ChildCount > index ? o.Transform.GetChild(index).Object : null;

    private static Text? Label(SceneObject slot) => Child(slot, 1)?.GetComponent<Text>();

    /// <summary>
    /// In degrees and relative to the object's own parent, for the canvas and the camera alike.
    /// </summary>
    private static float LocalYaw(Transform t) => t.LocalRotation.EulerAngles().Y;

    private static void SetYawKeepingPitchRoll(Transform t, float yaw)
    {
        var e = t.LocalRotation.EulerAngles();
        t.LocalRotation = Rotations.Euler(e.X, yaw, e.Z);
    }
}

/// <summary>One load of the game scene at a time, whichever control asks first.</summary>
internal static class SceneLoadGuard
{
    /// <summary>
    /// Static, so it is shared by Starter and rapidStart and survives a scene change.
    /// </summary>
    private static bool s_loading;

    /// <summary>
    /// True for the first caller only; others get false until End is called.
    /// </summary>
    public static bool TryBegin()
    {
        if (s_loading) return false;
        s_loading = true;
        return true;
    }

    /// <summary>The title scene is gone (or never loaded anything): a later title may load again.</summary>
    public static void End() => s_loading = false;
}
