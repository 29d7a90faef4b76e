/*
 * Offers a command that opens one menu screen in a desktop window. The command's action reads the
 * capture settings first and then calls Run, which checks the panel name and creates the host.
 * Inside the host's callback the services, templates, screens and conditions are registered before
 * the preview scene is loaded. Exit code 2 means the options were refused before a window was
 * created; otherwise the host decides the code.
 */
using System.CommandLine;
using Quillon.Game;
using Quillon.Platform.Desktop;
using Quillon.Platform.Media;
namespace Quillon.App.Commands;

/// <summary>`menus`: the menu screens in a window over a plain backdrop, with the content folder's texts and statistics.</summary>
public sealed class MenuScreensCommand : ICommandProvider
{
    /// <summary>
    /// The help text, the check in Run and its error message all read this list, so a name added
    /// here reaches all three.
    /// </summary>
    private static readonly string[] _Panels = { MainMenuPanel.PANEL_NAME, OptionsPanel.PANEL_NAME, PauseMenuPanel.PANEL_NAME, StatsPanel.PANEL_NAME, AchievementsPanel.PANEL_NAME };

    public IEnumerable<Command> CreateCommands()
    {
        var panel = new Option<string>("--panel") { Description = "The screen to open: " + string.Join(", ", _Panels) + ".", DefaultValueFactory = _ => MainMenuPanel.PANEL_NAME };
        var capture = new CaptureOptions(GameConditions.MENU_SHOWN);
        var dataDir = new Option<string?>("--data-dir") { Description = "Use this folder for the saves and the log instead of the user's data directory." };
        var desktop = new Option<bool>("--desktop") { Description = "Use the desktop layout instead of the phone layout." };
        var command = new Command("menus", "Show the menu screens (main menu, options, pause menu, statistics, achievements) in a window. Arrows move, Return submits, Escape goes back, Delete restores the defaults.")
        {
            panel, dataDir, desktop,
        };
        capture.AddTo(command);
        command.SetAction(r =>
        {
            if (capture.ReadOrReport(r) is not { } settings)
            {
                return 2;
            }
            return Run(r.GetValue(panel) ?? MainMenuPanel.PANEL_NAME, settings, r.GetValue(dataDir), r.GetValue(desktop));
        });
        yield return command;
    }

    private static int Run(string panel, CaptureOptions.Settings settings, string? dataDir, bool desktop)
    {
        // The comparison is exact, so a name in different case is refused.
        if (!_Panels.Contains(panel))
        {
            Console.Error.WriteLine("--panel must be one of " + string.Join(", ", _Panels) + "; got '" + panel + "'.");
            return 2;
        }
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon menus",
            MaxFrames = settings.MaxFrames,
            TimeoutSeconds = settings.TimeoutSeconds,
            Captures = settings.Captures,
            PersistentDataPath = dataDir,
            ReadOnlyDataPath = GameLauncher.ContentFolder(),
            Version = typeof(MenuScreensCommand).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            InputFactory = renderer => new RaylibInput(renderer.ScreenToCanvas),
        });
        return host.Run(engine =>
        {
            // A static switch, set before the registrations so that they and the screens see the
            // chosen layout.
            Quillon.UI.MobileMode.IsActive = !desktop;
            var prompts = Path.Combine(AppContext.BaseDirectory, "assets", "prompts");
            GameServices.Register(engine, Directory.Exists(prompts) ? prompts : null);
            HUDTemplates.Register(engine);
            MenuScreens.Register(engine);
            GameConditions.Register(engine);
            // The pause menu is shown in the game scene and the other panels in the front-end
            // scene. The same name must go to both Register and LoadScene.
            var scene = panel == PauseMenuPanel.PANEL_NAME ? MainMenuPanel.GAME_SCENE : OptionsPanel.FRONTEND_SCENE;
            MenuPreview.Register(engine, scene, panel);
            engine.Scenes.LoadScene(scene);
        });
    }
}
