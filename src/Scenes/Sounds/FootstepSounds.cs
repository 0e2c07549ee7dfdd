using Engine.Media;
using Scenes.Content;

namespace Scenes.Sounds;

/// <summary>
/// The player's footsteps, synthesised from a fixed seed: four steps, a take-off and a landing for each ground
/// (grass, sand, gravel, rock, forest leaves, the jetty's wood, the pavings' stone, the gallery's parquet), and
/// for the water: splashes while wading and strokes while swimming. A step is a heel and then a toe striking,
/// each made of a low thud, the ground's own noise (a band of filtered noise), small grains (gravel, dry
/// leaves) and, on hard ground, a short ring. Every clip is short, starts and ends on silence, and is brought
/// to a loudness (its root mean square) near the ambient loops' (about 0.13), its peak kept below 0.95.
/// </summary>
public static class FootstepSounds
{
    public const int Variants = 4;
    /// <summary>Loudness (root mean square over the clip) of steps, take-offs and landings.</summary>
    public const float StepLevel = 0.12f, JumpLevel = 0.08f, LandingLevel = 0.14f;
    /// <summary>Highest peak a clip may reach.</summary>
    public const float MaxPeak = 0.95f;

    /// <summary>The clips of one surface.</summary>
    public sealed record Surface(string Name, AudioClip[] Steps, AudioClip Jump, AudioClip Landing);

    /// <summary>How one ground sounds under a foot.</summary>
    private readonly record struct Ground(
        float Length,       // seconds of one hit
        float ThudHz, float ThudGain, float ThudRate,
        float NoiseHz, float NoiseQ, float NoiseGain, float NoiseAttack, float NoiseRate,
        int Grains, float GrainSpan, float GrainHz, float GrainGain,
        float RingHz, float RingGain, float RingRate,
        float ToeDelay, float ToeGain);

    // Soft grounds: noise and grains; hard ones: a thud and a ring.
    private static readonly Dictionary<string, Ground> Grounds = new()
    {
        ["herbe"] = new(0.26f, 140f, 0.35f, 30f, 3200f, 0.7f, 0.8f, 0.012f, 16f, 14, 0.12f, 4500f, 0.35f, 0f, 0f, 0f, 0.09f, 0.7f),
        ["sable"] = new(0.30f, 110f, 0.45f, 22f, 1300f, 0.6f, 0.9f, 0.025f, 12f, 30, 0.16f, 2600f, 0.18f, 0f, 0f, 0f, 0.11f, 0.6f),
        ["gravier"] = new(0.28f, 160f, 0.4f, 28f, 2400f, 0.8f, 0.35f, 0.006f, 18f, 40, 0.16f, 3800f, 0.9f, 0f, 0f, 0f, 0.08f, 0.8f),
        ["roche"] = new(0.20f, 190f, 0.7f, 40f, 2800f, 1.2f, 0.35f, 0.002f, 40f, 6, 0.05f, 5200f, 0.35f, 1500f, 0.25f, 55f, 0.07f, 0.55f),
        ["feuilles"] = new(0.34f, 120f, 0.3f, 24f, 5200f, 0.6f, 0.7f, 0.02f, 10f, 34, 0.22f, 6200f, 0.6f, 0f, 0f, 0f, 0.12f, 0.8f),
        ["bois"] = new(0.24f, 170f, 0.8f, 30f, 900f, 1.5f, 0.15f, 0.002f, 35f, 0, 0f, 0f, 0f, 320f, 0.6f, 22f, 0.09f, 0.6f),
        ["pierre"] = new(0.18f, 220f, 0.5f, 45f, 3600f, 1.4f, 0.3f, 0.001f, 55f, 4, 0.04f, 6000f, 0.3f, 2100f, 0.3f, 70f, 0.06f, 0.7f),
        ["parquet"] = new(0.20f, 200f, 0.6f, 38f, 1600f, 1.6f, 0.2f, 0.002f, 40f, 0, 0f, 0f, 0f, 560f, 0.45f, 32f, 0.07f, 0.5f),
    };

    /// <summary>The ground surfaces, in the order the footstep list takes them.</summary>
    public static readonly string[] GroundNames = ["herbe", "sable", "gravier", "roche", "feuilles", "bois", "pierre", "parquet"];

    /// <summary>The clips of a ground surface (one of <see cref="GroundNames"/>).</summary>
    public static Surface ForGround(string name, int seed) => ContentCache.Get($"Pas/{name}/{seed}", () =>
    {
        var g = Grounds[name];
        var synth = new EffectsSynth(seed);
        var steps = new AudioClip[Variants];
        for (int v = 0; v < Variants; v++)
            steps[v] = Finish("Pas_" + name + "_" + v, Step(synth, g, heavy: 1f, toe: true), StepLevel);
        // Leaving the ground: the toe's push, lighter; landing: both feet at once, a heavier thud.
        var jump = Finish("Saut_" + name, Step(synth, g with { ThudGain = g.ThudGain * 0.5f, Length = g.Length * 0.8f }, 0.7f, toe: false), JumpLevel);
        var land = Finish("Reception_" + name, Step(synth, g with { ThudGain = g.ThudGain * 1.8f, ThudRate = g.ThudRate * 0.7f, Length = g.Length * 1.3f, ToeDelay = 0.02f, ToeGain = 0.9f }, 1.3f, toe: true), LandingLevel);
        return new Surface(name, steps, jump, land);
    });

    /// <summary>Wading: splashes of the feet in shallow water.</summary>
    public static Surface Splash(int seed) => ContentCache.Get($"Eclaboussures/{seed}", () =>
    {
        var synth = new EffectsSynth(seed);
        var steps = new AudioClip[Variants];
        for (int v = 0; v < Variants; v++) steps[v] = Finish("Eclaboussure_" + v, Water(synth, 0.42f, 1f, drops: 7), StepLevel);
        return new Surface("splash", steps,
            Finish("Eclaboussure_saut", Water(synth, 0.35f, 0.8f, drops: 5), JumpLevel),
            Finish("Eclaboussure_reception", Water(synth, 0.7f, 1.6f, drops: 14), LandingLevel));
    });

    /// <summary>Swimming: arm strokes, a swish through the water ending in a small splash.</summary>
    public static Surface Swim(int seed) => ContentCache.Get($"Brasses/{seed}", () =>
    {
        var synth = new EffectsSynth(seed);
        var steps = new AudioClip[Variants];
        for (int v = 0; v < Variants; v++) steps[v] = Finish("Brasse_" + v, Stroke(synth), StepLevel);
        return new Surface("nage", steps,
            Finish("Nage_saut", Water(synth, 0.3f, 0.7f, drops: 4), JumpLevel),
            Finish("Nage_reception", Water(synth, 0.6f, 1.4f, drops: 12), LandingLevel));
    });

    /// <summary>One step on a ground: the heel, then (with <paramref name="toe"/>) the toe a little later.</summary>
    private static float[] Step(EffectsSynth synth, Ground g, float heavy, bool toe)
    {
        // Each step of a kind differs a little: pitch, the toe's timing, where the grains fall.
        float pitch = synth.Range(0.9f, 1.1f);
        float toeDelay = g.ToeDelay * synth.Range(0.85f, 1.2f);
        var buf = EffectsSynth.Buffer(g.Length + (toe ? toeDelay : 0f) + 0.02f);
        Hit(synth, g, pitch, heavy, buf, 0);
        if (toe) Hit(synth, g, pitch * synth.Range(1.02f, 1.12f), heavy * g.ToeGain, buf, EffectsSynth.Frames(toeDelay));
        return buf;
    }

    private static void Hit(EffectsSynth synth, Ground g, float pitch, float gain, float[] into, int offset)
    {
        var thud = Biquad.LowPass(g.ThudHz * pitch, 0.9f);
        var texture = Biquad.BandPass(g.NoiseHz * pitch, g.NoiseQ);
        var grit = Biquad.BandPass(g.GrainHz * pitch, 1.2f);
        var ring = new SineOscillator();
        var grains = new int[g.Grains];
        for (int i = 0; i < grains.Length; i++) grains[i] = EffectsSynth.Frames(synth.Range(0f, g.GrainSpan) * synth.Range(0.3f, 1f));
        Array.Sort(grains);
        int next = 0;
        float grain = 0f;
        // A grain dies away in about 3 ms.
        float grainKeep = MathF.Exp(-1f / (0.003f * EffectsSynth.Rate));
        int n = Math.Min(EffectsSynth.Frames(g.Length), into.Length - offset);
        for (int i = 0; i < n; i++)
        {
            float t = EffectsSynth.Time(i);
            float white = synth.Noise();
            float v = thud.Process(white) * g.ThudGain * 6f * Envelope.ExpDecay(t, 0.004f, g.ThudRate, g.Length);
            v += texture.Process(white) * g.NoiseGain * Envelope.ExpDecay(t, g.NoiseAttack, g.NoiseRate, g.Length);
            while (next < grains.Length && grains[next] <= i) { grain += synth.Range(0.3f, 1f); next++; }
            grain *= grainKeep;
            if (g.Grains > 0) v += grit.Process(synth.Noise()) * grain * g.GrainGain;
            if (g.RingGain > 0f) v += ring.Next(g.RingHz * pitch) * g.RingGain * Envelope.ExpDecay(t, 0.001f, g.RingRate, g.Length);
            into[offset + i] += v * gain;
        }
    }

    /// <summary>A splash: a burst of watery noise and bubbles rising in pitch.</summary>
    private static float[] Water(EffectsSynth synth, float length, float weight, int drops)
    {
        var buf = EffectsSynth.Buffer(length + 0.02f);
        var body = Biquad.BandPass(synth.Range(700f, 950f), 0.6f);
        var hiss = Biquad.HighPass(3000f, 0.7f);
        var low = Biquad.LowPass(220f, 0.8f);
        int n = EffectsSynth.Frames(length);
        for (int i = 0; i < n; i++)
        {
            float t = EffectsSynth.Time(i);
            float white = synth.Noise();
            float v = body.Process(white) * 1.2f * Envelope.ExpDecay(t, 0.012f, 9f, length);
            v += hiss.Process(white) * 0.25f * Envelope.ExpDecay(t, 0.004f, 22f, length);
            v += low.Process(white) * 2.5f * (weight - 0.6f) * Envelope.ExpDecay(t, 0.01f, 12f, length);
            buf[i] = v;
        }
        Bubbles(synth, buf, drops, length * 0.75f);
        return buf;
    }

    /// <summary>An arm stroke: a slow swish of low noise, then a little splash as the hand comes out.</summary>
    private static float[] Stroke(EffectsSynth synth)
    {
        const float length = 0.62f;
        var buf = EffectsSynth.Buffer(length + 0.02f);
        var swish = Biquad.BandPass(synth.Range(380f, 520f), 0.5f);
        var air = Biquad.BandPass(1800f, 0.8f);
        int n = EffectsSynth.Frames(length);
        for (int i = 0; i < n; i++)
        {
            float t = EffectsSynth.Time(i);
            float white = synth.Noise();
            float v = swish.Process(white) * 1.4f * Envelope.Adsr(t, length, 0.18f, 0.15f, 0.5f, 0.25f);
            v += air.Process(white) * 0.35f * Envelope.ExpDecay(t - 0.38f, 0.01f, 14f, 0.22f);
            buf[i] = v;
        }
        Bubbles(synth, buf, 5, length * 0.8f);
        return buf;
    }

    /// <summary>Drops: short sines rising in pitch, as air bubbles in water do.</summary>
    private static void Bubbles(EffectsSynth synth, float[] into, int count, float span)
    {
        for (int d = 0; d < count; d++)
        {
            int start = EffectsSynth.Frames(synth.Range(0f, span));
            float from = synth.Range(450f, 1100f), to = from * synth.Range(1.6f, 2.4f);
            float life = synth.Range(0.02f, 0.05f), level = synth.Range(0.08f, 0.22f);
            var osc = new SineOscillator();
            int n = Math.Min(EffectsSynth.Frames(life), into.Length - start);
            for (int i = 0; i < n; i++)
            {
                float p = (float)i / n;
                into[start + i] += osc.Next(EffectsSynth.Glide(from, to, p)) * MathF.Sin(MathF.PI * p) * level;
            }
        }
    }

    /// <summary>Fades the last 5 ms to silence, brings the clip to a loudness (its peak kept below <see cref="MaxPeak"/>) and makes it.</summary>
    private static AudioClip Finish(string name, float[] samples, float level)
    {
        int fade = Math.Min(samples.Length, EffectsSynth.Frames(0.005f));
        for (int i = 0; i < fade; i++) samples[samples.Length - 1 - i] *= (float)i / fade;
        double sum = 0;
        float peak = 1e-6f;
        foreach (var v in samples)
        {
            sum += v * v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        float rms = (float)Math.Sqrt(sum / Math.Max(1, samples.Length));
        EffectsSynth.Normalise(samples, MathF.Min(MaxPeak, peak * level / MathF.Max(rms, 1e-6f)));
        return EffectsSynth.Clip(name, samples);
    }
}
