using System.Numerics;
using Engine;
using Engine.Rendering;
using Game;
using Scenes.Content;

namespace Scenes.GameWorld;

/// <summary>The children's drawings standing in the estate, in three groups, and the template an undiscovered one shows.</summary>
public static partial class GameSceneBuilder
{
    private static void BuildDrawings(Scene scene, GameManager gm, int factor)
    {
        var container = scene.CreateObject("Dessins");
        gm.dessinsContainer = container;
        string[] groups = ["Plage", "Parc", "Foret"];
        for (int g = 0; g < groups.Length; g++)
        {
            var parent = scene.CreateObject("Dessins_" + groups[g], container.Transform);
            for (int j = 0; j < 4 * factor; j++)
            {
                float x = g switch { 0 => 64f + 2f * j, 1 => 100f + 12f * j, _ => 90f + 35f * j };
                float z = g switch { 0 => 60f + 40f * j, 1 => 80f + 10f * j, _ => 200f + 8f * j };
                // Extra drawings of a heavier estate wrap around inside it.
                x = 8f + (x - 8f) % 240f;
                z = 8f + (z - 8f) % 240f;
                var o = scene.CreateObject("Dessin_" + groups[g] + "_" + j, parent.Transform);
                o.Layer = Layers.IgnoreRaycast;
                o.Transform.Position = new Vector3(x, Height(x, z) + 1.3f, z);
                var info = o.AddComponent<DessinInfo>();
                // Ids interleave the three groups: 0 beach, 1 park, 2 forest, 3 beach...
                int id = j * groups.Length + g;
                info.nomEnfant = Children[id % Children.Length];
                var (thumb, full) = ChildDrawings.Drawing(id);
                info.dessin = thumb;
                info.dessinHD = full;
                if (j < 4 && Commentaries.TryGetValue(id, out float seconds))
                    info.enregistrementAudio = Voices.Commentary("Commentaire_" + id, seconds, Seed * 100 + id);
            }
        }
    }

    private static readonly string[] Children =
    [
        "Léa, 7 ans", "Noé, 6 ans", "Inès, 9 ans", "Tom, 8 ans", "Jade, 5 ans", "Malo, 10 ans",
        "Zoé, 7 ans", "Hugo, 6 ans", "Lina, 8 ans", "Sacha, 9 ans", "Rose, 7 ans", "Nino, 6 ans",
    ];

    /// <summary>The drawings whose child recorded a commentary, and its length in seconds.</summary>
    private static readonly Dictionary<int, float> Commentaries = new() { [0] = 14f, [2] = 35f, [4] = 62f, [6] = 8f, [8] = 20f };

    /// <summary>Side of the square a drawing's picture is fitted into, metres.</summary>
    private const float DrawingSize = 1.2f;

    /// <summary>
    /// What an undiscovered drawing shows in the world: its picture on a quad (each copy gets its own material at
    /// start), with a soft shadow laid on the ground under it.
    /// </summary>
    private static SceneObject DrawingTriggerTemplate()
    {
        var t = new SceneObject("T_DessinMonde") { Layer = Layers.IgnoreRaycast };
        t.Transform.LocalScale = new Vector3(DrawingSize, DrawingSize, 1f);
        t.AddComponent<MeshFilter>().mesh = PictureQuad();
        t.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Picture, "M_Dessin");
        var lod = t.AddComponent<SpriteLODController>();
        // Slow enough to read, quick enough to be seen turning: a full turn in 36 s.
        lod.rotationSpeed = 10f;
        lod.shadow = new Material(ShaderKind.ShadowDecal, "M_OmbreDessin") { Color = new Color(0.05f, 0.06f, 0.04f, 0.45f) };
        return t;
    }

    /// <summary>
    /// A unit quad whose front faces +z. The level of detail turns an object's +z toward the camera, so the camera
    /// sees this front and the picture reads the right way round (the plain quad faces -z and would show mirrored).
    /// </summary>
    private static Mesh PictureQuad()
    {
        var q = Primitives.Quad();
        q.Name = "QuadDessin";
        q.Vertices = Array.ConvertAll(q.Vertices, v => new Vector3(-v.X, v.Y, v.Z));
        q.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        return q;
    }
}
