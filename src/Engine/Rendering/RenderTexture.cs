using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A texture that cameras and <see cref="Graphics"/> draw into. Without a graphics device (headless) its pixels live on
/// the CPU, row 0 at the bottom, so clears and copies can be checked; with one, the GPU holds them. Anti-aliasing
/// samples are stored but render targets are drawn without multisampling.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int _width;
    private readonly int _height;
    private Rgba32[]? _cpu;

    public RenderTexture(int width, int height, int depthBits = 24, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        _width = width;
        _height = height;
        DepthBits = depthBits;
        Format = format;
    }

    public override int Width => _width;
    public override int Height => _height;
    public int DepthBits { get; }
    public TextureFormat Format { get; }

    /// <summary>Requested multisample count (stored only).</summary>
    public int AntiAliasing { get; set; } = 1;

    public bool IsCreated { get; private set; }

    /// <summary>Bumped when the contents change by clear or copy.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>Allocates the texture (on the device when there is one). Drawing into a texture creates it too.</summary>
    public bool Create()
    {
        if (IsCreated) return true;
        IsCreated = true;
        _cpu = new Rgba32[_width * _height];
        Graphics.Device?.Created(this);
        return true;
    }

    /// <summary>Frees the texture's memory; it can be created again.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        IsCreated = false;
        _cpu = null;
        Graphics.Device?.Released(this);
    }

    /// <summary>CPU pixels (row 0 at the bottom); headless only, where they are what the texture holds.</summary>
    public Span<Rgba32> CpuPixels
    {
        get { Create(); return _cpu; }
    }

    public Rgba32 GetPixel(int x, int y) => CpuPixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    internal void Touch() => ContentVersion++;

    internal Color SampleNearest(float u, float v)
    {
        int x = Wrap == WrapMode.Clamp ? Math.Clamp((int)MathF.Floor(u * _width), 0, _width - 1) : (((int)MathF.Floor(u * _width) % _width) + _width) % _width;
        int y = Wrap == WrapMode.Clamp ? Math.Clamp((int)MathF.Floor(v * _height), 0, _height - 1) : (((int)MathF.Floor(v * _height) % _height) + _height) % _height;
        return CpuPixels[y * _width + x].ToColor();
    }
}

/// <summary>What the desktop renderer provides so render-texture work happens on the GPU.</summary>
public interface IGraphicsDevice
{
    void Created(RenderTexture texture);
    void Released(RenderTexture texture);
    void Clear(RenderTexture texture, Color color, bool clearDepth);
    void Blit(Texture source, RenderTexture destination, Material? material);
}

/// <summary>Direct drawing into render textures: clears and copies, optionally through a material.</summary>
public static class Graphics
{
    /// <summary>The device render textures live on; null headless, where the CPU does the work.</summary>
    public static IGraphicsDevice? Device { get; set; }

    public static void Clear(RenderTexture target, Color color, bool clearDepth = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Create();
        if (Device != null) { Device.Clear(target, color, clearDepth); target.Touch(); return; }
        target.CpuPixels.Fill(color.ToRgba32());
        target.Touch();
    }

    /// <summary>
    /// Draws the source over the whole destination, through the material's program when given. Headless, the
    /// material's <see cref="Material.CpuEffect"/> (when set) turns each sampled colour into the written one.
    /// </summary>
    public static void Blit(Texture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        destination.Create();
        if (Device != null) { Device.Blit(source, destination, material); destination.Touch(); return; }
        int w = destination.Width, h = destination.Height;
        // Read the whole source first: source and destination may be the same texture.
        var result = new Rgba32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var uv = new Vector2((x + 0.5f) / w, (y + 0.5f) / h);
                var c = source switch
                {
                    Texture2D t2 => t2.SampleBilinearOrNearest(uv.X, uv.Y),
                    RenderTexture rt => rt.SampleNearest(uv.X, uv.Y),
                    _ => Color.Black,
                };
                if (material != null)
                {
                    c *= material.Color;
                    if (material.CpuEffect != null) c = material.CpuEffect(c, uv, material);
                }
                result[y * w + x] = c.ToRgba32();
            }
        result.CopyTo(destination.CpuPixels);
        destination.Touch();
    }

    private static Color SampleBilinearOrNearest(this Texture2D t, float u, float v)
    {
        if (t.Filter == FilterMode.Point)
        {
            int x = Math.Clamp((int)MathF.Floor(u * t.Width), 0, t.Width - 1);
            int y = Math.Clamp((int)MathF.Floor(v * t.Height), 0, t.Height - 1);
            return t.RawPixels[y * t.Width + x].ToColor();
        }
        return t.Bilinear(u, v);
    }
}
