using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Media;

namespace Bench.Media;

/// <summary>
/// One-shot sounds at the pace of footsteps: each operation plays a short clip at a point and runs the frame that
/// ends it, so the one-shot is hidden again and the next call reuses it (0 B once warm).
/// </summary>
[MemoryDiagnoser]
public class OneShotBench
{
    private HeadlessHost _host = null!;
    private AudioSystem _audio = null!;
    private AudioClip _step = null!;
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _step = AudioClip.FromSamples("pas", new float[441], 1, 44100);
        _host.Load(s => s.CreateObject("oreille").AddComponent<AudioListener>());
        _host.Step();
        _audio = _host.Runtime.Audio();
        for (int i = 0; i < 10; i++) PlayAndEnd();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void PlayAndEnd()
    {
        _x = (_x + 2f) % 100f;
        _audio.PlayAtPoint(_step, new Vector3(_x, 0f, 3f), 0.5f);
        _host.Step(1f / 60f);
    }
}
