/*
 * Feeds SoakChecks made-up log lines, frames, cuts, subtitle states and menu names and checks
 * which sequences count as a failure. No game or clock takes part: times are passed in as seconds,
 * so a case can put its samples on either side of a limit. SoakChecks builds up state over its
 * calls, so each test run creates its own and makes the calls in time order. The failures found go
 * into the assertion message where a case is expected to pass or fail as a whole.
 */
using Quillon.App.Soak;
using Quillon.Framework;
namespace Quillon.Tests.App.Soak;

public class SoakChecksTests
{
    /// <summary>
    /// The second case fails although it is logged as information, so the message text counts as
    /// well as the level. The waiting line passes once and fails the second time.
    /// </summary>
    public static TheoryData<string, (LogLevel Level, string Message)[], bool> LogCases => new()
    {
        { "an error line", new[] { (LogLevel.Error, "[VideoTexture] Video not found: X") }, true },
        { "an exception logged as information", new[] { (LogLevel.Info, "NullReferenceException: Object reference not set") }, true },
        { "warnings and information", new[] { (LogLevel.Warning, "Persistent variable 'A' not found"), (LogLevel.Info, "StoryNodeChanged a -- A") }, false },
        { "one wait for the next clip", new[] { (LogLevel.Warning, SoakChecks.WAITING_LINE) }, false },
        { "the wait repeated", new[] { (LogLevel.Warning, SoakChecks.WAITING_LINE), (LogLevel.Warning, SoakChecks.WAITING_LINE) }, true },
    };

    [Theory]
    [MemberData(nameof(LogCases))]
    public void Log_lines_fail_the_run_on_errors_exceptions_and_a_repeated_wait(string what, (LogLevel Level, string Message)[] lines, bool fails)
    {
        var checks = new SoakChecks();
        foreach (var (level, message) in lines)
        {
            // Every line gets the same time, so the repeated wait fails by its count and not by
            // how long it lasted.
            checks.OnLog(1, level, message);
        }
        Assert.True(checks.Failed == fails, what + ": " + string.Join("; ", checks.Failures));
    }

    [Fact]
    public void A_wait_for_each_of_two_clips_is_not_a_repeat()
    {
        var checks = new SoakChecks();
        checks.OnLog(1, LogLevel.Warning, SoakChecks.WAITING_LINE);
        // The cut between the waits is what makes the second one acceptable; without it, these two
        // lines are the failing repeat of LogCases.
        checks.OnCut(2, "B", 0, 0.05);
        checks.OnLog(3, LogLevel.Warning, SoakChecks.WAITING_LINE);
        Assert.False(checks.Failed, string.Join("; ", checks.Failures));
    }

    /// <summary>
    /// The time runs from the last frame that moved or answered. Answers at 9 and 18 s leave gaps
    /// of 9 s and pass, though the picture has stood still for 18 s; 10.5 s after the last
    /// movement, or 14.1 s after the last input, fails.
    /// </summary>
    public static TheoryData<string, (double Time, bool Moved, bool Answered)[], bool> StallCases => new()
    {
        { "the picture moves", new[] { (0.0, true, false), (6.0, true, false), (12.0, true, false), (18.0, true, false) }, false },
        { "a menu answered within ten seconds", new[] { (0.0, true, false), (9.0, false, true), (18.0, false, true) }, false },
        { "nothing for over ten seconds", new[] { (0.0, true, false), (5.0, false, false), (10.5, false, false) }, true },
        { "input long ago does not keep it alive", new[] { (0.0, false, true), (4.0, false, false), (14.1, false, false) }, true },
    };

    [Theory]
    [MemberData(nameof(StallCases))]
    public void The_game_may_not_stand_still_for_more_than_ten_seconds(string what, (double Time, bool Moved, bool Answered)[] frames, bool fails)
    {
        var checks = new SoakChecks();
        foreach (var (time, moved, answered) in frames)
        {
            checks.OnFrame(time, moved, answered);
        }
        Assert.True(checks.Failed == fails, what + ": " + string.Join("; ", checks.Failures));
    }

    [Fact]
    public void A_cut_must_show_the_first_frame_and_the_worst_interval_is_kept()
    {
        var checks = new SoakChecks();
        // A cut without a measured interval passes NaN. It still counts as one of the four cuts,
        // but must neither fail nor spoil the worst value.
        checks.OnCut(1, "A", 0, double.NaN);
        checks.OnCut(2, "B", 0, 0.040);
        checks.OnCut(3, "C", 0, 0.120);
        // A shorter interval after the longest one must not replace it: 0.120 stays the worst.
        checks.OnCut(4, "D", 0, 0.035);
        Assert.False(checks.Failed);
        Assert.Equal(4, checks.Cuts);
        Assert.Equal(0.120, checks.WorstCutInterval, 6);

        // The third argument is the frame that was shown. Zero passed for the four cuts above, and
        // 3 is the only failure.
        checks.OnCut(5, "E", 3, 0.030);
        Assert.Contains("E showed frame 3", Assert.Single(checks.Failures));
    }

    [Theory]
    [InlineData("profile", "profile", false)]
    [InlineData("profile", "board", true)]
    public void After_continue_the_story_resumes_at_the_saved_chapter(string saved, string resumed, bool fails)
    {
        var checks = new SoakChecks();
        checks.OnLog(1, LogLevel.Info, "StoryChapterChanged " + saved + " -- Saved");
        checks.OnLog(2, LogLevel.Info, "StoryChapterChanged other -- Played on, then left without a save");
        // SavedChapter follows every chapter line, so the change to "other" replaces the first
        // chapter until the next line sets it back.
        Assert.Equal("other", checks.SavedChapter);
        checks.OnLog(3, LogLevel.Info, "StoryChapterChanged " + saved + " -- Saved again");
        // From here the next chapter line is compared with SavedChapter, instead of just being
        // stored.
        checks.ContinuePressed();
        checks.OnLog(4, LogLevel.Info, "StoryChapterChanged " + resumed + " -- After continue");
        // Only the first chapter after continuing is compared: "later" differs from "profile", yet
        // the first case passes and the count stays at 1.
        checks.OnLog(5, LogLevel.Info, "StoryChapterChanged later -- Played on");
        Assert.True(checks.Failed == fails, string.Join("; ", checks.Failures));
        Assert.Equal(1, checks.ContinuesChecked);
    }

    /// <summary>
    /// A cue that is expected but absent may come late: missing at 0.9 s and shown at 1.0 s passes,
    /// still missing at 1.2 s fails. Nothing is demanded while no cue is expected.
    /// </summary>
    public static TheoryData<string, (double Time, bool Expected, bool Shown)[], bool> SubtitleCases => new()
    {
        { "the cue on screen", new[] { (0.0, true, true), (1.0, true, true), (2.0, true, true) }, false },
        { "a late cue within the grace", new[] { (0.0, true, false), (0.9, true, false), (1.0, true, true) }, false },
        { "no cue, nothing shown", new[] { (0.0, false, false), (5.0, false, false) }, false },
        { "the cue missing", new[] { (0.0, true, false), (0.6, true, false), (1.2, true, false) }, true },
    };

    [Theory]
    [MemberData(nameof(SubtitleCases))]
    public void A_subtitle_cue_is_on_screen_while_subtitles_are_on(string what, (double Time, bool Expected, bool Shown)[] frames, bool fails)
    {
        var checks = new SoakChecks();
        foreach (var (time, expected, shown) in frames)
        {
            checks.OnSubtitle(time, expected, shown);
        }
        Assert.True(checks.Failed == fails, what + ": " + string.Join("; ", checks.Failures));
    }

    [Theory]
    [InlineData(new[] { "Options", "Options", "MainMenu", "MainMenu" }, false)]
    [InlineData(new[] { "Options", "Options", "Options", "Options" }, true)]
    [InlineData(new string?[] { null, null, null, null }, false)]
    public void A_menu_that_stays_for_over_a_minute_of_input_fails(string?[] panels, bool fails)
    {
        var checks = new SoakChecks();
        for (var i = 0; i < panels.Length; i++)
        {
            // Four samples 25 s apart cover 75 s. One panel throughout exceeds the minute, a
            // change at 50 s starts the time again, and null means no menu is open, which may
            // last.
            checks.OnMenu(i * 25.0, panels[i]);
        }
        Assert.True(checks.Failed == fails, string.Join("; ", checks.Failures));
    }
}
