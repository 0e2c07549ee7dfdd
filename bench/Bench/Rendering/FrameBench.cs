/*
 * Draws BenchScene in a real window in two ways, through SceneRenderer and through a hand-written
 * raylib loop that serves as the baseline. Setup opens the window, renders one frame with the
 * engine, then copies the visible meshes, textures and matrices from a freshly prepared draw list
 * into the _bare fields. BareRaylib replays those copies without culling or sorting, so it
 * measures little more than the drawing itself. The camera does not move after Setup, which is
 * what keeps the copied lists valid. The GLSL sources at the end belong to the bare loop only.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench.Rendering;

/// <summary>
/// Whole frames of the benchmark scene at 1280×720 without MSAA (run under Xvfb): our renderer against a bare
/// raylib loop that draws the same visible meshes with the same instancing and comparable lit, fogged shaders,
/// and our renderer with the scene's bloom on.
/// </summary>
[MemoryDiagnoser]
public unsafe class FrameBench
{
    public const int Width = 1280, Height = 720;

    private HeadlessHost _host = null!;
    private SceneRenderer _renderer = null!;
    private BackendContext _context = null!;
    /// <summary>
    /// Added to the scene switched off; RendererWithBloom turns it on for the length of one frame.
    /// </summary>
    private Bloom _bloom = null!;

    // The bare loop's own state.
    private Shader _bareShader, _bareInstanced;
    private Raylib_cs.Material _bareMaterial, _bareInstancedMaterial;
    private Raylib_cs.Mesh _quadMesh;
    private Shader _bareTerrain;
    private Raylib_cs.Material _bareTerrainMaterial;
    private int _viewPosLocTerrain;
    /// <summary>
    /// The matrices in these lists are already mirrored in z and transposed for raylib, so the loop
    /// can pass them on as they are.
    /// </summary>
    private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 World)> _bareChunks = new();
    private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4[] Worlds)> _bareBatches = new();
    private readonly List<(Raylib_cs.Texture2D Texture, Vector4 Box, Vector4 Size, Matrix4x4[] Worlds)> _bareBillboards = new();
    private Shader _bareBillboard;
    private Raylib_cs.Material _bareBillboardMaterial;
    private Raylib_cs.Mesh _billboardMesh;
    private int _bbBoxLoc, _bbSizeLoc, _viewPosLocBillboard;
    private readonly List<(Raylib_cs.Texture2D Texture, Matrix4x4 World)> _barePictures = new();
    private Camera3D _bareCamera;
    private int _viewPosLoc, _viewPosLocInst;
    private Vector3 _camPos;
    private Raylib_cs.Color _skyTop, _skyHorizon;
    private int _horizonY;

    [GlobalSetup]
    public void Setup()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window creates the OpenGL context, so it must come before the renderer starts and
        // before shaders are loaded. The target of 0 then removes the frame cap, which would
        // otherwise hide the differences being measured.
        RL.InitWindow(Width, Height, "bench");
        RL.SetTargetFPS(0);
        _host = new HeadlessHost();
        BenchScene.Built built = null!;
        _host.Load(s =>
        {
            built = BenchScene.Build(s);
            // The glow as the estate has it outside the gallery; off except in the bloom benchmark.
            var volume = s.CreateObject("PostProcess").AddComponent<PostProcessVolume>();
            volume.profile = new PostProcessProfile();
            _bloom = volume.profile.Add<Bloom>();
            _bloom.intensity = 0.5f;
            _bloom.threshold = 0.7f;
            _bloom.scatter = 0.5f;
            _bloom.active = false;
        });
        _host.Runtime.App.SetScreenSize(Width, Height);
        _host.Step();
        _renderer = new SceneRenderer();
        _context = new BackendContext(_host.Runtime, [_renderer]) { Width = Width, Height = Height };
        _renderer.Start(_context);
        // Draws once first, because the lookups below read meshes, textures and impostors from the
        // renderer's own resources.
        Renderer();

        // What the renderer draws, for the bare loop to draw the same.
        var list = new DrawList();
        // Uses the current quality's LodBias, so that the copied list matches the detail levels
        // the renderer picks.
        list.Prepare(_host.Runtime.Service<RenderWorld>(), built.Camera, _host.Runtime.Service<Quality>().Current.LodBias);
        // The engine looks along +z where raylib's side uses −z, so world matrices are mirrored:
        // (1, 2, 3) becomes (1, 2, −3). Transposing afterwards turns the row-vector layout of
        // System.Numerics into the one raylib expects. The camera below is mirrored in the same
        // way.
        var flip = Matrix4x4.CreateScale(1, 1, -1);
        _renderer.Resources.TryGetMesh(Primitives.Quad(), out _quadMesh);
        Engine.Rendering.Material? terrainMaterial = null;
        // Collects the terrain chunks. One material is kept, that of the last chunk, and the bare
        // loop draws all the chunks with it.
        foreach (var item in list.Opaque)
            if (item.Material.Shader == ShaderKind.Terrain)
            {
                _renderer.Resources.TryGetMesh(item.Mesh!, out var chunk);
                _bareChunks.Add((chunk, Matrix4x4.Transpose(item.World * flip)));
                terrainMaterial = item.Material;
            }
        VisibleInstances = list.InstanceCount;
        _renderer.Resources.TryGetMesh(_renderer.BillboardQuad, out _billboardMesh);
        // Near trees keep their mesh, while billboard batches take the impostor's texture, box and
        // size. A billboard batch for which no impostor is found goes into neither list.
        foreach (var b in list.Batches)
        {
            _renderer.Resources.TryGetMesh(b.Mesh, out var m);
            var worlds = list.InstancesOf(b).ToArray().Select(w => Matrix4x4.Transpose(w * flip)).ToArray();
            if (b.Billboard && _renderer.TryGetImpostor(b.Mesh, b.Material, out var tex, out var box, out var size))
                _bareBillboards.Add((tex, box, size, worlds));
            else if (!b.Billboard) _bareBatches.Add((m, worlds));
        }
        foreach (var item in list.Opaque)
            if (item.Material.Shader == ShaderKind.Picture)
                _barePictures.Add((_renderer.Resources.Get(item.Material.MainTex), Matrix4x4.Transpose(item.World * flip)));

        _bareShader = RL.LoadShaderFromMemory(BareVs, BareFs);
        _bareInstanced = RL.LoadShaderFromMemory(BareVsInstanced, BareFs);
        // DrawMeshInstanced takes the location of the per-instance matrix from this slot. It must
        // be the attribute's location, not a uniform's, or the instances would not get their
        // transforms.
        _bareInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_bareInstanced, "instanceTransform");
        _bareTerrain = RL.LoadShaderFromMemory(BareVs, BareTerrainFs);
        // DrawMesh binds material map i to the sampler location at MapAlbedo + i. Linking texture1
        // to texture4 here is what lets the maps filled below reach the shader; slot 0 is linked
        // by raylib when the shader loads.
        for (int i = 1; i <= 4; i++) _bareTerrain.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = RL.GetShaderLocation(_bareTerrain, "texture" + i);
        _bareTerrainMaterial = RL.LoadMaterialDefault();
        _bareTerrainMaterial.Shader = _bareTerrain;
        if (terrainMaterial != null)
        {
            // Map 0 holds the splat weights and maps 1 to 4 the layers, so "_Layer0" is read as
            // texture1 and weighted by the red channel.
            _bareTerrainMaterial.Maps[0].Texture = _renderer.Resources.Get(terrainMaterial.GetTexture("_Splat"));
            for (int i = 0; i < 4; i++) _bareTerrainMaterial.Maps[1 + i].Texture = _renderer.Resources.Get(terrainMaterial.GetTexture("_Layer" + i));
            RL.SetShaderValue(_bareTerrain, RL.GetShaderLocation(_bareTerrain, "layerTiles"), terrainMaterial.GetVector("_LayerTiles"), ShaderUniformDataType.Vec4);
        }
        _viewPosLocTerrain = RL.GetShaderLocation(_bareTerrain, "viewPos");
        _bareBillboard = RL.LoadShaderFromMemory(BareVsBillboard, BareBillboardFs);
        _bareBillboard.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_bareBillboard, "instanceTransform");
        _bbBoxLoc = RL.GetShaderLocation(_bareBillboard, "billboardBox");
        _bbSizeLoc = RL.GetShaderLocation(_bareBillboard, "billboardSize");
        _viewPosLocBillboard = RL.GetShaderLocation(_bareBillboard, "viewPos");
        _bareBillboardMaterial = RL.LoadMaterialDefault();
        _bareBillboardMaterial.Shader = _bareBillboard;
        // The fog values repeat those in BenchScene.Build and must change with them, or the two
        // loops no longer draw comparable pictures. The billboard shader has no lightDir: its
        // location is then −1, and OpenGL ignores a uniform set at −1.
        foreach (var sh in new[] { _bareShader, _bareInstanced, _bareTerrain, _bareBillboard })
        {
            RL.SetShaderValue(sh, RL.GetShaderLocation(sh, "fogColor"), new Vector3(0.70f, 0.76f, 0.82f), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(sh, RL.GetShaderLocation(sh, "fogRange"), new Vector2(40f, 300f), ShaderUniformDataType.Vec2);
            RL.SetShaderValue(sh, RL.GetShaderLocation(sh, "lightDir"), Vector3.Normalize(new Vector3(0.3f, -0.8f, -0.5f)), ShaderUniformDataType.Vec3);
        }
        _viewPosLoc = RL.GetShaderLocation(_bareShader, "viewPos");
        _viewPosLocInst = RL.GetShaderLocation(_bareInstanced, "viewPos");
        _bareMaterial = RL.LoadMaterialDefault();
        _bareMaterial.Shader = _bareShader;
        _bareInstancedMaterial = RL.LoadMaterialDefault();
        _bareInstancedMaterial.Shader = _bareInstanced;
        var t = built.Camera.Transform;
        // Position and forward vector both have z negated, to match the mirrored world matrices.
        _camPos = new Vector3(t.Position.X, t.Position.Y, -t.Position.Z);
        var f = t.Forward;
        var (top, horizon) = SceneRenderer.SkyColors(built.Camera.Object.Scene!.RenderSettings().Skybox!);
        _skyTop = RaylibConversions.ToRl(top);
        _skyHorizon = RaylibConversions.ToRl(horizon);
        // f.Y is the sine of the pitch, and 30° is half of the vertical field of view given to the
        // camera below, so the two must change together.
        float pitch = MathF.Asin(f.Y), tanHalf = MathF.Tan(30f * MathF.PI / 180f);
        // Finds the screen row of the horizon. A level view gives 360, the middle; looking 4° down
        // gives 360 · (1 − 0.0699 / 0.5774), about 316, as the horizon moves up. The clamp keeps
        // it on screen for steep pitches.
        _horizonY = (int)Math.Clamp(Height * 0.5f * (1f + MathF.Tan(pitch) / tanHalf), 0f, Height);
        _bareCamera = new Camera3D(_camPos, _camPos + new Vector3(f.X, f.Y, -f.Z), Vector3.UnitY, 60f, CameraProjection.Perspective);
        // Runs the baseline once as well, so that neither loop has its first frame measured.
        BareRaylib();
    }

    /// <summary>Tree copies the renderer draws from the benchmark camera.</summary>
    public int VisibleInstances { get; private set; }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The renderer goes first and the window last, because releasing GPU resources needs the
        // context that CloseWindow destroys.
        _renderer.Dispose();
        _host.Dispose();
        RL.CloseWindow();
    }

    /// <summary>
    /// Setup and RendererWithBloom call this too, so a change here alters all three. EndDrawing is
    /// inside the measurement, so the buffer swap counts in both loops.
    /// </summary>
    [Benchmark]
    public int Renderer()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        _renderer.Draw(_context);
        RL.EndDrawing();
        return _renderer.DrawCalls;
    }

    /// <summary>The same frame with the scene's bloom on: drawn through the scene target and the glow's steps.</summary>
    [Benchmark]
    public int RendererWithBloom()
    {
        _bloom.active = true;
        // The finally block switches the glow off even if drawing throws, so later calls to
        // Renderer start without it.
        try { return Renderer(); }
        finally { _bloom.active = false; }
    }

    [Benchmark(Baseline = true)]
    public int BareRaylib()
    {
        RL.BeginDrawing();
        // The same sky as the renderer's: a clear to the horizon colour and a gradient above the horizon line.
        RL.ClearBackground(_skyHorizon);
        // Paints only the rows above the horizon; below it the clear colour stays.
        RL.DrawRectangleGradientV(0, 0, Width, _horizonY, _skyTop, _skyHorizon);
        // Must precede BeginMode3D, which builds the projection from these planes. The far plane
        // matches the 500 m set on the scene's camera.
        Rlgl.SetClipPlanes(0.1, 500);
        RL.BeginMode3D(_bareCamera);
        RL.SetShaderValue(_bareShader, _viewPosLoc, _camPos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_bareInstanced, _viewPosLocInst, _camPos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_bareTerrain, _viewPosLocTerrain, _camPos, ShaderUniformDataType.Vec3);
        foreach (var (chunk, world) in _bareChunks) RL.DrawMesh(chunk, _bareTerrainMaterial, world);
        // raylib takes a raw pointer to the matrices, so the array is pinned while the call runs.
        foreach (var (mesh, worlds) in _bareBatches)
            fixed (Matrix4x4* p = worlds) RL.DrawMeshInstanced(mesh, _bareInstancedMaterial, p, worlds.Length);
        // Billboards and pictures are flat and may be seen from behind, so culling is off for
        // both. This is global state: it has to be restored below, or the next frame's chunks and
        // trees would be drawn without culling.
        Rlgl.DisableBackfaceCulling();
        RL.SetShaderValue(_bareBillboard, _viewPosLocBillboard, _camPos, ShaderUniformDataType.Vec3);
        foreach (var (tex, box, size, worlds) in _bareBillboards)
        {
            // Box and size are uniforms shared by a whole instanced call, so they are set again
            // before each batch.
            RL.SetShaderValue(_bareBillboard, _bbBoxLoc, box, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(_bareBillboard, _bbSizeLoc, size, ShaderUniformDataType.Vec4);
            _bareBillboardMaterial.Maps[0].Texture = tex;
            fixed (Matrix4x4* p = worlds) RL.DrawMeshInstanced(_billboardMesh, _bareBillboardMaterial, p, worlds.Length);
        }
        foreach (var (tex, world) in _barePictures)
        {
            // The map is read when DrawMesh runs, so one material can serve the pictures in turn
            // as long as the texture is set just before each draw.
            _bareMaterial.Maps[0].Texture = tex;
            RL.DrawMesh(_quadMesh, _bareMaterial, world);
        }
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        RL.EndDrawing();
        // Counts the full-mesh batches only, so it cannot be compared with the draw calls that
        // Renderer returns.
        return _bareBatches.Count;
    }

    /// <summary>
    /// raylib links these attributes and matrices by their names when it loads the shader, so names
    /// such as vertexPosition, mvp and matNormal must stay as they are.
    /// </summary>
    private const string BareVs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 fragPosition; out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0)); fragTexCoord = vertexTexCoord; fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The instance matrix takes the vertex to world space first, and mvp is applied to that
    /// result. The normal uses the upper 3 × 3 part, which drops the translation.
    /// </summary>
    private const string BareVsInstanced = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor; in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition; out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragNormal;
        void main() {
            vec4 w = instanceTransform * vec4(vertexPosition, 1.0); fragPosition = w.xyz; fragTexCoord = vertexTexCoord; fragColor = vertexColor;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal); gl_Position = mvp * w;
        }
        """;

    /// <summary>
    /// Turns the quad about the vertical axis only, so trees stay upright. t is the flattened
    /// direction to the camera and r the horizontal perpendicular: with the camera at +z, t = (0,
    /// 0, d) and r = (1, 0, 0). The lengths of matrix columns 0 and 1 recover the instance's width
    /// and height scales, since its own rotation is not used.
    /// </summary>
    private const string BareVsBillboard = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in mat4 instanceTransform;
        uniform mat4 mvp; uniform vec3 viewPos; uniform vec4 billboardBox; uniform vec4 billboardSize;
        out vec3 fragPosition; out vec2 fragTexCoord;
        void main() {
            vec3 o = (instanceTransform * vec4(billboardBox.xyz, 1.0)).xyz;
            vec3 t = viewPos - o; t.y = 0.0;
            vec3 r = normalize(vec3(t.z, 0.0, -t.x));
            vec3 w = o + r * vertexPosition.x * billboardSize.x * length(instanceTransform[0].xyz) + vec3(0.0, vertexPosition.y * billboardSize.y * length(instanceTransform[1].xyz), 0.0);
            fragPosition = w; fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(w, 1.0);
        }
        """;

    /// <summary>
    /// Texels under half alpha are discarded, so the billboards need no blending or sorting. No
    /// light is applied here: the image's colour is only fogged.
    /// </summary>
    private const string BareBillboardFs = """
        #version 330
        in vec3 fragPosition; in vec2 fragTexCoord;
        uniform sampler2D texture0; uniform vec3 viewPos; uniform vec3 fogColor; uniform vec2 fogRange;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord); if (c.a < 0.5) discard;
            float f = clamp((length(fragPosition - viewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(c.rgb, fogColor, f), 1.0);
        }
        """;

    /// <summary>
    /// Blends the four layers by the splat weights and divides by their sum, so uneven weights do
    /// not change the brightness; the 0.0001 floor avoids dividing by zero where nothing is
    /// painted. Fog grows linearly with distance: none at 40 m, half at 170 m and full from 300 m.
    /// </summary>
    private const string BareTerrainFs = """
        #version 330
        in vec3 fragPosition; in vec2 fragTexCoord; in vec4 fragColor; in vec3 fragNormal;
        uniform sampler2D texture0; uniform sampler2D texture1; uniform sampler2D texture2; uniform sampler2D texture3; uniform sampler2D texture4;
        uniform vec4 layerTiles; uniform vec3 viewPos; uniform vec3 fogColor; uniform vec2 fogRange; uniform vec3 lightDir;
        out vec4 finalColor;
        void main() {
            vec4 w = texture(texture0, fragTexCoord);
            vec3 c = (texture(texture1, fragTexCoord * layerTiles.x).rgb * w.r + texture(texture2, fragTexCoord * layerTiles.y).rgb * w.g
                    + texture(texture3, fragTexCoord * layerTiles.z).rgb * w.b + texture(texture4, fragTexCoord * layerTiles.w).rgb * w.a) / max(w.r + w.g + w.b + w.a, 0.0001);
            c *= vec3(0.42, 0.45, 0.5) + max(dot(normalize(fragNormal), -lightDir), 0.0);
            float f = clamp((length(fragPosition - viewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f), 1.0);
        }
        """;

    /// <summary>
    /// Serves both the plain and the instanced vertex shaders, so their outputs must keep the same
    /// names. The normal is reversed on back faces, which lights the pictures correctly from behind
    /// while culling is off.
    /// </summary>
    private const string BareFs = """
        #version 330
        in vec3 fragPosition; in vec2 fragTexCoord; in vec4 fragColor; in vec3 fragNormal;
        uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec3 viewPos; uniform vec3 fogColor; uniform vec2 fogRange; uniform vec3 lightDir;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal); if (!gl_FrontFacing) n = -n;
            vec3 c = base.rgb * (vec3(0.42, 0.45, 0.5) + max(dot(n, -lightDir), 0.0));
            float f = clamp((length(fragPosition - viewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f), base.a);
        }
        """;
}
