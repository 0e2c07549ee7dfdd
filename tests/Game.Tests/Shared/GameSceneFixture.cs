using Engine;
using Scenes.GameWorld;

namespace Game.Tests.Shared;

/// <summary>The real game scene in a headless host, on slot 1, run past its start-up.</summary>
public static class GameSceneFixture
{
    public static (HeadlessHost Host, GameManager GM) Start(DeviceKind device = DeviceKind.Desktop, string? dataDir = null)
    {
        GameSession.saveSlot = 1;
        var host = new HeadlessHost(device, dataDir);
        host.Register(1, GameSceneBuilder.Build, "Jeu");
        host.Load(1);
        var gm = host.Scene!.FindFirst<GameManager>()!;
        Assert.True(host.StepUntil(() => !gm.isInit, 400, 0.02f));
        host.Step(30, 0.02f);
        return (host, gm);
    }
}
