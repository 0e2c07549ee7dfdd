/*
 * Tests two scene props driven by the camera's distance: a tree in a cloud zone that fades, and a
 * portal that picks its face and plays its video. Cloud and Portal each build a small scene around
 * a GameManager kept outside the loaded scene, which the components use to find the camera. The
 * tests move the body or the camera, step the host and read the material, the active flags or the
 * player. Both fixtures own their host and must be disposed.
 */
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.world;

public class DistancePropsTests
{
    /// <summary>A hub (bare, not live) whose flat-screen rig holds a camera; the camera's transform is returned.</summary>
    private static Transform Camera(Scene s, GameManager gm)
    {
        var rig = s.CreateObject("PlayerScreen");
        var cam = s.CreateObject("CameraJoueur", rig.Transform);
        cam.AddComponent<Camera>();
        // The rig is what the hub is given, not the camera, so the camera has to be found beneath
        // it.
        gm.playerScreen = rig;
        return cam.Transform;
    }

    /// <summary>
    /// A 30 m wide trigger box centred at the origin, with the tree as its child. The body starts
    /// at x = -30, well past the box's edge at -15, so a test must move it in before the tree
    /// shows.
    /// </summary>
    private sealed class Cloud : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly GameManager GM = new SceneObject("hub").AddComponent<GameManager>();
        public readonly Material TreeMat = new(ShaderKind.Transparent, "M_ArbrePale") { Color = new Color(0.9f, 0.9f, 1f, 1f) };
        public transparentDistance Fade = null!;
        public SceneObject Tree = null!;
        public Transform Cam = null!;
        public Transform Body = null!;

        public Cloud(int bodyLayer = Layers.Player, float min = 3f, float max = 10f)
        {
            Host.Load(s =>
            {
                Cam = Camera(s, GM);
                var body = s.CreateObject("Joueur");
                body.Layer = bodyLayer;
                body.Transform.Position = new Vector3(-30f, 0f, 0f);
                body.AddComponent<CharacterCollider>();
                Body = body.Transform;
                var zone = s.CreateObject("Zone_Nuage");
                zone.Layer = Layers.IgnoreRaycast;
                var box = zone.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Size = new Vector3(30f, 10f, 30f);
                Tree = s.CreateObject("Arbre_Pale", zone.Transform);
                Fade = zone.AddComponent<transparentDistance>();
                Fade.GM = GM;
                Fade.tree = Tree;
                Fade.treeMat = TreeMat;
                Fade.minDistance = min;
                Fade.maxDistance = max;
            });
            // One frame runs with the body outside, so each test begins with the component started
            // and the tree hidden.
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Below the minimum the alpha stays at 1 and from the maximum on at 0. In between it is the
    /// remaining share of the reach to the power 1.5: at 5 m in a reach of 3 to 10, 5/7 is left,
    /// which gives about 0.604.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, 10f, 1f)]
    [InlineData(3f, 3f, 10f, 1f)]
    [InlineData(5f, 3f, 10f, 0.6036f)]   // (1 − 2/7)^1.5
    [InlineData(10f, 3f, 10f, 0f)]
    [InlineData(14f, 3f, 10f, 0f)]
    [InlineData(4.9f, 5f, 5f, 1f)]       // a zero-width reach: opaque before its end, clear at it, no NaN
    [InlineData(5f, 5f, 5f, 0f)]
    public void Inside_the_cloud_the_tree_fades_with_the_cameras_distance(float distance, float min, float max, float alpha)
    {
        using var c = new Cloud(min: min, max: max);
        // The body and the camera are moved apart on purpose: the body's place in the zone shows
        // the tree, while the camera's distance sets the alpha.
        c.Body.Position = Vector3.Zero;
        c.Cam.Position = new Vector3(distance, 0f, 0f);
        c.Host.Step(2);
        Assert.True(c.Tree.IsActiveSelf);
        Assert.Equal(alpha, c.TreeMat.Color.A, 3);
        // The actual alpha is put in the expected colour, so this line checks that red, green and
        // blue are untouched by the fade.
        Assert.Equal(new Color(0.9f, 0.9f, 1f, c.TreeMat.Color.A), c.TreeMat.Color);
    }

    [Theory]
    [InlineData(Layers.Player, true)]
    [InlineData(Layers.Default, false)]
    public void Only_the_players_body_brings_the_tree_and_leaving_takes_it_away(int layer, bool shown)
    {
        using var c = new Cloud(bodyLayer: layer);
        // Without this check the last assertion could pass for a tree that had been hidden for
        // some other reason than the body's exit.
        Assert.False(c.Tree.IsActiveSelf);
        c.Body.Position = Vector3.Zero;
        c.Host.Step(2);
        Assert.Equal(shown, c.Tree.IsActiveSelf);
        c.Body.Position = new Vector3(-30f, 0f, 0f);
        c.Host.Step(2);
        Assert.False(c.Tree.IsActiveSelf);
    }

    /// <summary>
    /// A portal at the origin with two faces and a looping clip, seen by a camera 20 m in front.
    /// Unlike Cloud, no frame is run here, so tests can place the camera before the component's
    /// first step.
    /// </summary>
    private sealed class Portal : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly GameManager GM = new SceneObject("hub").AddComponent<GameManager>();
        public portailController Controller = null!;
        public VideoPlayer Video = null!;
        public SceneObject Front = null!, Back = null!;
        public Transform Cam = null!;

        public Portal(bool vr = false, bool mobile = false, int level = 2)
        {
            Host = new HeadlessHost();
            // The level is set before the scene loads, because the portal's reach is worked out
            // from it when the component starts.
            Host.Runtime.Quality().SetLevel(level);
            GM.isVR = vr;
            GM.isMobile = mobile;
            Host.Load(s =>
            {
                Cam = Camera(s, GM);
                // In VR both rigs exist, and Cam is switched to the VR camera so that the tests
                // move the one that counts for that mode.
                if (vr)
                {
                    var vrRig = s.CreateObject("PlayerVR");
                    var camXR = s.CreateObject("CameraXR", vrRig.Transform);
                    camXR.AddComponent<Camera>();
                    GM.playerVR = vrRig;
                    Cam = camXR.Transform;
                }
                Cam.Position = new Vector3(0f, 0f, 20f);
                var portal = s.CreateObject("Portail");
                var recto = s.CreateObject("Recto", portal.Transform);
                Front = s.CreateObject("Face_Avant", portal.Transform);
                Back = s.CreateObject("Face_Arriere", portal.Transform);
                Video = portal.AddComponent<VideoPlayer>();
                Video.Clip = new VideoClip("Portail", 10f, 4);
                Video.IsLooping = true;
                Controller = portal.AddComponent<portailController>();
                Controller.GM = GM;
                // The base reach; the start-up replaces it with a value scaled for the device and
                // level.
                Controller.distanceToPlay = 100f;
                Controller.portailRecto = recto.Transform;
                Controller.elmRecto = Front;
                Controller.elmVerso = Back;
            });
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// From the base of 100, desktop keeps 100 at level 0 and gets 300 at level 2. Mobile at level
    /// 2 and VR at level 4 both come to 66.667, two thirds of the base.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 100f)]
    [InlineData(false, false, 2, 300f)]
    [InlineData(false, true, 2, 66.667f)]
    [InlineData(true, false, 4, 66.667f)]
    public void The_portals_reach_depends_on_the_device_and_the_quality_level(bool vr, bool mobile, int level, float reach)
    {
        using var p = new Portal(vr, mobile, level);
        p.Host.Step();
        Assert.Equal(reach, p.Controller.distanceToPlay, 2);
        Assert.Equal(20f, p.Controller.d, 3);
    }

    /// <summary>
    /// The last case is about 1.41 m from the portal, inside the 2 m where both faces show, so the
    /// camera can pass through without one vanishing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, true, false)]    // in front
    [InlineData(0f, 0f, -20f, false, true)]   // behind
    [InlineData(20f, 0f, 0f, false, true)]    // exactly in its plane: the back
    [InlineData(1f, 0f, 1f, true, true)]      // within 2 m: both
    public void The_portal_shows_its_front_or_its_back_by_the_cameras_side(float x, float y, float z, bool front, bool back)
    {
        using var p = new Portal();
        p.Cam.Position = new Vector3(x, y, z);
        p.Host.Step(2);
        Assert.Equal(front, p.Front.IsActiveSelf);
        Assert.Equal(back, p.Back.IsActiveSelf);
        // At the default level 2 the reach is 300 m, so the video runs in all four cases, on
        // either side.
        Assert.True(p.Video.IsPlaying);
    }

    [Fact]
    public void The_video_plays_until_its_first_frame_shows_even_far_then_only_when_near_and_loops()
    {
        using var p = new Portal(level: 0);
        // At level 0 the reach is 100 m, so 500 m is far outside and playing can be due to the
        // first-frame rule alone.
        p.Cam.Position = new Vector3(0f, 0f, 500f);
        p.Host.Step();
        Assert.True(p.Video.IsPlaying);
        Assert.True(p.Controller.isFirstFrame);
        // The clip has ten frames a second, so 0.15 s is enough for a picture. After the next step
        // the flag is down, and the step after that stops the video by distance.
        p.Host.Step(0.15f);
        p.Host.Step();
        Assert.False(p.Controller.isFirstFrame);
        p.Host.Step();
        Assert.False(p.Video.IsPlaying);
        // Stopping puts the clip back at frame 0. Out of reach both faces are on and dot is 0, so
        // no side is chosen there.
        Assert.Equal(0, p.Video.Frame);
        Assert.True(p.Front.IsActiveSelf && p.Back.IsActiveSelf);
        Assert.Equal(0f, p.Controller.dot);

        // Thirty metres is back inside the reach of 100, so the video must start again without the
        // first-frame rule.
        p.Cam.Position = new Vector3(0f, 0f, 30f);
        p.Host.Step(20, 0.05f); // a second: more than the four frames' 0.4 s
        Assert.True(p.Video.IsPlaying);
        // One second is two and a half rounds of the clip; an index still within 0 to 3 shows that
        // it wrapped.
        Assert.InRange(p.Video.Frame, 0, 3);
    }
}
