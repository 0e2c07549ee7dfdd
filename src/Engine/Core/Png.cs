using System.IO.Compression;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>A decoded picture: RGBA8 pixels, row 0 at the bottom.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, bottom row first.</summary>
    public byte[] Pixels { get; }
}

/// <summary>
/// PNG encoding and decoding of RGBA8 buffers in managed code. Buffers keep row 0 at the bottom, so the codec
/// writes the last row first and flips again when decoding: a saved picture looks upright in a viewer.
/// </summary>
public static class Png
{
    /// <summary>Largest side accepted when decoding.</summary>
    public const int MaxSide = 4096;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgbaBottomUp)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgbaBottomUp.Length != width * height * 4) throw new ArgumentException("pixel buffer size", nameof(rgbaBottomUp));
        byte[] topDown = FlipRows(rgbaBottomUp, width, height);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(topDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] Encode(RgbaImage image) => Encode(image.Width, image.Height, image.Pixels);

    /// <summary>Reads width and height from the header without decoding; false when it is not a PNG.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 24 || !data[..8].SequenceEqual(Signature)) return false;
        // The first chunk must be IHDR: length(4) "IHDR"(4) width(4) height(4), big-endian.
        if (data[12] != (byte)'I' || data[13] != (byte)'H' || data[14] != (byte)'D' || data[15] != (byte)'R') return false;
        long w = (long)data[16] << 24 | (long)data[17] << 16 | (long)data[18] << 8 | data[19];
        long h = (long)data[20] << 24 | (long)data[21] << 16 | (long)data[22] << 8 | data[23];
        if (w <= 0 || h <= 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>
    /// Decodes any PNG colour type into RGBA8; null when the data is not a well-formed PNG (signature, IHDR
    /// first, every chunk inside the data, an IEND), a side exceeds <paramref name="maxSide"/>, or the pixel
    /// data inflates to more than the header's picture needs. The checks run before anything is allocated for
    /// the pixels, and the inflating check stops reading at that size.
    /// </summary>
    public static RgbaImage? Decode(byte[]? data, int maxSide = MaxSide)
    {
        if (data is null || !TryReadSize(data, out int w, out int h) || w > maxSide || h > maxSide || !ChunksFit(data)) return null;
        try
        {
            if (!InflatesWithin(data, ScanlineBytes(data, w, h))) return null;
            var result = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result.Width != w || result.Height != h || result.Data.Length != w * h * 4) return null;
            return new RgbaImage(w, h, FlipRows(result.Data, w, h));
        }
        catch (Exception)
        {
            // A damaged stream is reported as "no picture"; the caller decides what that means.
            return null;
        }
    }

    /// <summary>
    /// What the pixel data inflates to for this header: each row's filter byte and its packed pixels, summed
    /// over the seven passes of an interlaced picture. -1 for a colour type or bit depth PNG does not have.
    /// </summary>
    internal static long ScanlineBytes(ReadOnlySpan<byte> data, int width, int height)
    {
        int depth = data[24], colour = data[25], interlace = data[28];
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (channels == 0 || !depthFits || interlace > 1) return -1;
        long bitsPerPixel = (long)channels * depth;
        long Pass(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + (w * bitsPerPixel + 7) / 8);
        if (interlace == 0) return Pass(width, height);
        ReadOnlySpan<int> start = [0, 4, 0, 2, 0, 1, 0], step = [8, 8, 4, 4, 2, 2, 1];
        ReadOnlySpan<int> rowStart = [0, 0, 4, 0, 2, 0, 1], rowStep = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
            total += Pass(Math.Max(0, (width - start[p] + step[p] - 1) / step[p]), Math.Max(0, (height - rowStart[p] + rowStep[p] - 1) / rowStep[p]));
        return total;
    }

    /// <summary>
    /// The IDAT chunks, joined and inflated, give at most <paramref name="limit"/> bytes. Reading stops just past
    /// the limit, so a small stream that would inflate without end costs no more than the picture itself.
    /// </summary>
    private static bool InflatesWithin(byte[] data, long limit)
    {
        if (limit < 0) return false;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 12 <= data.Length)
        {
            // The chunks up to IEND were checked to fit in the data.
            int len = data[pos] << 24 | data[pos + 1] << 16 | data[pos + 2] << 8 | data[pos + 3];
            if (data[pos + 4] == (byte)'I' && data[pos + 5] == (byte)'E' && data[pos + 6] == (byte)'N' && data[pos + 7] == (byte)'D') break;
            if (data[pos + 4] == (byte)'I' && data[pos + 5] == (byte)'D' && data[pos + 6] == (byte)'A' && data[pos + 7] == (byte)'T')
                idat.Write(data, pos + 8, len);
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var chunk = new byte[1 << 16];
        long total = 0;
        int n;
        while ((n = z.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - total + 1))) > 0)
        {
            total += n;
            if (total > limit) return false;
        }
        return true;
    }

    /// <summary>Every chunk length stays inside the data and the chunk list ends with IEND.</summary>
    private static bool ChunksFit(ReadOnlySpan<byte> data)
    {
        int pos = 8;
        while (pos + 12 <= data.Length)
        {
            long len = (long)data[pos] << 24 | (long)data[pos + 1] << 16 | (long)data[pos + 2] << 8 | data[pos + 3];
            if (len > data.Length - pos - 12) return false;
            bool end = data[pos + 4] == (byte)'I' && data[pos + 5] == (byte)'E' && data[pos + 6] == (byte)'N' && data[pos + 7] == (byte)'D';
            pos += 12 + (int)len;
            if (end) return true;
        }
        return false;
    }

    private static byte[] FlipRows(ReadOnlySpan<byte> src, int width, int height)
    {
        int stride = width * 4;
        var dst = new byte[src.Length];
        for (int y = 0; y < height; y++)
            src.Slice(y * stride, stride).CopyTo(dst.AsSpan((height - 1 - y) * stride, stride));
        return dst;
    }
}
