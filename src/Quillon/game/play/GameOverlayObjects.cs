/*
 * Builds two groups of hidden or scripted UI for the game scene: the story overlays and the
 * download screen. Both entry points create objects under the layout passed in, then store
 * references to the pieces on a component that they return, so the caller drives the UI through
 * that component and not by looking up object names. Small helpers supply the shared look: a card
 * with an accent strip, an inset label, and the call and message cards made from those two. Text
 * ids come from the content's dictionary where it has them and from built-in names otherwise.
 * Positions are fixed offsets within a screen 1920 wide.
 */
using Quillon.Content;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.UI;
using static Quillon.Game.GameSceneUi;
using static Quillon.Framework.Widgets.WidgetBuilder;

namespace Quillon.Game;

/// <summary>The scripted overlays above the video and the download screen, as objects of the game scene.</summary>
public static class GameOverlayObjects
{
    /// <summary>
    /// Falls back when there is no dictionary or when it lacks the key; a key that is present wins,
    /// whatever its value. This lets the overlays be built without any game data.
    /// </summary>
    private static string Id(IReadOnlyDictionary<string, string>? ids, string key, string fallback) =>
        ids != null && ids.TryGetValue(key, out var id) ? id : fallback;

    /// <summary>
    /// The accent strip is a child 10 wide at the card's left edge, running its full height. Pass
    /// group as true to put a UIGroup on the card itself, which then covers the strip and any label
    /// added later. The card is returned so that callers can add content and store it.
    /// </summary>
    private static GameObject Banner(Engine engine, GameObject parent, string name, float x, float y, float width, float height, bool group = false)
    {
        var o = Node(engine, name, parent, x, y, width, height);
        Image(o, CardFace);
        Image(Node(engine, "Accent", o, 0f, 0f, 10f, height), Accent);
        if (group)
        {
            o.AddComponent<UIGroup>();
        }
        return o;
    }

    /// <summary>
    /// Takes its size from the parent's rectangle at the time of the call, so the parent must
    /// already have its final size; a later resize is not followed here. The text is inset 32 at
    /// each side: the 800 wide tutorial card gives a label 736 wide. Callers that omit the id keep
    /// the returned label on the overlays component, where its text can be set later.
    /// </summary>
    private static LocalizedRichText Label(Engine engine, GameObject parent, float size, string id = "", HorizontalAlignment align = HorizontalAlignment.Center)
    {
        var rect = parent.GetOrAddRect().Size;
        var label = Text<LocalizedRichText>(engine, "Text", parent, 32f, 0f, rect.X - 64f, rect.Y, size, TextColor, align);
        label.LocalizationId = id;
        return label;
    }

    /// <summary>The overlays component with every overlay it drives, all hidden.</summary>
    public static StoryOverlays Build(Engine engine, GameObject layout, GameData? data)
    {
        var root = Stretched(engine, "Overlays", layout);
        var overlays = root.AddComponent<StoryOverlays>();
        // Null when there is no game data, in which case each id below takes its fallback.
        var ids = data?.TextIds;

        var tutorial = Banner(engine, root, "Tutorial", 560f, 72f, 800f, 110f, group: true);
        overlays.TutorialPanel = tutorial;
        overlays.TutorialBodyText = Label(engine, tutorial, BODY_FONT);
        overlays.TutorialStatsLocId = Id(ids, "TutorialStatsLocId", "Tutorial_Stats");
        overlays.TutorialSkipLocId = Id(ids, "TutorialSkipLocId", "Tutorial_Skip");

        var skipCredits = Banner(engine, root, "SkipCredits", 1920f - 72f - 420f, 900f, 420f, 96f, group: true);
        // The button sits on the card itself, so the whole 420 by 96 area is the control and its
        // label is only a child. The card's left edge is 1920 - 72 - 420 = 1428, which leaves a
        // margin of 72 at the right.
        var skipButton = skipCredits.AddComponent<UIButton>();
        skipButton.OnClick.AddListener(overlays.SkipCredits);
        Label(engine, skipCredits, BUTTON_FONT, "SkipCredits");
        overlays.SkipCreditsPanel = skipCredits;

        // Built from a plain node because this card has no accent strip. Its two rows start at 20
        // and 110, each 70 high. Names span 32 to 332 and scores 340 to 488, which leaves 32 free
        // at the right of the 520 wide card.
        var score = Node(engine, "CardScores", root, 1920f - 72f - 520f, 72f, 520f, 200f);
        Image(score, CardFace);
        Text<LocalizedRichText>(engine, "HarlanName", score, 32f, 20f, 300f, 70f, BODY_FONT, TextColor).LocalizationId = "Cards_Harlan";
        Text<LocalizedRichText>(engine, "OdetteName", score, 32f, 110f, 300f, 70f, BODY_FONT, TextColor).LocalizationId = "Cards_Odette";
        overlays.HarlanScore = Text<UIRichText>(engine, "HarlanScore", score, 340f, 20f, 148f, 70f, HEADING_FONT, TextColor, HorizontalAlignment.Right);
        // Has the same rectangle, font and alignment as the score above it so that the two texts
        // coincide exactly. Move or resize both together; the Odette pair follows the same rule.
        overlays.HarlanScoreFade = Text<UIRichText>(engine, "HarlanScoreFade", score, 340f, 20f, 148f, 70f, HEADING_FONT, TextColor, HorizontalAlignment.Right);
        overlays.OdetteScore = Text<UIRichText>(engine, "OdetteScore", score, 340f, 110f, 148f, 70f, HEADING_FONT, TextColor, HorizontalAlignment.Right);
        overlays.OdetteScoreFade = Text<UIRichText>(engine, "OdetteScoreFade", score, 340f, 110f, 148f, 70f, HEADING_FONT, TextColor, HorizontalAlignment.Right);
        overlays.ScorePanel = score;
        score.SetActive(false);

        var winner = Banner(engine, root, "Winner", 460f, 420f, 1000f, 140f, group: true);
        overlays.WinnerText = Label(engine, winner, HEADING_FONT);
        overlays.WinnerHarlanLocId = Id(ids, "WinnerHarlanLocId", "Winner_Harlan");
        overlays.WinnerOdetteLocId = Id(ids, "WinnerOdetteLocId", "Winner_Odette");
        overlays.WinnerPanel = winner;
        winner.SetActive(false);

        var fail = Banner(engine, root, "FailMessage", 360f, 420f, 1200f, 160f);
        overlays.FailMessageText = Label(engine, fail, BODY_FONT);
        overlays.FailMessagePanel = fail;

        // Both call cards share one position, so they would cover each other if shown together.
        overlays.PhoneCallHarlan = Call(engine, root, "PhoneCallHarlan", "PhoneCall_Harlan");
        overlays.PhoneCallLenka = Call(engine, root, "PhoneCallLenka", "PhoneCall_Lenka");

        var riddle = Banner(engine, root, "Riddle", 360f, 300f, 1200f, 240f);
        overlays.RiddleText = Label(engine, riddle, HEADING_FONT);
        overlays.RiddlePanel = riddle;

        // The message cards also share one position. They end at 120 + 150 = 270, just above the
        // call cards, which start at 300, so a message and a call can be on screen together.
        overlays.TextMessageOdette = Message(engine, root, "TextMessageOdette", "TextMessage_Odette");
        overlays.TextMessageMarisol = Message(engine, root, "TextMessageMarisol", "TextMessage_Marisol");

        // Covers the whole screen with black at 72% opacity, so the picture beneath stays faintly
        // visible.
        var end = Stretched(engine, "EndPanel", root);
        Image(end, new Color(0f, 0f, 0f, 0.72f));
        end.AddComponent<UIGroup>();
        overlays.EndPanelText1 = Text<LocalizedRichText>(engine, "EndText1", end, 260f, 340f, 1400f, 100f, HEADING_FONT, TextColor, HorizontalAlignment.Center);
        overlays.EndPanelText2 = Text<LocalizedRichText>(engine, "EndText2", end, 260f, 470f, 1400f, 90f, BODY_FONT, TextColor, HorizontalAlignment.Center);
        // The second and third lines each carry a UIGroup of their own inside the panel's group,
        // so each can be controlled apart from the panel. The first line has only the panel's
        // group.
        overlays.EndPanelText2.GameObject.AddComponent<UIGroup>();
        overlays.EndPanelText3 = Text<LocalizedRichText>(engine, "EndText3", end, 260f, 580f, 1400f, 90f, BODY_FONT, TextColor, HorizontalAlignment.Center);
        overlays.EndPanelText3.GameObject.AddComponent<UIGroup>();
        overlays.EndPanel = end;

        // Without game data these lists keep whatever the component starts with. The spreads copy
        // the entries, so later changes to the lists in the data do not reach the overlays.
        if (data != null)
        {
            overlays.Date2LenkaVariables = [.. data.Date2LenkaVariables];
            overlays.Date2HarlanVariables = [.. data.Date2HarlanVariables];
            overlays.Date3LenkaVariables = [.. data.Date3LenkaVariables];
            overlays.Date3HarlanVariables = [.. data.Date3HarlanVariables];
        }
        return overlays;
    }

    /// <summary>
    /// The left edge is 1920 - 72 - 560 = 1288, so the card keeps the same right margin of 72 as
    /// the score and message cards. The label's id is fixed here, so showing a call needs only the
    /// returned object.
    /// </summary>
    private static GameObject Call(Engine engine, GameObject root, string name, string textId)
    {
        var call = Banner(engine, root, name, 1920f - 72f - 560f, 300f, 560f, 120f);
        Label(engine, call, BODY_FONT, textId);
        return call;
    }

    /// <summary>
    /// Wider than a call card and set in the small font, aligned left. Its left edge is 1920 - 72 -
    /// 720 = 1128.
    /// </summary>
    private static GameObject Message(Engine engine, GameObject root, string name, string textId)
    {
        var message = Banner(engine, root, name, 1920f - 72f - 720f, 120f, 720f, 150f);
        Label(engine, message, SMALL_FONT, textId, HorizontalAlignment.Left);
        return message;
    }

    /// <summary>The download screen: heading, details, progress bar, Continue and Retry; hidden.</summary>
    public static StreamingInstallPanel DownloadScreen(Engine engine, GameObject layout, IReadOnlyDictionary<string, string> ids)
    {
        var o = Stretched(engine, "StreamingInstall", layout);
        // Unlike the end panel's backdrop, this one asks for raycasts, which makes the full-screen
        // image a pointer target.
        Image(o, new Color(0f, 0f, 0f, 0.86f), raycast: true);
        var panel = o.AddComponent<StreamingInstallPanel>();
        panel.LocIdInstalling = Id(ids, "LocIdInstalling", "StreamingInstall_Installing");
        panel.LocIdInstalled = Id(ids, "LocIdInstalled", "StreamingInstall_Installed");
        panel.LocIdError = Id(ids, "LocIdError", "StreamingInstall_Error");
        panel.HeadingText = Text<LocalizedText>(engine, "Heading", o, 260f, 330f, 1400f, 90f, HEADING_FONT, TextColor, HorizontalAlignment.Center);
        panel.DetailsText = Text<LocalizedText>(engine, "Details", o, 260f, 440f, 1400f, 70f, BODY_FONT, TextColor, HorizontalAlignment.Center);
        var bar = Node(engine, "Progress", o, 460f, 540f, 1000f, 16f);
        Image(bar, new Color(1f, 1f, 1f, 0.22f));
        // The fill spans the whole bar and is cut horizontally by FillAmount, so progress changes
        // no sizes: 0.25 shows 250 of the 1000 units. It starts at 0 so that an empty bar appears
        // before the first update.
        var fill = Image(Stretched(engine, "Fill", bar), Accent);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        panel.ProgressImage = fill;
        // The row centres whichever of the two buttons are shown.
        var buttons = ButtonContainer<HorizontalLayoutGroup>(engine, o, 460f, 620f, 1000f, 96f, 40f, ChildAlignment.MiddleCenter).GameObject;
        // Two buttons and the gap take 380 + 40 + 380 = 800 of the 1000 wide row, leaving 100 at
        // each side. One button alone is centred with 310 at each side.
        var continueButton = ButtonObject<ButtonControl>(engine, buttons, "Continue", 380f, 96f, (_, label) => label.LocalizationId = "StreamingInstall_Continue");
        var retry = ButtonObject<ButtonControl>(engine, buttons, "Retry", 380f, 96f, (_, label) => label.LocalizationId = "StreamingInstall_Retry");
        panel.ContinueButton = continueButton.GetComponent<ButtonControl>();
        panel.RetryButton = retry.GetComponent<ButtonControl>();
        StreamingInstallPanel.ShowSelection(panel.ContinueButton, ButtonFace, Accent);
        StreamingInstallPanel.ShowSelection(panel.RetryButton, ButtonFace, Accent);
        // Hides the root and with it everything below; the two buttons keep their own active
        // flags, which decide what the row shows once the root is activated.
        o.SetActive(false);
        return panel;
    }
}
