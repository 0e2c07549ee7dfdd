/*
 * Checks how keys, stick, buttons and mouse end up in the public fields of FirstPersonInputs,
 * which a mover reads. Most tests queue device input on a headless host, step one frame so that
 * the component picks it up, and then read the fields. Move, sprint and look follow the devices,
 * while jump stays set until something clears it. The second class adds a FirstPersonMover to show
 * that switching the mover off empties the holder and switching it on brings held controls back.
 */
using System.Numerics;
using Engine.Input;
using Engine.FirstPerson;

namespace Engine.Tests.FirstPerson;

public class FirstPersonInputsTests
{
    /// <summary>
    /// Steps one frame after loading, so the component has started before a test queues input. The
    /// caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost, FirstPersonInputs) Setup()
    {
        var host = new HeadlessHost();
        FirstPersonInputs inputs = null!;
        host.Load(s => inputs = s.CreateObject("player").AddComponent<FirstPersonInputs>());
        host.Step();
        return (host, inputs);
    }

    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.Up, 0f, 1f)]
    [InlineData(Key.Left, -1f, 0f)]
    public void Keys_move(Key key, float x, float y)
    {
        var (host, inputs) = Setup();
        using var _ = host;
        host.Input().Press(key);
        host.Step();
        Assert.Equal(new Vector2(x, y), inputs.move);
        host.Input().Release(key);
        host.Step();
        Assert.Equal(Vector2.Zero, inputs.move);
    }

    [Fact]
    public void Stick_and_buttons_feed_move_jump_and_sprint()
    {
        var (host, inputs) = Setup();
        using var _ = host;
        // A stick at 0.925 already reads as full deflection, so move.Y is expected to be 1 and not
        // 0.925.
        host.Input().LeftStick(new Vector2(0, 0.925f)).Press(GamepadButton.LeftStickPress).Tap(GamepadButton.South);
        host.Step();
        Assert.Equal(1f, inputs.move.Y, 4);
        Assert.True(inputs.sprint);
        Assert.True(inputs.jump);
        host.Input().Release(GamepadButton.LeftStickPress).LeftStick(Vector2.Zero);
        host.Step();
        Assert.False(inputs.sprint);
        Assert.Equal(Vector2.Zero, inputs.move);
        // Jump stays asked for until the mover takes it.
        Assert.True(inputs.jump);
        host.Input().Press(Key.LeftShift).Tap(Key.Space);
        // The test plays the mover's part here: with the old request cleared, the true read below
        // can come from nothing but the new tap of Space.
        inputs.jump = false;
        host.Step();
        Assert.True(inputs.sprint);
        Assert.True(inputs.jump);
    }

    [Fact]
    public void Mouse_motion_looks_with_y_turned_so_that_up_looks_up_unless_look_input_is_off()
    {
        var (host, inputs) = Setup();
        using var _ = host;
        // Look is the mouse motion times 0.1 with y negated: (20, 10) becomes (2, -1).
        host.Input().MouseDelta(new Vector2(20, 10));
        host.Step();
        Assert.Equal(new Vector2(2f, -1f), inputs.look);
        host.Step(); // the mouse stopped
        Assert.Equal(Vector2.Zero, inputs.look);

        inputs.cursorInputForLook = false;
        host.Input().MouseDelta(new Vector2(50, 0));
        host.Step();
        Assert.Equal(Vector2.Zero, inputs.look);
    }

    [Fact]
    public void Reset_clears_everything_and_a_held_key_counts_again_only_when_it_changes()
    {
        var (host, inputs) = Setup();
        using var _ = host;
        host.Input().Press(Key.W).Press(Key.LeftShift).Tap(Key.Space).MouseDelta(new Vector2(5, 5));
        host.Step();
        inputs.ResetInputs();
        Assert.Equal(Vector2.Zero, inputs.move);
        Assert.Equal(Vector2.Zero, inputs.look);
        Assert.False(inputs.jump);
        Assert.False(inputs.sprint);
        // W and left shift are still down during these frames, but holding a key raises no change,
        // so the cleared fields stay cleared.
        host.Step(3);
        Assert.Equal(Vector2.Zero, inputs.move);
        Assert.False(inputs.sprint);
        host.Input().Press(Key.D);
        host.Step();
        // Pressing D changes the move control, which is then read anew. The exact direction is
        // left open because W is still held too.
        Assert.NotEqual(Vector2.Zero, inputs.move);
    }

    [Fact]
    public void The_wished_cursor_lock_is_applied_at_start_and_when_the_window_gains_focus()
    {
        var (host, inputs) = Setup();
        using var _ = host;
        var cursor = host.Runtime.InputSystem().Cursor;
        Assert.Equal(CursorLock.Locked, cursor.Lock);
        Assert.False(cursor.Visible);
        // Setting the field does not touch the cursor by itself, and neither does losing focus;
        // the wish is applied when focus comes back.
        inputs.cursorLocked = false;
        host.Runtime.App.SetFocus(false);
        Assert.Equal(CursorLock.Locked, cursor.Lock);
        host.Runtime.App.SetFocus(true);
        Assert.Equal(CursorLock.None, cursor.Lock);
        Assert.True(cursor.Visible);
    }

    [Fact]
    public void On_screen_controls_feed_the_holder_through_its_input_methods()
    {
        // Made without a scene or host, so the four methods have to work on a component that was
        // never started.
        var inputs = new FirstPersonInputs();
        inputs.MoveInput(new Vector2(0.3f, 0.4f));
        inputs.LookInput(Vector2.UnitX);
        inputs.SprintInput(true);
        inputs.JumpInput(true);
        Assert.Equal(new Vector2(0.3f, 0.4f), inputs.move);
        Assert.Equal(Vector2.UnitX, inputs.look);
        Assert.True(inputs.sprint && inputs.jump);
    }
}

/// <summary>
/// Covers the holder and the mover on one object. Unlike after ResetInputs, a key held through the
/// pause counts again without having to change.
/// </summary>
public class FirstPersonInputsWhileTheMoverIsOffTests
{
    [Fact]
    public void While_the_mover_is_off_nothing_is_kept_and_a_key_still_held_moves_again_once_it_is_back()
    {
        using var host = new HeadlessHost();
        FirstPersonInputs inputs = null!;
        FirstPersonMover mover = null!;
        host.Load(s =>
        {
            var body = s.CreateObject("player");
            body.AddComponent<Engine.Physics.CharacterCollider>();
            inputs = body.AddComponent<FirstPersonInputs>();
            mover = body.AddComponent<FirstPersonMover>();
        });
        host.Step();
        host.Input().Press(Key.W).MouseDelta(new Vector2(30f, 0f));
        host.Step();
        Assert.Equal(new Vector2(0f, 1f), inputs.move);
        Assert.NotEqual(Vector2.Zero, inputs.look);

        mover.Enabled = false;
        // Space is pressed and released while the mover is off, so that jump is lost; shift stays
        // down and sprints once the mover is back.
        host.Input().Tap(Key.Space).Press(Key.LeftShift);
        host.Step();
        Assert.Equal(Vector2.Zero, inputs.move);
        Assert.Equal(Vector2.Zero, inputs.look);
        Assert.False(inputs.jump);
        Assert.False(inputs.sprint);

        mover.Enabled = true;
        host.Step();
        Assert.Equal(new Vector2(0f, 1f), inputs.move);
        Assert.True(inputs.sprint);
        Assert.False(inputs.jump);
        // The mouse has not moved since the first frames, so no old look motion may turn the
        // player on return.
        Assert.Equal(Vector2.Zero, inputs.look);
    }
}
