using Xunit;

using Quillon.Tests.Support;
namespace Quillon.Tests.Game.Hud;

public sealed class HudWindowTests
{
    /// <summary>Pixels of a row between x0 and x1 that are neither near black nor near the brightest value of the row.</summary>
    private static int Intermediate(PngPixels picture, int y, int x0, int x1)
    {
        var values = Enumerable.Range(x0, x1 - x0).Select(x => (int)picture[x, y].R).ToArray();
        var high = values.Max();
        return values.Count(v => v > 12 && v < high - 12);
    }

    [WindowFact]
    public void ThePauseBackdropBlursAndDimsTheSceneWhileTheMenuAboveStaysSharp()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-blur-").FullName;
        var shot = Path.Combine(dir, "blur.png");
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "hud-blur-shot", "--shot", shot);
        Assert.True(run.ExitCode == 0 && run.Reached("paused"), run.Output);
        var picture = PngPixels.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        // The scene's white half (edge at x 640) is dimmed to about 45 % and its edge spread over many pixels.
        Assert.InRange((int)picture[320, 360].R, 95, 140);
        Assert.True(Intermediate(picture, 360, 600, 680) >= 12, "the scene's edge is not blurred");
        // The menu's white square (x 933..1067, y 133..267 in the window) keeps full brightness and a hard edge.
        Assert.True(picture[1000, 200].R >= 250, "the menu is dimmed");
        Assert.True(Intermediate(picture, 200, 913, 953) <= 2, "the menu is blurred");
        // The panel's two prompts line up from the right edge with readable labels.
        Assert.True(picture.BrightShare(0.62, 0.88, 0.97, 0.96, 180) > 0.01, "no prompt labels");
        Assert.Equal(0, picture.BrightShare(0.5, 0.88, 0.62, 0.96, 180));
        // No wrap-around at the window's borders.
        Assert.InRange((int)picture[1, 360].R, 95, 140);
        Assert.True(picture[1278, 360].R < 12);
    }
}
