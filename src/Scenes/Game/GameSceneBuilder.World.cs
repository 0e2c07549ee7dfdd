/*
 * Lays out the sea and the invisible limits of the estate under one root, "Monde". BuildWorld must
 * run before BuildWater, which looks up "Monde/Mer" by name, hangs the bathing volume and swim
 * floor on it and copies its material for the pond.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Scenes.GameWorld;

/// <summary>The estate around the terrain: the sea and the walls at its edges.</summary>
public static partial class GameSceneBuilder
{
    private static void BuildWorld(Scene scene)
    {
        var monde = scene.CreateObject("Monde");
        var sea = scene.CreateObject("Mer", monde.Transform);
        sea.Layer = Layers.Water;
        sea.Transform.Position = new Vector3(EstateSize * 0.5f - 40f, SeaLevel, EstateSize * 0.5f);
        sea.AddComponent<MeshFilter>().mesh = Primitives.Plane(300f);
        sea.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "M_Mer", Color = new Color(0.18f, 0.42f, 0.58f, 0.85f) };
        // Walls at the estate's edges keep the player on the map.
        Wall(scene, monde, "Mur_Ouest", new Vector3(5f, 10f, 128f), new Vector3(1f, 20f, 256f));
        Wall(scene, monde, "Mur_Est", new Vector3(256f, 20f, 128f), new Vector3(1f, 40f, 256f));
        Wall(scene, monde, "Mur_Sud", new Vector3(128f, 20f, 0f), new Vector3(256f, 40f, 1f));
        Wall(scene, monde, "Mur_Nord", new Vector3(128f, 20f, 256f), new Vector3(256f, 40f, 1f));
    }

    /// <summary>
    /// The box is centred on its position, so a centre at y = 10 with a height of 20 spans y = 0 to
    /// 20.
    /// </summary>
    private static void Wall(Scene scene, SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        var w = scene.CreateObject(name, parent.Transform);
        w.Transform.Position = centre;
        w.AddComponent<BoxCollider>().Size = size;
    }
}
