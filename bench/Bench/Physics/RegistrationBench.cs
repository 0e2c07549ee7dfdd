using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Bench.Physics;

/// <summary>
/// Start-up's pattern: thousands of detectors made at their template's spot, then moved to their trees in the
/// same frame, then one frame of the world. Each collider should cost the same whatever the count.
/// </summary>
[MemoryDiagnoser]
public class RegistrationBench
{
    [Params(1000, 6500)]
    public int Detectors;

    [Benchmark]
    public void MakeMoveAndSync()
    {
        using var host = new HeadlessHost();
        var scene = host.Load(_ => { });
        var rng = new Random(3);
        for (int i = 0; i < Detectors; i++)
        {
            var o = scene.CreateObject("detecteur");
            var c = o.AddComponent<CapsuleCollider>();
            o.Layer = Layers.TreeInfo;
            o.Transform.Position = new Vector3((float)rng.NextDouble() * 512f, 0f, (float)rng.NextDouble() * 512f);
            _ = c;
        }
        host.Step();
    }
}
