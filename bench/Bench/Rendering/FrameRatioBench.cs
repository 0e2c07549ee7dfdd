using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Bench.Rendering;

/// <summary>
/// The renderer against the bare raylib loop in one process, in alternating rounds, so that a busy shared machine
/// slows both sides alike. Each operation is one round of each side; the ratio of every round is kept, and the
/// median ratio with its range is written out at the end (renderer time ÷ bare loop time).
/// </summary>
public class FrameRatioBench
{
    public const int FramesPerRound = 10;

    private readonly FrameBench _frames = new();
    private readonly List<double> _ratios = new();

    [GlobalSetup]
    public void Setup() => _frames.Setup();

    [GlobalCleanup]
    public void Cleanup()
    {
        _frames.Cleanup();
        if (_ratios.Count == 0) return;
        var (median, min, max) = Spread(_ratios);
        Console.WriteLine($"// renderer ÷ bare raylib over {_ratios.Count} rounds: median {median:F3}, range {min:F3}–{max:F3}");
    }

    [Benchmark]
    public double AlternatingRound()
    {
        // Which side goes first alternates too, so neither always follows the other's cache state.
        bool rendererFirst = (_ratios.Count & 1) == 0;
        double a = Side(rendererFirst), b = Side(!rendererFirst);
        double ratio = rendererFirst ? a / b : b / a;
        _ratios.Add(ratio);
        return ratio;
    }

    private double Side(bool renderer)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerRound; i++)
            if (renderer) _frames.Renderer(); else _frames.BareRaylib();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Median, smallest and largest of a set of figures.</summary>
    public static (double Median, double Min, double Max) Spread(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5;
        return (median, sorted[0], sorted[^1]);
    }
}
