using Quillon.Framework;
using Quillon.Framework.Widgets;
using Quillon.Tests.Support;
namespace Quillon.Tests.Framework.Widgets;

/// <summary>
/// Renders the showcase in a real window and inspects the glyph-check lines of the screenshot:
/// each script's line has ink, none of its glyphs is the box drawn for a code point the font lacks,
/// the Arabic letters are joined and the Arabic line sits at the right edge.
/// </summary>
public class ShowcaseScreenshotTests
{
    private sealed record Blob(int X0, int X1, int Y0, int Y1, bool[,] Ink)
    {
        public int Width => X1 - X0 + 1;

        public int Height => Y1 - Y0 + 1;
    }

    private static bool[,] InkMask(PngPixels png, Rect canvasRect, out int width, out int height)
    {
        var scale = png.Width / 1920.0;
        var x0 = (int)(canvasRect.X * scale);
        var y0 = (int)(canvasRect.Y * scale);
        width = (int)(canvasRect.Width * scale);
        height = (int)(canvasRect.Height * scale);
        var mask = new bool[width, height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = png[x0 + x, y0 + y];
                mask[x, y] = Math.Max(r, Math.Max(g, b)) > 140;
            }
        }
        return mask;
    }

    /// <summary>Groups of ink columns separated by blank columns, each with its bounding box.</summary>
    private static List<Blob> Blobs(bool[,] mask, int width, int height)
    {
        var blobs = new List<Blob>();
        var x = 0;
        while (x < width)
        {
            if (!ColumnHasInk(mask, x, height))
            {
                x++;
                continue;
            }
            var start = x;
            while (x < width && ColumnHasInk(mask, x, height))
            {
                x++;
            }
            var end = x - 1;
            int top = height, bottom = -1;
            for (var cx = start; cx <= end; cx++)
            {
                for (var y = 0; y < height; y++)
                {
                    if (mask[cx, y])
                    {
                        top = Math.Min(top, y);
                        bottom = Math.Max(bottom, y);
                    }
                }
            }
            var ink = new bool[end - start + 1, bottom - top + 1];
            for (var cx = start; cx <= end; cx++)
            {
                for (var y = top; y <= bottom; y++)
                {
                    ink[cx - start, y - top] = mask[cx, y];
                }
            }
            blobs.Add(new Blob(start, end, top, bottom, ink));
        }
        return blobs;
    }

    private static bool ColumnHasInk(bool[,] mask, int x, int height)
    {
        for (var y = 0; y < height; y++)
        {
            if (mask[x, y])
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Share of differing pixels of two blobs laid over each other at their top-left corners (1 when their sizes differ).</summary>
    private static double Difference(Blob a, Blob b)
    {
        if (Math.Abs(a.Width - b.Width) > 2 || Math.Abs(a.Height - b.Height) > 2)
        {
            return 1.0;
        }
        var w = Math.Max(a.Width, b.Width);
        var h = Math.Max(a.Height, b.Height);
        var diff = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var pa = x < a.Width && y < a.Height && a.Ink[x, y];
                var pb = x < b.Width && y < b.Height && b.Ink[x, y];
                if (pa != pb)
                {
                    diff++;
                }
            }
        }
        return (double)diff / (w * h);
    }

    [WindowFact]
    public void Latin_greek_cyrillic_and_arabic_lines_are_drawn_with_real_glyphs_and_arabic_is_joined_and_right_aligned()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-showcase-");
        var shot = Path.Combine(dir.FullName, "showcase.png");
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "showcase", "--screenshot", shot, "--size", "1280x720", "--data-dir", dir.FullName);
        Assert.True(run.ExitCode == 0 && run.Reached("showcase ready"), run.Output);
        var png = PngPixels.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var regions = new Dictionary<string, (bool[,] Mask, int W, int H, List<Blob> Blobs)>();
        foreach (var (name, rect) in UIShowcase.GlyphChecks)
        {
            var mask = InkMask(png, rect, out var w, out var h);
            regions[name] = (mask, w, h, Blobs(mask, w, h));
        }

        // The reference: four code points the font lacks draw four identical boxes.
        var missing = regions["missing"].Blobs;
        Assert.Equal(4, missing.Count);
        Assert.All(missing, b => Assert.True(Difference(b, missing[0]) < 0.1, "the replacement boxes differ"));
        var tofu = missing[0];

        var letters = new Dictionary<string, int>
        {
            ["latin"] = UIShowcase.LATIN_CHECK.Length,
            ["greek"] = UIShowcase.GREEK_CHECK.Replace(" ", "").Length,
            ["cyrillic"] = UIShowcase.CYRILLIC_CHECK.Replace(" ", "").Length,
            ["arabic"] = UIShowcase.ARABIC_CHECK.Replace(" ", "").Length,
        };
        foreach (var (name, count) in letters)
        {
            var blobs = regions[name].Blobs;
            Assert.True(blobs.Count >= 2, name + " line is blank");
            foreach (var b in blobs)
            {
                Assert.True(Difference(b, tofu) > 0.2, name + " line has a replacement box at x " + b.X0);
            }
            if (name != "arabic")
            {
                // Separate letters (a few may touch).
                Assert.True(blobs.Count >= count * 2 / 3, name + ": " + blobs.Count + " glyph groups for " + count + " letters");
            }
        }

        // Joined Arabic: twelve letters make only a handful of connected groups.
        var arabic = regions["arabic"];
        Assert.True(arabic.Blobs.Count <= 7, "arabic: " + arabic.Blobs.Count + " glyph groups, the letters are not joined");
        // Right-to-left alignment: the Arabic ink ends at the right edge, the Latin ink starts at the left.
        Assert.True(arabic.Blobs[^1].X1 > arabic.W * 0.9, "arabic line ends at " + arabic.Blobs[^1].X1 + " of " + arabic.W);
        Assert.True(arabic.Blobs[0].X0 > arabic.W * 0.05, "arabic line starts at the left edge");
        Assert.True(regions["latin"].Blobs[0].X0 < regions["latin"].W * 0.05);
    }

    [WindowFact]
    public void A_window_of_another_shape_shows_the_whole_canvas_letterboxed_between_black_bars()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-showcase-");
        var shot = Path.Combine(dir.FullName, "square.png");
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "showcase", "--screenshot", shot, "--size", "900x700", "--data-dir", dir.FullName);
        Assert.True(run.ExitCode == 0 && run.Reached("showcase ready"), run.Output);
        var png = PngPixels.Load(shot);
        var scale = 900.0 / 1920.0;
        var top = (int)Math.Floor((700 - 1080 * scale) / 2);
        // Bars above and below the canvas are black; the canvas's empty corner shows the showcase's background.
        Assert.Equal((0, 0, 0), ToInts(png[450, top / 2]));
        Assert.Equal((0, 0, 0), ToInts(png[450, 700 - top / 2]));
        var (r, g, b) = png[(int)(1900 * scale), top + (int)(30 * scale)];
        var bg = UIShowcase.BACKGROUND;
        Assert.InRange(r, (int)(bg.R * 255) - 3, (int)(bg.R * 255) + 3);
        Assert.InRange(g, (int)(bg.G * 255) - 3, (int)(bg.G * 255) + 3);
        Assert.InRange(b, (int)(bg.B * 255) - 3, (int)(bg.B * 255) + 3);
        // The title's ink sits just below the top bar, at the canvas's scale.
        Assert.True(png.BrightShare(40 * scale / 900, (top + 30 * scale) / 700.0, 600 * scale / 900, (top + 90 * scale) / 700.0) > 0.02);
    }

    private static (int, int, int) ToInts((byte R, byte G, byte B) p) => (p.R, p.G, p.B);
}
