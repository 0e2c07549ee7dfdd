using System.Numerics;

namespace Engine.Input;

/// <summary>Keyboard keys the game reads (named by what is printed on a US layout).</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    KeypadEnter,
}

public enum MouseButton { Left, Right, Middle }

/// <summary>Gamepad buttons by position: south is the bottom face button (A on most pads), east the right one (B).</summary>
public enum GamepadButton
{
    South, East, West, North, Start, Select, LeftShoulder, RightShoulder, LeftStickPress, RightStickPress,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>Controls of the simulated headset (hand controllers), present only when the game runs as a headset.</summary>
public enum HeadsetControl
{
    RightTrigger, LeftTrigger, RightGrip, LeftGrip, ButtonA, ButtonB, ButtonX, ButtonY, Menu,
}

/// <summary>One button's state in a frame: held, and whether it went down or up during the frame (both for a tap).</summary>
public struct ButtonState
{
    public bool Down;
    public bool Pressed;
    public bool Released;

    internal void ClearEdges() { Pressed = false; Released = false; }
}

/// <summary>
/// Raw device state for the coming frame, written by the input source (the desktop poller, or a test script)
/// before the runtime ticks. Positions are in window pixels with the origin at the bottom-left, y up.
/// </summary>
public sealed class InputFrame
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    internal static readonly int HeadsetCount = Enum.GetValues<HeadsetControl>().Length;

    public bool KeyboardPresent = true;
    public readonly ButtonState[] Keys = new ButtonState[KeyCount];

    public bool MousePresent = true;
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    /// <summary>Wheel movement this frame, positive away from the user.</summary>
    public float MouseScroll;
    public readonly ButtonState[] MouseButtons = new ButtonState[3];

    public bool GamepadPresent;
    public readonly ButtonState[] PadButtons = new ButtonState[PadButtonCount];
    /// <summary>Sticks as read from the device, y up, before the dead zone.</summary>
    public Vector2 LeftStickRaw, RightStickRaw;
    /// <summary>Triggers in 0..1 (at rest 0).</summary>
    public float LeftTriggerRaw, RightTriggerRaw;

    public bool HeadsetPresent;
    public readonly ButtonState[] HeadsetControls = new ButtonState[HeadsetCount];

    internal void CopyTo(InputFrame to)
    {
        to.KeyboardPresent = KeyboardPresent;
        Array.Copy(Keys, to.Keys, Keys.Length);
        to.MousePresent = MousePresent;
        to.MousePosition = MousePosition;
        to.MouseDelta = MouseDelta;
        to.MouseScroll = MouseScroll;
        Array.Copy(MouseButtons, to.MouseButtons, 3);
        to.GamepadPresent = GamepadPresent;
        Array.Copy(PadButtons, to.PadButtons, PadButtons.Length);
        to.LeftStickRaw = LeftStickRaw;
        to.RightStickRaw = RightStickRaw;
        to.LeftTriggerRaw = LeftTriggerRaw;
        to.RightTriggerRaw = RightTriggerRaw;
        to.HeadsetPresent = HeadsetPresent;
        Array.Copy(HeadsetControls, to.HeadsetControls, HeadsetControls.Length);
    }

    /// <summary>After a frame has read this snapshot: edges and per-frame motion go, held buttons stay.</summary>
    internal void ClearEdges()
    {
        for (int i = 0; i < Keys.Length; i++) Keys[i].ClearEdges();
        for (int i = 0; i < MouseButtons.Length; i++) MouseButtons[i].ClearEdges();
        for (int i = 0; i < PadButtons.Length; i++) PadButtons[i].ClearEdges();
        for (int i = 0; i < HeadsetControls.Length; i++) HeadsetControls[i].ClearEdges();
        MouseDelta = Vector2.Zero;
        MouseScroll = 0f;
    }
}

/// <summary>The keyboard as seen by this frame.</summary>
public sealed class Keyboard
{
    internal readonly InputFrame Frame;
    internal Keyboard(InputFrame frame) => Frame = frame;

    public bool Present => Frame.KeyboardPresent;
    public bool IsDown(Key key) => Present && Frame.Keys[(int)key].Down;
    public bool PressedThisFrame(Key key) => Present && Frame.Keys[(int)key].Pressed;
    public bool ReleasedThisFrame(Key key) => Present && Frame.Keys[(int)key].Released;

    public bool AnyPressedThisFrame
    {
        get
        {
            if (!Present) return false;
            var keys = Frame.Keys;
            for (int i = 1; i < keys.Length; i++) if (keys[i].Pressed) return true;
            return false;
        }
    }
}

/// <summary>The mouse as seen by this frame. While the cursor is locked the position stays where it was locked.</summary>
public sealed class Mouse
{
    internal readonly InputFrame Frame;
    internal Vector2 ReportedPosition;
    internal Mouse(InputFrame frame) => Frame = frame;

    public bool Present => Frame.MousePresent;
    /// <summary>Window pixels, origin bottom-left, y up.</summary>
    public Vector2 Position => ReportedPosition;
    public Vector2 Delta => Present ? Frame.MouseDelta : Vector2.Zero;
    public float Scroll => Present ? Frame.MouseScroll : 0f;
    public bool IsDown(MouseButton b) => Present && Frame.MouseButtons[(int)b].Down;
    public bool PressedThisFrame(MouseButton b) => Present && Frame.MouseButtons[(int)b].Pressed;
    public bool ReleasedThisFrame(MouseButton b) => Present && Frame.MouseButtons[(int)b].Released;
}

/// <summary>The current gamepad (the lowest-numbered connected one) as seen by this frame.</summary>
public sealed class Gamepad
{
    /// <summary>Stick lengths up to this count as rest.</summary>
    public const float StickDeadZone = 0.125f;
    /// <summary>Stick lengths from this count as fully pushed.</summary>
    public const float StickMaxZone = 0.925f;

    internal readonly InputFrame Frame;
    internal Gamepad(InputFrame frame) => Frame = frame;

    public bool Present => Frame.GamepadPresent;
    public bool IsDown(GamepadButton b) => Present && Frame.PadButtons[(int)b].Down;
    public bool PressedThisFrame(GamepadButton b) => Present && Frame.PadButtons[(int)b].Pressed;
    public bool ReleasedThisFrame(GamepadButton b) => Present && Frame.PadButtons[(int)b].Released;

    public Vector2 LeftStick => Present ? ApplyDeadZone(Frame.LeftStickRaw) : Vector2.Zero;
    public Vector2 RightStick => Present ? ApplyDeadZone(Frame.RightStickRaw) : Vector2.Zero;
    public float LeftTrigger => Present ? Mathx.Clamp01(Frame.LeftTriggerRaw) : 0f;
    public float RightTrigger => Present ? Mathx.Clamp01(Frame.RightTriggerRaw) : 0f;

    /// <summary>The d-pad as a vector from its four buttons (y up).</summary>
    public Vector2 DPad => !Present ? Vector2.Zero : new Vector2(
        (IsDown(GamepadButton.DPadRight) ? 1 : 0) - (IsDown(GamepadButton.DPadLeft) ? 1 : 0),
        (IsDown(GamepadButton.DPadUp) ? 1 : 0) - (IsDown(GamepadButton.DPadDown) ? 1 : 0));

    /// <summary>Radial dead zone: lengths up to the dead zone give zero, the rest is rescaled so the max zone reads 1.</summary>
    public static Vector2 ApplyDeadZone(Vector2 raw)
    {
        float len = raw.Length();
        if (len <= StickDeadZone) return Vector2.Zero;
        float scaled = Mathx.Clamp01((len - StickDeadZone) / (StickMaxZone - StickDeadZone));
        return raw * (scaled / len);
    }
}

/// <summary>The simulated headset's hand controls (present only in headset mode).</summary>
public sealed class HeadsetControls
{
    internal readonly InputFrame Frame;
    internal HeadsetControls(InputFrame frame) => Frame = frame;

    public bool Present => Frame.HeadsetPresent;
    public bool IsDown(HeadsetControl c) => Present && Frame.HeadsetControls[(int)c].Down;
    public bool PressedThisFrame(HeadsetControl c) => Present && Frame.HeadsetControls[(int)c].Pressed;
    public bool ReleasedThisFrame(HeadsetControl c) => Present && Frame.HeadsetControls[(int)c].Released;
}

public enum CursorLock { None, Locked }

/// <summary>What the game asks of the system cursor; the desktop host applies it.</summary>
public sealed class CursorState
{
    public bool Visible { get; set; } = true;
    public CursorLock Lock { get; set; } = CursorLock.None;
}
