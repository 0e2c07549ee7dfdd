using Engine.Media;

namespace Scenes.Content;

/// <summary>
/// The children's commentaries: a high voice made of vowels (a pulse train through three formant filters)
/// in syllables, words and sentences, with a rising and falling pitch. Made once per process from a seed.
/// </summary>
public static class Voices
{
    public const int Rate = 44100;

    // Formant frequencies (Hz) of a child's vowels: a, é, i, o, ou, eu.
    private static readonly (float F1, float F2, float F3)[] Vowels =
    [
        (1000f, 1650f, 3500f),
        (560f, 2700f, 3600f),
        (380f, 3100f, 3900f),
        (620f, 1150f, 3300f),
        (420f, 1000f, 3200f),
        (560f, 1750f, 3300f),
    ];

    private static readonly Dictionary<(string, int), AudioClip> Cache = new();

    /// <summary>A commentary of an exact length in seconds, from a seed.</summary>
    public static AudioClip Commentary(string name, float seconds, int seed)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((name, seed), out var cached)) return cached;
            var clip = AudioClip.FromSamples(name, Synthesize(seconds, seed), 1, Rate);
            Cache[(name, seed)] = clip;
            return clip;
        }
    }

    /// <summary>The samples of a commentary (mono, <see cref="Rate"/> Hz), peaking at 0.7.</summary>
    public static float[] Synthesize(float seconds, int seed)
    {
        int n = (int)MathF.Round(seconds * Rate);
        var samples = new float[n];
        var rnd = new Random(seed);
        float basePitch = 230f + (float)rnd.NextDouble() * 70f;

        // Plan the syllables: a target vowel, a length, an onset noise, then gaps between words and sentences.
        int i = (int)(0.25f * Rate);
        float phase = 0f;
        var r1 = new Resonator(); var r2 = new Resonator(); var r3 = new Resonator();
        int syllablesInWord = 0, wordsInSentence = 0, wordLength = rnd.Next(1, 4), sentenceLength = rnd.Next(3, 7);
        float prevF1 = Vowels[0].F1, prevF2 = Vowels[0].F2, prevF3 = Vowels[0].F3;
        float sentencePos = 0f;
        float noise = 0f;
        float lastFlow = 0f;
        while (i < n - Rate / 4)
        {
            var v = Vowels[rnd.Next(Vowels.Length)];
            int len = (int)((0.12f + (float)rnd.NextDouble() * 0.13f) * Rate);
            len = Math.Min(len, n - Rate / 4 - i);
            bool fricative = rnd.Next(3) == 0;
            bool plosive = !fricative && rnd.Next(2) == 0;
            float accent = 1f + 0.12f * (float)(rnd.NextDouble() - 0.3);
            for (int k = 0; k < len; k++, i++)
            {
                float t = (float)k / len;
                // Glide from the last vowel's formants into this one's over the first third.
                float g = Math.Min(1f, t * 3f);
                float f1 = prevF1 + (v.F1 - prevF1) * g, f2 = prevF2 + (v.F2 - prevF2) * g, f3 = prevF3 + (v.F3 - prevF3) * g;
                // Pitch: a sentence falls from its start, each syllable rises a little, a slow wobble.
                float pitch = basePitch * accent * (1.12f - 0.2f * sentencePos) * (1f + 0.04f * t) * (1f + 0.01f * MathF.Sin(i * 2f * MathF.PI * 5.5f / Rate));
                phase += pitch / Rate;
                if (phase >= 1f) phase -= 1f;
                // The glottis opens slowly, closes fast and stays shut; the voice is the flow's slope (as the lips
                // radiate it), rich in the harmonics that the upper formants need.
                float flow = phase < 0.36f ? 0.5f * (1f - MathF.Cos(MathF.PI * phase / 0.36f))
                    : phase < 0.58f ? MathF.Cos(0.5f * MathF.PI * (phase - 0.36f) / 0.22f) : 0f;
                float pulse = (flow - lastFlow) * (Rate / pitch) * 0.15f;
                lastFlow = flow;
                noise = (float)(rnd.NextDouble() * 2.0 - 1.0);
                float env = Envelope(t, len);
                float voiced = pulse * env;
                float sample = r1.Run(voiced, f1, 90f) * 1.0f + r2.Run(voiced, f2, 120f) * 0.6f + r3.Run(voiced, f3, 180f) * 0.25f;
                sample += noise * 0.012f * env;
                // Consonant onsets: a hiss (s, ch, f) or a short burst (p, t, k).
                float onset = fricative ? 0.08f : plosive ? 0.02f : 0f;
                if (t < onset) sample = noise * (fricative ? 0.18f : 0.35f) * (1f - t / onset) + sample * (t / onset);
                samples[i] = sample;
            }
            prevF1 = v.F1; prevF2 = v.F2; prevF3 = v.F3;
            sentencePos = Math.Min(1f, sentencePos + 1f / (sentenceLength * 2.5f));
            if (++syllablesInWord >= wordLength)
            {
                syllablesInWord = 0;
                wordLength = rnd.Next(1, 4);
                int gap = (int)((0.05f + (float)rnd.NextDouble() * 0.12f) * Rate);
                if (++wordsInSentence >= sentenceLength)
                {
                    wordsInSentence = 0;
                    sentenceLength = rnd.Next(3, 7);
                    sentencePos = 0f;
                    gap = (int)((0.45f + (float)rnd.NextDouble() * 0.5f) * Rate);
                }
                i += gap;
            }
        }

        // No offset: a one-pole high-pass at about 30 Hz.
        float px = 0f, py = 0f;
        for (int k = 0; k < n; k++)
        {
            float y = samples[k] - px + 0.996f * py;
            px = samples[k];
            py = y;
            samples[k] = y;
        }

        float peak = 0f;
        for (int k = 0; k < n; k++) peak = Math.Max(peak, MathF.Abs(samples[k]));
        if (peak > 0f)
            for (int k = 0; k < n; k++) samples[k] *= 0.7f / peak;
        return samples;
    }

    private static float Envelope(float t, int len)
    {
        float attack = Math.Min(1f, t * len / (0.02f * Rate));
        float release = Math.Min(1f, (1f - t) * len / (0.04f * Rate));
        return Math.Min(attack, release);
    }

    /// <summary>A two-pole band-pass filter whose centre and width can change every sample.</summary>
    private sealed class Resonator
    {
        private float _y1, _y2;

        public float Run(float x, float frequency, float bandwidth)
        {
            float r = MathF.Exp(-MathF.PI * bandwidth / Rate);
            float a1 = 2f * r * MathF.Cos(2f * MathF.PI * frequency / Rate);
            float a2 = -r * r;
            float y = (1f - r) * x + a1 * _y1 + a2 * _y2;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
