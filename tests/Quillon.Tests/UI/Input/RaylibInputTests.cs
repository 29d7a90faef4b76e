/*
 * Checks that the mappings of keys and gamepad buttons to Raylib are complete and without
 * duplicates. Each test maps the whole enum, so a newly added member fails until it has a mapping
 * of its own, and then compares a few known pairs.
 */
using Quillon.Framework;
using Quillon.Platform.Desktop;
namespace Quillon.Tests.UI.Input;

public class RaylibInputTests
{
    [Fact]
    public void Every_key_maps_to_its_own_raylib_key()
    {
        // None is left out because it must map to null, which the last assertion checks.
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var mapped = keys.Select(k => RaylibInput.ToRaylib(k)).ToArray();
        Assert.All(keys.Zip(mapped), p => Assert.True(p.Second.HasValue, p.First + " has no Raylib key"));
        // As many distinct results as keys means that no two keys share one.
        Assert.Equal(keys.Length, mapped.Distinct().Count());
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, RaylibInput.ToRaylib(Key.Escape));
        Assert.Equal(Raylib_cs.KeyboardKey.S, RaylibInput.ToRaylib(Key.S));
        Assert.Equal(Raylib_cs.KeyboardKey.Nine, RaylibInput.ToRaylib(Key.Digit9));
        Assert.Equal(Raylib_cs.KeyboardKey.Kp9, RaylibInput.ToRaylib(Key.Keypad9));
        Assert.Null(RaylibInput.ToRaylib(Key.None));
    }

    [Fact]
    public void Every_gamepad_button_maps_to_its_own_raylib_button()
    {
        var buttons = Enum.GetValues<GamepadButton>();
        var mapped = buttons.Select(RaylibInput.ToRaylib).ToArray();
        // A button without a mapping would show up as Unknown here.
        Assert.DoesNotContain(Raylib_cs.GamepadButton.Unknown, mapped);
        Assert.Equal(buttons.Length, mapped.Distinct().Count());
        Assert.Equal(Raylib_cs.GamepadButton.RightFaceDown, RaylibInput.ToRaylib(GamepadButton.FaceDown));
        Assert.Equal(Raylib_cs.GamepadButton.MiddleRight, RaylibInput.ToRaylib(GamepadButton.Start));
        Assert.Equal(Raylib_cs.GamepadButton.LeftFaceUp, RaylibInput.ToRaylib(GamepadButton.DpadUp));
    }
}
