using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using static Engine.Raylib.Rendering.RaylibConversions;
using RL = Raylib_cs.Raylib;
using ECamera = Engine.Rendering.Camera;
using EColor = Engine.Color;
using EMaterial = Engine.Rendering.Material;
using EMesh = Engine.Rendering.Mesh;
using ERenderTexture = Engine.Rendering.RenderTexture;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws the scene: every enabled camera on an active object, those with a target texture into it first, then the
/// screen cameras by depth. Per camera: background (sky or colour), then opaque meshes front to back, instanced
/// batches, the world passes of other parts, and transparent draws back to front, all lit and fogged by our shaders.
/// Also the device behind <see cref="Graphics"/> for render-texture clears and copies.
/// </summary>
public sealed unsafe class SceneRenderer : IBackendPart, IGraphicsDevice
{
    private readonly DrawList _list = new();
    private readonly List<ECamera> _cameras = new();
    private readonly Dictionary<Sprite, EMesh> _spriteQuads = new(ReferenceEqualityComparer.Instance);
    private readonly ShaderProgram?[] _plain = new ShaderProgram?[7];
    private readonly ShaderProgram?[] _instanced = new ShaderProgram?[7];
    private ImpostorBaker? _impostors;
    private BloomPass? _bloom;
    private ShaderProgram? _billboard;
    private readonly BillboardQuads _quads = new();
    private EMesh? _billboardQuad;
    private Matrix4x4[] _instanceScratch = new Matrix4x4[1024];
    private GCHandle _scratchHandle;
    private ERenderTexture? _blitTemp;
    private BackendContext? _context;

    public int Order => 100;

    public GpuResources Resources { get; private set; } = null!;

    /// <summary>Draws issued in the last frame (instanced batches count once).</summary>
    public int DrawCalls { get; private set; }

    public void Start(BackendContext context)
    {
        _context = context;
        Resources = new GpuResources();
        for (int mode = 0; mode < _plain.Length; mode++)
            _plain[mode] = new ShaderProgram(ShaderSources.Vertex, ShaderSources.FragmentFor(mode), instanced: false);
        _instanced[ShaderSources.ModeLit] = new ShaderProgram(ShaderSources.VertexInstanced, ShaderSources.FragmentFor(ShaderSources.ModeLit), instanced: true);
        _instanced[ShaderSources.ModeUnlit] = new ShaderProgram(ShaderSources.VertexInstanced, ShaderSources.FragmentFor(ShaderSources.ModeUnlit), instanced: true);
        _billboard = new ShaderProgram(ShaderSources.Vertex, ShaderSources.FragmentFor(ShaderSources.ModeBillboard), instanced: false);
        _impostors = new ImpostorBaker(Resources, _plain[ShaderSources.ModeLit]!, _plain[ShaderSources.ModeUnlit]!);
        _bloom = new BloomPass();
        _billboardQuad = new EMesh
        {
            Name = "Billboard",
            Vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0.5f, 1, 0), new(-0.5f, 1, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UVs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Indices = [0, 2, 1, 0, 3, 2],
        };
        _scratchHandle = GCHandle.Alloc(_instanceScratch, GCHandleType.Pinned);
        Graphics.Device = this;
    }

    public void BeforeFrame(BackendContext context) { }

    public void AfterFrame(BackendContext context) => Resources.EndFrame();

    public void Draw(BackendContext context)
    {
        _context = context;
        var rt = context.Runtime;
        var world = rt.Service<RenderWorld>();
        rt.Service<Engine.Terrain.TerrainDrawing>();
        float lodBias = rt.Service<Quality>().Current.LodBias;
        world.CamerasToDraw(_cameras);
        DrawCalls = 0;
        _quads.BeginFrame();
        int w = context.Width > 0 ? context.Width : RL.GetScreenWidth();
        int h = context.Height > 0 ? context.Height : RL.GetScreenHeight();
        // Under an opaque overlay hiding the whole window nothing of the screen's cameras could be seen (cameras
        // drawing into textures still draw: the interface may show them above it).
        bool hidden = Engine.UI.ScreenCover.IsCovered(rt.Service<Engine.UI.UiSystem>(), w, h);
        // Once under each cover, when the terrains are built, the screen's cameras draw all the same: the frame
        // the cover lifts from then finds every mesh, texture, picture and shader of the view on the device.
        bool warm = hidden && !_warmedUnderCover && TerrainsReady(rt);
        if (warm) _warmedUnderCover = true;
        if (!hidden) _warmedUnderCover = false;
        ScreenPassesSkipped = hidden && !warm;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.targetTexture is { } target) DrawCamera(context, world, cam, target.Width, target.Height, lodBias);
            else if (!ScreenPassesSkipped) DrawCamera(context, world, cam, w, h, lodBias);
        }
    }

    private bool _warmedUnderCover;

    private static bool TerrainsReady(Runtime rt)
    {
        var drawing = rt.Service<Engine.Terrain.TerrainDrawing>();
        var terrains = rt.Service<Engine.Terrain.TerrainSet>().Terrains;
        for (int i = 0; i < terrains.Count; i++)
            if (terrains[i] is { IsActiveAndEnabled: true } t && t.Object.Scene == rt.Scenes.Active && !drawing.IsReady(t)) return false;
        return true;
    }

    /// <summary>The last frame drew none of the screen's cameras, an opaque overlay hiding the window.</summary>
    public bool ScreenPassesSkipped { get; private set; }

    /// <summary>Draws one camera into its target texture, or into whatever is bound (the screen, of the given size).</summary>
    public void DrawCamera(BackendContext context, RenderWorld world, ECamera cam, int width, int height, float lodBias)
    {
        _list.Prepare(world, cam, lodBias);
        // Pictures of far meshes are drawn before the camera's target is bound: targets do not nest.
        foreach (ref readonly var batch in _list.Batches)
            if (batch.Billboard) _impostors!.Get(batch.Mesh, batch.Material);
        if (cam.targetTexture is { } target)
        {
            RL.BeginTextureMode(Resources.Target(target));
            Render(context, cam, width, height);
            RL.EndTextureMode();
        }
        else if (_bloom!.Begin(world, cam, width, height))
        {
            // The scene's bloom volume: the camera draws into the pass's target, which goes to the screen with its glow.
            Render(context, cam, width, height);
            _bloom.End();
        }
        else Render(context, cam, width, height);
    }

    private void Render(BackendContext context, ECamera cam, int width, int height)
    {
        var settings = _list.Settings;
        Clear(cam, settings, width, height);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(Math.Max(1e-4f, cam.nearClip), Math.Max(cam.nearClip + 1e-3f, cam.farClip));
        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        var view = new Camera3D
        {
            Position = ToRl(pos),
            Target = ToRl(pos + rot.Forward()),
            Up = ToRl(rot.Up()),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        RL.BeginMode3D(view);
        // Programs take this camera's frame uniforms on their first draw (see Use).
        _cameraPass++;

        foreach (ref readonly var item in _list.Opaque) DrawItem(item);
        foreach (ref readonly var batch in _list.Batches) DrawBatch(batch);
        Rlgl.DrawRenderBatchActive();
        var parts = context.Parts;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is IWorldPass pass)
            {
                pass.DrawWorld(context, cam);
                Rlgl.DrawRenderBatchActive();
            }
        Rlgl.DisableDepthMask();
        foreach (ref readonly var item in _list.Transparent) DrawItem(item);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    private static void Clear(ECamera cam, RenderSettings settings, int width, int height)
    {
        switch (cam.clearFlags)
        {
            case CameraClear.Skybox when settings.Skybox != null:
            {
                var (top, horizon) = SkyColors(settings.Skybox);
                RL.ClearBackground(ToRl(horizon));
                RL.DrawRectangleGradientV(0, 0, width, height, ToRl(top), ToRl(horizon));
                Rlgl.DrawRenderBatchActive();
                break;
            }
            case CameraClear.Skybox:
            case CameraClear.SolidColor:
                RL.ClearBackground(ToRl(cam.backgroundColor));
                break;
            case CameraClear.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <summary>The sky's zenith and horizon colours: the material's colours with "_FlatColor" blended over by its alpha.</summary>
    public static (EColor Top, EColor Horizon) SkyColors(EMaterial sky)
    {
        var top = sky.Color;
        var horizon = sky.HasProperty("_HorizonColor") ? sky.GetColor("_HorizonColor") : EColor.Lerp(top, EColor.White, 0.45f);
        if (sky.HasProperty(EMaterial.FlatColor))
        {
            var flat = sky.GetColor(EMaterial.FlatColor);
            top = EColor.Lerp(top, flat with { A = 1f }, flat.A);
            horizon = EColor.Lerp(horizon, flat with { A = 1f }, flat.A);
        }
        return (top with { A = 1f }, horizon with { A = 1f });
    }

    private void DrawItem(in DrawItem item)
    {
        var material = item.Material;
        EMesh? mesh = item.Kind == DrawKind.Sprite ? SpriteQuad(item.Sprite!) : item.Mesh;
        if (mesh == null || !Resources.TryGetMesh(mesh, out var gpu)) return;
        int mode = ModeOf(material.Shader);
        if (item.Kind == DrawKind.Sprite && material.Shader == ShaderKind.Lit) mode = ShaderSources.ModeLit;
        var prog = Use(_plain[mode]!);
        var tex = item.Kind == DrawKind.Sprite && material.MainTex == null ? item.Sprite!.Texture : material.MainTex;
        var gpuTex = Resources.Get(tex);
        prog.SetLights(_list, item.Light0, item.Light1);
        prog.SetParams(ParamsFor(material, mode, tex));
        bool twoSided = material.DoubleSided || item.Kind == DrawKind.Sprite || mode is ShaderSources.ModePicture or ShaderSources.ModeShadow or ShaderSources.ModeFade;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        var rmat = prog.Material;
        rmat.Maps[(int)MaterialMapIndex.Albedo].Texture = gpuTex;
        rmat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color * item.Tint);
        if (mode == ShaderSources.ModeTerrain)
        {
            rmat.Maps[(int)MaterialMapIndex.Albedo].Texture = Resources.Get(material.GetTexture(TerrainSplat));
            for (int i = 0; i < TerrainUnitTextures.Length; i++)
            {
                Rlgl.ActiveTextureSlot(1 + i);
                Rlgl.EnableTexture(Resources.Get(material.GetTexture(TerrainUnitTextures[i])).Id);
            }
            Rlgl.ActiveTextureSlot(0);
            prog.SetLayerTiles(material.GetVector(TerrainTiles), material.GetVector(TerrainTiles2), material.GetFloat(TerrainLayerCount));
        }
        RL.DrawMesh(gpu, rmat, Matrix4x4.Transpose(item.World * Flip));
        if (twoSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void DrawBatch(in InstanceBatch batch)
    {
        if (batch.Billboard) { DrawBillboards(batch); return; }
        if (!Resources.TryGetMesh(batch.Mesh, out var gpu)) return;
        var material = batch.Material;
        int mode = material.Shader == ShaderKind.Lit ? ShaderSources.ModeLit : ShaderSources.ModeUnlit;
        var prog = Use(_instanced[mode]!);
        prog.SetLights(_list, batch.Light0, batch.Light1);
        int count = FillScratch(_list.InstancesOf(batch));
        var rmat = prog.Material;
        rmat.Maps[(int)MaterialMapIndex.Albedo].Texture = Resources.Get(material.MainTex);
        rmat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color);
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        fixed (Matrix4x4* p = _instanceScratch) RL.DrawMeshInstanced(gpu, rmat, p, count);
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    public const string TerrainSplat = "_Splat";
    public const string TerrainTiles = "_LayerTiles";
    public const string TerrainTiles2 = "_LayerTiles2";
    public const string TerrainLayerCount = "_LayerCount";
    // Texture units 1..9 of the terrain's samplers: layers 0..3, the second splat map, layers 4..7.
    private static readonly string[] TerrainUnitTextures =
        ["_Layer0", "_Layer1", "_Layer2", "_Layer3", "_Splat2", "_Layer4", "_Layer5", "_Layer6", "_Layer7"];

    private int _cameraPass;

    // Camera position, fog and ambient light reach each program once per camera, before its first draw.
    private ShaderProgram Use(ShaderProgram p)
    {
        if (p.FramePass != _cameraPass)
        {
            p.FramePass = _cameraPass;
            p.SetFrame(_list, _list.Settings);
        }
        return p;
    }

    private int FillScratch(ReadOnlySpan<Matrix4x4> src)
    {
        if (src.Length > _instanceScratch.Length)
        {
            _scratchHandle.Free();
            _instanceScratch = new Matrix4x4[Math.Max(src.Length, _instanceScratch.Length * 2)];
            _scratchHandle = GCHandle.Alloc(_instanceScratch, GCHandleType.Pinned);
        }
        for (int i = 0; i < src.Length; i++) _instanceScratch[i] = Matrix4x4.Transpose(src[i] * Flip);
        return src.Length;
    }

    private void DrawBillboards(in InstanceBatch batch)
    {
        var imp = _impostors!.Get(batch.Mesh, batch.Material);
        if (imp == null) return;
        var prog = Use(_billboard!);
        var rmat = prog.Material;
        rmat.Maps[(int)MaterialMapIndex.Albedo].Texture = imp.Target.Texture;
        rmat.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        var box = new Vector3(imp.Box.X, imp.Box.Y, imp.Box.Z);
        var size = new Vector2(imp.Size.X, imp.Size.Y);
        var eye = ToRl(_list.CameraPosition);
        Rlgl.DisableBackfaceCulling();
        var copies = _list.InstancesOf(batch);
        for (int start = 0; start < copies.Length; start += BillboardQuads.MaxQuads)
        {
            var mesh = _quads.Fill(copies[start..], box, size, eye);
            RL.DrawMesh(mesh, rmat, Matrix4x4.Identity);
            DrawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The picture far copies of a mesh are drawn with (made on first use), its box in the mesh's units (centre x,
    /// bottom, centre z) and its size (width, height); false for an empty mesh.
    /// </summary>
    public bool TryGetImpostor(EMesh mesh, EMaterial material, out Raylib_cs.Texture2D texture, out Vector4 box, out Vector4 size)
    {
        var imp = _impostors!.Get(mesh, material);
        texture = imp?.Target.Texture ?? default;
        box = imp?.Box ?? default;
        size = imp?.Size ?? default;
        return imp != null;
    }

    /// <summary>The unit quad billboards are drawn with (x in -0.5..0.5, y in 0..1).</summary>
    public EMesh BillboardQuad => _billboardQuad!;

    private static int ModeOf(ShaderKind kind) => kind switch
    {
        ShaderKind.Lit => ShaderSources.ModeLit,
        ShaderKind.Unlit or ShaderKind.Transparent or ShaderKind.Sky => ShaderSources.ModeUnlit,
        ShaderKind.Picture => ShaderSources.ModePicture,
        ShaderKind.Fade => ShaderSources.ModeFade,
        ShaderKind.ShadowDecal => ShaderSources.ModeShadow,
        ShaderKind.Brush => ShaderSources.ModeBrush,
        ShaderKind.Terrain => ShaderSources.ModeTerrain,
        _ => ShaderSources.ModeLit,
    };

    private static Vector4 ParamsFor(EMaterial m, int mode, Texture? tex) => mode switch
    {
        ShaderSources.ModePicture => new Vector4(
            m.TryGetFloat(EMaterial.Aspect, out var a) ? a : tex != null ? (float)tex.Width / tex.Height : 1f,
            m.TryGetFloat(EMaterial.LodValue, out var lod) ? lod : 2f, 0f, 0f),
        ShaderSources.ModeFade => new Vector4(m.GetFloat("_Vignette"), 0f, 0f, 0f),
        ShaderSources.ModeBrush => BrushParams(m),
        _ => Vector4.Zero,
    };

    private static Vector4 BrushParams(EMaterial? m)
    {
        if (m == null) return Vector4.Zero;
        var uv = m.GetVector("_BrushUV");
        return new Vector4(uv.X, uv.Y, m.GetFloat("_BrushSize"), m.GetFloat("_Strength"));
    }

    private EMesh SpriteQuad(Sprite sprite)
    {
        if (_spriteQuads.TryGetValue(sprite, out var mesh)) return mesh;
        var q = Primitives.Quad();
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var r = sprite.Rect;
        q.UVs = [new(r.X / tw, r.Y / th), new(r.XMax / tw, r.Y / th), new(r.XMax / tw, r.YMax / th), new(r.X / tw, r.YMax / th)];
        _spriteQuads[sprite] = q;
        return q;
    }

    // Render-texture device.

    void IGraphicsDevice.Created(ERenderTexture texture) => Resources.Target(texture);

    void IGraphicsDevice.Released(ERenderTexture texture) => Resources.Release(texture);

    void IGraphicsDevice.Clear(ERenderTexture texture, EColor color, bool clearDepth)
    {
        // raylib clears colour and depth together; keeping the depth of a render texture is never needed here.
        RL.BeginTextureMode(Resources.Target(texture));
        RL.ClearBackground(ToRl(color));
        RL.EndTextureMode();
    }

    void IGraphicsDevice.Blit(Texture source, ERenderTexture destination, EMaterial? material)
    {
        if (ReferenceEquals(source, destination))
        {
            // Reading and writing one texture at once is undefined: go through a copy.
            if (_blitTemp == null || _blitTemp.Width != destination.Width || _blitTemp.Height != destination.Height)
            {
                _blitTemp?.Release();
                _blitTemp = new ERenderTexture(destination.Width, destination.Height, 0);
            }
            BlitNow(source, _blitTemp, null);
            source = _blitTemp;
        }
        BlitNow(source, destination, material);
    }

    private void BlitNow(Texture source, ERenderTexture destination, EMaterial? material)
    {
        var src = Resources.Get(source);
        var prog = _plain[ShaderSources.ModeBrush]!;
        RL.BeginTextureMode(Resources.Target(destination));
        Rlgl.DisableColorBlend();
        RL.BeginShaderMode(prog.Shader);
        prog.SetParams(BrushParams(material));
        prog.SetDiffuse(material?.Color ?? EColor.White);
        // Engine textures keep row 0 at the bottom while 2D drawing puts v = 0 at the top: flip the source.
        RL.DrawTexturePro(src, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, destination.Width, destination.Height), Vector2.Zero, 0f, RColor.White);
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
        RL.EndTextureMode();
    }

    public void Dispose()
    {
        if (ReferenceEquals(Graphics.Device, this)) Graphics.Device = null;
        foreach (var p in _plain) p?.Dispose();
        foreach (var p in _instanced) p?.Dispose();
        _billboard?.Dispose();
        _quads.Dispose();
        _impostors?.Dispose();
        _bloom?.Dispose();
        if (_scratchHandle.IsAllocated) _scratchHandle.Free();
        Resources?.Dispose();
    }
}
