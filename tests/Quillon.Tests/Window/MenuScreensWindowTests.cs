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

public class MenuScreensLayoutWindowTests
{
    private static (PngPixels Pixels, string Log) Shot(string panel, string name, Action<string> prepare, params string[] extra)
    {
        var dir = Directory.CreateTempSubdirectory("quillon-menus-");
        prepare(dir.FullName);
        var shot = Path.Combine(dir.FullName, name + ".png");
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, ["menus", "--panel", panel, "--screenshot", shot, "--data-dir", dir.FullName, .. extra]);
        Assert.True(run.ExitCode == 0 && run.Reached("menu shown"), run.Output);
        return (PngPixels.Load(shot), File.ReadAllText(Path.Combine(dir.FullName, "quillon.log")));
    }

    /// <summary>Mean x of the light pixels of one pixel row inside [x0, x1).</summary>
    private static double MeanLightX(PngPixels p, int x0, int x1, int y)
    {
        var xs = Enumerable.Range(x0, x1 - x0).Where(x => p[x, y] is var (r, g, b) && r > 200 && g > 200 && b > 200).ToList();
        Assert.NotEmpty(xs);
        return xs.Average();
    }

    private static bool AnyLight(PngPixels p, int x0, int x1, int y0, int y1) =>
        Enumerable.Range(x0, x1 - x0).Any(x => Enumerable.Range(y0, y1 - y0).Any(y => p[x, y] is var (r, g, b) && r > 200 && g > 200 && b > 200));

    [WindowFact]
    public void In_Arabic_an_option_row_has_its_control_on_the_left_with_the_arrows_pointing_outwards()
    {
        var (p, log) = Shot("Options", "options-ar", dir => File.WriteAllText(Path.Combine(dir, "OptionsData.txt"), """{"Language":"ar"}"""), "--desktop");
        Assert.DoesNotContain(" ERROR ", log);
        // The language row (canvas y 264..324): its step control spans x 360..900, its name ends at the right.
        // A chevron's tip lies on its middle row: left of its top for "<", right of it for ">".
        Assert.True(MeanLightX(p, 245, 275, 189) < MeanLightX(p, 245, 275, 184), "the left arrow does not point left");
        Assert.True(MeanLightX(p, 565, 595, 189) > MeanLightX(p, 565, 595, 184), "the right arrow does not point right");
        Assert.True(AnyLight(p, 900, 1050, 178, 200), "no name at the right of the row");
        Assert.False(AnyLight(p, 610, 670, 170, 208), "something is drawn between the control and its name");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_achievements_screen_marks_the_unlocked_ones(bool desktop)
    {
        const string STORE = """
            { "applicationId": "quillon", "achievements": [ { "id": "quillon.achievement.02", "percent": 100, "unlockedUtc": "2026-12-21T10:00:00Z" } ] }
            """;
        var (p, log) = Shot("Achievements", "achievements", dir => File.WriteAllText(Path.Combine(dir, "achievements.json"), STORE), desktop ? ["--desktop"] : []);
        Assert.Contains("[LocalGamesService] Achievements screen: 1 unlocked", log);
        // Rows from canvas y 170; the markers sit at canvas x 288..328.
        var pitch = desktop ? 114 : 130;
        var height = desktop ? 104 : 120;
        int MarkerY(int row) => (int)((170 + row * pitch + height / 2) / 1.5);
        var (r, g, b) = p[205, MarkerY(1)];
        Assert.True(r > 220 && g > 220 && b > 220, $"the unlocked marker is {r},{g},{b}");
        var (r3, g3, b3) = p[205, MarkerY(2)];
        Assert.True(r3 < 120 && g3 < 120 && b3 < 130, $"a locked marker is {r3},{g3},{b3}");
        // The first row is the selection, drawn in the accent.
        var (ra, ga, ba) = p[700, MarkerY(0)];
        Assert.True(ra > 200 && ga is > 80 and < 140 && ba is > 70 and < 130, $"the selected row is {ra},{ga},{ba}");
    }
}
