using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>Turns one kind of device into user-interface events; the event system on the same object runs it each frame.</summary>
public abstract class UiInputModule : Component
{
    public abstract void Process(EventSystem eventSystem);

    /// <summary>True when this module's pointer is over a raycast target.</summary>
    public virtual bool IsPointerOverUi => false;

    protected internal override void OnEnabled() => Runtime?.Service<UiSystem>().Register(this);
    protected internal override void OnDisabled() => Runtime?.Service<UiSystem>().Unregister(this);
}

/// <summary>
/// One pointer's hover, press, drag and click bookkeeping. Enter and exit go to the hovered object and each
/// ancestor once, when the pointer comes into or leaves its subtree. A click needs the press and the release on
/// the same receiver; a drag that a different receiver takes over (a scroll view under a button) cancels it.
/// </summary>
internal sealed class PointerTracker
{
    private readonly List<SceneObject> _hovered = new();
    private readonly List<SceneObject> _newHover = new();
    public PointerEventData Data = new(null);
    public bool OverUi;

    public void Process(EventSystem es, bool hasHit, UiHit hit, bool pressed, bool held, bool released, float scroll)
    {
        var data = Data;
        data.EventSystem = es;
        data.Button = PointerButton.Left;
        data.Reset();
        var target = hasHit ? hit.Graphic.Object : null;
        if (hasHit) data.WorldPosition = hit.WorldPosition;
        OverUi = hasHit;
        UpdateHover(target);

        if (pressed)
        {
            data.PressPosition = data.Position;
            var selectTarget = UiEvents.FindHandler<ISelectReceiver>(target);
            // A press anywhere but on the selected control (empty space included) clears the selection.
            if (selectTarget != es.SelectedObject) es.SetSelected(null, data);
            var press = UiEvents.SendUp<IPointerDownReceiver, PointerEventData>(target, data, static (r, d) => r.OnPointerDown(d));
            press ??= UiEvents.FindHandler<IPointerClickReceiver>(target);
            data.PointerPress = press;
            data.EligibleForClick = true;
            data.PointerDrag = UiEvents.FindHandler<IDragReceiver>(target);
            data.Dragging = false;
        }

        if (held && !pressed && data.PointerDrag != null)
        {
            if (!data.Dragging && (data.Position - data.PressPosition).Length() >= es.dragThreshold)
            {
                data.Dragging = true;
                if (data.PointerDrag != data.PointerPress && data.PointerPress != null)
                {
                    UiEvents.Send<IPointerUpReceiver, PointerEventData>(data.PointerPress, data, static (r, d) => r.OnPointerUp(d));
                    data.PointerPress = null;
                    data.EligibleForClick = false;
                }
            }
            if (data.Dragging && data.Delta != Vector2.Zero)
                UiEvents.Send<IDragReceiver, PointerEventData>(data.PointerDrag, data, static (r, d) => r.OnDrag(d));
        }

        if (released)
        {
            var press = data.PointerPress;
            if (press != null)
            {
                UiEvents.Send<IPointerUpReceiver, PointerEventData>(press, data, static (r, d) => r.OnPointerUp(d));
                var clickTarget = UiEvents.FindHandler<IPointerClickReceiver>(target);
                if (clickTarget == press && data.EligibleForClick)
                    UiEvents.Send<IPointerClickReceiver, PointerEventData>(press, data, static (r, d) => r.OnPointerClick(d));
            }
            data.PointerPress = null;
            data.PointerDrag = null;
            data.Dragging = false;
            data.EligibleForClick = false;
        }

        if (scroll != 0f)
        {
            data.ScrollDelta = scroll;
            UiEvents.SendUp<IScrollReceiver, PointerEventData>(target, data, static (r, d) => r.OnScroll(d));
            data.ScrollDelta = 0f;
        }
    }

    /// <summary>The pointer went away (cursor locked, device gone): leave everything hovered, drop a press.</summary>
    public void Lost(EventSystem es)
    {
        Data.EventSystem = es;
        OverUi = false;
        UpdateHover(null);
        if (Data.PointerPress != null)
            UiEvents.Send<IPointerUpReceiver, PointerEventData>(Data.PointerPress, Data, static (r, d) => r.OnPointerUp(d));
        Data.PointerPress = null;
        Data.PointerDrag = null;
        Data.Dragging = false;
    }

    private void UpdateHover(SceneObject? target)
    {
        _newHover.Clear();
        for (var t = target?.Transform; t != null; t = t.Parent)
        {
            _newHover.Add(t.Object);
            if (t.Object.GetComponent<Canvas>() != null) break;
        }
        Data.PointerEnter = target;
        for (int i = 0; i < _hovered.Count; i++)
        {
            var o = _hovered[i];
            if (!_newHover.Contains(o))
                UiEvents.Send<IPointerExitReceiver, PointerEventData>(o, Data, static (r, d) => r.OnPointerExit(d));
        }
        for (int i = 0; i < _newHover.Count; i++)
        {
            var o = _newHover[i];
            if (!_hovered.Contains(o))
                UiEvents.Send<IPointerEnterReceiver, PointerEventData>(o, Data, static (r, d) => r.OnPointerEnter(d));
        }
        _hovered.Clear();
        _hovered.AddRange(_newHover);
    }
}

/// <summary>
/// Mouse pointer, arrow keys and gamepad for the desktop: the pointer raycasts every canvas (not while the
/// cursor is locked); arrows, the d-pad and the left stick move the selection with key repeat; Enter and the
/// south button submit; Escape and the east button cancel.
/// </summary>
public sealed class DesktopInputModule : UiInputModule
{
    public float repeatDelay = 0.5f;
    public float repeatRate = 0.1f;
    /// <summary>Stick deflection that counts as a move.</summary>
    public float moveThreshold = 0.5f;

    private readonly PointerTracker _pointer = new();
    private readonly MoveEventData _move = new(null);
    private readonly UiEventData _submit = new(null);
    private MoveDirection _lastMove;
    private double _nextRepeat;
    private Vector2 _lastPosition;
    private bool _hadPointer;

    public override bool IsPointerOverUi => _pointer.OverUi;

    /// <summary>The module's pointer state (what a code-made pointer event can be based on).</summary>
    public PointerEventData PointerData => _pointer.Data;

    public override void Process(EventSystem es)
    {
        var rt = Runtime!;
        var input = rt.Service<InputSystem>();
        var ui = rt.Service<UiSystem>();
        var mouse = input.Mouse;
        if (mouse.Present && input.Cursor.Lock == CursorLock.None)
        {
            var pos = mouse.Position;
            _pointer.Data.Delta = _hadPointer ? pos - _lastPosition : Vector2.Zero;
            _pointer.Data.Position = pos;
            _lastPosition = pos;
            _hadPointer = true;
            bool hasHit = ui.Raycast(pos, out var hit);
            _pointer.Process(es, hasHit, hit,
                mouse.PressedThisFrame(MouseButton.Left), mouse.IsDown(MouseButton.Left), mouse.ReleasedThisFrame(MouseButton.Left),
                mouse.Scroll);
        }
        else if (_hadPointer)
        {
            _pointer.Lost(es);
            _hadPointer = false;
        }

        if (!es.sendNavigationEvents) return;
        ProcessMove(es, input, rt.Time.RealClock);
        var sel = es.SelectedObject;
        if (sel == null) return;
        var kb = input.Keyboard;
        var pad = input.Gamepad;
        _submit.EventSystem = es;
        _submit.Reset();
        if (kb.PressedThisFrame(Key.Enter) || kb.PressedThisFrame(Key.KeypadEnter) || pad.PressedThisFrame(GamepadButton.South))
            UiEvents.Send<ISubmitReceiver, UiEventData?>(sel, _submit, static (r, d) => r.OnSubmit(d));
        if (kb.PressedThisFrame(Key.Escape) || pad.PressedThisFrame(GamepadButton.East))
            UiEvents.Send<ICancelReceiver, UiEventData?>(es.SelectedObject, _submit, static (r, d) => r.OnCancel(d));
    }

    private static bool Held(Keyboard k, Key key) => k.IsDown(key) || k.PressedThisFrame(key);
    private static bool Held(Gamepad p, GamepadButton b) => p.IsDown(b) || p.PressedThisFrame(b);

    private void ProcessMove(EventSystem es, InputSystem input, double now)
    {
        var kb = input.Keyboard;
        var pad = input.Gamepad;
        // A tap that went down and up within one frame still moves.
        var v = new Vector2(
            (Held(kb, Key.Right) || Held(pad, GamepadButton.DPadRight) ? 1 : 0) - (Held(kb, Key.Left) || Held(pad, GamepadButton.DPadLeft) ? 1 : 0),
            (Held(kb, Key.Up) || Held(pad, GamepadButton.DPadUp) ? 1 : 0) - (Held(kb, Key.Down) || Held(pad, GamepadButton.DPadDown) ? 1 : 0));
        if (pad.Present)
        {
            var s = pad.LeftStick;
            if (s.Length() >= moveThreshold) v += s;
        }
        MoveDirection dir = MoveDirection.None;
        if (MathF.Abs(v.X) > 0.01f || MathF.Abs(v.Y) > 0.01f)
            dir = MathF.Abs(v.X) > MathF.Abs(v.Y) ? (v.X > 0 ? MoveDirection.Right : MoveDirection.Left) : (v.Y > 0 ? MoveDirection.Up : MoveDirection.Down);
        if (dir == MoveDirection.None) { _lastMove = MoveDirection.None; return; }
        bool first = dir != _lastMove;
        if (!first && now < _nextRepeat) return;
        _nextRepeat = now + (first ? repeatDelay : repeatRate);
        _lastMove = dir;
        var sel = es.SelectedObject;
        if (sel == null) return;
        _move.EventSystem = es;
        _move.Reset();
        _move.Direction = dir;
        UiEvents.Send<IMoveReceiver, MoveEventData>(sel, _move, static (r, d) => r.OnMove(d));
    }
}

/// <summary>
/// Stand-in for the headset's pointer: a ray from a hand (its forward axis) into the world canvases, pressing
/// with the simulated headset's trigger. The scene enables it only when the game runs as a headset.
/// </summary>
public sealed class HeadsetInputModule : UiInputModule
{
    /// <summary>The hand whose forward axis points; null disables the pointer.</summary>
    public Transform? rayOrigin;
    public HeadsetControl pressControl = HeadsetControl.RightTrigger;

    private readonly PointerTracker _pointer = new();
    private Vector2 _lastPosition;
    private bool _hadPosition;

    public override bool IsPointerOverUi => _pointer.OverUi;

    public override void Process(EventSystem es)
    {
        var rt = Runtime!;
        var input = rt.Service<InputSystem>();
        if (rayOrigin == null || !input.Headset.Present)
        {
            if (_hadPosition) _pointer.Lost(es);
            _hadPosition = false;
            return;
        }
        var data = _pointer.Data;
        data.HasRay = true;
        data.RayOrigin = rayOrigin.Position;
        data.RayDirection = rayOrigin.Forward;
        bool hasHit = rt.Service<UiSystem>().RaycastWorld(data.RayOrigin, data.RayDirection, null, out var hit);
        // A ray has no window position: the hit point in the canvas's own units stands in for it, so drags
        // and their threshold work as with a mouse.
        var pos = hasHit ? hit.Canvas.Rect.WorldToLocal(hit.WorldPosition) : _lastPosition;
        data.Delta = _hadPosition ? pos - _lastPosition : Vector2.Zero;
        data.Position = pos;
        _lastPosition = pos;
        _hadPosition = true;
        var head = input.Headset;
        _pointer.Process(es, hasHit, hit, head.PressedThisFrame(pressControl), head.IsDown(pressControl), head.ReleasedThisFrame(pressControl), 0f);
    }
}
