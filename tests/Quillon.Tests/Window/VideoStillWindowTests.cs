using Quillon.Tests.Platform.Media;
using Quillon.Tests.Support;
namespace Quillon.Tests.Window;

public class VideoStillWindowTests
{
    private static readonly Lazy<string> _Folder = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("quillon-still-");
        var videos = Directory.CreateDirectory(Path.Combine(dir.FullName, "Videos"));
        // Red in BT.709 limited range, and a dark green in BT.601 full range: between them both matrices
        // and both ranges of the window's conversion, each far enough from the other readings to tell.
        foreach (var (name, colour, matrix, range, tags) in new[]
        {
            ("Red", "red", "bt709", "tv", "-colorspace bt709 -color_primaries bt709 -color_trc bt709"),
            ("Green601Full", "0x306040", "bt601", "pc", "-color_range pc -colorspace smpte170m -color_primaries smpte170m -color_trc smpte170m"),
        })
        {
            var (exit, output) = Tools.Run("ffmpeg",
                $"-y -v error -f lavfi -i color=c={colour}:s=320x180:r=30:d=1 -vf scale=out_color_matrix={matrix}:out_range={range} " +
                $"-c:v libx264 -preset veryfast -pix_fmt yuv420p {tags} " + Path.Combine(videos.FullName, name + ".mp4"));
            Assert.True(exit == 0, output);
        }
        return dir.FullName;
    });

    [WindowTheory]
    [InlineData("Red", "", 253, 0, 0)]
    [InlineData("Red", "--brightness=-0.5", 127, 0, 0)]
    [InlineData("Red", "--brightness=3", 255, 0, 0)]
    [InlineData("Red", "--tint=0,0,1,0.5", 127, 0, 128)]
    [InlineData("Green601Full", "", 48, 96, 64)]
    // The picture fills the window texel for pixel, the way an untinted opaque one is copied plainly:
    // the screen's own colour and its transparency must still reach it.
    [InlineData("Red", "--color=0.5,1,1,1", 127, 0, 0)]
    [InlineData("Red", "--color=1,1,1,0.5", 127, 0, 0)]
    public void The_picture_goes_through_the_colour_matrix_the_brightness_pass_and_the_tint(string clip, string option, int r, int g, int b)
    {
        var shot = Path.Combine(_Folder.Value, "still" + Guid.NewGuid().ToString("N") + ".png");
        var args = new List<string> { "internal", "video-still", _Folder.Value, clip, "--shot", shot };
        if (option.Length > 0)
        {
            args.Add(option);
        }
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, args.ToArray());
        Assert.True(run.ExitCode == 0 && run.Reached("still shown"), run.Output);
        var p = PngPixels.Load(shot);
        var (pr, pg, pb) = p[p.Width / 2, p.Height / 2];
        Assert.InRange(pr, r - 4, r + 4);
        Assert.InRange(pg, g - 4, g + 4);
        Assert.InRange(pb, b - 4, b + 4);
    }
}
