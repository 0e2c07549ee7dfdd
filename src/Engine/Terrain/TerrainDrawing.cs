using System.Numerics;
using Engine.Rendering;

namespace Engine.Terrain;

/// <summary>
/// Adds every active terrain of the camera's scene to its draw list: the ground chunks with up to eight painted
/// layers blended by the splat weights (four per splat map, the second map only from a fifth layer on), and the
/// trees of each prototype instanced up to the tree distance (the terrain's, capped by the quality level's), as
/// camera-facing pictures from the billboard distance on (the same rule). Prototypes with level-of-detail groups
/// draw each copy at the level its height on screen chooses, and their pictures show level 0.
/// </summary>
public sealed class TerrainDrawing : IRuntimeService, IDrawSource
{
    public const int MaxLayers = 8;
    /// <summary>Layers one splat map weighs (one per colour channel).</summary>
    public const int LayersPerSplat = 4;

    // Shown for a layer without a texture of its own: grass, earth, rock, sand, then the same darker.
    private static readonly Color[] LayerFallback =
    [
        new(0.36f, 0.52f, 0.25f), new(0.45f, 0.36f, 0.24f), new(0.50f, 0.50f, 0.48f), new(0.78f, 0.72f, 0.55f),
        new(0.27f, 0.36f, 0.18f), new(0.34f, 0.27f, 0.18f), new(0.38f, 0.38f, 0.36f), new(0.60f, 0.55f, 0.42f),
    ];

    private static readonly string[] LayerNames = ["_Layer0", "_Layer1", "_Layer2", "_Layer3", "_Layer4", "_Layer5", "_Layer6", "_Layer7"];
    private static readonly string[] SplatNames = ["_Splat", "_Splat2"];
    private static readonly string[] TileNames = ["_LayerTiles", "_LayerTiles2"];

    private readonly Dictionary<Terrain, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Texture2D[] _fallback = new Texture2D[MaxLayers];
    private Runtime? _runtime;
    private int _seen;

    /// <summary>
    /// Distances from the camera to a chunk's centre below which it is drawn at full and at half detail (quarter
    /// beyond): the quality level's terrain detail distance, and two and a half times it.
    /// </summary>
    public static (float Full, float Half) ChunkDetailDistances(QualityLevel? quality)
    {
        float full = quality is { TerrainDetailDistance: > 0f } q ? q.TerrainDetailDistance : 80f;
        return (full, full * 2.5f);
    }

    private sealed class Entry
    {
        public TerrainRenderData? Data;
        // Per chunk: full, half and quarter detail, each with skirts so neighbours of other detail leave no gaps.
        public Mesh[][] Levels = [];
        public Material Material = null!;
        public readonly Texture2D?[] Splats = new Texture2D?[MaxLayers / LayersPerSplat];
        public readonly InstancedMeshes Trees = new();
        // A rebuild under way across frames, and the drawing data it is for.
        public IEnumerator<bool>? Building;
        public TerrainRenderData? BuildingFor;
    }

    /// <summary>Time a frame may spend preparing terrains ahead of their first drawing.</summary>
    public static readonly TimeSpan PrepareBudget = TimeSpan.FromMilliseconds(6);

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < MaxLayers; i++)
        {
            var t = new Texture2D(1, 1, name: "terrain layer " + i);
            t.SetPixel(0, 0, LayerFallback[i].ToRgba32());
            t.Apply();
            _fallback[i] = t;
        }
        runtime.Service<RenderWorld>().AddSource(this);
        runtime.Loop.Add(LoopPhase.Output, static rt => rt.Service<TerrainDrawing>().PrepareAhead(rt.Scenes.Active));
    }

    /// <summary>
    /// Builds the drawing of the active scene's terrains a piece at a time, a frame's budget at a time, so that
    /// the first frame that shows a terrain (once a loading screen lifts) does not build it all at once. A terrain
    /// drawn before it is ready finishes building in that frame.
    /// </summary>
    public void PrepareAhead(Scene? scene)
    {
        if (scene == null || _runtime == null) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var terrains = _runtime.Service<TerrainSet>().Terrains;
        for (int i = 0; i < terrains.Count; i++)
        {
            if (terrains[i] is not { IsActiveAndEnabled: true } t || t.Object.Scene != scene) continue;
            if (!_entries.TryGetValue(t, out var e)) _entries[t] = e = new Entry();
            // The drawing data itself is the first piece: the terrain builds it when asked for it.
            if (e.Building == null && (e.Data == null || e.Data.Data != t.terrainData || e.Data.DataVersion != t.terrainData?.Version))
            {
                var data = t.RenderData;
                if (data == null || ReferenceEquals(e.Data, data)) continue;
                e.Building = RebuildSteps(e, data);
                e.BuildingFor = data;
                if (System.Diagnostics.Stopwatch.GetElapsedTime(start) > PrepareBudget) return;
            }
            while (e.Building != null)
            {
                if (!e.Building.MoveNext()) { e.Building = null; e.BuildingFor = null; }
                if (System.Diagnostics.Stopwatch.GetElapsedTime(start) > PrepareBudget) return;
            }
        }
    }

    /// <summary>Whether a terrain's drawing is built for its current data (or it has none to build).</summary>
    public bool IsReady(Terrain terrain) =>
        terrain.terrainData == null || (_entries.TryGetValue(terrain, out var e) && e.Building == null && e.Data != null
            && e.Data.Data == terrain.terrainData && e.Data.DataVersion == terrain.terrainData.Version);

    /// <summary>The material a terrain is drawn with (made with its drawing data), or null before its first frame.</summary>
    public Material? MaterialOf(Terrain terrain) => _entries.TryGetValue(terrain, out var e) ? e.Material : null;

    /// <summary>Tree copies of a terrain, by prototype part, for inspection.</summary>
    public InstancedMeshes? TreesOf(Terrain terrain) => _entries.TryGetValue(terrain, out var e) ? e.Trees : null;

    public void AddDraws(Camera camera, DrawList list)
    {
        var scene = camera.Object.Scene;
        if (scene == null) return;
        _seen = 0;
        var terrains = scene.Runtime.Service<TerrainSet>().Terrains;
        for (int i = 0; i < terrains.Count; i++)
            if (terrains[i] is { IsActiveAndEnabled: true } t && t.Object.Scene == scene) Draw(t, camera, list);
        if (_entries.Count > _seen) Purge();
    }

    private void Draw(Terrain terrain, Camera camera, DrawList list)
    {
        _seen++;
        int layer = terrain.Object.Layer;
        // A camera that does not see the terrain (the tree viewer's studio) neither draws nor builds it.
        if (!Layers.InMask(layer, camera.cullingMask)) return;
        var data = terrain.RenderData;
        if (data == null) return;
        if (!_entries.TryGetValue(terrain, out var e)) _entries[terrain] = e = new Entry();
        if (!ReferenceEquals(e.Data, data)) Rebuild(e, data);
        var world = Matrix4x4.CreateTranslation(data.Origin);
        var eye = camera.Transform.Position;
        var quality = _runtime?.Service<Quality>().Current;
        var (fullDetail, halfDetail) = ChunkDetailDistances(quality);
        for (int c = 0; c < e.Levels.Length; c++)
        {
            var levels = e.Levels[c];
            var (min, max) = levels[0].Bounds;
            float d = Vector3.Distance(eye, data.Origin + (min + max) * 0.5f);
            int level = d < fullDetail ? 0 : d < halfDetail ? 1 : 2;
            list.AddDraw(levels[Math.Min(level, levels.Length - 1)], e.Material, world, layer);
        }
        e.Trees.MaxDistance = MathF.Min(terrain.treeDistance, quality?.TerrainTreeDistance ?? float.PositiveInfinity);
        e.Trees.BillboardStart = MathF.Min(terrain.treeBillboardDistance, quality?.TerrainBillboardStart ?? float.PositiveInfinity);
        e.Trees.AddDraws(camera, list);
    }

    private void Rebuild(Entry e, TerrainRenderData data)
    {
        // Whatever was prepared ahead for this data is finished; anything else starts over.
        if (e.Building == null || !ReferenceEquals(e.BuildingFor, data)) e.Building = RebuildSteps(e, data);
        while (e.Building.MoveNext()) { }
        e.Building = null;
        e.BuildingFor = null;
    }

    // The rebuild in pieces of a few milliseconds: the layers' maps, each chunk's three detail levels, the trees.
    // Nothing is drawn from an entry until its last piece sets its data.
    private IEnumerator<bool> RebuildSteps(Entry e, TerrainRenderData data)
    {
        e.Data = null;
        e.Material = new Material(ShaderKind.Terrain, "terrain");
        int w = Math.Max(1, data.SplatWidth), h = Math.Max(1, data.SplatHeight);
        int layers = Math.Min(MaxLayers, data.LayerWeights.Length);
        // Weights beyond the fourth layer go to a second map; a terrain of four layers or fewer draws as before.
        int splats = layers > LayersPerSplat ? 2 : 1;
        for (int m = 0; m < e.Splats.Length; m++)
        {
            if (m >= splats) { e.Splats[m] = null; continue; }
            var splat = e.Splats[m];
            if (splat == null || splat.Width != w || splat.Height != h)
                e.Splats[m] = splat = new Texture2D(w, h, name: m == 0 ? "terrain splat" : "terrain splat " + (m + 1)) { Wrap = WrapMode.Clamp };
            var px = splat.PixelSpan;
            int first = m * LayersPerSplat;
            for (int i = 0; i < px.Length; i++)
            {
                // No layers painted: the first layer everywhere.
                byte W(int l) => l < layers && i < data.LayerWeights[l].Length ? (byte)Mathx.RoundToInt(Mathx.Clamp01(data.LayerWeights[l][i]) * 255f) : (byte)0;
                px[i] = layers == 0 ? new Rgba32(255, 0, 0, 0) : new Rgba32(W(first), W(first + 1), W(first + 2), W(first + 3));
            }
            splat.Apply();
            e.Material.SetTexture(SplatNames[m], splat);
        }
        e.Material.SetFloat("_LayerCount", Math.Max(1, layers));
        var size = data.Data.Size;
        Span<float> tiles = stackalloc float[MaxLayers];
        int textures = splats * LayersPerSplat;
        for (int l = 0; l < textures; l++)
        {
            var src = l < data.Layers.Length ? data.Layers[l] : null;
            e.Material.SetTexture(LayerNames[l], src?.DiffuseTexture as Texture ?? _fallback[l]);
            tiles[l] = src != null && src.TileSize.X > 0 ? size.X / src.TileSize.X : 1f;
        }
        for (int m = 0; m < splats; m++)
        {
            int f = m * LayersPerSplat;
            e.Material.SetVector(TileNames[m], new Vector4(tiles[f], tiles[f + 1], tiles[f + 2], tiles[f + 3]));
        }
        float skirt = MathF.Max(0.5f, (data.Data.MaxHeight - data.Data.MinHeight) * 0.05f);
        e.Levels = new Mesh[data.Chunks.Length][];
        for (int c = 0; c < data.Chunks.Length; c++)
        {
            yield return false;
            e.Levels[c] = [Decimate(data.Chunks[c], 1, skirt), Decimate(data.Chunks[c], 2, skirt), Decimate(data.Chunks[c], 4, skirt)];
        }
        yield return false;
        BuildTrees(e.Trees, data);
        e.Data = data;
    }

    private static void BuildTrees(InstancedMeshes trees, TerrainRenderData data)
    {
        trees.Reset();
        var parts = new List<(int Prototype, Matrix4x4 Local)>();
        foreach (var batch in data.Trees)
        {
            if (batch.Template == null || batch.Instances.Count == 0) continue;
            parts.Clear();
            var root = batch.Template.Transform;
            Matrix4x4.Invert(root.LocalToWorldMatrix, out var toRoot);
            void AddPart(Renderer r, int set, int level)
            {
                if (r is not MeshRenderer mr || r.Object.GetComponent<MeshFilter>()?.mesh is not { } mesh) return;
                var material = mr.sharedMaterial ?? new Material();
                parts.Add((trees.AddPrototype(mesh, material, set, level), r.Transform.LocalToWorldMatrix * toRoot));
                trees.Layer = batch.Template.Layer;
            }
            // A template with detail levels draws each copy at the level its height on screen chooses.
            var group = batch.Template.FindInChildren<LodGroup>(includeInactive: false);
            int set = -1;
            Vector3 reference = default;
            float size = 0f;
            if (group is { levels.Length: > 0 })
            {
                set = trees.AddLevels(group.levels);
                var toGroupRoot = group.Transform.LocalToWorldMatrix * toRoot;
                reference = Vector3.Transform(group.localReferencePoint, toGroupRoot);
                var scale = group.Transform.LossyScale / root.LossyScale;
                size = group.size * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                for (int level = 0; level < group.levels.Length; level++)
                    foreach (var r in LevelRenderers(group.levels[level]))
                        AddPart(r, set, level);
            }
            else
                foreach (var r in Level0Renderers(batch.Template))
                    AddPart(r, -1, 0);
            foreach (var t in batch.Instances)
            {
                var inst = Matrix4x4.CreateScale(t.WidthScale, t.HeightScale, t.WidthScale) *
                           Matrix4x4.CreateRotationY(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
                foreach (var (proto, local) in parts) trees.Add(proto, local * inst);
                if (set >= 0) trees.AddToLevels(set, Vector3.Transform(reference, inst), size * MathF.Max(t.WidthScale, t.HeightScale));
            }
        }
    }

    /// <summary>
    /// A chunk grid (rows along x, row after row along z) keeping every <paramref name="step"/>-th sample, with a
    /// skirt hanging <paramref name="skirt"/> below its border. A grid the step does not divide keeps full detail.
    /// </summary>
    public static Mesh Decimate(Mesh chunk, int step, float skirt)
    {
        var v = chunk.Vertices;
        if (v.Length < 4) return chunk;
        int rowLength = 1;
        while (rowLength < v.Length && v[rowLength].Z == v[0].Z) rowLength++;
        int nx = rowLength - 1, nz = v.Length / rowLength - 1;
        if (nx <= 0 || nz <= 0 || (nx + 1) * (nz + 1) != v.Length) return chunk;
        if (nx % step != 0 || nz % step != 0) step = 1;
        int cx = nx / step, cz = nz / step, row = cx + 1;
        var verts = new List<Vector3>((cx + 1) * (cz + 1) + 4 * (cx + cz));
        var norms = new List<Vector3>(verts.Capacity);
        var uvs = new List<Vector2>(verts.Capacity);
        var normals = chunk.Normals;
        var uv = chunk.UVs;
        for (int j = 0; j <= cz; j++)
            for (int i = 0; i <= cx; i++)
            {
                int src = j * step * rowLength + i * step;
                verts.Add(v[src]);
                norms.Add(src < normals.Length ? normals[src] : Vector3.UnitY);
                uvs.Add(src < uv.Length ? uv[src] : Vector2.Zero);
            }
        var idx = new List<int>(cx * cz * 6 + 12 * (cx + cz));
        for (int j = 0; j < cz; j++)
            for (int i = 0; i < cx; i++)
            {
                int v00 = j * row + i, v10 = v00 + 1, v01 = v00 + row, v11 = v01 + 1;
                idx.AddRange([v00, v11, v10, v00, v01, v11]);
            }
        // The border, walked once around; each edge gets a lowered copy and a strip down to it facing out of the
        // chunk: a gap beside a coarser neighbour is only ever seen from outside the chunk whose skirt fills it.
        var border = new List<int>();
        for (int i = 0; i < cx; i++) border.Add(i);
        for (int j = 0; j < cz; j++) border.Add(j * row + cx);
        for (int i = cx; i > 0; i--) border.Add(cz * row + i);
        for (int j = cz; j > 0; j--) border.Add(j * row);
        int first = verts.Count;
        foreach (int b in border)
        {
            verts.Add(verts[b] - new Vector3(0, skirt, 0));
            norms.Add(norms[b]);
            uvs.Add(uvs[b]);
        }
        for (int k = 0; k < border.Count; k++)
        {
            int a = border[k], b = border[(k + 1) % border.Count];
            int la = first + k, lb = first + (k + 1) % border.Count;
            idx.AddRange([a, b, lb, a, lb, la]);
        }
        return new Mesh { Name = chunk.Name + " /" + step, Vertices = verts.ToArray(), Normals = norms.ToArray(), UVs = uvs.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>The renderers a tree template draws near by: level 0 of its level-of-detail group, or all of its renderers.</summary>
    public static IEnumerable<Renderer> Level0Renderers(SceneObject template)
    {
        var group = template.FindInChildren<LodGroup>(includeInactive: false);
        if (group != null)
        {
            if (group.levels.Length == 0) yield break;
            foreach (var r in LevelRenderers(group.levels[0])) yield return r;
            yield break;
        }
        foreach (var r in template.FindAllInChildren<Renderer>())
            if (r.Enabled) yield return r;
    }

    private static IEnumerable<Renderer> LevelRenderers(Lod level)
    {
        foreach (var r in level.renderers)
            if (r != null && r.Enabled && r.Object.IsActiveInHierarchy) yield return r;
    }

    // Forgets destroyed terrains; inactive ones keep their data for when they come back.
    private void Purge()
    {
        bool any = false;
        foreach (var pair in _entries) any |= pair.Key.IsDestroyed;
        if (!any) return;
        foreach (var t in _entries.Keys.ToArray())
            if (t.IsDestroyed) _entries.Remove(t);
    }
}
