/*
 * Checks the map's fog mask from world position to saved picture. The first class uses a bare map
 * component for the coordinate and brush arithmetic, and a running hub for restoring, saving and
 * uploading the mask. The restoring tests need a fixed order: one step to start, then the saved
 * mask and the player's position, then isInit cleared, then the step in which the map takes them
 * in. The other two classes check the PNG encoder alone and the painter that draws into a render
 * texture.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using Game.Tests.Shared;
using Game.Tests.core;

namespace Game.Tests.world;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests never overlap with
/// others that use the same process-wide state.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class MiniMapTests
{
    private static MiniMap Map(MiniMap.MapResolution side = MiniMap.MapResolution._128)
    {
        // No frame runs on this map, so sizeMap is set by hand to agree with mapResolution. With a
        // 256 m square from the origin, a coordinate is simply metres divided by 256.
        var o = new SceneObject("carte");
        var m = o.AddComponent<MiniMap>();
        m.mapResolution = side;
        m.sizeMap = (int)side;
        m.worldMin = Vector2.Zero;
        m.worldMax = new Vector2(256f, 256f);
        return m;
    }

    /// <summary>
    /// The pixel is u × 127, rounded and then held within 0 to 127. Both halves are needed: 2.5
    /// goes down to 2 while 3.5 goes up to 4, which neither rounding up nor truncating would give.
    /// </summary>
    [Theory]
    [InlineData(2.5f / 127f, 2)]
    [InlineData(3.5f / 127f, 4)]
    [InlineData(-1f, 0)]
    [InlineData(2f, 127)]
    public void Map_pixels_round_halves_to_even_and_stay_in_the_mask(float u, int x)
    {
        Assert.Equal(x, Map().FloatToPixel(u, 0f).X);
    }

    [Fact]
    public void World_to_map_clamps_to_the_rectangle_and_a_flat_rectangle_gives_zero()
    {
        var m = Map();
        // World x gives u and world z gives v; height plays no part. So 64 / 256 = 0.25 and 128 /
        // 256 = 0.5.
        Assert.Equal(new Vector2(1f, 0f), m.WorldToUV(new Vector3(500f, 0f, -20f)));
        Assert.Equal(new Vector2(0.25f, 0.5f), m.WorldToUV(new Vector3(64f, 9f, 128f)));
        // Here the maximum x equals the minimum, so the width to divide by is 0; the result must
        // be 0 and not infinity or NaN.
        m.worldMax = new Vector2(0f, 256f);
        Assert.Equal(0f, m.WorldToUV(new Vector3(64f, 0f, 0f)).X);
        Assert.Equal(Vector2.Zero, Map().WorldToUV(new Vector3(float.NaN, 0f, float.NaN)));
    }

    /// <summary>
    /// The counts fit discs of whole pixels: 29 points lie within radius 3 and 113 within radius 6,
    /// while side 128 gets a 3 by 3 block.
    /// </summary>
    [Theory]
    [InlineData(MiniMap.MapResolution._64, 1)]
    [InlineData(MiniMap.MapResolution._128, 9)]
    [InlineData(MiniMap.MapResolution._256, 29)]
    [InlineData(MiniMap.MapResolution._512, 113)]
    public void Each_side_reveals_its_shape_and_a_corner_reveal_is_clipped(MiniMap.MapResolution side, int count)
    {
        var m = Map(side);
        m.pixels = new Rgba32[m.sizeMap * m.sizeMap];
        m.DrawFog(20, 20);
        Assert.Equal(count, m.pixels.Count(p => p == MiniMap.Explored));
        Array.Clear(m.pixels);
        // Column 0 of the last row: only the quarter of the shape inside the mask may be written,
        // axes included, so 9 becomes 4 and 29 becomes 11. An unclipped x would wrap into the
        // neighbouring row.
        m.DrawFog(0, m.sizeMap - 1);
        int expectedCorner = side switch { MiniMap.MapResolution._64 => 1, MiniMap.MapResolution._128 => 4, MiniMap.MapResolution._256 => 11, _ => 35 };
        Assert.Equal(expectedCorner, m.pixels.Count(p => p == MiniMap.Explored));
    }

    /// <summary>A saved mask of a given side, explored in the square [lo, hi) of its own pixels.</summary>
    private static Texture2D SavedMask(int side, int lo, int hi, byte alpha = 255)
    {
        var t = new Texture2D(side, side);
        for (int y = lo; y < hi; y++)
            for (int x = lo; x < hi; x++)
                t.SetPixel(x, y, new Rgba32(255, 255, 255, alpha));
        return t;
    }

    /// <summary>
    /// Coordinates scale by 128 / savedSide: from side 64, 16 to 32 becomes 32 to 64; from side
    /// 256, 64 to 128 is halved to the same square.
    /// </summary>
    [Theory]
    [InlineData(64, 16, 32, 32, 64)]
    [InlineData(256, 64, 128, 32, 64)]
    [InlineData(128, 32, 64, 32, 64)]
    public void A_saved_mask_of_another_side_is_resampled_into_place(int savedSide, int lo, int hi, int expectLo, int expectHi)
    {
        using var f = new HubFixture();
        f.Host.Step();
        f.Map.fogTextureToLoad = SavedMask(savedSide, lo, hi);
        f.Map.player!.Position = new Vector3(200f, 0f, 200f); // reveal away from the restored square
        f.GM.isInit = false;
        f.Host.Step();
        var px = f.Map.pixels;
        // Starts at 1 because a restored mask holds the border colour in row 0 and column 0.
        for (int y = 1; y < 128; y++)
            for (int x = 1; x < 128; x++)
            {
                bool inSquare = x >= expectLo && x < expectHi && y >= expectLo && y < expectHi;
                // At 200 m on a 256 m map the player is at 200 / 256 × 127 ≈ 99, and the 3 by 3
                // reveal begins one pixel before, at 98.
                if (x >= 98 && y >= 98) continue; // the live reveal
                Assert.True(inSquare == (px[y * 128 + x] == MiniMap.Explored), $"{x},{y}");
            }
        Assert.Equal(savedSide != 128, f.Host.LogCapture.Contains("Masque de carte rééchantillonné", LogLevel.Info));
    }

    [Fact]
    public void Saving_and_restoring_twice_does_not_explore_row_0_or_column_0()
    {
        var side = 128;
        var pixels = SavedMask(side, 10, 20).ReadPixels();
        // Each cycle feeds the mask it encoded to the next one, so a border that was saved as
        // explored would show up in the second or third cycle.
        for (int cycle = 0; cycle < 3; cycle++)
        {
            using var f = new HubFixture();
            f.Host.Step();
            var tex = new Texture2D(side, side);
            tex.WritePixels(pixels);
            var bytes = Png.Encode(side, side, MemoryMarshal.AsBytes(tex.RawPixels));
            f.GM.HandSavedMaskToMap(new SaveData { fogTextureBytes = bytes });
            // The player at the centre reveals pixels around 64, far from the ones checked below.
            f.Map.player!.Position = new Vector3(128f, 0f, 128f);
            f.GM.isInit = false;
            f.Host.Step();
            var map = f.Map.pixels;
            Assert.Equal(MiniMap.RestoredBorder, map[0]);
            Assert.Equal(MiniMap.RestoredBorder, map[5 * side]);
            Assert.Equal(MiniMap.RestoredBorder, map[5]);
            Assert.Equal(MiniMap.Unexplored, map[5 * side + 5]);
            Assert.Equal(MiniMap.Explored, map[15 * side + 15]);
            pixels = Png.Decode(f.Map.EncodeMask())!.Pixels.Chunk(4).Select(c => new Rgba32(c[0], c[1], c[2], c[3])).ToArray();
        }
    }

    [Fact]
    public void Standing_still_uploads_nothing_and_a_new_game_reveals_at_once()
    {
        using var f = new HubFixture().Ready();
        // The same texture object is kept to the end, so the last check also needs the map to
        // update it in place rather than replace it.
        var tex = f.Map.fogTexture!;
        Assert.Equal(9, f.Map.pixels.Count(p => p == MiniMap.Explored));
        int version = tex.Version;
        f.Host.Step(5);
        Assert.Equal(version, tex.Version);
        f.Map.player!.Position += new Vector3(0.4f, 0f, 0f); // within the same 2 m pixel
        f.Host.Step();
        Assert.Equal(version, tex.Version);
        // 4 m is about two pixels, enough to reach a new one and cause an upload.
        f.Map.player.Position += new Vector3(4f, 0f, 0f);
        f.Host.Step();
        Assert.True(tex.Version > version);
    }
}

public class MaskPngTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(512)]
    public void The_mask_picture_decodes_back_to_the_same_pixels_with_row_0_at_the_bottom(int side)
    {
        // Seeding with the side makes each case repeat the same pixels on every run.
        var rnd = new Random(side);
        var pixels = new Rgba32[side * side];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = rnd.Next(3) switch { 0 => MiniMap.Unexplored, 1 => MiniMap.Explored, _ => MiniMap.RestoredBorder };
        var decoded = Png.Decode(MaskPng.Encode(pixels, side, side))!;
        Assert.Equal(side, decoded.Width);
        var back = decoded.Pixels.Chunk(4).Select(c => new Rgba32(c[0], c[1], c[2], c[3])).ToArray();
        Assert.Equal(pixels, back);
    }
}

public class FogPainterTests
{
    [Fact]
    public void The_brush_brightens_the_render_texture_around_the_player_and_leaves_the_rest_black()
    {
        using var host = new HeadlessHost();
        var rtt = new RenderTexture(32, 32);
        // Headless stand-in for the brush program: white within the brush size of the brush point.
        var brush = new Material(ShaderKind.Unlit, "M_Pinceau")
        {
            CpuEffect = (c, uv, m) =>
            {
                // Outside the brush the incoming colour is returned, which is why the far pixel
                // stays black.
                var p = m.GetVector(FogPainter.BrushUV);
                return Vector2.Distance(uv, new Vector2(p.X, p.Y)) <= m.GetFloat(FogPainter.BrushSize) ? Color.White : c;
            },
        };
        Transform body = null!;
        host.Load(s =>
        {
            body = s.CreateObject("Joueur").Transform;
            body.Position = new Vector3(64f, 0f, 192f);
            var painter = s.CreateObject("Peintre").AddComponent<FogPainter>();
            painter.mapRTT = rtt;
            painter.brushMaterial = brush;
            painter.player = body;
            painter.worldMax = new Vector2(256f, 256f);
            painter.brushSize = 0.1f;
        });
        host.Step(2);
        // The player is at u = 64 / 256 = 0.25 and v = 192 / 256 = 0.75, so at pixel (8, 24) of
        // 32. Pixel (24, 8) swaps the two and would be white if the axes were exchanged.
        Assert.Equal(new Rgba32(255, 255, 255, 255), rtt.GetPixel(8, 24));
        Assert.Equal(new Rgba32(0, 0, 0, 255), rtt.GetPixel(24, 8));
        Assert.Equal(new Vector4(0.25f, 0.75f, 0f, 0f), brush.GetVector(FogPainter.BrushUV));
    }
}
