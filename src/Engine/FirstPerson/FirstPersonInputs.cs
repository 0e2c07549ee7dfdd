using System.Numerics;
using Engine.Input;

namespace Engine.FirstPerson;

/// <summary>
/// What the first-person mover reads: move, look, jump and sprint, fed by the desktop input actions (when
/// the value changes, like event-driven input) and by on-screen controls through <see cref="MoveInput"/>,
/// <see cref="LookInput"/>, <see cref="JumpInput"/> and <see cref="SprintInput"/>. Look arrives as per-frame
/// degrees-ish values (mouse pixels × <see cref="mouseLookScale"/>, stick × <see cref="stickLookScale"/>), y
/// down-positive so that pushing up looks up. The wished cursor lock is applied when the window gains focus.
/// While the mover on the same object is off (a pause, a menu), the desktop controls feed nothing and what
/// they had fed is dropped, so no look, jump, sprint or move made then acts once the mover is back on.
/// </summary>
public sealed class FirstPersonInputs : Component, IFocusReceiver
{
    /// <summary>Movement, x sideways, y forward.</summary>
    public Vector2 move;
    /// <summary>Look, x yaw, y pitch.</summary>
    public Vector2 look;
    public bool jump;
    public bool sprint;
    /// <summary>Movement magnitude from the stick instead of full speed.</summary>
    public bool analogMovement;
    public bool cursorLocked = true;
    /// <summary>While false, look from the input actions is ignored.</summary>
    public bool cursorInputForLook = true;

    /// <summary>Look per pixel of mouse motion.</summary>
    public float mouseLookScale = 0.1f;
    /// <summary>Look per frame for a fully pushed stick.</summary>
    public float stickLookScale = 2f;

    private Vector2 _lastMove, _lastLook;
    private bool _lastSprint;
    private bool _dropped;
    private FirstPersonMover? _mover;
    private FirstPersonInputSystem? _system;

    public void MoveInput(Vector2 value) => move = value;
    public void LookInput(Vector2 value) => look = value;
    public void JumpInput(bool pressed) => jump = pressed;
    public void SprintInput(bool pressed) => sprint = pressed;

    /// <summary>Clears every movement input; held controls count again only when they change.</summary>
    public void ResetInputs()
    {
        move = Vector2.Zero;
        jump = false;
        sprint = false;
        look = Vector2.Zero;
    }

    public void OnFocusChanged(bool focused)
    {
        if (focused) ApplyCursorLock();
    }

    /// <summary>Locks and hides the cursor when <see cref="cursorLocked"/>, frees it otherwise.</summary>
    public void ApplyCursorLock()
    {
        if (Runtime == null) return;
        var cursor = Runtime.InputSystem().Cursor;
        cursor.Lock = cursorLocked ? CursorLock.Locked : CursorLock.None;
        cursor.Visible = !cursorLocked;
    }

    protected internal override void OnEnabled()
    {
        _system = Runtime?.Service<FirstPersonInputSystem>();
        _system?.Add(this);
    }

    protected internal override void OnStarted()
    {
        _mover = GetComponent<FirstPersonMover>();
        ApplyCursorLock();
    }

    protected internal override void OnDisabled()
    {
        _system?.Remove(this);
        _system = null;
    }

    /// <summary>Reads the desktop actions after the input snapshot of the frame is taken.</summary>
    internal void Feed(InputSystem input, DesktopActions actions)
    {
        if (_mover is { Enabled: false })
        {
            if (_dropped) return;
            // Held controls count again from zero once the mover is back: a key still down then moves at once.
            ResetInputs();
            _lastMove = _lastLook = Vector2.Zero;
            _lastSprint = false;
            _dropped = true;
            return;
        }
        _dropped = false;

        var m = actions.Move.ReadVector2();
        if (m != _lastMove) { _lastMove = m; MoveInput(m); }

        var stick = input.Gamepad.RightStick * stickLookScale;
        var mouse = input.Mouse.Delta * mouseLookScale;
        // Window y is up: moving the mouse or stick up must lower the pitch (look up).
        var l = new Vector2(mouse.X + stick.X, -(mouse.Y + stick.Y));
        if (l != _lastLook)
        {
            _lastLook = l;
            if (cursorInputForLook) LookInput(l);
        }

        if (actions.Jump.PressedThisFrame) JumpInput(true);

        bool s = actions.Sprint.IsPressed;
        if (s != _lastSprint) { _lastSprint = s; SprintInput(s); }
    }
}

/// <summary>The desktop bindings of the movement kit.</summary>
internal sealed class DesktopActions
{
    public const string MoveName = "kit.move", JumpName = "kit.jump", SprintName = "kit.sprint";

    public DesktopActions(InputSystem input)
    {
        Move = input.Define(MoveName,
            InputBinding.Wasd(),
            InputBinding.Composite(Key.Up, Key.Down, Key.Left, Key.Right),
            InputBinding.ForAxis(GamepadAxis.LeftStick));
        Jump = input.Define(JumpName, InputBinding.ForKey(Key.Space), InputBinding.ForGamepad(GamepadButton.South));
        Sprint = input.Define(SprintName, InputBinding.ForKey(Key.LeftShift), InputBinding.ForGamepad(GamepadButton.LeftStickPress));
        Move.Enable();
        Jump.Enable();
        Sprint.Enable();
    }

    public InputAction Move { get; }
    public InputAction Jump { get; }
    public InputAction Sprint { get; }
}

/// <summary>Feeds the input holders in the input phase, right after the frame's snapshot is taken.</summary>
public sealed class FirstPersonInputSystem : IRuntimeService
{
    private readonly List<FirstPersonInputs> _inputs = new();
    private DesktopActions? _actions;

    public void Attach(Runtime runtime) =>
        runtime.Loop.Add(LoopPhase.Input, static rt => rt.Service<FirstPersonInputSystem>().Feed(rt), order: 100);

    internal void Add(FirstPersonInputs i) { if (!_inputs.Contains(i)) _inputs.Add(i); }
    internal void Remove(FirstPersonInputs i) => _inputs.Remove(i);

    private void Feed(Runtime rt)
    {
        if (_inputs.Count == 0) return;
        var input = rt.InputSystem();
        _actions ??= new DesktopActions(input);
        for (int i = 0; i < _inputs.Count; i++)
            if (_inputs[i].IsActiveAndEnabled) _inputs[i].Feed(input, _actions);
    }
}
