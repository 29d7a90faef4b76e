using System.Numerics;

namespace Quillon.Framework;

/// <summary>Keyboard keys the program reads.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Up, Down, Left, Right,
    Enter, Escape, Space, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equal, Comma, Period, Slash, Backslash, Semicolon, Apostrophe, LeftBracket, RightBracket, Grave,
    KeypadEnter, Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus,
}

/// <summary>Gamepad buttons by position (the south face button is A on Xbox pads, Cross on PlayStation pads).</summary>
public enum GamepadButton
{
    FaceDown = 0,
    FaceRight,
    FaceLeft,
    FaceUp,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Select,
    Start,
    Home,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

public enum GamepadAxis
{
    LeftX = 0,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

public enum MouseButton
{
    Left = 0,
    Right,
    Middle,
}

/// <summary>
/// Raw input of the host, read once per frame. Positions are in canvas units (the 1920x1080
/// reference canvas), y downwards.
/// </summary>
public interface IInputBackend
{
    /// <summary>Called by the engine at the start of each frame.</summary>
    void BeginFrame(double realTime);

    bool IsKeyDown(Key key);

    /// <summary>The key went down since the last frame.</summary>
    bool IsKeyPressed(Key key);

    bool IsKeyReleased(Key key);

    Vector2 MousePosition { get; }

    bool IsMouseButtonDown(MouseButton button);

    bool IsMouseButtonPressed(MouseButton button);

    bool IsMouseButtonReleased(MouseButton button);

    /// <summary>Wheel movement this frame (y: positive away from the user).</summary>
    Vector2 MouseWheel { get; }

    bool CursorVisible { get; set; }

    /// <summary>Indices of the connected gamepads.</summary>
    IReadOnlyList<int> Gamepads { get; }

    string GamepadName(int gamepad);

    bool IsGamepadButtonDown(int gamepad, GamepadButton button);

    bool IsGamepadButtonPressed(int gamepad, GamepadButton button);

    float GamepadAxisValue(int gamepad, GamepadAxis axis);

    /// <summary>The touches of this frame, in the order the host lists them; a touch that ended stays one frame with phase Ended.</summary>
    IReadOnlyList<TouchPoint> Touches { get; }
}

public enum TouchPhase
{
    Began = 0,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>Where a touch comes from; Indirect touches do not come from the screen (a touch pad, a remote).</summary>
public enum TouchType
{
    Direct = 0,
    Indirect,
    Stylus,
}

/// <summary>One touch of a frame; the position is in canvas units.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, TouchPhase Phase, TouchType Type = TouchType.Direct);

/// <summary>
/// Turns "down / moved / up" reports into per-frame touches with phases: a touch that began is
/// listed as Began for one frame, then Moved or Stationary, and Ended for one frame after it ends.
/// </summary>
public sealed class TouchTracker
{
    private readonly List<Entry> _Live = new();
    private readonly List<(int Id, Vector2? Position, TouchType Type, bool Down)> _Queued = new();
    private TouchPoint[] _Current = Array.Empty<TouchPoint>();

    public IReadOnlyList<TouchPoint> Current => _Current;

    /// <summary>Reports that a touch is down at a position (or ended when <paramref name="down"/> is false).</summary>
    public void Queue(int id, Vector2? position, TouchType type, bool down) => _Queued.Add((id, position, type, down));

    public void Move(int id, Vector2 position) => _Queued.Add((id, position, TouchType.Direct, true));

    public void BeginFrame()
    {
        _Live.RemoveAll(static e => e.Ended);
        foreach (var e in _Live)
        {
            e.Phase = TouchPhase.Stationary;
            if (e.EndNextFrame)
            {
                e.Ended = true;
                e.Phase = TouchPhase.Ended;
            }
        }
        foreach (var (id, position, type, down) in _Queued)
        {
            var entry = _Live.Find(e => e.Id == id);
            if (down)
            {
                if (entry == null)
                {
                    _Live.Add(new Entry(id, position ?? Vector2.Zero, type));
                }
                else if (position is { } p && p != entry.Position)
                {
                    entry.Position = p;
                    if (entry.Phase != TouchPhase.Began)
                    {
                        entry.Phase = TouchPhase.Moved;
                    }
                }
            }
            else if (entry != null && !entry.Ended)
            {
                if (entry.Phase == TouchPhase.Began)
                {
                    // Down and up within one frame: the press is seen first, the end a frame later.
                    entry.EndNextFrame = true;
                }
                else
                {
                    entry.Ended = true;
                    entry.Phase = TouchPhase.Ended;
                }
            }
        }
        _Queued.Clear();
        // No touch is the usual frame: no new array for it.
        _Current = _Live.Count == 0 ? [] : _Live.ConvertAll(static e => new TouchPoint(e.Id, e.Position, e.Phase, e.Type)).ToArray();
    }

    private sealed class Entry(int id, Vector2 position, TouchType type)
    {
        public int Id { get; } = id;

        public Vector2 Position { get; set; } = position;

        public TouchType Type { get; } = type;

        public TouchPhase Phase { get; set; } = TouchPhase.Began;

        public bool Ended { get; set; }

        public bool EndNextFrame { get; set; }
    }
}
