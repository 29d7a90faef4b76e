/*
 * Checks how the input service behaves in a headless host: how it is created from its template,
 * when it shows the cursor and how game code polls its actions. Tests make a host, usually with
 * the template registered, call InputSystem.Init, then change fake keys or pad buttons and step
 * frames so that the service can see them. Each host is disposed at the end of its scope, as the
 * service and the mobile mode flag are reached through static members.
 */
using Quillon.Framework;
using Quillon.Platform.Headless;
using Quillon.UI;
namespace Quillon.Tests.UI.Input;

public class InputSystemTests
{
    [Fact]
    public void Init_creates_the_service_from_its_template_and_hands_the_actions_to_the_input_module()
    {
        using var host = InputTestHost.Create();
        InputSystem.Init();
        var input = host.Input();
        // The module must hold the very same action objects as the service, so these compare by
        // reference.
        Assert.Same(input.Submit, InputModule.SubmitAction);
        Assert.Same(input.Cancel, InputModule.CancelAction);
        Assert.Same(input.Restore, InputModule.RestoreAction);
        Assert.Same(input.Dpad, InputModule.MoveAction);
        Assert.Equal(
            new[] { "Submit", "Cancel", "Restore", "DpadUp", "DpadDown", "DpadLeft", "DpadRight", "Pause", "Stats", "Prev", "Next", "Skip", "Back" },
            input.ActionSet!.Actions.Select(a => a.Name));
        Assert.Equal("Pause", input.Pause!.Name);
    }

    [Fact]
    public void Without_a_template_there_is_no_service_and_an_error()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        Assert.Null(InputSystem.Instance);
        // The capture began after the host was made, so the error comes from reading Instance,
        // which looks the template up.
        Assert.Contains("[MonoSingletonPrefab] Prefab not found: InputSystem", log.Errors);
    }

    [Fact]
    public void The_cursor_hides_after_controller_input_and_returns_with_a_bound_key()
    {
        using var host = InputTestHost.Create();
        InputSystem.Init();
        host.Input.ConnectGamepad(0, "Xbox Controller");
        host.Step();
        Assert.True(host.Input.CursorVisible);
        // The button is not released below, so the last frame also shows that a held button does
        // not hide the cursor again.
        host.Input.SetGamepadButton(0, GamepadButton.DpadDown, true);
        host.Step();
        Assert.False(host.Input.CursorVisible);
        host.Input.PressKey(Key.F5);
        host.Step();
        Assert.False(host.Input.CursorVisible);
        host.Input.PressKey(Key.Escape);
        host.Step();
        Assert.True(host.Input.CursorVisible);
    }

    [Fact]
    public void Game_code_polling_in_its_update_sees_each_press_once()
    {
        using var host = InputTestHost.Create();
        InputSystem.Init();
        var poller = host.Engine.CreateObject("poller").AddComponent<PausePoller>();
        host.Input.PressKey(Key.Escape);
        // The key stays down for five frames, but WasPressed is true in only one of them.
        host.Step(5);
        Assert.Equal(1, poller.Pauses);
        // The release gets a frame of its own, so that the next press counts as a new one.
        host.Input.ReleaseKey(Key.Escape);
        host.Step();
        host.Input.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(2, poller.Pauses);
    }

    [Fact]
    public void Mobile_mode_starts_on_and_can_be_switched_off_per_engine()
    {
        using (var host = new HeadlessHost())
        {
            Assert.True(MobileMode.IsActive);
            // The first host is disposed before the second is made, and the second must start with
            // true again.
            MobileMode.IsActive = false;
            Assert.False(MobileMode.IsActive);
        }
        using (var other = new HeadlessHost())
        {
            Assert.True(MobileMode.IsActive);
        }
    }

    private sealed class PausePoller : Component
    {
        public int Pauses { get; private set; }

        protected override void Update()
        {
            if (InputSystem.Instance?.Pause?.WasPressed == true)
            {
                Pauses++;
            }
        }
    }
}
