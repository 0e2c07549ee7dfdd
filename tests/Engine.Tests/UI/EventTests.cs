/*
 * Drives the interface event system through a UiFixture and checks selection, hover, clicks,
 * gamepad navigation and button listeners. Input is queued on the host and takes effect at the
 * next Step, whereas SetSelected acts at once, so the order of input, Step and assertion matters.
 * Recorder components log the callbacks an object receives, and FrameSpy shows where clicks fall
 * relative to the frame callbacks. Positions given to the fixture are relative to the canvas
 * centre with y up; UiFixture.Screen converts them for the mouse.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventTests
{
    /// <summary>
    /// Logs each callback as a word in order of arrival, so a test can compare the whole sequence
    /// and notice a repeated event as well as a missing one.
    /// </summary>
    private sealed class Recorder : Component, ISelectReceiver, IDeselectReceiver, IPointerEnterReceiver, IPointerExitReceiver
    {
        public List<string> log = new();
        public bool selectedWhenEnabled;
        public void OnSelect(UiEventData? data) => log.Add("select");
        public void OnDeselect(UiEventData? data) => log.Add("deselect");
        public void OnPointerEnter(PointerEventData data) => log.Add("enter");
        public void OnPointerExit(PointerEventData data) => log.Add("exit");
        /// <summary>
        /// Reads the selection during the callback itself, because a value read after activation
        /// would not show what the receiver could see at that moment. Without an event system the
        /// comparison is with null and yields false.
        /// </summary>
        protected internal override void OnEnabled() =>
            selectedWhenEnabled = Runtime!.Service<UiSystem>().EventSystem?.SelectedObject == Object;
    }

    [Fact]
    public void Selecting_the_selected_object_sends_nothing_and_a_change_deselects_first()
    {
        using var f = new UiFixture();
        var a = f.Button("a", new Vector2(-200, 0));
        var b = f.Button("b", new Vector2(200, 0));
        var ra = a.Object.AddComponent<Recorder>();
        var rb = b.Object.AddComponent<Recorder>();
        var order = new List<string>();
        f.Events.SetSelected(a.Object);
        // The repeated call must leave a single "select" in the log.
        f.Events.SetSelected(a.Object);
        Assert.Equal(new[] { "select" }, ra.log);
        f.Events.SetSelected(b.Object);
        Assert.Equal(new[] { "select", "deselect" }, ra.log);
        Assert.Equal(new[] { "select" }, rb.log);
        Assert.Same(b.Object, f.Events.SelectedObject);
    }

    [Fact]
    public void A_deactivated_selection_persists_and_a_receiver_activated_again_can_read_it()
    {
        using var f = new UiFixture();
        var a = f.Button("a", Vector2.Zero);
        var r = a.Object.AddComponent<Recorder>();
        f.Events.SetSelected(a.Object);
        // Deactivation neither clears the selection nor sends a deselect. On activation the object
        // is still selected, yet no second "select" is sent, so a receiver that needs to know must
        // ask, as Recorder does in OnEnabled.
        a.Object.SetActive(false);
        f.Host.Step(3);
        Assert.Same(a.Object, f.Events.SelectedObject);
        a.Object.SetActive(true);
        Assert.True(r.selectedWhenEnabled);
        Assert.Equal(new[] { "select" }, r.log);
    }

    [Fact]
    public void Making_the_selected_button_non_interactable_deselects_it()
    {
        using var f = new UiFixture();
        var a = f.Button("a", new Vector2(-200, 0));
        var b = f.Button("b", new Vector2(200, 0));
        var r = a.Object.AddComponent<Recorder>();
        f.Events.SetSelected(a.Object);
        // Setting the button's own flag deselects immediately, with no Step before the assertion.
        a.Interactable = false;
        Assert.Null(f.Events.SelectedObject);
        Assert.Equal(new[] { "select", "deselect" }, r.log);

        // Through an enclosing canvas group: seen at the next interface phase.
        var group = f.Canvas.Object.AddComponent<CanvasGroup>();
        f.Events.SetSelected(b.Object);
        // The group changes b's effective state without touching b's own Interactable flag, so the
        // change is only noticed when the interface runs in Step.
        group.interactable = false;
        f.Host.Step();
        Assert.Null(f.Events.SelectedObject);
        Assert.False(b.IsInteractable());
    }

    /// <summary>
    /// Complements the test above: the selection is dropped when a control turns from usable to
    /// unusable, not merely because it is unusable. Clearing it whenever the state is false would
    /// break this case.
    /// </summary>
    [Fact]
    public void A_control_selected_while_already_unusable_keeps_the_selection()
    {
        using var f = new UiFixture();
        var entry = f.Button("entry", Vector2.Zero);
        entry.Interactable = false;      // a catalogue entry not found yet still takes the gamepad focus
        f.Events.SetSelected(entry.Object);
        f.Host.Step(3);
        Assert.Same(entry.Object, f.Events.SelectedObject);
    }

    /// <summary>
    /// The pointer goes left button, right button, bare panel, nothing. Panel and canvas are
    /// ancestors of what is hit during the first three stops, so they must see one enter and one
    /// exit overall, not a pair per child.
    /// </summary>
    [Fact]
    public void Pointer_enter_reaches_each_ancestor_once()
    {
        using var f = new UiFixture();
        var panel = f.Rect("panel", null, Vector2.Zero, new Vector2(600, 200));
        // The Image gives the panel a graphic of its own to hit at (250, 0), where no button lies.
        panel.Object.AddComponent<Image>();
        var left = f.Button("left", new Vector2(-100, 0), panel);
        var right = f.Button("right", new Vector2(100, 0), panel);
        var rp = panel.Object.AddComponent<Recorder>();
        var rl = left.Object.AddComponent<Recorder>();
        var rr = right.Object.AddComponent<Recorder>();
        var rc = f.Canvas.Object.AddComponent<Recorder>();
        f.Host.Input().MoveMouse(UiFixture.Screen(new Vector2(-100, 0)));
        f.Host.Step();
        f.Host.Input().MoveMouse(UiFixture.Screen(new Vector2(100, 0)));
        f.Host.Step();
        f.Host.Input().MoveMouse(UiFixture.Screen(new Vector2(250, 0)));   // on the panel only
        f.Host.Step();
        f.Host.Input().MoveMouse(UiFixture.Screen(new Vector2(0, 300)));   // off everything
        f.Host.Step();
        Assert.Equal(new[] { "enter", "exit" }, rp.log);
        Assert.Equal(new[] { "enter", "exit" }, rc.log);
        Assert.Equal(new[] { "enter", "exit" }, rl.log);
        Assert.Equal(new[] { "enter", "exit" }, rr.log);
        Assert.True(right.isPointerInside == false);
    }

    /// <summary>
    /// Samples a value during OnFrame through a delegate the test supplies. The initial -1 differs
    /// from a count of 0, so a callback that never ran cannot pass for one that saw no clicks.
    /// </summary>
    private sealed class FrameSpy : Component
    {
        public int clicksSeenInFrame = -1;
        public Func<int> read = () => 0;
        protected internal override void OnFrame() => clicksSeenInFrame = read();
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_interactable_button_and_comes_after_the_frame_callbacks()
    {
        using var f = new UiFixture();
        var a = f.Button("a", new Vector2(-200, 0));
        var b = f.Button("b", new Vector2(200, 0));
        int clicks = 0;
        a.onClick.AddListener(() => clicks++);
        var spy = f.Scene.CreateObject("spy").AddComponent<FrameSpy>();
        spy.read = () => clicks;
        var input = f.Host.Input();

        input.MoveMouse(UiFixture.Screen(new Vector2(-200, 0))).Press(MouseButton.Left);
        f.Host.Step();
        // Moves to b before releasing, within the same step, so press and release land on
        // different buttons.
        input.MoveMouse(UiFixture.Screen(new Vector2(200, 0))).Release(MouseButton.Left);
        f.Host.Step();
        Assert.Equal(0, clicks);                            // down on a, up on b

        input.MoveMouse(UiFixture.Screen(new Vector2(-200, 0))).Press(MouseButton.Left);
        f.Host.Step();
        input.Release(MouseButton.Left);
        f.Host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(0, spy.clicksSeenInFrame);             // the frame callbacks ran before the click
        // The click came after OnFrame in the previous step, so the spy sees it one frame late.
        f.Host.Step();
        Assert.Equal(1, spy.clicksSeenInFrame);

        a.Interactable = false;
        // The pointer is still over a, so only the cleared flag can stop this click.
        input.Click();
        f.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Submit_clicks_the_selected_button_and_a_press_on_empty_space_clears_the_selection()
    {
        using var f = new UiFixture();
        var a = f.Button("a", Vector2.Zero);
        int clicks = 0;
        a.onClick.AddListener(() => clicks++);
        f.Events.SetSelected(a.Object);
        // Gamepad South and the Enter key both submit to the selected button, one click each, with
        // no pointer involved.
        f.Host.Input().Tap(GamepadButton.South);
        f.Host.Step();
        f.Host.Input().Tap(Key.Enter);
        f.Host.Step();
        Assert.Equal(2, clicks);
        // Window position (10, 10) is far from the button at the centre. The press clears the
        // selection and must not count as a click.
        f.Host.Input().MoveMouse(10, 10).Click();
        f.Host.Step();
        Assert.Null(f.Events.SelectedObject);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Removing_the_runtime_listeners_keeps_the_scene_ones()
    {
        using var f = new UiFixture();
        var a = f.Button("a", Vector2.Zero);
        var target = f.Scene.CreateObject("target");
        // A persistent listener names its target, method and argument, here SetActive(false), so
        // its effect can be seen on the target.
        a.onClick.AddPersistent(target, "SetActive", false);
        int runtime = 0;
        a.onClick.AddListener(() => runtime++);
        a.onClick.RemoveAllListeners();
        // Fires the button directly without input. The empty error list also shows that the method
        // was found by name.
        a.Press();
        Assert.Equal(0, runtime);
        Assert.False(target.IsActiveSelf);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void Gamepad_navigation_picks_the_nearest_usable_control_in_the_direction()
    {
        using var f = new UiFixture();
        var center = f.Button("center", Vector2.Zero);
        var near = f.Button("near", new Vector2(0, -100));
        var far = f.Button("far", new Vector2(0, -300));
        // A decoy for the move to the right: it is 250 units from the centre while "right" is
        // about 300 away, yet "right" must win. Choosing by plain distance would fail, so
        // alignment with the direction has to count.
        var diagonal = f.Button("diagonal", new Vector2(150, -200));
        var right = f.Button("right", new Vector2(300, 10));
        var off = f.Button("off", new Vector2(-150, 0));
        off.Interactable = false;
        f.Events.SetSelected(center.Object);

        f.Host.Input().Press(GamepadButton.DPadDown);
        f.Host.Step();
        Assert.Same(near.Object, f.Events.SelectedObject);
        f.Host.Step();                                   // held: no repeat before the delay
        Assert.Same(near.Object, f.Events.SelectedObject);
        // The release needs a Step of its own so that the hold ends; otherwise the next direction
        // could be taken for a continuing one.
        f.Host.Input().Release(GamepadButton.DPadDown);
        f.Host.Step();

        f.Events.SetSelected(center.Object);
        f.Host.Input().Press(Key.Right);
        f.Host.Step();
        f.Host.Input().Release(Key.Right);
        Assert.Same(right.Object, f.Events.SelectedObject);

        f.Events.SetSelected(center.Object);
        f.Host.Input().LeftStick(new Vector2(-1, 0));
        f.Host.Step();
        // With no usable candidate the selection stays where it is instead of being cleared.
        Assert.Same(center.Object, f.Events.SelectedObject);   // the only control on the left is not interactable
        f.Host.Input().LeftStick(Vector2.Zero);
        f.Host.Step();

        // Explicit links replace the search: far is chosen although near is closer in the same
        // direction.
        center.navigation.mode = NavigationMode.Explicit;
        center.navigation.selectOnDown = far;
        f.Host.Input().Tap(GamepadButton.DPadDown);
        f.Host.Step();
        Assert.Same(far.Object, f.Events.SelectedObject);
        Assert.NotNull(diagonal);
    }

    [Fact]
    public void Navigation_repeats_while_held_in_unscaled_time()
    {
        using var f = new UiFixture();
        var buttons = new Button[6];
        for (int i = 0; i < buttons.Length; i++) buttons[i] = f.Button("b" + i, new Vector2(0, 250 - i * 60), size: new Vector2(100, 30));
        f.Events.SetSelected(buttons[0].Object);
        // With the scale at 0 scaled time stands still, so a repeat timer based on it would never
        // get past the first move.
        f.Host.Runtime.Time.Scale = 0f;
        f.Host.Input().Press(Key.Down);
        f.Host.Step(0.1f);          // first move
        f.Host.Step(0.3f);          // 0.3 s: still inside the delay
        Assert.Same(buttons[1].Object, f.Events.SelectedObject);
        // 0.3 + 0.25 = 0.55 s since the first move, which passes the delay and selects button 2;
        // the following 0.1 s step selects button 3.
        f.Host.Step(0.25f);         // past 0.5 s: repeat
        f.Host.Step(0.1f);          // and at the repeat rate
        Assert.Same(buttons[3].Object, f.Events.SelectedObject);
    }

    [Fact]
    public void A_copied_button_keeps_its_scene_listeners_and_points_at_its_own_graphic()
    {
        using var f = new UiFixture();
        var template = f.Button("template", Vector2.Zero);
        var counter = f.Scene.CreateObject("counter");
        template.onClick.AddPersistent(counter, "SetActive", false);
        template.onClick.AddListener(() => { });
        // The template sits at the same spot as the copy. Switching it off leaves the copy to take
        // the click, but the copy then has to be activated separately.
        template.Object.SetActive(false);
        var copy = f.Scene.Instantiate(template.Object, f.Canvas.Transform).GetComponent<Button>()!;
        copy.Object.SetActive(true);
        // The graphic reference must be redirected to the copy's own Image, or the copy would tint
        // the template. Listeners added from code are not carried over, while the persistent one
        // is and still acts on the counter outside the copied object.
        Assert.Same(copy.Object.GetComponent<Image>(), copy.targetGraphic);
        Assert.Equal(0, copy.onClick.RuntimeListenerCount);
        f.Host.Input().MoveMouse(UiFixture.Screen(Vector2.Zero)).Click();
        f.Host.Step();
        Assert.False(counter.IsActiveSelf);
    }

    [Fact]
    public void A_locked_cursor_sends_no_pointer_events_and_leaves_what_it_hovered()
    {
        using var f = new UiFixture();
        var a = f.Button("a", Vector2.Zero);
        var r = a.Object.AddComponent<Recorder>();
        f.Host.Input().MoveMouse(UiFixture.Screen(Vector2.Zero));
        f.Host.Step();
        // Locking while the pointer rests on the button must send the exit, although the mouse has
        // not moved. The click queued next is ignored and selects nothing.
        f.Host.Runtime.InputSystem().Cursor.Lock = CursorLock.Locked;
        f.Host.Input().Click();
        f.Host.Step();
        Assert.Equal(new[] { "enter", "exit" }, r.log);
        Assert.Null(f.Events.SelectedObject);
    }
}
