/*
 * Drives a panel manager and its panels through whole transitions in the headless scene that
 * PanelRig builds. A test configures the panels, calls ShowPanel or ShowAndSettle, steps the
 * frames itself and then compares the journal, the recorded sounds and the current selection.
 * Transitions run across frames, so asserts placed before a Step check what the call does at once,
 * and those after it check what the running transition did. Panels and buttons write into one
 * shared journal, which makes the order between fades and selection comparable. PromptRig extends
 * the scene with submit and cancel prompts for the tests that need them.
 */
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Tests.UI.Panels;

public class PanelManagerTests
{
    private static readonly string[] _Abc = { "A", "B", "C" };

    [Fact]
    public void Showing_the_first_panel_waits_a_frame_then_fades_in_and_selects_only_after_the_fade()
    {
        using var rig = new PanelRig().Build(r => r.Panels["Main"].FadeInDuration = 0.25f, ("Main", _Abc), ("Options", _Abc));
        var main = rig.Panels["Main"];
        rig.Manager.ShowPanel("Main");
        // With no panel to hide, ShowPanel only starts the transition; the panel stays inactive
        // until the next frame.
        Assert.Empty(rig.Journal);
        Assert.False(main.GameObject.ActiveSelf);

        rig.Host.Step(0.1);
        Assert.Equal(new[] { "activate Main", "fade in Main" }, rig.Journal);
        Assert.True(main.IsActive);
        Assert.False(main.IsInteractable);
        // Selection has to wait until the panel is interactable, so nothing is selected while the
        // fade runs.
        Assert.Null(rig.Selected);

        rig.Host.Step(0.1);
        // The frame that starts the fade adds no progress, so after one more frame alpha is about
        // 0.1 / 0.25 = 0.4.
        Assert.InRange(main.CanvasGroup!.Alpha, 0.3f, 0.5f);
        Assert.Null(rig.Selected);

        // The fade needs two more frames (0.8, then 1); the third leaves room for the steps after
        // it.
        rig.Host.Step(3, 0.1);
        Assert.Equal(new[] { "activate Main", "fade in Main", "shown Main", "select A" }, rig.Journal);
        Assert.Equal("A", rig.Selected?.Name);
        Assert.True(main.IsInteractable);
        // Only the manager's object carries a recorder, so the sounds of the panel and of its
        // button both arrive there.
        Assert.Equal(new[] { SoundId.Activate, SoundId.Select }, rig.ManagerSounds.Sounds);
    }

    [Fact]
    public void Switching_panels_deactivates_and_fades_out_the_old_one_before_the_new_one_is_activated()
    {
        using var rig = new PanelRig().Build(r =>
        {
            r.Panels["Main"].FadeOutDuration = 0.2f;
            r.Panels["Options"].FadeInDuration = 0.2f;
        }, ("Main", _Abc), ("Options", new[] { "X", "Y" }));
        rig.ShowAndSettle("Main");
        // Showing Main has already written steps and sounds, and the asserts below compare
        // complete lists.
        rig.Journal.Clear();
        rig.ManagerSounds.Sounds.Clear();

        rig.Manager.ShowPanel("Options");
        // Unlike a first show, a switch starts inside the ShowPanel call: the old panel is
        // deactivated, loses the selection and stops taking input before any frame runs.
        Assert.Equal(new[] { "deactivate Main", "fade out Main" }, rig.Journal);
        Assert.Null(rig.Selected);
        Assert.False(rig.Panels["Main"].IsInteractable);
        Assert.False(rig.Panels["Main"].CanvasGroup!.Interactable);

        rig.Host.Step(60);
        // "hidden Main" comes before "activate Options", so the two fades run one after the other
        // and never overlap.
        Assert.Equal(
            new[] { "deactivate Main", "fade out Main", "hidden Main", "activate Options", "fade in Options", "shown Options", "select X" },
            rig.Journal);
        Assert.False(rig.Panels["Main"].GameObject.ActiveSelf);
        Assert.Equal(0f, rig.Panels["Main"].CanvasGroup!.Alpha);
        Assert.Same(rig.Panels["Options"], rig.Manager.CurrentPanel);
        Assert.Equal(new[] { SoundId.Deactivate, SoundId.Activate, SoundId.Select }, rig.ManagerSounds.Sounds);
    }

    [Fact]
    public void The_remembered_control_comes_back_and_a_hidden_one_passes_the_selection_on_wrapping_to_the_start()
    {
        using var rig = new PanelRig().Build(null, ("Main", _Abc), ("Options", _Abc));
        rig.ShowAndSettle("Main");
        // The selection is changed through the event system, not through the panel, and the
        // panel's ActiveIndex must follow it.
        rig.Events.SetSelected(rig.Control("Main", "B").GameObject);
        Assert.Equal(1, rig.Panels["Main"].ActiveIndex);

        rig.ShowAndSettle("Options");
        rig.ShowAndSettle("Main");
        Assert.Equal("B", rig.Selected?.Name);

        rig.ShowAndSettle("Options");
        // B is hidden while Main is not shown, so Main meets the unusable control only on its
        // return. The remembered index is 1, and the next usable control from there is C at 2.
        rig.Control("Main", "B").GameObject.SetActive(false);
        rig.ShowAndSettle("Main");
        Assert.Equal("C", rig.Selected?.Name);

        rig.ShowAndSettle("Options");
        // Now index 2 is remembered and both B and C are hidden, so the search from 2 wraps round
        // to A at 0.
        rig.Control("Main", "C").GameObject.SetActive(false);
        rig.ShowAndSettle("Main");
        Assert.Equal("A", rig.Selected?.Name);
        Assert.Equal(0, rig.Panels["Main"].ActiveIndex);
    }

    [Fact]
    public void A_panel_without_a_usable_control_selects_itself_and_receives_cancel()
    {
        using var rig = new PanelRig().Build(null, ("Main", new[] { "A" }));
        // The control stays visible but cannot be used, which leaves the panel without any
        // selectable control.
        rig.Control("Main", "A").Interactable = false;
        rig.ShowAndSettle("Main");
        var main = rig.Panels["Main"];
        Assert.Same(main.GameObject, rig.Selected);

        // Cancel goes to the selected object, as it would from the input; here that is the panel
        // itself, with no control in between to pass it on.
        ExecuteEvents.Execute<ICancelHandler>(rig.Selected, rig.Events.BaseEventDataCache);
        Assert.Equal(1, main.Cancels);
        // Only the last sound is compared, because showing the panel has recorded others before
        // it.
        Assert.Equal(SoundId.Cancel, rig.ManagerSounds.Sounds[^1]);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_chain_links_visible_controls_skipping_hidden_ones(bool horizontal, bool wrapping)
    {
        using var rig = new PanelRig().Build(r =>
        {
            r.Panels["Main"].Horizontal = horizontal;
            r.Panels["Main"].Wrapping = wrapping;
            // B is hidden during construction, before the chain is first built, so A and C become
            // direct neighbours.
            r.Control("Main", "B").GameObject.SetActive(false);
        }, ("Main", _Abc));
        var hidden = rig.Control("Main", "B");
        // Kept to prove that building the chain does not touch the links of a control it skips.
        var before = hidden.Navigation;
        rig.ShowAndSettle("Main");
        var a = rig.Control("Main", "A");
        var c = rig.Control("Main", "C");

        // These four map the chain direction to the link fields, so that the same asserts serve
        // both layouts: previous is left in a horizontal panel and up in a vertical one, and the
        // Across pair reads the other axis.
        Selectable? Previous(Selectable s) => horizontal ? s.Navigation.SelectOnLeft : s.Navigation.SelectOnUp;
        Selectable? Next(Selectable s) => horizontal ? s.Navigation.SelectOnRight : s.Navigation.SelectOnDown;
        Selectable? Across1(Selectable s) => horizontal ? s.Navigation.SelectOnUp : s.Navigation.SelectOnLeft;
        Selectable? Across2(Selectable s) => horizontal ? s.Navigation.SelectOnDown : s.Navigation.SelectOnRight;

        Assert.Equal(NavigationMode.Explicit, a.Navigation.Mode);
        Assert.Same(c, Next(a));
        Assert.Same(a, Previous(c));
        // With two usable controls, wrapping makes both links of A point to C; without it the ends
        // of the chain stay null.
        Assert.Same(wrapping ? c : null, Previous(a));
        Assert.Same(wrapping ? a : null, Next(c));
        // The links across the chain must be empty, so a move on the other axis does not leave the
        // control.
        Assert.Null(Across1(a));
        Assert.Null(Across2(a));
        Assert.Null(Across1(c));
        Assert.Equal(before, hidden.Navigation);
    }

    [Fact]
    public void Without_override_the_authored_navigation_stays()
    {
        using var rig = new PanelRig().Build(r => r.Panels["Main"].Override = false, ("Main", _Abc));
        rig.ShowAndSettle("Main");
        Assert.Equal(NavigationMode.Automatic, rig.Control("Main", "A").Navigation.Mode);
        // Automatic navigation goes by position: B starts 100 units below A and is 80 high, so it
        // is the neighbour found downwards.
        Assert.Same(rig.Control("Main", "B"), rig.Control("Main", "A").FindSelectableOnDown());
    }

    [Fact]
    public void Press_cancel_does_nothing_while_the_panel_fades_in_and_reaches_it_once_shown()
    {
        using var rig = new PanelRig().Build(r => r.Panels["Main"].FadeInDuration = 0.5f, ("Main", _Abc));
        var main = rig.Panels["Main"];
        rig.Manager.ShowPanel("Main");
        // One frame starts the fade and two advance it, so about 0.2 of the 0.5 seconds have
        // passed and the panel is not interactable yet.
        rig.Host.Step(3, 0.1);
        rig.Manager.PressCancel();
        main.PressCancel();
        // JournalPanel counts before it calls the base method, so 0 means that OnCancel was not
        // reached by either route.
        Assert.Equal(0, main.Cancels);

        rig.Host.Step(10, 0.1);
        rig.Manager.PressCancel();
        // Submit and restore are pressed on the panel directly, while cancel goes through the
        // manager; each must arrive exactly once.
        main.PressSubmit();
        main.PressRestore();
        Assert.Equal((1, 1, 1), (main.Cancels, main.Submits, main.Restores));
    }

    [Fact]
    public void A_control_passes_the_actions_to_an_interactable_panel_only_and_plays_them_itself_without_one()
    {
        using var rig = new PanelRig().Build(r => r.Panels["Main"].FadeInDuration = 0.5f, ("Main", _Abc));
        var main = rig.Panels["Main"];
        var a = rig.Control("Main", "A");
        rig.Manager.ShowPanel("Main");
        rig.Host.Step(2, 0.1);
        // The handler is called directly because no control is selected during the fade, so the
        // event system would have no target for it.
        a.OnCancel(rig.Events.BaseEventDataCache);
        Assert.Equal(0, main.Cancels);

        rig.Host.Step(10, 0.1);
        rig.ManagerSounds.Sounds.Clear();
        a.OnCancel(rig.Events.BaseEventDataCache);
        a.OnRestore(rig.Events.BaseEventDataCache);
        Assert.Equal((1, 1), (main.Cancels, main.Restores));
        // One sound per action shows that the control leaves the sound to the panel and does not
        // add its own.
        Assert.Equal(new[] { SoundId.Cancel, SoundId.Restore }, rig.ManagerSounds.Sounds);

        // This toggle has no panel above it, so it must play the submit sound itself, on the
        // recorder of its own object.
        var loose = rig.Engine.CreateObject("Loose");
        var sounds = loose.AddComponent<SoundRecorder>();
        var toggle = loose.AddComponent<ToggleControl>();
        toggle.OnSubmit(rig.Events.BaseEventDataCache);
        Assert.Equal(new[] { SoundId.Submit }, sounds.Sounds);
    }

    [Fact]
    public void An_unknown_panel_name_logs_and_leaves_the_current_panel_shown()
    {
        using var rig = new PanelRig().Build(null, ("Main", _Abc));
        rig.ShowAndSettle("Main");
        // The rig still runs its 120 frames, so a transition started by mistake would have time to
        // show up in the asserts.
        rig.ShowAndSettle("Nope");
        Assert.Equal(new[] { "[PanelManager] Panel not found: Nope" }, rig.Log.Errors);
        Assert.Same(rig.Panels["Main"], rig.Manager.CurrentPanel);
        Assert.True(rig.Panels["Main"].IsInteractable);
    }

    [Fact]
    public void A_non_interactable_group_on_the_manager_makes_its_panels_non_interactable()
    {
        using var rig = new PanelRig().Build(null, ("Main", _Abc));
        var group = rig.Manager.GameObject.AddComponent<UIGroup>();
        rig.ShowAndSettle("Main");
        Assert.True(rig.Panels["Main"].IsInteractable);
        // No frame is stepped between this and the next assert: IsInteractable must reflect groups
        // further up the hierarchy at once.
        group.Interactable = false;
        Assert.False(rig.Panels["Main"].IsInteractable);
    }

    /// <summary>
    /// Builds three panels and a manager with a submit and a cancel prompt, each with a plain and a
    /// rich label. There is deliberately no restore prompt. The callback runs last inside the same
    /// construction, so the panels' prompt flags are set before the first frame.
    /// </summary>
    private static PanelRig PromptRig(Action<PanelRig> configurePanels)
    {
        return new PanelRig().Build(r =>
        {
            var container = r.Engine.CreateObject("Prompts", r.Manager.GameObject);
            container.GetOrAddRect();
            container.AddComponent<UIGroup>();
            r.Manager.ButtonContainer = container.GetOrAddRect();
            UIButton Prompt(string name, out LocalizedText text, out LocalizedRichText rich)
            {
                var o = r.Engine.CreateObject(name, container);
                var button = o.AddComponent<UIButton>();
                text = r.Engine.CreateObject("Text", o).AddComponent<LocalizedText>();
                rich = r.Engine.CreateObject("Rich", o).AddComponent<LocalizedRichText>();
                return button;
            }
            // The labels come back as out variables because they are children of the button, and
            // the manager holds its own reference to each.
            r.Manager.SubmitButton = Prompt("Submit", out var st, out var sr);
            r.Manager.SubmitButtonText = st;
            r.Manager.SubmitButtonRichText = sr;
            r.Manager.CancelButton = Prompt("Cancel", out var ct, out var cr);
            r.Manager.CancelButtonText = ct;
            r.Manager.CancelButtonRichText = cr;
            configurePanels(r);
        }, ("Main", _Abc), ("Options", _Abc), ("Stats", _Abc));
    }

    [Fact]
    public void Prompts_show_with_the_panel_labels_and_fade_out_for_a_panel_without_prompts()
    {
        using var rig = PromptRig(r =>
        {
            var options = r.Panels["Options"];
            options.ShowCancelButton = true;
            options.CancelButtonLocalizationId = "ui_back";
            options.ShowRestoreButton = true; // the manager has no restore prompt
            r.Panels["Stats"].ShowRestoreButton = true;
            r.Panels["Main"].FadeOutDuration = 0.2f;
        });
        var manager = rig.Manager;
        // No panel has been shown yet, so the prompts must start hidden and their group fully
        // transparent.
        Assert.False(manager.SubmitButton!.GameObject.ActiveSelf);
        Assert.Equal(0f, manager.ButtonCanvasGroup!.Alpha);

        rig.ShowAndSettle("Options");
        Assert.True(manager.CancelButton!.GameObject.ActiveSelf);
        Assert.False(manager.SubmitButton.GameObject.ActiveSelf);
        Assert.Equal("ui_back", manager.CancelButtonText!.LocalizationId);
        // The test table forms each text as language, colon and key, so "ui_back" in English reads
        // "en:ui_back". Both label kinds must receive it.
        Assert.Equal("en:ui_back", manager.CancelButtonText.Text);
        Assert.Equal("en:ui_back", manager.CancelButtonRichText!.Text);
        Assert.Equal(1f, manager.ButtonCanvasGroup.Alpha);

        // Stats asks only for a restore prompt, which this manager lacks, so it counts as needing
        // none.
        Assert.False(manager.NeedsPrompts(rig.Panels["Stats"]));
        rig.ShowAndSettle("Main");
        Assert.False(manager.CancelButton.GameObject.ActiveSelf);
        Assert.Equal(0f, manager.ButtonCanvasGroup.Alpha);
        Assert.False(manager.ButtonCanvasGroup.Interactable);
    }

    [Fact]
    public void Disabling_the_manager_hides_the_current_panel_at_once_and_leaves_no_prompt()
    {
        using var rig = PromptRig(r => r.Panels["Options"].ShowSubmitButton = true);
        rig.ShowAndSettle("Options");
        var options = rig.Panels["Options"];
        Assert.True(rig.Manager.SubmitButton!.GameObject.ActiveSelf);

        // No frame follows before the asserts, so hiding the panel, clearing the selection and
        // removing the prompts must all happen within this assignment, without a fade.
        rig.Manager.Enabled = false;
        Assert.Null(rig.Manager.CurrentPanel);
        Assert.False(options.GameObject.ActiveSelf);
        Assert.Equal(0f, options.CanvasGroup!.Alpha);
        Assert.False(options.IsActive);
        Assert.Null(rig.Selected);
        Assert.False(rig.Manager.SubmitButton.GameObject.ActiveSelf);
        Assert.Equal(0f, rig.Manager.ButtonCanvasGroup!.Alpha);
    }

    [Fact]
    public void Disabling_the_manager_during_a_transition_ends_it()
    {
        using var rig = new PanelRig().Build(r => r.Panels["Options"].FadeInDuration = 0.5f, ("Main", _Abc), ("Options", _Abc));
        rig.ShowAndSettle("Main");
        rig.Manager.ShowPanel("Options");
        // Only 0.2 seconds pass, less than the 0.5 second fade-in, so the manager is disabled
        // while the transition is still running.
        rig.Host.Step(2, 0.1);
        rig.Manager.Enabled = false;
        // Cleared after disabling, so steps written by the shutdown itself do not count; the two
        // seconds that follow must add nothing.
        rig.Journal.Clear();
        rig.Host.Step(20, 0.1);
        Assert.Empty(rig.Journal);
        Assert.Null(rig.Selected);
        Assert.False(rig.Panels["Options"].GameObject.ActiveSelf);
    }

    [Fact]
    public void Find_control_picks_by_name_and_class_and_logs_a_missing_name()
    {
        using var rig = new PanelRig().Build(null, ("Main", _Abc));
        var main = rig.Panels["Main"];
        main.FindControl<ButtonControl>("B", out var b);
        // A name that exists with another class gives null without an error; only a name that is
        // not found at all is logged.
        main.FindControl<SliderControl>("B", out var wrongClass);
        Assert.Same(rig.Control("Main", "B"), b);
        Assert.Null(wrongClass);
        Assert.Empty(rig.Log.Errors);

        main.FindControl<ButtonControl>("Z", out var missing);
        Assert.Null(missing);
        Assert.Equal(new[] { "[BasePanel] Control not found: Z" }, rig.Log.Errors);
    }
}
