/*
 * Places the sculptures on the terrain, repeating the table of spots as many times as the factor
 * asks, and gives each a trigger sphere, a plinth and a figure. Each one's record is collected
 * along the way, and the GameManager receives them as one array at the end.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Game;
using Scenes.Content;

namespace Scenes.GameWorld;

/// <summary>The sculpture park: five works on their plinths, each in its discovery zone.</summary>
public static partial class GameSceneBuilder
{
    /// <summary>
    /// Y is left at 0 because the terrain height replaces it. An entry's position in the table also
    /// selects its miniature.
    /// </summary>
    private static readonly (string Name, Vector3 Where)[] SculptureSpots =
    [
        ("La Vague", new Vector3(66f, 0f, 130f)),
        ("Le Guetteur", new Vector3(110f, 0f, 60f)),
        ("Racines", new Vector3(150f, 0f, 205f)),
        ("L'Envol", new Vector3(175f, 0f, 175f)),
        ("Les Trois Pierres", new Vector3(120f, 0f, 100f)),
    ];

    private static void BuildSculptures(Scene scene, GameManager gm, int factor)
    {
        var root = scene.CreateObject("Sculptures");
        var records = new List<GameManager.listSculpt>();
        for (int i = 0; i < SculptureSpots.Length * factor; i++)
        {
            // The remainder picks the work and the quotient the copy: i = 37 gives entry 2,
            // "Racines", and copy 7, shifted by 63 % 60 = 3 in x and 9 × (7 / 7) = 9 in z.
            var (name, spot) = SculptureSpots[i % SculptureSpots.Length];
            // Copies beyond the first five stand in a row east of the originals.
            var where = spot + new Vector3(9f * (i / SculptureSpots.Length) % 60f, 0f, 9f * (i / SculptureSpots.Length / 7));
            var o = scene.CreateObject("Sculpture_" + i, root.Transform);
            // Rays pass through the zone, so its sphere doesn't block pointing at the work inside.
            o.Layer = Layers.IgnoreRaycast;
            o.Transform.Position = where with { Y = Height(where.X, where.Z) };
            var zone = o.AddComponent<SphereCollider>();
            zone.Radius = 6f;
            zone.IsTrigger = true;
            var plinth = Shapes.Solid(scene, "Socle", o.Transform, Primitives.Cube(), new Vector3(0f, 0.5f, 0f), new Vector3(1.6f, 1f, 1.6f), new Color(0.7f, 0.68f, 0.62f));
            plinth.Layer = 7;
            plinth.AddComponent<SurfaceType>().surfaceName = "pierre";
            var figure = Shapes.Solid(scene, "Oeuvre", o.Transform, Primitives.Sphere(8, 12), new Vector3(0f, 1.8f, 0f), new Vector3(1.2f, 1.6f, 1.2f), new Color(0.55f + 0.08f * i, 0.45f, 0.4f));
            figure.Layer = 7;
            records.Add(new GameManager.listSculpt
            {
                sculpture = o,
                name = name,
                author = "Atelier du domaine",
                miniature = ChildDrawings.Sculpture(i % SculptureSpots.Length, new Color(0.55f + 0.08f * (i % SculptureSpots.Length), 0.45f, 0.4f)),
            });
        }
        // Replaces the whole array; a record's index matches the number in its object's name. A
        // factor of 0 leaves it empty.
        gm.m_Sculptures = records.ToArray();
    }
}
