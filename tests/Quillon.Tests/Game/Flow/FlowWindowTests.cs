using Xunit;

using Quillon.Game;
using Quillon.Platform.Storage;
using Quillon.Tests.Platform.Media;
using Quillon.Tests.Support;
namespace Quillon.Tests.Game.Flow;

public sealed class FlowWindowTests
{
    /// <summary>
    /// Read-only data with a "Videos" pack of three decodable clips (red, green and blue, with sound),
    /// a "Subtitles" pack and the chapter table.
    /// </summary>
    private static string BuildData(string root)
    {
        var clips = Directory.CreateDirectory(Path.Combine(root, "clips")).FullName;
        foreach (var (name, colour, seconds) in new[] { (SplashScreen.FIRST_VIDEO, "red", 2), (SplashScreen.SECOND_VIDEO, "lime", 2), (Frontend.MENU_VIDEO, "blue", 3) })
        {
            var (exit, output) = Tools.Run("ffmpeg",
                $"-y -v error -f lavfi -i color=c={colour}:s=320x180:r=30:d={seconds} -f lavfi -i sine=frequency=440:duration={seconds} " +
                $"-c:v libx264 -preset veryfast -pix_fmt yuv420p -c:a aac -shortest {Path.Combine(clips, name + ".mp4")}");
            Assert.True(exit == 0, output);
        }
        var subtitles = Directory.CreateDirectory(Path.Combine(root, "subtitles", "en")).FullName;
        File.WriteAllText(Path.Combine(subtitles, SplashScreen.FIRST_VIDEO + ".srt"), "1\n00:00:00,000 --> 00:00:01,000\nHello\n");
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        Directory.CreateDirectory(Path.Combine(data, "Packs"));
        PackBuilder.Build(clips, Path.Combine(data, "Packs", "Videos.zip"));
        PackBuilder.Build(Path.Combine(root, "subtitles"), Path.Combine(data, "Packs", "Subtitles.zip"));
        File.WriteAllText(Path.Combine(data, StreamingInstallConfig.FILE_NAME), """
            { "AndroidInstallTimeAssetPack": "Videos", "AlwaysIncludedFiles": ["DV_Splash", "MainMenu", "ZK_Splash"], "Chapters": [] }
            """);
        return data;
    }

    private static void AssertCentre(PngPixels picture, string what, Func<(byte R, byte G, byte B), bool> expected)
    {
        var centre = picture[picture.Width / 2, picture.Height / 2];
        Assert.True(expected(centre), $"{what}: centre pixel {centre}");
    }

    [WindowFact]
    public void TheSplashPlaysBothDecodedVideosFromThePackThenTheLoadingBarAndTheFrontEndVideo()
    {
        var root = Directory.CreateTempSubdirectory("quillon-flow-").FullName;
        var data = BuildData(root);
        var shots = Path.Combine(root, "shots");
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "flow-shots", data, "--shots", shots);
        // The run fails by itself, naming the moment that never came; each picture is taken on the frame its moment is reached.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.All(new[] { "splash 1 playing", "splash 2 playing", "loading shown", "front end ready" }, c => Assert.True(run.Reached(c), c + " was not reached:\n" + run.Output));

        AssertCentre(PngPixels.Load(Path.Combine(shots, "splash1.png")), "first splash", p => p.R > 200 && p.G < 40 && p.B < 40);
        AssertCentre(PngPixels.Load(Path.Combine(shots, "splash2.png")), "second splash", p => p.G > 200 && p.R < 40 && p.B < 40);
        var loading = PngPixels.Load(Path.Combine(shots, "loading.png"));
        AssertCentre(loading, "loading screen", p => p.R < 10 && p.G < 10 && p.B < 10);
        // The bar's track: a faint line across the middle third, low on the screen.
        var track = loading[loading.Width / 2, (int)(loading.Height * 945.0 / 1080.0)];
        Assert.InRange((int)track.R, 25, 90);
        Assert.Equal(0, loading.BrightShare(0, 0, 1, 0.75, 20));
        var frontend = PngPixels.Load(Path.Combine(shots, "frontend.png"));
        var videoOnRight = frontend[(int)(frontend.Width * 0.8), frontend.Height / 2];
        Assert.True(videoOnRight.B > 200 && videoOnRight.R < 40 && videoOnRight.G < 40, $"front-end video: {videoOnRight}");
        // The hosted main menu lies over the left part of the video.
        var covered = 0;
        for (var y = frontend.Height / 10; y < frontend.Height * 9 / 10; y += 4)
        {
            for (var x = frontend.Width / 20; x < frontend.Width * 2 / 5; x += 4)
            {
                var p = frontend[x, y];
                covered += p.B > 200 && p.R < 40 && p.G < 40 ? 0 : 1;
            }
        }
        Assert.True(covered > 0.3 * (frontend.Height * 8 / 10 / 4) * (frontend.Width * 7 / 20 / 4), $"menu covers {covered} samples");
        Assert.DoesNotContain("Menu video not found", run.Stdout);
        Assert.DoesNotContain("[SceneManager]", run.Stdout);
    }
}

public sealed class FlowIntoGameWindowTests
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

    private static double MeanLuma(PngPixels p, double x0, double y0, double x1, double y1)
    {
        double sum = 0;
        var n = 0;
        for (var y = (int)(y0 * p.Height); y < (int)(y1 * p.Height); y += 2)
        {
            for (var x = (int)(x0 * p.Width); x < (int)(x1 * p.Width); x += 2)
            {
                var (r, g, b) = p[x, y];
                sum += 0.2126 * r + 0.7152 * g + 0.0722 * b;
                n++;
            }
        }
        return sum / n;
    }

    [WindowFact]
    public void FromTheMainMenuANewGameLoadsTheGameSceneAndPausingDimsItUnderThePauseMenu()
    {
        var content = ContentFolder();
        var shots = Directory.CreateTempSubdirectory("quillon-flow-game-").FullName;
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "flow-shots", content, "--shots", shots, "--into-game");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(run.Reached("front end ready") && run.Reached("game playing and video at 1") && run.Reached("paused"), run.Output);
        Assert.Contains("New game", run.Stdout);
        Assert.Contains("[HUD] SceneLoaded Game", run.Stdout);
        Assert.DoesNotContain("[SceneManager] Already loading", run.Stdout);

        var game = PngPixels.Load(Path.Combine(shots, "game.png"));
        var paused = PngPixels.Load(Path.Combine(shots, "paused.png"));
        Assert.True(game.BrightShare(0, 0, 1, 1, 60) > 0.005, "the game scene shows nothing");
        // Outside the pause panel the picture is dimmed; the panel itself carries bright labels. The blur alone keeps
        // the mean of a region: the dim layer takes it to about 0.7 in this dark scene. The region lies clear of the
        // scene's title, whose light the blur spreads.
        var (before, after) = (MeanLuma(game, 0.88, 0.45, 0.98, 0.8), MeanLuma(paused, 0.88, 0.45, 0.98, 0.8));
        Assert.True(after < before * 0.85, $"the paused backdrop is not dimmed ({after:0.0} against {before:0.0} in the game)");
        // Dimmed, the game stays below the threshold: what is brighter in the middle is the menu's labels.
        var menuLabels = paused.BrightShare(0.35, 0.15, 0.65, 0.8, 180);
        Assert.True(menuLabels > 0.003, $"no pause menu ({menuLabels})");
    }
}
