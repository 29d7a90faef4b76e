/*
 * Polls Raylib once per frame in BeginFrame, which refreshes the mouse position, wheel, gamepad
 * list and touches; the matching properties return those stored values until the next call. Key,
 * button and axis queries go to Raylib at the moment they are made, after the framework's enum
 * value is translated to Raylib's. The left mouse button is fed into a TouchTracker as a touch,
 * and raw X11 button counts add the clicks that polling missed. That second source is opened by a
 * worker task, and BeginFrame takes it over once the task has finished.
 */
using System.Numerics;
using Quillon.Framework;
using RL = Raylib_cs;

namespace Quillon.Platform.Desktop;

/// <summary>
/// The host's input through Raylib: keyboard, up to four gamepads in the standard layout, the mouse,
/// and the left mouse button as touch 0 (on X11 also the quick clicks Raylib folds away, read from
/// the X server's raw button events). Positions are converted to canvas units by the function
/// given (the renderer's <see cref="IRenderer.ScreenToCanvas"/>). Every call must be made on the
/// thread that opened the window.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    /// <summary>
    /// Slots 0 to 3 are polled each frame. The number also sizes _Names, so a slot number indexes
    /// that array directly.
    /// </summary>
    public const int MAX_GAMEPADS = 4;

    /// <summary>The touch id the mouse plays.</summary>
    public const int MOUSE_TOUCH_ID = 0;

    /// <summary>
    /// Built once and only read afterwards. A key that is missing here reads as not down, not
    /// pressed and not released.
    /// </summary>
    private static readonly Dictionary<Key, RL.KeyboardKey> _Keys = BuildKeyTable();

    private readonly Func<Vector2, Vector2> _ScreenToCanvas;
    private readonly TouchTracker _Touches = new();
    /// <summary>
    /// Slot numbers of the connected pads in ascending order, refilled by BeginFrame. Gamepads
    /// hands out this same list, so a caller that keeps it sees it change with the next frame.
    /// </summary>
    private readonly List<int> _Gamepads = new();
    /// <summary>
    /// Indexed by slot. The entries are null until the first BeginFrame, which is why GamepadName
    /// falls back to an empty string.
    /// </summary>
    private readonly string[] _Names = new string[MAX_GAMEPADS];
    private bool _ExitKeyCleared;
    private readonly QuickClicks _QuickClicks = new();
    /// <summary>
    /// Null while the connection is being opened, and for good if the attempt yields none;
    /// BeginFrame then relies on Raylib's polled button state alone.
    /// </summary>
    private X11RawButtons? _RawButtons;
    /// <summary>
    /// Set from the constructor until the frame that finds the task complete; clearing it makes the
    /// handover happen once.
    /// </summary>
    private Task<X11RawButtons?>? _RawButtonsOpening;

    public RaylibInput(Func<Vector2, Vector2> screenToCanvas)
    {
        _ScreenToCanvas = screenToCanvas;
        // Opening the raw-button connection takes a few round trips to the X server, which may be busy
        // for tens of milliseconds while the new window's GL starts: a worker waits for them, and the
        // frames take the reader once it is there (the connection is then used only by this thread).
        var log = Log.Current;
        // The log is read on the constructing thread and passed in, so the worker does not look up
        // Log.Current itself.
        _RawButtonsOpening = Task.Run(() => X11RawButtons.TryOpen(log));
    }

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseWheel { get; private set; }

    public IReadOnlyList<int> Gamepads => _Gamepads;

    public IReadOnlyList<TouchPoint> Touches => _Touches.Current;

    /// <summary>
    /// Keeps no state of its own: the getter asks Raylib whether the cursor is hidden.
    /// </summary>
    public bool CursorVisible
    {
        get => !RL.Raylib.IsCursorHidden();
        set
        {
            if (value)
            {
                RL.Raylib.ShowCursor();
            }
            else
            {
                RL.Raylib.HideCursor();
            }
        }
    }

    public void BeginFrame(double realTime)
    {
        if (!_ExitKeyCleared)
        {
            // Escape is a game key (Cancel, Pause), not Raylib's default "close the window" key.
            RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
            _ExitKeyCleared = true;
        }
        // Result is read only after IsCompleted is true, so a frame does not block on a slow X
        // server.
        if (_RawButtonsOpening is { IsCompleted: true } opening)
        {
            _RawButtons = opening.Result;
            _RawButtonsOpening = null;
        }
        MousePosition = _ScreenToCanvas(RL.Raylib.GetMousePosition());
        var wheel = RL.Raylib.GetMouseWheelMoveV();
        // The wheel value is a movement, not a position, so it does not go through
        // _ScreenToCanvas.
        MouseWheel = new Vector2(wheel.X, wheel.Y);
        _Gamepads.Clear();
        // Slot numbers are kept, not compacted, because Raylib expects them back in later queries.
        // With pads in slots 0 and 2 the list is 0, 2 and the name of slot 1 is cleared, so an
        // unplugged pad leaves no old name behind.
        for (var i = 0; i < MAX_GAMEPADS; i++)
        {
            if (RL.Raylib.IsGamepadAvailable(i))
            {
                _Gamepads.Add(i);
                _Names[i] = RL.Raylib.GetGamepadName_(i) ?? "";
            }
            else
            {
                _Names[i] = "";
            }
        }
        // Read once, so the touch steps and the quick-click check below judge the same three
        // values.
        var pressed = RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Left);
        var down = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        var released = RL.Raylib.IsMouseButtonReleased(RL.MouseButton.Left);
        // On the frame of a press, down is true as well; testing pressed first starts the touch
        // instead of moving one that has not begun.
        if (pressed)
        {
            _Touches.Queue(MOUSE_TOUCH_ID, MousePosition, TouchType.Direct, true);
        }
        else if (down)
        {
            _Touches.Move(MOUSE_TOUCH_ID, MousePosition);
        }
        // On the frame of a release down is already false, so no move is made, and the touch ends
        // without a position of its own.
        if (released)
        {
            _Touches.Queue(MOUSE_TOUCH_ID, null, TouchType.Direct, false);
        }
        if (_RawButtons != null)
        {
            // A press and release between two polls of the window library: a tap of its own, down and up in one frame.
            _RawButtons.Drain();
            // Raw button events are not tied to one window, so the check is also told whether this
            // window has the focus and the cursor.
            var over = RL.Raylib.IsWindowFocused() && RL.Raylib.IsCursorOnScreen();
            // X11 numbers the left button 1. The raw press and release counts are weighed against
            // what Raylib reported this frame; a missed click is queued as down, then up, both at
            // once.
            if (_QuickClicks.Missed(_RawButtons.Presses(1), _RawButtons.Releases(1), pressed, down, released, over))
            {
                _Touches.Queue(MOUSE_TOUCH_ID, MousePosition, TouchType.Direct, true);
                _Touches.Queue(MOUSE_TOUCH_ID, null, TouchType.Direct, false);
            }
        }
        // Comes after the Queue and Move calls above, so the tracker begins its frame with this
        // frame's changes already handed over.
        _Touches.BeginFrame();
    }

    /// <summary>
    /// An unmapped key gives false before Raylib is asked; the two queries below work the same way.
    /// </summary>
    public bool IsKeyDown(Key key) => _Keys.TryGetValue(key, out var k) && RL.Raylib.IsKeyDown(k);

    public bool IsKeyPressed(Key key) => _Keys.TryGetValue(key, out var k) && RL.Raylib.IsKeyPressed(k);

    public bool IsKeyReleased(Key key) => _Keys.TryGetValue(key, out var k) && RL.Raylib.IsKeyReleased(k);

    public bool IsMouseButtonDown(MouseButton button) => RL.Raylib.IsMouseButtonDown(ToRaylib(button));

    public bool IsMouseButtonPressed(MouseButton button) => RL.Raylib.IsMouseButtonPressed(ToRaylib(button));

    public bool IsMouseButtonReleased(MouseButton button) => RL.Raylib.IsMouseButtonReleased(ToRaylib(button));

    /// <summary>
    /// Slot 4 or -1 gives an empty string without touching the array, as does a slot with no pad.
    /// </summary>
    public string GamepadName(int gamepad) => gamepad is >= 0 and < MAX_GAMEPADS ? _Names[gamepad] ?? "" : "";

    /// <summary>
    /// Tests the list from the last BeginFrame, so a pad plugged in since then reads as not down
    /// until the next one.
    /// </summary>
    public bool IsGamepadButtonDown(int gamepad, GamepadButton button) =>
        _Gamepads.Contains(gamepad) && RL.Raylib.IsGamepadButtonDown(gamepad, ToRaylib(button));

    public bool IsGamepadButtonPressed(int gamepad, GamepadButton button) =>
        _Gamepads.Contains(gamepad) && RL.Raylib.IsGamepadButtonPressed(gamepad, ToRaylib(button));

    /// <summary>
    /// An absent pad gives 0; otherwise Raylib's value is returned as it is, with no dead zone or
    /// rescaling.
    /// </summary>
    public float GamepadAxisValue(int gamepad, GamepadAxis axis) =>
        _Gamepads.Contains(gamepad) ? RL.Raylib.GetGamepadAxisMovement(gamepad, ToRaylib(axis)) : 0f;

    /// <summary>The Raylib key of a key; none for keys Raylib does not know.</summary>
    public static RL.KeyboardKey? ToRaylib(Key key) => _Keys.TryGetValue(key, out var k) ? k : null;

    /// <summary>
    /// Left is reached through the default arm, so a value added to MouseButton would also act as
    /// the left button until it gets an arm.
    /// </summary>
    public static RL.MouseButton ToRaylib(MouseButton button) => button switch
    {
        MouseButton.Right => RL.MouseButton.Right,
        MouseButton.Middle => RL.MouseButton.Middle,
        _ => RL.MouseButton.Left,
    };

    /// <summary>
    /// Raylib names buttons by their side of the pad: RightFace is the action cluster and LeftFace
    /// the d-pad. Its Trigger1 is the shoulder button and Trigger2 the trigger below it.
    /// </summary>
    public static RL.GamepadButton ToRaylib(GamepadButton button) => button switch
    {
        GamepadButton.FaceDown => RL.GamepadButton.RightFaceDown,
        GamepadButton.FaceRight => RL.GamepadButton.RightFaceRight,
        GamepadButton.FaceLeft => RL.GamepadButton.RightFaceLeft,
        GamepadButton.FaceUp => RL.GamepadButton.RightFaceUp,
        GamepadButton.LeftShoulder => RL.GamepadButton.LeftTrigger1,
        GamepadButton.RightShoulder => RL.GamepadButton.RightTrigger1,
        GamepadButton.LeftTrigger => RL.GamepadButton.LeftTrigger2,
        GamepadButton.RightTrigger => RL.GamepadButton.RightTrigger2,
        GamepadButton.Select => RL.GamepadButton.MiddleLeft,
        GamepadButton.Start => RL.GamepadButton.MiddleRight,
        GamepadButton.Home => RL.GamepadButton.Middle,
        GamepadButton.LeftStick => RL.GamepadButton.LeftThumb,
        GamepadButton.RightStick => RL.GamepadButton.RightThumb,
        GamepadButton.DpadUp => RL.GamepadButton.LeftFaceUp,
        GamepadButton.DpadDown => RL.GamepadButton.LeftFaceDown,
        GamepadButton.DpadLeft => RL.GamepadButton.LeftFaceLeft,
        GamepadButton.DpadRight => RL.GamepadButton.LeftFaceRight,
        _ => RL.GamepadButton.Unknown,
    };

    /// <summary>
    /// RightTrigger is reached through the default arm, as is a value that has no arm.
    /// </summary>
    public static RL.GamepadAxis ToRaylib(GamepadAxis axis) => axis switch
    {
        GamepadAxis.LeftX => RL.GamepadAxis.LeftX,
        GamepadAxis.LeftY => RL.GamepadAxis.LeftY,
        GamepadAxis.RightX => RL.GamepadAxis.RightX,
        GamepadAxis.RightY => RL.GamepadAxis.RightY,
        GamepadAxis.LeftTrigger => RL.GamepadAxis.LeftTrigger,
        _ => RL.GamepadAxis.RightTrigger,
    };

    private static Dictionary<Key, RL.KeyboardKey> BuildKeyTable()
    {
        var table = new Dictionary<Key, RL.KeyboardKey>();
        // The four loops map by offset: Key.C is Key.A + 2 and becomes KeyboardKey.A + 2, which is
        // C. This holds only while both enums keep each range consecutive and in the same order.
        for (var k = Key.A; k <= Key.Z; k++)
        {
            table[k] = RL.KeyboardKey.A + (k - Key.A);
        }
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            table[k] = RL.KeyboardKey.Zero + (k - Key.Digit0);
        }
        for (var k = Key.F1; k <= Key.F12; k++)
        {
            table[k] = RL.KeyboardKey.F1 + (k - Key.F1);
        }
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++)
        {
            table[k] = RL.KeyboardKey.Kp0 + (k - Key.Keypad0);
        }
        // These keys form no range shared by both enums, so each has its own entry. A key added to
        // Key outside the ranges needs a line here before the queries can see it.
        table[Key.Up] = RL.KeyboardKey.Up;
        table[Key.Down] = RL.KeyboardKey.Down;
        table[Key.Left] = RL.KeyboardKey.Left;
        table[Key.Right] = RL.KeyboardKey.Right;
        table[Key.Enter] = RL.KeyboardKey.Enter;
        table[Key.Escape] = RL.KeyboardKey.Escape;
        table[Key.Space] = RL.KeyboardKey.Space;
        table[Key.Tab] = RL.KeyboardKey.Tab;
        table[Key.Backspace] = RL.KeyboardKey.Backspace;
        table[Key.Delete] = RL.KeyboardKey.Delete;
        table[Key.Insert] = RL.KeyboardKey.Insert;
        table[Key.Home] = RL.KeyboardKey.Home;
        table[Key.End] = RL.KeyboardKey.End;
        table[Key.PageUp] = RL.KeyboardKey.PageUp;
        table[Key.PageDown] = RL.KeyboardKey.PageDown;
        table[Key.LeftShift] = RL.KeyboardKey.LeftShift;
        table[Key.RightShift] = RL.KeyboardKey.RightShift;
        table[Key.LeftControl] = RL.KeyboardKey.LeftControl;
        table[Key.RightControl] = RL.KeyboardKey.RightControl;
        table[Key.LeftAlt] = RL.KeyboardKey.LeftAlt;
        table[Key.RightAlt] = RL.KeyboardKey.RightAlt;
        table[Key.Minus] = RL.KeyboardKey.Minus;
        table[Key.Equal] = RL.KeyboardKey.Equal;
        table[Key.Comma] = RL.KeyboardKey.Comma;
        table[Key.Period] = RL.KeyboardKey.Period;
        table[Key.Slash] = RL.KeyboardKey.Slash;
        table[Key.Backslash] = RL.KeyboardKey.Backslash;
        table[Key.Semicolon] = RL.KeyboardKey.Semicolon;
        table[Key.Apostrophe] = RL.KeyboardKey.Apostrophe;
        table[Key.LeftBracket] = RL.KeyboardKey.LeftBracket;
        table[Key.RightBracket] = RL.KeyboardKey.RightBracket;
        table[Key.Grave] = RL.KeyboardKey.Grave;
        table[Key.KeypadEnter] = RL.KeyboardKey.KpEnter;
        table[Key.KeypadPlus] = RL.KeyboardKey.KpAdd;
        table[Key.KeypadMinus] = RL.KeyboardKey.KpSubtract;
        return table;
    }
}
