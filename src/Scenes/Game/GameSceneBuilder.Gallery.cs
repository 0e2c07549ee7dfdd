using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.Terrain;
using Game;
using Scenes.Content;

namespace Scenes.GameWorld;

/// <summary>The gallery: its building, the rig and camera of its reveal, the point the reveal looks at, and the reveal clip.</summary>
public static partial class GameSceneBuilder
{
    private static SceneObject BuildGallery(Scene scene, GameManager gm, Terrain terrain)
    {
        var galerie = scene.CreateObject("Galerie");
        galerie.Transform.Position = new Vector3(200f, terrain.SampleHeight(new Vector3(200f, 0f, 60f)), 60f);
        Shapes.Solid(scene, "Batiment", galerie.Transform, Primitives.Cube(), new Vector3(0f, 3f, 0f), new Vector3(14f, 6f, 10f), new Color(0.85f, 0.82f, 0.76f));
        var rigCine = scene.CreateObject("RigCinematique", galerie.Transform);
        rigCine.Transform.LocalPosition = new Vector3(0f, 4f, -22f);
        var cine = scene.CreateObject("CameraCinematique", rigCine.Transform);
        cine.Transform.LocalRotation = Rotations.Euler(8f, 0f, 0f);
        var cineCam = cine.AddComponent<Camera>();
        cineCam.depth = 5f;
        cineCam.backgroundColor = new Color(0.62f, 0.76f, 0.88f);
        var lookAt = scene.CreateObject("CibleRegard", galerie.Transform);
        lookAt.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var reveal = galerie.AddComponent<ClipPlayer>();
        reveal.Clips.Add(new AnimationClip("kelmora_show", 4f));
        gm.galerieKelmora = galerie;
        gm.cameraCinematique = cine;
        gm.lookAtCinematique = lookAt;
        gm.kelmoraAnim = reveal;
        return galerie;
    }
}
