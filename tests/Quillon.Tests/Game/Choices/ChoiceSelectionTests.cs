/*
 * Runs the panels that GamePanels builds on a headless engine and reads the selection mark back
 * from the tint of each button's graphic. Build makes one panel by name; a test then calls
 * Initialize, Configure, Show and ShowButtons in that order and steps the host until the selection
 * and its colours have settled. Key presses go through the host's input, so the path from key to
 * moved mark is covered. The layout is a static switch, so the constructor sets it before each
 * test.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Headless;
using Quillon.UI;
namespace Quillon.Tests.Game.Choices;

/// <summary>
/// The game's own panels in the keyboard-and-controller layout: once the buttons are up exactly one
/// of them wears the accent, and the arrows move that one mark, never onto a disabled button.
/// </summary>
public sealed class ChoiceSelectionTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;

    public ChoiceSelectionTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        // Static, so the value set by the touch-layout test would otherwise carry over into the
        // next test.
        MobileMode.IsActive = false;
        Quillon.Tests.UI.Panels.TestLocalization.Register(_Host.Engine);
        InputSystem.RegisterTemplate(_Host.Engine.Templates);
        InputSystem.Init();
        HUDTemplates.Register(_Host.Engine);
        GameSceneUi.RegisterTemplates(_Host.Engine);
        Assert.NotNull(HUD.Instance);
    }

    public void Dispose()
    {
        // The host was given the log's logger, so it goes first.
        _Host.Dispose();
        _Log.Dispose();
    }

    /// <summary>
    /// These are the keys of the switch in Build. "SocialMedia" is reached through the default arm,
    /// so a mistyped name would build that panel instead of failing.
    /// </summary>
    public static TheoryData<string> Panels() => ["Default", "Selection", "DateSelection", "DatingApp", "DatingAppList", "SocialMedia"];

    private ChoicePanel Build(string name)
    {
        var parent = _Host.Engine.CreateObject("Panels");
        parent.GetOrAddRect().Stretch();
        return name switch
        {
            "Default" => GamePanels.Default(_Host.Engine, parent),
            "Selection" => GamePanels.Selection(_Host.Engine, parent),
            "DateSelection" => GamePanels.DateSelection(_Host.Engine, parent),
            "DatingApp" => GamePanels.DatingApp(_Host.Engine, parent),
            "DatingAppList" => GamePanels.DatingAppList(_Host.Engine, parent),
            _ => GamePanels.SocialMedia(_Host.Engine, parent),
        };
    }

    /// <summary>
    /// The comparison is exact: a button in any tint other than the accent is not counted.
    /// </summary>
    private static List<ChoiceButton> Marked(ChoicePanel panel) =>
        panel.GameObject.GetComponentsInChildren<ChoiceButton>(false).Where(b => b.TargetGraphic!.StateTint == GameSceneUi.Accent).ToList();

    /// <summary>
    /// Holds the key for one step so that the engine sees it down, then runs on for 0.3 seconds to
    /// let the tints settle.
    /// </summary>
    private void Press(Key key)
    {
        _Host.Input.PressKey(key);
        _Host.Step();
        _Host.Input.ReleaseKey(key);
        _Host.RunFor(0.3);
    }

    [Fact]
    public void The_touch_layout_marks_no_button()
    {
        MobileMode.IsActive = true;
        var panel = Build("Selection");
        panel.Initialize();
        panel.Configure(null, GameTestKit.Choices(true, true), null);
        panel.Show(null);
        panel.ShowButtons(_ => { });

        // Button 0 does become selected in this layout, so the empty result below comes from the
        // missing mark and not from a missing selection.
        Assert.True(_Host.RunUntil(() => EventSystem.For(_Host.Engine)!.CurrentSelectedGameObject == panel.Buttons[0].GameObject, 120));
        _Host.RunFor(0.3);
        Assert.Empty(Marked(panel));
    }

    /// <summary>
    /// Either switch is enough to show the locked choice 1; only with both off is it left out,
    /// giving 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { 0, 2 })]
    [InlineData(true, false, new[] { 0, 1, 2 })]
    [InlineData(false, true, new[] { 0, 1, 2 })]
    public void A_node_parameter_shows_its_locked_choices_greyed(bool parameter, bool panelDefault, int[] shown)
    {
        var panel = Build("DateSelection");
        panel.ShowDisabledButtons = panelDefault;
        panel.Initialize();
        var parameters = GameTestKit.Params(("HeadingText", 0, "x"));
        if (parameter)
        {
            parameters[ChoicePanel.PARAM_SHOW_DISABLED] = new Quillon.Skein.StoryParam { BoolValue = true };
        }
        panel.Configure(null, [new(0, "First", "", true), new(1, "Locked", "", false), new(2, "Third", "", true)], parameters);
        panel.Show(null);
        panel.ShowButtons(_ => { });
        _Host.RunFor(0.5);

        Assert.Equal(shown, panel.Buttons.Select(b => b.Index));
        Assert.All(panel.Buttons, b => Assert.Equal(b.Index != 1, b.Interactable));
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Exactly_one_button_is_marked_and_the_arrows_move_the_mark_past_a_disabled_one(string name)
    {
        var panel = Build(name);
        panel.ShowDisabledButtons = true;
        panel.Initialize();
        panel.Configure(null, [new(0, "First", "", true), new(1, "Locked", "", false), new(2, "Third", "", true)], GameTestKit.Params(("HeadingText", 0, "x")));
        panel.Show(null);
        panel.ShowButtons(_ => { });

        Assert.True(_Host.RunUntil(() => Marked(panel).Count == 1, 120), name + ": marked " + Marked(panel).Count);
        Assert.Equal(0, Marked(panel).Single().Index);

        Press(panel.Vertical ? Key.Down : Key.Right);

        // One press goes from 0 to 2, although the locked button 1 is shown between them.
        Assert.Equal(2, Assert.Single(Marked(panel)).Index);
        Assert.Equal(GameSceneUi.ButtonColors.DisabledColor, panel.Buttons.Single(b => b.Index == 1).TargetGraphic!.StateTint);
    }
}
