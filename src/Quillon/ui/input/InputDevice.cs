using Quillon.Framework;
namespace Quillon.UI;

/// <summary>One control of a controller with its name on the pad; the null control stands for a control the pad lacks.</summary>
public sealed class InputControl
{
    public const string NULL_HANDLE = "None";

    /// <summary>The control a controller answers for a type it does not have.</summary>
    public static readonly InputControl Null = new(null, InputControlType.None, NULL_HANDLE);

    private readonly InputDevice? _Device;

    internal InputControl(InputDevice? device, InputControlType type, string handle)
    {
        _Device = device;
        Type = type;
        Handle = handle;
    }

    public InputControlType Type { get; }

    /// <summary>The control's display name ("A", "Cross", "Plus").</summary>
    public string Handle { get; }

    public bool IsNull => _Device == null;

    /// <summary>0 (released) to 1 (fully pressed or pushed) this frame.</summary>
    public float Value => _Device?.ValueOf(Type) ?? 0f;

    public bool IsPressed => Value > 0f;

    public override string ToString() => IsNull ? "null control" : Type + " (" + Handle + ")";
}

/// <summary>
/// A controller attached to the host, or the null controller when none is. Its control values are
/// read once per frame by the <see cref="InputDeviceManager"/>.
/// </summary>
public sealed class InputDevice
{
    /// <summary>Stick deflections up to this magnitude read as 0; beyond it the raw deflection is kept.</summary>
    public const float STICK_DEAD_ZONE = 0.2f;

    /// <summary>The controller reported when none is attached.</summary>
    public static readonly InputDevice Null = new(-1, "None", InputDeviceClass.Unknown, InputDeviceStyle.Unknown, isNull: true);

    private static readonly int _TypeCount = Enum.GetValues<InputControlType>().Length;

    private readonly Dictionary<InputControlType, InputControl> _Controls = new();
    private readonly float[] _Values = new float[_TypeCount];
    private readonly float[] _LastValues = new float[_TypeCount];

    private InputDevice(int index, string name, InputDeviceClass deviceClass, InputDeviceStyle style, bool isNull)
    {
        Index = index;
        Name = name;
        DeviceClass = deviceClass;
        DeviceStyle = style;
        IsNull = isNull;
        if (!isNull)
        {
            foreach (var (type, handle) in ControllerFamily.Handles(style))
            {
                _Controls[type] = new InputControl(this, type, handle);
            }
        }
    }

    /// <summary>A controller at a host gamepad index, its family told from its name.</summary>
    public InputDevice(int index, string name)
        : this(index, name, InputDeviceClass.Controller, ControllerFamily.StyleFromName(name), isNull: false)
    {
    }

    /// <summary>The host's gamepad index; -1 for the null controller.</summary>
    public int Index { get; }

    public string Name { get; }

    public InputDeviceClass DeviceClass { get; }

    public InputDeviceStyle DeviceStyle { get; }

    public bool IsNull { get; }

    /// <summary>The controls this controller has.</summary>
    public IEnumerable<InputControl> Controls => _Controls.Values;

    /// <summary>The control of a type, or <see cref="InputControl.Null"/> when the controller lacks it.</summary>
    public InputControl GetControl(InputControlType type) =>
        _Controls.TryGetValue(type, out var control) ? control : InputControl.Null;

    public bool HasControl(InputControlType type) => _Controls.ContainsKey(type);

    /// <summary>The value of a control type this frame (0 when the controller lacks it).</summary>
    public float ValueOf(InputControlType type) => _Controls.ContainsKey(type) ? _Values[(int)type] : 0f;

    /// <summary>True when some control went from released to pressed this frame.</summary>
    public bool HadActivity { get; private set; }

    internal void Read(IInputBackend backend)
    {
        if (IsNull)
        {
            return;
        }
        HadActivity = false;
        Array.Copy(_Values, _LastValues, _Values.Length);
        foreach (var type in _Controls.Keys)
        {
            var value = 0f;
            if (ControllerFamily.ButtonOf(type) is { } button)
            {
                value = backend.IsGamepadButtonDown(Index, button) ? 1f : 0f;
            }
            else if (ControllerFamily.StickOf(type) is { } stick)
            {
                var v = backend.GamepadAxisValue(Index, stick.Axis) * stick.Sign;
                value = v > STICK_DEAD_ZONE ? Math.Min(v, 1f) : 0f;
            }
            _Values[(int)type] = value;
            if (value > 0f && _LastValues[(int)type] <= 0f)
            {
                HadActivity = true;
            }
        }
    }

    public override string ToString() => IsNull ? "null controller" : "#" + Index + " " + Name + " (" + DeviceStyle + ")";
}
