/*
 * Simulates keyboard, mouse, touch and gamepad input in two stages. Press and release calls only
 * fill queues; BeginFrame then applies them to the held state and works out the edges that the
 * query methods report until the following BeginFrame. Mouse position, cursor visibility, gamepad
 * connections and axis values skip the queues and change at once. BeginFrame therefore has to run
 * once per frame before input is read, since a second run wipes the edges of the first. The
 * collections have no locking, so queueing must not overlap with BeginFrame on another thread.
 */
using System.Numerics;

using Quillon.Framework;
namespace Quillon.Platform.Headless;

/// <summary>Input whose state a test sets by hand; edges (pressed, released) last one frame.</summary>
public sealed class HeadlessInput : IInputBackend
{
    private readonly HashSet<Key> _Down = new();
    private readonly HashSet<Key> _Pressed = new();
    private readonly HashSet<Key> _Released = new();
    private readonly HashSet<Key> _QueuedPress = new();
    private readonly HashSet<Key> _QueuedRelease = new();
    private readonly HashSet<MouseButton> _MouseDown = new();
    private readonly HashSet<MouseButton> _MousePressed = new();
    private readonly HashSet<MouseButton> _MouseReleased = new();
    private readonly HashSet<MouseButton> _QueuedMousePress = new();
    private readonly HashSet<MouseButton> _QueuedMouseRelease = new();
    private readonly Dictionary<int, Pad> _Pads = new();
    private Vector2 _QueuedWheel;
    private readonly TouchTracker _Touches = new();

    public Vector2 MousePosition { get; set; }

    public Vector2 MouseWheel { get; private set; }

    public bool CursorVisible { get; set; } = true;

    /// <summary>
    /// Builds a new sorted array on each read, so indices come out ascending whatever the
    /// connection order, and a list obtained earlier does not follow later connects or disconnects.
    /// </summary>
    public IReadOnlyList<int> Gamepads => _Pads.Keys.Order().ToArray();

    public IReadOnlyList<TouchPoint> Touches => _Touches.Current;

    /// <summary>A touch begins at the start of the next frame.</summary>
    public void BeginTouch(int id, Vector2 position, TouchType type = TouchType.Direct) => _Touches.Queue(id, position, type, true);

    /// <summary>A touch in progress moves (takes effect at the start of the next frame).</summary>
    public void MoveTouch(int id, Vector2 position) => _Touches.Move(id, position);

    /// <summary>A touch ends at the start of the next frame.</summary>
    public void EndTouch(int id) => _Touches.Queue(id, null, TouchType.Direct, false);

    /// <summary>The key goes down at the start of the next frame.</summary>
    public void PressKey(Key key) => _QueuedPress.Add(key);

    /// <summary>The key goes up at the start of the next frame.</summary>
    public void ReleaseKey(Key key) => _QueuedRelease.Add(key);

    public void PressMouse(MouseButton button) => _QueuedMousePress.Add(button);

    public void ReleaseMouse(MouseButton button) => _QueuedMouseRelease.Add(button);

    /// <summary>
    /// Deltas add up until the next frame: two calls with (0, 1) give a MouseWheel of (0, 2) for
    /// that one frame, then zero again.
    /// </summary>
    public void ScrollWheel(Vector2 delta) => _QueuedWheel += delta;

    /// <summary>
    /// Replaces a pad already at this index, which loses its held buttons, queued changes and axis
    /// values.
    /// </summary>
    public void ConnectGamepad(int index, string name) => _Pads[index] = new Pad(name);

    public void DisconnectGamepad(int index) => _Pads.Remove(index);

    /// <summary>
    /// Needs a connected pad: the lookup throws KeyNotFoundException for an unknown index, whereas
    /// the query methods answer it with false, zero or an empty name.
    /// </summary>
    public void SetGamepadButton(int index, GamepadButton button, bool down)
    {
        var pad = _Pads[index];
        if (down)
        {
            pad.QueuedPress.Add(button);
        }
        else
        {
            pad.QueuedRelease.Add(button);
        }
    }

    public void SetGamepadAxis(int index, GamepadAxis axis, float value) => _Pads[index].Axes[axis] = value;

    public void BeginFrame(double realTime)
    {
        _Pressed.Clear();
        _Released.Clear();
        // Presses are applied before releases, so a key that was up and is tapped between two
        // frames shows both edges in the same frame and ends up not held. Add returns false for a
        // key already held, so pressing it again makes no new edge.
        foreach (var k in _QueuedPress)
        {
            if (_Down.Add(k))
            {
                _Pressed.Add(k);
            }
        }
        // Remove succeeds only for a held key, so releasing one that is already up yields no edge.
        foreach (var k in _QueuedRelease)
        {
            if (_Down.Remove(k))
            {
                _Released.Add(k);
            }
        }
        _QueuedPress.Clear();
        _QueuedRelease.Clear();
        _MousePressed.Clear();
        _MouseReleased.Clear();
        foreach (var b in _QueuedMousePress)
        {
            if (_MouseDown.Add(b))
            {
                _MousePressed.Add(b);
            }
        }
        foreach (var b in _QueuedMouseRelease)
        {
            if (_MouseDown.Remove(b))
            {
                _MouseReleased.Add(b);
            }
        }
        _QueuedMousePress.Clear();
        _QueuedMouseRelease.Clear();
        MouseWheel = _QueuedWheel;
        _QueuedWheel = Vector2.Zero;
        _Touches.BeginFrame();
        foreach (var pad in _Pads.Values)
        {
            pad.Pressed.Clear();
            foreach (var b in pad.QueuedPress)
            {
                if (pad.Down.Add(b))
                {
                    pad.Pressed.Add(b);
                }
            }
            // Gamepad releases change only the held state and leave no edge to query. A button
            // tapped between two frames still reads as pressed for one frame, although it is no
            // longer down.
            foreach (var b in pad.QueuedRelease)
            {
                pad.Down.Remove(b);
            }
            pad.QueuedPress.Clear();
            pad.QueuedRelease.Clear();
        }
    }

    public bool IsKeyDown(Key key) => _Down.Contains(key);

    public bool IsKeyPressed(Key key) => _Pressed.Contains(key);

    public bool IsKeyReleased(Key key) => _Released.Contains(key);

    public bool IsMouseButtonDown(MouseButton button) => _MouseDown.Contains(button);

    public bool IsMouseButtonPressed(MouseButton button) => _MousePressed.Contains(button);

    public bool IsMouseButtonReleased(MouseButton button) => _MouseReleased.Contains(button);

    public string GamepadName(int gamepad) => _Pads.TryGetValue(gamepad, out var p) ? p.Name : "";

    public bool IsGamepadButtonDown(int gamepad, GamepadButton button) => _Pads.TryGetValue(gamepad, out var p) && p.Down.Contains(button);

    public bool IsGamepadButtonPressed(int gamepad, GamepadButton button) => _Pads.TryGetValue(gamepad, out var p) && p.Pressed.Contains(button);

    /// <summary>
    /// An axis that was not set on a connected pad reads 0, the same as one on an unknown index.
    /// </summary>
    public float GamepadAxisValue(int gamepad, GamepadAxis axis) => _Pads.TryGetValue(gamepad, out var p) ? p.Axes.GetValueOrDefault(axis) : 0f;

    private sealed class Pad(string name)
    {
        public string Name { get; } = name;

        public HashSet<GamepadButton> Down { get; } = new();

        public HashSet<GamepadButton> Pressed { get; } = new();

        public HashSet<GamepadButton> QueuedPress { get; } = new();

        public HashSet<GamepadButton> QueuedRelease { get; } = new();

        public Dictionary<GamepadAxis, float> Axes { get; } = new();
    }
}
