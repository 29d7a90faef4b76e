/*
 * Opens a desktop window on a scene holding the download panel and drives that panel from a
 * routine. Run sets the layout mode, registers the services, flow, conditions and scene, then
 * loads the scene; Build makes the objects and hands the panel to Preview. Preview.Show then waits
 * for the install manager, picks a chapter and keeps refreshing the panel for that chapter's first
 * file. Button presses and selection changes go to the log.
 */
using System.Collections;
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Desktop;
using Quillon.UI;
namespace Quillon.App.Commands;

/// <summary>
/// "packs screen": the game's download screen in a window, waiting for the first chapter pack that is not
/// installed with the game, fetched as the game fetches it (--packs-from, --metered). Retry starts the packs over.
/// </summary>
public static class PacksScreen
{
    public const string SCENE = "PackScreen";

    public static int Run(CaptureOptions.Settings settings, string? dataDir, string? packsFrom, bool metered, bool desktop)
    {
        var host = new DesktopHost(new DesktopHostOptions
        {
            Title = "Quillon download screen",
            MaxFrames = settings.MaxFrames,
            TimeoutSeconds = settings.TimeoutSeconds,
            Captures = settings.Captures,
            PersistentDataPath = dataDir,
            ReadOnlyDataPath = GameLauncher.ContentFolder(),
            Version = typeof(PacksScreen).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            InputFactory = renderer => new RaylibInput(renderer.ScreenToCanvas),
        });
        return host.Run(engine =>
        {
            MobileMode.IsActive = !desktop;
            var prompts = Path.Combine(AppContext.BaseDirectory, "assets", "prompts");
            GameServices.Register(engine, Directory.Exists(prompts) ? prompts : null);
            GameFlow.Register(engine, packsFrom, metered);
            GameConditions.Register(engine);
            // The scene has to be registered under this name before LoadScene can ask for it.
            engine.Scenes.Register(SCENE, _ => Build(engine));
            engine.Scenes.LoadScene(SCENE);
        });
    }

    private static Preview Build(Engine engine)
    {
        var root = engine.CreateObject(SCENE);
        root.GetOrAddRect().Stretch();
        root.AddComponent<UIImage>().Color = new Color(0.1f, 0.12f, 0.16f, 1f);
        var events = engine.CreateObject("EventSystem", root);
        events.AddComponent<EventSystem>();
        events.AddComponent<InputModule>();
        var layout = engine.CreateObject("Layout", root);
        layout.GetOrAddRect().Stretch();
        var preview = root.AddComponent<Preview>();
        // Show reads Panel when the routine starts and gives up if it is still null, so it is set
        // here, while the scene is being built.
        preview.Panel = GameOverlayObjects.DownloadScreen(engine, layout, new Dictionary<string, string>());
        return preview;
    }

    /// <summary>Sets up the packs as the splash screen does, then refreshes the screen as the game does while it waits.</summary>
    private sealed class Preview : Component
    {
        public StreamingInstallPanel? Panel;

        protected override void Start() => StartRoutine(Show());

        /// <summary>
        /// Both early exits end just this routine with an error in the log; they do not ask the
        /// host to close.
        /// </summary>
        private IEnumerator Show()
        {
            // The HUD carries the metered-connection question.
            _ = HUD.Instance;
            var manager = StreamingInstallManager.Instance;
            if (manager == null || Panel == null)
            {
                Log.Error("[PacksScreen] No pack service");
                yield break;
            }
            // The routine resumes here once Initialize is done, so the chapter search below works
            // on an initialised manager.
            yield return manager.Initialize();
            // Skips chapters of the pack installed with the game, which have nothing to wait for,
            // and chapters without files, since Files[0] is read below.
            var chapter = manager.Chapters.FirstOrDefault(c => c.AndroidAssetPack != manager.AndroidInstallTimeAssetPack && c.Files.Count > 0);
            if (chapter == null)
            {
                Log.Error("[PacksScreen] Every chapter is in the installed pack");
                yield break;
            }
            var video = chapter.Files[0];
            Log.Info("[PacksScreen] Waiting for " + video + " of pack " + chapter.AndroidAssetPack);
            // Continue only logs and Retry also reinitialises the manager; neither leaves the loop
            // below, which keeps asking about the same file.
            Panel.Initialize(() => Log.Info("[PacksScreen] Continue"), () =>
            {
                Log.Info("[PacksScreen] Retry");
                manager.Reinitialize();
            });
            Panel.GameObject.SetActive(true);
            // Zero makes the first pass refresh at once; later refreshes wait
            // STREAMING_INSTALL_REFRESH, measured in real time.
            var refreshAt = 0.0;
            var told = "";
            while (true)
            {
                if (Time.RealTime >= refreshAt)
                {
                    Panel.Refresh(video);
                    refreshAt = Time.RealTime + GameLogic.STREAMING_INSTALL_REFRESH;
                }
                // For captures: which button shows as selected, once its colour has settled.
                var selected = new[] { Panel.ContinueButton, Panel.RetryButton }.FirstOrDefault(b =>
                    b != null && b.GameObject.ActiveInHierarchy && b.TargetGraphic?.StateTint == b.Colors.SelectedColor);
                var now = selected == null ? "" : selected.GameObject.Name;
                if (now != told && now.Length > 0)
                {
                    Log.Info("[PacksScreen] " + now + " selected");
                }
                // Stored even when empty, so a button that loses the selection and gets it back is
                // logged again, while one that stays selected is logged once.
                told = now;
                yield return Wait.NextFrame;
            }
        }
    }
}
