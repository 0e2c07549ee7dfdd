/*
 * Checks the simulated headset, in which mouse and keys stand in for a tracked head and two hands.
 * Mouse motion turns the head, the hands follow at fixed offsets, and rays hanging from the right
 * hand hover interactables, teleport the rig or end in a reticle. Setup builds a shared Stage
 * whose floor, statue and wall lie at known places, so expected hits can be worked out from the
 * hand's offset. Input is queued first and takes effect in the next Step; presses and releases
 * that must be seen apart therefore need a frame each.
 */
using System.Numerics;
using Engine.Input;
using Engine.Headset;
using Engine.Physics;
using Engine.UI;

namespace Engine.Tests.Headset;

public class SimulatedHeadsetTests
{
    /// <summary>
    /// Holds the objects that Setup creates while the scene loads. Disposing the stage disposes the
    /// host, so a test needs one using for both.
    /// </summary>
    private sealed class Stage(HeadlessHost host) : IDisposable
    {
        public HeadlessHost Host = host;
        public RigOrigin Rig = null!;
        public TrackedPoseDriver Head = null!, Right = null!, Left = null!;
        public HeadsetRayInteractor Ray = null!, TeleportRay = null!;
        public SimpleInteractable Target = null!;
        public TeleportationArea Area = null!;
        public BoxCollider Floor = null!, Wall = null!;
        public GravityProvider Gravity = null!;
        /// <summary>
        /// Records the hand ray's hover events in order, as "in" or "out" and the object's name, so
        /// tests can check both their number and their order.
        /// </summary>
        public readonly List<string> Hovers = new();
        public void Dispose() => Host.Dispose();
    }

    private static Stage Setup(DeviceKind device = DeviceKind.Headset, float rigHeight = 0f)
    {
        var st = new Stage(new HeadlessHost(device));
        st.Host.Load(s =>
        {
            var rigObj = s.CreateObject("rig");
            rigObj.Transform.Position = new Vector3(0, rigHeight, 0);
            st.Rig = rigObj.AddComponent<RigOrigin>();
            var cc = rigObj.AddComponent<CharacterCollider>();
            cc.Center = new Vector3(0, 1, 0);
            cc.Radius = 0.3f;
            rigObj.Layer = Layers.Player;
            st.Gravity = rigObj.AddComponent<GravityProvider>();
            var offset = s.CreateObject("offset", rigObj.Transform);
            var head = s.CreateObject("head", offset.Transform);
            head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            // Left at its default device this driver follows the head; the two hands have to be
            // told which one they are.
            st.Head = head.AddComponent<TrackedPoseDriver>();
            var right = s.CreateObject("right hand", offset.Transform);
            st.Right = right.AddComponent<TrackedPoseDriver>();
            st.Right.device = TrackedDevice.RightHand;
            var left = s.CreateObject("left hand", offset.Transform);
            st.Left = left.AddComponent<TrackedPoseDriver>();
            st.Left.device = TrackedDevice.LeftHand;
            st.Ray = s.CreateObject("ray", right.Transform).AddComponent<HeadsetRayInteractor>();
            var tele = s.CreateObject("teleport ray", right.Transform);
            st.TeleportRay = tele.AddComponent<HeadsetRayInteractor>();
            st.TeleportRay.InteractionLayers = InteractionLayerMask.Teleport;
            // Hidden at the start, as the teleport ray should act just while it is shown; the
            // teleport test switches it on.
            tele.SetActive(false);

            // A box ahead of the right hand, at its height (head 1.6 m, hand 0.3 m lower).
            var box = s.CreateObject("statue");
            box.Transform.Position = new Vector3(0.2f, 1.3f, 5f);
            box.AddComponent<BoxCollider>();
            st.Target = box.AddComponent<SimpleInteractable>();
            // A ray can hover a target when their layer masks share a bit. Here both hold 2; a
            // test later sets 4, and 4 & 2 is 0.
            st.Target.InteractionLayers = 2;

            var floor = s.CreateObject("floor");
            // The box is 1 m thick, so its upper face lies at y = 0, which is the height the
            // teleport test expects to hit.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            st.Floor = floor.AddComponent<BoxCollider>();
            st.Floor.Size = new Vector3(100, 1, 100);
            st.Area = floor.AddComponent<TeleportationArea>();

            var wall = s.CreateObject("wall");
            // Behind the rig and out of the ray's way. Tests use its collider as one that belongs
            // to neither the statue nor the floor.
            wall.Transform.Position = new Vector3(0, 1.3f, -6f);
            st.Wall = wall.AddComponent<BoxCollider>();
        });
        st.Ray.InteractionLayers = 2;
        // Listening starts before the frames below are stepped, so the very first hover is
        // recorded as well.
        st.Ray.HoverEntered.AddListener(a => st.Hovers.Add("in " + a.InteractableObject.Name));
        st.Ray.HoverExited.AddListener(a => st.Hovers.Add("out " + a.InteractableObject.Name));
        // The first frames after the scene starts ignore mouse motion (it may be a jump of the pointer).
        st.Host.Step(3);
        return st;
    }

    [Fact]
    public void A_hand_ray_entering_and_leaving_an_interactable_raises_one_entered_and_one_exited()
    {
        using var st = Setup();
        // The ray has met the statue for several frames by now, yet only the change raised an
        // event; five more frames add none.
        Assert.Equal(new[] { "in statue" }, st.Hovers);
        Assert.Same(st.Target, st.Ray.Hovered);
        st.Host.Step(5);
        Assert.Single(st.Hovers);
        // Turning the head 60° to the right (400 px at 0.15°/px) takes the hand's ray off the statue.
        st.Host.Input().MouseDelta(new Vector2(400, 0));
        st.Host.Step();
        st.Host.Step(3);
        Assert.Equal(new[] { "in statue", "out statue" }, st.Hovers);
        Assert.Null(st.Ray.Hovered);
    }

    [Fact]
    public void Interaction_layers_and_the_collider_list_decide_what_is_hovered_at_each_query()
    {
        // The ray stays still in this test. Changing the mask or the list is enough to end or
        // restore the hover in the next frame, so neither may be cached.
        using var st = Setup();
        st.Target.InteractionLayers = 4;
        st.Host.Step();
        Assert.Null(st.Ray.Hovered);
        st.Target.InteractionLayers = 2;
        st.Target.Colliders.Add(st.Wall); // a list that does not hold the statue's own collider
        st.Host.Step();
        Assert.Null(st.Ray.Hovered);
        // An empty list means the statue's own collider counts again; a filled list replaces it.
        st.Target.Colliders.Clear();
        st.Host.Step();
        Assert.Same(st.Target, st.Ray.Hovered);
        // Hiding the ray ends the hover.
        st.Ray.Object.SetActive(false);
        // No Step comes between hiding the ray and this check: deactivating the object ends the
        // hover and raises the exit event at once.
        Assert.Null(st.Ray.Hovered);
        Assert.Equal(new[] { "in statue", "out statue", "in statue", "out statue" }, st.Hovers);
    }

    [Fact]
    public void The_mouse_turns_the_head_and_the_hands_follow_it_at_fixed_offsets()
    {
        using var st = Setup();
        st.Host.Input().MouseDelta(new Vector2(600, 200)); // 90° right, 30° up
        st.Host.Step();
        var angles = st.Host.Runtime.Service<SimulatedHeadset>().HeadAngles;
        // X holds the yaw and Y the pitch, with up negative. At 0.15° per pixel, 600 px make 90°
        // and 200 px make 30°. Rotations.Euler below takes the pitch first.
        Assert.Equal(90f, angles.X, 3);
        Assert.Equal(-30f, angles.Y, 3);
        var head = st.Head.Transform;
        Assert.True(Vector3.Distance(head.Forward, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(-30, 90, 0))) < 1e-4f);
        var right = st.Right.Transform;
        // The hand's offset is turned with the head, so looking up or down also raises or lowers
        // the hands instead of just tilting them.
        Assert.True(Vector3.Distance(right.Position, head.Position + Vector3.Transform(new Vector3(0.2f, -0.3f, 0.4f), head.Rotation)) < 1e-4f);
        Assert.True(Rotations.Angle(right.Rotation, head.Rotation) < 0.01f);
        Assert.True(st.Left.Transform.Position.Z > right.Position.Z); // facing +x, the left hand is toward +z
    }

    [Fact]
    public void Mouse_motion_in_the_first_frames_of_a_scene_does_not_turn_the_head_and_the_cursor_is_captured()
    {
        var host = new HeadlessHost(DeviceKind.Headset);
        using var _ = host;
        host.Load(s => s.CreateObject("head").AddComponent<TrackedPoseDriver>());
        // Queued straight after the load, without the settling frames that Setup steps. If it
        // counted, 500 px would turn the head by 75°.
        host.Input().MouseDelta(new Vector2(500, 500));
        host.Step();
        Assert.Equal(Vector2.Zero, host.Runtime.Service<SimulatedHeadset>().HeadAngles);
        Assert.Equal(CursorLock.Locked, host.Runtime.InputSystem().Cursor.Lock);
    }

    [Fact]
    public void Keys_stand_in_for_the_hand_controls_only_in_headset_mode()
    {
        using (var st = Setup())
        {
            // These stand for button A, the right trigger and the menu button. Tap presses and
            // releases M within one frame, so the menu control reads as released in that frame.
            st.Host.Input().Press(Key.Digit1).Press(MouseButton.Left).Tap(Key.M);
            st.Host.Step();
            var headset = st.Host.Runtime.InputSystem().Headset;
            Assert.True(headset.Present);
            Assert.True(headset.IsDown(HeadsetControl.ButtonA));
            Assert.True(headset.PressedThisFrame(HeadsetControl.RightTrigger));
            Assert.True(headset.ReleasedThisFrame(HeadsetControl.Menu));
            // F is a second key for the right trigger. It goes down while the mouse button still
            // holds the trigger, so letting go of one of the two must not count as a release.
            st.Host.Input().Release(Key.Digit1).Press(Key.F);
            st.Host.Step();
            Assert.True(headset.ReleasedThisFrame(HeadsetControl.ButtonA));
            st.Host.Input().Release(MouseButton.Left);
            st.Host.Step();
            Assert.False(headset.ReleasedThisFrame(HeadsetControl.RightTrigger)); // F still holds it
            Assert.True(headset.IsDown(HeadsetControl.RightTrigger));
        }
        // The same stage on a desktop device: the key is pressed as before, but no headset is
        // reported as present.
        using (var desk = Setup(DeviceKind.Desktop))
        {
            desk.Host.Input().Press(Key.Digit1);
            desk.Host.Step();
            Assert.False(desk.Host.Runtime.InputSystem().Headset.Present);
        }
    }

    [Fact]
    public void Releasing_the_teleport_input_over_a_teleportation_area_moves_the_rig_there()
    {
        using var st = Setup();
        st.Host.Input().MouseDelta(new Vector2(0, -300)); // look 45° down: the ray meets the floor ahead
        // The head has to turn before the teleport ray is shown, so that the ray's first query
        // already points at the floor.
        st.Host.Step();
        st.TeleportRay.Object.SetActive(true);
        st.Host.Input().Press(Key.R);
        st.Host.Step();
        // Taken while R is held, as the release is what moves the rig. With the hand about 1.1 m
        // up and 45° down, the point lies roughly 1.2 m ahead of the start.
        var aim = st.TeleportRay.LastHit.Point;
        Assert.Equal(0f, aim.Y, 3);
        st.Host.Input().Release(Key.R);
        st.Host.Step();
        Assert.True(Vector3.Distance(aim, st.Rig.Transform.Position) < 0.1f);

        // Over a collider outside the area's list, or with the teleport ray hidden, nothing happens.
        var before = st.Rig.Transform.Position;
        // With just the wall in its list, the area no longer answers for the floor collider that
        // the ray meets.
        st.Area.Colliders.Add(st.Wall);
        st.Host.Input().Press(Key.R);
        st.Host.Step();
        st.Host.Input().Release(Key.R);
        st.Host.Step();
        Assert.True(Vector3.Distance(before, st.Rig.Transform.Position) < 1e-3f);
        st.Area.Colliders.Clear();
        // The list is empty again, so the area would accept the floor; the hidden ray alone has to
        // stop this attempt.
        st.TeleportRay.Object.SetActive(false);
        st.Host.Input().Press(Key.R);
        st.Host.Step();
        st.Host.Input().Release(Key.R);
        st.Host.Step();
        Assert.True(Vector3.Distance(before, st.Rig.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Gravity_pulls_the_rig_only_while_the_provider_is_enabled()
    {
        using var st = Setup(rigHeight: 10f);
        st.Gravity.Enabled = false;
        // Read after Setup's frames, in which the rig has already begun to fall, so the height to
        // hold is below 10.
        float held = st.Rig.Transform.Position.Y;
        st.Host.Step(30);
        Assert.Equal(held, st.Rig.Transform.Position.Y);
        st.Gravity.Enabled = true;
        // Two seconds of default frames, enough to fall these metres and come to rest. The range
        // allows a small gap above the floor.
        st.Host.Step(120);
        Assert.InRange(st.Rig.Transform.Position.Y, 0f, 0.15f);
    }

    [Fact]
    public void The_headset_interface_module_points_with_the_right_hand_and_a_legend_is_shown()
    {
        var host = new HeadlessHost(DeviceKind.Headset);
        using var _ = host;
        HeadsetInputModule module = null!;
        TrackedPoseDriver right = null!;
        host.Load(s =>
        {
            module = s.CreateObject("events").AddComponent<HeadsetInputModule>();
            right = s.CreateObject("right").AddComponent<TrackedPoseDriver>();
            right.device = TrackedDevice.RightHand;
        });
        host.Step();
        // The test sets no ray origin, and the module is created before the hand. By the end of
        // the first frame it has found the driver whose device is the right hand.
        Assert.Same(right.Transform, module.rayOrigin);
        // The scene built above has no text of its own, so the one found is the legend the
        // simulation adds. Its wording is French.
        var legend = host.Scene!.FindFirst<Text>();
        Assert.NotNull(legend);
        Assert.Contains("téléportation", legend.text);
    }
}

/// <summary>
/// Covers where a hand's ray visibly ends. The rig has no character collider or gravity here, so it
/// stays at the origin and end points can be checked to within 1 cm.
/// </summary>
public class SimulatedRayEndTests
{
    [Fact]
    public void Each_hands_ray_ends_in_a_reticle_on_the_canvas_control_or_collider_it_meets_first()
    {
        using var host = new HeadlessHost(DeviceKind.Headset);
        HeadsetRayInteractor ray = null!;
        SceneObject button = null!, box = null!;
        host.Load(s =>
        {
            var rig = s.CreateObject("rig");
            rig.AddComponent<RigOrigin>();
            var head = s.CreateObject("head", rig.Transform);
            head.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            head.AddComponent<TrackedPoseDriver>();
            var hand = s.CreateObject("right hand", rig.Transform);
            hand.AddComponent<TrackedPoseDriver>().device = TrackedDevice.RightHand;
            ray = s.CreateObject("ray", hand.Transform).AddComponent<HeadsetRayInteractor>();

            // A world canvas 3 m ahead with a control straight in the hand's line (head 1.6 m, hand 0.3 m lower,
            // 0.2 m to the right, 0.4 m ahead), and a box 6 m ahead in the same line.
            var canvasObj = s.CreateObject<RectTransform>("canvas");
            canvasObj.AddComponent<Canvas>().renderMode = CanvasRenderMode.World;
            var rt = (RectTransform)canvasObj.Transform;
            // At a scale of 0.001 the canvas is 1 m wide and the button 0.2 m, centred on the
            // hand's line at x 0.2 and y 1.3.
            rt.SizeDelta = new Vector2(1000f, 1000f);
            rt.LocalPosition = new Vector3(0.2f, 1.3f, 3.4f);
            rt.LocalScale = new Vector3(0.001f);
            button = s.CreateObject<RectTransform>("button", canvasObj.Transform);
            ((RectTransform)button.Transform).SizeDelta = new Vector2(200f, 200f);
            button.AddComponent<Image>();
            box = s.CreateObject("box");
            box.Transform.Position = new Vector3(0.2f, 1.3f, 6.4f);
            box.AddComponent<BoxCollider>();
        });
        host.Step(3);
        // The test does not create the reticle; it looks for it by name below the ray, and First
        // throws if none was made.
        var reticle = ray.Transform.SelfAndDescendants().First(t => t.Object.Name == "Simulated reticle").Object;

        Assert.True(reticle.IsActiveSelf);
        // The hand is at z 0.4, so the button 3 m ahead puts the end at z 3.4, in front of the
        // box.
        Assert.True(Vector3.Distance(new Vector3(0.2f, 1.3f, 3.4f), reticle.Transform.Position) < 0.01f, reticle.Transform.Position.ToString());

        button.SetActive(false); // the box behind is next
        host.Step(2);
        // With its button hidden the canvas has nothing to stop the ray. The box is centred at z
        // 6.4 and 1 m deep, so its near face is at 5.9.
        Assert.True(Vector3.Distance(new Vector3(0.2f, 1.3f, 5.9f), reticle.Transform.Position) < 0.01f, reticle.Transform.Position.ToString());

        box.SetActive(false); // nothing within reach: no end to mark
        host.Step(2);
        Assert.False(reticle.IsActiveSelf);
    }
}
