/*
 * Checks terrain height lookup, layer weights, tree storage and the render data built from them.
 * The tests feed small maps whose results can be worked out by hand into TerrainData, then read
 * them back through its getters, through TerrainRenderData.Build or through a terrain component in
 * a headless scene. Maps are indexed [z, x], while the getters take x first, so a swapped index
 * shows up as a wrong value. Heights go in as fractions of Size.Y and come out in metres.
 */
using System.Numerics;
using Engine.Terrain;

namespace Engine.Tests.Terrain;

public class TerrainTests
{
    /// <summary>3 × 3 samples over 10 × 10 m, 20 m of height range.</summary>
    private static TerrainData Data()
    {
        var d = new TerrainData { Size = new Vector3(10, 20, 10) };
        d.SetHeights(new float[,]
        {
            { 0.0f, 0.1f, 0.2f },   // z = 0
            { 0.1f, 0.5f, 0.3f },   // z = 5
            { 0.2f, 0.3f, 1.0f },   // z = 10
        });
        return d;
    }

    /// <summary>
    /// Positions are fractions of the terrain size. For (0.375, 0.125) the two cells per side give
    /// cell coordinates (0.75, 0.25), so the height is 0 + 0.1·0.75 + (0.5 − 0.1)·0.25 = 0.175,
    /// times 20 = 3.5. Bilinear blending would give another value, which is why points off the
    /// diagonal are included. NaN reads as coordinate 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 20f)]
    [InlineData(0.5f, 0.5f, 10f)]       // a sample
    [InlineData(0.25f, 0f, 1f)]         // along the z = 0 edge
    [InlineData(0.25f, 0.25f, 5f)]      // on the cell's diagonal: halfway between 0 and 0.5
    [InlineData(0.375f, 0.125f, 3.5f)]  // triangle holding the high-x corner: (0.1·0.75 + 0.4·0.25) × 20
    [InlineData(0.125f, 0.375f, 3.5f)]  // the other triangle of the cell, mirrored
    [InlineData(-1f, 2f, 4f)]           // clamped to the (0, 1) corner
    [InlineData(float.NaN, 0f, 0f)]
    public void Interpolated_height_follows_the_cell_triangles(float nx, float nz, float expected)
    {
        Assert.Equal(expected, Data().GetInterpolatedHeight(nx, nz), 4);
    }

    /// <summary>
    /// A cell index is the position divided by the size, times the map's cell count, rounded down:
    /// x = 9.99 gives 3.996, so 3, and z = 9.99 gives 1.998, so 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(9.99f, 9.99f, 3, 1)]
    [InlineData(10f, 10f, 3, 1)]      // the far edge gives the last cell, never one past it
    [InlineData(12f, -1f, 3, 0)]
    [InlineData(2.5f, 5f, 1, 1)]
    public void Alpha_map_cells_are_clamped_to_the_map(float x, float z, int cellX, int cellZ)
    {
        var d = Data();
        var maps = new float[2, 4, 3]; // 4 wide, 2 high, 3 layers
        // Layer 0 encodes the column and layer 1 the row, so the weights read back identify the
        // cell they came from.
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 4; i++) { maps[j, i, 0] = i * 0.1f; maps[j, i, 1] = j; maps[j, i, 2] = 1 - i * 0.1f - j; }
        d.SetAlphamaps(maps);
        var cell = d.AlphamapCell(new Vector3(x, 0, z));
        Assert.Equal((cellX, cellZ), cell);
        // The buffer is longer than the layer count on purpose: GetWeights returns how many
        // entries it filled, here 3.
        Span<float> w = stackalloc float[8];
        Assert.Equal(3, d.GetWeights(cell.X, cell.Z, w));
        Assert.Equal(cellX * 0.1f, w[0], 5);
        Assert.Equal(cellZ, w[1], 5);
        Assert.Equal(w[1], d.GetWeight(cell.X + 5, cell.Z, 1)); // out-of-range indices clamp too
        // A layer index past the last one is not clamped like the cell indices; it reads as weight
        // 0.
        Assert.Equal(0f, d.GetWeight(0, 0, 3));
    }

    [Fact]
    public void Heights_are_clamped_and_the_map_is_copied()
    {
        var d = new TerrainData { Size = new Vector3(4, 10, 4) };
        var src = new float[,] { { -1f, 2f }, { 0.5f, float.NaN } };
        int v = d.Version;
        d.SetHeights(src);
        // Written after SetHeights: had the array been kept by reference, the next read would give
        // 9 instead of 0.
        src[0, 0] = 0.9f;
        Assert.Equal(0f, d.GetHeight(0, 0));
        // GetHeight takes x, then z, so this is src[0, 1]: 2 is clamped to 1 and scaled by the
        // height of 10.
        Assert.Equal(10f, d.GetHeight(1, 0));
        Assert.Equal(0f, d.GetHeight(1, 1));
        Assert.Equal(10f, d.MaxHeight);
        Assert.True(d.Version > v);
        // A height map must be square and have at least two samples per side, since one sample
        // spans no cell.
        Assert.Throws<ArgumentException>(() => d.SetHeights(new float[2, 3]));
        Assert.Throws<ArgumentException>(() => d.SetHeights(new float[1, 1]));
    }

    [Fact]
    public void Tree_instances_come_back_as_a_copy_in_list_order()
    {
        var d = Data();
        var list = new[] { new TreeInstance(new Vector3(0.5f, 0, 0.5f), 1), new TreeInstance(new Vector3(0.1f, 0, 0.9f), 0, 2f, 3f, 1.5f) };
        d.TreeInstances = list;
        // Changes the caller's array after the set, then an array returned by the getter. Neither
        // may reach the stored instances, so copying is needed in both directions.
        list[0].PrototypeIndex = 7;
        var copy = d.TreeInstances;
        copy[1].WidthScale = 9f;
        Assert.Equal(1, d.GetTreeInstance(0).PrototypeIndex);
        Assert.Equal(2f, d.GetTreeInstance(1).WidthScale);
        Assert.Equal(2, d.TreeInstanceCount);
    }

    [Fact]
    public void Render_data_has_ground_chunks_splat_rows_and_trees_per_prototype()
    {
        using var host = new HeadlessHost();
        var scene = host.Load(_ => { });
        var d = new TerrainData { Size = new Vector3(130, 10, 130) };
        var h = new float[131, 131];
        // A plane rising along x and z from 0 to 1, since 130 + 130 = 260. The slope is slight, so
        // normals stay almost vertical, and the centre has height 0.5 × 10 = 5.
        for (int z = 0; z < 131; z++) for (int x = 0; x < 131; x++) h[z, x] = (x + z) / 260f;
        d.SetHeights(h);
        var maps = new float[2, 3, 2];
        maps[1, 2, 1] = 0.75f;
        d.SetAlphamaps(maps);
        var oak = new SceneObject("oak");
        var pine = new SceneObject("pine");
        d.TreePrototypes = [new TreePrototype { Template = oak }, new TreePrototype { Template = pine }];
        d.TreeInstances =
        [
            new TreeInstance(new Vector3(0.5f, 0.9f, 0.5f), 1, 1f, 2f, 0.3f),
            new TreeInstance(new Vector3(0f, 0f, 0f), 0),
            new TreeInstance(new Vector3(1f, 0f, 1f), 1),
            new TreeInstance(new Vector3(1f, 0f, 1f), 5), // unknown prototype: not drawn
        ];
        var obj = scene.CreateObject("terrain");
        obj.Transform.Position = new Vector3(-65, 2, -65);
        var terrain = obj.AddComponent<Engine.Terrain.Terrain>();
        terrain.terrainData = d;

        var rd = terrain.RenderData!;
        Assert.Equal(9, rd.Chunks.Length); // 130 cells: 64 + 64 + 2 per side
        // 64 cells need 65 samples per side, so neighbouring chunks repeat the samples on their
        // shared border.
        Assert.Equal(65 * 65, rd.Chunks[0].Vertices.Length);
        Assert.Equal(3 * 3, rd.Chunks[8].Vertices.Length);
        var last = rd.Chunks[8].Vertices[^1];
        // Chunk vertices are relative to the terrain object: its position of (-65, 2, -65) is not
        // added here, unlike in the tree positions below.
        Assert.Equal(new Vector3(130, 10, 130), last);
        Assert.Equal(new Vector2(1, 1), rd.Chunks[8].UVs[^1]);
        Assert.All(rd.Chunks, m => Assert.Equal(0, m.Indices.Length % 3));
        Assert.True(rd.Chunks[0].Normals[0].Y > 0.9f);
        // Weights are stored per layer, row by row: row 1 × width 3 + column 2.
        Assert.Equal(0.75f, rd.LayerWeights[1][1 * 3 + 2]);

        Assert.Same(oak, rd.Trees[0].Template);
        Assert.Equal(2, rd.Trees[1].Instances.Count);
        var t = rd.Trees[1].Instances[0];
        Assert.Equal(new Vector3(0, 2 + 5, 0), t.Position); // on the ground, not at the instance's own height
        Assert.Equal(0.3f, t.Rotation);
        Assert.Equal(2f, t.HeightScale);
        Assert.Equal(7f, terrain.SampleHeight(Vector3.Zero), 4);

        // The same object is returned until something changes. Moving the terrain must rebuild it,
        // because the tree positions include the object's position.
        Assert.Same(rd, terrain.RenderData);
        obj.Transform.Position += Vector3.UnitX;
        Assert.NotSame(rd, terrain.RenderData);
    }

    [Fact]
    public void Mesh_triangles_face_up_like_the_collider()
    {
        var d = Data();
        var rd = TerrainRenderData.Build(d, Vector3.Zero);
        var m = rd.Chunks[0];
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
            // Every drawn triangle lies on the interpolated surface.
            var centre = (a + b + c) / 3f;
            // The centroid lies strictly inside its triangle, so a mesh that split cells along the
            // other diagonal would fail here. Dividing by 10, the terrain size, gives the
            // fractions the lookup expects.
            Assert.Equal(centre.Y, d.GetInterpolatedHeight(centre.X / 10f, centre.Z / 10f), 4);
        }
    }
}
