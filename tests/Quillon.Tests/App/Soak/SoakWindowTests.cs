using Quillon.Tests.Support;
namespace Quillon.Tests.App.Soak;

public class SoakWindowTests
{
    /// <summary>
    /// One short run of the play bot on the demo: from the splash into the story until it has seen a
    /// handful of scenes or to an early end of the story. The bot stops on the first failed check (an error line, a stall, a cut
    /// that misses the first frame, a continue in the wrong chapter, a missing subtitle), and the
    /// soak then exits with 1 and its report.
    /// </summary>
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_short_soak_plays_into_the_story_without_a_failed_check(bool desktopLayout)
    {
        var data = Directory.CreateTempSubdirectory("quillon-soak-").FullName;
        var args = new List<string> { "soak", "--runs", "1", "--seed", "2", "--scenes", "5", "--data-dir", data };
        if (desktopLayout)
        {
            args.Add("--desktop-layout");
        }
        var run = AppProcess.Run(TimeSpan.FromMinutes(8), args.ToArray());
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Matches(@"Run 1: (scene limit, 5 scenes|story finished, [1-5] scenes)", run.Stdout);
        Assert.Contains("failed: 0", run.Stdout);
    }
}
