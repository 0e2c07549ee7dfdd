using System.Numerics;
using Engine;
using Engine.Headset;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;
using Game;
using Scenes.Content;

namespace Scenes.GameWorld;

/// <summary>
/// The gallery: a building one walks into ("Batiment": walls with a door, a parquet floor, a roof, its light,
/// a few of the children's drawings on its walls, the interior zone and the door's zone), the rig and camera
/// of its reveal outside the building, the point the reveal looks at, and the reveal clip that raises the
/// building out of the ground. Beside it, outside "Galerie" so they hold while the gallery is hidden: the
/// zones that keep the countdown from running while the player stands on the site or in front of it.
/// </summary>
public static partial class GameSceneBuilder
{
    private static readonly Vector3 GalleryPosition = new(200f, 0f, 60f);
    /// <summary>Inside size of the building (x wide, z deep) and its wall height, metres.</summary>
    private const float GalleryWidth = 14f, GalleryDepth = 10f, GalleryWallHeight = 5f;
    private const float GalleryDoorWidth = 2.4f, GalleryDoorHeight = 3f;
    /// <summary>Top of the floor above the gallery's origin (one step up from the ground).</summary>
    private const float GalleryFloor = 0.2f;
    /// <summary>How deep the building starts below ground in its reveal.</summary>
    private const float GalleryBuried = 5.6f;
    private const float RevealLength = 6f;

    private static SceneObject BuildGallery(Scene scene, GameManager gm, Terrain terrain)
    {
        var galerie = scene.CreateObject("Galerie");
        galerie.Transform.Position = GalleryPosition with { Y = terrain.SampleHeight(GalleryPosition) };
        BuildGalleryBuilding(scene, galerie);

        // The reveal's rig stays outside the building, or the camera would rise with it. Its origin is the one
        // the headset turns toward the look-at point; a flat screen switches it and the head tracking off.
        var rigCine = scene.CreateObject("RigCinematique", galerie.Transform);
        rigCine.Transform.LocalPosition = new Vector3(0f, 0f, -17f);
        var rigOrigin = rigCine.AddComponent<RigOrigin>();
        var cine = scene.CreateObject("CameraCinematique", rigCine.Transform);
        cine.Transform.LocalPosition = new Vector3(0f, 2.2f, 0f);
        cine.Transform.LocalRotation = Rotations.Euler(-4f, 0f, 0f);
        var cineCam = cine.AddComponent<Camera>();
        cineCam.depth = 5f;
        cineCam.nearClip = 0.1f;
        cineCam.backgroundColor = new Color(0.62f, 0.76f, 0.88f);
        cine.AddComponent<TrackedPoseDriver>();
        rigOrigin.cameraObject = cine;
        var lookAt = scene.CreateObject("CibleRegard", galerie.Transform);
        lookAt.Transform.LocalPosition = new Vector3(0f, 3f, 0f);

        // The ground's rumble while it rises, heard wherever the camera is.
        var rumble = galerie.AddComponent<AudioSource>();
        rumble.Clip = Sounds.CinematicSounds.Rumble(RevealLength - 0.5f, seed: 34);
        rumble.PlayOnStart = false;
        rumble.SpatialBlend = 0f;
        galerie.AddComponent<Earthquake>().erathQuakeAudio = rumble;

        var reveal = galerie.AddComponent<ClipPlayer>();
        var show = new AnimationClip("kelmora_show", RevealLength);
        // Out of the ground, slowing as it reaches its place, with a faint shudder while it moves.
        show.Add("Batiment", "localPosition.y", new Curve(
            new Keyframe(0f, -GalleryBuried), new Keyframe(0.5f, -GalleryBuried, 0f, 2f),
            new Keyframe(4.6f, 0f), new Keyframe(RevealLength, 0f)));
        show.Add("Batiment", "localPosition.x", new Curve(
            new Keyframe(0.5f, 0f), new Keyframe(1.1f, 0.05f), new Keyframe(1.7f, -0.05f), new Keyframe(2.3f, 0.04f),
            new Keyframe(2.9f, -0.04f), new Keyframe(3.5f, 0.03f), new Keyframe(4.1f, -0.02f), new Keyframe(4.6f, 0f)));
        // The camera draws a little nearer while the building rises.
        show.Add("RigCinematique/CameraCinematique", "localPosition.z", Curve.EaseInOut(0f, 0f, RevealLength, 3f));
        show.Add(AnimationEvent.Call(0.4f, nameof(Earthquake.playEarthquake)));
        reveal.Clips.Add(show);

        BuildGalleryHolds(scene, gm, galerie.Transform.Position);

        gm.galerieKelmora = galerie;
        gm.cameraCinematique = cine;
        gm.lookAtCinematique = lookAt;
        gm.kelmoraAnim = reveal;
        return galerie;
    }

    /// <summary>"Batiment": everything that rises in the reveal, the door facing south toward the reveal's camera.</summary>
    private static void BuildGalleryBuilding(Scene scene, SceneObject galerie)
    {
        var building = scene.CreateObject("Batiment", galerie.Transform);
        var t = building.Transform;
        var stone = new Color(0.8f, 0.76f, 0.69f);
        float hw = GalleryWidth * 0.5f, hd = GalleryDepth * 0.5f, wall = 0.3f;
        // Walls reach a little below the floor so no gap shows where the ground dips.
        float bottom = -0.4f, top = GalleryWallHeight, mid = (bottom + top) * 0.5f, tall = top - bottom;

        // A hair inside the walls' outer faces, so the two never draw over each other.
        var floor = Shapes.Solid(scene, "Sol", t, Primitives.Cube(), new Vector3(0f, (GalleryFloor - 0.5f) * 0.5f, 0f),
            new Vector3(GalleryWidth - 0.02f, GalleryFloor + 0.5f, GalleryDepth - 0.02f), Color.White);
        floor.GetComponent<MeshRenderer>()!.sharedMaterial!.MainTex = ParquetTexture();
        floor.AddComponent<SurfaceType>().surfaceName = "parquet";

        Shapes.Solid(scene, "Mur_Nord", t, Primitives.Cube(), new Vector3(0f, mid, hd - wall * 0.5f), new Vector3(GalleryWidth, tall, wall), stone);
        Shapes.Solid(scene, "Mur_Ouest", t, Primitives.Cube(), new Vector3(-hw + wall * 0.5f, mid, 0f), new Vector3(wall, tall, GalleryDepth), stone);
        Shapes.Solid(scene, "Mur_Est", t, Primitives.Cube(), new Vector3(hw - wall * 0.5f, mid, 0f), new Vector3(wall, tall, GalleryDepth), stone);
        float side = hw - GalleryDoorWidth * 0.5f;
        float south = -hd + wall * 0.5f;
        Shapes.Solid(scene, "Mur_Sud_Gauche", t, Primitives.Cube(), new Vector3(-hw + side * 0.5f, mid, south), new Vector3(side, tall, wall), stone);
        Shapes.Solid(scene, "Mur_Sud_Droit", t, Primitives.Cube(), new Vector3(hw - side * 0.5f, mid, south), new Vector3(side, tall, wall), stone);
        float lintel = top - GalleryDoorHeight - GalleryFloor;
        Shapes.Solid(scene, "Linteau", t, Primitives.Cube(), new Vector3(0f, top - lintel * 0.5f, south), new Vector3(GalleryDoorWidth, lintel, wall), stone);
        // A dark frame round the door, standing a little out of the wall on both sides.
        var frameColor = new Color(0.32f, 0.26f, 0.2f);
        float jamb = 0.14f, depth = wall + 0.08f, opening = GalleryFloor + GalleryDoorHeight;
        Shapes.Mesh(scene, "Chambranle_Gauche", t, Primitives.Cube(), new Vector3(-GalleryDoorWidth * 0.5f - jamb * 0.5f, opening * 0.5f, south),
            new Vector3(jamb, opening, depth), frameColor, local: true);
        Shapes.Mesh(scene, "Chambranle_Droit", t, Primitives.Cube(), new Vector3(GalleryDoorWidth * 0.5f + jamb * 0.5f, opening * 0.5f, south),
            new Vector3(jamb, opening, depth), frameColor, local: true);
        Shapes.Mesh(scene, "Chambranle_Haut", t, Primitives.Cube(), new Vector3(0f, opening + jamb * 0.5f, south),
            new Vector3(GalleryDoorWidth + 2f * jamb, jamb, depth), frameColor, local: true);
        Shapes.Solid(scene, "Toit", t, Primitives.Cube(), new Vector3(0f, top + 0.15f, 0f), new Vector3(GalleryWidth + 0.8f, 0.3f, GalleryDepth + 0.8f), new Color(0.36f, 0.38f, 0.42f));

        // The headset's teleport rays see the terrain's layer: the floor is a target, the walls and roof stop a ray.
        foreach (var name in new[] { "Sol", "Mur_Nord", "Mur_Ouest", "Mur_Est", "Mur_Sud_Gauche", "Mur_Sud_Droit", "Linteau", "Toit" })
            t.Find(name)!.Object.Layer = Layers.Terrain;
        if (scene.Roots.FirstOrDefault(o => o.Name == "Terrain")?.GetComponent<GetColliderTPAuto>() is { } targets)
            targets.ListeColliders = [.. targets.ListeColliders, floor];

        var light = scene.CreateObject("Lumiere", t);
        light.Transform.LocalPosition = new Vector3(0f, top - 0.8f, 0f);
        var lamp = light.AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.color = new Color(1f, 0.92f, 0.8f);
        lamp.intensity = 0.9f;
        lamp.range = 12f;
        lamp.cullingMask = ~(1 << Layers.TreeViewer);

        // Four of the children's drawings, framed, at eye height on the inside walls.
        (int Drawing, Vector3 At, float Yaw)[] hung =
        [
            (0, new Vector3(-3f, 0f, hd - wall), 0f),
            (9, new Vector3(3f, 0f, hd - wall), 0f),
            (3, new Vector3(-hw + wall, 0f, 0f), -90f),
            (5, new Vector3(hw - wall, 0f, 0f), 90f),
        ];
        for (int i = 0; i < hung.Length; i++)
        {
            var (id, at, yaw) = hung[i];
            var picture = ChildDrawings.Drawing(id).Full;
            var texture = picture.Texture;
            float height = 1.5f, width = height * texture.Width / texture.Height;
            var frame = scene.CreateObject("Tableau_" + i, t);
            frame.Transform.LocalPosition = at + new Vector3(0f, GalleryFloor + 1.7f, 0f);
            frame.Transform.LocalRotation = Rotations.Yaw(yaw);
            // The frame stands out of the wall (its back sunk in it), the drawing just in front of the frame.
            Shapes.Mesh(scene, "Cadre", frame.Transform, Primitives.Cube(), new Vector3(0f, 0f, -0.015f),
                new Vector3(width + 0.16f, height + 0.16f, 0.04f), new Color(0.3f, 0.22f, 0.14f), local: true);
            var canvas = Shapes.Mesh(scene, "Dessin", frame.Transform, Primitives.Quad(), new Vector3(0f, 0f, -0.04f),
                new Vector3(width, height, 1f), Color.White, local: true);
            canvas.GetComponent<MeshRenderer>()!.sharedMaterial!.MainTex = texture;
        }

        // Noticed by the interior's own component (added with the gallery's ambience), on the gallery's layer.
        string[] path = GalleryInteriorPath.Split('/');
        var inside = scene.CreateObject(path[^1], t);
        inside.Layer = Layers.Gallery;
        inside.Transform.LocalPosition = new Vector3(0f, GalleryFloor + GalleryWallHeight * 0.5f, 0f);
        var insideZone = inside.AddComponent<BoxCollider>();
        insideZone.Size = new Vector3(GalleryWidth - 2f * wall, GalleryWallHeight - GalleryFloor, GalleryDepth - 2f * wall);
        insideZone.IsTrigger = true;

        // Walking through the door records the gallery's teleport point.
        var door = scene.CreateObject("Porte", t);
        door.Layer = Layers.IgnoreRaycast;
        door.Transform.LocalPosition = new Vector3(0f, GalleryFloor + GalleryDoorHeight * 0.5f, south);
        var doorZone = door.AddComponent<BoxCollider>();
        doorZone.Size = new Vector3(GalleryDoorWidth, GalleryDoorHeight, 1.2f);
        doorZone.IsTrigger = true;
        door.AddComponent<KelmoraTeleporter>();
    }

    /// <summary>
    /// The countdown waits while the player stands on the gallery's site (the building would rise around them)
    /// or on the forecourt before its door. The two zones touch without overlapping: leaving either releases the hold.
    /// </summary>
    private static void BuildGalleryHolds(Scene scene, GameManager gm, Vector3 site)
    {
        var root = scene.CreateObject("Galerie_Abords");
        root.Transform.Position = site;
        float siteDepth = GalleryDepth + 8f;
        var emprise = scene.CreateObject("Emprise", root.Transform);
        emprise.Layer = Layers.IgnoreRaycast;
        emprise.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var siteZone = emprise.AddComponent<BoxCollider>();
        siteZone.Size = new Vector3(GalleryWidth + 8f, 10f, siteDepth);
        siteZone.IsTrigger = true;
        emprise.AddComponent<DeadZone>();

        var parvis = scene.CreateObject("Parvis", root.Transform);
        parvis.Layer = Layers.IgnoreRaycast;
        parvis.Transform.LocalPosition = new Vector3(0f, 3f, -siteDepth * 0.5f - 4f);
        var approach = parvis.AddComponent<BoxCollider>();
        approach.Size = new Vector3(8f, 10f, 8f);
        approach.IsTrigger = true;
        parvis.AddComponent<StopCounter>().GM = gm;
    }

    /// <summary>"T_Parquet": oak boards in staggered rows across the whole floor, each a shade of its own, with a fine grain.</summary>
    private static Texture2D ParquetTexture()
    {
        const int side = 512, rowHeight = 9, boardLength = 44;
        var tex = new Texture2D(side, side, name: "T_Parquet");
        var random = new Random(Seed * 31);
        int rows = side / rowHeight + 1;
        var shades = new float[rows, side / boardLength + 2];
        for (int r = 0; r < rows; r++)
            for (int b = 0; b < shades.GetLength(1); b++) shades[r, b] = 0.82f + 0.3f * (float)random.NextDouble();
        for (int y = 0; y < side; y++)
        {
            int row = y / rowHeight;
            int shift = (row * 17) % boardLength;
            for (int x = 0; x < side; x++)
            {
                int along = x + shift;
                int board = along / boardLength;
                bool seam = y % rowHeight == 0 || along % boardLength == 0;
                float grain = 0.93f + 0.07f * MathF.Sin(along * 0.9f + row * 2.1f + MathF.Sin(along * 0.13f + row) * 3f);
                float k = seam ? 0.45f : shades[row, board] * grain;
                tex.SetPixel(x, y, new Rgba32((byte)Math.Clamp(168 * k, 0, 255), (byte)Math.Clamp(118 * k, 0, 255), (byte)Math.Clamp(72 * k, 0, 255), 255));
            }
        }
        tex.Apply();
        return tex;
    }
}
