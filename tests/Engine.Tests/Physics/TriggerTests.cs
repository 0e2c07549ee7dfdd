/*
 * Checks which enter, stay and exit callbacks trigger volumes and bodies receive, and in what
 * order. Stage builds a small world whose Recorder components append to one shared log; a test
 * moves or toggles colliders, runs physics steps and compares the log text. Short scripts sit in
 * the Scenarios table and run through Contact_scenarios, while cases that need callbacks, long
 * frames or extra volumes have their own tests. A move shows up in the log only after the next
 * step, so some tests run a setup step and clear the log before the part they compare.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>Writes every contact callback it gets into a shared log.</summary>
    private sealed class Recorder : Component, ITriggerEnterReceiver, ITriggerStayReceiver, ITriggerExitReceiver
    {
        /// <summary>
        /// Stage replaces this list with its own, so the lines of different receivers interleave in
        /// one list and their relative order can be tested.
        /// </summary>
        public List<string> log = new();
        public Action<Collider>? onEnter;
        /// <summary>
        /// The line is logged before onEnter runs, so a callback that throws or deactivates its own
        /// object still leaves its entry behind.
        /// </summary>
        public void OnTriggerEntered(Collider other) { log.Add($"{Name} enter {other.Name}"); onEnter?.Invoke(other); }
        public void OnTriggerStaying(Collider other) => log.Add($"{Name} stay {other.Name}");
        public void OnTriggerExited(Collider other) => log.Add($"{Name} exit {other.Name}");
    }

    /// <summary>A trigger sphere "zone" (radius 1) at the origin and a character "player" on the player layer at x = 5.</summary>
    public sealed class Stage : IDisposable
    {
        /// <summary>
        /// Owns the host and the physics world; disposing the stage disposes it.
        /// </summary>
        internal readonly PhysicsFixture F = new();
        public readonly List<string> Log = new();
        public SphereCollider Zone;
        public CharacterCollider Player;

        public Stage()
        {
            // Must equal the frame length passed in Step: 0.02 s of frame time over a 0.02 s fixed
            // step gives one physics step, which the expected logs count on.
            F.Host.Runtime.Time.FixedStep = 0.02f;
            Zone = F.Sphere("zone", Vector3.Zero, 1f, trigger: true);
            Zone.Object.AddComponent<Recorder>().log = Log;
            Player = F.Add<CharacterCollider>("player", new Vector3(5, 0, 0), c => { c.Radius = 0.3f; c.Height = 1.8f; }, layer: Layers.Player);
            Player.Object.AddComponent<Recorder>().log = Log;
        }

        /// <summary>
        /// Attaches a recorder to an object a test adds itself. Without it that object's side of a
        /// contact leaves no line in the log.
        /// </summary>
        internal void Recorder(SceneObject o) => o.AddComponent<Recorder>().log = Log;

        /// <summary>One frame holding exactly one physics step.</summary>
        public void Step(int n = 1) => F.Host.Step(n, 0.02f);

        /// <summary>
        /// Sets an absolute position with y and z at zero. Zone radius 1 plus player radius 0.3
        /// means they touch below about x = 1.3, so 0 and 0.5 are inside and 5 is outside.
        /// </summary>
        public void MovePlayer(float x) => Player.Transform.Position = new Vector3(x, 0, 0);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// One contact event gives two lines, the volume's first and the body's second, joined by the
    /// same separator that Contact_scenarios uses.
    /// </summary>
    private const string Enter = "zone enter player|player enter zone";
    private const string Stay = "zone stay player|player stay zone";
    private const string Exit = "zone exit player|player exit zone";

    /// <summary>
    /// Each row holds a name, a script and the joined log it must produce. In the first row, the
    /// step at x = 5 logs nothing, the three steps at x = 0.5 give one enter and two stays, and the
    /// two steps back at x = 5 give one exit and then nothing.
    /// </summary>
    public static TheoryData<string, Action<Stage>, string> Scenarios => new()
    {
        { "walk in, stay, walk out", s => { s.Step(); s.MovePlayer(0.5f); s.Step(); s.Step(); s.Step(); s.MovePlayer(5); s.Step(); s.Step(); },
            $"{Enter}|{Stay}|{Stay}|{Exit}" },
        { "teleport out is an exit", s => { s.MovePlayer(0); s.Step(); s.MovePlayer(50); s.Step(); }, $"{Enter}|{Exit}" },
        { "volume enabled around a standing body", s => { s.Zone.Enabled = false; s.MovePlayer(0); s.Step(); s.Zone.Enabled = true; s.Step(); s.Step(); },
            $"{Enter}|{Stay}" },
        { "body enabled inside a volume", s => { s.Player.Enabled = false; s.MovePlayer(0); s.Step(2); s.Player.Enabled = true; s.Step(); }, Enter },
        { "disabling the volume drops the pair silently; enabling again enters again",
            s => { s.MovePlayer(0); s.Step(); s.Zone.Enabled = false; s.Step(); s.MovePlayer(5); s.Step(); s.MovePlayer(0); s.Zone.Enabled = true; s.Step(); },
            $"{Enter}|{Enter}" },
        { "deactivating the body inside sends no exit", s => { s.MovePlayer(0); s.Step(); s.Player.Object.SetActive(false); s.Step(); s.MovePlayer(9); s.Step(); }, Enter },
        { "destroying the volume takes effect at the end of the frame and sends no exit",
            s => { s.MovePlayer(0); s.Step(); Runtime.DestroyObject(s.Zone.Object); s.Step(); s.Step(); s.MovePlayer(5); s.Step(); }, $"{Enter}|{Stay}" },
        { "nothing while time stands still", s => { s.F.Host.Runtime.Time.Scale = 0f; s.MovePlayer(0); s.Step(5); s.F.Host.Runtime.Time.Scale = 1f; s.Step(); }, Enter },
        { "the layer matrix can keep them apart", s => { s.F.World.SetLayerCollision(Layers.Player, Layers.Default, false); s.MovePlayer(0); s.Step(3); }, "" },
        { "a plain collider is no body", s => { var rock = s.F.Sphere("rock", Vector3.Zero, 0.5f); s.Recorder(rock.Object); s.Step(2); }, "" },
        // Suspended contacts: the body goes away (a pause) and comes back; what it still touches goes on, what it left exits.
        { "suspend, disable, enable, resume inside: no new enter", s => { s.MovePlayer(0); s.Step(); Away(s, () => s.Step(3)); s.Step(); },
            $"{Enter}|{Stay}" },
        { "suspend, teleport out while away, resume: the exit comes at the next step",
            s => { s.MovePlayer(0); s.Step(); Away(s, () => { s.Step(); s.MovePlayer(50); s.Step(); }); s.Step(); s.Step(); }, $"{Enter}|{Exit}" },
        { "suspend, teleport in while away, resume: an enter", s => { s.Step(); Away(s, () => { s.MovePlayer(0); s.Step(); }); s.Step(); }, Enter },
        { "a suspended body that stays enabled hears nothing until resumed",
            s => { s.MovePlayer(0); s.Step(); s.F.World.SuspendContacts(s.Player); s.Step(); s.MovePlayer(50); s.Step(); s.F.World.ResumeContacts(s.Player); s.Step(); },
            $"{Enter}|{Exit}" },
        { "the volume disabled while the body is away is dropped; it enters again afterwards",
            s => { s.MovePlayer(0); s.Step(); Away(s, () => { s.Zone.Enabled = false; s.Step(); s.Zone.Enabled = true; s.Step(); }); s.Step(); },
            $"{Enter}|{Enter}" },
        { "resumed while still disabled: the contacts are dropped as by a plain disable",
            s => { s.MovePlayer(0); s.Step(); s.F.World.SuspendContacts(s.Player); s.Player.Enabled = false; s.F.World.ResumeContacts(s.Player); s.Step(); s.Player.Enabled = true; s.Step(); },
            $"{Enter}|{Enter}" },
        { "colliders under a kinematic body are bodies", s =>
            {
                // The hand starts far from the zone and has no collider of its own; the finger
                // below it is what touches.
                var hand = s.F.Object("hand", new Vector3(20, 0, 0), layer: Layers.Controllers);
                hand.AddComponent<KinematicBody>();
                var finger = s.F.Add<SphereCollider>("finger", new Vector3(20, 0, 0), c => c.Radius = 0.1f, parent: hand.Transform);
                s.Recorder(finger.Object);
                // Only the parent moves. The finger sits at the same point as the hand, so it is
                // carried along to x = 0.5, inside the zone.
                hand.Transform.Position = new Vector3(0.5f, 0, 0);
                s.Step();
            }, "zone enter finger|finger enter zone" },
    };

    /// <summary>The body away as a pause takes it: contacts suspended, disabled, the script, enabled, resumed.</summary>
    private static void Away(Stage s, Action whileAway)
    {
        // Suspending has to come before disabling, because a plain disable drops the contacts
        // silently and the return would then log a second enter.
        s.F.World.SuspendContacts(s.Player);
        s.Player.Enabled = false;
        whileAway();
        // Enabling has to come before resuming: contacts resumed on a disabled body are dropped,
        // as one of the scenarios shows.
        s.Player.Enabled = true;
        s.F.World.ResumeContacts(s.Player);
    }

    /// <summary>
    /// Runs each scenario on a fresh stage, so rows cannot affect one another. The name serves only
    /// to identify the row when it fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Contact_scenarios(string name, Action<Stage> script, string expected)
    {
        using var stage = new Stage();
        script(stage);
        Assert.True(string.Join("|", stage.Log) == expected, $"{name}: got {string.Join("|", stage.Log)}");
        // Exceptions thrown in callbacks are collected by the host instead of reaching the test,
        // so they have to be checked for here.
        Assert.Empty(stage.F.Host.Errors);
    }

    /// <summary>
    /// The template is built outside the scene and instantiated during loading, so the overlap
    /// exists before any physics step has run.
    /// </summary>
    [Fact]
    public void A_scene_that_starts_with_a_body_inside_a_volume_enters_at_the_first_step_and_copies_keep_their_settings()
    {
        var template = new SceneObject("drawing");
        var s = template.AddComponent<SphereCollider>();
        s.Radius = 0.75f; s.Center = new Vector3(0, -0.5f, 0); s.IsTrigger = true;
        var log = new List<string>();
        using var host = new HeadlessHost();
        host.Load(scene =>
        {
            var p = scene.CreateObject("player");
            p.Layer = Layers.Player;
            p.AddComponent<CharacterCollider>();
            p.AddComponent<Recorder>().log = log;
            scene.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
        });
        // The player was created first and is root 0, which makes the instantiated copy root 1.
        var copy = host.Scene!.Roots[1].GetComponent<SphereCollider>()!;
        Assert.NotSame(s, copy);
        Assert.Equal((0.75f, true), (copy.Radius, copy.IsTrigger));
        // The copy stands at y = 1 and its centre offset is -0.5, so the bounds centre lands at y
        // = 0.5.
        Assert.Equal(new Vector3(0, 0.5f, 0), copy.Bounds.Center);
        Assert.Empty(log);
        host.Step(0.02f); // the first physics step
        // Only the player carries a recorder here, hence one line instead of the usual pair.
        Assert.Equal(["player enter drawing"], log);
    }

    /// <summary>
    /// Follows one sphere that overlaps the zone throughout, while its status as a body changes
    /// through a marker on itself and later through one on a parent.
    /// </summary>
    [Fact]
    public void A_kinematic_marker_added_later_makes_existing_colliders_bodies_and_removing_it_drops_their_contacts()
    {
        using var s = new Stage();
        var hand = s.F.Sphere("hand", new Vector3(0.5f, 0, 0), 0.1f);
        s.Recorder(hand.Object);
        s.Step();
        // The overlap alone is not enough: a collider without a kinematic marker is no body, so
        // the zone ignores it.
        Assert.Empty(s.Log);
        var marker = hand.Object.AddComponent<KinematicBody>();
        Assert.True(hand.IsBody);
        s.Step();
        Assert.Equal(["zone enter hand", "hand enter zone"], s.Log);
        s.Log.Clear();
        // The marker is disabled rather than removed, which is enough to end the body status. The
        // contact is dropped without an exit line.
        marker.Enabled = false;
        s.Step(2);
        Assert.Empty(s.Log);
        Assert.False(hand.IsBody);
        // Moving a collider under a kinematic body makes it a body too.
        var rig = s.F.Object("rig", new Vector3(30, 0, 0));
        rig.AddComponent<KinematicBody>();
        // Reparenting keeps the world position, so the hand stays near x = 0.5 although the rig is
        // at x = 30. The next check relies on that, since a moved hand would leave the zone.
        hand.Transform.SetParent(rig.Transform);
        Assert.True(hand.Bounds.Center.X < 1f && hand.IsBody);
        s.Step();
        Assert.Equal(["zone enter hand", "hand enter zone"], s.Log);
    }

    /// <summary>
    /// Writes a line per frame callback into the log it is given, so frame callbacks can be ordered
    /// against contacts.
    /// </summary>
    private sealed class FrameLogger : Component
    {
        public List<string> log = new();
        protected internal override void OnFrame() => log.Add("frame");
    }

    [Fact]
    public void Contacts_arrive_before_the_frame_callbacks_of_the_same_frame()
    {
        using var s = new Stage();
        s.Player.Object.AddComponent<FrameLogger>().log = s.Log;
        s.Step();
        // Drops the frame line of the first step, leaving only the frame in which the player
        // enters.
        s.Log.Clear();
        s.MovePlayer(0);
        s.Step();
        Assert.Equal(["zone enter player", "player enter zone", "frame"], s.Log);
    }

    /// <summary>
    /// The first step uses up the enter, so the long frame can only produce stays.
    /// </summary>
    [Fact]
    public void Stay_fires_once_per_physics_step_not_per_frame()
    {
        using var s = new Stage();
        s.MovePlayer(0);
        s.Step();
        s.Log.Clear();
        s.F.Host.Step(0.1f); // five physics steps in one frame
        // A 0.1 s frame over a 0.02 s fixed step gives 5 physics steps, and each logs a stay for
        // the zone and one for the player: 5 × 2 = 10.
        Assert.Equal(10, s.Log.Count(l => l.Contains("stay")));
    }

    /// <summary>
    /// One move makes all three events fall in the same step: the player leaves a at z = 10,
    /// arrives in b at z = 20, and is inside big at both places.
    /// </summary>
    [Fact]
    public void Per_step_order_is_exits_then_enters_then_stays()
    {
        using var s = new Stage();
        var a = s.F.Sphere("a", new Vector3(0, 0, 10), 1f, trigger: true);
        var b = s.F.Sphere("b", new Vector3(0, 0, 20), 1f, trigger: true);
        var big = s.F.Box("big", new Vector3(0, 0, 15), new Vector3(2, 2, 30), trigger: true);
        foreach (var c in new Collider[] { a, b, big }) s.Recorder(c.Object);
        s.Zone.Enabled = false;
        s.Player.Transform.Position = new Vector3(0, 0, 10);
        s.Step();
        // Removes the enters for a and big, so that the compared log holds only the step after the
        // move.
        s.Log.Clear();
        s.Player.Transform.Position = new Vector3(0, 0, 20);
        s.Step();
        Assert.Equal(["a exit player", "player exit a", "b enter player", "player enter b", "big stay player", "player stay big"], s.Log);
    }

    /// <summary>
    /// The player still gets its enter although the zone's callback has just deactivated the zone:
    /// both sides of a pair hear an event once its delivery has begun.
    /// </summary>
    [Fact]
    public void A_volume_that_deactivates_itself_on_entry_sends_no_exit_and_disabled_receivers_still_hear()
    {
        using var s = new Stage();
        var rec = s.Zone.GetComponent<Recorder>()!;
        rec.Enabled = false;
        rec.onEnter = _ => s.Zone.Object.SetActive(false);
        s.MovePlayer(0);
        s.Step(3);
        s.MovePlayer(5);
        s.Step(2);
        Assert.Equal(["zone enter player", "player enter zone"], s.Log);
        Assert.Empty(s.F.Host.Errors);
    }

    /// <summary>
    /// Zone and other both overlap the player at x = 0.2, and the zone's enter is delivered first.
    /// Its callback disables the player, so the pair with other is dropped before either side hears
    /// of it, while the player's own line for the zone still arrives.
    /// </summary>
    [Fact]
    public void A_callback_that_disables_the_players_collider_drops_its_other_contacts_of_the_step()
    {
        using var s = new Stage();
        var other = s.F.Sphere("other", new Vector3(0.5f, 0, 0), 1f, trigger: true);
        s.Recorder(other.Object);
        s.Zone.GetComponent<Recorder>()!.onEnter = _ => s.Player.Enabled = false; // a pause
        s.MovePlayer(0.2f);
        s.Step(2);
        s.MovePlayer(5);
        s.Step();
        Assert.Equal(["zone enter player", "player enter zone"], s.Log);
        s.Log.Clear();
        s.MovePlayer(0.2f);
        // The callback has to go before the player is enabled again, or it would disable the
        // player once more and the enter for other would be lost.
        s.Zone.GetComponent<Recorder>()!.onEnter = null;
        s.Player.Enabled = true; // back inside both volumes
        s.Step();
        Assert.Equal(["zone enter player", "player enter zone", "other enter player", "player enter other"], s.Log);
    }

    /// <summary>
    /// The move happens during the first step, after the overlap was found. The second step then
    /// sees the player at x = 40 and sends the exit, with no stay between, and the third has
    /// nothing to report.
    /// </summary>
    [Fact]
    public void A_callback_that_teleports_the_player_gets_an_exit_next_step()
    {
        using var s = new Stage();
        s.Zone.GetComponent<Recorder>()!.onEnter = other => other.Transform.Position = new Vector3(40, 0, 0);
        s.MovePlayer(0);
        s.Step(3);
        Assert.Equal($"{Enter}|{Exit}", string.Join("|", s.Log));
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_others_still_hear()
    {
        using var s = new Stage();
        s.Zone.GetComponent<Recorder>()!.onEnter = _ => throw new InvalidOperationException("boom");
        s.MovePlayer(0);
        s.Step();
        // The zone's line is present because the recorder logs before it throws; the player's line
        // shows that delivery went on afterwards.
        Assert.Equal(Enter, string.Join("|", s.Log));
        Assert.Single(s.F.Host.Errors);
    }
}
