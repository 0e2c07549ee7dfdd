using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The pixels of one drawn frame: RGBA, 4 bytes a pixel, the top row first (as on screen and in a PNG).</summary>
public sealed class Screenshot
{
    public Screenshot(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public Rgba32 Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Rgba32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>True when every pixel has the same RGB value.</summary>
    public bool IsSingleColour()
    {
        for (int i = 4; i < Rgba.Length; i += 4)
            if (Rgba[i] != Rgba[0] || Rgba[i + 1] != Rgba[1] || Rgba[i + 2] != Rgba[2]) return false;
        return true;
    }

    /// <summary>How many pixels of a region differ from a colour by more than a tolerance on some channel.</summary>
    public int CountDiffering(Rgba32 colour, int tolerance = 2, int x0 = 0, int y0 = 0, int width = -1, int height = -1)
    {
        if (width < 0) width = Width - x0;
        if (height < 0) height = Height - y0;
        int n = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
            {
                var p = Pixel(x, y);
                if (Math.Abs(p.R - colour.R) > tolerance || Math.Abs(p.G - colour.G) > tolerance || Math.Abs(p.B - colour.B) > tolerance) n++;
            }
        return n;
    }

    /// <summary>Writes a PNG (for looking at a failed test's frame).</summary>
    public void SavePng(string path)
    {
        // Our codec takes the bottom row first.
        var bottomUp = new byte[Rgba.Length];
        int stride = Width * 4;
        for (int y = 0; y < Height; y++) Array.Copy(Rgba, y * stride, bottomUp, (Height - 1 - y) * stride, stride);
        File.WriteAllBytes(path, Png.Encode(Width, Height, bottomUp));
    }

    /// <summary>
    /// Reads what has been drawn so far in the current frame (window thread, between the drawing begin and
    /// end calls: after the buffer swap the back buffer's content is undefined).
    /// </summary>
    public static unsafe Screenshot ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Screenshot(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Saves what has been drawn so far in the current frame as a PNG through raylib (window thread).</summary>
    public static bool ExportScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib_cs.Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
