using Engine.Media;

namespace Scenes.Sounds;

/// <summary>
/// The estate's ambient loops, synthesised from a fixed seed (44.1 kHz mono): the open sea, waves breaking on
/// the beach, and the forest (wind in the leaves, a few birds). Each loop's end is blended into its start so it
/// repeats without a click.
/// </summary>
public static class AmbientSounds
{
    public const int Rate = 44100;
    private const float LoopSeconds = 8f;
    private const int Blend = Rate / 4;

    public static AudioClip Sea(int seed = 21) => Make("Mer", seed, (rng, i, t, s) =>
    {
        // Deep rumble: brown noise, swelling slowly twice per loop.
        s.Brown = s.Brown * 0.995f + Noise(rng) * 0.06f;
        float swell = 0.65f + 0.35f * MathF.Sin(2f * MathF.PI * t * 2f / LoopSeconds);
        return s.Brown * swell * 0.9f;
    });

    public static AudioClip Waves(int seed = 22) => Make("Vagues", seed, (rng, i, t, s) =>
    {
        // Two breakers per loop: a hiss that rises fast and drains away, over a low wash.
        float phase = t % (LoopSeconds / 2f) / (LoopSeconds / 2f);
        float envelope = phase < 0.15f ? phase / 0.15f : MathF.Exp(-(phase - 0.15f) * 4f);
        float white = Noise(rng);
        s.Low = s.Low * 0.97f + white * 0.03f;
        s.High = white - s.Low;
        return (s.High * 0.35f + s.Low * 1.2f) * envelope;
    });

    public static AudioClip Forest(int seed = 23) => Make("Foret", seed, (rng, i, t, s) =>
    {
        // Wind: softly filtered noise with a slow breath.
        s.Low = s.Low * 0.992f + Noise(rng) * 0.008f;
        float wind = s.Low * (0.7f + 0.3f * MathF.Sin(2f * MathF.PI * t / LoopSeconds)) * 3f;
        // Birds: short falling chirps at times chosen once from the seed.
        float bird = 0f;
        foreach (var (start, pitch) in s.Chirps)
        {
            float dt = t - start;
            if (dt < 0f || dt > 0.18f) continue;
            float f = pitch * (1f - dt * 1.5f);
            bird += MathF.Sin(2f * MathF.PI * f * dt) * MathF.Sin(MathF.PI * dt / 0.18f) * 0.12f;
        }
        return wind + bird;
    });

    private sealed class State
    {
        public float Brown, Low, High;
        public (float Start, float Pitch)[] Chirps = [];
    }

    private static float Noise(Random rng) => (float)(rng.NextDouble() * 2.0 - 1.0);

    private static AudioClip Make(string name, int seed, Func<Random, int, float, State, float> sample)
    {
        var rng = new Random(seed);
        var state = new State
        {
            Chirps = Enumerable.Range(0, 9)
                .Select(_ => ((float)(rng.NextDouble() * (LoopSeconds - 0.5)), 2600f + (float)rng.NextDouble() * 1800f))
                .ToArray(),
        };
        int n = (int)(LoopSeconds * Rate);
        var raw = new float[n + Blend];
        for (int i = 0; i < raw.Length; i++) raw[i] = sample(rng, i, (float)i / Rate % LoopSeconds, state);

        // Blend the extra tail into the head so the last sample leads into the first.
        var loop = new float[n];
        Array.Copy(raw, loop, n);
        for (int i = 0; i < Blend; i++)
        {
            float w = (float)i / Blend;
            loop[i] = raw[n + i] * (1f - w) + raw[i] * w;
        }
        float peak = 1e-6f;
        foreach (var v in loop) peak = MathF.Max(peak, MathF.Abs(v));
        float gain = 0.8f / peak;
        for (int i = 0; i < n; i++) loop[i] *= gain;
        return AudioClip.FromSamples(name, loop, 1, Rate);
    }
}
