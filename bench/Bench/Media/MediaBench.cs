/*
 * Loads a headless scene of one listener, 100 looping sources and 50 animated objects, then times
 * either the two media systems called directly or a full runtime tick. Setup has to load the
 * scene, step it, start the clips and fetch the systems in that order, so that the first binding
 * is not measured. Nothing is rewound between calls, so playback positions carry on from one
 * measured frame to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Media;

namespace Bench.Media;

/// <summary>One frame of the media module: 100 playing positional sources mixed, 50 clip players with 4 curves each.</summary>
[MemoryDiagnoser]
public class MediaBench
{
    public sealed class Glow : Component
    {
        /// <summary>
        /// The swing clip finds this field by the string "intensity" together with typeof(Glow), so
        /// renaming it here alone breaks the fourth curve's binding.
        /// </summary>
        public float intensity;
    }

    private HeadlessHost _host = null!;
    private AudioSystem _audio = null!;
    private AnimationSystem _animation = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var clip = AudioClip.FromSamples("loop", new float[44100 * 2], 1, 44100);
        var swing = new AnimationClip("swing", 2f, ClipWrapMode.Loop)
            .Add("", "localPosition.x", new Curve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0)))
            .Add("", "localEulerAngles.y", Curve.Linear(0, 0, 2, 360))
            .Add("", "localScale.z", Curve.EaseInOut(0, 1, 2, 2))
            .Add("", "intensity", Curve.Linear(0, 0, 2, 1), typeof(Glow));
        _host.Load(s =>
        {
            s.CreateObject("ear").AddComponent<AudioListener>();
            for (int i = 0; i < 100; i++)
            {
                var o = s.CreateObject("speaker" + i);
                // A 10 × 10 grid at 3 m spacing; i / 10 is an integer division that gives the row.
                // Source 57 stands at x = 7 · 3 − 15 = 6, z = 5 · 3 − 15 = 0.
                o.Transform.Position = new Vector3(i % 10 * 3f - 15f, 0, i / 10 * 3f - 15f);
                var src = o.AddComponent<AudioSource>();
                src.Loop = true;
                src.SpatialBlend = 1f;
                // The cast cycles through the modes numbered 0 to 2, so the mix covers three
                // rolloff paths; the custom curve is set whatever the mode.
                src.RolloffMode = (RolloffMode)(i % 3);
                src.CustomRolloff = Curve.EaseInOut(0, 1, 1, 0);
                src.Clip = clip;
            }
            for (int i = 0; i < 50; i++)
            {
                var o = s.CreateObject("animated" + i);
                o.AddComponent<Glow>();
                var p = o.AddComponent<ClipPlayer>();
                p.Clips.Add(swing);
            }
        });
        _host.Step();
        foreach (var p in _host.Scene!.FindAll<ClipPlayer>()) p.Play("swing");
        _audio = _host.Runtime.Audio();
        _animation = _host.Runtime.Service<AnimationSystem>();
        // Bind the clips and settle every lazy structure before measuring.
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The two media phases of one 60 Hz frame.</summary>
    [Benchmark]
    public void MixAndAnimateOneFrame()
    {
        _animation.Update(_host.Runtime);
        _audio.Mix(1f / 60f);
    }

    /// <summary>A whole runtime frame of the same scene (the core loop included).</summary>
    [Benchmark]
    public void WholeFrame() => _host.Runtime.Tick(1f / 60f);
}
