/*
 * Tests the pause menu in the game scene. Each test pauses through the HUD, which stops time, and
 * waits for the panel to be shown before it uses the keys, because input during the fade-in has no
 * effect. Results are read from the time scale, the count of OnUnpause events, the selected object
 * and the sounds played. Between them the tests cover resuming, walking the buttons, leaving for
 * the front end, and going to another screen and back.
 */
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.UI;
namespace Quillon.Tests.Game.Menus;

public sealed class PauseMenuTests
{
    private static BaseControl Control(BasePanel panel, string name) => panel.ControlList.First(c => c.Name == name);

    [Fact]
    public void The_pause_button_does_nothing_while_the_menu_fades_in_and_resumes_once_it_is_shown()
    {
        using var rig = new MenusRig("Game");
        var unpauses = 0;
        rig.Hud.OnUnpause += () => unpauses++;
        rig.Hud.PauseGame("PauseMenu");
        // Comes straight after pausing, while the menu is still fading in. The run that follows
        // gives a wrongly accepted press time to show up as an unpause.
        rig.Press(Key.Escape);
        rig.Host.RunFor(0.6);
        Assert.Equal(0, unpauses);
        Assert.Equal(0f, rig.Host.Time.TimeScale);

        var panel = rig.WaitForPanel("PauseMenu");
        Assert.Same(Control(panel, "Resume").GameObject, rig.Selected);
        // Drops the sounds made so far, so that a Cancel sound found later belongs to the second
        // press.
        rig.Sounds.Sounds.Clear();
        rig.Press(Key.Escape);
        // The menu object is switched off after its fade-out, so the test lets that time pass
        // before looking.
        rig.Host.RunFor(0.6);

        Assert.Equal(1, unpauses);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.False(rig.Hud.Menu!.GameObject.ActiveSelf);
        Assert.Contains(SoundId.Cancel, rig.Sounds.Sounds);
        Assert.Equal("Game", rig.SceneName);
    }

    [Fact]
    public void After_resuming_from_the_third_button_the_next_pause_selects_the_first()
    {
        using var rig = new MenusRig("Game");
        rig.Hud.PauseGame("PauseMenu");
        var panel = rig.WaitForPanel("PauseMenu");
        rig.Press(Key.Down);
        rig.Press(Key.Down);
        Assert.Same(Control(panel, "Stats").GameObject, rig.Selected);
        // Cancels while the third button is selected. If the menu kept that position, the next
        // pause would start on "Stats" instead of "Resume".
        panel.PressCancel();
        rig.Host.RunFor(0.7);

        rig.Hud.PauseGame("PauseMenu");
        rig.WaitForPanel("PauseMenu");
        Assert.Same(Control(panel, "Resume").GameObject, rig.Selected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Down_and_Up_walk_through_every_button_with_one_selected_at_a_time(bool mobile)
    {
        using var rig = new MenusRig("Game", mobile: mobile);
        rig.Hud.PauseGame("PauseMenu");
        var panel = rig.WaitForPanel("PauseMenu");
        var order = new[] { "Resume", "Options", "Stats", "Achievements", "Exit" };
        void Expect(string name)
        {
            Assert.Same(Control(panel, name).GameObject, rig.Selected);
            // Checks the state each control holds as well as the selection of the event system. A
            // button that failed to drop its selected state would appear here as a second name.
            Assert.Equal(new[] { name }, panel.ControlList.Where(c => c.CurrentSelectionState == SelectionState.Selected).Select(c => c.Name));
        }
        Expect(order[0]);
        // The first button is already selected, so four presses cover the other four. The way back
        // skips "Exit" for the same reason.
        foreach (var name in order.Skip(1))
        {
            rig.Press(Key.Down);
            Expect(name);
        }
        foreach (var name in order.Reverse().Skip(1))
        {
            rig.Press(Key.Up);
            Expect(name);
        }
    }

    [Fact]
    public void Submit_and_Restore_with_nothing_selected_do_nothing()
    {
        using var rig = new MenusRig("Game");
        rig.Hud.PauseGame("PauseMenu");
        var panel = rig.WaitForPanel("PauseMenu");
        // Selects the panel's own object, which is not one of its controls, so Submit and Restore
        // have no target. Silence, stopped time and an unchanged panel together show that neither
        // key did anything.
        rig.Events.SetSelected(panel.GameObject);
        rig.Sounds.Sounds.Clear();
        rig.Press(Key.Enter);
        rig.Press(Key.Delete);
        rig.Host.RunFor(0.6);
        Assert.Empty(rig.Sounds.Sounds);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        Assert.Same(panel, rig.Hud.Menu!.CurrentPanel);
    }

    [Fact]
    public void Leaving_goes_to_the_front_end_without_resuming_the_story()
    {
        using var rig = new MenusRig("Game");
        var unpauses = 0;
        rig.Hud.OnUnpause += () => unpauses++;
        rig.Hud.PauseGame("PauseMenu");
        var panel = rig.WaitForPanel("PauseMenu");
        // Up from the first button wraps round to the last, "Exit".
        rig.Press(Key.Up);
        Assert.Same(Control(panel, "Exit").GameObject, rig.Selected);

        rig.Press(Key.Enter);
        // The menu disappears at once, but the pause holds until the front end has loaded, so the
        // game does not run on behind the hidden menu.
        Assert.False(rig.Hud.Menu!.GameObject.ActiveSelf);
        Assert.True(rig.Hud.IsPaused);
        Assert.True(rig.RunUntilScene("Frontend"));

        // Time runs again and the pause is lifted, yet OnUnpause has not been raised: listeners
        // hear of a resume, not of leaving.
        Assert.Equal(0, unpauses);
        Assert.False(rig.Hud.IsPaused);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.Equal(0, panel.ActiveIndex);
        Assert.Empty(rig.Log.Errors);
    }

    [Theory]
    [InlineData("Options")]
    [InlineData("Stats")]
    public void Options_and_statistics_open_over_the_pause_menu_and_come_back_to_it(string button)
    {
        using var rig = new MenusRig("Game");
        rig.Hud.PauseGame("PauseMenu");
        var panel = rig.WaitForPanel("PauseMenu");
        rig.Events.SetSelected(Control(panel, button).GameObject);
        rig.Press(Key.Enter);
        // The options panel has the same name as its button, while "Stats" opens the panel called
        // "StatsScreen".
        rig.WaitForPanel(button == "Stats" ? "StatsScreen" : "Options");
        rig.Press(Key.Escape);
        rig.WaitForPanel("PauseMenu");
        // Coming back from another screen keeps the button that opened it, unlike a fresh pause,
        // which starts at "Resume".
        Assert.Same(Control(panel, button).GameObject, rig.Selected);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
    }
}
