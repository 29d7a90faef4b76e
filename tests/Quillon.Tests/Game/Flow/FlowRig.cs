using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Delivery;
using Quillon.Platform.Headless;
using Quillon.Tests.UI.Panels;
using Quillon.Tests.Game.Services;
using Quillon.Tests.Video;
using Quillon.UI;
namespace Quillon.Tests.Game.Flow;

/// <summary>
/// A headless engine with the game's flow registered: a "Videos" pack (placeholder bytes, the
/// scripted players do not decode) and the chapter table in the read-only data, scripted video
/// players, the HUD hosting journal panels "MainMenu" and "StatsScreen".
/// </summary>
internal sealed class FlowRig : IDisposable
{
    public readonly LogCapture Log;
    public readonly TempFolder Folder = new();
    public readonly HeadlessHost Host;
    public readonly List<ScriptedVideoPlayer> Players = new();
    public readonly List<string> Journal = new();

    /// <param name="wrapDelivery">Wraps the pack service's delivery (the desktop one over the rig's data), for a test that holds its answers.</param>
    public FlowRig(IEnumerable<string>? packVideos = null, bool chapterTable = true, Func<IPackDelivery, IPackDelivery>? wrapDelivery = null)
    {
        Log = Quillon.Framework.Log.Capture();
        Host = new HeadlessHost(Folder.PathOf("host"), Log.Logger);
        var data = Path.Combine(Folder.PathOf("host"), "data");
        Directory.CreateDirectory(data);
        var videos = packVideos ?? new[] { SplashScreen.FIRST_VIDEO, SplashScreen.SECOND_VIDEO, Frontend.MENU_VIDEO };
        Folder.BuildPack(Path.Combine("host", "data", "Packs"), "Videos",
            videos.Select((v, i) => (v + ".mp4", TempFolder.Bytes(64, i))).ToDictionary(p => p.Item1, p => p.Item2));
        Folder.BuildPack(Path.Combine("host", "data", "Packs"), "Subtitles",
            new Dictionary<string, byte[]> { ["en/ZK_Splash.srt"] = "1\n00:00:00,000 --> 00:00:01,000\nHello\n"u8.ToArray() });
        if (chapterTable)
        {
            File.WriteAllText(Path.Combine(data, StreamingInstallConfig.FILE_NAME), """
                { "AndroidInstallTimeAssetPack": "Videos",
                  "AlwaysIncludedFiles": ["DV_Splash", "MainMenu", "ZK_Splash"],
                  "Chapters": [ { "Title": "One", "ChapterId": "one", "AndroidAssetPack": "Videos", "Files": ["MainMenu"] } ] }
                """);
        }
        Host.Engine.Platform.VideoPlayerFactory = () =>
        {
            var p = new ScriptedVideoPlayer();
            Players.Add(p);
            return p;
        };
        MobileMode.IsActive = false;
        FlowLocalization.Register(Host.Engine);
        InputSystem.RegisterTemplate(Host.Engine.Templates);
        Quillon.UI.SpriteManager.RegisterTemplate(Host.Engine.Templates, null);
        if (wrapDelivery != null)
        {
            var config = Path.Combine(Host.Engine.Platform.Paths.ReadOnlyDataPath, StreamingInstallConfig.FILE_NAME);
            StreamingInstallManager.RegisterTemplate(Host.Engine.Templates,
                (engine, manager) => wrapDelivery(StreamingInstallManager.DesktopDelivery(null)(engine, manager)),
                manager =>
                {
                    StreamingInstallConfig.TryLoad(config)?.ApplyTo(manager);
                    manager.UsePlayerSettings = true;
                });
        }
        GameFlow.Register(Host.Engine);
        foreach (var name in new[] { Frontend.MAIN_MENU_PANEL, Frontend.STATS_PANEL })
        {
            HUDMenuHost.RegisterPanel(Host.Engine, name, context =>
            {
                var o = context.Engine.CreateObject(name, context.MenuRoot);
                o.GetOrAddRect().Stretch();
                o.AddComponent<UIGroup>();
                var panel = o.AddComponent<JournalPanel>();
                panel.Journal = Journal;
                return panel;
            });
        }
    }

    public Quillon.Framework.Engine Engine => Host.Engine;

    public HUD Hud => HUD.Instance!;

    /// <summary>The video texture of the active scene (splash or front end).</summary>
    public Quillon.Video.VideoTexture? SceneVideo => Engine.Scenes.Active.Find<Quillon.Video.VideoTexture>();

    public string? SceneVideoName => SceneVideo?.Filename;

    public ScriptedVideoPlayer ScenePlayer => (ScriptedVideoPlayer)SceneVideo!.Media!;

    /// <summary>
    /// Steps frames until the condition holds, for up to a minute of wall-clock time. While the pack
    /// service's worker threads are still registering the install-time pack, the frames carry no time:
    /// the splash screen's real-time wait for that pack then never runs out because the machine is slow.
    /// </summary>
    public bool Until(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
            {
                return false;
            }
            var waitingForWorkers = InstallPackPending();
            Host.Step(waitingForWorkers ? 0.0 : HeadlessHost.DEFAULT_DELTA);
            if (waitingForWorkers)
            {
                Thread.Yield();
            }
        }
        return true;
    }

    private static bool InstallPackPending() =>
        StreamingInstallManager.Instance is { } packs
        && packs.ChunkProgress.Any(p => p.Key == packs.AndroidInstallTimeAssetPack && !p.Value.Available && !p.Value.Failed);

    /// <summary>Tells the scene's player that its picture is up.</summary>
    public void StartVideo()
    {
        var p = ScenePlayer;
        p.Raise(Quillon.Platform.Media.MediaPlayerEventKind.Started);
        p.ShowFrame();
        p.Raise(Quillon.Platform.Media.MediaPlayerEventKind.FirstFrameReady);
    }

    public void FinishVideo() => ScenePlayer.Raise(Quillon.Platform.Media.MediaPlayerEventKind.FinishedPlaying);

    public string Scene => Engine.Scenes.Active.Name;

    public bool Loading => SceneManager.Instance!.IsLoading;

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        Folder.Dispose();
    }
}
