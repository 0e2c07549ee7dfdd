/*
 * Drives sliders, scroll lists, on-screen controls, buttons and world canvases through simulated
 * input and checks the values, events and hits that result. Each test builds its widgets on a
 * UiFixture, queues input on the host and calls Step so that the event system handles it; the
 * assertions come after that step. Pointer positions are written relative to the canvas centre and
 * turned into window pixels by UiFixture.Screen. MakeSlider and MakeList build the shared
 * hierarchies, whose sizes the expected numbers depend on.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Builds a 200 × 20 slider at the window centre, so canvas x from −100 to 100 spans its whole
    /// range. The fill and handle sit in stretched areas of their own, where their anchors express
    /// the value as a fraction.
    /// </summary>
    private static Slider MakeSlider(UiFixture f, out RectTransform fill, out RectTransform handle)
    {
        var rt = f.Rect("slider", null, Vector2.Zero, new Vector2(200, 20));
        var fillArea = f.Rect("fillArea", rt, Vector2.Zero, Vector2.Zero);
        fillArea.Fill();
        fill = f.Rect("fill", fillArea, Vector2.Zero, Vector2.Zero);
        fill.Object.AddComponent<Image>();
        var handleArea = f.Rect("handleArea", rt, Vector2.Zero, Vector2.Zero);
        handleArea.Fill();
        handle = f.Rect("handle", handleArea, Vector2.Zero, new Vector2(10, 0));
        handle.Object.AddComponent<Image>();
        // The slider's own image gives the pointer something to hit along the whole track, not
        // just on the fill or handle.
        rt.Object.AddComponent<Image>();
        var s = rt.Object.AddComponent<Slider>();
        s.fillRect = fill;
        s.handleRect = handle;
        return s;
    }

    [Fact]
    public void A_slider_fires_once_per_change_only_and_a_new_maximum_reclamps()
    {
        using var f = new UiFixture();
        var s = MakeSlider(f, out var fill, out var handle);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // The listener is already attached, but raising the maximum leaves the value as it was, so
        // nothing is recorded until 7 is set.
        s.MaxValue = 10;
        s.Value = 7;
        Assert.Equal(new[] { 7f }, seen);             // synchronous, once
        s.Value = 7;
        Assert.Single(seen);                           // equal value: nothing
        s.Value = 25;
        Assert.Equal(10f, s.Value);
        // Lowering the maximum pulls the value from 10 down to 4 and counts as a change, which is
        // why 4 ends the recorded list.
        s.MaxValue = 4;
        Assert.Equal(4f, s.Value);
        Assert.Equal(new[] { 7f, 10f, 4f }, seen);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        // The value 4 is still the maximum of the new range −4 to 4, so the handle stays at the
        // right end.
        s.MinValue = -4;
        Assert.Equal(new Vector2(1, 0), handle.AnchorMin);
        // Zero lies halfway through the range: (0 + 4) / 8 = 0.5.
        s.Value = 0;
        Assert.Equal(0.5f, handle.AnchorMin.X);

        s.WholeNumbers = true;
        s.Value = 2.7f;
        Assert.Equal(3f, s.Value);
        s.WholeNumbers = false;
        // The value is 3 at this point, so assigning 2.7 again is a real change and shows that
        // rounding has stopped.
        s.Value = 2.7f;
        Assert.Equal(2.7f, s.Value);
    }

    [Fact]
    public void A_selected_slider_moves_with_left_and_right_and_follows_a_pointer_drag()
    {
        using var f = new UiFixture();
        var s = MakeSlider(f, out _, out _);
        f.Host.Step();
        // The gamepad press goes to the selected object, so the slider must be selected before the
        // tap.
        f.Events.SetSelected(s.Object);
        f.Host.Input().Tap(GamepadButton.DPadRight);
        f.Host.Step();
        Assert.Equal(0.1f, s.Value, 5);
        Assert.Same(s.Object, f.Events.SelectedObject);
        // A step of its own, for a slider whose values are read by whole parts.
        s.moveStep = 0.5f;
        // A step without new input separates the two taps, so that the second is seen as a press
        // of its own.
        f.Host.Step();
        f.Host.Input().Tap(GamepadButton.DPadRight);
        f.Host.Step();
        // The new step adds to the value already reached: 0.1 + 0.5 = 0.6.
        Assert.Equal(0.6f, s.Value, 5);

        // Press at the left quarter, drag to the right end.
        f.Host.Input().MoveMouse(UiFixture.Screen(new Vector2(-50, 0))).Press(MouseButton.Left);
        f.Host.Step();
        // The press alone sets the value: x = −50 is 50 units into the 200 wide track, and 50 /
        // 200 = 0.25.
        Assert.Equal(0.25f, s.Value, 3);
        // This point is 50 units past the right end of the track, so the drag has to clamp to 1.
        f.Host.Input().MoveMouse(UiFixture.Screen(new Vector2(150, 5)));
        f.Host.Step();
        f.Host.Input().Release(MouseButton.Left);
        f.Host.Step();
        Assert.Equal(1f, s.Value);
    }

    /// <summary>
    /// Builds a 300 × 200 viewport around a list of 50 unit rows. With ten entries the content is
    /// 500 tall, which leaves 300 units to scroll.
    /// </summary>
    private static ScrollView MakeList(UiFixture f, int entries, out RectTransform content, out Button[] buttons)
    {
        var viewport = f.Rect("viewport", null, Vector2.Zero, new Vector2(300, 200));
        viewport.Object.AddComponent<Image>();
        content = f.Rect("content", viewport, Vector2.Zero, Vector2.Zero);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // Pivot and anchors at the top make the content's y offset equal to the distance scrolled:
        // 0 shows the first entry, and larger values move the list up.
        content.Pivot = new Vector2(0.5f, 1);
        content.SetSizeKeepingAnchors(RectAxis.Vertical, entries * 50);
        buttons = new Button[entries];
        for (int i = 0; i < entries; i++)
        {
            var b = f.Button("entry" + i, Vector2.Zero, content, new Vector2(280, 40));
            var rt = (RectTransform)b.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            // Each 40 tall button is centred in its row, so entry 0 is at −25 and entry 4 at −225
            // from the content's top.
            rt.AnchoredPosition = new Vector2(0, -25 - 50 * i);
            buttons[i] = b;
        }
        var sv = viewport.Object.AddComponent<ScrollView>();
        sv.content = content;
        sv.viewport = viewport;
        return sv;
    }

    [Fact]
    public void The_wheel_scrolls_within_bounds_while_code_moves_are_not_clamped()
    {
        using var f = new UiFixture();
        var sv = MakeList(f, 10, out var content, out _);
        // MakeList adds no ClipRect, so its presence shows that the ScrollView brings one along.
        Assert.NotNull(sv.Object.GetComponent<ClipRect>());
        f.Host.Input().MoveMouse(UiFixture.Screen(Vector2.Zero)).Scroll(-1);
        f.Host.Step();
        // One notch downwards moves the content by 40 units.
        Assert.Equal(40f, content.AnchoredPosition.Y);
        f.Host.Input().Scroll(-100);
        f.Host.Step();
        Assert.Equal(300f, content.AnchoredPosition.Y);   // 500 tall in a 200 viewport
        f.Host.Input().Scroll(100);
        f.Host.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y);

        // 900 is far beyond the wheel's limit of 300 and has to survive three steps, so the bounds
        // apply to scroll input and not on every frame.
        content.AnchoredPosition = new Vector2(0, 900);
        f.Host.Step(3);
        Assert.Equal(900f, content.AnchoredPosition.Y);
    }

    [Fact]
    public void Entries_scrolled_out_of_the_viewport_are_not_hit_and_a_drag_scrolls_without_a_click()
    {
        using var f = new UiFixture();
        MakeList(f, 10, out var content, out var buttons);
        int clicks = 0;
        buttons[0].onClick.AddListener(() => clicks++);
        f.Host.Step();
        var ui = f.Host.Runtime.Service<UiSystem>();
        // Entry 4 lies below the viewport (its centre at -225 from the top, the viewport is 200 tall).
        Assert.False(ui.Raycast(UiFixture.Screen(new Vector2(0, 100 - 225)), out var hit));
        Assert.True(ui.Raycast(UiFixture.Screen(new Vector2(0, 100 - 25)), out hit));
        Assert.Same(buttons[0].Object, hit.Graphic.Object);

        f.Host.Input().MoveMouse(UiFixture.Screen(new Vector2(0, 100 - 25))).Press(MouseButton.Left);
        f.Host.Step();
        // The pointer ends at y = 135, above the viewport's top edge at 100, and the drag still
        // has to move the content by the full 60.
        f.Host.Input().MoveMouse(UiFixture.Screen(new Vector2(0, 100 - 25 + 60)));
        f.Host.Step();
        f.Host.Input().Release(MouseButton.Left);
        f.Host.Step();
        Assert.Equal(60f, content.AnchoredPosition.Y);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_sticks_pointer_up_outputs_zero_and_recentres_its_handle()
    {
        using var f = new UiFixture();
        var area = f.Rect("area", null, new Vector2(-400, -200), new Vector2(200, 200));
        area.Object.AddComponent<Image>();
        var stick = area.Object.AddComponent<OnScreenStick>();
        var handle = f.Rect("handle", area, Vector2.Zero, new Vector2(40, 40));
        stick.handle = handle;
        stick.movementRange = 50;
        var outputs = new List<Vector2>();
        stick.Output += outputs.Add;
        var start = UiFixture.Screen(new Vector2(-400, -200));
        f.Host.Input().MoveMouse(start).Press(MouseButton.Left);
        f.Host.Step();
        // The pointer moves 100 units, twice the movement range, so the handle stops at 50 and the
        // output stays at length 1.
        f.Host.Input().MoveMouse(start + new Vector2(100, 0));
        f.Host.Step();
        Assert.Equal(new Vector2(1, 0), outputs[^1]);
        Assert.Equal(new Vector2(50, 0), handle.AnchoredPosition);

        // The game resets the stick by delivering a pointer-up itself.
        stick.OnPointerUp(new PointerEventData(EventSystem.Current));
        // The mouse button is still held here, so the reset must come from the delivered event and
        // not from a release.
        Assert.Equal(Vector2.Zero, outputs[^1]);
        Assert.Equal(Vector2.Zero, handle.AnchoredPosition);

        var button = f.Rect("sprint", null, new Vector2(400, -200), new Vector2(80, 80));
        button.Object.AddComponent<Image>();
        var ob = button.Object.AddComponent<OnScreenButton>();
        var states = new List<bool>();
        ob.Output += states.Add;
        // The mouse has to be let go first, otherwise the press on the sprint button would not be
        // a new one.
        f.Host.Input().Release(MouseButton.Left);
        f.Host.Step();
        f.Host.Input().MoveMouse(UiFixture.Screen(new Vector2(400, -200))).Press(MouseButton.Left);
        f.Host.Step();
        // The mouse is still down, so the false in the list comes from this call.
        ob.SendState(false);
        Assert.Equal(new[] { true, false }, states);
    }

    [Fact]
    public void Higher_sorting_orders_and_later_siblings_are_hit_first_and_groups_can_let_the_pointer_through()
    {
        using var f = new UiFixture();
        var under = f.Button("under", Vector2.Zero);
        var over = f.Button("over", Vector2.Zero);
        var top = f.Scene.CreateObject<RectTransform>("top");
        var topCanvas = top.AddComponent<Canvas>();
        topCanvas.sortingOrder = 5;
        var popup = f.Button("popup", Vector2.Zero, top.Transform);
        f.Host.Step();
        var ui = f.Host.Runtime.Service<UiSystem>();
        var at = UiFixture.Screen(Vector2.Zero);
        Assert.True(ui.Raycast(at, out var hit));
        Assert.Same(popup.Object, hit.Graphic.Object);
        var g = top.AddComponent<CanvasGroup>();
        // With the popup's group letting rays through, the hit falls to the lower canvas, where
        // the later sibling wins over the one beneath it.
        g.blocksRaycasts = false;
        Assert.True(ui.Raycast(at, out hit));
        Assert.Same(over.Object, hit.Graphic.Object);
        // Canvases are listed from the lowest sorting order to the highest, the reverse of the
        // order in which they are hit.
        Assert.Equal(new[] { "Canvas", "top" }, ui.Canvases.Select(c => c.Name));
        Assert.NotNull(under);
    }

    [Fact]
    public void A_world_canvas_gets_pointer_events_through_its_event_camera()
    {
        using var f = new UiFixture();
        var camObj = f.Scene.CreateObject("camera");
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 60;
        var panel = f.Scene.CreateObject<RectTransform>("worldCanvas");
        var canvas = panel.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.World;
        canvas.worldCamera = cam;
        var prt = (RectTransform)panel.Transform;
        prt.SizeDelta = new Vector2(1000, 1000);
        prt.LocalPosition = new Vector3(0, 0, 2);
        // At this scale 1000 units measure 1 m, so the button's centre, at x = 200, is 0.2 m to
        // the right.
        prt.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
        var b = f.Button("worldButton", new Vector2(200, 0), panel.Transform, new Vector2(100, 100));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        f.Host.Step();
        // Window x for a point 0.2 m right at 2 m: 640 + 0.2 / (2 tan 30°) × 360 ... in pixels of a 1280 × 720 window.
        float px = 640 + 0.2f / (2f * MathF.Tan(MathF.PI / 6f)) * 360f;
        // px comes to about 702. The button spans 0.15 to 0.25 m, roughly 687 to 718 in window
        // pixels.
        f.Host.Input().MoveMouse(px, 360).Click();
        f.Host.Step();
        Assert.Equal(1, clicks);
        // The window centre meets the panel 0.2 m left of the button's centre, outside its bounds,
        // so the count stays at 1.
        f.Host.Input().MoveMouse(640, 360).Click();
        f.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_headset_module_points_with_a_hand_ray_only_in_headset_mode()
    {
        using var f = new UiFixture();
        var hand = f.Scene.CreateObject("hand");
        var module = f.Events.Object.AddComponent<HeadsetInputModule>();
        module.rayOrigin = hand.Transform;
        var panel = f.Scene.CreateObject<RectTransform>("worldCanvas");
        panel.AddComponent<Canvas>().renderMode = CanvasRenderMode.World;
        var prt = (RectTransform)panel.Transform;
        prt.SizeDelta = new Vector2(1000, 1000);
        prt.LocalPosition = new Vector3(0, 0, 1);
        prt.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
        var b = f.Button("b", Vector2.Zero, panel.Transform);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // The trigger is pressed and released without headset mode first, with the ray already
        // aimed at the button, so only the mode can account for the missing click.
        f.Host.Input().Mouse(false).Press(HeadsetControl.RightTrigger);
        f.Host.Step();
        f.Host.Input().Release(HeadsetControl.RightTrigger);
        f.Host.Step();
        Assert.Equal(0, clicks);
        f.Host.Input().Headset(true).Press(HeadsetControl.RightTrigger);
        f.Host.Step();
        f.Host.Input().Release(HeadsetControl.RightTrigger);
        f.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_headset_ray_drags_a_world_slider()
    {
        using var f = new UiFixture();
        var hand = f.Scene.CreateObject("hand");
        f.Events.Object.AddComponent<HeadsetInputModule>().rayOrigin = hand.Transform;
        var panel = f.Scene.CreateObject<RectTransform>("worldCanvas");
        panel.AddComponent<Canvas>().renderMode = CanvasRenderMode.World;
        var prt = (RectTransform)panel.Transform;
        prt.SizeDelta = new Vector2(1000, 1000);
        prt.LocalPosition = new Vector3(0, 0, 1);
        prt.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
        // The slider has no fill or handle, so its value is read from its own rect: 400 units at
        // 0.001 make it 0.4 m wide.
        var srt = f.Rect("slider", panel.Transform, Vector2.Zero, new Vector2(400, 40));
        srt.Object.AddComponent<Image>();
        var slider = srt.Object.AddComponent<Slider>();
        // Aim at the slider's centre, press, then turn the hand to point 0.1 m further right (a quarter of it).
        f.Host.Input().Mouse(false).Headset(true).Press(HeadsetControl.RightTrigger);
        f.Host.Step();
        Assert.Equal(0.5f, slider.Value, 3);
        // The trigger stays held while the hand turns. The ray meets the panel at x = 0.1 m, and
        // (0.1 + 0.2) / 0.4 = 0.75.
        hand.Transform.LocalRotation = Rotations.LookRotation(new Vector3(0.1f, 0, 1), Vector3.UnitY);
        f.Host.Step();
        f.Host.Input().Release(HeadsetControl.RightTrigger);
        f.Host.Step();
        Assert.Equal(0.75f, slider.Value, 3);
    }
}
