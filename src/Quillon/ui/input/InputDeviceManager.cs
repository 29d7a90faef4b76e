using Quillon.Framework;
namespace Quillon.UI;

/// <summary>
/// Keeps the attached controllers and the active one over the host's raw input. The active
/// controller is the one used last (any control pressed or stick pushed), else the first attached,
/// else <see cref="InputDevice.Null"/>. State advances at most once per frame, on the first read of
/// the frame (or an explicit <see cref="Update"/>), so every reader of a frame sees the same state.
/// </summary>
public sealed class InputDeviceManager
{
    private readonly Func<long> _Frame;
    private readonly List<InputDevice> _Devices = new();
    private long _UpdatedFrame = long.MinValue;
    private InputDevice _ActiveDevice = InputDevice.Null;

    public InputDeviceManager(IInputBackend backend, Func<long> frame)
    {
        Backend = backend;
        _Frame = frame;
    }

    /// <summary>The manager of the current engine, created on first use over its input.</summary>
    public static InputDeviceManager? Current
    {
        get
        {
            var engine = Engine.Current;
            if (engine == null)
            {
                return null;
            }
            var state = engine.GetServiceState<ManagerState>(typeof(InputDeviceManager));
            return state.Manager ??= new InputDeviceManager(engine.Input, () => engine.Time.FrameCount);
        }
    }

    public IInputBackend Backend { get; }

    /// <summary>Raised (during a frame's update) when the active controller changes, with the new one.</summary>
    public event Action<InputDevice>? ActiveDeviceChanged;

    public InputDevice ActiveDevice
    {
        get
        {
            Update();
            return _ActiveDevice;
        }
    }

    public IReadOnlyList<InputDevice> Devices
    {
        get
        {
            Update();
            return _Devices;
        }
    }

    /// <summary>The frame the state belongs to.</summary>
    public long Frame => _Frame();

    private bool HasDevice(int index)
    {
        foreach (var d in _Devices)
        {
            if (d.Index == index)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Reads the controllers for the current frame; nothing when that was done already.</summary>
    public void Update()
    {
        var frame = _Frame();
        if (frame == _UpdatedFrame)
        {
            return;
        }
        _UpdatedFrame = frame;
        var attached = Backend.Gamepads;
        var previous = _ActiveDevice;
        // Every frame: plain loops, no closures or boxed enumerators.
        for (var i = _Devices.Count - 1; i >= 0; i--)
        {
            var d = _Devices[i];
            if (!attached.Contains(d.Index) || Backend.GamepadName(d.Index) != d.Name)
            {
                _Devices.RemoveAt(i);
            }
        }
        for (var i = 0; i < attached.Count; i++)
        {
            if (!HasDevice(attached[i]))
            {
                _Devices.Add(new InputDevice(attached[i], Backend.GamepadName(attached[i])));
            }
        }
        _Devices.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        InputDevice? used = null;
        foreach (var device in _Devices)
        {
            device.Read(Backend);
            if (device.HadActivity && used == null)
            {
                used = device;
            }
        }
        if (used != null)
        {
            _ActiveDevice = used;
        }
        else if (!_Devices.Contains(_ActiveDevice))
        {
            _ActiveDevice = _Devices.Count > 0 ? _Devices[0] : InputDevice.Null;
        }
        if (_ActiveDevice != previous)
        {
            Log.Info("[InputDeviceManager] Active controller: " + _ActiveDevice);
            try
            {
                ActiveDeviceChanged?.Invoke(_ActiveDevice);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "[InputDeviceManager] Active controller listener failed");
            }
        }
    }

    private sealed class ManagerState
    {
        public InputDeviceManager? Manager;
    }
}
