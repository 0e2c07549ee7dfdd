using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;
using Game;

namespace Scenes.GameWorld;

/// <summary>
/// The water the player wades and swims in: the sea along the beach and a pond on the meadow. Each is a trigger
/// volume that tells the footsteps the body is in water, over a swim floor: a solid layer about a metre under the
/// surface, named "nage" for the footsteps, that the body floats on where the bottom is deeper. Where the bottom
/// is higher the floor lies buried in it and the player wades on the ground.
/// </summary>
public static partial class GameSceneBuilder
{
    /// <summary>Depth of the swim floor under the surface: a swimmer's eyes stay 0.6 m above the water.</summary>
    public const float SwimDepth = 1f;
    /// <summary>The body counts as in water once its feet are this far under the surface.</summary>
    public const float WadeDepth = 0.1f;
    /// <summary>The pond on the meadow: its centre and the radius of its water.</summary>
    public static readonly Vector2 PondCentre = new(98f, 43f);
    public const float PondRadius = 6f;

    private static void BuildWater(Scene scene, GameManager gm, Terrain terrain, SceneObject body, SceneObject origin)
    {
        var ground = body.GetComponent<groundController>();
        var sea = FindPath(scene, "Monde/Mer");
        if (sea != null)
        {
            // From the western wall to where the beach rises out of the water, over the whole length of the estate.
            float shoreX = ShoreX(SeaLevel - WadeDepth);
            WaterVolume(scene, sea, ground, "Baignade", new Vector3(4f, -1f, 0f), new Vector3(shoreX + 1f, SeaLevel - WadeDepth, EstateSize));
            SwimFloor(scene, sea, "FondNage", new Vector3(4f, SeaLevel - SwimDepth - 0.5f, 0f), new Vector3(ShoreX(SeaLevel - SwimDepth) + 1f, SeaLevel - SwimDepth, EstateSize));
        }
        BuildPond(scene, terrain, ground, sea);
    }

    /// <summary>Where the sea floor rises to a height, walking east from the wall (the first metre at or above it).</summary>
    private static float ShoreX(float height)
    {
        float x = 5f;
        while (x < 80f && Height(x, EstateSize * 0.5f) < height) x += 0.25f;
        return x;
    }

    /// <summary>
    /// A round pond dug into the meadow: a bowl under a flat surface a little below the lowest ground around it,
    /// with sandy banks, its trigger volume and its swim floor where it is deep enough.
    /// </summary>
    private static void BuildPond(Scene scene, Terrain terrain, groundController? ground, SceneObject? sea)
    {
        var data = terrain.terrainData!;
        var c = PondCentre;
        const float bank = 3f;
        float lowest = float.MaxValue;
        for (float z = -PondRadius - bank; z <= PondRadius + bank; z += 1f)
            for (float x = -PondRadius - bank; x <= PondRadius + bank; x += 1f)
                if (x * x + z * z <= (PondRadius + bank) * (PondRadius + bank)) lowest = MathF.Min(lowest, Height(c.X + x, c.Y + z));
        float surface = lowest - 0.15f;
        // Deep enough to swim in the middle, and never down to the sea's level (the sea plane runs under the estate).
        float depth = MathF.Min(1.6f, surface - SeaLevel - 0.1f);
        ReshapeGround(terrain, c, PondRadius + 2f * bank, (r, h) =>
        {
            float bowl = r <= PondRadius ? surface - depth * (1f - r * r / (PondRadius * PondRadius)) : surface + (r - PondRadius) * 0.35f;
            return MathF.Min(h, bowl);
        });
        PaintGround(data, c, PondRadius + 1.5f, layer: 1);

        var pond = scene.CreateObject("Etang");
        pond.Layer = Layers.Water;
        pond.Transform.Position = new Vector3(c.X, surface, c.Y);
        var water = scene.CreateObject("Eau", pond.Transform);
        water.Layer = Layers.Water;
        water.Transform.LocalPosition = new Vector3(0f, -0.01f, 0f);
        water.Transform.LocalScale = new Vector3(2f * PondRadius + 0.8f, 0.01f, 2f * PondRadius + 0.8f);
        water.AddComponent<MeshFilter>().mesh = Primitives.Cylinder(32);
        var seaMaterial = sea?.GetComponent<MeshRenderer>()?.sharedMaterial;
        water.AddComponent<MeshRenderer>().sharedMaterial = seaMaterial != null
            ? new Material(seaMaterial) { Name = "M_Etang" }
            : new Material { Name = "M_Etang", Color = new Color(0.18f, 0.42f, 0.58f, 0.85f) };
        var min = new Vector3(c.X - PondRadius - 0.3f, surface - depth - 0.5f, c.Y - PondRadius - 0.3f);
        var max = new Vector3(c.X + PondRadius + 0.3f, surface - WadeDepth, c.Y + PondRadius + 0.3f);
        WaterVolume(scene, pond, ground, "Baignade", min, max);
        // Square, but buried under the banks outside the bowl's deep middle.
        SwimFloor(scene, pond, "FondNage", new Vector3(c.X - PondRadius, surface - SwimDepth - 0.4f, c.Y - PondRadius),
            new Vector3(c.X + PondRadius, surface - SwimDepth, c.Y + PondRadius));
    }

    /// <summary>A trigger box between two world corners, on the water layer, telling the body's footsteps it is in water.</summary>
    private static void WaterVolume(Scene scene, SceneObject parent, groundController? ground, string name, Vector3 min, Vector3 max)
    {
        var o = scene.CreateObject(name, parent.Transform);
        o.Layer = Layers.Water;
        o.Transform.Position = (min + max) * 0.5f;
        var box = o.AddComponent<BoxCollider>();
        box.Size = max - min;
        box.IsTrigger = true;
        o.AddComponent<WaterTrigger>().GC = ground;
    }

    /// <summary>A solid box between two world corners that a swimmer floats on, its surface named "nage".</summary>
    private static void SwimFloor(Scene scene, SceneObject parent, string name, Vector3 min, Vector3 max)
    {
        var o = scene.CreateObject(name, parent.Transform);
        o.Layer = Layers.Water;
        o.Transform.Position = (min + max) * 0.5f;
        o.AddComponent<BoxCollider>().Size = max - min;
        o.AddComponent<SurfaceType>().surfaceName = groundController.SwimEntry;
    }
}
