using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The runtime's drawable things (renderers, cameras, lights, level-of-detail groups, virtual cameras), kept as
/// lists as they are created and destroyed so a frame can be prepared without searching the scene or allocating.
/// It also runs the camera drivers after the late-frame callbacks.
/// </summary>
public sealed class RenderWorld : IRuntimeService
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<LodGroup> _lodGroups = new();
    private readonly List<VirtualCamera> _virtualCameras = new();
    private readonly List<CameraDriver> _drivers = new();
    private readonly List<IDrawSource> _sources = new();
    private readonly List<PostProcessVolume> _volumes = new();
    private Runtime? _runtime;

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Loop.Add(LoopPhase.AfterLateFrame, static rt => rt.Service<RenderWorld>().DriveCameras());
    }

    public Runtime? Runtime => _runtime;

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<LodGroup> LodGroups => _lodGroups;
    public IReadOnlyList<VirtualCamera> VirtualCameras => _virtualCameras;
    /// <summary>Other things that add draws (terrains and their trees).</summary>
    public IReadOnlyList<IDrawSource> Sources => _sources;

    internal void Add(Renderer r) => _renderers.Add(r);
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) => _lights.Add(l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(LodGroup g) => _lodGroups.Add(g);
    internal void Remove(LodGroup g)
    {
        _lodGroups.Remove(g);
        // Its renderers are no longer anybody's level: show them again.
        foreach (var level in g.levels)
            foreach (var r in level.renderers)
                if (r != null) r.HiddenByLod = false;
    }
    internal void Add(VirtualCamera v) => _virtualCameras.Add(v);
    internal void Remove(VirtualCamera v) => _virtualCameras.Remove(v);
    internal void Add(CameraDriver d) => _drivers.Add(d);
    internal void Remove(CameraDriver d) => _drivers.Remove(d);
    internal void Add(PostProcessVolume v) => _volumes.Add(v);
    internal void Remove(PostProcessVolume v) => _volumes.Remove(v);

    /// <summary>
    /// The bloom a scene's cameras draw with: that of the first enabled volume of the scene with some weight whose
    /// profile holds an active bloom of some intensity (null: none). <paramref name="weight"/> is that volume's, at most 1.
    /// </summary>
    public Bloom? ActiveBloom(Scene? scene, out float weight)
    {
        for (int i = 0; i < _volumes.Count; i++)
        {
            var v = _volumes[i];
            if (!v.IsActiveAndEnabled || v.Object.Scene != scene || !(v.weight > 0f) || v.profile == null) continue;
            if (!v.profile.TryGet<Bloom>(out var bloom) || !bloom.active || !(bloom.intensity > 0f)) continue;
            weight = MathF.Min(v.weight, 1f);
            return bloom;
        }
        weight = 0f;
        return null;
    }

    public void AddSource(IDrawSource source) { if (!_sources.Contains(source)) _sources.Add(source); }
    public void RemoveSource(IDrawSource source) => _sources.Remove(source);

    /// <summary>The enabled virtual camera with the highest priority (the latest created among equals), or null.</summary>
    public VirtualCamera? ActiveVirtualCamera()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _virtualCameras.Count; i++)
        {
            var v = _virtualCameras[i];
            if (!v.IsActiveAndEnabled) continue;
            if (best == null || v.priority >= best.priority) best = v;
        }
        return best;
    }

    internal void DriveCameras()
    {
        if (_drivers.Count == 0) return;
        var vcam = ActiveVirtualCamera();
        for (int i = 0; i < _drivers.Count; i++)
            if (_drivers[i].IsActiveAndEnabled) _drivers[i].Apply(vcam);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the cameras to draw this frame: enabled ones on active objects, those with a
    /// target texture first, then the screen cameras, each group by depth (creation order among equals).
    /// </summary>
    public void CamerasToDraw(List<Camera> into)
    {
        into.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = into.Count;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsActiveAndEnabled || (c.targetTexture != null) != (pass == 0)) continue;
                int j = into.Count;
                into.Add(c);
                while (j > start && into[j - 1].depth > c.depth) { into[j] = into[j - 1]; j--; }
                into[j] = c;
            }
        }
    }

    /// <summary>The lights of a scene that are on, in creation order.</summary>
    internal void ActiveLights(Scene? scene, List<Light> into)
    {
        into.Clear();
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.IsActiveAndEnabled && l.intensity > 0f && (scene == null || l.Object.Scene == scene)) into.Add(l);
        }
    }

    /// <summary>Applies every level-of-detail group's choice for a camera: renderers of other levels are hidden.</summary>
    internal void ApplyLods(Camera camera, float lodBias)
    {
        for (int g = 0; g < _lodGroups.Count; g++)
        {
            var group = _lodGroups[g];
            var levels = group.levels;
            int chosen = group.IsActiveAndEnabled ? group.ChooseLevel(camera, lodBias) : -2;
            for (int i = 0; i < levels.Length; i++)
            {
                var rs = levels[i].renderers;
                for (int k = 0; k < rs.Length; k++)
                    if (rs[k] is { } r) r.HiddenByLod = chosen != -2 && i != chosen;
            }
            // A renderer listed in the chosen level stays visible even if another level lists it too.
            if (chosen >= 0)
                foreach (var r in levels[chosen].renderers)
                    if (r != null) r.HiddenByLod = false;
        }
    }

    internal static Vector3 Centre((Vector3 Min, Vector3 Max) b) => (b.Min + b.Max) * 0.5f;
}

/// <summary>Something besides renderers that adds draws to a camera's lists (a terrain, its trees).</summary>
public interface IDrawSource
{
    void AddDraws(Camera camera, DrawList list);
}
