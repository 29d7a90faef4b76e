using System.Numerics;

using Quillon.Framework;
namespace Quillon.Platform.Headless;

/// <summary>
/// The host's input with synthetic input laid over it: keys, touches and controller buttons fed in
/// by a program (an automated player) reach the game through the same backend the game reads, next
/// to whatever the real devices report. Queued input takes effect at the start of the next frame,
/// with the edge rules of <see cref="HeadlessInput"/>. Injected touch ids start at
/// <see cref="TOUCH_ID_BASE"/> so they never meet a real touch.
/// </summary>
public sealed class InjectedInput : IInputBackend
{
    public const int TOUCH_ID_BASE = 1000;

    private readonly IInputBackend _Inner;
    private readonly HeadlessInput _Synthetic = new();
    private readonly List<TouchPoint> _Touches = new();
    private readonly List<int> _Gamepads = new();

    public InjectedInput(IInputBackend inner)
    {
        _Inner = inner;
    }

    /// <summary>Raised at the start of every frame, before input is read: the injecting program's moment to act between frames.</summary>
    public event Action? FrameStarting;

    /// <summary>The backend of the real devices.</summary>
    public IInputBackend Inner => _Inner;

    public Vector2 MousePosition => _Inner.MousePosition;

    public Vector2 MouseWheel => _Inner.MouseWheel + _Synthetic.MouseWheel;

    public bool CursorVisible
    {
        get => _Inner.CursorVisible;
        set => _Inner.CursorVisible = value;
    }

    public IReadOnlyList<int> Gamepads => _Gamepads;

    public IReadOnlyList<TouchPoint> Touches => _Touches;

    public void PressKey(Key key) => _Synthetic.PressKey(key);

    public void ReleaseKey(Key key) => _Synthetic.ReleaseKey(key);

    /// <summary>A touch (id counted from 0; <see cref="TOUCH_ID_BASE"/> is added) begins at a canvas point.</summary>
    public void BeginTouch(int id, Vector2 position) => _Synthetic.BeginTouch(TOUCH_ID_BASE + id, position);

    public void MoveTouch(int id, Vector2 position) => _Synthetic.MoveTouch(TOUCH_ID_BASE + id, position);

    public void EndTouch(int id) => _Synthetic.EndTouch(TOUCH_ID_BASE + id);

    /// <summary>A synthetic controller at <paramref name="index"/>; its buttons add to a real one at the same index.</summary>
    public void ConnectGamepad(int index, string name) => _Synthetic.ConnectGamepad(index, name);

    public void DisconnectGamepad(int index) => _Synthetic.DisconnectGamepad(index);

    public void SetGamepadButton(int index, GamepadButton button, bool down) => _Synthetic.SetGamepadButton(index, button, down);

    public void SetGamepadAxis(int index, GamepadAxis axis, float value) => _Synthetic.SetGamepadAxis(index, axis, value);

    public void ScrollWheel(Vector2 delta) => _Synthetic.ScrollWheel(delta);

    public void BeginFrame(double realTime)
    {
        FrameStarting?.Invoke();
        _Inner.BeginFrame(realTime);
        _Synthetic.BeginFrame(realTime);
        _Touches.Clear();
        _Touches.AddRange(_Inner.Touches);
        _Touches.AddRange(_Synthetic.Touches);
        _Gamepads.Clear();
        _Gamepads.AddRange(_Inner.Gamepads.Union(_Synthetic.Gamepads).Order());
    }

    public bool IsKeyDown(Key key) => _Inner.IsKeyDown(key) || _Synthetic.IsKeyDown(key);

    public bool IsKeyPressed(Key key) => _Inner.IsKeyPressed(key) || _Synthetic.IsKeyPressed(key);

    public bool IsKeyReleased(Key key) => _Inner.IsKeyReleased(key) || _Synthetic.IsKeyReleased(key);

    public bool IsMouseButtonDown(MouseButton button) => _Inner.IsMouseButtonDown(button);

    public bool IsMouseButtonPressed(MouseButton button) => _Inner.IsMouseButtonPressed(button);

    public bool IsMouseButtonReleased(MouseButton button) => _Inner.IsMouseButtonReleased(button);

    public string GamepadName(int gamepad)
    {
        var name = _Inner.GamepadName(gamepad);
        return name.Length > 0 ? name : _Synthetic.GamepadName(gamepad);
    }

    public bool IsGamepadButtonDown(int gamepad, GamepadButton button) =>
        _Inner.IsGamepadButtonDown(gamepad, button) || _Synthetic.IsGamepadButtonDown(gamepad, button);

    public bool IsGamepadButtonPressed(int gamepad, GamepadButton button) =>
        _Inner.IsGamepadButtonPressed(gamepad, button) || _Synthetic.IsGamepadButtonPressed(gamepad, button);

    public float GamepadAxisValue(int gamepad, GamepadAxis axis)
    {
        var real = _Inner.GamepadAxisValue(gamepad, axis);
        return real != 0f ? real : _Synthetic.GamepadAxisValue(gamepad, axis);
    }
}
