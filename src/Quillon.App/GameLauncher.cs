using Quillon.Framework;
using Quillon.Game;
using Quillon.Platform.Desktop;
using Quillon.Platform.Delivery;
using Quillon.Platform.Media;
using Quillon.Platform.Storage;
namespace Quillon.App;

/// <summary>Starts the game in a desktop window.</summary>
public static class GameLauncher
{
    public static int Run(Quillon.App.Commands.CaptureOptions.Settings? capture = null, string? dataDir = null, bool desktopLayout = false,
        string? packsFrom = null, bool metered = false, bool debug = false, IReadOnlyList<string>? watch = null)
    {
        StartJitProfile(dataDir ?? AppPaths.DefaultPersistentDataPath());
        var host = new DesktopHost(new DesktopHostOptions
        {
            MaxFrames = capture?.MaxFrames ?? 0,
            TimeoutSeconds = capture?.TimeoutSeconds ?? 0,
            Captures = capture?.Captures ?? [],
            PersistentDataPath = dataDir,
            Version = typeof(GameLauncher).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            ReadOnlyDataPath = ContentFolder(),
            InputFactory = renderer => new RaylibInput(renderer.ScreenToCanvas),
            // While the window opens and the game sets up its first scene, a worker reads the pack settings
            // (the JSON reader's first use, its type data made there) and opens and decodes the first splash
            // clip, with the FFmpeg libraries the program began loading at its first line.
            WindowOpening = (paths, log) => _ = Task.Run(() => PrefetchFirstSplash(paths, log)),
        });
        var exit = host.Run(engine =>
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
            DropPrefetchAfter(engine, engine.Scenes.BuildList[0]);
            AnalyticsManager.Init();
            // While the log file is still open.
            engine.ApplicationQuitting += () => MediaPrefetch.Discard("the game ended");
        });
        MediaPrefetch.Discard("the game ended");
        return exit;
    }

    /// <summary>The file, in the data folder, that lists the methods the last launch compiled at run time.</summary>
    public const string JIT_PROFILE = "startup.jitprofile";

    /// <summary>
    /// Compiles, on spare cores while the window opens, the methods the last launch compiled at run time
    /// (generic code over framework types, which the ahead-of-time build cannot hold), and records this
    /// launch's for the next. Without the file (the first launch) everything is compiled on first call as before.
    /// </summary>
    private static void StartJitProfile(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
            System.Runtime.ProfileOptimization.StartProfile(JIT_PROFILE);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log is not open yet; the game starts as it would without the profile.
            Console.Error.WriteLine("The start-up compilation profile is not used (" + dataDir + "): " + e.Message);
        }
    }

    /// <summary>The prefetched splash clip is dropped once a scene after <paramref name="first"/> loads: nothing later plays it.</summary>
    private static void DropPrefetchAfter(Engine engine, string first)
    {
        void OnLoaded(Scene scene)
        {
            if (scene.Name == first)
            {
                return;
            }
            engine.Scenes.SceneLoaded -= OnLoaded;
            MediaPrefetch.Discard("not played before the scene '" + scene.Name + "'");
        }
        engine.Scenes.SceneLoaded += OnLoaded;
    }

    /// <summary>
    /// Starts decoding the first splash clip where the splash screen will find it: in the install-time pack
    /// of the read-only data. Nothing happens when the settings or the pack are missing; the game reports those.
    /// </summary>
    private static void PrefetchFirstSplash(AppPaths paths, Logger log)
    {
        try
        {
            var settings = Path.Combine(paths.ReadOnlyDataPath, StreamingInstallConfig.FILE_NAME);
            if (!File.Exists(settings))
            {
                return;
            }
            var config = System.Text.Json.JsonSerializer.Deserialize<StreamingInstallConfig>(File.ReadAllText(settings));
            var name = config?.AndroidInstallTimeAssetPack ?? StreamingInstallManager.DEFAULT_INSTALL_TIME_PACK;
            var pack = Path.Combine(PackDeliverySettings.InstallFolderOf(paths), name + ".zip");
            if (!PackNames.IsValid(name) || !File.Exists(pack))
            {
                return;
            }
            // With hashed video names the clip is not found under its own name, and the player opens it as usual.
            if (ZipAssetPack.Open(pack).TryGetAssetLocation(SplashScreen.FIRST_VIDEO + ".mp4", out var found))
            {
                MediaPrefetch.Start(MediaSource.FromRange(found.FilePath, found.Offset), log);
            }
        }
        catch (Exception e)
        {
            log.Warning("[GameLauncher] The first splash clip is not prefetched: " + e.Message);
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
