/*
 * Times DrawList.Prepare for BenchScene's camera on a headless host. Setup steps the scene once
 * and fills the list once before timing, so the benchmark reuses a list that has already been
 * prepared.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Terrain;

namespace Bench.Rendering;

/// <summary>Headless cost of preparing a camera's draw lists for the benchmark scene (no device).</summary>
[MemoryDiagnoser]
public class DrawListBench
{
    private HeadlessHost _host = null!;
    private RenderWorld _world = null!;
    private Camera _camera = null!;
    private readonly DrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        BenchScene.Built built = null!;
        _host.Load(s => built = BenchScene.Build(s));
        _host.Step();
        _world = _host.Runtime.Service<RenderWorld>();
        _camera = built.Camera;
        _host.Runtime.Service<TerrainDrawing>();
        _list.Prepare(_world, _camera, 1f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int PrepareFrame()
    {
        _list.Prepare(_world, _camera, 1.5f);
        // Returning the counts gives BenchmarkDotNet a result to consume, so the preparation
        // cannot be optimised away.
        return _list.OpaqueCount + _list.InstanceCount;
    }
}
