/*
 * Checks what each story event does to the overlays, the driver, the log and analytics, and when
 * changed story variables unlock an achievement. StoryEventTests fires events by name through
 * StoryEvent and compares the result with what FakeHost, RecordingAnalytics and the log capture
 * recorded. AchievementFlagTests adds a small story with three flags and reports each change
 * through StoryVariableChanged. Both build their overlays with OverlayTestKit after services and
 * localization are registered, and start from a new host for each test case.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Headless;
using Quillon.Platform.Stores;
using Quillon.Skein;
using Quillon.UI;
using Variable = Quillon.Skein.Variable;
using VariableType = Quillon.Skein.VariableType;
using static Quillon.Tests.Game.Overlays.OverlayTestKit;

namespace Quillon.Tests.Game.Overlays;

public sealed class StoryEventTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;
    private readonly FakeHost _Driver = new();
    private readonly RecordingAnalytics _Analytics = new();
    private readonly StoryOverlays _Overlays;
    private readonly Quillon.Localization.LocalizationSystem _Localization;

    /// <summary>
    /// The ids the localization table knows, shared with the other overlay fixtures. The names of
    /// achievements 4, 6 and 8 are left out, and tests rely on that: an achievement without a name
    /// unlocks but sends no analytics. Adding such an id here would break them.
    /// </summary>
    internal static readonly string[] KEYS =
    {
        "Achievement_5_Name", "tut_stats", "tut_skip", "win_harlan", "win_odette", "fail_1", "riddle_2", "end_1", "end_2", "end_3",
    };

    public StoryEventTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        StoreServices.Register(_Host.Engine, analytics: _Analytics);
        _Localization = GameTestKit.Localization(_Host.Engine, KEYS);
        _Overlays = Build(_Host, _Driver);
    }

    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    private void Fire(string name, int number = 0, string? text = null, bool skip = false) =>
        _Overlays.StoryEvent(Event(name, number, text, skip));

    /// <summary>
    /// The tutorial panel is judged by its alpha, while the other panels must be inactive. The
    /// empty error log shows that initialization found the elements it needs.
    /// </summary>
    [Fact]
    public void Set_up_leaves_every_overlay_off()
    {
        Assert.False(_Overlays.SkipCreditsPanel!.ActiveSelf);
        Assert.False(_Overlays.FailMessagePanel!.ActiveSelf);
        Assert.False(_Overlays.PhoneCallHarlan!.ActiveSelf);
        Assert.False(_Overlays.PhoneCallLenka!.ActiveSelf);
        Assert.False(_Overlays.RiddlePanel!.ActiveSelf);
        Assert.False(_Overlays.TextMessageOdette!.ActiveSelf);
        Assert.False(_Overlays.TextMessageMarisol!.ActiveSelf);
        Assert.False(_Overlays.EndPanel!.ActiveSelf);
        Assert.Equal(0f, _Overlays.TutorialPanel!.GetComponent<UIGroup>()!.Alpha);
        Assert.Empty(_Log.Errors);
    }

    /// <summary>
    /// Event names are case sensitive: Show is known and show is not. The info line is written for
    /// known and unknown names alike, and the error comes in addition to it.
    /// </summary>
    [Fact]
    public void Every_event_is_logged_and_an_unknown_one_is_reported_as_unknown()
    {
        Fire("Show");
        Fire("show");
        Fire("NoSuchEvent");

        Assert.Equal(["StoryEvent - Show", "StoryEvent - show", "StoryEvent - NoSuchEvent"], _Log.Infos.Where(i => i.StartsWith("StoryEvent", StringComparison.Ordinal)));
        Assert.Equal(["Unknown event: show", "Unknown event: NoSuchEvent"], _Log.Errors);
    }

    /// <summary>
    /// Records the names it is offered and claims just one of them. The return value tells the
    /// dispatcher whether the panel took the event.
    /// </summary>
    private sealed class HandlingPanel : ChoicePanel
    {
        public List<string> Seen = new();

        public override bool HandleStoryEvent(StoryNodeEvent evt)
        {
            Seen.Add(evt.Event);
            return evt.Event == "Mine";
        }
    }

    /// <summary>
    /// Show is missing from Seen because the dispatcher handles its own names without asking the
    /// panel. Mine is taken by the panel and so logs no error; Other is refused and is then
    /// reported as unknown.
    /// </summary>
    [Fact]
    public void Unknown_names_are_offered_to_the_active_panel_first()
    {
        var panel = _Host.Engine.CreateObject("P").AddComponent<HandlingPanel>();
        _Driver.ActivePanel = panel;

        Fire("Mine");
        Fire("Other");
        Fire("Show");

        Assert.Equal(["Mine", "Other"], panel.Seen);
        Assert.Equal(["Unknown event: Other"], _Log.Errors);
    }

    /// <summary>
    /// With French as the current language, the reported name must still be the English one, so the
    /// analytics do not vary with the player's language. Achievement 6 has no name in KEYS: it is
    /// unlocked like 5 but adds no event, which is why a single event is expected.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Achievement_unlocks_and_reports_the_english_name_also_when_skipping(bool skip)
    {
        _Localization.CurrentLanguage = "fr";

        Fire("Achievement", 5, skip: skip);
        Fire("Achievement", 6, skip: skip);

        Assert.Contains("[AchievementManager] UnlockAchievement 5", _Log.Infos);
        Assert.Contains("[AchievementManager] UnlockAchievement 6", _Log.Infos);
        var evt = Assert.Single(_Analytics.Events);
        Assert.Equal("Achievement", evt.Name);
        Assert.Equal("en:Achievement_5_Name", Assert.Single(evt.Parameters, p => p.Key == "achievementName").Value);
    }

    /// <summary>
    /// The event's text becomes the analytics name. It is fired with skip set, since skipping a
    /// video must not lose the event.
    /// </summary>
    [Fact]
    public void Analytics_sends_the_named_event_without_parameters()
    {
        Fire("analytics", text: "Date1Finished", skip: true);

        var evt = Assert.Single(_Analytics.Events);
        Assert.Equal("Date1Finished", evt.Name);
        Assert.Empty(evt.Parameters);
    }

    /// <summary>
    /// Skipping is allowed on the driver in both layouts; the touch layout just gets no prompt.
    /// MobileMode.IsActive is static, so each case sets it itself before firing.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Skipcredits_allows_skipping_and_shows_the_prompt_only_off_the_touch_layout(bool mobile, bool prompt)
    {
        MobileMode.IsActive = mobile;

        Fire("skipcredits");

        Assert.Equal(1, _Driver.SkipAllowed);
        Assert.Equal(prompt, _Overlays.SkipCreditsPanel!.ActiveSelf);
        if (prompt)
        {
            var group = _Overlays.SkipCreditsPanel.GetComponent<UIGroup>()!;
            Assert.Equal(0f, group.Alpha);
            // The prompt starts transparent and reaches full alpha within 0.6 s.
            _Host.RunFor(0.6);
            Assert.Equal(1f, group.Alpha);
            _Overlays.SkipCredits();
            Assert.True(_Overlays.SkipCreditsPressed);
            _Overlays.HideSkipCredits();
            Assert.False(_Overlays.SkipCreditsPanel.ActiveSelf);
        }
    }

    /// <summary>
    /// A skipped hint is neither shown nor marked as seen, so it can still appear later. The shown
    /// one is at full alpha at 5.0 s and gone by 5.5 s, the fades coming on top of the five
    /// seconds.
    /// </summary>
    [Fact]
    public void The_statistics_hint_shows_once_per_save_for_five_seconds()
    {
        var group = _Overlays.TutorialPanel!.GetComponent<UIGroup>()!;
        Fire("Tutorial_Stats", skip: true);
        _Host.RunFor(0.3);
        Assert.Equal(0f, group.Alpha);
        Assert.False(_Driver.TutorialSeen);

        Fire("Tutorial_Stats");
        Assert.True(_Driver.TutorialSeen);
        Assert.True(_Overlays.TutorialPanel.ActiveSelf);
        Assert.Equal("tut_stats", _Overlays.TutorialBodyText!.LocalizationId);
        Assert.Same(_Overlays.MobileTutorialSpritePause, _Overlays.MobileTutorialIcon!.Sprite);
        _Host.RunFor(1.0);
        Assert.Equal(1f, group.Alpha);
        _Host.RunFor(4.0);
        Assert.True(_Overlays.TutorialPanel.ActiveSelf);
        Assert.Equal(1f, group.Alpha);
        _Host.RunFor(0.5);
        Assert.False(_Overlays.TutorialPanel.ActiveSelf);
        Assert.Equal(0f, group.Alpha);

        // Clearing the id makes a second showing visible: had the event passed the TutorialSeen
        // check, it would have written tut_stats here again.
        _Overlays.TutorialBodyText.LocalizationId = "";
        Fire("Tutorial_Stats");
        _Host.RunFor(0.3);
        Assert.False(_Overlays.TutorialPanel.ActiveSelf);
        Assert.Equal("", _Overlays.TutorialBodyText.LocalizationId);
    }

    /// <summary>
    /// Hiding comes in the middle of the hint's display. The further 6.0 s outlast the rest of its
    /// normal run and show that nothing left over switches the panel on again.
    /// </summary>
    [Fact]
    public void Hiding_the_hint_removes_it_at_once()
    {
        Fire("Tutorial_Stats");
        _Host.RunFor(1.0);

        _Overlays.HideTutorial();

        Assert.False(_Overlays.TutorialPanel!.ActiveSelf);
        Assert.Equal(0f, _Overlays.TutorialPanel.GetComponent<UIGroup>()!.Alpha);
        _Host.RunFor(6.0);
        Assert.False(_Overlays.TutorialPanel.ActiveSelf);
    }

    /// <summary>
    /// The rows cover a locked skip, an unlocked one during a skip, and the one combination that
    /// shows the hint. When it is not shown, the body text must keep its initial id as well.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void The_skip_hint_needs_the_story_finished_once_and_no_skip(bool unlocked, bool skip, bool shown)
    {
        _Driver.SkipUnlocked = unlocked;

        Fire("Tutorial_Skip", skip: skip);
        _Host.RunFor(0.3);

        Assert.Equal(shown ? 1f : 0f, _Overlays.TutorialPanel!.GetComponent<UIGroup>()!.Alpha);
        Assert.Equal(shown ? "tut_skip" : "", _Overlays.TutorialBodyText!.LocalizationId);
    }

    /// <summary>
    /// The event passes true to ExecuteChoice although it is not itself skipped. When it is skipped
    /// the driver is not called, so two events leave one entry.
    /// </summary>
    [Fact]
    public void Execute_default_choice_executes_as_a_skip_unless_skipping()
    {
        Fire("ExecuteDefaultChoice", skip: true);
        Fire("ExecuteDefaultChoice");

        Assert.Equal([true], _Driver.Executed);
    }

    /// <summary>
    /// Text messages outlive the node: ClearNodeOverlays, which removes calls and scores, leaves
    /// them up, and their own hide event takes them down.
    /// </summary>
    [Fact]
    public void Text_messages_follow_their_events()
    {
        Fire("ShowTextMessageOdette");
        Fire("ShowTextMessageMarisol");
        Fire("HideTextMessageOdette");

        Assert.False(_Overlays.TextMessageOdette!.ActiveSelf);
        Assert.True(_Overlays.TextMessageMarisol!.ActiveSelf);
        _Overlays.ClearNodeOverlays();
        Assert.True(_Overlays.TextMessageMarisol.ActiveSelf);
    }

    /// <summary>
    /// Both events pass their text on as a localization id, so the assertions compare the id and
    /// not the displayed words.
    /// </summary>
    [Fact]
    public void Fail_message_and_riddle_take_their_text_ids()
    {
        Fire("ShowFailMessage", text: "fail_1");
        Fire("ShowRiddle", text: "riddle_2");

        Assert.True(_Overlays.FailMessagePanel!.ActiveSelf);
        Assert.Equal("fail_1", _Overlays.FailMessageText!.LocalizationId);
        Assert.True(_Overlays.RiddlePanel!.ActiveSelf);
        Assert.Equal("riddle_2", _Overlays.RiddleText!.LocalizationId);
        Assert.Empty(_Log.Errors);
    }
}

/// <summary>
/// Covers achievements tied to lists of story flags. An achievement is due when a flag changes to
/// true and the whole list containing it is true.
/// </summary>
public sealed class AchievementFlagTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;
    private readonly FakeHost _Driver = new();
    private readonly RecordingAnalytics _Analytics = new();
    private readonly StoryOverlays _Overlays;
    private readonly Quillon.Skein.Story _Story;
    private readonly List<Variable> _Flags = new();

    public AchievementFlagTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        StoreServices.Register(_Host.Engine, analytics: _Analytics);
        GameTestKit.Localization(_Host.Engine, [.. StoryEventTests.KEYS, "Achievement_4_Name"]);
        var t = new Quillon.Tests.StoryEngine.TestStory();
        t.Chapter("c1", "n");
        t.Node("c1", "n");
        // The first two flags form Harlan's list and the third is Lenka's alone, so one list needs
        // two changes and the other is complete after one.
        for (var i = 0; i < 3; i++)
        {
            _Flags.Add(t.Variable("Flag" + i, VariableType.Bool));
        }
        _Story = t.Start();
        // Set before Build so that the driver can already supply the story when the overlays are
        // initialized; they need it to look up the other flags of a list.
        _Driver.Story = _Story;
        _Overlays = OverlayTestKit.Build(_Host, _Driver);
        _Overlays.Date2HarlanVariables = [_Flags[0].Id, _Flags[1].Id];
        _Overlays.Date3LenkaVariables = [_Flags[2].Id];
    }

    /// <summary>
    /// Writes the value first and notifies second, because the overlays read the list's flags from
    /// the story. The notification is sent by hand, as this fixture has no driver to pass changes
    /// on.
    /// </summary>
    private void Set(int flag, bool value)
    {
        _Story.SetBoolVariable(_Flags[flag].Id, value);
        _Overlays.StoryVariableChanged(_Story.FindVariable(_Flags[flag].Id)!);
    }

    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    /// <summary>
    /// The query is evaluated anew at each use, so it reflects the log at that moment and not when
    /// the test began.
    /// </summary>
    private IEnumerable<string> Unlocks => _Log.Infos.Where(i => i.StartsWith("[AchievementManager] UnlockAchievement", StringComparison.Ordinal));

    /// <summary>
    /// Flag1 alone leaves the list incomplete; Flag0 completes it and unlocks 4. Setting Flag1 to
    /// true again logs a second unlock, because the check runs on each reported change and does not
    /// remember an earlier unlock.
    /// </summary>
    [Fact]
    public void The_achievement_unlocks_when_the_last_flag_of_its_list_becomes_true()
    {
        Set(1, true);
        Assert.Empty(Unlocks);
        Assert.Contains("StoryVariableChanged - Flag1", _Log.Infos);

        Set(0, true);

        Assert.Equal(["[AchievementManager] UnlockAchievement 4"], Unlocks);
        var evt = Assert.Single(_Analytics.Events);
        Assert.Equal("Achievement", evt.Name);
        Assert.Equal("en:Achievement_4_Name", evt.Parameters["achievementName"]);
        Set(1, true);
        Assert.Equal(2, Unlocks.Count());
    }

    /// <summary>
    /// Flag2 completes its one-entry list and unlocks 8, whose name is not in the table, so no
    /// analytics event follows. The change of Flag1 to false is reported too but unlocks nothing.
    /// </summary>
    [Fact]
    public void A_false_flag_unlocks_nothing_and_an_unlock_without_an_english_name_sends_no_analytics()
    {
        Set(2, true);
        Set(1, false);

        Assert.Equal(["[AchievementManager] UnlockAchievement 8"], Unlocks);
        Assert.Empty(_Analytics.Events);
    }
}
