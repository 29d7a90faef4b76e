/*
 * Launches the game up to its first splash and reads the order of events from its log: the clip
 * the player opened must be the one taken from the prefetch, before the first picture is reported.
 */
using System.Text.RegularExpressions;
using Quillon.Platform.Media;
using Quillon.Tests.Support;
namespace Quillon.Tests.Window;

public class StartupPrefetchWindowTests
{
    [WindowFact]
    public void The_first_splash_clip_decoded_during_start_up_is_the_one_the_splash_plays()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-prefetch-game-");
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "play", "--until", "splash 1 playing", "--data-dir", dir.FullName);
        Assert.True(run.ExitCode == 0 && run.Reached("splash 1 playing"), run.Output);
        var lines = run.Stdout.Split('\n');
        // Gives the first line containing the text, or -1 when there is none.
        int Index(string start) => Array.FindIndex(lines, l => l.Contains(start, StringComparison.Ordinal));

        var opened = Regex.Match(run.Stdout, @"\[FFmpegVideoPlayer\] Opened '([^']+)'");
        Assert.True(opened.Success, run.Output);
        var taken = Index(MediaPrefetch.TAKEN_LOG + " '" + opened.Groups[1].Value + "'");
        Assert.True(taken >= 0, "The splash did not start from the prefetched clip:\n" + run.Output);
        // This also fails when no first picture was logged, since its index is then -1 and taken
        // is at least 0.
        Assert.True(taken < Index(Quillon.Game.SplashScreen.FIRST_PICTURE_LOG), run.Output);
        // Taken, so nothing was left to drop; and no warning about it.
        Assert.True(Index(MediaPrefetch.DROPPED_LOG) < 0, run.Output);
        Assert.DoesNotContain("[MediaPrefetch]", run.Stderr);
    }
}
