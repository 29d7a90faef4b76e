/*
 * Registers the game scene and assembles it from the story document and the optional game data,
 * both read from the read-only data folder. A load that fails is logged and gives null, and the
 * scene is still built. Building runs from the video objects through the panels, overlays and
 * controls to the developer menu, then adds the GameLogic component and hands it the parts. Button
 * handlers made before that component exists reach it through a captured variable.
 */
using System.Text.Json;
using Quillon.Content;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Skein;
using Quillon.UI;
using Quillon.Video;
using static Quillon.Game.GameSceneUi;
using static Quillon.Framework.Widgets.WidgetBuilder;

namespace Quillon.Game;

/// <summary>
/// The scene "Game": the two-player video sequence shown full screen, the choice panels with their
/// subtitles, the scripted overlays, the skip control, the download screen, the developer menu and
/// the brightness pass, driven by one <see cref="GameLogic"/>.
/// </summary>
public static class GameScene
{
    public const string SCENE_NAME = "Game";
    public const string STORY_FILE = "story.json";
    public const string GAME_DATA_FILE = "game-data.json";

    /// <summary>Registers the scene and the button templates it clones.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The choice panels load button templates by name while they are built, so the templates
        // must be registered before the scene factory can run. The factory reads both files each
        // time it runs, not at registration.
        RegisterTemplates(engine);
        engine.Scenes.Register(SCENE_NAME, _ => Build(engine, LoadDocument(engine), LoadGameData(engine)));
    }

    /// <summary>The story of the read-only data folder; none (logged) when it is missing or malformed.</summary>
    public static Document? LoadDocument(Engine engine)
    {
        var path = Path.Combine(engine.Platform.Paths.ReadOnlyDataPath, STORY_FILE);
        try
        {
            return StoryDocumentJson.Load(path);
        }
        catch (Exception ex) when (ex is StoryFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error("[GameScene] Story not loaded from " + path + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>The panel names, text ids and flag lists of the built content; none (logged) when missing.</summary>
    public static GameData? LoadGameData(Engine engine)
    {
        var path = Path.Combine(engine.Platform.Paths.ReadOnlyDataPath, GAME_DATA_FILE);
        try
        {
            return JsonSerializer.Deserialize<GameData>(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("[GameScene] Game data not loaded from " + path + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Builds the scene's objects; the driver is added last so every part it is given exists.</summary>
    public static GameLogic Build(Engine engine, Document? document, GameData? data = null)
    {
        var root = Stretched(engine, "Game", null);
        root.AddComponent<BrightnessAdjustment>();

        // Both video textures live on one object, and the sequence is given each by reference, as
        // two components of the same type cannot be told apart by type.
        var sequenceObject = engine.CreateObject("VideoSequence", root);
        var v1 = sequenceObject.AddComponent<VideoTexture>();
        var v2 = sequenceObject.AddComponent<VideoTexture>();
        var video = sequenceObject.AddComponent<VideoTextureSequence>();
        video.Video1 = v1;
        video.Video2 = v2;

        var screen = Stretched(engine, "VideoScreen", root).AddComponent<VideoRendererUI>();
        screen.Source = video;
        screen.AutoShow = false;
        // Keeps the full-screen picture from being a pointer target.
        screen.RaycastTarget = false;

        // The panels, overlays, download screen and skip button all go under this object and its
        // UIGroup. The video and the developer menu are children of the root, so this group does
        // not cover them.
        var layout = Stretched(engine, "Layout", root);
        layout.AddComponent<UIGroup>();
        var panels = Stretched(engine, "Panels", layout);

        // The download screen's parameter does not admit null, so an empty dictionary stands for
        // missing data and makes every id fall back.
        var textIds = data?.TextIds ?? new Dictionary<string, string>();
        // Builds all eight panels up front, keyed by name. A name that ByName does not know, or
        // one listed twice, throws here.
        var built = GamePanels.NAMES.ToDictionary(n => n, n => GamePanels.ByName(engine, panels, n, document, data, engine.Platform.Paths.ReadOnlyDataPath));
        var defaultPanel = built[GamePanels.DEFAULT];
        var debugPanel = built[GamePanels.DEBUG];
        var others = GamePanels.OTHERS.Select(n => built[n]).ToList();

        var overlays = GameOverlayObjects.Build(engine, layout, data);
        var download = GameOverlayObjects.DownloadScreen(engine, layout, textIds);

        // Declared early because the click handlers capture the variable, not its present value.
        // Until the component is assigned below, a click does nothing.
        GameLogic? game = null;
        var skip = ButtonObject<ButtonControl>(engine, layout, "SkipButton", 220f, 80f, (b, label) =>
        {
            label.Text = "Skip";
            b.onClick.AddListener(() => game?.SkipButtonPressed());
        });
        // The left edge is 1920 - 72 - 96 - 24 - 220 = 1508, so the button ends at 1728, 24 short
        // of the pause button at 1752. Both are centred at height 120. Change the two positions
        // together.
        skip.GetOrAddRect().SetTopLeft(1920f - 72f - 96f - 24f - 220f, 80f, 220f, 80f);
        skip.SetActive(false);

        // Stays null outside the mobile layout, where there is no pause button and the skip button
        // remains directly under the layout. In the mobile layout the skip button moves under this
        // object, so its group covers both controls.
        GameObject? mobile = null;
        if (MobileMode.IsActive)
        {
            mobile = Stretched(engine, "MobileUI", layout);
            mobile.AddComponent<UIGroup>();
            PlainButton(engine, mobile, "PauseButton", "II", 1920f - 72f - 96f, 72f, 96f, 96f, () => game?.PauseButtonPressed());
            skip.SetParent(mobile);
        }

        var debug = GameDebugObjects.Build(engine, root);

        // From here the captured variable is set and the skip and pause handlers work. The
        // developer menu passes on its parts last, through ApplyTo, because it needs this
        // component.
        game = root.AddComponent<GameLogic>();
        game.Document = document;
        game.Video = video;
        game.VideoRenderer = screen;
        game.TintMaterial = new Material(Material.TINT_SHADER);
        game.LayoutParent = layout.GetOrAddRect();
        game.DefaultPanel = defaultPanel;
        game.DebugPanel = debugPanel;
        game.OtherPanels = others;
        game.MobileUIParent = mobile;
        game.SkipButton = skip;
        game.StreamingInstallPanel = download;
        game.Overlays = overlays;
        debug.ApplyTo(game);
        // The message is added to the layout and the scene is returned complete, with a driver
        // whose Document is null.
        if (document == null)
        {
            Text<UIText>(engine, "StoryMissing", layout, 160f, 480f, 1600f, 120f, BODY_FONT, TextColor, HorizontalAlignment.Center,
                "The story could not be loaded.");
        }
        return game;
    }
}
