using Engine;
using Engine.Input;
using Engine.UI;

namespace Game;

/// <summary>
/// Key releases made by on-screen buttons (a phone has no keyboard): a release made during one frame is seen,
/// like a keyboard's, for the whole of the next frame.
/// </summary>
public sealed class VirtualKeys : IRuntimeService
{
    private readonly HashSet<Key> _pending = new();
    private readonly HashSet<Key> _released = new();

    public void Attach(Runtime runtime) =>
        runtime.Loop.Add(LoopPhase.Input, static rt => rt.Service<VirtualKeys>().NextFrame(), order: -900);

    private void NextFrame()
    {
        _released.Clear();
        foreach (var k in _pending) _released.Add(k);
        _pending.Clear();
    }

    /// <summary>Asks for a release of the key in the next frame.</summary>
    public void Release(Key key) => _pending.Add(key);

    public bool ReleasedThisFrame(Key key) => _released.Contains(key);

    /// <summary>The key was released this frame on the keyboard or by an on-screen button.</summary>
    public static bool Released(Runtime rt, Key key) =>
        rt.Service<InputSystem>().Keyboard.ReleasedThisFrame(key) || rt.Service<VirtualKeys>().ReleasedThisFrame(key);
}

/// <summary>An on-screen button that gives a key release when let go (the phone's open and pause buttons).</summary>
public sealed class VirtualKeyButton : Component, IPointerDownReceiver, IPointerUpReceiver
{
    public Key key = Key.E;

    // Taking the press is what makes the pointer's release come back here.
    public void OnPointerDown(PointerEventData data) { }

    public void OnPointerUp(PointerEventData data) => Runtime?.Service<VirtualKeys>().Release(key);
}
