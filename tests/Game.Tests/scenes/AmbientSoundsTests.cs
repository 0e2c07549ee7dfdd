/*
 * Checks the generated ambience loops directly on their samples, without a scene: format, length,
 * loudness, a seamless wrap, and that the seed alone decides the result. Loops names the cases and
 * Make turns each name into a clip.
 */
using Engine.Media;
using Scenes.Sounds;

namespace Game.Tests.scenes;

public class AmbientSoundsTests
{
    public static TheoryData<string> Loops => new() { "sea", "waves", "forest" };

    /// <summary>
    /// Any name other than the first two yields the forest, so a new entry in Loops needs its own
    /// arm here.
    /// </summary>
    private static AudioClip Make(string which) => which switch
    {
        "sea" => AmbientSounds.Sea(),
        "waves" => AmbientSounds.Waves(),
        _ => AmbientSounds.Forest(),
    };

    [Theory, MemberData(nameof(Loops))]
    public void Each_loop_is_audible_unclipped_and_repeats_without_a_jump(string which)
    {
        var clip = Make(which);
        Assert.Equal(AmbientSounds.Rate, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, 7.9f, 8.1f);

        var s = clip.Samples;
        float peak = 0f, sumSq = 0f, worstStep = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            sumSq += s[i] * s[i];
            // The largest step inside the clip becomes the yardstick for the wrap, so a noisy loop
            // is allowed a larger one.
            if (i > 0) worstStep = MathF.Max(worstStep, MathF.Abs(s[i] - s[i - 1]));
        }
        float rms = MathF.Sqrt(sumSq / s.Length);
        Assert.InRange(peak, 0.5f, 0.81f);
        Assert.True(rms > 0.02f, $"rms {rms}");
        // Wrapping from the last sample to the first is no bigger a step than the sound takes anyway.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= worstStep + 1e-6f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sound()
    {
        Assert.True(AmbientSounds.Forest().Samples.SequenceEqual(AmbientSounds.Forest().Samples));
        Assert.False(AmbientSounds.Forest(1).Samples.SequenceEqual(AmbientSounds.Forest(2).Samples));
    }
}
