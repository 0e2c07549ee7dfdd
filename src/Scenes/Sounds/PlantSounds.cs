using Engine.Media;

namespace Scenes.Sounds;

/// <summary>
/// The plant stations' two effects, synthesised from a fixed seed: the glassy shimmer when the fireflies come out
/// over the flower, and the carnivorous plant's snap as its jaws rush at the player.
/// </summary>
public static class PlantSounds
{
    /// <summary>About 2.2 s: bell-like pings climbing a pentatonic run, each with a faint octave and a slow shimmer.</summary>
    public static AudioClip Fireflies(int seed = 41) => SoundCache.Get(nameof(Fireflies), seed, () =>
    {
        const float seconds = 2.2f;
        var synth = new EffectsSynth(seed);
        var buffer = EffectsSynth.Buffer(seconds);
        float[] notes = [1318.5f, 1568f, 1760f, 2093f, 2349.3f, 2637f, 3136f];
        for (int n = 0; n < notes.Length; n++)
        {
            float start = n * 0.14f + synth.Range(0f, 0.04f);
            var ping = EffectsSynth.Buffer(seconds - start);
            var tone = new SineOscillator();
            var octave = new SineOscillator();
            float wobble = synth.Range(4f, 7f);
            for (int i = 0; i < ping.Length; i++)
            {
                float t = EffectsSynth.Time(i);
                float shimmer = 1f + 0.004f * MathF.Sin(2f * MathF.PI * wobble * t);
                ping[i] = (tone.Next(notes[n] * shimmer) + 0.3f * octave.Next(notes[n] * 2f * shimmer))
                    * Envelope.ExpDecay(t, 0.004f, 3.2f, ping.Length / (float)EffectsSynth.Rate);
            }
            EffectsSynth.Mix(buffer, ping, 0.5f, EffectsSynth.Frames(start));
        }
        EffectsSynth.Normalise(buffer, 0.7f);
        return EffectsSynth.Clip("Lucioles", buffer);
    });

    /// <summary>About 0.9 s: a rising rush of air, a wet snap of the jaws and a low thud under it.</summary>
    public static AudioClip Jaws(int seed = 42) => SoundCache.Get(nameof(Jaws), seed, () =>
    {
        const float seconds = 0.9f;
        const float snapAt = 0.42f;
        var synth = new EffectsSynth(seed);
        var buffer = EffectsSynth.Buffer(seconds);
        var whoosh = Biquad.BandPass(500f, 1.2f);
        var snapBody = Biquad.BandPass(1800f, 2.5f);
        var thud = new SineOscillator();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = EffectsSynth.Time(i);
            float white = synth.Noise();
            // The rush: band-passed noise swelling up to the snap, then dying fast.
            float rush = whoosh.Process(white) * (t < snapAt ? MathF.Pow(t / snapAt, 2f) : MathF.Exp(-(t - snapAt) * 18f));
            float s = t - snapAt;
            float snap = s < 0f ? 0f : snapBody.Process(white) * Envelope.ExpDecay(s, 0.002f, 40f);
            float low = s < 0f ? 0f : thud.Next(EffectsSynth.Glide(140f, 45f, s / 0.35f)) * Envelope.ExpDecay(s, 0.003f, 9f, seconds - snapAt);
            buffer[i] = rush * 0.8f + snap * 1.6f + low * 0.9f;
        }
        EffectsSynth.Normalise(buffer, 0.85f);
        return EffectsSynth.Clip("Machoires", buffer);
    });
}
