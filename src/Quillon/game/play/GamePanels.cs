using Quillon.Content;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.Skein;
using static Quillon.Game.GameSceneUi;
using static Quillon.Framework.Widgets.WidgetBuilder;

namespace Quillon.Game;

/// <summary>
/// The choice panels of the game scene, one per node style. Each is an inactive full-screen object
/// named after the node parameter "UI" that selects it, with its own subtitle box.
/// </summary>
public static class GamePanels
{
    private static readonly Color _Indicator = new(1f, 1f, 1f, 1f);

    public const string DEFAULT = "DefaultPanel";
    public const string DEBUG = "DebugPanel";

    /// <summary>The panels a node names by its "UI" parameter, in a stable order (each object bears its name).</summary>
    public static readonly string[] OTHERS = ["Selection", "DateSelection", "DatingApp", "DatingAppList", "SocialMedia", "SocialMediaGallery"];

    /// <summary>Every panel of the scene, by the name of its object.</summary>
    public static readonly string[] NAMES = [DEFAULT, DEBUG, .. OTHERS];

    /// <summary>Builds the named panel under a parent; the gallery takes its photos from the content data found in <paramref name="dataRoot"/>.</summary>
    public static ChoicePanel ByName(Engine engine, GameObject parent, string name, Document? document, GameData? data, string dataRoot) => name switch
    {
        DEFAULT => Default(engine, parent),
        DEBUG => Debug(engine, parent),
        "Selection" => Selection(engine, parent),
        "DateSelection" => DateSelection(engine, parent),
        "DatingApp" => DatingApp(engine, parent),
        "DatingAppList" => DatingAppList(engine, parent),
        "SocialMedia" => SocialMedia(engine, parent),
        "SocialMediaGallery" => SocialMediaGallery(engine, parent, document, data, dataRoot),
        _ => throw new ArgumentException("No choice panel named " + name, nameof(name)),
    };

    /// <summary>A picture path of the game data inside the content folder; a path that leaves it is refused (none, with a warning).</summary>
    internal static string? InsideContent(string root, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith(Path.DirectorySeparatorChar))
        {
            rootFull += Path.DirectorySeparatorChar;
        }
        if (full.StartsWith(rootFull, StringComparison.Ordinal))
        {
            return full;
        }
        Log.Warning("[GamePanels] Gallery picture outside the content folder ignored: " + relative);
        return null;
    }

    private static GameObject PanelObject(Engine engine, GameObject parent, string name)
    {
        var o = Stretched(engine, name, parent);
        o.AddComponent<UIGroup>();
        return o;
    }

    private static T Finish<T>(Engine engine, GameObject o, T panel) where T : ChoicePanel
    {
        panel.SubtitlePanel = SubtitleBoxFor(engine, o);
        return panel;
    }

    /// <summary>The timed panel: a row of buttons above a timer bar, low on the screen.</summary>
    public static DefaultChoicePanel Default(Engine engine, GameObject parent)
    {
        var o = PanelObject(engine, parent, "DefaultPanel");
        var panel = o.AddComponent<DefaultChoicePanel>();
        panel.RequiresInput = false;
        panel.ButtonParent = ButtonContainer<HorizontalLayoutGroup>(engine, o, 120f, 770f, 1680f, 96f, 40f, ChildAlignment.MiddleCenter);
        panel.ButtonPrefab = engine.Templates.Load(CHOICE_BUTTON_TEMPLATE);
        Timer(engine, o, panel, 560f, 886f, 800f);
        return Finish(engine, o, panel);
    }

    /// <summary>The node's title and notes on black, in place of a missing video, with its choices at the right.</summary>
    public static DebugPanel Debug(Engine engine, GameObject parent)
    {
        var o = PanelObject(engine, parent, "DebugPanel");
        var panel = o.AddComponent<DebugPanel>();
        Image(Stretched(engine, "Backdrop", o), Color.Black);
        panel.TitleText = Text<UIRichText>(engine, "Title", o, 120f, 100f, 1000f, 90f, HEADING_FONT, TextColor);
        var body = Text<UIRichText>(engine, "Body", o, 120f, 220f, 1000f, 660f, BODY_FONT, TextColor);
        body.VerticalAlignment = VerticalAlignment.Top;
        body.Color = MutedText;
        panel.BodyText = body;
        panel.Vertical = true;
        panel.ShowDefaultButton = true;
        panel.ButtonParent = ButtonContainer<VerticalLayoutGroup>(engine, o, 1160f, 220f, 640f, 660f, 20f, ChildAlignment.UpperCenter);
        panel.ButtonPrefab = engine.Templates.Load(CHOICE_BUTTON_TEMPLATE);
        return Finish(engine, o, panel);
    }

    /// <summary>A vertical list on a card at the left; selecting the first entry tints the video.</summary>
    public static SelectionPanel Selection(Engine engine, GameObject parent)
    {
        var o = PanelObject(engine, parent, "Selection");
        var panel = o.AddComponent<SelectionPanel>();
        panel.Vertical = true;
        Box(engine, "Card", o, 96f, 200f, 856f, 620f, CardFace, raycast: false);
        panel.ButtonParent = ButtonContainer<VerticalLayoutGroup>(engine, o, 144f, 248f, 760f, 524f, 24f, ChildAlignment.MiddleCenter);
        panel.ButtonPrefab = engine.Templates.Load(LIST_BUTTON_TEMPLATE);
        return Finish(engine, o, panel);
    }

    /// <summary>The date planner: a counter and five progress marks above the list of dates.</summary>
    public static DateSelectionPanel DateSelection(Engine engine, GameObject parent)
    {
        var o = PanelObject(engine, parent, "DateSelection");
        var panel = o.AddComponent<DateSelectionPanel>();
        panel.Vertical = true;
        var card = Box(engine, "Card", o, 96f, 120f, 856f, 780f, CardFace, raycast: false).GameObject;
        Text<LocalizedRichText>(engine, "Heading", card, 48f, 32f, 500f, 70f, HEADING_FONT, TextColor).LocalizationId = CodeTextIds.DATE_PLANNER_HEADING;
        panel.Counter = Text<UIRichText>(engine, "Counter", card, 560f, 32f, 248f, 70f, HEADING_FONT, TextColor, HorizontalAlignment.Right);
        for (var i = 0; i < panel.CounterTotal; i++)
        {
            var mark = Node(engine, "Indicator" + i, card, 48f + i * 156f, 126f, 136f, 14f);
            panel.Indicators.Add(Image(mark, _Indicator));
        }
        panel.ActiveColor = Accent;
        panel.NotCompletedColor = new Color(1f, 1f, 1f, 0.25f);
        panel.ButtonParent = ButtonContainer<VerticalLayoutGroup>(engine, o, 144f, 290f, 760f, 580f, 14f, ChildAlignment.UpperCenter);
        panel.ButtonPrefab = engine.Templates.Load(LIST_BUTTON_TEMPLATE);
        return Finish(engine, o, panel);
    }

    private static void DatingAppParts(Engine engine, GameObject o, DatingAppPanel panel, float buttonsTop)
    {
        var card = Box(engine, "Card", o, 96f, 96f, 856f, 800f, CardFace, raycast: false).GameObject;
        var heading = Text<LocalizedRichText>(engine, "Heading", card, 48f, 40f, 760f, 80f, HEADING_FONT, TextColor);
        panel.HeadingText = heading;
        var labels = new List<LocalizedRichText>();
        var icons = new List<UIImage>();
        string[] steps = ["App_Heading_Photo", "App_Heading_Bio", "App_Heading_Prompt"];
        for (var i = 0; i < steps.Length; i++)
        {
            var icon = Node(engine, "StepIcon" + i, card, 48f, 156f + i * 64f, 36f, 36f);
            icons.Add(Image(icon, Color.White));
            var label = Text<LocalizedRichText>(engine, "Step" + i, card, 104f, 146f + i * 64f, 700f, 56f, SMALL_FONT, TextColor);
            label.LocalizationId = steps[i];
            labels.Add(label);
        }
        panel.InstructionLabels = [.. labels];
        panel.InstructionIcons = [.. icons];
        // A done step shows a tick, the others a ring: the colour alone does not tell them apart.
        panel.CompletedSprite = PanelArt.Check(engine);
        panel.NotCompletedSprite = PanelArt.Ring(engine);
        panel.ActiveColor = Accent;
        panel.CompletedColor = PanelArt.DONE;
        panel.NotCompletedColor = MutedText;
        panel.Vertical = true;
        panel.ButtonParent = ButtonContainer<VerticalLayoutGroup>(engine, o, 144f, buttonsTop, 760f, 872f - buttonsTop, 14f, ChildAlignment.UpperCenter);
        panel.ButtonPrefab = engine.Templates.Load(LIST_BUTTON_TEMPLATE);
    }

    /// <summary>The dating-app profile editor: a heading from the node, three set-up steps and the options.</summary>
    public static DatingAppPanel DatingApp(Engine engine, GameObject parent)
    {
        var o = PanelObject(engine, parent, "DatingApp");
        var panel = o.AddComponent<DatingAppPanel>();
        DatingAppParts(engine, o, panel, 480f);
        return Finish(engine, o, panel);
    }

    /// <summary>The dating-app list: as the editor, with the choice "Back" on its own button (also the Back action).</summary>
    public static DatingAppListPanel DatingAppList(Engine engine, GameObject parent)
    {
        var o = PanelObject(engine, parent, "DatingAppList");
        var panel = o.AddComponent<DatingAppListPanel>();
        DatingAppParts(engine, o, panel, 480f);
        // Inside the card, at its top right beside a heading shortened to make room.
        panel.HeadingText!.GameObject.GetOrAddRect().SetTopLeft(48f, 40f, 500f, 80f);
        var card = panel.HeadingText.GameObject.Parent!;
        var back = ChoiceButtonObject(engine, card, 240f, 80f);
        back.Name = "BackButton";
        back.GetOrAddRect().SetTopLeft(856f - 48f - 240f, 40f, 240f, 80f);
        var backButton = back.GetComponent<ChoiceButton>()!;
        backButton.Text!.LocalizationId = "Gallery_Back";
        panel.BackButton = backButton;
        back.SetActive(false);
        return Finish(engine, o, panel);
    }

    private static void SocialMediaParts(Engine engine, GameObject card, SocialMediaPanel panel)
    {
        panel.Counter = Text<UIRichText>(engine, "Counter", card, 560f, 32f, 248f, 70f, HEADING_FONT, TextColor, HorizontalAlignment.Right);
        panel.Indicator1 = Image(Node(engine, "Indicator1", card, 48f, 126f, 370f, 14f), _Indicator);
        panel.Indicator2 = Image(Node(engine, "Indicator2", card, 438f, 126f, 370f, 14f), _Indicator);
        panel.ActiveColor = Accent;
        panel.NotCompletedColor = new Color(1f, 1f, 1f, 0.25f);
    }

    /// <summary>A social-media feed step: a two-step progress and the list of replies.</summary>
    public static SocialMediaPanel SocialMedia(Engine engine, GameObject parent)
    {
        var o = PanelObject(engine, parent, "SocialMedia");
        var panel = o.AddComponent<SocialMediaPanel>();
        var card = Box(engine, "Card", o, 96f, 120f, 856f, 780f, CardFace, raycast: false).GameObject;
        Text<UIText>(engine, "Heading", card, 48f, 32f, 500f, 70f, HEADING_FONT, TextColor, text: "Hearthly");
        SocialMediaParts(engine, card, panel);
        panel.Vertical = true;
        panel.ButtonParent = ButtonContainer<VerticalLayoutGroup>(engine, o, 144f, 290f, 760f, 580f, 14f, ChildAlignment.UpperCenter);
        panel.ButtonPrefab = engine.Templates.Load(LIST_BUTTON_TEMPLATE);
        return Finish(engine, o, panel);
    }

    /// <summary>The gallery: the bio, a grid of photos to like and the button that asks for a second date.</summary>
    public static SocialMediaGalleryPanel SocialMediaGallery(Engine engine, GameObject parent, Document? document, GameData? data, string dataRoot)
    {
        var o = PanelObject(engine, parent, "SocialMediaGallery");
        var panel = o.AddComponent<SocialMediaGalleryPanel>();
        panel.Document = document;
        panel.CountVariable = data?.GalleryCountVariable ?? "";
        var card = Box(engine, "Card", o, 96f, 60f, 1728f, 860f, CardFace, raycast: false).GameObject;
        SocialMediaParts(engine, card, panel);
        panel.Counter!.GameObject.GetOrAddRect().SetTopLeft(1180f, 32f, 248f, 70f);

        var buttons = Node(engine, "GalleryButtons", card, 0f, 0f, 1728f, 860f);
        buttons.AddComponent<UIGroup>();
        panel.PredefinedButtonParent = buttons.GetOrAddRect();

        // The bio and date buttons keep labels of their own: the panel's choices for them carry no text.
        panel.BioButton = LabelledButton(engine, buttons, "Bio", "Gallery_Bio", 48f, 748f, 520f);
        panel.DateButton = LabelledButton(engine, buttons, "Date", "Gallery_Date", 1728f - 48f - 600f, 748f, 600f);

        const float PHOTO = 280f;
        const float GAP = 48f;
        var left = (1728f - 3 * PHOTO - 2 * GAP) / 2f;
        var pictures = data?.GalleryPictures ?? [];
        for (var i = 0; i < Math.Max(pictures.Count, 6); i++)
        {
            var photo = ButtonObject<SocialMediaButton>(engine, buttons, "Photo" + i, PHOTO, PHOTO);
            photo.GetOrAddRect().SetTopLeft(left + i % 3 * (PHOTO + GAP), 160f + i / 3 * (PHOTO + 24f), PHOTO, PHOTO);
            var button = photo.GetComponent<SocialMediaButton>()!;
            // A photo keeps its own colours: the one selected is framed in the accent, the others dimmed a little.
            button.Colors = _PhotoColors;
            SelectionFrame(engine, photo, button, PHOTO);
            if (i < pictures.Count && InsideContent(dataRoot, pictures[i]) is { } path && File.Exists(path))
            {
                var face = photo.GetComponent<UIImage>()!;
                face.Sprite = Sprite.FromFile(path);
                face.Color = Color.White;
            }
            else if (i >= pictures.Count)
            {
                photo.SetActive(false);
            }
            var like = Node(engine, "Like", photo, PHOTO - 72f, PHOTO - 72f, 56f, 56f);
            button.LikeImage = Image(like, new Color(1f, 1f, 1f, 0.35f));
            like.AddComponent<LikeTint>().Button = button;
            panel.ImageButtons.Add(button);
        }
        return Finish(engine, o, panel);
    }

    private static readonly ColorBlock _PhotoColors = new(
        new Color(0.72f, 0.72f, 0.72f, 1f),
        new Color(0.88f, 0.88f, 0.88f, 1f),
        new Color(0.8f, 0.8f, 0.8f, 1f),
        Color.White,
        new Color(0.35f, 0.35f, 0.35f, 0.5f),
        1f,
        0.1f);

    /// <summary>Four accent bars around a square button, shown while it is the selected one.</summary>
    private static void SelectionFrame(Engine engine, GameObject o, Selectable button, float size)
    {
        const float EDGE = 8f;
        var frame = engine.CreateObject("SelectionFrame", o);
        frame.GetOrAddRect().Stretch();
        foreach (var (x, y, w, h) in new[] { (0f, 0f, size, EDGE), (0f, size - EDGE, size, EDGE), (0f, 0f, EDGE, size), (size - EDGE, 0f, EDGE, size) })
        {
            Image(Node(engine, "Edge", frame, x, y, w, h), Accent);
        }
        frame.SetActive(false);
        o.AddComponent<SelectedFrame>().Set(button, frame);
    }

    /// <summary>Shows a frame object while its button is the event system's selection (in the keyboard-and-controller layout).</summary>
    public sealed class SelectedFrame : Component
    {
        private Selectable? _Button;
        private GameObject? _Frame;

        public void Set(Selectable button, GameObject frame)
        {
            _Button = button;
            _Frame = frame;
        }

        protected override void LateUpdate()
        {
            if (_Button == null || _Frame == null)
            {
                return;
            }
            // The touch layout has no keyboard selection to show.
            var selected = !Quillon.UI.MobileMode.IsActive && EventSystem.For(Engine)?.CurrentSelectedGameObject == _Button.GameObject && _Button.IsInteractable();
            if (_Frame.ActiveSelf != selected)
            {
                _Frame.SetActive(selected);
            }
        }
    }

    private static ChoiceButton LabelledButton(Engine engine, GameObject parent, string name, string textId, float x, float y, float width)
    {
        var o = ButtonObject<ChoiceButton>(engine, parent, name, width, 88f, (_, label) => label.LocalizationId = textId);
        o.GetOrAddRect().SetTopLeft(x, y, width, 88f);
        return o.GetComponent<ChoiceButton>()!;
    }

    /// <summary>Colours a photo's like mark by its liked state (the mark has no pictures of its own).</summary>
    public sealed class LikeTint : Component
    {
        public SocialMediaButton? Button;

        protected override void LateUpdate()
        {
            if (Button != null && GetComponent<UIImage>() is { } image)
            {
                image.Color = Button.Liked ? Accent : new Color(1f, 1f, 1f, 0.35f);
            }
        }
    }
}
