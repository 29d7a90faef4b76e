/*
 * Checks when overlays appear, fade and leave, by firing story events and then running the
 * headless host for a stated time. Most checks bracket a deadline: one run stops just short of it
 * and a second, short run passes it, so both an early and a late change fail. OverlayTimingTests
 * works on the hand-wired overlays of OverlayTestKit, while OverlayReshowTests uses those made by
 * GameOverlayObjects and looks at panels that are opened again. xUnit makes a new instance for
 * each test case, so host, log and overlays are not shared between them.
 */
using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Platform.Headless;
using Quillon.Platform.Stores;
using static Quillon.Tests.Game.Overlays.OverlayTestKit;

namespace Quillon.Tests.Game.Overlays;

public sealed class OverlayTimingTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;
    private readonly FakeHost _Driver = new();
    private readonly StoryOverlays _Overlays;

    /// <summary>
    /// The log capture exists before this body runs, since field initializers come first, and the
    /// host needs its logger. Analytics and localization are registered before Build, so they are
    /// in place when the overlays initialize.
    /// </summary>
    public OverlayTimingTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        StoreServices.Register(_Host.Engine, analytics: new RecordingAnalytics());
        GameTestKit.Localization(_Host.Engine, StoryEventTests.KEYS);
        _Overlays = Build(_Host, _Driver);
    }

    /// <summary>
    /// The host goes first because it still holds the capture's logger while it shuts down.
    /// </summary>
    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    private void Fire(string name, int number = 0, string? text = null, bool skip = false) =>
        _Overlays.StoryEvent(Event(name, number, text, skip));

    /// <summary>
    /// A skip must leave nothing to fade: with no time run, the main text and its fade twin both
    /// read 3, and the other player's score is untouched.
    /// </summary>
    [Fact]
    public void A_skipped_score_update_sets_both_texts_at_once()
    {
        Fire("UpdateHarlan", 3, skip: true);

        Assert.Equal("3", _Overlays.HarlanScore!.Text);
        Assert.Equal("3", _Overlays.HarlanScoreFade!.Text);
        Assert.Equal("", _Overlays.OdetteScore!.Text);
    }

    /// <summary>
    /// The fade text carries the new value in while the main text keeps the old one. At 0.1 s of
    /// 0.25 s both are partly visible, and at 0.3 s the main text has taken over the value at full
    /// alpha with its twin back at 0.
    /// </summary>
    [Fact]
    public void A_score_update_cross_fades_the_new_value_over_a_quarter_second()
    {
        _Overlays.OdetteScore!.Text = "1";

        Fire("UpdateOdette", 2);
        _Host.RunFor(0.1);

        Assert.Equal("1", _Overlays.OdetteScore.Text);
        Assert.Equal("2", _Overlays.OdetteScoreFade!.Text);
        var a = _Overlays.OdetteScore.Color.A;
        var b = _Overlays.OdetteScoreFade.Color.A;
        Assert.InRange(b, 0.2f, 0.8f);
        // The two alphas add up to 1 throughout the blend; the 3 is the number of decimals
        // compared.
        Assert.Equal(1f, a + b, 3);

        _Host.RunFor(0.2);
        Assert.Equal("2", _Overlays.OdetteScore.Text);
        Assert.Equal(1f, _Overlays.OdetteScore.Color.A);
        Assert.Equal(0f, _Overlays.OdetteScoreFade.Color.A);
    }

    [Fact]
    public void The_card_game_shows_and_hides_its_scores()
    {
        Fire("Show");
        Assert.True(_Overlays.ScorePanel!.ActiveSelf);
        Fire("Hide");
        Assert.False(_Overlays.ScorePanel.ActiveSelf);
        Fire("Show");
        _Overlays.ClearNodeOverlays();
        Assert.False(_Overlays.ScorePanel.ActiveSelf);
    }

    /// <summary>
    /// The second winner event comes 2.0 s after the first and starts the banner over from alpha 0.
    /// If the first run's timer were still alive, it would switch the panel off during the next 3.5
    /// s. The hide event does not close the banner itself; it goes between 3.5 s and 3.8 s after
    /// the restart, once the three seconds and both fades are over.
    /// </summary>
    [Fact]
    public void The_winner_banner_stays_for_its_fades_and_three_seconds_and_a_repeat_restarts_it()
    {
        var group = _Overlays.WinnerPanel!.GetComponent<UIGroup>()!;
        Fire("HarlanWinsShow", skip: true);
        Assert.False(_Overlays.WinnerPanel.ActiveSelf);

        Fire("HarlanWinsShow");
        Assert.True(_Overlays.WinnerPanel.ActiveSelf);
        Assert.Equal("win_harlan", _Overlays.WinnerText!.LocalizationId);
        _Host.RunFor(2.0);
        Assert.Equal(1f, group.Alpha);
        Fire("OdetteWinsShow");
        Assert.Equal("win_odette", _Overlays.WinnerText.LocalizationId);
        Assert.Equal(0f, group.Alpha);
        _Host.RunFor(3.5);
        Assert.True(_Overlays.WinnerPanel.ActiveSelf);
        Fire("OdetteWinsHide");
        Assert.True(_Overlays.WinnerPanel.ActiveSelf);
        _Host.RunFor(0.3);
        Assert.False(_Overlays.WinnerPanel.ActiveSelf);
        Assert.Empty(_Log.Errors);
    }

    /// <summary>
    /// The banner counts scaled time. The 10 s at scale 0 add nothing, so it is 1.0 s old when the
    /// game resumes and 4.0 s old at the end, past its full length.
    /// </summary>
    [Fact]
    public void The_winner_banner_stands_still_while_the_game_is_paused()
    {
        Fire("OdetteWinsShow");
        _Host.RunFor(1.0);
        _Host.Engine.Time.TimeScale = 0f;
        _Host.RunFor(10.0);
        Assert.True(_Overlays.WinnerPanel!.ActiveSelf);
        _Host.Engine.Time.TimeScale = 1f;
        _Host.RunFor(3.0);
        Assert.False(_Overlays.WinnerPanel.ActiveSelf);
    }

    /// <summary>
    /// The close event sets the animator's Close trigger and leaves the object active, since
    /// switching it off at once would cut the animation short. It is still there at 0.9 s and gone
    /// at 1.1 s.
    /// </summary>
    [Fact]
    public void A_closing_call_plays_its_close_animation_for_a_second_before_it_goes()
    {
        Fire("Open Call Pop Up Harlan");
        Assert.True(_Overlays.PhoneCallHarlan!.ActiveSelf);

        Fire("Close Call Pop Up Harlan");
        Assert.True(_Overlays.PhoneCallHarlan.GetComponent<UIAnimator>()!.GetTrigger("Close"));
        _Host.RunFor(0.9);
        Assert.True(_Overlays.PhoneCallHarlan.ActiveSelf);
        _Host.RunFor(0.2);
        Assert.False(_Overlays.PhoneCallHarlan.ActiveSelf);
    }

    /// <summary>
    /// Opening Lenka's call 0.5 s into Harlan's close cancels that close, so Harlan's panel is
    /// still up 2.5 s after its close event. ClearNodeOverlays then removes both without any delay.
    /// </summary>
    [Fact]
    public void Opening_the_other_call_within_the_second_abandons_the_pending_close()
    {
        Fire("Open Call Pop Up Harlan");
        Fire("Close Call Pop Up Harlan");
        _Host.RunFor(0.5);

        Fire("Open Call Pop Up Lenka");
        _Host.RunFor(2.0);

        Assert.True(_Overlays.PhoneCallHarlan!.ActiveSelf);
        Assert.True(_Overlays.PhoneCallLenka!.ActiveSelf);
        _Overlays.ClearNodeOverlays();
        Assert.False(_Overlays.PhoneCallHarlan.ActiveSelf);
        Assert.False(_Overlays.PhoneCallLenka.ActiveSelf);
    }

    /// <summary>
    /// A stillThere of 0 means no time may pass before the panel is gone. Otherwise the panel is
    /// checked at 1.9 s, nearly transparent but still active, and again at 2.1 s.
    /// </summary>
    [Theory]
    [InlineData(true, 0.0)]
    [InlineData(false, 1.9)]
    public void The_end_panel_hides_at_once_when_skipping_else_over_two_seconds(bool skip, double stillThere)
    {
        Fire("EndPanelShow", text: "end_1");
        Fire("EndPanelText2", text: "end_2");
        Fire("EndPanelText3", text: "end_3");
        // Long enough for the panel and its second text to finish fading in, so the hide starts
        // from full alpha.
        _Host.RunFor(1.1);
        var group = _Overlays.EndPanel!.GetComponent<UIGroup>()!;
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1f, _Overlays.EndPanelText2!.GetComponent<UIGroup>()!.Alpha);
        Assert.Equal(("end_1", "end_2", "end_3"), (_Overlays.EndPanelText1!.LocalizationId, _Overlays.EndPanelText2.LocalizationId, _Overlays.EndPanelText3!.LocalizationId));

        Fire("EndPanelHide", skip: skip);
        if (stillThere > 0)
        {
            _Host.RunFor(stillThere);
            Assert.True(_Overlays.EndPanel.ActiveSelf);
            Assert.InRange(group.Alpha, 0.001f, 0.2f);
            _Host.RunFor(0.2);
        }

        Assert.False(_Overlays.EndPanel.ActiveSelf);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// ClearNodeOverlays stands for the next video starting. For the riddle it only begins the
    /// exit: it sets the Out trigger, and the panel stays active until two seconds have passed.
    /// </summary>
    [Fact]
    public void The_riddle_leaves_with_its_out_animation_two_seconds_after_the_next_video_starts()
    {
        Fire("ShowRiddle", text: "riddle_2");
        var animator = _Overlays.RiddlePanel!.GetComponent<UIAnimator>()!;

        _Overlays.ClearNodeOverlays();
        Assert.True(animator.GetTrigger("Out"));
        _Host.RunFor(1.9);
        Assert.True(_Overlays.RiddlePanel.ActiveSelf);
        _Host.RunFor(0.2);
        Assert.False(_Overlays.RiddlePanel.ActiveSelf);
    }

    /// <summary>
    /// The new riddle arrives 1.0 s into the exit. By the last check 4.0 s have gone by since the
    /// clear, so an exit that had not been cancelled would have hidden the panel.
    /// </summary>
    [Fact]
    public void A_new_riddle_stops_a_pending_exit()
    {
        Fire("ShowRiddle", text: "riddle_2");
        _Overlays.ClearNodeOverlays();
        _Host.RunFor(1.0);

        Fire("ShowRiddle", text: "riddle_2");
        _Host.RunFor(3.0);

        Assert.True(_Overlays.RiddlePanel!.ActiveSelf);
    }

    /// <summary>
    /// The second start event is ignored while the music plays, hence a single entry in Played. The
    /// fade runs from the current volume: 0.8 over 2 s gives about 0.4 after 1.0 s, and at 2.1 s
    /// the source is stopped at volume 0.
    /// </summary>
    [Fact]
    public void Menu_music_starts_once_and_fades_out_over_its_duration()
    {
        var music = _Overlays.MenuMusic!;
        music.Volume = 0.8f;
        _Overlays.MusicFadeDuration = 2f;

        Fire("Start Menu Music");
        Fire("Start Menu Music");
        Assert.True(music.IsPlaying);
        Assert.Single(_Host.Audio.Played);

        Fire("Finish Menu Music");
        _Host.RunFor(1.0);
        Assert.InRange(music.Volume, 0.3f, 0.5f);
        Assert.True(music.IsPlaying);
        _Host.RunFor(1.1);
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Volume);
    }

    /// <summary>
    /// Restarting cancels the fade but does not restore the volume, which stays near half. A fade
    /// left running would have silenced and stopped the music one second later.
    /// </summary>
    [Fact]
    public void Starting_the_music_during_its_fade_keeps_it_playing_at_the_faded_volume()
    {
        var music = _Overlays.MenuMusic!;
        _Overlays.MusicFadeDuration = 2f;
        Fire("Start Menu Music");
        Fire("Finish Menu Music");
        _Host.RunFor(1.0);

        Fire("Start Menu Music");
        _Host.RunFor(3.0);

        Assert.True(music.IsPlaying);
        Assert.InRange(music.Volume, 0.4f, 0.6f);
    }
}

/// <summary>
/// Runs the reopening cases against the overlays GameOverlayObjects builds, with that builder's own
/// animators and texts in place of the kit's bare ones. The templates are registered on the engine
/// before Build is called.
/// </summary>
public sealed class OverlayReshowTests : IDisposable
{
    private readonly LogCapture _Log = Log.Capture();
    private readonly HeadlessHost _Host;
    private readonly StoryOverlays _Overlays;

    public OverlayReshowTests()
    {
        _Host = new HeadlessHost(logger: _Log.Logger);
        Quillon.UI.InputSystem.RegisterTemplate(_Host.Engine.Templates);
        Quillon.UI.SpriteManager.RegisterTemplate(_Host.Engine.Templates, null);
        GameTestKit.Localization(_Host.Engine, "PhoneCall_Harlan", "PhoneCall_Lenka", "Riddle_Anselm");
        var layout = _Host.Engine.CreateObject("Layout");
        layout.GetOrAddRect().Stretch();
        _Overlays = GameOverlayObjects.Build(_Host.Engine, layout, null);
        _Overlays.Initialize(new FakeHost());
    }

    public void Dispose()
    {
        _Host.Dispose();
        _Log.Dispose();
    }

    private void Fire(string name, string? text = null) => _Overlays.StoryEvent(Event(name, text: text));

    /// <summary>
    /// Reopening 0.6 s into the close must drop it: the check 1.5 s later is 2.1 s after the close
    /// event, well past its one second. The last close shows that a cancelled one does not block
    /// the next.
    /// </summary>
    [Fact]
    public void A_call_reopened_while_closing_stays_up()
    {
        Fire("Open Call Pop Up Harlan");
        _Host.RunFor(0.5);
        Assert.True(_Overlays.PhoneCallHarlan!.ActiveSelf);

        Fire("Close Call Pop Up Harlan");
        _Host.RunFor(0.6);
        Assert.True(_Overlays.PhoneCallHarlan.ActiveSelf);
        Fire("Open Call Pop Up Harlan");
        _Host.RunFor(1.5);

        // The pending close was abandoned.
        Assert.True(_Overlays.PhoneCallHarlan.ActiveSelf);
        Fire("Close Call Pop Up Harlan");
        _Host.RunFor(1.5);
        Assert.False(_Overlays.PhoneCallHarlan.ActiveSelf);
    }

    /// <summary>
    /// The exit gets 2.5 s, more than its two seconds, so the panel is really off before the riddle
    /// is shown again. The text check confirms that the id was also resolved through the
    /// localization table.
    /// </summary>
    [Fact]
    public void A_riddle_shown_again_after_its_exit_comes_back()
    {
        Fire("ShowRiddle", "Riddle_Anselm");
        _Host.RunFor(0.5);
        _Overlays.ClearNodeOverlays();
        _Host.RunFor(2.5);
        Assert.False(_Overlays.RiddlePanel!.ActiveSelf);

        Fire("ShowRiddle", "Riddle_Anselm");
        _Host.RunFor(0.5);

        Assert.True(_Overlays.RiddlePanel.ActiveSelf);
        Assert.Equal("en:Riddle_Anselm", _Overlays.RiddleText!.Text);
        // The small table and the missing prompt pictures log their own lines; drawing and events must not fail.
        Assert.DoesNotContain(_Log.Errors, e => e.StartsWith("Draw failed", StringComparison.Ordinal) || e.StartsWith("Unknown event", StringComparison.Ordinal));
    }
}
