/*
 * Turns a story record into per-character figures and shows them on the panel's widgets.
 * Initialize hooks the character buttons, Activate recomputes the figures through
 * CacheCharacterStats and shows one character at once, and later changes run through
 * SelectCharacter. Arrows, Prev and Next input and swipes reach it indirectly: they move or set
 * the selection, and the selected button's onSelect listener calls it. Characters, _Cache,
 * ControlList and the children of the scroll content share one index, so their order must match.
 * Running glides are held in fields so that a new one replaces the old instead of competing with
 * it.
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
using MoveDirection = Quillon.Framework.Widgets.MoveDirection;

namespace Quillon.Game;

/// <summary>
/// The statistics screen: per dated character, how many of the videos of the three dates were
/// seen, how far the dates went, four attribute meters and five achievements, computed from the
/// story record when the screen opens (the saved one in the front end, the live one in game). One
/// button per character, in the order of <see cref="Characters"/>; selecting a button shows that
/// character, tints the menu video and brings the character's page into view. Prev and Next step
/// between characters; a swipe snaps to a page and shows its character.
/// </summary>
public class StatsPanel : BasePanel
{
    public const string PANEL_NAME = "StatsScreen";
    public const string UPDATE_TRIGGER = "Update";
    public const float FILL_DURATION = 0.25f;
    public const float SCROLL_DURATION = 0.2f;
    /// <summary>
    /// Seconds of real time after Activate during which a change of character does not fire the
    /// Update trigger, so a selection made while the screen opens does not replay the card's
    /// animation. The comparison is strict: at exactly 1.0 the trigger is still held back.
    /// </summary>
    public const double UPDATE_ANIMATION_DELAY = 1.0;
    public const string MENU_VIDEO = "MainMenu";

    /// <summary>
    /// When this is null, or has no chapter under a character's date ids, CountNodes gives (0, 0)
    /// and the progress bar goes to 0.
    /// </summary>
    public Document? Document;
    public LocalizedRichText? NameText;
    public UIRichText? ProgressText;
    public UIImage? ProgressFill;
    public UIImage? SuitorImage;
    public UIAnimator? CharacterAnimator;
    /// <summary>
    /// Hides the base member of the same name, so code that holds this object as a BasePanel reads
    /// the base's member and not this one.
    /// </summary>
    public new SnappingScrollRect? ScrollRect;

    /// <summary>Sideways swipes over the pages: a swipe leftwards shows the next character, rightwards the previous one.</summary>
    public SwipeArea? Swipes;
    public UIRichText? IndicatorText;
    public UIImage? Indicator1;
    public UIImage? Indicator2;
    public UIImage? Indicator3;
    public Sprite? CompletedSprite;
    public Sprite? NotCompletedSprite;
    public Color CompletedColor = Color.White;
    public Color NotCompletedColor = new(1f, 1f, 1f, 0.25f);
    public UIImage? Attribute1Fill;
    public UIImage? Attribute2Fill;
    public UIImage? Attribute3Fill;
    public UIImage? Attribute4Fill;
    public UIRichText? Attribute1Percent;
    public UIRichText? Attribute2Percent;
    public UIRichText? Attribute3Percent;
    public UIRichText? Attribute4Percent;
    public LocalizedRichText? Attribute4Label;
    public LocalizedRichText? AchievementText1;
    public LocalizedRichText? AchievementText2;
    public LocalizedRichText? AchievementText3;
    public LocalizedRichText? AchievementText4;
    public LocalizedRichText? AchievementText5;
    public UIImage? AchievementIcon1;
    public UIImage? AchievementIcon2;
    public UIImage? AchievementIcon3;
    public UIImage? AchievementIcon4;
    public UIImage? AchievementIcon5;
    public Color AchievementCompletedColor = Color.White;
    public Color AchievementNotCompletedColor = new(1f, 1f, 1f, 0.35f);
    public Sprite? AchievementCompletedSprite;
    public Sprite? AchievementNotCompletedSprite;
    /// <summary>
    /// Fill this before Initialize, which sizes the cache from it. CacheCharacterStats makes a new
    /// cache if the count has changed by the next opening.
    /// </summary>
    public List<CharacterDetails> Characters = new();

    private CharacterCache[] _Cache = [];
    private double _ActivateTime;
    private Routine? _ScrollCoroutine;
    private Routine? _ProgressCoroutine;
    /// <summary>
    /// One slot per meter, so restarting one meter's glide does not stop the other three. The
    /// length must match the four passes of the loop in SelectCharacter.
    /// </summary>
    private readonly Routine?[] _AttrCoroutines = new Routine?[4];
    /// <summary>
    /// The instance Awake subscribed to, kept apart from the public field so that OnDestroy
    /// detaches from that same object even if the field has been reassigned.
    /// </summary>
    private SnappingScrollRect? _SubscribedScroll;
    private SwipeArea? _SubscribedSwipes;

    /// <summary>
    /// Stored as service state of the engine instead of in a static field, so the flag belongs to
    /// one engine and is not shared with another.
    /// </summary>
    private sealed class Flags
    {
        public bool OpenedDirectly;
    }

    /// <summary>The screen was opened in game by the statistics input (set by the gameplay driver); Cancel then resumes the game.</summary>
    public static bool OpenedDirectly
    {
        // Without a current engine the flag reads as false, and the setter drops the value.
        get => Engine.Current?.GetServiceState<Flags>(typeof(Flags)).OpenedDirectly ?? false;
        set
        {
            if (Engine.Current is { } engine)
            {
                engine.GetServiceState<Flags>(typeof(Flags)).OpenedDirectly = value;
            }
        }
    }

    /// <summary>The figures of the last opening, one per character.</summary>
    public IReadOnlyList<CharacterCache> Cache => _Cache;

    public override void Initialize()
    {
        base.Initialize();
        _Cache = new CharacterCache[Characters.Count];
        for (var i = 0; i < _Cache.Length; i++)
        {
            // Blank entries hold the places until Activate computes the figures, so a button
            // selected earlier finds an object here and not null.
            _Cache[i] = new CharacterCache();
        }
        for (var i = 0; i < ControlList.Count; i++)
        {
            if (ControlList[i] is ButtonControl button)
            {
                // A for loop has a single variable for all its passes, so each listener needs its
                // own copy; capturing i would leave every button with the final value,
                // ControlList.Count. The index counts all controls, so a control that is not a
                // button still takes up a number.
                var index = i;
                button.onSelect.AddListener(() => SelectCharacter(index, false));
            }
        }
    }

    protected override void Awake()
    {
        if (ScrollRect != null)
        {
            // The scroll view and the swipe area must be assigned before Awake runs, because the
            // events are hooked only here.
            _SubscribedScroll = ScrollRect;
            ScrollRect.OnSnap += OnScrollSnap;
        }
        if (Swipes != null)
        {
            _SubscribedSwipes = Swipes;
            Swipes.OnSwipe += OnSwipe;
        }
    }

    private void OnSwipe(MoveDirection fingerWent)
    {
        if (IsInteractable)
        {
            // The direction is reversed because the pages follow the finger: a finger going left
            // pulls in what lies to the right, which is the next character.
            SendMove(fingerWent == MoveDirection.Left ? MoveDirection.Right : MoveDirection.Left);
        }
    }

    protected override void OnDestroy()
    {
        if (_SubscribedScroll != null)
        {
            _SubscribedScroll.OnSnap -= OnScrollSnap;
        }
        if (_SubscribedSwipes != null)
        {
            _SubscribedSwipes.OnSwipe -= OnSwipe;
        }
    }

    /// <summary>The record shown: the live one of a running game, else the saved one.</summary>
    private StoryData? CurrentRecord()
    {
        // The presence of a record source in the active scene decides, so while a game runs the
        // saved record is not consulted.
        var live = Engine.Scenes.Active.Find<IStoryRecordSource>();
        return live != null ? live.GetCurrentSaveData() : SaveManager.Instance?.StoryData;
    }

    public override void Activate()
    {
        var record = CurrentRecord();
        if (record != null && record.StatsIndex != -1)
        {
            // A stored index of -1 means no character was recorded, and ActiveIndex then keeps its
            // present value. Other values are taken unchecked here; SelectCharacter ignores one
            // that is out of range.
            ActiveIndex = record.StatsIndex;
        }
        // Must come before SelectCharacter, which reads the cache and would otherwise show the
        // previous opening's figures. Without a record a fresh state is counted, so the video
        // totals still come from the document.
        CacheCharacterStats(record?.State ?? new StoryState());
        SelectCharacter(ActiveIndex, true);
        // Starts the quiet period that SelectCharacter checks. It is set before base.Activate so
        // that a selection raised from there is already measured against this opening.
        _ActivateTime = Time.RealTime;
        base.Activate();
    }

    public override void Deactivate()
    {
        base.Deactivate();
        // Undoes the tint SelectCharacter put on the menu video, which would otherwise outlast the
        // screen.
        Engine.Scenes.Active.Find<IMenuVideoTint>()?.TintVideo(Color.Clear);
    }

    public void PressPrevButton() => SendMove(MoveDirection.Left);

    public void PressNextButton() => SendMove(MoveDirection.Right);

    /// <summary>
    /// Moves from the selected character button; when the selection is elsewhere (a tap on an arrow
    /// or beside the buttons clears it), from the button of the character shown.
    /// </summary>
    private void SendMove(MoveDirection direction)
    {
        var events = EventSystem.For(Engine);
        if (events == null)
        {
            return;
        }
        var control = events.CurrentSelectedGameObject?.GetComponent<BaseControl>();
        // A control outside ControlList, such as an arrow that was just clicked, is treated like
        // no selection at all, because a move sent to it would not start from a character.
        if ((control == null || !ControlList.Contains(control)) && ControlList.Count > 0)
        {
            // The clamp keeps a stale ActiveIndex usable: with 4 buttons, an index of 7 gives
            // button 3 and -1 gives button 0.
            control = ControlList[Math.Clamp(ActiveIndex, 0, ControlList.Count - 1)];
        }
        // Nothing is shown directly here. If the move selects another button, that button's
        // listener calls SelectCharacter; if it leads nowhere, the display stays as it is.
        control?.OnMove(new AxisEventData(events) { MoveDir = direction });
    }

    protected override void Update()
    {
        // Checked before IsInteractable, so a drag stops the glide even while the panel does not
        // accept input.
        if (ScrollRect is { IsDragging: true })
        {
            // The finger wins over a glide still running.
            this.SafeStopRoutine(ref _ScrollCoroutine);
        }
        if (!IsInteractable)
        {
            return;
        }
        var input = InputSystem.Instance;
        // Prev is tested first, so when both are pressed in the same frame the panel steps back
        // once and Next is ignored.
        if (input?.Prev is { WasPressed: true })
        {
            SendMove(MoveDirection.Left);
        }
        else if (input?.Next is { WasPressed: true })
        {
            SendMove(MoveDirection.Right);
        }
    }

    public override void OnCancel(BaseEventData? eventData)
    {
        if (!IsInteractable)
        {
            return;
        }
        if (OptionsPanel.InFrontend(Engine))
        {
            Manager?.ShowPanel(MainMenuPanel.PANEL_NAME);
        }
        else if (OpenedDirectly)
        {
            // Cleared before the game resumes, so that the next opening from the pause menu goes
            // back to that menu on Cancel.
            OpenedDirectly = false;
            HUD.Instance?.UnpauseGame(true);
        }
        else
        {
            Manager?.ShowPanel(PauseMenuPanel.PANEL_NAME);
        }
    }

    /// <summary>A swipe settled on page <paramref name="index"/>: glide it into view and show its character.</summary>
    public void OnScrollSnap(int index)
    {
        var content = ScrollRect?.Content;
        // An index with no page is ignored. A non-null content also proves ScrollRect is not null,
        // which the call below relies on.
        if (content == null || index < 0 || index >= content.GameObject.Children.Count)
        {
            return;
        }
        var child = content.GameObject.Children[index].GetOrAddRect();
        // Needed even though selecting the button also starts a glide: when the settled page
        // already belongs to the selected button, no selection follows and this is what brings the
        // page into place.
        this.RestartRoutine(ref _ScrollCoroutine, ScrollRect.LerpIntoViewVertical(child, SCROLL_DURATION, 0f));
        // Selecting the button shows the character through its onSelect listener. A button that is
        // already selected is skipped, so snapping back to the same page does not show the
        // character again.
        if (index < ControlList.Count && ControlList[index].IsActiveAndInteractable()
            && EventSystem.For(Engine) is { } events && events.CurrentSelectedGameObject != ControlList[index].GameObject)
        {
            events.SetSelected(ControlList[index].GameObject);
        }
    }

    /// <summary>Computes every character's figures from <paramref name="state"/>.</summary>
    public void CacheCharacterStats(StoryState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The new array holds nulls at first; the loop below fills every place before anything
        // reads it.
        if (_Cache.Length != Characters.Count)
        {
            _Cache = new CharacterCache[Characters.Count];
        }
        for (var i = 0; i < Characters.Count; i++)
        {
            _Cache[i] = Compute(Document, state, Characters[i]);
        }
    }

    /// <summary>The figures of one character.</summary>
    public static CharacterCache Compute(Document? document, StoryState state, CharacterDetails character)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(character);
        var d1 = CountNodes(document, state, character.Date1);
        var d2 = CountNodes(document, state, character.Date2);
        var d3 = CountNodes(document, state, character.Date3);
        // DatesDiscovered is the latest date with a viewed video, not a count of dates: with 2, 0
        // and 1 videos viewed it is 3, although nothing of the second was seen. Names are distinct
        // within one date only, so a video used by two dates adds 2 to VideoTotal.
        var cache = new CharacterCache
        {
            VideoTotal = d1.Total + d2.Total + d3.Total,
            VideoViewed = d1.Viewed + d2.Viewed + d3.Viewed,
            DatesDiscovered = d3.Viewed > 0 ? 3 : d2.Viewed > 0 ? 2 : d1.Viewed > 0 ? 1 : 0,
            Confidence = Number(state, character.Confidence),
            Kindness = Number(state, character.Kindness),
            Humour = Number(state, character.Humour),
            Unique = Number(state, character.UniqueAttribute),
        };
        for (var k = 1; k <= CharacterDetails.ACHIEVEMENT_COUNT; k++)
        {
            // Either source is enough: the story's flag, or a visit to any one of the listed
            // nodes. An empty node list counts as not visited, so the flag alone then decides.
            // Achievements are numbered from 1.
            var earned = Flag(state, character.AchievementVariable(k))
                || character.AchievementNodes(k).Any(state.NodeVisited);
            cache.SetAchievement(k, earned);
        }
        return cache;
    }

    // A character may name variables a story does not have: they count as 0 and false, quietly.
    private static StoryStateVariable? Find(StoryState state, string id) =>
        string.IsNullOrEmpty(id) ? null : state.Variables.FirstOrDefault(v => v.Id == id);

    private static int Number(StoryState state, string id) => Find(state, id)?.NumberValue ?? 0;

    private static bool Flag(StoryState state, string id) => Find(state, id)?.BooleanValue ?? false;

    /// <summary>(viewed, total) distinct video names of a chapter's Video nodes, the menu video left out; (0, 0) for an unknown chapter.</summary>
    public static (int Viewed, int Total) CountNodes(Document? document, StoryState state, string chapterId)
    {
        ArgumentNullException.ThrowIfNull(state);
        var all = new HashSet<string>(StringComparer.Ordinal);
        // Names are collected, not nodes, so branches that reuse a video count once. With nodes
        // playing A, A and B, and only the second A visited, the result is (1, 2).
        var viewed = new HashSet<string>(StringComparer.Ordinal);
        if (document != null && !string.IsNullOrEmpty(chapterId) && document.Chapters.TryGetValue(chapterId, out var chapter))
        {
            foreach (var node in new NodeIterator(chapter))
            {
                if (node.Type != NodeType.Video)
                {
                    continue;
                }
                // Folder and extension are dropped before comparing, so the same name in two
                // folders is one video. Comparison is ordinal, so names differing in case are two.
                // A node without a file gives an empty name and is skipped.
                var video = Path.GetFileNameWithoutExtension(node.VideoFile ?? "");
                if (video.Length == 0 || video == MENU_VIDEO)
                {
                    continue;
                }
                all.Add(video);
                if (state.NodeVisited(node.Id))
                {
                    viewed.Add(video);
                }
            }
        }
        return (viewed.Count, all.Count);
    }

    /// <summary>Shows character <paramref name="index"/>; with <paramref name="instant"/> the meters jump instead of gliding.</summary>
    public void SelectCharacter(int index, bool instant)
    {
        // Both lengths are checked because Characters is public and may have grown since the cache
        // was last computed. A bad index leaves the display untouched.
        if (index < 0 || index >= Characters.Count || index >= _Cache.Length)
        {
            return;
        }
        var character = Characters[index];
        var cache = _Cache[index];
        LabelText.SetId(NameText, character.Name);
        if (SuitorImage != null)
        {
            SuitorImage.Sprite = character.Sprite;
        }
        Engine.Scenes.Active.Find<IMenuVideoTint>()?.TintVideo(character.VideoTintColor);
        // The card animation marks a change made by the player, so it is left out for the instant
        // display on opening and for selections soon after it.
        if (!instant && Time.RealTime - _ActivateTime > UPDATE_ANIMATION_DELAY)
        {
            CharacterAnimator?.SetTrigger(UPDATE_TRIGGER);
        }
        if (ProgressText != null)
        {
            ProgressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", cache.VideoViewed, cache.VideoTotal);
        }
        // The zero test avoids dividing by zero for a character without videos. The cast comes
        // before the division, so 3 of 8 gives 0.375 and not an integer 0.
        var progress = cache.VideoTotal == 0 ? 0f : Math.Clamp((float)cache.VideoViewed / cache.VideoTotal, 0f, 1f);
        this.RestartRoutine(ref _ProgressCoroutine, AnimateFill(instant, ProgressFill, progress));
        if (IndicatorText != null)
        {
            IndicatorText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/3", cache.DatesDiscovered);
        }
        // The dots fill from the left: with two dates discovered, the first and second are lit and
        // the third is not.
        ShowIndicator(Indicator1, cache.DatesDiscovered > 0);
        ShowIndicator(Indicator2, cache.DatesDiscovered > 1);
        ShowIndicator(Indicator3, cache.DatesDiscovered > 2);
        var fills = new[] { Attribute1Fill, Attribute2Fill, Attribute3Fill, Attribute4Fill };
        var percents = new[] { Attribute1Percent, Attribute2Percent, Attribute3Percent, Attribute4Percent };
        var values = new[] { cache.Confidence, cache.Kindness, cache.Humour, cache.Unique };
        for (var m = 0; m < 4; m++)
        {
            this.RestartRoutine(ref _AttrCoroutines[m], AttrCoroutine(instant, fills[m], percents[m], values[m]));
        }
        LabelText.SetId(Attribute4Label, character.UniqueAttributeLocId);
        var texts = new[] { AchievementText1, AchievementText2, AchievementText3, AchievementText4, AchievementText5 };
        var icons = new[] { AchievementIcon1, AchievementIcon2, AchievementIcon3, AchievementIcon4, AchievementIcon5 };
        // k runs from 1 while the arrays start at 0, hence k - 1. The arrays have five places, so
        // ACHIEVEMENT_COUNT must not exceed 5 without more widgets being added.
        for (var k = 1; k <= CharacterDetails.ACHIEVEMENT_COUNT; k++)
        {
            LabelText.SetId(texts[k - 1], character.AchievementLocId(k));
            var done = cache.Achievement(k);
            var color = done ? AchievementCompletedColor : AchievementNotCompletedColor;
            if (icons[k - 1] is { } icon)
            {
                icon.Sprite = done ? AchievementCompletedSprite : AchievementNotCompletedSprite;
                icon.Color = color;
            }
            if (texts[k - 1] is { } text)
            {
                text.Color = color;
            }
        }
        if (ScrollRect?.Content is { } content && index < content.GameObject.Children.Count)
        {
            var page = content.GameObject.Children[index].GetOrAddRect();
            if (instant)
            {
                // A glide left running would go on moving the content after the jump and pull the
                // page away again.
                this.SafeStopRoutine(ref _ScrollCoroutine);
                ScrollRect.ScrollIntoViewVertical(page, 0f);
            }
            else
            {
                this.RestartRoutine(ref _ScrollCoroutine, ScrollRect.LerpIntoViewVertical(page, SCROLL_DURATION, 0f));
            }
        }
    }

    private void ShowIndicator(UIImage? indicator, bool completed)
    {
        if (indicator == null)
        {
            return;
        }
        indicator.Sprite = completed ? CompletedSprite : NotCompletedSprite;
        indicator.Color = completed ? CompletedColor : NotCompletedColor;
    }

    /// <summary>The meter fill of an attribute value: -5 is empty, 0 half, 5 full.</summary>
    public static float AttributeFill(int value) => Math.Clamp((value + 5) / 10f, 0f, 1f);

    /// <summary>The meter text: the fill in whole percent, halves to even.</summary>
    public static string AttributePercent(int value) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", (int)Math.Round(AttributeFill(value) * 100.0, MidpointRounding.ToEven));

    private static IEnumerator AttrCoroutine(bool instant, UIImage? fill, UIRichText? percent, int value)
    {
        if (percent != null)
        {
            // The text jumps to its final value at once while the bar glides. For value 2 the fill
            // is 0.7f, slightly under 0.7, so rounding gives 70% where a bare cast to int would
            // give 69%.
            percent.Text = AttributePercent(value);
        }
        yield return AnimateFill(instant, fill, AttributeFill(value));
    }

    private static IEnumerator AnimateFill(bool instant, UIImage? picture, float target)
    {
        if (picture == null)
        {
            yield break;
        }
        // Read when the routine first runs, so a glide that replaces another continues from where
        // the bar stands instead of starting again at 0.
        var start = picture.FillAmount;
        // From 0.2 to 0.8, halfway through, the fill is 0.2 + 0.5 * 0.6 = 0.5. Clamping t keeps
        // the bar from passing its target.
        yield return FloatHelpers.LerpRealtime(instant ? 0f : FILL_DURATION, t => picture.FillAmount = start + Math.Clamp(t, 0f, 1f) * (target - start));
    }
}
