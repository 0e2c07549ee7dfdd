using System.Numerics;
using Engine;
using Engine.FirstPerson;
using Engine.Headset;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;
using Engine.UI;
using Game;
using Scenes.Content;

namespace Scenes.GameWorld;

/// <summary>
/// What the headset rig carries beyond its base, added to the rig <see cref="BuildHeadsetRig"/> made: on each
/// controller a model with its buttons, a teleport ray shown while the grip is held, and the hints; on the rig
/// the hints' component and the safe spawn; on the terrain the teleportation area (the surfaces built later add
/// themselves to its list). The phone canvas gets its debug label.
/// </summary>
public static partial class GameSceneBuilder
{
    /// <summary>
    /// What a teleport ray hits: the ground it lands on (the terrain's layer, which the jetty and the pavings share),
    /// and the water and the sculptures, where it stops without landing. The tree detectors, solid columns on the
    /// default layer in the headset, do not stop it.
    /// </summary>
    public const int TeleportRayMask = (1 << Layers.Terrain) | (1 << Layers.Water) | (1 << SculptureLayer);
    /// <summary>The layer of the sculptures' plinths and works.</summary>
    private const int SculptureLayer = 7;

    private static readonly Color ButtonLit = new(0.75f, 0.88f, 1f);
    private static readonly Color ButtonHover = new(1f, 0.78f, 0.2f);

    private static void EquipHeadsetRig(Scene scene, GameManager gm, Terrain terrain, SceneObject origin)
    {
        var hints = origin.AddComponent<ShowXRControllerBtn>();
        hints.GM = gm;
        hints.XROrigin = origin;
        hints.hoverColor = ButtonHover;
        foreach (var (side, right) in new[] { ("Gauche", false), ("Droit", true) })
        {
            var controller = origin.Transform.Find("Controleur_" + side)?.Object;
            if (controller == null) continue;
            var button = ControllerModel(scene, controller, right);
            TeleportRay(scene, gm, controller, side, right);
            string letter = right ? "A" : "X";
            var known = Hint(scene, controller, "Aide_ArbreConnu_" + side, letter + " : revoir cet arbre", new Vector3(0f, 0.09f, 0.05f));
            var fresh = Hint(scene, controller, "Aide_NouvelArbre_" + side, letter + " : découvrir cet arbre !", new Vector3(0f, 0.09f, 0.05f));
            var paused = Hint(scene, controller, "Aide_Pause_" + side, right ? "Gâchette : choisir · B : reprendre" : "Y : reprendre", new Vector3(0f, 0.09f, 0.05f));
            var canvas = Hint(scene, controller, "Aide_Teleportation_" + side, "Poignée : viser · relâcher : y aller", new Vector3(0f, 0.15f, 0.05f));
            if (right)
            {
                (hints.btnA, hints.btnOldRight, hints.btnNewRight, hints.btnARight, hints.canvasTPRight) = (button, known, fresh, paused, canvas);
            }
            else
            {
                (hints.btnX, hints.btnOldLeft, hints.btnNewLeft, hints.btnALeft, hints.canvasTPLeft) = (button, known, fresh, paused, canvas);
            }
        }

        var safety = origin.AddComponent<XRSpawnSafety>();
        safety.xrOrigin = origin.GetComponent<RigOrigin>();
        safety.cc = origin.GetComponent<CharacterCollider>();
        safety.safeHeight = 2f;

        // Ground to teleport onto: the terrain, and what the surfaces add to the list.
        terrain.Object.AddComponent<TeleportationArea>();
        terrain.Object.AddComponent<GetColliderTPAuto>();

        if (gm.UiMobile != null) BuildDebugStick(scene, gm, gm.UiMobile);
    }

    /// <summary>
    /// A hand's teleport ray: an interactor on the teleport interaction layer, hidden until its grip is held,
    /// turned a little down from the hand so that a level hand lands a few metres ahead.
    /// </summary>
    private static void TeleportRay(Scene scene, GameManager gm, SceneObject controller, string side, bool right)
    {
        var ray = scene.CreateObject("TeleportInteractor_" + side, controller.Transform);
        ray.Layer = controller.Layer;
        ray.Transform.LocalRotation = Rotations.Euler(12f, 0f, 0f);
        var interactor = ray.AddComponent<HeadsetRayInteractor>();
        interactor.InteractionLayers = InteractionLayerMask.Teleport;
        interactor.RaycastMask = TeleportRayMask;
        interactor.MaxDistance = 30f;
        var show = controller.AddComponent<TeleportRayOnTrigger>();
        show.GM = gm;
        show.triggerSide = right ? TriggerSide.TriggerRight : TriggerSide.TriggerLeft;
        show.triggerTeleport = HeadsetAction(scene, right ? "Casque Droite/Teleport" : "Casque Gauche/Teleport",
            right ? SimulatedHeadset.RightTeleport : SimulatedHeadset.LeftTeleport);
        show.teleportInteractor = ray;
        ray.SetActive(false);
    }

    /// <summary>A controller's model: a grip, a face with two buttons; returns the selection button (A or X).</summary>
    private static SceneObject ControllerModel(Scene scene, SceneObject controller, bool right)
    {
        var model = scene.CreateObject(right ? "Manette_Droite" : "Manette_Gauche", controller.Transform);
        model.Layer = controller.Layer;
        var body = new Color(0.16f, 0.17f, 0.19f);
        Part(scene, model, "Poignee", Primitives.Cube(), new Vector3(0f, -0.03f, -0.02f), new Vector3(0.035f, 0.09f, 0.045f), Rotations.Euler(-25f, 0f, 0f), body);
        Part(scene, model, "Tete", Primitives.Cylinder(16), new Vector3(0f, 0.02f, 0.02f), new Vector3(0.065f, 0.012f, 0.065f), Quaternion.Identity, body);
        float inner = right ? -0.012f : 0.012f;
        var select = Part(scene, model, right ? "Bouton_A" : "Bouton_X", Primitives.Cylinder(12), new Vector3(inner, 0.034f, 0.012f), new Vector3(0.014f, 0.004f, 0.014f), Quaternion.Identity, ButtonLit);
        Part(scene, model, right ? "Bouton_B" : "Bouton_Y", Primitives.Cylinder(12), new Vector3(-inner, 0.034f, 0.03f), new Vector3(0.014f, 0.004f, 0.014f), Quaternion.Identity, new Color(0.55f, 0.57f, 0.6f));
        return select;
    }

    private static SceneObject Part(Scene scene, SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Quaternion turn, Color color)
    {
        var o = Shapes.Mesh(scene, name, parent.Transform, mesh, at, scale, color, local: true);
        o.Layer = parent.Layer;
        o.Transform.LocalRotation = turn;
        o.GetComponent<MeshRenderer>()!.sharedMaterial!.Name = "M_" + name;
        return o;
    }

    /// <summary>A small label floating above a controller, facing the player; hidden until the hints show it.</summary>
    private static SceneObject Hint(Scene scene, SceneObject controller, string name, string text, Vector3 at)
    {
        var o = scene.CreateObject<RectTransform>(name, controller.Transform);
        o.Layer = controller.Layer;
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Rotations.Euler(-20f, 0f, 0f);
        o.Transform.LocalScale = new Vector3(0.0005f);
        var canvas = o.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.World;
        var rect = (RectTransform)o.Transform;
        rect.SizeDelta = new Vector2(440f, 56f);
        var back = UiBuilder.Fill(scene, "Fond", o.Transform);
        back.Layer = controller.Layer;
        UiBuilder.Image(back, UiBuilder.Panel, raycastTarget: false);
        var label = UiBuilder.Text(scene, "Texte", o.Transform, text, Vector2.Zero, new Vector2(430f, 50f), 24f);
        label.Object.Layer = controller.Layer;
        o.SetActive(false);
        return o;
    }

    /// <summary>The phone canvas's debug label over the sticks (blanked every frame).</summary>
    private static void BuildDebugStick(Scene scene, GameManager gm, SceneObject mobile)
    {
        var label = UiBuilder.Text(scene, "DebugStick", mobile.Transform, "", new Vector2(0f, 300f), new Vector2(600f, 40f), 18f);
        var debug = label.Object.AddComponent<debugStick>();
        debug.joysticks = mobile.FindAllInChildren<OnScreenStick>(includeInactive: true).ToArray();
        debug.inputs = gm.playerScreen?.FindInChildren<FirstPersonInputs>(includeInactive: true);
    }
}
