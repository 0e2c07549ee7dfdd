namespace Engine.Rendering;

/// <summary>Which drawing program a material uses; the renderer maps each to its own shader.</summary>
public enum ShaderKind { Lit, Unlit, Transparent, Picture, Sky, Fade, ShadowDecal }

/// <summary>A bag of named properties that a renderer's shader reads; the main colour is "_Color".</summary>
public sealed class Material
{
    public const string MainColor = "_Color";
    public const string MainTexture = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _textures = new(StringComparer.Ordinal);

    public Material(ShaderKind shader = ShaderKind.Lit, string name = "Material")
    {
        Shader = shader;
        Name = name;
        _colors[MainColor] = Engine.Color.White;
    }

    /// <summary>A copy with every property of the source.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        DoubleSided = source.DoubleSided;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    public bool DoubleSided { get; set; }

    /// <summary>Bumped on every change so caches can tell.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Engine.Color.White;
    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public bool HasColor(string name) => _colors.ContainsKey(name);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }

    public System.Numerics.Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;
    public void SetVector(string name, System.Numerics.Vector4 value) { _vectors[name] = value; Version++; }

    /// <summary>The texture under a name, or null when unset.</summary>
    public object? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, object? texture) { _textures[name] = texture; Version++; }

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public IEnumerable<KeyValuePair<string, float>> Floats => _floats;
    public IEnumerable<KeyValuePair<string, Color>> Colors => _colors;
}
