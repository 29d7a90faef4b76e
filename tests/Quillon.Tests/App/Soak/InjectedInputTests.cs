/*
 * Feeds real events to a headless device and injected ones to the InjectedInput around it, then
 * checks over two frames that both kinds arrive and that the one-frame states pass on.
 */
using System.Numerics;
using Quillon.Framework;
using Quillon.Platform.Headless;
namespace Quillon.Tests.App.Soak;

public class InjectedInputTests
{
    [Fact]
    public void Injected_keys_buttons_and_touches_reach_the_game_beside_the_real_devices()
    {
        var real = new HeadlessInput();
        var input = new InjectedInput(real);
        real.ConnectGamepad(1, "Real pad");
        // This touch and the injected one both have id 0; the merged list keeps them apart by
        // reporting the injected one as TOUCH_ID_BASE.
        real.BeginTouch(0, new Vector2(1, 1));
        real.PressKey(Key.A);
        input.ConnectGamepad(0, "Injected pad");
        input.BeginTouch(0, new Vector2(500, 600));
        input.PressKey(Key.Enter);
        input.SetGamepadButton(0, GamepadButton.FaceDown, true);
        input.BeginFrame(0);

        Assert.True(input.IsKeyPressed(Key.Enter) && input.IsKeyDown(Key.Enter));
        Assert.True(input.IsKeyPressed(Key.A), "a real key is lost");
        Assert.Equal(new[] { 0, 1 }, input.Gamepads);
        Assert.Equal("Injected pad", input.GamepadName(0));
        Assert.Equal("Real pad", input.GamepadName(1));
        Assert.True(input.IsGamepadButtonPressed(0, GamepadButton.FaceDown));
        Assert.Equal(
            new[] { new TouchPoint(0, new Vector2(1, 1), TouchPhase.Began), new TouchPoint(InjectedInput.TOUCH_ID_BASE, new Vector2(500, 600), TouchPhase.Began) },
            input.Touches);

        input.ReleaseKey(Key.Enter);
        input.EndTouch(0);
        input.BeginFrame(0);
        Assert.False(input.IsKeyDown(Key.Enter));
        Assert.True(input.IsKeyReleased(Key.Enter));
        // The button was not released, so in the second frame it is still down but no longer newly
        // pressed.
        Assert.False(input.IsGamepadButtonPressed(0, GamepadButton.FaceDown));
        Assert.True(input.IsGamepadButtonDown(0, GamepadButton.FaceDown));
        // An ended touch is still listed in the frame that reports its end, while the untouched
        // real one turns Stationary.
        Assert.Equal(TouchPhase.Ended, input.Touches.Single(t => t.Id == InjectedInput.TOUCH_ID_BASE).Phase);
        Assert.Equal(TouchPhase.Stationary, input.Touches.Single(t => t.Id == 0).Phase);
    }
}
