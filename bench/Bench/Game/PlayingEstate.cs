using Engine;
using Game;
using Scenes.GameWorld;

namespace Bench.Game;

/// <summary>The estate as the play benchmarks measure it: slot 0, past start-up and 200 frames of play.</summary>
public static class PlayingEstate
{
    /// <summary>1: the demo estate; 10: trees ×100, sculptures and drawings ×10.</summary>
    public static (HeadlessHost Host, GameManager GM) Start(int scale = 1)
    {
        GameSession.saveSlot = 0;
        var host = new HeadlessHost();
        host.Register(1, s => GameSceneBuilder.Build(s, scale == 1 ? 1 : 100, scale), "Jeu");
        host.Load(1);
        var gm = host.Scene!.FindFirst<GameManager>()!;
        host.StepUntil(() => !gm.isInit, 4000, 0.02f);
        host.Step(200, 0.02f);
        return (host, gm);
    }
}
