/*
 * Checks the synthesiser's building blocks: seeded generation, normalising, mixing, envelopes and
 * filters. Sound chains noise, filters, an oscillator and envelopes into one buffer, so two runs
 * can be compared sample by sample. The envelope and filter theories pick their subject by name,
 * then scan the samples for a peak or a largest step instead of comparing whole waveforms. Filters
 * and oscillators carry state from one sample to the next, so each run builds new ones.
 */
using Scenes.Sounds;

namespace Game.Tests.scenes;

public class EffectsSynthTests
{
    /// <summary>Half a second through every part of the synthesiser, as a footstep or a chime would use them.</summary>
    private static float[] Sound(int seed)
    {
        var synth = new EffectsSynth(seed);
        var buffer = EffectsSynth.Buffer(0.5f);
        var pink = new PinkNoise();
        var brown = new BrownNoise(0.99f, 0.1f);
        // The centre frequency is drawn from the seeded generator before any noise, so the order
        // of these calls is part of the result: moving a draw changes the sound for a given seed.
        var body = Biquad.BandPass(synth.Range(300f, 900f), 3f);
        var air = OnePole.Cutoff(4000f);
        var tone = new SineOscillator();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = EffectsSynth.Time(i);
            float noise = body.Process(pink.Next(synth.Noise())) + air.High(brown.Next(synth.Noise()));
            float chime = tone.Next(EffectsSynth.Glide(1200f, 800f, t / 0.5f));
            buffer[i] = noise * Envelope.ExpDecay(t, 0.004f, 20f, 0.5f) + chime * Envelope.Adsr(t, 0.5f, 0.01f, 0.1f, 0.5f, 0.2f);
        }
        EffectsSynth.Normalise(buffer, 0.7f);
        return buffer;
    }

    [Fact]
    public void The_same_seed_gives_the_same_sound_and_another_seed_another()
    {
        var a = Sound(5);

        Assert.Equal(a, Sound(5));
        Assert.NotEqual(a, Sound(6));
        Assert.Equal(0.7f, a.Max(MathF.Abs), 5);
    }

    [Fact]
    public void Normalising_keeps_the_shape_and_leaves_silence_silent()
    {
        float[] samples = [0.1f, -0.4f, 0.2f];
        EffectsSynth.Normalise(samples, 0.8f);
        // The largest magnitude is 0.4, so reaching 0.8 doubles each sample; signs and proportions
        // stay.
        Assert.Equal([0.2f, -0.8f, 0.4f], samples);

        // No gain can lift a peak of 0 to 0.8, so the samples must stay 0 and not turn into NaN
        // through a division by zero.
        var silence = new float[4];
        EffectsSynth.Normalise(silence, 0.8f);
        Assert.All(silence, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Samples of 2 at gain 0.5 add 1 wherever they land. Offset 2 reaches indexes 2 and 3, offset
    /// -1 drops the first source sample and reaches 0 to 2, and 4 and -5 miss the target entirely,
    /// which must neither change it nor throw.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1f, 1f, 1f, 1f })]
    [InlineData(2, new[] { 0f, 0f, 1f, 1f })]
    [InlineData(-1, new[] { 1f, 1f, 1f, 0f })]
    [InlineData(4, new[] { 0f, 0f, 0f, 0f })]
    [InlineData(-5, new[] { 0f, 0f, 0f, 0f })]
    public void Mixing_adds_what_overlaps_the_target(int offset, float[] expected)
    {
        var target = new float[4];
        EffectsSynth.Mix(target, [2f, 2f, 2f, 2f], 0.5f, offset);
        Assert.Equal(expected, target);
    }

    public static TheoryData<string> Envelopes => new() { "attack-decay", "exp-decay", "adsr" };

    /// <summary>
    /// Pairs an envelope with the time at which it must be back at 0: attack plus decay (0.21 s)
    /// for the first, the total length passed in for the other two. A name not listed falls through
    /// to the ADSR case.
    /// </summary>
    private static (Func<float, float> Level, float Length) MakeEnvelope(string kind) => kind switch
    {
        "attack-decay" => (t => Envelope.AttackDecay(t, 0.01f, 0.2f), 0.01f + 0.2f),
        "exp-decay" => (t => Envelope.ExpDecay(t, 0.005f, 30f, 0.25f), 0.25f),
        _ => (t => Envelope.Adsr(t, 0.5f, 0.02f, 0.1f, 0.6f, 0.15f), 0.5f),
    };

    [Theory, MemberData(nameof(Envelopes))]
    public void An_envelope_rises_from_0_to_1_and_ends_at_0_without_a_jump(string kind)
    {
        var (level, length) = MakeEnvelope(kind);
        float previous = level(-0.01f), loudest = 0f, worstStep = 0f;
        Assert.Equal(0f, previous);
        // Runs 0.05 s past the end, so a jump at the cut-off would also show up in worstStep.
        for (int i = 0; i <= EffectsSynth.Frames(length + 0.05f); i++)
        {
            float v = level(EffectsSynth.Time(i));
            Assert.InRange(v, 0f, 1f);
            loudest = MathF.Max(loudest, v);
            worstStep = MathF.Max(worstStep, MathF.Abs(v - previous));
            previous = v;
        }
        Assert.Equal(0f, level(0f));
        Assert.Equal(1f, loudest, 2);
        // Staying under 0.01 per sample means the rise from 0 to 1 is spread over more than 100
        // samples, even for the shortest attack of 5 ms.
        Assert.True(worstStep < 0.01f, $"step {worstStep}");
        Assert.Equal(0f, level(length));
        Assert.Equal(0f, level(length + 1f));
        Assert.True(level(length - 0.002f) < 0.02f);
    }

    /// <summary>
    /// The one-pole limits are looser because its slope is gentler: a decade above a 500 Hz cutoff
    /// it still passes about 0.1 of the tone, where the second-order low-pass passes about 0.01.
    /// </summary>
    public static TheoryData<string, float, float, float> FilterCases => new()
    {
        // filter, tone (Hz), least and most of the tone's level that comes through
        { "band-pass 1 kHz", 1000f, 0.9f, 1.05f },
        { "band-pass 1 kHz", 100f, 0f, 0.25f },
        { "band-pass 1 kHz", 8000f, 0f, 0.25f },
        { "low-pass 500 Hz", 100f, 0.9f, 1.1f },
        { "low-pass 500 Hz", 5000f, 0f, 0.05f },
        { "high-pass 2 kHz", 8000f, 0.9f, 1.1f },
        { "high-pass 2 kHz", 200f, 0f, 0.05f },
        { "one-pole low 500 Hz", 50f, 0.9f, 1.01f },
        { "one-pole low 500 Hz", 5000f, 0f, 0.15f },
        { "one-pole high 500 Hz", 5000f, 0.9f, 1.01f },
        { "one-pole high 500 Hz", 50f, 0f, 0.15f },
    };

    [Theory, MemberData(nameof(FilterCases))]
    public void A_filter_passes_its_band_and_damps_the_rest(string filter, float hz, float least, float most)
    {
        var bandPass = Biquad.BandPass(1000f, 2f);
        var lowPass = Biquad.LowPass(500f, 0.707f);
        var highPass = Biquad.HighPass(2000f, 0.707f);
        var onePole = OnePole.Cutoff(500f);
        var tone = new SineOscillator();
        // Compared directly with the allowed share, which relies on a tone of amplitude 1. Only
        // the second half of the run counts, as the onset of the tone can swing the output away
        // from its steady level.
        float peak = 0f;
        int n = EffectsSynth.Frames(0.5f);
        for (int i = 0; i < n; i++)
        {
            float x = tone.Next(hz);
            float y = filter switch
            {
                "band-pass 1 kHz" => bandPass.Process(x),
                "low-pass 500 Hz" => lowPass.Process(x),
                "high-pass 2 kHz" => highPass.Process(x),
                "one-pole low 500 Hz" => onePole.Low(x),
                _ => onePole.High(x),
            };
            // The level once the filter has settled.
            if (i > n / 2) peak = MathF.Max(peak, MathF.Abs(y));
        }
        Assert.InRange(peak, least, most);
    }
}
