/*
 * Exercises the PNG codec, the JSON vector helpers, the preferences store and the data folder from
 * outside, through their public calls. The PNG tests either encode and decode pixels or feed the
 * decoder bytes built by CraftedPng, which lets a header disagree with its pixel data. The vector
 * tests share ReadVector, which puts a JSON reader on its first token before handing it over. The
 * last two tests work in temporary folders of their own and delete them in a finally block, so a
 * failed assertion leaves nothing behind.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Tests.Core;

public class DataTests
{
    [Fact]
    public void A_png_round_trip_keeps_row_zero_at_the_bottom_and_saves_it_last()
    {
        var pixels = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                // Pixels lie row by row from y = 0, four bytes each: x = 1, y = 2 starts at (2 * 4
                // + 1) * 4 = 36. Red follows x and green follows y, so a mirrored or flipped
                // picture would not compare equal.
                int i = (y * 4 + x) * 4;
                pixels[i] = (byte)(x * 60); pixels[i + 1] = (byte)(y * 60); pixels[i + 2] = 7; pixels[i + 3] = (byte)(255 - y);
            }
        var png = Png.Encode(4, 4, pixels);
        var back = Png.Decode(png)!;
        Assert.Equal(pixels, back.Pixels);

        // In the file the top row comes first: our row 3.
        var raw = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // Byte 1 is the green of the first pixel in the file; 180 is 3 * 60, the green given to y
        // = 3. Reading with a second decoder matters, because an encoder and a decoder that both
        // forgot the flip would still agree with each other.
        Assert.Equal(180, raw.Data[1]);
    }

    [Fact]
    public void Decoding_refuses_what_is_not_a_png_and_sides_over_the_limit_before_decoding()
    {
        Assert.Null(Png.Decode(null));
        Assert.Null(Png.Decode([]));
        Assert.Null(Png.Decode(Encoding.ASCII.GetBytes("not a picture at all, just text")));

        var png = Png.Encode(2, 2, new byte[16]);
        var truncated = png[..(png.Length / 2)];
        Assert.Null(Png.Decode(truncated));

        // The width starts at offset 16, after 8 signature bytes, a 4-byte chunk length and the
        // 4-byte type. It is big-endian, so 0x13 0x88 gives 19 * 256 + 136 = 5000.
        var huge = (byte[])png.Clone();
        // Rewrite the header's width to 5000: rejected from the header alone.
        huge[16] = 0; huge[17] = 0; huge[18] = 0x13; huge[19] = 0x88;
        // The size still reads from the altered header, so the null from Decode below cannot come
        // from a header that fails to parse.
        Assert.True(Png.TryReadSize(huge, out int w, out _));
        Assert.Equal(5000, w);
        Assert.Null(Png.Decode(huge));
    }

    /// <summary>A PNG of the given header whose one IDAT chunk holds <paramref name="raw"/> deflated (the codec ignores the checksums).</summary>
    private static byte[] CraftedPng(int width, int height, byte[] raw, byte depth = 8, byte colour = 6, byte interlace = 0)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Writes one chunk: a big-endian length that counts only the data, the four-letter type,
        // the data, then four zero bytes where the checksum goes.
        void Chunk(string type, byte[] data)
        {
            ms.Write([(byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length]);
            ms.Write(Encoding.ASCII.GetBytes(type));
            ms.Write(data);
            ms.Write([0, 0, 0, 0]);
        }
        // Only the low 16 bits of each side are written, so this helper holds for sides up to
        // 65535. The two zeros after the colour type are the compression and filter methods.
        Chunk("IHDR", [0, 0, (byte)(width >> 8), (byte)width, 0, 0, (byte)(height >> 8), (byte)height, depth, colour, 0, 0, interlace]);
        using (var z = new MemoryStream())
        {
            // The compressor has to be closed before ToArray runs, since it writes its last block
            // on closing; otherwise the IDAT chunk would be cut short.
            using (var deflate = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(raw);
            Chunk("IDAT", z.ToArray());
        }
        Chunk("IEND", []);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(0, true)]          // exactly the rows the header asks for
    [InlineData(1, false)]         // one byte more
    [InlineData(1 << 20, false)]   // a small file that inflates to a megabyte
    public void Pixel_data_may_not_inflate_past_what_the_header_needs(int extra, bool decodes)
    {
        const int side = 16;
        // Each row takes a filter byte and 16 * 4 colour bytes, 65 in all, so the header asks for
        // 16 * 65 = 1040 bytes and extra comes on top of that.
        var raw = new byte[side * (1 + side * 4) + extra];
        for (int y = 0; y < side; y++) raw[y * (1 + side * 4) + 1] = 200; // filter 0, a red first pixel on each row
        var png = CraftedPng(side, side, raw);
        // Zeros compress so well that even the megabyte case stays under 4096 bytes. The size of
        // the file therefore gives no hint of the excess; it shows only while inflating.
        Assert.True(png.Length < 4096);
        var image = Png.Decode(png);
        Assert.Equal(decodes, image != null);
        // The same red starts every row, so this holds whichever row the decoder puts first.
        if (decodes) Assert.Equal(200, image!.Pixels[0]);
    }

    /// <summary>
    /// Expected sizes are rows * (1 + bytes per row), the 1 being the filter byte: 8 * (1 + 32) =
    /// 264 and 2 * (1 + 5 * 6) = 62. Interlacing keeps the 256 colour bytes of the 8 by 8 picture
    /// but spreads them over 1 + 1 + 1 + 2 + 2 + 4 + 4 = 15 rows, hence 271. A depth and colour
    /// type that do not go together give -1.
    /// </summary>
    [Theory]
    [InlineData(8, 8, 8, 6, 0, 264)]    // rows of a filter byte and 8 RGBA pixels
    [InlineData(8, 8, 8, 6, 1, 271)]    // the seven passes of an interlaced picture
    [InlineData(1, 1, 8, 6, 1, 5)]      // one pixel: only the first pass
    [InlineData(10, 3, 1, 0, 0, 9)]     // 1-bit grey: 10 pixels pack into 2 bytes
    [InlineData(5, 2, 16, 2, 0, 62)]    // 16-bit RGB
    [InlineData(4, 4, 16, 3, 0, -1)]    // no 16-bit palettes
    [InlineData(4, 4, 8, 5, 0, -1)]     // no colour type 5
    public void The_inflated_size_follows_the_header(int w, int h, byte depth, byte colour, byte interlace, long expected)
    {
        // The pixel data is left empty on purpose: the size has to come from the header fields
        // alone.
        var png = CraftedPng(w, h, [], depth, colour, interlace);
        Assert.Equal(expected, Png.ScanlineBytes(png, w, h));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(1e-7f)]
    [InlineData(3.4e38f)]
    [InlineData(-123.456f)]
    [InlineData(0.70710677f)]
    public void Floats_written_as_json_read_back_to_the_same_bits(float value)
    {
        using var ms = new MemoryStream();
        // Closing the writer flushes its buffer into the stream, so this must end before ToArray.
        using (var w = new Utf8JsonWriter(ms)) JsonText.WriteVector3(w, new System.Numerics.Vector3(value, 0, 0));
        string text = Encoding.UTF8.GetString(ms.ToArray());
        Assert.DoesNotContain(" ", text);
        var v = ReadVector(text, default);
        // Bits are compared because -0 and 0 are equal as numbers; a lost sign would otherwise
        // pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(v.X));
    }

    private static System.Numerics.Vector3 ReadVector(string json, System.Numerics.Vector3 defaults)
    {
        // The reader is a struct, so it goes by ref: a copy would advance alone and the token
        // check below would look at the old position. A JsonException from ReadVector3 passes
        // through to the caller.
        var r = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        r.Read();
        var v = JsonText.ReadVector3(ref r, defaults);
        Assert.Equal(JsonTokenType.EndObject, r.TokenType); // the reader is left on the object's end
        return v;
    }

    [Fact]
    public void Json_vectors_keep_defaults_for_missing_keys_skip_others_and_refuse_wrong_kinds()
    {
        // x is read from exponent form, y is absent and keeps its 9, and the x inside the nested
        // object must not replace the outer one.
        Assert.Equal(new System.Numerics.Vector3(1.5f, 9, -2), ReadVector("""{"x":1.5e0,"w":"no","n":{"x":"deep"},"z":-2}""", new(9, 9, 9)));
        Assert.Equal(new System.Numerics.Vector3(3, 0, 0), ReadVector("""{"x":1,"x":3}""", default)); // the last of a repeated key
        // 1e39 is beyond the largest float, about 3.4e38, and becomes infinity instead of an
        // exception.
        Assert.True(float.IsPositiveInfinity(ReadVector("""{"x":1e39}""", default).X));
        // A number inside quotes is refused, not converted.
        Assert.Throws<JsonException>(() => ReadVector("""{"x":"1"}""", default));
        Assert.Throws<JsonException>(() => ReadVector("""[1,2,3]""", default));
    }

    [Fact]
    public void Preferences_survive_a_save_and_a_corrupt_file_reads_as_empty()
    {
        var dir = Directory.CreateTempSubdirectory("prefs-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            var prefs = new Preferences(path);
            // The file does not exist yet; that counts as having no keys and is no error.
            Assert.False(prefs.HasKey("QualityLevel"));
            prefs.SetInt("QualityLevel", 2);
            prefs.SetInt("QualityInitialized", 1);
            prefs.SetFloat("volume", 0.25f);
            Assert.Equal(2, prefs.GetInt("QualityLevel"));   // read back in the same run, before any save
            Assert.Equal(0.25f, prefs.GetFloat("volume"));
            Assert.True(prefs.Save());
            // The temporary file that a save goes through must be gone once Save has returned
            // true.
            Assert.False(File.Exists(path + ".tmp"));

            // A second instance has nothing in memory, so its values can only come from the disk.
            var again = new Preferences(path);
            Assert.Equal(2, again.GetInt("QualityLevel"));
            Assert.Equal(0.25f, again.GetFloat("volume"));
            Assert.Equal(5, again.GetInt("missing", 5));

            File.WriteAllText(path, "{ not json");
            var corrupt = new Preferences(path);
            Assert.False(corrupt.HasKey("QualityLevel"));
            // With no default given, a missing integer reads as 0.
            Assert.Equal(0, corrupt.GetInt("QualityLevel"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_data_folder_comes_from_the_option_then_the_environment()
    {
        var dir = Directory.CreateTempSubdirectory("data-").FullName;
        try
        {
            // The "sub" folder does not exist beforehand; building the runtime has to create it.
            var app = new Runtime(new AppOptions { DataPath = Path.Combine(dir, "sub") }).App;
            Assert.Equal(Path.Combine(dir, "sub"), app.PersistentDataPath);
            Assert.True(Directory.Exists(app.PersistentDataPath));
            Assert.False(app.IsMobilePlatform);
            Assert.True(new Runtime(new AppOptions { DataPath = dir, Device = DeviceKind.Phone }).App.IsMobilePlatform);
        }
        finally { Directory.Delete(dir, true); }
    }
}
