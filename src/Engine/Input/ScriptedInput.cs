/*
 * Fills InputSystem.Next with scripted device state, which BeginFrame copies into the current
 * snapshot before clearing the edges in Next. Calls made between two steps therefore add up to a
 * single frame, and a sequence meant to span frames needs a step between its calls. The object
 * holds only a reference to the input system, so separate wrappers for one host write to the same
 * state.
 */
using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Drives the input module from a test: each call writes the snapshot of the next stepped frame. Held
/// buttons stay held until released; edges last one frame.
/// </summary>
public sealed class ScriptedInput
{
    private readonly InputSystem _input;

    internal ScriptedInput(InputSystem input) => _input = input;

    public InputFrame Next => _input.Next;

    /// <summary>
    /// The element is passed by ref so the helper changes the snapshot itself.
    /// </summary>
    public ScriptedInput Press(Key key) { Down(ref _input.Next.Keys[(int)key]); return this; }
    public ScriptedInput Release(Key key) { Up(ref _input.Next.Keys[(int)key]); return this; }
    /// <summary>Pressed and released within the same frame.</summary>
    public ScriptedInput Tap(Key key) { Tap(ref _input.Next.Keys[(int)key]); return this; }

    public ScriptedInput Press(MouseButton b) { Down(ref _input.Next.MouseButtons[(int)b]); return this; }
    public ScriptedInput Release(MouseButton b) { Up(ref _input.Next.MouseButtons[(int)b]); return this; }
    public ScriptedInput Click(MouseButton b = MouseButton.Left) { Tap(ref _input.Next.MouseButtons[(int)b]); return this; }

    /// <summary>
    /// Pad input marks the gamepad as present, so a test need not call Gamepad(true) first; Release
    /// leaves that flag alone.
    /// </summary>
    public ScriptedInput Press(GamepadButton b) { _input.Next.GamepadPresent = true; Down(ref _input.Next.PadButtons[(int)b]); return this; }
    public ScriptedInput Release(GamepadButton b) { Up(ref _input.Next.PadButtons[(int)b]); return this; }
    public ScriptedInput Tap(GamepadButton b) { _input.Next.GamepadPresent = true; Tap(ref _input.Next.PadButtons[(int)b]); return this; }

    /// <summary>
    /// Does not set HeadsetPresent; that is done with Headset(true).
    /// </summary>
    public ScriptedInput Press(HeadsetControl c) { Down(ref _input.Next.HeadsetControls[(int)c]); return this; }
    public ScriptedInput Release(HeadsetControl c) { Up(ref _input.Next.HeadsetControls[(int)c]); return this; }

    /// <summary>Moves the mouse to a window position (pixels, origin bottom-left), with the motion as delta.</summary>
    public ScriptedInput MoveMouse(Vector2 position)
    {
        var f = _input.Next;
        // Must run before the position is overwritten. Deltas add up: moving from (0, 0) to (10,
        // 0) and then to (10, 5) in one frame adds (10, 5).
        f.MouseDelta += position - f.MousePosition;
        f.MousePosition = position;
        return this;
    }

    public ScriptedInput MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));

    /// <summary>Relative motion only (what a locked cursor delivers).</summary>
    public ScriptedInput MouseDelta(Vector2 delta) { _input.Next.MouseDelta += delta; _input.Next.MousePosition += delta; return this; }

    public ScriptedInput Scroll(float amount) { _input.Next.MouseScroll += amount; return this; }

    public ScriptedInput LeftStick(Vector2 raw) { _input.Next.GamepadPresent = true; _input.Next.LeftStickRaw = raw; return this; }
    public ScriptedInput RightStick(Vector2 raw) { _input.Next.GamepadPresent = true; _input.Next.RightStickRaw = raw; return this; }
    public ScriptedInput Triggers(float left, float right) { _input.Next.GamepadPresent = true; _input.Next.LeftTriggerRaw = left; _input.Next.RightTriggerRaw = right; return this; }

    /// <summary>
    /// Changes only the flag; buttons and sticks already written stay in Next.
    /// </summary>
    public ScriptedInput Gamepad(bool present) { _input.Next.GamepadPresent = present; return this; }
    public ScriptedInput Mouse(bool present) { _input.Next.MousePresent = present; return this; }
    public ScriptedInput Keyboard(bool present) { _input.Next.KeyboardPresent = present; return this; }
    public ScriptedInput Headset(bool present) { _input.Next.HeadsetPresent = present; return this; }

    /// <summary>
    /// A button already held gets no second edge, and an edge still pending is kept.
    /// </summary>
    private static void Down(ref ButtonState s) { if (!s.Down) s.Pressed = true; s.Down = true; }
    /// <summary>
    /// Releasing a button that is not held changes nothing. After a Down in the same frame both
    /// edges are set, as with Tap.
    /// </summary>
    private static void Up(ref ButtonState s) { if (s.Down) s.Released = true; s.Down = false; }
    /// <summary>
    /// Sets both edges whatever the earlier state, and ends a hold if there was one.
    /// </summary>
    private static void Tap(ref ButtonState s) { s.Pressed = true; s.Released = true; s.Down = false; }
}

public static class ScriptedInputExtensions
{
    /// <summary>The scripted input of a headless host (its snapshot feeds the next <c>Step</c>).</summary>
    public static ScriptedInput Input(this HeadlessHost host)
    {
        var input = host.Runtime.Service<InputSystem>();
        return new ScriptedInput(input);
    }

    public static InputSystem InputSystem(this Runtime runtime) => runtime.Service<InputSystem>();
}
