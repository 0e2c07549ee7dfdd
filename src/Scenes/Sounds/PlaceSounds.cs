using Engine.Media;

namespace Scenes.Sounds;

/// <summary>
/// The sounds of places, synthesised from fixed seeds: a spring, birds in the trees, a wind chime, the portal's
/// drone, the wind in the cloud and the gallery's ambience. Each is a loop whose end is blended into its start.
/// </summary>
public static class PlaceSounds
{
    private const int Blend = EffectsSynth.Rate / 4;

    /// <summary>Water welling up over stones: a bright gurgle with small bubbles rising in pitch.</summary>
    public static AudioClip Spring(int seed = 31) => SoundCache.Get(nameof(Spring), seed, () =>
    {
        const float length = 6f;
        var synth = new EffectsSynth(seed);
        var bubbles = new (float Start, float Hz, float Length)[60];
        for (int i = 0; i < bubbles.Length; i++) bubbles[i] = (synth.Range(0f, length), synth.Range(500f, 1400f), synth.Range(0.03f, 0.09f));
        var gurgle = Biquad.BandPass(900f, 1.2f);
        var trickle = Biquad.BandPass(2600f, 2f);
        var flow = new OnePole(0.02f);
        var tone = new SineOscillator[bubbles.Length];
        return Make("Source", length, t =>
        {
            float white = synth.Noise();
            // The gurgle swells and sinks at a few rates, so it never sounds mechanical.
            float swell = 0.55f + 0.25f * MathF.Sin(2f * MathF.PI * t * 3f / length) + 0.2f * MathF.Sin(2f * MathF.PI * t * 7f / length);
            float water = gurgle.Process(white) * swell + trickle.Process(white) * 0.35f + flow.Low(white) * 0.8f;
            float pops = 0f;
            for (int i = 0; i < bubbles.Length; i++)
            {
                var (start, hz, len) = bubbles[i];
                float dt = t - start;
                if (dt < 0f || dt > len) continue;
                pops += tone[i].Next(EffectsSynth.Glide(hz, hz * 1.8f, dt / len)) * Envelope.ExpDecay(dt, 0.003f, 40f, len) * 0.5f;
            }
            return water + pops;
        });
    });

    /// <summary>Birds in the trees: a song of two notes that comes back, and quick chirps between.</summary>
    public static AudioClip Birds(int seed = 32) => SoundCache.Get(nameof(Birds), seed, () =>
    {
        const float length = 8f;
        var synth = new EffectsSynth(seed);
        var calls = new (float Start, float From, float To, float Length)[22];
        for (int i = 0; i < calls.Length; i++)
        {
            bool song = i % 4 == 0;
            float from = song ? 3100f : synth.Range(3000f, 5200f);
            calls[i] = (synth.Range(0f, length - 0.4f), from, song ? 2300f : from * synth.Range(0.6f, 1.3f), song ? 0.22f : synth.Range(0.04f, 0.12f));
        }
        var voice = new SineOscillator[calls.Length];
        var air = new OnePole(0.004f);
        return Make("Oiseaux", length, t =>
        {
            float sum = air.Low(synth.Noise()) * 0.6f;
            for (int i = 0; i < calls.Length; i++)
            {
                var (start, from, to, len) = calls[i];
                float dt = t - start;
                if (dt < 0f || dt > len) continue;
                // A small trill on each call.
                float hz = EffectsSynth.Glide(from, to, dt / len) * (1f + 0.03f * MathF.Sin(2f * MathF.PI * 38f * dt));
                sum += voice[i].Next(hz) * MathF.Sin(MathF.PI * dt / len) * 0.3f;
            }
            return sum;
        });
    });

    /// <summary>A wind chime: tubes struck now and then, each ringing with a few inharmonic partials.</summary>
    public static AudioClip Chime(int seed = 33) => SoundCache.Get(nameof(Chime), seed, () =>
    {
        const float length = 10f, ring = 4f;
        var synth = new EffectsSynth(seed);
        float[] notes = [880f, 987.8f, 1174.7f, 1318.5f, 1568f];
        // Partials: ratio to the note, level, and extra decay per second over the tube's own.
        (float Ratio, float Level, float Decay)[] partials = [(1f, 1f, 0f), (2.76f, 0.5f, 2f), (5.4f, 0.25f, 4f)];
        var loop = EffectsSynth.Buffer(length);
        int attack = EffectsSynth.Frames(0.002f), span = EffectsSynth.Frames(ring);
        for (int k = 0; k < 14; k++)
        {
            int start = EffectsSynth.Frames(synth.Range(0f, length - 0.5f));
            float hz = notes[synth.Range(0, notes.Length)], gain = synth.Range(0.4f, 1f);
            foreach (var (ratio, level, decay) in partials)
            {
                // Each partial turns a phasor by its step every sample and dies away by a constant factor, so a
                // strike costs a few multiplications per sample. It rings on past the loop's end into its start.
                float step = 2f * MathF.PI * hz * ratio / EffectsSynth.Rate;
                float cr = MathF.Cos(step), sr = MathF.Sin(step);
                float keep = MathF.Exp(-(1.4f + decay) / EffectsSynth.Rate);
                float c = 1f, sn = 0f, env = gain * level * 0.25f;
                for (int i = 0; i < span; i++)
                {
                    float rise = i < attack ? (float)i / attack : 1f;
                    loop[(start + i) % loop.Length] += sn * env * rise;
                    (c, sn) = (c * cr - sn * sr, sn * cr + c * sr);
                    env *= keep;
                }
            }
        }
        EffectsSynth.Normalise(loop, 0.8f);
        return EffectsSynth.Clip("Carillon", loop);
    });

    /// <summary>The portal's drone: low beating tones under a slow shimmer.</summary>
    public static AudioClip PortalDrone(int seed = 34) => SoundCache.Get(nameof(PortalDrone), seed, () =>
    {
        const float length = 6f;
        var synth = new EffectsSynth(seed);
        var hiss = Biquad.BandPass(1800f, 4f);
        return Make("Bourdon", length, t =>
        {
            // Whole numbers of cycles per loop, so the tones meet their start without a jump.
            float low = MathF.Sin(2f * MathF.PI * 55f * t) + 0.8f * MathF.Sin(2f * MathF.PI * (55f + 1f / 3f) * t)
                + 0.4f * MathF.Sin(2f * MathF.PI * 82.5f * t) + 0.2f * MathF.Sin(2f * MathF.PI * 165f * t);
            float breath = 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * t / length);
            float shimmer = hiss.Process(synth.Noise()) * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 2f * t / length));
            return low * 0.3f * breath + shimmer * 0.25f;
        });
    });

    /// <summary>Wind inside the cloud: soft, airy, rising and falling.</summary>
    public static AudioClip CloudWind(int seed = 35) => SoundCache.Get(nameof(CloudWind), seed, () =>
    {
        const float length = 8f;
        var synth = new EffectsSynth(seed);
        var pink = new PinkNoise();
        var whistle = Biquad.BandPass(700f, 3f);
        var soft = new OnePole(0.05f);
        return Make("Vent_Nuage", length, t =>
        {
            float gust = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * t * 2f / length) * MathF.Sin(2f * MathF.PI * t / length);
            float p = pink.Next(synth.Noise());
            return (soft.Low(p) * 2f + whistle.Process(p) * 0.4f) * gust;
        });
    });

    /// <summary>The gallery's ambience: the hush of a large room and a quiet, slowly changing chord.</summary>
    public static AudioClip GalleryAmbience(int seed = 36) => SoundCache.Get(nameof(GalleryAmbience), seed, () =>
    {
        const float length = 8f;
        var synth = new EffectsSynth(seed);
        var room = new BrownNoise(0.998f, 0.04f);
        var tone = new OnePole(0.01f);
        // Whole numbers of cycles per loop.
        float[] chord = [220f, 277.5f, 330f, 440f];
        return Make("Galerie_Ambiance", length, t =>
        {
            float hush = tone.Low(room.Next(synth.Noise())) * 4f;
            float pad = 0f;
            for (int i = 0; i < chord.Length; i++)
                pad += MathF.Sin(2f * MathF.PI * chord[i] * t) * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * (t / length + i * 0.25f)));
            return hush + pad * 0.08f;
        });
    });

    /// <summary>One loop from a sample at each time in it (seconds, wrapping for the tail that is blended into the head).</summary>
    private static AudioClip Make(string name, float length, Func<float, float> sample)
    {
        var raw = new float[EffectsSynth.Frames(length) + Blend];
        for (int i = 0; i < raw.Length; i++) raw[i] = sample(EffectsSynth.Time(i) % length);
        var loop = EffectsSynth.Loop(raw, Blend);
        EffectsSynth.Normalise(loop, 0.8f);
        return EffectsSynth.Clip(name, loop);
    }
}
