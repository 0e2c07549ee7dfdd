using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using static Engine.Raylib.Rendering.RaylibConversions;
using RL = Raylib_cs.Raylib;
using EColor = Engine.Color;
using RMaterial = Raylib_cs.Material;

namespace Engine.Raylib.Rendering;

/// <summary>A compiled shader with its uniform locations and the raylib material that carries it.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    /// <summary>Texture units of the terrain's samplers "texture1".."texture9", which it binds itself.</summary>
    public const int TerrainUnits = 9;

    private readonly int _viewPos, _fogColor, _fogParams, _ambient, _lightDir, _lightColor, _params, _diffuse, _tiles, _tiles2, _layerCount;
    private int _lastL0 = int.MinValue, _lastL1 = int.MinValue;
    private Vector4 _lastParams = new(float.NaN);

    public ShaderProgram(string vs, string fs, bool instanced)
    {
        Shader = RL.LoadShaderFromMemory(vs, fs);
        if (instanced)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(Shader, "instanceTransform");
        _viewPos = RL.GetShaderLocation(Shader, "viewPos");
        _fogColor = RL.GetShaderLocation(Shader, "fogColor");
        _fogParams = RL.GetShaderLocation(Shader, "fogParams");
        _ambient = RL.GetShaderLocation(Shader, "ambient");
        _lightDir = RL.GetShaderLocation(Shader, "lightDir");
        _lightColor = RL.GetShaderLocation(Shader, "lightColor");
        _params = RL.GetShaderLocation(Shader, "params");
        _diffuse = RL.GetShaderLocation(Shader, "colDiffuse");
        _tiles = RL.GetShaderLocation(Shader, "layerTiles");
        _tiles2 = RL.GetShaderLocation(Shader, "layerTiles2");
        _layerCount = RL.GetShaderLocation(Shader, "layerCount");
        // Sampler n reads texture unit n. Only the terrain has these: raylib's material maps give a shader too
        // few plain two-dimensional units, so the terrain binds its textures to the units itself.
        for (int i = 1; i <= TerrainUnits; i++)
        {
            int loc = RL.GetShaderLocation(Shader, "texture" + i);
            if (loc >= 0) RL.SetShaderValue(Shader, loc, i, ShaderUniformDataType.Sampler2D);
        }
        Material = RL.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader;
    public RMaterial Material;
    public int FramePass = -1;

    /// <summary>Camera position, fog and ambient light: written for every camera, every frame.</summary>
    public void SetFrame(DrawList list, RenderSettings s)
    {
        SetVec3(_viewPos, ToRl(list.CameraPosition));
        var fc = s.FogColor;
        SetVec4(_fogColor, new Vector4(fc.R, fc.G, fc.B, fc.A));
        // A zero span would divide by zero in the shader: a hair's width makes it a step at the end distance.
        float end = s.FogEnd > s.FogStart ? s.FogEnd : s.FogStart + 1e-3f;
        float start = s.FogEnd > s.FogStart ? s.FogStart : s.FogEnd - 1e-3f;
        SetVec3(_fogParams, new Vector3(start, end, s.FogEnabled ? 1f : 0f));
        var a = s.AmbientColor;
        SetVec3(_ambient, new Vector3(a.R, a.G, a.B));
        _lastL0 = _lastL1 = int.MinValue;
    }

    public void SetLights(DrawList list, int l0, int l1)
    {
        if (l0 == _lastL0 && l1 == _lastL1) return;
        _lastL0 = l0; _lastL1 = l1;
        Span<Vector4> dirs = stackalloc Vector4[2];
        Span<Vector4> cols = stackalloc Vector4[2];
        int n = 0;
        var lights = list.Lights;
        foreach (int li in (ReadOnlySpan<int>)[l0, l1])
        {
            if (li < 0) continue;
            ref readonly var l = ref lights[li];
            // Spot lights light like point lights here.
            dirs[n] = l.Type == LightType.Directional ? new Vector4(ToRl(l.Direction), 0f) : new Vector4(ToRl(l.Position), 1f);
            cols[n] = new Vector4(l.Radiance, l.Range);
            n++;
        }
        SetLightArrays(dirs, cols);
    }

    private void SetLightArrays(Span<Vector4> dirs, Span<Vector4> cols)
    {
        if (_lightDir >= 0) RL.SetShaderValueV(Shader, _lightDir, dirs, ShaderUniformDataType.Vec4, 2);
        if (_lightColor >= 0) RL.SetShaderValueV(Shader, _lightColor, cols, ShaderUniformDataType.Vec4, 2);
    }

    public void SetParams(Vector4 p)
    {
        if (p == _lastParams) return;
        _lastParams = p;
        SetVec4(_params, p);
    }

    public void SetLayerTiles(Vector4 tiles, Vector4 tiles2, float layerCount)
    {
        SetVec4(_tiles, tiles);
        SetVec4(_tiles2, tiles2);
        if (_layerCount >= 0) RL.SetShaderValue(Shader, _layerCount, layerCount, ShaderUniformDataType.Float);
    }

    /// <summary>Uniforms for baking a picture: no fog, a plain ambient and one light.</summary>
    public void SetBake(Vector3 eye, Vector3 sunGameDir)
    {
        SetVec3(_viewPos, eye);
        SetVec3(_fogParams, new Vector3(0f, 1f, 0f));
        SetVec3(_ambient, new Vector3(0.42f, 0.45f, 0.50f));
        Span<Vector4> dirs = [new Vector4(ToRl(sunGameDir), 0f), Vector4.Zero];
        Span<Vector4> cols = [new Vector4(0.95f, 0.92f, 0.85f, 0f), Vector4.Zero];
        SetLightArrays(dirs, cols);
        _lastL0 = _lastL1 = int.MinValue;
    }

    public void SetDiffuse(EColor c) => SetVec4(_diffuse, new Vector4(c.R, c.G, c.B, c.A));

    private void SetVec3(int loc, Vector3 v) { if (loc >= 0) RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    private void SetVec4(int loc, Vector4 v) { if (loc >= 0) RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }

    public void Dispose()
    {
        Material.Shader = default;
        RL.UnloadShader(Shader);
    }
}
