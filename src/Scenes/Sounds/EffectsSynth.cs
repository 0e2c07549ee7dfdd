using Engine.Media;

namespace Scenes.Sounds;

/// <summary>
/// What every sound made in code is built on: 44.1 kHz mono, a random source from a fixed seed (the same seed gives
/// the same sound), and the buffer steps that end in a clip (mixing, making a loop, normalising). A sound is made
/// once, when its scene is built, sample by sample with the small value types beside this class:
/// <see cref="Envelope"/>, <see cref="OnePole"/>, <see cref="Biquad"/>, <see cref="PinkNoise"/>,
/// <see cref="BrownNoise"/> and <see cref="SineOscillator"/>. They hold their state in a few floats, so making a
/// sound allocates its buffer and its clip and nothing per sample. Keep them in locals or mutable fields: a copy
/// carries on from the state it was copied at.
/// </summary>
public sealed class EffectsSynth
{
    public const int Rate = 44100;

    private readonly Random _random;

    public EffectsSynth(int seed) => _random = new Random(seed);

    /// <summary>White noise: one sample uniform in −1..1.</summary>
    public float Noise() => (float)(_random.NextDouble() * 2.0 - 1.0);

    /// <summary>A value uniform in <paramref name="min"/>..<paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (float)(_random.NextDouble() * (max - min));

    /// <summary>An integer in <paramref name="min"/>..<paramref name="maxExclusive"/> − 1, for picking a variant.</summary>
    public int Range(int min, int maxExclusive) => _random.Next(min, maxExclusive);

    /// <summary>Samples in a duration.</summary>
    public static int Frames(float seconds) => (int)(seconds * Rate);

    /// <summary>Seconds from the start at a sample.</summary>
    public static float Time(int frame) => (float)frame / Rate;

    /// <summary>A silent buffer of a duration.</summary>
    public static float[] Buffer(float seconds) => new float[Frames(seconds)];

    /// <summary>
    /// A frequency gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> as progress goes 0..1 (kept
    /// there), evenly in pitch: halfway between 400 and 1600 Hz is 800 Hz. Feed it to a <see cref="SineOscillator"/>.
    /// </summary>
    public static float Glide(float fromHz, float toHz, float progress) =>
        fromHz * MathF.Pow(toHz / fromHz, Math.Clamp(progress, 0f, 1f));

    /// <summary>Adds <paramref name="source"/> × gain into <paramref name="target"/> from a sample on; what falls past the end is dropped.</summary>
    public static void Mix(Span<float> target, ReadOnlySpan<float> source, float gain = 1f, int offset = 0)
    {
        if (offset < 0)
        {
            source = source[Math.Min(-offset, source.Length)..];
            offset = 0;
        }
        if (offset >= target.Length) return;
        int n = Math.Min(source.Length, target.Length - offset);
        var into = target.Slice(offset, n);
        for (int i = 0; i < n; i++) into[i] += source[i] * gain;
    }

    /// <summary>
    /// Makes a loop in place: the last <paramref name="blend"/> samples are faded into the first ones, so the
    /// sample before the returned span's end leads into its start. The loop is <paramref name="raw"/> without that tail.
    /// </summary>
    public static Span<float> Loop(Span<float> raw, int blend)
    {
        if (blend < 0 || blend * 2 > raw.Length) throw new ArgumentOutOfRangeException(nameof(blend));
        int n = raw.Length - blend;
        for (int i = 0; i < blend; i++)
        {
            float w = (float)i / blend;
            raw[i] = raw[n + i] * (1f - w) + raw[i] * w;
        }
        return raw[..n];
    }

    /// <summary>Scales the samples so the loudest is at <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalise(Span<float> samples, float peak)
    {
        float loudest = 1e-6f;
        foreach (var v in samples) loudest = MathF.Max(loudest, MathF.Abs(v));
        float gain = peak / loudest;
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>A mono clip at <see cref="Rate"/> over the samples (copied).</summary>
    public static AudioClip Clip(string name, ReadOnlySpan<float> samples) => AudioClip.FromSamples(name, samples, 1, Rate);
}

/// <summary>Loudness over time, 0..1, for a time in seconds from the start of a sound.</summary>
public static class Envelope
{
    /// <summary>Rises in a straight line over <paramref name="attack"/>, then falls to 0 over <paramref name="decay"/>; 0 before and from attack + decay on.</summary>
    public static float AttackDecay(float t, float attack, float decay)
    {
        if (t < 0f || t >= attack + decay) return 0f;
        return t < attack ? t / attack : MathF.Max(0f, 1f - (t - attack) / decay);
    }

    /// <summary>
    /// Rises in a straight line over <paramref name="attack"/>, then dies away as e^(−rate × time since), like a
    /// struck or breaking sound. It never quite reaches 0: use the overload with a length to end on silence.
    /// </summary>
    public static float ExpDecay(float t, float attack, float rate)
    {
        if (t < 0f) return 0f;
        return t < attack ? t / attack : MathF.Exp(-(t - attack) * rate);
    }

    /// <summary>The exponential decay above, bent down to reach 0 exactly at <paramref name="length"/> seconds (0 from there).</summary>
    public static float ExpDecay(float t, float attack, float rate, float length)
    {
        if (t < 0f || t >= length) return 0f;
        if (t < attack) return t / attack;
        if (rate <= 0f) return 1f - (t - attack) / (length - attack);
        float end = MathF.Exp(-(length - attack) * rate);
        return (MathF.Exp(-(t - attack) * rate) - end) / (1f - end);
    }

    /// <summary>
    /// Attack to 1, decay to <paramref name="sustain"/>, held, then released in a straight line to 0 at
    /// <paramref name="length"/> seconds, the whole sound's duration; 0 outside 0..length.
    /// </summary>
    public static float Adsr(float t, float length, float attack, float decay, float sustain, float release)
    {
        if (t < 0f || t >= length) return 0f;
        float level = t < attack ? t / attack
            : t < attack + decay ? 1f - (1f - sustain) * (t - attack) / decay
            : sustain;
        float left = length - t;
        return left < release ? level * left / release : level;
    }
}

/// <summary>
/// One-pole filter: <see cref="Low"/> moves a fixed share of the way to each input (a gentle low-pass, 6 dB per
/// octave); <see cref="High"/> is what that leaves (the matching high-pass). Use one of the two per filter.
/// </summary>
public struct OnePole
{
    private readonly float _take, _keep;
    private float _y;

    /// <summary>A filter that moves <paramref name="take"/> (0..1) of the way to the input each sample.</summary>
    public OnePole(float take)
    {
        _take = take;
        _keep = 1f - take;
    }

    /// <summary>A filter with its corner at a frequency.</summary>
    public static OnePole Cutoff(float hz) => new(1f - MathF.Exp(-2f * MathF.PI * hz / EffectsSynth.Rate));

    public float Low(float x) => _y = _y * _keep + x * _take;

    public float High(float x) => x - Low(x);
}

/// <summary>Two-pole resonant filter (band-pass, low-pass or high-pass around a frequency); higher Q rings narrower.</summary>
public struct Biquad
{
    private readonly float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    private Biquad(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
        _x1 = _x2 = _y1 = _y2 = 0f;
    }

    /// <summary>Passes a band around <paramref name="hz"/> at full level, less the further from it.</summary>
    public static Biquad BandPass(float hz, float q)
    {
        var (cos, alpha) = Corner(hz, q);
        return new Biquad(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public static Biquad LowPass(float hz, float q)
    {
        var (cos, alpha) = Corner(hz, q);
        return new Biquad((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public static Biquad HighPass(float hz, float q)
    {
        var (cos, alpha) = Corner(hz, q);
        return new Biquad((1f + cos) / 2f, -(1f + cos), (1f + cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static (float Cos, float Alpha) Corner(float hz, float q)
    {
        // Kept below the top of the band and above a very flat Q, where the filter would go unstable or do nothing.
        float w = 2f * MathF.PI * Math.Clamp(hz, 1f, EffectsSynth.Rate * 0.45f) / EffectsSynth.Rate;
        return (MathF.Cos(w), MathF.Sin(w) / (2f * MathF.Max(q, 0.05f)));
    }
}

/// <summary>Pink noise (equal energy per octave, softer than white: rain, surf, rustle) from white samples; about −1..1.</summary>
public struct PinkNoise
{
    // Brings the filter's output from white noise in −1..1 back to about that range.
    private const float Scale = 0.12f;

    private float _b0, _b1, _b2;

    public float Next(float white)
    {
        _b0 = 0.99765f * _b0 + white * 0.0990460f;
        _b1 = 0.96300f * _b1 + white * 0.2965164f;
        _b2 = 0.57000f * _b2 + white * 1.0526913f;
        return (_b0 + _b1 + _b2 + white * 0.1848f) * Scale;
    }
}

/// <summary>Brown noise (a deep rumble: sea, thunder, earth) from white samples, by leaky summing.</summary>
public struct BrownNoise
{
    private readonly float _leak, _step;
    private float _y;

    /// <param name="leak">Share kept each sample (just under 1; lower lets less of the depths through).</param>
    /// <param name="step">Share of each white sample added.</param>
    public BrownNoise(float leak, float step)
    {
        _leak = leak;
        _step = step;
        _y = 0f;
    }

    public float Next(float white) => _y = _y * _leak + white * _step;
}

/// <summary>A sine wave whose frequency may change every sample (see <see cref="EffectsSynth.Glide"/>) without a jump.</summary>
public struct SineOscillator
{
    private float _phase;

    /// <summary>This sample, then a step on at <paramref name="hz"/>.</summary>
    public float Next(float hz)
    {
        float v = MathF.Sin(2f * MathF.PI * _phase);
        _phase += hz / EffectsSynth.Rate;
        _phase -= MathF.Floor(_phase);
        return v;
    }
}
