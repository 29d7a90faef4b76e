/*
 * Checks the panel controls (toggle, slider, switch and button) and how they navigate, sound and
 * animate, without a real window. ControlTests holds a PanelRig for single controls, and tests
 * that need whole panels build a rig of their own. The Make helpers assemble a control with its
 * child objects and return it with lists that collect its changes. Tests then call handlers such
 * as OnMove directly, and step the host where work waits for a frame. ControlAnimationTests uses a
 * bare host with an event system and looks at which clips play.
 */
using System.Numerics;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.Platform.Headless;
using Quillon.UI;
using MoveDirection = Quillon.Framework.Widgets.MoveDirection;

namespace Quillon.Tests.UI.Panels;

public sealed class ControlTests : IDisposable
{
    // The host, event system and test localisation the panel tests share.
    private readonly PanelRig _Rig = new();

    public void Dispose() => _Rig.Dispose();

    private Quillon.Framework.Engine Engine => _Rig.Engine;

    private AxisEventData Move(MoveDirection direction) => new(_Rig.Events) { MoveDir = direction };

    private sealed record ToggleParts(ToggleControl Toggle, SoundRecorder Sounds, LocalizedText Label, UIRichText Plain, List<string> Changes);

    /// <summary>
    /// Builds a toggle with both arrows, a localised and a plain label, and the items item0, item1
    /// and so on. The configure callback runs inside Construct, so what it sets is there when the
    /// toggle starts up. Changes gets one "index:value" entry for every OnChange.
    /// </summary>
    private ToggleParts MakeToggle<T>(int items, Action<T>? configure = null) where T : ToggleControl, new()
    {
        var changes = new List<string>();
        // Construct holds back the toggle's start-up until the callback has returned: the change
        // raised at creation already reaches the handler added near its end.
        return Engine.Construct(() =>
        {
            var o = Engine.CreateObject("Toggle");
            o.GetOrAddRect();
            var sounds = o.AddComponent<SoundRecorder>();
            var toggle = o.AddComponent<T>();
            toggle.LeftButton = Engine.CreateObject("Left", o).AddComponent<UIButton>();
            toggle.RightButton = Engine.CreateObject("Right", o).AddComponent<UIButton>();
            var label = Engine.CreateObject("Label", o).AddComponent<LocalizedText>();
            var plain = Engine.CreateObject("Plain", o).AddComponent<UIRichText>();
            toggle.ItemLabel = label;
            toggle.ItemLabelRichText = plain;
            for (var i = 0; i < items; i++)
            {
                toggle.ListItems.Add("item" + i);
            }
            toggle.OnChange += () => changes.Add(toggle.Index + ":" + toggle.StringValue);
            configure?.Invoke(toggle);
            return new ToggleParts(toggle, sounds, label, plain, changes);
        });
    }

    [Fact]
    public void A_toggle_steps_within_its_list_without_wrapping_and_sounds_only_on_a_change()
    {
        var (toggle, sounds, label, plain, changes) = MakeToggle<ToggleControl>(3);
        _Rig.Host.Step();
        Assert.Equal(new[] { "0:item0", "0:item0" }, changes); // at creation and before the first frame
        // At index 0 there is nothing to the left, so that arrow is off; index 2 later does the
        // same to the right one.
        Assert.False(toggle.LeftButton!.Interactable);
        Assert.True(toggle.RightButton!.Interactable);
        Assert.Equal(NavigationMode.None, toggle.LeftButton.Navigation.Mode);
        Assert.Equal(NavigationMode.None, toggle.RightButton.Navigation.Mode);
        changes.Clear();

        toggle.OnMove(Move(MoveDirection.Left));
        Assert.Empty(changes);
        Assert.Empty(sounds.Sounds);

        toggle.OnMove(Move(MoveDirection.Right));
        Assert.Equal(new[] { "1:item1" }, changes);
        Assert.True(toggle.LeftButton.Interactable);
        Assert.Equal(new[] { SoundId.Toggle }, sounds.Sounds);
        // The localised label takes the item as its id and shows the translation, in this rig
        // "en:" plus the id; the plain label shows the item as it is.
        Assert.Equal("item1", label.LocalizationId);
        Assert.Equal("en:item1", label.Text);
        Assert.Equal("item1", plain.Text);

        // One step from 1 to 2, the last of three items, adds the second sound. The click after it
        // finds no further item, so the count stays at two.
        toggle.RightButton.Press();
        Assert.Equal(2, toggle.Index);
        Assert.False(toggle.RightButton.Interactable);
        toggle.RightButtonClick();
        Assert.Equal(2, sounds.Sounds.Count);

        changes.Clear();
        // Written values are clamped to 0..2, so 7 gives 2 and -3 gives 0. The first write raises
        // OnChange although the index was 2 already, and writes from code make no sound.
        toggle.Index = 7;
        toggle.Index = -3;
        Assert.Equal(new[] { "2:item2", "0:item0" }, changes);
        Assert.Equal(2, sounds.Sounds.Count);

        // A value that is not in the list leaves the index where the write before it put it.
        toggle.StringValue = "item1";
        toggle.StringValue = "absent";
        Assert.Equal(1, toggle.Index);
    }

    [Fact]
    public void Up_and_down_on_a_toggle_still_navigate()
    {
        var (toggle, _, _, _, _) = MakeToggle<ToggleControl>(3);
        var below = Engine.CreateObject("Below").AddComponent<ButtonControl>();
        toggle.Navigation = new Navigation(NavigationMode.Explicit, SelectOnDown: below);
        _Rig.Host.Step();
        _Rig.Events.SetSelected(toggle.GameObject);
        // Left and right change the value, while up and down are passed on to navigation, here to
        // the explicit neighbour.
        toggle.OnMove(Move(MoveDirection.Down));
        Assert.Same(below.GameObject, _Rig.Events.CurrentSelectedGameObject);
        Assert.Equal(0, toggle.Index);
    }

    [Fact]
    public void The_resolution_toggle_holds_the_current_resolution_shown_literally()
    {
        _Rig.Host.Application.SetResolution(1600, 900, false);
        // The helper's three items do not survive: the control fills the list with the current
        // resolution, so SetResolution comes first.
        var (toggle, _, label, plain, _) = MakeToggle<ResolutionControl>(3);
        var resolution = (ResolutionControl)toggle;
        Assert.Equal(new[] { "1600 x 900" }, resolution.ListItems);
        Assert.Equal(new ScreenResolution(1600, 900), resolution.Value);
        // The leading @ makes the localised label show the rest literally, without a lookup, so no
        // "en:" appears.
        Assert.Equal("@1600 x 900", label.LocalizationId);
        Assert.Equal("1600 x 900", label.Text);
        Assert.Equal("1600 x 900", plain.Text);
    }

    [Fact]
    public void The_full_screen_toggle_lists_exclusive_full_screen_and_follows_the_application()
    {
        // No items are given, because the control lists its own; the id is set in the callback so
        // that it is known at start-up.
        var (toggle, _, label, _, changes) = MakeToggle<FullscreenModeControl>(0, t => t.LocId_ExclusiveFullscreen = "opt_fullscreen");
        var mode = (FullscreenModeControl)toggle;
        _Rig.Host.Step();
        Assert.Equal(new[] { "opt_fullscreen" }, mode.ListItems);
        Assert.Equal(FullScreenMode.ExclusiveFullScreen, mode.Value);
        Assert.Equal("en:opt_fullscreen", label.Text);
        _Rig.Host.Step();
        var before = changes.Count;

        // The control notices the switch when a frame runs, and only once: the first step adds one
        // change and the second none.
        _Rig.Host.Application.IsFullScreen = true;
        _Rig.Host.Step();
        Assert.Equal(before + 1, changes.Count);
        _Rig.Host.Step();
        Assert.Equal(before + 1, changes.Count);
        _Rig.Host.Application.IsFullScreen = false;
        _Rig.Host.Step();
        Assert.Equal(before + 2, changes.Count);
    }

    [Fact]
    public void The_language_toggle_lists_enabled_languages_and_switches_on_every_later_change()
    {
        var system = _Rig.Localization;
        // The language is set before the listener is added and before the control exists, so an
        // entry in changed would mean that the control's own start-up switched the language.
        system.CurrentLanguage = "fr";
        var changed = new List<string>();
        LocalizationSystem.OnLanguageChanged += changed.Add;
        var (toggle, _, _, _, _) = MakeToggle<LanguageControl>(0);
        var language = (LanguageControl)toggle;
        _Rig.Host.Step();
        Assert.Equal(new[] { "en", "fr", "it" }, language.ListItems);
        Assert.Equal("fr", language.LanguageId);
        Assert.Empty(changed);

        // From fr the arrow steps to the next entry, it. Clicking and writing LanguageId both
        // switch the system's language, and each raises the event once.
        language.RightButtonClick();
        Assert.Equal("it", system.CurrentLanguage);
        language.LanguageId = "en";
        Assert.Equal("en", system.CurrentLanguage);
        Assert.Equal(new[] { "it", "en" }, changed);
    }

    private sealed record SliderParts(SliderControl Slider, SoundRecorder Sounds, UIText Label, List<float> Values);

    /// <summary>
    /// UIScale turns the inner slider's 0.5 into 50, which the format string shows as 50%. Values
    /// collects what OnValueChanged passes, which is in the scaled unit.
    /// </summary>
    private SliderParts MakeSlider()
    {
        var values = new List<float>();
        return Engine.Construct(() =>
        {
            var o = Engine.CreateObject("Volume");
            o.GetOrAddRect();
            var sounds = o.AddComponent<SoundRecorder>();
            var control = o.AddComponent<SliderControl>();
            control.SliderObject = Engine.CreateObject("Slider", o).AddComponent<UISlider>();
            control.SliderObject.Value = 0.5f;
            control.Value = Engine.CreateObject("Value", o).AddComponent<UIText>();
            control.UIScale = 100f;
            control.UIFormatString = "{0}%";
            control.OnValueChanged += values.Add;
            return new SliderParts(control, sounds, control.Value, values);
        });
    }

    [Fact]
    public void A_slider_shows_the_scaled_value_and_sounds_for_the_player_but_not_for_code()
    {
        var (slider, sounds, label, values) = MakeSlider();
        Assert.Equal("50%", label.Text);
        Assert.Equal(NavigationMode.None, slider.SliderObject!.Navigation.Mode);

        // The value is written in the scaled unit: 25 / 100 = 0.25 on the inner slider. The event
        // fires, but without a sound.
        slider.FloatValue = 25f;
        Assert.Equal(0.25f, slider.SliderObject.Value, 5);
        Assert.Equal(new[] { 25f }, values);
        Assert.Equal("25%", label.Text);
        Assert.Empty(sounds.Sounds);

        // One step is 0.1 on the inner slider, so 25 becomes 35; the comparison allows for float
        // rounding.
        slider.OnMove(Move(MoveDirection.Right));
        Assert.Equal(35f, slider.FloatValue, 3);
        Assert.Equal(new[] { SoundId.Slider }, sounds.Sounds);
        Assert.Equal(2, values.Count);

        slider.UIOffset = 1f;
        slider.UIFormatString = "";
        // 0.35 * 100 + 1 = 36: the scale is applied before the offset. The other way round would
        // give 135.
        Assert.Equal("36", slider.FormatLabel(0.35f));
    }

    [Fact]
    public void Up_and_down_on_a_slider_navigate_instead_of_stepping()
    {
        var (slider, _, _, values) = MakeSlider();
        var below = Engine.CreateObject("Below").AddComponent<ButtonControl>();
        slider.Navigation = new Navigation(NavigationMode.Explicit, SelectOnDown: below);
        _Rig.Events.SetSelected(slider.GameObject);
        slider.OnMove(Move(MoveDirection.Down));
        Assert.Same(below.GameObject, _Rig.Events.CurrentSelectedGameObject);
        Assert.Empty(values);
    }

    /// <summary>
    /// Builds a switch whose knob travels between x = -40 (off) and x = 40 (on). The list is
    /// cleared after the first write, so that tests see only their own changes.
    /// </summary>
    private (SwitchControl Switch, List<bool> Changes) MakeSwitch(bool on)
    {
        var changes = new List<bool>();
        var control = Engine.Construct(() =>
        {
            var o = Engine.CreateObject("Switch");
            o.GetOrAddRect();
            var s = o.AddComponent<SwitchControl>();
            s.Background = Engine.CreateObject("Background", o).AddComponent<UIImage>();
            s.Knob = Engine.CreateObject("Knob", o).GetOrAddRect();
            s.KnobOffPosition = Engine.CreateObject("Off", o).GetOrAddRect();
            s.KnobOffPosition.AnchoredPosition = new Vector2(-40, 0);
            s.KnobOnPosition = Engine.CreateObject("On", o).GetOrAddRect();
            s.KnobOnPosition.AnchoredPosition = new Vector2(40, 0);
            s.BackgroundColorOn = new Color(0, 1, 0);
            s.BackgroundColorOff = new Color(1, 0, 0);
            s.OnChange += () => changes.Add(s.BoolValue);
            return s;
        });
        control.BoolValue = on;
        changes.Clear();
        return (control, changes);
    }

    [Fact]
    public void A_switch_glides_its_knob_in_a_tenth_of_a_second_and_ignores_a_move_towards_its_side()
    {
        var (control, changes) = MakeSwitch(on: true);
        Assert.Equal(new Vector2(40, 0), control.Knob!.AnchoredPosition);
        Assert.Equal(new Color(0, 1, 0), control.Background!.Color);

        control.OnMove(Move(MoveDirection.Right));
        Assert.Empty(changes);

        control.OnMove(Move(MoveDirection.Left));
        Assert.Equal(new[] { false }, changes);
        Assert.Equal(new Color(1, 0, 0), control.Background.Color);
        // Value, event and colour change at once, while the knob has not moved yet: it needs
        // frames.
        Assert.Equal(new Vector2(40, 0), control.Knob.AnchoredPosition);
        // Halfway through 0.1 s the knob is in the middle, 40 - 80 * 0.5 = 0. The next 0.06 s make
        // 0.11 s in all, past the end, and the knob must stop at exactly -40.
        _Rig.Host.Step(0.05);
        Assert.Equal(0f, control.Knob.AnchoredPosition.X, 2);
        _Rig.Host.Step(0.06);
        Assert.Equal(new Vector2(-40, 0), control.Knob.AnchoredPosition);
        Assert.Single(changes);

        control.OnMove(Move(MoveDirection.Left));
        Assert.Single(changes);
    }

    [Fact]
    public void Writing_a_switch_value_moves_the_knob_at_once_and_a_paused_game_does_not_stop_the_glide()
    {
        var (control, changes) = MakeSwitch(on: false);
        control.BoolValue = true;
        Assert.Equal(new Vector2(40, 0), control.Knob!.AnchoredPosition);
        Assert.Equal(new[] { true }, changes);

        // At a time scale of 0 game time stands still, so the glide can finish only on unscaled
        // time. Three frames of 0.05 s make 0.15 s, longer than the 0.1 s it takes.
        _Rig.Host.Time.TimeScale = 0f;
        control.ToggleValue();
        _Rig.Host.Step(3, 0.05);
        Assert.Equal(new Vector2(-40, 0), control.Knob.AnchoredPosition);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void A_button_presses_on_primary_clicks_and_submit_but_not_on_secondary_clicks()
    {
        var clicks = 0;
        var selects = 0;
        var o = Engine.CreateObject("Button");
        o.GetOrAddRect();
        var sounds = o.AddComponent<SoundRecorder>();
        var button = o.AddComponent<ButtonControl>();
        button.onClick.AddListener(() => clicks++);
        button.onSelect.AddListener(() => selects++);

        button.OnPointerClick(new PointerEventData(_Rig.Events) { Button = PointerButton.Right });
        Assert.Equal(0, clicks);
        button.OnPointerClick(new PointerEventData(_Rig.Events) { Button = PointerButton.Left });
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { SoundId.Submit }, sounds.Sounds);

        button.OnSubmit(_Rig.Events.BaseEventDataCache);
        Assert.Equal(2, clicks);
        _Rig.Events.SetSelected(o);
        Assert.Equal(1, selects);

        // A disabled button ignores even a direct call to Press, so the count stays at 2.
        button.Interactable = false;
        button.Press();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Submit_on_a_button_stays_with_the_button()
    {
        using var rig = new PanelRig().Build(null, ("Main", new[] { "A" }));
        rig.ShowAndSettle("Main");
        var clicks = 0;
        ((ButtonControl)rig.Control("Main", "A")).onClick.AddListener(() => clicks++);
        // The event goes to the selected button, which handles it; the panel counts the submits
        // that reach it and must stay at 0.
        ExecuteEvents.Execute<ISubmitHandler>(rig.Selected, rig.Events.BaseEventDataCache);
        Assert.Equal(1, clicks);
        Assert.Equal(0, rig.Panels["Main"].Submits);
    }

    [Fact]
    public void Moving_down_from_the_last_control_wraps_to_the_top_within_the_panel()
    {
        using var rig = new PanelRig().Build(r =>
        {
            r.Panels["Main"].Override = false;
            foreach (var c in r.Panels["Main"].ControlList)
            {
                c.Navigation = new Navigation(NavigationMode.Vertical, WrapAround: true);
            }
            // A selectable outside the panel, right below the last control.
            var outside = r.Engine.CreateObject("Outside");
            outside.GetOrAddRect().SetTopLeft(100, 400, 400, 80);
            outside.AddComponent<UIButton>();
        }, ("Main", new[] { "A", "B", "C" }));
        rig.ShowAndSettle("Main");
        var c = rig.Control("Main", "C");
        // C is the last control, so its search downwards starts again at the top of the panel and
        // passes over Outside, although that lies right below.
        Assert.Same(rig.Control("Main", "A"), c.FindSelectableOnDown());
        Assert.Same(rig.Control("Main", "C"), rig.Control("Main", "A").FindSelectableOnUp());
        Assert.Same(rig.Control("Main", "B"), rig.Control("Main", "A").FindSelectableOnDown());
        Assert.Null(c.FindSelectableOnLeft());

        // Without the limit, a selectable found below is taken before wrapping, though it belongs
        // to no panel.
        rig.Panels["Main"].LimitToPanel = false;
        Assert.Equal("Outside", c.FindSelectableOnDown()?.Name);
    }

    [Fact]
    public void Searching_in_a_panel_without_a_panel_logs_and_finds_nothing()
    {
        // Loose has no panel above it, so the search logs one error and returns null instead of
        // throwing.
        var control = Engine.CreateObject("Loose").AddComponent<ButtonControl>();
        Assert.Null(control.FindSelectableInPanel(new Vector2(0, 1)));
        Assert.Equal(new[] { "[BaseControl] FindSelectableInPanel requires Panel reference" }, _Rig.Log.Errors);
    }

    [Fact]
    public void Hovering_selects_with_the_select_sound_and_leaving_selection_returns_to_normal()
    {
        using var rig = new PanelRig().Build(null, ("Main", new[] { "A", "B" }));
        rig.ShowAndSettle("Main");
        rig.ManagerSounds.Sounds.Clear();
        var b = rig.Control("Main", "B");
        ExecuteEvents.Execute<IPointerEnterHandler>(b.GameObject, new PointerEventData(rig.Events));
        Assert.Same(b.GameObject, rig.Selected);
        Assert.Equal(new[] { SoundId.Select }, rig.ManagerSounds.Sounds);
        // The panel's active index follows the selection: B is at index 1.
        Assert.Equal(1, rig.Panels["Main"].ActiveIndex);

        rig.Events.SetSelected(rig.Control("Main", "A").GameObject);
        Assert.Equal(SelectionState.Normal, b.CurrentSelectionState);

        // A control that is not interactable cannot take the selection by hovering, so A keeps it.
        b.Interactable = false;
        ExecuteEvents.Execute<IPointerEnterHandler>(b.GameObject, new PointerEventData(rig.Events));
        Assert.Equal("A", rig.Selected?.Name);
    }
}

public sealed class ControlAnimationTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;

    public ControlAnimationTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        _Host.Engine.CreateObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose()
    {
        // The host goes first because it was given the log's logger, which must outlive it.
        _Host.Dispose();
        _Log.Dispose();
    }

    /// <summary>
    /// Builds a selectable with a 0.2 s clip for each of five states. Transition is set inside
    /// Construct, so that the first state shown at start-up already goes through the animator.
    /// </summary>
    private T Animated<T>(string name) where T : Selectable, new() => _Host.Engine.Construct(() =>
    {
        var o = _Host.Engine.CreateObject(name);
        o.GetOrAddRect();
        var animator = o.AddComponent<UIAnimator>();
        foreach (var clip in new[] { "Normal", "Highlighted", "Pressed", "Selected", "Disabled" })
        {
            animator.AddClip(clip, new UIAnimationClip(0.2f));
        }
        var s = o.AddComponent<T>();
        s.Transition = Transition.Animation;
        return s;
    });

    [Fact]
    public void An_instant_animated_transition_to_the_state_already_shown_is_not_restarted()
    {
        var plain = Animated<UIButton>("Plain");
        var control = Animated<ButtonControl>("Control");
        // Both start in the normal state, but only the plain button plays the clip for it; the
        // control skips an instant transition to a state it already shows.
        Assert.Equal(new[] { "Normal" }, plain.Animator!.PlayedClips);
        Assert.Empty(control.Animator!.PlayedClips);

        // Switching the object off and on enables the control again, which must not start a clip
        // either.
        control.GameObject.SetActive(false);
        control.GameObject.SetActive(true);
        Assert.Empty(control.Animator.PlayedClips);

        control.Select();
        _Host.Step();
        Assert.Equal(new[] { "Selected" }, control.Animator.PlayedClips);
    }

    [Fact]
    public void Enabling_a_toggle_jumps_its_animated_arrows_to_the_disabled_animation()
    {
        var toggle = _Host.Engine.Construct(() =>
        {
            var o = _Host.Engine.CreateObject("Toggle");
            o.AddComponent<SoundRecorder>();
            var t = o.AddComponent<ToggleControl>();
            t.ListItems.AddRange(new[] { "a", "b" });
            // At index 0 of two items the right arrow is interactable: only the jump shows Disabled.
            t.RightButton = Animated<UIButton>("Right");
            // The arrow was built as an object of its own, so it has to be moved under the toggle.
            t.RightButton.GameObject.SetParent(o);
            return t;
        });
        var animator = toggle.RightButton!.Animator!;
        Assert.True(toggle.RightButton.Interactable);
        // Re-enabling the toggle alone (the arrow's own enable would show its state at once).
        toggle.Enabled = false;
        toggle.Enabled = true;
        Assert.Equal("Disabled", animator.CurrentClip);
        // A time of 1 is the end of the clip. No frame was stepped since the toggle was enabled,
        // so normal playing could not have got there: it was a jump.
        Assert.Equal(1f, animator.NormalizedTime);
    }
}
