using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Input;
using Game;
using Scenes.GameWorld;

namespace Bench.Game;

/// <summary>
/// The game scene's start-up, headless: one operation is the whole sequence from the load to the end of
/// start-up (game time stopped until its last second), with the demo estate and with a heavy one.
/// </summary>
[MemoryDiagnoser]
public class GameStartUpBench
{
    /// <summary>1: the demo estate; 10: a heavy one with 6,500 trees, 50 sculptures and 120 drawings.</summary>
    [Params(1, 10)]
    public int Scale;

    /// <summary>Frames of the last start-up (divide the mean by it for the mean frame).</summary>
    public static int Frames;

    [Benchmark]
    public int StartUp()
    {
        GameSession.saveSlot = 0;
        using var host = new HeadlessHost();
        int scale = Scale;
        host.Register(1, s => GameSceneBuilder.Build(s, scale == 1 ? 1 : 100, scale), "Jeu");
        host.Load(1);
        var gm = host.Scene!.FindFirst<GameManager>()!;
        int frames = 0;
        // Steps 0 to 16: the frames that build the scene (the one-second wait after them only counts down).
        while (gm.lastSteps < 50f && frames < 2000) { host.Step(0.02f); frames++; }
        Frames = frames;
        return frames;
    }
}

/// <summary>Steady play in the demo scene: walking forward with a slow turn, the pointing ray, the map and the soundscape.</summary>
[MemoryDiagnoser]
public class GameScenePlayBench
{
    [Params(1, 10)]
    public int Scale;

    private HeadlessHost _host = null!;
    private ScriptedInput _input = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameSession.saveSlot = 0;
        _host = new HeadlessHost();
        int scale = Scale;
        _host.Register(1, s => GameSceneBuilder.Build(s, scale == 1 ? 1 : 100, scale), "Jeu");
        _host.Load(1);
        var gm = _host.Scene!.FindFirst<GameManager>()!;
        _host.StepUntil(() => !gm.isInit, 4000, 0.02f);
        _host.Step(200, 0.02f);
        _input = _host.Input();
        _input.Press(Key.W);
        for (int i = 0; i < 600; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        _input.MouseDelta(new Vector2(0.5f, 0f));
        _host.Step(1f / 60f);
    }
}
