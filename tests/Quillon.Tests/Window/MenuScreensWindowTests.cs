using Quillon.Tests.Support;

namespace Quillon.Tests.Window;

public class MenuScreensWindowTests
{
    [WindowFact]
    public void The_main_menu_shows_the_selected_button_in_the_accent_and_the_others_dark()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-menus-");
        var shot = Path.Combine(dir.FullName, "main.png");
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "menus", "--desktop", "--panel", "MainMenu", "--screenshot", shot, "--data-dir", dir.FullName);
        Assert.True(run.ExitCode == 0 && run.Reached("menu shown"), run.Output);
        Assert.DoesNotContain(" ERROR ", File.ReadAllText(Path.Combine(dir.FullName, "quillon.log")));

        var p = PngPixels.Load(shot);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        // Without progress the first button is New Game (canvas 110..710 x 510..574), drawn in the accent.
        var (r, g, b) = p[90, 362];
        Assert.True(r > 200 && g is > 80 and < 140 && b is > 70 and < 130, $"selected button {r},{g},{b}");
        // The next button (Options) is dark slate; its label is light.
        var (r2, g2, b2) = p[90, 410];
        Assert.True(r2 < 70 && g2 < 70 && b2 < 90, $"other button {r2},{g2},{b2}");
        Assert.InRange(p.BrightShare(0.15, 0.55, 0.27, 0.59, 180), 0.02, 0.6);
        // Nothing is drawn above the buttons' band but the backdrop.
        Assert.Equal(0, p.BrightShare(0.3, 0.1, 0.7, 0.4, 180));
    }
}
