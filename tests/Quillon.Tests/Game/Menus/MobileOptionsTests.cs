/*
 * Exercises the phone layout of the options: when edits are stored, the language pop-up, Restore
 * and dragging a slider. Every test builds a rig with mobile set and opens Options from there. A
 * setting can live in the control, in the Saves.Options object and in the options file, and the
 * tests check at which step it moves from one to the next. Leaving a panel stores its values,
 * while Restore changes the sound without touching the saved options.
 */
using System.Numerics;
using Quillon.App.Soak;
using Quillon.Framework;
using Quillon.Game;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Tests.Game.Menus;

public sealed class MobileOptionsTests
{
    /// <summary>
    /// Finds a control by name. A missing name throws, and so does a control that is not a T.
    /// </summary>
    private static T Control<T>(BasePanel panel, string name) where T : BaseControl => (T)panel.ControlList.First(c => c.Name == name);

    [Fact]
    public void Opening_the_subtitle_panel_stores_the_main_options_and_its_Cancel_stores_the_subtitles_and_returns()
    {
        using var rig = new MenusRig(mobile: true);
        var options = Assert.IsType<OptionsPanelMobile>(rig.ShowMenu("Options"));
        Control<SliderControl>(options, "Volume").FloatValue = 35;
        Control<SwitchControl>(options, "StreamerMode").BoolValue = true;
        // Changing the controls alone writes nothing, so the file read below can only come from
        // the button press.
        Assert.False(File.Exists(rig.OptionsFile));

        Control<ButtonControl>(options, "SubtitleOptions").Press();
        // No frame is stepped after the press, so both the options object and the file must be up
        // to date by the time Press returns.
        Assert.Equal((35f, true), (rig.Saves.Options!.Volume, rig.Saves.Options.StreamerMode));
        Assert.Contains("\"Volume\":35", File.ReadAllText(rig.OptionsFile));
        var subtitles = Assert.IsType<SubtitleOptionsPanel>(rig.WaitForPanel("Subtitles"));
        Assert.True(Control<SwitchControl>(subtitles, "Subtitles").BoolValue);
        Assert.Equal(1, Control<PopupControl>(subtitles, "SubtitleSize").Index);

        Control<SwitchControl>(subtitles, "Subtitles").BoolValue = false;
        Control<PopupControl>(subtitles, "SubtitleForeground").Index = 3;
        rig.Press(Key.Escape);

        // The volume must still be 35: storing the subtitles may not overwrite what the main
        // options stored before. Index 3 in the pop-up, Green and the 3 in the file are the same
        // value.
        Assert.Equal((false, SubtitleForeground.Green, 35f), (rig.Saves.Options.Subtitles, rig.Saves.Options.SubtitleForeground, rig.Saves.Options.Volume));
        Assert.Contains("\"SubtitleForeground\":3", File.ReadAllText(rig.OptionsFile));
        rig.WaitForPanel("Options");
        rig.Press(Key.Escape);
        rig.WaitForPanel("MainMenu");
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Picking_a_language_in_the_pop_up_switches_at_once_and_the_rows_name_each_language_in_itself()
    {
        using var rig = new MenusRig(mobile: true);
        var options = rig.ShowMenu("Options");
        var language = Control<LanguagePopupControl>(options, "Language");
        Assert.Equal("en:LanguageName", language.ItemLabelRichText!.Text);

        language.Press();
        var dialog = language.PopupDialog!;
        Assert.Same(dialog.GameObject, rig.Selected);
        // Each row names its language in that language (the table's "LanguageName").
        Assert.Equal(new[] { "en:LanguageName", "fr:LanguageName", "de:LanguageName" }, dialog.Items.Select(i => i.Label!.Text));
        // While the pop-up is open the controls behind it take no input; they are released again
        // once a language is picked.
        Assert.False(Control<SliderControl>(options, "Volume").IsActiveAndInteractable());

        dialog.Items[1].Button!.Press();

        // The language changes within the press, with no frame in between. The saved option is
        // checked only after Escape has left the panel.
        Assert.Equal("fr", LocalizationSystem.Instance!.CurrentLanguage);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Same(language.GameObject, rig.Selected);
        Assert.Equal("fr:LanguageName", language.ItemLabelRichText!.Text);
        Assert.True(Control<SliderControl>(options, "Volume").IsActiveAndInteractable());
        rig.Press(Key.Escape);
        Assert.Equal("fr", rig.Saves.Options!.Language);
    }

    [Fact]
    public void Restore_on_the_phone_options_applies_the_default_volume_live_without_storing()
    {
        using var rig = new MenusRig(mobile: true);
        // The volume is set before the panel opens so that the slider starts at 20, clearly apart
        // from the default.
        rig.Saves.Options!.Volume = 20;
        var options = rig.ShowMenu("Options");
        Assert.Equal(20f, Control<SliderControl>(options, "Volume").FloatValue);
        rig.Press(Key.Delete);
        // Restore brings the audio to full volume, 1, while the saved option keeps 20 and no file
        // appears.
        Assert.Equal(1f, rig.Host.Audio.MasterVolume);
        Assert.Equal(20f, rig.Saves.Options.Volume);
        Assert.False(File.Exists(rig.OptionsFile));
    }

    [Fact]
    public void A_finger_dragged_along_the_volume_row_as_the_play_bot_does_moves_the_slider()
    {
        using var rig = new MenusRig(mobile: true);
        var options = rig.ShowMenu("Options");
        var volume = Control<SliderControl>(options, "Volume");
        var before = volume.FloatValue;
        var target = SoakTarget.SliderOf(new SoakScreen(rig.Engine).Targets(), "Volume");
        Assert.NotNull(target);
        rig.Host.Input.BeginTouch(0, target.Centre);
        rig.Host.Step();
        // Each position is measured from the fixed centre, so the finger moves left by 40, 80, 120
        // and 160 units, one frame each. Only the direction is checked, as the amount depends on
        // the slider's size.
        for (var i = 1; i <= 4; i++)
        {
            rig.Host.Input.MoveTouch(0, target.Centre - new Vector2(40 * i, 0));
            rig.Host.Step();
        }
        rig.Host.Input.EndTouch(0);
        rig.Host.Step();
        Assert.True(volume.FloatValue < before, "volume " + before + " -> " + volume.FloatValue + " for a drag from " + target.Path);
    }
}
