using Quillon.Tests.Support;
namespace Quillon.Tests.Game.Choices;

/// <summary>
/// Renders the game's choice panels in a real window through the choice-panels command (keyboard-and-controller layout) and checks the
/// picture: the selected button wears the accent colour, the others the dark card colour, the
/// timer bar is filled from the left, and the subtitle box carries light text.
/// </summary>
public class ChoicePanelWindowTests
{
    private static PngPixels Shot(string panel)
    {
        var dir = Directory.CreateTempSubdirectory("quillon-choices-");
        var shot = Path.Combine(dir.FullName, panel + ".png");
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "choice-panels", "--desktop-layout", "--panel", panel, "--screenshot", shot, "--data-dir", dir.FullName);
        Assert.True(run.ExitCode == 0 && run.Reached("choice panel shown"), run.Output);
        var png = PngPixels.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        return png;
    }

    /// <summary>The pixel at a canvas point (1920x1080) of a 1280x720 screenshot.</summary>
    private static (byte R, byte G, byte B) At(PngPixels png, float x, float y) => png[(int)(x * 2 / 3), (int)(y * 2 / 3)];

    /// <summary>Near the game's accent colour.</summary>
    private static bool IsAccent((byte R, byte G, byte B) c)
    {
        var a = Quillon.Game.GameSceneUi.Accent;
        static bool Near(byte channel, float value) => Math.Abs(channel - value * 255f) < 24f;
        return Near(c.R, a.R) && Near(c.G, a.G) && Near(c.B, a.B);
    }

    private static bool IsDark((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) < 60;

    [WindowFact]
    public void The_default_panel_shows_the_selected_button_in_the_accent_the_others_dark_and_the_timer_running_down()
    {
        var png = Shot("DefaultPanel");

        // Three 560-unit buttons 40 units apart from x 120, y 770 to 866.
        Assert.True(IsAccent(At(png, 140, 800)), "first button: " + At(png, 140, 800));
        Assert.True(IsDark(At(png, 740, 800)), "second button: " + At(png, 740, 800));
        Assert.True(IsDark(At(png, 1340, 800)), "third button: " + At(png, 1340, 800));
        // Timer bar at y 886 from x 560, 800 long, shown at 65 % remaining.
        Assert.True(IsAccent(At(png, 600, 892)), "timer start: " + At(png, 600, 892));
        Assert.False(IsAccent(At(png, 1320, 892)), "timer end: " + At(png, 1320, 892));
        // The subtitle box holds light text.
        Assert.True(png.BrightShare(300 / 1920.0, 940 / 1080.0, 1620 / 1920.0, 1040 / 1080.0, 200) > 0.03);
    }

    [WindowFact]
    public void The_gallery_draws_the_content_photos_with_the_bio_button_selected()
    {
        var png = Shot("SocialMediaGallery");

        // The bio button (x 144 to 664, y 808 to 896) is selected: it wears the accent.
        Assert.True(IsAccent(At(png, 170, 850)), "bio button: " + At(png, 170, 850));
        Assert.True(IsDark(At(png, 1500, 850)), "date button: " + At(png, 1500, 850));
        // Photos of the content (280 units, from x 492 and y 220 on the card) differ from the dark card.
        var colours = new[] { (552f, 280f), (1208f, 280f), (552f, 584f) }.Select(p => At(png, p.Item1, p.Item2)).ToList();
        Assert.All(colours, c => Assert.False(IsDark(c), "photo: " + c));
    }
}
