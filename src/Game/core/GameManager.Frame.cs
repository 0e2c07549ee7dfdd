/*
 * Runs the game's frame step and the headset's input wiring. Enabling the object hooks the hover
 * listeners and button actions, and disabling it unhooks them. Each frame the loading screen and
 * fader go first and can end the step; then come device choice, the pause keys, the tree in view
 * and the input that opens it. A flat screen finds its tree with a ray from the view's centre,
 * while headset hover events store one tree id and one icon per hand, which the frame step then
 * tracks. Both routes put the chosen tree in treeId before calling showTree.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Headset;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game;

public sealed partial class GameManager
{
    /// <summary>Length of the headset icon ray, metres.</summary>
    public const float IconRayLength = 10f;

    private static readonly int TreeInfoMask = Layers.Mask("TreeInfo");

    /// <summary>
    /// Filled once with ??= and kept, so every enable adds the same delegates and OnDisabled
    /// removes exactly those instances.
    /// </summary>
    private Action<HoverEventArgs>? _enteredRight, _exitedRight, _enteredLeft, _exitedLeft;
    private Action<InputContext>? _onA, _onMenu, _onX;
    /// <summary>
    /// Each action is stored with its handler, so OnDisabled unsubscribes from the very action that
    /// was subscribed without resolving the references again.
    /// </summary>
    private readonly List<(InputAction Action, Action<InputContext> Handler)> _bound = new(5);
    private bool _warnedMissingInteractor;

    // ---- registrations with the headset controllers ----

    protected override void OnEnabled()
    {
        var rt = Runtime!;
        triggerMenu.Get(rt).Enable();
        _enteredRight ??= OnHoverEnteredRight;
        _exitedRight ??= OnHoverExitedRight;
        _enteredLeft ??= OnHoverEnteredLeft;
        _exitedLeft ??= OnHoverExitedLeft;
        // A missing interactor skips its own listeners only, with one warning.
        if (!_warnedMissingInteractor && (interactorRight == null || interactorLeft == null))
        {
            _warnedMissingInteractor = true;
            Log.Warning("Référence manquante sur GameManager : " + (interactorRight == null ? "interactorRight" : "interactorLeft") + " (écouteurs du casque ignorés)");
        }
        if (interactorRight != null)
        {
            interactorRight.HoverEntered.AddListener(_enteredRight);
            interactorRight.HoverExited.AddListener(_exitedRight);
        }
        if (interactorLeft != null)
        {
            interactorLeft.HoverEntered.AddListener(_enteredLeft);
            interactorLeft.HoverExited.AddListener(_exitedLeft);
        }
        _onA ??= OnA;
        _onX ??= OnX;
        _onMenu ??= OnMenu;
        _bound.Clear();
        Bind(buttonA, _onA);
        // B, Y and the menu button share one handler, so any of the three toggles the pause menu.
        Bind(buttonB, _onMenu);
        Bind(buttonX, _onX);
        Bind(buttonY, _onMenu);
        Bind(buttonMenu, _onMenu);
        // The frame step reads the triggers' releases too, and a disabled action never reports one.
        foreach (var r in new[] { buttonA, buttonB, buttonX, buttonY, buttonMenu, triggerSelectRight, triggerSelectLeft }) r.Get(rt).Enable();
    }

    private void Bind(InputActionRef reference, Action<InputContext> handler)
    {
        var action = reference.Get(Runtime!);
        action.Performed += handler;
        _bound.Add((action, handler));
    }

    protected override void OnDisabled()
    {
        var rt = Runtime;
        if (rt == null) return;
        triggerMenu.Get(rt).Disable();
        // OnEnabled sets the entered and exited handlers together, so testing one is enough to
        // justify the "!" on the other.
        if (interactorRight != null && _enteredRight != null)
        {
            interactorRight.HoverEntered.RemoveListener(_enteredRight);
            interactorRight.HoverExited.RemoveListener(_exitedRight!);
        }
        if (interactorLeft != null && _enteredLeft != null)
        {
            interactorLeft.HoverEntered.RemoveListener(_enteredLeft);
            interactorLeft.HoverExited.RemoveListener(_exitedLeft!);
        }
        foreach (var (action, handler) in _bound) action.Performed -= handler;
        _bound.Clear();
    }

    // ---- the frame step after the loading screen ----

    protected override void OnFrame()
    {
        // The call must stay first in the condition, because it also advances the loading bar and
        // the fader. It returns true while the loading screen is only fading out, so play already
        // runs beneath it.
        if (!LoaderAndFaderFrame() || isInit) return;
        var rt = Runtime!;
        var input = rt.Service<InputSystem>();

        // Passing true clears requestResetController, so the extra release happens once; passing
        // false would raise the request again on every frame.
        if (requestResetController && isMobile) ResetMobileInputs(true);

        if (input.Gamepad.Present && !isVR && !isMobile) ArbitrateDevices(input);

        if (VirtualKeys.Released(rt, Key.Escape) || input.Gamepad.ReleasedThisFrame(GamepadButton.Start))
            PauseMenu(0);

        if (lastQuality != rt.Quality().Level) ApplyFogSettings();

        // TreeInView must run before OpenTree: it refreshes treeId and raises wasPause, and
        // OpenTree relies on both.
        bool hit = TreeInView();
        OpenTree(input, hit);

        showKelmora();

        // Moves the ambient volume in a straight line, one unit per second, and lands exactly on
        // the target. With a step of 0.02, going from 0.45 to 0.5 gives 0.47, 0.49, then 0.5,
        // because the last gap of 0.01 is smaller than the step; without that test it would swing
        // around the target.
        if (volumeAmbiantMaster != _volumeAmbiantMaster)
        {
            float step = Time.DeltaTime;
            float d = _volumeAmbiantMaster - volumeAmbiantMaster;
            volumeAmbiantMaster = MathF.Abs(d) <= step ? _volumeAmbiantMaster : volumeAmbiantMaster + MathF.Sign(d) * step;
        }

        // Cleared only after OpenTree has read it. On the first frame out of a pause wasPause is
        // still true, so the release that closed the menu cannot also open a tree; the next frame
        // accepts input again.
        if (!isPause && wasPause) wasPause = false;
    }

    /// <summary>Which device is in charge on a desktop: the gamepad after its input, the mouse or keyboard after theirs.</summary>
    private void ArbitrateDevices(InputSystem input)
    {
        var pad = input.Gamepad;
        // Buttons count only on the frame they go down, but a stick or trigger held past 0.1
        // counts on every frame. The 0.1 floor keeps slight stick drift from claiming control.
        bool padActive =
            pad.PressedThisFrame(GamepadButton.South) || pad.PressedThisFrame(GamepadButton.North)
            || pad.PressedThisFrame(GamepadButton.East) || pad.PressedThisFrame(GamepadButton.West)
            || pad.PressedThisFrame(GamepadButton.Start) || pad.PressedThisFrame(GamepadButton.Select)
            || pad.PressedThisFrame(GamepadButton.LeftShoulder) || pad.PressedThisFrame(GamepadButton.RightShoulder)
            || pad.LeftStick.Length() > 0.1f || pad.RightStick.Length() > 0.1f
            || pad.LeftTrigger > 0.1f || pad.RightTrigger > 0.1f
            || pad.DPad.LengthSquared() >= 1e-10f;
        if (padActive) isControllerMaster = true;

        var mouse = input.Mouse;
        // Tested after the gamepad, so when both are used in one frame the mouse wins, and the
        // keyboard test below has the same priority. The squared distance of 1e-10 means a move of
        // 0.00001, so practically any motion counts.
        if (isControllerMaster && mouse.Present)
        {
            var pos = mouse.Position;
            bool used = Vector2.DistanceSquared(pos, lastMousePosition) >= 1e-10f
                || mouse.PressedThisFrame(MouseButton.Left) || mouse.PressedThisFrame(MouseButton.Right)
                || mouse.PressedThisFrame(MouseButton.Middle);
            isControllerMaster = !used;
            lastMousePosition = pos;
        }

        if (isControllerMaster && input.Keyboard.AnyPressedThisFrame) isControllerMaster = false;

        // setPause sets the cursor only when the pause toggles. Repeating it here lets the cursor
        // appear or vanish when the player changes device with the menu open.
        if (isPause)
        {
            if (sai != null) { sai.cursorLocked = isControllerMaster; sai.cursorInputForLook = isControllerMaster; }
            input.Cursor.Visible = !isControllerMaster;
            input.Cursor.Lock = isControllerMaster ? CursorLock.Locked : CursorLock.None;
        }
    }

    /// <summary>The tree in the centre of the view: its id and label. True when the ray hit a tree this frame.</summary>
    private bool TreeInView()
    {
        // A pause drops the hands' icons and their ids, so nothing stays pointed behind the menu.
        // treeId keeps its value on this path, whereas a miss during play resets it to -1.
        if (isPause)
        {
            wasPause = true;
            if (isVR)
            {
                if (iconRight != null) { treePointedRight = -1; Destroy(iconRight); iconRight = null; }
                if (iconLeft != null) { treePointedLeft = -1; Destroy(iconLeft); iconLeft = null; }
            }
            return false;
        }

        var cam = Camera.Main(Object.Scene);
        if (cam != null)
        {
            var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
            // The range test protects the m_Arbres lookups below: with 10 entries, only numbers 0
            // to 9 count as a hit.
            if (this.Physics().Raycast(ray.Origin, ray.Direction, out var hit, distance, TreeInfoMask)
                && hit.Object.GetComponent<treeInfo>() is { } info && info.number >= 0 && info.number < m_Arbres.Length)
            {
                treeId = info.number;
                // Both markers are hidden first, so moving straight from a discovered tree to an
                // undiscovered one never shows the two together. The undiscovered case also blanks
                // the title, which would otherwise keep the previous tree's name.
                oldZoom?.SetActive(false);
                newZoom?.SetActive(false);
                if (m_Arbres[treeId].isDiscovered)
                {
                    if (titre != null) titre.text = m_Arbres[treeId].name ?? "";
                    oldZoom?.SetActive(true);
                }
                else
                {
                    if (titre != null) titre.text = "";
                    newZoom?.SetActive(true);
                }
                return true;
            }
        }
        treeId = -1;
        return false;
    }

    /// <summary>Opens the pointed tree with the device's input; in the headset, the hands' icons and triggers.</summary>
    private void OpenTree(InputSystem input, bool hit)
    {
        // A headset with neither hand on a tree takes the same path as a flat screen; as soon as
        // one hand points at a tree, the hands take over.
        if (!isVR || (treePointedRight == -1 && treePointedLeft == -1))
        {
            canvasZoom?.SetActive(hit);
            bool open;
            // On a phone the E release has no hit test, but never opens a tree over a pause or a cinematic.
            if (isMobile) open = VirtualKeys.Released(Runtime!, Key.E) && !isPause;
            else open = hit && !wasPause
                && (input.Mouse.ReleasedThisFrame(MouseButton.Left) || input.Gamepad.ReleasedThisFrame(GamepadButton.South));
            if (open) showTree();
            return;
        }

        TrackTreeIcon(interactorRight, iconRight, treePointedRight);
        TrackTreeIcon(interactorLeft, iconLeft, treePointedLeft);
        var rt = Runtime!;
        // treeId still holds the result of the view ray, so the hand's own tree replaces it before
        // showTree. The left hand tests isPause afresh, so a pause begun by the right hand's
        // showTree would hold it back.
        if (treePointedRight != -1 && !isPause && !wasPause
            && (triggerSelectRight.Get(rt).ReleasedThisFrame || buttonA.Get(rt).ReleasedThisFrame))
        {
            treeId = treePointedRight;
            showTree();
        }
        if (treePointedLeft != -1 && !isPause && !wasPause
            && (triggerSelectLeft.Get(rt).ReleasedThisFrame || buttonX.Get(rt).ReleasedThisFrame))
        {
            treeId = treePointedLeft;
            showTree();
        }
    }

    // ---- headset pointing ----

    public void OnHoverEnteredRight(HoverEventArgs args)
    {
        if (isPause || TreeOf(args) is not { } id) return;
        treePointedRight = id;
        // The old icon is destroyed here because CreateOrReplaceIcon is given null; a hover that
        // moves directly to another tree therefore leaves no icon behind.
        if (iconRight != null) Destroy(iconRight);
        iconRight = CreateOrReplaceIcon(null, treePointedRight);
    }

    public void OnHoverExitedRight(HoverEventArgs args)
    {
        // Not held back by a pause, and the id is cleared even when no icon could be created for
        // it.
        treePointedRight = -1;
        if (iconRight != null) { Destroy(iconRight); iconRight = null; }
    }

    public void OnHoverEnteredLeft(HoverEventArgs args)
    {
        if (isPause || TreeOf(args) is not { } id) return;
        treePointedLeft = id;
        if (iconLeft != null) Destroy(iconLeft);
        iconLeft = CreateOrReplaceIcon(null, treePointedLeft);
    }

    public void OnHoverExitedLeft(HoverEventArgs args)
    {
        treePointedLeft = -1;
        if (iconLeft != null) { Destroy(iconLeft); iconLeft = null; }
    }

    /// <summary>The tree id of a hovered detector, or none (not a tree detector, or an id outside the kinds).</summary>
    private int? TreeOf(HoverEventArgs args)
    {
        var info = args.InteractableObject?.GetComponent<treeInfo>();
        if (info == null || info.number < 0 || info.number >= m_Arbres.Length) return null;
        return info.number;
    }

    /// <summary>A new floating icon for a tree: its name for a discovered tree, a question mark otherwise.</summary>
    public SceneObject? CreateOrReplaceIcon(SceneObject? currentIcon, int treeId)
    {
        // Destroyed before the id is checked, so the caller must replace its reference even when
        // null comes back. The treeId parameter hides the field of that name, which stays
        // untouched.
        if (currentIcon != null) Destroy(currentIcon);
        if (treeId < 0 || treeId >= m_Arbres.Length) return null;
        if (m_Arbres[treeId].isDiscovered)
        {
            if (iconDiscoveredPrefab == null) return null;
            // The name goes on the copy, so the shared template is never changed.
            var icon = Instantiate(iconDiscoveredPrefab);
            if (icon.FindInChildren<Text>(includeInactive: true) is { } label) label.text = m_Arbres[treeId].name ?? "";
            return icon;
        }
        return iconUndiscoveredPrefab != null ? Instantiate(iconUndiscoveredPrefab) : null;
    }

    /// <summary>Places a hand's icon just short of where its ray meets the tree, turned to the headset.</summary>
    public void TrackTreeIcon(HeadsetRayInteractor? interactor, SceneObject? icon, int treeId)
    {
        if (treeId == -1 || icon == null || interactor == null) return;
        var t = interactor.Transform;
        var forward = t.Forward;
        // A miss only hides the icon. The hand's pointed id stays set until the hover exit or a
        // pause clears it.
        if (!this.Physics().Raycast(t.Position, forward, out var hit, IconRayLength, TreeLayerMask))
        {
            icon.SetActive(false);
            return;
        }
        icon.SetActive(true);
        // Normalising makes iconOffset a true distance: a hit 4 m away with an offset of 0.2 puts
        // the icon at 3.8 m. A near-zero forward gives a zero direction, which avoids dividing by
        // zero and leaves the icon on the hit point.
        float len = forward.Length();
        var dir = len > 1e-5f ? forward / len : Vector3.Zero;
        var it = icon.Transform;
        it.Position = hit.Point - dir * iconOffset;
        if (cameraXR != null)
        {
            var cam = cameraXR.Transform.Position;
            // Height is dropped so the icon turns without tilting. Under about 3 cm of horizontal
            // distance (0.001 squared metres) there is no reliable heading to look along.
            var flat = new Vector3(cam.X - it.Position.X, 0f, cam.Z - it.Position.Z);
            if (flat.LengthSquared() > 0.001f) it.Rotation = Rotations.LookRotation(flat, Vector3.UnitY);
        }
        // LookRotation aims the icon's forward axis at the headset; this half turn makes it point
        // away instead.
        it.Rotation = it.Rotation * Rotations.Yaw(180f);
    }

    // ---- headset buttons ----

    public void OnMenu(InputContext ctx)
    {
        // Button callbacks do not pass through the frame step's own gate, so loading is checked
        // here. An active loading screen blocks the menu even while it is fading out.
        if ((loader == null || !loader.IsActiveSelf) && !isInit) PauseMenu(0);
    }

    public void OnB(InputContext ctx) => OnMenu(ctx);
    public void OnY(InputContext ctx) => OnMenu(ctx);
    /// <summary>
    /// Empty because A and X act on release, which OpenTree polls each frame alongside the
    /// triggers.
    /// </summary>
    public void OnA(InputContext ctx) { }
    public void OnX(InputContext ctx) { }
}
