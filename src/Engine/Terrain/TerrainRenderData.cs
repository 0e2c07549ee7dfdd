using System.Numerics;
using Engine.Rendering;

namespace Engine.Terrain;

/// <summary>
/// Everything needed to draw one terrain, from <see cref="Terrain.RenderData"/> (rebuilt on change, so keep
/// the reference only for a frame, or compare it between frames to know when to re-upload).
/// <list type="bullet">
/// <item><see cref="Chunks"/>: ground meshes of at most <see cref="ChunkCells"/> × <see cref="ChunkCells"/>
/// cells. Vertices are relative to <see cref="Origin"/> (the terrain object's world position; draw them
/// translated by it, no rotation or scale). Normals are smooth. UVs run 0..1 across the whole terrain
/// (u along x, v along z), the same coordinates as the splat weights.</item>
/// <item>Splat: <see cref="LayerWeights"/>[layer] holds <see cref="SplatWidth"/> × <see cref="SplatHeight"/>
/// weights, row-major, row 0 at v = 0 (smallest z). Blend <see cref="Layers"/>[layer].DiffuseTexture (and
/// its optional normal map) by these weights; each layer's texture repeats every TileSize metres.</item>
/// <item><see cref="Trees"/>: one batch per tree prototype (same index), with the prototype's template
/// object (draw its meshes) and the instances: world position on the ground, turn about the vertical axis in
/// radians, and width/height scales. Draw instances up to the terrain's <c>treeDistance</c> from the camera,
/// as camera-facing billboards beyond its <c>treeBillboardDistance</c> if the renderer offers them.</item>
/// </list>
/// </summary>
public sealed class TerrainRenderData
{
    public const int ChunkCells = 64;

    public TerrainData Data { get; private init; } = null!;
    public int DataVersion { get; private init; }
    public Vector3 Origin { get; private init; }
    public Mesh[] Chunks { get; private init; } = [];
    public int SplatWidth { get; private init; }
    public int SplatHeight { get; private init; }
    public float[][] LayerWeights { get; private init; } = [];
    public TerrainLayer[] Layers { get; private init; } = [];
    public TreeBatch[] Trees { get; private init; } = [];

    public static TerrainRenderData Build(TerrainData data, Vector3 origin)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new TerrainRenderData
        {
            Data = data,
            DataVersion = data.Version,
            Origin = origin,
            Chunks = BuildChunks(data),
            SplatWidth = data.AlphamapWidth,
            SplatHeight = data.AlphamapHeight,
            LayerWeights = BuildWeights(data),
            Layers = data.Layers,
            Trees = BuildTrees(data, origin),
        };
    }

    private static Mesh[] BuildChunks(TerrainData data)
    {
        int cells = data.HeightmapResolution - 1;
        float cx = data.CellSizeX, cz = data.CellSizeZ;
        int per = (cells + ChunkCells - 1) / ChunkCells;
        var chunks = new Mesh[per * per];
        for (int cj = 0; cj < per; cj++)
            for (int ci = 0; ci < per; ci++)
            {
                int x0 = ci * ChunkCells, z0 = cj * ChunkCells;
                int nx = Math.Min(ChunkCells, cells - x0), nz = Math.Min(ChunkCells, cells - z0);
                var verts = new Vector3[(nx + 1) * (nz + 1)];
                var norms = new Vector3[verts.Length];
                var uvs = new Vector2[verts.Length];
                for (int j = 0; j <= nz; j++)
                    for (int i = 0; i <= nx; i++)
                    {
                        int x = x0 + i, z = z0 + j, v = j * (nx + 1) + i;
                        verts[v] = new Vector3(x * cx, data.GetHeight(x, z), z * cz);
                        float dx = (data.GetHeight(x + 1, z) - data.GetHeight(x - 1, z)) / ((Math.Min(x + 1, cells) - Math.Max(x - 1, 0)) * cx);
                        float dz = (data.GetHeight(x, z + 1) - data.GetHeight(x, z - 1)) / ((Math.Min(z + 1, cells) - Math.Max(z - 1, 0)) * cz);
                        norms[v] = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                        uvs[v] = new Vector2((float)x / cells, (float)z / cells);
                    }
                var idx = new int[nx * nz * 6];
                int k = 0;
                for (int j = 0; j < nz; j++)
                    for (int i = 0; i < nx; i++)
                    {
                        int v00 = j * (nx + 1) + i, v10 = v00 + 1, v01 = v00 + nx + 1, v11 = v01 + 1;
                        // Clockwise seen from above, split along the low-to-high diagonal like the collider.
                        idx[k++] = v00; idx[k++] = v11; idx[k++] = v10;
                        idx[k++] = v00; idx[k++] = v01; idx[k++] = v11;
                    }
                chunks[cj * per + ci] = new Mesh { Name = $"Terrain {ci},{cj}", Vertices = verts, Normals = norms, UVs = uvs, Indices = idx };
            }
        return chunks;
    }

    private static float[][] BuildWeights(TerrainData data)
    {
        int w = data.AlphamapWidth, h = data.AlphamapHeight, layers = data.AlphamapLayers;
        var maps = data.GetAlphamaps();
        var result = new float[layers][];
        for (int l = 0; l < layers; l++)
        {
            var arr = new float[w * h];
            for (int z = 0; z < h; z++)
                for (int x = 0; x < w; x++) arr[z * w + x] = maps[z, x, l];
            result[l] = arr;
        }
        return result;
    }

    private static TreeBatch[] BuildTrees(TerrainData data, Vector3 origin)
    {
        var protos = data.TreePrototypes;
        var batches = new TreeBatch[protos.Length];
        for (int p = 0; p < protos.Length; p++) batches[p] = new TreeBatch(protos[p].Template);
        foreach (var t in data.TreeSpan)
        {
            if ((uint)t.PrototypeIndex >= (uint)batches.Length) continue;
            var local = new Vector3(t.Position.X * data.Size.X, data.GetInterpolatedHeight(t.Position.X, t.Position.Z), t.Position.Z * data.Size.Z);
            batches[t.PrototypeIndex].Instances.Add(new TreeDraw(origin + local, t.Rotation, t.WidthScale, t.HeightScale));
        }
        return batches;
    }
}

/// <summary>The instances of one tree prototype.</summary>
public sealed class TreeBatch(SceneObject? template)
{
    public SceneObject? Template { get; } = template;
    public List<TreeDraw> Instances { get; } = new();
}

/// <summary>One tree to draw: world position on the ground, turn about the vertical axis (radians), scales.</summary>
public readonly record struct TreeDraw(Vector3 Position, float Rotation, float WidthScale, float HeightScale);
