using Quillon.Framework;
namespace Quillon.UI;

/// <summary>
/// A set of named actions over the host's input. It advances once per frame (on the first read of
/// the frame, or an explicit <see cref="Update"/>), reads the controller chosen by
/// <see cref="Device"/> (the active controller when none) and keeps the kind of input source that
/// drove an action last.
/// </summary>
public abstract class InputActionSetBase
{
    private readonly List<InputAction> _Actions = new();
    private long _UpdatedFrame = long.MinValue;
    private bool _Updating;
    private InputSourceKind _LastInputType;
    private System.Numerics.Vector2? _LastMouse;

    protected InputActionSetBase(InputDeviceManager devices)
    {
        Devices = devices;
    }

    public InputDeviceManager Devices { get; }

    public IInputBackend Backend => Devices.Backend;

    /// <summary>The controller to read; none means the active controller.</summary>
    public InputDevice? Device { get; set; }

    /// <summary>The controller the bindings read this frame.</summary>
    public InputDevice ActiveDevice => Device ?? Devices.ActiveDevice;

    /// <summary>The one-axis actions in creation order.</summary>
    public IReadOnlyList<InputAction> Actions => _Actions;

    public InputSourceKind LastInputType
    {
        get
        {
            Update();
            return _LastInputType;
        }
    }

    /// <summary>Raised (during a frame's update) when the last input type changes, with the new type.</summary>
    public event Action<InputSourceKind>? LastInputTypeChanged;

    public InputAction? FindAction(string name) => _Actions.Find(a => a.Name == name);

    /// <summary>Reads every action for the current frame; nothing when that was done already.</summary>
    public void Update()
    {
        var frame = Devices.Frame;
        if (frame == _UpdatedFrame || _Updating)
        {
            return;
        }
        _Updating = true;
        try
        {
            _UpdatedFrame = frame;
            Devices.Update();
            InputSourceKind? latest = null;
            foreach (var action in _Actions)
            {
                latest = action.Step(this) ?? latest;
            }
            var mouse = Backend.MousePosition;
            var mouseUsed = (_LastMouse is { } last && last != mouse)
                || Backend.IsMouseButtonPressed(MouseButton.Left)
                || Backend.IsMouseButtonPressed(MouseButton.Right)
                || Backend.IsMouseButtonPressed(MouseButton.Middle)
                || Backend.MouseWheel != System.Numerics.Vector2.Zero;
            _LastMouse = mouse;
            if (latest == null && mouseUsed)
            {
                latest = InputSourceKind.Mouse;
            }
            if (latest is { } kind && kind != _LastInputType)
            {
                _LastInputType = kind;
                try
                {
                    LastInputTypeChanged?.Invoke(kind);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "[InputActionSet] Last input type listener failed");
                }
            }
        }
        finally
        {
            _Updating = false;
        }
    }

    protected InputAction CreateAction(string name)
    {
        if (FindAction(name) != null)
        {
            throw new ArgumentException("An action named '" + name + "' exists already.", nameof(name));
        }
        var action = new InputAction(this, name);
        _Actions.Add(action);
        return action;
    }

    protected InputTwoAxisAction CreateTwoAxisAction(InputAction negativeX, InputAction positiveX, InputAction negativeY, InputAction positiveY) =>
        new(this, negativeX, positiveX, negativeY, positiveY);

    protected static void Bind(InputAction action, InputControlType control) => action.AddBinding(new ControllerBinding(control));

    protected static void Bind(InputAction action, Key key) => action.AddBinding(new KeyBinding(key));
}
