/*
 * Formats one finished and one failed run into a summary and checks the totals, the worst values
 * and the failure details in its text.
 */
using Quillon.App.Soak;
namespace Quillon.Tests.App.Soak;

public class SoakSummaryTests
{
    [Fact]
    public void The_summary_totals_the_runs_and_reports_each_failure_with_its_seed_and_log_lines()
    {
        var runs = new List<SoakRunResult>
        {
            new() { Run = 1, Seed = 9, End = "story finished", StoryFinished = true, Chapters = { "profile", "board" }, Scenes = 30, Choices = 12, Pauses = 2, Cuts = 29, WorstCutInterval = 0.052, PeakWorkingSet = 400L << 20 },
            new()
            {
                Run = 2, Seed = 9, End = "check failed", Chapters = { "board" }, Scenes = 4, Choices = 2, Cuts = 3, WorstCutInterval = 0.210, PeakWorkingSet = 450L << 20,
                AvSamples = 10, WorstAvOffset = -0.048, WorstAvClip = "Board_Intro",
                Failures = { "12.0 s: error in the log: Choice already made" }, LogTail = { "12:00:00.000 ERROR Choice already made" },
            },
        };
        var text = SoakSummary.Format(runs, 9, false, 3.5);
        Assert.Contains("Runs: 2, to the end of the story: 1, failed: 1", text);
        // "board" was reached in both runs but is listed once.
        Assert.Contains("Chapters reached: profile, board", text);
        Assert.Contains("Scenes: 34, choices made: 14", text);
        // The larger of 0.052 and 0.210 s, printed in milliseconds.
        Assert.Contains("worst cut interval: 210 ms", text);
        // The higher peak of the two runs, not their sum; 450L << 20 bytes make 450 MB of 2^20
        // bytes.
        Assert.Contains("Peak working set: 450 MB", text);
        // The sign is kept, so -0.048 s appears as -48 ms.
        Assert.Contains("Worst A/V offset: -48 ms", text);
        Assert.Contains("FAILED: run 2 of seed 9", text);
        Assert.Contains("12.0 s: error in the log: Choice already made", text);
        Assert.Contains("    12:00:00.000 ERROR Choice already made", text);
        Assert.DoesNotContain("FAILED: run 1", text);
    }
}
