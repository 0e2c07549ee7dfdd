/*
 * Builds a repeatable outdoor scene for the rendering benchmarks and hands back the objects they
 * need afterwards. Build places the camera, light, fog and sky, then the painted terrain with its
 * tree instances, then the pictures. Height is the common ground function: the terrain samples it,
 * and the camera and pictures are set on it. The helpers generate textures and merged tree meshes
 * in code, and fixed seeds keep the layout the same between runs. FrameBench repeats the fog and
 * clip values for its own loop, so a change to them here has to be made there too.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Terrain;

namespace Bench.Rendering;

/// <summary>
/// The rendering benchmark's scene: a hilly ground grid (a subdivided plane standing in for the terrain),
/// 5,000 trees of 6 kinds drawn instanced, 100 pictures on posts of their own materials, a sun, fog and a sky.
/// </summary>
public static class BenchScene
{
    public const int TreeCount = 5000;
    public const int TreeKinds = 6;
    public const int PictureCount = 100;
    /// <summary>Side of the square ground in metres; the trees spread over all of it.</summary>
    public const float Side = 600f;

    /// <summary>
    /// Camera and Terrain are null until Build sets them. Pictures are added in creation order, so
    /// entry i is the object named "Picture i".
    /// </summary>
    public sealed class Built
    {
        public Camera Camera = null!;
        public Engine.Terrain.Terrain Terrain = null!;
        public readonly List<MeshRenderer> Pictures = new();
    }

    /// <summary>
    /// The two terms bound the result to ±3.7 m (2.5 + 1.2). Build relies on that when it packs
    /// heights into fractions of 20 m: the smallest is (−3.7 + 5) / 20 = 0.065 and the largest
    /// 0.435.
    /// </summary>
    public static float Height(float x, float z) =>
        2.5f * MathF.Sin(x * 0.03f) * MathF.Cos(z * 0.025f) + 1.2f * MathF.Sin(x * 0.11f + z * 0.07f);

    public static Built Build(Scene s)
    {
        var b = new Built();
        var cam = s.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        cam.Transform.SetPositionAndRotation(new Vector3(0, Height(0, -60f) + 1.7f, -60f), Rotations.Euler(4f, 0f, 0f));
        b.Camera = cam.AddComponent<Camera>();
        b.Camera.farClip = 500f;

        var sun = s.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50f, 30f, 0f);
        sun.AddComponent<Light>().intensity = 1.1f;

        var rs = s.RenderSettings();
        rs.FogEnabled = true;
        rs.FogColor = new Color(0.70f, 0.76f, 0.82f);
        rs.FogStart = 40f;
        rs.FogEnd = 300f;
        rs.Skybox = new Material(ShaderKind.Sky, "sky") { Color = new Color(0.35f, 0.55f, 0.85f) };

        // The terrain: 257² heights over the side, three painted layers, trees of six kinds.
        var data = new TerrainData { Size = new Vector3(Side, 20f, Side) };
        // 257 samples bound 256 cells, so dividing by res − 1 puts the last sample exactly on the
        // far edge: x = 256 gives 600 − 300 = 300 m.
        const int res = 257;
        var heights = new float[res, res];
        // Rows are z and columns are x. The + 5 keeps the fractions positive and is undone by
        // placing the ground at y = −5: a height of 0 is stored as 0.25, which is 5 m, and ends at
        // world y = 0.
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                heights[z, x] = (Height(x * Side / (res - 1) - Side / 2, z * Side / (res - 1) - Side / 2) + 5f) / 20f;
        data.SetHeights(heights);
        const int splat = 128;
        var weights = new float[splat, splat, 3];
        for (int z = 0; z < splat; z++)
            for (int x = 0; x < splat; x++)
            {
                // Dividing by splat, not splat − 1, samples at the start of each cell, so the last
                // one lies at about 295.3 m and not on the edge.
                float h = Height(x * Side / splat - Side / 2, z * Side / splat - Side / 2);
                float earth = Mathx.Clamp01(0.5f + 0.5f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f));
                // Rock starts at a height of 1.5 m and covers fully from 3.5 m. The three weights
                // below always sum to 1: with earth 0.25 and rock 0.5 they are 0.375, 0.125 and
                // 0.5.
                float rock = Mathx.Clamp01((h - 1.5f) / 2f);
                weights[z, x, 0] = (1f - earth) * (1f - rock);
                weights[z, x, 1] = earth * (1f - rock);
                weights[z, x, 2] = rock;
            }
        data.SetAlphamaps(weights);
        data.Layers =
        [
            new TerrainLayer { Name = "grass", DiffuseTexture = Noise(new Color(0.36f, 0.52f, 0.25f), 1), TileSize = new Vector2(8, 8) },
            new TerrainLayer { Name = "earth", DiffuseTexture = Noise(new Color(0.46f, 0.37f, 0.25f), 2), TileSize = new Vector2(6, 6) },
            new TerrainLayer { Name = "rock", DiffuseTexture = Noise(new Color(0.52f, 0.52f, 0.50f), 3), TileSize = new Vector2(10, 10) },
        ];
        // One material serves the six kinds; their colours come from the vertices that Tree
        // writes.
        var white = new Material(ShaderKind.Lit, "tree");
        var protos = new TreePrototype[TreeKinds];
        for (int k = 0; k < TreeKinds; k++)
        {
            var template = new SceneObject("tree kind " + k);
            template.AddComponent<MeshFilter>().mesh = Tree(k);
            template.AddComponent<MeshRenderer>().sharedMaterial = white;
            protos[k] = new TreePrototype { Template = template };
        }
        data.TreePrototypes = protos;
        var rng = new Random(7);
        var trees = new TreeInstance[TreeCount];
        for (int i = 0; i < TreeCount; i++)
        {
            // Tree positions are fractions of the terrain's size. Keeping them between 0.02 and
            // 0.98 leaves a 12 m margin along the edges.
            var p = new Vector3(0.02f + 0.96f * (float)rng.NextDouble(), 0f, 0.02f + 0.96f * (float)rng.NextDouble());
            float scale = 0.8f + (float)rng.NextDouble() * 0.6f;
            // Kinds follow the index, so they are spread evenly: 834 trees each of kinds 0 and 1,
            // and 833 of each other kind. The angle is in radians, up to nearly a full turn.
            trees[i] = new TreeInstance(p, i % TreeKinds, scale, scale, (float)rng.NextDouble() * 6.28f);
        }
        data.TreeInstances = trees;
        var ground = s.CreateObject("Terrain");
        // Moves the terrain's corner so that its centre falls on the origin, which is where the
        // sampling above took its heights from.
        ground.Transform.Position = new Vector3(-Side / 2, -5f, -Side / 2);
        b.Terrain = ground.AddComponent<Engine.Terrain.Terrain>();
        b.Terrain.terrainData = data;
        b.Terrain.treeDistance = 300f;
        s.Runtime.Service<TerrainDrawing>();

        var quad = Primitives.Quad();
        var pictureBase = new Material(ShaderKind.Picture, "picture");
        var textures = new Texture2D[10];
        for (int t = 0; t < textures.Length; t++) textures[t] = Drawing(t);
        for (int i = 0; i < PictureCount; i++)
        {
            // Ten pictures per row, 10 m apart, with rows 12 m apart. Picture 37 stands at x = −45
            // + 70 = 25 and z = −40 + 36 = −4.
            float x = -45f + (i % 10) * 10f, z = -40f + (i / 10) * 12f;
            var o = s.CreateObject("Picture " + i);
            o.Transform.Position = new Vector3(x, Height(x, z) + 1.6f, z);
            o.Transform.Rotation = Rotations.Euler(0f, (i * 37) % 360, 0f);
            o.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            o.AddComponent<MeshFilter>().mesh = quad;
            var r = o.AddComponent<MeshRenderer>();
            r.sharedMaterial = pictureBase;
            // The values that differ between pictures are written through r.Material, not
            // pictureBase, which the hundred renderers share. The shared material must therefore
            // be assigned first.
            var own = r.Material;
            var tex = textures[i % textures.Length];
            own.MainTex = tex;
            // The cast avoids integer division: an 80 × 64 drawing has an aspect of 1.25, not 1.
            own.SetFloat(Material.Aspect, (float)tex.Width / tex.Height);
            // Cycles through 2, 1.7, 1.4 and 1.1, so neighbouring pictures carry different level
            // values.
            own.SetFloat(Material.LodValue, 2f - (i % 4) * 0.3f);
            b.Pictures.Add(r);
        }
        return b;
    }

    /// <summary>A tileable grey-noise texture tinted by a colour.</summary>
    public static Texture2D Noise(Color tint, int seed)
    {
        var t = new Texture2D(64, 64, mipmaps: true, name: "layer " + seed);
        var rng = new Random(seed);
        var px = t.PixelSpan;
        for (int i = 0; i < px.Length; i++)
        {
            // Brightness varies between 0.8 and 1.2 times the tint. Alpha is set back to 1
            // afterwards, so scaling the colour cannot change the opacity.
            float k = 0.8f + 0.4f * (float)rng.NextDouble();
            px[i] = (tint * k).WithAlpha(1f).ToRgba32();
        }
        t.Apply();
        return t;
    }

    /// <summary>A square grid of (cells + 1)² vertices over the given side, heights from <see cref="Height"/>.</summary>
    public static Mesh Ground(float size, int cells)
    {
        // One more vertex than cells on each side. cells must be at least 1, since the coordinates
        // are divided by it.
        int n = cells + 1;
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = -size / 2 + size * i / cells, z = -size / 2 + size * j / cells;
                v[j * n + i] = new Vector3(x, Height(x, z), z);
                uv[j * n + i] = new Vector2((float)i / cells, (float)j / cells);
            }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                // Corners of the cell in the row-major vertex array. With cells = 2, n is 3, and
                // the cell i = 0, j = 1 has a = 3, bq = 4, c = 6 and d = 7.
                int a = j * n + i, bq = a + 1, c = a + n, d = c + 1;
                // Clockwise seen from above: a (−x, −z) → c (+z) → b (+x).
                idx[k++] = a; idx[k++] = c; idx[k++] = bq;
                // The second triangle keeps the winding of the first, so both halves of the cell
                // face up.
                idx[k++] = bq; idx[k++] = c; idx[k++] = d;
            }
        var m = new Mesh { Name = "Ground", Vertices = v, UVs = uv, Indices = idx };
        // Needs the vertices and indices already set, as the normals are derived from the
        // triangles.
        m.RecalculateNormals();
        return m;
    }

    /// <summary>One low-poly tree kind: a trunk and one or two crowns, coloured per vertex.</summary>
    public static Mesh Tree(int kind)
    {
        var trunk = Primitives.Cylinder(6);
        var crown = kind % 2 == 0 ? Primitives.Cone(8) : Primitives.Sphere(5, 8);
        var crownColour = new Color(0.15f + 0.05f * kind, 0.45f + 0.04f * kind, 0.18f);
        // The matrices act on row vectors, so scale comes first and the offset is not scaled. Kind
        // 3 gets a sphere crown 3.0 wide and 3.9 tall in scale, and its second crown is raised by
        // 3.6 + 0.9 = 4.5.
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (trunk, Matrix4x4.CreateScale(0.25f, 1f, 0.25f) * Matrix4x4.CreateTranslation(0, 1f, 0), new Color(0.4f, 0.28f, 0.16f)),
            (crown, Matrix4x4.CreateScale(2.4f + 0.2f * kind, 3f + 0.3f * kind, 2.4f + 0.2f * kind) * Matrix4x4.CreateTranslation(0, 1.6f, 0), crownColour),
        };
        if (kind >= 3)
            parts.Add((crown, Matrix4x4.CreateScale(1.6f, 2f, 1.6f) * Matrix4x4.CreateTranslation(0, 3.6f + 0.3f * kind, 0), crownColour));
        return Merge("Tree " + kind, parts);
    }

    /// <summary>
    /// Joins the parts into one mesh so that a tree is drawn as a single instanced mesh. The lists
    /// run in parallel, so each part must bring one normal and one UV per vertex, or later parts
    /// would be misaligned.
    /// </summary>
    private static Mesh Merge(string name, List<(Mesh Mesh, Matrix4x4 World, Color Colour)> parts)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var c = new List<Color>(); var idx = new List<int>();
        foreach (var (m, w, col) in parts)
        {
            // Taken before the part's vertices are added: it is the offset for its indices. After
            // a first part of 20 vertices, index 0 of the second becomes 20.
            int b = v.Count;
            foreach (var p in m.Vertices) v.Add(Vector3.Transform(p, w));
            foreach (var q in m.Normals) n.Add(Vector3.Normalize(Vector3.TransformNormal(q, w)));
            uv.AddRange(m.UVs);
            for (int i = 0; i < m.Vertices.Length; i++) c.Add(col);
            foreach (int i in m.Indices) idx.Add(b + i);
        }
        return new Mesh { Name = name, Vertices = v.ToArray(), Normals = n.ToArray(), UVs = uv.ToArray(), Colors = c.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>A small generated drawing.</summary>
    public static Texture2D Drawing(int seed)
    {
        // Widths of 64, 80 or 96 over a height of 64 give aspects of 1, 1.25 and 1.5.
        int w = 64 + 16 * (seed % 3), h = 64;
        var t = new Texture2D(w, h, mipmaps: true, name: "drawing " + seed);
        var px = t.PixelSpan;
        // Red grows with x and green with y, while blue tells the drawings apart. seed * 25 fits a
        // byte up to seed 10; Build uses 0 to 9.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = new Rgba32((byte)(x * 255 / w), (byte)(y * 255 / h), (byte)(seed * 25), 255);
        t.Apply();
        return t;
    }
}
