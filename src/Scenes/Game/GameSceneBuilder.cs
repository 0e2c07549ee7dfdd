using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;
using Game;

namespace Scenes.GameWorld;

/// <summary>
/// The game scene "Jeu": the hub with the manager and the map, the flat-screen rig, the headset rig (inactive
/// on a flat screen), a 256 m estate with sea, beach, meadow, hill and forest and six tree kinds as terrain
/// trees, the sculptures, the drawings and the gallery, the loading screen, the notices with the pointed-tree
/// label, and the pause menu with its tabs, map panel and shared box. Pictures and meshes are made in code from
/// a fixed seed. Each part of the estate has its partial; a part built later decorates the objects an earlier
/// one made (finding them by name) instead of editing it, and <see cref="Build(Scene, int, int)"/> holds the order.
/// </summary>
public static partial class GameSceneBuilder
{
    public const int Seed = 7;
    public const float EstateSize = 256f;
    public const float EstateHeight = 40f;
    public const float SeaLevel = 2f;
    public static readonly Vector3 StartPosition = new(70f, 0f, 50f);
    public const float StartYaw = 30f;

    /// <summary>
    /// The gallery's interior zone, from the scene's root, names separated by '/': a trigger on
    /// <see cref="Layers.Gallery"/> that notices the player inside the building.
    /// </summary>
    public const string GalleryInteriorPath = "Galerie/Batiment/Interieur";

    private const int CorpsJoueur = Layers.Player;

    public static void Build(Scene scene) => Build(scene, treeFactor: 1, contentFactor: 1);

    /// <summary>A heavier estate for measuring: every kind's tree count, and the sculptures and drawings, multiplied.</summary>
    public static void Build(Scene scene, int treeFactor, int contentFactor = 1)
    {
        foreach (var _ in Stages(scene, treeFactor, contentFactor)) { }
    }

    /// <summary>
    /// The same build in stages, for a load spread over the title's frames: each step between two stages is a
    /// short piece of work, and nothing is made in it before the stage before it has run.
    /// </summary>
    public static IEnumerable<object?> Stages(Scene scene, int treeFactor = 1, int contentFactor = 1)
    {
        contentFactor = Math.Max(1, contentFactor);
        var app = scene.Runtime.App;
        bool headset = app.IsHeadset;

        var hubObj = scene.CreateObject("_GameManager");
        var gm = hubObj.AddComponent<GameManager>();
        var map = hubObj.AddComponent<MiniMap>();
        gm.isVR = headset;
        gm.offsetBrouillard = -10f;

        yield return null;
        // The terrain in three stages: its ground, its trees, then its components.
        var (terrainObj, terrainData) = BuildGround(scene);
        yield return null;
        var kinds = PlantTrees(terrainData, Math.Max(1, treeFactor));
        yield return null;
        var terrain = BuildTerrain(gm, terrainObj, terrainData, kinds);
        yield return null;
        var body = BuildFlatRig(scene, gm, terrain, active: !headset);
        var origin = BuildHeadsetRig(scene, gm, terrain, active: headset);
        EquipHeadsetRig(scene, gm, terrain, origin);
        yield return null;
        BuildWorld(scene);
        yield return null;
        BuildWater(scene, gm, terrain, body, origin);
        yield return null;
        BuildSurfaces(scene, gm, terrain, body, origin);
        yield return null;
        BuildSculptures(scene, gm, contentFactor);
        yield return null;
        BuildDrawings(scene, gm, contentFactor);
        yield return null;
        var galerie = BuildGallery(scene, gm, terrain);
        yield return null;
        BuildCinematics(scene, gm, terrain, galerie);
        yield return null;

        BuildLoader(scene, gm);
        yield return null;
        BuildNotices(scene, gm);
        yield return null;
        var mapPanel = BuildPauseMenu(scene, gm, map);
        yield return null;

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
        BuildLighting(scene, gm, light);
        yield return null;

        var render = scene.RenderSettings();
        render.FogColor = new Color(0.72f, 0.80f, 0.86f);
        BuildAtmosphere(scene, gm, terrain, render);
        yield return null;

        map.player = body.Transform;
        map.playerXR = origin.Transform;
        map.worldMin = Vector2.Zero;
        map.worldMax = new Vector2(EstateSize, EstateSize);
        map.mapResolution = MiniMap.MapResolution._128;
        map.playerIcon = (RectTransform)mapPanel.Transform.Find("Icone_Joueur")!;
        map.soundMap = Content.ContentCache.Get("T_CarteSons", SoundMap);
        map.smoothSound = Curve.EaseInOut(0f, 0f, 1f, 1f);
        map.seaVolume = 1f;
        map.wavesVolume = 0.8f;
        map.forestVolume = 0.9f;
        map.seaSound = Sounds.AmbientSounds.Sea();
        map.wavesSound = Sounds.AmbientSounds.Waves();
        map.forestSound = Sounds.AmbientSounds.Forest();
        BuildSounds(scene, gm, terrain, map);
        yield return null;
        // Last: the plants reach the fog, the sounds and the options page's debug panel.
        BuildPlants(scene, gm, terrain, body, origin);
    }

    /// <summary>An object found by its names from the scene's root, separated by '/'; null when one is missing.</summary>
    private static SceneObject? FindPath(Scene scene, string path)
    {
        var names = path.Split('/');
        var t = scene.Roots.FirstOrDefault(o => o.Name == names[0])?.Transform;
        for (int i = 1; i < names.Length && t != null; i++) t = t.Find(names[i]);
        return t?.Object;
    }
}
