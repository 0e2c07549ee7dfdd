/*
 * Covers CPU-side textures: pixel access, sampling, change counters, refusals, PNG conversion and
 * sprites. Most pixel checks use Gradient, whose colours encode the pixel's own column and row, so
 * a swapped axis or flipped row shows up as a wrong number. Samples are taken at u · width − 0.5
 * and v · height − 0.5 in pixel units, which is where the expected means come from.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    /// <summary>
    /// Red is ten times the column and green ten times the row. The casts to byte keep this true up
    /// to 26 pixels a side; the next column or row would be 260 and wrap to 4.
    /// </summary>
    private static Texture2D Gradient(int w, int h, WrapMode wrap = WrapMode.Clamp)
    {
        var t = new Texture2D(w, h) { Wrap = wrap };
        var px = new Rgba32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = new Rgba32((byte)(x * 10), (byte)(y * 10), 7, 255);
        t.WritePixels(px);
        return t;
    }

    [Fact]
    public void Pixels_round_trip_with_row_zero_at_the_bottom()
    {
        var t = Gradient(4, 3);
        var back = t.ReadPixels();
        // Index y · width + x = 2 · 4 + 3 = 11, the top right pixel.
        Assert.Equal(new Rgba32(30, 20, 7, 255), back[2 * 4 + 3]);
        Assert.Equal(new Rgba32(30, 20, 7, 255), t.GetPixel(3, 2));
        back[0] = default;                                   // a copy, not the texture's buffer
        Assert.Equal(new Rgba32(0, 0, 7, 255), t.GetPixel(0, 0));
        t.SetPixel(1, 0, new Rgba32(1, 2, 3, 4));
        Assert.Equal(new Rgba32(1, 2, 3, 4), t.ReadPixels()[1]);
        t.SetPixel(9, 9, new Rgba32(9, 9, 9, 9));            // outside: ignored
        // v = 0 samples row 0 (the bottom), v = 1 the top row.
        Assert.Equal(0f, t.SampleBilinear(0.5f / 4, 0f).G, 3);
        Assert.Equal(20 / 255f, t.SampleBilinear(0.5f / 4, 1f).G, 3);
    }

    [Theory]
    // At pixel centres a bilinear sample is the pixel itself; half-way between two it is their mean.
    [InlineData(0.125f, 0.5f / 3, 0f, 0f)]
    [InlineData(0.375f, 0.5f / 3, 10f, 0f)]
    [InlineData(0.25f, 0.5f / 3, 5f, 0f)]
    [InlineData(0.125f, 1f / 3, 0f, 5f)]
    // Clamped: beyond the last centre the edge pixel holds.
    [InlineData(1f, 0.5f / 3, 30f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Bilinear_samples_at_pixel_centres_and_clamps_at_the_edges(float u, float v, float red, float green)
    {
        // For u = 0.25 the position is 0.25 · 4 − 0.5 = 0.5, half-way between red 0 and 10, hence
        // 5. For v = 1/3 it is 0.5 as well, hence green 5.
        var c = Gradient(4, 3).SampleBilinear(u, v);
        Assert.Equal(red / 255f, c.R, 3);
        Assert.Equal(green / 255f, c.G, 3);
    }

    [Fact]
    public void Repeat_wraps_between_the_last_and_first_columns()
    {
        // u = 1 lands at 3.5, and the column after 3 wraps to 0.
        var c = Gradient(4, 3, WrapMode.Repeat).SampleBilinear(1f, 0.5f / 3);
        Assert.Equal(15f / 255f, c.R, 3); // half-way between x = 3 (30) and x = 0 (0)
    }

    [Fact]
    public void Apply_marks_the_texture_for_upload_and_sampler_changes_are_tracked()
    {
        var t = new Texture2D(2, 2);
        int v = t.Version;
        t.SetPixel(0, 0, new Rgba32(1, 1, 1, 1));
        // Writing a pixel does not move Version; only Apply asks for the upload, so several writes
        // can share one.
        Assert.Equal(v, t.Version);
        t.Apply();
        Assert.Equal(v + 1, t.Version);
        int s = t.SamplerVersion;
        t.Filter = FilterMode.Point;
        t.Filter = FilterMode.Point;
        // Two assignments, one step: setting the value it already has is not a change.
        Assert.Equal(s + 1, t.SamplerVersion);
    }

    [Fact]
    public void Wrong_sizes_and_unreadable_textures_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
        var t = new Texture2D(2, 2);
        // A 2 × 2 texture needs exactly four pixels; three are refused.
        Assert.Throws<ArgumentException>(() => t.WritePixels(new Rgba32[3]));
        t.IsReadable = false;
        Assert.Throws<InvalidOperationException>(() => t.ReadPixels());
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
    }

    [Fact]
    public void Png_round_trip_keeps_the_bottom_row_first()
    {
        var t = Gradient(3, 2);
        var bytes = new byte[3 * 2 * 4];
        var px = t.ReadPixels();
        for (int i = 0; i < px.Length; i++) { bytes[i * 4] = px[i].R; bytes[i * 4 + 1] = px[i].G; bytes[i * 4 + 2] = px[i].B; bytes[i * 4 + 3] = px[i].A; }
        var decoded = Texture2D.FromImage(Png.Decode(Png.Encode(3, 2, bytes))!, "mask");
        // The bytes were packed in ReadPixels order, bottom row first. The rows differ in green (0
        // and 10), so a flip anywhere in encoding, decoding or FromImage would fail here.
        Assert.Equal(px, decoded.ReadPixels());
        Assert.Equal("mask", decoded.Name);
    }

    [Fact]
    public void Sprite_covers_its_rect_in_world_units_with_the_texture_size_kept()
    {
        var t = new Texture2D(256, 128);
        var s = Sprite.Create(t, new RectF(0, 0, 200, 100), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
        // 200 × 100 pixels at 100 per unit give 2 × 1. The size comes from the rect, not from the
        // 256 × 128 texture.
        Assert.Equal(new System.Numerics.Vector2(2f, 1f), s.WorldSize);
        Assert.Equal(256, s.Texture.Width);
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, 0f));
    }
}
