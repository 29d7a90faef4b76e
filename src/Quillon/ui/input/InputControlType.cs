namespace Quillon.UI;

/// <summary>
/// Controller controls by the standard layout. Face buttons 1 to 4 are the bottom, right, left and
/// top face buttons whatever their printed letters. Start, Menu, Options and Plus are the pause-side
/// system buttons of the controller families; Back, View, TouchPadButton and Minus their select-side
/// counterparts. A controller has only the ones its family names.
/// </summary>
public enum InputControlType
{
    None = 0,
    FaceButton1,
    FaceButton2,
    FaceButton3,
    FaceButton4,
    LeftStickUp,
    LeftStickDown,
    LeftStickLeft,
    LeftStickRight,
    RightStickUp,
    RightStickDown,
    RightStickLeft,
    RightStickRight,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftBumper,
    RightBumper,
    LeftTrigger,
    RightTrigger,
    LeftStickButton,
    RightStickButton,
    Start,
    Menu,
    Options,
    Plus,
    Back,
    View,
    TouchPadButton,
    Minus,
    Home,
}

/// <summary>What kind of device a device is.</summary>
public enum InputDeviceClass
{
    Unknown = 0,
    Controller,
    Keyboard,
    Mouse,
}

/// <summary>The controller family, which decides the button names and the prompt pictures.</summary>
public enum InputDeviceStyle
{
    Unknown = 0,
    XboxOne,
    PlayStation4,
    NintendoSwitch,
}

/// <summary>The kind of input source an action was last driven by.</summary>
public enum InputSourceKind
{
    None = 0,
    Controller = 1,
    Keyboard = 2,
    Mouse = 3,
    UnknownDevice = 4,
}
