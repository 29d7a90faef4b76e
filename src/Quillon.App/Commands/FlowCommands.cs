using System.CommandLine;
using Quillon.Game;
using Quillon.Platform;
using Quillon.Video;

namespace Quillon.App.Commands;

/// <summary>Hidden command used by the tests: runs the start-up flow in the window and saves a picture of each step.</summary>
public sealed class FlowCommands : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var data = new Argument<string>("data") { Description = "Read-only data folder (Packs/, streaming-install.json)." };
        var shots = new Option<string>("--shots") { Description = "Folder for splash1.png, splash2.png, loading.png, frontend.png.", Required = true };
        var command = new Command("flow-shots", "Run splash, loading screen and front end; save a picture of each.") { data, shots };
        command.Hidden = true;
        command.SetAction(r => Run(r.GetValue(data)!, r.GetValue(shots)!));
        yield return command;
        var shot = new Option<string>("--shot") { Description = "Where to save the picture.", Required = true };
        var blur = new Command("hud-blur-shot", "Pause over a sharp-edged scene and save the blurred backdrop under a sharp menu.") { shot };
        blur.Hidden = true;
        blur.SetAction(r => BlurShot(r.GetValue(shot)!));
        yield return blur;
    }

    private static int BlurShot(string shot)
    {
        Engine? running = null;
        var pausedAt = -1;
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon pause blur",
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "quillon-internal"),
            MaxFrames = 60 * 20,
            AfterFrameDrawn = (frame, save) =>
            {
                if (running == null)
                {
                    return;
                }
                if (pausedAt < 0 && frame >= 3)
                {
                    pausedAt = frame;
                    HUD.Instance?.PauseGame("PauseMenu");
                }
                else if (pausedAt >= 0 && frame == pausedAt + 45)
                {
                    if (save(shot))
                    {
                        Console.WriteLine("Saved blur");
                    }
                    running.Application.Quit();
                }
            },
        });
        return host.Run(engine =>
        {
            running = engine;
            UI.MobileMode.IsActive = false;
            GameFlow.Register(engine);
            GameServices.Register(engine, Path.Combine(AppContext.BaseDirectory, "assets", "prompts"));
            HUDMenuHost.RegisterPanel(engine, "PauseMenu", context =>
            {
                var panel = context.Engine.CreateObject("PauseMenu", context.MenuRoot);
                panel.GetOrAddRect().Stretch();
                panel.AddComponent<UIGroup>();
                var square = context.Engine.CreateObject("Square", panel);
                square.GetOrAddRect().SetTopLeft(1400f, 200f, 200f, 200f);
                square.AddComponent<UIImage>().Color = Color.White;
                var basePanel = panel.AddComponent<UI.BasePanel>();
                basePanel.ShowSubmitButton = true;
                basePanel.SubmitButtonLocalizationId = "@Resume";
                basePanel.ShowCancelButton = true;
                basePanel.CancelButtonLocalizationId = "@Back";
                return basePanel;
            });
            engine.Scenes.Register("BlurCheck", _ =>
            {
                var root = engine.CreateObject("BlurCheck");
                root.GetOrAddRect().Stretch();
                root.AddComponent<UIImage>().Color = Color.Black;
                var half = engine.CreateObject("WhiteHalf", root);
                half.GetOrAddRect().SetTopLeft(0f, 0f, 960f, 1080f);
                half.AddComponent<UIImage>().Color = Color.White;
            });
            engine.Scenes.LoadScene("BlurCheck");
        });
    }

    private static int Run(string data, string shots)
    {
        Directory.CreateDirectory(shots);
        Engine? running = null;
        var saved = new HashSet<string>();
        var seen = new Dictionary<string, long>();
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon flow",
            PersistentDataPath = Path.Combine(shots, "user"),
            ReadOnlyDataPath = Path.GetFullPath(data),
            MaxFrames = 60 * 60,
            AfterFrameDrawn = (frame, save) =>
            {
                var engine = running;
                var hud = HUD.Instance;
                if (engine == null || hud?.FadeScreen == null)
                {
                    return;
                }
                var scene = engine.Scenes.Active.Name;
                var faded = hud.FadeScreen.Color.A <= 0.01f;
                var video = engine.Scenes.Active.Find<VideoTexture>();
                string? step = scene switch
                {
                    GameFlow.STARTUP_SCENE when video?.Texture != null && faded => video.Filename == SplashScreen.FIRST_VIDEO ? "splash1" : "splash2",
                    GameFlow.LOADING_SCENE when faded => "loading",
                    GameFlow.FRONTEND_SCENE when video?.Texture != null && faded && hud.MenuScreenGroup?.Alpha >= 1f => "frontend",
                    _ => null,
                };
                if (step == null || saved.Contains(step))
                {
                    return;
                }
                // A few frames into each step, so the picture has settled.
                seen.TryAdd(step, frame);
                if (frame - seen[step] >= 6 && save(Path.Combine(shots, step + ".png")))
                {
                    saved.Add(step);
                    Console.WriteLine("Saved " + step);
                    if (step == "frontend")
                    {
                        engine.Application.Quit();
                    }
                }
            },
        });
        return host.Run(engine =>
        {
            running = engine;
            VideoScenes.UseFFmpegPlayers(engine);
            GameServices.Register(engine, Path.Combine(AppContext.BaseDirectory, "assets", "prompts"));
            GameFlow.Register(engine);
            MenuScreens.Register(engine);
            engine.Scenes.LoadScene(engine.Scenes.BuildList[0]);
        });
    }
}
