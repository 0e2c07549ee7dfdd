using Engine;
using Scenes.Content;

namespace Game.Tests.collection;

/// <summary>The pictures and commentaries made in code: the sizes and lengths the views rely on, and no blank result.</summary>
public class GeneratedContentTests
{
    [Theory]
    [InlineData(8f)]
    [InlineData(62f)]
    public void A_commentary_lasts_exactly_its_length_speaks_and_never_clips(float seconds)
    {
        var samples = Voices.Synthesize(seconds, 11);
        Assert.Equal((int)MathF.Round(seconds * Voices.Rate), samples.Length);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        // Voiced for a good part of the time, with pauses between sentences.
        int loud = samples.Count(s => MathF.Abs(s) > 0.02f);
        Assert.InRange(loud, samples.Length / 10, samples.Length * 9 / 10);
        Assert.Equal(samples, Voices.Synthesize(seconds, 11));
    }

    [Fact]
    public void Each_drawing_has_its_full_picture_and_a_thumbnail_of_256_on_the_long_side_in_the_same_proportions()
    {
        for (int id = 0; id < ChildDrawings.Count; id++)
        {
            var (thumb, full) = ChildDrawings.Drawing(id);
            var t = thumb.Texture;
            var f = full.Texture;
            Assert.Equal(256, Math.Max(t.Width, t.Height));
            Assert.Equal((float)f.Width / f.Height, (float)t.Width / t.Height, 1);
            // Crayon on paper: many colours, not a blank sheet.
            var colours = ((Engine.Rendering.Texture2D)t).RawPixels.ToArray().Select(p => (p.R / 32, p.G / 32, p.B / 32)).Distinct().Count();
            Assert.True(colours > 12, $"drawing {id} has {colours} colours");
        }
        Assert.Equal((768, 1024), (ChildDrawings.Drawing(1).Full.Texture.Width, ChildDrawings.Drawing(1).Full.Texture.Height));
        Assert.Equal((800, 800), (ChildDrawings.Drawing(3).Full.Texture.Width, ChildDrawings.Drawing(3).Full.Texture.Height));
    }
}
