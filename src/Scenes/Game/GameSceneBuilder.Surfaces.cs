using System.Numerics;
using Engine;
using Engine.FirstPerson;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;
using Game;
using Scenes.Sounds;

namespace Scenes.GameWorld;

/// <summary>
/// What the ground underfoot is made of, for the footsteps: the terrain's painted layers (grass, sand, the
/// path's gravel, rock, the forest floor's leaves), a wooden jetty into the sea and a stone paving around each
/// sculpture (each collider naming its surface), the gallery's parquet (its floor is built with the gallery),
/// and the water. The flat rig's body gets the surface list and counts every layer it can stand on as ground.
/// </summary>
public static partial class GameSceneBuilder
{
    /// <summary>Footstep surfaces named by a collider rather than by a texture.</summary>
    public const string WoodSurface = "bois", StoneSurface = "pierre", ParquetSurface = "parquet";

    /// <summary>The jetty: along x from the beach out over the deep water, at this z, its deck's top this high.</summary>
    public const float JettyZ = 80f, JettyDeck = 2.45f;
    /// <summary>Half the side of a sculpture's square paving, and how far around it the ground is levelled.</summary>
    public const float PavingHalf = 3.6f, PavingLevelled = 5.5f, PavingBlend = 10f;

    private static void BuildSurfaces(Scene scene, GameManager gm, Terrain terrain, SceneObject body, SceneObject origin)
    {
        var monde = FindPath(scene, "Monde") ?? scene.CreateObject("Monde");
        var jetty = BuildJetty(scene, monde);
        var pavings = BuildPavings(scene, terrain, monde);
        // The headset lands on them too.
        if (terrain.GetComponent<GetColliderTPAuto>() is { } targets) targets.ListeColliders = [.. targets.ListeColliders, jetty, pavings];

        var ground = body.GetComponent<groundController>();
        if (ground != null)
        {
            ground.footstepList = FootstepEntries(terrain.terrainData!);
            // No editor to add the water surfaces' defaults: already listed above, this only keeps the rule.
            ground.EnsureDefaultEntries();
        }
        // The body stands on whatever it collides with (the plinths' layer, the swim floors' ...), its own layer apart.
        var mover = body.GetComponent<FirstPersonMover>();
        if (mover != null) mover.GroundLayers = scene.Runtime.Physics().CollisionMask(Layers.Player) & ~Layers.MaskOf(Layers.Player);
    }

    /// <summary>The clips of every surface, grounds first, then wading and swimming, each from its own seed.</summary>
    private static List<FootstepSounds.Surface> FootstepSurfaces()
    {
        var surfaces = new List<FootstepSounds.Surface>();
        int seed = Seed * 100 + 40;
        foreach (var name in FootstepSounds.GroundNames) surfaces.Add(FootstepSounds.ForGround(name, seed++));
        surfaces.Add(FootstepSounds.Splash(seed++));
        surfaces.Add(FootstepSounds.Swim(seed));
        return surfaces;
    }

    /// <summary>The surfaces in priority order: the painted layers by their textures, then the named ones and the water.</summary>
    private static List<groundController.TextureFootstepList> FootstepEntries(TerrainData data)
    {
        Texture2D[] Textures(string name) =>
            data.Layers.Select(l => l.DiffuseTexture).OfType<Texture2D>().Where(t => t.Name == name).ToArray();
        (string Surface, string Texture)[] painted =
        [
            ("herbe", "T_Herbe"), ("sable", "T_Sable"), ("gravier", "T_Chemin"), ("roche", "T_Roche"), ("feuilles", "T_SolForet"),
        ];
        var list = new List<groundController.TextureFootstepList>();
        foreach (var sounds in FootstepSurfaces())
        {
            string? texture = painted.FirstOrDefault(p => p.Surface == sounds.Name).Texture;
            list.Add(Entry(sounds, texture != null ? Textures(texture) : []));
        }
        return list;

        static groundController.TextureFootstepList Entry(FootstepSounds.Surface s, Texture2D[] textures) => new()
        {
            name = s.Name,
            textures = textures,
            footstepSounds = s.Steps,
            footstepJump = s.Jump,
            footstepGround = s.Landing,
        };
    }

    /// <summary>A wooden jetty from the beach out over the deep water: a deck of planks on posts, its surface "bois".</summary>
    private static SceneObject BuildJetty(Scene scene, SceneObject parent)
    {
        const float landEnd = 48f, seaEnd = 19f, width = 2.4f, thickness = 0.2f;
        var jetty = scene.CreateObject("Ponton", parent.Transform);
        jetty.Layer = Layers.Terrain;
        jetty.Transform.Position = new Vector3((landEnd + seaEnd) * 0.5f, JettyDeck - thickness * 0.5f, JettyZ);
        var size = new Vector3(landEnd - seaEnd, thickness, width);
        jetty.AddComponent<MeshFilter>().mesh = TiledBox(size, 1.2f);
        jetty.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "M_Ponton", MainTex = PlankTexture() };
        jetty.AddComponent<BoxCollider>().Size = size;
        jetty.AddComponent<SurfaceType>().surfaceName = WoodSurface;

        // Posts in pairs every 3 m under the deck, down into the sea floor: one mesh for all of them.
        var post = Primitives.Cylinder(8);
        var parts = new List<(Mesh, Matrix4x4)>();
        for (float x = seaEnd + 0.4f; x < landEnd - 2f; x += 3f)
            foreach (float z in new[] { -width * 0.5f + 0.15f, width * 0.5f - 0.15f })
            {
                float bottom = Height(x, JettyZ + z) - 0.3f, top = JettyDeck - thickness;
                var at = new Vector3(x, (bottom + top) * 0.5f, JettyZ + z) - jetty.Transform.Position;
                parts.Add((post, Matrix4x4.CreateScale(0.22f, (top - bottom) * 0.5f, 0.22f) * Matrix4x4.CreateTranslation(at)));
            }
        var posts = scene.CreateObject("Pieux", jetty.Transform);
        posts.AddComponent<MeshFilter>().mesh = Merge("Pieux", parts);
        posts.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "M_Pieux", Color = new Color(0.36f, 0.27f, 0.19f) };
        return jetty;
    }

    /// <summary>
    /// A square stone paving under each sculpture of the park, on ground levelled to the sculpture's foot (the
    /// terrain blends back to its own slope a little further out), its surface "pierre".
    /// </summary>
    private static SceneObject BuildPavings(Scene scene, Terrain terrain, SceneObject parent)
    {
        var root = scene.CreateObject("Dallages", parent.Transform);
        var stone = new Material { Name = "M_Dallage", MainTex = PavingTexture() };
        const float thickness = 0.16f;
        var size = new Vector3(2f * PavingHalf, thickness, 2f * PavingHalf);
        var mesh = TiledBox(size, 2.4f);
        for (int i = 0; i < SculptureSpots.Length; i++)
        {
            var spot = SculptureSpots[i].Where;
            float foot = Height(spot.X, spot.Z);
            var centre = new Vector2(spot.X, spot.Z);
            ReshapeGround(terrain, centre, PavingBlend, (r, h) =>
            {
                float k = Math.Clamp((r - PavingLevelled) / (PavingBlend - PavingLevelled), 0f, 1f);
                return foot + (h - foot) * k * k * (3f - 2f * k);
            });
            var paving = scene.CreateObject("Dallage_" + i, root.Transform);
            paving.Layer = Layers.Terrain;
            // Its top a few centimetres above the levelled ground.
            paving.Transform.Position = new Vector3(spot.X, foot + 0.05f - thickness * 0.5f, spot.Z);
            paving.AddComponent<MeshFilter>().mesh = mesh;
            paving.AddComponent<MeshRenderer>().sharedMaterial = stone;
            paving.AddComponent<BoxCollider>().Size = size;
            paving.AddComponent<SurfaceType>().surfaceName = StoneSurface;
        }
        return root;
    }

    /// <summary>
    /// Changes the terrain's heights within a radius of a point (x, z): <paramref name="shape"/> gets the distance
    /// from the point and the height there and gives the new height. The terrain trees keep standing on the ground.
    /// </summary>
    private static void ReshapeGround(Terrain terrain, Vector2 centre, float radius, Func<float, float, float> shape)
    {
        var data = terrain.terrainData!;
        var heights = data.GetHeights();
        int res = data.HeightmapResolution;
        float cell = data.CellSizeX, top = data.Size.Y;
        var local = centre - new Vector2(terrain.Transform.Position.X, terrain.Transform.Position.Z);
        int x0 = Math.Max(0, (int)MathF.Floor((local.X - radius) / cell)), x1 = Math.Min(res - 1, (int)MathF.Ceiling((local.X + radius) / cell));
        int z0 = Math.Max(0, (int)MathF.Floor((local.Y - radius) / cell)), z1 = Math.Min(res - 1, (int)MathF.Ceiling((local.Y + radius) / cell));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float r = Vector2.Distance(new Vector2(x * cell, z * cell), local);
                if (r > radius) continue;
                heights[z, x] = Math.Clamp(shape(r, heights[z, x] * top) / top, 0f, 1f);
            }
        data.SetHeights(heights);
        var trees = data.TreeInstances;
        for (int i = 0; i < trees.Length; i++)
            trees[i].Position.Y = data.GetInterpolatedHeight(trees[i].Position.X, trees[i].Position.Z) / top;
        data.TreeInstances = trees;
    }

    /// <summary>Paints one layer over every alpha-map cell within a radius of a point (x, z).</summary>
    private static void PaintGround(TerrainData data, Vector2 centre, float radius, int layer)
    {
        var weights = data.GetAlphamaps();
        int w = data.AlphamapWidth, h = data.AlphamapHeight, layers = data.AlphamapLayers;
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                var at = new Vector2((x + 0.5f) * data.Size.X / w, (z + 0.5f) * data.Size.Z / h);
                if (Vector2.Distance(at, centre) > radius) continue;
                for (int l = 0; l < layers; l++) weights[z, x, l] = l == layer ? 1f : 0f;
            }
        data.SetAlphamaps(weights);
    }


    /// <summary>A box of a size centred on its origin, its picture repeating every <paramref name="tile"/> metres on each face.</summary>
    private static Mesh TiledBox(Vector3 size, float tile)
    {
        var cube = Primitives.Cube();
        var verts = cube.Vertices.Select(v => v * size).ToArray();
        var uvs = new Vector2[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            var n = cube.Normals[i];
            var face = MathF.Abs(n.Y) > 0.5f ? new Vector2(v.X, v.Z) : MathF.Abs(n.X) > 0.5f ? new Vector2(v.Z, v.Y) : new Vector2(v.X, v.Y);
            uvs[i] = face / tile;
        }
        return new Mesh { Name = "Dalle", Vertices = verts, Normals = cube.Normals, UVs = uvs, Indices = cube.Indices };
    }

    /// <summary>One mesh of several placed copies.</summary>
    private static Mesh Merge(string name, List<(Mesh Mesh, Matrix4x4 Place)> parts)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        foreach (var (mesh, place) in parts)
        {
            int b = verts.Count;
            verts.AddRange(mesh.Vertices.Select(v => Vector3.Transform(v, place)));
            norms.AddRange(mesh.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, place))));
            uvs.AddRange(mesh.UVs);
            idx.AddRange(mesh.Indices.Select(i => i + b));
        }
        return new Mesh { Name = name, Vertices = verts.ToArray(), Normals = norms.ToArray(), UVs = uvs.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>Weathered planks across the deck, with dark joints between them.</summary>
    private static Texture2D PlankTexture()
    {
        var rnd = new Random(Seed * 13);
        var t = new Texture2D(64, 64, name: "T_Planches");
        var shade = new float[4];
        for (int p = 0; p < shade.Length; p++) shade[p] = 0.85f + 0.3f * (float)rnd.NextDouble();
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int plank = x / 16;
                bool joint = x % 16 == 0;
                float grain = 0.9f + 0.1f * MathF.Sin(y * 0.7f + plank * 2f) + 0.06f * (float)rnd.NextDouble();
                float k = joint ? 0.35f : shade[plank] * grain;
                t.SetPixel(x, y, new Rgba32((byte)Math.Clamp(138 * k, 0, 255), (byte)Math.Clamp(104 * k, 0, 255), (byte)Math.Clamp(72 * k, 0, 255), 255));
            }
        t.Apply();
        return t;
    }

    /// <summary>Pale stone slabs in a grid with mortar joints.</summary>
    private static Texture2D PavingTexture()
    {
        var rnd = new Random(Seed * 17);
        var t = new Texture2D(64, 64, name: "T_Dalles");
        var shade = new float[16];
        for (int s = 0; s < shade.Length; s++) shade[s] = 0.88f + 0.2f * (float)rnd.NextDouble();
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                bool joint = x % 16 == 0 || y % 16 == 0;
                float k = joint ? 0.6f : shade[y / 16 * 4 + x / 16] * (0.95f + 0.08f * (float)rnd.NextDouble());
                t.SetPixel(x, y, new Rgba32((byte)Math.Clamp(184 * k, 0, 255), (byte)Math.Clamp(178 * k, 0, 255), (byte)Math.Clamp(164 * k, 0, 255), 255));
            }
        t.Apply();
        return t;
    }
}
