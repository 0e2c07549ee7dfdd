/*
 * Checks the generated ambient loops of the game's places. Each name from Loops is built by Make,
 * then one pass over the samples gathers peak, energy and largest step, from which the loudness
 * and the loop's seam are judged.
 */
using Engine.Media;
using Scenes.Sounds;

namespace Game.Tests.scenes;

public class PlaceSoundsTests
{
    /// <summary>
    /// The name must equal the clip's own name, and the number is its expected length in seconds.
    /// </summary>
    public static TheoryData<string, float> Loops => new()
    {
        { "Source", 6f }, { "Oiseaux", 8f }, { "Carillon", 10f }, { "Bourdon", 6f }, { "Vent_Nuage", 8f }, { "Galerie_Ambiance", 8f },
    };

    private static AudioClip Make(string name) => name switch
    {
        "Source" => PlaceSounds.Spring(),
        "Oiseaux" => PlaceSounds.Birds(),
        "Carillon" => PlaceSounds.Chime(),
        "Bourdon" => PlaceSounds.PortalDrone(),
        "Vent_Nuage" => PlaceSounds.CloudWind(),
        _ => PlaceSounds.GalleryAmbience(),
    };

    [Theory, MemberData(nameof(Loops))]
    public void Each_place_sound_is_an_audible_unclipped_loop_that_repeats_without_a_jump(string name, float seconds)
    {
        var clip = Make(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(EffectsSynth.Rate, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(seconds, clip.Length, 2);

        var s = clip.Samples;
        float peak = 0f, sumSq = 0f, worstStep = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            Assert.False(float.IsNaN(s[i]));
            peak = MathF.Max(peak, MathF.Abs(s[i]));
            sumSq += s[i] * s[i];
            if (i > 0) worstStep = MathF.Max(worstStep, MathF.Abs(s[i] - s[i - 1]));
        }
        float rms = MathF.Sqrt(sumSq / s.Length);
        // The upper limit keeps the peak clear of 1, where samples would clip.
        Assert.InRange(peak, 0.5f, 0.81f);
        Assert.True(rms > 0.01f, $"rms {rms}");
        // When looping, the last sample is followed by the first, so that step may be no larger
        // than the largest one inside the clip; the small margin absorbs rounding.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= worstStep + 1e-6f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sound()
    {
        Assert.True(PlaceSounds.Chime().Samples.SequenceEqual(PlaceSounds.Chime().Samples));
        Assert.False(PlaceSounds.Spring(1).Samples.SequenceEqual(PlaceSounds.Spring(2).Samples));
    }
}
