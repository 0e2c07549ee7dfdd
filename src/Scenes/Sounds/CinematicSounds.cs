using Engine.Media;

namespace Scenes.Sounds;

/// <summary>
/// The sounds of the sculptures' scenes and of the gallery's rising, synthesised once from fixed seeds: gulls
/// over the wind by the sea, the rumble of the ground shaking, and roots creaking as they push out of the earth.
/// </summary>
public static class CinematicSounds
{
    /// <summary>Wind off the sea with three gulls crying, far then nearer, about 4 s.</summary>
    public static AudioClip Gulls(int seed = 31) => SoundCache.Get(nameof(Gulls), seed, () =>
    {
        var synth = new EffectsSynth(seed);
        var samples = EffectsSynth.Buffer(4f);
        var wind = new PinkNoise();
        var gust = new OnePole(0.002f);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = EffectsSynth.Time(i);
            // Soft wind that swells once, faded in and out.
            float level = Envelope.Adsr(t, 4f, 0.6f, 0.4f, 0.7f, 1f) * (0.6f + 0.4f * MathF.Sin(MathF.PI * t / 4f));
            samples[i] = gust.Low(wind.Next(synth.Noise())) * 9f * level;
        }
        // A cry: a quick rise then a long fall in pitch, with a nasal overtone, twice in a row ("kiow-kiow").
        (float Start, float Pitch, float Gain)[] cries = [(0.5f, 1500f, 0.25f), (1.4f, 1700f, 0.35f), (2.5f, 1400f, 0.5f)];
        foreach (var (start, pitch, gain) in cries)
        {
            for (int call = 0; call < 2; call++)
            {
                var cry = new SineOscillator();
                var overtone = new SineOscillator();
                float length = 0.32f + synth.Range(-0.04f, 0.04f);
                int offset = EffectsSynth.Frames(start + call * 0.38f);
                var one = EffectsSynth.Buffer(length);
                for (int i = 0; i < one.Length; i++)
                {
                    float t = EffectsSynth.Time(i), progress = t / length;
                    float hz = progress < 0.2f
                        ? EffectsSynth.Glide(pitch * 0.8f, pitch, progress / 0.2f)
                        : EffectsSynth.Glide(pitch, pitch * 0.55f, (progress - 0.2f) / 0.8f);
                    float env = Envelope.AttackDecay(t, 0.03f, length - 0.03f);
                    one[i] = (cry.Next(hz) + 0.35f * overtone.Next(hz * 2.02f)) * env;
                }
                EffectsSynth.Mix(samples, one, gain * (call == 0 ? 1f : 0.8f), offset);
            }
        }
        EffectsSynth.Normalise(samples, 0.8f);
        return EffectsSynth.Clip("Mouettes", samples);
    });

    /// <summary>The ground shaking: a deep rumble that grows, holds and dies away, with stones knocking, over <paramref name="seconds"/>.</summary>
    public static AudioClip Rumble(float seconds = 4f, int seed = 32) => SoundCache.Get($"{nameof(Rumble)}/{seconds}", seed, () =>
    {
        var synth = new EffectsSynth(seed);
        var samples = EffectsSynth.Buffer(seconds);
        var depth = new BrownNoise(0.998f, 0.05f);
        var body = new Biquad[] { Biquad.LowPass(90f, 0.9f), Biquad.LowPass(90f, 0.9f) };
        var throb = new SineOscillator();
        for (int i = 0; i < samples.Length; i++)
        {
            float t = EffectsSynth.Time(i);
            float level = Envelope.Adsr(t, seconds, 0.8f, 0.6f, 0.75f, seconds * 0.4f);
            float rumble = body[1].Process(body[0].Process(depth.Next(synth.Noise()))) * 6f;
            // A slow beat in the rumble, as the ground heaves.
            float heave = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 1.7f * t);
            samples[i] = (rumble * heave + 0.25f * throb.Next(38f + 6f * MathF.Sin(t))) * level;
        }
        // Stones knocking: short dull clicks scattered through the loud part.
        int knocks = (int)(seconds * 5f);
        for (int k = 0; k < knocks; k++)
        {
            float at = synth.Range(0.6f, seconds * 0.75f);
            var knock = EffectsSynth.Buffer(0.08f);
            var tone = Biquad.BandPass(synth.Range(180f, 420f), 4f);
            for (int i = 0; i < knock.Length; i++)
                knock[i] = tone.Process(synth.Noise()) * Envelope.ExpDecay(EffectsSynth.Time(i), 0.002f, 60f, 0.08f);
            EffectsSynth.Mix(samples, knock, synth.Range(0.3f, 0.8f), EffectsSynth.Frames(at));
        }
        EffectsSynth.Normalise(samples, 0.85f);
        return EffectsSynth.Clip("Seisme", samples);
    });

    /// <summary>Wood under strain: slow creaks gliding in pitch, as roots push out of the earth, about 3 s.</summary>
    public static AudioClip Creaks(int seed = 33) => SoundCache.Get(nameof(Creaks), seed, () =>
    {
        var synth = new EffectsSynth(seed);
        var samples = EffectsSynth.Buffer(3f);
        // Each creak is a train of tiny slips (stick and slip of fibres) through a woody resonance.
        for (int c = 0; c < 4; c++)
        {
            float start = 0.1f + c * 0.7f + synth.Range(0f, 0.2f);
            float length = synth.Range(0.45f, 0.7f);
            float from = synth.Range(18f, 30f), to = synth.Range(40f, 70f);
            var one = EffectsSynth.Buffer(length);
            var wood = Biquad.BandPass(synth.Range(500f, 900f), 6f);
            var low = Biquad.BandPass(synth.Range(140f, 220f), 3f);
            float phase = 0f;
            for (int i = 0; i < one.Length; i++)
            {
                float t = EffectsSynth.Time(i);
                phase += EffectsSynth.Glide(from, to, t / length) / EffectsSynth.Rate;
                float slip = 0f;
                if (phase >= 1f)
                {
                    phase -= 1f;
                    slip = 1f + 0.3f * synth.Noise();
                }
                float grain = slip + 0.02f * synth.Noise();
                one[i] = (wood.Process(grain) + 0.8f * low.Process(grain)) * Envelope.Adsr(t, length, 0.06f, 0.1f, 0.8f, 0.15f);
            }
            EffectsSynth.Mix(samples, one, synth.Range(0.6f, 1f), EffectsSynth.Frames(start));
        }
        EffectsSynth.Normalise(samples, 0.8f);
        return EffectsSynth.Clip("Racines", samples);
    });
}
