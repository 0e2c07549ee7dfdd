/*
 * Checks the headset rig's components in small scenes built by hand on a headless host: the
 * teleport ray, the controller hints, the spawn wait and the collider list of the teleportation
 * area. Each test creates its objects inside host.Load and keeps them in outer variables. It then
 * changes the hub's fields, the input or a transform, steps frames and reads the outcome. The
 * order matters, because a change shows only after a Step. The ray and hint tests share Hub, whose
 * list index is what treePointedLeft and treePointedRight hold, with -1 for no tree.
 */
using System.Numerics;
using Engine;
using Engine.Headset;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;

namespace Game.Tests.player;

public class HeadsetRigTests
{
    /// <summary>A hub past its start-up (its own callbacks off) with two tree records, the second one discovered.</summary>
    private static GameManager Hub(Scene s)
    {
        var hub = s.CreateObject("hub");
        // The object goes inactive before the manager is added, so the manager joins an object
        // that is already off and the tests alone drive its fields.
        hub.SetActive(false);
        var gm = hub.AddComponent<GameManager>();
        gm.isInit = false;
        // Index 0 is the undiscovered tree and index 1 the discovered one; the hint test relies on
        // this order.
        gm.m_Arbres = [new GameManager.listTrees { name = "Chêne" }, new GameManager.listTrees { name = "Pin", isDiscovered = true }];
        return gm;
    }

    private static InputActionRef Grip(Scene s, string name, HeadsetControl control)
    {
        var action = s.Runtime.Service<InputSystem>().Action(name);
        // The binding is added only to an action that has none. A second call with the same name
        // keeps the first binding and ignores its control argument.
        if (action.Bindings.Count == 0) action.AddBinding(InputBinding.ForHeadset(control));
        return new InputActionRef(name);
    }

    /// <summary>
    /// Each row sets up one state, presses the grip or not, then releases it. In the fourth row
    /// treePointedRight is 0 and treePointedLeft is -1, so the left ray still shows: only the ray's
    /// own hand counts.
    /// </summary>
    [Theory]
    // init, pause, this hand points at a tree, the other hand does, grip held → ray shown
    [InlineData(false, false, false, false, true, true)]
    [InlineData(false, false, false, false, false, false)]
    [InlineData(false, false, true, false, true, false)]   // pointing at a tree hides it, held or not
    [InlineData(false, false, false, true, true, true)]    // the other hand's tree does not
    [InlineData(false, true, false, false, true, false)]   // paused
    [InlineData(true, false, false, false, true, false)]   // starting up
    public void A_hands_teleport_ray_shows_only_while_its_grip_is_held_and_nothing_else_holds_it(
        bool init, bool pause, bool pointing, bool otherPointing, bool held, bool shown)
    {
        using var host = new HeadlessHost();
        GameManager gm = null!;
        SceneObject ray = null!;
        host.Load(s =>
        {
            gm = Hub(s);
            var hand = s.CreateObject("Controleur_Gauche");
            ray = s.CreateObject("TeleportInteractor_Gauche", hand.Transform);
            var show = hand.AddComponent<TeleportRayOnTrigger>();
            show.GM = gm;
            show.triggerSide = TriggerSide.TriggerLeft;
            show.triggerTeleport = Grip(s, "Casque Gauche/Teleport", HeadsetControl.LeftGrip);
            show.teleportInteractor = ray;
        });
        Assert.False(ray.IsActiveSelf);                 // hidden from the start
        gm.isInit = init;
        gm.isPause = pause;
        // Both 1 and 0 are valid tree indices, so a discovered tree hides this hand's ray, and
        // index 0 must not be mistaken for "none".
        gm.treePointedLeft = pointing ? 1 : -1;
        gm.treePointedRight = otherPointing ? 0 : -1;
        host.Input().Next.HeadsetPresent = true;
        if (held) host.Input().Press(HeadsetControl.LeftGrip);
        // The check comes after two frames, so it does not pin down the exact frame in which the
        // ray follows the grip.
        host.Step(2);
        Assert.Equal(shown, ray.IsActiveSelf);
        // Rows that never pressed the grip pass here too; for them this checks that the ray stays
        // hidden.
        host.Input().Release(HeadsetControl.LeftGrip);
        host.Step(2);
        Assert.False(ray.IsActiveSelf);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// What BuildHints hands to a test. The test owns Host and must dispose it.
    /// </summary>
    private sealed class Hints
    {
        public required HeadlessHost Host;
        public required GameManager GM;
        public required ShowXRControllerBtn Component;
        public required SceneObject Origin;
        public required Dictionary<string, SceneObject> Objects;
        /// <summary>
        /// The material X had before the component ran, kept to prove that the renderer ends up
        /// with another one.
        /// </summary>
        public required Material ButtonX;

        /// <summary>
        /// The "hint" prefix leaves out the buttons A and X. The names come back sorted, so
        /// expected lists must be sorted too: "hint new L" comes before "hint old R".
        /// </summary>
        public string[] Shown() => Objects.Where(p => p.Key.StartsWith("hint") && p.Value.IsActiveSelf).Select(p => p.Key).Order().ToArray();

        /// <summary>
        /// Looks up the renderer's material at the time of the call, so a material swapped in by
        /// the component is the one measured.
        /// </summary>
        public Color ColourOf(string button) => Objects[button].GetComponent<Renderer>()!.sharedMaterial!.Color;
    }

    private static readonly Color Normal = new(0.7f, 0.8f, 1f), Hover = new(1f, 0.8f, 0.2f);

    private static Hints BuildHints()
    {
        var host = new HeadlessHost();
        GameManager gm = null!;
        ShowXRControllerBtn c = null!;
        SceneObject origin = null!;
        var objects = new Dictionary<string, SceneObject>();
        // A dark grey that is neither Normal nor Hover, so X can show one of those only if the
        // component coloured it.
        var xMaterial = new Material { Color = new Color(0.2f, 0.2f, 0.2f) };
        host.Load(s =>
        {
            gm = Hub(s);
            origin = s.CreateObject("XROrigin");
            // Creates a child of the rig and files it under its name. Names must differ, since a
            // repeated one would replace the earlier entry and Shown would miss that object.
            SceneObject O(string name, bool button = false)
            {
                var o = s.CreateObject(name, origin.Transform);
                if (button) o.AddComponent<MeshRenderer>().sharedMaterial = name == "A" ? new Material { Color = Normal } : xMaterial;
                objects[name] = o;
                return o;
            }
            // The fields are filled after AddComponent but still inside Load, so they are in place
            // before the first stepped frame.
            c = origin.AddComponent<ShowXRControllerBtn>();
            c.GM = gm;
            c.XROrigin = origin;
            c.hoverColor = Hover;
            (c.btnA, c.btnOldRight, c.btnNewRight, c.btnARight, c.canvasTPRight) = (O("A", true), O("hint old R"), O("hint new R"), O("hint pause R"), O("hint tp R"));
            (c.btnX, c.btnOldLeft, c.btnNewLeft, c.btnALeft, c.canvasTPLeft) = (O("X", true), O("hint old L"), O("hint new L"), O("hint pause L"), O("hint tp L"));
        });
        return new Hints { Host = host, GM = gm, Component = c, Origin = origin, Objects = objects, ButtonX = xMaterial };
    }

    [Fact]
    public void The_hints_follow_the_pointed_trees_and_the_pause_and_both_buttons_take_the_A_buttons_colour()
    {
        var h = BuildHints();
        using var _ = h.Host;
        h.Host.Step();
        Assert.Equal(["hint tp L", "hint tp R"], h.Shown());
        Assert.Equal((Normal, Normal), (h.ColourOf("A"), h.ColourOf("X")));
        Assert.NotSame(h.ButtonX, h.Objects["X"].GetComponent<Renderer>()!.sharedMaterial);   // a copy of its own

        // Right at index 1 gives the "old" hint, left at index 0 the "new" one. The teleport hints
        // stay beside them because the rig has not moved.
        h.GM.treePointedRight = 1;      // discovered
        h.GM.treePointedLeft = 0;       // not yet
        h.Host.Step();
        Assert.Equal(["hint new L", "hint old R", "hint tp L", "hint tp R"], h.Shown());
        Assert.Equal((Hover, Hover), (h.ColourOf("A"), h.ColourOf("X")));

        // Only the left hand lets go, which shows that each button's colour follows its own hand.
        h.GM.treePointedLeft = -1;
        h.Host.Step();
        Assert.Equal((Hover, Normal), (h.ColourOf("A"), h.ColourOf("X")));

        // The right hand still points at tree 1, so the pause has to override both its hint and
        // its hover colour.
        h.GM.isPause = true;            // paused: the pause hints only, whatever is pointed at
        h.Host.Step();
        Assert.Equal(["hint pause L", "hint pause R"], h.Shown());
        Assert.Equal((Normal, Normal), (h.ColourOf("A"), h.ColourOf("X")));

        h.GM.isPause = false;
        // Start-up hides even the teleport hints, though the rig has not moved and the right hand
        // still points at a tree.
        h.GM.isInit = true;
        h.Host.Step();
        Assert.Empty(h.Shown());
        Assert.Empty(h.Host.Errors);
    }

    [Fact]
    public void The_teleport_hints_stay_until_the_rig_has_moved_more_than_a_metre_and_then_never_return()
    {
        var h = BuildHints();
        using var _ = h.Host;
        h.Host.Step();
        // The limit is strict: at a distance of exactly 1 the hints must remain.
        h.Origin.Transform.Position = new Vector3(0f, 1f, 0f);   // exactly 1 m (height counts)
        h.Host.Step(2);
        Assert.Contains("hint tp R", h.Shown());
        h.GM.isPause = true;                                      // moved away while paused: nothing is decided
        h.Origin.Transform.Position = new Vector3(5f, 0f, 0f);
        h.Host.Step();
        Assert.True(h.Component.Helper);
        h.GM.isPause = false;
        // On this frame the hints are still shown although Helper has turned false, so they vanish
        // one frame after the decision.
        h.Host.Step();
        Assert.Equal(["hint tp L", "hint tp R"], h.Shown());      // the first frame beyond still shows them
        Assert.False(h.Component.Helper);
        // Back at the starting point the distance is zero again, yet the hints stay away: Helper
        // does not turn back on.
        h.Origin.Transform.Position = Vector3.Zero;
        h.Host.Step(3);
        Assert.Empty(h.Shown());
    }

    /// <summary>
    /// The final height is the larger of the start height and 2: 0.5 is raised to 2, 2 stays, and
    /// 3.5 is kept. X and Z must not change.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(2f, 2f)]
    [InlineData(3.5f, 3.5f)]
    public void The_rig_waits_one_game_second_with_its_collider_off_then_stands_no_lower_than_the_safe_height(float startY, float endY)
    {
        using var host = new HeadlessHost();
        SceneObject rig = null!;
        CharacterCollider cc = null!;
        host.Load(s =>
        {
            rig = s.CreateObject("XROrigin");
            rig.Transform.Position = new Vector3(4f, startY, -2f);
            cc = rig.AddComponent<CharacterCollider>();
            var safety = rig.AddComponent<XRSpawnSafety>();
            safety.xrOrigin = rig.AddComponent<RigOrigin>();
            safety.cc = cc;
        });
        host.Runtime.Time.Scale = 0f;   // start-up: game time stands still, and so does the wait
        host.Step(120);
        Assert.False(cc.Enabled);
        // The height is not corrected during the wait; the lift comes only once it is over.
        Assert.Equal(startY, rig.Transform.Position.Y);
        host.Runtime.Time.Scale = 1f;
        // Fifty frames of 0.02 s end right at the limit with the collider still off. Two more
        // bring the total to 1.04 s, by which time it must be on.
        host.Step(50, 0.02f);           // 1.0 s of game time
        Assert.False(cc.Enabled);
        host.Step(2, 0.02f);
        Assert.True(cc.Enabled);
        Assert.Equal(new Vector3(4f, endY, -2f), rig.Transform.Position);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_teleportation_area_gets_its_terrain_and_every_collider_under_the_listed_objects_inactive_ones_too()
    {
        using var host = new HeadlessHost();
        TeleportationArea area = null!;
        TerrainCollider ground = null!;
        Collider deck = null!, hidden = null!, old = null!;
        TeleportationArea bare = null!;
        host.Load(s =>
        {
            var terrain = s.CreateObject("Terrain");
            ground = terrain.AddComponent<TerrainCollider>();
            area = terrain.AddComponent<TeleportationArea>();
            old = s.CreateObject("ancien").AddComponent<BoxCollider>();
            // Filled in beforehand, so its absence at the end proves that the list is replaced and
            // not extended.
            area.Colliders.Add(old);
            var jetty = s.CreateObject("Ponton");
            deck = jetty.AddComponent<BoxCollider>();
            var shed = s.CreateObject("Cabane", jetty.Transform);
            shed.SetActive(false);
            hidden = s.CreateObject("Plancher", shed.Transform).AddComponent<BoxCollider>();
            // The null entry must be skipped without an error.
            terrain.AddComponent<GetColliderTPAuto>().ListeColliders = [null, jetty];

            // Without a terrain collider and with nothing listed: an empty list.
            var other = s.CreateObject("Autre");
            bare = other.AddComponent<TeleportationArea>();
            bare.Colliders.Add(old);
            other.AddComponent<GetColliderTPAuto>();
            s.CreateObject("Seul").AddComponent<GetColliderTPAuto>();   // no area: nothing happens
        });
        host.Step();
        // The order is checked too: the terrain's own collider first, then the listed object's,
        // then the one beneath its inactive child.
        Assert.Equal([ground, deck, hidden], area.Colliders);
        Assert.Empty(bare.Colliders);
        Assert.Empty(host.Errors);
    }
}
