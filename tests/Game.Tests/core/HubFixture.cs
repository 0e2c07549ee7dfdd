/*
 * Builds a small scene in code, with the hub and its map on one object, and runs it in a headless
 * host for the tests to step. The constructor sets the static save slot, creates the host and
 * loads the scene through Build, which makes the objects first, then stores them in the hub's
 * fields and calls the test's configure last. Ready then steps the hub's start and lets play
 * begin, and FindPlayerParts fills the player fields by searching the scene. AddTrees and
 * AddSculpturesAndDrawings rely on fields that Build wires, so they can run from configure or
 * later. Dispose puts the static slot back.
 */
using System.Numerics;
using Engine;
using Engine.FirstPerson;
using Engine.Headset;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.core;

/// <summary>
/// A small game scene around the hub: both rigs, the loading screen, the phone controls, the pause menu with
/// its clips and the shared box, a terrain and a gallery. Enough for the hub's start, save and pause.
/// </summary>
public sealed class HubFixture : IDisposable
{
    /// <summary>
    /// Differs from HeadsetStart on all three axes, and both lie inside the map's 0 to 256 bounds,
    /// so a position read back tells which rig it came from.
    /// </summary>
    public static readonly Vector3 StartPosition = new(70f, 3.6f, 50f);
    public static readonly Vector3 HeadsetStart = new(60f, 2.5f, 40f);
    /// <summary>
    /// Seconds of the closing clip. At steps of 0.02 s it lasts 25 steps, so a test that closes the
    /// pause must step past that before play is back.
    /// </summary>
    public const float PauseEndLength = 0.5f;

    /// <summary>
    /// Owned by the fixture, which disposes it.
    /// </summary>
    public HeadlessHost Host { get; }
    /// <summary>
    /// Set inside Build while the scene loads, so it is still null when the prepare callback runs.
    /// </summary>
    public GameManager GM { get; private set; } = null!;
    public MiniMap Map { get; private set; } = null!;
    public Scene Scene => Host.Scene!;

    /// <summary>
    /// The two callbacks run at different times: prepare gets the data directory before the scene
    /// is loaded, so files it writes there exist when the hub starts, while configure gets the hub
    /// once Build has wired it and before the first step.
    /// </summary>
    public HubFixture(DeviceKind device = DeviceKind.Desktop, int slot = 0, Action<string>? prepare = null,
        Action<GameManager>? configure = null, bool withQualityLevelsForPhone = true)
    {
        // A static shared by the whole process, so it is set before the scene loads and returned
        // to 0 in Dispose.
        GameSession.saveSlot = slot;
        Host = new HeadlessHost(device);
        prepare?.Invoke(Host.DataDir);
        // Drops the two named levels and keeps the others in their order. It comes before the load
        // so that the hub meets the shortened list from its first step.
        if (!withQualityLevelsForPhone)
            Host.Runtime.Quality().SetLevels(Quality.DefaultLevels.Where(l => l.Name is not ("Mobile" or "MetaXR")).ToArray());
        // Only the headset device gets the headset rig. Desktop and phone both run with the
        // flat-screen one.
        Host.Load(s => Build(s, device == DeviceKind.Headset, configure), "Jeu");
    }

    /// <summary>
    /// Takes the first object with exactly this name and throws if there is none. If the object
    /// lacks the component, the result is null in spite of the non-null return type. Names can
    /// repeat, for instance "Icone" under each of the three tabs, so look up only names that are
    /// unique.
    /// </summary>
    public T Find<T>(string name) where T : class =>
        Scene.AllObjects().First(o => o.Name == name).GetComponent<T>()!;

    /// <summary>
    /// Throws when no object has the name. Inactive objects are found too: a pause test switches a
    /// controller model off and still reads its layer this way.
    /// </summary>
    public SceneObject Obj(string name) => Scene.AllObjects().First(o => o.Name == name);

    /// <summary>
    /// Follows the slot the hub holds at the moment of the call, not the static one given to the
    /// constructor.
    /// </summary>
    public string SavePath => SaveFile.PathFor(Host.DataDir, GM.slotSave);

    /// <summary>Runs the hub's start, then lets play begin as the end of start-up would (so the map builds its mask).</summary>
    public HubFixture Ready()
    {
        // The first step runs the hub's start with the flag as the hub has it. The flag and time
        // scale change only afterwards, so that the second step is the first one of real play.
        Host.Step();
        GM.isInit = false;
        Host.Runtime.Time.Scale = 1f;
        Host.Step();
        return this;
    }

    /// <summary>
    /// Terrain trees for the hub: kind k gets counts[k] instances (capsule kinds, or a mesh kind for the kinds
    /// listed), then instances of a garland and of an unknown template. Catalogue template and content included.
    /// </summary>
    public static void AddTrees(GameManager gm, int[] counts, int[]? meshKinds = null, int garlands = 0, int unknown = 0)
    {
        // Needs the hub's terrain and CanvasPause, which Build has set by the time configure runs.
        var data = gm.terrain!.terrainData!;
        // The same 256 by 256 ground as the map's world bounds set in Build. Change both together.
        data.Size = new Vector3(256f, 40f, 256f);
        var protos = new List<Engine.Terrain.TreePrototype>();
        var kinds = new List<GameManager.listTrees>();
        // Prototype k and catalogue entry k are added in the same pass and share one template
        // object, so an instance's prototype index is also its index in m_Arbres.
        for (int k = 0; k < counts.Length; k++)
        {
            var template = new SceneObject("Prefab_" + k);
            // A mesh kind carries its collider on a child 4 units up, whereas a capsule kind is a
            // bare template. With meshKinds null the comparison is false and every kind is a
            // capsule kind.
            if (meshKinds?.Contains(k) == true)
            {
                var crown = new SceneObject("Couronne");
                crown.Transform.SetParent(template.Transform);
                crown.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
                crown.AddComponent<MeshCollider>();
                crown.AddComponent<MeshRenderer>();
            }
            protos.Add(new Engine.Terrain.TreePrototype { Template = template });
            kinds.Add(new GameManager.listTrees { arbre = template, name = "Arbre " + k });
        }
        // These two are added even when no instance uses them. They take the indexes counts.Length
        // and counts.Length + 1, past the end of m_Arbres, so neither has a catalogue entry.
        protos.Add(new Engine.Terrain.TreePrototype { Template = new SceneObject(GameManager.GarlandTemplateName) });
        protos.Add(new Engine.Terrain.TreePrototype { Template = new SceneObject("Prefab_Rocher") });
        data.TreePrototypes = protos.ToArray();
        var instances = new List<Engine.Terrain.TreeInstance>();
        // Each kind gets its own row. With counts {2, 1}, kind 0 stands at x 0.10 and 0.11 with z
        // 0.20, and kind 1 at x 0.10 with z 0.23.
        for (int k = 0; k < counts.Length; k++)
            for (int j = 0; j < counts[k]; j++)
                instances.Add(new Engine.Terrain.TreeInstance(new Vector3(0.1f + 0.01f * j, 0f, 0.2f + 0.03f * k), k));
        // All garlands share one point, and so do all unknown trees below, so they can be told
        // apart by count but not by place.
        for (int j = 0; j < garlands; j++) instances.Add(new Engine.Terrain.TreeInstance(new Vector3(0.5f, 0f, 0.5f), counts.Length));
        for (int j = 0; j < unknown; j++) instances.Add(new Engine.Terrain.TreeInstance(new Vector3(0.6f, 0f, 0.6f), counts.Length + 1));
        data.TreeInstances = instances.ToArray();
        gm.m_Arbres = kinds.ToArray();

        var detector = new SceneObject("T_TreeDetector");
        detector.AddComponent<CapsuleCollider>();
        detector.Transform.LocalScale = new Vector3(2f, 5f, 2f);
        gm.treeDetector = detector;
        // Entry template: the button and BtnTree sit on the root, the icon is child 0 and the name
        // text child 1.
        var entry = SceneObject.Create<RectTransform>("T_EntreeArbre");
        entry.AddComponent<Button>();
        entry.AddComponent<BtnTree>();
        var icon = SceneObject.Create<RectTransform>("Icone");
        icon.Transform.SetParent(entry.Transform);
        icon.AddComponent<Image>();
        var label = SceneObject.Create<RectTransform>("Nom");
        label.Transform.SetParent(entry.Transform);
        label.AddComponent<Text>();
        gm.treeBtnPrefab = entry;
        // Unlike the templates above, this one is created in the hub's scene, under the pause
        // menu, because the entries are meant to go into it.
        gm.contentForTrees = gm.Object.Scene!.CreateObject<RectTransform>("Content_Arbres", gm.CanvasPause!.Transform);
    }

    /// <summary>
    /// Sculptures at the given world points and drawings under parents (drawingsPerParent[k] under parent k),
    /// with the catalogue and marker templates, the map panel and the drawing trigger template.
    /// </summary>
    public static void AddSculpturesAndDrawings(GameManager gm, Vector3[] sculptures, int[] drawingsPerParent)
    {
        // The hub must already belong to a scene and have its CanvasPause, as it does once Build
        // has wired it.
        var s = gm.Object.Scene!;
        var pause = gm.CanvasPause!.Transform;
        // The index ties object and catalogue together: the first point gives the object
        // "Sculpture_0" and the entry "Œuvre 0". An empty array gives an empty catalogue.
        gm.m_Sculptures = sculptures.Select((p, i) =>
        {
            var o = s.CreateObject("Sculpture_" + i);
            o.Transform.Position = p;
            return new GameManager.listSculpt { sculpture = o, name = "Œuvre " + i };
        }).ToArray();

        // Makes an entry template with an image and a button on its root. Child 0 gets an image,
        // child 1 a text, and a third child stays bare.
        SceneObject Entry(string name, int children)
        {
            var e = SceneObject.Create<RectTransform>(name);
            e.AddComponent<Image>();
            e.AddComponent<Button>();
            for (int c = 0; c < children; c++)
            {
                var child = SceneObject.Create<RectTransform>(name + "_" + c);
                child.Transform.SetParent(e.Transform);
                if (c == 0) child.AddComponent<Image>();
                if (c == 1) child.AddComponent<Text>();
            }
            return e;
        }
        gm.buttonScluptForMap = Entry("T_MarqueurCarte", 3);
        gm.buttonScluptForMap.AddComponent<BtnSculpt>();
        gm.sculptBtnPrefab = Entry("T_EntreeSculpture", 3);
        gm.sculptBtnPrefab.AddComponent<BtnSculpt>();
        gm.dessinBtnPrefab = Entry("T_EntreeDessin", 2);
        gm.dessinBtnPrefab.AddComponent<BtnDessin>();
        var thumb = SceneObject.Create<RectTransform>("Miniature");
        // The thumbnail hangs under child 1, the text, so the drawing entry needs at least the two
        // children asked for above.
        thumb.Transform.SetParent(gm.dessinBtnPrefab.Transform.GetChild(1));
        thumb.AddComponent<Image>();
        var trigger = new SceneObject("T_DessinMonde");
        trigger.AddComponent<SpriteLODController>();
        gm.dessinTrigger = trigger;

        // Square, like the world bounds, so panel units per world unit are the same on both axes:
        // 600 / 256, about 2.34.
        var panel = s.CreateObject<RectTransform>("carte_vide_pour_player", pause);
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(600f, 600f);
        gm.carteVidePourPlayer = panel;
        gm.contentForSculpt = s.CreateObject<RectTransform>("Content_Sculptures", pause);
        gm.contentForDessins = s.CreateObject<RectTransform>("Content_Dessins", pause);
        gm.detailViewDessin = s.CreateObject<RectTransform>("Detail_Dessin", pause);

        var container = s.CreateObject("Dessins");
        gm.dessinsContainer = container;
        // A count of 0 still creates its parent. {2, 0, 1} gives Dessins_0 with two drawings, an
        // empty Dessins_1, and Dessins_2 with one named "Enfant 2.0".
        for (int k = 0; k < drawingsPerParent.Length; k++)
        {
            var parent = s.CreateObject("Dessins_" + k, container.Transform);
            for (int j = 0; j < drawingsPerParent[k]; j++)
            {
                var d = s.CreateObject("Dessin_" + k + "_" + j, parent.Transform).AddComponent<DessinInfo>();
                d.nomEnfant = "Enfant " + k + "." + j;
            }
        }
    }

    /// <summary>The player parts that the start-up finds in the scene, set as it does.</summary>
    public void FindPlayerParts()
    {
        // The mover is searched for among inactive objects too, because the whole flat-screen rig
        // is switched off in the headset. The other three searches do not ask for that.
        GM.fpsController = Scene.FindFirst<FirstPersonMover>(includeInactive: true);
        GM.controller = Scene.FindFirst<CharacterCollider>();
        GM.sai = Scene.FindFirst<FirstPersonInputs>();
        GM.cvc = Scene.FindFirst<VirtualCamera>();
    }

    /// <summary>Gives the hub collections of the given sizes (tree kinds with a catalogue entry unless listed as absent).</summary>
    public void Collections(int trees, int drawings, int sculptures, params int[] absentKinds)
    {
        // Replaces whatever catalogues the hub had. Collections(3, 2, 1, 1) gives kinds 0 and 2 an
        // entry object and kind 1 a null one. For drawings and sculptures only the array lengths
        // matter, as the elements keep their default values.
        GM.m_Arbres = Enumerable.Range(0, trees).Select(i => new GameManager.listTrees
        {
            name = "Arbre " + i,
            btnTree = absentKinds.Contains(i) ? null : new SceneObject("entree" + i),
        }).ToArray();
        GM.m_Dessins = new GameManager.listDessins[drawings];
        GM.m_Sculptures = new GameManager.listSculpt[sculptures];
    }

    /// <summary>
    /// Runs during the load. The hub is made first because the mover, sticks and tabs below take a
    /// reference to it as they are created.
    /// </summary>
    private void Build(Scene s, bool headset, Action<GameManager>? configure)
    {
        var hub = s.CreateObject("_GameManager");
        GM = hub.AddComponent<GameManager>();
        Map = hub.AddComponent<MiniMap>();
        GM.isVR = headset;

        // Flat-screen rig.
        var screen = s.CreateObject("PlayerScreen");
        var body = s.CreateObject("Joueur", screen.Transform);
        body.Transform.Position = StartPosition;
        // A heading of 30 degrees here against -45 on the headset origin, so a heading also shows
        // which rig it came from.
        body.Transform.Rotation = Rotations.Yaw(30f);
        body.Layer = 6;
        body.Tag = "Player";
        body.AddComponent<CharacterCollider>();
        var inputs = body.AddComponent<FirstPersonInputs>();
        var mover = body.AddComponent<FirstPersonMover>();
        mover.GM = GM;
        mover.Enabled = false; // the start-up switches it on at its end
        s.CreateObject("PivotCamera", body.Transform).Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var camObj = s.CreateObject("CameraJoueur", screen.Transform);
        var cam = camObj.AddComponent<Camera>();
        camObj.Tag = Tags.MainCamera;
        var vcamObj = s.CreateObject("CameraVirtuelle", screen.Transform);
        vcamObj.AddComponent<VirtualCamera>();
        var mobile = s.CreateObject<RectTransform>("UI_Mobile", screen.Transform);
        mobile.AddComponent<Canvas>();
        foreach (var name in new[] { "UI_Virtual_Joystick_Move", "UI_Virtual_Joystick_Look" })
        {
            var stickObj = s.CreateObject<RectTransform>(name, mobile.Transform);
            var handle = s.CreateObject<RectTransform>("Handle", stickObj.Transform);
            var stick = stickObj.AddComponent<OnScreenStick>();
            stick.handle = (RectTransform)handle.Transform;
            // The end of the name picks the target: the stick ending in "Move" feeds MoveInput and
            // the other LookInput, the same methods the tests call directly.
            if (name.EndsWith("Move")) stick.Output += inputs.MoveInput; else stick.Output += inputs.LookInput;
            stickObj.AddComponent<ResettableOnScreenStick>().GM = GM;
        }
        var sprint = s.CreateObject<RectTransform>("UI_Virtual_Button_Sprint", mobile.Transform);
        sprint.AddComponent<OnScreenButton>().Output += inputs.SprintInput;
        sprint.AddComponent<ResettableOnScreenButton>();

        // Headset rig, inactive unless in the headset.
        var vr = s.CreateObject("PlayerVR");
        var origin = s.CreateObject("XROrigin", vr.Transform);
        origin.Transform.Position = HeadsetStart;
        origin.Transform.Rotation = Rotations.Yaw(-45f);
        origin.Layer = 6;
        origin.AddComponent<RigOrigin>();
        origin.AddComponent<GravityProvider>();
        // The camera hangs under this offset, not directly under the origin. The opened headset
        // menu is expected to take this same parent.
        var offset = s.CreateObject("DecalageCamera", origin.Transform);
        var camXRObj = s.CreateObject("CameraXR", offset.Transform);
        camXRObj.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var camXR = camXRObj.AddComponent<Camera>();
        var loaderXR = s.CreateObject<RectTransform>("LoaderXR", camXRObj.Transform);
        loaderXR.AddComponent<Canvas>().renderMode = CanvasRenderMode.World;
        s.CreateObject<RectTransform>("BarreXR", loaderXR.Transform).AddComponent<Slider>();
        foreach (var side in new[] { "Gauche", "Droit" })
        {
            var hand = s.CreateObject("Controleur_" + side, origin.Transform);
            hand.AddComponent<ControllerInputManager>();
            // Controller and model start on the same layer. The pause tests expect both to leave
            // it while control is taken away and to return to it afterwards.
            hand.Layer = 11;
            var interactor = hand.AddComponent<HeadsetRayInteractor>();
            if (side == "Droit") GM.interactorRight = interactor; else GM.interactorLeft = interactor;
            s.CreateObject("Modele_" + side, hand.Transform).Layer = 11;
        }
        // Exactly one rig is active: the headset's when the flag is true, the flat screen's
        // otherwise.
        vr.SetActive(headset);
        screen.SetActive(!headset);

        // Terrain with two painted layers.
        var terrainObj = s.CreateObject("Terrain");
        var terrain = terrainObj.AddComponent<Engine.Terrain.Terrain>();
        // Only the first layer has a normal map, so code reading the layers meets both the present
        // and the missing case.
        terrain.terrainData = new Engine.Terrain.TerrainData
        {
            Layers =
            [
                new Engine.Terrain.TerrainLayer { Name = "herbe", DiffuseTexture = new Texture2D(4, 4, name: "T_Herbe"), NormalMapTexture = new Texture2D(4, 4) },
                new Engine.Terrain.TerrainLayer { Name = "sable", DiffuseTexture = new Texture2D(4, 4, name: "T_Sable") },
            ],
        };
        terrain.treeDistance = 180f;

        // Gallery (active as authored; the hub hides it), with a rig origin and tracked pose driver of its own.
        var galerie = s.CreateObject("Galerie");
        // A second RigOrigin in the scene: a search by type alone can return this one, so the hub
        // is given the player's origin by reference below.
        galerie.AddComponent<RigOrigin>();
        galerie.AddComponent<TrackedPoseDriver>();
        var cine = s.CreateObject("CameraCinematique", galerie.Transform);

        // Loading screen: the bar inside the loader, the vignette image outside it.
        var loaderCanvasObj = s.CreateObject<RectTransform>("Canvas_Loader");
        var loaderCanvas = loaderCanvasObj.AddComponent<Canvas>();
        var loader = s.CreateObject<RectTransform>("Loader", loaderCanvasObj.Transform);
        s.CreateObject<RectTransform>("Barre", loader.Transform).AddComponent<Slider>();
        var vignette = s.CreateObject<RectTransform>("ImageVignette", loaderCanvasObj.Transform).AddComponent<Image>();

        // Notification canvas with the pointed-tree label.
        var notaObj = s.CreateObject<RectTransform>("Canvas_Nota");
        var nota = notaObj.AddComponent<Canvas>();
        var zoom = s.CreateObject<RectTransform>("Zoom_Arbre", notaObj.Transform);

        // Pause menu root with its two clips, and the shared confirmation box.
        var pauseObj = s.CreateObject<RectTransform>("Canvas_Pause");
        var pauseCanvas = pauseObj.AddComponent<Canvas>();
        var clips = pauseObj.AddComponent<ClipPlayer>();
        // The clip names are part of the contract, since the pause tests look for "pauseStart" by
        // name.
        clips.Clips.Add(new AnimationClip("pauseStart", 0.3f));
        clips.Clips.Add(new AnimationClip("pauseEnd", PauseEndLength));
        var box = s.CreateObject<RectTransform>("ConfirmBox", pauseObj.Transform);
        var text = s.CreateObject<RectTransform>("Texte", box.Transform).AddComponent<Text>();
        // The hub keeps the three answers as objects but the quit and resume buttons as Button
        // components, hence the two ways of creating them here.
        var oui = s.CreateObject<RectTransform>("Btn_Oui", box.Transform); oui.AddComponent<Button>();
        var non = s.CreateObject<RectTransform>("Btn_Non", box.Transform); non.AddComponent<Button>();
        var ok = s.CreateObject<RectTransform>("Btn_Ok", box.Transform); ok.AddComponent<Button>();
        var quit = s.CreateObject<RectTransform>("Btn_Quitter", pauseObj.Transform).AddComponent<Button>();
        var resume = s.CreateObject<RectTransform>("Btn_Reprendre", pauseObj.Transform).AddComponent<Button>();
        var rtButtons = s.CreateObject<RectTransform>("Options_Debug", pauseObj.Transform);
        var rtVolume = s.CreateObject<RectTransform>("Options_Volume", pauseObj.Transform);
        var rtQuality = s.CreateObject<RectTransform>("Options_Qualite", pauseObj.Transform);

        // Tabs 0 map, 1 drawings, 2 trees, each with its page and a button.
        var pages = new SceneObject[3];
        var tabs = new SceneObject[3];
        var tabNames = new[] { "Carte", "Dessins", "Arbres" };
        for (int i = 0; i < 3; i++)
        {
            pages[i] = s.CreateObject<RectTransform>("Page_" + tabNames[i], pauseObj.Transform);
            s.CreateObject<RectTransform>("Btn_Page_" + tabNames[i], pages[i].Transform).AddComponent<Button>();
            tabs[i] = s.CreateObject<RectTransform>("Onglet_" + tabNames[i], pauseObj.Transform);
            tabs[i].AddComponent<Button>();
            s.CreateObject<RectTransform>("Icone", tabs[i].Transform).AddComponent<Image>();
            var tab = tabs[i].AddComponent<BtnMenus>();
            tab.layer = pages[i];
            tab.GM = GM;
        }
        GM.layersMenus = pages;
        GM.btnMenus = tabs;
        // Must follow the order of the names above: 0 map, 1 drawings, 2 trees.
        GM.btnMap = tabs[0].GetComponent<BtnMenus>();
        GM.btnDessin = tabs[1].GetComponent<BtnMenus>();
        GM.btnTree = tabs[2].GetComponent<BtnMenus>();

        var events = s.CreateObject("SystemeEvenements");
        events.AddComponent<EventSystem>();

        // Wiring comes after all the objects exist and before the first step, in which the hub's
        // start uses it.
        GM.loader = loader;
        GM.loaderXR = loaderXR;
        GM.imageVignette = vignette;
        GM.tunellingVignette = new Material(ShaderKind.Unlit, "M_VignetteTunnel");
        GM.playerScreen = screen;
        GM.cameraStd = cam;
        GM.canvasNota = nota;
        GM.canvasPause = pauseCanvas;
        GM.canvasLoader = loaderCanvas;
        GM.eventSystem = events;
        GM.playerVR = vr;
        GM.XROrigin = origin;
        GM.cameraXR = camXR;
        GM.offsetBrouillard = -10f;
        GM.terrain = terrain;
        GM.UiMobile = mobile;
        // Two fields differ only in the case of their first letter: canvasPause holds the Canvas
        // component, and CanvasPause the object that carries it.
        GM.CanvasPause = pauseObj;
        GM.canvasZoom = zoom;
        GM.confirmBox = box;
        GM.confirmBoxText = text;
        GM.confirmOui = oui;
        GM.confirmNon = non;
        GM.confirmOk = ok;
        GM.btnQuitIntoMenu = quit;
        GM.btnResumeIntoMenu = resume;
        GM.rtButtons = rtButtons;
        GM.rtVolume = rtVolume;
        GM.rtQuality = rtQuality;
        GM.galerieKelmora = galerie;
        GM.cameraCinematique = cine;

        // The map gets both bodies whichever rig is active.
        Map.player = body.Transform;
        Map.playerXR = origin.Transform;
        Map.worldMin = Vector2.Zero;
        Map.worldMax = new Vector2(256f, 256f);
        // Last on purpose: a test can override any field set above, and the helpers that need the
        // terrain or the pause menu find them ready.
        configure?.Invoke(GM);
    }

    public void Dispose()
    {
        // The host goes first, so the static slot does not change under a live scene. The next
        // test then starts from slot 0.
        Host.Dispose();
        GameSession.saveSlot = 0;
    }
}
