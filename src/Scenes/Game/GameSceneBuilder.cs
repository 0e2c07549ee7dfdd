using System.Numerics;
using Engine;
using Engine.Input;
using Engine.FirstPerson;
using Engine.Headset;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;
using Engine.UI;
using Game;
using Scenes.Content;

namespace Scenes.GameWorld;

/// <summary>
/// The game scene "Jeu": the hub with the manager and the map, the flat-screen rig, the headset rig (inactive
/// on a flat screen), a 256 m estate with sea, beach, meadow, hill and forest and six tree kinds as terrain
/// trees, the loading screen, the notices with the pointed-tree label, and the pause menu with its tabs, map
/// panel and shared box. Pictures and meshes are made in code from a fixed seed.
/// </summary>
public static partial class GameSceneBuilder
{
    public const int Seed = 7;
    public const float EstateSize = 256f;
    public const float EstateHeight = 40f;
    public const float SeaLevel = 2f;
    public static readonly Vector3 StartPosition = new(70f, 0f, 50f);
    public const float StartYaw = 30f;

    private const int CorpsJoueur = Layers.Player;

    public static void Build(Scene scene) => Build(scene, treeFactor: 1, contentFactor: 1);

    /// <summary>A heavier estate for measuring: every kind's tree count, and the sculptures and drawings, multiplied.</summary>
    public static void Build(Scene scene, int treeFactor, int contentFactor = 1)
    {
        contentFactor = Math.Max(1, contentFactor);
        var app = scene.Runtime.App;
        bool headset = app.IsHeadset;

        var hubObj = scene.CreateObject("_GameManager");
        var gm = hubObj.AddComponent<GameManager>();
        var map = hubObj.AddComponent<MiniMap>();
        gm.isVR = headset;
        gm.offsetBrouillard = -10f;

        var terrain = BuildTerrain(scene, gm, Math.Max(1, treeFactor));
        var body = BuildFlatRig(scene, gm, terrain, active: !headset);
        var origin = BuildHeadsetRig(scene, gm, terrain, active: headset);
        BuildWorld(scene);
        BuildSculptures(scene, gm, contentFactor);
        BuildDrawings(scene, gm, contentFactor);

        var galerie = scene.CreateObject("Galerie");
        galerie.Transform.Position = new Vector3(200f, terrain.SampleHeight(new Vector3(200f, 0f, 60f)), 60f);
        Solid(scene, "Batiment", galerie.Transform, Primitives.Cube(), new Vector3(0f, 3f, 0f), new Vector3(14f, 6f, 10f), new Color(0.85f, 0.82f, 0.76f));
        var rigCine = scene.CreateObject("RigCinematique", galerie.Transform);
        rigCine.Transform.LocalPosition = new Vector3(0f, 4f, -22f);
        var cine = scene.CreateObject("CameraCinematique", rigCine.Transform);
        cine.Transform.LocalRotation = Rotations.Euler(8f, 0f, 0f);
        var cineCam = cine.AddComponent<Camera>();
        cineCam.depth = 5f;
        cineCam.backgroundColor = new Color(0.62f, 0.76f, 0.88f);
        var lookAt = scene.CreateObject("CibleRegard", galerie.Transform);
        lookAt.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var reveal = galerie.AddComponent<ClipPlayer>();
        reveal.Clips.Add(new AnimationClip("kelmora_show", 4f));
        gm.galerieKelmora = galerie;
        gm.cameraCinematique = cine;
        gm.lookAtCinematique = lookAt;
        gm.kelmoraAnim = reveal;

        BuildLoader(scene, gm);
        BuildNotices(scene, gm);
        var mapPanel = BuildPauseMenu(scene, gm, map);

        var events = scene.CreateObject("SystemeEvenements");
        events.AddComponent<EventSystem>();
        events.AddComponent<DesktopInputModule>();
        var headsetPointer = events.AddComponent<HeadsetInputModule>();
        headsetPointer.Enabled = headset;
        headsetPointer.rayOrigin = gm.interactorRight?.Transform;
        gm.eventSystem = events;

        var sun = scene.CreateObject("Soleil");
        sun.Transform.Rotation = Rotations.Euler(45f, -40f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        light.cullingMask = ~(1 << Layers.TreeViewer);

        var render = scene.RenderSettings();
        render.FogColor = new Color(0.72f, 0.80f, 0.86f);

        map.player = body.Transform;
        map.playerXR = origin.Transform;
        map.worldMin = Vector2.Zero;
        map.worldMax = new Vector2(EstateSize, EstateSize);
        map.mapResolution = MiniMap.MapResolution._128;
        map.playerIcon = (RectTransform)mapPanel.Transform.Find("Icone_Joueur")!;
        map.soundMap = SoundMap();
        map.smoothSound = Curve.EaseInOut(0f, 0f, 1f, 1f);
        map.seaVolume = 1f;
        map.wavesVolume = 0.8f;
        map.forestVolume = 0.9f;
        map.seaSound = Sounds.AmbientSounds.Sea();
        map.wavesSound = Sounds.AmbientSounds.Waves();
        map.forestSound = Sounds.AmbientSounds.Forest();
    }

    // ---- the estate ----

    /// <summary>Height in metres of the estate at a point: sea to the west, then beach, meadow, a hill and the forest.</summary>
    public static float Height(float x, float z)
    {
        float shore = Math.Clamp((x - 30f) / 30f, 0f, 1f);
        float h = 0.6f + shore * shore * (3f - 2f * shore) * 3.2f; // sea floor to meadow
        float dx = x - 175f, dz = z - 175f;
        float hill = MathF.Exp(-(dx * dx + dz * dz) / (2f * 38f * 38f));
        h += hill * 18f;
        h += 0.4f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f) * shore;
        return h;
    }

    /// <summary>Painted layer at a point: 0 grass, 1 sand, 2 path, 3 rock, 4 forest floor.</summary>
    private static int GroundLayer(float x, float z)
    {
        float h = Height(x, z);
        return h < 2.6f ? 1 : h > 14f ? 3 : z > 190f ? 4 : MathF.Abs(z - 0.35f * x - 30f) < 2.5f ? 2 : 0;
    }

    /// <summary>
    /// The map picture "S_Carte": the estate seen from above, north up and east right, covering the map's world
    /// bounds exactly: ground colours lit from the north-west by the slopes, the sea in blues by depth.
    /// </summary>
    private static Sprite EstateMapPicture(int side = 512)
    {
        var tex = new Texture2D(side, side, name: "S_Carte");
        Rgba32[] ground = [new(104, 150, 72, 255), new(222, 204, 160, 255), new(170, 146, 112, 255), new(138, 134, 124, 255), new(58, 88, 46, 255)];
        float step = EstateSize / side;
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
            {
                float x = (i + 0.5f) * step, z = (j + 0.5f) * step;
                float h = Height(x, z);
                Rgba32 c;
                if (h < SeaLevel)
                {
                    float depth = Math.Clamp((SeaLevel - h) / 1.5f, 0f, 1f);
                    c = new Rgba32((byte)(70 - 40 * depth), (byte)(140 - 50 * depth), (byte)(180 - 30 * depth), 255);
                }
                else
                {
                    // Slope toward the light (north-west) brightens, away from it darkens.
                    float sx = Height(x + step, z) - Height(x - step, z), sz = Height(x, z + step) - Height(x, z - step);
                    float shade = Math.Clamp(1f + (sx - sz) * 0.9f, 0.6f, 1.3f);
                    var g = ground[GroundLayer(x, z)];
                    c = new Rgba32((byte)Math.Clamp(g.R * shade, 0, 255), (byte)Math.Clamp(g.G * shade, 0, 255), (byte)Math.Clamp(g.B * shade, 0, 255), 255);
                }
                tex.SetPixel(i, j, c);
            }
        tex.Apply();
        return Sprite.Create(tex);
    }

    private static Terrain BuildTerrain(Scene scene, GameManager gm, int treeFactor)
    {
        var obj = scene.CreateObject("Terrain");
        obj.Layer = Layers.Terrain;
        var data = new TerrainData { Size = new Vector3(EstateSize, EstateHeight, EstateSize) };
        const int res = 257;
        var heights = new float[res, res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                heights[z, x] = Height(x * EstateSize / (res - 1), z * EstateSize / (res - 1)) / EstateHeight;
        data.SetHeights(heights);

        data.Layers =
        [
            Layer("herbe", "T_Herbe", new Rgba32(92, 140, 64, 255), new Rgba32(110, 160, 76, 255)),
            Layer("sable", "T_Sable", new Rgba32(214, 196, 150, 255), new Rgba32(226, 210, 168, 255)),
            Layer("chemin", "T_Chemin", new Rgba32(150, 128, 100, 255), new Rgba32(168, 146, 116, 255)),
            Layer("roche", "T_Roche", new Rgba32(120, 118, 112, 255), new Rgba32(140, 138, 130, 255)),
            Layer("sol de forêt", "T_SolForet", new Rgba32(70, 84, 44, 255), new Rgba32(92, 70, 40, 255)),
        ];
        const int am = 256;
        var weights = new float[am, am, 5];
        for (int z = 0; z < am; z++)
            for (int x = 0; x < am; x++)
            {
                float wx = (x + 0.5f) * EstateSize / am, wz = (z + 0.5f) * EstateSize / am;
                weights[z, x, GroundLayer(wx, wz)] = 1f;
            }
        data.SetAlphamaps(weights);

        var kinds = TreeKinds();
        var prototypes = kinds.Select(k => new TreePrototype { Template = k.Template }).ToList();
        prototypes.Add(new TreePrototype { Template = Tree("Prefab_Ribanbelle", 1.5f, 0.3f, new Color(0.9f, 0.3f, 0.4f), detector: 'n') });
        prototypes.Add(new TreePrototype { Template = Tree("Prefab_Rocher", 1.2f, 1.2f, new Color(0.5f, 0.5f, 0.5f), detector: 'n') });
        data.TreePrototypes = prototypes.ToArray();

        var rnd = new Random(Seed);
        var instances = new List<TreeInstance>();
        int[] counts = [14, 20, 12, 8, 6, 5];
        for (int k = 0; k < kinds.Length; k++)
        {
            for (int j = 0; j < counts[k] * treeFactor; j++)
            {
                var (x, z) = kinds[k].Place(rnd);
                instances.Add(Instance(x, z, k, rnd));
            }
        }
        for (int j = 0; j < 3; j++) instances.Add(Instance(112f + 6f * j, 92f, kinds.Length, rnd));
        instances.Add(Instance(150f, 40f, kinds.Length + 1, rnd));
        instances.Add(Instance(156f, 44f, kinds.Length + 1, rnd));
        data.TreeInstances = instances.ToArray();

        var terrain = obj.AddComponent<Terrain>();
        terrain.terrainData = data;
        terrain.treeDistance = 180f;
        obj.AddComponent<TerrainCollider>().TerrainData = data;

        gm.terrain = terrain;
        gm.m_Arbres = kinds.Select((k, i) => new GameManager.listTrees
        {
            arbre = k.Template,
            name = k.Name,
            author = "Planche de Louise Arnaud",
            miniature = ChildDrawings.TreePlate(i, k.Short).Thumb,
            dessin = ChildDrawings.TreePlate(i, k.Short).Plate,
            scaleIntoVisualizer = k.Scale,
            translateIntoVisualizer = k.Offset,
        }).ToArray();

        var detector = new SceneObject("T_TreeDetector");
        var capsule = detector.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        detector.Transform.LocalScale = new Vector3(2f, 5f, 2f);
        gm.treeDetector = detector;
        return terrain;
    }

    private static TreeInstance Instance(float x, float z, int prototype, Random rnd)
    {
        float y = Height(x, z) / EstateHeight;
        float w = 0.85f + (float)rnd.NextDouble() * 0.4f;
        float h = 0.85f + (float)rnd.NextDouble() * 0.4f;
        return new TreeInstance(new Vector3(x / EstateSize, y, z / EstateSize), prototype, w, h, (float)(rnd.NextDouble() * Math.Tau));
    }

    private sealed record Kind(string Name, string Short, SceneObject Template, Color Crown, float Scale, float Offset, Func<Random, (float, float)> Place);

    private static Kind[] TreeKinds()
    {
        static (float, float) Meadow(Random r) => (75f + (float)r.NextDouble() * 70f, 40f + (float)r.NextDouble() * 90f);
        static (float, float) Forest(Random r) => (70f + (float)r.NextDouble() * 170f, 195f + (float)r.NextDouble() * 55f);
        static (float, float) Shore(Random r) => (62f + (float)r.NextDouble() * 14f, 20f + (float)r.NextDouble() * 210f);
        return
        [
            new("Chêne pédonculé", "Chene", Tree("Prefab_Chene", 9f, 3.2f, new Color(0.25f, 0.45f, 0.18f), 'm', "Chene_LOD0_Couronne", lod: true), new Color(0.25f, 0.45f, 0.18f), 0.33f, 0f, Meadow),
            new("Pin maritime", "Pin", Tree("Prefab_Pin", 12f, 2.4f, new Color(0.16f, 0.34f, 0.2f), 'c', lod: true), new Color(0.16f, 0.34f, 0.2f), 0.25f, 0f, Forest),
            new("Bouleau verruqueux", "Bouleau", Tree("Prefab_Bouleau", 10f, 2.2f, new Color(0.45f, 0.62f, 0.25f), 'm', "Bouleau_Couronne"), new Color(0.45f, 0.62f, 0.25f), 0.30f, 0f, Forest),
            new("Cyprès de Provence", "Cypres", Tree("Prefab_Cypres", 11f, 1.2f, new Color(0.12f, 0.3f, 0.16f), 'c'), new Color(0.12f, 0.3f, 0.16f), 0.27f, 0f, Meadow),
            new("Palmier de Chine", "Palmier", Tree("Prefab_Palmier", 7f, 2f, new Color(0.3f, 0.55f, 0.2f), 'm', "Palmier_Couronne", lod: true), new Color(0.3f, 0.55f, 0.2f), 0.43f, 0f, Shore),
            new("Olivier", "Olivier", Tree("Prefab_Olivier", 5f, 2.4f, new Color(0.5f, 0.58f, 0.4f), 'n', lod: true), new Color(0.5f, 0.58f, 0.4f), 0.60f, -0.1f, Meadow),
        ];
    }

    /// <summary>
    /// A tree template (outside the scene): a trunk and a crown. Detector kinds: 'm' a mesh collider on the
    /// crown (an active leaf), 'c' a capsule on the trunk, 'n' no collider.
    /// </summary>
    private static SceneObject Tree(string name, float height, float crownRadius, Color crown, char detector, string crownName = "Couronne", bool lod = false)
    {
        var root = new SceneObject(name);
        var trunk = new SceneObject("Tronc");
        trunk.Transform.SetParent(root.Transform);
        float trunkHeight = height - crownRadius * 1.2f;
        trunk.Transform.LocalPosition = new Vector3(0f, trunkHeight * 0.5f, 0f);
        trunk.Transform.LocalScale = new Vector3(0.35f, trunkHeight * 0.5f, 0.35f);
        trunk.AddComponent<MeshFilter>().mesh = Primitives.Cylinder(10);
        trunk.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "M_Tronc", Color = new Color(0.38f, 0.27f, 0.18f) };
        if (detector == 'c')
        {
            var c = trunk.AddComponent<CapsuleCollider>();
            c.Radius = 0.5f;
            c.Height = 2f;
        }
        var top = new SceneObject(crownName);
        top.Transform.SetParent(root.Transform);
        top.Transform.LocalPosition = new Vector3(0f, height - crownRadius, 0f);
        top.Transform.LocalScale = new Vector3(crownRadius * 2f, crownRadius * 2f, crownRadius * 2f);
        var mesh = Primitives.Sphere(8, 12);
        top.AddComponent<MeshFilter>().mesh = mesh;
        top.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "M_" + crownName, Color = crown };
        if (detector == 'm') top.AddComponent<MeshCollider>().Mesh = mesh;
        if (lod)
        {
            // The far level: one coarse shape for trunk and crown. The viewer shows level 0 only.
            var simple = new SceneObject("Simple");
            simple.Transform.SetParent(root.Transform);
            simple.Transform.LocalPosition = new Vector3(0f, height * 0.5f, 0f);
            simple.Transform.LocalScale = new Vector3(crownRadius * 2f, height, crownRadius * 2f);
            simple.AddComponent<MeshFilter>().mesh = Primitives.Sphere(3, 5);
            simple.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "M_" + name + "_Simple", Color = crown };
            root.AddComponent<LodGroup>().levels =
            [
                new Lod(0.25f, trunk.GetComponent<MeshRenderer>(), top.GetComponent<MeshRenderer>()),
                new Lod(0.02f, simple.GetComponent<MeshRenderer>()),
            ];
        }
        return root;
    }

    private static TerrainLayer Layer(string name, string texture, Rgba32 a, Rgba32 b)
    {
        var rnd = new Random(texture.Length * 31 + Seed);
        var t = new Texture2D(64, 64, name: texture);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, rnd.Next(4) == 0 ? b : a);
        t.Apply();
        return new TerrainLayer { Name = name, DiffuseTexture = t, TileSize = new Vector2(8f, 8f) };
    }

    /// <summary>The soundscape map: green near the sea, red along the waves, blue in the forest.</summary>
    private static Texture2D SoundMap()
    {
        var t = new Texture2D(256, 256, name: "T_CarteSons");
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                float sea = Math.Clamp(1f - (x - 20f) / 80f, 0f, 1f);
                float waves = Math.Clamp(1f - MathF.Abs(x - 45f) / 25f, 0f, 1f);
                float forest = Math.Clamp((y - 170f) / 40f, 0f, 1f);
                t.SetPixel(x, y, new Rgba32((byte)(waves * 255), (byte)(sea * 255), (byte)(forest * 255), 255));
            }
        t.Apply();
        return t;
    }

    private static void BuildWorld(Scene scene)
    {
        var monde = scene.CreateObject("Monde");
        var sea = scene.CreateObject("Mer", monde.Transform);
        sea.Layer = Layers.Water;
        sea.Transform.Position = new Vector3(EstateSize * 0.5f - 40f, SeaLevel, EstateSize * 0.5f);
        sea.AddComponent<MeshFilter>().mesh = Primitives.Plane(300f);
        sea.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "M_Mer", Color = new Color(0.18f, 0.42f, 0.58f, 0.85f) };
        // Walls at the estate's edges keep the player on the map.
        Wall(scene, monde, "Mur_Ouest", new Vector3(5f, 10f, 128f), new Vector3(1f, 20f, 256f));
        Wall(scene, monde, "Mur_Est", new Vector3(256f, 20f, 128f), new Vector3(1f, 40f, 256f));
        Wall(scene, monde, "Mur_Sud", new Vector3(128f, 20f, 0f), new Vector3(256f, 40f, 1f));
        Wall(scene, monde, "Mur_Nord", new Vector3(128f, 20f, 256f), new Vector3(256f, 40f, 1f));
    }

    private static void Wall(Scene scene, SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        var w = scene.CreateObject(name, parent.Transform);
        w.Transform.Position = centre;
        w.AddComponent<BoxCollider>().Size = size;
    }

    private static SceneObject Solid(Scene scene, string name, Transform parent, Mesh mesh, Vector3 local, Vector3 scale, Color color)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().mesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "M_" + name, Color = color };
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        return o;
    }

    // ---- rigs ----

    private static SceneObject BuildFlatRig(Scene scene, GameManager gm, Terrain terrain, bool active)
    {
        var rig = scene.CreateObject("PlayerScreen");
        var body = scene.CreateObject("Joueur", rig.Transform);
        body.Layer = CorpsJoueur;
        body.Tag = "Player";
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
        mover.GroundLayers = (1 << Layers.Default) | (1 << Layers.Terrain);
        mover.CameraTarget = pivot;
        mover.TopClamp = 90f;
        mover.BottomClamp = -90f;
        // The look is scaled by the frame time on a device treated as mobile, by nothing on a desktop.
        mover.RotationSpeed = scene.Runtime.App.IsMobilePlatform ? 100f : 1f;
        inputs.mouseLookScale = 0.12f;

        var camObj = scene.CreateObject("CameraJoueur", rig.Transform);
        camObj.Tag = Tags.MainCamera;
        var cam = camObj.AddComponent<Camera>();
        cam.nearClip = 0.1f;
        cam.backgroundColor = new Color(0.62f, 0.76f, 0.88f);
        camObj.AddComponent<CameraDriver>();
        camObj.AddComponent<AudioListener>();
        var vcamObj = scene.CreateObject("CameraVirtuelle", rig.Transform);
        var vcam = vcamObj.AddComponent<VirtualCamera>();
        vcam.follow = pivot.Transform;
        vcam.lens.fieldOfView = 60f;
        vcam.lens.farClip = 512f;
        gm.playerScreen = rig;
        gm.cameraStd = cam;

        var mobile = scene.CreateObject<RectTransform>("UI_Mobile", rig.Transform);
        mobile.AddComponent<Canvas>().sortingOrder = 5;
        ((RectTransform)mobile.Transform).Fill();
        Stick(scene, gm, mobile, "UI_Virtual_Joystick_Move", new Vector2(-480f, -220f), inputs.MoveInput);
        Stick(scene, gm, mobile, "UI_Virtual_Joystick_Look", new Vector2(480f, -220f), inputs.LookInput);
        var sprint = UiBuilder.Rect(scene, "UI_Virtual_Button_Sprint", mobile.Transform, new Vector2(330f, -280f), new Vector2(90f, 90f));
        UiBuilder.Image(sprint, new Color(1f, 1f, 1f, 0.35f));
        sprint.AddComponent<OnScreenButton>().Output += inputs.SprintInput;
        sprint.AddComponent<ResettableOnScreenButton>();
        var jump = UiBuilder.Rect(scene, "UI_Virtual_Button_Saut", mobile.Transform, new Vector2(330f, -160f), new Vector2(90f, 90f));
        UiBuilder.Image(jump, new Color(1f, 1f, 1f, 0.35f));
        jump.AddComponent<OnScreenButton>().Output += inputs.JumpInput;
        foreach (var (name, y, key) in new[] { ("UI_Virtual_Button_Ouvrir", -40f, Key.E), ("UI_Virtual_Button_Pause", 260f, Key.Escape) })
        {
            var b = UiBuilder.Rect(scene, name, mobile.Transform, new Vector2(560f, y), new Vector2(90f, 90f));
            UiBuilder.Image(b, new Color(1f, 1f, 1f, 0.35f));
            b.AddComponent<VirtualKeyButton>().key = key;
        }
        gm.UiMobile = mobile;
        rig.SetActive(active);
        return body;
    }

    private static void Stick(Scene scene, GameManager gm, SceneObject parent, string name, Vector2 at, Action<Vector2> output)
    {
        var area = UiBuilder.Rect(scene, name, parent.Transform, at, new Vector2(200f, 200f));
        UiBuilder.Image(area, new Color(1f, 1f, 1f, 0.2f));
        var handle = UiBuilder.Rect(scene, "Handle", area.Transform, Vector2.Zero, new Vector2(80f, 80f));
        UiBuilder.Image(handle, new Color(1f, 1f, 1f, 0.5f), raycastTarget: false);
        var stick = area.AddComponent<OnScreenStick>();
        stick.handle = (RectTransform)handle.Transform;
        stick.movementRange = 60f;
        stick.Output += output;
        area.AddComponent<ResettableOnScreenStick>().GM = gm;
    }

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
        camObj.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.62f, 0.76f, 0.88f);
        camObj.AddComponent<TrackedPoseDriver>();
        camObj.AddComponent<AudioListener>();
        rigOrigin.cameraObject = camObj;
        rigOrigin.cameraFloorOffsetObject = offset;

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
            if (hand == TrackedDevice.RightHand) gm.interactorRight = interactor; else gm.interactorLeft = interactor;
        }

        gm.playerVR = rig;
        gm.XROrigin = origin;
        gm.cameraXR = cam;
        gm.loaderXR = loaderXR;
        Members.SetField(gm, "treeLayerMask", Layers.MaskOf(Layers.Default) | Layers.MaskOf(Layers.TreeInfo));
        gm.interactionLayerMask = InteractionLayerMask.Default;
        gm.triggerSelectRight = HeadsetAction(scene, "Casque Droite/Select", HeadsetControl.RightTrigger);
        gm.triggerSelectLeft = HeadsetAction(scene, "Casque Gauche/Select", HeadsetControl.LeftTrigger);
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
        if (action.Bindings.Count == 0) action.AddBinding(InputBinding.ForHeadset(control));
        return new InputActionRef(name);
    }

    // ---- canvases ----

    private static void BuildLoader(Scene scene, GameManager gm)
    {
        var canvasObj = scene.CreateObject<RectTransform>("Canvas_Loader");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        // The vignette image is outside the loader: it stays the screen fader after the loader is gone.
        var vignette = UiBuilder.Fill(scene, "ImageVignette", canvasObj.Transform);
        var image = UiBuilder.Image(vignette, new Color(0f, 0f, 0f, 1f), raycastTarget: false);
        var loader = UiBuilder.Fill(scene, "Loader", canvasObj.Transform);
        UiBuilder.Bar(scene, "Barre", loader.Transform, new Vector2(0f, -260f), new Vector2(700f, 24f), 0f, 100f, new Color(0.93f, 0.91f, 0.84f), interactable: false);
        UiBuilder.Text(scene, "Texte", loader.Transform, "Chargement...", new Vector2(0f, -220f), new Vector2(700f, 40f), 26f);
        gm.canvasLoader = canvas;
        gm.loader = loader;
        gm.imageVignette = image;
        gm.tunellingVignette = new Material(ShaderKind.Unlit, "M_VignetteTunnel") { Color = new Color(0f, 0f, 0f, 1f) };
    }

    private static void BuildNotices(Scene scene, GameManager gm)
    {
        var canvasObj = scene.CreateObject<RectTransform>("Canvas_Nota");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var content = UiBuilder.Fill(scene, "Contenu", canvasObj.Transform);
        // The crosshair is child 0 of child 0: the headset hides it.
        UiBuilder.Image(UiBuilder.Rect(scene, "Reticule", content.Transform, Vector2.Zero, new Vector2(18f, 18f)), new Color(1f, 1f, 1f, 0.8f), Pictures.Ring(), raycastTarget: false);
        var zoom = UiBuilder.Rect(scene, "Zoom_Arbre", content.Transform, new Vector2(0f, -120f), new Vector2(320f, 70f));
        UiBuilder.Image(zoom, UiBuilder.Panel, raycastTarget: false);
        var known = UiBuilder.Text(scene, "Connu", zoom.Transform, "✓", new Vector2(-130f, 0f), new Vector2(40f, 40f), 28f);
        var fresh = UiBuilder.Text(scene, "Nouveau", zoom.Transform, "!", new Vector2(-130f, 0f), new Vector2(40f, 40f), 34f);
        var title = UiBuilder.Text(scene, "Titre", zoom.Transform, "", new Vector2(20f, 0f), new Vector2(260f, 50f), 24f);
        var nota = UiBuilder.Rect(scene, "Nota_Sculpture", content.Transform, new Vector2(0f, 300f), new Vector2(760f, 80f));
        UiBuilder.Image(nota, UiBuilder.Panel, raycastTarget: false);
        nota.AddComponent<CanvasGroup>().alpha = 0f;
        UiBuilder.Text(scene, "Texte", nota.Transform, "Nouvelle sculpture découverte ! Elle est sur ta carte.", Vector2.Zero, new Vector2(740f, 70f), 26f);
        var notice = nota.AddComponent<ClipPlayer>();
        foreach (var clipName in new[] { "newsculpt", "newsculpt_vr" })
        {
            var clip = new AnimationClip(clipName, 3f);
            clip.Add("", "alpha", new Curve(new Keyframe(0f, 0f), new Keyframe(0.3f, 1f), new Keyframe(2.6f, 1f), new Keyframe(3f, 0f)), typeof(CanvasGroup));
            notice.Clips.Add(clip);
        }
        gm.sculptureNota = notice;
        gm.canvasNota = canvas;
        gm.canvasZoom = zoom;
        gm.oldZoom = known.Object;
        gm.newZoom = fresh.Object;
        gm.titre = title;
    }

    /// <summary>The pause menu: five tabs and their pages, resume, save and quit, the map panel and the shared box. Returns the map panel.</summary>
    private static SceneObject BuildPauseMenu(Scene scene, GameManager gm, MiniMap map)
    {
        var root = scene.CreateObject<RectTransform>("Canvas_Pause");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 20;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.mode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.matchWidthOrHeight = 1f;
        var clips = root.AddComponent<ClipPlayer>();
        clips.Clips.Add(new AnimationClip("pauseStart", 0.25f));
        clips.Clips.Add(new AnimationClip("pauseEnd", 0.25f));

        var back = UiBuilder.Fill(scene, "Fond", root.Transform);
        UiBuilder.Image(back, UiBuilder.Panel);

        string[] tabNames = ["Carte", "Dessins", "Arbres", "Sculptures", "Options"];
        var pages = new SceneObject[5];
        var tabs = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            pages[i] = UiBuilder.Rect(scene, "Page_" + tabNames[i], root.Transform, new Vector2(0f, -40f), new Vector2(1500f, 800f));
            var tab = UiBuilder.Button(scene, "Onglet_" + tabNames[i], root.Transform, tabNames[i], new Vector2(-600f + 300f * i, 440f), new Vector2(280f, 60f));
            tab.Object.Transform.SetSiblingIndex(tab.Object.Transform.Parent!.ChildCount - 1);
            // Child 0 is the tab's icon: gold on the open tab, grey on the others.
            var tabIcon = UiBuilder.Rect(scene, "Icone", tab.Object.Transform, new Vector2(-110f, 0f), new Vector2(36f, 36f));
            Sprite[] tabPictures = [Pictures.MapIcon(), Pictures.PencilIcon(), Pictures.TreeIcon(), Pictures.Statue(), Pictures.GearIcon()];
            UiBuilder.Image(tabIcon, Color.White, tabPictures[i], raycastTarget: false);
            tabIcon.Transform.SetSiblingIndex(0);
            tab.Object.AddComponent<HoverSelectorShow>();
            tab.colors.normalColor = new Color(1f, 0.85f, 0.4f, 1f);
            tab.colors.disabledColor = new Color(0.55f, 0.55f, 0.55f, 1f);
            var btn = tab.Object.AddComponent<BtnMenus>();
            btn.layer = pages[i];
            btn.GM = gm;
            tab.onClick.AddPersistent(btn, nameof(BtnMenus.clickBtn));
            tabs[i] = tab.Object;
        }
        gm.layersMenus = pages;
        gm.btnMenus = tabs;
        gm.btnMap = tabs[0].GetComponent<BtnMenus>();
        gm.btnDessin = tabs[1].GetComponent<BtnMenus>();
        gm.btnTree = tabs[2].GetComponent<BtnMenus>();

        // Map page: the empty map panel, centre-pivoted, with the mask over it and the player's icon.
        var mapPanel = UiBuilder.Rect(scene, "carte_vide_pour_player", pages[0].Transform, Vector2.Zero, new Vector2(700f, 700f));
        UiBuilder.Image(mapPanel, new Color(0.2f, 0.35f, 0.3f, 1f), raycastTarget: false);
        var mask = UiBuilder.Fill(scene, "Masque", mapPanel.Transform);
        map.sourceImage = UiBuilder.Image(mask, Color.White, raycastTarget: false);
        // The map shows only where the player has been: the mask's picture is the explored-area mask.
        mask.AddComponent<AlphaMask>().showMaskGraphic = false;
        UiBuilder.Image(UiBuilder.Fill(scene, "Image_Carte", mask.Transform), Color.White, EstateMapPicture(), raycastTarget: false);
        var gallery = UiBuilder.Rect(scene, "Marqueur_Galerie", mapPanel.Transform, new Vector2(700f * (200f / EstateSize - 0.5f), 700f * (60f / EstateSize - 0.5f)), new Vector2(44f, 44f));
        UiBuilder.Image(gallery, Color.White);
        var galleryButton = gallery.AddComponent<Button>();
        UiBuilder.Image(UiBuilder.Rect(scene, "Icone", gallery.Transform, Vector2.Zero, new Vector2(40f, 40f)), Color.White, raycastTarget: false);
        var kelmora = gallery.AddComponent<BtnKelmora>();
        kelmora.GM = gm;
        galleryButton.onClick.AddPersistent(kelmora, nameof(BtnKelmora.clickBtn));
        gm.btnKelmoraIntoMap = gallery;
        gm.imgKelmoraDiscovered = Marker("S_GalerieConnue", new Rgba32(240, 200, 60, 255));
        gm.imgKelmoraUndiscovered = Marker("S_GalerieInconnue", new Rgba32(120, 120, 120, 255));
        var icon = UiBuilder.Rect(scene, "Icone_Joueur", mapPanel.Transform, Vector2.Zero, new Vector2(28f, 28f));
        UiBuilder.Image(icon, new Color(0.9f, 0.2f, 0.2f, 1f), raycastTarget: false);
        gm.carteVidePourPlayer = mapPanel;

        BuildCatalogues(scene, gm, root, pages);
        gm.iconStart = Marker("S_Depart", new Rgba32(220, 60, 50, 255));

        BuildOptions(scene, gm, pages[4]);

        var resume = UiBuilder.Button(scene, "Btn_Reprendre", root.Transform, "Reprendre", new Vector2(-320f, -470f), new Vector2(260f, 60f));
        resume.onClick.AddPersistent(gm, nameof(GameManager.PauseMenu), 0);
        var save = UiBuilder.Button(scene, "Btn_Sauvegarder", root.Transform, "Sauvegarder", new Vector2(0f, -470f), new Vector2(260f, 60f));
        save.onClick.AddPersistent(gm, nameof(GameManager.SaveGame));
        // The label is white (dimmed once saved): the button is dark under it.
        save.Object.GetComponent<Image>()!.color = new Color(0.2f, 0.3f, 0.36f, 1f);
        save.Object.AddComponent<activateSaveBtn>().GM = gm;
        save.Object.AddComponent<HoverSelectorShow>();
        var quit = UiBuilder.Button(scene, "Btn_Quitter", root.Transform, "Quitter", new Vector2(320f, -470f), new Vector2(260f, 60f));
        quit.onClick.AddPersistent(gm, nameof(GameManager.QuitGame));
        gm.btnResumeIntoMenu = resume;
        gm.btnQuitIntoMenu = quit;

        var box = UiBuilder.Rect(scene, "ConfirmBox", root.Transform, Vector2.Zero, new Vector2(640f, 260f));
        UiBuilder.Image(box, new Color(0.1f, 0.14f, 0.18f, 0.97f));
        gm.confirmBox = box;
        gm.confirmBoxText = UiBuilder.Text(scene, "Question", box.Transform, "", new Vector2(0f, 50f), new Vector2(600f, 80f), 30f);
        gm.confirmOui = UiBuilder.Button(scene, "Btn_Oui", box.Transform, "Oui", new Vector2(-150f, -70f), new Vector2(220f, 60f)).Object;
        gm.confirmNon = UiBuilder.Button(scene, "Btn_Non", box.Transform, "Non", new Vector2(150f, -70f), new Vector2(220f, 60f)).Object;
        gm.confirmOk = UiBuilder.Button(scene, "Btn_Ok", box.Transform, "OK", new Vector2(0f, -70f), new Vector2(220f, 60f)).Object;
        foreach (var b in new[] { gm.confirmOui, gm.confirmNon, gm.confirmOk }) b.AddComponent<HoverSelectorShow>();
        foreach (var b in new[] { quit.Object, resume.Object }) b.AddComponent<HoverSelectorShow>().disableIfConfirmBoxIsVisible = true;
        gm.selectorForHover = FocusFrameTemplate();

        gm.CanvasPause = root;
        gm.canvasPause = canvas;
        return mapPanel;
    }

    /// <summary>What an undiscovered drawing shows in the world: its picture on a quad.</summary>
    private static SceneObject DrawingTriggerTemplate()
    {
        var t = new SceneObject("T_DessinMonde");
        t.AddComponent<SpriteRenderer>();
        t.AddComponent<SpriteLODController>();
        return t;
    }

    private static Sprite Marker(string name, Rgba32 ink)
    {
        var t = new Texture2D(64, 64, name: name);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = x - 31.5f, dy = y - 31.5f;
                t.SetPixel(x, y, dx * dx + dy * dy < 28 * 28 ? ink : new Rgba32(0, 0, 0, 0));
            }
        t.Apply();
        return Sprite.Create(t);
    }

    private static readonly (string Name, Vector3 Where)[] SculptureSpots =
    [
        ("La Vague", new Vector3(66f, 0f, 130f)),
        ("Le Guetteur", new Vector3(110f, 0f, 60f)),
        ("Racines", new Vector3(150f, 0f, 205f)),
        ("L'Envol", new Vector3(175f, 0f, 175f)),
        ("Les Trois Pierres", new Vector3(120f, 0f, 100f)),
    ];

    private static void BuildSculptures(Scene scene, GameManager gm, int factor)
    {
        var root = scene.CreateObject("Sculptures");
        var records = new List<GameManager.listSculpt>();
        for (int i = 0; i < SculptureSpots.Length * factor; i++)
        {
            var (name, spot) = SculptureSpots[i % SculptureSpots.Length];
            // Copies beyond the first five stand in a row east of the originals.
            var where = spot + new Vector3(9f * (i / SculptureSpots.Length) % 60f, 0f, 9f * (i / SculptureSpots.Length / 7));
            var o = scene.CreateObject("Sculpture_" + i, root.Transform);
            o.Layer = Layers.IgnoreRaycast;
            o.Transform.Position = where with { Y = Height(where.X, where.Z) };
            var zone = o.AddComponent<SphereCollider>();
            zone.Radius = 6f;
            zone.IsTrigger = true;
            var plinth = Solid(scene, "Socle", o.Transform, Primitives.Cube(), new Vector3(0f, 0.5f, 0f), new Vector3(1.6f, 1f, 1.6f), new Color(0.7f, 0.68f, 0.62f));
            plinth.Layer = 7;
            var figure = Solid(scene, "Oeuvre", o.Transform, Primitives.Sphere(8, 12), new Vector3(0f, 1.8f, 0f), new Vector3(1.2f, 1.6f, 1.2f), new Color(0.55f + 0.08f * i, 0.45f, 0.4f));
            figure.Layer = 7;
            records.Add(new GameManager.listSculpt
            {
                sculpture = o,
                name = name,
                author = "Atelier du domaine",
                miniature = ChildDrawings.Sculpture(i % SculptureSpots.Length, new Color(0.55f + 0.08f * (i % SculptureSpots.Length), 0.45f, 0.4f)),
            });
        }
        gm.m_Sculptures = records.ToArray();
    }

    private static void BuildDrawings(Scene scene, GameManager gm, int factor)
    {
        var container = scene.CreateObject("Dessins");
        gm.dessinsContainer = container;
        string[] groups = ["Plage", "Parc", "Foret"];
        for (int g = 0; g < groups.Length; g++)
        {
            var parent = scene.CreateObject("Dessins_" + groups[g], container.Transform);
            for (int j = 0; j < 4 * factor; j++)
            {
                float x = g switch { 0 => 64f + 2f * j, 1 => 100f + 12f * j, _ => 90f + 35f * j };
                float z = g switch { 0 => 60f + 40f * j, 1 => 80f + 10f * j, _ => 200f + 8f * j };
                // Extra drawings of a heavier estate wrap around inside it.
                x = 8f + (x - 8f) % 240f;
                z = 8f + (z - 8f) % 240f;
                var o = scene.CreateObject("Dessin_" + groups[g] + "_" + j, parent.Transform);
                o.Layer = Layers.IgnoreRaycast;
                o.Transform.Position = new Vector3(x, Height(x, z) + 1.3f, z);
                var info = o.AddComponent<DessinInfo>();
                // Ids interleave the three groups: 0 beach, 1 park, 2 forest, 3 beach...
                int id = j * groups.Length + g;
                info.nomEnfant = Children[id % Children.Length];
                var (thumb, full) = ChildDrawings.Drawing(id);
                info.dessin = thumb;
                info.dessinHD = full;
                if (j < 4 && Commentaries.TryGetValue(id, out float seconds))
                    info.enregistrementAudio = Voices.Commentary("Commentaire_" + id, seconds, Seed * 100 + id);
            }
        }
    }

    private static readonly string[] Children =
    [
        "Léa, 7 ans", "Noé, 6 ans", "Inès, 9 ans", "Tom, 8 ans", "Jade, 5 ans", "Malo, 10 ans",
        "Zoé, 7 ans", "Hugo, 6 ans", "Lina, 8 ans", "Sacha, 9 ans", "Rose, 7 ans", "Nino, 6 ans",
    ];

    /// <summary>The drawings whose child recorded a commentary, and its length in seconds.</summary>
    private static readonly Dictionary<int, float> Commentaries = new() { [0] = 14f, [2] = 35f, [4] = 62f, [6] = 8f, [8] = 20f };
}
