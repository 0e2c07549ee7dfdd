using System.Numerics;
using Engine;
using Engine.Headset;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;
using Game;
using Scenes.Content;

namespace Scenes;

/// <summary>
/// The title scene "Titre": the starter, the headset rig with its camera and the loader in front of it, a
/// small diorama of the estate, the title canvas with the three slots, the confirmation box, the quick start,
/// the version and the headset debug label.
/// </summary>
public static class TitleSceneBuilder
{
    public static void Build(Scene scene)
    {
        // The estate's pictures and sounds are made on a worker while the title is shown.
        GameWorld.GameSceneBuilder.WarmUpContent();
        var app = scene.Runtime.App;
        var starterObj = scene.CreateObject("Starter");
        var starter = starterObj.AddComponent<Starter>();
        var quick = starterObj.AddComponent<rapidStart>();
        starter.isVR = app.IsHeadset;

        // Headset rig: on a flat screen the starter switches its headset parts off.
        var rig = scene.CreateObject("XROrigin_Titre");
        var origin = rig.AddComponent<RigOrigin>();
        var modality = rig.AddComponent<InputModalityManager>();
        starter.modalityManager = modality;
        var offset = scene.CreateObject("DecalageCamera", rig.Transform);
        offset.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        var camObj = scene.CreateObject("CameraXR", offset.Transform);
        camObj.Tag = Tags.MainCamera;
        camObj.Transform.LocalRotation = Rotations.Euler(6f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClip = 600f;
        cam.backgroundColor = new Color(0.55f, 0.72f, 0.86f);
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<TrackedPoseDriver>();
        starter.cameraXR = camObj;

        var left = scene.CreateObject("Controleur_Gauche", rig.Transform);
        left.Transform.LocalPosition = new Vector3(-0.2f, 1.2f, 0.3f);
        left.AddComponent<TrackedPoseDriver>().device = TrackedDevice.LeftHand;
        left.AddComponent<HeadsetRayInteractor>();
        var right = scene.CreateObject("Controleur_Droit", rig.Transform);
        right.Transform.LocalPosition = new Vector3(0.2f, 1.2f, 0.3f);
        right.AddComponent<TrackedPoseDriver>().device = TrackedDevice.RightHand;
        right.AddComponent<HeadsetRayInteractor>();
        starter.objectsForVR = [left, right];
        origin.cameraObject = camObj;
        origin.cameraFloorOffsetObject = offset;
        modality.leftController = left;
        modality.rightController = right;

        BuildLoader(scene, starter, camObj);
        BuildDecor(scene);
        BuildCanvas(scene, starter, quick);

        var events = scene.CreateObject("SystemeEvenements");
        events.AddComponent<EventSystem>();
        events.AddComponent<DesktopInputModule>();
        var headsetPointer = events.AddComponent<HeadsetInputModule>();
        headsetPointer.Enabled = app.IsHeadset;
        headsetPointer.rayOrigin = right.Transform;

        var sun = scene.CreateObject("Eclairage");
        sun.Transform.Rotation = Rotations.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;

        var fog = scene.RenderSettings();
        fog.FogEnabled = true;
        fog.FogColor = new Color(0.70f, 0.80f, 0.88f);
        fog.FogStart = 80f;
        fog.FogEnd = 420f;
    }

    private static void BuildLoader(Scene scene, Starter starter, SceneObject camera)
    {
        var loader = scene.CreateObject<RectTransform>("Canvas_Loader", camera.Transform);
        loader.Layer = Layers.UI;
        var canvas = loader.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.World;
        canvas.sortingOrder = 10;
        ((RectTransform)loader.Transform).SizeDelta = new Vector2(1280f, 720f);
        loader.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        loader.Transform.LocalScale = new Vector3(0.0005f, 0.0005f, 0.0005f);
        starter.canvasLoader = loader;

        // Child 0: the fade in front of the lens (its material is taken over by the starter).
        var vignette = scene.CreateObject("Vignette", loader.Transform);
        // 0.3 m in front of the lens (the canvas itself sits 0.5 m out at a scale of 0.0005), wider than the view.
        vignette.Transform.LocalPosition = new Vector3(0f, 0f, -0.2f / 0.0005f);
        vignette.Transform.LocalScale = new Vector3(3000f, 2000f, 1f);
        vignette.AddComponent<MeshFilter>().mesh = Primitives.Quad();
        vignette.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Fade, "M_VignetteTitre") { Color = new Color(0, 0, 0, 0), DoubleSided = true };
        starter.vignette = new Material(ShaderKind.Fade);

        // Child 1: the black full-screen image of the flat screen.
        var image = UiBuilder.Fill(scene, "ImageLoader", loader.Transform);
        starter.imageLoader = UiBuilder.Image(image, Color.Black, raycastTarget: true);

        // Child 2: the bar (its child 0) and its label.
        var bar = UiBuilder.Rect(scene, "Barre", loader.Transform, new Vector2(0f, -260f), new Vector2(640f, 80f));
        UiBuilder.Bar(scene, "SliderLoader", bar.Transform, new Vector2(0f, -20f), new Vector2(600f, 18f), 0f, 100f, new Color(0.95f, 0.85f, 0.55f), interactable: false);
        UiBuilder.Text(scene, "Texte", bar.Transform, "Chargement...", new Vector2(0f, 20f), new Vector2(600f, 40f), 26f);
    }

    private static void BuildDecor(Scene scene)
    {
        var decor = scene.CreateObject("Decor");
        Shapes.Mesh(scene, "Mer", decor.Transform, Primitives.Plane(1200f), new Vector3(0f, 0f, 200f), Vector3.One, new Color(0.20f, 0.42f, 0.58f));
        Shapes.Mesh(scene, "Ile", decor.Transform, Primitives.Sphere(16, 32), new Vector3(0f, -3f, 70f), new Vector3(70f, 14f, 46f), new Color(0.82f, 0.76f, 0.56f));
        Shapes.Mesh(scene, "Prairie", decor.Transform, Primitives.Sphere(16, 32), new Vector3(-4f, -2.2f, 72f), new Vector3(56f, 13f, 36f), new Color(0.38f, 0.60f, 0.30f));
        var rng = new Random(11);
        for (int i = 0; i < 3; i++)
        {
            var pos = new Vector3(-14f + i * 13f + (float)rng.NextDouble() * 3f, 3.2f, 70f + (float)rng.NextDouble() * 6f);
            var tree = scene.CreateObject("Arbre" + (i + 1), decor.Transform);
            tree.Transform.Position = pos;
            Shapes.Mesh(scene, "Tronc", tree.Transform, Primitives.Cube(), new Vector3(0f, 1.5f, 0f), new Vector3(0.6f, 3f, 0.6f), new Color(0.42f, 0.30f, 0.20f), local: true);
            Shapes.Mesh(scene, "Feuillage", tree.Transform, Primitives.Sphere(), new Vector3(0f, 4.2f, 0f), new Vector3(4.5f, 4.5f, 4.5f), new Color(0.20f, 0.42f + i * 0.05f, 0.22f), local: true);
        }
    }

    private static void BuildCanvas(Scene scene, Starter starter, rapidStart quick)
    {
        var root = scene.CreateObject<RectTransform>("Canvas_Hello");
        root.Layer = Layers.UI;
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.World;
        root.AddComponent<CanvasScaler>();
        ((RectTransform)root.Transform).SizeDelta = new Vector2(1280f, 720f);
        root.Transform.Position = new Vector3(0f, 1.7f, 2f);
        root.Transform.LocalScale = new Vector3(0.0016f, 0.0016f, 0.0016f);
        starter.canvasHello = canvas;
        var t = root.Transform;

        UiBuilder.Text(scene, "Titre", t, "Les Trois Collections", new Vector2(0f, 290f), new Vector2(1000f, 80f), 56f);

        var newGame = Pictures.NewGame();
        var saved = Pictures.EstateMap();
        starter.nouvellePartie = newGame;
        starter.chargerPartie = saved;

        var slots = new Button[3];
        var deletes = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            float y = 150f - i * 160f;
            var pivot = UiBuilder.Rect(scene, "Pivot_Slot" + (i + 1), t, new Vector2(-40f, y), new Vector2(300f, 150f));
            var slot = UiBuilder.Rect(scene, "Slot" + (i + 1), pivot.Transform, Vector2.Zero, new Vector2(300f, 150f));
            var img = UiBuilder.Image(slot, Color.White, newGame);
            var button = slot.AddComponent<Button>();
            button.targetGraphic = img;
            button.onClick.AddPersistent(starter, nameof(Starter.StartGame), i);
            UiBuilder.Text(scene, "Nom", slot.Transform, "Partie " + (i + 1), new Vector2(0f, 50f), new Vector2(280f, 36f), 26f, TextAnchor.MiddleCenter, Color.White);
            UiBuilder.Text(scene, "Libelle", slot.Transform, "Chargement...", new Vector2(0f, -45f), new Vector2(280f, 40f), 26f, TextAnchor.MiddleCenter, Color.White);
            var progress = UiBuilder.Rect(scene, "Progression", slot.Transform, new Vector2(0f, -45f), new Vector2(280f, 50f));
            UiBuilder.Text(scene, "Texte", progress.Transform, "Progression", new Vector2(0f, 12f), new Vector2(280f, 26f), 20f, TextAnchor.MiddleCenter, Color.White);
            UiBuilder.Bar(scene, "Slider", progress.Transform, new Vector2(0f, -12f), new Vector2(260f, 14f), 0f, 100f, new Color(0.35f, 0.70f, 0.40f), interactable: false);

            var delete = UiBuilder.Button(scene, "Slot" + (i + 1) + "Delete", pivot.Transform, "Supprimer", new Vector2(250f, 0f), new Vector2(170f, 56f));
            delete.onClick.AddPersistent(starter, nameof(Starter.ConfirmResetSlot), i);
            slots[i] = button;
            deletes[i] = delete;
        }
        starter.Slot1 = slots[0].Object; starter.Slot1Delete = deletes[0].Object;
        starter.Slot2 = slots[1].Object; starter.Slot2Delete = deletes[1].Object;
        starter.Slot3 = slots[2].Object; starter.Slot3Delete = deletes[2].Object;
        for (int i = 0; i < 3; i++)
        {
            // Up and down between the slots, right to the slot's delete button.
            slots[i].navigation = new Navigation
            {
                mode = NavigationMode.Explicit,
                selectOnUp = i > 0 ? slots[i - 1] : null,
                selectOnDown = i < 2 ? slots[i + 1] : null,
                selectOnRight = deletes[i],
            };
            deletes[i].navigation = new Navigation
            {
                mode = NavigationMode.Explicit,
                selectOnUp = i > 0 ? deletes[i - 1] : null,
                selectOnDown = i < 2 ? deletes[i + 1] : null,
                selectOnLeft = slots[i],
            };
        }

        var box = UiBuilder.Rect(scene, "ConfirmBox", t, Vector2.Zero, new Vector2(560f, 240f));
        UiBuilder.Image(box, UiBuilder.Panel);
        UiBuilder.Text(scene, "Question", box.Transform, "Supprimer cette sauvegarde ?", new Vector2(0f, 50f), new Vector2(520f, 60f), 30f);
        var yes = UiBuilder.Button(scene, "Btn_Oui", box.Transform, "Oui", new Vector2(-110f, -55f), new Vector2(170f, 60f));
        var no = UiBuilder.Button(scene, "Btn_Non", box.Transform, "Non", new Vector2(110f, -55f), new Vector2(170f, 60f));
        no.onClick.AddPersistent(starter, nameof(Starter.CancelResetSlot));
        yes.navigation = new Navigation { mode = NavigationMode.Explicit, selectOnRight = no };
        no.navigation = new Navigation { mode = NavigationMode.Explicit, selectOnLeft = yes };
        starter.confirmBox = box;
        starter.confirmButton = yes;

        var rapid = UiBuilder.Button(scene, "Btn_RapideStart", t, "Démarrage rapide", new Vector2(520f, -320f), new Vector2(220f, 44f), 18f);
        rapid.onClick.AddPersistent(quick, nameof(rapidStart.startGameQuick));
        rapid.navigation = new Navigation { mode = NavigationMode.None };

        var version = UiBuilder.Text(scene, "Version", t, "", new Vector2(-520f, -330f), new Vector2(220f, 30f), 18f, TextAnchor.MiddleLeft);
        version.Object.AddComponent<Game.Version>();
        var debug = UiBuilder.Text(scene, "DebugVR", t, "", new Vector2(-560f, 330f), new Vector2(140f, 30f), 16f, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.5f));
        debug.Object.AddComponent<TEST2>().starter = starter;
    }
}
