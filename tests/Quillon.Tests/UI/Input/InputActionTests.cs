/*
 * Checks how raw keys, pad buttons and sticks become the named actions of an InputActionSet, and
 * how pads are recognised, made active and handed over. Standalone wires a HeadlessInput to a set
 * without an engine and returns a step function. Tests change the raw state, call step and then
 * read the set, because a change becomes visible only at a step. The tests of controller names and
 * control labels need no frames and ask ControllerFamily and InputDevice directly.
 */
using Quillon.Framework;
using Quillon.Platform.Headless;
using Quillon.UI;
namespace Quillon.Tests.UI.Input;

public class InputActionTests
{
    /// <summary>
    /// The returned function advances one frame and gives back the new frame number.
    /// </summary>
    private static (HeadlessInput Raw, InputActionSet Set, Func<long> Advance) Standalone()
    {
        var raw = new HeadlessInput();
        long frame = 0;
        // The lambda captures the local counter, so the device manager sees the number that the
        // returned function raises.
        var set = new InputActionSet(new InputDeviceManager(raw, () => frame));
        return (raw, set, () =>
        {
            // The counter has to move before Update: a set that is updated again within the same
            // frame number does not read its input anew.
            frame++;
            raw.BeginFrame(frame);
            set.Update();
            return frame;
        });
    }

    [Fact]
    public void Escape_reads_as_Cancel_and_Pause_on_its_press_frame_only()
    {
        var (raw, set, step) = Standalone();
        raw.PressKey(Key.Escape);
        step();
        Assert.True(set.Cancel.WasPressed);
        Assert.True(set.Pause.WasPressed);
        // On the keyboard Back has a key of its own, Backspace, while on a pad FaceRight presses
        // both Cancel and Back.
        Assert.False(set.Back.WasPressed);
        // The key is still down here, so IsPressed stays true while the press itself is over.
        step();
        Assert.True(set.Cancel.IsPressed);
        Assert.False(set.Cancel.WasPressed);
        Assert.False(set.Pause.WasPressed);
        raw.ReleaseKey(Key.Escape);
        step();
        Assert.True(set.Cancel.WasReleased);
        Assert.False(set.Cancel.IsPressed);
        step();
        Assert.False(set.Cancel.WasReleased);
    }

    /// <summary>
    /// The arrays are complete: an action that fires without being listed fails the case. FaceLeft
    /// has an empty array because it presses no action.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.FaceDown, new[] { "Submit" })]
    [InlineData(GamepadButton.FaceRight, new[] { "Cancel", "Back" })]
    [InlineData(GamepadButton.FaceUp, new[] { "Restore" })]
    [InlineData(GamepadButton.RightShoulder, new[] { "Next", "Skip" })]
    [InlineData(GamepadButton.LeftShoulder, new[] { "Prev" })]
    [InlineData(GamepadButton.Start, new[] { "Pause" })]
    [InlineData(GamepadButton.Select, new[] { "Stats" })]
    [InlineData(GamepadButton.DpadLeft, new[] { "DpadLeft" })]
    [InlineData(GamepadButton.FaceLeft, new string[0])]
    public void A_pad_button_presses_exactly_its_actions(GamepadButton button, string[] expected)
    {
        var (raw, set, step) = Standalone();
        raw.ConnectGamepad(0, "Xbox Wireless Controller");
        // The pad is attached in a frame of its own, so the next step sees nothing but the button
        // going down.
        step();
        raw.SetGamepadButton(0, button, true);
        step();
        // Both sides are sorted, so the order of the actions inside the set does not matter.
        Assert.Equal(expected.Order(), set.Actions.Where(a => a.WasPressed).Select(a => a.Name).Order());
    }

    /// <summary>
    /// Escape is missing from this table because it presses two actions, and the check below allows
    /// exactly one.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, "Submit")]
    [InlineData(Key.Delete, "Restore")]
    [InlineData(Key.Backspace, "Back")]
    [InlineData(Key.Tab, "Skip")]
    [InlineData(Key.S, "Stats")]
    [InlineData(Key.Up, "DpadUp")]
    public void Keys_press_their_action(Key key, string action)
    {
        var (raw, set, step) = Standalone();
        raw.PressKey(key);
        step();
        Assert.Equal(new[] { action }, set.Actions.Where(a => a.WasPressed).Select(a => a.Name));
    }

    [Theory]
    [InlineData("Xbox Wireless Controller")]
    [InlineData("PS4 Controller")]
    [InlineData("Nintendo Switch Pro Controller")]
    [InlineData("Generic USB Joystick")]
    public void Every_family_pauses_with_its_start_side_button(string name)
    {
        var (raw, set, step) = Standalone();
        raw.ConnectGamepad(0, name);
        step();
        raw.SetGamepadButton(0, GamepadButton.Start, true);
        // Both buttons go down in one frame to show that they stay apart: Start gives Pause and
        // Select gives Stats for each of these names.
        raw.SetGamepadButton(0, GamepadButton.Select, true);
        step();
        Assert.True(set.Pause.WasPressed);
        Assert.True(set.Stats.WasPressed);
    }

    [Fact]
    public void The_stick_feeds_the_direction_pad_with_y_upwards_and_a_small_dead_zone()
    {
        var (raw, set, step) = Standalone();
        raw.ConnectGamepad(0, "Xbox Controller");
        raw.SetGamepadAxis(0, GamepadAxis.LeftX, 0.51f);
        // The raw axis grows downwards, so -1 is a stick pushed up, and the set turns it into +1.
        raw.SetGamepadAxis(0, GamepadAxis.LeftY, -1f);
        step();
        // The value comes through as it was set: what lies beyond the dead zone is not rescaled.
        Assert.Equal(0.51f, set.Dpad.X, 3);
        Assert.Equal(1f, set.Dpad.Y);
        Assert.True(set.DpadUp.IsPressed);
        Assert.True(set.DpadRight.IsPressed);
        // A deflection of 0.15 lies inside the dead zone and reads as exactly 0.
        raw.SetGamepadAxis(0, GamepadAxis.LeftX, -0.15f);
        raw.SetGamepadAxis(0, GamepadAxis.LeftY, 0f);
        step();
        Assert.Equal(0f, set.Dpad.X);
        Assert.Equal(0f, set.Dpad.Y);
    }

    [Fact]
    public void Arrow_keys_and_the_pad_make_a_diagonal_that_stays_in_range()
    {
        var (raw, set, step) = Standalone();
        raw.ConnectGamepad(0, "Xbox Controller");
        // The left arrow and the pad's left button both ask for -1 on X. The result is held at -1
        // instead of adding up to -2, and the diagonal is not shortened to unit length either.
        raw.PressKey(Key.Left);
        raw.PressKey(Key.Down);
        raw.SetGamepadButton(0, GamepadButton.DpadLeft, true);
        step();
        Assert.Equal(-1f, set.Dpad.X);
        Assert.Equal(-1f, set.Dpad.Y);
    }

    /// <summary>
    /// The bare name "Wireless Controller" counts as PlayStation, yet "Xbox Wireless Controller"
    /// contains it and must stay Xbox, so a change to the matching has to keep the two apart. PS5
    /// names share the PlayStation4 style.
    /// </summary>
    [Theory]
    [InlineData("Xbox Wireless Controller", InputDeviceStyle.XboxOne)]
    [InlineData("Microsoft X-Box 360 pad", InputDeviceStyle.XboxOne)]
    [InlineData("XInput Gamepad (GLFW)", InputDeviceStyle.XboxOne)]
    [InlineData("PS4 Controller", InputDeviceStyle.PlayStation4)]
    [InlineData("PS5 Controller", InputDeviceStyle.PlayStation4)]
    [InlineData("Sony Interactive Entertainment DualSense Wireless Controller", InputDeviceStyle.PlayStation4)]
    [InlineData("Wireless Controller", InputDeviceStyle.PlayStation4)]
    [InlineData("Nintendo Switch Pro Controller", InputDeviceStyle.NintendoSwitch)]
    [InlineData("Joy-Con (L/R)", InputDeviceStyle.NintendoSwitch)]
    [InlineData("Logitech Dual Action", InputDeviceStyle.Unknown)]
    [InlineData("", InputDeviceStyle.Unknown)]
    public void The_family_is_told_from_the_controller_name(string name, InputDeviceStyle style)
    {
        Assert.Equal(style, ControllerFamily.StyleFromName(name));
        var device = new InputDevice(0, name);
        // The class is Controller even when the style is Unknown.
        Assert.Equal(InputDeviceClass.Controller, device.DeviceClass);
        Assert.Equal(style, device.DeviceStyle);
    }

    /// <summary>
    /// The handle is the family's own label for a control: FaceButton1 reads Cross on a PS4 pad,
    /// and FaceButton2 reads A on a Switch pad. The last column is a control that belongs to other
    /// families.
    /// </summary>
    [Theory]
    [InlineData("Xbox Controller", InputControlType.Menu, "Menu", InputControlType.Start)]
    [InlineData("PS4 Controller", InputControlType.FaceButton1, "Cross", InputControlType.Plus)]
    [InlineData("Nintendo Switch Pro Controller", InputControlType.FaceButton2, "A", InputControlType.Options)]
    [InlineData("Generic", InputControlType.Start, "Start", InputControlType.Menu)]
    public void A_family_names_its_controls_and_lacks_the_others(string name, InputControlType has, string handle, InputControlType lacks)
    {
        var device = new InputDevice(0, name);
        Assert.Equal(handle, device.GetControl(has).Handle);
        Assert.False(device.GetControl(has).IsNull);
        // A missing control is the shared Null object and not a null reference, so callers can
        // read it without a check. The Null device answers the same way.
        Assert.Same(InputControl.Null, device.GetControl(lacks));
        Assert.Same(InputControl.Null, InputDevice.Null.GetControl(has));
    }

    [Fact]
    public void The_last_used_pad_becomes_active_and_a_detached_one_hands_over()
    {
        var (raw, set, step) = Standalone();
        var changes = new List<string>();
        set.Devices.ActiveDeviceChanged += d => changes.Add(d.Name);
        // Without a pad the active device is the Null device, and this first step raises no change
        // event.
        step();
        Assert.True(set.ActiveDevice.IsNull);
        raw.ConnectGamepad(0, "Xbox Controller");
        raw.ConnectGamepad(1, "PS4 Controller");
        step();
        // Both pads arrived in the same frame and neither has been used, so the one in slot 0
        // becomes active.
        Assert.Equal("Xbox Controller", set.ActiveDevice.Name);
        raw.SetGamepadButton(1, GamepadButton.FaceDown, true);
        step();
        Assert.Equal("PS4 Controller", set.ActiveDevice.Name);
        Assert.True(set.Submit.WasPressed);
        raw.SetGamepadButton(0, GamepadButton.FaceRight, true);
        step();
        // The first pad's button went down, so it takes over and the second pad's held button no longer counts.
        Assert.Equal("Xbox Controller", set.ActiveDevice.Name);
        Assert.True(set.Cancel.WasPressed);
        Assert.True(set.Submit.WasReleased);
        raw.DisconnectGamepad(0);
        step();
        Assert.Equal("PS4 Controller", set.ActiveDevice.Name);
        raw.DisconnectGamepad(1);
        step();
        Assert.True(set.ActiveDevice.IsNull);
        // "None" is the name of the Null device: the event is raised for the last pad's removal
        // too.
        Assert.Equal(new[] { "Xbox Controller", "PS4 Controller", "Xbox Controller", "PS4 Controller", "None" }, changes);
    }

    [Fact]
    public void The_last_input_type_follows_bound_keys_pad_controls_and_the_mouse()
    {
        var (raw, set, step) = Standalone();
        var kinds = new List<InputSourceKind>();
        set.LastInputTypeChanged += kinds.Add;
        raw.ConnectGamepad(0, "Xbox Controller");
        step();
        // Connecting a pad is not yet input, so the type stays None until a control is used.
        Assert.Equal(InputSourceKind.None, set.LastInputType);
        raw.SetGamepadButton(0, GamepadButton.FaceDown, true);
        step();
        Assert.Equal(InputSourceKind.Controller, set.LastInputType);
        // Q is bound to no action, so pressing it leaves the type unchanged.
        raw.PressKey(Key.Q);
        step();
        Assert.Equal(InputSourceKind.Controller, set.LastInputType);
        // The pad's button is still held down here. It does not win the type back, because the new
        // key press counts and the old hold does not.
        raw.PressKey(Key.Enter);
        step();
        Assert.Equal(InputSourceKind.Keyboard, set.LastInputType);
        raw.MousePosition = new System.Numerics.Vector2(10, 10);
        step();
        Assert.Equal(InputSourceKind.Mouse, set.LastInputType);
        // The mouse rests in this step, so no further event may be added to the list.
        step();
        Assert.Equal(new[] { InputSourceKind.Controller, InputSourceKind.Keyboard, InputSourceKind.Mouse }, kinds);
    }

    [Fact]
    public void A_frame_is_read_once_however_often_it_is_asked()
    {
        var (raw, set, step) = Standalone();
        raw.PressKey(Key.Enter);
        step();
        // If these calls read the input again, Enter would look like a key already held and
        // WasPressed would turn false.
        set.Update();
        set.Update();
        Assert.True(set.Submit.WasPressed);
    }
}
