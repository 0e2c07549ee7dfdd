using System.Numerics;

namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum WrapMode { Repeat, Clamp }

public enum TextureFormat { RGBA32 }

/// <summary>Something a material can sample: a picture with a size, filtering and wrapping.</summary>
public abstract class Texture
{
    private FilterMode _filter = FilterMode.Bilinear;
    private WrapMode _wrap = WrapMode.Repeat;
    private int _aniso = 1;

    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode Filter { get => _filter; set { if (_filter != value) { _filter = value; SamplerVersion++; } } }
    public WrapMode Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; SamplerVersion++; } } }

    /// <summary>Anisotropic filtering level (1 = off); the desktop renderer maps it onto its nearest filter.</summary>
    public int AnisoLevel { get => _aniso; set { if (_aniso != value) { _aniso = Math.Max(0, value); SamplerVersion++; } } }

    /// <summary>Bumped when filtering or wrapping changes, so the renderer re-applies them.</summary>
    public int SamplerVersion { get; private set; }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}

/// <summary>
/// An RGBA8 texture with its pixels on the CPU. Row 0 is the bottom row and v = 0 samples it. Pixel writes take
/// effect on the GPU after <see cref="Apply"/>, which the renderer picks up once per frame.
/// </summary>
public sealed class Texture2D : Texture
{
    private Rgba32[] _pixels;
    private readonly int _width;
    private readonly int _height;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipmaps = false, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        _width = width;
        _height = height;
        Format = format;
        Mipmaps = mipmaps;
        Name = name;
        _pixels = new Rgba32[width * height];
        Version = 1;
    }

    /// <summary>A texture from a decoded picture (row 0 at the bottom).</summary>
    public static Texture2D FromImage(RgbaImage image, string name = "")
    {
        var tex = new Texture2D(image.Width, image.Height, name: name);
        var src = image.Pixels;
        for (int i = 0; i < tex._pixels.Length; i++) tex._pixels[i] = new Rgba32(src[i * 4], src[i * 4 + 1], src[i * 4 + 2], src[i * 4 + 3]);
        return tex;
    }

    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format { get; }
    public bool Mipmaps { get; }

    /// <summary>When false, the CPU copy may be dropped after upload and pixel reads fail.</summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    /// <summary>The pixel buffer itself (row 0 at the bottom), for code that fills it in place before <see cref="Apply"/>.</summary>
    public Span<Rgba32> PixelSpan
    {
        get { EnsureReadable(); return _pixels; }
    }

    public Rgba32 GetPixel(int x, int y)
    {
        EnsureReadable();
        x = WrapIndex(x, _width);
        y = WrapIndex(y, _height);
        return _pixels[y * _width + x];
    }

    public void SetPixel(int x, int y, Rgba32 color)
    {
        EnsureReadable();
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[y * _width + x] = color;
    }

    /// <summary>A copy of every pixel, row 0 at the bottom.</summary>
    public Rgba32[] ReadPixels()
    {
        EnsureReadable();
        return (Rgba32[])_pixels.Clone();
    }

    /// <summary>Replaces every pixel (row 0 at the bottom); the array must hold width × height pixels.</summary>
    public void WritePixels(ReadOnlySpan<Rgba32> pixels)
    {
        EnsureReadable();
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} pixels, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(_pixels);
    }

    /// <summary>Marks the pixels for upload.</summary>
    public void Apply() => Version++;

    /// <summary>Same as <see cref="Apply"/>.</summary>
    public void Upload() => Apply();

    /// <summary>Bilinear sample at texture coordinates (0..1, v = 0 the bottom row), at pixel centres, with the wrap mode.</summary>
    public Color SampleBilinear(float u, float v)
    {
        EnsureReadable();
        return Bilinear(u, v);
    }

    // For the renderer's own copies, which may read an unreadable texture's pixels.
    internal Color Bilinear(float u, float v)
    {
        float x = u * _width - 0.5f;
        float y = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var c00 = Fetch(x0, y0); var c10 = Fetch(x0 + 1, y0);
        var c01 = Fetch(x0, y0 + 1); var c11 = Fetch(x0 + 1, y0 + 1);
        var bottom = Vector4.Lerp(c00, c10, fx);
        var top = Vector4.Lerp(c01, c11, fx);
        var c = Vector4.Lerp(bottom, top, fy) / 255f;
        return new Color(c.X, c.Y, c.Z, c.W);
    }

    private Vector4 Fetch(int x, int y)
    {
        var p = _pixels[WrapIndex(y, _height) * _width + WrapIndex(x, _width)];
        return new Vector4(p.R, p.G, p.B, p.A);
    }

    private int WrapIndex(int i, int size) =>
        Wrap == WrapMode.Clamp ? Math.Clamp(i, 0, size - 1) : ((i % size) + size) % size;

    private void EnsureReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"Texture \"{Name}\" is not readable.");
    }

    /// <summary>For the renderer: the pixel buffer without the readable check.</summary>
    public ReadOnlySpan<Rgba32> RawPixels => _pixels;
}

/// <summary>A rectangle of a texture shown as a picture: pixel rect, pivot (0..1 of the rect) and pixels per world unit.</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Create(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>A sprite showing the whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public string Name { get; set; } = "";
    public Texture Texture { get; }
    /// <summary>Pixel rectangle in the texture, from its bottom-left corner.</summary>
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}

/// <summary>A rectangle with float coordinates: corner (x, y) and size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
}
