using Quillon.Tests.Support;
namespace Quillon.Tests.Window;

public class GameWindowTests
{
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var built = Path.Combine(dir.FullName, "content", "build");
            if (File.Exists(Path.Combine(built, "story.json")))
            {
                return built;
            }
        }
        throw new InvalidOperationException("The demo content is not built: run ./quillon content build (./test.sh does).");
    }

    [WindowFact]
    public void The_game_opens_on_the_first_splash_video_from_the_install_time_pack()
    {
        var content = ContentFolder();
        var dir = Directory.CreateTempSubdirectory("quillon-game-");
        var shot = Path.Combine(dir.FullName, "splash.png");
        // The card's title fades in within the clip: the picture is taken 1.5 s into it.
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "play", "--until", "splash 1 playing", "--screenshot-when", "video at 1.5", "--screenshot", shot, "--data-dir", dir.FullName);
        Assert.True(run.ExitCode == 0 && run.Reached("splash 1 playing") && run.Reached("video at 1.5"), run.Output);
        Assert.Contains("Opened '" + Path.Combine(content, "Packs", "Videos.zip") + "@", run.Stdout);
        Assert.DoesNotContain("Video not found", run.Stdout + run.Stderr);
        var picture = PngPixels.Load(shot);
        // The splash card: a title across the upper middle of the frame, not a black screen.
        Assert.True(picture.BrightShare(0.15, 0.1, 0.85, 0.45) > 0.02, "the splash picture is missing");
    }
}
