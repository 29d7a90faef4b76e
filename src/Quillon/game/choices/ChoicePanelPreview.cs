/*
 * Sets up preview scenes for the choice panels and the story overlays, fed with made-up data
 * instead of a running story. Build registers the templates, lays the backdrop, creates the named
 * panel and then initialises, configures and shows it with whatever Sample returns for that name.
 * BuildOverlays follows the same path for the overlays, but drives them with story events or
 * ShowAllForPreview. PreviewHost stands where the overlays expect a story host, and presses and
 * executed choices end up in the log.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Skein;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// A look at one choice panel outside the game: a backdrop, the panel the game scene builds configured
/// with sample choices and parameters, shown with its buttons up, over an event system with the game's input.
/// </summary>
public static class ChoicePanelPreview
{
    /// <summary>
    /// The same array object as GamePanels.NAMES, not a copy; Build accepts exactly these names.
    /// </summary>
    public static readonly string[] PANELS = GamePanels.NAMES;

    /// <summary>Builds the preview scene; answers the panel.</summary>
    public static ChoicePanel Build(Engine engine, string panelName)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Checked before anything is registered or created, so a wrong name leaves the engine
        // untouched. The match is case-sensitive.
        if (!PANELS.Contains(panelName))
        {
            throw new ArgumentException("No choice panel named " + panelName, nameof(panelName));
        }
        GameSceneUi.RegisterTemplates(engine);
        HUDTemplates.Register(engine);
        Backdrop(engine);
        var parent = WidgetBuilder.Stretched(engine, "Panels", null);
        var panel = GamePanels.ByName(engine, parent, panelName, null, GameScene.LoadGameData(engine), engine.Platform.Paths.ReadOnlyDataPath);
        panel.Initialize();
        // The name picks the sample as well as the panel; a name without its own case in Sample
        // still gets three generic choices.
        var (choices, parameters) = Sample(panelName);
        panel.Configure(null, choices, parameters);
        panel.UpdateSubtitleSettings(new OptionsData { Subtitles = true, SubtitleSize = SubtitleTextSize.Large });
        panel.UpdateSubtitleText("<b>Lenka:</b> Go on, pick one. They are all better than your last photo.");
        // Buttons and timer are raised inside the callback handed to Show, so they wait until the
        // panel invokes it. Nothing here calls UpdateTimer again after the 0.35.
        panel.Show(() =>
        {
            panel.ShowButtons(i => Log.Info("[ChoicePanelPreview] Pressed " + i));
            panel.ShowTimer();
            panel.UpdateTimer(0.35f);
        });
        return panel;
    }

    public const string OVERLAYS_CALLS = "Overlays";
    public const string OVERLAYS_CARDS = "OverlaysRiddle";
    public const string OVERLAYS_END = "OverlaysEnd";

    /// <summary>
    /// The sets BuildOverlays knows; each entry is the exact string its switch compares.
    /// </summary>
    public static readonly string[] OVERLAY_SETS = [OVERLAYS_CALLS, OVERLAYS_CARDS, OVERLAYS_END];

    /// <summary>Builds the overlays of the game scene over a backdrop and shows one set of them.</summary>
    public static StoryOverlays BuildOverlays(Engine engine, string set = OVERLAYS_CALLS)
    {
        ArgumentNullException.ThrowIfNull(engine);
        HUDTemplates.Register(engine);
        Backdrop(engine);
        var overlays = GameOverlayObjects.Build(engine, WidgetBuilder.Stretched(engine, "Layout", null), GameScene.LoadGameData(engine));
        // The host has to be in place before the events below are sent.
        overlays.Initialize(new PreviewHost());
        StoryNodeEvent E(string name, string? text = null) => new() { Event = name, StringValue = text };
        // Unlike Build, an unknown name does not throw: it lands in the default branch, exactly as
        // OVERLAYS_CALLS does.
        switch (set)
        {
            case OVERLAYS_CARDS:
                overlays.StoryEvent(E(StoryOverlays.EVENT_SHOW_RIDDLE, "Riddle_Anselm"));
                overlays.StoryEvent(E(StoryOverlays.EVENT_SHOW_FAIL_MESSAGE, "Fail_Greer"));
                // Places the message at x 460 to 1460, centred on the 1920-wide canvas (460 + 500
                // = 960). The null check covers a build without that panel.
                overlays.FailMessagePanel?.GetOrAddRect().SetTopLeft(460, 640, 1000, 260);
                break;
            case OVERLAYS_END:
                overlays.StoryEvent(E(StoryOverlays.EVENT_END_PANEL_SHOW, "End_Odette_1"));
                overlays.StoryEvent(E(StoryOverlays.EVENT_END_PANEL_TEXT2, "End_Odette_2"));
                overlays.StoryEvent(E(StoryOverlays.EVENT_END_PANEL_TEXT3, "End_Odette_3"));
                break;
            default:
                overlays.ShowAllForPreview();
                break;
        }
        return overlays;
    }

    /// <summary>
    /// Both builders call this before creating their own parent object, so the backdrop is first in
    /// creation order.
    /// </summary>
    private static void Backdrop(Engine engine)
    {
        engine.Construct(() =>
        {
            var es = engine.CreateObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<InputModule>();
            var back = engine.CreateObject("Backdrop");
            back.GetOrAddRect().Stretch();
            back.AddComponent<UIImage>().Color = new Color(0.23f, 0.3f, 0.42f);
            // Raycasts are off for this decorative child, so it does not catch the pointer.
            var glow = WidgetBuilder.Box(engine, "Glow", back, 300, 120, 900, 900, new Color(0.85f, 0.55f, 0.45f, 0.35f), raycast: false);
            glow.Sprite = PanelArt.Dot(engine, 256);
        });
    }

    /// <summary>
    /// Cases use the short panel names, such as "DatingApp", not template names such as
    /// "DatingAppPanel". A renamed panel would slip into the default case without an error.
    /// </summary>
    private static (List<ChoiceData> Choices, StoryParams Parameters) Sample(string panelName)
    {
        var p = new StoryParams();
        void Set(string name, int number, string? text = null) => p[name] = new StoryParam { NumberValue = number, StringValue = text };
        // The index is the position in the list: Texts("Back", "Plan my first date") gives "Back"
        // index 0 and the date index 1. The last argument is true throughout.
        List<ChoiceData> Texts(params string[] texts) => texts.Select((t, i) => new ChoiceData(i, t, "", true)).ToList();
        switch (panelName)
        {
            case "Selection":
                return (Texts("Make my profile", "Maybe another night"), p);
            case "DateSelection":
                Set("Progress", 2);
                return (Texts("Climbing with Greer", "Museum night with Anselm", "Noodles with Marisol", "Books with Odette", "Sketching with Solenne", "Stay in tonight"), p);
            case "DatingApp":
                Set("HeadingText", 0, "App_Heading_Photo");
                Set("SetupProgress", 1);
                return (Texts("The beach photo", "The one with the cat", "The blurry concert one"), p);
            case "DatingAppList":
                Set("HeadingText", 0, "App_Heading_Matches");
                Set("SetupProgress", 3);
                return (Texts("Back", "Plan my first date"), p);
            case "SocialMedia":
                Set("Progress", 0);
                Set("Total", 2);
                return (Texts("Look through her photos", "Just ask her out"), p);
            case "SocialMediaGallery":
                Set("Progress", 1);
                Set("Total", 2);
                return (Texts("Back"), p);
            case GamePanels.DEBUG:
                // Built by hand because Texts cannot produce a choice whose last argument is
                // false; the debug template turns ShowDisabledButtons on.
                return ([new(0, "Take the stairs", "", true), new(1, "Wait for the lift", "", false)], p);
            default:
                return (Texts("Order the noodles", "Ask about the seagulls", "Say nothing"), p);
        }
    }

    /// <summary>
    /// Reports no active panel and no story, so code using this host must cope with both being
    /// null. TutorialSeen starts false and keeps what is written to it.
    /// </summary>
    private sealed class PreviewHost : IStoryEventHost
    {
        public ChoicePanel? ActivePanel => null;

        public Story? Story => null;

        public bool SkipUnlocked => true;

        public bool TutorialSeen { get; set; }

        public void AllowPlayerSkip()
        {
        }

        public void ExecuteChoice(bool skip) => Log.Info("[ChoicePanelPreview] Execute choice, skip " + skip);
    }
}
