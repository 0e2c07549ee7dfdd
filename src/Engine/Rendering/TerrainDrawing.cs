/*
 * Feeds terrains into a camera's draw list by walking the scene tree from its roots and drawing
 * each enabled terrain that has render data. What a terrain needs for drawing (material, splat
 * texture, tree instances) is kept in an entry per terrain and rebuilt only when the terrain hands
 * over a different render data object. Attach has to run first, since it makes the fallback
 * textures that a rebuild uses and registers this object as a draw source. After each walk, the
 * number of terrains met is compared with the number of entries to decide whether to look for
 * destroyed ones.
 */
using System.Numerics;
using Engine.Terrain;
using TerrainComponent = Engine.Terrain.Terrain;

namespace Engine.Rendering;

/// <summary>
/// Adds every active terrain of the camera's scene to its draw list: the ground chunks with up to four painted
/// layers blended by the splat weights, and the trees of each prototype instanced up to the tree distance (the
/// terrain's, capped by the quality level's). Prototypes with level-of-detail groups draw their level 0.
/// </summary>
public sealed class TerrainDrawing : IRuntimeService, IDrawSource
{
    /// <summary>
    /// Four because the weights share one RGBA texel and the tile counts one Vector4; the fallback
    /// colours and layer names must hold as many items.
    /// </summary>
    public const int MaxLayers = 4;

    // Shown for a layer without a texture of its own: grass, earth, rock, sand.
    private static readonly Color[] LayerFallback =
    [
        new(0.36f, 0.52f, 0.25f), new(0.45f, 0.36f, 0.24f), new(0.50f, 0.50f, 0.48f), new(0.78f, 0.72f, 0.55f),
    ];

    private static readonly string[] LayerNames = ["_Layer0", "_Layer1", "_Layer2", "_Layer3"];

    /// <summary>
    /// Keyed by reference and shared by all cameras, so a second camera reuses what the first one
    /// built.
    /// </summary>
    private readonly Dictionary<TerrainComponent, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Texture2D[] _fallback = new Texture2D[MaxLayers];
    private Runtime? _runtime;
    /// <summary>
    /// Terrains with render data met in the current AddDraws walk; it restarts at zero for each
    /// call.
    /// </summary>
    private int _seen;

    private sealed class Entry
    {
        /// <summary>
        /// The render data that the other fields were built from. It starts as null, so the first
        /// Draw always rebuilds and sets Material before anything reads it.
        /// </summary>
        public TerrainRenderData? Data;
        public Material Material = null!;
        public Texture2D? Splat;
        public readonly InstancedMeshes Trees = new();
    }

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
    }

    /// <summary>The material a terrain is drawn with (made with its drawing data), or null before its first frame.</summary>
    public Material? MaterialOf(TerrainComponent terrain) => _entries.TryGetValue(terrain, out var e) ? e.Material : null;

    /// <summary>Tree copies of a terrain, by prototype part, for inspection.</summary>
    public InstancedMeshes? TreesOf(TerrainComponent terrain) => _entries.TryGetValue(terrain, out var e) ? e.Trees : null;

    public void AddDraws(Camera camera, DrawList list)
    {
        var scene = camera.Object.Scene;
        if (scene == null) return;
        _seen = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], camera, list);
        // A surplus only hints at a destroyed terrain: an inactive one, or one in another camera's
        // scene, also leaves the count short.
        if (_entries.Count > _seen) Purge();
    }

    private void Walk(SceneObject obj, Camera camera, DrawList list)
    {
        // Stopping here skips the whole subtree, and every ancestor has already passed the same
        // test, so the object's own flag is enough.
        if (!obj.IsActiveSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is TerrainComponent t && t.IsActiveAndEnabled) Draw(t, camera, list);
        var tr = obj.Transform;
        for (int i = 0; i < tr.ChildCount; i++) Walk(tr.GetChild(i).Object, camera, list);
    }

    private void Draw(TerrainComponent terrain, Camera camera, DrawList list)
    {
        var data = terrain.RenderData;
        if (data == null) return;
        // Counted before the culling mask test, so a terrain hidden from this camera does not look
        // like a missing one.
        _seen++;
        if (!_entries.TryGetValue(terrain, out var e)) _entries[terrain] = e = new Entry();
        if (!ReferenceEquals(e.Data, data)) Rebuild(e, data);
        int layer = terrain.Object.Layer;
        if (!Layers.InMask(layer, camera.cullingMask)) return;
        // Ground chunks are only moved to the data's origin; the object's rotation and scale play
        // no part here.
        var world = Matrix4x4.CreateTranslation(data.Origin);
        foreach (var chunk in data.Chunks) list.AddDraw(chunk, e.Material, world, layer);
        // Without a quality limit, infinity lets the terrain's own distance win the minimum. With
        // 80 on the terrain and a limit of 50, trees stop at 50.
        float qualityDistance = _runtime?.Service<Quality>().Current.TerrainTreeDistance ?? float.PositiveInfinity;
        e.Trees.MaxDistance = MathF.Min(terrain.treeDistance, qualityDistance);
        e.Trees.AddDraws(camera, list);
    }

    /// <summary>
    /// Makes a new material each time, so a caller holding the result of MaterialOf has the old one
    /// after a rebuild. The splat texture is kept while its size stays the same, and Apply raises
    /// its version so that the new weights are uploaded.
    /// </summary>
    private void Rebuild(Entry e, TerrainRenderData data)
    {
        e.Data = data;
        e.Material = new Material(ShaderKind.Terrain, "terrain");
        int w = Math.Max(1, data.SplatWidth), h = Math.Max(1, data.SplatHeight);
        if (e.Splat == null || e.Splat.Width != w || e.Splat.Height != h)
            e.Splat = new Texture2D(w, h, name: "terrain splat") { Wrap = WrapMode.Clamp };
        var px = e.Splat.PixelSpan;
        int layers = Math.Min(MaxLayers, data.LayerWeights.Length);
        // Weight i of layer l goes into channel l of pixel i, so the weight arrays must use the
        // texture's row order. A weight of 0.2 becomes 51; a missing layer or an array that is too
        // short gives 0.
        for (int i = 0; i < px.Length; i++)
        {
            // No layers painted: the first layer everywhere.
            byte W(int l) => l < layers && i < data.LayerWeights[l].Length ? (byte)Mathx.RoundToInt(Mathx.Clamp01(data.LayerWeights[l][i]) * 255f) : (byte)0;
            px[i] = layers == 0 ? new Rgba32(255, 0, 0, 0) : new Rgba32(W(0), W(1), W(2), W(3));
        }
        e.Splat.Apply();
        e.Material.SetTexture("_Splat", e.Splat);
        var size = data.Data.Size;
        var tiles = Vector4.One;
        for (int l = 0; l < MaxLayers; l++)
        {
            var src = l < data.Layers.Length ? data.Layers[l] : null;
            // All four slots get a texture, even those beyond the terrain's layers.
            e.Material.SetTexture(LayerNames[l], src?.DiffuseTexture as Texture ?? _fallback[l]);
            // Tiles that fit across the terrain's X size: 200 units with 10-unit tiles gives 20. A
            // missing layer or a tile size of zero or less gives 1, which also avoids dividing by
            // zero.
            float tile = src != null && src.TileSize.X > 0 ? size.X / src.TileSize.X : 1f;
            if (l == 0) tiles.X = tile; else if (l == 1) tiles.Y = tile; else if (l == 2) tiles.Z = tile; else tiles.W = tile;
        }
        e.Material.SetVector("_LayerTiles", tiles);
        BuildTrees(e.Trees, data);
    }

    /// <summary>
    /// Registers each mesh of a tree template as a prototype, then adds one copy of each of those
    /// meshes per tree instance.
    /// </summary>
    private static void BuildTrees(InstancedMeshes trees, TerrainRenderData data)
    {
        trees.Reset();
        var parts = new List<(int Prototype, Matrix4x4 Local)>();
        foreach (var batch in data.Trees)
        {
            if (batch.Template == null || batch.Instances.Count == 0) continue;
            parts.Clear();
            var root = batch.Template.Transform;
            // Takes world space into the template root's space, which cancels wherever the
            // template itself stands. With an unrotated, unscaled root at (5, 0, 0), a part at (5,
            // 2, 0) ends up at (0, 2, 0).
            Matrix4x4.Invert(root.LocalToWorldMatrix, out var toRoot);
            foreach (var r in Level0Renderers(batch.Template))
            {
                if (r is not MeshRenderer mr || r.Object.GetComponent<MeshFilter>()?.mesh is not { } mesh) continue;
                var material = mr.sharedMaterial ?? new Material();
                parts.Add((trees.AddPrototype(mesh, material), r.Transform.LocalToWorldMatrix * toRoot));
                trees.Layer = batch.Template.Layer;
            }
            foreach (var t in batch.Instances)
            {
                // Row vectors apply the leftmost matrix first: scale, turn, then move. Moving
                // first would scale and rotate the tree's position too.
                var inst = Matrix4x4.CreateScale(t.WidthScale, t.HeightScale, t.WidthScale) *
                           Matrix4x4.CreateRotationY(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
                foreach (var (proto, local) in parts) trees.Add(proto, local * inst);
            }
        }
    }

    /// <summary>The renderers a tree template draws: level 0 of its level-of-detail group, or all of its renderers.</summary>
    public static IEnumerable<Renderer> Level0Renderers(SceneObject template)
    {
        var group = template.FindInChildren<LodGroup>(includeInactive: false);
        if (group != null)
        {
            // A group without levels draws nothing; it does not fall back to all renderers.
            if (group.levels.Length == 0) yield break;
            foreach (var r in group.levels[0].renderers)
                if (r != null && r.Enabled && r.Object.IsActiveInHierarchy) yield return r;
            yield break;
        }
        foreach (var r in template.FindAllInChildren<Renderer>())
            if (r.Enabled) yield return r;
    }

    // Forgets destroyed terrains; inactive ones keep their data for when they come back.
    private void Purge()
    {
        // Looks first without allocating, because an inactive terrain keeps the counts apart and
        // brings every walk here. The key array is made only when something will be removed.
        bool any = false;
        foreach (var pair in _entries) any |= pair.Key.IsDestroyed;
        if (!any) return;
        foreach (var t in _entries.Keys.ToArray())
            if (t.IsDestroyed) _entries.Remove(t);
    }
}
