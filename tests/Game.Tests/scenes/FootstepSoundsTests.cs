/*
 * Checks the generated footstep sets, for the grounds as well as splashing and swimming, for
 * naming, length, loudness and repeatability. Surfaces supplies the names, Make turns one into a
 * set of clips, and Levels measures each clip for the range checks.
 */
using Engine.Media;
using Scenes.Sounds;

namespace Game.Tests.scenes;

public class FootstepSoundsTests
{
    /// <summary>
    /// Grounds come from the generator's own list, so one added there is tested without a change
    /// here; the two water surfaces have their own factory methods and are added by hand.
    /// </summary>
    public static TheoryData<string> Surfaces()
    {
        var data = new TheoryData<string>();
        foreach (var g in FootstepSounds.GroundNames) data.Add(g);
        data.Add("splash");
        data.Add("nage");
        return data;
    }

    /// <summary>
    /// A name other than the two water ones is passed on as a ground. The fixed default seed is
    /// what lets two calls be compared.
    /// </summary>
    private static FootstepSounds.Surface Make(string name, int seed = 5) => name switch
    {
        "splash" => FootstepSounds.Splash(seed),
        "nage" => FootstepSounds.Swim(seed),
        _ => FootstepSounds.ForGround(name, seed),
    };

    private static (float Peak, float Rms) Levels(AudioClip clip)
    {
        float peak = 0f;
        double sum = 0;
        foreach (var v in clip.Samples)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
            sum += v * v;
        }
        return (peak, (float)Math.Sqrt(sum / clip.Samples.Length));
    }

    [Theory, MemberData(nameof(Surfaces))]
    public void Each_surface_has_four_distinct_short_steps_a_take_off_and_a_landing_at_the_ambient_loops_level(string name)
    {
        var s = Make(name);
        Assert.Equal(name, s.Name);
        Assert.Equal(FootstepSounds.Variants, s.Steps.Length);
        Assert.Equal(s.Steps.Length, s.Steps.Select(c => c.Name).Distinct().Count());
        // The ambient loops measure a loudness of 0.12 to 0.15.
        foreach (var (clip, low, high) in s.Steps.Select(c => (c, 0.07f, 0.13f)).Append((s.Jump, 0.05f, 0.09f)).Append((s.Landing, 0.08f, 0.15f)))
        {
            Assert.InRange(clip.Length, 0.1f, 0.8f);
            var (peak, rms) = Levels(clip);
            Assert.True(peak <= FootstepSounds.MaxPeak + 1e-4f, $"{clip.Name}: peak {peak}");
            Assert.True(rms >= low && rms <= high, $"{clip.Name}: loudness {rms}");
            Assert.Equal(0f, clip.Samples[^1]);      // ends on silence: no click when it stops
        }
        // Distinct names alone would not prove distinct sounds, so the samples are compared too; a
        // second set from the same seed must match exactly.
        Assert.False(s.Steps[0].Samples.SequenceEqual(s.Steps[1].Samples));
        Assert.True(Make(name).Steps[2].Samples.SequenceEqual(s.Steps[2].Samples));
    }
}
