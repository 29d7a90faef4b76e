/*
 * Tests the main menu from key press to outcome on a headless MenusRig: visible buttons, the new
 * game question, Continue, the store link and Quit, plus the press-start screen. Where a test
 * needs progress, it calls SetProgress before ShowMenu, because the saved story decides which
 * buttons appear and whether New Game asks first. Input then comes from keys, touches or direct
 * calls, and the host is stepped until the effect can be seen. Results are read from the save
 * data, the active scene and the rig's recorders as well as from the panel itself.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.UI;
namespace Quillon.Tests.Game.Menus;

public sealed class MainMenuTests
{
    /// <summary>
    /// Hidden buttons are found too, which lets the tests check that they are inactive. An unknown
    /// name throws in First, and a control of another type fails the cast.
    /// </summary>
    private static ButtonControl Button(MainMenuPanel menu, string name) => (ButtonControl)menu.ControlList.First(c => c.Name == name);

    [Fact]
    public void Without_progress_Continue_and_Statistics_are_hidden_and_skipped_and_New_Game_starts_at_once()
    {
        using var rig = new MenusRig();
        var menu = (MainMenuPanel)rig.ShowMenu("MainMenu");

        Assert.False(Button(menu, "LoadGame").GameObject.ActiveSelf);
        Assert.False(Button(menu, "Stats").GameObject.ActiveSelf);
        Assert.Same(Button(menu, "NewGame").GameObject, rig.Selected);
        // The links run past the hidden buttons: Down from New Game reaches Options, then
        // Achievements, and Up from New Game wraps round to Quit.
        Assert.Same(Button(menu, "Options"), Button(menu, "NewGame").Navigation.SelectOnDown);
        Assert.Same(Button(menu, "Achievements"), Button(menu, "Options").Navigation.SelectOnDown);
        Assert.Same(Button(menu, "Quit"), Button(menu, "NewGame").Navigation.SelectOnUp);

        rig.Press(Key.Enter);

        Assert.False(menu.NewGameDialog!.GameObject.ActiveSelf);
        Assert.False(rig.Hud.Menu!.GameObject.ActiveSelf);
        Assert.True(rig.RunUntilScene("Game"));
        Assert.Equal(new[] { AnalyticsManager.EVENT_START_GAME }, rig.Analytics.Events);
        // A missing State and an empty chapter both count as a story without progress.
        Assert.True(string.IsNullOrEmpty(rig.Saves.StoryData!.State?.CurrentChapter));
        Assert.True(!rig.Log.Errors.Any(), string.Join("\n", rig.Log.Errors));
    }

    [Fact]
    public void With_progress_New_Game_asks_first_refusing_reselects_New_Game_and_confirming_keeps_only_the_persistent_data()
    {
        using var rig = new MenusRig();
        rig.SetProgress("marisol2", "m2_start", "intro", "m1_meet", "m2_start");
        // SetProgress replaces the whole StoryData, so the flag has to be added after it.
        rig.Saves.StoryData!.State!.Variables.Add(new Quillon.Skein.StoryStateVariable { Id = "flag", BooleanValue = true });
        var menu = (MainMenuPanel)rig.ShowMenu("MainMenu");
        Assert.True(Button(menu, "LoadGame").GameObject.ActiveSelf);
        Assert.True(Button(menu, "Stats").GameObject.ActiveSelf);
        Assert.Same(Button(menu, "LoadGame").GameObject, rig.Selected);

        rig.Press(Key.Down);
        Assert.Same(Button(menu, "NewGame").GameObject, rig.Selected);
        rig.Press(Key.Enter);
        var dialog = menu.NewGameDialog!;
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Same(dialog.GameObject, rig.Selected);
        Assert.Equal("NewGame_Warning", dialog.Message!.LocalizationId);

        // Escape refuses: the dialog closes, the scene and the chapter stay as they were, and New
        // Game is selected again.
        rig.Press(Key.Escape);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Same(Button(menu, "NewGame").GameObject, rig.Selected);
        Assert.Equal("Frontend", rig.SceneName);
        Assert.Equal("marisol2", rig.Saves.StoryData.State.CurrentChapter);

        // The first Enter asks again from the reselected New Game; the second submits the dialog
        // without moving the mark, which means Yes.
        rig.Press(Key.Enter);
        Assert.Same(dialog.GameObject, rig.Selected);
        rig.Press(Key.Enter);
        Assert.True(rig.RunUntilScene("Game"));
        // The state is fetched again through Saves, so the checks hold even if starting over put
        // another object in place. The chapter must be gone, while the visited nodes and the flag
        // survive.
        var state = rig.Saves.StoryData!.State!;
        Assert.True(string.IsNullOrEmpty(state.CurrentChapter));
        Assert.Equal(new[] { "intro", "m1_meet", "m2_start" }, state.VisitedNodes);
        Assert.True(state.GetBoolVariable("flag", false));
        Assert.Equal(new[] { AnalyticsManager.EVENT_START_GAME }, rig.Analytics.Events);
        Assert.True(!rig.Log.Errors.Any(), string.Join("\n", rig.Log.Errors));
    }

    [Fact]
    public void The_question_marks_one_answer_at_a_time_and_Submit_gives_the_marked_one()
    {
        using var rig = new MenusRig();
        rig.SetProgress("marisol2", "m2_start", "intro");
        var menu = (MainMenuPanel)rig.ShowMenu("MainMenu");
        menu.StartNewGame();
        rig.Host.Step();
        var dialog = menu.NewGameDialog!;
        var colors = MenuLayout.BUTTON_COLORS;
        // Compares the logical answer with the colours of both plates, so a mark that changes
        // without being redrawn fails, as does a state in which both plates look selected.
        void AssertMarked(bool yes)
        {
            Assert.Equal(yes, dialog.YesMarked);
            Assert.Equal(yes ? colors.SelectedColor : colors.NormalColor, dialog.YesPlate!.Color);
            Assert.Equal(yes ? colors.NormalColor : colors.SelectedColor, dialog.NoPlate!.Color);
        }
        AssertMarked(true);
        // The menu button under the question is no longer drawn as selected.
        Assert.NotEqual(SelectionState.Selected, Button(menu, "NewGame").CurrentSelectionState);

        rig.Press(Key.Right);
        AssertMarked(false);
        // A second Right stays on No. With only two answers, wrapping round would bring the mark
        // back to Yes.
        rig.Press(Key.Right);
        AssertMarked(false);
        rig.Press(Key.Left);
        AssertMarked(true);
        rig.Press(Key.Right);

        // Enter with No marked has the same result as Escape: the question closes, New Game is
        // selected and the saved chapter is kept.
        rig.Press(Key.Enter);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Same(Button(menu, "NewGame").GameObject, rig.Selected);
        Assert.Equal("marisol2", rig.Saves.StoryData!.State!.CurrentChapter);

        // Asked again, Yes is marked first; a tap on No answers no whatever is marked.
        rig.Press(Key.Enter);
        AssertMarked(true);
        rig.Host.Input.BeginTouch(1, dialog.NoPlate!.RectTransform.WorldCenter);
        rig.Host.Step();
        rig.Host.Input.EndTouch(1);
        rig.Host.Step();
        Assert.False(dialog.GameObject.ActiveSelf);
        // That Enter opens the question once more shows that the tap, too, gave the focus back to
        // New Game. The next Enter accepts the Yes that is marked afresh.
        rig.Press(Key.Enter);
        AssertMarked(true);
        rig.Press(Key.Enter);
        Assert.True(rig.RunUntilScene("Game"));
    }

    [Fact]
    public void Continue_loads_the_game_with_the_saved_progress_untouched()
    {
        using var rig = new MenusRig();
        rig.SetProgress("marisol2", "m2_start", "intro");
        // The whole story is serialized before the menu opens, so a change to any serialized field
        // during Continue shows up in the comparison below.
        var saved = rig.Saves.StoryData!.ToJson();
        rig.ShowMenu("MainMenu");

        rig.Press(Key.Enter);

        Assert.False(rig.Hud.Menu!.GameObject.ActiveSelf);
        Assert.Equal(0f, rig.Hud.MenuScreenGroup!.Alpha);
        Assert.True(rig.RunUntilScene("Game"));
        Assert.Equal(saved, rig.Saves.StoryData!.ToJson());
        // Continuing must not be reported as the start of a new game.
        Assert.Empty(rig.Analytics.Events);
    }

    [Fact]
    public void Cancel_and_Restore_on_the_main_menu_do_nothing_and_play_no_sound()
    {
        using var rig = new MenusRig();
        var menu = rig.ShowMenu("MainMenu");
        var selected = rig.Selected;
        // Opening the menu may already have played sounds, so the record is emptied first. The
        // half second after the keys gives a delayed sound or panel change time to appear.
        rig.Sounds.Sounds.Clear();

        rig.Press(Key.Escape);
        rig.Press(Key.Delete);
        rig.Host.RunFor(0.5);

        Assert.Empty(rig.Sounds.Sounds);
        Assert.Same(menu, rig.Hud.Menu!.CurrentPanel);
        Assert.Same(selected, rig.Selected);
    }

    [Fact]
    public void The_version_label_is_v_and_the_version_and_the_store_page_opens_only_over_https()
    {
        using var rig = new MenusRig();
        // The version is set before the menu is shown, so that the label can pick it up.
        rig.Host.Application.Version = "2.4.1";
        var menu = (MainMenuPanel)rig.ShowMenu("MainMenu");
        Assert.Equal("v2.4.1", menu.Version!.Text);

        Button(menu, "Tandem").Press();
        var opened = Assert.Single(rig.Host.Application.OpenedUrls);
        Assert.StartsWith("https://", opened);
        Assert.Contains("referrer=", opened);

        // Neither a file address nor text that is no address at all may be opened. The count stays
        // at the one page opened above, and each refusal logs one warning, two in all.
        menu.TandemStoreUrl = "file:///etc/passwd";
        menu.Tandem();
        menu.TandemStoreUrl = "not an address";
        menu.Tandem();
        Assert.Single(rig.Host.Application.OpenedUrls);
        Assert.Equal(2, rig.Log.Warnings.Count(w => w.StartsWith("[MainMenuPanel] Not an https store address", StringComparison.Ordinal)));
    }

    [Fact]
    public void Leaving_the_menu_while_the_question_is_open_hides_it_and_a_late_Submit_starts_nothing()
    {
        using var rig = new MenusRig();
        rig.SetProgress("marisol2", "m2_start");
        var menu = (MainMenuPanel)rig.ShowMenu("MainMenu");
        menu.StartNewGame();
        var dialog = menu.NewGameDialog!;
        Assert.True(dialog.IsWaiting);

        // The menu goes away with no answer given, so the dialog has to close with it. Submitting
        // afterwards must have no effect, and the extra second gives a wrongly started load time
        // to change the scene.
        rig.Hud.HideMainMenuInstant();
        Assert.False(dialog.GameObject.ActiveSelf);
        dialog.PressSubmit();
        rig.Host.RunFor(1.0);

        Assert.Equal("Frontend", rig.SceneName);
        Assert.Equal("marisol2", rig.Saves.StoryData!.State!.CurrentChapter);
        Assert.Empty(rig.Analytics.Events);
    }

    [Fact]
    public void Quit_fades_to_black_with_the_menu_and_then_quits()
    {
        using var rig = new MenusRig();
        var menu = (MainMenuPanel)rig.ShowMenu("MainMenu");
        Button(menu, "Quit").Press();
        // Halfway through a fade of about one second the black is partly opaque and nothing has
        // quit yet. After 1.1 seconds in all, the fade is over and the quit has been requested.
        rig.Host.RunFor(0.5);
        Assert.False(rig.Host.Application.QuitRequested);
        Assert.InRange(rig.Hud.FadeScreen!.Color.A, 0.3f, 0.7f);
        rig.Host.RunFor(0.6);
        Assert.True(rig.Host.Application.QuitRequested);
        Assert.False(rig.Hud.Menu!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_press_start_screen_is_shown_for_two_seconds_of_game_time()
    {
        using var rig = new MenusRig();
        var screen = Assert.IsType<PressStartPanel>(rig.Hud.PressStartScreen);
        var running = rig.Hud.StartRoutine(rig.Hud.ShowPressStartScreen());
        rig.Host.Step();
        Assert.True(screen.GameObject.ActiveInHierarchy);
        // The two checks bracket the two seconds: still shown after about 1.9, gone after about
        // 2.1. The margin leaves room for the length of a frame.
        rig.Host.RunFor(1.9);
        Assert.True(screen.GameObject.ActiveSelf);
        rig.Host.RunFor(0.2);
        Assert.True(running.IsDone);
        Assert.False(screen.GameObject.ActiveSelf);
    }
}
