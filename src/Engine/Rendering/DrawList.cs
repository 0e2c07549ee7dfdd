using System.Numerics;

namespace Engine.Rendering;

public enum DrawKind : byte { Mesh, Sprite }

/// <summary>One draw of a camera's frame: a mesh (or sprite quad) with a material at a world matrix.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Renderer? Renderer;
    public Mesh? Mesh;
    public Sprite? Sprite;
    public Material Material;
    /// <summary>Object to world, in the game's frame (row vectors, as System.Numerics).</summary>
    public Matrix4x4 World;
    /// <summary>Multiplied with the material's colour (sprite colour; white otherwise).</summary>
    public Color Tint;
    public float Distance;
    /// <summary>Indices into <see cref="DrawList.Lights"/> of the lights that reach this draw (-1: none).</summary>
    public int Light0, Light1;
}

/// <summary>Many copies of one mesh and material in one draw (trees).</summary>
public struct InstanceBatch
{
    public Mesh Mesh;
    public Material Material;
    /// <summary>Drawn as upright camera-facing pictures of the mesh rather than the mesh itself (far trees).</summary>
    public bool Billboard;
    public int Start;
    public int Count;
    public int Light0, Light1;
}

/// <summary>A light as the shaders see it: a direction for directional lights, a position for the others.</summary>
public struct LightData
{
    public LightType Type;
    public Vector3 Direction;
    public Vector3 Position;
    public float Range;
    /// <summary>Colour times intensity.</summary>
    public Vector3 Radiance;
    public Light? Source;
}

/// <summary>
/// What one camera draws in a frame, prepared without a device: opaque draws front to back, transparent ones back to
/// front, instanced batches, the lights and the fog. The arrays are kept and reused, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    public const int MaxLights = 8;

    private static readonly Comparison<DrawItem> FrontToBack = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Material DefaultLit = new(ShaderKind.Lit, "Default");
    private static readonly Material DefaultSprite = new(ShaderKind.Transparent, "Sprite");
    private static readonly RenderSettings NoSettings = new();

    private DrawItem[] _opaque = new DrawItem[64];
    private DrawItem[] _transparent = new DrawItem[16];
    private InstanceBatch[] _batches = new InstanceBatch[8];
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private readonly LightData[] _lights = new LightData[MaxLights];
    private readonly List<Light> _lightScratch = new();

    public Camera? Camera { get; private set; }
    public RenderSettings Settings { get; private set; } = NoSettings;
    public Vector3 CameraPosition { get; private set; }
    public Vector3 CameraForward { get; private set; }
    /// <summary>The quality level's factor on screen heights when choosing detail levels.</summary>
    public float LodBias { get; private set; } = 1f;

    public int OpaqueCount { get; private set; }
    public int TransparentCount { get; private set; }
    public int BatchCount { get; private set; }
    public int InstanceCount { get; private set; }
    public int LightCount { get; private set; }

    public ReadOnlySpan<DrawItem> Opaque => _opaque.AsSpan(0, OpaqueCount);
    public ReadOnlySpan<DrawItem> Transparent => _transparent.AsSpan(0, TransparentCount);
    public ReadOnlySpan<InstanceBatch> Batches => _batches.AsSpan(0, BatchCount);
    public ReadOnlySpan<LightData> Lights => _lights.AsSpan(0, LightCount);
    public ReadOnlySpan<Matrix4x4> InstancesOf(in InstanceBatch batch) => _instances.AsSpan(batch.Start, batch.Count);

    private float _tanHalfFov, _aspect;
    private Quaternion _invRotation;

    /// <summary>Fills the lists for a camera from the render world, with the quality level's LOD bias.</summary>
    public void Prepare(RenderWorld world, Camera camera, float lodBias)
    {
        Camera = camera;
        LodBias = lodBias;
        var scene = camera.Object.Scene;
        Settings = scene?.Data<RenderSettings>() ?? NoSettings;
        CameraPosition = camera.Transform.Position;
        var rot = camera.Transform.Rotation;
        CameraForward = rot.Forward();
        _invRotation = Quaternion.Inverse(rot);
        _tanHalfFov = MathF.Tan(camera.fieldOfView * 0.5f * Mathx.Deg2Rad);
        _aspect = camera.Aspect;
        OpaqueCount = TransparentCount = BatchCount = InstanceCount = 0;

        PrepareLights(world, scene);
        world.ApplyLods(camera, lodBias);

        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.HiddenByLod || r.Object.Scene != scene) continue;
            if (!Layers.InMask(r.Object.Layer, camera.cullingMask)) continue;
            if (r is MeshRenderer mr) AddMesh(mr);
            else if (r is SpriteRenderer sr) AddSprite(sr);
        }

        var sources = world.Sources;
        for (int i = 0; i < sources.Count; i++) sources[i].AddDraws(camera, this);

        _opaque.AsSpan(0, OpaqueCount).Sort(FrontToBack);
        _transparent.AsSpan(0, TransparentCount).Sort(BackToFront);
    }

    private void PrepareLights(RenderWorld world, Scene? scene)
    {
        world.ActiveLights(scene, _lightScratch);
        LightCount = 0;
        for (int i = 0; i < _lightScratch.Count && LightCount < MaxLights; i++)
        {
            var l = _lightScratch[i];
            _lights[LightCount++] = new LightData
            {
                Type = l.type,
                Direction = l.Transform.Forward,
                Position = l.Transform.Position,
                Range = l.range,
                Radiance = new Vector3(l.color.R, l.color.G, l.color.B) * l.intensity,
                Source = l,
            };
        }
        if (LightCount == 0 && _lightScratch.Count == 0 && Settings.DefaultSun)
        {
            _lights[LightCount++] = new LightData
            {
                Type = LightType.Directional,
                Direction = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f)),
                Radiance = new Vector3(0.95f, 0.92f, 0.85f),
            };
        }
    }

    private void AddMesh(MeshRenderer r)
    {
        var mesh = r.CurrentMesh;
        if (mesh == null || mesh.Indices.Length == 0) return;
        var world = r.Transform.LocalToWorldMatrix;
        if (!Visible(mesh.Bounds, world, out float distance)) return;
        var material = r.sharedMaterial ?? DefaultLit;
        var item = new DrawItem
        {
            Kind = DrawKind.Mesh, Renderer = r, Mesh = mesh, Material = material, World = world,
            Tint = Color.White, Distance = distance,
        };
        PickLights(r, ref item.Light0, ref item.Light1);
        Push(ref item, material.IsTransparent);
    }

    private void AddSprite(SpriteRenderer r)
    {
        var sprite = r.sprite;
        if (sprite == null) return;
        var size = sprite.WorldSize;
        var offset = new Vector2((0.5f - sprite.Pivot.X) * size.X, (0.5f - sprite.Pivot.Y) * size.Y);
        var local = Matrix4x4.CreateScale(size.X * (r.flipX ? -1f : 1f), size.Y * (r.flipY ? -1f : 1f), 1f) *
                    Matrix4x4.CreateTranslation(offset.X, offset.Y, 0f);
        var world = local * r.Transform.LocalToWorldMatrix;
        var bounds = (new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f));
        if (!Visible(bounds, world, out float distance)) return;
        var material = r.sharedMaterial ?? DefaultSprite;
        var item = new DrawItem
        {
            Kind = DrawKind.Sprite, Renderer = r, Sprite = sprite, Material = material, World = world,
            Tint = r.color, Distance = distance,
        };
        PickLights(r, ref item.Light0, ref item.Light1);
        Push(ref item, true);
    }

    /// <summary>Adds a mesh drawn by a source other than a renderer (terrain chunks).</summary>
    public void AddDraw(Mesh mesh, Material material, in Matrix4x4 world, int layer = 0)
    {
        if (!Visible(mesh.Bounds, world, out float distance)) return;
        var item = new DrawItem { Kind = DrawKind.Mesh, Mesh = mesh, Material = material, World = world, Tint = Color.White, Distance = distance, Light0 = -1, Light1 = -1 };
        PickLights(null, layer, ref item.Light0, ref item.Light1);
        Push(ref item, material.IsTransparent);
    }

    /// <summary>Adds one instanced draw of a mesh and material at many world matrices.</summary>
    public void AddInstances(Mesh mesh, Material material, ReadOnlySpan<Matrix4x4> worlds, int layer = 0)
    {
        if (worlds.Length == 0) return;
        if (BatchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        EnsureInstances(InstanceCount + worlds.Length);
        worlds.CopyTo(_instances.AsSpan(InstanceCount));
        ref var b = ref _batches[BatchCount++];
        b = new InstanceBatch { Mesh = mesh, Material = material, Start = InstanceCount, Count = worlds.Length, Light0 = -1, Light1 = -1 };
        PickLights(null, layer, ref b.Light0, ref b.Light1);
        InstanceCount += worlds.Length;
    }

    /// <summary>Room for instance matrices written in place with <see cref="BeginInstances"/>.</summary>
    public Span<Matrix4x4> BeginInstances(int maxCount)
    {
        EnsureInstances(InstanceCount + maxCount);
        return _instances.AsSpan(InstanceCount, maxCount);
    }

    /// <summary>Closes a batch of the first <paramref name="count"/> matrices written after <see cref="BeginInstances"/>.</summary>
    public void EndInstances(Mesh mesh, Material material, int count, int layer = 0, bool billboard = false)
    {
        if (count <= 0) return;
        if (BatchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
        ref var b = ref _batches[BatchCount++];
        b = new InstanceBatch { Mesh = mesh, Material = material, Start = InstanceCount, Count = count, Light0 = -1, Light1 = -1, Billboard = billboard };
        PickLights(null, layer, ref b.Light0, ref b.Light1);
        InstanceCount += count;
    }

    private void EnsureInstances(int needed)
    {
        if (needed <= _instances.Length) return;
        int size = _instances.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref _instances, size);
    }

    private void Push(ref DrawItem item, bool transparent)
    {
        if (transparent)
        {
            if (TransparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
            _transparent[TransparentCount++] = item;
        }
        else
        {
            if (OpaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
            _opaque[OpaqueCount++] = item;
        }
    }

    private void PickLights(Renderer? r, ref int l0, ref int l1) => PickLights(r, r?.Object.Layer ?? 0, ref l0, ref l1);

    // The first two lights that reach the renderer: its rendering layers and its object's layer.
    private void PickLights(Renderer? r, int layer, ref int l0, ref int l1)
    {
        l0 = l1 = -1;
        for (int i = 0; i < LightCount; i++)
        {
            var src = _lights[i].Source;
            if (src != null)
            {
                uint mask = r?.renderingLayerMask ?? 1u;
                if ((src.EffectiveRenderingLayers & mask) == 0 || !Layers.InMask(layer, src.cullingMask)) continue;
            }
            if (l0 < 0) l0 = i;
            else { l1 = i; return; }
        }
    }

    private bool Visible((Vector3 Min, Vector3 Max) bounds, in Matrix4x4 world, out float distance)
    {
        var centre = Vector3.Transform((bounds.Min + bounds.Max) * 0.5f, world);
        var ext = (bounds.Max - bounds.Min) * 0.5f;
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return InView(centre, ext.Length() * scale, out distance);
    }

    /// <summary>Whether a sphere overlaps the prepared camera's view volume; distance is from the camera to its centre.</summary>
    public bool InView(Vector3 centre, float radius, out float distance)
    {
        var cam = Camera!;
        var local = Vector3.Transform(centre - CameraPosition, _invRotation);
        distance = local.Length();
        if (local.Z + radius < cam.nearClip || local.Z - radius > cam.farClip) return false;
        float tx = _tanHalfFov * _aspect, ty = _tanHalfFov;
        if (local.X - local.Z * tx > radius * MathF.Sqrt(1f + tx * tx)) return false;
        if (-local.X - local.Z * tx > radius * MathF.Sqrt(1f + tx * tx)) return false;
        if (local.Y - local.Z * ty > radius * MathF.Sqrt(1f + ty * ty)) return false;
        if (-local.Y - local.Z * ty > radius * MathF.Sqrt(1f + ty * ty)) return false;
        return true;
    }
}
