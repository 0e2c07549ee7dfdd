/*
 * Draws a single block on black with bloom and measures how much light spills past its edge. Build
 * sets up camera, block and bloom volume, Look renders one frame and returns the brightness beside
 * the block and in its middle, and the tests change the bloom values on the same stage between two
 * looks. The last test needs no window: it checks the numbers BloomPass.Levels makes out of a
 * Bloom and a weight.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using EColor = Engine.Color;

namespace Backend.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class BloomPassTests(WindowFixture window)
{
    private sealed class Stage : IDisposable
    {
        public required HeadlessHost Host;
        public required Camera Camera;
        public required Bloom Bloom;
        public required PostProcessVolume Volume;
        public required Material Block;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>A 1 m block 5 m ahead, up and to the right (so a flipped glow or scene would show), on black, and a bloom volume with the gallery's full values.</summary>
    private static Stage Build(EColor block)
    {
        var host = new HeadlessHost();
        // The three locals are filled inside the callback given to Load and read after it, so the
        // callback has to have run by the time Load returns.
        Camera cam = null!;
        Bloom bloom = null!;
        PostProcessVolume volume = null!;
        var material = new Material(ShaderKind.Unlit) { Color = block };
        host.Load(s =>
        {
            var c = s.CreateObject("Main Camera");
            c.Tag = Tags.MainCamera;
            cam = c.AddComponent<Camera>();
            cam.clearFlags = CameraClear.SolidColor;
            cam.backgroundColor = EColor.Black;
            var o = s.CreateObject("block");
            o.Transform.Position = Block;
            o.AddComponent<MeshFilter>().mesh = Primitives.Cube();
            o.AddComponent<MeshRenderer>().sharedMaterial = material;
            volume = s.CreateObject("PostProcess").AddComponent<PostProcessVolume>();
            volume.profile = new PostProcessProfile();
            bloom = volume.profile.Add<Bloom>();
            bloom.intensity = 40f;
            bloom.threshold = 0.8f;
            bloom.scatter = 0.3f;
        });
        return new Stage { Host = host, Camera = cam, Bloom = bloom, Volume = volume, Block = material };
    }

    /// <summary>
    /// The block's middle. With a 1 m cube the near face lies at z = 4.5 and its right edge at x =
    /// 1.3, the points that Look projects.
    /// </summary>
    private static readonly Vector3 Block = new(0.8f, 0.6f, 5f);

    /// <summary>
    /// With the scene renderer as the only part and no debug text, light outside the block can only
    /// come from the bloom.
    /// </summary>
    private static HostSessionSettings SceneOnly() => new() { Parts = [new SceneRenderer()], DebugText = false };

    /// <summary>The brightest channel of the pixel a few pixels right of the block's right edge, and of the block's middle.</summary>
    private (int Halo, int Middle) Look(Stage stage, string? png = null)
    {
        var shot = window.RunFrames(stage.Host.Runtime, 1, settings: SceneOnly());
        if (png != null) shot.SavePng(Path.Combine(Path.GetTempPath(), png));
        // The two offsets lead to the near face, at z = 4.5: the middle of its right edge at (1.3,
        // 0.6) and its centre at (0.8, 0.6). The far edges would project to other pixels.
        var edge = stage.Camera.WorldToScreenPoint(Block + new Vector3(0.5f, 0f, -0.5f));
        var mid = stage.Camera.WorldToScreenPoint(Block + new Vector3(0f, 0f, -0.5f));
        // Screen points count from the bottom and screenshot rows from the top, hence the flip.
        // Both samples are taken in this one row.
        int y = shot.Height - 1 - (int)edge.Y;
        // Rounding up and going 5 pixels on keeps the sample clear of the block's own edge, so any
        // brightness there is glow.
        var halo = shot.Pixel((int)MathF.Ceiling(edge.X) + 5, y);
        var middle = shot.Pixel((int)mid.X, y);
        Assert.Empty(stage.Host.Errors);
        return (Math.Max(halo.R, Math.Max(halo.G, halo.B)), Math.Max(middle.R, Math.Max(middle.G, middle.B)));
    }

    [SkippableFact]
    public void A_bright_block_glows_past_its_edge_with_bloom_on_and_not_with_bloom_off()
    {
        using var stage = Build(EColor.White);
        var on = Look(stage, "estran-bloom-galerie.png");
        Assert.True(on.Halo > 25, $"halo {on.Halo}");
        Assert.Equal(255, on.Middle);

        // The rest value outside the gallery: a fainter halo, still there.
        stage.Bloom.intensity = 0.5f;
        // Threshold and scatter change along with the intensity, so the fainter halo is the result
        // of the whole set of values.
        stage.Bloom.threshold = 0.7f;
        stage.Bloom.scatter = 0.5f;
        var rest = Look(stage, "estran-bloom-dehors.png");
        // The lower bound of 3 shows that the halo is still there; the upper one ties it to the
        // strong case, so a halo of 90 there allows at most 30 here.
        Assert.InRange(rest.Halo, 3, on.Halo / 3);

        // Four separate ways to switch bloom off, each of which must be enough alone.
        foreach (var off in new Action[] { () => stage.Volume.Enabled = false, () => stage.Bloom.active = false, () => stage.Volume.weight = 0f, () => stage.Bloom.intensity = 0f })
        {
            // The values are put back before each case, as the stage is shared: without this the
            // second case would pass on the strength of the first.
            stage.Volume.Enabled = true;
            stage.Volume.weight = 1f;
            stage.Bloom.active = true;
            stage.Bloom.intensity = 40f;
            off();
            var none = Look(stage, "estran-bloom-off.png");
            Assert.Equal(0, none.Halo);
            Assert.Equal(255, none.Middle);
        }
    }

    [SkippableFact]
    public void Sand_coloured_surfaces_do_not_glow_at_the_rest_value_outside_the_gallery()
    {
        // No channel is brighter than 0.84. That is above the threshold of 0.7 as set, but below
        // the 0.85 that Levels makes of it, so the block must stay without a halo. For 0.8 the
        // effective threshold is 0.9.
        using var stage = Build(new EColor(0.84f, 0.77f, 0.59f));
        stage.Bloom.intensity = 0.5f;
        stage.Bloom.threshold = 0.7f;
        Assert.Equal(0, Look(stage).Halo);
        // The gallery's threshold is higher still; a white block there glows (see above).
        stage.Bloom.intensity = 40f;
        stage.Bloom.threshold = 0.8f;
        Assert.Equal(0, Look(stage).Halo);
    }

    /// <summary>
    /// In each row the expected threshold is halfway between the given one, held to at most 1, and
    /// 1: 0.7 gives 0.85 and 2 gives 1. The intensity is not scaled in a straight line: 40 gives
    /// 1.25, yet 0.5 gives 0.0882 and not 1.25 / 80 = 0.0156. The weight scales the intensity only,
    /// so at 0.5 it drops to 0.625 while the threshold stays at 0.9.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.7f, 1f, 0.85f, 0.0882f)]   // at rest outside the gallery
    [InlineData(40f, 0.8f, 1f, 0.9f, 1.25f)]       // full ramp inside
    [InlineData(40f, 0.8f, 0.5f, 0.9f, 0.625f)]     // half the volume's weight
    [InlineData(0f, 0.9f, 1f, 0.95f, 0f)]
    [InlineData(-3f, 2f, 1f, 1f, 0f)]              // out-of-range values are held in range
    public void The_parts_values_map_onto_the_8_bit_range(float intensity, float threshold, float weight, float t8, float i8)
    {
        var levels = BloomPass.Levels(new Bloom { intensity = intensity, threshold = threshold }, weight);
        Assert.Equal(t8, levels.Threshold, 3);
        Assert.Equal(i8, levels.Intensity, 3);
    }
}
