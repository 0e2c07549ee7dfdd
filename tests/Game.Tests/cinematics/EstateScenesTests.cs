using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Media;
using Engine.UI;
using Game.Tests.Shared;
using Scenes.GameWorld;

namespace Game.Tests.cinematics;

/// <summary>The end of the game and the sculptures' scenes, played through the real game scene.</summary>
[Collection(ProcessStateCollection.Name)]
public class EstateScenesTests
{
    private const float Dt = 1f / 60f;

    private static SceneObject Named(HeadlessHost host, string name) => host.Scene!.AllObjects().First(o => o.Name == name);

    private static Button Oui(GameManager gm) => gm.confirmOui!.GetComponent<Button>()!;

    /// <summary>Walks forward until the condition holds (false if it does not within the limit).</summary>
    private static bool WalkUntil(HeadlessHost host, Func<bool> condition, int maxFrames = 900)
    {
        var input = host.Input();
        input.Press(Key.W);
        bool done = host.StepUntil(condition, maxFrames, Dt);
        input.Release(Key.W);
        host.Step(Dt);
        return done;
    }

    [Fact]
    public void Everything_found_the_gallery_rises_one_walks_in_through_its_door_and_teleports_there_from_the_map()
    {
        var (host, gm) = GameSceneFixture.Start();
        using var _ = host;
        var body = gm.PlayerBody!;

        // The options page's debug commands discover everything.
        gm.PauseMenu(0);
        gm.btnMenus[4].GetComponent<BtnMenus>()!.clickBtn();
        host.Step(Dt);
        foreach (var command in new[] { "discoverAllTrees", "discoverAllDessins", "discoverAllSculpt" })
            gm.rtButtons!.Transform.Find("Btn_" + command)!.Object.GetComponent<Button>()!.Press();
        gm.isSaved = true; // saved now: the reveal must say it is not
        gm.PauseMenu(0);
        Assert.True(host.StepUntil(() => !gm.isPause, 100, Dt));

        // Five seconds later the gallery rises out of the ground, seen through its own camera.
        Assert.True(host.StepUntil(() => gm.cinematiqueKelmora, 6 * 60, Dt));
        Assert.InRange(gm.kelmoraCounter, 5f, 5.1f);
        var building = Named(host, "Batiment").Transform;
        Assert.True(host.StepUntil(() => gm.kelmoraAnim!.IsPlaying("kelmora_show"), 60, Dt));
        Assert.True(gm.cameraCinematique!.IsActiveSelf);
        Assert.True(building.LocalPosition.Y < -5f);
        host.Step(150, Dt);
        float rising = building.LocalPosition.Y;
        Assert.InRange(rising, -4.5f, -0.5f);
        Assert.True(host.StepUntil(() => !gm.cinematiqueKelmora, 10 * 60, Dt));
        Assert.Equal(0f, building.LocalPosition.Y, 3);
        Assert.True(gm.kelmoraShow);
        Assert.False(gm.isSaved);
        var mapButton = gm.btnKelmoraIntoMap!.GetComponent<Button>()!;
        host.Step(Dt);
        Assert.False(mapButton.Interactable);

        // A walk from the forecourt through the door records the gallery's point, then goes on inside.
        var gallery = gm.galerieKelmora!.Transform.Position;
        var outside = gallery + new Vector3(0f, 0f, -14f);
        body.SetPositionAndRotation(outside with { Y = GameSceneBuilder.Height(outside.X, outside.Z) + 0.05f }, Quaternion.Identity);
        Assert.True(WalkUntil(host, () => body.Position.Z > gallery.Z + 1f));
        var recorded = gm.kelmoraTP;
        Assert.False(recorded == Vector3.Zero);
        Assert.InRange(recorded.Z, gallery.Z - 7.5f, gallery.Z - 5f);
        Assert.InRange(recorded.X, gallery.X - 1.2f, gallery.X + 1.2f);
        Assert.InRange(body.Position.Y, gallery.Y + 0.1f, gallery.Y + 0.4f); // on the parquet
        // Inside, where the interior's zone (found by its path, on the gallery's layer) takes the body in.
        var path = GameSceneBuilder.GalleryInteriorPath.Split('/');
        var interior = host.Scene!.Roots.First(r => r.Name == path[0]).Transform;
        foreach (var name in path.Skip(1)) interior = interior.Find(name)!;
        Assert.Equal(Layers.Gallery, interior.Object.Layer);
        var (centre, extents) = interior.Object.GetComponent<Engine.Physics.BoxCollider>()!.Bounds;
        Assert.True(Vector3.Abs(body.Position - centre).X < extents.X && Vector3.Abs(body.Position - centre).Z < extents.Z);
        Assert.Equal("parquet", building.Find("Sol")!.Object.GetComponent<SurfaceType>()!.surfaceName);
        host.Step(Dt);
        Assert.True(mapButton.Interactable);
        // The interior fades the outside ambience away and raises the glow over a second.
        var ambience = interior.Object.GetComponent<triggerIntoGallery>()!;
        host.Step(70, Dt);
        Assert.True(ambience.isInside);
        Assert.Equal(ambience.bloomMax, ambience.bloom!.intensity, 3);

        // From the map, back to the start, then to the gallery.
        gm.PauseMenu(0);
        host.Step(Dt);
        var start = host.Scene.FindAll<BtnSculpt>(includeInactive: true).Single(b => b.sculptId == BtnSculpt.StartId).GetComponent<Button>()!;
        start.Press();
        Assert.Equal("Revenir au point de départ ?", gm.confirmBoxText!.text);
        Oui(gm).Press();
        Assert.Equal(gm.playerStartPos, body.Position);
        Assert.True(host.StepUntil(() => !gm.isPause, 100, Dt));
        host.Step(70, Dt);
        Assert.False(ambience.isInside);
        Assert.Equal(ambience.bloomMin, ambience.bloom.intensity, 3);
        Assert.False(gm.CanvasPause!.IsActiveSelf);

        gm.PauseMenu(0);
        host.Step(Dt);
        mapButton.Press();
        Assert.Equal("Se téléporter à la galerie ?", gm.confirmBoxText.text);
        Oui(gm).Press();
        Assert.Equal(recorded, body.Position);
        // On a flat screen the player faces away from the gallery, down the way out of the door.
        Assert.True(body.Forward.Z < -0.9f, $"facing {body.Forward}");
        Assert.True(host.StepUntil(() => !gm.isPause, 100, Dt));
        host.Step(30, Dt);
        Assert.Equal(recorded, gm.kelmoraTP);
        Assert.Empty(host.Errors);
        Assert.DoesNotContain(host.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("Animation"));
    }

    [Fact]
    public void In_the_headset_the_reveal_turns_its_rig_so_that_the_turned_head_looks_at_the_gallery()
    {
        var (host, gm) = GameSceneFixture.Start(DeviceKind.Headset);
        using var _ = host;
        var headset = host.Runtime.Service<Engine.Headset.SimulatedHeadset>();
        host.Input().MouseDelta(new Vector2(600f, 0f)); // the head turned 90° to the right inside the rig
        host.Step(Dt);
        Assert.Equal(90f, headset.HeadAngles.X, 1);
        gm.DiscoverAllTrees();
        gm.DiscoverAllDessins();
        gm.DiscoverAllSculpt();

        Assert.True(host.StepUntil(() => gm.kelmoraAnim!.IsPlaying("kelmora_show"), 8 * 60, Dt));
        Assert.False(gm.playerVR!.IsActiveSelf);
        host.Step(2, Dt);
        var camera = gm.cameraCinematique!.Transform;
        var toGallery = (gm.lookAtCinematique!.Transform.Position - camera.Position) with { Y = 0f };
        Assert.True(Vectors.Angle(toGallery, camera.Forward with { Y = 0f }) < 0.5f, $"the view looks along {camera.Forward}");
        Assert.True(host.StepUntil(() => gm.kelmoraShow, 10 * 60, Dt));
        Assert.True(gm.playerVR.IsActiveSelf);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void At_the_watcher_the_player_glides_to_its_side_the_gaze_turns_out_to_sea_and_control_comes_back()
    {
        var (host, gm) = GameSceneFixture.Start();
        using var _ = host;
        var body = gm.PlayerBody!;
        var work = gm.m_Sculptures.First(s => s.name == "Le Guetteur").sculpture!.Transform;
        var scene = work.Find("Cinematique")!;
        var clips = scene.Object.GetComponent<ClipPlayer>()!;
        var viewpoint = scene.Find("PointDeVue")!;
        var sea = scene.Find("CibleMer")!;

        var approach = work.Position + new Vector3(6f, 0f, 0f);
        body.SetPositionAndRotation(approach with { Y = GameSceneBuilder.Height(approach.X, approach.Z) + 0.05f }, Rotations.Yaw(-90f));
        Assert.True(WalkUntil(host, () => clips.IsPlaying("guetteur"), 300));
        host.Step(3, Dt);
        Assert.True(gm.isPause && gm.cinematiqueSculpture);
        Assert.False(gm.controller!.Enabled);

        host.Step(290, Dt); // 5 s, four of the glide's time constants: there, looking out to sea
        Assert.True(Vector3.Distance(viewpoint.Position, body.Position) < 0.3f, $"at {body.Position}");
        var toSea = Vector3.Normalize((sea.Position - body.Position) with { Y = 0f });
        Assert.True(Vectors.Angle(toSea, body.Forward with { Y = 0f }) < 5f, $"facing {body.Forward}");

        Assert.True(host.StepUntil(() => !gm.cinematiqueSculpture, 400, Dt));
        Assert.False(gm.isPause);
        Assert.True(gm.controller.Enabled && gm.fpsController!.Enabled);
        Assert.True(host.StepUntil(() => !clips.IsPlaying(), 100, Dt));
        host.Step(60, Dt);
        Assert.False(clips.IsPlaying()); // the body came back while the clip still played: no second start
        Assert.False(gm.fader);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void At_the_roots_the_slab_stirs_the_ground_once_then_the_scene_jumps_holds_the_gaze_shakes_and_raises_the_roots()
    {
        var (host, gm) = GameSceneFixture.Start();
        using var _ = host;
        var body = gm.PlayerBody!;
        var work = gm.m_Sculptures.First(s => s.name == "Racines").sculpture!.Transform;
        var scene = work.Find("Cinematique")!;
        var clips = scene.Object.GetComponent<ClipPlayer>()!;
        var rumble = scene.Object.GetComponent<AudioSource>()!;
        var slab = work.Find("Dalle")!;
        var root = work.Find("Pousses")!.Find("Racine_0")!;

        // The slab: the ground stirs, nobody's control is taken, and it works once.
        var before = slab.Position + new Vector3(0f, 0f, -3f);
        body.SetPositionAndRotation(before with { Y = GameSceneBuilder.Height(before.X, before.Z) + 0.05f }, Quaternion.Identity);
        Assert.True(WalkUntil(host, () => clips.IsPlaying("racines_echo"), 300));
        Assert.False(gm.isPause);
        Assert.False(slab.Find("Lueur")!.Object.IsActiveSelf);
        host.Step(10, Dt);
        Assert.True(rumble.IsPlaying);
        Assert.True(root.LocalPosition.Y < -1f);

        // The work itself: dark, then before it with the gaze held on it while the ground shakes.
        var approach = work.Position + new Vector3(0f, 0f, -5f);
        body.SetPositionAndRotation(approach with { Y = GameSceneBuilder.Height(approach.X, approach.Z) + 0.3f }, Quaternion.Identity);
        Assert.True(WalkUntil(host, () => clips.IsPlaying("racines"), 300));
        Assert.True(gm.fader);
        host.Step(40, Dt);
        Assert.True(gm.isPause && gm.cinematiqueSculpture);
        Assert.True(Vector3.Distance(scene.Find("PointDeVue")!.Position, body.Position) < 0.05f, $"at {body.Position}");
        var toWork = Vector3.Normalize((scene.Find("CibleRacines")!.Position - body.Position) with { Y = 0f });
        Assert.True(Vectors.Angle(toWork, body.Forward with { Y = 0f }) < 1f);
        Assert.False(gm.fpsController!.Enabled); // the gaze is held
        Assert.True(host.StepUntil(() => !gm.cinematiqueSculpture, 400, Dt));
        Assert.True(root.LocalPosition.Y > -0.3f);
        Assert.True(gm.fpsController.Enabled && gm.controller!.Enabled);
        Assert.False(gm.isPause);
        Assert.Empty(host.Errors);
    }
}
