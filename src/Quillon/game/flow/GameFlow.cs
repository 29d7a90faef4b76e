using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Video;
namespace Quillon.Game;

/// <summary>
/// The scenes of the start-up flow built in code ("Startup", "LoadingScreen", "Frontend") and the
/// templates they need (the HUD, the pack service with the content build's chapter table).
/// </summary>
public static class GameFlow
{
    public const string STARTUP_SCENE = "Startup";
    public const string LOADING_SCENE = SceneManager.LOADING_SCENE;
    public const string FRONTEND_SCENE = SplashScreen.FRONTEND_SCENE;

    /// <summary>Optional menu music in the read-only data (the menu video's own sound plays as well).</summary>
    public static readonly string[] MUSIC_FILES = { "Audio/MainMenu.ogg", "Audio/MainMenu.wav" };

    /// <summary>Text id of the loading screen's label.</summary>
    public const string LOADING_TEXT_ID = "Loading";

    private static readonly Color _LoadingLabel = new(0.85f, 0.85f, 0.88f, 1f);
    private static readonly Color _LoadingTrack = new(1f, 1f, 1f, 0.18f);
    private static readonly Color _LoadingFill = new(0.96f, 0.96f, 0.98f, 1f);

    /// <summary>
    /// Registers the HUD templates, the pack service's template (unless one is registered already)
    /// and the three scenes. The build's first scene is the start-up scene, so call this before any
    /// other scene is registered (a scene already named "Startup" keeps its place and gets this
    /// builder). Panels the HUD hosts (<see cref="HUDMenuHost"/>) may be registered before or after,
    /// as long as it is before the HUD's first use, which is the start-up scene's first frame.
    /// <paramref name="packsFrom"/> and <paramref name="metered"/> are this run's pack source and metered
    /// connection, over the player's options.
    /// </summary>
    public static void Register(Engine engine, string? packsFrom = null, bool metered = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        HUDTemplates.Register(engine);
        GameConditions.Register(engine);
        if (engine.Templates.Load(StreamingInstallManager.TEMPLATE_NAME) == null)
        {
            StreamingInstallManager.RegisterTemplate(engine, packsFrom, metered);
        }
        CellularDataQuestion.Register(engine);
        engine.Scenes.Register(STARTUP_SCENE, _ => BuildStartup(engine));
        engine.Scenes.Register(LOADING_SCENE, _ => BuildLoading(engine));
        engine.Scenes.Register(FRONTEND_SCENE, _ => BuildFrontend(engine));
    }

    public static SplashScreen BuildStartup(Engine engine)
    {
        var root = engine.CreateObject("Splash");
        root.GetOrAddRect().Stretch();
        root.AddComponent<UIImage>().Color = Color.Black;
        var video = root.AddComponent<VideoTexture>();
        var screen = engine.CreateObject("SplashVideo", root).AddComponent<VideoRendererUI>();
        screen.RectTransform.Stretch();
        screen.Source = video;
        screen.RaycastTarget = false;
        var splash = root.AddComponent<SplashScreen>();
        splash.Video = video;
        return splash;
    }

    public static LoadingScreen BuildLoading(Engine engine)
    {
        var root = engine.CreateObject("Loading");
        root.GetOrAddRect().Stretch();
        root.AddComponent<UIImage>().Color = Color.Black;
        var label = engine.CreateObject("LoadingLabel", root);
        label.GetOrAddRect().SetTopLeft(460f, 860f, 1000f, 60f);
        var text = label.AddComponent<Quillon.Localization.LocalizedText>();
        text.FontSize = 36f;
        text.Color = _LoadingLabel;
        text.Alignment = HorizontalAlignment.Center;
        text.RaycastTarget = false;
        text.LocalizationId = LOADING_TEXT_ID;
        var track = engine.CreateObject("LoadingTrack", root);
        track.GetOrAddRect().SetTopLeft(660f, 940f, 600f, 10f);
        track.AddComponent<UIImage>().Color = _LoadingTrack;
        var bar = engine.CreateObject("LoadingBar", track);
        bar.GetOrAddRect().Stretch();
        var fill = bar.AddComponent<UIImage>();
        fill.Color = _LoadingFill;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;
        var screen = root.AddComponent<LoadingScreen>();
        screen.LoadingBar = fill;
        return screen;
    }

    public static Frontend BuildFrontend(Engine engine)
    {
        var root = engine.CreateObject("Frontend");
        root.GetOrAddRect().Stretch();
        root.AddComponent<UIImage>().Color = Color.Black;
        var video = root.AddComponent<VideoTexture>();
        var renderer = engine.CreateObject("MenuVideo", root).AddComponent<VideoRendererUI>();
        renderer.RectTransform.Stretch();
        renderer.Source = video;
        renderer.RaycastTarget = false;
        var music = engine.CreateObject("Music", root).AddComponent<AudioSource>();
        music.Loop = true;
        music.IgnoreListenerPause = true;
        foreach (var relative in MUSIC_FILES)
        {
            var path = Path.Combine(engine.Platform.Paths.ReadOnlyDataPath, relative);
            if (File.Exists(path))
            {
                music.Clip = engine.Audio.LoadClip(path);
                break;
            }
        }
        var tint = new Material(Material.TINT_SHADER);
        tint.SetColor(Frontend.DST_COLOR, Color.Clear);
        var frontend = root.AddComponent<Frontend>();
        frontend.Video = video;
        frontend.VideoRenderer = renderer;
        frontend.TintMaterial = tint;
        frontend.Music = music;
        return frontend;
    }
}
