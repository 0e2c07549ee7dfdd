/*
 * Turns raw device state into named actions that game code can poll or subscribe to. Once a frame
 * InputSystem calls Update on its actions; Update has each InputBinding Read the devices, keeps
 * the strongest value, merges the edges, stores the outcome and then raises Performed. Readers see
 * that stored outcome, which stands until the next Update or a Disable. InputActionRef lets
 * serialized data name an action and look it up later through the runtime.
 */
using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Decides which fields of a binding Read looks at. Composite2D is handled by the default branch
/// there, so a new kind without its own case would be read as four keys.
/// </summary>
public enum BindingKind { Key, MouseButton, GamepadButton, GamepadAxis, Composite2D, HeadsetControl }

public enum GamepadAxis { LeftStick, RightStick, LeftTrigger, RightTrigger, DPad }

/// <summary>One control that drives an action.</summary>
[Serializable]
public sealed class InputBinding
{
    public BindingKind Kind;
    public Key Key;
    public MouseButton MouseButton;
    public GamepadButton GamepadButton;
    public GamepadAxis Axis;
    public HeadsetControl Headset;
    /// <summary>Composite keys: up, down, left, right.</summary>
    public Key Up, Down, Left, Right;

    public static InputBinding ForKey(Key key) => new() { Kind = BindingKind.Key, Key = key };
    public static InputBinding ForMouse(MouseButton button) => new() { Kind = BindingKind.MouseButton, MouseButton = button };
    public static InputBinding ForGamepad(GamepadButton button) => new() { Kind = BindingKind.GamepadButton, GamepadButton = button };
    public static InputBinding ForAxis(GamepadAxis axis) => new() { Kind = BindingKind.GamepadAxis, Axis = axis };
    public static InputBinding ForHeadset(HeadsetControl control) => new() { Kind = BindingKind.HeadsetControl, Headset = control };
    public static InputBinding Composite(Key up, Key down, Key left, Key right) =>
        new() { Kind = BindingKind.Composite2D, Up = up, Down = down, Left = left, Right = right };
    public static InputBinding Wasd() => Composite(Key.W, Key.S, Key.A, Key.D);

    /// <summary>
    /// Button kinds yield (1, 0) while held and (0, 0) otherwise, so Update can compare them with
    /// sticks and triggers by length.
    /// </summary>
    internal Vector2 Read(InputSystem input, out bool pressedEdge, out bool releasedEdge)
    {
        // Axis and composite bindings leave both edges false; Update finds theirs by comparing the
        // press state with the previous frame's.
        pressedEdge = releasedEdge = false;
        switch (Kind)
        {
            case BindingKind.Key:
                pressedEdge = input.Keyboard.PressedThisFrame(Key);
                releasedEdge = input.Keyboard.ReleasedThisFrame(Key);
                return input.Keyboard.IsDown(Key) ? Vector2.UnitX : Vector2.Zero;
            case BindingKind.MouseButton:
                pressedEdge = input.Mouse.PressedThisFrame(MouseButton);
                releasedEdge = input.Mouse.ReleasedThisFrame(MouseButton);
                return input.Mouse.IsDown(MouseButton) ? Vector2.UnitX : Vector2.Zero;
            case BindingKind.GamepadButton:
                pressedEdge = input.Gamepad.PressedThisFrame(GamepadButton);
                releasedEdge = input.Gamepad.ReleasedThisFrame(GamepadButton);
                return input.Gamepad.IsDown(GamepadButton) ? Vector2.UnitX : Vector2.Zero;
            case BindingKind.HeadsetControl:
                pressedEdge = input.Headset.PressedThisFrame(Headset);
                releasedEdge = input.Headset.ReleasedThisFrame(Headset);
                return input.Headset.IsDown(Headset) ? Vector2.UnitX : Vector2.Zero;
            case BindingKind.GamepadAxis:
                return Axis switch
                {
                    GamepadAxis.LeftStick => input.Gamepad.LeftStick,
                    GamepadAxis.RightStick => input.Gamepad.RightStick,
                    GamepadAxis.LeftTrigger => new Vector2(input.Gamepad.LeftTrigger, 0f),
                    GamepadAxis.RightTrigger => new Vector2(input.Gamepad.RightTrigger, 0f),
                    _ => input.Gamepad.DPad,
                };
            default:
            {
                var k = input.Keyboard;
                var v = new Vector2((k.IsDown(Right) ? 1 : 0) - (k.IsDown(Left) ? 1 : 0), (k.IsDown(Up) ? 1 : 0) - (k.IsDown(Down) ? 1 : 0));
                float len = v.Length();
                // Up and Right together give (1, 1) with length 1.414, scaled back to about
                // (0.707, 0.707) so a diagonal is no stronger than a single direction.
                return len > 1f ? v / len : v;
            }
        }
    }
}

/// <summary>What a performed handler receives.</summary>
public readonly struct InputContext
{
    /// <summary>
    /// Only the action is kept, not its value: a handler that stores the context and reads it later
    /// gets the value of that later moment.
    /// </summary>
    internal InputContext(InputAction action) => Action = action;
    public InputAction Action { get; }
    public Vector2 ReadVector2() => Action.ReadVector2();
    public float ReadValue() => Action.ReadValue();
}

/// <summary>
/// A named input with its bindings. Its state is worked out once per frame in the input phase; while disabled
/// it reads as released and never performs. Performed fires on the frame the action goes down.
/// </summary>
public sealed class InputAction
{
    /// <summary>Axis magnitude from which an axis-bound action counts as pressed.</summary>
    public const float PressPoint = 0.5f;

    /// <summary>
    /// Pressed state at the last update, from which edges are derived. Disable clears it, so a
    /// control still held when the action is enabled again counts as a new press.
    /// </summary>
    private bool _wasPressed;
    private Vector2 _value;

    internal InputAction(string name) => Name = name;

    public string Name { get; }
    public List<InputBinding> Bindings { get; } = new();
    public bool Enabled { get; private set; }

    public bool IsPressed { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }

    public event Action<InputContext>? Performed;

    public void Enable() => Enabled = true;

    /// <summary>
    /// Update returns early while disabled and would leave the old state standing, so it is wiped
    /// here. ReleasedThisFrame is cleared too: disabling a held action reports no release.
    /// </summary>
    public void Disable()
    {
        Enabled = false;
        IsPressed = PressedThisFrame = ReleasedThisFrame = false;
        _wasPressed = false;
        _value = Vector2.Zero;
    }

    public Vector2 ReadVector2() => _value;

    /// <summary>The strongest binding's magnitude (1 for a held button).</summary>
    public float ReadValue() => _value.Y == 0f ? _value.X : _value.Length();

    public InputAction AddBinding(InputBinding binding) { Bindings.Add(binding); return this; }

    internal void Update(InputSystem input, Logger log)
    {
        if (!Enabled) return;
        bool pressedEdge = false, releasedEdge = false;
        Vector2 best = Vector2.Zero;
        float bestLen = 0f;
        for (int i = 0; i < Bindings.Count; i++)
        {
            var v = Bindings[i].Read(input, out bool p, out bool r);
            pressedEdge |= p;
            releasedEdge |= r;
            float len = v.LengthSquared();
            // The comparison is strict, so on a tie the earlier binding in the list wins.
            if (len > bestLen) { bestLen = len; best = v; }
        }
        _value = best;
        // bestLen is a squared length, hence the root: a stick at (0.6, 0) has 0.36 and counts as
        // pressed, one at (0, 0.4) does not.
        bool pressed = MathF.Sqrt(bestLen) >= PressPoint;
        // The device edge covers a tap that begins and ends within one frame: pressed is false by
        // now, yet both edges are reported and Performed fires.
        PressedThisFrame = (pressed && !_wasPressed) || pressedEdge;
        ReleasedThisFrame = (!pressed && _wasPressed) || releasedEdge;
        IsPressed = pressed;
        _wasPressed = pressed;
        // The state is stored before this point, so handlers read this frame's values.
        if (PressedThisFrame && Performed is { } handlers)
        {
            // An exception ends the whole handler chain, so subscribers after the failing one miss
            // this press, while the other actions still update.
            try { handlers(new InputContext(this)); }
            catch (Exception e) { log.Error($"Action {Name} : {e}"); }
        }
    }
}

/// <summary>A scene field that names an input action; resolved against the running input module.</summary>
[Serializable]
public sealed class InputActionRef
{
    public string name = "";

    public InputActionRef() { }
    public InputActionRef(string name) => this.name = name;

    /// <summary>The action, made (with no bindings) if the game has not defined it.</summary>
    public InputAction Get(Runtime runtime) => runtime.Service<InputSystem>().Action(name);
}
