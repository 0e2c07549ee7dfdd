/*
 * Tests teleporting from the pause map to the start, to a sculpture or to the gallery. A request
 * opens a confirmation box and stores its target, then Oui moves the player at once while the menu
 * closes a little later, and Non cancels and leaves the menu open. Paused prepares the common
 * scene, and the tests make requests through a marker or directly on the GameManager, then press
 * the box's own buttons. Position, facing and the pending id are checked right after the press;
 * what depends on the menu closing is checked only after more steps.
 */
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.UI;
using Game.Tests.collection;
using Game.Tests.Shared;

namespace Game.Tests.cinematics;

/// <summary>
/// Shares the xUnit collection of the other scene tests, so that they run one after another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class TeleportTests
{
    /// <summary>Sculpture 0's recorded point: 6 m south-west of it, on its trigger's edge.</summary>
    private static readonly Vector3 Point0 = CollectionFixture.SculpturePosition + new Vector3(-3f, 0f, -3f);

    /// <summary>
    /// The catalogue's scene in play with the pause menu open on the map: sculpture 0 found with its point and a
    /// zone listed in its record, sculpture 1 not found; the body has its footstep state (swimming) and the
    /// gallery its clip player.
    /// </summary>
    private static CollectionFixture Paused(DeviceKind device = DeviceKind.Desktop, bool gamepad = false)
    {
        // The footstep component and the gallery's clip player are added through the configure
        // callback, because the tests read them later through the GameManager as GC and
        // kelmoraAnim.
        var f = new CollectionFixture(device, gamepad, configure: gm =>
        {
            var s = gm.Object.Scene!;
            s.AllObjects().First(o => o.Name == "Joueur").AddComponent<groundController>().GM = gm;
            gm.kelmoraAnim = gm.galerieKelmora!.AddComponent<ClipPlayer>();
        });
        var zone = f.Scene.CreateObject("Zone_Sculpture0").AddComponent<activateObjects>();
        var shown = f.Scene.CreateObject("Apparition");
        // The object starts inactive, so finding it active later proves that the sculpture's zone
        // was fired.
        shown.SetActive(false);
        zone.activateObjectOnTriggerEnter = [shown];
        f.GM.m_Sculptures[0].isDiscovered = true;
        f.GM.m_Sculptures[0].teleporterCollider = Point0;
        f.GM.m_Sculptures[0].activateObjects = [zone];
        // Swimming is set beforehand so that the tests can see a teleport clear it. The check
        // allows for a scene in which GC has not been set.
        if (f.GM.GC != null) f.GM.GC.isInWater = true;
        // The menu opens last, once sculpture 0 has its discovery, point and zone.
        f.GM.PauseMenu(0);
        return f;
    }

    private static Button Oui(CollectionFixture f) => f.GM.confirmOui!.GetComponent<Button>()!;
    private static Button Non(CollectionFixture f) => f.GM.confirmNon!.GetComponent<Button>()!;

    [Fact]
    public void The_start_marker_always_asks_and_Oui_restores_the_exact_start_pose_at_once_and_closes_the_menu_a_quarter_second_later()
    {
        using var f = Paused();
        var startPos = f.GM.playerStartPos;
        var startRot = f.GM.playerStartRot;
        // An arbitrary pose away from the start, so that equality with the start pose afterwards
        // proves a real move and turn.
        f.Player.SetPositionAndRotation(new Vector3(12.3f, 4.5f, 67.8f), Rotations.Euler(0f, 123f, 0f));
        // Set by hand so that the false read after Oui shows that the teleport releases the
        // countdown.
        f.GM.stopCounter = true;

        f.StartMarker.clickBtn();
        Assert.True(f.GM.confirmBox!.IsActiveSelf);
        Assert.Equal("Revenir au point de départ ?", f.GM.confirmBoxText!.text);
        Assert.Equal(BtnSculpt.StartId, f.GM.idToTeleport);

        Oui(f).Press();
        Assert.Equal(startPos, f.Player.Position);
        Assert.Equal(startRot, f.Player.Rotation);
        Assert.False(f.GM.stopCounter);
        Assert.False(f.GM.confirmBox.IsActiveSelf);
        // -1 means that no teleport is pending; both Oui and Non bring the id back to it.
        Assert.Equal(-1, f.GM.idToTeleport);
        Assert.False(f.Obj("Apparition").IsActiveSelf); // the start fires no sculpture's zone

        var pause = f.GM.CanvasPause!.GetComponent<ClipPlayer>()!;
        // The two checks bracket the quarter-second delay: 10 steps of 0.02 s reach 0.2 s, and 5
        // more reach 0.3 s. The swimming state is still set at the first and cleared by the
        // second, so it goes with the closing, not with the move.
        f.Host.Step(10, 0.02f); // 0.2 s: still the open menu
        Assert.True(f.GM.isPause);
        Assert.False(pause.IsPlaying("pauseEnd"));
        Assert.True(f.GM.GC!.isInWater);
        f.Host.Step(5, 0.02f); // 0.3 s: closing
        Assert.True(pause.IsPlaying("pauseEnd"));
        Assert.False(f.GM.GC.isInWater);
        Assert.True(f.Host.StepUntil(() => !f.GM.isPause, 60, 0.02f));
        Assert.False(f.GM.CanvasPause.IsActiveSelf);
        Assert.Equal(startPos, f.Player.Position);
    }

    [Fact]
    public void Oui_to_a_sculpture_puts_the_player_at_its_point_facing_it_level_and_fires_its_zones()
    {
        using var f = Paused();
        // The starting yaw of 200° is far from the expected one, so the facing below cannot be
        // right by chance.
        f.Player.Rotation = Rotations.Yaw(200f);
        f.GM.confirmTeleportToSculpt(0, null);
        Assert.Equal("Se téléporter vers Sculpture 0 ?", f.GM.confirmBoxText!.text);

        Oui(f).Press();
        Assert.Equal(Point0, f.Player.Position);
        // The point lies at (-3, 0, -3) from the sculpture, so the direction to it is (0.707, 0,
        // 0.707), a yaw of 45°. Height is dropped because the player must stay level.
        var toWork = Vector3.Normalize((CollectionFixture.SculpturePosition - Point0) with { Y = 0f });
        Assert.True(Vector3.Distance(toWork, f.Player.Forward) < 1e-4f, $"facing {f.Player.Forward}");
        Assert.True(f.Obj("Apparition").IsActiveSelf);
        Assert.True(f.Host.StepUntil(() => !f.GM.isPause, 60, 0.02f));
        Assert.False(f.GM.GC!.isInWater);
        Assert.Empty(f.Host.Errors);
    }

    /// <summary>Ids that ask nothing: none, outside the sculptures, undiscovered, and (from a save) found without a point.</summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(-2, false)]
    [InlineData(CollectionFixture.Sculptures, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void Refused_requests_show_no_box_and_change_nothing(int id, bool zeroPoint)
    {
        using var f = Paused();
        // A zero vector stands for a point that was never recorded, even though the sculpture
        // counts as found.
        if (zeroPoint) f.GM.m_Sculptures[0].teleporterCollider = Vector3.Zero;
        // 7 is neither the idle value -1 nor one of the ids requested here, so both a reset and an
        // overwrite of the pending id would be noticed.
        f.GM.idToTeleport = 7;
        var before = f.Player.Position;

        f.GM.confirmTeleportToSculpt(id, null);
        Assert.False(f.GM.confirmBox!.IsActiveSelf);
        Assert.Equal(7, f.GM.idToTeleport);
        Assert.Equal(before, f.Player.Position);
        // Only the pointless point says why: the others are requests the marker itself would not make.
        Assert.Equal(zeroPoint, f.Host.LogCapture.Contains("aucun point de téléportation enregistré", LogLevel.Warning));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Non_closes_the_box_and_gives_the_focus_back_to_the_asking_button_with_a_gamepad(bool gallery)
    {
        using var f = Paused(gamepad: true);
        // A menu button stands in as the asker for the gallery; what matters is that the button
        // passed with the request is the one that gets the focus back.
        var asking = gallery ? f.GM.btnMenus[0].GetComponent<Button>()! : f.GM.m_Sculptures[0].btnMap!.GetComponent<Button>()!;
        if (gallery) f.GM.confirmTeleportToKelmora(asking);
        else f.GM.confirmTeleportToSculpt(0, asking);
        Assert.Equal(gallery ? "Se téléporter à la galerie ?" : "Se téléporter vers Sculpture 0 ?", f.GM.confirmBoxText!.text);
        Assert.Same(f.GM.confirmNon, f.Events.SelectedObject); // Non, not Oui, is pre-selected
        var before = f.Player.Position;

        Non(f).Press();
        Assert.False(f.GM.confirmBox!.IsActiveSelf);
        Assert.Equal(-1, f.GM.idToTeleport);
        Assert.Same(asking.Object, f.Events.SelectedObject);
        Assert.Equal(before, f.Player.Position);
        // Refusing closes only the box: the pause menu stays open for another choice.
        Assert.True(f.GM.isPause);
    }

    [Fact]
    public void The_gallery_teleport_on_a_flat_screen_leaves_the_gallery_behind_the_player()
    {
        using var f = Paused();
        var gallery = f.GM.kelmoraAnim!.Transform;
        gallery.Position = new Vector3(200f, 3f, 60f);
        f.GM.kelmoraTP = new Vector3(196f, 3.2f, 57f);
        f.GM.stopCounter = true;
        f.GM.confirmTeleportToKelmora(null);
        Oui(f).Press();
        Assert.Equal(f.GM.kelmoraTP, f.Player.Position);
        Assert.False(f.GM.stopCounter);
        // From the gallery at (200, 60) to the point at (196, 57) the offset is (-4, -3), of
        // length 5, so the player must face (-0.8, 0, -0.6). The 0.2 m difference in height is
        // left out.
        var away = Vector3.Normalize(new Vector3(-4f, 0f, -3f));
        Assert.True(Vector3.Distance(away, f.Player.Forward) < 1e-4f, $"facing {f.Player.Forward}");
        Assert.True(f.Host.StepUntil(() => !f.GM.isPause, 60, 0.02f));
        Assert.False(f.GM.GC!.isInWater);
    }

    /// <summary>
    /// In the headset, with the head turned 90° inside the rig: a sculpture teleport turns the rig to the work (the
    /// view is then 90° off), a gallery teleport turns it so the view faces the gallery, and a gallery point almost
    /// straight below the gallery's origin (within about 3 cm) turns nothing.
    /// </summary>
    [Theory]
    [InlineData("sculpture")]
    [InlineData("gallery")]
    [InlineData("gallery close")]
    public void In_the_headset_the_rig_turns_to_the_target_as_each_teleport_says(string kind)
    {
        using var f = Paused(DeviceKind.Headset);
        var rig = f.GM.XROrigin!.Transform;
        var head = f.GM.cameraXR!.Transform;
        head.LocalRotation = Rotations.Yaw(90f);
        var gallery = f.GM.kelmoraAnim!.Transform;
        gallery.Position = new Vector3(200f, 3f, 60f);
        // With the rig at 10° and the head turned 90° inside it, the view starts at 100°. Neither
        // the rig nor the view already faces a target, so a missing turn would show.
        rig.Rotation = Rotations.Yaw(10f);

        if (kind == "sculpture")
        {
            f.GM.confirmTeleportToSculpt(0, null);
            Oui(f).Press();
            Assert.Equal(Point0, rig.Position);
            var toWork = Vector3.Normalize((CollectionFixture.SculpturePosition - Point0) with { Y = 0f });
            Assert.True(Vector3.Distance(toWork, rig.Forward) < 1e-4f);
            // The rig ends at 45° towards the work and the head keeps its 90° inside it, so the
            // view is at 135°. The limit of 89° leaves room for rounding.
            Assert.True(Vectors.Angle(toWork, head.Forward with { Y = 0f }) > 89f);
        }
        else
        {
            // The far point is 5 m from the gallery on the ground. The close one is off by 0.02 m
            // on both axes, about 0.028 m in all, too short to give a dependable direction.
            f.GM.kelmoraTP = kind == "gallery" ? new Vector3(196f, 3.2f, 57f) : new Vector3(200.02f, 3.2f, 60.02f);
            f.GM.confirmTeleportToKelmora(null);
            Oui(f).Press();
            Assert.Equal(f.GM.kelmoraTP, rig.Position);
            if (kind == "gallery")
            {
                var toGallery = Vector3.Normalize((gallery.Position - rig.Position) with { Y = 0f });
                // The gallery lies at a yaw of about 53.1° from the point, so with the head at 90°
                // inside it the rig has to turn to about -36.9° for the view to face the gallery.
                Assert.True(Vectors.Angle(toGallery, head.Forward with { Y = 0f }) < 0.05f, $"head looks {head.Forward}");
            }
            else
            {
                // The rig is still moved to the recorded point, but it keeps the 10° it had
                // before.
                Assert.True(Rotations.Angle(Rotations.Yaw(10f), rig.Rotation) < 0.01f);
            }
        }
        Assert.True(f.Host.StepUntil(() => !f.GM.isPause, 60, 0.02f));
        Assert.Empty(f.Host.Errors);
    }
}
