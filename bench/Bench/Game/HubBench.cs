/*
 * Provides a hand-built hub scene and two benchmark classes that run on it, one for saving and
 * loading, one for walking. HubScene.Start creates the objects, connects them through the
 * GameManager and MiniMap fields, and steps the host through start-up before returning all three.
 * The benchmarks then work on that live scene: SaveLoadBench marks mask pixels and writes a save
 * before its load is timed, while SteadyPlayBench moves the player's transform itself and steps
 * one frame. Whoever calls Start owns the host and has to dispose it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.FirstPerson;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game;

namespace Bench.Game;

/// <summary>A hub scene past start-up: both rigs, loader, pause menu with its box, a terrain, 70 tree detectors ahead of the walk.</summary>
internal static class HubScene
{
    public static (HeadlessHost Host, GameManager GM, MiniMap Map) Start(MiniMap.MapResolution side, int detectors = 70)
    {
        // The slot is static state shared by the whole process, so it is set before the host loads
        // anything.
        GameSession.saveSlot = 0;
        var host = new HeadlessHost();
        // Both are assigned inside the Load callback and used after it, so the callback has to run
        // before Load returns.
        GameManager gm = null!;
        MiniMap map = null!;
        host.Load(s =>
        {
            var hub = s.CreateObject("_GameManager");
            gm = hub.AddComponent<GameManager>();
            map = hub.AddComponent<MiniMap>();
            map.mapResolution = side;
            map.worldMax = new Vector2(256f, 256f);

            var screen = s.CreateObject("PlayerScreen");
            var body = s.CreateObject("Joueur", screen.Transform);
            body.Transform.Position = new Vector3(20f, 0f, 20f);
            body.AddComponent<CharacterCollider>();
            body.AddComponent<FirstPersonInputs>();
            body.AddComponent<FirstPersonMover>().GM = gm;
            var camObj = s.CreateObject("CameraJoueur", body.Transform);
            camObj.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            camObj.Tag = Tags.MainCamera;
            gm.cameraStd = camObj.AddComponent<Camera>();
            s.CreateObject("CameraVirtuelle", screen.Transform).AddComponent<VirtualCamera>();

            var terrain = s.CreateObject("Terrain").AddComponent<Engine.Terrain.Terrain>();
            terrain.terrainData = new Engine.Terrain.TerrainData();
            terrain.treeDistance = 180f;
            gm.terrain = terrain;

            int treeLayer = Layers.NameToIndex("TreeInfo");
            for (int i = 0; i < detectors; i++)
            {
                var d = s.CreateObject("TreeDetector_Capsule_" + i);
                d.Layer = treeLayer;
                // Ten detectors a row, 23 apart in x and 31 in z. With the default 70, the last
                // one (i = 69) stands at x = 217, z = 196, still within the map's 256 by 256
                // world.
                d.Transform.Position = new Vector3(10f + (i % 10) * 23f, 1f, 10f + (i / 10) * 31f);
                d.AddComponent<CapsuleCollider>();
                // Cycles through 0 to 5, matching the six entries of m_Arbres created below;
                // changing one count means changing the other.
                d.AddComponent<treeInfo>().number = i % 6;
            }
            gm.m_Arbres = Enumerable.Range(0, 6).Select(i => new GameManager.listTrees { name = "Arbre " + i }).ToArray();
            gm.m_Dessins = new GameManager.listDessins[12];
            gm.m_Sculptures = new GameManager.listSculpt[5];

            var loaderCanvas = s.CreateObject<RectTransform>("Canvas_Loader");
            gm.canvasLoader = loaderCanvas.AddComponent<Canvas>();
            var loader = s.CreateObject<RectTransform>("Loader", loaderCanvas.Transform);
            s.CreateObject<RectTransform>("Barre", loader.Transform).AddComponent<Slider>();
            gm.loader = loader;
            gm.imageVignette = s.CreateObject<RectTransform>("ImageVignette", loaderCanvas.Transform).AddComponent<Image>();

            var zoom = s.CreateObject<RectTransform>("Zoom_Arbre");
            gm.canvasZoom = zoom;
            gm.oldZoom = s.CreateObject<RectTransform>("Connu", zoom.Transform);
            gm.newZoom = s.CreateObject<RectTransform>("Nouveau", zoom.Transform);
            gm.titre = s.CreateObject<RectTransform>("Titre", zoom.Transform).AddComponent<Text>();

            var pause = s.CreateObject<RectTransform>("Canvas_Pause");
            pause.AddComponent<ClipPlayer>().Clips.Add(new AnimationClip("pauseEnd", 0.2f));
            gm.CanvasPause = pause;
            var box = s.CreateObject<RectTransform>("ConfirmBox", pause.Transform);
            gm.confirmBox = box;
            gm.confirmBoxText = s.CreateObject<RectTransform>("Texte", box.Transform).AddComponent<Text>();
            gm.confirmOk = s.CreateObject<RectTransform>("Btn_Ok", box.Transform);
            gm.confirmOk.AddComponent<Button>();
            s.CreateObject("SystemeEvenements").AddComponent<EventSystem>();

            // The map follows the body, not the screen object above it. SteadyPlayBench takes the
            // transform it moves from this field.
            map.player = body.Transform;
            var sound = new Texture2D(64, 64);
            // Red rises with x and green with y; the largest value is 63 * 4 = 252, so the byte
            // casts lose nothing.
            for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) sound.SetPixel(x, y, new Rgba32((byte)(x * 4), (byte)(y * 4), 128, 255));
            map.soundMap = sound;
        }, "Jeu");
        host.StepUntil(() => !gm.isInit, 400, 0.02f);
        // Another 20 frames of 0.02 s, 0.4 s of game time, separate the end of start-up from what
        // the caller does next.
        host.Step(20, 0.02f);
        return (host, gm, map);
    }
}

/// <summary>Saving a slot with a 512 mask (half explored), and loading it back with the mask restored.</summary>
[MemoryDiagnoser]
public class SaveLoadBench
{
    private HeadlessHost _host = null!;
    private GameManager _gm = null!;
    private MiniMap _map = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _gm, _map) = HubScene.Start(MiniMap.MapResolution._512);
        // Fills the first half of the array as one solid block; the other half keeps what start-up
        // left there.
        for (int i = 0; i < _map.pixels.Length / 2; i++) _map.pixels[i] = MiniMap.Explored;
        // Writes the slot once up front, so LoadGameAndRestore finds a save even when it runs
        // without the SaveGame benchmark.
        _gm.SaveGame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void SaveGame() => _gm.SaveGame();

    /// <summary>The save without the disk: the record, the mask's PNG and the one-line text.</summary>
    [Benchmark]
    public int BuildAndSerialize() => SaveFile.Serialize(_gm.BuildSaveData()).Length;

    [Benchmark]
    public void LoadGameAndRestore()
    {
        var save = _gm.LoadGame()!;
        _gm.ApplySavedPose(save);
        // The mask is handed over before TrueStart, so that the map has the saved pixels when it
        // starts again. The timing covers the read, the pose and this restart together.
        _gm.HandSavedMaskToMap(save);
        _map.TrueStart();
    }
}

/// <summary>Steady play: walking through the estate with the pointing ray, the map and the soundscape, one runtime frame per operation.</summary>
[MemoryDiagnoser]
public class SteadyPlayBench
{
    private HeadlessHost _host = null!;
    private Transform _body = null!;
    /// <summary>
    /// Counts frames from the set-up on and is never reset, so the measured walk continues where
    /// the warm-up stopped, at an angle of 4 radians.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        (_host, var gm, _) = HubScene.Start(MiniMap.MapResolution._128);
        _body = gm.GetComponent<MiniMap>()!.player!;
        for (int i = 0; i < 2000; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // A loop around the estate: a new mask pixel every few frames.
        _frame++;
        // At 0.002 radians a frame on a radius of 90, the player moves about 0.18 units each frame
        // and needs about 3,142 frames for a lap.
        float a = _frame * 0.002f;
        // The circle is centred on the 256-unit world, so x and z stay between 38 and 218. The
        // position is written directly, without input or walking speed.
        _body.Position = new Vector3(128f + 90f * MathF.Cos(a), 0f, 128f + 90f * MathF.Sin(a));
        // 57.3 turns radians into degrees, which Yaw is given here.
        _body.Rotation = Rotations.Yaw(a * 57.3f + 90f);
        _host.Step(1f / 60f);
    }
}
