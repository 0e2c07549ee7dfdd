using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.plants;

/// <summary>
/// A bare scene for the plant components: a hub that does not run (only its rig fields and flags are read), the
/// flat-screen rig with the player's body (a character collider on the player's layer, tagged "Player") and a camera
/// driven by a virtual camera that follows a pivot, and whatever the test builds. One physics step per frame.
/// </summary>
public sealed class PlantFixture : IDisposable
{
    public const float Dt = 0.02f;

    public HeadlessHost Host { get; }
    public Scene Scene { get; private set; } = null!;
    public GameManager GM { get; private set; } = null!;
    public SceneObject Rig { get; private set; } = null!;
    public SceneObject Body { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    /// <summary>What the camera driver copies onto the camera after the late frames.</summary>
    public Transform CameraPivot { get; private set; } = null!;

    public PlantFixture(Action<PlantFixture>? build = null)
    {
        Host = new HeadlessHost();
        Host.Load(s =>
        {
            Scene = s;
            GM = s.CreateObject("_GameManager").AddComponent<GameManager>();
            GM.Enabled = false;
            GM.isInit = false;
            Rig = s.CreateObject("PlayerScreen");
            Body = s.CreateObject("Joueur", Rig.Transform);
            Body.Layer = Layers.Player;
            Body.Tag = Tags.Player;
            Body.Transform.Position = Far;
            var capsule = Body.AddComponent<CharacterCollider>();
            capsule.Height = 1.8f;
            capsule.Radius = 0.4f;
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            CameraPivot = s.CreateObject("PivotCamera", Body.Transform).Transform;
            CameraPivot.LocalPosition = new Vector3(0f, 1.6f, 0f);
            var camObj = s.CreateObject("CameraJoueur", Rig.Transform);
            camObj.Tag = Tags.MainCamera;
            Camera = camObj.AddComponent<Camera>();
            camObj.AddComponent<CameraDriver>();
            s.CreateObject("CameraVirtuelle", Rig.Transform).AddComponent<VirtualCamera>().follow = CameraPivot;
            GM.playerScreen = Rig;
            build?.Invoke(this);
        });
    }

    /// <summary>Well away from anything a test builds near the origin.</summary>
    public static readonly Vector3 Far = new(500f, 0f, 500f);

    public void Place(Vector3 at) => Body.Transform.Position = at;

    public void Step(int frames = 1) => Host.Step(frames, Dt);

    public int Count(string message) => Host.Log.Count(e => e.Message == message);

    /// <summary>
    /// A proximity zone at the origin (sphere of that radius, on the zone's own object) around an animated object "Plante"
    /// whose state "Etat" stretches its child "Tige" from height 0 to 1, with smoothing off.
    /// </summary>
    public AnimationParProximite Zone(float radius = 10f, bool fog = false, Anim2D? frames = null, SceneObject? parent = null, bool animator = true)
    {
        var zone = Scene.CreateObject("Zone", parent?.Transform);
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        if (fog)
        {
            var f = zone.AddComponent<fogController>();
            f.GM = GM;
            f.newFogEnd = 40f;
        }
        var plant = Scene.CreateObject("Plante", zone.Transform);
        Scene.CreateObject("Tige", plant.Transform);
        var clip = new AnimationClip("Etat", 1f).Add("Tige", "localScale.y", Curve.Linear(0f, 0f, 1f, 1f));
        if (animator) plant.AddComponent<StateAnimator>().Layers.Add(new AnimatorLayer().Add(new AnimatorState("Etat", clip)));
        var p = zone.AddComponent<AnimationParProximite>();
        p.GM = GM;
        p.objetAnime = plant;
        p.nomEtatAnimation = "Etat";
        p.vitesseLissage = 0f;
        p.animation2D = frames;
        return p;
    }

    /// <summary>A frame animation of <paramref name="count"/> frames on its own sprite renderer, smoothing off.</summary>
    public Anim2D Frames(int count, string name = "Images", bool active = true, bool renderer = true)
    {
        var o = Scene.CreateObject(name);
        if (renderer) o.AddComponent<SpriteRenderer>();
        var a = o.AddComponent<Anim2D>();
        a.GM = GM;
        a.vitesseLissage = 0f;
        a.images = Pictures(count);
        o.SetActive(active);
        return a;
    }

    public static Sprite[] Pictures(int count) =>
        Enumerable.Range(0, count).Select(i => Sprite.Create(new Texture2D(1, 1, name: "F" + i))).ToArray();

    /// <summary>The index of the frame a renderer shows, or -1.</summary>
    public static int Shown(Anim2D a) => a.GetComponent<SpriteRenderer>() is { } r ? Array.IndexOf(a.images, r.sprite) : -1;

    public void Dispose() => Host.Dispose();
}
