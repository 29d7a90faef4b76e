/*
 * Builds a headless engine by hand, puts a mobile panel manager with three panels on one root
 * object, and checks the single heading those panels share. The templates, menu data and scene are
 * set up before the objects are constructed, and one step follows so that the manager has started
 * when the heading is first read. The test then shows the panels in turn and compares the
 * heading's visibility, localization id and text.
 */
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.Platform.Headless;
using Quillon.UI;
namespace Quillon.Tests.Game.Menus;

public sealed class MobilePanelManagerTests
{
    [Fact]
    public void The_heading_starts_hidden_and_each_screen_sets_its_own_or_hides_it()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(logger: log.Logger);
        LocalizationSystem.RegisterTemplate(host.Engine.Templates, MenusRig.MakeTable);
        InputSystem.RegisterTemplate(host.Engine.Templates);
        SpriteManager.RegisterTemplate(host.Engine.Templates, null);
        MenuScreens.UseData(host.Engine, new MenuGameData(), null);
        host.Engine.Scenes.Register("Frontend", _ => { });
        host.Engine.Scenes.LoadScene("Frontend");
        MobilePanelManager manager = null!;
        host.Engine.Construct(() =>
        {
            host.Engine.CreateObject("EventSystem").AddComponent<EventSystem>();
            var root = host.Engine.CreateObject("Menu");
            root.GetOrAddRect().Stretch();
            root.AddComponent<UIGroup>();
            root.AddComponent<NullAudioHandler>();
            manager = root.AddComponent<MobilePanelManager>();
            manager.HeadingText = MenuLayout.Text(host.Engine, root, "Heading", 260, 40, 1400, 100, 64, "");
            var context = new HUDMenuContext(host.Engine, root, manager, true);
            manager.Panels.Add(MenuScreens.BuildPauseMenu(context));
            manager.Panels.Add(MobileOptionsScreens.BuildOptions(context, new MenuGameData()));
            manager.Panels.Add(MobileOptionsScreens.BuildSubtitles(context));
        });
        host.Step();
        var heading = manager.HeadingText!;
        Assert.False(heading.GameObject.ActiveSelf);
        // The options panel carries no title child of its own, so the shared heading is where its
        // title appears.
        Assert.Null(manager.Panels[1].GameObject.Children.FirstOrDefault(c => c.Name == "Title"));

        // The pause menu comes last because it expects no heading: the one left visible by the two
        // earlier panels has to be hidden again. For "Options" the id is MainMenu_Options and the
        // text "en:MainMenu_Options", as the test table puts the language code before the id.
        foreach (var (panel, expected) in new[] { ("Options", "MainMenu_Options"), ("Subtitles", "Options_Subtitles"), ("PauseMenu", "") })
        {
            manager.ShowPanel(panel);
            // Gives the panel change simulated time to finish before CurrentPanel is read.
            host.RunFor(0.6);
            Assert.Equal(panel, manager.CurrentPanel!.Name);
            Assert.Equal(expected.Length > 0, heading.GameObject.ActiveSelf);
            if (expected.Length > 0)
            {
                Assert.Equal(expected, heading.LocalizationId);
                Assert.Equal("en:" + expected, heading.Text);
            }
        }
        Assert.True(!log.Errors.Any(), string.Join("\n", log.Errors));
    }
}
