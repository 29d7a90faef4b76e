/*
 * Tests the components that show the picture for an input action: one that falls back to text, one
 * that falls back to a default sprite, and one that picks a sprite by platform. TextPrompt and
 * ImagePrompt build a prompt with its target elements, step the host once and return them for
 * inspection. The tests then connect controllers, or edit the sprite databases before building a
 * prompt, and check the sprite, the text and which objects are active.
 */
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Platform.Headless;
using Quillon.Tests.UI.Input;
using Quillon.UI;
namespace Quillon.Tests.UI.Prompts;

public sealed class PromptElementTests : IDisposable
{
    private readonly HeadlessHost _Host;

    public PromptElementTests()
    {
        _Host = InputTestHost.Create(withSprites: true);
        // Comes after the host is created and before any prompt is, as the tests and prompts rely
        // on the shared input system being there.
        InputSystem.Init();
    }

    public void Dispose() => _Host.Dispose();

    /// <summary>
    /// Keeps only the last folder and the file name, such as "xbox/a.png", so the controller family
    /// shows but the install location does not matter. Null if there is no sprite or it has no
    /// path.
    /// </summary>
    private static string? FileOf(UIImage image) => image.Sprite?.Path is { } p ? Path.GetFileName(Path.GetDirectoryName(p)) + "/" + Path.GetFileName(p) : null;

    private (SpriteOrText Prompt, UIImage Image, UIText Text, UIRichText Rich) TextPrompt(string action, string format)
    {
        var root = _Host.Engine.CreateObject("prompt");
        var image = _Host.Engine.CreateObject("image", root).AddComponent<UIImage>();
        var text = _Host.Engine.CreateObject("text", root).AddComponent<UIText>();
        var rich = _Host.Engine.CreateObject("rich", root).AddComponent<UIRichText>();
        var prompt = root.AddComponent<SpriteOrText>();
        prompt.ImageElement = image;
        prompt.TextElement = text;
        prompt.RichTextElement = rich;
        prompt.ActionName = action;
        prompt.FormatString = format;
        // The fields are all set before this step, after which the tests expect the prompt to have
        // filled its elements.
        _Host.Step();
        return (prompt, image, text, rich);
    }

    private (SpriteOrDefault Prompt, UIImage Image) ImagePrompt(string action, Sprite? fallback)
    {
        // The image sits on an object of its own, so it outlives the prompt when a test destroys
        // the prompt's object.
        var image = _Host.Engine.CreateObject("image").AddComponent<UIImage>();
        var prompt = _Host.Engine.CreateObject("prompt").AddComponent<SpriteOrDefault>();
        prompt.ImageElement = image;
        prompt.ActionName = action;
        prompt.DefaultSprite = fallback;
        _Host.Step();
        return (prompt, image);
    }

    [Fact]
    public void Attaching_a_controller_of_another_family_refreshes_every_prompt()
    {
        var (_, image) = ImagePrompt("Submit", null);
        var (_, textImage, text, _) = TextPrompt("Skip", "Press {0}");
        // With no controller connected, the prompts start with the xbox pictures. As a picture was
        // found, the text element is hidden.
        Assert.Equal("xbox/a.png", FileOf(image));
        Assert.Equal("xbox/rb.png", FileOf(textImage));
        Assert.False(text.GameObject.ActiveSelf);
        _Host.Input.ConnectGamepad(0, "PS4 Controller");
        _Host.Step();
        Assert.Equal("playstation/cross.png", FileOf(image));
        Assert.Equal("playstation/r1.png", FileOf(textImage));
        _Host.Input.ConnectGamepad(1, "Nintendo Switch Pro Controller");
        // The second controller is also used, not just connected, before its pictures are
        // expected. The same Submit action then moves from cross to b.
        _Host.Input.SetGamepadButton(1, GamepadButton.FaceDown, true);
        _Host.Step();
        Assert.Equal("switch/b.png", FileOf(image));
    }

    [Fact]
    public void An_action_without_a_picture_shows_None_through_the_format_and_hides_the_image()
    {
        var sprites = SpriteManager.Instance!;
        // Take every Restore picture (face button 4) out of the sets.
        foreach (var db in sprites.Databases)
        {
            db.Entries.RemoveAll(e => e.ControlType == InputControlType.FaceButton4);
        }
        // Hands the actions over again after the databases were edited, so that the lookup no
        // longer finds the removed pictures. The prompt is created only after that.
        sprites.SetPlayerActions(InputSystem.Instance!.ActionSet);
        var (prompt, image, text, rich) = TextPrompt("Restore", "Press {0} to reset");
        Assert.Equal("Press None to reset", text.Text);
        Assert.Equal("Press None to reset", rich.Text);
        Assert.Equal("Press None to reset", prompt.CurrentText);
        Assert.True(text.GameObject.ActiveSelf);
        Assert.False(image.GameObject.ActiveSelf);
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void Without_a_format_the_name_itself_is_shown_and_a_bad_format_is_logged()
    {
        var sprites = SpriteManager.Instance!;
        foreach (var db in sprites.Databases)
        {
            db.Entries.Clear();
        }
        sprites.SetPlayerActions(InputSystem.Instance!.ActionSet);
        var (_, _, plain, _) = TextPrompt("Submit", "");
        Assert.Equal("None", plain.Text);
        var log = new MemoryLogSink();
        _Host.Engine.Logger.AddSink(log);
        // A single value is supplied, at index 0, so {1} has nothing to fill it. The prompt must
        // then show the bare name and log one error. The sink is added only after the first
        // prompt, so it records nothing from that one.
        var (_, _, broken, _) = TextPrompt("Submit", "Press {1}");
        Assert.Equal("None", broken.Text);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[SpriteOrText] Bad format string 'Press {1}'", StringComparison.Ordinal));
    }

    /// <summary>
    /// An unknown action name finds no picture. The default sprite is then shown as the very same
    /// object, and with a null default the image's object is switched off.
    /// </summary>
    [Fact]
    public void The_default_picture_stands_in_and_no_picture_hides_the_image()
    {
        var fallback = Sprite.FromFile("default.png");
        var (_, withDefault) = ImagePrompt("NoSuchAction", fallback);
        Assert.Same(fallback, withDefault.Sprite);
        Assert.True(withDefault.GameObject.ActiveSelf);
        var (_, without) = ImagePrompt("NoSuchAction", null);
        Assert.Null(without.Sprite);
        Assert.False(without.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_prompt_no_longer_follows_the_tables()
    {
        var (prompt, image) = ImagePrompt("Submit", null);
        _Host.Engine.Destroy(prompt.GameObject);
        _Host.Step();
        // The first test shows that this connection turns a live Submit prompt into
        // playstation/cross.png, so an unchanged xbox/a.png means the destroyed prompt no longer
        // reacts.
        _Host.Input.ConnectGamepad(0, "PS4 Controller");
        _Host.Step();
        Assert.Equal("xbox/a.png", FileOf(image));
    }

    [Fact]
    public void A_platform_picture_shows_the_phone_variant()
    {
        var android = Sprite.FromFile("android.png");
        var image = _Host.Engine.Construct(() =>
        {
            var go = _Host.Engine.CreateObject("platform");
            var img = go.AddComponent<UIImage>();
            var platform = go.AddComponent<PlatformSprite>();
            platform.Image = img;
            platform.AndroidSprite = android;
            platform.IOSSprite = Sprite.FromFile("ios.png");
            return img;
        });
        // Both phone sprites were set and the Android one is expected here. No step is needed, as
        // the sprite is already in place when Construct returns.
        Assert.Same(android, image.Sprite);
    }
}
