using Quillon.Game;
using Quillon.Platform.Desktop;
using Quillon.Platform.Media;
namespace Quillon.App;

/// <summary>Starts the game in a desktop window.</summary>
public static class GameLauncher
{
    public static int Run(Quillon.App.Commands.CaptureOptions.Settings? capture = null, string? dataDir = null, bool desktopLayout = false,
        string? packsFrom = null, bool metered = false, bool debug = false, IReadOnlyList<string>? watch = null)
    {
        // The first frame reads the pack settings, the first use of the JSON reader there; its type data is
        // made on a worker while the window opens.
        _ = Task.Run(WarmJsonReader);
        var host = new DesktopHost(new DesktopHostOptions
        {
            MaxFrames = capture?.MaxFrames ?? 0,
            TimeoutSeconds = capture?.TimeoutSeconds ?? 0,
            Captures = capture?.Captures ?? [],
            PersistentDataPath = dataDir,
            Version = typeof(GameLauncher).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            ReadOnlyDataPath = ContentFolder(),
            InputFactory = renderer => new RaylibInput(renderer.ScreenToCanvas),
        });
        return host.Run(engine =>
        {
            // The touch layout unless the player asks for the keyboard-and-controller one.
            Quillon.UI.MobileMode.IsActive = !desktopLayout;
            VideoScenes.UseFFmpegPlayers(engine);
            // The start-up flow first: the build's first scene is the splash screen.
            GameFlow.Register(engine, packsFrom, metered);
            MenuScreens.Register(engine);
            GameScene.Register(engine);
            if (debug)
            {
                // The developer overlay: F1 jumps, F2 the players and the watched variables; the time stamp goes to the clipboard.
                HUD.DebugMode = true;
                var overlay = GameDebugOptions.For(engine);
                overlay.WatchedVariables = watch ?? [];
                overlay.Clipboard = RaylibClipboard.SetText;
            }
            GameServices.Register(engine, Path.Combine(AppContext.BaseDirectory, "assets", "prompts"));
            engine.Scenes.LoadScene(engine.Scenes.BuildList[0]);
            AnalyticsManager.Init();
        });
    }

    private static void WarmJsonReader()
    {
        try
        {
            System.Text.Json.JsonSerializer.Deserialize<StreamingInstallConfig>("{}");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Warming the JSON reader failed: " + e.Message);
        }
    }

    /// <summary>The built content next to the sources (content/build), else the program's own folder.</summary>
    public static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var built = Path.Combine(dir.FullName, "content", "build");
            if (Directory.Exists(built))
            {
                return built;
            }
        }
        return AppContext.BaseDirectory;
    }
}
