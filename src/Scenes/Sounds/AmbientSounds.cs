using Engine.Media;

namespace Scenes.Sounds;

/// <summary>
/// The estate's ambient loops, synthesised from a fixed seed: the open sea, waves breaking on the beach, and the
/// forest (wind in the leaves, a few birds). Each loop's end is blended into its start so it repeats without a click.
/// </summary>
public static class AmbientSounds
{
    public const int Rate = EffectsSynth.Rate;
    private const float LoopSeconds = 8f;
    private const int Blend = Rate / 4;

    public static AudioClip Sea(int seed = 21) => SoundCache.Get(nameof(Sea), seed, () =>
    {
        var synth = new EffectsSynth(seed);
        var rumble = new BrownNoise(0.995f, 0.06f);
        return Make("Mer", t =>
        {
            // Deep rumble, swelling slowly twice per loop.
            float swell = 0.65f + 0.35f * MathF.Sin(2f * MathF.PI * t * 2f / LoopSeconds);
            return rumble.Next(synth.Noise()) * swell * 0.9f;
        });
    });

    public static AudioClip Waves(int seed = 22) => SoundCache.Get(nameof(Waves), seed, () =>
    {
        var synth = new EffectsSynth(seed);
        var wash = new OnePole(0.03f);
        return Make("Vagues", t =>
        {
            // Two breakers per loop: a hiss that rises fast and drains away, over a low wash.
            float envelope = Envelope.ExpDecay(t % (LoopSeconds / 2f) / (LoopSeconds / 2f), 0.15f, 4f);
            float white = synth.Noise();
            float low = wash.Low(white);
            float hiss = white - low;
            return (hiss * 0.35f + low * 1.2f) * envelope;
        });
    });

    public static AudioClip Forest(int seed = 23) => SoundCache.Get(nameof(Forest), seed, () =>
    {
        var synth = new EffectsSynth(seed);
        // Birds: short falling chirps at times chosen once from the seed.
        var chirps = new (float Start, float Pitch)[9];
        for (int i = 0; i < chirps.Length; i++) chirps[i] = (synth.Range(0f, LoopSeconds - 0.5f), synth.Range(2600f, 4400f));
        var leaves = new OnePole(0.008f);
        return Make("Foret", t =>
        {
            // Wind: softly filtered noise with a slow breath.
            float wind = leaves.Low(synth.Noise()) * (0.7f + 0.3f * MathF.Sin(2f * MathF.PI * t / LoopSeconds)) * 3f;
            float bird = 0f;
            foreach (var (start, pitch) in chirps)
            {
                float dt = t - start;
                if (dt < 0f || dt > 0.18f) continue;
                float f = pitch * (1f - dt * 1.5f);
                bird += MathF.Sin(2f * MathF.PI * f * dt) * MathF.Sin(MathF.PI * dt / 0.18f) * 0.12f;
            }
            return wind + bird;
        });
    });

    /// <summary>One loop from a sample at each time in it (seconds, wrapping for the tail that is blended into the head).</summary>
    private static AudioClip Make(string name, Func<float, float> sample)
    {
        var raw = new float[EffectsSynth.Frames(LoopSeconds) + Blend];
        for (int i = 0; i < raw.Length; i++) raw[i] = sample(EffectsSynth.Time(i) % LoopSeconds);
        var loop = EffectsSynth.Loop(raw, Blend);
        EffectsSynth.Normalise(loop, 0.8f);
        return EffectsSynth.Clip(name, loop);
    }
}
