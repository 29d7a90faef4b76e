using Quillon.Platform;
using Quillon.Skein;
using Quillon.UI;

namespace Quillon.Game;

/// <summary>
/// A look at one choice panel outside the game: a backdrop, the panel configured with sample
/// choices and parameters, shown with its buttons up, over an event system with the game's input.
/// </summary>
public static class ChoicePanelPreview
{
    public static readonly string[] PANELS = [ChoicePanelTemplates.DEFAULT_PANEL, ChoicePanelTemplates.DEBUG_PANEL, .. ChoicePanelTemplates.OTHER_PANELS];

    /// <summary>Builds the preview scene; answers the panel.</summary>
    public static ChoicePanel Build(Engine engine, string panelName)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ChoicePanelTemplates.Register(engine);
        Backdrop(engine);
        var template = engine.Templates.Load(panelName) ?? throw new ArgumentException("No panel template named " + panelName, nameof(panelName));
        var panel = engine.Instantiate(template).GetComponent<ChoicePanel>()!;
        panel.Initialize();
        var (choices, parameters) = Sample(panelName);
        panel.Configure(null, choices, parameters);
        panel.UpdateSubtitleSettings(new OptionsData { Subtitles = true, SubtitleSize = SubtitleTextSize.Large });
        panel.UpdateSubtitleText("<b>Lenka:</b> Go on, pick one. They are all better than your last photo.");
        panel.Show(() =>
        {
            panel.ShowButtons(i => Log.Info("[ChoicePanelPreview] Pressed " + i));
            panel.ShowTimer();
            panel.UpdateTimer(0.35f);
        });
        return panel;
    }

    /// <summary>Builds every overlay of the game scene in its shown state over a backdrop.</summary>
    public static StoryOverlays BuildOverlays(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Backdrop(engine);
        var overlays = StoryOverlayTemplates.Instantiate(engine, null);
        overlays.Initialize(new PreviewHost());
        overlays.ShowAllForPreview();
        return overlays;
    }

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
            var glow = PanelArt.Box(engine, "Glow", back, 300, 120, 900, 900, new Color(0.85f, 0.55f, 0.45f, 0.35f));
            glow.Sprite = PanelArt.Dot(engine, 256);
        });
    }

    private static (List<ChoiceData> Choices, StoryParams Parameters) Sample(string panelName)
    {
        var p = new StoryParams();
        void Set(string name, int number, string? text = null) => p[name] = new StoryParam { NumberValue = number, StringValue = text };
        List<ChoiceData> Texts(params string[] texts) => texts.Select((t, i) => new ChoiceData(i, t, "", true)).ToList();
        switch (panelName)
        {
            case ChoicePanelTemplates.SELECTION_PANEL:
                return (Texts("Make my profile", "Maybe another night"), p);
            case ChoicePanelTemplates.DATE_SELECTION_PANEL:
                Set("Progress", 2);
                return (Texts("Climbing with Greer", "Museum night with Anselm", "Noodles with Marisol", "Books with Odette", "Sketching with Solenne", "Stay in tonight"), p);
            case ChoicePanelTemplates.DATING_APP_PANEL:
                Set("HeadingText", 0, "App_Heading_Photo");
                Set("SetupProgress", 1);
                return (Texts("The beach photo", "The one with the cat", "The blurry concert one"), p);
            case ChoicePanelTemplates.DATING_APP_LIST_PANEL:
                Set("HeadingText", 0, "App_Heading_Matches");
                Set("SetupProgress", 3);
                return (Texts("Back", "Plan my first date"), p);
            case ChoicePanelTemplates.SOCIAL_MEDIA_PANEL:
                Set("Progress", 0);
                Set("Total", 2);
                return (Texts("Look through her photos", "Just ask her out"), p);
            case ChoicePanelTemplates.SOCIAL_MEDIA_GALLERY_PANEL:
                Set("Progress", 1);
                Set("Total", 2);
                return (Texts("Back"), p);
            case ChoicePanelTemplates.DEBUG_PANEL:
                return ([new(0, "Take the stairs", "", true), new(1, "Wait for the lift", "", false)], p);
            default:
                return (Texts("Order the noodles", "Ask about the seagulls", "Say nothing"), p);
        }
    }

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
