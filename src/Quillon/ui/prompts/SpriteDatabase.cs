using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>One picture of a picture set: the picture of a controller control, with an optional name.</summary>
public sealed class SpriteDatabaseEntry
{
    public InputControlType ControlType;

    public Sprite? Sprite;

    /// <summary>When not empty, shown instead of the control's own name.</summary>
    public string OverrideName = "";

    /// <summary>The control's name on a pad of the set's family, shown when no connected controller names it.</summary>
    public string Name = "";
}

/// <summary>The button pictures of one controller family.</summary>
public sealed class SpriteDatabase
{
    public string Name = "";

    public InputDeviceClass DeviceClass = InputDeviceClass.Controller;

    public InputDeviceStyle DeviceStyle;

    public List<SpriteDatabaseEntry> Entries = new();

    public override string ToString() => Name;
}

/// <summary>The picture of a keyboard key (authored content; prompts show controller pictures).</summary>
public sealed class KeyboardSprite
{
    public Key Key;

    public Sprite? Sprite;

    public string OverrideName = "";
}

/// <summary>The picture of a mouse button (authored content; prompts show controller pictures).</summary>
public sealed class MouseSprite
{
    public MouseButton Button;

    public Sprite? Sprite;

    public string OverrideName = "";
}

/// <summary>Which device's picture a prompt wants; every mode currently shows the controller's.</summary>
public enum SpriteMode
{
    ActiveDevice = 0,
    AlwaysController = 1,
    AlwaysKeyboard = 2,
}
