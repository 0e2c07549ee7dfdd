using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using static Engine.Raylib.Rendering.RaylibConversions;
using RL = Raylib_cs.Raylib;
using EColor = Engine.Color;
using EMaterial = Engine.Rendering.Material;
using EMesh = Engine.Rendering.Mesh;

namespace Engine.Raylib.Rendering;

/// <summary>A side view of a mesh with its material and the default light, cut out against a clear background.</summary>
internal sealed class Impostor
{
    public RenderTexture2D Target;

    /// <summary>The picture's box in the mesh's units: centre x, bottom, centre z.</summary>
    public Vector4 Box;

    /// <summary>The picture's width and height in the mesh's units.</summary>
    public Vector4 Size;
}

/// <summary>
/// Bakes and keeps the pictures far trees are drawn with: one per mesh and material, made on first use with
/// an orthographic side view. Baking binds its own render target, so it must happen outside a camera's target.
/// </summary>
internal sealed unsafe class ImpostorBaker(GpuResources resources, ShaderProgram lit, ShaderProgram unlit) : IDisposable
{
    // The light baked into far-tree pictures: from above, slightly from the viewer's side.
    private static readonly Vector3 BakeSun = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));

    private readonly Dictionary<(EMesh, EMaterial), Impostor> _impostors = new();

    /// <summary>The picture of a mesh with a material, baked on the first call; null for an empty mesh.</summary>
    public Impostor? Get(EMesh mesh, EMaterial material)
    {
        if (_impostors.TryGetValue((mesh, material), out var imp)) return imp;
        _impostors[(mesh, material)] = null!;
        if (!resources.TryGetMesh(mesh, out var gpu)) return null;
        var (min, max) = mesh.Bounds;
        float width = MathF.Max(max.X - min.X, max.Z - min.Z), height = max.Y - min.Y;
        if (width <= 1e-4f || height <= 1e-4f) return null;
        const int th = 128;
        int tw = Math.Clamp((int)MathF.Round(th * width / height), 8, 512);
        var centre = (min + max) * 0.5f;
        imp = new Impostor
        {
            Target = RL.LoadRenderTexture(tw, th),
            Box = new Vector4(centre.X, min.Y, centre.Z, 0f),
            Size = new Vector4(height * tw / th, height, 0f, 0f),
        };
        RL.SetTextureFilter(imp.Target.Texture, TextureFilter.Bilinear);
        // Clear to the mesh's own average colour, transparent, so filtering does not darken the outline.
        var fringe = material.Color;
        if (mesh.Colors is { Length: > 0 } cols)
        {
            Vector3 sum = default;
            foreach (var c in cols) sum += new Vector3(c.R, c.G, c.B);
            sum /= cols.Length;
            fringe = new EColor(sum.X * fringe.R, sum.Y * fringe.G, sum.Z * fringe.B);
        }
        RL.BeginTextureMode(imp.Target);
        RL.ClearBackground(ToRl(fringe with { A = 0f }));
        Rlgl.SetClipPlanes(0.1, 1000.0);
        var eye = new Vector3(centre.X, centre.Y, min.Z - 100f);
        RL.BeginMode3D(new Camera3D
        {
            Position = ToRl(eye), Target = ToRl(eye + Vector3.UnitZ), Up = Vector3.UnitY,
            FovY = height, Projection = CameraProjection.Orthographic,
        });
        var prog = material.Shader == ShaderKind.Lit ? lit : unlit;
        prog.SetBake(ToRl(eye), BakeSun);
        prog.FramePass = -1;
        var rmat = prog.Material;
        rmat.Maps[(int)MaterialMapIndex.Albedo].Texture = resources.Get(material.MainTex);
        rmat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color with { A = 1f });
        RL.DrawMesh(gpu, rmat, Matrix4x4.Transpose(Flip));
        RL.EndMode3D();
        RL.EndTextureMode();
        Rlgl.SetClipPlanes(0.01, 1000.0);
        _impostors[(mesh, material)] = imp;
        return imp;
    }

    public void Dispose()
    {
        foreach (var imp in _impostors.Values) if (imp != null) RL.UnloadRenderTexture(imp.Target);
        _impostors.Clear();
    }
}
