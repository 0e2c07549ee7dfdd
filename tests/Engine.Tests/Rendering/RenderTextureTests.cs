/*
 * Exercises render textures and blits through their CPU pixels, with no graphics device set up in
 * the tests. They cover the create and release cycle, scaling with the bottom row first, and a
 * material whose CpuEffect computes each target pixel from the source colour, the pixel's uv and
 * its own properties. Expected bytes are worked out from pixel centres.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderTextureTests
{
    [Fact]
    public void Create_release_and_clear_on_the_cpu()
    {
        var rt = new RenderTexture(4, 2, depthBits: 0) { AntiAliasing = 8, Filter = FilterMode.Point, Wrap = WrapMode.Clamp };
        Assert.False(rt.IsCreated);
        Assert.True(rt.Create());
        Graphics.Clear(rt, Color.Red);
        Assert.All(rt.CpuPixels.ToArray(), p => Assert.Equal(new Rgba32(255, 0, 0, 255), p));
        Assert.Equal(8, rt.AntiAliasing);
        rt.Release();
        Assert.False(rt.IsCreated);
        rt.Release();                       // twice is harmless
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 1));
    }

    [Fact]
    public void Blit_copies_upright_and_scales()
    {
        var src = new Texture2D(2, 2) { Filter = FilterMode.Point };
        // Bottom row first: red and green below, blue and white above. Scaled to 4 × 4, each
        // source pixel fills a 2 × 2 block, so (3, 1) is still green.
        src.WritePixels([new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255)]);
        var dst = new RenderTexture(4, 4);
        Graphics.Blit(src, dst);
        Assert.Equal(new Rgba32(255, 0, 0, 255), dst.GetPixel(0, 0));   // bottom-left stays bottom-left
        Assert.Equal(new Rgba32(0, 255, 0, 255), dst.GetPixel(3, 1));
        Assert.Equal(new Rgba32(0, 0, 255, 255), dst.GetPixel(0, 3));
        Assert.Equal(new Rgba32(255, 255, 255, 255), dst.GetPixel(3, 3));

        var copy = new RenderTexture(4, 4, depthBits: 0);
        Graphics.Blit(dst, copy);
        Assert.Equal(dst.CpuPixels.ToArray(), copy.CpuPixels.ToArray());

        src.IsReadable = false;                 // the game cannot read it, the device still can
        src.Filter = FilterMode.Bilinear;
        src.Wrap = WrapMode.Clamp;
        Graphics.Blit(src, copy);
        // The centre of target pixel 0 falls at 0.125 · 2 − 0.5 = −0.25 in source pixels. Clamping
        // holds that at the red corner; repeating would blend in the opposite edge.
        Assert.Equal(new Rgba32(255, 0, 0, 255), copy.GetPixel(0, 0));
    }

    [Fact]
    public void Blit_through_a_material_runs_its_cpu_effect_and_may_write_back_into_its_source()
    {
        var map = new RenderTexture(8, 8);
        Graphics.Clear(map, Color.Black);
        var brush = new Material(ShaderKind.Brush)
        {
            CpuEffect = (c, uv, m) =>
            {
                var centre = m.GetVector("_BrushUV");
                bool inside = Vector2.Distance(uv, new Vector2(centre.X, centre.Y)) <= m.GetFloat("_BrushSize");
                return inside ? new Color(c.R + m.GetFloat("_Strength"), c.G, c.B, 1f) : c;
            },
        };
        brush.SetVector("_BrushUV", new Vector4(0.25f, 0.25f, 0, 0));
        brush.SetFloat("_BrushSize", 0.1f);
        brush.SetFloat("_Strength", 0.5f);
        var temp = new RenderTexture(8, 8, depthBits: 0);
        Graphics.Blit(map, temp);
        // The map is read through a copy here, so source and target differ; the in-place case
        // follows below.
        Graphics.Blit(temp, map, brush);
        // Black plus 0.5 is 127.5, stored as 128. The distance is about 0.088.
        Assert.Equal(128, map.GetPixel(1, 1).R);     // centre (0.1875, 0.1875) lies within 0.1 of (0.25, 0.25)
        Assert.Equal(0, map.GetPixel(6, 6).R);
        Graphics.Blit(map, map, brush);              // in place: reads the old contents first
        // 128 / 255 + 0.5 is just over 1, so the channel saturates at 255 instead of wrapping.
        Assert.Equal(255, map.GetPixel(1, 1).R);
    }
}
