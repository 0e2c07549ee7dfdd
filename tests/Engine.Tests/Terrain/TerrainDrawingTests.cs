/*
 * Checks how a terrain becomes draw items: ground chunks with a splat material, and trees as
 * instanced batches by level or as billboards. Setup builds a host with one camera, one terrain
 * and a row of ten trees. A test then changes a distance or the data, calls DrawList.Prepare and
 * reads the opaque items and batches. TerrainDrawing builds a terrain's material and chunks on the
 * first Prepare that sees it, or ahead of that while frames are stepped, so MaterialOf is read
 * only after one of these.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Terrain;

namespace Engine.Tests.Terrain;

public class TerrainDrawingTests
{
    /// <summary>
    /// Returns the host undisposed, so the calling test owns it. No frame has been stepped and
    /// nothing has been drawn yet, which lets a test still change the data before the first build.
    /// </summary>
    private static (HeadlessHost Host, Camera Cam, Engine.Terrain.Terrain Terrain, MeshRenderer Lod0, MeshRenderer Lod1) Setup()
    {
        var host = new HeadlessHost();
        Camera cam = null!;
        Engine.Terrain.Terrain terrain = null!;
        var template = new SceneObject("oak");
        var lod0Obj = new SceneObject("lod0");
        lod0Obj.Transform.SetParent(template.Transform);
        // Raises this part 1 m above the template's origin, so a test can see whether instances
        // keep the part's own offset.
        lod0Obj.Transform.LocalPosition = new Vector3(0, 1, 0);
        lod0Obj.AddComponent<MeshFilter>().mesh = Primitives.Cone();
        var lod0 = lod0Obj.AddComponent<MeshRenderer>();
        var lod1Obj = new SceneObject("lod1");
        lod1Obj.Transform.SetParent(template.Transform);
        lod1Obj.AddComponent<MeshFilter>().mesh = Primitives.Quad();
        var lod1 = lod1Obj.AddComponent<MeshRenderer>();
        // Large enough that every copy here is near enough for level 0, unless a test says otherwise.
        var group = template.AddComponent<LodGroup>();
        // The numbers are the screen heights down to which a level is used: the cone until 0.5,
        // then the quad until 0.1, and nothing below that.
        group.levels = [new Lod(0.5f, lod0), new Lod(0.1f, lod1)];
        group.size = 1000f;

        var data = new TerrainData { Size = new Vector3(200, 10, 200) };
        // The heights are all zero, so the ground is flat and tree feet lie at y = 0.
        data.SetHeights(new float[129, 129]);
        var weights = new float[2, 2, 2];
        // The indices are z, x and layer. The corner at the smallest x and z is all layer 0, its
        // neighbour along x is all layer 1, and the next row starts with an even mix.
        weights[0, 0, 0] = 1f; weights[0, 1, 1] = 1f; weights[1, 0, 0] = 0.5f; weights[1, 0, 1] = 0.5f; weights[1, 1, 1] = 1f;
        data.SetAlphamaps(weights);
        data.Layers = [new TerrainLayer { TileSize = new Vector2(10, 10) }, new TerrainLayer { TileSize = new Vector2(20, 20) }];
        data.TreePrototypes = [new TreePrototype { Template = template }];
        // Ten trees in a row along z, 20 m apart, starting 10 m in front of the camera.
        data.TreeInstances = Enumerable.Range(0, 10).Select(i => new TreeInstance(new Vector3(0.5f, 0, 0.55f + i * 0.1f), 0)).ToArray();
        host.Load(s =>
        {
            var c = s.CreateObject("cam");
            c.Transform.Position = new Vector3(0, 2, 0);
            cam = c.AddComponent<Camera>();
            var t = s.CreateObject("terrain");
            // Centres the 200 m square on the origin, so the camera stands over its middle.
            t.Transform.Position = new Vector3(-100, 0, -100);
            terrain = t.AddComponent<Engine.Terrain.Terrain>();
            terrain.terrainData = data;
            terrain.treeDistance = 1000f;
            terrain.treeBillboardDistance = 1000f;
        });
        host.Runtime.Service<TerrainDrawing>();
        // One level with reaches far beyond the last tree at 190 m, so by default the quality
        // setting cuts off no tree.
        host.Runtime.Quality().SetLevels([new QualityLevel("Far", 1f, 1000f, 1000f, 100f, 1, 0, 0)]);
        return (host, cam, terrain, lod0, lod1);
    }

    [Fact]
    public void Chunks_take_their_detail_distances_from_the_quality_level()
    {
        var (host, cam, _, _, _) = Setup();
        // Here the underscore is a real local variable, not a discard: it disposes the host when
        // the test ends.
        using var _ = host;
        // Sets only the detail distance anew and counts the terrain triangles of a fresh draw
        // list. The terrain is not touched between calls, so the differences come from the quality
        // level alone.
        int Triangles(float detailDistance)
        {
            host.Runtime.Quality().SetLevels([new QualityLevel("Q", 1f, 1000f, 1000f, detailDistance, 1, 0, 0)]);
            var list = new DrawList();
            list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
            return list.Opaque.ToArray().Where(i => i.Material.Shader == ShaderKind.Terrain).Sum(i => i.Mesh!.TriangleCount);
        }
        // The three distances put the visible chunks all within full detail, spread over several
        // details, and all at the coarsest. The triangle counts must fall in that order.
        int full = Triangles(10000f), mixed = Triangles(40f), quarter = Triangles(0.01f);
        Assert.True(full > mixed && mixed > quarter, $"{full} / {mixed} / {quarter}");
        // A detail distance of 60 gives two limits, 60 itself and 150, which is 2.5 times as far.
        Assert.Equal((60f, 150f), TerrainDrawing.ChunkDetailDistances(new QualityLevel("M", 1f, 1f, 1f, 60f, 1, 0, 0)));
    }

    [Fact]
    public void Terrain_chunks_are_drawn_with_a_splat_of_the_layer_weights_and_tiles_from_the_layer_size()
    {
        var (host, cam, terrain, _, _) = Setup();
        using var _ = host;
        var list = new DrawList();
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
        var chunks = list.Opaque.ToArray().Where(i => i.Material.Shader == ShaderKind.Terrain).ToArray();
        Assert.NotEmpty(chunks);
        // Chunks outside the camera's view may be left out, so the drawn count can be smaller than
        // the number built.
        Assert.True(chunks.Length <= terrain.RenderData!.Chunks.Length);
        // The chunk is placed by the terrain's own position, the corner at the smallest x and z.
        Assert.Equal(new Vector3(-100, 0, -100), chunks[0].World.Translation);

        var m = host.Runtime.Service<TerrainDrawing>().MaterialOf(terrain)!;
        var splat = Assert.IsType<Texture2D>(m.GetTexture("_Splat"));
        Assert.Equal(new Rgba32(255, 0, 0, 0), splat.GetPixel(0, 0));     // row 0 = smallest z
        Assert.Equal(new Rgba32(0, 255, 0, 0), splat.GetPixel(1, 0));
        // Channels hold the layer weights as bytes: 0.5 * 255 = 127.5, rounded up to 128 for both
        // layers.
        Assert.Equal(new Rgba32(128, 128, 0, 0), splat.GetPixel(0, 1));
        // Repeats across the terrain are its size divided by the tile size, 200 / 10 = 20 and 200
        // / 20 = 10. The two slots without a layer hold 1.
        Assert.Equal(new Vector4(20, 10, 1, 1), m.GetVector("_LayerTiles"));
        Assert.NotNull(m.GetTexture("_Layer0"));                             // layers without textures get a plain colour
        Assert.Null(m.GetTexture("_Splat2"));                                // two layers: no second map
        Assert.Equal(2f, m.GetFloat("_LayerCount"));
    }

    [Fact]
    public void Layers_past_the_fourth_are_weighed_by_a_second_splat_map()
    {
        var (host, cam, terrain, _, _) = Setup();
        using var _ = host;
        var data = terrain.terrainData!;
        // One row of two cells with six layers, so the weights need two maps of four channels
        // each.
        var weights = new float[1, 2, 6];
        weights[0, 0, 4] = 1f;                                  // the fifth layer alone
        weights[0, 1, 3] = 0.5f; weights[0, 1, 5] = 0.5f;       // the fourth and the sixth
        data.SetAlphamaps(weights);
        var fifth = new Texture2D(1, 1, name: "cinquieme");
        // The tile sizes differ in x and y. The y size of 1 would give 200 repeats, which the
        // expected tiles below do not contain: they come from x alone.
        data.Layers = Enumerable.Range(0, 6).Select(i => new TerrainLayer { TileSize = new Vector2(10f * (i + 1), 1f), DiffuseTexture = i == 4 ? fifth : null }).ToArray();
        // The draw list itself is not needed; preparing it makes the terrain build the material
        // read below.
        new DrawList().Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);

        var m = host.Runtime.Service<TerrainDrawing>().MaterialOf(terrain)!;
        Assert.Equal(6f, m.GetFloat("_LayerCount"));
        var first = Assert.IsType<Texture2D>(m.GetTexture("_Splat"));
        var second = Assert.IsType<Texture2D>(m.GetTexture("_Splat2"));
        // Layer index 4 lands in the red channel of the second map, and the first map is empty at
        // that cell.
        Assert.Equal((new Rgba32(0, 0, 0, 0), new Rgba32(255, 0, 0, 0)), (first.GetPixel(0, 0), second.GetPixel(0, 0)));
        // Layer index 3 is the alpha channel of the first map and index 5 the green channel of the
        // second, each at half weight.
        Assert.Equal((new Rgba32(0, 0, 0, 128), new Rgba32(0, 128, 0, 0)), (first.GetPixel(1, 0), second.GetPixel(1, 0)));
        Assert.Same(fifth, m.GetTexture("_Layer4"));
        Assert.NotNull(m.GetTexture("_Layer7"));                // unpainted slots of the second map get a plain colour
        // The second set of tiles starts again at layer index 4, whose size is 10 * 5 = 50,
        // followed by 60 for index 5.
        Assert.Equal(new Vector4(200f / 50f, 200f / 60f, 1f, 1f), m.GetVector("_LayerTiles2"));
    }

    [Fact]
    public void Trees_draw_their_level_zero_instanced_up_to_the_tree_distance()
    {
        var (host, cam, terrain, lod0, _) = Setup();
        using var _ = host;
        var world = host.Runtime.Service<RenderWorld>();
        var list = new DrawList();
        list.Prepare(world, cam, 1f);
        // Ten trees at the same level share one mesh, so they make a single batch with ten
        // instances.
        var batch = Assert.Single(list.Batches.ToArray());
        Assert.Same(lod0.Object.GetComponent<MeshFilter>()!.mesh, batch.Mesh);
        Assert.Equal(10, batch.Count);
        // The part keeps its place in the template: 1 m above each tree's foot; the nearest tree comes first.
        var first = list.InstancesOf(batch)[0].Translation;
        Assert.True(Vector3.Distance(new Vector3(0, 1, 10), first) < 1e-3f, first.ToString());

        terrain.treeDistance = 75f;     // trees at 10, 30, 50, 70 m (cones reach a little nearer)
        list.Prepare(world, cam, 1f);
        Assert.Equal(4, list.Batches[0].Count);
        // The terrain's own limit is still 75 here, but the quality level allows only 35, and the
        // smaller of the two decides: the trees at 10 and 30 m remain.
        host.Runtime.Quality().SetLevels([new QualityLevel("Tiny", 1f, 35f, 100f, 10f, 1, 0, 0)]);
        list.Prepare(world, cam, 1f);
        Assert.Equal(2, list.Batches[0].Count);
    }

    /// <summary>
    /// Reach times threshold is the same for both levels, 34.6 * 0.5 and 173 * 0.1 both being about
    /// 17.3. With bias 1, nine of the ten trees are drawn. With bias 2, the tree at 70 m lies just
    /// past 69 m and so takes level 1, and all ten appear.
    /// </summary>
    [Theory]
    [InlineData(1f, 2, 7)]      // level 0 up to 34.6 m (10, 30), level 1 up to 173 m, the tree at 190 m too small
    [InlineData(2f, 3, 7)]      // the bias doubles both reaches: level 0 to 69 m, level 1 past the last tree
    public void Each_tree_draws_the_level_its_height_on_screen_chooses(float lodBias, int level0, int level1)
    {
        var (host, cam, terrain, lod0, lod1) = Setup();
        using var _ = host;
        var template = terrain.terrainData!.TreePrototypes[0].Template!;
        // Replaces the oversized 1000 from Setup, under which the whole row would stay at level 0.
        template.GetComponent<LodGroup>()!.size = 20f;
        var list = new DrawList();
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, lodBias);
        // Batches are told apart by their mesh, cone or quad, and the instance counts are summed
        // in case a level is split over several batches.
        int Count(MeshRenderer r) => list.Batches.ToArray().Where(b => b.Mesh == r.Object.GetComponent<MeshFilter>()!.mesh).Sum(b => b.Count);
        Assert.Equal(level0, Count(lod0));
        Assert.Equal(level1, Count(lod1));
    }

    [Fact]
    public void Trees_beyond_the_billboard_distance_become_a_billboard_batch_of_the_same_mesh()
    {
        var (host, cam, terrain, lod0, _) = Setup();
        using var _ = host;
        // Lies between the trees at 30 and 50 m, so two keep their mesh and the other eight turn
        // into billboards. The tree distance is still 1000, so none is dropped.
        terrain.treeBillboardDistance = 40f;
        var list = new DrawList();
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
        var batches = list.Batches.ToArray();
        Assert.Equal(2, batches.Length);
        Assert.False(batches[0].Billboard);
        Assert.Equal(2, batches[0].Count);              // at 10 and 30 m
        Assert.True(batches[1].Billboard);
        Assert.Equal(8, batches[1].Count);
        Assert.Same(batches[0].Mesh, batches[1].Mesh);
        Assert.Equal(50f, list.InstancesOf(batches[1])[0].Translation.Z, 2);   // nearest first
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Coarser_chunks_keep_the_corner_heights_and_hang_a_skirt_below_the_border(int step)
    {
        // Builds a chunk of 8 by 8 cells with 9 by 9 vertices. The sine gives neighbouring
        // vertices different heights, so a wrongly picked vertex would show.
        var chunk = new Mesh();
        var verts = new List<Vector3>();
        for (int z = 0; z <= 8; z++)
            for (int x = 0; x <= 8; x++) verts.Add(new Vector3(x, MathF.Sin(x + z), z));
        chunk.Vertices = verts.ToArray();
        chunk.Normals = verts.Select(_ => Vector3.UnitY).ToArray();
        chunk.UVs = verts.Select(p => new Vector2(p.X / 8, p.Z / 8)).ToArray();
        // A single triangle is enough as input: the index counts checked below follow from the
        // vertex grid and the step, not from this list.
        chunk.Indices = [0, 10, 1];
        var m = TerrainDrawing.Decimate(chunk, step, 2f);
        int grid = (8 / step + 1) * (8 / step + 1);
        // The surface comes first, then one skirt vertex for each border vertex. Step 2 gives 5 *
        // 5 = 25 and 4 * 4 = 16, together 41.
        Assert.Equal(grid + 4 * (8 / step), m.Vertices.Length);
        // The last surface vertex must be the source's far corner, index 80, unchanged.
        // Neighbouring chunks of different steps share such corners.
        Assert.Equal(verts[8 * 9 + 8], m.Vertices[grid - 1]);
        // The first skirt vertex hangs straight below the first corner by the depth of 2 passed to
        // Decimate.
        Assert.Equal(verts[0].Y - 2f, m.Vertices[grid].Y, 4);
        // Every surface triangle faces up (clockwise seen from above).
        for (int i = 0; i < (8 / step) * (8 / step) * 6; i += 3)
        {
            var a = m.Vertices[m.Indices[i]];
            var n = Vector3.Cross(m.Vertices[m.Indices[i + 1]] - a, m.Vertices[m.Indices[i + 2]] - a);
            Assert.True(n.Y > 0);
        }
        // Every skirt triangle faces out of the chunk, one strip per border edge.
        int surface = (8 / step) * (8 / step) * 6;
        // Each border segment adds a quad of two triangles, so step 2 has 96 surface indices and 4
        // * 4 * 6 = 96 for the skirt.
        Assert.Equal(surface + 4 * (8 / step) * 6, m.Indices.Length);
        for (int i = surface; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Indices[i]], b = m.Vertices[m.Indices[i + 1]], c = m.Vertices[m.Indices[i + 2]];
            // Points from the middle of the chunk, x = 4 and z = 4, to the triangle's centre.
            // Height plays no part, as only x and z are compared with the normal.
            var outward = (a + b + c) / 3f - new Vector3(4f, 0f, 4f);
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.X * outward.X + n.Z * outward.Z > 0, $"skirt triangle {i / 3} faces in");
        }
    }

    [Fact]
    public void Editing_the_terrain_rebuilds_its_drawing_and_an_inactive_terrain_draws_nothing()
    {
        var (host, cam, terrain, _, _) = Setup();
        using var _ = host;
        var world = host.Runtime.Service<RenderWorld>();
        var list = new DrawList();
        list.Prepare(world, cam, 1f);
        // Keeps the first material so that a rebuild can be recognised by a different object.
        var before = host.Runtime.Service<TerrainDrawing>().MaterialOf(terrain);
        terrain.terrainData!.TreeInstances = [];
        list.Prepare(world, cam, 1f);
        // Only the trees were edited, yet the material is a new object too: an edit discards the
        // terrain's drawing as a whole, not just the changed part.
        Assert.NotSame(before, host.Runtime.Service<TerrainDrawing>().MaterialOf(terrain));
        Assert.Equal(0, list.BatchCount);
        terrain.Object.SetActive(false);
        list.Prepare(world, cam, 1f);
        Assert.Equal(0, list.OpaqueCount);
    }

    [Fact]
    public void A_camera_that_does_not_see_the_terrain_neither_draws_nor_builds_it()
    {
        var (host, cam, terrain, _, _) = Setup();
        using var _ = host;
        // The camera now draws only the UI layer, which the terrain is not on.
        cam.cullingMask = Layers.MaskOf(Layers.UI);
        var list = new DrawList();
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
        Assert.Equal(0, list.OpaqueCount + list.BatchCount);
        // No material exists, so the terrain was skipped before any building was done for it and
        // not merely left out of the list afterwards.
        Assert.Null(host.Runtime.Service<TerrainDrawing>().MaterialOf(terrain));
    }

    [Fact]
    public void The_active_scenes_terrain_is_built_ahead_over_frames_and_its_first_drawing_builds_nothing()
    {
        var (host, cam, terrain, _, _) = Setup();
        using var _ = host;
        var drawing = host.Runtime.Service<TerrainDrawing>();
        int frames = 0;
        // The build is spread over frames, so the number of steps is not fixed. The limit of 100
        // makes a build that never finishes fail the test and not hang it.
        while (!drawing.IsReady(terrain) && frames < 100) { host.Step(); frames++; }
        Assert.True(drawing.IsReady(terrain), "not built after 100 frames");
        var material = drawing.MaterialOf(terrain);
        var list = new DrawList();
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
        // The same object before and after shows that the first drawing used what was built ahead
        // and did not build again.
        Assert.Same(material, drawing.MaterialOf(terrain));
        Assert.NotEqual(0, list.OpaqueCount);

        // An edit is built again, ahead or (if a drawing comes first) by that drawing.
        terrain.terrainData!.TreeInstances = [];
        // One frame may or may not finish the rebuild. The Prepare that follows completes whatever
        // is left, so the asserts hold either way.
        host.Step();
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
        Assert.True(drawing.IsReady(terrain));
        Assert.Equal(0, list.BatchCount);
    }
}
