/*
 * Copies raylib's device state into the engine's next input frame on each BeforeFrame call. Two
 * static tables, indexed by the engine's enum values, give the raylib code to query for each key
 * and pad button. A call pushes the requested cursor mode to raylib first, then reads keyboard,
 * mouse and gamepad, and last derives headset controls from the states just read. Between calls
 * the instance keeps just the cursor mode it last applied and whether the next mouse delta must be
 * dropped.
 */
using System.Numerics;
using Engine.Input;
using RL = Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;
using RlPad = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;

namespace Engine.Raylib.Input;

/// <summary>
/// Polls keyboard, mouse and the first connected gamepad into the input module's next snapshot before each
/// frame, and applies the cursor's visibility and lock. Positions are flipped to a bottom-left origin.
/// </summary>
public sealed class RaylibInputPoller : IBackendPart
{
    /// <summary>
    /// Indexed by engine key. Slots that BuildKeyMap leaves unassigned hold RlKey.Null, which the
    /// polling loop skips.
    /// </summary>
    private static readonly RlKey[] KeyMap = BuildKeyMap();
    private static readonly RlPad[] PadMap = BuildPadMap();

    /// <summary>
    /// Cursor state last sent to raylib, starting as a new window has it: shown and free.
    /// ApplyCursor compares against these two fields so that raylib is called on changes only.
    /// </summary>
    private bool _appliedVisible = true;
    private CursorLock _appliedLock = CursorLock.None;
    /// <summary>
    /// Starts true, so the first frame reports no mouse movement.
    /// </summary>
    private bool _skipDelta = true;

    public int Order => 10;

    public void Start(BackendContext context) { }

    public void BeforeFrame(BackendContext context)
    {
        var rt = context.Runtime;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        // A zero size is not passed on, so the app keeps its last usable size.
        if (w > 0 && h > 0 && (rt.App.ScreenWidth != w || rt.App.ScreenHeight != h)) rt.App.SetScreenSize(w, h);
        var input = rt.Service<InputSystem>();
        // Must run before the mouse delta is read: a lock change sets _skipDelta, which has to
        // take effect in this same frame.
        ApplyCursor(input.Cursor);
        var f = input.Next;

        f.KeyboardPresent = true;
        // Slot 0 is left out here, and the queue loop below likewise rejects index 0.
        for (int i = 1; i < KeyMap.Length; i++)
        {
            var k = KeyMap[i];
            if (k == RlKey.Null) continue;
            // By reference, so the writes land in the frame itself. All three flags are
            // overwritten on each poll, which clears whatever the queue loop below added earlier.
            ref var s = ref f.Keys[i];
            s.Down = RL.IsKeyDown(k);
            s.Pressed = RL.IsKeyPressed(k);
            s.Released = RL.IsKeyReleased(k);
        }
        // A key that went down and up between two polls only shows in the pressed queue.
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            // Reverse lookup from raylib code to engine key; a code missing from the table gives
            // -1 and is dropped. GetKeyPressed removes what it returns, so code reading that queue
            // later in the frame finds it empty.
            int idx = Array.IndexOf(KeyMap, (RlKey)code);
            if (idx <= 0) continue;
            ref var s = ref f.Keys[idx];
            // A quick tap has Down false, so it gets Pressed and Released together and readers see
            // a whole press. If the key is still down, only Pressed is set; if Pressed was already
            // set, nothing changes.
            if (!s.Pressed) { s.Pressed = true; if (!s.Down) s.Released = true; }
        }

        f.MousePresent = true;
        var p = RL.GetMousePosition();
        // raylib measures y from the top: in a window 720 high, y 700 becomes 20.
        f.MousePosition = new Vector2(p.X, h - p.Y);
        // Only y changes sign, to match the flipped position: 5 pixels down the screen gives -5.
        var d = RL.GetMouseDelta();
        // The first delta after a cursor mode change can jump.
        f.MouseDelta = _skipDelta ? Vector2.Zero : new Vector2(d.X, -d.Y);
        _skipDelta = false;
        f.MouseScroll = RL.GetMouseWheelMove();
        ReadMouse(ref f.MouseButtons[(int)Engine.Input.MouseButton.Left], RlMouse.Left);
        ReadMouse(ref f.MouseButtons[(int)Engine.Input.MouseButton.Right], RlMouse.Right);
        ReadMouse(ref f.MouseButtons[(int)Engine.Input.MouseButton.Middle], RlMouse.Middle);

        int pad = -1;
        // Chosen afresh each frame, lowest index first, so if pad 0 disconnects the next available
        // one of the four takes over.
        for (int i = 0; i < 4; i++) if (RL.IsGamepadAvailable(i)) { pad = i; break; }
        f.GamepadPresent = pad >= 0;
        if (pad >= 0)
        {
            for (int i = 0; i < PadMap.Length; i++)
            {
                ref var s = ref f.PadButtons[i];
                s.Down = RL.IsGamepadButtonDown(pad, PadMap[i]);
                s.Pressed = RL.IsGamepadButtonPressed(pad, PadMap[i]);
                s.Released = RL.IsGamepadButtonReleased(pad, PadMap[i]);
            }
            // Device sticks have y down.
            f.LeftStickRaw = new Vector2(RL.GetGamepadAxisMovement(pad, RlAxis.LeftX), -RL.GetGamepadAxisMovement(pad, RlAxis.LeftY));
            f.RightStickRaw = new Vector2(RL.GetGamepadAxisMovement(pad, RlAxis.RightX), -RL.GetGamepadAxisMovement(pad, RlAxis.RightY));
            // Triggers rest at -1 on most pads.
            f.LeftTriggerRaw = (RL.GetGamepadAxisMovement(pad, RlAxis.LeftTrigger) + 1f) * 0.5f;
            // Maps -1..1 onto 0..1: -1 gives 0, 0 gives 0.5 and 1 gives 1.
            f.RightTriggerRaw = (RL.GetGamepadAxisMovement(pad, RlAxis.RightTrigger) + 1f) * 0.5f;
        }
        else
        {
            // Without this, a button held while the pad was unplugged would stay down in the
            // frame.
            Array.Clear(f.PadButtons);
            f.LeftStickRaw = f.RightStickRaw = Vector2.Zero;
            f.LeftTriggerRaw = f.RightTriggerRaw = 0f;
        }

        f.HeadsetPresent = rt.App.IsHeadset;
        // Comes last because it copies the pad and mouse states filled in above.
        if (f.HeadsetPresent) SimulateHeadset(f);
    }

    /// <summary>The simulated headset's hand controls, from the gamepad and mouse (only in headset mode).</summary>
    private static void SimulateHeadset(InputFrame f)
    {
        void From(HeadsetControl c, in ButtonState s) => f.HeadsetControls[(int)c] = s;
        From(HeadsetControl.ButtonA, f.PadButtons[(int)Engine.Input.GamepadButton.South]);
        From(HeadsetControl.ButtonB, f.PadButtons[(int)Engine.Input.GamepadButton.East]);
        From(HeadsetControl.ButtonX, f.PadButtons[(int)Engine.Input.GamepadButton.West]);
        From(HeadsetControl.ButtonY, f.PadButtons[(int)Engine.Input.GamepadButton.North]);
        From(HeadsetControl.Menu, f.PadButtons[(int)Engine.Input.GamepadButton.Start]);
        From(HeadsetControl.RightGrip, f.PadButtons[(int)Engine.Input.GamepadButton.RightShoulder]);
        From(HeadsetControl.LeftGrip, f.PadButtons[(int)Engine.Input.GamepadButton.LeftShoulder]);
        // The sides cross: the left mouse button drives the right hand's trigger, and the right
        // button the left hand's. These two work without a gamepad, while the controls above then
        // read as up.
        From(HeadsetControl.RightTrigger, f.MouseButtons[(int)Engine.Input.MouseButton.Left]);
        From(HeadsetControl.LeftTrigger, f.MouseButtons[(int)Engine.Input.MouseButton.Right]);
    }

    private static void ReadMouse(ref ButtonState s, RlMouse b)
    {
        s.Down = RL.IsMouseButtonDown(b);
        s.Pressed = RL.IsMouseButtonPressed(b);
        s.Released = RL.IsMouseButtonReleased(b);
    }

    /// <summary>
    /// Sends the requested cursor state to raylib when it differs from what was last applied. Lock
    /// changes are handled first because they also alter visibility.
    /// </summary>
    private void ApplyCursor(CursorState cursor)
    {
        if (cursor.Lock != _appliedLock)
        {
            if (cursor.Lock == CursorLock.Locked) RL.DisableCursor();
            else
            {
                // EnableCursor also shows the cursor, so a hidden but unlocked one has to be
                // hidden again afterwards.
                RL.EnableCursor();
                if (!cursor.Visible) RL.HideCursor();
            }
            _appliedLock = cursor.Lock;
            // DisableCursor hides the cursor, so locked is recorded as not visible whatever was
            // requested.
            _appliedVisible = cursor.Lock == CursorLock.Locked ? false : cursor.Visible;
            _skipDelta = true;
        }
        // Visibility requests made while locked are not sent; the branch above applies the current
        // one on unlocking.
        if (cursor.Lock == CursorLock.None && cursor.Visible != _appliedVisible)
        {
            if (cursor.Visible) RL.ShowCursor(); else RL.HideCursor();
            _appliedVisible = cursor.Visible;
        }
    }

    /// <summary>
    /// All the work happens in BeforeFrame and no native resource is held, so the remaining backend
    /// steps are empty.
    /// </summary>
    public void Draw(BackendContext context) { }
    public void AfterFrame(BackendContext context) { }
    public void Dispose() { }

    private static RlKey[] BuildKeyMap()
    {
        // Sized by the number of Key members and indexed by their values, so each value used below
        // must be less than that count. A larger one would throw while the type initialises.
        var map = new RlKey[Enum.GetValues<Key>().Length];
        // These three loops need letters, digits and F1 to F12 to be consecutive in both enums:
        // with i = 2, the slot for C receives raylib's C.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = RlKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = RlKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = RlKey.F1 + i;
        map[(int)Key.Space] = RlKey.Space;
        map[(int)Key.Enter] = RlKey.Enter;
        map[(int)Key.Escape] = RlKey.Escape;
        map[(int)Key.Tab] = RlKey.Tab;
        map[(int)Key.Backspace] = RlKey.Backspace;
        map[(int)Key.Delete] = RlKey.Delete;
        map[(int)Key.Insert] = RlKey.Insert;
        map[(int)Key.Home] = RlKey.Home;
        map[(int)Key.End] = RlKey.End;
        map[(int)Key.PageUp] = RlKey.PageUp;
        map[(int)Key.PageDown] = RlKey.PageDown;
        map[(int)Key.Up] = RlKey.Up;
        map[(int)Key.Down] = RlKey.Down;
        map[(int)Key.Left] = RlKey.Left;
        map[(int)Key.Right] = RlKey.Right;
        map[(int)Key.LeftShift] = RlKey.LeftShift;
        map[(int)Key.RightShift] = RlKey.RightShift;
        map[(int)Key.LeftControl] = RlKey.LeftControl;
        map[(int)Key.RightControl] = RlKey.RightControl;
        map[(int)Key.LeftAlt] = RlKey.LeftAlt;
        map[(int)Key.RightAlt] = RlKey.RightAlt;
        map[(int)Key.Minus] = RlKey.Minus;
        map[(int)Key.Equals] = RlKey.Equal;
        map[(int)Key.Comma] = RlKey.Comma;
        map[(int)Key.Period] = RlKey.Period;
        map[(int)Key.Slash] = RlKey.Slash;
        map[(int)Key.Semicolon] = RlKey.Semicolon;
        map[(int)Key.Apostrophe] = RlKey.Apostrophe;
        map[(int)Key.LeftBracket] = RlKey.LeftBracket;
        map[(int)Key.RightBracket] = RlKey.RightBracket;
        map[(int)Key.Backslash] = RlKey.Backslash;
        map[(int)Key.Grave] = RlKey.Grave;
        map[(int)Key.KeypadEnter] = RlKey.KpEnter;
        return map;
    }

    private static RlPad[] BuildPadMap()
    {
        var map = new RlPad[Enum.GetValues<Engine.Input.GamepadButton>().Length];
        // Face buttons are matched by position, not by printed label: South is the lowest of the
        // right-hand group.
        map[(int)Engine.Input.GamepadButton.South] = RlPad.RightFaceDown;
        map[(int)Engine.Input.GamepadButton.East] = RlPad.RightFaceRight;
        map[(int)Engine.Input.GamepadButton.West] = RlPad.RightFaceLeft;
        map[(int)Engine.Input.GamepadButton.North] = RlPad.RightFaceUp;
        map[(int)Engine.Input.GamepadButton.Start] = RlPad.MiddleRight;
        map[(int)Engine.Input.GamepadButton.Select] = RlPad.MiddleLeft;
        // raylib calls the shoulder buttons Trigger1; the analog triggers are read as axes in
        // BeforeFrame.
        map[(int)Engine.Input.GamepadButton.LeftShoulder] = RlPad.LeftTrigger1;
        map[(int)Engine.Input.GamepadButton.RightShoulder] = RlPad.RightTrigger1;
        map[(int)Engine.Input.GamepadButton.LeftStickPress] = RlPad.LeftThumb;
        map[(int)Engine.Input.GamepadButton.RightStickPress] = RlPad.RightThumb;
        map[(int)Engine.Input.GamepadButton.DPadUp] = RlPad.LeftFaceUp;
        map[(int)Engine.Input.GamepadButton.DPadDown] = RlPad.LeftFaceDown;
        map[(int)Engine.Input.GamepadButton.DPadLeft] = RlPad.LeftFaceLeft;
        map[(int)Engine.Input.GamepadButton.DPadRight] = RlPad.LeftFaceRight;
        return map;
    }
}
