/*
 * Builds one complete player under a root object for each way of playing: a capsule body walked
 * with keys, mouse or on-screen controls, and a headset origin with tracked camera and hands. Both
 * builders place the body on the terrain at the shared start, store the cameras and other
 * references in the GameManager, and switch the root on or off as their last step. Each returns
 * the body that moves, not the root. On-screen controls feed the flat rig's input component
 * through delegates or stand in for a key, while headset controls reach the GameManager as named
 * actions.
 */
using System.Numerics;
using Engine;
using Engine.FirstPerson;
using Engine.Headset;
using Engine.Input;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;
using Engine.UI;
using Game;
using Scenes.Content;

namespace Scenes.GameWorld;

/// <summary>The player's two rigs: the flat-screen rig with its on-screen sticks, and the headset rig with its actions.</summary>
public static partial class GameSceneBuilder
{
    /// <summary>
    /// Returns the "Joueur" body; the root above it is reachable through gm.playerScreen. Camera
    /// and phone controls are siblings of the body, so they don't inherit its movement or rotation.
    /// </summary>
    private static SceneObject BuildFlatRig(Scene scene, GameManager gm, Terrain terrain, bool active)
    {
        var rig = scene.CreateObject("PlayerScreen");
        var body = scene.CreateObject("Joueur", rig.Transform);
        body.Layer = CorpsJoueur;
        body.Tag = "Player";
        // Only X and Z come from StartPosition: Y is sampled from the terrain, plus 0.05 so the
        // body starts just above the surface rather than in it.
        var start = StartPosition with { Y = Height(StartPosition.X, StartPosition.Z) + 0.05f };
        body.Transform.Position = start;
        body.Transform.Rotation = Rotations.Yaw(StartYaw);
        var capsule = body.AddComponent<CharacterCollider>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.5f;
        capsule.Center = new Vector3(0f, 0.93f, 0f);
        capsule.StepOffset = 0.3f;
        capsule.SlopeLimit = 45f;
        var inputs = body.AddComponent<FirstPersonInputs>();
        var mover = body.AddComponent<FirstPersonMover>();
        var ground = body.AddComponent<groundController>();
        ground.GM = gm;
        ground.footstepDistance = 2f;
        // The pivot sits at eye height on the body and links three parts: the mover takes it as
        // its camera target, and the virtual camera follows it. Moving it changes the player's
        // viewpoint.
        var pivot = scene.CreateObject("PivotCamera", body.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        mover.GM = gm;
        mover.MoveSpeed = 4f;
        mover.SprintSpeed = 6f;
        mover.SpeedChangeRate = 10f;
        mover.JumpHeight = 1.2f;
        mover.Gravity = -15f;
        mover.JumpTimeout = 0.1f;
        mover.FallTimeout = 0.15f;
        mover.GroundedOffset = -0.14f;
        mover.GroundedRadius = 0.5f;
        // A mask with one bit per layer, combined with OR. Walkable geometry on a layer outside
        // these two is not in the mover's ground mask.
        mover.GroundLayers = (1 << Layers.Default) | (1 << Layers.Terrain);
        mover.CameraTarget = pivot;
        mover.TopClamp = 90f;
        mover.BottomClamp = -90f;
        // The look is scaled by the frame time on a device treated as mobile, by nothing on a desktop.
        bool phone = scene.Runtime.App.IsMobilePlatform;
        // At 50 frames a second the phone's 100 becomes 100 × 0.02 = 2 per frame, against a flat 1
        // on a desktop, so the two values can't be compared directly.
        mover.RotationSpeed = phone ? 100f : 1f;
        inputs.mouseLookScale = 0.12f;
        if (phone)
        {
            // On a phone the pointer is a finger on the on-screen controls: never captured, never turning the view.
            inputs.cursorLocked = false;
            inputs.cursorInputForLook = false;
        }

        var camObj = scene.CreateObject("CameraJoueur", rig.Transform);
        camObj.Tag = Tags.MainCamera;
        var cam = camObj.AddComponent<Camera>();
        cam.nearClip = 0.1f;
        cam.backgroundColor = new Color(0.62f, 0.76f, 0.88f);
        camObj.AddComponent<CameraDriver>();
        camObj.AddComponent<AudioListener>();
        // The lens settings are split: field of view and far plane are set on this virtual camera,
        // the near plane on the real one.
        var vcamObj = scene.CreateObject("CameraVirtuelle", rig.Transform);
        var vcam = vcamObj.AddComponent<VirtualCamera>();
        vcam.follow = pivot.Transform;
        vcam.lens.fieldOfView = 60f;
        vcam.lens.farClip = 512f;
        gm.playerScreen = rig;
        gm.cameraStd = cam;

        // The phone's controls, laid out for 1280 × 720 and fitted inside any window, each hung from its corner:
        // the move stick bottom left, the look stick bottom right with sprint, jump and open beside it, pause
        // top right.
        var mobile = scene.CreateObject<RectTransform>("UI_Mobile", rig.Transform);
        mobile.AddComponent<Canvas>().sortingOrder = 5;
        var fit = mobile.AddComponent<CanvasScaler>();
        fit.mode = CanvasScaleMode.FitInScreen;
        fit.referenceResolution = new Vector2(1280f, 720f);
        ((RectTransform)mobile.Transform).Fill();
        // Corners are anchor fractions, from (0, 0) at bottom left to (1, 1) at top right. Offsets
        // from a right or top corner must therefore be negative to stay on screen.
        var bottomLeft = Vector2.Zero;
        var bottomRight = new Vector2(1f, 0f);
        Stick(scene, gm, mobile, "UI_Virtual_Joystick_Move", bottomLeft, new Vector2(160f, 160f), inputs.MoveInput);
        Stick(scene, gm, mobile, "UI_Virtual_Joystick_Look", bottomRight, new Vector2(-160f, 160f), inputs.LookInput);
        // The cluster keeps 30 units between neighbours: the look stick spans x from -260 to -60
        // and this button -380 to -290, while jump starts at y 175 where sprint ends at 145.
        // Enlarging one control means moving the others.
        var sprint = PhoneButton(scene, mobile, "UI_Virtual_Button_Sprint", "Sprint", bottomRight, new Vector2(-335f, 100f));
        sprint.AddComponent<OnScreenButton>().Output += inputs.SprintInput;
        sprint.AddComponent<ResettableOnScreenButton>();
        var jump = PhoneButton(scene, mobile, "UI_Virtual_Button_Saut", "Saut", bottomRight, new Vector2(-335f, 220f));
        jump.AddComponent<OnScreenButton>().Output += inputs.JumpInput;
        // Open and pause name a key instead of subscribing a handler on the input component, so a
        // change to the E or Escape key must be made here too.
        PhoneButton(scene, mobile, "UI_Virtual_Button_Ouvrir", "Ouvrir", bottomRight, new Vector2(-160f, 335f)).AddComponent<VirtualKeyButton>().key = Key.E;
        PhoneButton(scene, mobile, "UI_Virtual_Button_Pause", "Pause", Vector2.One, new Vector2(-70f, -70f)).AddComponent<VirtualKeyButton>().key = Key.Escape;
        // These controls are built on a desktop as well; the phone test above changes only the
        // look speed and the pointer.
        gm.UiMobile = mobile;
        // Applied once the tree and references are complete, so a rig built inactive is still
        // fully wired and only needs its root switched on.
        rig.SetActive(active);
        return body;
    }

    /// <summary>A translucent square of the phone's controls with its word, centred at an offset from a corner of the controls' canvas.</summary>
    private static SceneObject PhoneButton(Scene scene, SceneObject parent, string name, string word, Vector2 corner, Vector2 at)
    {
        var b = UiBuilder.Rect(scene, name, parent.Transform, Vector2.Zero, new Vector2(90f, 90f));
        HangFrom(b, corner, at);
        UiBuilder.Image(b, new Color(1f, 1f, 1f, 0.35f));
        UiBuilder.Text(scene, "Texte", b.Transform, word, Vector2.Zero, new Vector2(90f, 90f), 18f, TextAnchor.MiddleCenter, new Color(0.1f, 0.12f, 0.14f, 0.9f));
        return b;
    }

    /// <summary>
    /// Setting both anchors to the same point keeps the control's size fixed and measures its
    /// position from that corner. Pause, at (-70, -70) from the top right and 90 wide, leaves 70 -
    /// 45 = 25 units to each edge. The object must carry a RectTransform, or the cast throws.
    /// </summary>
    private static void HangFrom(SceneObject o, Vector2 corner, Vector2 at)
    {
        var r = (RectTransform)o.Transform;
        r.AnchorMin = corner;
        r.AnchorMax = corner;
        r.AnchoredPosition = at;
    }

    /// <summary>
    /// The caller's delegate decides what the stick drives; both sticks are otherwise built alike.
    /// </summary>
    private static void Stick(Scene scene, GameManager gm, SceneObject parent, string name, Vector2 corner, Vector2 at, Action<Vector2> output)
    {
        var area = UiBuilder.Rect(scene, name, parent.Transform, Vector2.Zero, new Vector2(200f, 200f));
        HangFrom(area, corner, at);
        UiBuilder.Image(area, new Color(1f, 1f, 1f, 0.2f), Marker("S_FondManette", new Rgba32(255, 255, 255, 255)));
        var handle = UiBuilder.Rect(scene, "Handle", area.Transform, Vector2.Zero, new Vector2(80f, 80f));
        // The handle takes no raycasts, so a touch on it falls to the area beneath, which holds
        // the stick component.
        UiBuilder.Image(handle, new Color(1f, 1f, 1f, 0.5f), Marker("S_Manette", new Rgba32(255, 255, 255, 255)), raycastTarget: false);
        var stick = area.AddComponent<OnScreenStick>();
        stick.handle = (RectTransform)handle.Transform;
        // The area's half-width is 100 and the handle's 40, so a travel of 60 brings the handle's
        // rim just to the edge of the base.
        stick.movementRange = 60f;
        stick.Output += output;
        area.AddComponent<ResettableOnScreenStick>().GM = gm;
    }

    /// <summary>
    /// Returns the "XROrigin" body, which uses the same layer, tag and start as the flat rig's
    /// body, so code that finds the player by tag works with either.
    /// </summary>
    private static SceneObject BuildHeadsetRig(Scene scene, GameManager gm, Terrain terrain, bool active)
    {
        var rig = scene.CreateObject("PlayerVR");
        var origin = scene.CreateObject("XROrigin", rig.Transform);
        origin.Layer = CorpsJoueur;
        origin.Tag = "Player";
        origin.Transform.Position = StartPosition with { Y = Height(StartPosition.X, StartPosition.Z) + 0.05f };
        origin.Transform.Rotation = Rotations.Yaw(StartYaw);
        var cc = origin.AddComponent<CharacterCollider>();
        cc.Height = 1.6f;
        cc.Radius = 0.3f;
        cc.Center = new Vector3(0f, 0.8f, 0f);
        origin.AddComponent<GravityProvider>();
        var rigOrigin = origin.AddComponent<RigOrigin>();
        var offset = scene.CreateObject("DecalageCamera", origin.Transform);
        var camObj = scene.CreateObject("CameraXR", offset.Transform);
        camObj.Tag = Tags.MainCamera;
        // Standing eye height, held until the pose driver writes a tracked pose over it.
        camObj.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.62f, 0.76f, 0.88f);
        camObj.AddComponent<TrackedPoseDriver>();
        camObj.AddComponent<AudioListener>();
        rigOrigin.cameraObject = camObj;
        rigOrigin.cameraFloorOffsetObject = offset;

        // Parented to the camera, the loading bar stays in view as the head turns. At a scale of
        // 0.002 the 600 × 120 canvas measures 1.2 × 0.24 in world units, 1.5 away.
        var loaderXR = scene.CreateObject<RectTransform>("LoaderXR", camObj.Transform);
        loaderXR.Transform.LocalPosition = new Vector3(0f, 0f, 1.5f);
        loaderXR.Transform.LocalScale = new Vector3(0.002f);
        var loaderCanvas = loaderXR.AddComponent<Canvas>();
        loaderCanvas.renderMode = CanvasRenderMode.World;
        ((RectTransform)loaderXR.Transform).SizeDelta = new Vector2(600f, 120f);
        UiBuilder.Bar(scene, "Barre", loaderXR.Transform, Vector2.Zero, new Vector2(560f, 30f), 0f, 100f, new Color(0.93f, 0.91f, 0.84f), interactable: false);

        foreach (var (side, hand, x) in new[] { ("Gauche", TrackedDevice.LeftHand, -0.2f), ("Droit", TrackedDevice.RightHand, 0.2f) })
        {
            var controller = scene.CreateObject("Controleur_" + side, origin.Transform);
            controller.Layer = GameManager.ControllersLayer;
            controller.Transform.LocalPosition = new Vector3(x, 1.2f, 0.3f);
            controller.AddComponent<ControllerInputManager>().hand = hand;
            controller.AddComponent<TrackedPoseDriver>().device = hand;
            var ray = scene.CreateObject("RayInteractor_" + side, controller.Transform);
            ray.Layer = GameManager.ControllersLayer;
            var interactor = ray.AddComponent<HeadsetRayInteractor>();
            // The else branch takes every device but the right hand, so a third entry in the list
            // would overwrite interactorLeft.
            if (hand == TrackedDevice.RightHand) gm.interactorRight = interactor; else gm.interactorLeft = interactor;
        }

        gm.playerVR = rig;
        gm.XROrigin = origin;
        gm.cameraXR = cam;
        gm.loaderXR = loaderXR;
        // The field is found by its name as a string, so renaming treeLayerMask in GameManager
        // won't be caught by the compiler here.
        Members.SetField(gm, "treeLayerMask", Layers.MaskOf(Layers.Default) | Layers.MaskOf(Layers.TreeInfo));
        gm.interactionLayerMask = InteractionLayerMask.Default;
        gm.triggerSelectRight = HeadsetAction(scene, "Casque Droite/Select", HeadsetControl.RightTrigger);
        gm.triggerSelectLeft = HeadsetAction(scene, "Casque Gauche/Select", HeadsetControl.LeftTrigger);
        // The menu control feeds two separate actions, this one and buttonMenu below, so a single
        // press reaches both.
        gm.triggerMenu = HeadsetAction(scene, "Casque Gauche/MenuTrigger", HeadsetControl.Menu);
        gm.buttonA = HeadsetAction(scene, "Casque Droite/A", HeadsetControl.ButtonA);
        gm.buttonB = HeadsetAction(scene, "Casque Droite/B", HeadsetControl.ButtonB);
        gm.buttonX = HeadsetAction(scene, "Casque Gauche/X", HeadsetControl.ButtonX);
        gm.buttonY = HeadsetAction(scene, "Casque Gauche/Y", HeadsetControl.ButtonY);
        gm.buttonMenu = HeadsetAction(scene, "Casque Gauche/Menu", HeadsetControl.Menu);
        rig.SetActive(active);
        return origin;
    }

    /// <summary>A named headset action, bound to its controller control once per run.</summary>
    private static InputActionRef HeadsetAction(Scene scene, string name, HeadsetControl control)
    {
        var action = scene.Runtime.Service<InputSystem>().Action(name);
        // Actions belong to the runtime's input service and are looked up by name, so building the
        // rig again finds the earlier binding and adds no second one. For the same reason, a name
        // already bound keeps its first control whatever is passed later.
        if (action.Bindings.Count == 0) action.AddBinding(InputBinding.ForHeadset(control));
        return new InputActionRef(name);
    }
}
