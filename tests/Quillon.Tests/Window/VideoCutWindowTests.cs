/*
 * Generates a red and a blue clip, has the app play them back to back while saving screenshots,
 * and reduces each screenshot to one letter. The letters in file order form a string, so a regular
 * expression can check the whole cut at once.
 */
using Quillon.Tests.Platform.Media;
using Quillon.Tests.Support;
namespace Quillon.Tests.Window;

public class VideoCutWindowTests
{
    /// <summary>
    /// Writes one second of a single colour at 30 frames per second, with a sine tone as its sound
    /// track.
    /// </summary>
    private static void MakeClip(string path, string color)
    {
        // The picture is converted with the BT.709 matrix it is tagged with.
        var (exit, output) = Tools.Run("ffmpeg",
            $"-y -v error -f lavfi -i color=c={color}:s=320x180:r=30:d=1 -f lavfi -i sine=f=440:d=1 " +
            "-vf scale=out_color_matrix=bt709:out_range=tv -c:v libx264 -preset veryfast -pix_fmt yuv420p " +
            "-colorspace bt709 -color_primaries bt709 -color_trc bt709 -c:a aac -shortest " + path);
        Assert.True(exit == 0, output);
    }

    [WindowFact]
    public void Two_clips_play_back_to_back_without_a_black_or_mixed_frame_at_the_cut()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-cut-");
        var videos = Directory.CreateDirectory(Path.Combine(dir.FullName, "Videos"));
        MakeClip(Path.Combine(videos.FullName, "First.mp4"), "red");
        MakeClip(Path.Combine(videos.FullName, "Second.mp4"), "blue");
        var shots = Path.Combine(dir.FullName, "shots");
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "internal", "video-cut", dir.FullName, "First", "Second", "--shots", shots);
        Assert.True(run.ExitCode == 0 && run.Reached("clips finished"), run.Output);

        // GetFiles promises no order, so the names are sorted ordinally; they have to sort in the
        // order the shots were taken.
        var kinds = Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal).Select(Classify).ToList();
        // Shots before the first red one are ignored, so a dark start is allowed: KKRRBB is cut to
        // RRBB and passes, while RRKBB fails.
        var firstPicture = kinds.IndexOf('R');
        Assert.True(firstPicture >= 0, "the first clip never appeared: " + new string(kinds.ToArray()));
        var sequence = new string(kinds.Skip(firstPicture).ToArray());
        // From the first picture on: red, then blue, never black or anything else in between.
        Assert.Matches("^R+B+$", sequence);
    }

    /// <summary>
    /// Judges a shot by its centre pixel alone: R and B for the clips' colours, K for near black,
    /// and ? for the rest. An even mix such as (128, 0, 127) reaches neither colour's threshold and
    /// sums to 255, so it gives ? and breaks the pattern.
    /// </summary>
    private static char Classify(string png)
    {
        var p = PngPixels.Load(png);
        var (r, g, b) = p[p.Width / 2, p.Height / 2];
        if (r > 200 && g < 40 && b < 40)
        {
            return 'R';
        }
        if (b > 200 && r < 40 && g < 40)
        {
            return 'B';
        }
        return r + g + b < 30 ? 'K' : '?';
    }
}
