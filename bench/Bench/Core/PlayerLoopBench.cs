/*
 * Times a bare Runtime.Tick over a scene that Setup builds once and Cleanup disposes. Spinner
 * supplies plain per-frame callbacks, while Stepper supplies sequences that suspend and resume.
 * Setup counts both as it builds, throws if the counts are off, then runs ten frames so that the
 * first ones are not timed.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Core;

/// <summary>One frame of the player loop over a scene of 10,000 objects: 2,000 frame callbacks, 200 running sequences.</summary>
[MemoryDiagnoser]
public class PlayerLoopBench
{
    private HeadlessHost _host = null!;

    public sealed class Spinner : Component
    {
        public float angle;
        protected internal override void OnFrame() => angle += Time.DeltaTime;
    }

    public sealed class Stepper : Component
    {
        public int steps;

        protected internal override void OnStarted() => StartSequence(Run());

        private IEnumerator<Wait> Run()
        {
            while (true)
            {
                steps++;
                // The first pass has steps at 1 and waits 0.01 s, the second has 2 and waits a
                // frame, and so on in turn.
                yield return (steps & 1) == 0 ? Wait.Frame : Wait.Seconds(0.01f);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        int spinners = 0, steppers = 0;
        _host.Load(scene =>
        {
            for (int g = 0; g < 100; g++)
            {
                var group = scene.CreateObject("group" + g);
                for (int i = 0; i < 99; i++)
                {
                    int n = g * 99 + i;
                    var o = scene.CreateObject("o" + n, group.Transform);
                    // n reaches 9,899, so 2,475 objects match; the cap is met at n = 7,996.
                    if (n % 4 == 0 && spinners < 2000) { o.AddComponent<Spinner>(); spinners++; }
                    // A remainder of 1 modulo 40 is odd, so no object gets both components.
                    if (n % 40 == 1 && steppers < 200) { o.AddComponent<Stepper>(); steppers++; }
                }
            }
        });
        if (spinners != 2000 || steppers != 200) throw new InvalidOperationException("benchmark scene has the wrong shape");
        for (int i = 0; i < 10; i++) _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Runtime.Tick(1f / 60f);
}
