/*
 * Runs the options screen inside a full menu rig, with stored options, an options file, audio,
 * brightness and a language table. A test sets the stored options first, opens the screen, works
 * the controls by value or by key, and then reads the results. Two kinds of effect are kept apart:
 * volume, brightness and language take effect while they are edited, whereas the options file
 * appears on Cancel, which is the Escape key. That is why the file is checked both before and
 * after that key. The rest covers the rows that are hidden or disabled by scene, progress or
 * consent.
 */
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Tests.Game.Menus;

public sealed class OptionsTests
{
    /// <summary>
    /// A missing name makes First throw and a control of another kind fails the cast, so each
    /// lookup also checks the control's type.
    /// </summary>
    private static T Control<T>(BasePanel panel, string name) where T : BaseControl => (T)panel.ControlList.First(c => c.Name == name);

    /// <summary>
    /// Goes through the main menu instead of showing the options at once, so that Cancel has a
    /// panel to return to. Stored options must be set before this call, because the controls are
    /// filled when the screen opens.
    /// </summary>
    private static OptionsPanel OpenOptions(MenusRig rig)
    {
        rig.ShowMenu("MainMenu");
        rig.Hud.Menu!.ShowPanel("Options");
        return (OptionsPanel)rig.WaitForPanel("Options");
    }

    [Fact]
    public void The_controls_show_the_stored_options_and_Cancel_stores_every_change_and_returns_to_the_main_menu()
    {
        using var rig = new MenusRig();
        rig.Saves.Options!.Volume = 70;
        rig.Saves.Options.Brightness = -20;
        rig.Saves.Options.SubtitleForeground = SubtitleForeground.Yellow;
        var changes = new List<OptionsData>();
        // Records each notification. Nine controls are changed below, yet a single entry is
        // expected, holding the same object as Saves.Options.
        rig.Saves.OptionsDataChanged += changes.Add;
        var panel = OpenOptions(rig);
        Assert.Equal(70f, Control<SliderControl>(panel, "Volume").FloatValue);
        Assert.Equal(-20f, Control<SliderControl>(panel, "Brightness").FloatValue);
        // The toggle works with the index of the choice: 2 is Yellow here, and 4, set further
        // down, is stored as Blue.
        Assert.Equal(2, Control<ToggleControl>(panel, "SubtitleForeground").Index);
        Assert.Equal("en", Control<LanguageControl>(panel, "Language").LanguageId);

        Control<SliderControl>(panel, "Volume").FloatValue = 40;
        // One step to the right leads from "en" to "fr". The new language applies at once, so the
        // labels are compared in French while the screen is still open.
        Control<LanguageControl>(panel, "Language").RightButtonClick();
        Control<ToggleControl>(panel, "SubtitleSize").Index = 2;
        Control<ToggleControl>(panel, "SubtitleBackground").Index = 0;
        Control<ToggleControl>(panel, "SubtitleForeground").Index = 4;
        Control<SliderControl>(panel, "Brightness").FloatValue = 30;
        Control<ToggleControl>(panel, "StreamerMode").Index = 1;
        Control<ToggleControl>(panel, "Analytics").Index = 0;
        Control<ToggleControl>(panel, "Subtitles").Index = 0;
        Assert.Equal("fr", LocalizationSystem.Instance!.CurrentLanguage);
        // The table's own name of each language, shown in that language.
        Assert.Equal("fr:LanguageName", Control<LanguageControl>(panel, "Language").ItemLabelRichText!.Text);
        Assert.Equal("fr:Options_Volume", panel.ControlList[0].GameObject.Children.First(c => c.Name == "Name").GetComponent<LocalizedRichText>()!.Text);
        // The language has already changed, but nothing may be on disk until the screen is
        // cancelled.
        Assert.False(File.Exists(rig.OptionsFile));

        rig.Press(Key.Escape);

        var o = rig.Saves.Options;
        // On/off toggles store index 0 as false and 1 as true, so Subtitles and Analytics end up
        // false and StreamerMode true. Size index 2 is Large and background index 0 is None.
        Assert.Equal((40f, "fr", false, SubtitleTextSize.Large, SubtitleBackground.None, SubtitleForeground.Blue, 30f, true, false),
            (o.Volume, o.Language, o.Subtitles, o.SubtitleSize, o.SubtitleBackground, o.SubtitleForeground, o.Brightness, o.StreamerMode, o.Analytics));
        Assert.Contains("\"Volume\":40", File.ReadAllText(rig.OptionsFile));
        Assert.Contains("\"StreamerMode\":true", File.ReadAllText(rig.OptionsFile));
        Assert.Same(o, Assert.Single(changes));
        Assert.False(AnalyticsManager.Instance!.Enabled);
        Assert.Contains(SoundId.Cancel, rig.Sounds.Sounds);
        rig.WaitForPanel("MainMenu");
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Volume_and_brightness_apply_live_Restore_puts_the_defaults_back_without_storing_and_Cancel_stores_them()
    {
        using var rig = new MenusRig();
        var panel = OpenOptions(rig);
        var volume = Control<SliderControl>(panel, "Volume");
        // Opening selects the volume slider. The Left key below relies on that, since it acts on
        // the selected control.
        Assert.Same(volume.GameObject, rig.Selected);
        Assert.Equal(1f, rig.Host.Audio.MasterVolume);

        volume.FloatValue = 50;
        // The slider runs in percent while the audio volume is a fraction, so 50 becomes 0.5. One
        // press of Left takes off 1, giving 49 and 0.49.
        Assert.Equal(0.5f, rig.Host.Audio.MasterVolume);
        rig.Press(Key.Left);
        Assert.Equal(49f, volume.FloatValue);
        Assert.Equal(0.49f, rig.Host.Audio.MasterVolume, 4);
        Control<SliderControl>(panel, "Brightness").FloatValue = 25;
        // Brightness is divided by 100 as well: 25 becomes 0.25.
        Assert.Equal(0.25f, BrightnessAdjustment.Brightness, 4);

        // Delete is the Restore key. It returns volume to 100 and brightness to 0 and applies both
        // at once, but leaves the file unwritten until Escape.
        rig.Press(Key.Delete);
        Assert.Equal(100f, volume.FloatValue);
        Assert.Equal(1f, rig.Host.Audio.MasterVolume);
        Assert.Equal(0f, BrightnessAdjustment.Brightness);
        Assert.False(File.Exists(rig.OptionsFile));

        rig.Press(Key.Escape);
        Assert.Equal(100f, rig.Saves.Options!.Volume);
        Assert.Contains("\"Volume\":100", File.ReadAllText(rig.OptionsFile));
    }

    [Fact]
    public void Filling_the_controls_on_opening_applies_nothing_live()
    {
        using var rig = new MenusRig();
        rig.Saves.Options!.Volume = 30;
        // Differs on purpose from the stored 30, which would give 0.3. If filling the slider ran
        // its live handler, the 0.8 would be overwritten.
        rig.Host.Audio.MasterVolume = 0.8f;
        OpenOptions(rig);
        Assert.Equal(0.8f, rig.Host.Audio.MasterVolume);
    }

    [Fact]
    public void Switching_subtitles_off_hides_the_three_styles_and_the_chain_skips_them()
    {
        using var rig = new MenusRig();
        var panel = OpenOptions(rig);
        var subtitles = Control<ToggleControl>(panel, "Subtitles");
        // The order matters: the first style is the one that Down must reach from the subtitles
        // toggle.
        var styles = new[] { "SubtitleSize", "SubtitleBackground", "SubtitleForeground" }.Select(n => Control<ToggleControl>(panel, n)).ToArray();
        Assert.All(styles, s => Assert.True(s.GameObject.ActiveSelf));
        Assert.Same(styles[0], subtitles.Navigation.SelectOnDown);

        subtitles.LeftButtonClick();

        Assert.All(styles, s => Assert.False(s.GameObject.ActiveSelf));
        // With the three styles hidden, Down has to lead to the next visible control, Brightness.
        // A link left on a hidden style would send the selection to an inactive row.
        Assert.Same(Control<SliderControl>(panel, "Brightness"), subtitles.Navigation.SelectOnDown);
        subtitles.RightButtonClick();
        Assert.Same(styles[0], subtitles.Navigation.SelectOnDown);
    }

    [Fact]
    public void Deleting_progress_asks_refusing_keeps_it_and_confirming_stores_an_empty_story_and_disables_the_button()
    {
        using var rig = new MenusRig();
        rig.SetProgress("marisol2", "m2_start", "intro");
        var panel = OpenOptions(rig);
        var delete = Control<ButtonControl>(panel, "DeleteProgress");
        Assert.True(delete.GameObject.ActiveSelf);
        Assert.True(delete.Interactable);

        delete.Press();
        // The dialog takes over the selection, so the next Escape closes the dialog and not the
        // options screen. Refusing gives the selection back to the button and leaves both the
        // state and the file untouched.
        Assert.Same(panel.NewGameDialog!.GameObject, rig.Selected);
        Assert.Equal("Options_DeleteProgressWarning", panel.NewGameDialog.Message!.LocalizationId);
        rig.Press(Key.Escape);
        Assert.False(panel.NewGameDialog.GameObject.ActiveSelf);
        Assert.Same(delete.GameObject, rig.Selected);
        Assert.Equal("marisol2", rig.Saves.StoryData!.State!.CurrentChapter);
        Assert.False(File.Exists(rig.StoryFile));

        delete.Press();
        rig.Press(Key.Enter);
        // The two forms differ: in memory the state becomes null, while the file holds a State
        // object with an empty chapter and node. Code that reads either one has to accept its own
        // form of "no progress".
        Assert.Null(rig.Saves.StoryData!.State);
        Assert.Contains("\"State\":{\"CurrentChapter\":\"\",\"CurrentNode\":\"\"", File.ReadAllText(rig.StoryFile));
        Assert.False(delete.Interactable);
        // The delete button is now disabled, so the selection moves to the first control while the
        // options screen stays open.
        Assert.Same(Control<SliderControl>(panel, "Volume").GameObject, rig.Selected);
        Assert.Same(panel, rig.Hud.Menu!.CurrentPanel);
    }

    /// <summary>
    /// The two flags are independent: the scene decides whether the button is shown, and progress
    /// whether it can be used. In "Game" with progress it is therefore hidden yet still
    /// interactable.
    /// </summary>
    [Theory]
    [InlineData("Frontend", false, true, false)]
    [InlineData("Frontend", true, true, true)]
    [InlineData("Game", true, false, true)]
    [InlineData("Frontend_Mobile", true, true, true)]
    public void The_delete_button_is_offered_only_in_the_front_end_and_usable_only_with_a_valid_story(string scene, bool progress, bool shown, bool interactable)
    {
        using var rig = new MenusRig(scene);
        if (progress)
        {
            rig.SetProgress("marisol2", "m2_start");
        }
        var panel = rig.ShowMenu("Options");
        var delete = Control<ButtonControl>(panel, "DeleteProgress");
        Assert.Equal(shown, delete.GameObject.ActiveSelf);
        Assert.Equal(interactable, delete.Interactable);
        // The spacing object has to follow the button, otherwise a hidden button would leave a
        // gap.
        Assert.Equal(shown, ((OptionsPanel)panel).DeleteProgressPadding!.ActiveSelf);
    }

    [Fact]
    public void Without_the_analytics_choice_its_row_and_the_privacy_policy_are_hidden_but_Cancel_still_writes_the_value()
    {
        using var rig = new MenusRig(consentRequired: true);
        rig.Saves.Options!.Analytics = true;
        var panel = OpenOptions(rig);
        var analytics = Control<ToggleControl>(panel, "Analytics");
        Assert.False(analytics.GameObject.ActiveSelf);
        Assert.False(Control<ButtonControl>(panel, "PrivacyPolicy").GameObject.ActiveSelf);

        // The hidden toggle is still in the control list and Cancel still copies its index, so the
        // stored true becomes false.
        analytics.Index = 0;
        rig.Press(Key.Escape);
        Assert.False(rig.Saves.Options.Analytics);
    }

    [Fact]
    public void The_privacy_policy_opens_the_analytics_address_when_the_choice_is_offered()
    {
        using var rig = new MenusRig();
        var panel = OpenOptions(rig);
        var privacy = Control<ButtonControl>(panel, "PrivacyPolicy");
        Assert.True(privacy.GameObject.ActiveSelf);
        privacy.Press();
        // Comparing the whole list also shows that one press opens one address.
        Assert.Equal(new[] { "https://privacy.example.org/policy" }, rig.Host.Application.OpenedUrls);
    }

    [Fact]
    public void Leaving_the_options_of_the_game_scene_returns_to_the_pause_menu()
    {
        using var rig = new MenusRig("Game");
        // Opens the options without passing through the pause menu. Escape must still lead to that
        // menu and not resume, so the time scale stays at 0.
        rig.Hud.PauseGame("Options");
        rig.WaitForPanel("Options");
        rig.Press(Key.Escape);
        rig.WaitForPanel("PauseMenu");
        Assert.Equal(0f, rig.Host.Time.TimeScale);
    }
}
