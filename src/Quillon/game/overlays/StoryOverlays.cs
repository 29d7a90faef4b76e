/*
 * Carries out named story events and watches story flags, driving overlays, menu music,
 * achievements and analytics. Initialize has to run first, because it stores the host and looks up
 * the groups and the riddle animator that later fades and triggers use. StoryEvent offers an event
 * to HandleEvent, and a name not known there goes on to the host's active panel before it is
 * logged as an error. Timed effects mostly run as routines kept in the Routine fields, so a later
 * call can restart or stop them. StoryVariableChanged is a separate path that compares lists of
 * flag ids with the current story state.
 */
using System.Collections;
using System.Globalization;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Localization;
using Quillon.Skein;
using Quillon.UI;
namespace Quillon.Game;

/// <summary>
/// Reacts to the story's timed events and variable changes: achievements, analytics, the skip
/// permission, tutorial hints, the menu music and the scripted overlays above the video (phone
/// calls, text messages, the card game with its winner banner, the fail message, the riddle and
/// the end panel). Every wait and fade runs on game time, so the overlays stand still while the
/// game is paused. The gameplay driver owns one, hands it its <see cref="IStoryEventHost"/> at
/// set-up and forwards the story's <c>OnEvent</c> and <c>OnVariableChanged</c> to it.
/// </summary>
public partial class StoryOverlays : Component
{
    /// <summary>
    /// HandleEvent compares these names exactly, including case and spaces ("analytics" is lower
    /// case, "Start Menu Music" has blanks). They must equal the names used in the story data; a
    /// name that differs falls through to the active panel.
    /// </summary>
    public const string EVENT_ACHIEVEMENT = "Achievement";
    public const string EVENT_ANALYTICS = "analytics";
    public const string EVENT_SKIP_CREDITS = "skipcredits";
    public const string EVENT_TUTORIAL_STATS = "Tutorial_Stats";
    public const string EVENT_TUTORIAL_SKIP = "Tutorial_Skip";
    public const string EVENT_EXECUTE_DEFAULT_CHOICE = "ExecuteDefaultChoice";
    public const string EVENT_START_MENU_MUSIC = "Start Menu Music";
    public const string EVENT_FINISH_MENU_MUSIC = "Finish Menu Music";
    public const string EVENT_OPEN_CALL_HARLAN = "Open Call Pop Up Harlan";
    public const string EVENT_CLOSE_CALL_HARLAN = "Close Call Pop Up Harlan";
    public const string EVENT_OPEN_CALL_LENKA = "Open Call Pop Up Lenka";
    public const string EVENT_CLOSE_CALL_LENKA = "Close Call Pop Up Lenka";
    public const string EVENT_SHOW_TEXT_ODETTE = "ShowTextMessageOdette";
    public const string EVENT_HIDE_TEXT_ODETTE = "HideTextMessageOdette";
    public const string EVENT_SHOW_TEXT_MARISOL = "ShowTextMessageMarisol";
    public const string EVENT_HIDE_TEXT_MARISOL = "HideTextMessageMarisol";
    /// <summary>
    /// This bare name and "Hide" act on ScorePanel alone. They are matched before the active panel
    /// is asked, so a panel cannot receive an event of its own called "Show" or "Hide" through
    /// StoryEvent.
    /// </summary>
    public const string EVENT_CARD_GAME_SHOW = "Show";
    public const string EVENT_CARD_GAME_HIDE = "Hide";
    public const string EVENT_UPDATE_HARLAN = "UpdateHarlan";
    public const string EVENT_UPDATE_ODETTE = "UpdateOdette";
    public const string EVENT_HARLAN_WINS_SHOW = "HarlanWinsShow";
    public const string EVENT_ODETTE_WINS_SHOW = "OdetteWinsShow";
    public const string EVENT_HARLAN_WINS_HIDE = "HarlanWinsHide";
    public const string EVENT_ODETTE_WINS_HIDE = "OdetteWinsHide";
    public const string EVENT_SHOW_FAIL_MESSAGE = "ShowFailMessage";
    public const string EVENT_SHOW_RIDDLE = "ShowRiddle";
    public const string EVENT_END_PANEL_SHOW = "EndPanelShow";
    public const string EVENT_END_PANEL_TEXT2 = "EndPanelText2";
    public const string EVENT_END_PANEL_TEXT3 = "EndPanelText3";
    public const string EVENT_END_PANEL_HIDE = "EndPanelHide";

    /// <summary>
    /// Has to match the trigger name in the call animators. It is set when a call closes and reset
    /// when the call is reopened during that close.
    /// </summary>
    public const string TRIGGER_CLOSE = "Close";
    public const string TRIGGER_OUT = "Out";
    public const string ACTION_STATS = "Stats";
    public const string ACTION_SKIP = "Skip";

    /// <summary>
    /// Durations from here to the end panel fades are in seconds. A full hint lasts 0.2 + 5 + 0.2 =
    /// 5.4 seconds, and a full winner banner 0.5 + 3 + 0.2 = 3.7 seconds.
    /// </summary>
    public const float TUTORIAL_FADE = 0.2f;
    public const float TUTORIAL_SECONDS = 5f;
    public const float SKIP_CREDITS_FADE = 0.5f;
    public const float SCORE_FADE = 0.25f;
    public const float WINNER_FADE_IN = 0.5f;
    public const float WINNER_SECONDS = 3f;
    public const float WINNER_FADE_OUT = 0.2f;
    public const float PHONE_CALL_CLOSE_SECONDS = 1f;
    public const float RIDDLE_OUT_SECONDS = 2f;
    public const float END_PANEL_FADE_IN = 1f;
    public const float END_PANEL_FADE_OUT = 2f;

    /// <summary>
    /// These ids serve twice: they are passed to UnlockAchievement and they form the localisation
    /// key for analytics, so 3 leads to "Achievement_3_Name". Changing one affects both.
    /// </summary>
    public const int ACHIEVEMENT_DATE2_LENKA = 3;
    public const int ACHIEVEMENT_DATE2_HARLAN = 4;
    public const int ACHIEVEMENT_DATE3_LENKA = 8;
    public const int ACHIEVEMENT_DATE3_HARLAN = 9;

    // Tutorial hint
    public GameObject? TutorialPanel;
    public LocalizedRichText? TutorialBodyText;
    public SpriteOrText? TutorialSprite;
    public UIImage? MobileTutorialIcon;
    public Sprite? MobileTutorialSpriteSkip;
    public Sprite? MobileTutorialSpritePause;
    public string TutorialSkipLocId = "";
    public string TutorialStatsLocId = "";

    // Skip-credits prompt
    public GameObject? SkipCreditsPanel;

    // Card game
    public GameObject? ScorePanel;
    public UIRichText? HarlanScore;
    /// <summary>
    /// Second text for the same score. An update writes the new value here and fades it in while
    /// HarlanScore fades out; then HarlanScore takes the value at full alpha and this one returns
    /// to alpha 0.
    /// </summary>
    public UIRichText? HarlanScoreFade;
    public UIRichText? OdetteScore;
    public UIRichText? OdetteScoreFade;
    public GameObject? WinnerPanel;
    public LocalizedRichText? WinnerText;
    public string WinnerHarlanLocId = "";
    public string WinnerOdetteLocId = "";

    // Menu music
    public AudioSource? MenuMusic;
    /// <summary>
    /// Seconds from the music's current volume down to silence, after which the source is stopped.
    /// </summary>
    public float MusicFadeDuration = 5f;

    // Fail message
    public GameObject? FailMessagePanel;
    public LocalizedRichText? FailMessageText;

    // Phone calls (each with an animator that has a "Close" trigger)
    public GameObject? PhoneCallHarlan;
    public GameObject? PhoneCallLenka;

    // Riddle (with an animator that has an "Out" trigger)
    public GameObject? RiddlePanel;
    public LocalizedRichText? RiddleText;

    // Text messages
    public GameObject? TextMessageOdette;
    public GameObject? TextMessageMarisol;

    // End panel (texts 2 and 3 each carry a UI group)
    public GameObject? EndPanel;
    public LocalizedRichText? EndPanelText1;
    public LocalizedRichText? EndPanelText2;
    public LocalizedRichText? EndPanelText3;

    // Achievements from story flags
    public List<string> Date2LenkaVariables = new();
    /// <summary>
    /// Holds variable ids, not names, as do the other three lists: StoryVariableChanged passes
    /// variable.Id for the comparison.
    /// </summary>
    public List<string> Date2HarlanVariables = new();
    public List<string> Date3LenkaVariables = new();
    public List<string> Date3HarlanVariables = new();

    /// <summary>
    /// Null until Initialize; event handlers skip their host actions while it is null.
    /// </summary>
    private IStoryEventHost? _Host;
    private UIGroup? _TutorialGroup;
    private Routine? _TutorialRoutine;
    private UIGroup? _WinnerGroup;
    private Routine? _WinnerRoutine;
    private Routine? _MusicRoutine;
    /// <summary>
    /// One slot serves both calls. Opening a call stops a pending close first, so a close begun
    /// earlier cannot switch off a call that has just been reopened.
    /// </summary>
    private Routine? _PhoneCallRoutine;
    private UIAnimator? _RiddleAnimator;
    private Routine? _RiddleRoutine;
    private UIGroup? _EndPanelGroup;
    private UIGroup? _EndTextGroup2;
    private UIGroup? _EndTextGroup3;
    /// <summary>
    /// Shared by the fade-in and the fade-out of the panel, so starting one ends the other and they
    /// do not both drive the same group's alpha.
    /// </summary>
    private Routine? _EndPanelFade;
    private Routine? _EndTextFade2;
    private Routine? _EndTextFade3;
    /// <summary>
    /// Set by SkipCredits and cleared from outside through the property. HideSkipCredits leaves it
    /// unchanged, so hiding the prompt does not discard a press.
    /// </summary>
    private bool _SkipCreditsPressed;
    private Routine? _SkipCreditsFade;
    private UIGroup? _SkipCreditsGroup;

    /// <summary>The skip-credits prompt was pressed since the driver last cleared the flag.</summary>
    public bool SkipCreditsPressed
    {
        get => _SkipCreditsPressed;
        set => _SkipCreditsPressed = value;
    }

    public IStoryEventHost? Host => _Host;

    /// <summary>
    /// Takes the driver and puts every overlay in its resting state: skip-credits prompt and tutorial
    /// hidden, fail message off, both calls hidden at once, riddle off, text messages off, end panel
    /// emptied and hidden.
    /// </summary>
    public void Initialize(IStoryEventHost host)
    {
        _Host = host ?? throw new ArgumentNullException(nameof(host));
        _SkipCreditsGroup = SkipCreditsPanel?.GetComponent<UIGroup>();
        HideSkipCredits();
        _TutorialGroup = TutorialPanel?.GetComponent<UIGroup>();
        _TutorialGroup.HideInstant();
        FailMessagePanel?.SetActive(false);
        // Only looks up the group. WinnerPanel and ScorePanel keep their active state here;
        // ClearNodeOverlays is what switches them off.
        _WinnerGroup = WinnerPanel?.GetComponent<UIGroup>();
        HidePhoneCallInstant(PhoneCallHarlan);
        HidePhoneCallInstant(PhoneCallLenka);
        _RiddleAnimator = RiddlePanel?.GetComponent<UIAnimator>();
        RiddlePanel?.SetActive(false);
        TextMessageOdette?.SetActive(false);
        TextMessageMarisol?.SetActive(false);
        _EndPanelGroup = EndPanel?.GetComponent<UIGroup>();
        _EndTextGroup2 = EndPanelText2?.GetComponent<UIGroup>();
        _EndTextGroup3 = EndPanelText3?.GetComponent<UIGroup>();
        foreach (var text in new[] { EndPanelText1, EndPanelText2, EndPanelText3 })
        {
            if (text != null)
            {
                text.LocalizationId = "";
            }
        }
        // Comes last because the instant path hides the three groups looked up above; called
        // earlier, it would work on fields not yet filled.
        HideEndPanel(true);
    }

    /// <summary>
    /// Clears what belongs to one node, at the first frame of every video: card game scores and
    /// winner banner, fail message, both calls at once, the riddle (with its "Out" animation) and
    /// the end panel at once.
    /// </summary>
    public void ClearNodeOverlays()
    {
        // Text messages, the tutorial hint, the skip-credits prompt and the menu music are not
        // touched by this method, so they carry over from one node to the next.
        HideCardGame();
        HideWinnerPanel();
        HideFailMessage();
        HidePhoneCallInstant(PhoneCallHarlan);
        HidePhoneCallInstant(PhoneCallLenka);
        // Unlike the other calls this one may take time: an active riddle stays for its two-second
        // exit, running into the new video. With no riddle on screen it only stops a leftover
        // routine.
        HideRiddle();
        HideEndPanel(true);
    }

    /// <summary>The story's <c>OnEvent</c> handler: runs the event's action by its exact name.</summary>
    public void StoryEvent(StoryNodeEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        Log.Info("StoryEvent - " + evt.Event);
        if (HandleEvent(evt))
        {
            return;
        }
        // Reached only by names HandleEvent does not know. A missing panel and a panel that
        // refuses the event end the same way, in a logged error and not an exception.
        var panel = _Host?.ActivePanel;
        if (panel == null || !panel.HandleStoryEvent(evt))
        {
            Log.Error("Unknown event: " + evt.Event);
        }
    }

    /// <summary>
    /// True means the name was recognised, not that something happened: an event suppressed by Skip
    /// or by a missing host still returns true. Returning false there would pass it to the active
    /// panel and could log it as unknown.
    /// </summary>
    private bool HandleEvent(StoryNodeEvent evt)
    {
        switch (evt.Event)
        {
            case EVENT_ACHIEVEMENT:
                // The event's number is the achievement id. Skip is not checked, so the unlock and
                // its analytics report also happen for skipped events.
                AchievementManager.Instance?.UnlockAchievement(evt.NumberValue);
                SendAchievementAnalyticsEvent(evt.NumberValue);
                return true;
            case EVENT_ANALYTICS:
                AnalyticsManager.Instance?.SendEvent(evt.StringValue ?? "", null);
                return true;
            case EVENT_SKIP_CREDITS:
                // Skipping is allowed on every layout; only the prompt is left out on the touch
                // layout.
                _Host?.AllowPlayerSkip();
                if (!MobileMode.IsActive)
                {
                    ShowSkipCredits();
                }
                return true;
            case EVENT_TUTORIAL_STATS:
                // Leaves before TutorialSeen is set, so a hint that was skipped over does not
                // count as seen and a later event can still show it.
                if (_Host == null || _Host.TutorialSeen || evt.Skip)
                {
                    return true;
                }
                _Host.TutorialSeen = true;
                ShowTutorial(TutorialStatsLocId, ACTION_STATS, MobileTutorialSpritePause);
                return true;
            case EVENT_TUTORIAL_SKIP:
                // The pattern also fails for a null host, so no separate null check is needed.
                if (_Host is { SkipUnlocked: true } && !evt.Skip)
                {
                    ShowTutorial(TutorialSkipLocId, ACTION_SKIP, MobileTutorialSpriteSkip);
                }
                return true;
            case EVENT_EXECUTE_DEFAULT_CHOICE:
                if (!evt.Skip)
                {
                    _Host?.ExecuteChoice(true);
                }
                return true;
            case EVENT_START_MENU_MUSIC:
                StartMenuMusic();
                return true;
            case EVENT_FINISH_MENU_MUSIC:
                // A second finish event restarts the fade from the volume reached so far. If the
                // music began at 0.8 and the fade is at t = 0.5, the new one starts at 0.4 and
                // takes the full duration again.
                this.RestartRoutine(ref _MusicRoutine, MusicFadeOut());
                return true;
            case EVENT_OPEN_CALL_HARLAN:
                ShowPhoneCallHarlan();
                return true;
            case EVENT_CLOSE_CALL_HARLAN:
                // Runs in the shared slot, so opening either call during the one-second wait
                // cancels this close before the object is switched off.
                this.RestartRoutine(ref _PhoneCallRoutine, HidePhoneCallRoutine(PhoneCallHarlan, false));
                return true;
            case EVENT_OPEN_CALL_LENKA:
                ShowPhoneCallLenka();
                return true;
            case EVENT_CLOSE_CALL_LENKA:
                this.RestartRoutine(ref _PhoneCallRoutine, HidePhoneCallRoutine(PhoneCallLenka, false));
                return true;
            case EVENT_SHOW_TEXT_ODETTE:
                // A plain switch without a routine: the message stays up until its hide event or
                // Initialize.
                TextMessageOdette?.SetActive(true);
                return true;
            case EVENT_HIDE_TEXT_ODETTE:
                TextMessageOdette?.SetActive(false);
                return true;
            case EVENT_SHOW_TEXT_MARISOL:
                TextMessageMarisol?.SetActive(true);
                return true;
            case EVENT_HIDE_TEXT_MARISOL:
                TextMessageMarisol?.SetActive(false);
                return true;
            case EVENT_CARD_GAME_SHOW:
                ScorePanel?.SetActive(true);
                return true;
            case EVENT_CARD_GAME_HIDE:
                ScorePanel?.SetActive(false);
                return true;
            case EVENT_UPDATE_HARLAN:
                // NumberValue becomes the score text. With Skip set both texts change at once;
                // otherwise they cross-fade over 0.25 seconds.
                CardGameUpdateHarlan(evt);
                return true;
            case EVENT_UPDATE_ODETTE:
                CardGameUpdateOdette(evt);
                return true;
            case EVENT_HARLAN_WINS_SHOW:
                // The banner is purely timed, so a skipped event shows nothing and leaves nothing
                // to hide later.
                if (!evt.Skip)
                {
                    ShowWinnerPanel(WinnerHarlanLocId);
                }
                return true;
            case EVENT_ODETTE_WINS_SHOW:
                if (!evt.Skip)
                {
                    ShowWinnerPanel(WinnerOdetteLocId);
                }
                return true;
            case EVENT_HARLAN_WINS_HIDE:
            case EVENT_ODETTE_WINS_HIDE:
                // The banner hides itself at the end of its routine.
                return true;
            case EVENT_SHOW_FAIL_MESSAGE:
                // The text is set before the panel is activated. No timer runs for this message;
                // it stays until HideFailMessage, which ClearNodeOverlays calls.
                if (FailMessageText != null)
                {
                    FailMessageText.LocalizationId = evt.StringValue ?? "";
                }
                FailMessagePanel?.SetActive(true);
                return true;
            case EVENT_SHOW_RIDDLE:
                // An exit started by ClearNodeOverlays may still be waiting. If this event arrives
                // 0.5 seconds into it, the old routine would switch the new riddle off 1.5 seconds
                // later, so it is stopped first. Resetting the trigger keeps a pending "Out" from
                // playing on the new riddle.
                this.SafeStopRoutine(ref _RiddleRoutine);
                _RiddleAnimator?.ResetTrigger(TRIGGER_OUT);
                if (RiddleText != null)
                {
                    RiddleText.LocalizationId = evt.StringValue ?? "";
                }
                RiddlePanel?.SetActive(true);
                return true;
            case EVENT_END_PANEL_SHOW:
                ShowEndPanel(evt.StringValue ?? "");
                return true;
            case EVENT_END_PANEL_TEXT2:
                // Changes and fades in only this text, in its own routine slot, so it can overlap
                // the panel's fade. EndPanel itself is activated by the EndPanelShow event.
                EndPanelShowText2(evt.StringValue ?? "");
                return true;
            case EVENT_END_PANEL_TEXT3:
                EndPanelShowText3(evt.StringValue ?? "");
                return true;
            case EVENT_END_PANEL_HIDE:
                // With Skip set, all three end panel fades stop and the panel and text groups are
                // hidden at once. Otherwise only the panel's group fades, over two seconds, and
                // the panel is then switched off.
                HideEndPanel(evt.Skip);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Reports an unlocked achievement to analytics under its English name (the localisation text
    /// "Achievement_{n}_Name"); nothing is sent when that text is missing.
    /// </summary>
    public static void SendAchievementAnalyticsEvent(int achievementId)
    {
        // Id 8 gives "Achievement_8_Name". The lookup below asks for English whatever language is
        // in use, so the reported name does not vary between players' languages.
        var key = string.Format(CultureInfo.InvariantCulture, "Achievement_{0}_Name", achievementId);
        var localization = LocalizationSystem.Instance;
        if (localization == null || !localization.TryGetText(key, LocalizationSystem.LANGID_EN, out var name))
        {
            return;
        }
        AnalyticsManager.Instance?.SendEvent(AnalyticsManager.EVENT_ACHIEVEMENT, new Dictionary<string, object?>
        {
            [AnalyticsManager.PARAM_ACHIEVEMENT_NAME] = name,
        });
    }

    /// <summary>The story's <c>OnVariableChanged</c> handler: unlocks a date achievement when its last flag becomes true.</summary>
    public void StoryVariableChanged(StoryVariable variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        Log.Info("StoryVariableChanged - " + variable.Name);
        // The checks read flag values from this state and not from the variable passed in, so the
        // state must already hold the new value when the handler runs.
        var state = _Host?.Story?.GetState();
        if (state == null)
        {
            return;
        }
        // The four checks are independent: a flag that is in two lists can complete both with a
        // single change.
        CheckAchievement(state, ACHIEVEMENT_DATE2_LENKA, variable.Id, Date2LenkaVariables);
        CheckAchievement(state, ACHIEVEMENT_DATE2_HARLAN, variable.Id, Date2HarlanVariables);
        CheckAchievement(state, ACHIEVEMENT_DATE3_LENKA, variable.Id, Date3LenkaVariables);
        CheckAchievement(state, ACHIEVEMENT_DATE3_HARLAN, variable.Id, Date3HarlanVariables);
    }

    private static void CheckAchievement(StoryState state, int achievementId, string variableId, List<string> list)
    {
        // Ignores changes to unrelated variables. It also keeps an empty list from unlocking
        // anything, since the loop below would find no false flag in it.
        if (!list.Contains(variableId))
        {
            return;
        }
        foreach (var id in list)
        {
            // One false flag is enough to stop. With three listed flags of which two are true
            // nothing is unlocked, and the order in which they become true does not matter.
            if (!state.GetBoolVariable(id, false))
            {
                return;
            }
        }
        AchievementManager.Instance?.UnlockAchievement(achievementId);
        SendAchievementAnalyticsEvent(achievementId);
    }
}
