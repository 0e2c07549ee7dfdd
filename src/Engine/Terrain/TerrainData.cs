using System.Numerics;
using Engine.Rendering;

namespace Engine.Terrain;

/// <summary>
/// The shape and paint of a terrain: a square height map (samples 0..1 of <see cref="Size"/>.Y, indexed
/// [z, x] with row 0 at the smallest z), painted layers with per-cell weights, tree prototypes and the tree
/// instances placed on it. Positions are relative to the terrain object; normalised coordinates run 0..1
/// across <see cref="Size"/>.X and <see cref="Size"/>.Z.
/// </summary>
public sealed class TerrainData
{
    private float[,] _heights = new float[2, 2];
    private float[,,] _alphamaps = new float[1, 1, 1];
    private TreeInstance[] _trees = [];
    private Vector3 _size = new(512f, 100f, 512f);
    private float _minHeight, _maxHeight;

    public TerrainData() { _alphamaps[0, 0, 0] = 1f; }

    /// <summary>Width, height range and length in metres.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = new Vector3(MathF.Max(value.X, 1e-3f), MathF.Max(value.Y, 0f), MathF.Max(value.Z, 1e-3f)); Changed(); }
    }

    /// <summary>Samples per side of the height map.</summary>
    public int HeightmapResolution => _heights.GetLength(0);

    /// <summary>Bumped on every change, so cached shapes and render data know to rebuild.</summary>
    public int Version { get; private set; }

    public float MinHeight => _minHeight;
    public float MaxHeight => _maxHeight;

    /// <summary>Distance between two height samples along x and along z.</summary>
    public float CellSizeX => _size.X / (HeightmapResolution - 1);
    public float CellSizeZ => _size.Z / (HeightmapResolution - 1);

    /// <summary>Replaces the height map (a square array of at least 2 × 2 samples, values clamped to 0..1).</summary>
    public void SetHeights(float[,] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int n = heights.GetLength(0);
        if (n < 2 || heights.GetLength(1) != n) throw new ArgumentException("The height map must be square with at least 2 samples per side.", nameof(heights));
        var copy = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float h = heights[z, x];
                copy[z, x] = float.IsNaN(h) ? 0f : Math.Clamp(h, 0f, 1f);
            }
        _heights = copy;
        Changed();
    }

    /// <summary>Copy of the normalised height map.</summary>
    public float[,] GetHeights() => (float[,])_heights.Clone();

    /// <summary>Height in metres of one sample (indices clamped to the map).</summary>
    public float GetHeight(int x, int z)
    {
        int n = HeightmapResolution - 1;
        return _heights[Math.Clamp(z, 0, n), Math.Clamp(x, 0, n)] * _size.Y;
    }

    /// <summary>
    /// Height in metres at normalised coordinates (clamped to 0..1), interpolated on the same two triangles per
    /// cell that the collider and the drawn mesh use, so objects placed with it sit on the visible ground.
    /// </summary>
    public float GetInterpolatedHeight(float nx, float nz)
    {
        int n = HeightmapResolution - 1;
        float gx = Mathx.Clamp01(float.IsNaN(nx) ? 0f : nx) * n, gz = Mathx.Clamp01(float.IsNaN(nz) ? 0f : nz) * n;
        int x0 = Math.Min((int)gx, n - 1), z0 = Math.Min((int)gz, n - 1);
        float fx = gx - x0, fz = gz - z0;
        float h00 = _heights[z0, x0], h10 = _heights[z0, x0 + 1], h01 = _heights[z0 + 1, x0], h11 = _heights[z0 + 1, x0 + 1];
        float h = fx >= fz
            ? h00 + (h10 - h00) * fx + (h11 - h10) * fz
            : h00 + (h01 - h00) * fz + (h11 - h01) * fx;
        return h * _size.Y;
    }

    /// <summary>Surface normal at normalised coordinates (of the triangle under the point).</summary>
    public Vector3 GetInterpolatedNormal(float nx, float nz)
    {
        int n = HeightmapResolution - 1;
        float gx = Mathx.Clamp01(nx) * n, gz = Mathx.Clamp01(nz) * n;
        int x0 = Math.Min((int)gx, n - 1), z0 = Math.Min((int)gz, n - 1);
        float fx = gx - x0, fz = gz - z0;
        float cx = CellSizeX, cz = CellSizeZ;
        float h00 = GetHeight(x0, z0), h10 = GetHeight(x0 + 1, z0), h01 = GetHeight(x0, z0 + 1), h11 = GetHeight(x0 + 1, z0 + 1);
        Vector3 nrm = fx >= fz
            ? new Vector3(-(h10 - h00) / cx, 1f, -(h11 - h10) / cz)
            : new Vector3(-(h11 - h01) / cx, 1f, -(h01 - h00) / cz);
        return Vector3.Normalize(nrm);
    }

    // ---- painted layers ----

    public int AlphamapWidth => _alphamaps.GetLength(1);
    public int AlphamapHeight => _alphamaps.GetLength(0);
    public int AlphamapLayers => _alphamaps.GetLength(2);

    /// <summary>Replaces the layer weights, indexed [z, x, layer] with row 0 at the smallest z.</summary>
    public void SetAlphamaps(float[,,] weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        if (weights.GetLength(0) < 1 || weights.GetLength(1) < 1 || weights.GetLength(2) < 1)
            throw new ArgumentException("The alpha maps need at least one cell and one layer.", nameof(weights));
        _alphamaps = (float[,,])weights.Clone();
        Changed();
    }

    /// <summary>Copy of the layer weights [z, x, layer].</summary>
    public float[,,] GetAlphamaps() => (float[,,])_alphamaps.Clone();

    /// <summary>Weight of one layer in one cell; cell indices are clamped to the map, an unknown layer weighs 0.</summary>
    public float GetWeight(int x, int z, int layer)
    {
        if (layer < 0 || layer >= AlphamapLayers) return 0f;
        return _alphamaps[Math.Clamp(z, 0, AlphamapHeight - 1), Math.Clamp(x, 0, AlphamapWidth - 1), layer];
    }

    /// <summary>Writes the weights of every layer in one cell (clamped to the map) into <paramref name="into"/>; returns how many.</summary>
    public int GetWeights(int x, int z, Span<float> into)
    {
        int cx = Math.Clamp(x, 0, AlphamapWidth - 1), cz = Math.Clamp(z, 0, AlphamapHeight - 1);
        int n = Math.Min(into.Length, AlphamapLayers);
        for (int l = 0; l < n; l++) into[l] = _alphamaps[cz, cx, l];
        return n;
    }

    /// <summary>
    /// The alpha-map cell under a point given relative to the terrain object: floor(x ÷ size × width), and
    /// the same along z, kept inside the map (the far edge and points beyond it give the last cell).
    /// </summary>
    public (int X, int Z) AlphamapCell(Vector3 localPoint)
    {
        int x = CellIndex(localPoint.X / _size.X, AlphamapWidth);
        int z = CellIndex(localPoint.Z / _size.Z, AlphamapHeight);
        return (x, z);

        static int CellIndex(float n, int count)
        {
            if (float.IsNaN(n)) return 0;
            float f = MathF.Floor(n * count);
            if (f < 0f) return 0;
            if (f > count - 1) return count - 1;
            return (int)f;
        }
    }

    // ---- layers and trees ----

    public TerrainLayer[] Layers { get; set; } = [];

    public TreePrototype[] TreePrototypes { get; set; } = [];

    public int TreeInstanceCount => _trees.Length;

    /// <summary>Copy of the tree instances in list order.</summary>
    public TreeInstance[] TreeInstances
    {
        get => (TreeInstance[])_trees.Clone();
        set { _trees = value == null ? [] : (TreeInstance[])value.Clone(); Changed(); }
    }

    public TreeInstance GetTreeInstance(int index) => _trees[index];

    internal ReadOnlySpan<TreeInstance> TreeSpan => _trees;

    private void Changed()
    {
        Version++;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var h in _heights) { if (h < min) min = h; if (h > max) max = h; }
        _minHeight = min * _size.Y;
        _maxHeight = max * _size.Y;
    }
}

/// <summary>A painted ground layer: its textures (whose filtering, anisotropic level included, is set on them) and their tiling.</summary>
public sealed class TerrainLayer
{
    public string Name { get; set; } = "Layer";
    public Texture? DiffuseTexture { get; set; }
    /// <summary>Optional.</summary>
    public Texture? NormalMapTexture { get; set; }
    /// <summary>Metres covered by one repeat of the textures.</summary>
    public Vector2 TileSize { get; set; } = new(15f, 15f);
}

/// <summary>A kind of tree: the template object copied for each instance.</summary>
public sealed class TreePrototype
{
    public SceneObject? Template { get; set; }
}

/// <summary>One placed tree.</summary>
public struct TreeInstance
{
    /// <summary>Position in 0..1 across the terrain's size on each axis.</summary>
    public Vector3 Position;
    public float WidthScale;
    public float HeightScale;
    /// <summary>Turn about the vertical axis in radians.</summary>
    public float Rotation;
    public int PrototypeIndex;

    public TreeInstance(Vector3 position, int prototypeIndex, float widthScale = 1f, float heightScale = 1f, float rotation = 0f)
    {
        Position = position; PrototypeIndex = prototypeIndex; WidthScale = widthScale; HeightScale = heightScale; Rotation = rotation;
    }
}
