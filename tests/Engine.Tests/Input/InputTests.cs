/*
 * Checks how simulated keyboard, mouse, gamepad and headset input turns into the state and actions
 * that game code reads. Each test loads a scene into a HeadlessHost, queues device changes through
 * host.Input(), runs a frame with host.Step(), and then queries Runtime.InputSystem(). The order
 * matters: a queued change is read after the next Step, a press or release edge lasts for one
 * frame, and held state lasts until a release is queued. Actions made with Define sit on top of
 * the devices and stay silent until enabled.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputTests
{
    [Fact]
    public void A_key_pressed_and_released_in_one_frame_shows_both_edges_for_that_frame_only()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var input = host.Runtime.InputSystem();
        // Tap queues the press and the release together, so the next frame carries both edges
        // although the key is already up when it is queried.
        host.Input().Tap(Key.E);
        host.Step();
        Assert.True(input.Keyboard.PressedThisFrame(Key.E));
        Assert.True(input.Keyboard.ReleasedThisFrame(Key.E));
        Assert.False(input.Keyboard.IsDown(Key.E));
        Assert.True(input.Keyboard.AnyPressedThisFrame);
        host.Step();
        Assert.False(input.Keyboard.PressedThisFrame(Key.E));
        Assert.False(input.Keyboard.ReleasedThisFrame(Key.E));
    }

    [Fact]
    public void A_held_key_has_one_press_edge_then_one_release_edge()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var kb = host.Runtime.InputSystem().Keyboard;
        host.Input().Press(Key.Escape);
        host.Step();
        Assert.True(kb.PressedThisFrame(Key.Escape) && kb.IsDown(Key.Escape));
        // No input is queued for this second frame, so IsDown must come from remembered state
        // while the press edge expires.
        host.Step();
        Assert.True(kb.IsDown(Key.Escape));
        Assert.False(kb.PressedThisFrame(Key.Escape));
        host.Input().Release(Key.Escape);
        host.Step();
        Assert.True(kb.ReleasedThisFrame(Key.Escape));
        Assert.False(kb.IsDown(Key.Escape));
    }

    /// <summary>
    /// Lengths between the two edges are rescaled to run from 0 to 1, so 0.525 gives (0.525 -
    /// 0.125) / (0.925 - 0.125) = 0.5. Nothing jumps when the stick leaves the dead zone.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0f)]        // exactly at the dead-zone edge: rest
    [InlineData(0.1f, 0f)]
    [InlineData(0.925f, 1f)]        // the outer edge reads fully pushed
    [InlineData(1f, 1f)]
    [InlineData(0.525f, 0.5f)]      // halfway between the edges
    public void Sticks_pass_a_radial_dead_zone(float length, float expected)
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        // Normalizes to (0.6, 0.8). A slanted direction tells a radial dead zone from one applied
        // to each axis, which would change the ratio of X to Y.
        var dir = Vector2.Normalize(new Vector2(3, 4));
        host.Input().LeftStick(dir * length);
        host.Step();
        var v = host.Runtime.InputSystem().Gamepad.LeftStick;
        Assert.Equal(expected, v.Length(), 4);
        // At rest both components are zero and the ratio would be NaN, so direction is compared
        // just for pushed sticks.
        if (expected > 0) Assert.Equal(dir.X / dir.Y, v.X / v.Y, 4);
    }

    [Fact]
    public void An_absent_device_gives_no_input()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var input = host.Runtime.InputSystem();
        // The order is deliberate: controls are set first and the devices removed afterwards, so
        // the zero readings come from the absence and not from missing input.
        host.Input().Press(GamepadButton.South).LeftStick(Vector2.One).Triggers(1, 1).Gamepad(false).Press(Key.A).Keyboard(false);
        host.Step();
        Assert.False(input.Gamepad.Present);
        Assert.False(input.Gamepad.IsDown(GamepadButton.South));
        Assert.Equal(Vector2.Zero, input.Gamepad.LeftStick);
        Assert.Equal(0f, input.Gamepad.RightTrigger);
        Assert.False(input.Keyboard.IsDown(Key.A));
        // Nothing presses South again, yet it reads as down below: the simulated state outlives
        // the absence. The triggers show that 0.3 passes through unchanged and 1.4 is limited to
        // 1.
        host.Input().Gamepad(true).Triggers(0.3f, 1.4f);
        host.Step();
        Assert.Equal(0.3f, input.Gamepad.LeftTrigger);
        Assert.Equal(1f, input.Gamepad.RightTrigger);
        Assert.True(input.Gamepad.IsDown(GamepadButton.South));
    }

    [Fact]
    public void A_locked_cursor_reports_a_fixed_position_and_moves_only_by_delta()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var input = host.Runtime.InputSystem();
        host.Input().MoveMouse(100, 200);
        host.Step();
        input.Cursor.Lock = CursorLock.Locked;
        input.Cursor.Visible = false;
        // While locked, movement arrives as a delta and the position stays at the (100, 200) set
        // before the lock.
        host.Input().MouseDelta(new Vector2(15, -4));
        host.Step();
        Assert.Equal(new Vector2(100, 200), input.Mouse.Position);
        Assert.Equal(new Vector2(15, -4), input.Mouse.Delta);
        // A delta belongs to one frame; with no new movement it falls back to zero instead of
        // repeating.
        host.Step();
        Assert.Equal(Vector2.Zero, input.Mouse.Delta);
        input.Cursor.Lock = CursorLock.None;
        host.Input().MoveMouse(300, 300);
        host.Step();
        Assert.Equal(new Vector2(300, 300), input.Mouse.Position);
    }

    /// <summary>
    /// Shares its log with the Performed handler, so the order of the entries shows whether the
    /// action ran before OnFrame.
    /// </summary>
    private sealed class PhaseProbe : Component
    {
        public List<string> log = new();
        protected internal override void OnFrame() => log.Add("frame");
    }

    [Fact]
    public void Actions_perform_on_the_press_edge_during_the_input_phase_and_not_while_disabled()
    {
        using var host = new HeadlessHost();
        PhaseProbe probe = null!;
        host.Load(s => probe = s.CreateObject("p").AddComponent<PhaseProbe>());
        var input = host.Runtime.InputSystem();
        var a = input.Define("buttonA", InputBinding.ForGamepad(GamepadButton.South), InputBinding.ForKey(Key.Space));
        int performed = 0;
        a.Performed += _ => { performed++; probe.log.Add("performed"); };
        host.Input().Press(Key.Space);
        host.Step();
        Assert.Equal(0, performed);                       // disabled until enabled
        a.Enable();
        // Space was held when the action was enabled. The count of 1 after the later tap shows
        // that neither enabling nor this release performed it.
        host.Input().Release(Key.Space);
        host.Step();
        host.Input().Tap(GamepadButton.South);
        // Earlier frames have already logged "frame"; clearing leaves just the entries of the
        // frame under test.
        probe.log.Clear();
        host.Step();
        Assert.Equal(1, performed);
        Assert.Equal(new[] { "performed", "frame" }, probe.log);
        Assert.True(a.PressedThisFrame && a.ReleasedThisFrame && !a.IsPressed);
        host.Input().Press(GamepadButton.South);
        host.Step();
        // The button is still held in this second frame, so the count rises by one in total, from
        // 1 to 2.
        host.Step();
        Assert.Equal(2, performed);
        Assert.True(a.IsPressed);
        // Disabling clears IsPressed at once, without a Step, and the release queued afterwards
        // gives no edge.
        a.Disable();
        Assert.False(a.IsPressed);
        host.Input().Release(GamepadButton.South);
        host.Step();
        Assert.False(a.ReleasedThisFrame);
    }

    [Fact]
    public void A_composite_reads_wasd_as_a_unit_vector_and_triggers_press_at_half()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var input = host.Runtime.InputSystem();
        var move = input.Define("move", InputBinding.Wasd(), InputBinding.ForAxis(GamepadAxis.LeftStick));
        var trig = input.Define("trigger", InputBinding.ForAxis(GamepadAxis.RightTrigger));
        move.Enable();
        trig.Enable();
        // W and D together would sum to (1, 1) with length 1.414, so the composite has to
        // normalize to about (0.707, 0.707). The trigger values 0.4 and 0.6 lie on either side of
        // the press threshold.
        host.Input().Press(Key.W).Press(Key.D).Triggers(0, 0.4f);
        host.Step();
        var v = move.ReadVector2();
        Assert.Equal(1f, v.Length(), 4);
        Assert.True(v.X > 0 && v.Y > 0);
        Assert.False(trig.IsPressed);
        host.Input().Triggers(0, 0.6f);
        host.Step();
        Assert.True(trig.IsPressed && trig.PressedThisFrame);
    }

    [Fact]
    public void Headset_bindings_read_nothing_without_the_simulated_headset()
    {
        using var host = new HeadlessHost();
        host.Load(_ => { });
        var input = host.Runtime.InputSystem();
        var menu = input.Define("buttonMenu", InputBinding.ForHeadset(HeadsetControl.Menu));
        menu.Enable();
        int performed = 0;
        menu.Performed += _ => performed++;
        // Escape and Start are pressed as well, to show that a headset binding does not fall back
        // to a similar control on another device.
        host.Input().Press(HeadsetControl.Menu).Press(Key.Escape).Press(GamepadButton.Start);
        host.Step();
        Assert.Equal(0, performed);
        // Releasing first makes the press below a new edge once the headset is present, instead of
        // a control that was held all along.
        host.Input().Release(HeadsetControl.Menu);
        host.Step();
        host.Input().Headset(true).Press(HeadsetControl.Menu);
        host.Step();
        Assert.Equal(1, performed);
    }
}
