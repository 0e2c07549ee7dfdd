using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;
using Game;
using Scenes.Content;
using Scenes.Sounds;

namespace Scenes.GameWorld;

/// <summary>
/// The sculptures' scenes, added to two of the works already built. At "Le Guetteur" the player glides to the
/// watcher's side and the gaze turns out to sea while a gull flies off crying. At "Racines" the screen goes
/// dark, the player stands before the work with the gaze held on it, the ground shakes and roots push out of
/// the earth; a slab on the path below lets the ground stir once beforehand. Each scene is a controller on an
/// object of its own under the sculpture, with its trigger and its clip player (the clip's events reach the
/// components of that object), a viewpoint inside the sculpture's zone and a target for the gaze.
/// </summary>
public static partial class GameSceneBuilder
{
    /// <summary>Radius of a sculpture scene's trigger, well inside the sculpture's 6 m zone.</summary>
    private const float CinematicTriggerRadius = 3f;

    private static void BuildCinematics(Scene scene, GameManager gm, Terrain terrain, SceneObject gallery)
    {
        if (FindSculpture(gm, "Le Guetteur") is { } guetteur) BuildWatcherScene(scene, gm, guetteur);
        if (FindSculpture(gm, "Racines") is { } racines) BuildRootsScene(scene, gm, racines);
    }

    private static SceneObject? FindSculpture(GameManager gm, string name)
    {
        foreach (var s in gm.m_Sculptures)
            if (s.name == name) return s.sculpture;
        return null;
    }

    /// <summary>The scene's object under the sculpture: its trigger, clip player and controller.</summary>
    private static (SceneObject Obj, CinematiqueController Controller, ClipPlayer Clips) CinematicObject(Scene scene, GameManager gm, SceneObject sculpture)
    {
        var o = scene.CreateObject("Cinematique", sculpture.Transform);
        o.Layer = Layers.IgnoreRaycast;
        o.Transform.LocalPosition = Vector3.Zero;
        var zone = o.AddComponent<SphereCollider>();
        zone.Radius = CinematicTriggerRadius;
        zone.IsTrigger = true;
        var clips = o.AddComponent<ClipPlayer>();
        var controller = o.AddComponent<CinematiqueController>();
        controller.GM = gm;
        return (o, controller, clips);
    }

    /// <summary>An empty point at a place near the sculpture (x, z from it), on the ground plus <paramref name="rise"/>.</summary>
    private static Transform GroundPoint(Scene scene, Transform parent, string name, float x, float z, float rise = 0f)
    {
        var p = scene.CreateObject(name, parent);
        var at = parent.Position + new Vector3(x, 0f, z);
        p.Transform.Position = at with { Y = Height(at.X, at.Z) + rise };
        return p.Transform;
    }

    private static void BuildWatcherScene(Scene scene, GameManager gm, SceneObject sculpture)
    {
        var (o, controller, clips) = CinematicObject(scene, gm, sculpture);
        // At the watcher's seaward side, then out to the horizon over the sea.
        var viewpoint = GroundPoint(scene, o.Transform, "PointDeVue", -4.5f, 0.5f);
        var sea = scene.CreateObject("CibleMer", o.Transform);
        sea.Transform.Position = new Vector3(15f, SeaLevel + 1.5f, sculpture.Transform.Position.Z);

        var gull = Gull(scene, o.Transform);
        controller.listeActions =
        [
            new CinematiqueController.lookAtList
            {
                teleportToObject = viewpoint, teleportTransition = 1.2f,
                enableForAndroid = true, enableForWindows = true,
                lookAtObject = sea.Transform, lookAtTransition = 1.5f,
            },
        ];
        controller.listeSons =
        [
            new CinematiqueController.soundList { soundToPlay = CinematicSounds.Gulls(), objectSoundPosition = gull.Transform, soundVolume = 0.9f },
        ];

        const float length = 7.2f;
        var clip = new AnimationClip("guetteur", length);
        // The gull leaves from behind the watcher and flies out to sea, rising and falling, wings beating.
        clip.Add("Mouette", "active", new Curve(new Keyframe(0f, 1f), new Keyframe(6.5f, 1f), new Keyframe(6.51f, 0f)));
        clip.Add("Mouette", "localPosition.x", new Curve(new Keyframe(0f, 1.5f), new Keyframe(1f, -2f, -4f, -4f), new Keyframe(6.5f, -48f, -9f, 0f)));
        clip.Add("Mouette", "localPosition.y", new Curve(new Keyframe(0f, 3f), new Keyframe(2f, 6f), new Keyframe(4f, 4.5f), new Keyframe(6.5f, 8f)));
        clip.Add("Mouette", "localPosition.z", new Curve(new Keyframe(0f, 1f), new Keyframe(3f, -4f), new Keyframe(6.5f, 5f)));
        clip.Add("Mouette", "localEulerAngles.y", Curve.Constant(-90f));
        var beat = new List<Keyframe>();
        for (int k = 0; k * 0.2f <= 6.5f; k++) beat.Add(new Keyframe(k * 0.2f, k % 2 == 0 ? 28f : -22f));
        clip.Add("Mouette/AileGauche", "localEulerAngles.z", new Curve([.. beat]));
        clip.Add("Mouette/AileDroite", "localEulerAngles.z", new Curve([.. beat.Select(b => b with { Value = -b.Value })]));
        clip.Add(AnimationEvent.Call(0f, nameof(CinematiqueController.Action), 0));
        clip.Add(AnimationEvent.Call(0.8f, nameof(CinematiqueController.Son), 0));
        clip.Add(AnimationEvent.Call(6f, nameof(CinematiqueController.faderShow)));
        // Before the clip's last frame: the body is back while the clip still plays, so it does not start again.
        clip.Add(AnimationEvent.Call(6.5f, nameof(CinematiqueController.EndAction)));
        clip.Add(AnimationEvent.Call(6.6f, nameof(CinematiqueController.faderHide)));
        clips.Clips.Add(clip);
    }

    /// <summary>A white gull with two grey wings, hidden until its scene flies it.</summary>
    private static SceneObject Gull(Scene scene, Transform parent)
    {
        var gull = scene.CreateObject("Mouette", parent);
        gull.Transform.LocalPosition = new Vector3(1.5f, 3f, 1f);
        var white = new Color(0.95f, 0.95f, 0.93f);
        Shapes.Mesh(scene, "Corps", gull.Transform, Primitives.Sphere(6, 10), Vector3.Zero, new Vector3(0.22f, 0.2f, 0.6f), white, local: true);
        Shapes.Mesh(scene, "Tete", gull.Transform, Primitives.Sphere(6, 10), new Vector3(0f, 0.08f, 0.32f), new Vector3(0.16f, 0.16f, 0.18f), white, local: true);
        foreach (var (name, side) in new[] { ("AileGauche", -1f), ("AileDroite", 1f) })
        {
            var wing = scene.CreateObject(name, gull.Transform);
            var feathers = Shapes.Mesh(scene, "Plumes", wing.Transform, Primitives.Cube(), new Vector3(side * 0.45f, 0f, 0f), new Vector3(0.8f, 0.03f, 0.3f), new Color(0.7f, 0.72f, 0.75f), local: true);
            feathers.Transform.LocalRotation = Rotations.Yaw(side * 8f);
        }
        gull.SetActive(false);
        return gull;
    }

    private static void BuildRootsScene(Scene scene, GameManager gm, SceneObject sculpture)
    {
        var (o, controller, clips) = CinematicObject(scene, gm, sculpture);
        var viewpoint = GroundPoint(scene, o.Transform, "PointDeVue", -4.3f, -1.5f);
        var target = scene.CreateObject("CibleRacines", o.Transform);
        target.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);

        var roots = Roots(scene, sculpture.Transform);
        var pebbles = Pebbles(scene, o.Transform);

        var rumble = o.AddComponent<AudioSource>();
        rumble.Clip = CinematicSounds.Rumble();
        rumble.PlayOnStart = false;
        rumble.SpatialBlend = 1f;
        rumble.MinDistance = 6f;
        o.AddComponent<Earthquake>().erathQuakeAudio = rumble;

        controller.listeActions =
        [
            new CinematiqueController.lookAtList
            {
                teleportToObject = viewpoint, teleportTransition = 0f,
                enableForAndroid = true, enableForWindows = true,
                lookAtObject = target.Transform, lookAtTransition = 0f,
            },
        ];
        controller.listeAnimations = [roots.GetComponent<ClipPlayer>()];
        controller.listeSons =
        [
            new CinematiqueController.soundList { soundToPlay = CinematicSounds.Creaks(), objectSoundPosition = roots.Transform, soundVolume = 1f },
        ];

        const float length = 6.2f;
        var main = new AnimationClip("racines", length);
        main.Add(AnimationEvent.Call(0f, nameof(CinematiqueController.faderShow)));
        main.Add(AnimationEvent.Call(0.5f, nameof(CinematiqueController.Action), 0));
        main.Add(AnimationEvent.Call(0.6f, nameof(CinematiqueController.faderHide)));
        main.Add(AnimationEvent.Call(1.1f, nameof(Earthquake.playEarthquake)));
        main.Add(AnimationEvent.Call(1.3f, nameof(CinematiqueController.Animation), 0));
        main.Add(AnimationEvent.Call(1.4f, nameof(CinematiqueController.Son), 0));
        // Before the clip's last frame: the body is back while the clip still plays, so it does not start again.
        main.Add(AnimationEvent.Call(5.6f, nameof(CinematiqueController.EndAction)));
        Shake(main, pebbles, 1.1f, 4.6f);
        clips.Clips.Add(main);
        clips.DefaultClip = main;

        // The slab's stir: the ground shakes a moment, with no one's control taken.
        var echo = new AnimationClip("racines_echo", 2.6f);
        echo.Add(AnimationEvent.Call(0.1f, nameof(Earthquake.playEarthquake)));
        Shake(echo, pebbles, 0.1f, 2.4f);
        clips.Clips.Add(echo);

        Slab(scene, sculpture.Transform, controller);
    }

    /// <summary>Stones at the foot of the work that jump while the ground shakes.</summary>
    private static SceneObject Pebbles(Scene scene, Transform parent)
    {
        var pebbles = scene.CreateObject("Eclats", parent);
        pebbles.Transform.LocalPosition = Vector3.Zero;
        var random = new Random(Seed * 53);
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7f + (float)random.NextDouble() * 0.5f, r = 1.2f + (float)random.NextDouble() * 0.8f;
            float size = 0.12f + (float)random.NextDouble() * 0.12f;
            Shapes.Mesh(scene, "Eclat_" + i, pebbles.Transform, Primitives.Sphere(5, 8), new Vector3(MathF.Cos(a) * r, size * 0.4f, MathF.Sin(a) * r),
                new Vector3(size, size * 0.7f, size), new Color(0.5f, 0.47f, 0.42f), local: true);
        }
        return pebbles;
    }

    /// <summary>The stones' jolts between two times of a clip: quick small lifts, settling at the end.</summary>
    private static void Shake(AnimationClip clip, SceneObject pebbles, float from, float to)
    {
        var keys = new List<Keyframe> { new(from, 0f) };
        int k = 0;
        for (float t = from + 0.09f; t < to; t += 0.09f, k++) keys.Add(new Keyframe(t, k % 2 == 0 ? 0.06f : -0.01f));
        keys.Add(new Keyframe(to, 0f));
        clip.Add("Eclats", "localPosition.y", new Curve([.. keys]));
    }

    /// <summary>
    /// The roots around the work, under the ground until their clip (the scene's extra animation) pushes them
    /// out one after the other; they stay out.
    /// </summary>
    private static SceneObject Roots(Scene scene, Transform sculpture)
    {
        const float buried = -2.4f;
        var roots = scene.CreateObject("Pousses", sculpture);
        roots.Transform.LocalPosition = Vector3.Zero;
        var bark = new Color(0.36f, 0.25f, 0.16f);
        var rise = new AnimationClip("pousses", 3.2f);
        const int count = 5;
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count + 0.4f;
            var root = scene.CreateObject("Racine_" + i, roots.Transform);
            root.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 1.1f, buried, MathF.Sin(a) * 1.1f);
            // Leaning out from the work, each piece curving a little further.
            root.Transform.LocalRotation = Rotations.Yaw(90f - a * (180f / MathF.PI));
            for (int s = 0; s < 3; s++)
            {
                var piece = Shapes.Mesh(scene, "Segment_" + s, root.Transform, Primitives.Capsule(8, 3),
                    new Vector3(0f, 0.35f + s * 0.55f, 0.15f * s * s), new Vector3(0.18f - s * 0.04f, 0.4f, 0.18f - s * 0.04f), bark, local: true);
                piece.Transform.LocalRotation = Rotations.Euler(20f + s * 22f, 0f, 0f);
            }
            // Out of sight until its turn: on a slope a buried root's tip could show through the ground.
            root.SetActive(false);
            float start = 0.2f + i * 0.45f;
            rise.Add("Racine_" + i, "active", Curve.Constant(1f));
            rise.Add("Racine_" + i, "localPosition.y", new Curve(new Keyframe(start, buried), new Keyframe(start + 1f, -0.15f, 0.6f, 0.6f), new Keyframe(start + 1.3f, -0.2f)));
        }
        roots.AddComponent<ClipPlayer>().Clips.Add(rise);
        return roots;
    }

    /// <summary>The slab on the path below the work: stepping on it stirs the ground once, and its glow goes out.</summary>
    private static void Slab(Scene scene, Transform sculpture, CinematiqueController controller)
    {
        var slab = scene.CreateObject("Dalle", sculpture);
        var at = sculpture.Position + new Vector3(-8f, 0f, -6f);
        slab.Transform.Position = at with { Y = Height(at.X, at.Z) };
        Shapes.Mesh(scene, "Pierre", slab.Transform, Primitives.Cylinder(16), new Vector3(0f, 0.05f, 0f), new Vector3(1.6f, 0.06f, 1.6f), new Color(0.55f, 0.54f, 0.5f), local: true);
        var glow = Shapes.Mesh(scene, "Lueur", slab.Transform, Primitives.Cylinder(16), new Vector3(0f, 0.12f, 0f), new Vector3(0.9f, 0.01f, 0.9f), new Color(0.95f, 0.85f, 0.45f), local: true);
        glow.GetComponent<MeshRenderer>()!.sharedMaterial!.Shader = ShaderKind.Unlit;

        var trigger = scene.CreateObject("Declencheur", slab.Transform);
        trigger.Layer = Layers.IgnoreRaycast;
        trigger.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var zone = trigger.AddComponent<BoxCollider>();
        zone.Size = new Vector3(1.6f, 2f, 1.6f);
        zone.IsTrigger = true;
        var activation = trigger.AddComponent<CinematiqueControllerActivation>();
        activation.cinematiqueController = controller;
        activation.animName = "racines_echo";
        activation.objectToDisable = [glow, trigger];
    }
}
