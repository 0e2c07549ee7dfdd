using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.FirstPerson;
using Engine.Headset;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// The hub of the game scene: the slot being played, the start-up and pause flags, the device flags, the
/// user volumes, the three collections with their counts, the references to the scene's rigs, canvases,
/// menus and templates, and the gallery state. Other components keep a reference to it and read its fields.
/// It shares its object with the map (<see cref="MiniMap"/>).
/// </summary>
public sealed partial class GameManager : Component, IMobileFlag
{
    public const string QUALITY_KEY = "QualityLevel";
    public const string QUALITY_INIT = "QualityInitialized";
    /// <summary>Rendering-layer mask of rendering layer 1 only (the tree viewer's copies).</summary>
    public const uint LIGHT_LAYER_1 = 2;

    /// <summary>Physics step on a phone or headset (the 32-bit float 0.033333, not 1/30).</summary>
    public const float MobileFixedStep = 0.033333f;
    public const float DesktopFixedStep = 0.02f;

    // ---- Loading ----

    /// <summary>Save slot being played, 0..2; copied from the title's hand-over at start.</summary>
    [Header("Loading")]
    public int slotSave;
    /// <summary>No discovery since the last save.</summary>
    public bool isSaved = true;
    /// <summary>The scene is still being built; cleared by the last start-up step.</summary>
    public bool isInit = true;
    /// <summary>Start-up progress counter, 0..50.</summary>
    public float lastSteps;
    /// <summary>The flat-screen loading screen; replaced by <see cref="loaderXR"/> in the headset.</summary>
    public SceneObject? loader;
    public SceneObject? loaderXR;
    /// <summary>Full-screen black image of the loader, and the screen fader.</summary>
    public Image? imageVignette;
    /// <summary>Material faded together with <see cref="imageVignette"/>.</summary>
    public Material? tunellingVignette;
    internal Slider? loaderSlider;
    internal float loaderAlpha = 1f;
    internal float displayedLoading = 90f;
    public CharacterCollider? controller;
    public FirstPersonMover? fpsController;
    public VirtualCamera? cvc;
    public bool isPause;

    // ---- FPS ----

    [Header("FPS")]
    public SceneObject? playerScreen;
    public Camera? cameraStd;
    public Canvas? canvasNota;
    public Canvas? canvasPause;
    public Canvas? canvasLoader;
    internal FirstPersonInputs? sai;
    internal groundController? GC;
    public SceneObject? eventSystem;
    /// <summary>The device is treated as a phone: true on a phone or in the headset, false on a desktop.</summary>
    public bool isMobile;
    internal Vector3 playerStartPos;
    internal Quaternion playerStartRot = Quaternion.Identity;
    internal ResettableOnScreenStick? moveUiMobile;
    internal ResettableOnScreenStick? lookUiMobile;
    internal ResettableOnScreenButton? sprintUiMobile;
    internal bool requestResetController;

    // ---- VR/XR ----

    /// <summary>The scene runs in the headset (a scene setting; no code writes it).</summary>
    [Header("VR/XR")]
    public bool isVR;
    public SceneObject? playerVR;
    public SceneObject? XROrigin;
    public Camera? cameraXR;
    public HeadsetRayInteractor? interactorRight;
    public HeadsetRayInteractor? interactorLeft;
    /// <summary>Layers that the controller rays hit when looking for trees.</summary>
    [Stored] private int treeLayerMask;
    public InputActionRef triggerSelectRight = new();
    public InputActionRef triggerSelectLeft = new();
    public InputActionRef triggerMenu = new();

    [Header("Right controller")]
    public InputActionRef buttonA = new();
    public InputActionRef buttonB = new();

    [Header("Left controller")]
    public InputActionRef buttonX = new();
    public InputActionRef buttonY = new();
    public InputActionRef buttonMenu = new();
    public int treePointedRight = -1;
    public int treePointedLeft = -1;

    // ---- Carte du monde ----

    /// <summary>Added to the terrain's tree distance to give the fog end distance.</summary>
    [Header("Carte du monde")]
    public float offsetBrouillard;
    public Engine.Terrain.Terrain? terrain;
    /// <summary>The empty map panel of the pause menu that holds the markers.</summary>
    public SceneObject? carteVidePourPlayer;
    internal int lastQuality;

    // ---- Pause & menus ----

    [Header("Pause & menus")]
    public BtnMenus? btnMap;
    public BtnMenus? btnDessin;
    public BtnMenus? btnTree;
    public SceneObject? UiMobile;
    /// <summary>The pause menu's root, with the clips "pauseStart" and "pauseEnd".</summary>
    public SceneObject? CanvasPause;
    public SceneObject? canvasZoom;
    public SceneObject? oldZoom;
    public SceneObject? newZoom;
    public Text? titre;
    public SceneObject? confirmBox;
    public Text? confirmBoxText;
    public SceneObject? confirmOui;
    public SceneObject? confirmNon;
    public SceneObject? confirmOk;
    public Sprite? iconStart;
    public Button? btnQuitIntoMenu;
    public Button? btnResumeIntoMenu;
    public SceneObject? selectorForHover;
    /// <summary>The gamepad is the active input device.</summary>
    public bool isControllerMaster;
    internal Vector2 lastMousePosition;
    public Slider? percentSliderForAll;
    public SceneObject[] layersMenus = [];
    public SceneObject[] btnMenus = [];
    public SceneObject? rtButtons;
    public SceneObject? rtVolume;
    public SceneObject? rtQuality;
    internal bool wasPause;

    // ---- Audio (not saved: a new and a loaded game both start with the scene's values) ----

    [Header("Audio")]
    [Range(0f, 1f)] public float volumeGlobal = 0.75f;
    [Range(0f, 1f)] public float volumeFx = 0.75f;
    [Range(0f, 1f)] public float volumeAmbiant = 0.75f;
    /// <summary>Live multiplier of every ambient source, eased toward its target each frame.</summary>
    [Range(0f, 1f)] public float volumeAmbiantMaster = 1f;
    internal float _volumeAmbiantMaster = 1f;
    [Range(0f, 1f)] public float volumeClips = 0.75f;

    // ---- Liste des dessins (gérée en auto) ----

    [Header("Liste des dessins (gérée en auto)")]
    public SceneObject? dessinsContainer;
    /// <summary>The drawings; rebuilt from the scene at start-up whatever the scene stored.</summary>
    public listDessins[] m_Dessins = [];
    public int discoveredDessins;

    // ---- Liste des arbres ----

    [Header("Liste des arbres")]
    public listTrees[] m_Arbres = [];
    public SceneObject? treeDetector;
    /// <summary>Headset interaction layers given to the tree detectors.</summary>
    public int interactionLayerMask;
    public int discoveredTrees;
    /// <summary>Tree kinds present on the terrain (kinds that got a catalogue entry).</summary>
    internal int nbTrees;
    /// <summary>Length of the screen-centre pointing ray, metres.</summary>
    public float distance = 4f;
    internal int treeId = -1;
    /// <summary>How far a headset tree icon is pulled back from the ray's hit toward the controller.</summary>
    public float iconOffset = 0.3f;
    internal SceneObject? iconRight;
    internal SceneObject? iconLeft;
    public SceneObject? iconDiscoveredPrefab;
    public SceneObject? iconUndiscoveredPrefab;

    // ---- Liste des sculptures ----

    [Header("Liste des sculptures")]
    public listSculpt[] m_Sculptures = [];
    public int discoveredSculptures;
    /// <summary>The new-sculpture notice.</summary>
    public ClipPlayer? sculptureNota;

    // ---- Menu Arbres ----

    [Header("Menu Arbres")]
    public Slider? percentSliderForTrees;
    public SceneObject? treeBtnPrefab;
    public SceneObject? contentForTrees;
    public SceneObject? detailView;
    public Image? arbreDessin;
    public Text? arbreNom;
    public Text? arbreAuteur;
    public SceneObject? treeLoader;
    public SceneObject? treeVisualizer;
    public SceneObject? btnTreeRetour;
    public SceneObject? btnTreeRetourListe;
    internal Button? sourceBtnTree;

    // ---- Menu Sculptures ----

    [Header("Menu Sculptures")]
    public Slider? percentSliderForSculpt;
    public SceneObject? buttonScluptForMap;
    public SceneObject? sculptBtnPrefab;
    public SceneObject? contentForSculpt;
    /// <summary>Sculpture id whose teleport is being confirmed; 999 the starting point, -1 none.</summary>
    internal int idToTeleport = -1;

    // ---- Menu Dessins ----

    [Header("Menu Dessins")]
    public Slider? percentSliderForDessins;
    public SceneObject? dessinBtnPrefab;
    public SceneObject? contentForDessins;
    public SceneObject? dessinTrigger;
    public SceneObject? detailViewDessin;
    public Image? dessinImage;
    public Text? dessinAuteur;
    public SceneObject? btnDessinRetour;
    public SceneObject? btnDessinRetourListe;
    public SceneObject? audioPlayerDessin;
    internal Button? sourceBtnDessin;

    // ---- Fin du jeu ----

    [Header("Fin du jeu")]
    public SceneObject? galerieKelmora;
    public SceneObject? cameraCinematique;
    public SceneObject? lookAtCinematique;
    public ClipPlayer? kelmoraAnim;
    public SceneObject? btnKelmoraIntoMap;
    public Sprite? imgKelmoraDiscovered;
    public Sprite? imgKelmoraUndiscovered;
    /// <summary>Holds the all-discovered countdown.</summary>
    public bool stopCounter;
    /// <summary>Request to fade the screen to black.</summary>
    public bool fader;
    /// <summary>The gallery has been revealed (saved).</summary>
    public bool kelmoraShow;
    /// <summary>Teleport point of the gallery, zero until recorded (saved).</summary>
    public Vector3 kelmoraTP;
    public float kelmoraCounter;
    public bool cinematiqueKelmora;
    public bool cinematiqueSculpture;

    private Sequence? _init;

    bool IMobileFlag.IsMobile => isMobile;

    internal int TreeLayerMask { get => treeLayerMask; set => treeLayerMask = value; }

    /// <summary>The map component on the same object.</summary>
    internal MiniMap? Map => GetComponent<MiniMap>();

    /// <summary>The transform that saving, loading and teleports act on: the rig origin in the headset, else the map's player.</summary>
    internal Transform? PlayerBody => isVR ? XROrigin?.Transform : Map?.player;

    // ---- one tree kind, one drawing, one sculpture ----

    /// <summary>One tree kind; terrain instances whose prototype template is <see cref="arbre"/> belong to it.</summary>
    public struct listTrees
    {
        public SceneObject? arbre;
        [Header("Infos sur l'arbre")]
        public string? name;
        public string? author;
        public Sprite? miniature;
        public Sprite? dessin;
        public float scaleIntoVisualizer;
        public float translateIntoVisualizer;
        public bool isDiscovered;
        /// <summary>The kind's catalogue entry; none while the kind has no instance on the terrain.</summary>
        public SceneObject? btnTree;
    }

    /// <summary>One drawing placed in the world; rebuilt at start-up from its <c>DessinInfo</c>.</summary>
    public struct listDessins
    {
        public SceneObject? triggerDessin;
        [Header("Infos sur le dessin")]
        public string? author;
        public Sprite? dessin;
        public Sprite? dessinHD;
        public AudioClip? audio;
        public bool isDiscovered;
        public SceneObject? btnDessin;
    }

    /// <summary>One sculpture: its teleport point is where the player stood when it was discovered.</summary>
    public struct listSculpt
    {
        public SceneObject? sculpture;
        [Header("Infos sur la sculpture")]
        public string? name;
        public string? author;
        public Sprite? miniature;
        public bool isDiscovered;
        public Vector3 teleporterCollider;
        public SceneObject? btnMap;
        public activateObjects[]? activateObjects;
    }

    // ---- start ----

    protected override void OnStarted()
    {
        var rt = Runtime!;
        rt.Time.Scale = 0f;

        slotSave = GameSession.saveSlot;
        isInit = true;
        Log.Info("Slot reçu : " + slotSave.ToString(CultureInfo.InvariantCulture));
        if (slotSave is < 0 or > 2)
            Log.Warning("Slot hors de 0..2 : " + slotSave.ToString(CultureInfo.InvariantCulture) + " (utilisé tel quel)");

        // A desktop is not treated as a phone: only a phone platform or the headset is.
        isControllerMaster = false;
        isMobile = false;

        if (rt.App.IsMobilePlatform || isVR)
        {
            isMobile = true;
            rt.Time.FixedStep = MobileFixedStep;
            rt.Time.TargetFrameRate = isVR ? 72 : 50;
        }
        else
        {
            rt.Time.FixedStep = DesktopFixedStep;
            rt.Time.TargetFrameRate = 120;
            var mouse = rt.Service<InputSystem>().Mouse;
            if (mouse.Present) lastMousePosition = mouse.Position;
        }

        SetVignetteAlpha(1f);

        if (isVR)
        {
            loader = loaderXR;
            imageVignette?.Object.SetActive(false);
            if (XROrigin != null)
            {
                playerStartPos = XROrigin.Transform.Position;
                playerStartRot = XROrigin.Transform.Rotation;
            }
        }
        else
        {
            if (Map?.player is { } body)
            {
                playerStartPos = body.Position;
                playerStartRot = body.Rotation;
            }
            if (galerieKelmora != null)
            {
                if (galerieKelmora.FindInChildren<RigOrigin>() is { } origin) origin.Enabled = false;
                if (galerieKelmora.FindInChildren<TrackedPoseDriver>() is { } pose) pose.Enabled = false;
            }
        }

        if (isMobile)
        {
            rt.Quality().TrySetLevel(isVR ? "MetaXR" : "Mobile", applyExpensiveChanges: true);
            if (!isVR && playerScreen != null) FindPhoneControls(playerScreen);
        }

        loaderSlider = loader?.FindInChildren<Slider>();

        fader = false;
        galerieKelmora?.SetActive(false);
        cameraCinematique?.SetActive(false);
        canvasZoom?.SetActive(false);
        UiMobile?.SetActive(false);

        loaderAlpha = 1f;
        displayedLoading = 90f;

        _init = StartSequence(Init());
    }

    /// <summary>The phone's two sticks and sprint button, by object name among the active objects (a later one wins).</summary>
    private void FindPhoneControls(SceneObject root)
    {
        if (!root.IsActiveInHierarchy) return;
        switch (root.Name)
        {
            case "UI_Virtual_Joystick_Move": moveUiMobile = root.GetComponent<ResettableOnScreenStick>(); break;
            case "UI_Virtual_Joystick_Look": lookUiMobile = root.GetComponent<ResettableOnScreenStick>(); break;
            case "UI_Virtual_Button_Sprint": sprintUiMobile = root.GetComponent<ResettableOnScreenButton>(); break;
        }
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++) FindPhoneControls(t.GetChild(i).Object);
    }

    /// <summary>Black at the given opacity on both the vignette material and the vignette image.</summary>
    internal void SetVignetteAlpha(float alpha)
    {
        var black = new Color(0f, 0f, 0f, alpha);
        if (tunellingVignette != null) tunellingVignette.Color = black;
        if (imageVignette != null) imageVignette.color = black;
    }

    // ---- fog, far clip and quality ----

    /// <summary>Fog distances and far clip from the terrain's tree distance; frame rate, stored level and texture filtering by quality.</summary>
    public void ApplyFogSettings()
    {
        var rt = Runtime!;
        var quality = rt.Quality();
        lastQuality = quality.Level;
        int level = lastQuality;

        float d = terrain != null ? terrain.treeDistance : 0f;
        var fog = Object.Scene!.RenderSettings();
        fog.FogEnabled = true;
        float end = d + offsetBrouillard;
        float start = 64f + 32f * level;
        fog.FogEnd = end;
        fog.FogStart = end > start ? start : end - 32f;

        if (isVR) { if (cameraXR != null) cameraXR.farClip = d; }
        else if (cvc != null) cvc.lens.farClip = d;

        level = quality.Level;
        int aniso = level switch { 0 => 2, 1 => 4, _ => 8 };
        if (!isMobile && !isVR)
        {
            rt.Time.TargetFrameRate = level < 2 ? 60 : 120;
            rt.Prefs.SetInt(QUALITY_KEY, level);
            rt.Prefs.SetInt(QUALITY_INIT, level);
            rt.Prefs.Save();
        }
        else
        {
            aniso = 1;
        }

        if (terrain?.terrainData is { } data)
        {
            foreach (var layer in data.Layers)
            {
                if (layer == null) continue;
                if (layer.DiffuseTexture is Texture diffuse) diffuse.AnisoLevel = aniso;
                if (layer.NormalMapTexture is Texture normal) normal.AnisoLevel = aniso;
            }
        }
    }

    /// <summary>Sets the target that the live ambient master eases toward.</summary>
    public void SetAmbiantMaster(float set) => _volumeAmbiantMaster = set;
}
