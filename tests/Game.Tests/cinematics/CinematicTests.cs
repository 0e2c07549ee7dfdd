using System.Numerics;
using Engine;
using Engine.Headset;
using Engine.Media;
using Engine.Physics;
using Engine.UI;
using Game.Tests.collection;
using Game.Tests.Shared;

namespace Game.Tests.cinematics;

[Collection(ProcessStateCollection.Name)]
public class CinematicTests
{
    /// <summary>Where the scenes of these tests stand: open ground, away from the catalogue's sculptures and the start.</summary>
    private static readonly Vector3 Site = new(40f, 0f, 200f);

    /// <summary>Writes the contacts its zone hears.</summary>
    private sealed class ZoneLog : Component, ITriggerEnterReceiver, ITriggerExitReceiver
    {
        public readonly List<string> Heard = new();
        public void OnTriggerEntered(Collider other) { if (other.Object.Layer == Layers.Player) Heard.Add("enter"); }
        public void OnTriggerExited(Collider other) { if (other.Object.Layer == Layers.Player) Heard.Add("exit"); }
    }

    /// <summary>The catalogue's scene in play; in the headset the rig gets its body collider (without gravity, there is no ground here).</summary>
    private static CollectionFixture Playing(DeviceKind device = DeviceKind.Desktop)
    {
        var f = new CollectionFixture(device, configure: gm =>
        {
            if (gm.isVR) gm.XROrigin!.AddComponent<CharacterCollider>();
        });
        if (f.GM.isVR) f.Find<GravityProvider>("XROrigin").Enabled = false;
        return f;
    }

    /// <summary>A scene's object at a point: trigger, clip player, controller with the given actions; started before it returns.</summary>
    private static CinematiqueController Scene(CollectionFixture f, Vector3 at, AnimationClip? clip = null, params CinematiqueController.lookAtList[] actions)
    {
        var o = f.Scene.CreateObject("Cinematique");
        o.Transform.Position = at;
        var zone = o.AddComponent<SphereCollider>();
        zone.Radius = 3f;
        zone.IsTrigger = true;
        var clips = o.AddComponent<ClipPlayer>();
        if (clip != null) clips.Clips.Add(clip);
        var c = o.AddComponent<CinematiqueController>();
        c.GM = f.GM;
        c.listeActions = actions;
        f.Step();
        return c;
    }

    private static Transform Point(CollectionFixture f, string name, Vector3 at)
    {
        var p = f.Scene.CreateObject(name);
        p.Transform.Position = at;
        return p.Transform;
    }

    [Theory]
    [InlineData(0f, 60)]
    [InlineData(2f, 30)]
    [InlineData(2f, 60)]
    [InlineData(2f, 144)]
    [InlineData(0.005f, 60)]
    public void An_action_jumps_at_once_or_glides_with_its_time_constant_at_any_frame_rate(float transition, int fps)
    {
        using var f = Playing();
        var start = Site;
        f.Player.Position = start;
        var target = Point(f, "Cible", Site + new Vector3(10f, 0f, 0f));
        var c = Scene(f, Site + new Vector3(0f, 0f, 20f), actions: new CinematiqueController.lookAtList { teleportToObject = target, teleportTransition = transition });
        f.Player.Position = start;

        c.Action(0);
        Assert.True(f.GM.isPause && f.GM.cinematiqueSculpture);
        Assert.False(f.GM.controller!.Enabled);
        if (transition == 0f)
        {
            Assert.Equal(target.Position, f.Player.Position); // within the call
            return;
        }
        f.Host.Step(2 * fps, 1f / fps);
        if (transition < 0.01f)
        {
            Assert.Equal(target.Position, f.Player.Position);
            target.Position += new Vector3(0f, 0f, 3f); // a moving target is followed
            f.Host.Step(1f / fps);
            Assert.Equal(target.Position, f.Player.Position);
            return;
        }
        float covered = (f.Player.Position.X - start.X) / 10f;
        Assert.InRange(covered, 0.627f, 0.637f); // 1 − e^−1
    }

    [Theory]
    [InlineData(-1, null)]
    [InlineData(-2, "Action ID invalide : -2")]
    [InlineData(1, "Action ID invalide : 1")]
    public void Invalid_ids_stop_the_action_but_keep_the_pause_and_only_an_invalid_action_warns(int id, string? warning)
    {
        using var f = Playing();
        var c = Scene(f, Site, actions: new CinematiqueController.lookAtList());
        c.Action(0);
        Assert.Equal(0, c.ActionId);
        int warningsBefore = f.Host.LogCapture.Messages(LogLevel.Warning).Count();

        c.Action(id);
        c.Animation(-1);
        c.Animation(0);
        c.Son(-1);
        c.Son(0);
        Assert.Equal(-1, c.ActionId);
        Assert.True(f.GM.isPause && f.GM.cinematiqueSculpture);
        var warnings = f.Host.LogCapture.Messages(LogLevel.Warning).Skip(warningsBefore).ToList();
        Assert.Equal(warning == null ? [] : [warning], warnings);

        c.EndAction();
        Assert.False(f.GM.isPause || f.GM.cinematiqueSculpture);
        Assert.True(f.GM.controller!.Enabled);
    }

    [Theory]
    [InlineData(1f, null)]
    [InlineData(0.5f, null)]
    [InlineData(1f, "Rocher")]
    public void A_sound_plays_once_where_it_is_set_or_at_the_player_at_the_effects_volume_times_its_own(float own, string? at)
    {
        using var f = Playing();
        f.Player.Position = Site + new Vector3(1f, 2f, 3f);
        var c = Scene(f, Site);
        var clip = CollectionFixture.Clip("son", 1f);
        var where = at == null ? null : Point(f, at, Site + new Vector3(-5f, 0f, 0f));
        c.listeSons = [new CinematiqueController.soundList { soundToPlay = clip, objectSoundPosition = where, soundVolume = own }];

        c.Son(0);
        var source = f.Host.Runtime.Audio().Sources.Single(s => s.Clip == clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(where?.Position ?? f.Player.Position, source.Transform.Position);
        Assert.Equal(0.75f * 0.75f * own, source.Volume, 5);
    }

    /// <summary>
    /// A gaze lock at once on a flat screen: the body faces the target level within the call and the camera
    /// pivot's pitch reaches the target's elevation within a few frames, the mover off; on a phone whose action
    /// does not allow the lock the player keeps free look. Either way the collider is off until the end.
    /// </summary>
    [Theory]
    [InlineData(DeviceKind.Desktop, true)]
    [InlineData(DeviceKind.Phone, false)]
    public void A_gaze_lock_on_a_flat_screen_turns_the_body_at_once_and_the_pitch_follows(DeviceKind device, bool allowed)
    {
        using var f = Playing(device);
        f.Player.Position = Site;
        f.Player.Rotation = Rotations.Yaw(-70f);
        var pivot = f.Player.GetChild(0);
        // 20° above the eyes, to the north-east.
        var flat = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        var look = Point(f, "Regard", pivot.Position + flat * 10f + new Vector3(0f, 10f * MathF.Tan(20f * MathF.PI / 180f), 0f));
        var c = Scene(f, Site + new Vector3(0f, 0f, 30f), actions: new CinematiqueController.lookAtList
        {
            lookAtObject = look, lookAtTransition = 0f, enableForWindows = true, enableForAndroid = false,
        });
        f.Player.Position = Site;

        c.Action(0);
        Assert.False(f.GM.controller!.Enabled);
        Assert.Equal(!allowed, f.GM.fpsController!.Enabled);
        if (allowed) Assert.True(Vector3.Distance(flat, f.Player.Forward) < 1e-4f);
        else Assert.True(Rotations.Angle(Rotations.Yaw(-70f), f.Player.Rotation) < 0.01f);

        f.Host.Step(5, 1f / 60f);
        if (allowed)
        {
            float pitch = pivot.LocalEulerAngles.X;
            Assert.InRange(pitch > 180f ? pitch - 360f : pitch, -20.3f, -19.7f);
        }
        c.EndAction();
        Assert.True(f.GM.fpsController.Enabled);
        Assert.True(f.GM.controller.Enabled);
    }

    [Fact]
    public void In_the_headset_the_rig_turns_at_once_so_the_head_faces_the_target_whatever_the_device_flags()
    {
        using var f = Playing(DeviceKind.Headset);
        var rig = f.GM.XROrigin!.Transform;
        var head = f.GM.cameraXR!.Transform;
        head.LocalRotation = Rotations.Yaw(90f);
        var look = Point(f, "Regard", rig.Position + new Vector3(-6f, 1f, 2f));
        var c = Scene(f, rig.Position + new Vector3(0f, 0f, 40f), actions: new CinematiqueController.lookAtList
        {
            lookAtObject = look, lookAtTransition = 3f,
        });

        c.Action(0);
        var toLook = Vector3.Normalize((look.Position - head.Position) with { Y = 0f });
        Assert.True(Vectors.Angle(toLook, head.Forward with { Y = 0f }) < 0.05f, $"head looks {head.Forward}");
        Assert.All(f.GM.playerVR!.FindAllInChildren<ControllerInputManager>(), h => Assert.Equal(Layers.HeldControllers, h.Object.Layer));
        var turned = rig.Rotation;
        f.Host.Step(10, 1f / 72f);
        Assert.True(Rotations.Angle(turned, rig.Rotation) < 0.01f); // no gradual turn in the headset
    }

    /// <summary>The content rule a scene's clip follows: control back strictly before its last frame.</summary>
    private static AnimationClip ShortScene() => new AnimationClip("scene", 1.2f)
        .Add(AnimationEvent.Call(0.05f, nameof(CinematiqueController.Action), 0))
        .Add(AnimationEvent.Call(1f, nameof(CinematiqueController.EndAction)));

    [Fact]
    public void Pausing_and_resuming_inside_a_scene_trigger_after_its_end_does_not_play_it_again()
    {
        using var f = Playing();
        // Ground to stand on, or the body would fall out of the trigger once it has control again.
        var ground = f.Scene.CreateObject("Sol");
        ground.Transform.Position = Site - new Vector3(0f, 1.55f, 0f); // the capsule reaches 1 m below the body
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var c = Scene(f, Site, ShortScene(), new CinematiqueController.lookAtList());
        var clips = c.GetComponent<ClipPlayer>()!;
        f.Player.Position = Site;
        f.Step();
        Assert.True(clips.IsPlaying("scene"));
        Assert.True(f.Host.StepUntil(() => !clips.IsPlaying(), 200, 0.02f));
        Assert.False(f.GM.isPause);

        f.GM.PauseMenu(0);
        f.Step(10);
        f.GM.PauseMenu(0);
        Assert.True(f.Host.StepUntil(() => !f.GM.isPause, 100, 0.02f));
        f.Step(30);
        Assert.True(Vector3.Distance(Site, f.Player.Position) < 1f, $"the player stands at {f.Player.Position}");
        Assert.False(clips.IsPlaying());
        Assert.False(f.GM.isPause);
        Assert.Equal(-1, c.ActionId);
    }

    /// <summary>
    /// Headset: a teleport lands the rig in a scene's trigger under the open pause menu, and the scene's action
    /// comes within the quarter second before the menu would close. The action closes the menu first, the
    /// teleport's closing call is then refused, and the end of the action gives play back without the menu.
    /// </summary>
    [Fact]
    public void A_teleport_into_a_scene_trigger_in_the_headset_does_not_leave_the_pause_menu_on_screen()
    {
        using var f = Playing(DeviceKind.Headset);
        var point = CollectionFixture.SculpturePosition + new Vector3(0f, 0f, -8f);
        var c = Scene(f, point, ShortScene(), new CinematiqueController.lookAtList());
        f.GM.m_Sculptures[0].isDiscovered = true;
        f.GM.m_Sculptures[0].teleporterCollider = point;
        f.GM.PauseMenu(0);
        f.GM.confirmTeleportToSculpt(0, null);
        f.GM.confirmOui!.GetComponent<Button>()!.Press();

        f.Step(5); // the enter, then the action at 0.05 s
        Assert.Equal(0, c.ActionId);
        Assert.False(f.GM.CanvasPause!.IsActiveSelf);
        Assert.False(f.GM.confirmBox!.IsActiveSelf);
        Assert.True(f.GM.isPause);
        f.Step(15); // past the teleport's 0.25 s: its toggle is refused during the action
        Assert.False(f.GM.CanvasPause.IsActiveSelf);
        Assert.True(f.Host.StepUntil(() => c.ActionId == -1, 100, 0.02f));
        f.Step(20);
        Assert.False(f.GM.isPause);
        Assert.False(f.GM.CanvasPause.IsActiveSelf);
        Assert.Empty(f.Host.Errors);
    }

    /// <summary>
    /// A teleport from the pause menu out of a hold zone and two other zones (stand-ins for a water volume and a
    /// plant's growth zone): each hears its exit once play resumes and no second enter; a zone that covers both
    /// ends hears neither.
    /// </summary>
    [Fact]
    public void A_teleport_from_the_pause_menu_gives_every_zone_left_its_exit_and_no_new_enter()
    {
        using var f = Playing();
        ZoneLog Zone(string name, Vector3 at, Vector3 size, bool hold = false)
        {
            var o = f.Scene.CreateObject(name);
            o.Transform.Position = at;
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = true;
            if (hold) o.AddComponent<DeadZone>();
            return o.AddComponent<ZoneLog>();
        }
        var hold = Zone("Attente", Site, new Vector3(6f, 6f, 6f), hold: true);
        var water = Zone("Eau", Site, new Vector3(8f, 4f, 8f));
        var plant = Zone("Pousse", Site + new Vector3(1f, 0f, 0f), new Vector3(4f, 4f, 4f));
        var estate = Zone("Domaine", (Site + f.GM.playerStartPos) * 0.5f, new Vector3(200f, 200f, 300f));
        f.Step(); // the hold zone finds the hub at its start
        f.Player.Position = Site;
        f.Step(2);
        Assert.True(f.GM.stopCounter);

        f.GM.PauseMenu(0);
        f.StartMarker.clickBtn();
        f.GM.confirmOui!.GetComponent<Button>()!.Press();
        Assert.True(f.Host.StepUntil(() => !f.GM.isPause, 100, 0.02f));
        f.Step(3);

        Assert.All(new[] { hold, water, plant }, z => Assert.Equal(["enter", "exit"], z.Heard));
        Assert.Equal(["enter"], estate.Heard);
        Assert.False(f.GM.stopCounter);
    }
}
