using Engine;
using Game;
using Scenes;

namespace Backend.Tests;

/// <summary>The game scene started headless and drawn in the test window until its start-up has finished.</summary>
internal static class GameInWindow
{
    public static (HeadlessHost Host, GameManager Gm) Start(WindowFixture window, string dataDir)
    {
        var host = new HeadlessHost(DeviceKind.Desktop, dataDir);
        SceneList.RegisterAll(host.Runtime);
        host.Load(SceneList.Game);
        window.RunFrames(host.Runtime, 150);
        return (host, host.Scene!.FindFirst<GameManager>()!);
    }
}
