using System.Numerics;

namespace Engine.Rendering;

/// <summary>Which drawing program a material uses; the renderer maps each to its own shader.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the scene's lights, with vertex colour, main colour and main texture.</summary>
    Lit,
    /// <summary>Main colour and texture, no lighting.</summary>
    Unlit,
    /// <summary>Unlit and alpha-blended.</summary>
    Transparent,
    /// <summary>A double-sided picture: "_MainTex" fitted by "_Aspect", faded by "_LodValue".</summary>
    Picture,
    /// <summary>The sky: a vertical gradient from the main colour, tinted by "_FlatColor" by its alpha.</summary>
    Sky,
    /// <summary>A screen fade or vignette: main colour with alpha, darker at the edges by "_Vignette".</summary>
    Fade,
    /// <summary>A soft round shadow on the ground.</summary>
    ShadowDecal,
    /// <summary>Brightens within "_BrushSize" of "_BrushUV" by "_Strength" (render-texture painting).</summary>
    Brush,
    /// <summary>
    /// Ground: up to eight layer textures ("_Layer0".."_Layer7", tiled by "_LayerTiles" and "_LayerTiles2") blended
    /// by the weights of "_Splat" (layers 0..3) and "_Splat2" (4..7); "_LayerCount" says how many are painted.
    /// </summary>
    Terrain,
}

/// <summary>
/// A bag of named properties that a renderer's shader reads. The main colour is "_Color" and the main texture
/// "_MainTex". Unset colours read white, unset floats and vectors zero, unset textures null.
/// </summary>
public sealed class Material
{
    public const string MainColor = "_Color";
    public const string MainTexture = "_MainTex";
    public const string BaseMap = "_BaseMap";
    public const string FlatColor = "_FlatColor";
    public const string Aspect = "_Aspect";
    public const string LodValue = "_LodValue";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private Color _mainColor = Engine.Color.White;
    private Texture? _mainTexture;

    public Material(ShaderKind shader = ShaderKind.Lit, string name = "Material")
    {
        Shader = shader;
        Name = name;
    }

    /// <summary>A copy with every property of the source.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        DoubleSided = source.DoubleSided;
        CpuEffect = source.CpuEffect;
        _mainColor = source._mainColor;
        _mainTexture = source._mainTexture;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }

    /// <summary>Draw both faces (pictures and shadow decals always are).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Headless stand-in for the material's program in <see cref="Graphics.Blit"/>: (sampled colour, uv, material) → written colour.</summary>
    public Func<Color, Vector2, Material, Color>? CpuEffect { get; set; }

    /// <summary>Bumped on every change so caches can tell.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => _mainColor;
        set { _mainColor = value; Version++; }
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTex
    {
        get => _mainTexture;
        set { _mainTexture = value; Version++; }
    }

    /// <summary>
    /// Drawn in the transparent pass, after opaque geometry, back to front. A picture below full detail
    /// ("_LodValue" under 1) is fading out: drawn with the opaque ones it would write depth and hide what stands behind.
    /// </summary>
    public bool IsTransparent =>
        Shader is ShaderKind.Transparent or ShaderKind.Fade or ShaderKind.ShadowDecal || _mainColor.A < 0.999f ||
        (Shader == ShaderKind.Picture && _floats.TryGetValue(LodValue, out float lod) && lod < 1f);

    public Color GetColor(string name)
    {
        if (name == MainColor) return _mainColor;
        return _colors.TryGetValue(name, out var c) ? c : Engine.Color.White;
    }

    public void SetColor(string name, Color value)
    {
        if (name == MainColor) { Color = value; return; }
        _colors[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }

    /// <summary>The texture under a name, or null when unset.</summary>
    public Texture? GetTexture(string name)
    {
        if (name == MainTexture) return _mainTexture;
        return _textures.TryGetValue(name, out var t) ? t : null;
    }

    public void SetTexture(string name, Texture? texture)
    {
        if (name == MainTexture) { MainTex = texture; return; }
        _textures[name] = texture;
        Version++;
    }

    /// <summary>True when the property has been set (the main colour always is).</summary>
    public bool HasProperty(string name) =>
        name == MainColor || (name == MainTexture && _mainTexture != null) ||
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public IEnumerable<KeyValuePair<string, float>> Floats => _floats;
    public IEnumerable<KeyValuePair<string, Color>> Colors => _colors;
    public IEnumerable<KeyValuePair<string, Vector4>> Vectors => _vectors;

    public override string ToString() => $"{Name} ({Shader})";
}
