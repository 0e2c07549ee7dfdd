using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;
using Game;
using Scenes.Content;

namespace Scenes.GameWorld;

/// <summary>The estate's ground: its height, painted layers and map picture, the terrain with its tree kinds, and the soundscape map.</summary>
public static partial class GameSceneBuilder
{
    /// <summary>Height in metres of the estate at a point: sea to the west, then beach, meadow, a hill and the forest.</summary>
    public static float Height(float x, float z)
    {
        float shore = Math.Clamp((x - 30f) / 30f, 0f, 1f);
        float h = 0.6f + shore * shore * (3f - 2f * shore) * 3.2f; // sea floor to meadow
        float dx = x - 175f, dz = z - 175f;
        float hill = MathF.Exp(-(dx * dx + dz * dz) / (2f * 38f * 38f));
        h += hill * 18f;
        h += 0.4f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f) * shore;
        return h;
    }

    /// <summary>Painted layer at a point: 0 grass, 1 sand, 2 path, 3 rock, 4 forest floor.</summary>
    private static int GroundLayer(float x, float z)
    {
        float h = Height(x, z);
        return h < 2.6f ? 1 : h > 14f ? 3 : z > 190f ? 4 : MathF.Abs(z - 0.35f * x - 30f) < 2.5f ? 2 : 0;
    }

    /// <summary>
    /// The map picture "S_Carte": the estate seen from above, north up and east right, covering the map's world
    /// bounds exactly: ground colours lit from the north-west by the slopes, the sea in blues by depth.
    /// </summary>
    private static Sprite EstateMapPicture(int side = 512)
    {
        var tex = new Texture2D(side, side, name: "S_Carte");
        Rgba32[] ground = [new(104, 150, 72, 255), new(222, 204, 160, 255), new(170, 146, 112, 255), new(138, 134, 124, 255), new(58, 88, 46, 255)];
        float step = EstateSize / side;
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
            {
                float x = (i + 0.5f) * step, z = (j + 0.5f) * step;
                float h = Height(x, z);
                Rgba32 c;
                if (h < SeaLevel)
                {
                    float depth = Math.Clamp((SeaLevel - h) / 1.5f, 0f, 1f);
                    c = new Rgba32((byte)(70 - 40 * depth), (byte)(140 - 50 * depth), (byte)(180 - 30 * depth), 255);
                }
                else
                {
                    // Slope toward the light (north-west) brightens, away from it darkens.
                    float sx = Height(x + step, z) - Height(x - step, z), sz = Height(x, z + step) - Height(x, z - step);
                    float shade = Math.Clamp(1f + (sx - sz) * 0.9f, 0.6f, 1.3f);
                    var g = ground[GroundLayer(x, z)];
                    c = new Rgba32((byte)Math.Clamp(g.R * shade, 0, 255), (byte)Math.Clamp(g.G * shade, 0, 255), (byte)Math.Clamp(g.B * shade, 0, 255), 255);
                }
                tex.SetPixel(i, j, c);
            }
        tex.Apply();
        return Sprite.Create(tex);
    }

    private const int HeightSamples = 257, AlphamapSide = 256;

    /// <summary>The height map's samples, 0..1 of the estate's height (pure data: made on the title's worker).</summary>
    private static float[,] TerrainHeights()
    {
        var heights = new float[HeightSamples, HeightSamples];
        for (int z = 0; z < HeightSamples; z++)
            for (int x = 0; x < HeightSamples; x++)
                heights[z, x] = Height(x * EstateSize / (HeightSamples - 1), z * EstateSize / (HeightSamples - 1)) / EstateHeight;
        return heights;
    }

    /// <summary>The painted layers' weights, one layer fully on per cell (pure data: made on the title's worker).</summary>
    private static float[,,] GroundWeights()
    {
        var weights = new float[AlphamapSide, AlphamapSide, 5];
        for (int z = 0; z < AlphamapSide; z++)
            for (int x = 0; x < AlphamapSide; x++)
            {
                float wx = (x + 0.5f) * EstateSize / AlphamapSide, wz = (z + 0.5f) * EstateSize / AlphamapSide;
                weights[z, x, GroundLayer(wx, wz)] = 1f;
            }
        return weights;
    }

    /// <summary>The terrain's object and its ground: heights and painted layers (the first of the terrain's stages).</summary>
    private static (SceneObject Obj, TerrainData Data) BuildGround(Scene scene)
    {
        var obj = scene.CreateObject("Terrain");
        obj.Layer = Layers.Terrain;
        var data = new TerrainData { Size = new Vector3(EstateSize, EstateHeight, EstateSize) };
        // The data copies both arrays, so the cached ones stay as made.
        data.SetHeights(ContentCache.Get("TerrainHeights", TerrainHeights));

        data.Layers =
        [
            Layer("herbe", "T_Herbe", new Rgba32(92, 140, 64, 255), new Rgba32(110, 160, 76, 255)),
            Layer("sable", "T_Sable", new Rgba32(214, 196, 150, 255), new Rgba32(226, 210, 168, 255)),
            Layer("chemin", "T_Chemin", new Rgba32(150, 128, 100, 255), new Rgba32(168, 146, 116, 255)),
            Layer("roche", "T_Roche", new Rgba32(120, 118, 112, 255), new Rgba32(140, 138, 130, 255)),
            Layer("sol de forêt", "T_SolForet", new Rgba32(70, 84, 44, 255), new Rgba32(92, 70, 40, 255)),
        ];
        data.SetAlphamaps(ContentCache.Get("GroundWeights", GroundWeights));
        return (obj, data);
    }

    /// <summary>The tree kinds and every placed tree (the second of the terrain's stages).</summary>
    private static Kind[] PlantTrees(TerrainData data, int treeFactor)
    {
        var kinds = TreeKinds();
        var prototypes = kinds.Select(k => new TreePrototype { Template = k.Template }).ToList();
        prototypes.Add(new TreePrototype { Template = Tree("Prefab_Ribanbelle", 1.5f, 0.3f, new Color(0.9f, 0.3f, 0.4f), detector: 'n') });
        prototypes.Add(new TreePrototype { Template = Tree("Prefab_Rocher", 1.2f, 1.2f, new Color(0.5f, 0.5f, 0.5f), detector: 'n') });
        data.TreePrototypes = prototypes.ToArray();

        var rnd = new Random(Seed);
        var instances = new List<TreeInstance>();
        int[] counts = [14, 20, 12, 8, 6, 5];
        for (int k = 0; k < kinds.Length; k++)
        {
            for (int j = 0; j < counts[k] * treeFactor; j++)
            {
                var (x, z) = kinds[k].Place(rnd);
                instances.Add(Instance(x, z, k, rnd));
            }
        }
        for (int j = 0; j < 3; j++) instances.Add(Instance(112f + 6f * j, 92f, kinds.Length, rnd));
        instances.Add(Instance(150f, 40f, kinds.Length + 1, rnd));
        instances.Add(Instance(156f, 44f, kinds.Length + 1, rnd));
        data.TreeInstances = instances.ToArray();
        return kinds;
    }

    /// <summary>The terrain and its collider on the ground's object, and the manager's tree list (the last of the terrain's stages).</summary>
    private static Terrain BuildTerrain(GameManager gm, SceneObject obj, TerrainData data, Kind[] kinds)
    {
        var terrain = obj.AddComponent<Terrain>();
        terrain.terrainData = data;
        terrain.treeDistance = 180f;
        obj.AddComponent<TerrainCollider>().TerrainData = data;

        gm.terrain = terrain;
        gm.m_Arbres = kinds.Select((k, i) => new GameManager.listTrees
        {
            arbre = k.Template,
            name = k.Name,
            author = "Planche de Louise Arnaud",
            miniature = ChildDrawings.TreePlate(i, k.Short).Thumb,
            dessin = ChildDrawings.TreePlate(i, k.Short).Plate,
            scaleIntoVisualizer = k.Scale,
            translateIntoVisualizer = k.Offset,
        }).ToArray();

        var detector = new SceneObject("T_TreeDetector");
        var capsule = detector.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        detector.Transform.LocalScale = new Vector3(2f, 5f, 2f);
        gm.treeDetector = detector;
        return terrain;
    }

    private static TreeInstance Instance(float x, float z, int prototype, Random rnd)
    {
        float y = Height(x, z) / EstateHeight;
        float w = 0.85f + (float)rnd.NextDouble() * 0.4f;
        float h = 0.85f + (float)rnd.NextDouble() * 0.4f;
        return new TreeInstance(new Vector3(x / EstateSize, y, z / EstateSize), prototype, w, h, (float)(rnd.NextDouble() * Math.Tau));
    }

    private sealed record Kind(string Name, string Short, SceneObject Template, Color Crown, float Scale, float Offset, Func<Random, (float, float)> Place);

    private static Kind[] TreeKinds()
    {
        static (float, float) Meadow(Random r) => (75f + (float)r.NextDouble() * 70f, 40f + (float)r.NextDouble() * 90f);
        static (float, float) Forest(Random r) => (70f + (float)r.NextDouble() * 170f, 195f + (float)r.NextDouble() * 55f);
        static (float, float) Shore(Random r) => (62f + (float)r.NextDouble() * 14f, 20f + (float)r.NextDouble() * 210f);
        return
        [
            new("Chêne pédonculé", "Chene", Tree("Prefab_Chene", 9f, 3.2f, new Color(0.25f, 0.45f, 0.18f), 'm', "Chene_LOD0_Couronne", lod: true), new Color(0.25f, 0.45f, 0.18f), 0.33f, 0f, Meadow),
            new("Pin maritime", "Pin", Tree("Prefab_Pin", 12f, 2.4f, new Color(0.16f, 0.34f, 0.2f), 'c', lod: true), new Color(0.16f, 0.34f, 0.2f), 0.25f, 0f, Forest),
            new("Bouleau verruqueux", "Bouleau", Tree("Prefab_Bouleau", 10f, 2.2f, new Color(0.45f, 0.62f, 0.25f), 'm', "Bouleau_Couronne"), new Color(0.45f, 0.62f, 0.25f), 0.30f, 0f, Forest),
            new("Cyprès de Provence", "Cypres", Tree("Prefab_Cypres", 11f, 1.2f, new Color(0.12f, 0.3f, 0.16f), 'c'), new Color(0.12f, 0.3f, 0.16f), 0.27f, 0f, Meadow),
            new("Palmier de Chine", "Palmier", Tree("Prefab_Palmier", 7f, 2f, new Color(0.3f, 0.55f, 0.2f), 'm', "Palmier_Couronne", lod: true), new Color(0.3f, 0.55f, 0.2f), 0.43f, 0f, Shore),
            new("Olivier", "Olivier", Tree("Prefab_Olivier", 5f, 2.4f, new Color(0.5f, 0.58f, 0.4f), 'n', lod: true), new Color(0.5f, 0.58f, 0.4f), 0.60f, -0.1f, Meadow),
        ];
    }

    /// <summary>
    /// A tree template (outside the scene): a trunk and a crown. Detector kinds: 'm' a mesh collider on the
    /// crown (an active leaf), 'c' a capsule on the trunk, 'n' no collider.
    /// </summary>
    private static SceneObject Tree(string name, float height, float crownRadius, Color crown, char detector, string crownName = "Couronne", bool lod = false)
    {
        var root = new SceneObject(name);
        var trunk = new SceneObject("Tronc");
        trunk.Transform.SetParent(root.Transform);
        float trunkHeight = height - crownRadius * 1.2f;
        trunk.Transform.LocalPosition = new Vector3(0f, trunkHeight * 0.5f, 0f);
        trunk.Transform.LocalScale = new Vector3(0.35f, trunkHeight * 0.5f, 0.35f);
        trunk.AddComponent<MeshFilter>().mesh = Primitives.Cylinder(10);
        trunk.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "M_Tronc", Color = new Color(0.38f, 0.27f, 0.18f) };
        if (detector == 'c')
        {
            var c = trunk.AddComponent<CapsuleCollider>();
            c.Radius = 0.5f;
            c.Height = 2f;
        }
        var top = new SceneObject(crownName);
        top.Transform.SetParent(root.Transform);
        top.Transform.LocalPosition = new Vector3(0f, height - crownRadius, 0f);
        top.Transform.LocalScale = new Vector3(crownRadius * 2f, crownRadius * 2f, crownRadius * 2f);
        var mesh = Primitives.Sphere(8, 12);
        top.AddComponent<MeshFilter>().mesh = mesh;
        top.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "M_" + crownName, Color = crown };
        if (detector == 'm') top.AddComponent<MeshCollider>().Mesh = mesh;
        if (lod)
        {
            // The far level: one coarse shape for trunk and crown. The viewer shows level 0 only.
            var simple = new SceneObject("Simple");
            simple.Transform.SetParent(root.Transform);
            simple.Transform.LocalPosition = new Vector3(0f, height * 0.5f, 0f);
            simple.Transform.LocalScale = new Vector3(crownRadius * 2f, height, crownRadius * 2f);
            simple.AddComponent<MeshFilter>().mesh = Primitives.Sphere(4, 8);
            simple.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "M_" + name + "_Simple", Color = crown };
            var group = root.AddComponent<LodGroup>();
            group.levels =
            [
                new Lod(0.12f, trunk.GetComponent<MeshRenderer>(), top.GetComponent<MeshRenderer>()),
                new Lod(0.02f, simple.GetComponent<MeshRenderer>()),
            ];
            // The height the tree covers, measured from its middle. The coarse shape takes over once the tree is about an
            // eighth of the view high: about 100 m for an oak at the highest quality (past its picture's start),
            // 55 m for an olive tree, 30 m for an oak at the lowest.
            group.size = MathF.Max(height, crownRadius * 2f);
            group.localReferencePoint = new Vector3(0f, height * 0.5f, 0f);
        }
        return root;
    }

    private static TerrainLayer Layer(string name, string texture, Rgba32 a, Rgba32 b)
    {
        var rnd = new Random(texture.Length * 31 + Seed);
        var t = new Texture2D(64, 64, name: texture);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, rnd.Next(4) == 0 ? b : a);
        t.Apply();
        return new TerrainLayer { Name = name, DiffuseTexture = t, TileSize = new Vector2(8f, 8f) };
    }

    /// <summary>The soundscape map: green near the sea, red along the waves, blue in the forest.</summary>
    private static Texture2D SoundMap()
    {
        var t = new Texture2D(256, 256, name: "T_CarteSons");
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                float sea = Math.Clamp(1f - (x - 20f) / 80f, 0f, 1f);
                float waves = Math.Clamp(1f - MathF.Abs(x - 45f) / 25f, 0f, 1f);
                float forest = Math.Clamp((y - 170f) / 40f, 0f, 1f);
                t.SetPixel(x, y, new Rgba32((byte)(waves * 255), (byte)(sea * 255), (byte)(forest * 255), 255));
            }
        t.Apply();
        return t;
    }
}
