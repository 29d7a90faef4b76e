/*
 * Describes controllers through fixed tables and mappings, without reading any input itself. A
 * reported name goes through StyleFromName to a family, and Handles turns that family into the
 * controls it has, each with its printed name. Each of those controls then leads to a host input:
 * ButtonOf answers for buttons and the D-pad, StickOf for stick directions, and each returns null
 * for the other's controls. The tables are filled once, when the class is initialised, and the
 * methods only read them afterwards.
 */
using Quillon.Framework;
namespace Quillon.UI;

/// <summary>
/// The controller families: how a controller's family is told from its name, which controls each
/// family has and what they are called on the pad.
/// </summary>
public static class ControllerFamily
{
    // Checked in this order: an explicit family word wins over the weaker hints below it.
    private static readonly (string Token, InputDeviceStyle Style)[] _NameTokens =
    {
        ("xbox", InputDeviceStyle.XboxOne),
        ("x-box", InputDeviceStyle.XboxOne),
        ("xinput", InputDeviceStyle.XboxOne),
        ("playstation", InputDeviceStyle.PlayStation4),
        ("dualshock", InputDeviceStyle.PlayStation4),
        ("dualsense", InputDeviceStyle.PlayStation4),
        ("ps3", InputDeviceStyle.PlayStation4),
        ("ps4", InputDeviceStyle.PlayStation4),
        ("ps5", InputDeviceStyle.PlayStation4),
        ("sony", InputDeviceStyle.PlayStation4),
        ("nintendo", InputDeviceStyle.NintendoSwitch),
        ("switch", InputDeviceStyle.NintendoSwitch),
        ("joy-con", InputDeviceStyle.NintendoSwitch),
        ("joycon", InputDeviceStyle.NintendoSwitch),
        ("pro controller", InputDeviceStyle.NintendoSwitch),
        ("microsoft", InputDeviceStyle.XboxOne),
        // The name a DualShock 4 reports over USB on Linux.
        ("wireless controller", InputDeviceStyle.PlayStation4),
    };

    /// <summary>
    /// Controls that carry the same name in every family: eight stick directions and the D-pad.
    /// With copies them into each family's table. This field must stay above _Handles, because
    /// static initialisers run in textual order and building _Handles already reads it; placed
    /// below, it would still be null and the class would fail to initialise.
    /// </summary>
    private static readonly Dictionary<InputControlType, string> _Shared = new()
    {
        [InputControlType.LeftStickUp] = "Left Stick Up",
        [InputControlType.LeftStickDown] = "Left Stick Down",
        [InputControlType.LeftStickLeft] = "Left Stick Left",
        [InputControlType.LeftStickRight] = "Left Stick Right",
        [InputControlType.RightStickUp] = "Right Stick Up",
        [InputControlType.RightStickDown] = "Right Stick Down",
        [InputControlType.RightStickLeft] = "Right Stick Left",
        [InputControlType.RightStickRight] = "Right Stick Right",
        [InputControlType.DpadUp] = "D-Pad Up",
        [InputControlType.DpadDown] = "D-Pad Down",
        [InputControlType.DpadLeft] = "D-Pad Left",
        [InputControlType.DpadRight] = "D-Pad Right",
    };

    /// <summary>
    /// One table per family: 13 entries of its own plus the 12 shared ones, 25 in all. Face buttons
    /// are numbered by position, not by letter: FaceButton1 is the lower one (ButtonOf gives
    /// FaceDown), so it reads "A" on one family and "B" on another. The system buttons use
    /// different control types per family, which ButtonOf folds back onto Start and Select. A
    /// control type added here also needs a case in ButtonOf or StickOf, or both return null for
    /// it. The Unknown entry must exist, since Handles falls back to it for a style without a
    /// table.
    /// </summary>
    private static readonly Dictionary<InputDeviceStyle, Dictionary<InputControlType, string>> _Handles = new()
    {
        [InputDeviceStyle.XboxOne] = With(new()
        {
            [InputControlType.FaceButton1] = "A",
            [InputControlType.FaceButton2] = "B",
            [InputControlType.FaceButton3] = "X",
            [InputControlType.FaceButton4] = "Y",
            [InputControlType.LeftBumper] = "LB",
            [InputControlType.RightBumper] = "RB",
            [InputControlType.LeftTrigger] = "LT",
            [InputControlType.RightTrigger] = "RT",
            [InputControlType.LeftStickButton] = "LS",
            [InputControlType.RightStickButton] = "RS",
            [InputControlType.Menu] = "Menu",
            [InputControlType.View] = "View",
            [InputControlType.Home] = "Guide",
        }),
        [InputDeviceStyle.PlayStation4] = With(new()
        {
            [InputControlType.FaceButton1] = "Cross",
            [InputControlType.FaceButton2] = "Circle",
            [InputControlType.FaceButton3] = "Square",
            [InputControlType.FaceButton4] = "Triangle",
            [InputControlType.LeftBumper] = "L1",
            [InputControlType.RightBumper] = "R1",
            [InputControlType.LeftTrigger] = "L2",
            [InputControlType.RightTrigger] = "R2",
            [InputControlType.LeftStickButton] = "L3",
            [InputControlType.RightStickButton] = "R3",
            [InputControlType.Options] = "Options",
            // The host's gamepad layout has no touch-pad button: the select-side button (Share,
            // Create) stands in for it.
            [InputControlType.TouchPadButton] = "Share",
            [InputControlType.Home] = "PS",
        }),
        [InputDeviceStyle.NintendoSwitch] = With(new()
        {
            [InputControlType.FaceButton1] = "B",
            [InputControlType.FaceButton2] = "A",
            [InputControlType.FaceButton3] = "Y",
            [InputControlType.FaceButton4] = "X",
            [InputControlType.LeftBumper] = "L",
            [InputControlType.RightBumper] = "R",
            [InputControlType.LeftTrigger] = "ZL",
            [InputControlType.RightTrigger] = "ZR",
            [InputControlType.LeftStickButton] = "L Stick",
            [InputControlType.RightStickButton] = "R Stick",
            [InputControlType.Plus] = "Plus",
            [InputControlType.Minus] = "Minus",
            [InputControlType.Home] = "Home",
        }),
        [InputDeviceStyle.Unknown] = With(new()
        {
            [InputControlType.FaceButton1] = "Button 1",
            [InputControlType.FaceButton2] = "Button 2",
            [InputControlType.FaceButton3] = "Button 3",
            [InputControlType.FaceButton4] = "Button 4",
            [InputControlType.LeftBumper] = "Left Bumper",
            [InputControlType.RightBumper] = "Right Bumper",
            [InputControlType.LeftTrigger] = "Left Trigger",
            [InputControlType.RightTrigger] = "Right Trigger",
            [InputControlType.LeftStickButton] = "Left Stick Button",
            [InputControlType.RightStickButton] = "Right Stick Button",
            [InputControlType.Start] = "Start",
            [InputControlType.Back] = "Back",
            [InputControlType.Home] = "Home",
        }),
    };

    /// <summary>The family of a controller by the name it reports; Unknown for a generic pad.</summary>
    public static InputDeviceStyle StyleFromName(string? name)
    {
        // A missing or blank name is treated as a generic pad; the check also keeps a null from
        // reaching the Contains call below.
        if (string.IsNullOrWhiteSpace(name))
        {
            return InputDeviceStyle.Unknown;
        }
        // The first token found decides, so the table's order matters. "Xbox Wireless Controller"
        // contains both "xbox" and "wireless controller"; the first stands higher, giving XboxOne,
        // while a bare "Wireless Controller" falls through to the last entry and gives
        // PlayStation4. A new broad token belongs below the specific ones it could overlap.
        foreach (var (token, style) in _NameTokens)
        {
            // Matches the token anywhere in the name, ignoring case; the ordinal comparison keeps
            // the result the same under every system language.
            if (name.Contains(token, StringComparison.OrdinalIgnoreCase))
            {
                return style;
            }
        }
        // No token matched, as with "USB Gamepad"; Handles then supplies the neutral names such as
        // "Button 1".
        return InputDeviceStyle.Unknown;
    }

    /// <summary>The controls a family has, each with its name on the pad.</summary>
    public static IReadOnlyDictionary<InputControlType, string> Handles(InputDeviceStyle style) =>
        _Handles.TryGetValue(style, out var handles) ? handles : _Handles[InputDeviceStyle.Unknown];

    /// <summary>
    /// The host button that a control reads, or none for stick directions. Every pause-side system
    /// button is the host's Start button and every select-side one its Select button.
    /// </summary>
    public static GamepadButton? ButtonOf(InputControlType type) => type switch
    {
        InputControlType.FaceButton1 => GamepadButton.FaceDown,
        InputControlType.FaceButton2 => GamepadButton.FaceRight,
        InputControlType.FaceButton3 => GamepadButton.FaceLeft,
        InputControlType.FaceButton4 => GamepadButton.FaceUp,
        InputControlType.DpadUp => GamepadButton.DpadUp,
        InputControlType.DpadDown => GamepadButton.DpadDown,
        InputControlType.DpadLeft => GamepadButton.DpadLeft,
        InputControlType.DpadRight => GamepadButton.DpadRight,
        InputControlType.LeftBumper => GamepadButton.LeftShoulder,
        InputControlType.RightBumper => GamepadButton.RightShoulder,
        InputControlType.LeftTrigger => GamepadButton.LeftTrigger,
        InputControlType.RightTrigger => GamepadButton.RightTrigger,
        InputControlType.LeftStickButton => GamepadButton.LeftStick,
        InputControlType.RightStickButton => GamepadButton.RightStick,
        InputControlType.Start or InputControlType.Menu or InputControlType.Options or InputControlType.Plus => GamepadButton.Start,
        InputControlType.Back or InputControlType.View or InputControlType.TouchPadButton or InputControlType.Minus => GamepadButton.Select,
        InputControlType.Home => GamepadButton.Home,
        _ => null,
    };

    /// <summary>The stick axis and sign of a stick direction (the host's stick y grows downwards).</summary>
    public static (GamepadAxis Axis, float Sign)? StickOf(InputControlType type) => type switch
    {
        InputControlType.LeftStickUp => (GamepadAxis.LeftY, -1f),
        InputControlType.LeftStickDown => (GamepadAxis.LeftY, 1f),
        InputControlType.LeftStickLeft => (GamepadAxis.LeftX, -1f),
        InputControlType.LeftStickRight => (GamepadAxis.LeftX, 1f),
        InputControlType.RightStickUp => (GamepadAxis.RightY, -1f),
        InputControlType.RightStickDown => (GamepadAxis.RightY, 1f),
        InputControlType.RightStickLeft => (GamepadAxis.RightX, -1f),
        InputControlType.RightStickRight => (GamepadAxis.RightX, 1f),
        _ => null,
    };

    /// <summary>
    /// Adds the shared controls to the given dictionary itself and returns that same instance, not
    /// a copy. That suits the callers, which each pass a freshly built dictionary, so no two
    /// families share a table.
    /// </summary>
    private static Dictionary<InputControlType, string> With(Dictionary<InputControlType, string> own)
    {
        foreach (var (type, handle) in _Shared)
        {
            // The indexer overwrites rather than throwing on a duplicate, so the shared name wins:
            // a family that listed its own DpadUp would still end up with "D-Pad Up". A name that
            // differs by family therefore has to leave _Shared and be listed in each family's
            // table.
            own[type] = handle;
        }
        return own;
    }
}
