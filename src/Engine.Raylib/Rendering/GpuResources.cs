using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EMesh = Engine.Rendering.Mesh;
using ETexture2D = Engine.Rendering.Texture2D;
using ERenderTexture = Engine.Rendering.RenderTexture;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The GPU copies of engine meshes, textures and render textures, made on first use and refreshed when the engine
/// object's version changes. GPU textures keep the engine's row order (row 0 at v = 0, the bottom), so meshes sample
/// them upright; 2D drawing of such a texture needs a negative source height.
/// </summary>
public sealed unsafe class GpuResources : IDisposable
{
    private sealed class MeshEntry { public RMesh Mesh; public int Version = -1; public bool Valid; public long Used; }
    private sealed class TextureEntry { public RTexture Texture; public int Version = -1; public int Sampler = -1; public long Used; }

    /// <summary>Frames a mesh or texture may go unused before its GPU copy is freed (it comes back on next use).</summary>
    public const int UnusedFrames = 600;

    private readonly List<EMesh> _staleMeshes = new();
    private readonly List<ETexture2D> _staleTextures = new();
    private long _frame;
    private sealed class TargetEntry { public RenderTexture2D Target; public int Sampler = -1; }

    private readonly Dictionary<EMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ETexture2D, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ERenderTexture, TargetEntry> _targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>raylib's 1×1 white texture, bound when a material has no texture.</summary>
    public RTexture White { get; } = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }

    /// <summary>The uploaded mesh, re-uploaded when the engine mesh changed; false for an empty mesh.</summary>
    public bool TryGetMesh(EMesh mesh, out RMesh gpu)
    {
        if (!_meshes.TryGetValue(mesh, out var e)) _meshes[mesh] = e = new MeshEntry();
        e.Used = _frame;
        if (e.Version != mesh.Version)
        {
            if (e.Valid) RL.UnloadMesh(e.Mesh);
            e.Valid = Upload(mesh, out e.Mesh);
            e.Version = mesh.Version;
            MeshUploads++;
        }
        gpu = e.Mesh;
        return e.Valid;
    }

    private static bool Upload(EMesh src, out RMesh mesh)
    {
        mesh = default;
        var verts = src.Vertices;
        var idx = src.Indices;
        if (verts.Length == 0 || idx.Length < 3) return false;
        // The z flip keeps each triangle's corners clockwise on screen, while OpenGL's front faces are
        // counter-clockwise: every triangle goes up with its last two corners swapped.
        // raylib indices are 16-bit: bigger meshes go up as plain triangle lists.
        bool indexed = verts.Length <= ushort.MaxValue;
        int count = indexed ? verts.Length : idx.Length - idx.Length % 3;
        mesh.VertexCount = count;
        mesh.TriangleCount = idx.Length / 3;
        mesh.Vertices = RL.New<float>((uint)(count * 3));
        mesh.Normals = RL.New<float>((uint)(count * 3));
        mesh.TexCoords = RL.New<float>((uint)(count * 2));
        mesh.Colors = RL.New<byte>((uint)(count * 4));
        var normals = src.Normals;
        var uvs = src.UVs;
        var colors = src.Colors;
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : idx[Swap(i)];
            var p = verts[v];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            var n = v < normals.Length ? normals[v] : Vector3.UnitY;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            var uv = v < uvs.Length ? uvs[v] : Vector2.Zero;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
            var c = colors != null && v < colors.Length ? colors[v].ToRgba32() : new Rgba32(255, 255, 255, 255);
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        if (indexed)
        {
            mesh.Indices = RL.New<ushort>((uint)idx.Length);
            for (int i = 0; i < idx.Length; i++) mesh.Indices[i] = (ushort)idx[Swap(i)];
        }
        RL.UploadMesh(ref mesh, false);
        return true;
    }

    private static int Swap(int i) => (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

    /// <summary>The GPU texture for any engine texture (white for null).</summary>
    public RTexture Get(Texture? texture) => texture switch
    {
        ETexture2D t => Get(t),
        ERenderTexture rt => Target(rt).Texture,
        _ => White,
    };

    /// <summary>The GPU copy of a texture, uploaded when its pixels were applied since the last upload.</summary>
    public RTexture Get(ETexture2D texture)
    {
        if (!_textures.TryGetValue(texture, out var e))
        {
            _textures[texture] = e = new TextureEntry();
            var img = new Image
            {
                Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            fixed (Rgba32* p = texture.RawPixels)
            {
                img.Data = p;
                e.Texture = RL.LoadTextureFromImage(img);
            }
            if (texture.Mipmaps) RL.GenTextureMipmaps(ref e.Texture);
            e.Version = texture.Version;
            TextureUploads++;
        }
        else if (e.Version != texture.Version)
        {
            RL.UpdateTexture(e.Texture, texture.RawPixels);
            if (texture.Mipmaps) RL.GenTextureMipmaps(ref e.Texture);
            e.Version = texture.Version;
            TextureUploads++;
        }
        e.Used = _frame;
        if (e.Sampler != texture.SamplerVersion)
        {
            ApplySampler(e.Texture, texture);
            e.Sampler = texture.SamplerVersion;
        }
        return e.Texture;
    }

    /// <summary>The GPU render target of an engine render texture, made on first use.</summary>
    public RenderTexture2D Target(ERenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var e))
        {
            rt.Create();
            _targets[rt] = e = new TargetEntry { Target = RL.LoadRenderTexture(rt.Width, rt.Height) };
        }
        if (e.Sampler != rt.SamplerVersion)
        {
            ApplySampler(e.Target.Texture, rt);
            e.Sampler = rt.SamplerVersion;
        }
        return e.Target;
    }

    /// <summary>Counts a frame; now and then frees the copies of meshes and textures nobody drew for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        long before = _frame - UnusedFrames;
        _staleMeshes.Clear();
        foreach (var pair in _meshes) if (pair.Value.Used < before) _staleMeshes.Add(pair.Key);
        foreach (var m in _staleMeshes)
        {
            var e = _meshes[m];
            if (e.Valid) RL.UnloadMesh(e.Mesh);
            _meshes.Remove(m);
        }
        _staleTextures.Clear();
        foreach (var pair in _textures) if (pair.Value.Used < before) _staleTextures.Add(pair.Key);
        foreach (var t in _staleTextures)
        {
            RL.UnloadTexture(_textures[t].Texture);
            _textures.Remove(t);
        }
    }

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public void Release(ERenderTexture rt)
    {
        if (_targets.Remove(rt, out var e)) RL.UnloadRenderTexture(e.Target);
    }

    /// <summary>Anisotropic levels map onto raylib's filters: 1 bilinear, 2 trilinear, 4 and 8 anisotropic.</summary>
    public static TextureFilter FilterFor(Texture t)
    {
        if (t.Filter == FilterMode.Point) return TextureFilter.Point;
        return t.AnisoLevel switch
        {
            >= 8 => TextureFilter.Anisotropic8X,
            >= 4 => TextureFilter.Anisotropic4X,
            >= 2 => TextureFilter.Trilinear,
            _ => t.Filter == FilterMode.Trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear,
        };
    }

    private static void ApplySampler(RTexture gpu, Texture t)
    {
        RL.SetTextureFilter(gpu, FilterFor(t));
        RL.SetTextureWrap(gpu, t.Wrap == WrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) if (e.Valid) RL.UnloadMesh(e.Mesh);
        foreach (var e in _textures.Values) RL.UnloadTexture(e.Texture);
        foreach (var e in _targets.Values) RL.UnloadRenderTexture(e.Target);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}
