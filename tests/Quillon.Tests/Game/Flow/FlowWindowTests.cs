using Quillon.Game;
using Quillon.Platform;
using Quillon.Tests.Media;
using Quillon.Tests.Support;
using Xunit;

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
        var run = AppProcess.Run(TimeSpan.FromSeconds(90), "flow-shots", data, "--shots", shots);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Contains("Saved frontend", run.Stdout);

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
