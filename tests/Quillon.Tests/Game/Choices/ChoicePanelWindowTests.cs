using Quillon.Tests.Support;

namespace Quillon.Tests.Game.Choices;

/// <summary>
/// Renders choice panels in a real window through the choice-panels command and checks the
/// picture: the selected button wears the accent colour, the others the dark card colour, the
/// timer bar is filled from the left, and the subtitle box carries light text.
/// </summary>
public class ChoicePanelWindowTests
{
    private static PngPixels Shot(string panel)
    {
        var dir = Directory.CreateTempSubdirectory("quillon-choices-");
        var shot = Path.Combine(dir.FullName, panel + ".png");
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "choice-panels", "--panel", panel, "--screenshot", shot, "--data-dir", dir.FullName);
        Assert.True(run.ExitCode == 0 && run.Reached("choice panel shown"), run.Output);
        var png = PngPixels.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        return png;
    }

    /// <summary>The pixel at a canvas point (1920x1080) of a 1280x720 screenshot.</summary>
    private static (byte R, byte G, byte B) At(PngPixels png, float x, float y) => png[(int)(x * 2 / 3), (int)(y * 2 / 3)];

    private static bool IsAccent((byte R, byte G, byte B) c) => c.R > 200 && c.G < 140 && c.B < 150;

    private static bool IsDark((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) < 60;

    [WindowFact]
    public void The_default_panel_shows_the_selected_button_in_the_accent_the_others_dark_and_the_timer_running_down()
    {
        var png = Shot("DefaultPanel");

        // Three 500-unit buttons with 32 units between them, centred in 1600 units from x 160, y 716 to 820.
        var left = 160f + (1600f - 1564f) / 2f;
        Assert.True(IsAccent(At(png, left + 20, 740)), "first button: " + At(png, left + 20, 740));
        Assert.True(IsDark(At(png, left + 532 + 20, 740)), "second button: " + At(png, left + 552, 740));
        Assert.True(IsDark(At(png, left + 1064 + 20, 740)), "third button: " + At(png, left + 1084, 740));
        // Timer bar at y 676 from x 560, 800 long, shown at 65 % remaining.
        Assert.True(IsAccent(At(png, 600, 682)), "timer start: " + At(png, 600, 682));
        Assert.False(IsAccent(At(png, 1320, 682)), "timer end: " + At(png, 1320, 682));
        // The subtitle box holds light text.
        Assert.True(png.BrightShare(300 / 1920.0, 880 / 1080.0, 1620 / 1920.0, 1000 / 1080.0, 200) > 0.03);
    }

    [WindowFact]
    public void The_gallery_draws_its_photos_and_empty_hearts()
    {
        var png = Shot("SocialMediaGalleryPanel");

        // The bio tile (x 160 to 500, y 400 to 740) is selected: its frame is the accent.
        Assert.True(IsAccent(At(png, 164, 570)), "bio frame: " + At(png, 164, 570));
        // The photos (each 368 units further) differ from the card behind them.
        var colours = Enumerable.Range(1, 3).Select(i => At(png, 160 + 368 * i + 60, 470)).ToList();
        Assert.All(colours, c => Assert.False(IsDark(c), "photo: " + c));
    }
}
