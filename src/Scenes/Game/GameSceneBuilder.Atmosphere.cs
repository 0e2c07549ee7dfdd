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
/// The estate's atmosphere: the sky, the glow and the gallery's ambience, the spring whose mist and murmur grow
/// as one comes near, the cloud on the hillside with its pale tree, the painted portal, and the settings sliders
/// of the options page.
/// </summary>
public static partial class GameSceneBuilder
{
    public static readonly Vector3 SpringPosition = new(96f, 0f, 66f);
    public static readonly Vector3 CloudPosition = new(148f, 0f, 132f);
    public static readonly Vector3 PortalPosition = new(134f, 0f, 80f);

    private static void BuildAtmosphere(Scene scene, GameManager gm, Terrain terrain, RenderSettings render)
    {
        render.Skybox = Sky(render.FogColor);
        var post = BuildPostProcess(scene);
        WireGalleryInterior(scene, gm, post);
        BuildSpring(scene, gm);
        BuildCloud(scene, gm);
        BuildPortal(scene, gm);
        BuildSettingsSliders(scene, gm);
    }

    /// <summary>A blue sky fading to the fog's colour at the horizon, so that distant fog meets it.</summary>
    private static Material Sky(Color horizon)
    {
        var sky = new Material(ShaderKind.Sky, "M_Ciel") { Color = new Color(0.40f, 0.60f, 0.84f) };
        sky.SetColor("_HorizonColor", horizon);
        return sky;
    }

    /// <summary>
    /// "PostProcess": the glow, at rest until the gallery's interior raises it. The rest is the interior's own
    /// (a faint glow on a desktop, none on a phone or in the headset), so that it holds while the gallery is hidden.
    /// </summary>
    private static PostProcessVolume BuildPostProcess(Scene scene)
    {
        var o = scene.CreateObject("PostProcess");
        var volume = o.AddComponent<PostProcessVolume>();
        volume.profile = new PostProcessProfile();
        var bloom = volume.profile.Add<Bloom>();
        var app = scene.Runtime.App;
        bloom.intensity = app.IsMobilePlatform || app.IsHeadset ? 0f : 0.5f;
        bloom.threshold = 0.7f;
        bloom.scatter = 0.5f;
        return volume;
    }

    /// <summary>
    /// The gallery's interior zone, when the gallery has one, gets its ambience and the component that fades the
    /// outside ambience and raises the glow inside.
    /// </summary>
    private static void WireGalleryInterior(Scene scene, GameManager gm, PostProcessVolume post)
    {
        if (FindPath(scene, GalleryInteriorPath) is not { } interior) return;
        var ambience = interior.AddComponent<AudioSource>();
        ambience.Clip = PlaceSounds.GalleryAmbience();
        ambience.Loop = true;
        ambience.PlayOnStart = true;
        ambience.SpatialBlend = 0f;
        var inside = interior.AddComponent<triggerIntoGallery>();
        inside.GM = gm;
        inside.triggerLayer = Layers.MaskOf(Layers.Gallery);
        inside.volume = post;
    }


    /// <summary>
    /// A looping place sound heard from its object, its level set by a sound of the ambience. Within its near
    /// distance it plays at full level; the curve, when given, is its own distance rolloff.
    /// </summary>
    private static AudioSource PlaceSound(SceneObject o, AudioClip clip, float near, float far, Curve? rolloff = null)
    {
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.PlayOnStart = true;
        source.SpatialBlend = 1f;
        source.MinDistance = near;
        source.MaxDistance = far;
        source.RolloffMode = rolloff != null ? RolloffMode.Custom : RolloffMode.Logarithmic;
        source.CustomRolloff = rolloff;
        return source;
    }

    /// <summary>
    /// A sound that grows near its place and draws a fog over the estate as it does: its own rolloff lowers the
    /// other ambient sounds and drives the fog zone on the same object.
    /// </summary>
    private static void FogSound(SceneObject o, GameManager gm, AudioClip clip, float near, float far, float peak,
        Color fog, float fogStart, float fogEnd)
    {
        PlaceSound(o, clip, near, far, Curve.EaseInOut(0f, peak, 1f, 0f));
        var sound = o.AddComponent<specialVolume>();
        sound.GM = gm;
        sound.soundType = SoundList.SonsAmbiants;
        sound.minDistance = near;
        var zone = o.AddComponent<fogController>();
        zone.GM = gm;
        zone.newFogColor = fog;
        zone.newFogStart = fogStart;
        zone.newFogEnd = fogEnd;
        o.AddComponent<attachVolumeToFog>();
    }

    /// <summary>The spring: a pool in a ring of stones, its murmur and its mist thickening within 28 m (out of reach of the start).</summary>
    private static void BuildSpring(Scene scene, GameManager gm)
    {
        var at = Grounded(SpringPosition);
        var spring = scene.CreateObject("Source");
        spring.Transform.Position = at;
        FogSound(spring, gm, PlaceSounds.Spring(), near: 4f, far: 28f, peak: 0.85f,
            fog: new Color(0.80f, 0.86f, 0.90f), fogStart: 2f, fogEnd: 45f);

        Shapes.Mesh(scene, "Bassin", spring.Transform, Primitives.Cylinder(), new Vector3(0f, 0.05f, 0f), new Vector3(4f, 0.05f, 4f),
            new Color(0.30f, 0.55f, 0.68f), local: true);
        var rnd = new Random(Seed + 14);
        var stone = new Material(ShaderKind.Lit, "M_PierreSource") { Color = new Color(0.52f, 0.50f, 0.47f) };
        var pebble = Primitives.Sphere();
        for (int i = 0; i < 11; i++)
        {
            float a = i * MathF.Tau / 11f + (float)rnd.NextDouble() * 0.2f;
            float size = 0.5f + (float)rnd.NextDouble() * 0.4f;
            var local = new Vector3(MathF.Cos(a) * 2.3f, size * 0.25f, MathF.Sin(a) * 2.3f);
            var o = Shapes.Mesh(scene, "Pierre_" + i, spring.Transform, pebble, local, new Vector3(size, size * 0.6f, size * 0.9f), stone.Color, local: true);
            o.GetComponent<MeshRenderer>()!.sharedMaterial = stone;
        }
    }

    /// <summary>
    /// A cloud resting on the hillside: a trigger zone with its wind and a white fog, and a pale tree that is only
    /// there while the player is inside, fading in as one walks up to it.
    /// </summary>
    private static void BuildCloud(Scene scene, GameManager gm)
    {
        var at = Grounded(CloudPosition);
        var cloud = scene.CreateObject("Zone_Nuage");
        cloud.Layer = Layers.IgnoreRaycast;
        cloud.Transform.Position = at;
        var box = cloud.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 4f, 0f);
        box.Size = new Vector3(34f, 16f, 34f);
        FogSound(cloud, gm, PlaceSounds.CloudWind(), near: 6f, far: 30f, peak: 0.9f,
            fog: new Color(0.93f, 0.94f, 0.95f), fogStart: 0f, fogEnd: 24f);

        // Drifts of cloud seen from outside.
        var drift = new Material(ShaderKind.Transparent, "M_Nuage") { Color = new Color(1f, 1f, 1f, 0.25f), DoubleSided = true };
        var rnd = new Random(Seed + 15);
        var puff = Primitives.Sphere(8, 12);
        for (int i = 0; i < 6; i++)
        {
            float dx = (float)rnd.NextDouble() * 24f - 12f, dz = (float)rnd.NextDouble() * 24f - 12f;
            // Resting on the slope below it.
            float ground = Height(at.X + dx, at.Z + dz) - at.Y;
            var local = new Vector3(dx, ground + 1.5f + (float)rnd.NextDouble() * 2f, dz);
            float size = 7f + (float)rnd.NextDouble() * 5f;
            var blob = Shapes.Mesh(scene, "Brume_" + i, cloud.Transform, puff, local, new Vector3(size, size * 0.45f, size), Color.White, local: true);
            blob.GetComponent<MeshRenderer>()!.sharedMaterial = drift;
        }

        var paleMat = new Material(ShaderKind.Transparent, "M_ArbrePale") { Color = new Color(0.90f, 0.94f, 1f, 1f) };
        var tree = scene.CreateObject("Arbre_Pale", cloud.Transform);
        tree.Transform.LocalPosition = new Vector3(3f, 0f, 2f);
        var trunk = Shapes.Mesh(scene, "Tronc", tree.Transform, Primitives.Cylinder(), new Vector3(0f, 1.6f, 0f), new Vector3(0.45f, 1.6f, 0.45f), Color.White, local: true);
        trunk.GetComponent<MeshRenderer>()!.sharedMaterial = paleMat;
        var ball = Primitives.Sphere();
        Vector3[] crowns = [new(0f, 4.4f, 0f), new(1.1f, 3.7f, 0.3f), new(-0.9f, 3.9f, -0.5f), new(0.2f, 5.3f, 0.4f)];
        float[] sizes = [3.2f, 2.2f, 2.4f, 1.9f];
        for (int i = 0; i < crowns.Length; i++)
        {
            var crown = Shapes.Mesh(scene, "Couronne_" + i, tree.Transform, ball, crowns[i], new Vector3(sizes[i]), Color.White, local: true);
            crown.GetComponent<MeshRenderer>()!.sharedMaterial = paleMat;
        }
        tree.SetActive(false);

        var fade = cloud.AddComponent<transparentDistance>();
        fade.GM = gm;
        fade.tree = tree;
        fade.treeMat = paleMat;
        fade.minDistance = 3f;
        fade.maxDistance = 10f;
    }

    /// <summary>
    /// A stone portal holding a painting that moves while one is near: its front shows the frames, its back the
    /// canvas's reverse. It faces the starting point.
    /// </summary>
    private static void BuildPortal(Scene scene, GameManager gm)
    {
        var portal = scene.CreateObject("Portail");
        portal.Transform.Position = Grounded(PortalPosition);
        var toStart = StartPosition - PortalPosition;
        portal.Transform.Rotation = Rotations.Yaw(MathF.Atan2(toStart.X, toStart.Z) * 180f / MathF.PI);

        var stone = new Color(0.62f, 0.58f, 0.52f);
        Shapes.Solid(scene, "Pilier_Gauche", portal.Transform, Primitives.Cube(), new Vector3(-1.9f, 2.3f, 0f), new Vector3(0.6f, 4.6f, 0.7f), stone);
        Shapes.Solid(scene, "Pilier_Droit", portal.Transform, Primitives.Cube(), new Vector3(1.9f, 2.3f, 0f), new Vector3(0.6f, 4.6f, 0.7f), stone);
        Shapes.Solid(scene, "Linteau", portal.Transform, Primitives.Cube(), new Vector3(0f, 4.85f, 0f), new Vector3(4.6f, 0.5f, 0.8f), stone);

        // The front faces the portal's forward: the quad's own face looks down -z, so it is turned round.
        var recto = scene.CreateObject("Recto", portal.Transform);
        var front = scene.CreateObject("Face_Avant", recto.Transform);
        front.Transform.LocalPosition = new Vector3(0f, 2.3f, 0.02f);
        front.Transform.LocalRotation = Rotations.Yaw(180f);
        front.Transform.LocalScale = new Vector3(3.2f, 4.4f, 1f);
        front.AddComponent<MeshFilter>().mesh = Primitives.Quad();
        var frontRenderer = front.AddComponent<MeshRenderer>();
        frontRenderer.sharedMaterial = new Material(ShaderKind.Unlit, "M_PortailRecto");

        var back = scene.CreateObject("Face_Arriere", portal.Transform);
        back.Transform.LocalPosition = new Vector3(0f, 2.3f, -0.02f);
        back.Transform.LocalScale = new Vector3(3.2f, 4.4f, 1f);
        back.AddComponent<MeshFilter>().mesh = Primitives.Quad();
        back.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Unlit, "M_PortailVerso") { MainTex = ContentCache.Get("CanvasBack", CanvasBack) };

        var video = portal.AddComponent<VideoPlayer>();
        video.Clip = new VideoClip("Portail", 8f, ContentCache.Get("PortalFrames", () => PortalFrames()));
        video.IsLooping = true;
        video.TargetRenderer = frontRenderer;

        var controller = portal.AddComponent<portailController>();
        controller.GM = gm;
        controller.distanceToPlay = 100f;
        controller.portailRecto = recto.Transform;
        controller.elmRecto = front;
        controller.elmVerso = back;
    }

    /// <summary>The painting's frames: a crayon whirl turning over a night sky, redrawn by hand each frame.</summary>
    private static Texture[] PortalFrames(int count = 12)
    {
        const int w = 128, h = 176;
        var frames = new Texture[count];
        for (int f = 0; f < count; f++)
        {
            var p = new Painter(w, h, Seed * 100 + f, new Rgba32(236, 228, 210, 255));
            p.FillRect(4, 4, w - 4, h - 4, 7f, new Rgba32(40, 52, 110, 255));
            float turn = f * MathF.Tau / count;
            for (int arm = 0; arm < 3; arm++)
            {
                var pts = new Vector2[28];
                for (int k = 0; k < pts.Length; k++)
                {
                    float s = k / (float)(pts.Length - 1);
                    float a = turn + arm * MathF.Tau / 3f + s * 5f;
                    pts[k] = new Vector2(w * 0.5f + MathF.Cos(a) * s * 52f, h * 0.45f + MathF.Sin(a) * s * 52f);
                }
                Rgba32 c = arm switch { 0 => new(250, 200, 70, 255), 1 => new(240, 120, 160, 255), _ => new(120, 220, 230, 255) };
                p.Stroke(pts, 5f, c);
            }
            // Stars that blink in turn.
            for (int s = 0; s < 6; s++)
            {
                if ((s + f) % 3 == 0) continue;
                float x = 14f + (s * 37 % 100), y = 14f + (s * 53 % 40);
                p.Line(x - 4, y, x + 4, y, 2f, new Rgba32(255, 245, 200, 255));
                p.Line(x, y - 4, x, y + 4, 2f, new Rgba32(255, 245, 200, 255));
            }
            p.FillEllipse(w * 0.5f, h - 30f, 40f, 10f, 5f, new Rgba32(70, 140, 70, 255));
            frames[f] = p.ToTexture("Portail_" + f);
        }
        return frames;
    }

    /// <summary>The back of the painted canvas: bare linen on its wooden bars, with the painter's signature.</summary>
    private static Texture CanvasBack()
    {
        const int w = 128, h = 176;
        var p = new Painter(w, h, Seed * 100 + 99, new Rgba32(214, 200, 170, 255), grain: 16f);
        var wood = new Rgba32(140, 100, 60, 255);
        p.FillRect(2, 2, w - 2, 12, 4f, wood);
        p.FillRect(2, h - 12, w - 2, h - 2, 4f, wood);
        p.FillRect(2, 2, 12, h - 2, 4f, wood);
        p.FillRect(w - 12, 2, w - 2, h - 2, 4f, wood);
        p.FillRect(w * 0.5f - 5, 12, w * 0.5f + 5, h - 12, 4f, wood);
        p.Signature(22f, h * 0.3f, 14f, new Rgba32(60, 60, 70, 255));
        return p.ToTexture("Portail_Verso");
    }

    /// <summary>A point on the ground of the estate.</summary>
    private static Vector3 Grounded(Vector3 p) => p with { Y = Height(p.X, p.Z) };
}
