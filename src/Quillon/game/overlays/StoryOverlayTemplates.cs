/*
 * Builds the story overlays as one object tree and keeps it available as an engine template.
 * Instantiate registers the template when it is missing, creates a copy through it, and passes the
 * result to Apply, which replaces default ids and flag lists with those of the game data. Build
 * creates the root with its StoryOverlays component first, then one helper per group of overlays
 * adds its objects and stores them in that component's fields. The helpers place, style and
 * animate; showing the overlays during the story is left to StoryOverlays.
 */
using System.Numerics;
using Quillon.Content;
using Quillon.Localization;
using Quillon.Platform;
using Quillon.UI;

namespace Quillon.Game;

/// <summary>
/// The template "StoryOverlays": every scripted overlay of the game scene above the video, laid
/// out on the 1920x1080 canvas: the tutorial hint and skip-credits prompt (top right, bottom
/// right), the two phone calls (top left), the two text messages (top right), the card game
/// scoreboard (top centre) with its winner banner, the fail message, the riddle card and the
/// full-screen end panel. The text ids are the content's; <see cref="Apply"/> sets the ids and flag
/// lists read from the content's game data.
/// </summary>
public static class StoryOverlayTemplates
{
    public const string TEMPLATE_NAME = "StoryOverlays";

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Templates.Register(TEMPLATE_NAME, Build);
    }

    /// <summary>Instantiates the overlays under a parent (registering the template if needed) and applies the content's game data when present.</summary>
    public static StoryOverlays Instantiate(Engine engine, GameObject? parent, GameData? data = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // An existing registration under this name is kept and used, so Register can be called
        // beforehand without being repeated here. After this step the second Load is expected to
        // find a template, hence the null-forgiving operator.
        if (engine.Templates.Load(TEMPLATE_NAME) == null)
        {
            Register(engine);
        }
        // Relies on the template's root object carrying the StoryOverlays component, as Build
        // arranges.
        var overlays = engine.Instantiate(engine.Templates.Load(TEMPLATE_NAME)!, parent).GetComponent<StoryOverlays>()!;
        // Data passed by the caller wins; the content's own data is loaded only when none is
        // given.
        Apply(overlays, data ?? ChoicePanelTemplates.LoadGameData(engine));
        return overlays;
    }

    /// <summary>Takes the tutorial and winner text ids and the four achievement flag lists from the content's game data.</summary>
    public static void Apply(StoryOverlays overlays, GameData? data)
    {
        ArgumentNullException.ThrowIfNull(overlays);
        if (data == null)
        {
            // Without data the ids set in Build remain in force.
            return;
        }
        // A missing key keeps the value the overlay already has, so the data may name just some of
        // the ids. A key that is present replaces it, even with an empty text.
        string Id(string key, string fallback) => data.TextIds.TryGetValue(key, out var id) ? id : fallback;
        overlays.TutorialStatsLocId = Id("TutorialStatsLocId", overlays.TutorialStatsLocId);
        overlays.TutorialSkipLocId = Id("TutorialSkipLocId", overlays.TutorialSkipLocId);
        overlays.WinnerHarlanLocId = Id("WinnerHarlanLocId", overlays.WinnerHarlanLocId);
        overlays.WinnerOdetteLocId = Id("WinnerOdetteLocId", overlays.WinnerOdetteLocId);
        // The lists are copied, so later changes to the data do not reach the overlays. Unlike the
        // ids they have no fallback: an empty list in the data replaces what was there.
        overlays.Date2LenkaVariables = [.. data.Date2LenkaVariables];
        overlays.Date2HarlanVariables = [.. data.Date2HarlanVariables];
        overlays.Date3LenkaVariables = [.. data.Date3LenkaVariables];
        overlays.Date3HarlanVariables = [.. data.Date3HarlanVariables];
    }

    private static GameObject Build(Engine e, GameObject? parent)
    {
        var root = e.CreateObject(TEMPLATE_NAME, parent);
        root.GetOrAddRect().Stretch();
        var o = root.AddComponent<StoryOverlays>();
        // Defaults for content that does not name its own ids. Apply falls back on these values,
        // so they must be set before it runs.
        o.TutorialStatsLocId = "Tutorial_Stats";
        o.TutorialSkipLocId = "Tutorial_Skip";
        o.WinnerHarlanLocId = "Winner_Harlan";
        o.WinnerOdetteLocId = "Winner_Odette";

        BuildTextMessages(e, root, o);
        BuildPhoneCalls(e, root, o);
        BuildCardGame(e, root, o);
        BuildFailAndRiddle(e, root, o);
        BuildTutorial(e, root, o);
        BuildSkipCredits(e, root, o);
        // The end panel comes after the other overlays, so its full-screen black box lies over
        // them as the last picture under the root.
        BuildEndPanel(e, root, o);
        var music = e.CreateObject("MenuMusic", root).AddComponent<AudioSource>();
        music.Loop = true;
        // Lets the music stop together with the rest of the sound when the audio listener is
        // paused.
        music.IgnoreListenerPause = false;
        o.MenuMusic = music;
        return root;
    }

    /// <summary>
    /// A plain rectangle with a UIGroup, so that everything beneath it can be faded as one.
    /// </summary>
    private static GameObject Group(Engine e, string name, GameObject parent, float x, float y, float w, float h)
    {
        var g = PanelArt.Rect(e, name, parent, x, y, w, h);
        g.AddComponent<UIGroup>();
        return g;
    }

    /// <summary>Adds an animator with a slide-and-fade entrance "In" (played on every activation) and an exit clip.</summary>
    private static UIAnimator Animate(GameObject o, Vector2 slide, string exitClip, float exitSeconds)
    {
        // The clips change alpha, which needs a group on the object. The check avoids adding a
        // second one to an object made by Group.
        if (o.GetComponent<UIGroup>() == null)
        {
            o.AddComponent<UIGroup>();
        }
        // The position at the time of this call becomes the resting place in both clips, so the
        // object must be placed before Animate is called. Moving it afterwards has no lasting
        // effect once a clip plays.
        var at = o.GetOrAddRect().AnchoredPosition;
        var animator = o.AddComponent<UIAnimator>();
        animator.UseGameTime = true;
        // The end value comes first and the start value second: the object starts at its resting
        // place plus slide, invisible, and arrives opaque. OutBack carries it slightly past the
        // resting place before it settles.
        animator.AddClip(OverlayIntro.CLIP_IN, new UIAnimationClip(0.35f, Ease.OutBack).WithPosition(at, at + slide).WithAlpha(1f, 0f));
        // Goes back the way it came. With a slide of (40, 0), a message enters from 40 units to
        // the right and leaves to the right again.
        animator.AddClip(exitClip, new UIAnimationClip(exitSeconds, Ease.InOutQuad).WithPosition(at + slide, at).WithAlpha(0f));
        // Added after the clips because OverlayIntro looks for the entrance clip when it is
        // enabled and plays nothing if the clip is not there yet.
        o.AddComponent<OverlayIntro>();
        return animator;
    }

    private static UIImage Avatar(Engine e, GameObject parent, float x, float y, float size, Color color, string initial)
    {
        var dot = PanelArt.Box(e, "Avatar", parent, x, y, size, size, color);
        // The dot is painted at the size it is shown, so a 104 avatar gets a 104 pixel sprite; a
        // fractional size is cut down to a whole number.
        dot.Sprite = PanelArt.Dot(e, (int)size);
        // The initial fills the whole dot at half its size: 52 for the 104 avatar of a call, 36
        // for the 72 avatar of a message.
        PanelArt.Plain(e, "Initial", dot.GameObject, 0, 0, size, size, size * 0.5f, color: new Color(0.12f, 0.08f, 0.12f)).Text = initial;
        return dot;
    }

    private static void BuildPhoneCalls(Engine e, GameObject root, StoryOverlays o)
    {
        GameObject Call(string name, string textId, string initial, Color color)
        {
            // Both calls use this same rectangle, so they would cover each other if shown
            // together.
            var call = PanelArt.Box(e, name, root, 60, 60, 620, 150, PanelArt.CARD, 40).GameObject;
            Avatar(e, call, 24, 23, 104, color, initial);
            PanelArt.Label(e, "Caller", call, 150, 22, 300, 56, 40, textId).FontStyle = FontStyle.Bold;
            PanelArt.Label(e, "Status", call, 150, 80, 300, 44, 28, text: "Hearthly Voice", color: PanelArt.INK_SOFT);
            // Decline and accept are pictures without a button component. They span 470 to 534 and
            // 540 to 604, which leaves 16 to the card's right edge at 620.
            var decline = PanelArt.Box(e, "Decline", call, 470, 43, 64, 64, new Color(0.92f, 0.3f, 0.3f));
            decline.Sprite = PanelArt.Dot(e, 64);
            var accept = PanelArt.Box(e, "Accept", call, 540, 43, 64, 64, PanelArt.DONE);
            accept.Sprite = PanelArt.Dot(e, 64);
            // The exit clip has the name of the trigger that closes a call, so the two must change
            // together.
            Animate(call, new Vector2(0f, -40f), StoryOverlays.TRIGGER_CLOSE, 0.45f);
            return call;
        }
        o.PhoneCallHarlan = Call("PhoneCallHarlan", "PhoneCall_Harlan", "H", new Color(0.98f, 0.78f, 0.4f));
        o.PhoneCallLenka = Call("PhoneCallLenka", "PhoneCall_Lenka", "L", new Color(0.62f, 0.8f, 1f));
    }

    private static void BuildTextMessages(Engine e, GameObject root, StoryOverlays o)
    {
        GameObject Message(string name, string textId, string initial, Color color)
        {
            // Ends at 1860, 60 short of the canvas edge, mirroring the calls, which start at 60 on
            // the left. Both messages share this place.
            var bubble = PanelArt.Box(e, name, root, 1240, 60, 620, 190, PanelArt.CARD, 36).GameObject;
            Avatar(e, bubble, 24, 24, 72, color, initial);
            PanelArt.Label(e, "Text", bubble, 116, 20, 480, 150, 32, textId);
            Animate(bubble, new Vector2(40f, 0f), "Out", 0.3f);
            return bubble;
        }
        o.TextMessageOdette = Message("TextMessageOdette", "TextMessage_Odette", "O", new Color(0.75f, 0.6f, 1f));
        o.TextMessageMarisol = Message("TextMessageMarisol", "TextMessage_Marisol", "M", new Color(1f, 0.62f, 0.45f));
    }

    private static void BuildCardGame(Engine e, GameObject root, StoryOverlays o)
    {
        // Centred on the canvas: 720 on either side of a width of 480. The divider is 2 wide at
        // 239, so its middle is the board's middle at 240.
        var board = PanelArt.Box(e, "ScorePanel", root, 720, 40, 480, 180, PanelArt.CARD, 40).GameObject;
        PanelArt.Box(e, "Divider", board, 239, 30, 2, 120, new Color(1f, 1f, 1f, 0.15f));
        (UIRichText, UIRichText) Column(string name, float x, string textId)
        {
            PanelArt.Label(e, name + "Name", board, x, 18, 220, 48, 32, textId, align: HorizontalAlignment.Center, color: PanelArt.INK_SOFT);
            var score = PanelArt.Plain(e, name + "Score", board, x, 66, 220, 100, 84, color: PanelArt.INK);
            // An exact overlay of the score with an alpha of 0, so it is not seen until its colour
            // is changed. Its position and size must stay equal to those of the score, or the two
            // digits would not line up.
            var twin = PanelArt.Plain(e, name + "ScoreFade", board, x, 66, 220, 100, 84, color: PanelArt.ACCENT_SOFT with { A = 0f });
            score.Text = "0";
            twin.Text = "0";
            return (score, twin);
        }
        (o.HarlanScore, o.HarlanScoreFade) = Column("Harlan", 10, "Cards_Harlan");
        (o.OdetteScore, o.OdetteScoreFade) = Column("Odette", 250, "Cards_Odette");
        // Hidden after the columns are filled in; the scoreboard starts at 0 to 0.
        board.SetActive(false);
        o.ScorePanel = board;

        var winner = Group(e, "WinnerPanel", root, 0, 400, 1920, 220);
        PanelArt.Box(e, "Band", winner, 0, 0, 1920, 220, new Color(0.05f, 0.04f, 0.08f, 0.8f));
        PanelArt.Box(e, "Accent", winner, 0, 0, 1920, 6, PanelArt.ACCENT);
        // At 214 the 6 unit line ends exactly at the lower edge of the 220 high band.
        PanelArt.Box(e, "AccentBottom", winner, 0, 214, 1920, 6, PanelArt.ACCENT);
        o.WinnerText = PanelArt.Label(e, "WinnerText", winner, 160, 30, 1600, 160, 96, align: HorizontalAlignment.Center);
        o.WinnerText.FontStyle = FontStyle.Bold;
        winner.SetActive(false);
        o.WinnerPanel = winner;
    }

    private static void BuildFailAndRiddle(Engine e, GameObject root, StoryOverlays o)
    {
        var fail = PanelArt.Box(e, "FailMessagePanel", root, 460, 300, 1000, 260, PanelArt.CARD, 40).GameObject;
        PanelArt.Box(e, "Stripe", fail, 0, 0, 1000, 12, new Color(0.95f, 0.32f, 0.32f), 6);
        PanelArt.Plain(e, "Mark", fail, 40, 60, 120, 140, 110, color: new Color(0.95f, 0.32f, 0.32f)).Text = "!";
        // Created without a text id, as are the riddle and winner texts, because what they say
        // depends on the moment in the story.
        o.FailMessageText = PanelArt.Label(e, "FailMessageText", fail, 170, 40, 790, 180, 46);
        fail.SetActive(false);

        var riddle = PanelArt.Box(e, "RiddlePanel", root, 410, 220, 1100, 360, new Color(0.14f, 0.11f, 0.2f, 0.94f), 44).GameObject;
        PanelArt.Plain(e, "Mark", riddle, 0, 26, 1100, 90, 80, color: PanelArt.ACCENT_SOFT).Text = "?";
        o.RiddleText = PanelArt.Label(e, "RiddleText", riddle, 80, 120, 940, 200, 52, align: HorizontalAlignment.Center);
        o.RiddleText.FontStyle = FontStyle.Italic;
        // Animated while still active and hidden on the next line. Each later activation plays the
        // entrance through OverlayIntro, so showing the riddle takes no more than SetActive.
        Animate(riddle, new Vector2(0f, 60f), StoryOverlays.TRIGGER_OUT, 0.6f);
        riddle.SetActive(false);
    }

    private static void BuildTutorial(Engine e, GameObject root, StoryOverlays o)
    {
        // Ends at 1860 across and 920 down, which leaves 30 above the skip-credits prompt at 950,
        // so both can be on screen together.
        var panel = Group(e, "TutorialPanel", root, 1200, 770, 660, 150);
        PanelArt.Box(e, "Card", panel, 0, 0, 660, 150, PanelArt.CARD, 40);
        var iconSlot = PanelArt.Rect(e, "Prompt", panel, 30, 35, 80, 80);
        var prompt = iconSlot.AddComponent<SpriteOrText>();
        // The picture and the text cover the same 80 by 80 slot, so the prompt can show the action
        // as either one without a change of layout.
        prompt.ImageElement = PanelArt.Rect(e, "PromptImage", iconSlot, 0, 0, 80, 80).AddComponent<UIImage>();
        prompt.ImageElement.PreserveAspect = true;
        prompt.TextElement = PanelArt.Rect(e, "PromptText", iconSlot, 0, 0, 80, 80).AddComponent<UIText>();
        prompt.TextElement.FontSize = 30;
        prompt.TextElement.Alignment = HorizontalAlignment.Center;
        prompt.TextElement.VerticalAlignment = VerticalAlignment.Middle;
        prompt.ActionName = StoryOverlays.ACTION_STATS;
        o.TutorialSprite = prompt;
        // Lies on the same rectangle as the prompt slot, as its alternative, so showing both at
        // once would draw one over the other.
        o.MobileTutorialIcon = PanelArt.Box(e, "MobileIcon", panel, 30, 35, 80, 80, PanelArt.INK);
        // Both icons are prepared here and kept on the component, so the one picture can switch
        // between the pause hint and the skip hint.
        o.MobileTutorialSpritePause = PauseIcon(e);
        o.MobileTutorialSpriteSkip = SkipIcon(e);
        o.TutorialBodyText = PanelArt.Label(e, "Body", panel, 136, 20, 494, 110, 36);
        o.TutorialPanel = panel;
    }

    private static Sprite PauseIcon(Engine e) => PanelArt.Painted(e, "icon-pause", 80, 80, p =>
    {
        // Two bars from 18 to 34 and 46 to 62, which leaves 18 on either side of the 80 wide
        // picture and 12 above and below.
        p.Fill(PromptPainter.RoundRect(18, 12, 16, 56, 4), 0xFFFFFFFF);
        p.Fill(PromptPainter.RoundRect(46, 12, 16, 56, 4), 0xFFFFFFFF);
    });

    private static Sprite SkipIcon(Engine e) => PanelArt.Painted(e, "icon-skip", 80, 80, p =>
    {
        p.Fill(PromptPainter.Triangle(10, 14, 10, 66, 42, 40), 0xFFFFFFFF);
        // Starts at 40 where the first triangle ends at 42, so the two arrowheads overlap by 2 and
        // read as one sign.
        p.Fill(PromptPainter.Triangle(40, 14, 40, 66, 72, 40), 0xFFFFFFFF);
    });

    private static void BuildSkipCredits(Engine e, GameObject root, StoryOverlays o)
    {
        var panel = Group(e, "SkipCreditsPanel", root, 1500, 950, 360, 96);
        var button = PanelArt.Button<ChoiceButton>(e, PanelArt.Rect(e, "SkipCreditsButton", panel, 0, 0, 360, 96), 360, 96, true, HorizontalAlignment.Center, 38f);
        button.Text!.LocalizationId = "SkipCredits";
        // The handler holds on to this StoryOverlays instance and ignores the button argument, so
        // a press goes straight to SkipCredits on the overlays the button was built with.
        button.OnPressed += _ => o.SkipCredits();
        o.SkipCreditsPanel = panel;
    }

    private static void BuildEndPanel(Engine e, GameObject root, StoryOverlays o)
    {
        var panel = Group(e, "EndPanel", root, 0, 0, 1920, 1080);
        PanelArt.Box(e, "Black", panel, 0, 0, 1920, 1080, Color.Black);
        LocalizedRichText Line(string name, float y, float size, bool group)
        {
            // Centred on the canvas, with 260 on either side of a width of 1400. The text is
            // filled in later, as no id is given.
            var t = PanelArt.Label(e, name, panel, 260, y, 1400, 120, size, align: HorizontalAlignment.Center);
            if (group)
            {
                // A group of its own lets a line be faded separately from the panel. The second
                // and third lines get one; the first has none and fades with the panel as a whole.
                t.GameObject.AddComponent<UIGroup>();
            }
            return t;
        }
        o.EndPanelText1 = Line("EndPanelText1", 340, 64, false);
        o.EndPanelText1.FontStyle = FontStyle.Bold;
        o.EndPanelText2 = Line("EndPanelText2", 490, 48, true);
        o.EndPanelText2.Color = PanelArt.INK_SOFT;
        o.EndPanelText3 = Line("EndPanelText3", 610, 48, true);
        o.EndPanelText3.Color = PanelArt.INK_SOFT;
        o.EndPanel = panel;
    }
}
