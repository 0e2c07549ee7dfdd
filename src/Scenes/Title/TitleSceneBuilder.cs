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

        // Child 2: the bar (its child 0) and its label, at the foot of the window (under the slots) at any size.
        var bar = UiBuilder.Rect(scene, "Barre", loader.Transform, Vector2.Zero, new Vector2(640f, 80f));
        var barRect = (RectTransform)bar.Transform;
        barRect.AnchorMin = barRect.AnchorMax = barRect.Pivot = new Vector2(0.5f, 0f);
        barRect.AnchoredPosition = new Vector2(0f, 4f);
        bar.AddComponent<FitToParent>();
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

    /// <summary>
    /// The title canvas. Its scaler counts in window pixels, so what fits is decided here: every block is laid
    /// out for a 1280 × 720 window and scaled by the same factor as the window (the smaller of its two
    /// ratios): the title with the slots in the middle, the small controls hung from the window's corners.
    /// </summary>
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

        var column = UiBuilder.Rect(scene, "Colonne", t, Vector2.Zero, new Vector2(700f, 600f));
        column.AddComponent<FitToParent>();
        var c = column.Transform;

        UiBuilder.Text(scene, "Titre", c, "Les Trois Collections", new Vector2(0f, 258f), new Vector2(700f, 80f), 56f);

        var newGame = Pictures.NewGame();
        var saved = SavedSlotPicture(Pictures.EstateMap());
        starter.nouvellePartie = newGame;
        starter.chargerPartie = saved;

        // The box, built first so the delete buttons can name their slot in its question; drawn last.
        var box = BuildConfirmBox(scene, starter, t, out var question);

        var slots = new Button[3];
        var deletes = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            float y = 120f - i * 160f;
            var pivot = UiBuilder.Rect(scene, "Pivot_Slot" + (i + 1), c, new Vector2(0f, y), new Vector2(300f, 150f));
            var slot = UiBuilder.Rect(scene, "Slot" + (i + 1), pivot.Transform, Vector2.Zero, new Vector2(300f, 150f));
            var img = UiBuilder.Image(slot, Color.White, newGame);
            var button = slot.AddComponent<Button>();
            button.targetGraphic = img;
            button.onClick.AddPersistent(starter, nameof(Starter.StartGame), i);
            // Child 0 the name, child 1 the label, child 2 the progress (its child 1 the slider): the name and
            // the progress sit on the saved picture's two bands, the label under the new game's "+".
            UiBuilder.Text(scene, "Nom", slot.Transform, "Partie " + (i + 1), new Vector2(0f, 52f), new Vector2(280f, 30f), 24f, TextAnchor.MiddleCenter, Color.White);
            UiBuilder.Text(scene, "Libelle", slot.Transform, "Chargement...", new Vector2(0f, -45f), new Vector2(280f, 36f), 24f, TextAnchor.MiddleCenter, Color.White);
            var progress = UiBuilder.Rect(scene, "Progression", slot.Transform, new Vector2(0f, -56f), new Vector2(280f, 34f));
            var percent = UiBuilder.Text(scene, "Texte", progress.Transform, "Progression", new Vector2(0f, 7f), new Vector2(280f, 20f), 16f, TextAnchor.MiddleCenter, Color.White);
            var bar = UiBuilder.Bar(scene, "Slider", progress.Transform, new Vector2(0f, -10f), new Vector2(250f, 10f), 0f, 100f, new Color(0.35f, 0.70f, 0.40f), interactable: false);
            var patch = bar.Object.AddComponent<ProgressPatch>();
            patch.textValue = percent;
            patch.labelToAdd = "Progression";
            patch.inPercent = true;
            bar.onValueChanged.AddPersistentNoArgument(patch, nameof(ProgressPatch.setValue));

            var delete = UiBuilder.Button(scene, "Slot" + (i + 1) + "Delete", pivot.Transform, "Supprimer", new Vector2(250f, 0f), new Vector2(170f, 56f));
            delete.onClick.AddPersistent(starter, nameof(Starter.ConfirmResetSlot), i);
            delete.onClick.AddPersistent(question, "set_" + nameof(Text.Value), "Supprimer la sauvegarde de la Partie " + (i + 1) + "\u00a0?");
            // The keys follow the box too: the focus leaves the buttons behind it.
            delete.onClick.AddPersistent(starter.confirmButton!, nameof(Selectable.Select));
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

        var rapid = UiBuilder.Button(scene, "Btn_RapideStart", t, "Démarrage rapide", Vector2.Zero, new Vector2(220f, 44f), 18f);
        Corner(rapid.Object, new Vector2(1f, 0f), new Vector2(-10f, 10f));
        rapid.onClick.AddPersistent(quick, nameof(rapidStart.startGameQuick));
        rapid.navigation = new Navigation { mode = NavigationMode.None };

        var version = UiBuilder.Text(scene, "Version", t, "", Vector2.Zero, new Vector2(220f, 30f), 18f, TextAnchor.MiddleLeft);
        Corner(version.Object, Vector2.Zero, new Vector2(10f, 10f));
        version.Object.AddComponent<Game.Version>();
        var debug = UiBuilder.Text(scene, "DebugVR", t, "", Vector2.Zero, new Vector2(140f, 30f), 16f, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.5f));
        Corner(debug.Object, new Vector2(0f, 1f), new Vector2(10f, -8f));
        debug.Object.AddComponent<TEST2>().starter = starter;

        box.Transform.SetSiblingIndex(t.ChildCount - 1);
    }

    /// <summary>
    /// The deletion box: a veil over the whole canvas that takes every click meant for what is behind it, and
    /// on it the opaque panel with the question (which names the slot), Oui and Non.
    /// </summary>
    private static SceneObject BuildConfirmBox(Scene scene, Starter starter, Transform canvas, out Text question)
    {
        var box = UiBuilder.Fill(scene, "ConfirmBox", canvas);
        UiBuilder.Image(box, new Color(0f, 0f, 0f, 0.55f), raycastTarget: true);
        var panel = UiBuilder.Rect(scene, "Panneau", box.Transform, Vector2.Zero, new Vector2(560f, 240f));
        panel.AddComponent<FitToParent>();
        UiBuilder.Image(panel, UiBuilder.Panel with { A = 1f });
        question = UiBuilder.Text(scene, "Question", panel.Transform, "Supprimer cette sauvegarde ?", new Vector2(0f, 50f), new Vector2(520f, 80f), 28f);
        var yes = UiBuilder.Button(scene, "Btn_Oui", panel.Transform, "Oui", new Vector2(-110f, -55f), new Vector2(170f, 60f));
        var no = UiBuilder.Button(scene, "Btn_Non", panel.Transform, "Non", new Vector2(110f, -55f), new Vector2(170f, 60f));
        no.onClick.AddPersistent(starter, nameof(Starter.CancelResetSlot));
        yes.navigation = new Navigation { mode = NavigationMode.Explicit, selectOnRight = no };
        no.navigation = new Navigation { mode = NavigationMode.Explicit, selectOnLeft = yes };
        starter.confirmBox = box;
        starter.confirmButton = yes;
        return box;
    }

    /// <summary>Hangs a rectangle from a corner of the canvas (anchor and pivot both there), at an offset, scaled with the window.</summary>
    private static void Corner(SceneObject o, Vector2 corner, Vector2 offset)
    {
        var r = (RectTransform)o.Transform;
        r.AnchorMin = corner;
        r.AnchorMax = corner;
        r.Pivot = corner;
        r.AnchoredPosition = offset;
        o.AddComponent<FitToParent>();
    }

    /// <summary>
    /// The picture of a saved slot: the new game's dark page with the estate's map small in the middle, so
    /// that the slot's name above and its progress below lie on plain bands, off the map.
    /// </summary>
    private static Sprite SavedSlotPicture(Sprite map)
    {
        const int w = 512, h = 256, band = 66;
        var src = (Texture2D)map.Texture;
        var t = new Texture2D(w, h, name: "S_ChargerPartie");
        var page = new Rgba32(38, 52, 66, 235);
        var ink = new Rgba32(214, 206, 184, 255);
        int mapH = h - 2 * band, mapW = mapH * src.Width / Math.Max(1, src.Height);
        int x0 = (w - mapW) / 2, y0 = band;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool frame = x is >= 8 and < 504 && y is >= 8 and < 248 && (x < 12 || x >= 500 || y < 12 || y >= 244);
                bool inMap = x >= x0 && x < x0 + mapW && y >= y0 && y < y0 + mapH;
                var c = frame ? ink : page;
                if (inMap) c = src.GetPixel((x - x0) * src.Width / mapW, (y - y0) * src.Height / mapH);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return Sprite.Create(t);
    }
}
