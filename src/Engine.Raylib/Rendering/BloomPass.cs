using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using ECamera = Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib.Rendering;

/// <summary>The bloom values this renderer draws with, on its 8-bit colours (see <see cref="BloomPass.Levels"/>).</summary>
public readonly record struct BloomLevels(float Threshold, float Intensity, float Scatter);

/// <summary>
/// The glow of bright parts for a screen camera whose scene has an active bloom volume. The camera draws into a
/// scene target; its bright parts are taken at a quarter of the size, blurred down to a sixteenth and back up, and
/// added to the scene as it goes to the screen. Without bloom the camera draws straight to the screen and this
/// costs nothing.
/// </summary>
public sealed class BloomPass : IDisposable
{
    private const int Quarter = 0, Sixteenth = 1, QuarterUp = 2;

    private readonly Shader _prefilter, _down, _up, _composite;
    private readonly int _preTexel, _preKnee, _downTexel, _upTexel, _upScatter, _upFine, _compBloom, _compIntensity;
    private readonly RenderTexture2D[] _chain = new RenderTexture2D[3];
    private RenderTexture2D _scene;
    private int _width, _height;
    private BloomLevels _levels;
    private bool _drawing;

    public BloomPass()
    {
        _prefilter = RL.LoadShaderFromMemory(VertexSource, PrefilterSource);
        _down = RL.LoadShaderFromMemory(VertexSource, DownSource);
        _up = RL.LoadShaderFromMemory(VertexSource, UpSource);
        _composite = RL.LoadShaderFromMemory(VertexSource, CompositeSource);
        _preTexel = RL.GetShaderLocation(_prefilter, "texel");
        _preKnee = RL.GetShaderLocation(_prefilter, "knee");
        _downTexel = RL.GetShaderLocation(_down, "texel");
        _upTexel = RL.GetShaderLocation(_up, "texel");
        _upScatter = RL.GetShaderLocation(_up, "scatter");
        _upFine = RL.GetShaderLocation(_up, "fineTex");
        _compBloom = RL.GetShaderLocation(_composite, "bloomTex");
        _compIntensity = RL.GetShaderLocation(_composite, "intensity");
    }

    /// <summary>
    /// A volume's bloom values (a threshold and an intensity meant for colours above 1) mapped onto this
    /// renderer's 8-bit targets, where no colour passes 1:
    /// <list type="bullet">
    /// <item>threshold t → 0.5 + 0.5 t (0.7 outside the gallery → 0.85, 0.8 inside → 0.9): only the brightest parts
    /// (white paper, lamps) pass it well; the estate's sand and sky, lit as they are, stay at or barely over it;</item>
    /// <item>intensity i → 1.5 i / (i + 8), times the volume's weight: it rises quickly and saturates, so 0.5 (the rest
    /// value outside) gives 0.09, a faint halo, and 40 (full ramp inside) gives 1.25, a plain glow that still leaves
    /// the drawings on the gallery's white walls readable; the ramp between them stays smooth;</item>
    /// <item>scatter s (0..1): how much of the wide, coarse blur is mixed over the tight one at each step up.</item>
    /// </list>
    /// A part's glow is its colour times the square of how far its brightest channel stands above the threshold,
    /// as a share of the room left to 1.
    /// </summary>
    public static BloomLevels Levels(Bloom bloom, float weight)
    {
        float i = MathF.Max(0f, bloom.intensity);
        float intensity = 1.5f * i / (i + 8f) * Mathx.Clamp01(weight);
        return new BloomLevels(0.5f + 0.5f * Mathx.Clamp01(bloom.threshold), intensity, Mathx.Clamp01(bloom.scatter));
    }

    /// <summary>
    /// When the camera's scene has an active bloom: binds the scene target for the camera to draw into and returns
    /// true, and <see cref="End"/> must follow. A camera that keeps what is already on the screen (depth-only clear)
    /// is drawn without bloom.
    /// </summary>
    public bool Begin(RenderWorld world, ECamera cam, int width, int height)
    {
        if (cam.clearFlags == CameraClear.DepthOnly || width <= 0 || height <= 0) return false;
        var bloom = world.ActiveBloom(cam.Object.Scene, out float weight);
        if (bloom == null) return false;
        _levels = Levels(bloom, weight);
        if (!(_levels.Intensity > 0f)) return false;
        EnsureTargets(width, height);
        RL.BeginTextureMode(_scene);
        _drawing = true;
        return true;
    }

    /// <summary>Blurs the scene target's bright parts and draws the scene with its glow to the screen.</summary>
    public void End()
    {
        if (!_drawing) return;
        _drawing = false;
        RL.EndTextureMode();
        Rlgl.DisableColorBlend();

        float t = _levels.Threshold;
        var knee = new Vector2(t, t < 1f ? 1f / (1f - t) : 0f);
        Begin(_prefilter, _chain[Quarter]);
        RL.SetShaderValue(_prefilter, _preTexel, Texel(_scene), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_prefilter, _preKnee, knee, ShaderUniformDataType.Vec2);
        Finish(_scene, _chain[Quarter]);

        // Few steps: on a software renderer each change of target waits for the one before to be finished.
        Down(_chain[Quarter], _chain[Sixteenth]);
        UpInto(_chain[Sixteenth], _chain[Quarter], _chain[QuarterUp]);

        RL.BeginShaderMode(_composite);
        RL.SetShaderValueTexture(_composite, _compBloom, _chain[QuarterUp].Texture);
        RL.SetShaderValue(_composite, _compIntensity, _levels.Intensity, ShaderUniformDataType.Float);
        Draw(_scene.Texture, _width, _height);
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void Down(RenderTexture2D source, RenderTexture2D target)
    {
        Begin(_down, target);
        RL.SetShaderValue(_down, _downTexel, Texel(source), ShaderUniformDataType.Vec2);
        Finish(source, target);
    }

    private void UpInto(RenderTexture2D coarse, RenderTexture2D fine, RenderTexture2D target)
    {
        Begin(_up, target);
        RL.SetShaderValue(_up, _upTexel, Texel(coarse), ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_up, _upScatter, _levels.Scatter, ShaderUniformDataType.Float);
        RL.SetShaderValueTexture(_up, _upFine, fine.Texture);
        Finish(coarse, target);
    }

    private static void Begin(Shader shader, RenderTexture2D target)
    {
        RL.BeginTextureMode(target);
        RL.BeginShaderMode(shader);
    }

    private static void Finish(RenderTexture2D source, RenderTexture2D target)
    {
        Draw(source.Texture, target.Texture.Width, target.Texture.Height);
        RL.EndShaderMode();
        RL.EndTextureMode();
    }

    // Render targets hold their rows bottom up: a negative source height keeps every step the right way up.
    private static void Draw(Raylib_cs.Texture2D source, int width, int height) =>
        RL.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);

    private static Vector2 Texel(RenderTexture2D t) => new(1f / t.Texture.Width, 1f / t.Texture.Height);

    private void EnsureTargets(int width, int height)
    {
        if (width == _width && height == _height) return;
        ReleaseTargets();
        _width = width;
        _height = height;
        _scene = Target(width, height);
        _chain[Quarter] = Target(width / 4, height / 4);
        _chain[Sixteenth] = Target(width / 16, height / 16);
        _chain[QuarterUp] = Target(width / 4, height / 4);
    }

    private static RenderTexture2D Target(int width, int height)
    {
        var t = RL.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        RL.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    private void ReleaseTargets()
    {
        if (_width == 0) return;
        RL.UnloadRenderTexture(_scene);
        foreach (var t in _chain) RL.UnloadRenderTexture(t);
        _width = _height = 0;
    }

    public void Dispose()
    {
        ReleaseTargets();
        RL.UnloadShader(_prefilter);
        RL.UnloadShader(_down);
        RL.UnloadShader(_up);
        RL.UnloadShader(_composite);
    }

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // From the scene to a quarter of its size: four bilinear taps cover the 4 × 4 scene texels under each texel.
    // knee: the threshold and 1 / (1 − threshold).
    private const string PrefilterSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec2 knee;
        out vec4 finalColor;
        vec3 bright(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            float w = clamp((max(c.r, max(c.g, c.b)) - knee.x) * knee.y, 0.0, 1.0);
            return c * (w * w);
        }
        void main()
        {
            vec3 c = bright(fragTexCoord + texel * vec2(-1.0, -1.0)) + bright(fragTexCoord + texel * vec2(1.0, -1.0))
                   + bright(fragTexCoord + texel * vec2(-1.0, 1.0)) + bright(fragTexCoord + texel * vec2(1.0, 1.0));
            finalColor = vec4(c * 0.25, 1.0);
        }
        """;

    // A quarter of the size: four bilinear taps cover the 4 × 4 source texels under each texel.
    private const string DownSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0)).rgb + texture(texture0, fragTexCoord + texel * vec2(1.0, -1.0)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2(-1.0, 1.0)).rgb + texture(texture0, fragTexCoord + texel * vec2(1.0, 1.0)).rgb;
            finalColor = vec4(c * 0.25, 1.0);
        }
        """;

    // Four times the size: the coarse level, softened, mixed over the finer one of this size by the scatter.
    private const string UpSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D fineTex;
        uniform vec2 texel;
        uniform float scatter;
        out vec4 finalColor;
        void main()
        {
            vec3 low = texture(texture0, fragTexCoord + texel * vec2(-0.5, -0.5)).rgb + texture(texture0, fragTexCoord + texel * vec2(0.5, -0.5)).rgb
                     + texture(texture0, fragTexCoord + texel * vec2(-0.5, 0.5)).rgb + texture(texture0, fragTexCoord + texel * vec2(0.5, 0.5)).rgb;
            finalColor = vec4(mix(texture(fineTex, fragTexCoord).rgb, low * 0.25, scatter), 1.0);
        }
        """;

    // The scene target is the screen's size with its rows the same way up: each pixel reads its own texel, unfiltered.
    private const string CompositeSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomTex;
        uniform float intensity;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).rgb + texture(bloomTex, fragTexCoord).rgb * intensity;
            finalColor = vec4(c, 1.0);
        }
        """;
}
