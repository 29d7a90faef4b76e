/*
 * Tests how SpriteManager turns an action name into a button picture and a button name. Each test
 * builds a headless host, with either the built-in sprite sets or sets of its own, and the lookups
 * then go through the action's bindings to an entry of the current set. Gamepads are connected or
 * removed on the host's input and take effect at the next Step, which may rebuild the tables and
 * raise OnSpriteDatabaseChanged. Expected warnings and errors are read from a captured log, so the
 * moment of capture matters.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Platform.Headless;
using Quillon.Tests.UI.Input;
using Quillon.UI;
namespace Quillon.Tests.UI.Prompts;

public class SpriteManagerTests
{
    /// <summary>
    /// Unlike WithSets, this also runs InputSystem.Init, so the actions exist when the test first
    /// asks for the manager.
    /// </summary>
    private static HeadlessHost WithDefaultSets()
    {
        var host = InputTestHost.Create(withSprites: true);
        InputSystem.Init();
        return host;
    }

    /// <summary>
    /// Registers a template under the manager's own name, so the manager the engine builds from it
    /// carries the given databases. InputSystem.Init is left to the caller, which lets a test look
    /// at the state before there are actions.
    /// </summary>
    private static HeadlessHost WithSets(params SpriteDatabase[] databases)
    {
        var host = InputTestHost.Create();
        host.Engine.Templates.Register(SpriteManager.TEMPLATE_NAME, (engine, parent) =>
        {
            var go = engine.CreateObject("sprites", parent);
            go.AddComponent<SpriteManager>().Databases = databases.ToList();
            return go;
        });
        return host;
    }

    /// <summary>
    /// Builds a set with one entry per tuple. The sprite path is made from the set name and the
    /// control, such as XboxSet/FaceButton1.png, so an assertion on a path also proves which set it
    /// came from. An empty override leaves the name to the connected controller, if there is one.
    /// </summary>
    private static SpriteDatabase Set(string name, InputDeviceStyle style, params (InputControlType Type, string Override)[] entries)
    {
        var db = new SpriteDatabase { Name = name, DeviceStyle = style };
        foreach (var (type, overrideName) in entries)
        {
            db.Entries.Add(new SpriteDatabaseEntry { ControlType = type, Sprite = Sprite.FromFile(name + "/" + type + ".png"), OverrideName = overrideName });
        }
        return db;
    }

    private static SpriteManager Sprites()
    {
        var sprites = SpriteManager.Instance;
        // Fails here with a clear message when no manager exists, and tells the compiler that the
        // returned value is not null.
        Assert.NotNull(sprites);
        return sprites;
    }

    [Fact]
    public void Without_a_controller_the_fallback_set_is_used_in_the_second_pass_with_override_names()
    {
        var xbox = Set("XboxSet", InputDeviceStyle.XboxOne,
            (InputControlType.FaceButton1, "Jump"),
            (InputControlType.FaceButton2, ""),
            (InputControlType.Menu, "Pause it"));
        // The PlayStation set comes first and is still passed over. With no controller the choice
        // goes by style, Controller and then XboxOne, and not by list order.
        using var host = WithSets(Set("PsSet", InputDeviceStyle.PlayStation4), xbox);
        using var log = Log.Capture();
        InputSystem.Init();
        var sprites = Sprites();
        Assert.Same(xbox, sprites.CurrentDatabase);
        Assert.Equal("XboxSet/FaceButton1.png", sprites.GetSpriteForAction("Submit")!.Path);
        Assert.Equal("Jump", sprites.GetHandleForAction("Submit"));
        Assert.Equal("Pause it", sprites.GetControllerHandleForAction("Pause"));
        // Cancel and Back share face button 2, which has neither an override nor a name: the null control's name, and one warning.
        Assert.Equal("None", sprites.GetHandleForAction("Cancel"));
        // A missing name does not cost the picture: the entry for face button 2 still supplies its
        // sprite.
        Assert.Equal("XboxSet/FaceButton2.png", sprites.GetControllerSpriteForAction("Back")!.Path);
        Assert.Equal(new[] { "[SpriteManager] Missing handle for FaceButton2 in XboxSet" }, log.Warnings);
        // No entry for any of Restore's controls: no picture and the name "None", without an error.
        Assert.Null(sprites.GetSpriteForAction("Restore"));
        // A known action without a matching entry differs from an unknown action, which gives null
        // and logs an error.
        Assert.Equal("None", sprites.GetHandleForAction("Restore"));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The action stays the same and only the pad varies. The null row connects nothing and ends
    /// with the same picture and name as the generic pad, because both use the fallback set.
    /// </summary>
    [Theory]
    [InlineData(null, "xbox/start.png", "Start")]
    [InlineData("Xbox Wireless Controller", "xbox/menu.png", "Menu")]
    [InlineData("PS4 Controller", "playstation/options.png", "Options")]
    [InlineData("Nintendo Switch Pro Controller", "switch/plus.png", "Plus")]
    [InlineData("Generic USB Gamepad", "xbox/start.png", "Start")]
    public void Pause_shows_the_first_of_its_buttons_the_controller_has(string? pad, string picture, string name)
    {
        using var host = WithDefaultSets();
        if (pad != null)
        {
            host.Input.ConnectGamepad(0, pad);
            // The connection is only seen when a frame runs, so the step must come before the
            // lookups.
            host.Step();
        }
        var sprites = Sprites();
        // Path separators differ by platform, so they are made uniform before the comparison.
        Assert.EndsWith(picture, sprites.GetSpriteForAction("Pause")!.Path!.Replace('\\', '/'));
        Assert.Equal(name, sprites.GetHandleForAction("Pause"));
    }

    [Fact]
    public void Without_a_controller_the_built_in_sets_name_every_prompt_without_a_warning()
    {
        // Captured before the host is made, so warnings logged while the host and its sprite
        // tables are set up are covered as well.
        using var log = Log.Capture();
        using var host = WithDefaultSets();
        var sprites = Sprites();

        // The two lists match by position. Cancel and Back both give B, and Next and Skip both
        // give RB, because actions may share a button.
        Assert.Equal(
            ["A", "B", "B", "Start", "Back", "LB", "RB", "RB", "Left Stick Up"],
            new[] { "Submit", "Cancel", "Back", "Pause", "Stats", "Prev", "Next", "Skip", "DpadUp" }.Select(sprites.GetHandleForAction));
        Assert.DoesNotContain(log.Warnings, w => w.Contains("Missing handle", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Xbox Wireless Controller", "A", "View", "RB")]
    [InlineData("PS4 Controller", "Cross", "Share", "R1")]
    [InlineData("Nintendo Switch Pro Controller", "B", "Minus", "R")]
    public void Attaching_a_controller_rebuilds_the_tables_from_its_family_and_tells_the_listeners(string pad, string submit, string stats, string skip)
    {
        using var host = WithDefaultSets();
        // The manager is fetched before the pad is connected, so it starts on the fallback set and
        // the attachment is a real change for the listener to count.
        var sprites = Sprites();
        var changes = 0;
        sprites.OnSpriteDatabaseChanged += () => changes++;
        host.Input.ConnectGamepad(0, pad);
        host.Step();
        // Exactly one notification is expected for one attachment, so a rebuild that raised the
        // event twice would fail here.
        Assert.Equal(1, changes);
        Assert.Equal(submit, sprites.GetHandleForAction("Submit"));
        Assert.Equal(stats, sprites.GetHandleForAction("Stats"));
        Assert.Equal(skip, sprites.GetHandleForAction("Skip"));
        Assert.Equal(skip, sprites.GetHandleForAction("Next"));
        Assert.Equal(sprites.GetSpriteForAction("Cancel"), sprites.GetSpriteForAction("Back"));
        Assert.NotNull(sprites.GetSpriteForAction("DpadUp"));
        // The stick comes first among DpadUp's bindings.
        Assert.Equal("Left Stick Up", sprites.GetHandleForAction("DpadUp"));
    }

    [Fact]
    public void A_change_to_no_controller_keeps_the_tables()
    {
        using var host = WithDefaultSets();
        host.Input.ConnectGamepad(0, "PS4 Controller");
        host.Step();
        var sprites = Sprites();
        var changes = 0;
        // Subscribed after the attachment was processed, so the counter sees only what the
        // disconnection causes.
        sprites.OnSpriteDatabaseChanged += () => changes++;
        host.Input.DisconnectGamepad(0);
        host.Step();
        Assert.Equal(0, changes);
        // The PlayStation name Cross survives the disconnection; a return to the fallback set
        // would give A.
        Assert.Equal("Cross", sprites.GetHandleForAction("Submit"));
    }

    [Fact]
    public void Lookups_of_missing_names_log_and_give_none()
    {
        using var host = WithDefaultSets();
        var sprites = Sprites();
        using var log = Log.Capture();
        // An empty and a null name are treated alike: null comes back and the same error is
        // logged.
        Assert.Null(sprites.GetSpriteForAction(""));
        Assert.Null(sprites.GetHandleForAction(null));
        Assert.Null(sprites.GetSpriteForAction("Jump"));
        Assert.Null(sprites.GetControllerHandleForAction("Jump"));
        // The whole list is compared in order, so each of the four calls must log exactly one
        // error. The text also tells whether the sprite or the handle cache was asked.
        Assert.Equal(
            new[]
            {
                "[SpriteManager] No action name specified",
                "[SpriteManager] No action name specified",
                "[SpriteManager] Action 'Jump' not found in sprite cache",
                "[SpriteManager] Action 'Jump' not found in handle cache",
            },
            log.Errors);
    }

    [Fact]
    public void Without_an_action_set_or_a_fallback_set_the_errors_are_logged_and_the_tables_are_empty()
    {
        // The only set is for PlayStation 4, so there is nothing to fall back on until such a pad
        // is attached.
        using var host = WithSets(Set("PsSet", InputDeviceStyle.PlayStation4, (InputControlType.FaceButton1, "")));
        using var log = Log.Capture();
        var sprites = Sprites();
        // A null action set is reported and does not throw. Init below then supplies real actions,
        // and lookups work without an unknown-action error.
        sprites.SetPlayerActions(null);
        Assert.Equal(new[] { "[SpriteManager] No fallback database found: Controller, XboxOne", "[SpriteManager] No action set specified" }, log.Errors);
        InputSystem.Init();
        // No controller and no fallback: every action is "None".
        Assert.Null(sprites.GetSpriteForAction("Submit"));
        Assert.Equal("None", sprites.GetHandleForAction("Submit"));
        host.Input.ConnectGamepad(0, "PS4 Controller");
        host.Step();
        // The entry has an empty override, so Cross comes from the attached controller's own name
        // for face button 1.
        Assert.Equal("Cross", sprites.GetHandleForAction("Submit"));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_stops_the_later_listeners_for_that_change()
    {
        // The engine logs through the logger current when it was made: capture first.
        using var log = Log.Capture();
        using var host = WithDefaultSets();
        var sprites = Sprites();
        var calls = new List<string>();
        // Listeners run in the order they were added, and an exception ends the round: "first" is
        // recorded, the second throws, and "third" is never reached. The exception is logged and
        // does not escape from Step.
        sprites.OnSpriteDatabaseChanged += () => calls.Add("first");
        sprites.OnSpriteDatabaseChanged += () => throw new InvalidOperationException("boom");
        sprites.OnSpriteDatabaseChanged += () => calls.Add("third");
        host.Input.ConnectGamepad(0, "Xbox Controller");
        host.Step();
        Assert.Equal(new[] { "first" }, calls);
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("An exception occurred in the OnSpriteDatabaseChanged callback: InvalidOperationException: boom", error);
    }
}
