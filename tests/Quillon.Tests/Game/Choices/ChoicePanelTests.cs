/*
 * Drives choice panels and their buttons on a headless host and checks what the player would see,
 * select and hear. A panel goes through Initialize, Configure, Show and ShowButtons in that order,
 * and the host must then be stepped, because fades and the first selection happen over frames. The
 * first class covers buttons, navigation, fades and the timer; the second covers subtitles, the
 * entrance trigger and scrolling; the last tests a button without a panel. The two panel classes
 * create a host and a log capture in the constructor, which xUnit runs anew for each test case.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Headless;
namespace Quillon.Tests.Game.Choices;

public sealed class ChoicePanelTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture exists by the time the
    /// host asks for its logger.
    /// </summary>
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;

    public ChoicePanelTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
    }

    /// <summary>
    /// The host holds the capture's logger, so it is disposed first and the capture outlives it.
    /// </summary>
    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    /// <summary>
    /// Takes a panel through the whole sequence to visible buttons. The configure action is handed
    /// over ahead of Initialize, and presses are dropped when no list is given. The twenty steps
    /// carry the panel past its fade-in, which tests that read the selection straight afterwards
    /// depend on.
    /// </summary>
    private ChoicePanel Shown(Action<ChoicePanel>? configure, List<ChoiceData> choices, List<int>? pressed = null)
    {
        var panel = GameTestKit.Panel(_Host, configure);
        panel.Initialize();
        panel.Configure(null, choices, null);
        panel.Show(null);
        panel.ShowButtons(i => pressed?.Add(i));
        _Host.Step(20);
        return panel;
    }

    [Fact]
    public void After_initialize_the_panel_is_inactive_and_its_groups_are_hidden()
    {
        var panel = GameTestKit.Panel<ChoicePanel>(_Host);
        panel.Initialize();

        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(0f, panel.PanelGroup!.Alpha);
        Assert.Equal(0f, panel.ButtonGroup!.Alpha);
        Assert.False(panel.ButtonGroup.Interactable);
        Assert.Empty(_Log.Errors);
    }

    /// <summary>
    /// A missing group is repaired rather than fatal: Initialize adds one, logs a single error
    /// naming the object, and still leaves the panel inactive.
    /// </summary>
    [Fact]
    public void A_panel_object_without_a_group_gets_one_with_an_error()
    {
        var o = _Host.Engine.CreateObject("Bare");
        var panel = o.AddComponent<ChoicePanel>();

        panel.Initialize();

        Assert.NotNull(o.GetComponent<UIGroup>());
        Assert.Equal(["Panel 'Bare' is missing a CanvasGroup, adding one."], _Log.Errors);
        Assert.False(o.ActiveSelf);
    }

    /// <summary>
    /// Choice 1 is the disabled one. A button keeps the index of its choice, not its place in the
    /// list: with disabled choices left out, the second button has index 2. With them shown, button
    /// 1 exists but cannot be pressed.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 2, 3, 4 })]
    [InlineData(true, new[] { 0, 1, 2, 3, 4 })]
    public void Generated_buttons_follow_the_enabled_choices(bool showDisabled, int[] indexes)
    {
        var panel = Shown(p => { p.ShowDisabledButtons = showDisabled; p.Vertical = true; }, GameTestKit.Choices(true, false, true, true, true));

        Assert.Equal(indexes, panel.Buttons.Select(b => b.Index));
        Assert.Equal(indexes.Select(i => "Choice " + i), panel.Buttons.Select(b => b.GameObject.Name));
        Assert.Equal(indexes.Select(i => "Choice " + i), panel.Buttons.Select(b => b.Text!.Text));
        Assert.Equal(indexes.Select(i => i != 1), panel.Buttons.Select(b => b.Interactable));
        // Navigation passes over the disabled button: from 0 straight to 2, and back.
        var first = panel.Buttons[0];
        // In the first case this is the button of choice 2, the same object as third; in the
        // second it is the disabled button of choice 1.
        var second = panel.Buttons[1];
        var third = panel.Buttons.First(b => b.Index == 2);
        Assert.Equal(NavigationMode.Explicit, first.Navigation.Mode);
        Assert.Null(first.Navigation.SelectOnUp);
        Assert.Same(third, first.Navigation.SelectOnDown);
        Assert.Same(first, third.Navigation.SelectOnUp);
        Assert.Null(first.Navigation.SelectOnLeft);
        Assert.Null(first.Navigation.SelectOnRight);
        Assert.Null(panel.Buttons[^1].Navigation.SelectOnDown);
        // The disabled button still has links out to its neighbours, although neither neighbour
        // links to it.
        if (showDisabled)
        {
            Assert.Same(first, second.Navigation.SelectOnUp);
            Assert.Same(third, second.Navigation.SelectOnDown);
        }
    }

    /// <summary>
    /// Without a configure action the panel keeps its horizontal layout. The outer links at both
    /// ends are null, so moving past the last button does not return to the first.
    /// </summary>
    [Fact]
    public void A_horizontal_panel_links_left_and_right_only_without_wrapping()
    {
        var panel = Shown(null, GameTestKit.Choices(true, true, true));
        var b = panel.Buttons;

        Assert.Null(b[0].Navigation.SelectOnLeft);
        Assert.Same(b[1], b[0].Navigation.SelectOnRight);
        Assert.Same(b[0], b[1].Navigation.SelectOnLeft);
        Assert.Same(b[2], b[1].Navigation.SelectOnRight);
        Assert.Null(b[2].Navigation.SelectOnRight);
        Assert.All(b, x => Assert.Null(x.Navigation.SelectOnUp));
        Assert.All(b, x => Assert.Null(x.Navigation.SelectOnDown));
    }

    /// <summary>
    /// The default button comes after the choices, at position 2 here, yet reports -1, so a
    /// callback can tell it from a real choice. The expected list also fixes that presses arrive in
    /// the order they were made.
    /// </summary>
    [Fact]
    public void The_generated_default_button_reports_minus_one_and_a_press_reaches_the_callback()
    {
        var pressed = new List<int>();
        var panel = Shown(p => p.ShowDefaultButton = true, GameTestKit.Choices(true, true), pressed);

        Assert.Equal([0, 1, -1], panel.Buttons.Select(b => b.Index));
        Assert.Equal("Default", panel.Buttons[2].GameObject.Name);
        Assert.Equal("Default", panel.Buttons[2].Text!.Text);
        panel.Buttons[2].Press();
        panel.Buttons[1].Press();
        Assert.Equal([-1, 1], pressed);
    }

    /// <summary>
    /// One step after ShowButtons the fade is still running and nothing is selected. Once it has
    /// finished, the selection skips choice 0, which is shown but disabled, and lands on button 1.
    /// </summary>
    [Fact]
    public void The_first_interactable_button_is_selected_after_the_fade_in()
    {
        var events = GameTestKit.EventSystem(_Host);
        var panel = GameTestKit.Panel<ChoicePanel>(_Host, p => p.ShowDisabledButtons = true);
        panel.Initialize();
        panel.Configure(null, GameTestKit.Choices(false, true), null);
        panel.Show(null);
        panel.ShowButtons(_ => { });
        _Host.Step();
        Assert.Null(events.CurrentSelectedGameObject);

        _Host.RunFor(0.3);

        Assert.Same(panel.Buttons[1].GameObject, events.CurrentSelectedGameObject);
        Assert.Equal(1f, panel.ButtonGroup!.Alpha);
    }

    [Fact]
    public void An_authored_default_button_is_selected_when_no_choice_button_is_interactable()
    {
        var events = GameTestKit.EventSystem(_Host);
        var pressed = new List<int>();
        ChoiceButton? fallback = null;
        var panel = Shown(p =>
        {
            p.ShowDisabledButtons = true;
            fallback = _Host.Engine.CreateObject("Fallback", p.GameObject).AddComponent<ChoiceButton>();
            // This index must not reach the callback: the press below reports -1, as a generated
            // default button does.
            fallback.Index = 7;
            p.PredefinedDefaultButton = fallback;
        }, GameTestKit.Choices(false, false), pressed);

        Assert.Same(fallback!.GameObject, events.CurrentSelectedGameObject);
        Assert.DoesNotContain(fallback, panel.Buttons);
        fallback.Press();
        Assert.Equal([-1], pressed);
    }

    /// <summary>
    /// Without Configure there are no choices, so ShowButtons logs an error and leaves the button
    /// list empty instead of throwing.
    /// </summary>
    [Fact]
    public void Show_buttons_before_configure_logs_and_shows_nothing()
    {
        var panel = GameTestKit.Panel<ChoicePanel>(_Host);
        panel.Initialize();

        panel.ShowButtons(_ => { });

        Assert.Equal(["[ChoicePanel] ShowButtons called with no available choices"], _Log.Errors);
        Assert.Empty(panel.Buttons);
    }

    [Fact]
    public void Hiding_the_buttons_fades_them_out_then_destroys_the_generated_ones()
    {
        var panel = Shown(null, GameTestKit.Choices(true, true));
        // Collected before hiding because panel.Buttons is empty afterwards, and Assert.All passes
        // on an empty list without checking anything.
        var objects = panel.Buttons.Select(b => b.GameObject).ToList();

        panel.HideButtons(false);
        // Interaction is switched off at once, before the first frame of the fade, while the
        // buttons themselves still exist.
        Assert.False(panel.PanelGroup!.Interactable);
        _Host.Step();
        Assert.All(objects, o => Assert.True(o.IsAlive));
        _Host.RunFor(0.3);

        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.Empty(panel.Buttons);
        Assert.False(panel.ButtonParent!.GameObject.ActiveSelf);
        Assert.Equal(0f, panel.ButtonGroup!.Alpha);
    }

    /// <summary>
    /// Unlike HideButtons(false), Hide needs no frames: the button is destroyed and the alpha is
    /// zero when the call returns. The choices are cleared too, so the panel has to be configured
    /// again before its buttons can be shown.
    /// </summary>
    [Fact]
    public void Hide_removes_the_buttons_at_once_and_forgets_the_choices()
    {
        var panel = Shown(null, GameTestKit.Choices(true));
        var button = panel.Buttons[0].GameObject;

        panel.Hide();

        Assert.True(button.IsDestroyed);
        Assert.Null(panel.Choices);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(0f, panel.PanelGroup!.Alpha);
    }

    [Fact]
    public void Showing_fades_the_panel_in_on_game_time_and_calls_back_at_the_end()
    {
        var panel = GameTestKit.Panel<ChoicePanel>(_Host);
        panel.Initialize();
        var done = 0;

        panel.Show(() => done++);
        // With game time stopped, a full second of running must neither finish the fade nor call
        // back. Restoring the scale lets the same fade complete, and the callback runs exactly
        // once.
        _Host.Engine.Time.TimeScale = 0f;
        _Host.RunFor(1.0);
        Assert.Equal(0, done);
        Assert.True(panel.PanelGroup!.Alpha < 1f);

        _Host.Engine.Time.TimeScale = 1f;
        _Host.RunFor(0.3);
        Assert.Equal(1, done);
        Assert.Equal(1f, panel.PanelGroup.Alpha);
        Assert.True(panel.PanelGroup.Interactable);
    }

    /// <summary>
    /// Spare buttons are treated by the flag. With three buttons and two choices, the third is
    /// hidden silently when disabled buttons are not shown; otherwise it stays active and a
    /// mismatch is logged. With two buttons and three choices, the last choice gets no button and
    /// the mismatch is logged as well.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false, new[] { true, true, true }, "")]
    [InlineData(3, 2, false, new[] { true, true, false }, "")]
    [InlineData(3, 2, true, new[] { true, true, true }, "Button count mismatch for panel Panel ChoicePanel")]
    [InlineData(2, 3, true, new[] { true, true }, "Button count mismatch for panel Panel ChoicePanel")]
    public void Authored_buttons_are_filled_in_order(int buttons, int choices, bool showDisabled, bool[] active, string error)
    {
        var authored = new List<ChoiceButton>();
        var panel = Shown(p =>
        {
            p.ShowDisabledButtons = showDisabled;
            for (var i = 0; i < buttons; i++)
            {
                var b = _Host.Engine.CreateObject("Authored " + i, p.ButtonParent!.GameObject).AddComponent<ChoiceButton>();
                authored.Add(b);
                p.PredefinedButtons.Add(b);
            }
        }, GameTestKit.Choices(Enumerable.Repeat(true, choices).ToArray()));

        Assert.Equal(active, authored.Select(b => b.GameObject.ActiveSelf));
        // Only buttons matched to a choice are listed: three buttons and two choices give indexes
        // 0 and 1, even where the third object stays active.
        Assert.Equal(Enumerable.Range(0, Math.Min(buttons, choices)), panel.Buttons.Select(b => b.Index));
        Assert.Equal(error == "" ? [] : new[] { error }, _Log.Errors);

        // Authored buttons are not the panel's to destroy, so they survive hiding, whereas
        // generated ones do not.
        panel.HideButtons(true);
        Assert.All(authored, b => Assert.True(b.IsAlive));
    }

    [Fact]
    public void Authored_buttons_of_disabled_choices_are_hidden_unless_shown_disabled()
    {
        var authored = new List<ChoiceButton>();
        Shown(p =>
        {
            for (var i = 0; i < 2; i++)
            {
                var b = _Host.Engine.CreateObject("Authored " + i, p.ButtonParent!.GameObject).AddComponent<ChoiceButton>();
                authored.Add(b);
                p.PredefinedButtons.Add(b);
            }
        }, GameTestKit.Choices(true, false));

        Assert.True(authored[0].GameObject.ActiveSelf);
        Assert.False(authored[1].GameObject.ActiveSelf);
        Assert.False(authored[1].Interactable);
    }

    /// <summary>
    /// The amount is the share of time already used, so the fill is one minus it: 0.25 used leaves
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(1f, 0f)]
    public void The_timer_fill_shows_the_remaining_time(float amount, float fill)
    {
        var panel = GameTestKit.Panel<ChoicePanel>(_Host);
        panel.Initialize();

        panel.ShowTimer();
        panel.UpdateTimer(amount);

        Assert.True(panel.TimerBackground!.ActiveSelf);
        Assert.Equal(fill, panel.TimerFill!.FillAmount, 5);
        panel.HideTimer();
        Assert.False(panel.TimerBackground.ActiveSelf);
        // HideTimer switches off the background, while SetTimerVisibility acts on the timer's
        // parent object.
        panel.SetTimerVisibility(false);
        Assert.False(panel.TimerParent!.ActiveSelf);
    }

    /// <summary>
    /// Reuses one panel for two nodes. If callbacks piled up instead of being replaced, the press
    /// would also land in the first list.
    /// </summary>
    [Fact]
    public void A_pressed_button_of_a_second_node_does_not_report_to_the_first_callback()
    {
        var first = new List<int>();
        var second = new List<int>();
        var panel = Shown(null, GameTestKit.Choices(true, true), first);
        panel.Hide();
        panel.Configure(null, GameTestKit.Choices(true), null);
        panel.Show(null);
        panel.ShowButtons(second.Add);
        _Host.Step(20);

        panel.Buttons[0].Press();

        Assert.Empty(first);
        Assert.Equal([0], second);
    }
}

public sealed class ChoicePanelDisplayTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;

    public ChoicePanelDisplayTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        GameTestKit.Localization(_Host.Engine, "x");
    }

    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    /// <summary>
    /// The panel's activity follows the option alone and the box's follows the text alone. In the
    /// third row the option is off, yet the text is stored and the box's own flag is on.
    /// </summary>
    [Theory]
    [InlineData(true, "Hello", true, true)]
    [InlineData(true, "", true, false)]
    [InlineData(false, "Hello", false, true)]
    public void Subtitles_show_only_with_the_option_on_and_their_box_only_with_text(bool option, string text, bool panelActive, bool boxActive)
    {
        var panel = GameTestKit.Panel<ChoicePanel>(_Host, p => p.SubtitlePanel = Quillon.Subtitles.SubtitlePanel.Build(_Host.Engine, p.GameObject));
        panel.Initialize();

        panel.UpdateSubtitleSettings(new OptionsData { Subtitles = option, SubtitleSize = SubtitleTextSize.Large });
        panel.UpdateSubtitleText(text);

        Assert.Equal(panelActive, panel.SubtitlePanel!.GameObject.ActiveSelf);
        Assert.Equal(boxActive, panel.SubtitlePanel.BackgroundImage!.GameObject.ActiveSelf);
        Assert.Equal(text, panel.SubtitlePanel.Text!.Text);
        Assert.Equal(Quillon.Subtitles.SubtitlePanel.AUTHORED_SIZE_LARGE, panel.SubtitlePanel.Text.FontSizeMax);
        // Hiding clears the subtitle text in each case, including the one with the option off.
        panel.Hide();
        Assert.Equal("", panel.SubtitlePanel.Text.Text);
    }

    [Fact]
    public void The_default_panel_resets_its_entrance_trigger_on_configure_and_sets_it_with_the_buttons()
    {
        var panel = GameTestKit.Panel<DefaultChoicePanel>(_Host, p =>
        {
            p.Animator = p.ButtonParent!.GameObject.AddComponent<UIAnimator>();
            p.TriggerName = "Enter";
        });
        panel.Initialize();
        // Sets the trigger in advance, as an earlier showing would leave it, so that the next
        // assertion proves Configure resets it.
        panel.Animator!.SetTrigger("Enter");

        panel.Configure(null, GameTestKit.Choices(true), null);
        Assert.False(panel.Animator.GetTrigger("Enter"));
        panel.Show(null);
        panel.ShowButtons(_ => { });
        Assert.True(panel.Animator.GetTrigger("Enter"));
    }

    /// <summary>
    /// Builds a five-button panel whose button parent becomes the content of a scroll area. The
    /// content is set 2400 wide in a view of 500, leaving 1900 units to scroll. Anchored and
    /// pivoted at the left, it starts flush with the view's left edge. The final half second
    /// outlasts the fade-in, so button 0 is selected on return.
    /// </summary>
    private (ChoicePanel Panel, EventSystem Events) ScrollingPanel()
    {
        var events = GameTestKit.EventSystem(_Host);
        var panel = GameTestKit.Panel<ChoicePanel>(_Host, p =>
        {
            var view = _Host.Engine.CreateObject("View", p.GameObject);
            view.GetOrAddRect().SetTopLeft(0, 0, 500, 100);
            var scroll = view.AddComponent<Quillon.UI.SnappingScrollRect>();
            scroll.Vertical = false;
            scroll.MovementType = MovementType.Clamped;
            var content = p.ButtonParent!.GameObject;
            content.SetParent(view);
            var rect = content.GetOrAddRect();
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = new System.Numerics.Vector2(0f, 1f);
            rect.Pivot = new System.Numerics.Vector2(0f, 0.5f);
            rect.SizeDelta = new System.Numerics.Vector2(2400f, 0f);
            rect.AnchoredPosition = System.Numerics.Vector2.Zero;
            scroll.Viewport = view.GetOrAddRect();
            scroll.Content = rect;
            p.ScrollArea = scroll;
        }, horizontal: true);
        panel.Initialize();
        panel.Configure(null, GameTestKit.Choices(true, true, true, true, true), null);
        panel.Show(null);
        panel.ShowButtons(_ => { });
        _Host.RunFor(0.5);
        return (panel, events);
    }

    [Fact]
    public void A_button_selected_from_the_keyboard_glides_into_view_but_a_pointer_selection_does_not()
    {
        var (panel, events) = ScrollingPanel();
        var scroll = panel.ScrollArea!;
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);

        // The type of the event data decides: pointer data leaves the scroll position alone, even
        // for the last button, while plain event data makes the panel scroll.
        events.SetSelectedGameObject(panel.Buttons[4].GameObject, new PointerEventData(events));
        _Host.RunFor(0.5);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);

        // Picks a different button from the one above, so the selection really changes.
        events.SetSelectedGameObject(panel.Buttons[3].GameObject, new BaseEventData(events));
        _Host.RunFor(0.5);
        Assert.True(scroll.HorizontalNormalizedPosition > 0.3f);
    }

    /// <summary>
    /// With five buttons, 5 is one past the end and -1 is before the start; both leave the
    /// selection on button 0.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(5, 0)]
    [InlineData(-1, 0)]
    public void A_snap_selects_the_button_it_rests_on_and_ignores_other_indexes(int snap, int selected)
    {
        var (panel, events) = ScrollingPanel();
        Assert.Same(panel.Buttons[0].GameObject, events.CurrentSelectedGameObject);

        panel.OnScrollSnap(snap);

        Assert.Same(panel.Buttons[selected].GameObject, events.CurrentSelectedGameObject);
    }
}

public sealed class ChoiceButtonAudioTests
{
    [Fact]
    public void Press_and_selection_play_their_clips_on_the_menu_audio_after_the_subscribers()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        Quillon.Tests.UI.Panels.TestLocalization.Register(host.Engine);
        HUDTemplates.Register(host.Engine);
        Assert.NotNull(HUD.Instance);
        // The selection below goes through the HUD's own event system, so the HUD has to exist
        // first.
        var events = HUD.Instance!.GetComponentInChildren<EventSystem>()!;
        var button = host.Engine.CreateObject("B").AddComponent<ChoiceButton>();
        button.Index = 4;
        button.PressedAudio = new NullAudioDevice.NullClip("press", 0.2f);
        button.SelectedAudio = new NullAudioDevice.NullClip("select", 0.1f);
        var seen = new List<string>();
        // Records how many press clips had played when the subscriber ran. The expected "after 0"
        // proves that subscribers are called before the sound starts.
        button.OnPressed += i => seen.Add("pressed " + i + " after " + host.Audio.Played.Count(p => p.Clip == "press"));
        button.OnSelected += i => seen.Add("selected " + i);

        events.SetSelected(button.GameObject);
        button.Press();

        Assert.Equal(["selected 4", "pressed 4 after 0"], seen);
        Assert.Contains(host.Audio.Played, p => p.Clip == "press");
        Assert.Contains(host.Audio.Played, p => p.Clip == "select");
        // After ClearEvents a press no longer reaches the subscribers, so the list stays at its
        // two entries.
        button.ClearEvents();
        button.Press();
        Assert.Equal(2, seen.Count);
    }
}
