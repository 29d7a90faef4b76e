/*
 * Drives the achievements list on a headless MenusRig, opened from the main menu or the pause
 * menu, in both layouts, by keyboard and by touch. SetText first puts known templates into the
 * localization table so that formatted labels can be compared exactly. The test then unlocks two
 * achievements, opens the panel, reads its rows and leaves with Escape. A second theory calls the
 * date formatter alone and needs no rig.
 */
using System.Globalization;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.UI;
namespace Quillon.Tests.Game.Menus;

public sealed class AchievementsScreenTests
{
    /// <summary>
    /// Keys and each language's Values run in parallel, so one index serves all languages. An id
    /// missing from Keys gives -1, and the write then throws.
    /// </summary>
    private static void SetText(string id, string text)
    {
        var table = LocalizationSystem.Instance!.LocalizationFile!;
        var index = table.Keys.IndexOf(id);
        foreach (var language in table.Languages)
        {
            language.Values[index] = text;
        }
    }

    /// <summary>
    /// Press and release get a frame each. The touch lands on the control's centre, so the control
    /// must already be laid out.
    /// </summary>
    private static void Tap(MenusRig rig, BaseControl control)
    {
        rig.Host.Input.BeginTouch(3, control.RectTransform.WorldCenter);
        rig.Host.Step();
        rig.Host.Input.EndTouch(3);
        rig.Host.Step();
    }

    [Theory]
    [InlineData("Frontend", "MainMenu", false, false)]
    [InlineData("Frontend", "MainMenu", true, true)]
    [InlineData("Game", "PauseMenu", false, true)]
    [InlineData("Game", "PauseMenu", true, false)]
    public void Achievements_opens_the_list_of_all_nineteen_and_Back_returns_to_the_menu_it_came_from(string scene, string menuName, bool mobile, bool byTouch)
    {
        using var rig = new MenusRig(scene, mobile: mobile);
        SetText(AchievementsPanel.UNLOCKED_ID, "Unlocked {0}");
        SetText(AchievementsPanel.SUMMARY_ID, "{0} of {1}");
        var achievements = AchievementManager.Instance!;
        rig.Host.Step(2);
        // Achievement ids count from one and Rows from zero: 2 is Rows[1], and 19 is Rows[18], the
        // last row.
        achievements.UnlockAchievement(2);
        achievements.UnlockAchievement(19);
        rig.Host.Step();

        var menu = menuName == "MainMenu" ? rig.ShowMenu(menuName) : PauseMenu(rig);
        var button = menu.ControlList.First(c => c.Name == "Achievements");
        if (byTouch)
        {
            Tap(rig, button);
        }
        else
        {
            rig.Events.SetSelected(button.GameObject);
            rig.Host.Step();
            rig.Press(Key.Enter);
        }
        var panel = (AchievementsPanel)rig.WaitForPanel(AchievementsPanel.PANEL_NAME);

        Assert.Equal(19, panel.Rows.Count);
        Assert.Equal(2, panel.UnlockedCount);
        Assert.Equal("@2 of 19", panel.Summary!.LocalizationId);
        Assert.Equal("Achievement_7_Name", panel.Rows[6].Title!.LocalizationId);
        Assert.Equal("Achievement_7_Desc", panel.Rows[6].Description!.LocalizationId);
        Assert.Equal(AchievementsPanel.LOCKED_ID, panel.Rows[0].State!.LocalizationId);
        var today = DateTime.Now.ToString("d MMMM yyyy", CultureInfo.GetCultureInfo("en-GB"));
        Assert.Equal("@Unlocked " + today, panel.Rows[1].State!.LocalizationId);
        Assert.Equal("@Unlocked " + today, panel.Rows[18].State!.LocalizationId);
        Assert.Equal(panel.UnlockedColor, panel.Rows[1].Icon!.Color);
        Assert.Equal(panel.LockedColor, panel.Rows[0].Icon!.Color);
        // One row at a time is drawn selected, and the keyboard walks the list.
        Assert.Same(panel.Rows[0].Button!.GameObject, rig.Selected);
        rig.Press(Key.Down);
        rig.Press(Key.Down);
        Assert.Same(panel.Rows[2].Button!.GameObject, rig.Selected);
        Assert.Single(panel.ControlList, c => c.CurrentSelectionState == SelectionState.Selected);

        rig.Press(Key.Escape);
        var back = rig.WaitForPanel(menuName);
        // Focus must return to the very button that opened the list, and the final check wants the
        // same menu instance, not a new one.
        Assert.Same(button.GameObject, rig.Selected);
        Assert.Equal(scene, rig.SceneName);
        Assert.True(!rig.Log.Errors.Any(), string.Join("\n", rig.Log.Errors));
        Assert.Same(menu, back);
    }

    private static BasePanel PauseMenu(MenusRig rig)
    {
        rig.Hud.PauseGame("PauseMenu");
        return rig.WaitForPanel("PauseMenu");
    }

    /// <summary>
    /// The Arabic row expects Western digits with the Gregorian month, and the code "xx" expects
    /// the plain year-month-day form.
    /// </summary>
    [Theory]
    [InlineData("en", "25 December 2026")]
    [InlineData("fr", "25 décembre 2026")]
    [InlineData("de", "25. Dezember 2026")]
    [InlineData("es", "25 de diciembre de 2026")]
    [InlineData("ar", "25 ديسمبر 2026")]
    [InlineData("xx", "2026-12-25")]
    public void Unlock_dates_are_written_in_the_language_of_the_screen_on_the_gregorian_calendar(string language, string expected)
    {
        Assert.Equal(expected, AchievementsPanel.FormatDate(new DateTime(2026, 12, 25, 12, 0, 0), language));
    }
}
