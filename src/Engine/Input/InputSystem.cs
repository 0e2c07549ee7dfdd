using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Devices, cursor and named actions. An input source writes <see cref="Next"/> before each frame; at the
/// start of the frame's input phase it becomes the frame's snapshot, so every reader in a frame sees the
/// same edges, and the actions update and fire their performed handlers.
/// </summary>
public sealed class InputSystem : IRuntimeService
{
    private readonly InputFrame _current = new();
    private readonly List<InputAction> _actions = new();
    private readonly Dictionary<string, InputAction> _byName = new(StringComparer.Ordinal);
    private Runtime? _runtime;
    private CursorLock _appliedLock;
    private Vector2 _lockedPosition;

    public InputSystem()
    {
        Keyboard = new Keyboard(_current);
        Mouse = new Mouse(_current);
        Gamepad = new Gamepad(_current);
        Headset = new HeadsetControls(_current);
    }

    /// <summary>The raw state for the coming frame; edges written here are seen by exactly one frame.</summary>
    public InputFrame Next { get; } = new();

    public Keyboard Keyboard { get; }
    public Mouse Mouse { get; }
    /// <summary>The current gamepad; check <see cref="Gamepad.Present"/>.</summary>
    public Gamepad Gamepad { get; }
    public HeadsetControls Headset { get; }
    public CursorState Cursor { get; } = new();

    public IReadOnlyList<InputAction> Actions => _actions;

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Loop.Add(LoopPhase.Input, static rt => rt.Service<InputSystem>().BeginFrame(), order: -1000);
    }

    /// <summary>The action with that name, made without bindings (and disabled) on first use.</summary>
    public InputAction Action(string name)
    {
        if (!_byName.TryGetValue(name, out var a))
        {
            a = new InputAction(name);
            _byName[name] = a;
            _actions.Add(a);
        }
        return a;
    }

    /// <summary>Defines (or extends) an action with bindings.</summary>
    public InputAction Define(string name, params InputBinding[] bindings)
    {
        var a = Action(name);
        a.Bindings.AddRange(bindings);
        return a;
    }

    public bool TryGetAction(string name, out InputAction action) => _byName.TryGetValue(name, out action!);

    private void BeginFrame()
    {
        Next.CopyTo(_current);
        Next.ClearEdges();
        if (Cursor.Lock == CursorLock.Locked)
        {
            // A locked cursor reports where it was locked; motion comes only as delta.
            if (_appliedLock != CursorLock.Locked) _lockedPosition = Mouse.ReportedPosition;
            Mouse.ReportedPosition = _lockedPosition;
        }
        else Mouse.ReportedPosition = _current.MousePosition;
        _appliedLock = Cursor.Lock;

        var log = _runtime?.Log ?? Logger.Null;
        for (int i = 0; i < _actions.Count; i++) _actions[i].Update(this, log);
    }
}
