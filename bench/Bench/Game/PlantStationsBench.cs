using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.FirstPerson;
using Game;
using Scenes.GameWorld;

namespace Bench.Game;

/// <summary>
/// The plant stations in steady play: the demo estate past start-up, the player standing inside one station past its
/// threshold (the flower open under its mist with its fireflies out; the carnivorous plant grown with its jaws out and
/// its rush over), the other station idle. With <see cref="Plants"/> off the stations are switched off before the
/// first frame, so the difference between the two is what both stations cost a frame. The set-up fails when the
/// station's effects are not running, so an idle station is never measured as an active one.
/// </summary>
[MemoryDiagnoser]
public class PlantStationsBench
{
    [Params("Fleur", "Carnivore")]
    public string Station = "Fleur";

    [Params(true, false)]
    public bool Plants;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameSession.saveSlot = 0;
        _host = new HeadlessHost();
        _host.Register(1, GameSceneBuilder.Build, "Jeu");
        _host.Load(1);
        var scene = _host.Scene!;
        var gm = scene.FindFirst<GameManager>()!;
        if (!Plants) Find("Plantes").SetActive(false);
        _host.StepUntil(() => !gm.isInit, 4000, 0.02f);
        _host.Step(60, 0.02f);

        var spot = Station == "Fleur" ? GameSceneBuilder.FlowerSpot : GameSceneBuilder.CarnivoreSpot;
        float x = spot.X - 1.5f, z = spot.Y;
        var body = scene.FindFirst<FirstPersonMover>()!.Transform;
        body.Position = new Vector3(x, GameSceneBuilder.Height(x, z) + 0.05f, z);
        _host.Step(600);

        if (!Plants) return;
        var zone = Find(Station == "Fleur" ? "Zone_Fleur" : "Zone_Proximite").GetComponent<AnimationParProximite>()!;
        var shown = Find(Station == "Fleur" ? "Lucioles" : "Machoires");
        if (!zone.JoueurDansZone || zone.progressionActuelle < zone.seuilDeclenchement || !shown.IsActiveSelf)
            throw new InvalidOperationException($"The {Station} station is not running its effects: the player stands at {body.Position}.");
    }

    private SceneObject Find(string name) => _host.Scene!.AllObjects().First(o => o.Name == name);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);
}
