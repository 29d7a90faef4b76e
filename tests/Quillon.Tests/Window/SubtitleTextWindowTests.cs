/*
 * Runs the subtitle sample command, loads its screenshot and turns bands of it into boolean ink
 * masks, which the tests then compare. One test sets the subtitle's mask against that of the
 * reference line in the same picture. The other takes two pictures, a letter with and without its
 * vowel mark, and compares the columns their ink covers. Both rely on every mask having the same
 * size and left edge, so that equal indices mean equal places.
 */
using Quillon.App.Commands;
using Quillon.Tests.Support;
namespace Quillon.Tests.Window;

/// <summary>
/// The game's subtitle box and a localised text element show the same line one above the other
/// (same size, font and column); their ink must match pixel for pixel, so the subtitle is shaped
/// and ordered exactly as the menus' texts are.
/// </summary>
public class SubtitleTextWindowTests
{
    /// <summary>
    /// Pixels per canvas unit: the canvas is 1080 units high, the screenshot 720 pixels.
    /// </summary>
    private const double SCALE = 720.0 / 1080.0;

    /// <summary>
    /// Cuts a band out of the picture, indexed [x, y] from the band's own corner, and counts its
    /// inked pixels. Only the top varies between calls: the band starts at pixel column 140 and is
    /// 1000 wide and 78 high, and a canvas top of 932 becomes row 621.
    /// </summary>
    private static bool[,] Ink(PngPixels png, double canvasTop, out int inked)
    {
        var x0 = (int)(210 * SCALE);
        var y0 = (int)Math.Round(canvasTop * SCALE);
        var w = (int)(1500 * SCALE);
        var h = (int)(118 * SCALE);
        var mask = new bool[w, h];
        inked = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = png[x0 + x, y0 + y];
                // The brightest channel decides, so the faintest edge pixels of a glyph do not
                // count as ink.
                mask[x, y] = Math.Max(r, Math.Max(g, b)) > 110;
                inked += mask[x, y] ? 1 : 0;
            }
        }
        return mask;
    }

    [WindowTheory]
    [InlineData("ar", "[موسيقى هادئة]")]
    [InlineData("ar", "هل تعلّمينني؟")]
    [InlineData("ar", "أعطني هاتفك. ستنشئ ملفًا شخصيًا الليلة.")]
    [InlineData("fr", "Je ne pensais pas te revoir ici un jour.")]
    public void A_subtitle_line_is_drawn_exactly_as_the_interface_draws_the_same_text(string language, string line)
    {
        var dir = Directory.CreateTempSubdirectory("quillon-subtitle-");
        var shot = Path.Combine(dir.FullName, "subtitle.png");
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "subtitle-sample", "--language", language, "--text", line, "--screenshot", shot, "--data-dir", dir.FullName);
        Assert.True(run.ExitCode == 0 && run.Reached(SubtitleSampleCommand.SAMPLE_SHOWN), run.Output);
        Assert.Contains("Subtitle sample shown: " + (language == "ar" ? "right to left" : "left to right"), run.Stdout);

        var png = PngPixels.Load(shot);
        var reference = Ink(png, SubtitleSampleCommand.REFERENCE_TOP, out var referenceInk);
        var subtitle = Ink(png, 932, out var subtitleInk);
        // Two empty bands would match perfectly, so the reference must hold real text before the
        // comparison means anything.
        Assert.True(referenceInk > 200, "the reference line has no ink");
        var differing = 0;
        for (var y = 0; y < reference.GetLength(1); y++)
        {
            for (var x = 0; x < reference.GetLength(0); x++)
            {
                differing += reference[x, y] != subtitle[x, y] ? 1 : 0;
            }
        }
        // Two percent of the larger ink count may differ, in whole pixels: 1000 inked pixels allow
        // 20.
        Assert.True(differing <= Math.Max(referenceInk, subtitleInk) / 50,
            $"{differing} pixels differ ({referenceInk} inked in the reference, {subtitleInk} in the subtitle)");
    }

    /// <summary>
    /// Finds the first and last column with ink, both inclusive, counting only pixels the optional
    /// filter accepts. Without any ink it returns (int.MaxValue, -1), so a negative To means
    /// nothing was found.
    /// </summary>
    private static (int From, int To) InkColumns(bool[,] mask, Func<int, int, bool>? only = null)
    {
        var (from, to) = (int.MaxValue, -1);
        for (var x = 0; x < mask.GetLength(0); x++)
        {
            for (var y = 0; y < mask.GetLength(1); y++)
            {
                if (mask[x, y] && (only == null || only(x, y)))
                {
                    (from, to) = (Math.Min(from, x), Math.Max(to, x));
                }
            }
        }
        return (from, to);
    }

    private static bool[,] SubtitleInk(string line)
    {
        var dir = Directory.CreateTempSubdirectory("quillon-subtitle-");
        var shot = Path.Combine(dir.FullName, "subtitle.png");
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "subtitle-sample", "--language", "ar", "--text", line, "--screenshot", shot, "--data-dir", dir.FullName);
        Assert.True(run.ExitCode == 0 && run.Reached(SubtitleSampleCommand.SAMPLE_SHOWN), run.Output);
        return Ink(PngPixels.Load(shot), 932, out _);
    }

    [WindowTheory]
    [InlineData("س", "\u064E")]
    [InlineData("ب", "\u0650")]
    public void An_arabic_vowel_mark_is_drawn_over_its_letter(string letter, string mark)
    {
        var bare = SubtitleInk(letter);
        var marked = SubtitleInk(letter + mark);
        // The mark takes no room: the letter stays where it was, and the mark's ink is the difference.
        var (letterFrom, letterTo) = InkColumns(bare);
        // Keeps only ink that the bare letter lacks, which leaves the mark as long as the letter
        // has not moved.
        var (markFrom, markTo) = InkColumns(marked, (x, y) => !bare[x, y]);
        // Needed before the range check, which an absent mark would pass: int.MaxValue is not left
        // of the letter and -1 is not right of it.
        Assert.True(letterTo >= 0 && markTo >= 0, "no ink");
        // One pixel of overhang is allowed on either side.
        Assert.True(markFrom >= letterFrom - 1 && markTo <= letterTo + 1,
            $"the mark spans columns {markFrom}..{markTo}, its letter {letterFrom}..{letterTo}");
    }
}
