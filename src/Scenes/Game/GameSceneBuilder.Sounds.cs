using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.Terrain;
using Game;
using Scenes.Content;
using Scenes.Sounds;

namespace Scenes.GameWorld;

/// <summary>
/// The sounds of places, beside the map's sea, waves and forest loops and the spring and cloud of the
/// atmosphere: birds in the trees, a wind chime at the gallery, the portal's drone. Each plays at the
/// ambience's volume.
/// </summary>
public static partial class GameSceneBuilder
{
    private static void BuildSounds(Scene scene, GameManager gm, Terrain terrain, MiniMap map)
    {
        var places = scene.CreateObject("Sons_Lieux");
        var birds = PlaceSounds.Birds();
        Ambient(scene, gm, places, "Oiseaux_Foret", Grounded(new Vector3(112f, 0f, 198f)) + new Vector3(0f, 6f, 0f), birds, 8f, 70f);
        Ambient(scene, gm, places, "Oiseaux_Pre", Grounded(new Vector3(84f, 0f, 112f)) + new Vector3(0f, 5f, 0f), birds, 6f, 50f);

        var chime = Ambient(scene, gm, places, "Carillon", Grounded(new Vector3(193f, 0f, 53.5f)) + new Vector3(0f, 3.2f, 0f), PlaceSounds.Chime(), 3f, 35f);
        var metal = new Material(ShaderKind.Lit, "M_Carillon") { Color = new Color(0.78f, 0.74f, 0.62f) };
        var parts = new List<SceneObject>
        {
            Shapes.Mesh(scene, "Barre", chime.Transform, Primitives.Cube(), new Vector3(0f, 0.1f, 0f), new Vector3(0.8f, 0.05f, 0.05f), metal.Color, local: true),
        };
        var tube = Primitives.Cylinder();
        for (int i = 0; i < 5; i++)
            parts.Add(Shapes.Mesh(scene, "Tube_" + i, chime.Transform, tube, new Vector3(-0.32f + 0.16f * i, -0.35f + 0.04f * i, 0f),
                new Vector3(0.04f, 0.3f - 0.03f * i, 0.04f), metal.Color, local: true));
        foreach (var part in parts) part.GetComponent<MeshRenderer>()!.sharedMaterial = metal;

        // The drone hums from the portal itself.
        if (scene.Roots.FirstOrDefault(r => r.Name == "Portail") is { } portal)
        {
            PlaceSound(portal, PlaceSounds.PortalDrone(), 3f, 40f);
            var level = portal.AddComponent<volumeControl>();
            level.GM = gm;
            level.soundType = SoundList.SonsAmbiants;
        }
    }

    /// <summary>An ambient place sound at a point: the source and its volume control.</summary>
    private static SceneObject Ambient(Scene scene, GameManager gm, SceneObject parent, string name, Vector3 at, AudioClip clip, float near, float far)
    {
        var o = scene.CreateObject(name, parent.Transform);
        o.Transform.Position = at;
        PlaceSound(o, clip, near, far);
        var level = o.AddComponent<volumeControl>();
        level.GM = gm;
        level.soundType = SoundList.SonsAmbiants;
        return o;
    }
}
