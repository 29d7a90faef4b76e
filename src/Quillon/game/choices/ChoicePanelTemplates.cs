/*
 * Registers a template for each choice panel and button, and instantiates the full set for the
 * game scene. Register reads the game data, resolves the gallery pictures and stores one builder
 * per name; Instantiate loads those templates and collects the resulting panel components in a
 * ChoicePanelSet. Each panel builder starts with PanelRoot, adds its own art, button container and
 * subtitles through the shared helpers, and returns the root object. Panels that create buttons at
 * run time load a button template while being built, so both button templates must be registered
 * before any panel is built.
 */
using System.Numerics;
using System.Text.Json;
using Quillon.Content;
using Quillon.Localization;
using Quillon.Platform;
using Quillon.Subtitles;

namespace Quillon.Game;

/// <summary>The choice panels of the game scene, instantiated from their templates.</summary>
public sealed class ChoicePanelSet
{
    public required ChoicePanel DefaultPanel { get; init; }
    public required ChoicePanel DebugPanel { get; init; }

    /// <summary>The panels a node names by its "UI" parameter; each object is named after its panel.</summary>
    public required List<ChoicePanel> OtherPanels { get; init; }
}

/// <summary>
/// Templates of the game's choice panels, one per panel kind, registered by name: "DefaultPanel",
/// "DebugPanel", "SelectionPanel", "DateSelectionPanel", "DatingAppPanel", "DatingAppListPanel",
/// "SocialMediaPanel", "SocialMediaGalleryPanel", and the generated button templates
/// "ChoiceButton" and "ListChoiceButton". Each panel covers the 1920x1080 canvas, carries its own
/// subtitle display and is hidden until the driver shows it.
/// </summary>
public static partial class ChoicePanelTemplates
{
    /// <summary>
    /// The panel names serve twice: as the template key and as the name of the root object that
    /// PanelRoot creates.
    /// </summary>
    public const string DEFAULT_PANEL = "DefaultPanel";
    public const string DEBUG_PANEL = "DebugPanel";
    public const string SELECTION_PANEL = "SelectionPanel";
    public const string DATE_SELECTION_PANEL = "DateSelectionPanel";
    public const string DATING_APP_PANEL = "DatingAppPanel";
    public const string DATING_APP_LIST_PANEL = "DatingAppListPanel";
    public const string SOCIAL_MEDIA_PANEL = "SocialMediaPanel";
    public const string SOCIAL_MEDIA_GALLERY_PANEL = "SocialMediaGalleryPanel";
    public const string BUTTON = "ChoiceButton";
    public const string LIST_BUTTON = "ListChoiceButton";
    /// <summary>
    /// Names both the clip on the default panel's animator and the trigger the panel fires, so the
    /// two always match.
    /// </summary>
    public const string BUTTON_ENTER_TRIGGER = "Enter";
    /// <summary>
    /// Looked up directly inside the read-only data folder.
    /// </summary>
    public const string GAME_DATA_FILE = "game-data.json";

    /// <summary>Names of the panels chosen by a node's "UI" parameter, in a stable order.</summary>
    public static readonly string[] OTHER_PANELS =
    {
        SELECTION_PANEL, DATE_SELECTION_PANEL, DATING_APP_PANEL, DATING_APP_LIST_PANEL, SOCIAL_MEDIA_PANEL, SOCIAL_MEDIA_GALLERY_PANEL,
    };

    /// <summary>Step labels of the dating-app set-up, in order.</summary>
    public static readonly string[] SETUP_STEPS = { "App_Heading_Photo", "App_Heading_Bio", "App_Heading_Prompt", "App_Heading_Matches" };

    /// <summary>
    /// Three of these with a spacing of 32 take 3 * 500 + 2 * 32 = 1564, which fits the default
    /// panel's 1600-wide row.
    /// </summary>
    private const float DEFAULT_BUTTON_W = 500f;
    private const float DEFAULT_BUTTON_H = 104f;
    /// <summary>
    /// Also the width of the vertical button containers on the right-hand cards and the debug
    /// panel, so a list button fills its column exactly.
    /// </summary>
    private const float LIST_BUTTON_W = 560f;
    private const float LIST_BUTTON_H = 96f;

    /// <summary>
    /// Registers every panel template and the overlays' template ("StoryOverlays"). The gallery's photos and like-count variable come from the
    /// content's "game-data.json" in the read-only data folder when it is there.
    /// </summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // A null result is passed on as it is; the other overload then falls back to plain photos.
        Register(engine, LoadGameData(engine));
    }

    /// <summary>Registers every panel template with the given content data (none: a gallery of six plain photos).</summary>
    public static void Register(Engine engine, GameData? data)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var root = engine.Platform.Paths.ReadOnlyDataPath;
        // Picture paths are taken relative to the data folder, though Path.Combine keeps an
        // absolute one unchanged. The list is made once here and shared by every gallery built
        // from the template. Without data it is empty, and the gallery then falls back to its
        // default photo count.
        var pictures = data?.GalleryPictures.Select(p => Path.Combine(root, p)).ToList() ?? [];
        var countVariable = data?.GalleryCountVariable ?? "";
        var t = engine.Templates;
        // The two button templates differ only in size and text alignment; both come from
        // ButtonObject.
        t.Register(BUTTON, (e, parent) => ButtonObject(e, parent, DEFAULT_BUTTON_W, DEFAULT_BUTTON_H, HorizontalAlignment.Center));
        t.Register(LIST_BUTTON, (e, parent) => ButtonObject(e, parent, LIST_BUTTON_W, LIST_BUTTON_H, HorizontalAlignment.Left));
        t.Register(DEFAULT_PANEL, BuildDefault);
        t.Register(DEBUG_PANEL, BuildDebug);
        t.Register(SELECTION_PANEL, BuildSelection);
        t.Register(DATE_SELECTION_PANEL, BuildDateSelection);
        // Both dating-app panels share one builder; the type argument decides the component, and
        // the name has to be passed because the builder cannot tell it from the type.
        t.Register(DATING_APP_PANEL, (e, parent) => BuildDatingApp<DatingAppPanel>(e, parent, DATING_APP_PANEL));
        t.Register(DATING_APP_LIST_PANEL, (e, parent) => BuildDatingApp<DatingAppListPanel>(e, parent, DATING_APP_LIST_PANEL));
        t.Register(SOCIAL_MEDIA_PANEL, BuildSocialMedia);
        t.Register(SOCIAL_MEDIA_GALLERY_PANEL, (e, parent) => BuildGallery(e, parent, pictures, countVariable));
        StoryOverlayTemplates.Register(engine);
    }

    /// <summary>Reads the content's game data from the read-only data folder; none (with a warning) when it is missing or unreadable.</summary>
    public static GameData? LoadGameData(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var path = Path.Combine(engine.Platform.Paths.ReadOnlyDataPath, GAME_DATA_FILE);
        if (!File.Exists(path))
        {
            Log.Warning("[ChoicePanelTemplates] No game data at " + path + "; the gallery shows plain photos");
            return null;
        }
        try
        {
            // A file holding just the JSON value null also yields null, and without a warning.
            // Exceptions outside the three types in the filter reach the caller.
            return JsonSerializer.Deserialize<GameData>(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("[ChoicePanelTemplates] Game data unreadable at " + path + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Instantiates every panel under a parent (the game's interface root), registering the templates first if needed.</summary>
    public static ChoicePanelSet Instantiate(Engine engine, GameObject? parent)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Only the default panel is probed, as a sign for the whole set: if it is registered, the
        // others are taken to be registered too.
        if (engine.Templates.Load(DEFAULT_PANEL) == null)
        {
            Register(engine);
        }
        // Finds the component by its base type, so the same helper serves each concrete panel.
        // Neither the template nor the component is checked; a name without a template fails here.
        ChoicePanel Make(string name) =>
            engine.Instantiate(engine.Templates.Load(name)!, parent).GetComponent<ChoicePanel>()!;
        // OtherPanels keeps the order of OTHER_PANELS.
        return new ChoicePanelSet
        {
            DefaultPanel = Make(DEFAULT_PANEL),
            DebugPanel = Make(DEBUG_PANEL),
            OtherPanels = OTHER_PANELS.Select(Make).ToList(),
        };
    }

    // ---- shared parts ----

    private static GameObject ButtonObject(Engine e, GameObject? parent, float w, float h, HorizontalAlignment align)
    {
        // The object is called "Button" whichever template it comes from, so the two kinds cannot
        // be told apart by name.
        var o = e.CreateObject("Button", parent);
        o.GetOrAddRect().SizeDelta = new Vector2(w, h);
        PanelArt.Button<ChoiceButton>(e, o, w, h, true, align);
        return o;
    }

    /// <summary>
    /// Hands back the component for setting properties, and the object through root for attaching
    /// children. Builders need both: they configure the first and return the second.
    /// </summary>
    private static T PanelRoot<T>(Engine e, GameObject? parent, string name, out GameObject root) where T : ChoicePanel, new()
    {
        root = e.CreateObject(name, parent);
        root.GetOrAddRect().Stretch();
        root.AddComponent<UIGroup>();
        return root.AddComponent<T>();
    }

    /// <summary>A button container with its own group, at a top-left rectangle, arranged by a layout group.</summary>
    private static LayoutGroup Container(Engine e, GameObject parent, float x, float y, float w, float h, bool vertical, float spacing, ChildAlignment align)
    {
        var o = PanelArt.Rect(e, "Buttons", parent, x, y, w, h);
        o.AddComponent<UIGroup>();
        // The direction chosen here should agree with the panel's Vertical flag, which the
        // builders set separately.
        LayoutGroup group = vertical ? o.AddComponent<VerticalLayoutGroup>() : o.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = spacing;
        group.ChildAlignment = align;
        return group;
    }

    /// <summary>The panel's subtitles: centred at the bottom, or left of a card on the right side (<paramref name="beside"/>).</summary>
    private static void Subtitles(Engine e, ChoicePanel panel, GameObject root, bool beside = false)
    {
        panel.SubtitlePanel = SubtitlePanel.Build(e, root);
        if (beside)
        {
            var rect = panel.SubtitlePanel.GameObject.GetOrAddRect();
            // Only the width changes; the height stays as SubtitlePanel.Build set it.
            rect.SizeDelta = new Vector2(1000f, rect.SizeDelta.Y);
            // The position is an offset from the middle of the 1920 canvas: 590 - 960 = -370. A
            // 1000-wide box centred on 590 covers 90 to 1090, clear of the leftmost card that uses
            // this, at 1160.
            rect.AnchoredPosition = new Vector2(SIDE_SUBTITLE_CENTRE - 960f, rect.AnchoredPosition.Y);
        }
    }

    /// <summary>Horizontal centre of the subtitles beside a right-hand card.</summary>
    private const float SIDE_SUBTITLE_CENTRE = 590f;

    /// <summary>A thin bar that empties as the choice window runs out.</summary>
    private static void Timer(Engine e, ChoicePanel panel, GameObject root, float x, float y, float w)
    {
        // Three nested objects: the parent, the background inside it and the fill inside the
        // background. The panel receives all three.
        var parent = PanelArt.Rect(e, "Timer", root, x, y, w, 12f);
        var background = PanelArt.Box(e, "TimerBackground", parent, 0, 0, w, 12f, PanelArt.SHADE, 6);
        var fill = PanelArt.Box(e, "TimerFill", background.GameObject, 0, 0, w, 12f, PanelArt.ACCENT, 6);
        // Filled from the left, so the visible part is FillAmount times the width: 0.35 on an
        // 800-wide bar leaves 280 showing at the left.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 1f;
        panel.TimerParent = parent;
        panel.TimerBackground = background.GameObject;
        panel.TimerFill = fill;
        // Hidden until the panel shows the timer. The fill is a child of the background, so it
        // disappears with it while the parent stays active.
        background.GameObject.SetActive(false);
    }

    /// <summary>A dark rounded card with a heading line.</summary>
    private static GameObject Card(Engine e, GameObject parent, string name, float x, float y, float w, float h)
    {
        var card = PanelArt.Box(e, name, parent, x, y, w, h, PanelArt.CARD, 36);
        return card.GameObject;
    }

    // ---- panels ----

    private static GameObject BuildDefault(Engine e, GameObject? parent)
    {
        var panel = PanelRoot<DefaultChoicePanel>(e, parent, DEFAULT_PANEL, out var root);
        panel.RequiresInput = false;
        // Runs from x 160 to 1760, centred on the canvas, and is exactly one button high.
        var buttons = Container(e, root, 160f, 716f, 1600f, DEFAULT_BUTTON_H, false, 32f, ChildAlignment.MiddleCenter);
        panel.ButtonParent = buttons;
        panel.ButtonPrefab = e.Templates.Load(BUTTON);
        var animator = buttons.GameObject.AddComponent<UIAnimator>();
        animator.UseGameTime = true;
        // Read after the container has been placed, so the clip follows if the row is moved. The
        // clip's two positions lie 48 apart vertically.
        var at = buttons.RectTransform.AnchoredPosition;
        animator.AddClip(BUTTON_ENTER_TRIGGER, new UIAnimationClip(0.35f, Ease.OutBack).WithPosition(at, at + new Vector2(0f, 48f)));
        panel.Animator = animator;
        panel.TriggerName = BUTTON_ENTER_TRIGGER;
        // Centred like the buttons (560 + 400 = 960); it ends at y 688, 28 above the row.
        Timer(e, panel, root, 560f, 676f, 800f);
        Subtitles(e, panel, root);
        return root;
    }

    private static GameObject BuildSelection(Engine e, GameObject? parent)
    {
        var panel = PanelRoot<SelectionPanel>(e, parent, SELECTION_PANEL, out var root);
        panel.Vertical = true;
        // All the boxes start at x 0 and get wider, from 520 to 1140, so their faint alphas add up
        // on the left. Up to 520 all 32 overlap, for a darkness of 1 - 0.982^32, about 0.44; just
        // past 820 only 16 do, about 0.25.
        for (var i = 0; i < 32; i++)
        {
            // A shade that fades out to the right, behind the title and the buttons.
            PanelArt.Box(e, "Shade" + i, root, 0, 0, 520 + i * 20, 1080, new Color(0f, 0f, 0f, 0.018f));
        }
        PanelArt.Label(e, "Title", root, 140, 250, 700, 120, PanelArt.TEXT_TITLE + 24, text: "Hearthly").FontStyle = FontStyle.Bold;
        PanelArt.Box(e, "Rule", root, 144, 380, 120, 6, PanelArt.ACCENT, 3);
        // Aligned to the upper left, so the list starts under the title and grows downwards.
        panel.ButtonParent = Container(e, root, 140f, 430f, 640f, 420f, true, 24f, ChildAlignment.UpperLeft);
        panel.ButtonPrefab = e.Templates.Load(LIST_BUTTON);
        Subtitles(e, panel, root);
        return root;
    }

    private static GameObject BuildDateSelection(Engine e, GameObject? parent)
    {
        var panel = PanelRoot<DateSelectionPanel>(e, parent, DATE_SELECTION_PANEL, out var root);
        panel.Vertical = true;
        var card = Card(e, root, "Board", 1180f, 60f, 660f, 960f);
        PanelArt.Label(e, "Heading", card, 48, 36, 400, 72, PanelArt.TEXT_HEADING, text: "Date planner").FontStyle = FontStyle.Bold;
        var pill = PanelArt.Box(e, "CounterPill", card, 476, 44, 136, 60, PanelArt.ACCENT, 30);
        panel.Counter = PanelArt.Plain(e, "Counter", pill.GameObject, 0, 0, 136, 60, 38);
        // Must equal the number of indicators added in the loop below; change both together.
        panel.CounterTotal = 5;
        for (var i = 0; i < 5; i++)
        {
            // Indicators sit 64 apart, from x 48 to 304, and are added in step order. They begin
            // muted and without a sprite; the panel gets the sprites and colours for each state
            // just below.
            panel.Indicators.Add(PanelArt.Box(e, "Indicator" + i, card, 48 + i * 64, 132, 44, 44, PanelArt.MUTED));
        }
        panel.CompletedSprite = PanelArt.Check(e);
        panel.NotCompletedSprite = PanelArt.Ring(e);
        panel.ActiveColor = PanelArt.ACCENT;
        panel.CompletedColor = PanelArt.DONE;
        panel.NotCompletedColor = PanelArt.MUTED;
        PanelArt.Box(e, "Rule", card, 48, 204, 564, 2, new Color(1f, 1f, 1f, 0.12f));
        // Leaves 50 on either side of the 660-wide card. Six buttons take 6 * 96 + 5 * 20 = 676 of
        // the 700 height.
        panel.ButtonParent = Container(e, card, 50f, 236f, LIST_BUTTON_W, 700f, true, 20f, ChildAlignment.UpperCenter);
        panel.ButtonPrefab = e.Templates.Load(LIST_BUTTON);
        Subtitles(e, panel, root, beside: true);
        return root;
    }

    /// <summary>
    /// The generic constraint makes the list variant a kind of DatingAppPanel, so everything up to
    /// the back button applies to both.
    /// </summary>
    private static GameObject BuildDatingApp<T>(Engine e, GameObject? parent, string name) where T : DatingAppPanel, new()
    {
        var panel = PanelRoot<T>(e, parent, name, out var root);
        panel.Vertical = true;
        var card = Card(e, root, "App", 1160f, 60f, 680f, 790f);
        // The square base first, so the rounded bar and its title draw over it.
        PanelArt.Box(e, "AppBarBase", card, 0, 60, 680, 36, PanelArt.ACCENT);
        // The base covers y 60 to 96, the band where this bar's lower corners are rounded by 36,
        // so the bar ends in a straight edge against the card.
        var bar = PanelArt.Box(e, "AppBar", card, 0, 0, 680, 96, PanelArt.ACCENT, 36);
        PanelArt.Label(e, "AppName", bar.GameObject, 170, 4, 340, 88, 46, text: "Hearthly", align: HorizontalAlignment.Center).FontStyle = FontStyle.Bold;
        // Created without text or id; the heading has to be supplied when the panel is configured.
        panel.HeadingText = PanelArt.Label(e, "Heading", card, 40, 120, 600, 80, PanelArt.TEXT_HEADING, align: HorizontalAlignment.Center);
        panel.HeadingText.FontStyle = FontStyle.Bold;
        var labels = new List<LocalizedRichText>();
        var icons = new List<UIImage>();
        // One column per entry of SETUP_STEPS, 158 wide. Four columns start at 28, 186, 344 and
        // 502 and end at 660, inside the 680 card, so a fifth would not fit without a new width.
        for (var i = 0; i < SETUP_STEPS.Length; i++)
        {
            var x = 28f + i * 158f;
            // Offset by 55 to centre the 48-wide icon in its column: 55 + 24 = 79, half of 158.
            icons.Add(PanelArt.Box(e, "StepIcon" + i, card, x + 55, 220, 48, 48, PanelArt.MUTED));
            var label = PanelArt.Label(e, "StepLabel" + i, card, x, 274, 158, 64, 24f, SETUP_STEPS[i], align: HorizontalAlignment.Center);
            labels.Add(label);
        }
        // Labels and icons are parallel arrays: the same index means the same step.
        panel.InstructionLabels = labels.ToArray();
        panel.InstructionIcons = icons.ToArray();
        panel.CompletedSprite = PanelArt.Check(e);
        panel.NotCompletedSprite = PanelArt.Ring(e);
        panel.ActiveColor = PanelArt.ACCENT_SOFT;
        panel.CompletedColor = PanelArt.DONE;
        panel.NotCompletedColor = PanelArt.INK_SOFT;
        PanelArt.Box(e, "Rule", card, 40, 352, 600, 2, new Color(1f, 1f, 1f, 0.12f));
        // Leaves 60 on either side of the card. Three buttons take 3 * 96 + 2 * 20 = 328 of the
        // 380 height.
        panel.ButtonParent = Container(e, card, 60f, 380f, LIST_BUTTON_W, 380f, true, 20f, ChildAlignment.UpperCenter);
        panel.ButtonPrefab = e.Templates.Load(LIST_BUTTON);
        // Tests the concrete type at run time, since only the list panel has a BackButton property
        // to fill.
        if (panel is DatingAppListPanel list)
        {
            var back = PanelArt.Rect(e, "BackButton", bar.GameObject, 16, 16, 140, 64);
            list.BackButton = PanelArt.Button<ChoiceButton>(e, back, 140, 64, true, HorizontalAlignment.Center, 30f);
            list.BackButton.Text!.LocalizationId = "Gallery_Back";
            // Replaces the resting colour alone; the button's other state colours stay as
            // PanelArt.Button set them.
            list.BackButton.Colors = list.BackButton.Colors with { NormalColor = new Color(0f, 0f, 0f, 0.25f) };
            // Starts hidden, so the list panel has to activate it before it can be pressed.
            back.SetActive(false);
        }
        Subtitles(e, panel, root, beside: true);
        return root;
    }

    private static GameObject BuildSocialMedia(Engine e, GameObject? parent)
    {
        var panel = PanelRoot<SocialMediaPanel>(e, parent, SOCIAL_MEDIA_PANEL, out var root);
        panel.Vertical = true;
        var card = Card(e, root, "Profile", 1180f, 90f, 660f, 700f);
        ProfileHeader(e, panel, card);
        // Starts at y 300, below the profile header, which ends at 188 + 60 = 248.
        panel.ButtonParent = Container(e, card, 50f, 300f, LIST_BUTTON_W, 360f, true, 20f, ChildAlignment.UpperCenter);
        panel.ButtonPrefab = e.Templates.Load(LIST_BUTTON);
        Subtitles(e, panel, root, beside: true);
        return root;
    }

    /// <summary>Avatar, name, counter pill and the two step indicators of the social-media screens.</summary>
    private static void ProfileHeader(Engine e, SocialMediaPanel panel, GameObject card)
    {
        // Used on both the 660-wide profile card and the 1720-wide gallery card, so positions must
        // fit the narrower one; the widest text ends at 180 + 420 = 600. Both callers start their
        // own content at y 300, so the header must stay above that.
        var avatar = PanelArt.Box(e, "Avatar", card, 44, 40, 112, 112, PanelArt.ACCENT_SOFT);
        avatar.Sprite = PanelArt.Dot(e, 112);
        PanelArt.Plain(e, "Initial", avatar.GameObject, 0, 0, 112, 112, 56, color: new Color(0.15f, 0.08f, 0.12f)).Text = "S";
        PanelArt.Label(e, "Handle", card, 180, 48, 300, 56, 44, text: "@solenne.draws").FontStyle = FontStyle.Bold;
        PanelArt.Label(e, "Bio", card, 180, 104, 420, 48, 28, "Gallery_Bio", color: PanelArt.INK_SOFT);
        var pill = PanelArt.Box(e, "CounterPill", card, 44, 188, 136, 60, PanelArt.ACCENT, 30);
        panel.Counter = PanelArt.Plain(e, "Counter", pill.GameObject, 0, 0, 136, 60, 38);
        // Two fixed fields rather than a list, so this header can show at most two steps.
        panel.Indicator1 = PanelArt.Box(e, "Indicator1", card, 212, 196, 44, 44, PanelArt.MUTED);
        panel.Indicator2 = PanelArt.Box(e, "Indicator2", card, 276, 196, 44, 44, PanelArt.MUTED);
        panel.CompletedSprite = PanelArt.Check(e);
        panel.NotCompletedSprite = PanelArt.Ring(e);
        panel.ActiveColor = PanelArt.ACCENT;
        panel.CompletedColor = PanelArt.DONE;
        panel.NotCompletedColor = PanelArt.MUTED;
    }

    private static GameObject BuildDebug(Engine e, GameObject? parent)
    {
        var panel = PanelRoot<DebugPanel>(e, parent, DEBUG_PANEL, out var root);
        panel.Vertical = true;
        // Lets the panel show choices that are not available, instead of leaving them out.
        panel.ShowDisabledButtons = true;
        panel.ShowDefaultButton = true;
        // Fully opaque and added first, so it hides the scene while the rest of the panel draws
        // over it.
        PanelArt.Box(e, "Backdrop", root, 0, 0, 1920, 1080, new Color(0.06f, 0.06f, 0.09f, 1f));
        panel.TitleText = PanelArt.Plain(e, "Title", root, 100, 60, 1100, 90, PanelArt.TEXT_TITLE, HorizontalAlignment.Left);
        var view = PanelArt.Box(e, "Body", root, 100, 180, 1100, 700, PanelArt.CARD_LIGHT, 24);
        var scroll = view.GameObject.AddComponent<UIScrollRect>();
        // Scrolls vertically only; the text wraps to the viewport's width.
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var viewport = e.CreateObject("Viewport", view.GameObject);
        viewport.GetOrAddRect().Stretch(32, 28, 32, 28);
        viewport.AddComponent<RectMask>();
        var content = e.CreateObject("Content", viewport);
        var contentRect = content.GetOrAddRect();
        // Spans the viewport's width along the edge at y 0, with the pivot on that same edge, so
        // added height grows away from it.
        contentRect.AnchorMin = Vector2.Zero;
        contentRect.AnchorMax = new Vector2(1f, 0f);
        contentRect.Pivot = Vector2.Zero;
        // The layout group sets the text's width, the text wraps to it, and the fitter takes the
        // resulting preferred height for the content. Without the controlled width there would be
        // no line length to wrap to.
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.ChildControlWidth = true;
        list.ChildControlHeight = true;
        list.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var bodyObject = e.CreateObject("BodyText", content);
        bodyObject.GetOrAddRect();
        var body = bodyObject.AddComponent<UIRichText>();
        body.FontSize = PanelArt.TEXT_BODY;
        body.Wrap = true;
        body.Color = PanelArt.INK;
        body.LineSpacing = 1.2f;
        // The scroll area needs both rectangles: the masked window and the content that moves
        // inside it.
        scroll.Viewport = viewport.GetOrAddRect();
        scroll.Content = contentRect;
        panel.BodyText = body;
        panel.BodyTextScroll = scroll;
        // Ends at x 1820, leaving the same margin of 100 as on the left. Seven buttons take 7 * 96
        // + 6 * 18 = 780 of the 800 height.
        panel.ButtonParent = Container(e, root, 1260f, 180f, LIST_BUTTON_W, 800f, true, 18f, ChildAlignment.UpperCenter);
        panel.ButtonPrefab = e.Templates.Load(LIST_BUTTON);
        Subtitles(e, panel, root);
        return root;
    }
}
