/*
 * Provides two hidden commands that drive the program through named conditions and save pictures
 * on the way. `flow-shots` walks from the splash videos to the front end, and with --into-game on
 * into a new game and its pause menu. `hud-blur-shot` pauses over a small scene built here, to
 * show the blurred backdrop. In both, a list of ConditionCapture entries steers the run: an entry
 * can save a picture, and its callback can trigger the step that a later entry waits for.
 */
using System.CommandLine;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Desktop;
namespace Quillon.App.Commands;

/// <summary>Hidden command used by the tests: runs the start-up flow in the window and saves a picture of each step.</summary>
public sealed class FlowCommands : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var data = new Argument<string>("data") { Description = "Read-only data folder (Packs/, streaming-install.json)." };
        var shots = new Option<string>("--shots") { Description = "Folder for splash1.png, splash2.png, loading.png, frontend.png.", Required = true };
        var intoGame = new Option<bool>("--into-game") { Description = "Then start a new game from the main menu, and pause it (game.png, paused.png)." };
        var command = new Command("flow-shots", "Run splash, loading screen and front end; save a picture of each.") { data, shots, intoGame };
        command.Hidden = true;
        command.SetAction(r => Run(r.GetValue(data)!, r.GetValue(shots)!, r.GetValue(intoGame)));
        yield return command;
        var shot = new Option<string>("--shot") { Description = "Where to save the picture.", Required = true };
        var blur = new Command("hud-blur-shot", "Pause over a sharp-edged scene and save the blurred backdrop under a sharp menu.") { shot };
        blur.Hidden = true;
        blur.SetAction(r => BlurShot(r.GetValue(shot)!));
        yield return blur;
    }

    /// <summary>The condition of hud-blur-shot before it pauses: the HUD exists over the check scene.</summary>
    public const string HUD_READY = "hud ready";

    /// <summary>
    /// Runs as a two-step chain: once the HUD is ready, the first capture saves nothing and only
    /// pauses the game, which brings about the paused condition that the second capture
    /// photographs.
    /// </summary>
    private static int BlurShot(string shot)
    {
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon pause blur",
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "quillon-internal"),
            TimeoutSeconds = 60,
            Captures =
            [
                new ConditionCapture(HUD_READY, Then: _ => HUD.Instance?.PauseGame("PauseMenu")),
                new ConditionCapture(GameConditions.PAUSED, shot),
            ],
        });
        return host.Run(engine =>
        {
            Quillon.UI.MobileMode.IsActive = false;
            GameFlow.Register(engine);
            // Needs both the check scene to be active and the HUD's menu group to exist, because
            // the capture waiting on it opens a menu at once.
            engine.Conditions.Define(HUD_READY, () => engine.Scenes.Active.Name == "BlurCheck" && HUD.Instance?.MenuScreenGroup != null);
            GameServices.Register(engine, Path.Combine(AppContext.BaseDirectory, "assets", "prompts"));
            // Registered under the same name that the first capture passes to PauseGame, so
            // pausing opens this small panel. Its white square covers x 1400 to 1600 and y 200 to
            // 400, over the black part of the scene, which gives the menu sharp edges to compare
            // with the blur behind.
            HUDMenuHost.RegisterPanel(engine, "PauseMenu", context =>
            {
                var panel = context.Engine.CreateObject("PauseMenu", context.MenuRoot);
                panel.GetOrAddRect().Stretch();
                panel.AddComponent<UIGroup>();
                var square = context.Engine.CreateObject("Square", panel);
                square.GetOrAddRect().SetTopLeft(1400f, 200f, 200f, 200f);
                square.AddComponent<UIImage>().Color = Color.White;
                var basePanel = panel.AddComponent<Quillon.UI.BasePanel>();
                basePanel.ShowSubmitButton = true;
                basePanel.SubmitButtonLocalizationId = "@Resume";
                basePanel.ShowCancelButton = true;
                basePanel.CancelButtonLocalizationId = "@Back";
                return basePanel;
            });
            // Black everywhere with white from x 0 to 960, so the backdrop has one hard vertical
            // edge at x 960 on which blur is easy to see.
            engine.Scenes.Register("BlurCheck", _ =>
            {
                var root = engine.CreateObject("BlurCheck");
                root.GetOrAddRect().Stretch();
                root.AddComponent<UIImage>().Color = Color.Black;
                var half = engine.CreateObject("WhiteHalf", root);
                half.GetOrAddRect().SetTopLeft(0f, 0f, 960f, 1080f);
                half.AddComponent<UIImage>().Color = Color.White;
            });
            // Comes last, after the condition, the panel and the scene it relies on have been
            // registered.
            engine.Scenes.LoadScene("BlurCheck");
        });
    }

    private static int Run(string data, string shots, bool intoGame)
    {
        Directory.CreateDirectory(shots);
        string Shot(string step) => Path.Combine(shots, step + ".png");
        // The first four pictures follow the start-up order. Only with --into-game does the front
        // end's entry carry a callback, StartNewGame, which leads to the two entries added below.
        var captures = new List<ConditionCapture>
        {
            new(GameConditions.SPLASH_1_PLAYING, Shot("splash1")),
            new(GameConditions.SPLASH_2_PLAYING, Shot("splash2")),
            new(GameConditions.LOADING_SHOWN, Shot("loading")),
            new(GameConditions.FRONTEND_READY, Shot("frontend"), intoGame ? StartNewGame : null),
        };
        // Without these entries nothing waits for the game. With them, the game picture's callback
        // pauses play, and that pause is what the last entry waits for.
        if (intoGame)
        {
            // A second into the scene's clip, past its dark first frames.
            captures.Add(new(GameConditions.GAME_PLAYING + " and " + GameConditions.VIDEO_AT + " 1", Shot("game"), _ => HUD.Instance?.PauseGame(PauseMenuPanel.PANEL_NAME)));
            captures.Add(new(GameConditions.PAUSED, Shot("paused")));
        }
        // Saves and logs go to a `user` folder beside the pictures, which keeps the run away from
        // the user's own data.
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon flow",
            PersistentDataPath = Path.Combine(shots, "user"),
            ReadOnlyDataPath = Path.GetFullPath(data),
            TimeoutSeconds = 120,
            Captures = captures,
        });
        return host.Run(engine =>
        {
            VideoScenes.UseFFmpegPlayers(engine);
            GameServices.Register(engine, Path.Combine(AppContext.BaseDirectory, "assets", "prompts"));
            GameFlow.Register(engine);
            MenuScreens.Register(engine);
            GameScene.Register(engine);
            // Starts at the first scene of the build list, once the services, flow, menus and game
            // scene are registered.
            engine.Scenes.LoadScene(engine.Scenes.BuildList[0]);
        });
    }

    /// <summary>
    /// Called after the front-end picture. If any link to the main menu panel is missing it logs an
    /// error and returns without throwing; no game is started, so the run goes on waiting for the
    /// game condition within its 120-second bound.
    /// </summary>
    private static void StartNewGame(Engine engine)
    {
        var menu = HUD.Instance?.Menu?.Panels.OfType<MainMenuPanel>().FirstOrDefault();
        if (menu == null)
        {
            engine.Logger.Error("No main menu to start a new game from");
            return;
        }
        menu.StartNewGame();
        engine.Logger.Info("New game");
    }
}
