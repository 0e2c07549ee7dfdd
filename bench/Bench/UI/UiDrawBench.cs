using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Raylib.Ui;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench.UI;

/// <summary>
/// The interface drawn in the window (run under Xvfb): the pause menu's page of 300 catalogue entries, each an
/// image, a thumbnail and a label, through the interface drawing part. Its memory column is the interface
/// drawing's allocation per frame, which should be none.
/// </summary>
[MemoryDiagnoser]
public class UiDrawBench
{
    private HeadlessHost _host = null!;
    private SceneRenderer _renderer = null!;
    private UiDrawPart _ui = null!;
    private BackendContext _context = null!;

    [GlobalSetup]
    public void Setup()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "bench");
        RL.SetTargetFPS(0);
        _host = new HeadlessHost();
        _host.Load(new PauseMenuBench().Build);
        _host.Runtime.App.SetScreenSize(1280, 720);
        _host.Step(3);
        _renderer = new SceneRenderer();
        _ui = new UiDrawPart();
        _context = new BackendContext(_host.Runtime, [_renderer, _ui]) { Width = 1280, Height = 720 };
        _renderer.Start(_context);
        _ui.Start(_context);
        for (int i = 0; i < 3; i++) Draw();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ui.Dispose();
        _renderer.Dispose();
        _host.Dispose();
        RL.CloseWindow();
    }

    [Benchmark]
    public void Draw()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        _ui.Draw(_context);
        RL.EndDrawing();
    }
}
