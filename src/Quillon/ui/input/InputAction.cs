using System.Numerics;
using Quillon.Framework;
namespace Quillon.UI;

/// <summary>One source an action listens to: a controller control or a keyboard key.</summary>
public abstract class InputBinding
{
    private float _LastValue;

    /// <summary>The kind of source this binding reads.</summary>
    public abstract InputSourceKind SourceKind { get; }

    /// <summary>False for a binding that names nothing the host can read.</summary>
    public abstract bool IsValid { get; }

    /// <summary>The value this frame, 0 to 1.</summary>
    public float Value { get; private set; }

    /// <summary>True when the value went from 0 to above 0 this frame.</summary>
    public bool Activated { get; private set; }

    protected abstract float Read(InputActionSetBase set);

    internal void Update(InputActionSetBase set)
    {
        _LastValue = Value;
        Value = IsValid ? Math.Clamp(Read(set), 0f, 1f) : 0f;
        Activated = Value > 0f && _LastValue <= 0f;
    }
}

/// <summary>A binding to a controller control of the standard layout, read from the set's controller.</summary>
public sealed class ControllerBinding : InputBinding
{
    public ControllerBinding(InputControlType control)
    {
        Control = control;
    }

    public InputControlType Control { get; }

    public override InputSourceKind SourceKind => InputSourceKind.Controller;

    public override bool IsValid => Control != InputControlType.None;

    protected override float Read(InputActionSetBase set) => set.ActiveDevice.ValueOf(Control);

    public override string ToString() => "Controller " + Control;
}

/// <summary>A binding to a keyboard key.</summary>
public sealed class KeyBinding : InputBinding
{
    public KeyBinding(Key key)
    {
        Key = key;
    }

    public Key Key { get; }

    public override InputSourceKind SourceKind => InputSourceKind.Keyboard;

    public override bool IsValid => Key != Key.None;

    protected override float Read(InputActionSetBase set) => set.Backend.IsKeyDown(Key) ? 1f : 0f;

    public override string ToString() => "Key " + Key;
}

/// <summary>
/// A named one-axis action: its value is the largest of its bindings' values; it is pressed above
/// <see cref="PRESS_THRESHOLD"/>. Pressed and released edges last one frame.
/// </summary>
public sealed class InputAction
{
    public const float PRESS_THRESHOLD = 0.5f;

    private readonly List<InputBinding> _Bindings = new();
    private bool _IsPressed;
    private bool _WasPressed;
    private bool _WasReleased;
    private float _Value;

    internal InputAction(InputActionSetBase owner, string name)
    {
        Owner = owner;
        Name = name;
    }

    public InputActionSetBase Owner { get; }

    public string Name { get; }

    /// <summary>All bindings, in the order they were added.</summary>
    public IReadOnlyList<InputBinding> Bindings => _Bindings;

    /// <summary>The bindings this host can read, in the order they were added.</summary>
    public IEnumerable<InputBinding> PlatformBindings => _Bindings.Where(static b => b.IsValid);

    public float Value
    {
        get
        {
            Owner.Update();
            return _Value;
        }
    }

    public bool IsPressed
    {
        get
        {
            Owner.Update();
            return _IsPressed;
        }
    }

    /// <summary>The action went from released to pressed this frame.</summary>
    public bool WasPressed
    {
        get
        {
            Owner.Update();
            return _WasPressed;
        }
    }

    /// <summary>The action went from pressed to released this frame.</summary>
    public bool WasReleased
    {
        get
        {
            Owner.Update();
            return _WasReleased;
        }
    }

    internal void AddBinding(InputBinding binding) => _Bindings.Add(binding);

    /// <summary>Reads the bindings; answers the source kind of a binding that became active this frame, if any.</summary>
    internal InputSourceKind? Step(InputActionSetBase set)
    {
        InputSourceKind? activated = null;
        var value = 0f;
        foreach (var binding in _Bindings)
        {
            binding.Update(set);
            value = Math.Max(value, binding.Value);
            if (binding.Activated)
            {
                activated = binding.SourceKind;
            }
        }
        var was = _IsPressed;
        _Value = value;
        _IsPressed = value > PRESS_THRESHOLD;
        _WasPressed = _IsPressed && !was;
        _WasReleased = !_IsPressed && was;
        return activated;
    }

    public override string ToString() => Name;
}

/// <summary>A two-axis action built from four one-axis actions; x and y run from -1 to 1, y upwards.</summary>
public sealed class InputTwoAxisAction
{
    internal InputTwoAxisAction(InputActionSetBase owner, InputAction negativeX, InputAction positiveX, InputAction negativeY, InputAction positiveY)
    {
        Owner = owner;
        NegativeX = negativeX;
        PositiveX = positiveX;
        NegativeY = negativeY;
        PositiveY = positiveY;
    }

    public InputActionSetBase Owner { get; }

    public InputAction NegativeX { get; }

    public InputAction PositiveX { get; }

    public InputAction NegativeY { get; }

    public InputAction PositiveY { get; }

    public float X => Math.Clamp(PositiveX.Value - NegativeX.Value, -1f, 1f);

    public float Y => Math.Clamp(PositiveY.Value - NegativeY.Value, -1f, 1f);

    public Vector2 Value => new(X, Y);
}
